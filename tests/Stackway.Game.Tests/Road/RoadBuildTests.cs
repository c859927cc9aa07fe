/*
 * Builds complete roads in a GameScene and compares the spawned objects with the level data they
 * came from. A test usually passes a small level through the configure callback, lets the scene
 * build it, then fetches objects by prefab name with g.Built and recomputes their place from the
 * road's settings. The build also extends the level's own segment list with a pre-road, stairs and
 * an end piece, so authored segments start at index 1 and, with the default pre-road, at z 10.
 * Other tests walk shipped levels to check materials and the physics of waiting pick-ups.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Templates;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Tower;
using Stackway.Game.Tests.Flow;
using static Stackway.Game.Tests.Flow.GameScene;

namespace Stackway.Game.Tests.Road;

/// <summary>The whole-road build and the Normal segment, in the game scene assembled from the shipped content.</summary>
public sealed class RoadBuildTests
{
    /// <summary>
    /// A start edge other than 0 must shift positions along the road without altering segment
    /// lengths or the size of the extent.
    /// </summary>
    [Theory]
    [InlineData(Water, 0f)]
    [InlineData(Canyon, 0f)]
    [InlineData(Water, 5f)]
    public void One_segment_and_three_stairs_complete_the_list_and_report_the_extent(string profile, float startEdgeZ)
    {
        var authored = Normal(20f, 2);
        var level = LevelOf(3, authored);
        // Settings go in through the callback because the build has to see them; by the time the
        // constructor returns, the road already stands.
        var g = new GameScene(profile, s =>
        {
            s.Play(level);
            s.road.preRoadLength = 10f;
            s.road.startEdgeZ = startEdgeZ;
            s.ChangeEndConfig(e => e.sectionLength = 4);
        });
        float midY = g.road.midY;
        var multipliers = g.creator.endConfig.multipliers;

        var seg = level.segments;
        // One pre-road, one authored segment, three stairs and one end piece make 6.
        Assert.Equal(6, seg.Count);
        // The pre-road takes its height from the first authored segment, so the runner meets no
        // step between them.
        Assert.Equal((Level.Type.Normal, 10f, 2f), (seg[0].type, seg[0].length, seg[0].endHeight));
        Assert.Same(authored, seg[1]);
        for (int i = 0; i < 3; i++)
        {
            var stair = seg[2 + i];
            Assert.Equal(Level.Type.Stair, stair.type);
            // Stairs climb one unit each from the authored top of 2, giving tops of 3, 4 and 5;
            // the end piece stays at the last of these.
            Assert.Equal((3 + i, i, 4f, (float)multipliers[i]), (stair.stair.topY, stair.stair.index, stair.length, stair.stair.multiplier));
        }
        Assert.Equal((Level.Type.Normal, 100f, 5f), (seg[5].type, seg[5].length, seg[5].endHeight));
        Assert.Same(seg[5], g.road.endSegment);

        // The stairs begin after 10 + 20 = 30 units and take 3 × 4 = 12 more, so the finish is at
        // 42, both counted from the start edge.
        Assert.Equal(startEdgeZ + 30f, g.player.stepStartZ);
        Assert.Equal(startEdgeZ + 42f, g.player.endZ);
        Assert.Equal(3, g.Built(nameof(PrefabContainer.stair)).Count);

        var finish = g.Built("finish").Single();
        Assert.Same(g.road.road, finish.Transform.Parent);
        var heights = MeshOf(finish).Vertices.Select(v => v.Y).ToArray();
        Assert.Equal(midY + 5f, heights.Max(), 4);
        // The finish block reaches down to lowerY, the same base as the ground blocks, and up to
        // the last stair's top.
        Assert.Equal(g.road.lowerY, heights.Min(), 4);
        Assert.Equal(startEdgeZ + 42f, finish.Transform.Position.Z, 4);

        float bx = g.road.borderBounds.X;
        g.AssertOneNewRoad(null);
        // The corner is half the 5-square road plus one border to the left. The size is a length
        // and not a position, so startEdgeZ moves the corner but is absent from the size below.
        Near(new Vector3(-(bx + 2.5f), startEdgeZ, 0f), new Vector3(g.bottomLeft, 0f));
        Near(new Vector3(2f * bx + 5f, bx + 42f, 0f), new Vector3(g.size_2D, 0f));
    }

    [Fact]
    public void A_level_on_the_road_is_laid_where_the_queries_look_for_it()
    {
        // Slides, bridges and stairs change the spawn edge in different ways; the built road's
        // stair and finish z must still match the segment list the runner and tower walk.
        var level = LevelOf(2,
            Normal(12f, 1),
            Bridge(9f, 1f, 3f, new(0.5f, 0f), new(0.2f, 0.4f), new(0.8f, 0.6f), new(0.5f, 1f)),
            Slide(6, 3, 0, new Vector2(2f, 2f)),
            Normal(5f, 0));
        var g = new GameScene(configure: s => s.Play(level));
        // Index 5 is the first stair: the pre-road is 0 and the four authored segments are 1 to 4.
        Assert.Equal(g.road.startZOfSegment(level.segments[5]), g.player.stepStartZ, 4);
        Assert.Equal(g.road.startZOfSegment(g.road.endSegment), g.player.endZ, 4);
        // The spawn edge is advanced piece by piece during the build while startZOfSegment adds up
        // lengths; a kind that moved the edge by anything but its length would separate the two.
        Assert.Equal(g.player.endZ, g.road.lastSpawnEdge, 4);
    }

    /// <summary>Ground block uv by vertex index: u, and v as a number or, where marked, W = h / 2.</summary>
    private static readonly (int[] Vertices, float U, float V, bool VIsW)[] GroundUvTable =
    [
        ([0, 4, 7, 15, 16, 20], 0.5f, 0f, false),
        ([1, 6, 19, 23], 1f, 0f, false),
        ([2, 11, 17, 21], 0.5f, 0f, true),
        ([3, 10, 18, 22], 1f, 0f, true),
        ([5, 12], 0f, 0f, false),
        ([8, 14], 0.5f, 1f, false),
        ([9, 13], 0f, 1f, false),
    ];

    /// <summary>
    /// Block 0 is the pre-road, which has no authored height and must match the first authored
    /// segment's 2. The other rows are the authored blocks in order, including one with top 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    [InlineData(3, 5)]
    public void Every_ground_block_is_scaled_textured_and_shortened_for_its_own_height(int block, int topY)
    {
        var level = LevelOf(1, Normal(30f, 2), Normal(10f, 0), Normal(8f, 5));
        var g = new GameScene(configure: s => s.Play(level));
        var blocks = g.Built(nameof(PrefabContainer.segment));
        Assert.Equal(4, blocks.Count);

        var r = g.road;
        // A block fills everything from lowerY up to its top, so its height depends on the world's
        // depth as well as on topY, and its centre is half that height above lowerY.
        float h = topY + r.midY - r.lowerY;
        float start = r.startZOfSegment(level.segments[block]);
        float length = level.segments[block].length;
        var obj = blocks[block];
        Near(new Vector3(0f, h * 0.5f + r.lowerY, start + length * 0.5f), obj.Transform.Position);
        Near(new Vector3(r.squaresX, h, length), obj.Transform.LocalScale);
        Assert.Same(g.creator.colorProfile.normalSegmentMat, obj.GetComponent<MeshRenderer>()!.Material);

        var uv = MeshOf(obj).Uv;
        Assert.Equal(24, uv.Length);
        // The table names each of the 24 vertex indices exactly once, so no uv goes unchecked.
        foreach (var (vertices, u, v, isW) in GroundUvTable)
        {
            foreach (int i in vertices)
            {
                // Where marked, v grows with the height: a block 6 high gets 3, one 4 high gets 2.
                // The texture so keeps its scale on tall and short blocks alike.
                Assert.Equal(new Vector2(u, isW ? h * 0.5f : v), uv[i]);
            }
        }
        // Each block has its own copy; the template keeps the mesh it was authored with.
        Assert.Equal(GroundTemplates.Segment().GetComponent<MeshFilter>()!.SharedMesh!.Uv, MeshOf(PrefabContainer.instance.segment).Uv);

        var boxes = obj.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        Assert.Equal(Vector3.One, boxes[0].Size);
        // Collider sizes are multiplied by the block's Y scale h, so cutting a fixed 0.5 from the
        // height takes a division by h: for h = 4 the size is 3.5 / 4 = 0.875.
        Near(new Vector3(1f, (h - 0.5f) / h, 1f), boxes[1].Size, 1e-6f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Side_walls_follow_the_blocks_and_the_extent_keeps_their_margin_without_them(bool buildWalls)
    {
        var level = LevelOf(1, Normal(30f, 2), Normal(10f, 0));
        var g = new GameScene(configure: s =>
        {
            s.Play(level);
            s.road.buildWalls = buildWalls;
        });
        var r = g.road;
        var walls = g.Built(nameof(PrefabContainer.border));
        var roadObjects = Tree(r.road!);
        // Three ground blocks, the pre-road and two authored ones, get a wall on each side. Stairs
        // and the end piece get none.
        Assert.Equal(buildWalls ? 6 : 0, walls.Count);
        // The scene tree is searched as well, so that a wall missing from the road's own list of
        // built objects would still be noticed.
        Assert.Equal(buildWalls ? 6 : 0, roadObjects.Count(t => t.GameObject.Name == PrefabContainer.instance.border.Name));
        // The extent is checked before the early return because it must be the same with and
        // without walls; the surroundings are sized from it.
        Assert.Equal(2f * r.borderBounds.X + r.squaresX, g.size_2D.X);
        Assert.Equal(r.borderBounds.X + g.player.endZ, g.size_2D.Y, 4);
        if (!buildWalls)
        {
            return;
        }
        var blocks = g.Built(nameof(PrefabContainer.segment));
        var bb = r.borderBounds;
        for (int i = 0; i < walls.Count; i++)
        {
            // Walls are built in pairs, left then right, so walls 0 and 1 belong to block 0, and 2
            // and 3 to block 1.
            var block = blocks[i / 2].Transform;
            float side = i % 2 == 0 ? -1f : 1f;
            // Raising the centre by half of bb.Y while adding all of bb.Y to the height keeps the
            // wall's bottom level with the block's and lets its top stand bb.Y above the ground.
            Near(block.Position + new Vector3(side * (r.squaresX * 0.5f + bb.X * 0.5f), bb.Y * 0.5f, 0f), walls[i].Transform.Position);
            Near(new Vector3(bb.X, block.LocalScale.Y + bb.Y, block.LocalScale.Z), walls[i].Transform.LocalScale);
            Assert.Same(g.creator.colorProfile.borderMat, walls[i].GetComponent<MeshRenderer>()!.Material);
        }
    }

    [Fact]
    public void Boxes_pickups_gems_and_spikes_stand_on_their_squares()
    {
        var level = LevelOf(1, Normal(30f, 2, n =>
        {
            n.boxes = [new(3f, 4f, 1f), new(1f, 6f, 2f)];
            n.pickUps = [new(2f, 12f)];
            n.diamonds = [new(4f, 14f)];
            n.spikes = [new(5f, 16f)];
        }));
        var g = new GameScene(configure: s => s.Play(level));
        float midY = g.road.midY;
        var profile = g.creator.colorProfile;
        const float Start = 10f; // behind the pre-road

        var boxes = g.Built(nameof(PrefabContainer.box));
        // Column 3 of 5 is the middle, so X is 0, and row 4 has its centre at 3.5. Box levels
        // count from 1: level 1 is centred 0.5 above the ground top of 2, and level 2 in the next
        // check is one unit higher.
        Near(new Vector3(0f, midY + 2.5f, Start + 3.5f), boxes[0].Transform.Position);
        Near(new Vector3(-2f, midY + 3.5f, Start + 5.5f), boxes[1].Transform.Position);
        Assert.All(boxes, b => Assert.Same(profile.boxMat, b.GetComponent<MeshRenderer>()!.Material));

        var pickUp = g.Built(nameof(PrefabContainer.pickUp)).Single();
        // Pick-ups start above the ground by sectionHeightOffset, the same lift the dancers on the
        // finish get, while spikes further down sit right on it.
        Near(new Vector3(-1f, midY + 2f + Towerer.instance.sectionHeightOffset, Start + 11.5f), pickUp.Transform.Position);
        var look = pickUp.GetComponent<DudeComponents>()!.meshRenderer;
        // A waiting pick-up must wear the very same material array and mesh as the creator holds
        // for the player, not equal copies.
        Assert.Same(g.creator.playerMats, look.Materials);
        Assert.Same(g.creator.dudeMesh, look.SharedMesh);
        // The road has to list the pick-up's Stalker itself, since a spawned object alone would
        // not be found through road.stalkers.
        Assert.Same(pickUp.GetComponentInChildren<Stalker>(), g.road.stalkers.Single());

        var gem = g.Built(nameof(PrefabContainer.diamond)).Single();
        Near(new Vector3(1f, midY + 2.5f, Start + 13.5f), gem.Transform.Position);
        Assert.Same(profile.diamondMat, gem.GetComponentInChildren<MeshRenderer>()!.Material);

        var spike = g.Built(nameof(PrefabContainer.spikes)).Single();
        Near(new Vector3(2f, midY + 2f, Start + 15.5f), spike.Transform.Position);
        Assert.Same(profile.spikesMats, spike.GetComponentInChildren<MeshRenderer>()!.Materials);

        Assert.All([.. boxes, pickUp, gem, spike], o =>
        {
            Assert.Same(g.road.road, o.Transform.Parent);
            Assert.Equal(Quaternion.Identity, o.Transform.Rotation);
        });
    }

    [Theory]
    [InlineData(Water)]
    [InlineData(Canyon)]
    public void Built_renderers_keep_a_material_for_every_sub_mesh(string profile)
    {
        // The level with slides (springs), bridges, stairs and every kind of ground object.
        var g = new GameScene(profile, startLevel: 7);
        Assert.NotEmpty(g.Built(nameof(PrefabContainer.spring)));
        int checkedRenderers = 0;
        foreach (var built in g.road.builtObjects)
        {
            foreach (var t in Tree(built.obj.Transform))
            {
                // The pattern passes over objects that have no renderer or whose renderer has no
                // mesh, as neither has sub-meshes to cover.
                if (t.GameObject.GetComponent<MeshRenderer>() is { CurrentMesh: { } mesh } renderer)
                {
                    Assert.True(renderer.Materials.Length >= mesh.SubMeshCount,
                        $"{built.template}/{t.GameObject.Name}: {mesh.SubMeshCount} sub-meshes, {renderer.Materials.Length} material(s)");
                    checkedRenderers++;
                }
            }
        }
        // Without this floor the loops could pass by finding nothing to check.
        Assert.True(checkedRenderers > 100);
    }

    [Theory]
    [InlineData(Water)]
    [InlineData(Canyon)]
    public void Waiting_pickups_of_every_shipped_level_stand_on_the_built_ground(string profile)
    {
        var g = new GameScene(profile);
        float lift = Towerer.instance.sectionHeightOffset;
        for (int level = 0; level < Shipped.levels.Count; level++)
        {
            var pickUps = g.Built(nameof(PrefabContainer.pickUp));
            // The positions are copied into an array before any frame runs; a lazy query would
            // read them after the fall and compare each pick-up with itself.
            var spawned = pickUps.Select(p => p.Transform.Position).ToArray();
            // Thirty frames of 1/60 s give the pick-ups half a second to drop and settle.
            for (int frame = 0; frame < 30; frame++)
            {
                g.scene.Frame(1f / 60f);
            }
            for (int i = 0; i < pickUps.Count; i++)
            {
                var at = pickUps[i].Transform.Position;
                string which = $"level {level + 1}, pick-up {i} spawned at {spawned[i]}, now at {at}";
                // Dropped the spawn lift onto the ground block (or crate) under it, not through it.
                Assert.InRange(at.Y, spawned[i].Y - lift - 0.02f, spawned[i].Y + 0.001f);
                Assert.True(MathF.Abs(at.X - spawned[i].X) < 0.01f && MathF.Abs(at.Z - spawned[i].Z) < 0.01f, which);
            }
            // Passing true moves on to the next level, where false would build the same one again,
            // so the loop visits the shipped levels in turn.
            g.flow.RestartGame(true);
            g.scene.Frame(0f);
        }
    }

    /// <summary>
    /// Middle pieces sit at each multiple of 0.5 strictly below the bar length: 1.2 gives 0.5 and
    /// 1, while 0.5 gives none, because the end piece already stands there.
    /// </summary>
    public static TheoryData<int, float, float[]> RotatorCases() => new()
    {
        { 3, 1.2f, [0.5f, 1f] },
        { 1, 0.5f, [] },
        { 2, 1f, [0.5f] },
        { 4, 2.25f, [0.5f, 1f, 1.5f, 2f] },
    };

    [Theory]
    [MemberData(nameof(RotatorCases))]
    public void A_rotating_post_gets_a_piece_per_level_and_a_bar_piece_every_half_unit(int height, float barLength, float[] middles)
    {
        var rotator = new Level.Rotator
        {
            position = new Vector2(3f, 10f),
            height = height,
            rotatingSpeed = 0.75f,
            bars = [new Level.Rotator.Bar { height = height, length = barLength, initialAngle = 90 }],
        };
        var level = LevelOf(1, Normal(30f, 2, n => n.rotators = [rotator]));
        var g = new GameScene(configure: s => s.Play(level));
        var p = PrefabContainer.instance;
        var profile = g.creator.colorProfile;

        var root = g.Built(nameof(PrefabContainer.rotator_Rotator)).Single();
        // Column 3 is the road's middle, and row 10 is centred at 9.5 behind the 10-unit pre-road.
        Near(new Vector3(0f, g.road.midY + 2f, 10f + 9.5f), root.Transform.Position);
        Assert.Equal(0.75f, root.GetComponent<Rotator>()!.degsPerSec);

        // Pieces are recognised by their template's name, and their local heights are returned in
        // child order.
        List<float> HeightsOf(GameObject template) =>
            [.. root.Transform.Children.Where(c => c.GameObject.Name == template.Name).Select(c => c.LocalPosition.Y)];
        Assert.Equal([p.rotator_PostLowerSection.Transform.LocalPosition.Y], HeightsOf(p.rotator_PostLowerSection));
        // A post of height 3 has middle sections at 1 and 2; at height 1 the range is empty and
        // only the lower and upper sections remain.
        Assert.Equal(Enumerable.Range(1, height - 1).Select(i => (float)i), HeightsOf(p.rotator_PostMiddleSection));
        Assert.Equal([(float)height], HeightsOf(p.rotator_PostUpperSection));
        var lower = root.Transform.Children.First(c => c.GameObject.Name == p.rotator_PostLowerSection.Name);
        Assert.Equal([profile.rotatorHardMat, profile.rotatorCushionMat], lower.GetComponent<MeshRenderer>()!.Materials);

        // The bar's holder is the one child without a renderer, which is how it is told apart from
        // the post sections.
        var holder = root.Transform.Children.Single(c => c.GetComponent<MeshRenderer>() is null);
        // The holder hangs in the middle of the unit the bar's height names, hence 0.5 below it,
        // and turning it about Y applies initialAngle to all its pieces at once.
        Near(new Vector3(0f, height - 0.5f, 0f), holder.LocalPosition);
        Near(new Vector3(0f, 90f, 0f), holder.LocalEulerAngles, 1e-3f);
        var pieces = holder.Children;
        Assert.Equal(p.rotator_BarLowerSection.Name, pieces[0].GameObject.Name);
        Assert.Equal(middles, pieces.Where(c => c.GameObject.Name == p.rotator_BarMiddleSection.Name).Select(c => c.LocalPosition.X));
        var end = pieces[^1];
        Assert.Equal(p.rotator_BarUpperSection.Name, end.GameObject.Name);
        // The end piece sits at the exact bar length, so the last gap may be shorter than half a
        // unit: for 1.2 it is 0.2.
        Assert.Equal(new Vector3(barLength, 0f, 0f), end.LocalPosition);
        // The lower and end pieces account for the 2, so the count rules out any extra child under
        // the holder.
        Assert.Equal(2 + middles.Length, pieces.Count);
        Assert.Same(profile.rotatorCushionMat, end.GetComponent<MeshRenderer>()!.Material);
    }
}
