/*
 * Checks that SkinnedMeshRenderer.Skin moves vertices and normals with their bones and returns
 * matching bounds. Bones are placed, ComputeBindPoses records that rest state, and later changes
 * to a bone act relative to it. Skin fills the caller's arrays, which need one entry per vertex.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Tests.Rendering;

public class SkinningTests
{
    [Fact]
    public void Vertices_follow_their_bone_from_the_bind_pose()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Root");
        // An offset root shows that the results are in world space, not in the root's space.
        root.Transform.Position = new Vector3(5, 0, 0);
        var boneA = scene.CreateObject("A", root.Transform);
        var boneB = scene.CreateObject("B", root.Transform);
        boneB.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(0, 1, 0), new(0, 2, 0)],
            Triangles = [0, 1, 2],
        };
        mesh.Normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX];
        mesh.BoneIndices = [0, 1, 1];
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = [boneA.Transform, boneB.Transform];
        r.ComputeBindPoses();

        var pos = new Vector3[3];
        var nrm = new Vector3[3];
        // In the rest pose the bones cancel out, leaving the mesh position plus the root's offset.
        r.Skin(pos, nrm);
        Assert.Equal(new Vector3(5, 2, 0), pos[2]);

        // Turn bone B by 90° about z at its joint: (0, 1) above it swings to −x.
        boneB.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var bounds = r.Skin(pos, nrm);
        Assert.Equal(new Vector3(5, 0, 0), pos[0]);
        Assert.True(Vector3.Distance(new Vector3(5, 1, 0), pos[1]) < 1e-5f);
        // Vertex 2 sits one unit above the joint at (5, 1, 0), so the turn takes it one unit to
        // the left, which also sets the minimum of the bounds.
        Assert.True(Vector3.Distance(new Vector3(4, 1, 0), pos[2]) < 1e-5f, $"got {pos[2]}");
        Assert.True(Vector3.Distance(Vector3.UnitY, nrm[2]) < 1e-5f);
        Assert.Equal(4f, bounds.Min.X, 4);
    }
}
