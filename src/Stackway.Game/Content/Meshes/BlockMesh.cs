using System.Numerics;
using Stackway.Engine.Rendering;

namespace Stackway.Game.Content.Meshes;

/// <summary>
/// Unit blocks centred on their origin (x, y, z from −0.5 to 0.5): the ground block, whose
/// vertex order is fixed because the road builder rewrites its texture coordinates by index,
/// and the stair block with its movable band ring.
/// </summary>
public static class BlockMesh
{
    /// <summary>Vertices of the ground block; its texture coordinates are written by index.</summary>
    public const int GroundVertexCount = 24;

    // Layout of the 24 ground-block vertices. Each face has its own four vertices (flat
    // normals); "left"/"right" are as seen from outside the face, with v growing upwards on the
    // four vertical faces and forwards (+z) on the top. uv letters: A (0.5, 0), B (1, 0),
    // C (0.5, W), D (1, W), E (0, 0), F (0.5, 1), G (0, 1), W = block height / 2.
    //
    //   face             indices (bottom-left, bottom-right, top-left, top-right)   uv region
    //   +z end (far)     0 A, 1 B, 2 C, 3 D                                          u 0.5–1, v 0–W
    //   top (+y)         5 E, 4 A, 9 G, 8 F        (left = −x, "top" edge = +z)      u 0–0.5, v 0–1
    //   −z end (near)    7 A, 6 B, 11 C, 10 D                                        u 0.5–1, v 0–W
    //   bottom (−y)      12 E, 15 A, 13 G, 14 F    (seen from below, "top" edge = −z) u 0–0.5, v 0–1
    //   −x side (left)   16 A, 19 B, 17 C, 18 D                                      u 0.5–1, v 0–W
    //   +x side (right)  20 A, 23 B, 21 C, 22 D                                      u 0.5–1, v 0–W
    //
    // So the left half of the texture covers the top (and the unseen bottom) once per block,
    // the right half covers the two sides and two ends, repeating every 2 units of height.
    private static readonly Vector3[] GroundVertices =
    [
        new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),      // 0–3 +z end
        new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f),  // 4, 5 top; 6, 7 −z end
        new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),      // 8, 9 top; 10, 11 −z end
        new(-0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f),  // 12–15 bottom
        new(-0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f),  // 16–19 −x side
        new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f),      // 20–23 +x side
    ];

    // Per face (bottom-left, top-left, top-right) and (bottom-left, top-right, bottom-right):
    // clockwise seen from outside, so (b − a) × (c − a) points out of the block.
    private static readonly int[] GroundTriangles =
    [
        0, 2, 3, 0, 3, 1,
        5, 9, 8, 5, 8, 4,
        7, 11, 10, 7, 10, 6,
        12, 13, 14, 12, 14, 15,
        16, 17, 18, 16, 18, 19,
        20, 21, 22, 20, 22, 23,
    ];

    /// <summary>
    /// The ground-block texture coordinates, entry i for vertex i, with the wall repeat
    /// <paramref name="w"/> (half the block's height in world units, so walls repeat every 2
    /// units); <paramref name="count"/> entries, those from 24 on (0, 0).
    /// </summary>
    public static Vector2[] GroundUv(float w, int count = GroundVertexCount)
    {
        Vector2 a = new(0.5f, 0f), b = new(1f, 0f), c = new(0.5f, w), d = new(1f, w);
        Vector2 e = new(0f, 0f), f = new(0.5f, 1f), g = new(0f, 1f);
        var uv = new Vector2[count];
        Vector2[] table = [a, b, c, d, a, e, b, a, f, g, d, c, e, g, f, a, a, c, d, b, a, c, d, b];
        Array.Copy(table, uv, Math.Min(count, table.Length));
        return uv;
    }

    /// <summary>The ground block: 24 vertices in the order above, one sub-mesh, uvs for a block 1 unit high.</summary>
    public static Mesh Ground()
    {
        var mesh = new Mesh("GroundBlock") { Vertices = (Vector3[])GroundVertices.Clone() };
        mesh.Triangles = (int[])GroundTriangles.Clone();
        mesh.Uv = GroundUv(0.5f);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A stair block: a unit box split at local height 0 by a ring of vertices that the road
    /// builder moves to 1 world unit below the top. Sub-mesh 0 is the lower part of the four
    /// vertical faces and the bottom (ground material); sub-mesh 1 is the band above the ring
    /// and the top face (the step's own colour). Texture coordinates follow the ground block's
    /// halves: top in u 0–0.5, vertical faces in u 0.5–1 with v = height / 2.
    /// </summary>
    public static Mesh Stair()
    {
        var b = new ShapeBuilder();
        Vector3 centre = Vector3.Zero;
        // Vertical faces, each as a lower and an upper quad sharing the height-0 ring position.
        (Vector3 left, Vector3 right)[] faces =
        [
            (new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f)),  // −z, seen from the front
            (new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f)),    // +x
            (new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f)),    // +z
            (new(-0.5f, 0f, 0.5f), new(-0.5f, 0f, -0.5f)),  // −x
        ];
        foreach (var (l, r) in faces)
        {
            b.SubMesh = 0;
            Quad(b, centre, l with { Y = -0.5f }, r with { Y = -0.5f }, l, r, 0f, 0.25f);
            b.SubMesh = 1;
            Quad(b, centre, l, r, l with { Y = 0.5f }, r with { Y = 0.5f }, 0.25f, 0.5f);
        }
        b.SubMesh = 1;
        TopOrBottom(b, 0.5f);
        b.SubMesh = 0;
        TopOrBottom(b, -0.5f);
        var mesh = b.ToMesh("StairBlock");
        return mesh;
    }

    private static void Quad(ShapeBuilder b, Vector3 centre, Vector3 bl, Vector3 br, Vector3 tl, Vector3 tr, float v0, float v1)
    {
        int i0 = b.AddVertex(bl, new Vector2(0.5f, v0));
        int i1 = b.AddVertex(br, new Vector2(1f, v0));
        int i2 = b.AddVertex(tl, new Vector2(0.5f, v1));
        int i3 = b.AddVertex(tr, new Vector2(1f, v1));
        // Seen from outside bl → tl → tr runs clockwise: outward by the (b − a) × (c − a) rule.
        Vector3 n = Vector3.Cross(tl - bl, tr - bl);
        if (Vector3.Dot(n, (bl + tr) * 0.5f - centre) >= 0f)
        {
            b.AddTriangle(i0, i2, i3);
            b.AddTriangle(i0, i3, i1);
        }
        else
        {
            b.AddTriangle(i0, i3, i2);
            b.AddTriangle(i0, i1, i3);
        }
    }

    private static void TopOrBottom(ShapeBuilder b, float y)
    {
        int i0 = b.AddVertex(new Vector3(-0.5f, y, -0.5f), new Vector2(0f, 0f));
        int i1 = b.AddVertex(new Vector3(0.5f, y, -0.5f), new Vector2(0.5f, 0f));
        int i2 = b.AddVertex(new Vector3(-0.5f, y, 0.5f), new Vector2(0f, 1f));
        int i3 = b.AddVertex(new Vector3(0.5f, y, 0.5f), new Vector2(0.5f, 1f));
        if (y > 0f)
        {
            b.AddTriangle(i0, i2, i3);
            b.AddTriangle(i0, i3, i1);
        }
        else
        {
            b.AddTriangle(i0, i3, i2);
            b.AddTriangle(i0, i1, i3);
        }
    }
}
