/*
 * Loads the shipped content as a whole and checks that it is valid, in order, and playable. The
 * tests share one loaded ContentSet, in which a level, its name and its steering path belong
 * together by index. Playability is judged by SteeringModel, which runs a level along its path and
 * reports problems, dudes and gems; a small hand-written level shows that the model does notice a
 * collision.
 */
using Stackway.Game.Content.Loading;
using Stackway.Game.World;

namespace Stackway.Game.Tests.Content;

public class ShippedContentTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests of this class, so they must only read it.
    /// </summary>
    private static readonly Lazy<ContentSet> _content = new(() => ContentLoader.LoadAll(ContentFiles.Root));

    private static ContentSet Content => _content.Value;

    /// <summary>
    /// Lists the files on disk, not the loaded levels, so a level that failed to load still gets a
    /// row and fails by name.
    /// </summary>
    public static TheoryData<string> LevelNames()
    {
        var data = new TheoryData<string>();
        foreach (string file in ContentPaths.JsonFiles(Path.Combine(ContentFiles.Root, ContentPaths.LevelsFolder)))
        {
            data.Add(Path.GetFileNameWithoutExtension(file));
        }
        return data;
    }

    [Fact]
    public void Every_shipped_file_validates()
    {
        Assert.True(Content.ok, string.Join("\n", Content.problems));
        Assert.NotNull(Content.scene);
        Assert.True(Content.levels.Count >= 12, $"{Content.levels.Count} levels");
        // Equal counts are needed because steering paths are looked up by the level's index.
        Assert.Equal(Content.levelNames.Count, Content.autoSteers.Count);
    }

    [Fact]
    public void Levels_are_in_file_name_order_with_a_rising_stair_count()
    {
        var names = Content.levelNames.ToArray();
        // Ordinal order compares character by character: "02" comes before "10", but a plain "2"
        // would come after it.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
        int previous = 0;
        foreach (var level in Content.levels)
        {
            Assert.InRange(level.endHeight, 6, 12);
            Assert.True(level.endHeight >= previous, "the stairs never get fewer from one level to the next");
            previous = level.endHeight;
        }
    }

    [Fact]
    public void Levels_take_half_a_minute_to_a_minute()
    {
        var scene = ContentFiles.Scene;
        foreach (var level in Content.levels)
        {
            // Plain travel time. At a speed of 9 the allowed range is 252 to 558 units.
            float seconds = LevelMeasure.LengthToStairs(level, scene) / scene.player.speed;
            Assert.InRange(seconds, 28f, 62f);
        }
    }

    [Fact]
    public void Two_water_and_two_canyon_profiles_each_with_every_material()
    {
        Assert.True(Content.profiles.Values.Count(p => p.type == WorldType.Water) >= 2);
        Assert.True(Content.profiles.Values.Count(p => p.type == WorldType.Canyon) >= 2);
        foreach (var p in Content.profiles.Values)
        {
            // The water and canyon materials are checked whatever the profile's type, so each
            // profile has to fill in both blocks.
            var single = new[]
            {
                p.skyboxMat, p.normalSegmentMat, p.borderMat, p.boxMat, p.diamondMat, p.springHardMat, p.springCushionMat,
                p.rotatorCushionMat, p.rotatorHardMat, p.slideMat, p.slideRailingCushionMat, p.slideRailingHardMat,
                p.water.waterMat, p.canyon.floorMat, p.canyon.rockMat,
            };
            Assert.All(single, m => Assert.NotNull(m));
            Assert.All(new[] { p.bridgeMats, p.spikesMats, p.dude1Mats, p.dude2Mats }, list => Assert.NotEmpty(list));
            Assert.StartsWith(p.name + ".", p.boxMat.Name);
            Assert.NotEqual(p.dude1Mats[0].BaseColor, p.dude2Mats[0].BaseColor);
            Assert.NotEqual(p.normalSegmentMat.BaseColor, p.boxMat.BaseColor);
        }
        Assert.NotNull(Content.profile("lagoon"));
        Assert.Null(Content.profile("no-such-profile"));
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void The_automatic_steering_path_wins_its_level(string name)
    {
        int index = Content.levelNames.IndexOf(name);
        Assert.True(index >= 0, $"level {name} did not load");
        var level = Content.levels[index];
        var steer = Content.autoSteerOf(index);
        Assert.NotNull(steer);

        var run = new SteeringModel(level, steer, ContentFiles.Scene).Run();

        Assert.True(run.problems.Count == 0, string.Join("\n", run.problems));
        // Strictly more dudes than stairs: a level with 12 stairs needs at least 13.
        Assert.True(run.dudesAtStairs > level.endHeight, $"{run.dudesAtStairs} dudes reach {level.endHeight} stairs");
        Assert.True(run.fewestDudes >= 2, $"the tower falls to {run.fewestDudes} dude(s) on the way");
        Assert.True(run.gems >= 20, $"{run.gems} gems collected");
        // Each path starts at distance 0 in column 3, the middle of the five.
        Assert.Equal(3f, steer.points[0].X);
        Assert.Equal(0f, steer.points[0].Y);
    }

    [Fact]
    public void The_steering_check_catches_a_path_into_a_wall()
    {
        var scene = ContentFiles.Scene;
        // The row of boxes at distance 10 leaves only column 3 open, and a box of height 2 stands
        // in that column at 20.
        var level = ContentLoader.ParseLevel("""
            { "endHeight": 1, "inLevelSegments": [ { "type": "Normal", "normal": { "length": 30, "topY": 0,
              "boxes": [[1, 10, 1], [2, 10, 1], [4, 10, 1], [5, 10, 1], [3, 20, 2]], "pickUps": [[3, 4], [3, 5], [3, 8]] } } ] }
            """, "wall.json", scene);
        // Both paths run to 40, past the end of the 30-unit level, so the loader accepts them and
        // only the model can tell them apart.
        var through = ContentLoader.ParseAutoSteer("""{ "points": [[3, 0], [3, 40]] }""", "a.json", scene, level);
        var into = ContentLoader.ParseAutoSteer("""{ "points": [[3, 0], [3, 6], [4, 9], [4, 40]] }""", "b.json", scene, level);

        var ok = new SteeringModel(level, through, scene).Run();
        Assert.Empty(ok.problems);
        // Two of three pickups join (the middle one comes during a stacking); the high box takes one.
        Assert.Equal(1 + 2 - 1, ok.dudesAtStairs);

        var hit = new SteeringModel(level, into, scene).Run();
        // The second path has moved to column 4 by distance 9. The box there stands at 10, and
        // contact is reported half a unit before it.
        Assert.Contains(hit.problems, p => p.StartsWith("the path meets a ground obstacle in column 4 at 9.5", StringComparison.Ordinal));
    }
}
