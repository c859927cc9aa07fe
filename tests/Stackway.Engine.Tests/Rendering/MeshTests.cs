/*
 * Checks the geometry that Mesh, MeshBuilder and Primitives produce: winding, normals, bounds and
 * the combining of several meshes into one. The shared rule is that Cross(b - a, c - a) of a
 * triangle points out of the solid, and the tests recompute it from the raw vertices and indices
 * instead of relying on stored normals. Small hand-made meshes give results that can be worked out
 * on paper, and Near compares vectors within a tolerance.
 */
using System.Numerics;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Tests.Rendering;

public class MeshTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Cube_normals_point_out_of_every_face()
    {
        // Four vertices for each of the six faces, since corners shared between faces could not
        // hold a separate flat normal for each.
        var cube = Primitives.Cube();
        Assert.Equal(24, cube.VertexCount);
        Assert.Equal(36, cube.Triangles.Length);
        var tris = cube.Triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = cube.Vertices[tris[t]], b = cube.Vertices[tris[t + 1]], c = cube.Vertices[tris[t + 2]];
            Vector3 face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // The cube is centred on the origin, so the centroid doubles as the outward direction.
            // Its dot product with the face normal is 0.5 for a correct face.
            Vector3 centre = (a + b + c) / 3f;
            // The face normal of each triangle is one of the six axes, pointing away from the centre.
            Assert.True(Vector3.Dot(face, centre) > 0.1f, $"triangle {t / 3} faces inwards");
            foreach (int i in new[] { tris[t], tris[t + 1], tris[t + 2] })
            {
                Near(face, cube.Normals[i]);
            }
        }
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(0.5f)), cube.Bounds);
    }

    [Fact]
    public void Shared_vertex_gets_the_normalised_area_weighted_sum_of_its_faces()
    {
        // Two triangles sharing the edge 0-1: one flat facing +y (area 2), one upright facing -z (area 0.5).
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(2, 0, 0), new(0, 0, 2), new(0, 1, 0), new(5, 5, 5)],
            Triangles = [0, 2, 1, 0, 3, 1],
        };
        // Summing the raw cross products weights each face by twice its area: length 4 for the
        // flat triangle and 2 for the upright one. Vertices 2 and 3 belong to one face each and
        // simply take its normal.
        mesh.RecalculateNormals();
        Near(Vector3.UnitY, mesh.Normals[2]);
        Near(-Vector3.UnitZ, mesh.Normals[3]);
        // (0, 4, 0) + (0, 0, -2) normalised.
        Near(Vector3.Normalize(new Vector3(0, 4, -2)), mesh.Normals[0]);
        Near(Vector3.Normalize(new Vector3(0, 4, -2)), mesh.Normals[1]);
        // Vertex 4 is in no triangle. Its sum has zero length and must stay zero instead of
        // turning into NaN through normalising.
        Assert.Equal(Vector3.Zero, mesh.Normals[4]);
    }

    [Fact]
    public void Bounds_hold_every_vertex_and_an_empty_mesh_has_none()
    {
        var mesh = new Mesh { Vertices = [new(-1, 2, 3), new(4, -5, 6), new(0, 0, -7)] };
        mesh.RecalculateBounds();
        Near(new Vector3(-1, -5, -7), mesh.Bounds.Min);
        Near(new Vector3(4, 2, 6), mesh.Bounds.Max);
        // Starts with bounds that are not the default, so the check fails if recalculating an
        // empty mesh leaves the old value in place.
        var empty = new Mesh { Bounds = new Bounds(Vector3.One, Vector3.One) };
        empty.RecalculateBounds();
        Assert.Equal(default, empty.Bounds);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Combine_places_every_part_and_shifts_its_indices(bool merge)
    {
        var cube = Primitives.Cube();
        var twoSubs = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)] };
        twoSubs.SetTriangles([0, 2, 1], 0);
        twoSubs.SetTriangles([0, 1, 2], 1);
        twoSubs.RecalculateNormals();
        twoSubs.Uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY];
        var combined = new Mesh();
        // The null mesh in the middle has to be skipped without shifting the later parts: 24 cube
        // vertices plus 3 make 27, and the last part starts at vertex 24.
        combined.CombineMeshes(
        [
            new CombineInstance(cube, Matrix4x4.CreateTranslation(10, 0, 0)),
            new CombineInstance(null, Matrix4x4.Identity),
            new CombineInstance(twoSubs, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0, 3, 0)),
        ], merge);

        Assert.Equal(27, combined.VertexCount);
        Near(cube.Vertices[5] + new Vector3(10, 0, 0), combined.Vertices[5]);
        // Scale comes before translation: (1, 0, 0) becomes (2, 0, 0) and then (2, 3, 0). The
        // opposite order would double the offset to 6.
        Near(new Vector3(2, 3, 0), combined.Vertices[25]);
        // Unmerged, the sub-meshes of the parts are kept one after another: one from the cube and
        // two from the second mesh.
        Assert.Equal(merge ? 1 : 3, combined.SubMeshCount);
        var all = combined.Triangles;
        Assert.Equal(36 + 6, all.Length);
        // The indices [0, 2, 1] and [0, 1, 2] are each raised by the 24 vertices that come before
        // them.
        Assert.Equal(new[] { 24, 26, 25, 24, 25, 26 }, all[^6..]);
        Assert.Equal(27, combined.Uv.Length);
        Assert.Equal(Vector2.UnitX, combined.Uv[25]);
    }

    [Fact]
    public void Combined_normals_stay_perpendicular_under_uneven_scale()
    {
        // A slanted face x + y = 1; stretched twice along x it becomes x / 2 + y = 1.
        var slope = new Mesh { Vertices = [new(1, 0, 0), new(0, 1, 0), new(1, 0, 1)], Triangles = [0, 1, 2] };
        slope.RecalculateNormals();
        var combined = new Mesh();
        // Normals need the inverse transpose of the matrix: (1, 1, 0) becomes (0.5, 1, 0). Scaled
        // like a position it would be (2, 1, 0), which is not perpendicular to the stretched edge
        // (−2, 1, 0).
        combined.CombineMeshes([new CombineInstance(slope, Matrix4x4.CreateScale(2f, 1f, 1f))]);
        var expected = Vector3.Normalize(new Vector3(0.5f, 1f, 0f));
        if (Vector3.Dot(combined.Normals[0], expected) < 0)
        {
            expected = -expected;
        }
        Near(expected, combined.Normals[0]);
        var v = combined.Vertices;
        Assert.Equal(0f, Vector3.Dot(combined.Normals[0], v[1] - v[0]), 4);
    }

    [Fact]
    public void Builder_faces_point_outward_whatever_the_corner_order()
    {
        var b = new MeshBuilder();
        // The same quad is added twice with its corners in opposite order; the normal passed last
        // decides the winding, so both must face up.
        b.AddQuad(new(0, 1, 0), new(1, 1, 0), new(1, 1, 1), new(0, 1, 1), Vector3.UnitY);
        b.AddQuad(new(0, 1, 1), new(1, 1, 1), new(1, 1, 0), new(0, 1, 0), Vector3.UnitY);
        var mesh = b.ToMesh();
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 n = Vector3.Cross(mesh.Vertices[t[i + 1]] - mesh.Vertices[t[i]], mesh.Vertices[t[i + 2]] - mesh.Vertices[t[i]]);
            Assert.True(n.Y > 0f);
        }
        foreach (var shape in new[] { Primitives.Gem(), Primitives.Cylinder(0.5f, 1f), Primitives.Cone(0.5f, 1f) })
        {
            // These shapes are convex, so a triangle's centroid seen from the centre of the bounds
            // points outward, wherever the shape's own origin lies.
            Vector3 centre = shape.Bounds.Center;
            var tris = shape.Triangles;
            for (int i = 0; i < tris.Length; i += 3)
            {
                Vector3 a = shape.Vertices[tris[i]], bb = shape.Vertices[tris[i + 1]], c = shape.Vertices[tris[i + 2]];
                Assert.True(Vector3.Dot(Vector3.Cross(bb - a, c - a), (a + bb + c) / 3f - centre) > 0f, $"{shape.Name} triangle {i / 3} faces inwards");
            }
        }
    }
}
