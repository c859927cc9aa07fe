using System.Numerics;

namespace Stackway.Engine.Rendering;

/// <summary>
/// Builds flat-shaded meshes from faces: every face gets vertices of its own, so each facet
/// shows one flat normal (the low-poly look). Faces are turned so that they face
/// <c>outward</c>, whatever order their corners come in. Set <see cref="SubMesh"/>,
/// <see cref="Color"/> and <see cref="Bone"/> before adding the faces they apply to.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _verts = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _bones = [];
    private readonly List<List<int>> _subs = [[]];
    private bool _anyColor;
    private bool _anyBone;

    /// <summary>Sub-mesh the next faces go into (drawn with material of the same index).</summary>
    public int SubMesh { get; set; }

    /// <summary>Vertex colour of the next faces (multiplied with the material colour).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Bone index of the next faces' vertices; below 0 leaves the mesh rigid.</summary>
    public int Bone { get; set; } = -1;

    /// <summary>Placement applied to the next faces' corners (and their outward direction).</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _verts.Count;

    /// <summary>Adds a convex polygon (fanned from its first corner) facing <paramref name="outward"/>.</summary>
    public void AddFace(ReadOnlySpan<Vector3> corners, Vector3 outward)
    {
        if (corners.Length < 3)
        {
            return;
        }
        Matrix4x4 m = Placement;
        Vector3 o = Vector3.TransformNormal(outward, m);
        Span<Vector3> p = corners.Length <= 32 ? stackalloc Vector3[corners.Length] : new Vector3[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            p[i] = Vector3.Transform(corners[i], m);
        }
        // Polygon normal by Newell's sum, in the winding convention (b − a) × (c − a).
        Vector3 n = Vector3.Zero;
        for (int i = 1; i + 1 < p.Length; i++)
        {
            n += Vector3.Cross(p[i] - p[0], p[i + 1] - p[0]);
        }
        bool flip = Vector3.Dot(n, o) < 0f;
        Vector3 nn = n.LengthSquared() > 1e-20f ? Vector3.Normalize(flip ? -n : n) : Vector3.UnitY;
        int start = _verts.Count;
        for (int i = 0; i < p.Length; i++)
        {
            _verts.Add(p[i]);
            _uv.Add(PlanarUv(p[i], nn));
            _colors.Add(Color);
            _bones.Add(Bone);
        }
        _anyColor |= Color != Color.White;
        _anyBone |= Bone >= 0;
        while (_subs.Count <= SubMesh)
        {
            _subs.Add([]);
        }
        var tris = _subs[SubMesh];
        for (int i = 1; i + 1 < p.Length; i++)
        {
            tris.Add(start);
            tris.Add(start + (flip ? i + 1 : i));
            tris.Add(start + (flip ? i : i + 1));
        }
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward) => AddFace([a, b, c], outward);

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) => AddFace([a, b, c, d], outward);

    /// <summary>An axis-aligned box of <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        Vector3 h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = Vector3.Zero;
                n[axis] = sign;
                Vector3 u = Vector3.Zero, v = Vector3.Zero;
                u[(axis + 1) % 3] = 1f;
                v[(axis + 2) % 3] = 1f;
                Vector3 c = center + n * h[axis];
                Vector3 du = u * h[(axis + 1) % 3], dv = v * h[(axis + 2) % 3];
                AddQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
            }
        }
    }

    /// <summary>
    /// A prism or frustum around the y axis from <paramref name="y0"/> (radius <paramref name="r0"/>)
    /// to <paramref name="y1"/> (radius <paramref name="r1"/>) with <paramref name="sides"/> flat sides and caps
    /// (a radius of 0 makes a point instead of a cap).
    /// </summary>
    public void AddFrustum(Vector3 baseCenter, float y0, float r0, float y1, float r1, int sides, bool caps = true, float turnDegrees = 0f)
    {
        sides = Math.Max(3, sides);
        Span<Vector3> low = stackalloc Vector3[sides];
        Span<Vector3> high = stackalloc Vector3[sides];
        float turn = turnDegrees * (MathF.PI / 180f);
        for (int i = 0; i < sides; i++)
        {
            float a = turn + i * MathF.PI * 2f / sides;
            Vector3 d = new(MathF.Sin(a), 0f, MathF.Cos(a));
            low[i] = baseCenter + d * r0 + new Vector3(0f, y0, 0f);
            high[i] = baseCenter + d * r1 + new Vector3(0f, y1, 0f);
        }
        Vector3 mid = baseCenter + new Vector3(0f, (y0 + y1) * 0.5f, 0f);
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            Vector3 faceCenter = (low[i] + low[j] + high[i] + high[j]) * 0.25f;
            Vector3 outward = faceCenter - mid;
            outward.Y = 0f;
            if (r1 <= 1e-6f)
            {
                AddTriangle(low[i], low[j], high[i], outward + new Vector3(0f, 0.01f, 0f));
            }
            else if (r0 <= 1e-6f)
            {
                AddTriangle(low[i], high[j], high[i], outward);
            }
            else
            {
                AddQuad(low[i], low[j], high[j], high[i], outward);
            }
        }
        if (caps)
        {
            Vector3 up = y1 >= y0 ? Vector3.UnitY : -Vector3.UnitY;
            if (r1 > 1e-6f)
            {
                AddFace(high, up);
            }
            if (r0 > 1e-6f)
            {
                AddFace(low, -up);
            }
        }
    }

    /// <summary>The mesh: vertices, triangles, uvs, then normals and bounds recalculated; colours and bones only where set.</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name) { Vertices = [.. _verts] };
        mesh.SubMeshCount = _subs.Count;
        for (int s = 0; s < _subs.Count; s++)
        {
            mesh.SetTriangles([.. _subs[s]], s);
        }
        mesh.Uv = [.. _uv];
        if (_anyColor)
        {
            mesh.Colors = [.. _colors];
        }
        if (_anyBone)
        {
            var bones = new int[_bones.Count];
            for (int i = 0; i < bones.Length; i++)
            {
                bones[i] = Math.Max(0, _bones[i]);
            }
            mesh.BoneIndices = bones;
        }
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Vector2 PlanarUv(Vector3 p, Vector3 n)
    {
        Vector3 a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z)
        {
            return new Vector2(p.X, p.Z);
        }
        return a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
    }
}
