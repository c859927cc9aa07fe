using System.Numerics;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Meshes;
using static Stackway.Game.Tests.Content.Templates.TemplateTestKit;

namespace Stackway.Game.Tests.Content.Meshes;

public class BlockMeshTests
{
    // The road's texture table for the ground block, vertex index → uv, with W = 1.
    private static readonly (Vector2 Uv, int[] Vertices)[] Table =
    [
        (new(0.5f, 0f), [0, 4, 7, 15, 16, 20]),
        (new(1f, 0f), [1, 6, 19, 23]),
        (new(0.5f, 1f), [2, 11, 17, 21]),
        (new(1f, 1f), [3, 10, 18, 22]),
        (new(0f, 0f), [5, 12]),
        (new(0.5f, 1f), [8, 14]),
        (new(0f, 1f), [9, 13]),
    ];

    private static Vector2[] TableUv()
    {
        var uv = new Vector2[24];
        foreach (var (value, vertices) in Table)
        {
            foreach (int i in vertices)
            {
                uv[i] = value;
            }
        }
        return uv;
    }

    [Fact]
    public void The_ground_block_is_a_centred_unit_box_of_24_vertices_and_12_triangles()
    {
        var mesh = BlockMesh.Ground();
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.Triangles.Length);
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.All(mesh.Vertices, v => Assert.Equal(new Vector3(0.5f), Vector3.Abs(v)));
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(0.5f)), mesh.Bounds);
        Assert.Equal(TableUv(), BlockMesh.GroundUv(1f));
        var longer = BlockMesh.GroundUv(1f, 30);
        Assert.Equal(TableUv(), longer[..24]);
        Assert.All(longer[24..], e => Assert.Equal(Vector2.Zero, e));
    }

    /// <summary>
    /// With the table's uvs every face is a proper quad mapping: its four vertices are coplanar,
    /// its normal points out of the block, the uv is an affine function of position (the fourth
    /// corner agrees with the plane through the other three), no face is mirrored against
    /// another, the top takes the texture's left half and the vertical faces its right half with
    /// v following the height.
    /// </summary>
    [Fact]
    public void Table_uvs_map_every_face_consistently_and_faces_point_outwards()
    {
        var mesh = BlockMesh.Ground();
        var v = mesh.Vertices;
        var uv = TableUv();
        var tris = mesh.Triangles;
        var faces = new Dictionary<Vector3, HashSet<int>>();
        float? uvWinding = null;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var n = Vector3.Normalize(FaceNormal(v, tris, i));
            var centroid = (v[tris[i]] + v[tris[i + 1]] + v[tris[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(n, centroid) > 0.4f, $"triangle {i / 3} faces inwards");
            var key = new Vector3(MathF.Round(n.X), MathF.Round(n.Y), MathF.Round(n.Z));
            if (!faces.TryGetValue(key, out var set))
            {
                faces[key] = set = [];
            }
            set.UnionWith([tris[i], tris[i + 1], tris[i + 2]]);

            Vector2 e1 = uv[tris[i + 1]] - uv[tris[i]], e2 = uv[tris[i + 2]] - uv[tris[i]];
            float area = e1.X * e2.Y - e1.Y * e2.X;
            Assert.NotEqual(0f, area);
            uvWinding ??= MathF.Sign(area);
            Assert.Equal(uvWinding, MathF.Sign(area));
        }
        Assert.Equal(6, faces.Count);
        foreach (var (normal, set) in faces)
        {
            Assert.Equal(4, set.Count);
            var idx = set.ToArray();
            AssertAffine(v, uv, idx);
            foreach (int i in idx)
            {
                Assert.Equal(0.5f, Vector3.Dot(v[i], normal));
                if (normal.Y == 0f)
                {
                    Assert.InRange(uv[i].X, 0.5f, 1f);
                    Assert.Equal(v[i].Y + 0.5f, uv[i].Y); // W = 1: v runs from 0 at the bottom to W at the top
                }
                else
                {
                    Assert.InRange(uv[i].X, 0f, 0.5f);
                }
            }
        }
        // The top shows the texture upright when looking along the road: v grows with z, u with x.
        foreach (int i in faces[Vector3.UnitY])
        {
            Assert.Equal(v[i].X + 0.5f, uv[i].X * 2f);
            Assert.Equal(v[i].Z + 0.5f, uv[i].Y);
        }
    }

    private static void AssertAffine(Vector3[] v, Vector2[] uv, int[] idx)
    {
        // Solve uv = uv0 + a·(p − p0) + b·(q − p0) in the face plane from three corners; the fourth must agree.
        Vector3 p0 = v[idx[0]], d1 = v[idx[1]] - p0, d2 = v[idx[2]] - p0, d3 = v[idx[3]] - p0;
        float a11 = Vector3.Dot(d1, d1), a12 = Vector3.Dot(d1, d2), a22 = Vector3.Dot(d2, d2);
        float det = a11 * a22 - a12 * a12;
        Assert.True(MathF.Abs(det) > 1e-6f, "degenerate face");
        float b1 = Vector3.Dot(d3, d1), b2 = Vector3.Dot(d3, d2);
        float s = (b1 * a22 - b2 * a12) / det, t = (a11 * b2 - a12 * b1) / det;
        Assert.True((p0 + d1 * s + d2 * t - v[idx[3]]).Length() < 1e-5f, "face is not planar");
        Vector2 predicted = uv[idx[0]] + (uv[idx[1]] - uv[idx[0]]) * s + (uv[idx[2]] - uv[idx[0]]) * t;
        Assert.True((predicted - uv[idx[3]]).Length() < 1e-5f, "uv is not a quad mapping on this face");
    }

    [Fact]
    public void The_stair_block_has_a_movable_band_ring_splitting_ground_part_from_band()
    {
        var mesh = BlockMesh.Stair();
        Assert.Equal(2, mesh.SubMeshCount);
        var v = mesh.Vertices;
        int ring = v.Count(p => MathF.Abs(p.Y) <= 0.01f);
        Assert.Equal(16, ring);
        Assert.All(mesh.GetTriangles(0), i => Assert.True(v[i].Y <= 0.01f));
        Assert.All(mesh.GetTriangles(1), i => Assert.True(v[i].Y >= -0.01f));
        Assert.Contains(mesh.GetTriangles(1), i => v[i].Y == 0.5f);

        // Moving the ring the way the road does for a step 6 high keeps every face pointing out.
        const float h = 6f;
        var moved = (Vector3[])v.Clone();
        for (int i = 0; i < moved.Length; i++)
        {
            if (MathF.Abs(moved[i].Y) <= 0.01f)
            {
                moved[i].Y = 0.5f - 1f / h;
            }
        }
        var tris = mesh.Triangles;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var centroid = (moved[tris[i]] + moved[tris[i + 1]] + moved[tris[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(FaceNormal(moved, tris, i), centroid) > 0f);
        }
    }
}
