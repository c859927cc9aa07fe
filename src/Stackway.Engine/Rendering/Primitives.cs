using System.Numerics;

namespace Stackway.Engine.Rendering;

/// <summary>Built-in meshes.</summary>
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
}
