/*
 * Feeds JSON text to the content loader and checks what it accepts and the wording of what it
 * refuses, for colour profiles and for automatic steering paths. Profile cases take the shipped
 * lagoon file and change one field through Edit, so the expected problem stems from that change
 * alone. Steering cases are written out in full; handing ParseAutoSteer a level as well adds the
 * comparison of the path's end with that level's stairs. Refusals arrive as a ContentException,
 * whose problems start with the file name passed in.
 */
using System.Text.Json.Nodes;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Loading;
using Stackway.Game.World;

namespace Stackway.Game.Tests.Content;

public class ProfileAndSteerTests
{
    private static string Lagoon => File.ReadAllText(Path.Combine(ContentFiles.Root, ContentPaths.ProfilesFolder, "lagoon.json"));

    /// <summary>
    /// Parses a new tree on each call, so one case's change cannot leak into another.
    /// </summary>
    private static string Edit(Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(Lagoon)!.AsObject();
        edit(root);
        return root.ToJsonString();
    }

    [Fact]
    public void A_profile_reads_colours_and_material_switches()
    {
        var p = ContentLoader.ParseProfile(Edit(r => r["boxMat"] = JsonNode.Parse("""{ "color": "#FF000080", "unlit": true, "specular": 0.5 }""")), "lagoon", "lagoon.json");
        Assert.Equal(WorldType.Water, p.type);
        // The name comes from the second argument, not from the JSON, where a name field is
        // refused as unknown.
        Assert.Equal("lagoon", p.name);
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), p.boxMat.BaseColor);
        Assert.True(p.boxMat.Unlit);
        Assert.Equal(0.5f, p.boxMat.Specular);
        // Material names are the profile name plus the field's path, with the index for a list
        // entry.
        Assert.Equal("lagoon.boxMat", p.boxMat.Name);
        Assert.Equal("lagoon.dude1Mats[1]", p.dude1Mats[1].Name);
        Assert.Equal("lagoon.water.waterMat", p.water.waterMat.Name);
    }

    /// <summary>
    /// Pairs an edited profile with its problem text, without the file prefix. The fogStart of 35
    /// is quoted from the shipped file, and the last row spells out the whole field list in order,
    /// so changing either means updating the row.
    /// </summary>
    public static TheoryData<string, string> BrokenProfiles => new()
    {
        { Edit(r => r.Remove("slideMat")), "slideMat: required field is missing" },
        { Edit(r => r["boxMat"] = "#GG0000"), "boxMat: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found the text \"#GG0000\"" },
        { Edit(r => r["boxMat"] = JsonNode.Parse("""{ "colour": "#FF0000" }""")), "boxMat.colour: unknown field (expected one of: color, unlit, specular)" },
        { Edit(r => r["boxMat"] = JsonNode.Parse("""{ "color": "#FF0000", "specular": 2 }""")), "boxMat.specular: 2 is out of range (must be between 0 and 1)" },
        { Edit(r => r["type"] = "Lava"), "type: expected Water or Canyon (or 0, 1), found the text \"Lava\"" },
        { Edit(r => r["fogEnd"] = 10), "fogEnd: 10 is not beyond fogStart 35" },
        { Edit(r => r["bridgeMats"] = new JsonArray()), "bridgeMats: needs at least one material" },
        { Edit(r => r["canyon"]!.AsObject().Remove("rockMat")), "canyon.rockMat: required field is missing" },
        { Edit(r => r["name"] = "x"), "name: unknown field (expected one of: type, skyboxMat, fogStart, fogEnd, normalSegmentMat, borderMat, bridgeMats, boxMat, spikesMats, diamondMat, springHardMat, springCushionMat, rotatorCushionMat, rotatorHardMat, slideMat, slideRailingCushionMat, slideRailingHardMat, dude1Mats, dude2Mats, water, canyon)" },
    };

    [Theory]
    [MemberData(nameof(BrokenProfiles))]
    public void A_broken_profile_is_refused_naming_the_field(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseProfile(json, "lagoon", "content/profiles/lagoon.json"));
        // Only the first problem is compared: later ones are ignored, but the order in which the
        // loader reports them matters.
        Assert.Equal($"content/profiles/lagoon.json: {expected}", e.problems[0].ToString());
    }

    [Theory]
    [InlineData("""{ "points": [[3, 0], [5, 10]] }""", null)]
    [InlineData("""{ "points": [[3, 0], [5, 10], [4, 10]] }""", "points[2]: distance 10 does not rise above the previous point's 10: points must ascend in y")]
    [InlineData("""{ "points": [[3, 0], [5, 10], [4, 8]] }""", "points[2]: distance 8 does not rise above the previous point's 10: points must ascend in y")]
    [InlineData("""{ "points": [[3, 0]] }""", "points: 1 point: a path needs at least 2")]
    [InlineData("""{ "points": [[3, -1], [3, 5]] }""", "points[0]: distance -1 is before the start of the level (must be 0 or more)")]
    [InlineData("""{ "points": [[0, 0], [3, 5]] }""", "points[0]: column 0 is off the road (columns 1 to 5)")]
    [InlineData("""{ "points": [[3, 0, 1], [3, 5]] }""", "points[0]: expected [x, y], found [3, 0, 1]")]
    [InlineData("""{ "path": [] }""", "path: unknown field (expected one of: points)")]
    public void Steering_paths_are_checked(string json, string? expected)
    {
        // A null expectation marks the row that must load. Distances have to rise strictly, so 10
        // after 10 is refused just as 8 after 10 is.
        if (expected is null)
        {
            var steer = ContentLoader.ParseAutoSteer(json, "05.json", ContentFiles.Scene);
            Assert.Equal(2, steer.points.Length);
            return;
        }
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseAutoSteer(json, "05.json", ContentFiles.Scene));
        Assert.Equal($"05.json: {expected}", e.problems[0].ToString());
    }

    [Fact]
    public void A_steering_path_must_reach_the_stairs_of_its_level()
    {
        // A 30-unit ground, then a slide of 10 dropping 5: run-up 5, slope 10, run-out 7.236 at speed 9
        // and the shipped gravity, so the stairs start further than 30 + 10.
        var scene = ContentFiles.Scene;
        var level = ContentLoader.ParseLevel("""
            { "endHeight": 3, "inLevelSegments": [ { "type": "Normal", "normal": { "length": 30, "topY": 5 } },
              { "type": "Slide", "slide": { "slideLength": 10, "startHeight": 5, "endHeight": 0 } } ] }
            """, "07.json", scene);
        float stairs = LevelMeasure.LengthToStairs(level, scene);
        // The level's length is more than its authored lengths: the slide adds a run-up and a
        // run-out, making about 52.2 here instead of 40.
        Assert.Equal(30f + 5f + 10f + LevelMeasure.EndLength(level.inLevelSegments[1].slide, scene), stairs, 4);

        // 44 is chosen to lie past the plain sum of 40 yet short of the stairs, so a check that
        // forgot the run-up and run-out would let it through.
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseAutoSteer("""{ "points": [[3, 0], [3, 44]] }""", "07.json", scene, level));
        Assert.StartsWith("07.json: points[1]: the path ends at distance 44, before the stairs of its level at", e.Message);
        // Rounded up to a whole distance just past the stairs; the call passes by not throwing.
        ContentLoader.ParseAutoSteer($$"""{ "points": [[3, 0], [3, {{MathF.Ceiling(stairs)}}]] }""", "07.json", scene, level);
    }
}
