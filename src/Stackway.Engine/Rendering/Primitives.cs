using System.Numerics;

namespace Stackway.Engine.Rendering;

/// <summary>Built-in meshes. The flat-shaded shapes are built with <see cref="MeshBuilder"/>.</summary>
public static class Primitives
{
    /// <summary>A flat 10 × 10 unit square in the x-z plane, centred on its origin, facing +y, 10 × 10 quads, uv 0 to 1.</summary>
    public static Mesh Plane()
    {
        const int n = 10;
        var verts = new Vector3[(n + 1) * (n + 1)];
        var uv = new Vector2[verts.Length];
        for (int j = 0; j <= n; j++)
        {
            for (int i = 0; i <= n; i++)
            {
                verts[j * (n + 1) + i] = new Vector3(i - 5f, 0f, j - 5f);
                uv[j * (n + 1) + i] = new Vector2(i / (float)n, j / (float)n);
            }
        }
        var tris = new int[n * n * 6];
        int t = 0;
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i, b = a + 1, c = a + n + 1, d = c + 1;
                // (c − a) × (b − a) style ordering chosen so that the face normal is +y.
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = d;
            }
        }
        var mesh = new Mesh("Plane") { Vertices = verts, Triangles = tris, Uv = uv };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A flat-shaded box of <paramref name="size"/> centred on the origin (24 vertices, 12 triangles).</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size);
        return b.ToMesh("Box");
    }

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube() => Box(Vector3.One);

    /// <summary>A flat-sided cylinder standing on the origin, <paramref name="height"/> tall.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 8)
    {
        var b = new MeshBuilder();
        b.AddFrustum(Vector3.Zero, 0f, radius, height, radius, sides);
        return b.ToMesh("Cylinder");
    }

    /// <summary>A flat-sided cone standing on the origin with its tip <paramref name="height"/> above.</summary>
    public static Mesh Cone(float radius, float height, int sides = 8)
    {
        var b = new MeshBuilder();
        b.AddFrustum(Vector3.Zero, 0f, radius, height, 0f, sides);
        return b.ToMesh("Cone");
    }

    /// <summary>
    /// A cut gem centred on its girdle (the widest ring, at y = 0): a flat table on top, a
    /// crown of <paramref name="sides"/> facets and a pointed pavilion below.
    /// </summary>
    public static Mesh Gem(float radius = 0.5f, float crownHeight = 0.25f, float pavilionDepth = 0.6f, int sides = 8)
    {
        var b = new MeshBuilder();
        AddGem(b, Vector3.Zero, radius, crownHeight, pavilionDepth, sides);
        return b.ToMesh("Gem");
    }

    /// <summary>Adds the gem of <see cref="Gem"/> at <paramref name="center"/> to a builder.</summary>
    public static void AddGem(MeshBuilder b, Vector3 center, float radius, float crownHeight, float pavilionDepth, int sides)
    {
        sides = Math.Max(3, sides);
        float table = radius * 0.55f;
        Span<Vector3> ring = stackalloc Vector3[sides];
        Span<Vector3> top = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.PI * 2f / sides;
            float a2 = a + MathF.PI / sides;
            ring[i] = center + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius;
            top[i] = center + new Vector3(MathF.Sin(a2) * table, crownHeight, MathF.Cos(a2) * table);
        }
        Vector3 tip = center - new Vector3(0f, pavilionDepth, 0f);
        b.AddFace(top, Vector3.UnitY);
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            int k = (i + sides - 1) % sides;
            // Crown: a triangle from each girdle corner up to the two table corners beside it, and one from each table corner down.
            b.AddTriangle(ring[i], top[k], top[i], (ring[i] - center) + new Vector3(0f, radius, 0f));
            b.AddTriangle(top[i], ring[i], ring[j], (top[i] - center) * new Vector3(1f, 0f, 1f) + new Vector3(0f, radius * 0.6f, 0f));
            b.AddTriangle(ring[i], ring[j], tip, (ring[i] + ring[j]) * 0.5f - center - new Vector3(0f, radius * 0.5f, 0f));
        }
    }
}
