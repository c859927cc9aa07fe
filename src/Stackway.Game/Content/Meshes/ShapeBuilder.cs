using System.Numerics;
using Stackway.Engine.Rendering;

namespace Stackway.Game.Content.Meshes;

/// <summary>
/// Accumulates a flat-shaded low-poly mesh: every face gets vertices of its own, so the
/// recalculated normals are the face normals. Faces go into the current <see cref="SubMesh"/>,
/// their vertices get the current <see cref="Color"/> (multiplied with the material colour when
/// drawn) and <see cref="Bone"/>, and are placed by <see cref="Placement"/> (row vectors).
///
/// Winding: a triangle (a, b, c) faces where (b − a) × (c − a) points. The convex helpers
/// (<see cref="ConvexFace"/> and the solids built on it) orient each face away from the solid's
/// centre themselves, so callers only list corners in order around the face.
/// </summary>
public sealed class ShapeBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _bones = [];
    private readonly List<List<int>> _subMeshes = [[]];

    /// <summary>Sub-mesh (material slot) that new faces go into.</summary>
    public int SubMesh { get; set; }

    /// <summary>Colour of new vertices; white leaves the material colour as it is.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Bone of new vertices (skinned meshes).</summary>
    public int Bone { get; set; }

    /// <summary>Placement applied to the positions of new faces.</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _vertices.Count;

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in _subMeshes)
            {
                n += s.Count / 3;
            }
            return n;
        }
    }

    /// <summary>Adds one vertex (placed by <see cref="Placement"/>) and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector2 uv)
    {
        _vertices.Add(Vector3.Transform(position, Placement));
        _uv.Add(uv);
        _colors.Add(Color);
        _bones.Add(Bone);
        return _vertices.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertex indices to the current sub-mesh, as given.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        while (_subMeshes.Count <= SubMesh)
        {
            _subMeshes.Add([]);
        }
        var list = _subMeshes[SubMesh];
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>
    /// A flat polygon (convex, corners in order around it) facing away from <paramref name="inside"/>
    /// (a point inside the solid, in the same space as the corners). Texture coordinates are a
    /// planar projection on the face's dominant axes, in world units.
    /// </summary>
    public void ConvexFace(Vector3 inside, params ReadOnlySpan<Vector3> corners)
    {
        int n = corners.Length;
        if (n < 3)
        {
            return;
        }
        Vector3 centre = Vector3.Zero;
        foreach (var c in corners)
        {
            centre += c;
        }
        centre /= n;
        Vector3 normal = Vector3.Zero;
        for (int i = 1; i + 1 < n; i++)
        {
            normal += Vector3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
        }
        bool flip = Vector3.Dot(normal, centre - inside) < 0f;
        Face(flip, normal, corners);
    }

    /// <summary>A flat polygon (convex, corners in order) facing along <paramref name="outward"/>.</summary>
    public void FaceToward(Vector3 outward, params ReadOnlySpan<Vector3> corners)
    {
        int n = corners.Length;
        if (n < 3)
        {
            return;
        }
        Vector3 normal = Vector3.Zero;
        for (int i = 1; i + 1 < n; i++)
        {
            normal += Vector3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
        }
        Face(Vector3.Dot(normal, outward) < 0f, normal, corners);
    }

    private void Face(bool flip, Vector3 normal, ReadOnlySpan<Vector3> corners)
    {
        int n = corners.Length;
        Vector3 an = Vector3.Abs(normal);
        int first = _vertices.Count;
        for (int i = 0; i < n; i++)
        {
            var p = corners[flip ? n - 1 - i : i];
            Vector2 uv = an.Y >= an.X && an.Y >= an.Z ? new Vector2(p.X, p.Z)
                : an.X >= an.Z ? new Vector2(p.Z, p.Y)
                : new Vector2(p.X, p.Y);
            AddVertex(p, uv);
        }
        for (int i = 1; i + 1 < n; i++)
        {
            AddTriangle(first, first + i, first + i + 1);
        }
    }

    /// <summary>An axis-aligned box given by its two opposite corners.</summary>
    public void Box(Vector3 min, Vector3 max)
    {
        Vector3 c = (min + max) * 0.5f;
        Vector3 p000 = new(min.X, min.Y, min.Z), p100 = new(max.X, min.Y, min.Z);
        Vector3 p010 = new(min.X, max.Y, min.Z), p110 = new(max.X, max.Y, min.Z);
        Vector3 p001 = new(min.X, min.Y, max.Z), p101 = new(max.X, min.Y, max.Z);
        Vector3 p011 = new(min.X, max.Y, max.Z), p111 = new(max.X, max.Y, max.Z);
        ConvexFace(c, p000, p100, p110, p010); // −z
        ConvexFace(c, p001, p101, p111, p011); // +z
        ConvexFace(c, p000, p001, p011, p010); // −x
        ConvexFace(c, p100, p101, p111, p110); // +x
        ConvexFace(c, p010, p110, p111, p011); // +y
        ConvexFace(c, p000, p100, p101, p001); // −y
    }

    /// <summary>A box whose top is narrower (a frustum of a box): bottom half sizes <paramref name="bottom"/>, top half sizes <paramref name="top"/> (x, z).</summary>
    public void TaperedBox(float y0, float y1, Vector2 bottom, Vector2 top, Vector2 topOffset = default)
    {
        Span<Vector3> b = stackalloc Vector3[4];
        Span<Vector3> t = stackalloc Vector3[4];
        b[0] = new(-bottom.X, y0, -bottom.Y);
        b[1] = new(bottom.X, y0, -bottom.Y);
        b[2] = new(bottom.X, y0, bottom.Y);
        b[3] = new(-bottom.X, y0, bottom.Y);
        t[0] = new(-top.X + topOffset.X, y1, -top.Y + topOffset.Y);
        t[1] = new(top.X + topOffset.X, y1, -top.Y + topOffset.Y);
        t[2] = new(top.X + topOffset.X, y1, top.Y + topOffset.Y);
        t[3] = new(-top.X + topOffset.X, y1, top.Y + topOffset.Y);
        Hull(b, t);
    }

    /// <summary>
    /// The side faces and both caps of the solid spanned by two rings of equally many corners
    /// (bottom ring and top ring, in the same order around). Each face is oriented away from the
    /// centre of the two rings.
    /// </summary>
    public void Hull(ReadOnlySpan<Vector3> bottom, ReadOnlySpan<Vector3> top, bool capBottom = true, bool capTop = true)
    {
        int n = bottom.Length;
        Vector3 c = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            c += bottom[i] + top[i];
        }
        c /= 2 * n;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            ConvexFace(c, bottom[i], bottom[j], top[j], top[i]);
        }
        if (capBottom)
        {
            ConvexFace(c, bottom);
        }
        if (capTop)
        {
            ConvexFace(c, top);
        }
    }

    /// <summary>
    /// A cylinder or cone frustum from <paramref name="a"/> (radius <paramref name="ra"/>) to
    /// <paramref name="b"/> (radius <paramref name="rb"/>) with <paramref name="sides"/> flat sides.
    /// <paramref name="phase"/> turns the corners about the axis (fraction of one side).
    /// </summary>
    public void Cylinder(Vector3 a, Vector3 b, float ra, float rb, int sides, bool capA = true, bool capB = true, float phase = 0.5f)
    {
        Vector3 axis = Vector3.Normalize(b - a);
        Vector3 helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 u = Vector3.Normalize(Vector3.Cross(helper, axis));
        Vector3 w = Vector3.Cross(axis, u);
        Span<Vector3> ringA = stackalloc Vector3[sides];
        Span<Vector3> ringB = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float ang = (i + phase) * MathF.Tau / sides;
            Vector3 dir = u * MathF.Cos(ang) + w * MathF.Sin(ang);
            ringA[i] = a + dir * ra;
            ringB[i] = b + dir * rb;
        }
        Vector3 c = (a + b) * 0.5f;
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            if (rb <= 1e-6f)
            {
                ConvexFace(c, ringA[i], ringA[j], b);
            }
            else if (ra <= 1e-6f)
            {
                ConvexFace(c, a, ringB[j], ringB[i]);
            }
            else
            {
                ConvexFace(c, ringA[i], ringA[j], ringB[j], ringB[i]);
            }
        }
        if (capA && ra > 1e-6f)
        {
            ConvexFace(c, ringA);
        }
        if (capB && rb > 1e-6f)
        {
            ConvexFace(c, ringB);
        }
    }

    /// <summary>A faceted ellipsoid: <paramref name="segments"/> around y, <paramref name="rings"/> from pole to pole.</summary>
    public void Sphere(Vector3 centre, Vector3 radii, int segments, int rings)
    {
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float p0 = MathF.Tau * s / segments, p1 = MathF.Tau * (s + 1) / segments;
                Vector3 a = Point(t0, p0), b = Point(t0, p1), c = Point(t1, p1), d = Point(t1, p0);
                if (r == 0)
                {
                    ConvexFace(centre, a, c, d);
                }
                else if (r == rings - 1)
                {
                    ConvexFace(centre, a, b, c);
                }
                else
                {
                    ConvexFace(centre, a, b, c, d);
                }
            }
        }

        Vector3 Point(float theta, float phi) =>
            centre + new Vector3(MathF.Sin(theta) * MathF.Cos(phi) * radii.X, MathF.Cos(theta) * radii.Y, MathF.Sin(theta) * MathF.Sin(phi) * radii.Z);
    }

    /// <summary>A four-sided pyramid standing on the x-z plane at <paramref name="baseCentre"/>.</summary>
    public void Pyramid(Vector3 baseCentre, float halfWidth, float height)
    {
        Vector3 apex = baseCentre + new Vector3(0f, height, 0f);
        Vector3 a = baseCentre + new Vector3(-halfWidth, 0f, -halfWidth);
        Vector3 b = baseCentre + new Vector3(halfWidth, 0f, -halfWidth);
        Vector3 c = baseCentre + new Vector3(halfWidth, 0f, halfWidth);
        Vector3 d = baseCentre + new Vector3(-halfWidth, 0f, halfWidth);
        Vector3 inside = baseCentre + new Vector3(0f, height * 0.25f, 0f);
        ConvexFace(inside, a, b, apex);
        ConvexFace(inside, b, c, apex);
        ConvexFace(inside, c, d, apex);
        ConvexFace(inside, d, a, apex);
        ConvexFace(inside, a, b, c, d);
    }

    /// <summary>
    /// The finished mesh: vertices, then triangles of every sub-mesh, then texture coordinates,
    /// colours (and bone indices when <paramref name="skinned"/>), then normals and bounds.
    /// </summary>
    public Mesh ToMesh(string name, bool skinned = false)
    {
        var mesh = new Mesh(name) { Vertices = [.. _vertices] };
        if (_subMeshes.Count == 1)
        {
            mesh.Triangles = [.. _subMeshes[0]];
        }
        else
        {
            mesh.SubMeshCount = _subMeshes.Count;
            for (int i = 0; i < _subMeshes.Count; i++)
            {
                mesh.SetTriangles([.. _subMeshes[i]], i);
            }
        }
        mesh.Uv = [.. _uv];
        bool tinted = false;
        foreach (var c in _colors)
        {
            tinted |= c != Color.White;
        }
        if (tinted)
        {
            mesh.Colors = [.. _colors];
        }
        if (skinned)
        {
            mesh.BoneIndices = [.. _bones];
        }
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
