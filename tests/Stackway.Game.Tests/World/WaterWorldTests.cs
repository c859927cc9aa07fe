using System.Numerics;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;
using Stackway.Game.World;

namespace Stackway.Game.Tests.World;

[Collection(WorldSingletons.Name)]
public sealed class WaterWorldTests
{
    /// <summary>A water world whose surroundings are exactly the reported extent (no side offset, no fog distance).</summary>
    private static WorldScene Water(float squareSize = 2f, float randomness = 0f, int seed = 7)
    {
        var w = new WorldScene(WorldType.Water, seed: seed);
        w.water.squareSize = squareSize;
        w.water.randomness = randomness;
        w.water.noiseScale = 2f;
        w.water.yScale = 1.5f;
        w.creator.Init();
        return w;
    }

    [Theory]
    [InlineData(10f, 2f, 4)]
    [InlineData(10.5f, 2f, 5)]
    [InlineData(9f, 3f, 2)]
    [InlineData(1f, 2f, 0)]
    public void Squares_across_are_the_ceiling_of_the_extent_less_one(float extent, float squareSize, int squares)
    {
        var w = Water(squareSize);
        w.water.Reload(new Vector2(extent, 2f * extent));
        Assert.Equal(squares, w.water.squaresX);
        Assert.Equal((int)MathF.Ceiling(2f * extent / squareSize) - 1, w.water.squaresY);
    }

    [Fact]
    public void Scene_start_leaves_the_waves_off_until_init()
    {
        var w = new WorldScene(WorldType.Canyon);
        Assert.False(w.water.Enabled);
        w.water.squareSize = 2f;
        w.water.Reload(new Vector2(10f, 10f));
        var before = (Vector3[])w.water.verts.Clone();
        w.scene.Frame(0.1f);
        Assert.Equal(before, w.water.verts);
        Assert.Equal(Vector2.Zero, w.water.offset);

        w.water.Init();
        w.scene.Frame(0.1f);
        Assert.Equal(0.1f, w.water.offset.Y, 5);
    }

    [Fact]
    public void Without_randomness_the_grid_is_exact_with_its_vertex_order_and_uv()
    {
        var w = Water(squareSize: 2f, randomness: 0f);
        w.water.Reload(new Vector2(10f, 8f));   // 4 × 3 squares
        var obj = w.water.water!;
        var mesh = w.water.filter!.Mesh!;

        Assert.Equal("Water", obj.Name);
        Assert.Equal(new Vector3(-4f, 0f, 0f), obj.Transform.Position);
        Assert.Same(w.profile.water.waterMat, obj.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(6 * 4 * 3, mesh.VertexCount);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.Equal(i, mesh.Triangles[i]);
        }
        (int di, int dj)[] corner = [(0, 0), (0, 1), (1, 0), (1, 0), (0, 1), (1, 1)];
        for (int r = 0; r < 3; r++)
        {
            for (int g = 0; g < 4; g++)
            {
                for (int k = 0; k < 6; k++)
                {
                    int idx = 6 * (r * 4 + g) + k;
                    int i = g + corner[k].di, j = r + corner[k].dj;
                    Assert.Equal(new Vector3(i * 2f, 0f, j * 2f), mesh.Vertices[idx]);
                    Assert.Equal(new Vector2(i / 4f, j / 3f), mesh.Uv[idx]);
                }
            }
        }
        Assert.Equal(mesh.Vertices, w.water.verts);
        Assert.NotSame(mesh.Vertices, w.water.verts);
        Assert.Equal(Vector2.Zero, w.water.offset);
    }

    [Fact]
    public void One_jitter_angle_is_drawn_per_grid_corner_whatever_the_randomness()
    {
        var w = Water(squareSize: 2f, randomness: 0f, seed: 11);
        w.water.Reload(new Vector2(10f, 8f));   // 5 × 4 corners
        var reference = new GameRandom(11);
        for (int n = 0; n < 5 * 4; n++)
        {
            reference.Value();
        }
        Assert.Equal(reference.NextUInt(), w.scene.Random.NextUInt());
    }

    [Fact]
    public void Jitter_moves_every_copy_of_a_corner_as_a_search_by_position_would()
    {
        const float size = 2f, randomness = 0.3f;
        var w = Water(size, randomness, seed: 5);
        w.water.Reload(new Vector2(10f, 8f));
        var jittered = w.water.verts;
        int sx = w.water.squaresX, sy = w.water.squaresY;

        // The plain rule: for every corner in row order, move every vertex lying at its grid position.
        var grid = new Vector3[6 * sx * sy];
        (int di, int dj)[] corner = [(0, 0), (0, 1), (1, 0), (1, 0), (0, 1), (1, 1)];
        for (int r = 0; r < sy; r++)
        {
            for (int g = 0; g < sx; g++)
            {
                for (int k = 0; k < 6; k++)
                {
                    grid[6 * (r * sx + g) + k] = new Vector3((g + corner[k].di) * size, 0f, (r + corner[k].dj) * size);
                }
            }
        }
        var expected = (Vector3[])grid.Clone();
        var random = new GameRandom(5);
        for (int j = 0; j <= sy; j++)
        {
            for (int i = 0; i <= sx; i++)
            {
                float a = random.Range(0f, 6.2831855f);
                var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * randomness * size;
                var at = new Vector3(i * size, 0f, j * size);
                for (int v = 0; v < expected.Length; v++)
                {
                    if (Vector3.Distance(expected[v], at) < 1e-5f)
                    {
                        expected[v] += d;
                    }
                }
            }
        }
        Assert.Equal(expected, jittered);

        // The six vertices around interior corner (2, 1) share one displacement of the full reach.
        int[] around = [6 * (1 * sx + 2) + 0, 6 * (0 * sx + 2) + 1, 6 * (0 * sx + 2) + 4, 6 * (1 * sx + 1) + 2, 6 * (1 * sx + 1) + 3, 6 * (0 * sx + 1) + 5];
        var shift = jittered[around[0]] - grid[around[0]];
        Assert.Equal(randomness * size, shift.Length(), 4);
        foreach (int v in around)
        {
            Assert.Equal(shift, jittered[v] - grid[v]);
        }
    }

    [Fact]
    public void Waves_sample_scrolling_noise_at_each_vertex_and_refresh_the_normals()
    {
        var w = Water(squareSize: 2f, randomness: 0f);
        w.water.Reload(new Vector2(10f, 10f));
        w.scene.Frame(0.25f);
        var flat = (Vector3[])w.water.filter!.Mesh!.Vertices.Clone();
        w.scene.Frame(0.25f);
        // Nobody has drawn the scene: the mesh has not moved (the scroll has).
        Assert.Equal(flat, w.water.filter!.Mesh!.Vertices);
        w.scene.GetSystem<RenderSystem>().PrepareDraw();

        Assert.Equal(0.5f, w.water.offset.Y, 6);
        Assert.Equal(0f, w.water.offset.X);
        var mesh = w.water.filter!.Mesh!;
        Assert.Same(w.water.verts, mesh.Vertices);
        int at46 = Array.FindIndex(mesh.Vertices, v => v.X == 4f && v.Z == 6f);
        Assert.True(at46 >= 0);
        Assert.Equal(Perlin.Noise(2f, 3f + 0.5f) * 1.5f, mesh.Vertices[at46].Y);
        foreach (var v in mesh.Vertices)
        {
            Assert.Equal(Perlin.Noise(v.X / 2f, v.Z / 2f + w.water.offset.Y) * 1.5f, v.Y);
        }
        var reference = mesh.Copy();
        reference.RecalculateNormals();
        Assert.Equal(reference.Normals, mesh.Normals);
    }

    [Theory]
    [InlineData(0.3f, 2f)]
    [InlineData(0.45f, 1.5f)]
    public void Jittered_waves_give_every_vertex_the_noise_at_its_own_position(float randomness, float squareSize)
    {
        var w = Water(squareSize, randomness);
        w.water.Reload(new Vector2(9f, 13f));
        w.scene.Frame(0.3f);
        w.water.offset += new Vector2(0.7f, 0f);
        w.scene.Frame(0.1f);
        w.scene.GetSystem<RenderSystem>().PrepareDraw();

        var o = w.water.offset;
        foreach (var v in w.water.filter!.Mesh!.Vertices)
        {
            Assert.Equal(Perlin.Noise(v.X / 2f + o.X, v.Z / 2f + o.Y) * 1.5f, v.Y);
        }
    }

    /// <summary>A drawn view from a camera 8 above the water at <paramref name="z"/>, looking 35° down the road, fog ending at 40.</summary>
    private static void LookFrom(WorldScene w, float z)
    {
        var pos = new Vector3(0f, 8f, z);
        var rot = Rotations.Euler(new Vector3(35f, 0f, 0f));
        w.scene.GetSystem<RenderSystem>().SetView(CameraMath.View(pos, rot) * CameraMath.Projection(60f, 9f / 16f, 0.1f, 500f), pos,
            Vector3.Transform(Vector3.UnitZ, rot), 40f);
    }

    [Fact]
    public void A_drawn_frame_animates_and_draws_the_rows_in_sight_and_rows_coming_into_sight_catch_up()
    {
        var w = Water(squareSize: 2f, randomness: 0.3f);
        w.water.Reload(new Vector2(20f, 400f));   // 9 × 199 squares
        int sx = w.water.squaresX;
        var renderer = w.water.water!.GetComponent<MeshRenderer>()!;
        var flat = (Vector3[])w.water.verts.Clone();
        var reference = new ViewVolume();
        for (int step = 0; step < 3; step++)
        {
            float camZ = 30f + 60f * step;
            LookFrom(w, camZ);
            w.scene.Frame(0.1f);
            w.scene.GetSystem<RenderSystem>().PrepareDraw();
            var range = Assert.IsType<MeshRange>(renderer.DrawRange);
            Assert.Equal(0, range.FirstIndex % (6 * sx));
            Assert.Equal(range.FirstIndex, range.FirstVertex);
            Assert.Equal(range.IndexCount, range.VertexCount);
            int r0 = range.FirstIndex / (6 * sx), r1 = r0 + range.IndexCount / (6 * sx);
            // A few rows of a long level: from in front of the camera to where its view meets the water.
            Assert.InRange(r0, 1, 199);
            Assert.InRange(r1 - r0, 5, 40);
            Assert.True(r0 * 2f < camZ + 12f && r1 * 2f > camZ + 12f, $"rows {r0}..{r1} for a camera at z {camZ}");

            var mesh = w.water.filter!.Mesh!;
            var o = w.water.offset;
            var full = mesh.Copy();
            full.RecalculateNormals();
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                int row = i / (6 * sx);
                var v = mesh.Vertices[i];
                if (row >= r0 && row < r1)
                {
                    Assert.Equal(Perlin.Noise(v.X / 2f + o.X, v.Z / 2f + o.Y) * 1.5f, v.Y);
                    Assert.Equal(full.Normals[i], mesh.Normals[i]);
                }
                else if (step == 0 && row >= r1 + 1)
                {
                    Assert.Equal(flat[i], v);   // out of sight ahead: never touched yet
                }
            }
        }

        // Nothing draws the scene any more: the whole grid is animated and drawn again.
        w.scene.GetSystem<RenderSystem>().ClearView();
        w.scene.Frame(0.1f);
        w.scene.GetSystem<RenderSystem>().PrepareDraw();
        Assert.Null(renderer.DrawRange);
        var off = w.water.offset;
        foreach (var v in w.water.filter!.Mesh!.Vertices)
        {
            Assert.Equal(Perlin.Noise(v.X / 2f + off.X, v.Z / 2f + off.Y) * 1.5f, v.Y);
        }
    }

    [Fact]
    public void A_view_that_shows_no_water_draws_none()
    {
        var w = Water(squareSize: 2f);
        w.water.Reload(new Vector2(20f, 100f));
        var pos = new Vector3(0f, 8f, 10f);
        var rot = Rotations.Euler(new Vector3(-70f, 0f, 0f));   // up at the sky
        w.scene.GetSystem<RenderSystem>().SetView(CameraMath.View(pos, rot) * CameraMath.Projection(60f, 9f / 16f, 0.1f, 500f), pos,
            Vector3.Transform(Vector3.UnitZ, rot), 40f);
        w.scene.Frame(0.1f);
        w.scene.GetSystem<RenderSystem>().PrepareDraw();
        var range = Assert.IsType<MeshRange>(w.water.water!.GetComponent<MeshRenderer>()!.DrawRange);
        Assert.Equal(0, range.IndexCount);
    }

    [Fact]
    public void A_grid_without_squares_animates_nothing()
    {
        var w = Water(squareSize: 2f);
        w.water.Reload(new Vector2(1f, 30f));
        w.scene.Frame(0.1f);
        Assert.Equal(0, w.water.squaresX);
        Assert.Empty(w.water.verts);
    }

    [Fact]
    public void The_wave_frame_allocates_nothing()
    {
        var w = Water(squareSize: 2f, randomness: 0.2f);
        w.water.Reload(new Vector2(47f, 360f));
        for (int i = 0; i < 3; i++)
        {
            w.water.AnimateWaves(1f / 60f);
        }
        var normals = w.water.filter!.Mesh!.Normals;
        // Steady state: the runtime may still allocate once while it recompiles the hot loop,
        // so the least of a few 10-frame runs is what the frames themselves allocate.
        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++)
            {
                w.water.AnimateWaves(1f / 60f);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0L, least);
        Assert.Same(normals, w.water.filter.Mesh!.Normals);
    }

    [Fact]
    public void Clear_destroys_the_water_and_each_load_makes_a_new_one()
    {
        var w = Water();
        w.water.Reload(new Vector2(10f, 10f));
        var first = w.water.water!;
        int objects = w.scene.CountObjects();
        w.water.Clear();
        Assert.False(first.Exists);
        w.water.Reload(new Vector2(10f, 10f));
        Assert.NotSame(first, w.water.water);
        Assert.Equal(objects, w.scene.CountObjects());
    }

    [Fact]
    public void Reloading_a_grid_of_the_same_size_refills_the_last_one_and_matches_a_fresh_build()
    {
        var size = new Vector2(40f, 300f);
        var w = Water(squareSize: 1f, randomness: 0.3f, seed: 3);
        var fresh = Water(squareSize: 1f, randomness: 0.3f, seed: 3);
        w.water.Reload(size);
        var first = w.water.filter!.Mesh!;
        long least = long.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            w.water.AnimateWaves(0.1f);
            w.water.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.water.Reload(size);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The same mesh, refilled: a new grid of this size would take megabytes.
        Assert.Same(first, w.water.filter!.Mesh);
        Assert.InRange(least, 0, 64 * 1024);
        Assert.NotSame(w.water.filter.Mesh!.Vertices, w.water.verts);

        // The fifth load equals a first load that draws the same jitter angles (those after four grids' worth).
        int corners = (w.water.squaresX + 1) * (w.water.squaresY + 1);
        for (int i = 0; i < 4 * corners; i++)
        {
            fresh.scene.Random.Range(0f, 6.2831855f);
        }
        fresh.water.Reload(size);
        Assert.NotSame(first, fresh.water.filter!.Mesh);
        Assert.Equal(fresh.water.verts, w.water.verts);
        // Normals are worked out for the rows a picture shows, before it is drawn.
        fresh.water.ApplyWaves();
        w.water.ApplyWaves();
        Assert.Equal(fresh.water.filter!.Mesh!.Normals, w.water.filter.Mesh!.Normals);
        Assert.Equal(fresh.water.filter.Mesh!.Uv, w.water.filter.Mesh!.Uv);
    }
}
