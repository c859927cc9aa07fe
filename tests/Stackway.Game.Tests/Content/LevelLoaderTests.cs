/*
 * Checks how level JSON becomes level records, or a ContentException that names the file, the
 * field and the reason. Most tests build their text with Level and Ground and hand it to
 * ContentLoader.ParseLevel with a fixed file name; the example level and the file checks go
 * through LoadLevel and real files. Messages are compared word for word, so a reworded message or
 * a changed limit in the loader has to be followed here. Some limits come from the shipped scene
 * values in ContentFiles.Scene, so a change to that content can alter the expected texts too.
 */
using System.Numerics;
using System.Text;
using Stackway.Game.Content.Loading;
using Stackway.Game.Road;

namespace Stackway.Game.Tests.Content;

public class LevelLoaderTests
{
    /// <summary>
    /// A label for ParseLevel, which receives its JSON as a string; the tests expect it back at the
    /// front of each message. Inside this class the name hides the System.IO type, which is why
    /// file writes below spell out System.IO.File.
    /// </summary>
    private const string File = "content/levels/03.json";

    /// <summary>
    /// Wraps comma-separated segment records in a complete level; an empty string gives an empty
    /// array. With the $$ prefix single braces are plain JSON and double braces insert values. The
    /// default of 6 stairs is accepted with the shipped scene values, so a refusal comes from the
    /// segments.
    /// </summary>
    private static string Level(string segments, int endHeight = 6) =>
        $$"""{ "endHeight": {{endHeight}}, "inLevelSegments": [ {{segments}} ] }""";

    /// <summary>
    /// A valid segment ending at height 1. Put in front of another record it moves that record to
    /// index 1, and a bridge that follows must start at height 1 to pass the check of the join.
    /// </summary>
    private const string Ground = """{ "type": "Normal", "normal": { "length": 30, "topY": 1 } }""";

    [Fact]
    public void The_example_level_loads_to_its_records()
    {
        var level = ContentLoader.LoadLevel(ContentFiles.Fixture("levels/example.json"), ContentFiles.Scene);

        Assert.Equal(6, level.endHeight);
        Assert.Equal(3, level.inLevelSegments.Count);
        // Loading fills inLevelSegments only; this second list is still empty afterwards.
        Assert.Empty(level.segments);

        var n = level.inLevelSegments[0];
        // The type needs its full name in expressions, because plain Level means the helper method
        // of this class.
        Assert.Equal(global::Stackway.Game.Road.Level.Type.Normal, n.type);
        Assert.Equal(30f, n.normal.length);
        Assert.Equal(1, n.normal.topY);
        Assert.Equal([new Vector3(2, 5, 1), new Vector3(3, 5, 2)], n.normal.boxes!);
        Assert.Equal([new Vector2(3, 10)], n.normal.pickUps!);
        Assert.Equal([new Vector2(1, 12)], n.normal.diamonds!);
        Assert.Equal([new Vector2(4, 20)], n.normal.spikes!);
        // Assert.Single fails unless there is exactly one element, and returns it for the checks
        // that follow.
        var rotator = Assert.Single(n.normal.rotators!);
        Assert.Equal(new Vector2(3, 25), rotator.position);
        Assert.Equal(3, rotator.height);
        Assert.Equal(0.5f, rotator.rotatingSpeed);
        var bar = Assert.Single(rotator.bars!);
        Assert.Equal((1, 2f, 0), (bar.height, bar.length, bar.initialAngle));

        var b = level.inLevelSegments[1];
        Assert.Equal(global::Stackway.Game.Road.Level.Type.Bridge, b.type);
        Assert.Equal((12f, 1f, 3f), (b.bridge.length, b.bridge.startHeight, b.bridge.endHeight));
        Assert.Equal([new Vector2(0.5f, 0), new Vector2(0.2f, 0.33f), new Vector2(0.8f, 0.67f), new Vector2(0.5f, 1)], b.bridge.contraints!);
        Assert.Equal([new Vector2(3, 6)], b.bridge.diamonds!);
        // A record left out of the JSON can still be read on the segment, but its lists are null
        // and not empty.
        Assert.Null(b.normal.boxes);

        var s = level.inLevelSegments[2];
        Assert.Equal(global::Stackway.Game.Road.Level.Type.Slide, s.type);
        Assert.Equal((10, 3, 0), (s.slide.slideLength, s.slide.startHeight, s.slide.endHeight));
        Assert.Equal([new Vector2(2, 4)], s.slide.boxes!);
        Assert.EndsWith("example.json", level.source);
    }

    /// <summary>
    /// The type text is pasted into the JSON as it stands: 1 becomes a number, while the case with
    /// escaped quotes becomes the string "Bridge". Both must select the same segment type.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("\"Bridge\"", 1)]
    [InlineData("2", 2)]
    [InlineData("0", 0)]
    public void A_type_is_its_name_or_its_number(string type, int expected)
    {
        // The segment must carry the record its type selects, since a missing one is refused; each
        // variant is the smallest record that passes for its type.
        string record = expected switch
        {
            1 => """ "bridge": { "length": 12, "startHeight": 1, "endHeight": 1, "contraints": [[0.5, 0], [0.5, 0.3], [0.5, 0.7], [0.5, 1]] } """,
            2 => """ "slide": { "slideLength": 10, "startHeight": 1, "endHeight": 0 } """,
            _ => """ "normal": { "length": 10, "topY": 1 } """,
        };
        var level = ContentLoader.ParseLevel(Level($$"""{ "type": {{type}}, {{record}} }"""), File, ContentFiles.Scene);
        Assert.Equal((global::Stackway.Game.Road.Level.Type)expected, level.inLevelSegments[0].type);
    }

    [Fact]
    public void A_level_starting_with_a_bridge_or_slide_gets_its_pre_road_height()
    {
        // Without a normal record the pre-road meets the first segment at its start height;
        // a given normal.topY is kept; objects in an unselected record are refused.
        var bridgeFirst = ContentLoader.ParseLevel(Level("""
            { "type": "Bridge", "bridge": { "length": 12, "startHeight": 2, "endHeight": 3, "contraints": [[0.5, 0], [0.5, 0.3], [0.5, 0.7], [0.5, 1]] } }
            """), File, ContentFiles.Scene);
        // The JSON gives no normal record, so the 2 is taken from the bridge's startHeight.
        Assert.Equal(2, bridgeFirst.inLevelSegments[0].normal.topY);

        var slideFirst = ContentLoader.ParseLevel(Level("""
            { "type": "Slide", "normal": { "topY": 4 }, "slide": { "slideLength": 10, "startHeight": 4, "endHeight": 1 } }
            """), File, ContentFiles.Scene);
        Assert.Equal(4, slideFirst.inLevelSegments[0].normal.topY);
        // A normal record with topY alone is accepted here and its length stays 0, although a
        // Normal segment must have a length above 0.
        Assert.Equal(0f, slideFirst.inLevelSegments[0].normal.length);

        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseLevel(Level("""
            { "type": "Bridge", "bridge": { "length": 12, "startHeight": 1.5, "endHeight": 3, "contraints": [[0.5, 0], [0.5, 0.3], [0.5, 0.7], [0.5, 1]] } }
            """), File, ContentFiles.Scene));
        // topY holds whole numbers, so a start height of 1.5 cannot be copied into it and the
        // level has to state the value itself.
        Assert.StartsWith($"{File}: inLevelSegments[0].normal.topY: required: this first segment starts at the fractional height 1.5", e.Message);
    }

    /// <summary>
    /// Each row holds a label, the JSON and the expected first problem without its file prefix. A
    /// row may cause further problems; they are not compared. Slope example: from height 1 to 6.1
    /// over 10 squares is 5.1 / 10 = 0.51, just above 0.5. Nesting example: the outer object is
    /// level 1 and the first bracket stands at position 38, so 31 brackets reach level 32 at
    /// position 68, and the one at position 69 is too deep.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLevels => new()
    {
        {
            "unknown field",
            Level("""{ "type": "Normal", "normal": { "length": 30, "topY": 1, "lenght": 3 } }"""),
            "inLevelSegments[0].normal.lenght: unknown field (expected one of: length, topY, boxes, pickUps, diamonds, rotators, spikes)"
        },
        {
            "wrong type",
            Level("""{ "type": "Normal", "normal": { "length": "30", "topY": 1 } }"""),
            "inLevelSegments[0].normal.length: expected a number, found the text \"30\""
        },
        {
            "fraction for a whole number",
            Level("""{ "type": "Normal", "normal": { "length": 30, "topY": 1.5 } }"""),
            "inLevelSegments[0].normal.topY: expected a whole number, found 1.5"
        },
        {
            "non-positive length",
            Level("""{ "type": "Normal", "normal": { "length": 0, "topY": 1 } }"""),
            "inLevelSegments[0].normal.length: 0 is out of range (must be > 0 and at most 1000)"
        },
        {
            "too long a level",
            Level(string.Join(", ", Enumerable.Repeat("""{ "type": "Normal", "normal": { "length": 1000, "topY": 1 } }""", 4))),
            "inLevelSegments: the level is 4000 units long, at most 3000 allowed"
        },
        {
            "missing value",
            Level("""{ "type": "Normal", "normal": { "length": 30 } }"""),
            "inLevelSegments[0].normal.topY: required field is missing"
        },
        {
            "missing record",
            Level("""{ "type": "Bridge" }"""),
            "inLevelSegments[0].bridge: required field is missing"
        },
        {
            "three constraints",
            Level(Ground + ", " + Ground + """, { "type": "Bridge", "bridge": { "length": 12, "startHeight": 1, "endHeight": 3, "contraints": [[0.5, 0], [0.2, 0.5], [0.5, 1]] } }"""),
            "inLevelSegments[2].bridge.contraints: expected 4 points, found 3"
        },
        {
            "constraint outside the road",
            Level(Ground + """, { "type": "Bridge", "bridge": { "length": 12, "startHeight": 1, "endHeight": 3, "contraints": [[0.5, 0], [1.2, 0.3], [0.5, 0.7], [0.5, 1]] } }"""),
            "inLevelSegments[1].bridge.contraints[1]: 1.2 is out of range (must be between 0 and 1)"
        },
        {
            "bridge not starting where the road ends",
            Level(Ground + """, { "type": "Bridge", "bridge": { "length": 12, "startHeight": 2, "endHeight": 3, "contraints": [[0.5, 0], [0.5, 0.3], [0.5, 0.7], [0.5, 1]] } }"""),
            "inLevelSegments[1].bridge.startHeight: 2 does not match the height 1 where the previous segment ends; the deck is built from there"
        },
        {
            "bridge steeper than the tower stands on",
            Level(Ground + """, { "type": "Bridge", "bridge": { "length": 10, "startHeight": 1, "endHeight": 6.1, "contraints": [[0.5, 0], [0.5, 0.3], [0.5, 0.7], [0.5, 1]] } }"""),
            "inLevelSegments[1].bridge.endHeight: the deck's slope 0.51 (5.1 heights over 10 squares) is steeper than the tower can stand on: at most 0.5"
        },
        {
            "rising slide",
            Level(Ground + """, { "type": "Slide", "slide": { "slideLength": 10, "startHeight": 3, "endHeight": 5 } }"""),
            "inLevelSegments[1].slide.endHeight: 5 is above startHeight 3: slides must descend"
        },
        {
            "slide too short for the runner",
            Level(Ground + """, { "type": "Slide", "slide": { "slideLength": 3, "startHeight": 1, "endHeight": 0 } }"""),
            "inLevelSegments[1].slide.slideLength: 3 is too short for the runner: at least 5 (the run-up of 5 at speed 9, and 2 for the railing)"
        },
        {
            "no stairs",
            Level(Ground, endHeight: 0),
            "endHeight: 0 stairs: a level needs at least 1 (its stairs end the run)"
        },
        {
            "more stairs than multipliers",
            Level(Ground, endHeight: 13),
            "endHeight: 13 stairs, but the water finish configuration has only 12 multipliers"
        },
        {
            "object outside the columns",
            Level("""{ "type": "Normal", "normal": { "length": 30, "topY": 1, "boxes": [[6, 5, 1]] } }"""),
            "inLevelSegments[0].normal.boxes[0]: column 6 is outside the road (columns 1 to 5)"
        },
        {
            "object half over the edge",
            Level("""{ "type": "Normal", "normal": { "length": 30, "topY": 1, "pickUps": [[0.5, 5]] } }"""),
            "inLevelSegments[0].normal.pickUps[0]: column 0.5 is outside the road (columns 1 to 5)"
        },
        {
            "object beyond the segment",
            Level("""{ "type": "Normal", "normal": { "length": 30, "topY": 1, "diamonds": [[2, 31]] } }"""),
            "inLevelSegments[0].normal.diamonds[0]: row 31 is outside the segment (rows above 0 up to its length 30)"
        },
        {
            "box below the ground",
            Level("""{ "type": "Normal", "normal": { "length": 30, "topY": 1, "boxes": [[2, 5, 0]] } }"""),
            "inLevelSegments[0].normal.boxes[0]: stacking level 0 is out of range (1 is on the ground, at most 50)"
        },
        {
            "spring outside the slide",
            Level(Ground + """, { "type": "Slide", "slide": { "slideLength": 10, "startHeight": 1, "endHeight": 0, "boxes": [[4, 2]] } }"""),
            "inLevelSegments[1].slide.boxes[0]: column 4 is outside the slide (slide columns 1 to 3)"
        },
        {
            "bar above its post",
            Level("""{ "type": "Normal", "normal": { "length": 30, "topY": 1, "rotators": [ { "position": [3, 10], "height": 2, "rotatingSpeed": 1, "bars": [ { "height": 3, "length": 1, "initialAngle": 0 } ] } ] } }"""),
            "inLevelSegments[0].normal.rotators[0].bars[0].height: 3 is above the post, which is 2 high"
        },
        {
            "ground below the road's bottom",
            Level("""{ "type": "Normal", "normal": { "length": 30, "topY": -5 } }"""),
            "inLevelSegments[0].normal.topY: -5 is below the road's bottom: the ground needs at least height -3 (lowerY -3 + 1 in every world)"
        },
        {
            "objects in a record the segment does not build",
            Level(Ground + """, { "type": "Bridge", "normal": { "boxes": [[2, 2, 1]] }, "bridge": { "length": 12, "startHeight": 1, "endHeight": 1, "contraints": [[0.5, 0], [0.5, 0.3], [0.5, 0.7], [0.5, 1]] } }"""),
            "inLevelSegments[1].normal.boxes: this segment is a Bridge: its normal record is never built, so its boxes would not appear"
        },
        {
            "type 7",
            Level("""{ "type": 7 }"""),
            "inLevelSegments[0].type: type 7 is out of range: expected Normal, Bridge or Slide (or 0, 1, 2)"
        },
        {
            "type Stair",
            Level("""{ "type": "Stair" }"""),
            "inLevelSegments[0].type: Stair segments are generated behind the level (endHeight sets their number); they cannot be authored"
        },
        {
            "type Stair by number",
            Level("""{ "type": 3 }"""),
            "inLevelSegments[0].type: Stair segments are generated behind the level (endHeight sets their number); they cannot be authored"
        },
        {
            "empty segments",
            Level(""),
            "inLevelSegments: no segments: a level needs at least one"
        },
        {
            "field twice",
            """{ "endHeight": 6, "endHeight": 7, "inLevelSegments": [ { "type": "Normal", "normal": { "length": 30, "topY": 1 } } ] }""",
            "endHeight: field appears more than once"
        },
        {
            "too deep nesting",
            "{ \"endHeight\": 6, \"inLevelSegments\": " + new string('[', 40) + new string(']', 40) + " }",
            "line 1, position 69: nesting is deeper than 32 levels"
        },
        {
            "too many segments",
            Level(string.Join(", ", Enumerable.Repeat(Ground, 501))),
            "inLevelSegments: 501 segments, at most 500 allowed"
        },
        {
            "too many objects",
            Level("""{ "type": "Normal", "normal": { "length": 30, "topY": 1, "diamonds": [""" + Points(6000) + """], "pickUps": [""" + Points(5000) + "] } }"),
            "inLevelSegments: 11000 objects, at most 10000 allowed"
        },
    };

    /// <summary>
    /// Repeats a point at column 1, row 1, which lies inside both road and segment, so no range
    /// problem comes ahead of the count. The 6000 diamonds and 5000 pick-ups of the last row are
    /// added up to 11000, which shows that the limit of 10000 spans the lists.
    /// </summary>
    private static string Points(int n) => string.Join(",", Enumerable.Repeat("[1,1]", n));

    /// <summary>
    /// The unnamed first parameter only labels the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_is_refused_with_one_line_naming_file_and_field(string _, string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseLevel(json, File, ContentFiles.Scene));
        // The first problem must match exactly, while the message need only start with it, because
        // a count of further problems may follow.
        Assert.Equal($"{File}: {expected}", e.problems[0].ToString());
        Assert.StartsWith($"{File}: {expected}", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Lines and positions count from 1. In the first case the 6 is character 16 and the key that
    /// lacks a comma before it starts at 18; in the second, counting restarts after the line break
    /// and the stray brace is character 24. The last case is valid JSON of the wrong shape, so its
    /// message has no position.
    /// </summary>
    [Theory]
    [InlineData("{ \"endHeight\": 6 \"inLevelSegments\": [] }", "line 1, position 18: invalid JSON: ")]
    [InlineData("{ \"endHeight\": 6,\n  \"inLevelSegments\": [ }", "line 2, position 24: invalid JSON: ")]
    [InlineData("{ \"endHeight\": 6, }", "line 1, position 19: invalid JSON: ")]
    [InlineData("", "line 1, position 1: invalid JSON: ")]
    [InlineData("[1, 2]", "expected an object, found [1, 2]")]
    public void Malformed_json_names_the_line_and_position(string json, string expected)
    {
        // No scene values are needed, since these texts fail on their syntax or on their outermost
        // value.
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseLevel(json, File, null));
        // Only the start is compared: what follows "invalid JSON: " is the parser's own wording.
        Assert.StartsWith($"{File}: {expected}", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // System.Text.Json writes LineNumber into its own messages; such a second position must
        // not appear beside the loader's.
        Assert.DoesNotContain("LineNumber", e.Message);
    }

    [Fact]
    public void Every_problem_of_a_file_is_collected_and_the_message_counts_the_rest()
    {
        // Three independent faults in two segments: a negative length, an unknown field and a type
        // out of range. Finding all three shows that checking goes on after the first.
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseLevel(Level("""
            { "type": "Normal", "normal": { "length": -1, "topY": 1, "extra": 0 } }, { "type": 9 }
            """), File, ContentFiles.Scene));
        Assert.Equal(3, e.problems.Count);
        // The message spells out one problem and counts the others: 3 - 1 = 2.
        Assert.EndsWith("(and 2 more problems)", e.Message);
    }

    [Fact]
    public void A_flood_of_problems_is_cut_short()
    {
        // Column 9 lies outside the road's 5 columns while row and stacking level are valid, so
        // the 80 boxes give one problem each.
        string boxes = string.Join(",", Enumerable.Repeat("[9, 5, 1]", 80));
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseLevel(Level($$"""
            { "type": "Normal", "normal": { "length": 30, "topY": 1, "boxes": [{{boxes}}] } }
            """), File, ContentFiles.Scene));
        // The first 50 problems are kept and one closing entry stands for the rest: 50 + 1 = 51,
        // and 80 - 50 = 30 not shown.
        Assert.Equal(51, e.problems.Count);
        Assert.Equal($"{File}: 30 more problems not shown", e.problems[^1].ToString());
    }

    [Fact]
    public void Without_scene_values_the_checks_that_need_them_are_skipped()
    {
        // With the shipped scene values both column 9 and 40 stairs would be refused, as the road
        // has 5 columns and there are 12 multipliers. Passing null removes both limits, and the
        // level loads.
        var level = ContentLoader.ParseLevel(Level("""{ "type": "Normal", "normal": { "length": 30, "topY": 1, "boxes": [[9, 5, 1]] } }""", endHeight: 40), File, null);
        Assert.Equal(40, level.endHeight);
    }

    [Fact]
    public void Files_are_size_checked_before_reading_and_missing_files_are_named()
    {
        string dir = ContentFiles.TempFolder();
        try
        {
            string big = Path.Combine(dir, "big.json");
            var text = new StringBuilder(Level(Ground));
            // Pads the text to one byte over the limit. The text is plain ASCII, so characters
            // equal bytes in UTF-8, and trailing spaces leave the JSON valid, so size is its only
            // fault.
            text.Append(' ', (int)ContentLoader.MaxFileBytes + 1 - text.Length);
            System.IO.File.WriteAllText(big, text.ToString());
            var e = Assert.Throws<ContentException>(() => ContentLoader.LoadLevel(big, ContentFiles.Scene));
            Assert.EndsWith($"big.json: file is {ContentLoader.MaxFileBytes + 1} bytes, at most {ContentLoader.MaxFileBytes} allowed", e.Message);

            var missing = Assert.Throws<ContentException>(() => ContentLoader.LoadLevel(Path.Combine(dir, "none.json"), ContentFiles.Scene));
            Assert.EndsWith("none.json: file not found", missing.Message);

            string ok = Path.Combine(dir, "ok.json");
            // WriteAllText adds no byte order mark by default, so one is put in front by hand; the
            // loader must accept a file that starts with it.
            System.IO.File.WriteAllText(ok, "\uFEFF" + Level(Ground));
            Assert.Single(ContentLoader.LoadLevel(ok, ContentFiles.Scene).inLevelSegments);
        }
        finally
        {
            // The folder belongs to this test, and the finally block removes it with its files
            // even when an assertion fails.
            Directory.Delete(dir, recursive: true);
        }
    }
}
