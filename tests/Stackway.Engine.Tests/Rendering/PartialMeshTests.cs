/*
 * Covers two shortcuts that must agree with the full computation: recalculating normals for a
 * range of triangles, and estimating a skinned mesh's bounds from its bones. The first test
 * compares a partial recalculation with a full one on a copy, and checks which version counters
 * move. The second poses a small skeleton at random and requires the estimate to enclose the
 * bounds that Skin returns. Fixed seeds make the random heights and poses the same on each run.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Tests.Rendering;

public class PartialMeshTests
{
    /// <summary>Flat-shaded strip: every triangle with its own three vertices, heights from the random generator.</summary>
    private static Mesh FlatStrip(int triangles, GameRandom random)
    {
        var v = new Vector3[triangles * 3];
        var tris = new int[v.Length];
        // No vertex is shared between triangles, so a normal depends on one triangle alone. That
        // is what lets a partial recalculation match a full one exactly, even at the ends of the
        // range.
        for (int t = 0; t < triangles; t++)
        {
            v[3 * t] = new Vector3(t, random.Range(0f, 1f), 0f);
            v[3 * t + 1] = new Vector3(t, random.Range(0f, 1f), 1f);
            v[3 * t + 2] = new Vector3(t + 1, random.Range(0f, 1f), 0f);
        }
        for (int i = 0; i < tris.Length; i++)
        {
            tris[i] = i;
        }
        var mesh = new Mesh { Vertices = v, Triangles = tris };
        mesh.RecalculateNormals();
        return mesh;
    }

    [Fact]
    public void Normals_of_a_range_of_a_flat_mesh_are_those_of_a_full_recalculation_and_the_rest_is_left_alone()
    {
        var random = new GameRandom(4);
        var mesh = FlatStrip(20, random);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // Writes straight into the vertex array, which leaves the normals stale until they are
            // recalculated.
            mesh.Vertices[i].Y = random.Range(0f, 1f);
        }
        // A copy is needed because the recalculation may write into the same array.
        var before = (Vector3[])mesh.Normals.Clone();
        uint indexVersion = mesh.IndexVersion, version = mesh.Version;
        // The arguments are the first index and the number of indices. In this strip index i is
        // vertex i, so vertices 15 to 44 change.
        mesh.RecalculateNormals(15, 30);   // triangles 5 … 14
        var full = mesh.Copy();
        full.RecalculateNormals();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.Equal(i is >= 15 and < 45 ? full.Normals[i] : before[i], mesh.Normals[i]);
        }
        // Vertex data changed, triangles did not: drawing may keep its index buffer.
        Assert.True(mesh.Version > version);
        Assert.Equal(indexVersion, mesh.IndexVersion);
        mesh.Triangles = (int[])mesh.Triangles.Clone();
        // New triangles raise both counters to the same value, which tells a reader of
        // IndexVersion that its index data is out of date.
        Assert.Equal(mesh.Version, mesh.IndexVersion);
        // 30 + 40 runs past the 60 indices of the strip, and 40 is not a whole number of
        // triangles.
        Assert.Throws<ArgumentException>(() => mesh.RecalculateNormals(30, 40));
    }

    [Fact]
    public void Bounds_estimated_from_the_bones_hold_every_skinned_vertex_whatever_the_pose()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Dude");
        root.Transform.Position = new Vector3(3f, 0f, 7f);
        var hips = scene.CreateObject("Hips", root.Transform);
        hips.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var arm = scene.CreateObject("Arm", hips.Transform);
        arm.Transform.LocalPosition = new Vector3(0.4f, 0.5f, 0f);
        var random = new GameRandom(8);
        var verts = new Vector3[60];
        var bones = new int[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            bones[i] = i % 3 == 2 ? 7 : i % 2;   // bone 7 does not exist: those follow the renderer's object
            verts[i] = new Vector3(random.Range(-0.5f, 1f), random.Range(0f, 2f), random.Range(-0.3f, 0.3f));
        }
        var mesh = new Mesh { Vertices = verts, BoneIndices = bones };
        mesh.Triangles = [0, 1, 2];
        var skinned = root.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        skinned.Bones = [hips.Transform, arm.Transform];
        // Has to run while the skeleton is still at rest, since the poses in the loop are measured
        // from this state.
        skinned.ComputeBindPoses();
        var positions = new Vector3[verts.Length];
        var normals = new Vector3[verts.Length];
        for (int pose = 0; pose < 50; pose++)
        {
            hips.Transform.LocalRotation = Rotations.Euler(new Vector3(random.Range(-90f, 90f), random.Range(0f, 360f), random.Range(-40f, 40f)));
            arm.Transform.LocalRotation = Rotations.Euler(new Vector3(random.Range(-180f, 180f), 0f, random.Range(-180f, 180f)));
            // Uneven scale on a rotated bone stretches the skin beyond its rest size, which an
            // estimate based on rotation alone would miss.
            arm.Transform.LocalScale = new Vector3(random.Range(0.5f, 2f), random.Range(0.5f, 2f), 1f);
            root.Transform.LocalScale = new Vector3(random.Range(0.5f, 1.5f));
            Bounds skin = skinned.Skin(positions, normals);
            Assert.True(skinned.EstimateBounds(out var estimate));
            // If the smaller of both minimums is the estimate's and the larger of both maximums is
            // too, the estimate encloses the skinned bounds. No tolerance is allowed, as a box
            // that is too small could cull something visible.
            Assert.True(Vector3.Min(estimate.Min, skin.Min) == estimate.Min && Vector3.Max(estimate.Max, skin.Max) == estimate.Max,
                $"pose {pose}: skinned {skin.Min}..{skin.Max} outside the estimate {estimate.Min}..{estimate.Max}");
        }
    }
}
