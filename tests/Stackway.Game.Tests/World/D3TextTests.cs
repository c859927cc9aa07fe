/*
 * Tests how D3Text turns a string into one mesh from the letter meshes of a font object. The
 * fixture builds a tiny font whose children are named after their letters and have known extents,
 * so pen positions can be worked out by hand. A letter is expected to start at the pen, scaled by
 * the size, with its back moved to the given depth and the whole placed by the component's
 * transform. Letter vertices follow each other in text order, so the tests find a letter by its
 * index range.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using Stackway.Game.World;

namespace Stackway.Game.Tests.World;

public sealed class D3TextTests
{
    private const float Size = 0.7f;
    private const float Depth = 0.1f;

    private sealed class Fixture
    {
        public readonly Scene scene = new();
        public readonly GameObject font = new("font");
        public readonly D3Text text;
        /// <summary>
        /// Holds the same mesh objects that the font uses, so tests can check identity and that
        /// generating text leaves them unchanged.
        /// </summary>
        public readonly Dictionary<string, Mesh> letters = [];

        public Fixture()
        {
            scene.Log.Sink = null;
            // "2": x 0 to 4, front at z 0, back at z 0.5.
            AddLetter("2", Slab(0f, 4f, 0f, 0.5f));
            // "x": x 1 to 3.5 (a left side bearing of 1).
            AddLetter("x", Slab(1f, 3.5f, 0f, 0.5f));
            // "7": leftmost vertex at x = 3.
            AddLetter("7", Slab(3f, 5f, 0f, 0.5f));
            // "d": vertices at the three depths of the depth rule.
            AddLetter("d", Letter([new(0f, 0f, 0.005f), new(1f, 0f, 0.02f), new(0f, 1f, -0.3f)], [0, 1, 2]));
            text = scene.CreateObject("D3Text").AddComponent<D3Text>();
            // The font is assigned before the pending starts run, so start-up code already finds
            // it.
            text.fontFBX = font;
            scene.RunPendingStarts();
        }

        private void AddLetter(string name, Mesh mesh)
        {
            // The child's name is the key by which meshByName finds the letter.
            var child = new GameObject(name);
            child.AddComponent<MeshFilter>().SharedMesh = mesh;
            child.Transform.SetParent(font.Transform, false);
            letters[name] = mesh;
        }
    }

    /// <summary>
    /// Vertices 0 to 3 are the front and 4 to 7 the back. Only these two faces get triangles, wound
    /// in opposite directions, which makes 8 vertices and 12 indices per letter.
    /// </summary>
    private static Mesh Slab(float x0, float x1, float front, float back)
    {
        Vector3[] v =
        [
            new(x0, 0f, front), new(x1, 0f, front), new(x1, 2f, front), new(x0, 2f, front),
            new(x0, 0f, back), new(x1, 0f, back), new(x1, 2f, back), new(x0, 2f, back),
        ];
        return Letter(v, [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7]);
    }

    private static Mesh Letter(Vector3[] verts, int[] tris)
    {
        var m = new Mesh("letter") { Vertices = verts, Triangles = tris };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The range from + count must lie within the vertex array. With a count of zero the start
    /// values come back, with Min above Max.
    /// </summary>
    private static (float Min, float Max) XRange(Mesh m, int from, int count)
    {
        float min = float.MaxValue, max = float.MinValue;
        for (int i = from; i < from + count; i++)
        {
            min = MathF.Min(min, m.Vertices[i].X);
            max = MathF.Max(max, m.Vertices[i].X);
        }
        return (min, max);
    }

    [Fact]
    public void Letters_are_set_from_the_pen_with_their_stored_width_and_the_letter_gap()
    {
        var f = new Fixture();
        var mesh = f.text.GenerateTextMesh("2x", Size, Depth);

        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(24, mesh.Triangles.Length);
        Assert.Equal(1, mesh.SubMeshCount);
        var two = XRange(mesh, 0, 8);
        var x = XRange(mesh, 8, 8);
        Assert.Equal(0f, two.Min, 5);
        Assert.Equal(4f * Size, two.Max, 5);
        // The x starts at (W₂ + 1)·0.7 with W₂ = 4; its side bearing of 1 is removed.
        Assert.Equal((4f + 1f) * Size, x.Min, 5);
        Assert.Equal((4f + 1f + 2.5f) * Size, x.Max, 5);
        Assert.Equal(2f * Size, mesh.Vertices[2].Y, 5);
    }

    [Fact]
    public void A_space_advances_eight_letter_units_and_adds_no_vertices()
    {
        var f = new Fixture();
        var tight = f.text.GenerateTextMesh("2x", Size, Depth);
        var spaced = f.text.GenerateTextMesh("2 x", Size, Depth);

        Assert.Equal(tight.VertexCount, spaced.VertexCount);
        // 8 · 0.7 = 5.6. The space adds no letter gap of its own, or the difference would be 6.3.
        Assert.Equal(5.6f, XRange(spaced, 8, 8).Min - XRange(tight, 8, 8).Min, 4);
        Assert.Equal(8f * Size, f.text.GenerateTextMesh(" 2", Size, Depth).Bounds.Min.X, 5);
    }

    /// <summary>
    /// A z of 0.005 counts as front and stays as it is, not even scaled by the size. Both 0.02 and
    /// −0.3 count as back, so a negative z does not make a vertex front.
    /// </summary>
    [Theory]
    [InlineData(0, 0.005f)]
    [InlineData(1, -Depth)]
    [InlineData(2, -Depth)]
    public void Front_vertices_keep_their_z_and_back_vertices_move_to_minus_depth(int vertex, float z)
    {
        var f = new Fixture();
        Assert.Equal(z, f.text.GenerateTextMesh("d", Size, Depth).Vertices[vertex].Z, 6);
    }

    [Fact]
    public void A_letter_whose_leftmost_vertex_is_at_three_is_shifted_left_before_scaling()
    {
        var f = new Fixture();
        var mesh = f.text.GenerateTextMesh("7", Size, Depth);
        var r = XRange(mesh, 0, 8);
        // Removing the bearing after scaling would give 3 · 0.7 − 3 = −0.9 here, so the order of
        // the two steps matters.
        Assert.Equal(0f, r.Min, 5);
        Assert.Equal(2f * Size, r.Max, 5);
    }

    [Fact]
    public void The_text_is_placed_by_the_builder_objects_transform()
    {
        var f = new Fixture();
        f.text.Transform.Position = new Vector3(10f, -1f, 2f);
        var mesh = f.text.GenerateTextMesh("2", 1f, Depth);
        // Vertex 0 sits at the letter's own origin, so it lands exactly on the object's position.
        // The back lies at z = 2 − 0.1 = 1.9.
        Assert.Equal(new Vector3(10f, -1f, 2f), mesh.Vertices[0]);
        BezierTests.AssertNear(new Vector3(10f, -1f, 2f - Depth), mesh.Bounds.Min);
    }

    [Fact]
    public void The_result_has_recalculated_bounds_and_normals_and_the_font_stays_unchanged()
    {
        var f = new Fixture();
        var before = (Vector3[])f.letters["2"].Vertices.Clone();
        var mesh = f.text.GenerateTextMesh("22", Size, Depth);

        Assert.Equal(before, f.letters["2"].Vertices);
        // Two letters of width 4 and a single gap between them make 9 · 0.7 = 6.3. No gap is
        // counted after the last letter.
        Assert.Equal(Bounds.FromMinMax(new Vector3(0f, 0f, -Depth), new Vector3((4f + 1f + 4f) * Size, 2f * Size, 0f)), mesh.Bounds);
        var reference = mesh.Copy();
        reference.RecalculateNormals();
        Assert.Equal(reference.Normals, mesh.Normals);
    }

    [Fact]
    public void Empty_text_gives_an_empty_mesh()
    {
        var f = new Fixture();
        var mesh = f.text.GenerateTextMesh("", Size, Depth);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
        Assert.Empty(f.scene.Log.Lines);
    }

    [Fact]
    public void A_missing_letter_is_logged_and_skipped()
    {
        var f = new Fixture();
        var expected = f.text.GenerateTextMesh("2x", Size, Depth);
        var mesh = f.text.GenerateTextMesh("2?x", Size, Depth);

        Assert.Equal(1, f.scene.Log.Count(D3Text.NotFoundLine));
        // Equal vertices mean that the unknown character moves the pen by nothing, neither a width
        // nor a gap.
        Assert.Equal(expected.Vertices, mesh.Vertices);
    }

    [Fact]
    public void Lookup_answers_the_shared_letter_mesh_or_logs_without_font()
    {
        var f = new Fixture();
        Assert.Same(f.letters["x"], f.text.meshByName("x"));
        // Names must match in full, so "xx" does not fall back to "x". This miss and the later one
        // without a font log one line each, while the successful lookup logs none.
        Assert.Null(f.text.meshByName("xx"));
        f.text.fontFBX = null;
        Assert.Null(f.text.meshByName("x"));
        Assert.Equal(["ERROR: OBJECT NOT FOUND!", "ERROR: OBJECT NOT FOUND!"], f.scene.Log.Lines);
        Assert.Same(f.text, D3Text.instance);
    }

    [Fact]
    public void The_leftmost_vertex_of_an_empty_mesh_is_the_largest_float()
    {
        // The largest float is the starting value of a minimum search, and with no vertices
        // nothing replaces it.
        Assert.Equal(3.4028235e38f, D3Text.mostLeftVert(new Mesh()));
        Assert.Equal(-2f, D3Text.mostLeftVert(new Mesh { Vertices = [new(1f, 0f, 0f), new(-2f, 5f, 0f)] }));
    }
}
