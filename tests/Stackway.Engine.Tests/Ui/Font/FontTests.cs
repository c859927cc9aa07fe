/*
 * Checks the stroke font in three forms: the glyph data with its ink boxes and advances, the
 * coverage pages that FontCache rasterises for a cap height in pixels, and the solids that
 * LetterMeshes builds. The mesh tests walk triangles three indices at a time and judge winding by
 * cross products and signed volume. The per-letter test also tallies directed edges through Count
 * to prove that the surface has no holes.
 */
using System.Numerics;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui.Font;

namespace Stackway.Engine.Tests.Ui.Font;

public class FontTests
{
    /// <summary>
    /// Built on first use and then shared by the theory cases, so a test must only read it. Its
    /// depth of 1 is why the mesh test accepts z = 0 and z = 1 alone.
    /// </summary>
    private static readonly Lazy<Stackway.Engine.Core.GameObject> Template = new(() => LetterMeshes.BuildFontTemplate(depth: 1f));

    private const string Required = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789.,:!?x%-+/";

    public static TheoryData<char> Inked()
    {
        var data = new TheoryData<char>();
        foreach (var g in StrokeFont.Default.Glyphs)
        {
            if (g.HasInk)
            {
                data.Add(g.Char);
            }
        }
        return data;
    }

    [Fact]
    public void Every_required_character_has_geometry_and_an_advance()
    {
        var font = StrokeFont.Default;
        foreach (char c in Required)
        {
            var g = font.GetGlyph(c);
            Assert.True(g is { HasInk: true }, $"glyph '{c}'");
            // Strictly greater: a glyph whose ink is exactly as wide as its advance fails.
            Assert.True(g!.Advance > g.InkMax.X - g.InkMin.X, $"advance of '{c}'");
        }
        var space = font.GetGlyph(' ')!;
        Assert.False(space.HasInk);
        Assert.True(space.Advance > 0f);
        // Capitals and digits are inked from the baseline to the cap height.
        Assert.Equal(0f, font.GetGlyph('H')!.InkMin.Y, 4);
        Assert.Equal(10f, font.GetGlyph('H')!.InkMax.Y, 4);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(300f)]
    public void Glyphs_rasterise_with_solid_cores_and_one_pixel_edges(float capPx)
    {
        var atlas = new FontCache(StrokeFont.Default).Get(capPx);
        var g = atlas.Get('I');
        var rgba = g.Page!.Rgba;
        // The row through the middle of the stem: solid inside, a ramp of at most two pixels each side.
        int row = g.Y + g.Height / 2;
        int solid = 0, partial = 0;
        for (int x = g.X; x < g.X + g.Width; x++)
        {
            // Rows are stored one after another at four bytes a pixel, and + 3 picks alpha. On a
            // page 256 wide, pixel (3, 2) has its alpha at (2 · 256 + 3) · 4 + 3 = 2063.
            byte a = rgba[(row * g.Page.Width + x) * 4 + 3];
            solid += a == 255 ? 1 : 0;
            partial += a is > 0 and < 255 ? 1 : 0;
        }
        // The cap height is 10 font units, so capPx / 10 is pixels per unit: 2 at 20 px and 30 at
        // 300 px. The stem is two pen radii wide.
        float stemPx = 2f * StrokeFont.Default.PenRadius * capPx / 10f;
        Assert.InRange(solid, stemPx - 2.5f, stemPx + 0.5f);
        Assert.InRange(partial, 1, 4);
    }

    [Theory]
    [MemberData(nameof(Inked))]
    public void Letters_are_closed_outward_solids_from_z_to_depth(char c)
    {
        var child = Template.Value.Transform.Find(c.ToString());
        Assert.NotNull(child);
        var mesh = child!.GameObject.GetComponent<MeshFilter>()!.SharedMesh!;
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        Assert.NotEmpty(tris);

        bool front = false, back = false;
        var edges = new Dictionary<(Vector3, Vector3), int>();
        double volume = 0;
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], d = v[tris[t + 2]];
            Assert.All([a, b, d], p => Assert.True(p.Z == 0f || p.Z == 1f));
            var n = Vector3.Cross(b - a, d - a);
            if (a.Z == 0f && b.Z == 0f && d.Z == 0f)
            {
                // Winding a = (0,0,0), b = (0,1,0), d = (1,0,0) gives n = (0,0,−1), which passes.
                Assert.True(n.Z < 0f, "front faces look towards −z");
                front = true;
            }
            if (a.Z == 1f && b.Z == 1f && d.Z == 1f)
            {
                Assert.True(n.Z > 0f, "back faces look towards +z");
                back = true;
            }
            // Signed volume of the tetrahedron from the origin to the triangle. Over a closed
            // surface the parts outside the solid cancel, and inward winding would make the sum
            // negative.
            volume += Vector3.Dot(a, Vector3.Cross(b, d)) / 6.0;
            Count(edges, a, b);
            Count(edges, b, d);
            Count(edges, d, a);
        }
        Assert.True(front && back);
        Assert.True(volume > 0, "outward triangles enclose a positive volume");
        // Closed: every directed edge is matched by the same edge run the other way.
        foreach (var ((p, q), n) in edges)
        {
            // A missing reverse edge reads as 0, so a hole shows up as 1 against 0.
            Assert.Equal(n, edges.GetValueOrDefault((q, p)));
        }
    }

    [Fact]
    public void Negative_depth_mirrors_the_solid_and_keeps_it_outward()
    {
        var font = StrokeFont.Default;
        var mesh = LetterMeshes.BuildMesh(font.GetGlyph('2')!, font.PenRadius, -1f);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        double volume = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            // With depth −1 the cap at z = −1 becomes the one facing −z, so mirroring without
            // swapping the winding would fail here.
            if (a.Z == -1f && b.Z == -1f && c.Z == -1f)
            {
                Assert.True(Vector3.Cross(b - a, c - a).Z < 0f);
            }
        }
        Assert.True(volume > 0);
    }

    private static void Count(Dictionary<(Vector3, Vector3), int> edges, Vector3 a, Vector3 b) =>
        edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
}
