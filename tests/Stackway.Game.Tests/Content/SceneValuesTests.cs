/*
 * Tests how scene values are loaded, starting from the shipped scene file. Some tests read the
 * values already loaded in ContentFiles.Scene and check ranges, matching array lengths and the
 * winding of the finish platforms. The others take the shipped text through Edit, change one thing
 * in its JSON tree and hand the result to ContentLoader.ParseSceneValues, expecting either a
 * ContentException with an exact message or a changed value. Since the broken scenes derive from
 * the shipped one, several expected messages quote its numbers and must change along with it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Stackway.Game.Content.Loading;
using Stackway.Game.World;

namespace Stackway.Game.Tests.Content;

public class SceneValuesTests
{
    /// <summary>
    /// The name passed to the parser, which comes back as the prefix of each expected problem. It
    /// hides System.IO.File inside this class, so the property below spells that type out in full.
    /// </summary>
    private const string File = "content/scene.json";

    private static string ShippedText => System.IO.File.ReadAllText(Path.Combine(ContentFiles.Root, ContentPaths.SceneFile));

    [Fact]
    public void The_shipped_values_are_read_into_their_records()
    {
        var v = ContentFiles.Scene;
        Assert.Equal(5, v.roadBuilder.squaresX);
        Assert.Equal(0f, v.roadBuilder.startEdgeZ);
        Assert.Equal(3, v.roadBuilder.slideWidth);
        Assert.Equal(new Vector2(0.4f, 0.6f), v.roadBuilder.borderBounds);
        // The lower bound here is looser than the loader's, which also demands more than one
        // step's travel, as the broken scene with 120 shows.
        Assert.True(v.player.afterEndZForJump is > 0f and < 100f);
        Assert.Null(v.player.slidingGravitiy);
        // With no authored value the default applies: 4 × 9.81 = 39.24.
        Assert.Equal(4f * 9.81f, v.slidingGravity, 4);
        Assert.Equal(5, v.slideStartLength);
        Assert.True(v.towerer.startSectionCount >= 1);
        Assert.Equal(new Vector3(22, 0, 0), v.camFollow.rotation);
        Assert.Equal("SectionNoColl", v.constants.sectionNoCollLayer);
        Assert.Equal((0.5f, 0.1f, 0.01f), (v.d3Text.spaceWidth, v.d3Text.letterGapWidth, v.d3Text.baseGroupZGap));

        // Curves are key lists: the pusher grows from 0 to full height over the stacking.
        Assert.Equal(0f, v.towerer.pushCurve.Evaluate(0f));
        Assert.Equal(1f, v.towerer.pushCurve.Evaluate(1f));
        Assert.Equal(1f, v.flyingGems.alphaCurve.Evaluate(0.5f));

        foreach (var end in new[] { v.worlds.water.endConfig, v.worlds.canyon.endConfig })
        {
            Assert.True(end.multipliers.Length >= 12);
            // Multipliers and materials are parallel arrays, one pair per stair, so their lengths
            // must agree.
            Assert.Equal(end.multipliers.Length, end.materials.Length);
            // Compares the array with its sorted copy: it must never fall, though equal neighbours
            // pass.
            Assert.Equal(end.multipliers.Order(), end.multipliers);
            Assert.NotNull(end.multiplierMaterial);
            Assert.NotNull(end.upperPlatformMaterial);
            Assert.True(end.finishLineMesh.dudes.Length > 0 && end.finishLineMesh.confetti.Length > 0);
        }
        // Checks for the same instance, not equal contents, so the lookup must return the canyon's
        // own record.
        Assert.Same(v.worlds.canyon.endConfig, v.EndConfigOf(WorldType.Canyon));
        Assert.Equal(12, v.maxStairs);

        var tiles = v.worlds.canyon.tiles;
        Assert.True(tiles.Length >= 4);
        // A gap of one column can be filled only by a tile of width 1, and a weight of 0 would
        // keep that tile from being chosen.
        Assert.Contains(tiles, t => t.width == 1 && t.probability > 0);
        Assert.All(tiles, t => Assert.InRange(t.width, 1, 3));
    }

    /// <summary>
    /// The finish platform built from each outline (as the finish builder lays out its mesh:
    /// corner k on top at index k, its wall corners at N + 4k …) has a top face whose
    /// (b − a) × (c − a) normals point up and walls whose normals point away from the platform.
    /// </summary>
    [Fact]
    public void Finish_outlines_face_up_on_top_and_outwards_on_the_walls()
    {
        var v = ContentFiles.Scene;
        // Outline corners are in units of the road's width, so both coordinates are scaled by
        // squaresX. The top height of 5 is only a test height above lowerY.
        float s = v.roadBuilder.squaresX, top = 5f, bottom = v.roadBuilder.lowerY;
        foreach (var end in new[] { v.worlds.water.endConfig, v.worlds.canyon.endConfig })
        {
            var m = end.finishLineMesh;
            int n = m.verts.Length;
            // Each corner takes five slots: one for the top face and four for the walls. With 4
            // corners that makes 20, and corner 1 has its wall slots at 8 to 11.
            var pos = new Vector3[5 * n];
            var centre = Vector3.Zero;
            for (int k = 0; k < n; k++)
            {
                var t = new Vector3(m.verts[k].X * s, top, m.verts[k].Y * s);
                var b = t with { Y = bottom };
                // Wall slots 0 and 2 are at the top, 1 and 3 at the bottom. The first pair serves
                // the wall arriving at the corner, the second the wall leaving it.
                pos[k] = pos[n + 4 * k] = pos[n + 4 * k + 2] = t;
                pos[n + 4 * k + 1] = pos[n + 4 * k + 3] = b;
                centre += t / n;
            }
            for (int i = 0; i < m.tris.Length; i += 3)
            {
                // The outline's triangles index corners 0 to n - 1, which are the top slots, so no
                // offset is needed.
                Vector3 a = pos[m.tris[i]], b = pos[m.tris[i + 1]], c = pos[m.tris[i + 2]];
                Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"top triangle {i / 3} faces down");
            }
            for (int k = 0; k < n; k++)
            {
                // Wraps round so that the last corner's wall closes the outline at corner 0.
                int next = (k + 1) % n;
                // Two triangles per wall, from this corner's slots 3 and 2 to the next corner's 0
                // and 1. For n = 4 and k = 0 they are (7, 6, 8) and (7, 8, 9).
                int[][] walls = [[n + 4 * k + 3, n + 4 * k + 2, n + 4 * next], [n + 4 * k + 3, n + 4 * next, n + 4 * next + 1]];
                foreach (var w in walls)
                {
                    Vector3 a = pos[w[0]], b = pos[w[1]], c = pos[w[2]];
                    var normal = Vector3.Cross(b - a, c - a);
                    // Points from the average of the corners to the middle of this edge. Height is
                    // dropped from both vectors below, as only the horizontal direction tells
                    // inside from outside.
                    var outward = (pos[k] + pos[next]) / 2f - centre;
                    Assert.True(Vector3.Dot(normal with { Y = 0 }, outward with { Y = 0 }) > 0f, $"wall {k} faces inwards");
                }
            }
            // A positive area means counter-clockwise corners with x right and z up, the order the
            // loader demands.
            Assert.True(FinishOutline.SignedArea(m.verts) > 0f);
        }
    }

    /// <summary>
    /// Parses the text anew for each call, so one edit can't leak into another. A key missing on
    /// the way to the edited field throws here, before the loader runs.
    /// </summary>
    private static string Edit(Action<JsonNode> edit)
    {
        var root = JsonNode.Parse(ShippedText)!;
        edit(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Pairs of edited scene and expected message, without the file prefix. Each edit breaks one
    /// rule; figures such as the 12 multipliers or the slide's width of 3 come from the shipped
    /// values that stay in place.
    /// </summary>
    public static TheoryData<string, string> BrokenScenes => new()
    {
        {
            Edit(r => r["roadBuilder"]!["squaresZ"] = 5),
            "roadBuilder.squaresZ: unknown field (expected one of: squaresX, preRoadLength, startEdgeZ, borderBounds, lowerY, bridgeBounds, buildWalls, slideUVStretch, slideWidth)"
        },
        { Edit(r => r["roadBuilder"]!["startEdgeZ"] = 3), "roadBuilder.startEdgeZ: 3: must be 0 (the layout queries measure z from 0)" },
        { Edit(r => r["roadBuilder"]!["slideWidth"] = 7), "roadBuilder.slideWidth: 7 is wider than the road (5 columns)" },
        { Edit(r => r["player"]!.AsObject().Remove("speed")), "player.speed: required field is missing" },
        { Edit(r => r["player"]!["speed"] = "fast"), "player.speed: expected a number, found the text \"fast\"" },
        { Edit(r => r["audioHandler"]!.AsObject().Remove("soundEffectVolume")), "audioHandler.soundEffectVolume: required field is missing" },
        {
            Edit(r => r["player"]!["afterEndZForJump"] = 120),
            "player.afterEndZForJump: 120 must exceed one step's travel (0.18) and stay below the 100-unit run-out"
        },
        { Edit(r => r["towerer"]!["startSectionCount"] = 0), "towerer.startSectionCount: 0 is out of range (must be between 1 and 100)" },
        { Edit(r => r["towerer"]!["pushCurve"] = JsonNode.Parse("[[0, 0], [0, 1]]")), "towerer.pushCurve[1]: key times must rise: 0 follows 0" },
        { Edit(r => r["towerer"]!["pushCurve"] = JsonNode.Parse("[[0, 0, 1]]")), "towerer.pushCurve[0]: expected a key [time, value] or [time, value, inTangent, outTangent], found [0,0,1]" },
        { Edit(r => r["towerer"]!["slideWidth"] = 4), "towerer.slideWidth: the queue lane (4) is wider than the slide (3)" },
        { Edit(r => r["camFollow"]!["b"] = 0), "camFollow.b: 0 is out of range (must be > 0 and at most 1000)" },
        { Edit(r => r["constants"]!["sectionNoCollLayer"] = "Section"), "constants.sectionNoCollLayer: \"Section\" is a layer dudes collide on; name a layer of its own" },
        {
            Edit(r => r["worlds"]!["canyon"]!["tiles"] = JsonNode.Parse("""[{"width": 2, "probability": 1, "height": 1}, {"width": 2, "probability": 1, "height": 1}, {"width": 3, "probability": 1, "height": 1}, {"width": 1, "probability": 0, "height": 1}]""")),
            "worlds.canyon.tiles: no tile of width 1 with a weight above 0: a row could never be completed"
        },
        {
            Edit(r => r["worlds"]!["water"]!["endConfig"]!["materials"]!.AsArray().RemoveAt(0)),
            "worlds.water.endConfig.materials: 11 band materials for 12 multipliers: give one per stair"
        },
        {
            Edit(r => r["worlds"]!["water"]!["endConfig"]!["multiplierMaterial"] = "#12345"),
            "worlds.water.endConfig.multiplierMaterial: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found the text \"#12345\""
        },
        {
            Edit(r => Reverse(r["worlds"]!["water"]!["endConfig"]!["finishLineMesh"]!["verts"]!.AsArray())),
            "worlds.water.endConfig.finishLineMesh.verts: the outline runs clockwise (x right, z up): its walls would face inwards; list the corners counter-clockwise"
        },
        {
            Edit(r => r["worlds"]!["canyon"]!["endConfig"]!["finishLineMesh"]!["tris"] = JsonNode.Parse("[0, 1, 2]")),
            "worlds.canyon.endConfig.finishLineMesh.tris[0]: triangle (0, 1, 2) faces down; reverse its winding"
        },
        {
            Edit(r => r["worlds"]!["canyon"]!["endConfig"]!["finishLineMesh"]!["dudes"] = JsonNode.Parse("[[3, 1]]")),
            "worlds.canyon.endConfig.finishLineMesh.dudes[0]: the dancer stands off the platform"
        },
    };

    private static void Reverse(JsonArray array)
    {
        // ToList must run before Clear, since the query is lazy and would otherwise read an
        // emptied array. The clones have no parent, which a node needs before it can be added to
        // an array.
        var items = array.Select(n => n!.DeepClone()).Reverse().ToList();
        array.Clear();
        foreach (var item in items)
        {
            array.Add(item);
        }
    }

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void Broken_scene_values_are_refused_naming_the_field(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseSceneValues(json, File));
        // Only the first problem is compared, so an edit may cause further ones, but the expected
        // one must be reported first.
        Assert.Equal($"{File}: {expected}", e.problems[0].ToString());
    }

    [Fact]
    public void An_authored_sliding_gravity_replaces_the_default()
    {
        var v = ContentLoader.ParseSceneValues(Edit(r => r["player"]!["slidingGravitiy"] = 20), File);
        Assert.Equal(20f, v.slidingGravity);
        // Writes an explicit JSON null, which the loader must accept as no value rather than
        // refuse as a wrong type.
        var d = ContentLoader.ParseSceneValues(Edit(r => r["player"]!["slidingGravitiy"] = null), File);
        Assert.Null(d.player.slidingGravitiy);
    }
}
