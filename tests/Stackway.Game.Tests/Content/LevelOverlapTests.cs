/*
 * Builds level JSON as text and runs it through ContentLoader.ParseLevel, checking that
 * overlapping objects and levels over a limit raise ContentException with exact messages. Level
 * wraps a list of segments and Normal writes one segment, so a test supplies only the objects it
 * is about. Two tables cover the refused and the accepted placements, and separate tests cover the
 * limits on objects, rotating post pieces and pickups. WorstLevel generates a level close to those
 * limits, which the last test parses, plays in a GameScene and compares with what was built.
 */
using System.Text;
using Stackway.Game.Content.Loading;
using Stackway.Game.Tests.Flow;

namespace Stackway.Game.Tests.Content;

/// <summary>Objects that take up the same place are refused, naming both; objects that only touch, and the largest level within every limit, load.</summary>
public class LevelOverlapTests
{
    /// <summary>
    /// Passed to the parser along with the text; the expected messages all begin with it.
    /// </summary>
    private const string File = "content/levels/03.json";

    private static string Level(string segments, int endHeight = 6) =>
        $$"""{ "endHeight": {{endHeight}}, "inLevelSegments": [ {{segments}} ] }""";

    /// <summary>
    /// The objects argument is spliced in as raw JSON members after topY, so it must hold at least
    /// one member and bring no comma of its own at either end. Tests that place objects further
    /// along than the default 30 pass a larger length.
    /// </summary>
    private static string Normal(string objects, int length = 30) =>
        $$"""{ "type": "Normal", "normal": { "length": {{length}}, "topY": 1, {{objects}} } }""";

    /// <summary>
    /// Columns are a label, the segments JSON and the expected message without its file prefix. The
    /// object named first is the one being refused, the second the one already in place. A post is
    /// named against a pickup or a box, whatever the order in the JSON. In the row across two
    /// segments, the first is 30 long, so 0.5 into the second lies half a square beyond the box at
    /// 30.
    /// </summary>
    public static TheoryData<string, string, string> Overlapping => new()
    {
        { "two boxes on one square and level", Normal("\"boxes\": [[2, 5, 1], [3, 5, 1], [2, 5, 1]]"),
            "inLevelSegments[0].normal.boxes[2]: this box takes up the same place as the box inLevelSegments[0].normal.boxes[0]" },
        { "boxes half a square apart", Normal("\"boxes\": [[2, 5, 2], [2.5, 5.5, 2]]"),
            "inLevelSegments[0].normal.boxes[1]: this box takes up the same place as the box inLevelSegments[0].normal.boxes[0]" },
        { "a pickup inside a box", Normal("\"boxes\": [[2, 5, 1]], \"pickUps\": [[2, 5]]"),
            "inLevelSegments[0].normal.pickUps[0]: this pickup takes up the same place as the box inLevelSegments[0].normal.boxes[0]" },
        { "a pickup under a low box of the second level", Normal("\"boxes\": [[2, 5, 2]], \"pickUps\": [[2.4, 5]]"),
            "inLevelSegments[0].normal.pickUps[0]: this pickup takes up the same place as the box inLevelSegments[0].normal.boxes[0]" },
        { "a gem inside a box", Normal("\"boxes\": [[4, 9, 1]], \"diamonds\": [[4.3, 9.2]]"),
            "inLevelSegments[0].normal.diamonds[0]: this gem takes up the same place as the box inLevelSegments[0].normal.boxes[0]" },
        { "two gems on one spot", Normal("\"diamonds\": [[1, 3], [1.2, 3]]"),
            "inLevelSegments[0].normal.diamonds[1]: this gem takes up the same place as the gem inLevelSegments[0].normal.diamonds[0]" },
        { "a spike strip under a box", Normal("\"boxes\": [[3, 7, 1]], \"spikes\": [[3, 7]]"),
            "inLevelSegments[0].normal.spikes[0]: this spike strip takes up the same place as the box inLevelSegments[0].normal.boxes[0]" },
        { "a post through a high box", Normal("\"boxes\": [[3, 7, 3]], \"rotators\": [ { \"position\": [3, 7], \"height\": 3, \"rotatingSpeed\": 1 } ]"),
            "inLevelSegments[0].normal.rotators[0]: this post takes up the same place as the box inLevelSegments[0].normal.boxes[0]" },
        { "a pickup on a post", Normal("\"pickUps\": [[3, 7]], \"rotators\": [ { \"position\": [3, 7], \"height\": 3, \"rotatingSpeed\": 1 } ]"),
            "inLevelSegments[0].normal.rotators[0]: this post takes up the same place as the pickup inLevelSegments[0].normal.pickUps[0]" },
        { "boxes across the edge of two segments", Normal("\"boxes\": [[2, 30, 1]]") + ", " + Normal("\"boxes\": [[2, 0.5, 1]]"),
            "inLevelSegments[1].normal.boxes[0]: this box takes up the same place as the box inLevelSegments[0].normal.boxes[0]" },
        { "two springs on one pad", Normal("\"pickUps\": [[3, 2]]") + """, { "type": "Slide", "slide": { "slideLength": 10, "startHeight": 1, "endHeight": 0, "boxes": [[2, 4], [2.5, 4.5]] } }""",
            "inLevelSegments[1].slide.boxes[1]: this spring takes up the same place as the spring inLevelSegments[1].slide.boxes[0]" },
    };

    [Theory]
    [MemberData(nameof(Overlapping))]
    public void Objects_in_one_place_are_refused_naming_both(string _, string segments, string expected)
    {
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseLevel(Level(segments), File, ContentFiles.Scene));
        // Assert.Single also proves that the pair is reported once and that nothing else in the
        // row is invalid, so a new row must break only the overlap rule.
        Assert.Equal($"{File}: {expected}", Assert.Single(e.problems).ToString());
    }

    /// <summary>
    /// These are near misses of the refused rows: gems 0.7 apart load where 0.2 apart is refused,
    /// and a pickup fits under a box of level 3 but not of level 2.
    /// </summary>
    [Theory]
    [InlineData("a box on a box", "\"boxes\": [[2, 5, 1], [2, 5, 2], [2, 5, 3]]")]
    [InlineData("boxes side by side and behind each other", "\"boxes\": [[2, 5, 1], [3, 5, 1], [2, 6, 1], [3, 6, 1]]")]
    [InlineData("a pickup under a box of the third level", "\"boxes\": [[2, 5, 3]], \"pickUps\": [[2, 5]]")]
    [InlineData("gems in a tight row", "\"diamonds\": [[1, 3], [1, 4], [1.7, 4], [1, 5]]")]
    [InlineData("a post among its neighbours", "\"pickUps\": [[2, 7]], \"spikes\": [[4, 7]], \"rotators\": [ { \"position\": [3, 7], \"height\": 3, \"rotatingSpeed\": 1, \"bars\": [ { \"height\": 1, \"length\": 2, \"initialAngle\": 0 } ] } ]")]
    public void Objects_that_only_touch_load(string _, string objects)
    {
        // There is no assert because a refusal throws, which fails the test.
        ContentLoader.ParseLevel(Level(Normal(objects)), File, ContentFiles.Scene);
    }

    [Fact]
    public void Ten_thousand_boxes_on_one_square_are_refused_in_one_short_report()
    {
        var boxes = new StringBuilder();
        for (int i = 0; i < 10_000; i++)
        {
            // Levels cycle through 1 to 50, so boxes 0 to 49 form a clean stack. Box 50 gets 1 +
            // 50 % 50 = 1 and is the first to meet another, box 0.
            boxes.Append(i == 0 ? "" : ", ").Append($"[3, 50, {1 + i % 50}]");
        }
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseLevel(Level(Normal($"\"boxes\": [{boxes}]", length: 100)), File, ContentFiles.Scene));

        // The report holds MaxShown problems plus one closing line that counts the rest.
        Assert.Equal(Report.MaxShown + 1, e.problems.Count);
        Assert.Equal($"{File}: inLevelSegments[0].normal.boxes[50]: this box takes up the same place as the box inLevelSegments[0].normal.boxes[0]", e.problems[0].ToString());
        // 10,000 boxes less the 50 of the first stack leaves 9,950, so a box counts once even when
        // it meets several: box 100 shares its place with boxes 0 and 50.
        Assert.Equal($"{File}: {9_950 - Report.MaxShown} more problems not shown", e.problems[^1].ToString());
    }

    [Fact]
    public void A_rotating_post_counts_its_pieces_against_the_object_limit()
    {
        // 10 pieces of post and 64 bars of 3 + 39 pieces: 2698 objects a post, so four are too many.
        string bars = string.Join(", ", Enumerable.Range(0, 64).Select(b => $$"""{ "height": {{1 + b % 8}}, "length": 20, "initialAngle": {{b * 5}} }"""));
        string post(int row) => $$"""{ "position": [3, {{row}}], "height": 8, "rotatingSpeed": 1, "bars": [{{bars}}] }""";
        string json = Level(Normal($"\"rotators\": [{post(5)}, {post(10)}, {post(15)}, {post(20)}]"));

        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseLevel(json, File, ContentFiles.Scene));
        // 4 * 2698 = 10,792 objects. Only the first problem is compared, so others may follow it.
        Assert.Equal($"{File}: inLevelSegments: {4 * (10 + 64 * 42)} objects, at most {ContentLoader.MaxObjects} allowed", e.problems[0].ToString());
    }

    [Fact]
    public void More_pieces_of_rotating_posts_than_the_limit_are_refused()
    {
        // Two posts of 64 bars 20 long sweeping through each other: 2698 pieces each, within the object limit.
        string bars = string.Join(", ", Enumerable.Range(0, 64).Select(b => $$"""{ "height": {{1 + b % 8}}, "length": 20, "initialAngle": {{b * 5}} }"""));
        string post(int row) => $$"""{ "position": [3, {{row}}], "height": 8, "rotatingSpeed": 1, "bars": [{{bars}}] }""";
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseLevel(Level(Normal($"\"rotators\": [{post(5)}, {post(30)}]", length: 60)), File, ContentFiles.Scene));
        // 2 * 2698 = 5,396 pieces. Being the single problem, it shows that bars sweeping through
        // each other are not reported as an overlap and that the object limit is not reached.
        Assert.Equal($"{File}: inLevelSegments: {2 * (10 + 64 * 42)} pieces of rotating posts, at most {ContentLoader.MaxRotatorPieces} allowed (every post turns every step, wherever it stands)",
            Assert.Single(e.problems).ToString());
    }

    [Fact]
    public void More_pickups_than_the_limit_are_refused()
    {
        // One pickup more than allowed, laid out five to a row so that no two share a square:
        // index 4 gives [5, 1] and index 5 gives [1, 2].
        string pickUps = string.Join(", ", Enumerable.Range(0, ContentLoader.MaxPickUps + 1).Select(i => $"[{1 + i % 5}, {1 + i / 5}]"));
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseLevel(Level(Normal($"\"pickUps\": [{pickUps}]", length: 200)), File, ContentFiles.Scene));
        Assert.Equal($"{File}: inLevelSegments: {ContentLoader.MaxPickUps + 1} pickups, at most {ContentLoader.MaxPickUps} allowed (each may join the tower, and a taller tower plays slower than ten times real time)", e.problems[0].ToString());
    }

    /// <summary>
    /// 500 segments, 12 stairs, nearly 10,000 objects (boxes in stacks, gems, spikes, the most
    /// pickups and a post with bars every 25 segments): the largest level that validates.
    /// </summary>
    private static string WorstLevel(out int boxes, out int pickUps)
    {
        var segments = new StringBuilder();
        boxes = pickUps = 0;
        for (int i = 0; i < ContentLoader.MaxSegments; i++)
        {
            // Four stacks of two boxes leave column 3 free for the pickup and the post added
            // below. With the gems and spikes that makes 17 objects a segment.
            var objects = new StringBuilder("\"boxes\": [[1, 1, 1], [1, 1, 2], [2, 1, 1], [2, 1, 2], [4, 1, 1], [4, 1, 2], [5, 1, 1], [5, 1, 2]], ");
            objects.Append("\"diamonds\": [[1, 2.5], [2, 2.5], [3, 2.5], [4, 2.5], [5, 2.5]], \"spikes\": [[1, 4], [2, 4], [4, 4], [5, 4]]");
            boxes += 8;
            // The most pickups, spread along the whole road.
            if (i % (ContentLoader.MaxSegments / ContentLoader.MaxPickUps) == 0)
            {
                // The step is an integer division, so the total meets MaxPickUps only when that
                // divides MaxSegments evenly. With 500 segments, a limit of 100 gives step 5 and
                // 100 pickups, but 150 would give step 3 and 167.
                objects.Append(", \"pickUps\": [[3, 5.5]]");
                pickUps++;
            }
            // Over 500 segments this gives 20 posts. Their pieces count against both the object
            // and the rotator limit, so more posts or longer bars can push the level over.
            if (i % 25 == 0)
            {
                objects.Append(", \"rotators\": [ { \"position\": [3, 3], \"height\": 3, \"rotatingSpeed\": 1, \"bars\": [ { \"height\": 1, \"length\": 2.5, \"initialAngle\": 0 }, { \"height\": 2, \"length\": 2.5, \"initialAngle\": 180 } ] } ]");
            }
            segments.Append(i == 0 ? "" : ", ").Append(Normal(objects.ToString(), length: 6));
        }
        return Level(segments.ToString(), endHeight: 12);
    }

    [Fact]
    public void The_largest_level_within_every_limit_validates_builds_and_runs()
    {
        var level = ContentLoader.ParseLevel(WorstLevel(out int boxes, out int pickUps), File, ContentFiles.Scene);
        Assert.Equal(ContentLoader.MaxSegments, level.inLevelSegments.Count);
        // The lower bound keeps the generated level near the limit, so that shrinking WorstLevel
        // fails here instead of quietly weakening the test.
        Assert.InRange(LevelLoader.CountObjects(level), 9_000, ContentLoader.MaxObjects);
        // Checks the generator, not the loader: the level must really carry the full number of
        // pickups.
        Assert.Equal(ContentLoader.MaxPickUps, pickUps);

        var g = new GameScene(configure: s => s.Play(level));
        for (int i = 0; i < 10; i++)
        {
            g.scene.Frame(1f / 60f);
        }

        Assert.Equal(boxes, g.Built("box").Count);
        Assert.Equal(pickUps, g.Built("pickUp").Count);
        // The stairs are found in level.segments, while inLevelSegments holds just the parsed ones
        // counted above. Their number matches the endHeight of 12 that WorstLevel asks for.
        Assert.Equal(12, level.segments.Count(x => x.type == global::Stackway.Game.Road.Level.Type.Stair));
        Assert.Empty(g.Complaints());
    }
}
