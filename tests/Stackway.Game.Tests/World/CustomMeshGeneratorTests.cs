/*
 * Tests Bezier evaluation and both overloads of bridgeLikeMesh: one sweeps a cross-section along a
 * list of points, the other bends a copy of a finished mesh along a cubic curve. The bending tests
 * take Bezier.EvaluateCubic as their reference, so they lean on the curve tests to prove it right.
 * Vertices, uvs and indices of the ribbon are written out by hand, which makes the vertex order
 * part of what is checked. AssertNear serves the other test classes too, for values that pass
 * through rounding.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using Stackway.Game.World;

namespace Stackway.Game.Tests.World;

public sealed class BezierTests
{
    private static readonly Vector3 A = new(0f, 0f, 0f);
    private static readonly Vector3 B = new(1f, 2f, 3f);
    private static readonly Vector3 C = new(4f, -2f, 6f);
    private static readonly Vector3 D = new(8f, 1f, 12f);

    /// <summary>
    /// At t = 0.5 the four weights are 1, 3, 3 and 1 over 8. The values −1 and 2 prove that a
    /// parameter outside 0 to 1 stops at the nearest end point instead of extrapolating.
    /// </summary>
    public static TheoryData<float, Vector3> CubicCases => new()
    {
        { 0f, A },
        { 1f, D },
        { 0.5f, (A + 3f * B + 3f * C + D) / 8f },
        { -1f, A },
        { 2f, D },
    };

    [Theory]
    [MemberData(nameof(CubicCases))]
    public void Cubic_is_the_standard_curve_inside_and_clamps_outside(float t, Vector3 expected)
    {
        AssertNear(expected, Bezier.EvaluateCubic(A, B, C, D, t));
        // The array forms use points 0 to 3 and ignore the rest.
        AssertNear(expected, Bezier.EvaluateCubic([A, B, C, D, new Vector3(99f)], t));
    }

    [Fact]
    public void Cubic_at_quarter_matches_the_Bernstein_form()
    {
        // The weights here are 27/64, 27/64, 9/64 and 1/64. They are not symmetric, so mixing up t
        // and 1 − t fails, which the midpoint cannot reveal.
        float t = 0.25f, u = 1f - t;
        var expected = u * u * u * A + 3f * u * u * t * B + 3f * u * t * t * C + t * t * t * D;
        AssertNear(expected, Bezier.EvaluateCubic(A, B, C, D, t));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(0.5f, 1f)]
    public void Quadratic_clamps_to_first_and_last_point(float t, float expectedX)
    {
        // The x values 0, 1 and 2 are evenly spaced, so x equals 2t inside the range: 0.5 gives 1,
        // while 1.5 is held at 2 instead of reaching 3.
        var p = Bezier.EvaluateQuadratic(Vector3.Zero, new Vector3(1f, 4f, 0f), new Vector3(2f, 0f, 0f), t);
        Assert.Equal(expectedX, p.X, 5);
    }

    [Fact]
    public void Two_dimensional_points_are_widened_with_zero_z()
    {
        Vector2[] pts = [new(0f, 0f), new(1f, 2f), new(4f, -2f), new(8f, 1f)];
        var expected = Bezier.EvaluateCubic(new Vector3(0f, 0f, 0f), new Vector3(1f, 2f, 0f), new Vector3(4f, -2f, 0f), new Vector3(8f, 1f, 0f), 0.3f);
        // Compared without a tolerance: the 2D overload has to produce the very same floats as the
        // 3D one with z = 0.
        Assert.Equal(expected, Bezier.EvaluateCubic(pts, 0.3f));
    }

    /// <summary>
    /// Measures the distance between the points, so tol limits the combined error of the three
    /// axes.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}

public sealed class RibbonTests
{
    [Fact]
    public void Two_points_three_apart_give_two_cross_sections_and_six_triangles()
    {
        var mesh = CustomMeshGenerator.bridgeLikeMesh(new Vector2(1.5f, 0.25f), 6f, [new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 3f)]);

        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(18, mesh.Triangles.Length);
        // Vertices 0 to 5 form the first section and 6 to 11 the second. The triangle pairs are
        // left wall, right wall and top, with no bottom face. The order inside a triple sets which
        // way the face points.
        Assert.Equal(
            [8, 2, 0, 8, 0, 6, 11, 1, 5, 11, 7, 1, 9, 4, 3, 9, 10, 4],
            mesh.Triangles);

        // v is the distance along the line divided by the second argument: 3 / 6 = 0.5 at the
        // second section.
        float[] u = [0f, 1f, 0.125f, 0.125f, 0.875f, 0.875f];
        for (int i = 0; i < 12; i++)
        {
            Assert.Equal(new Vector2(u[i % 6], i < 6 ? 0f : 0.5f), mesh.Uv[i]);
        }

        // Corners 2 and 3 share a position, as do 4 and 5. The walls use 2 and 5, the top uses 3
        // and 4, because one vertex can hold just one normal and these faces point different ways.
        Vector3[] offsets = [new(-1.5f, -0.25f, 0f), new(1.5f, -0.25f, 0f), new(-1.5f, 0f, 0f), new(-1.5f, 0f, 0f), new(1.5f, 0f, 0f), new(1.5f, 0f, 0f)];
        for (int i = 0; i < 12; i++)
        {
            Assert.Equal(new Vector3(0f, 1f, i < 6 ? 0f : 3f) + offsets[i % 6], mesh.Vertices[i]);
        }
    }

    [Theory]
    [InlineData(3, 0f, 1f, 0f)]   // top face copies
    [InlineData(4, 0f, 1f, 0f)]
    [InlineData(10, 0f, 1f, 0f)]
    [InlineData(0, -1f, 0f, 0f)]  // left wall
    [InlineData(2, -1f, 0f, 0f)]
    [InlineData(8, -1f, 0f, 0f)]
    [InlineData(1, 1f, 0f, 0f)]   // right wall
    [InlineData(5, 1f, 0f, 0f)]
    [InlineData(11, 1f, 0f, 0f)]
    public void Top_faces_up_and_walls_face_out_for_a_line_along_z(int vertex, float x, float y, float z)
    {
        var mesh = CustomMeshGenerator.bridgeLikeMesh(new Vector2(1.5f, 0.25f), 6f, [Vector3.Zero, new Vector3(0f, 0f, 3f)]);
        BezierTests.AssertNear(new Vector3(x, y, z), mesh.Normals[vertex]);
    }

    [Fact]
    public void Cross_sections_stay_on_the_world_axes_and_v_follows_the_polyline_length()
    {
        // The first stretch is 5 long (3-4-5 triangle), the second drops straight down by 1, so
        // vertical distance must count towards v as well.
        Vector3[] pts = [Vector3.Zero, new(3f, 0f, 4f), new(3f, -1f, 4f)];
        var mesh = CustomMeshGenerator.bridgeLikeMesh(new Vector2(1f, 0.5f), 2f, pts);

        // Diagonal second point: the half-width is still measured along world x.
        Assert.Equal(new Vector3(2f, -0.5f, 4f), mesh.Vertices[6]);
        Assert.Equal(new Vector3(4f, 0f, 4f), mesh.Vertices[10]);
        Assert.Equal(2.5f, mesh.Uv[6].Y, 5);   // 5 / 2
        Assert.Equal(3f, mesh.Uv[17].Y, 5);    // (5 + 1) / 2
        Assert.Equal(36, mesh.Triangles.Length);
    }

    [Fact]
    public void One_point_gives_one_cross_section_and_no_triangles()
    {
        var mesh = CustomMeshGenerator.bridgeLikeMesh(Vector2.One, 1f, [new Vector3(2f, 3f, 4f)]);
        Assert.Equal(6, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
    }
}

public sealed class BendingTests
{
    private static readonly Vector3[] Curve = [new(0f, 2f, 10f), new(3f, 2.66f, 13.96f), new(-2f, 3.34f, 18.04f), new(1f, 4f, 22f)];

    /// <summary>
    /// Vertex i carries the uv (i, −i), so a lost or reordered uv shows. Below three vertices the
    /// triangle is left out, since its indices would point past the end.
    /// </summary>
    private static Mesh Piece(params Vector3[] verts)
    {
        var m = new Mesh("piece") { Vertices = verts };
        var uv = new Vector2[verts.Length];
        for (int i = 0; i < uv.Length; i++)
        {
            uv[i] = new Vector2(i, -i);
        }
        m.Triangles = verts.Length >= 3 ? [0, 1, 2] : [];
        m.Uv = uv;
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The vertex z picks the parameter as minT + z · (maxT − minT), clamped to 0 to 1: 0.2 + 0.5 ·
    /// 0.6 = 0.5 in the third case.
    /// </summary>
    public static TheoryData<float, float, Vector3, float> Cases => new()
    {
        // minT, maxT, template vertex, expected curve parameter
        { 0f, 0.2f, new Vector3(0.5f, 0.25f, 1f), 0.2f },
        { 0f, 0.2f, new Vector3(-0.5f, 0f, 0f), 0f },
        { 0.2f, 0.8f, new Vector3(1f, 1f, 0.5f), 0.5f },
        { 0.2f, 0.8f, new Vector3(0.3f, 0f, -1f), 0f },   // t = −0.4 lands on the first control point
        { 0.8f, 1f, new Vector3(0.3f, 0f, 2f), 1f },      // t = 1.2 lands on the last
        { 0.5f, 1.5f, new Vector3(0f, 0.1f, 1f), 1f },    // maxT above 1
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Vertices_follow_the_curve_plus_their_own_x_and_y(float minT, float maxT, Vector3 v, float t)
    {
        var bent = CustomMeshGenerator.bridgeLikeMesh(Piece(v), Curve, minT, maxT);
        var onCurve = Bezier.EvaluateCubic(Curve[0], Curve[1], Curve[2], Curve[3], t);
        // The vertex x and y are added along the world axes, not turned with the direction of the
        // curve.
        BezierTests.AssertNear(onCurve + new Vector3(v.X, v.Y, 0f), bent.Vertices[0]);
    }

    [Fact]
    public void The_copy_keeps_triangles_and_uvs_recalculates_bounds_and_normals_and_leaves_the_original()
    {
        Vector3[] verts = [new(0f, 0f, 0f), new(0f, 1f, 1f), new(1f, 0f, 0.5f)];
        var orig = Piece(verts);
        // Cloned, because a kept reference would change along with the mesh if bending wrote into
        // the array.
        var origNormals = (Vector3[])orig.Normals.Clone();
        var origBounds = orig.Bounds;

        var bent = CustomMeshGenerator.bridgeLikeMesh(orig, Curve, 0f, 1f);

        Assert.NotSame(orig, bent);
        Assert.Equal(verts, orig.Vertices);
        Assert.Equal(origNormals, orig.Normals);
        Assert.Equal(origBounds, orig.Bounds);
        Assert.Equal(orig.Triangles, bent.Triangles);
        Assert.Equal(orig.Uv, bent.Uv);

        var expectedBounds = Bounds.FromMinMax(
            Vector3.Min(Vector3.Min(bent.Vertices[0], bent.Vertices[1]), bent.Vertices[2]),
            Vector3.Max(Vector3.Max(bent.Vertices[0], bent.Vertices[1]), bent.Vertices[2]));
        Assert.Equal(expectedBounds, bent.Bounds);

        // Recalculating on a copy gives the normals that fit the bent vertices. The last assertion
        // makes sure that these differ from the old ones, so normals merely carried over would be
        // noticed.
        var reference = bent.Copy();
        reference.RecalculateNormals();
        Assert.Equal(reference.Normals, bent.Normals);
        Assert.NotEqual(origNormals[0], bent.Normals[0]);
    }

    [Fact]
    public void Printing_a_mesh_writes_one_line_per_vertex()
    {
        var log = new Log { Sink = null };
        CustomMeshGenerator.printVertsOfMesh(Piece(new Vector3(1f, 2f, 3f), new Vector3(-1f, 0.5f, 0f)), log);
        // The expected text comes from Vector3.ToString as well, so the number format of the
        // current culture does not matter.
        Assert.Equal([new Vector3(1f, 2f, 3f).ToString(), new Vector3(-1f, 0.5f, 0f).ToString()], log.Lines);
    }
}
