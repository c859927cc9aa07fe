using System.Numerics;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Meshes;
using Stackway.Game.Content.Templates;
using static Stackway.Game.Tests.Content.Templates.TemplateTestKit;

namespace Stackway.Game.Tests.Content.Meshes;

public class MeshQualityTests
{
    /// <summary>
    /// Gives one theory row per template, by name rather than by object, so a failing row shows its
    /// field. The test turns the name back into an object through Template, which throws for an
    /// unknown name.
    /// </summary>
    public static TheoryData<string> Fields()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in Registry.AllTemplates())
        {
            data.Add(name);
        }
        return data;
    }

    /// <summary>Every drawn mesh is well formed: no degenerate triangles, unit normals and uvs for every vertex, one material per sub-mesh.</summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void Every_drawn_mesh_is_well_formed(string field)
    {
        foreach (var (renderer, mesh) in RenderedMeshes(Template(field)))
        {
            CheckMesh(mesh);
            // The counts must match exactly: a mesh of 3 sub-meshes needs 3 materials, and the
            // next check refuses null entries among them.
            Assert.Equal(mesh.SubMeshCount, renderer.Materials.Length);
            Assert.All(renderer.Materials, m => Assert.NotNull(m));
        }
    }

    [Fact]
    public void Canyon_and_dude_look_meshes_are_well_formed()
    {
        foreach (var tile in CanyonTiles.Build())
        {
            CheckMesh(tile.GetComponent<MeshFilter>()!.SharedMesh!);
        }
        foreach (var look in DudeMesh.BuildLooks())
        {
            CheckMesh(look);
            CheckMesh(look.StandIn!);
            CheckMesh(look.StandIn!.StandIn!);
        }
    }

    [Fact]
    public void A_dudes_stand_in_is_the_same_figure_in_fewer_vertices_on_the_same_bones_and_materials()
    {
        foreach (var dude in DudeMesh.BuildLooks())
        {
            // The stand-in, and its own for smaller still: each under half the vertices of the one
            // it stands in for, and within the whole figure's box.
            CheckStandIn(dude, dude.StandIn!, dude);
            CheckStandIn(dude.StandIn!, dude.StandIn!.StandIn!, dude);
            Assert.True(dude.StandIn!.StandInBelowPixels < dude.StandInBelowPixels);
        }
    }

    /// <summary>
    /// Checks one link of the chain: vertices and sub-meshes against the look it replaces, but
    /// bounds against the full figure, so small losses can't add up from link to link.
    /// </summary>
    private static void CheckStandIn(Mesh look, Mesh standIn, Mesh figure)
    {
        // Strictly under half: for a look of 1000 vertices, 499 passes and 500 fails.
        Assert.True(standIn.VertexCount * 2 < look.VertexCount, $"{look.Name}: {standIn.VertexCount} of {look.VertexCount} vertices");
        Assert.Equal(look.SubMeshCount, standIn.SubMeshCount);
        Assert.Equal(standIn.VertexCount, standIn.BoneIndices.Length);
        for (int s = 0; s < look.SubMeshCount; s++)
        {
            Assert.NotEmpty(standIn.GetTriangles(s));
        }
        // Within the figure's own box and nearly as tall (it is drawn where the bones put the figure).
        Assert.True(Vector3.Max(standIn.Bounds.Max - figure.Bounds.Max, Vector3.Zero).Length() < 1e-3f, $"{standIn.Name}: {standIn.Bounds} beyond {figure.Bounds}");
        Assert.True(Vector3.Max(figure.Bounds.Min - standIn.Bounds.Min, Vector3.Zero).Length() < 1e-3f, $"{standIn.Name}: {standIn.Bounds} beyond {figure.Bounds}");
        Assert.True(standIn.Bounds.Size.Y > 0.95f * figure.Bounds.Size.Y, $"{standIn.Name}: {standIn.Bounds.Size.Y} high of {figure.Bounds.Size.Y}");
    }

    private static void CheckMesh(Mesh mesh)
    {
        var v = mesh.Vertices;
        Assert.NotEmpty(v);
        // The lengths are compared first because the loop below indexes the normals by vertex
        // number.
        Assert.Equal(v.Length, mesh.Uv.Length);
        Assert.Equal(v.Length, mesh.Normals.Length);
        var used = new bool[v.Length];
        var tris = mesh.Triangles;
        for (int i = 0; i < tris.Length; i += 3)
        {
            // The cross product's length is twice the triangle's area, so repeated or collinear
            // corners give about 0.
            Assert.True(FaceNormal(v, tris, i).Length() > 1e-7f, $"{mesh.Name}: triangle {i / 3} is degenerate");
            used[tris[i]] = used[tris[i + 1]] = used[tris[i + 2]] = true;
        }
        for (int i = 0; i < v.Length; i++)
        {
            Assert.True(used[i], $"{mesh.Name}: vertex {i} is in no triangle");
            Assert.Equal(1f, mesh.Normals[i].Length(), 3);
        }
        // An infinite or NaN extent on one axis carries through to the length, so one test covers
        // all three.
        Assert.True(float.IsFinite(mesh.Bounds.Size.Length()));
    }

    /// <summary>
    /// Sums the signed tetrahedra between the origin and each triangle. For a closed mesh the parts
    /// outside the solid cancel, so the result is its volume wherever the origin lies, positive for
    /// outward winding and negative for inward.
    /// </summary>
    private static float SignedVolume(Mesh mesh)
    {
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        float vol = 0f;
        for (int i = 0; i < tris.Length; i += 3)
        {
            vol += Vector3.Dot(v[tris[i]], Vector3.Cross(v[tris[i + 1]], v[tris[i + 2]])) / 6f;
        }
        return vol;
    }

    /// <summary>Closed solids have a positive signed volume when every face points outwards (the (b − a) × (c − a) rule).</summary>
    [Theory]
    [InlineData("ground", 1f)]
    [InlineData("stair", 1f)]
    [InlineData("pusher", 0.2f)]
    [InlineData("crate", -1f)]
    [InlineData("spikes", -1f)]
    [InlineData("gem", -1f)]
    public void Closed_solids_face_outwards(string which, float volume)
    {
        // Gem is the default arm, so a new row needs an arm of its own or it would measure the
        // gem.
        var mesh = which switch
        {
            "ground" => BlockMesh.Ground(),
            "stair" => BlockMesh.Stair(),
            "pusher" => PropMeshes.Pusher(),
            "crate" => PropMeshes.Crate(),
            "spikes" => PropMeshes.Spikes(),
            _ => PropMeshes.Gem(),
        };
        float vol = SignedVolume(mesh);
        // A negative expected volume means that only the sign is checked; a positive one must
        // match to 4 decimals, which proves the sign too.
        if (volume > 0f)
        {
            Assert.Equal(volume, vol, 4);
        }
        else
        {
            Assert.True(vol > 0f);
        }
    }

    [Fact]
    public void Builder_solids_point_every_face_away_from_their_centre()
    {
        var b = new ShapeBuilder();
        var centres = new List<(int FirstTriangle, Vector3 Centre)>();
        // Must be called just before its solid is added: the current triangle count becomes the
        // start of that solid's range. The point need only lie inside, since a convex solid has
        // each face turned away from any inner point.
        void Mark(Vector3 c) => centres.Add((b.TriangleCount, c));
        Mark(new Vector3(0.5f, 1f, 2f));
        b.Box(new Vector3(0f, 0.5f, 1f), new Vector3(1f, 1.5f, 3f));
        Mark(new Vector3(5f, 1f, 0f));
        b.Cylinder(new Vector3(5f, 0f, 0f), new Vector3(5f, 2f, 0f), 0.5f, 0.3f, 7);
        Mark(new Vector3(-3f, 0f, 0.5f));
        b.Cylinder(new Vector3(-4f, 0f, 0f), new Vector3(-2f, 0f, 1f), 0.4f, 0f, 6); // a cone on a slanted axis
        Mark(new Vector3(0f, 5f, 0f));
        b.Sphere(new Vector3(0f, 5f, 0f), new Vector3(1f, 0.7f, 0.8f), 8, 6);
        Mark(new Vector3(3f, 3.1f, 3f));
        b.Pyramid(new Vector3(3f, 3f, 3f), 0.3f, 0.4f);
        Mark(new Vector3(-6f, 1f, 0f));
        // Row-vector order: rotate first, then move, so the box's own origin lands on the marked
        // (-6, 1, 0). Swapped, the offset would be rotated as well.
        b.Placement = Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(-6f, 1f, 0f);
        b.TaperedBox(-0.5f, 0.5f, new Vector2(0.4f, 0.3f), new Vector2(0.2f, 0.15f));
        // Closes the last solid's range; its centre is never read, because the loop stops one
        // entry early.
        centres.Add((b.TriangleCount, default));
        var mesh = b.ToMesh("solids");
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        for (int k = 0; k + 1 < centres.Count; k++)
        {
            for (int t = centres[k].FirstTriangle; t < centres[k + 1].FirstTriangle; t++)
            {
                var centroid = (v[tris[3 * t]] + v[tris[3 * t + 1]] + v[tris[3 * t + 2]]) / 3f;
                Assert.True(Vector3.Dot(FaceNormal(v, tris, 3 * t), centroid - centres[k].Centre) > 0f, $"solid {k}, triangle {t}");
            }
        }
    }

    /// <summary>
    /// Evaluates a cubic Bézier curve by repeated interpolation, with t held to 0–1 so that
    /// rounding can't run past either end.
    /// </summary>
    private static Vector3 Cubic(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        Vector3 ab = Vector3.Lerp(a, b, t), bc = Vector3.Lerp(b, c, t), cd = Vector3.Lerp(c, d, t);
        return Vector3.Lerp(Vector3.Lerp(ab, bc, t), Vector3.Lerp(bc, cd, t), t);
    }

    /// <summary>
    /// The bridge pieces span z 0 to 1 with a walkable deck at y = 0 between the rails, and stay
    /// walkable when bent the road's way (curve point at a parameter taken from z, plus x and y)
    /// along a curve that climbs 2 over 12 while wandering sideways.
    /// </summary>
    [Theory]
    [InlineData("bridgeStart", 0f, 0.2f)]
    [InlineData("bridgeMid", 0.2f, 0.8f)]
    [InlineData("bridgeEnd", 0.8f, 1f)]
    public void Bridge_pieces_are_authored_along_z_and_bend_into_a_walkable_deck(string field, float minT, float maxT)
    {
        var mesh = Template(field).GetComponent<MeshFilter>()!.SharedMesh!;
        var v = mesh.Vertices;
        Assert.All(v, p => Assert.InRange(p.Z, 0f, 1f));
        Assert.Equal(-BridgeMesh.Thickness, mesh.Bounds.Min.Y, 4);
        Assert.Equal(-BridgeMesh.HalfWidth, v.Where(p => p.Y <= 0.5f).Min(p => p.X), 4);
        Assert.Equal(BridgeMesh.HalfWidth, v.Where(p => p.Y <= 0.5f).Max(p => p.X), 4);
        // The strict comparison leaves out the end rings at z = 0 and z = 1, so only vertices
        // between them count; without those the deck could not follow a curve.
        Assert.True(v.Count(p => p.Y == 0f && MathF.Abs(p.Z - 0.5f) < 0.5f) > 20, "the deck is cut into rings along z");

        Vector3 a = new(0f, 2f, 0f), b = new(2f, 2.66f, 4f), c = new(-2f, 3.34f, 8f), d = new(0f, 4f, 12f);
        var bent = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            // Maps the piece's z onto its share of the curve: for bridgeMid, z = 0.5 gives 0.6 ×
            // 0.5 + 0.2 = 0.5, the point (0, 3, 6). The added z is 0 because the curve already
            // supplies the distance.
            bent[i] = Cubic(a, b, c, d, (maxT - minT) * v[i].Z + minT) + new Vector3(v[i].X, v[i].Y, 0f);
        }
        var tris = mesh.Triangles;
        int deck = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var p = v[tris[i]];
            // Deck faces are picked from the flat mesh, where their height is exactly 0; after
            // bending that test would no longer find them.
            bool onDeck = v[tris[i]].Y == 0f && v[tris[i + 1]].Y == 0f && v[tris[i + 2]].Y == 0f && MathF.Abs(p.X) < BridgeMesh.HalfWidth - BridgeMesh.RailWidth + 1e-4f;
            if (onDeck && FaceNormal(v, tris, i).Y > 0f)
            {
                deck++;
                // A unit normal with Y above 0.7 leans less than about 46 degrees from upright.
                Assert.True(Vector3.Normalize(FaceNormal(bent, tris, i)).Y > 0.7f);
            }
        }
        // Keeps the test from passing without having checked a single deck face.
        Assert.True(deck > 0);
    }
}
