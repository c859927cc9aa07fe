/*
 * Checks how the canyon surroundings are laid out: rows of blocks on both sides of the road,
 * filled slot by slot with tiles of width 1 to 3, and a flat floor beneath. Canyon builds a world
 * with a fixed seed and three known tiles. Tests then either place single blocks with SpawnBlock
 * or let Reload lay out a whole road, and read the result back from the scene's root objects.
 * Clear has to undo what Reload created, and removed objects are counted only after a frame has
 * run.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;
using Stackway.Game.World;

namespace Stackway.Game.Tests.World;

[Collection(WorldSingletons.Name)]
public sealed class CanyonWorldTests
{
    private static CanyonTile Tile(string name, int width, float probability, Vector3? scale = null)
    {
        var obj = new GameObject(name);
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var tile = obj.AddComponent<CanyonTile>();
        tile.width = width;
        tile.probability = probability;
        return tile;
    }

    /// <summary>A canyon world whose surroundings are exactly the reported extent; tiles of widths 1, 2 and 3.</summary>
    private static WorldScene Canyon(int rows = 2, float size = 4f, float spaceToRoad = 1f, int seed = 3)
    {
        // The random draws depend on this seed, so every test sees the same layout on each run.
        var w = new WorldScene(WorldType.Canyon, seed: seed);
        w.canyon.canyones = [Tile("one", 1, 2f), Tile("two", 2, 1f, new Vector3(1f, 2f, 1f)), Tile("three", 3, 1f)];
        w.canyon.rows = rows;
        w.canyon.size = size;
        w.canyon.spaceToRoad = spaceToRoad;
        w.creator.Init();
        return w;
    }

    private static List<GameObject> Blocks(Scene scene)
    {
        var list = new List<GameObject>();
        foreach (var r in scene.RootObjects)
        {
            // The floor is a root object as well but carries no CanyonTile, so it is left out
            // here, as are blocks already destroyed.
            if (r.Exists && r.GetComponent<CanyonTile>() is not null)
            {
                list.Add(r);
            }
        }
        return list;
    }

    /// <summary>
    /// Row numbers are halves counted from the middle of the road. With a border of 5, a gap of 1
    /// and blocks of 4, row 0.5 lies at 5 + 1 + 0.5 × 4 = 8 and row 1.5 at 6 + 1.5 × 4 = 12,
    /// mirrored for negative rows.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, -12f)]
    [InlineData(-0.5f, -8f)]
    [InlineData(0.5f, 8f)]
    [InlineData(1.5f, 12f)]
    public void Rows_lie_beside_the_road_gap_one_block_apart(float row, float x)
    {
        var w = Canyon();
        w.canyon.rightBorder = 5f;
        w.canyon.SpawnBlock(0, row, 0);
        Assert.Equal(x, Blocks(w.scene)[0].Transform.Position.X);
    }

    [Fact]
    public void Two_rows_a_side_fill_every_row_exactly_to_the_slot_count()
    {
        var w = Canyon(rows: 2, size: 4f);
        w.canyon.Reload(new Vector2(10f, 41f));   // L = ⌈41 / 4⌉ = 11 slots

        Assert.Equal(5f, w.canyon.rightBorder);
        var byRow = new SortedDictionary<float, List<(float Start, int Width)>>();
        foreach (var b in Blocks(w.scene))
        {
            var tile = b.GetComponent<CanyonTile>()!;
            var p = b.Transform.Position;
            Assert.Equal(0f, p.Y);
            // Goes back from the block's centre to its first slot: a block of width 3 centred at z
            // = 26 gives 26 / 4 - 1.5 = 5.
            float start = p.Z / 4f - tile.width * 0.5f;
            if (!byRow.TryGetValue(p.X, out var list))
            {
                byRow[p.X] = list = [];
            }
            list.Add((start, tile.width));
        }
        Assert.Equal([-12f, -8f, 8f, 12f], byRow.Keys);
        foreach (var row in byRow.Values)
        {
            row.Sort();
            float next = 0f;
            // Each block has to start where the one before it ended, so a gap or an overlap fails
            // here. The sum of 11 shows that a wide tile never sticks out past the last slot.
            foreach (var (start, width) in row)
            {
                Assert.Equal(next, start, 4);
                next += width;
            }
            Assert.Equal(11f, next, 4);
        }
    }

    [Fact]
    public void Blocks_are_centred_on_their_slots_turned_along_the_row_and_scaled_by_the_block_size()
    {
        var w = Canyon(size: 4f);
        w.canyon.rightBorder = 5f;
        for (int i = 0; i < 20; i++)
        {
            // The arguments are tile index, row and first slot. Tile 2 is three slots wide, so
            // from slot 5 its centre is at (5 + 1.5) × 4 = 26, while the single tile on slot 2 is
            // centred at 2.5 × 4 = 10.
            w.canyon.SpawnBlock(2, 0.5f, 5);
            w.canyon.SpawnBlock(0, -0.5f, 2);
        }
        var seenWide = new HashSet<float>();
        var seenSingle = new HashSet<float>();
        foreach (var b in Blocks(w.scene))
        {
            var tile = b.GetComponent<CanyonTile>()!;
            // The angle is read back from a rotation and may come out a hair off, so it is
            // rounded, and 360 is folded to 0.
            float yaw = MathF.Round(b.Transform.EulerAngles.Y) % 360f;
            Assert.Equal(0f, b.Transform.EulerAngles.X, 3);
            if (tile.width == 3)
            {
                Assert.Equal(26f, b.Transform.Position.Z, 4);
                seenWide.Add(yaw);
            }
            else
            {
                Assert.Equal(10f, b.Transform.Position.Z, 4);
                seenSingle.Add(yaw);
            }
            Assert.Equal(new Vector3(4f), b.Transform.LocalScale);
        }
        // A wide block may only face 90 or 270 degrees, which keeps its length along the row. A
        // single one fits in all four directions.
        Assert.Subset(new HashSet<float> { 90f, 270f }, seenWide);
        Assert.Subset(new HashSet<float> { 0f, 90f, 180f, 270f }, seenSingle);
        Assert.True(seenWide.Count == 2 && seenSingle.Count > 2, "the turns are drawn at random");
    }

    [Fact]
    public void The_tile_scale_is_multiplied_not_replaced()
    {
        var w = Canyon(size: 3f);
        // Tile 1 has a scale of (1, 2, 1) of its own, and times the block size of 3 that makes (3,
        // 6, 3).
        w.canyon.SpawnBlock(1, 0.5f, 0);
        Assert.Equal(new Vector3(3f, 6f, 3f), Blocks(w.scene)[0].Transform.LocalScale);
    }

    /// <summary>
    /// The running totals are 0.25, 0.75 and 1. A value equal to a total still belongs to that
    /// tile, so 0.25 picks tile 0 and 0.26 picks tile 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 0)]
    [InlineData(0.26f, 1)]
    [InlineData(0.75f, 1)]
    [InlineData(0.76f, 2)]
    [InlineData(1f, 2)]
    public void A_random_value_picks_the_first_tile_whose_cumulative_weight_reaches_it(float v, int tile)
    {
        Assert.Equal(tile, CanyonWorld.pickTile([0.25f, 0.5f, 0.25f], v));
    }

    [Fact]
    public void Zero_picks_the_first_tile_whatever_its_weight_and_a_short_total_falls_back_to_it()
    {
        Assert.Equal(0, CanyonWorld.pickTile([0f, 1f], 0f));
        // The weights add up to 0.99999, so no total reaches 1. Rounding can cause this with real
        // weights, and the answer must still be a valid index.
        Assert.Equal(0, CanyonWorld.pickTile([0.3f, 0.3f, 0.39999f], 1f));
    }

    [Fact]
    public void The_floor_covers_the_surroundings_at_height_zero()
    {
        var w = Canyon();
        w.creator.floorOffsetSidesX = 3f;
        w.profile.fogEnd = 20f;
        w.canyon.Reload(new Vector2(10f, 40f));   // E = (16, 0, 60)

        // The floor is the last object Reload creates, so it is the last root. The plane mesh is
        // 10 units wide, so an extent of 16 by 60 needs scales of 1.6 and 6, and it is centred at
        // z = 30 to start at the road's beginning.
        var floor = w.scene.RootObjects[^1];
        Assert.Equal("Plane", floor.Name);
        // y stays 1: the plane is flat, and a zero y scale would leave it without normals.
        Assert.Equal(new Vector3(1.6f, 1f, 6f), floor.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 0f, 30f), floor.Transform.Position);
        Assert.Same(w.profile.canyon.floorMat, floor.GetComponent<MeshRenderer>()!.Material);
        var world = floor.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Transformed(floor.Transform.LocalToWorldMatrix);
        BezierTests.AssertNear(new Vector3(-8f, 0f, 0f), world.Min, 1e-4f);
        BezierTests.AssertNear(new Vector3(8f, 0f, 60f), world.Max, 1e-4f);
    }

    [Fact]
    public void Clear_removes_blocks_and_floor_so_restarts_do_not_pile_up()
    {
        var w = Canyon(rows: 3, size: 2f);
        int empty = w.scene.CountObjects();
        w.canyon.Reload(new Vector2(8f, 30f));
        Assert.True(w.scene.CountObjects() > empty + 6 * 8);

        w.canyon.Clear();
        // Removed objects leave the scene's lists once a frame has run, so the number of roots is
        // taken only after this one.
        w.scene.Frame(0.02f);
        int roots = w.scene.RootObjects.Count;
        for (int i = 0; i < 100; i++)
        {
            // Clearing both before and after each Reload also covers clearing a canyon that is
            // already empty.
            w.creator.Clear();
            w.canyon.Reload(new Vector2(8f, 30f));
            w.creator.Clear();
            w.scene.Frame(0.02f);
        }
        Assert.Equal(empty, w.scene.CountObjects());
        Assert.Equal(roots, w.scene.RootObjects.Count);
    }

    [Fact]
    public void A_road_too_short_for_one_slot_gets_only_the_floor()
    {
        var w = Canyon(size: 4f);
        // A length of 0 gives ⌈0 / 4⌉ = 0 slots, so the rows stay empty, but the floor is still
        // laid.
        w.canyon.Reload(new Vector2(10f, 0f));
        Assert.Empty(Blocks(w.scene));
        Assert.Equal("Plane", w.scene.RootObjects[^1].Name);
    }

    [Fact]
    public void The_same_seed_lays_the_same_canyon()
    {
        static List<(Vector3, float)> Layout()
        {
            // Every call builds a world of its own with the same seed, so the two lists match only
            // if positions and turns depend on nothing but that seed.
            var w = Canyon(seed: 42);
            w.canyon.Reload(new Vector2(10f, 41f));
            var list = new List<(Vector3, float)>();
            foreach (var b in Blocks(w.scene))
            {
                list.Add((b.Transform.Position, Rotations.ToEuler(b.Transform.Rotation).Y));
            }
            return list;
        }
        Assert.Equal(Layout(), Layout());
    }
}
