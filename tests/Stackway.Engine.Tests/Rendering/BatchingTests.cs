/*
 * Pins down how static batching groups, builds and releases mesh renderers by driving
 * rs.Batcher.Update by hand and reading back the batches. A static renderer joins at the first
 * update, an unmarked one only after holding still. A change takes a renderer out at the next
 * update, and it can rejoin at the one after, so many tests call Update twice and check between
 * the calls. Update(rebuild: false) settles membership but leaves changed batches dirty, which
 * lets a test see the state before geometry is merged. Level builds the common scene, while tests
 * that need special meshes, parents or positions build their own.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Tests.Rendering;

public class BatchingTests
{
    /// <summary>
    /// One mesh serves several tests, so none may edit it in place; the test that edits vertices
    /// builds its own mesh for that.
    /// </summary>
    private static readonly Mesh Cube = Primitives.Cube();

    /// <summary>
    /// Renderer i gets material i % 3 and stands at x = i % 5, z = i / 5 in whole numbers, so
    /// renderer 7 has material B and stands at (2, 0, 1). Tests pick renderers by index and rely on
    /// this: 0 and 3 share a batch, as do 4 and 7. The boxes stand close together, so the material
    /// alone decides how they are split.
    /// </summary>
    private static (Scene Scene, RenderSystem Rs, List<MeshRenderer> Renderers, Material[] Mats) Level(int count, bool markStatic = true)
    {
        var scene = new Scene();
        var rs = scene.GetSystem<RenderSystem>();
        Material[] mats = [new("A", Color.White), new("B", Color.Black), new("C", Color.Grey)];
        var list = new List<MeshRenderer>();
        for (int i = 0; i < count; i++)
        {
            var obj = scene.CreateObject("Box" + i);
            obj.Transform.LocalPosition = new Vector3(i % 5, 0, i / 5);
            obj.AddComponent<MeshFilter>().SharedMesh = Cube;
            var r = obj.AddComponent<MeshRenderer>();
            r.Material = mats[i % 3];
            r.Static = markStatic;
            list.Add(r);
        }
        return (scene, rs, list, mats);
    }

    [Fact]
    public void Static_renderers_of_three_materials_make_three_batches()
    {
        var (_, rs, renderers, mats) = Level(12);
        rs.Batcher.Update();
        Assert.Equal(3, rs.Batcher.Batches.Count);
        Assert.Equal(12, rs.Batcher.BatchedRendererCount);
        foreach (var b in rs.Batcher.Batches)
        {
            Assert.Equal(4, b.MemberCount);
            // Twelve renderers over three materials give four members a batch, and each cube
            // brings 24 vertices (four for each of six faces) and 36 indices: 96 and 144 in all.
            Assert.Equal(4 * 24, b.VertexCount);
            Assert.Equal(4 * 36, b.IndexCount);
        }
        Assert.All(renderers, r => Assert.True(StaticBatcher.IsBatched(r)));
        Assert.Contains(rs.Batcher.Batches, b => b.Material == mats[1]);
    }

    [Fact]
    public void A_batch_left_to_its_drawer_waits_dirty_and_its_member_bounds_hold_the_merged_geometry()
    {
        var (_, rs, renderers, _) = Level(12);
        // Both reshaped boxes have material B (4 % 3 and 7 % 3 are 1), so one batch has to bound
        // an unevenly scaled member and a rotated one.
        renderers[4].Transform.LocalScale = new Vector3(3f, 0.5f, 7f);
        renderers[7].Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0f);
        rs.Batcher.Update(rebuild: false);

        Assert.All(rs.Batcher.Batches, b => Assert.True(b.IsDirty));
        Assert.All(rs.Batcher.Batches, b => Assert.Equal(0, b.VertexCount));
        // The bounds are read before any build, so they can only come from the members and not
        // from merged vertices.
        var before = rs.Batcher.Batches.ToDictionary(b => b, b => b.MemberBounds);
        foreach (var b in rs.Batcher.Batches)
        {
            b.BuildIfDirty();
            Assert.False(b.IsDirty);
            var held = before[b];
            for (int i = 0; i < b.VertexCount; i++)
            {
                var p = b.Positions[i];
                // The componentwise Max and Min return p unchanged only if p lies within the
                // bounds on all three axes; a point on the border passes.
                Assert.True(Vector3.Max(p, held.Min) == p && Vector3.Min(p, held.Max) == p, $"{p} outside {held}");
            }
        }
        // A renderer leaving makes its batch dirty again and shrinks the member bounds.
        var batch = rs.Batcher.Batches.Single(b => b.Contains(renderers[4]));
        // The batch was built in the loop above and is clean by now, so the dirty flag checked
        // below comes from this move.
        renderers[4].Transform.LocalPosition += new Vector3(0f, 5f, 0f);
        rs.Batcher.Update(rebuild: false);
        Assert.True(batch.IsDirty);
        // The moved box now stands at y = 5, so a maximum below 2 shows that the bounds were
        // worked out again without it and did not merely grow.
        Assert.True(batch.MemberBounds.Max.Y < 2f);
    }

    [Fact]
    public void A_moved_renderer_leaves_its_batch_and_the_batch_is_rebuilt_without_it()
    {
        var (_, rs, renderers, _) = Level(6);
        rs.Batcher.Update();
        var moved = renderers[0];
        // The batch has to be looked up before the move, as afterwards it no longer contains the
        // renderer.
        var batch = rs.Batcher.Batches.Single(b => b.Contains(moved));
        uint version = batch.Version;
        // The version numbers are stored beside their batches, so the check after the update
        // compares old values with current ones and catches a needless rebuild.
        var untouched = rs.Batcher.Batches.Where(b => b != batch).Select(b => (b, b.Version)).ToList();

        moved.Transform.LocalPosition += new Vector3(0, 1, 0);
        rs.Batcher.Update();

        Assert.False(StaticBatcher.IsBatched(moved));
        Assert.False(batch.Contains(moved));
        // With six boxes, material A is on renderers 0 and 3 only, so one member and its 24
        // vertices remain.
        Assert.Equal(1, batch.MemberCount);
        Assert.NotEqual(version, batch.Version);
        Assert.Equal(24, batch.VertexCount);
        Assert.All(untouched, u => Assert.Equal(u.Version, u.b.Version));
        // A static renderer that holds still again rejoins on the next update.
        rs.Batcher.Update();
        Assert.True(StaticBatcher.IsBatched(moved));
    }

    [Fact]
    public void Unmarked_renderers_join_only_after_holding_still()
    {
        var (_, rs, renderers, _) = Level(3, markStatic: false);
        rs.Batcher.StableFramesBeforeBatching = 5;
        for (int i = 0; i < 5; i++)
        {
            rs.Batcher.Update();
            Assert.Empty(rs.Batcher.Batches);
            // Renderer 2 moves after each of the first four updates, while the last pass adds
            // zero. The sixth update therefore finds renderers 0 and 1 still for long enough, but
            // renderer 2 has only just come to rest.
            renderers[2].Transform.LocalPosition += Vector3.UnitX * 0.01f * (i < 4 ? 1 : 0);
        }
        rs.Batcher.Update();
        Assert.True(StaticBatcher.IsBatched(renderers[0]));
        Assert.False(StaticBatcher.IsBatched(renderers[2]));
    }

    [Fact]
    public void Disabled_destroyed_and_re_materialed_renderers_leave()
    {
        var (scene, rs, renderers, mats) = Level(9);
        rs.Batcher.Update();
        renderers[0].Enabled = false;
        renderers[1].GameObject.Destroy();
        renderers[2].GameObject.SetActive(false);
        // Unlike the three changes above, this one leaves a renderer that can still be drawn. It
        // first drops out with them (9 - 4 = 5), then joins the batch of its new material at the
        // second update, which makes 6.
        renderers[3].Material = mats[2];
        scene.Frame(0.01f);
        rs.Batcher.Update();
        Assert.Equal(5, rs.Batcher.BatchedRendererCount);
        Assert.False(StaticBatcher.IsBatched(renderers[3]));
        rs.Batcher.Update();
        Assert.Equal(6, rs.Batcher.BatchedRendererCount);
        Assert.DoesNotContain(rs.Batcher.Batches, b => b.Contains(renderers[0]) || b.Contains(renderers[1]) || b.Contains(renderers[2]));
        Assert.Contains(rs.Batcher.Batches, b => b.Material == mats[2] && b.Contains(renderers[3]));
    }

    [Fact]
    public void Sub_meshes_go_to_the_batch_of_their_material_and_far_cells_stay_apart()
    {
        var scene = new Scene();
        var rs = scene.GetSystem<RenderSystem>();
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        b.SubMesh = 1;
        b.AddBox(Vector3.UnitY, Vector3.One * 0.5f);
        var mesh = b.ToMesh();
        Material m0 = new("M0", Color.White), m1 = new("M1", Color.Black);
        foreach (float z in new[] { 0f, 2f, 200f })
        {
            var obj = scene.CreateObject("Two");
            obj.Transform.LocalPosition = new Vector3(0, 0, z);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = obj.AddComponent<MeshRenderer>();
            r.Materials = [m0, m1];
            r.Static = true;
        }
        rs.Batcher.Update();
        // Two cells times two materials make four batches: z = 0 and z = 2 share a cell, z = 200
        // has another. Each renderer is a member of two batches, one for each sub-mesh.
        Assert.Equal(4, rs.Batcher.Batches.Count);
        var near = rs.Batcher.Batches.Where(x => x.CellZ == 0).ToList();
        Assert.Equal(2, near.Count);
        Assert.All(near, x => Assert.Equal(2, x.MemberCount));
        // Each box has 36 indices, so 72 for two members shows that only the sub-mesh of m0 was
        // merged here; taking whole meshes would give 144.
        Assert.Equal(2 * 36, near.Single(x => x.Material == m0).IndexCount);
        // World-space geometry: the far batch lies 200 units away.
        Assert.True(rs.Batcher.Batches.Single(x => x.CellZ != 0 && x.Material == m0).Bounds.Center.Z > 150f);
    }

    [Fact]
    public void Meshes_built_in_road_space_join_the_cell_where_their_geometry_lies()
    {
        // Pieces that all stand at the origin, their vertices far along z (as generated road pieces are):
        // each goes to the cell of its geometry, so a long road does not make one batch that is never culled.
        var scene = new Scene();
        var rs = scene.GetSystem<RenderSystem>();
        Material m = new("M", Color.White);
        foreach (float z in new[] { 5f, 15f, 205f, 405f })
        {
            var b = new MeshBuilder();
            b.AddBox(new Vector3(0f, 0f, z), Vector3.One);
            var obj = scene.CreateObject("Piece");
            obj.AddComponent<MeshFilter>().SharedMesh = b.ToMesh();
            var r = obj.AddComponent<MeshRenderer>();
            r.Material = m;
            r.Static = true;
        }
        rs.Batcher.Update();
        // The expected numbers fit cells 40 units long: 5 and 15 fall in cell 0, 205 in cell 5 and
        // 405 in cell 10. Going by the transforms would put all four pieces in cell 0.
        Assert.Equal([0, 5, 10], rs.Batcher.Batches.Select(x => x.CellZ).Order().ToArray());
        Assert.Equal(2, rs.Batcher.Batches.Single(x => x.CellZ == 0).MemberCount);
        Assert.All(rs.Batcher.Batches, x => Assert.True(x.Bounds.Size.Z < 20f, $"cell {x.CellZ} spans {x.Bounds.Size.Z}"));
    }

    [Fact]
    public void Mirrored_members_keep_their_faces_outward()
    {
        var scene = new Scene();
        var rs = scene.GetSystem<RenderSystem>();
        var obj = scene.CreateObject("Mirrored");
        // A negative scale on one axis reverses the winding of the triangles, so the merge has to
        // turn the index order back or the faces would point inward.
        obj.Transform.LocalScale = new Vector3(-1, 1, 1);
        obj.AddComponent<MeshFilter>().SharedMesh = Cube;
        var r = obj.AddComponent<MeshRenderer>();
        r.Material = new Material("M", Color.White);
        r.Static = true;
        rs.Batcher.Update();
        var batch = rs.Batcher.Batches.Single();
        for (int i = 0; i < batch.IndexCount; i += 3)
        {
            Vector3 a = batch.Positions[batch.Indices[i]], b = batch.Positions[batch.Indices[i + 1]], c = batch.Positions[batch.Indices[i + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            // The cube is centred on the origin, so a triangle's centroid points outward and can
            // be compared with the normal its winding gives. This holds only while the object
            // stays at the origin. The next check ties the stored normals to the same winding.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f) > 0f);
            Assert.True(Vector3.Dot(n, batch.Normals[batch.Indices[i]]) > 0f);
        }
    }

    /// <summary>
    /// Each string must match a case in the switch of the test below; one without a case would
    /// change nothing, and the test would fail because no renderer left its batch.
    /// </summary>
    public static TheoryData<string> Changes =>
        ["parent moved", "another mesh", "its own copy of the mesh", "mesh edited in place", "materials set", "filter destroyed"];

    /// <summary>
    /// A batched renderer is not looked at again until something tells of a change; every way
    /// its picture can change tells, and it leaves its batch at the next update.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_batched_renderer_is_looked_at_again_when_something_it_draws_changes(string change)
    {
        var scene = new Scene();
        var rs = scene.GetSystem<RenderSystem>();
        var parent = scene.CreateObject("Road");
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        var mesh = b.ToMesh();
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 4; i++)
        {
            var obj = scene.CreateObject("Piece" + i, parent.Transform);
            obj.Transform.LocalPosition = new Vector3(0f, 0f, i * 2f);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = obj.AddComponent<MeshRenderer>();
            r.Material = new Material("M", Color.White);
            r.Static = true;
            renderers.Add(r);
        }
        rs.Batcher.Update();
        // With nothing changed since the first update, this one must leave all four batched and
        // the unbatched list empty.
        rs.Batcher.Update();
        Assert.Equal(4, rs.Batcher.BatchedRendererCount);
        Assert.Empty(rs.Batcher.Unbatched);

        var target = renderers[2];
        var filter = target.GetComponent<MeshFilter>()!;
        switch (change)
        {
            case "parent moved":
                // Only the parent is touched; the pieces keep their local positions, but their
                // world positions change, so all four must leave.
                parent.Transform.Position = new Vector3(0f, 1f, 0f);
                break;
            case "another mesh":
                filter.SharedMesh = Primitives.Cube();
                break;
            case "its own copy of the mesh":
                // Reading the property is the change itself: it gives this filter a mesh of its
                // own, so the other three pieces keep the shared one and stay batched.
                _ = filter.Mesh;
                break;
            case "mesh edited in place":
                mesh.Vertices[0] += Vector3.UnitY;
                // The vertex is written first and announced after, so the pieces that share the
                // mesh are looked at again with the new data.
                mesh.TouchVertices();
                break;
            case "materials set":
                target.Materials = [new Material("N", Color.Black)];
                break;
            case "filter destroyed":
                scene.Destroy(filter);
                scene.Frame(0.01f);
                break;
        }
        rs.Batcher.Update(rebuild: false);
        // Moving the road or editing the shared mesh changes every piece; the rest only the one.
        int left = change is "parent moved" or "mesh edited in place" ? 4 : 1;
        Assert.Equal(4 - left, rs.Batcher.BatchedRendererCount);
        Assert.False(StaticBatcher.IsBatched(target));
        Assert.Contains(target, rs.Batcher.Unbatched);
        Assert.Equal(left, rs.Batcher.Unbatched.Count);
        // Holding still again, the pieces that still have a mesh join again (the batch built anew).
        rs.Batcher.Update();
        // Without its filter the target has no mesh to merge and stays out, which leaves three; in
        // the other cases all four return.
        Assert.Equal(change == "filter destroyed" ? 3 : 4, rs.Batcher.BatchedRendererCount);
        Assert.All(rs.Batcher.Batches, x => Assert.False(x.IsDirty));
    }

    [Fact]
    public void Skinned_and_see_through_renderers_are_never_batched()
    {
        var scene = new Scene();
        var rs = scene.GetSystem<RenderSystem>();
        var glass = scene.CreateObject("Glass");
        glass.AddComponent<MeshFilter>().SharedMesh = Cube;
        var g = glass.AddComponent<MeshRenderer>();
        g.Material = new Material("Glass", new Color(1, 1, 1, 0.5f));
        // Both renderers are marked static, so a single update would batch them if their kind
        // allowed it; an empty list then comes from the half-transparent colour and the skinning,
        // not from waiting to hold still.
        g.Static = true;
        var skin = scene.CreateObject("Skin").AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = Cube;
        skin.Material = new Material("S", Color.White);
        skin.Static = true;
        rs.Batcher.Update();
        Assert.Empty(rs.Batcher.Batches);
    }
}
