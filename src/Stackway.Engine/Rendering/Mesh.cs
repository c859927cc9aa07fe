using System.Numerics;

namespace Stackway.Engine.Rendering;

/// <summary>An axis-aligned box given by centre and extents (half sizes).</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public Vector3 Size => Extents * 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>The bounds of this box after the affine placement <paramref name="m"/> (row vectors).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(Center, m);
        Vector3 e = new(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }
}

/// <summary>One entry for <see cref="Mesh.CombineMeshes"/>: a mesh and the placement applied to it.</summary>
public readonly record struct CombineInstance(Mesh? Mesh, Matrix4x4 Transform);

/// <summary>
/// Triangle mesh: vertices, texture coordinates, normals, optional colours and bone indices,
/// and one triangle list per sub-mesh. Build it by assigning <see cref="Vertices"/>, then
/// triangles, then <see cref="Uv"/>, then calling <see cref="RecalculateNormals"/>.
/// A triangle (a, b, c) faces where (b − a) × (c − a) points. <see cref="Version"/> grows on
/// every change so drawing can refresh its buffers.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private int[] _boneIndices = [];
    private int[][] _subMeshes = [[]];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public uint Version { get; private set; }

    /// <summary>The <see cref="Version"/> of the last change that may have touched the triangle lists (not only vertex data).</summary>
    public uint IndexVersion { get; private set; }

    public Bounds Bounds { get; set; }

    /// <summary>
    /// A coarser mesh that a skinned renderer draws instead of this one while this one would
    /// stand less than <see cref="StandInBelowPixels"/> tall on the screen, where the two look
    /// alike: the same bones, sub-meshes (so materials) and extent, fewer vertices. A stand-in
    /// may have a stand-in of its own for smaller still. Not copied by <see cref="Copy"/> (an
    /// edited copy has no stand-in).
    /// </summary>
    public Mesh? StandIn { get; set; }

    /// <summary>Height on the screen, pixels, below which <see cref="StandIn"/> is drawn.</summary>
    public float StandInBelowPixels { get; set; }

    /// <summary>Vertex positions. Assigning a different count drops normals, uvs, colours and bone indices of the wrong size.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            int n = value.Length;
            if (_uv.Length != n)
            {
                _uv = [];
            }
            if (_normals.Length != n)
            {
                _normals = [];
            }
            if (_colors.Length != n)
            {
                _colors = [];
            }
            if (_boneIndices.Length != n)
            {
                _boneIndices = [];
            }
            _vertices = value;
            Touch();
        }
    }

    public int VertexCount => _vertices.Length;

    public Vector2[] Uv
    {
        get => _uv;
        set
        {
            CheckLength(value.Length, nameof(Uv));
            _uv = value;
            Touch();
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            CheckLength(value.Length, nameof(Normals));
            _normals = value;
            Touch();
        }
    }

    /// <summary>Per-vertex colours multiplied with the material colour; empty means white.</summary>
    public Color[] Colors
    {
        get => _colors;
        set
        {
            CheckLength(value.Length, nameof(Colors));
            _colors = value;
            Touch();
        }
    }

    /// <summary>For skinned meshes: the bone each vertex follows (one bone per vertex); empty for rigid meshes.</summary>
    public int[] BoneIndices
    {
        get => _boneIndices;
        set
        {
            CheckLength(value.Length, nameof(BoneIndices));
            _boneIndices = value;
            Touch();
        }
    }

    /// <summary>Triangles of all sub-meshes together; assigning makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Length == 1)
            {
                return _subMeshes[0];
            }
            var all = new List<int>();
            foreach (var s in _subMeshes)
            {
                all.AddRange(s);
            }
            return [.. all];
        }
        set
        {
            CheckIndices(value);
            _subMeshes = [value];
            Touch();
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one sub-mesh");
            }
            var s = new int[value][];
            for (int i = 0; i < value; i++)
            {
                s[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
            }
            _subMeshes = s;
            Touch();
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        CheckIndices(triangles);
        if (subMesh >= _subMeshes.Length)
        {
            SubMeshCount = subMesh + 1;
        }
        _subMeshes[subMesh] = triangles;
        Touch();
    }

    private void CheckLength(int n, string what)
    {
        if (n != 0 && n != _vertices.Length)
        {
            throw new ArgumentException($"{what} has {n} entries for {_vertices.Length} vertices");
        }
    }

    private void CheckIndices(int[] tris)
    {
        if (tris.Length % 3 != 0)
        {
            throw new ArgumentException($"triangle list of {tris.Length} indices is not a multiple of 3");
        }
        foreach (int i in tris)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                throw new ArgumentException($"triangle index {i} out of range for {_vertices.Length} vertices");
            }
        }
    }

    /// <summary>Marks the mesh as changed (after editing any of its arrays in place).</summary>
    public void Touch()
    {
        Version++;
        IndexVersion = Version;
    }

    /// <summary>Marks the vertex data (positions, normals, uvs, colours) as changed in place, the triangles as they were.</summary>
    public void TouchVertices() => Version++;

    /// <summary>
    /// Per vertex: the normalised sum of the face normals (b − a) × (c − a) of the triangles
    /// that use that vertex index (unnormalised, so larger faces weigh more). Vertices that
    /// no triangle uses get (0, 0, 0).
    /// </summary>
    public void RecalculateNormals()
    {
        var v = _vertices;
        var normals = _normals.Length == v.Length ? _normals : new Vector3[v.Length];
        Array.Clear(normals);
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                Vector3 n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-20f ? normals[i] / len : Vector3.Zero;
        }
        bool same = ReferenceEquals(normals, _normals);
        _normals = normals;
        if (same)
        {
            TouchVertices();
        }
        else
        {
            Touch();
        }
    }

    /// <summary>
    /// <see cref="RecalculateNormals()"/> for the vertices of the triangles in indices
    /// [<paramref name="firstIndex"/>, <paramref name="firstIndex"/> + <paramref name="indexCount"/>)
    /// of sub-mesh 0, from those triangles alone: the same normals as a full recalculation when
    /// no triangle outside the range shares a vertex with them (a flat-shaded mesh, every
    /// triangle with its own three vertices). The normal array must already have one entry per vertex.
    /// </summary>
    public void RecalculateNormals(int firstIndex, int indexCount)
    {
        var v = _vertices;
        var normals = _normals;
        var tris = _subMeshes[0];
        if (normals.Length != v.Length || firstIndex < 0 || indexCount < 0 || firstIndex + indexCount > tris.Length)
        {
            throw new ArgumentException($"normals of indices {firstIndex}..{firstIndex + indexCount} of a mesh with {tris.Length} indices and {normals.Length} normals for {v.Length} vertices");
        }
        int end = firstIndex + indexCount - 2;
        for (int i = firstIndex; i < end; i += 3)
        {
            normals[tris[i]] = normals[tris[i + 1]] = normals[tris[i + 2]] = Vector3.Zero;
        }
        for (int i = firstIndex; i < end; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            Vector3 n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = firstIndex; i < end; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int x = tris[i + k];
                Vector3 n = normals[x];
                float len = n.Length();
                // A vertex shared by two triangles of the range is normalised once (the second visit sees length 1).
                normals[x] = len > 1e-20f ? n / len : Vector3.Zero;
            }
        }
        TouchVertices();
    }

    /// <summary>Bounds := the smallest box holding every vertex (zero box for no vertices).</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in _vertices)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>An independent deep copy.</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _colors = (Color[])_colors.Clone(),
            _boneIndices = (int[])_boneIndices.Clone(),
            _subMeshes = new int[_subMeshes.Length][],
            Bounds = Bounds,
        };
        for (int i = 0; i < _subMeshes.Length; i++)
        {
            m._subMeshes[i] = (int[])_subMeshes[i].Clone();
        }
        return m;
    }

    /// <summary>
    /// Replaces this mesh by the given meshes, each placed by its matrix. With
    /// <paramref name="mergeSubMeshes"/> everything goes into one sub-mesh, otherwise each
    /// source sub-mesh stays a sub-mesh of its own. Entries without a mesh add nothing. Uvs,
    /// normals and colours are kept where every source has them.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> parts, bool mergeSubMeshes = true)
    {
        int vCount = 0;
        bool allUv = true, allNormals = true, allColors = true;
        foreach (var p in parts)
        {
            if (p.Mesh is null)
            {
                continue;
            }
            vCount += p.Mesh.VertexCount;
            allUv &= p.Mesh._uv.Length == p.Mesh.VertexCount;
            allNormals &= p.Mesh._normals.Length == p.Mesh.VertexCount;
            allColors &= p.Mesh._colors.Length == p.Mesh.VertexCount;
        }
        var verts = new Vector3[vCount];
        var uv = allUv ? new Vector2[vCount] : [];
        var normals = allNormals ? new Vector3[vCount] : [];
        var colors = allColors ? new Color[vCount] : [];
        var merged = new List<int>();
        var subs = new List<int[]>();
        int offset = 0;
        foreach (var p in parts)
        {
            if (p.Mesh is not { } m)
            {
                continue;
            }
            // Normals follow the inverse transpose, so they stay perpendicular to their faces under non-uniform scale.
            Matrix4x4 normalMatrix = Matrix4x4.Invert(p.Transform, out var inverse) ? Matrix4x4.Transpose(inverse) : p.Transform;
            for (int i = 0; i < m.VertexCount; i++)
            {
                verts[offset + i] = Vector3.Transform(m._vertices[i], p.Transform);
                if (allUv)
                {
                    uv[offset + i] = m._uv[i];
                }
                if (allNormals)
                {
                    Vector3 n = Vector3.TransformNormal(m._normals[i], normalMatrix);
                    float len = n.Length();
                    normals[offset + i] = len > 1e-20f ? n / len : Vector3.Zero;
                }
                if (allColors)
                {
                    colors[offset + i] = m._colors[i];
                }
            }
            foreach (var s in m._subMeshes)
            {
                var shifted = new int[s.Length];
                for (int i = 0; i < s.Length; i++)
                {
                    shifted[i] = s[i] + offset;
                }
                if (mergeSubMeshes)
                {
                    merged.AddRange(shifted);
                }
                else
                {
                    subs.Add(shifted);
                }
            }
            offset += m.VertexCount;
        }
        _vertices = verts;
        _uv = uv;
        _normals = normals;
        _colors = colors;
        _boneIndices = [];
        _subMeshes = mergeSubMeshes ? [[.. merged]] : (subs.Count == 0 ? [[]] : [.. subs]);
        Touch();
    }
}
