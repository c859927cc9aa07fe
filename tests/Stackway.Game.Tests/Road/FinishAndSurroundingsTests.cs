/*
 * Builds whole game scenes from a shipped profile and checks what stands around the road: the
 * finish block, then the water or canyon that fills the view beyond it. Expected values are
 * recomputed from the scene's own settings and the road extent in size_2D, so the checks follow
 * changes in the content. The finish test reads everything again after a restart, while the other
 * two look only at the first build.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Game.Flow;
using Stackway.Game.Tower;
using Stackway.Game.World;
using Stackway.Game.Tests.Flow;
using static Stackway.Game.Tests.Flow.GameScene;

namespace Stackway.Game.Tests.Road;

/// <summary>The finish structure and the surroundings generated around a built shipped level.</summary>
public sealed class FinishAndSurroundingsTests
{
    [Theory]
    [InlineData(Water)]
    [InlineData(Canyon)]
    public void The_finish_stands_behind_the_last_stair_with_its_dancers_and_confetti(string profile)
    {
        var g = new GameScene(profile);
        // The second pass runs on the scene that RestartGame rebuilt at the end of the first, so
        // every reference is fetched anew inside the loop.
        for (int load = 0; load < 2; load++)
        {
            var end = g.creator.endConfig;
            var outline = end.finishLineMesh;
            int n = outline.verts.Length;
            var finish = g.Built("finish").Single();
            var mesh = MeshOf(finish);
            // With n outline points, 5n vertices and 6n extra indices fit one cap of n vertices
            // plus a separate quad (4 vertices, 6 indices) for each outline edge.
            Assert.Equal(5 * n, mesh.VertexCount);
            Assert.Equal(5 * n, mesh.Uv.Length);
            Assert.Equal(outline.tris.Length + 6 * n, mesh.Triangles.Length);
            Assert.Same(mesh, finish.GetComponent<MeshCollider>()!.SharedMesh);
            Assert.Same(end.upperPlatformMaterial, finish.GetComponent<MeshRenderer>()!.Material);
            Assert.Equal(g.road.midY + g.road.endSegment.endHeight, mesh.Vertices.Max(v => v.Y), 4);
            Assert.Equal(PrefabContainer.instance.segment.Transform.Position.Z + g.player.endZ, finish.Transform.Position.Z, 4);

            var children = finish.Transform.Children;
            var dancers = children.Where(c => c.GetComponent<DudeComponents>() is not null).ToList();
            Assert.Equal(outline.dudes.Length, dancers.Count);
            Assert.Equal(dancers.Select(d => d.GetComponent<DudeComponents>()!.animator), g.player.dancers);
            for (int i = 0; i < dancers.Count; i++)
            {
                // Outline coordinates are fractions of the road width: they are scaled by
                // squaresX, and the outline's Y becomes the local Z.
                var d = outline.dudes[i] * g.road.squaresX;
                Near(new Vector3(d.X, mesh.Vertices[0].Y + Towerer.instance.sectionHeightOffset, d.Y), dancers[i].LocalPosition);
            }

            Assert.Equal(outline.confetti.Length, g.player.confetties.Count);
            var emitterName = PrefabContainer.instance.confettiEmitter.Name;
            var emitters = children.Where(c => c.GameObject.Name == emitterName).ToList();
            Assert.Equal(outline.confetti.Length, emitters.Count);
            for (int i = 0; i < emitters.Count; i++)
            {
                var confetti = g.player.confetties[i];
                Assert.True(confetti.Exists);
                // Confetti is spawned in advance but stays inactive; each one must share its
                // position with the emitter of the same index.
                Assert.False(confetti.ActiveSelf);
                Assert.Same(finish.Transform, confetti.Transform.Parent);
                Near(confetti.Transform.Position, emitters[i].Position);
            }

            // A restart registers the new finish's dancers and confetti in place of the old ones.
            g.flow.RestartGame(false);
            g.scene.Frame(0f);
        }
    }

    [Fact]
    public void The_water_grid_is_sized_from_the_road_extent()
    {
        var g = new GameScene(Water);
        var w = g.water;
        Assert.Same(w, g.world);
        float ex = g.size_2D.X + 2f * g.creator.floorOffsetSidesX;
        float ez = g.size_2D.Y + g.creator.colorProfile.fogEnd;
        // Rounding up and then taking one away keeps the grid inside the extent. An extent of 95
        // with squares of 10 gives 10 - 1 = 9 squares, and so does exactly 100. Because up to a
        // whole square is lost, the reach past the finish is checked separately below.
        int sx = (int)MathF.Ceiling(ex / w.squareSize) - 1;
        int sy = (int)MathF.Ceiling(ez / w.squareSize) - 1;
        Assert.Equal((sx, sy), (w.squaresX, w.squaresY));
        Assert.True(sy * w.squareSize > g.player.endZ, "the water reaches past the finish");

        var water = w.water!;
        Assert.True(water.Exists);
        Assert.Equal("Water", water.Name);
        // The grid is centred on X but starts at z 0, so only X is shifted by half its size.
        Near(new Vector3(-sx * w.squareSize * 0.5f, 0f, 0f), water.Transform.Position);
        var mesh = MeshOf(water);
        // Six vertices per square equals the index count, which means that squares share no
        // vertices.
        Assert.Equal(6 * sx * sy, mesh.VertexCount);
        Assert.Equal(6 * sx * sy, mesh.Triangles.Length);
        Assert.Same(g.creator.colorProfile.water.waterMat, water.GetComponent<MeshRenderer>()!.Material);
        Assert.Single(g.scene.RootObjects, o => o.Exists && o.Name == "Water");
    }

    [Fact]
    public void Canyon_rows_fill_the_length_of_the_surroundings_exactly()
    {
        var g = new GameScene(Canyon);
        var c = g.canyon;
        Assert.Same(c, g.world);
        float ez = g.size_2D.Y + g.creator.colorProfile.fogEnd;
        int slots = (int)MathF.Ceiling(ez / c.size);
        float border = g.size_2D.X * 0.5f;

        var blocks = g.scene.RootObjects.Where(o => o.Exists && o.GetComponent<CanyonTile>() is not null).ToList();
        // Tiles have no row number, so rows are recovered from X, rounded to absorb float noise.
        var rows = blocks.GroupBy(b => MathF.Round(b.Transform.Position.X, 3)).OrderBy(r => r.Key).ToList();
        Assert.Equal(2 * c.rows, rows.Count);
        for (int k = 0; k < rows.Count; k++)
        {
            // With 3 rows per side, r runs -2.5, -1.5, -0.5, 0.5, 1.5, 2.5: negative values lie
            // left of the road, positive ones right, and the gap to the road is added outwards on
            // each side.
            float r = -(c.rows - 0.5f) + k;
            float side = r < 0f ? -1f : 1f;
            Assert.Equal(side * (border + c.spaceToRoad) + c.size * r, rows[k].Key, 3);

            // Tiles packed end to end from slot 0 to exactly the last slot.
            int next = 0;
            foreach (var b in rows[k].OrderBy(b => b.Transform.Position.Z))
            {
                int width = b.GetComponent<CanyonTile>()!.width;
                // A tile's position is its centre, so a tile of width 2 that starts at slot 3 sits
                // at 4 sizes.
                Assert.Equal((width * 0.5f + next) * c.size, b.Transform.Position.Z, 3);
                Assert.Equal(0f, b.Transform.Position.Y);
                next += width;
            }
            Assert.Equal(slots, next);
        }
    }
}
