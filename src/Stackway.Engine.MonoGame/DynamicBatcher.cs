using Microsoft.Xna.Framework.Graphics;
using Stackway.Engine.Rendering;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Stackway.Engine.MonoGame;

/// <summary>
/// Gathers the small moving opaque meshes of one frame (a gem, a skinned dude) in world space
/// and draws them as one call per material, instead of one call per renderer and sub-mesh:
/// under a software rasteriser every call costs about as much as some thousand vertices moved
/// on the CPU. Vertices are placed as the GPU would place them (normals by the inverse
/// transpose, normalised; a mirrored placement has its winding turned round), so the picture is
/// the one the separate calls draw. The arrays and buffers grow to the largest frame and are
/// kept: a frame in steady state allocates nothing.
/// </summary>
internal sealed class DynamicBatcher : IDisposable
{
    private MeshVertex[] _vertices = new MeshVertex[4096];
    private int _vertexCount;
    private int[] _indices = new int[8192];
    private readonly Dictionary<Material, Group> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<Group> _used = [];
    private DynamicVertexBuffer? _vertexBuffer;
    private DynamicIndexBuffer? _indexBuffer;

    /// <summary>Meshes with more vertices than this are drawn on their own.</summary>
    public const int MaxMeshVertices = 2048;

    /// <summary>Vertices gathered in the last frame.</summary>
    public int VertexCount => _vertexCount;

    /// <summary>One material's triangles of the frame, as indices into the shared vertices.</summary>
    private sealed class Group(Material material)
    {
        public readonly Material Material = material;
        public int[] Indices = new int[1024];
        public int Count;
        public int Start;
        public bool Used;
        public long LastUsed;
    }

    /// <summary>Forgets the last frame's geometry (buffers and arrays are kept).</summary>
    public void Begin()
    {
        foreach (var g in _used)
        {
            g.Count = 0;
            g.Used = false;
        }
        _used.Clear();
        _vertexCount = 0;
    }

    /// <summary>True when <paramref name="r"/>'s mesh can join: small, and a material for every sub-mesh.</summary>
    public static bool CanTake(MeshRenderer r, Mesh mesh) => mesh.VertexCount <= MaxMeshVertices && r.Materials.Length > 0;

    /// <summary>Adds the mesh as placed by <paramref name="world"/>, each sub-mesh under its renderer's material.</summary>
    public void AddMesh(MeshRenderer r, Mesh mesh, in NMatrix world)
    {
        int n = mesh.VertexCount;
        int v0 = Reserve(n);
        NMatrix.Invert(world, out var inverse);
        NMatrix normalMatrix = NMatrix.Transpose(inverse);
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        bool hasN = normals.Length == n, hasUv = uv.Length == n, hasC = colors.Length == n;
        var dst = _vertices;
        for (int i = 0; i < n; i++)
        {
            ref var v = ref dst[v0 + i];
            NVector3 p = NVector3.Transform(verts[i], world);
            v.Position = new XVector3(p.X, p.Y, p.Z);
            NVector3 nn = hasN ? NVector3.TransformNormal(normals[i], normalMatrix) : NVector3.UnitY;
            float len = nn.Length();
            nn = len > 1e-12f ? nn / len : NVector3.UnitY;
            v.Normal = new XVector3(nn.X, nn.Y, nn.Z);
            v.Color = hasC ? colors[i].ToXna() : XColor.White;
            v.Uv = hasUv ? new XVector2(uv[i].X, uv[i].Y) : default;
        }
        AddTriangles(r, mesh, v0, world.GetDeterminant() < 0f);
    }

    /// <summary>Adds a skinned mesh whose world positions and normals are already computed (one per mesh vertex).</summary>
    public void AddSkinned(MeshRenderer r, Mesh mesh, ReadOnlySpan<NVector3> positions, ReadOnlySpan<NVector3> normals)
    {
        int n = mesh.VertexCount;
        int v0 = Reserve(n);
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        bool hasUv = uv.Length == n, hasC = colors.Length == n;
        var dst = _vertices;
        for (int i = 0; i < n; i++)
        {
            ref var v = ref dst[v0 + i];
            NVector3 p = positions[i], nn = normals[i];
            v.Position = new XVector3(p.X, p.Y, p.Z);
            v.Normal = new XVector3(nn.X, nn.Y, nn.Z);
            v.Color = hasC ? colors[i].ToXna() : XColor.White;
            v.Uv = hasUv ? new XVector2(uv[i].X, uv[i].Y) : default;
        }
        // Skinned vertices are already in world space; the bones' placement keeps the winding.
        AddTriangles(r, mesh, v0, mirrored: false);
    }

    private int Reserve(int n)
    {
        int v0 = _vertexCount;
        if (_vertices.Length < v0 + n)
        {
            Array.Resize(ref _vertices, Math.Max(v0 + n, _vertices.Length * 2));
        }
        _vertexCount = v0 + n;
        return v0;
    }

    private void AddTriangles(MeshRenderer r, Mesh mesh, int v0, bool mirrored)
    {
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            if (tris.Length < 3)
            {
                continue;
            }
            var g = GroupOf(r.MaterialFor(s)!);
            if (g.Indices.Length < g.Count + tris.Length)
            {
                Array.Resize(ref g.Indices, Math.Max(g.Count + tris.Length, g.Indices.Length * 2));
            }
            var idx = g.Indices;
            int at = g.Count;
            int whole = tris.Length - tris.Length % 3;
            for (int t = 0; t < whole; t += 3)
            {
                idx[at + t] = tris[t] + v0;
                idx[at + t + 1] = (mirrored ? tris[t + 2] : tris[t + 1]) + v0;
                idx[at + t + 2] = (mirrored ? tris[t + 1] : tris[t + 2]) + v0;
            }
            g.Count = at + whole;
        }
    }

    private Group GroupOf(Material m)
    {
        if (!_groups.TryGetValue(m, out var g))
        {
            g = new Group(m);
            _groups[m] = g;
        }
        if (!g.Used)
        {
            g.Used = true;
            _used.Add(g);
        }
        return g;
    }

    /// <summary>Materials gathered this frame: one draw each, after <see cref="Upload"/>.</summary>
    public int GroupCount => _used.Count;

    /// <summary>The shared buffers of the frame, set by <see cref="Upload"/>.</summary>
    public VertexBuffer? Vertices => _vertexBuffer;

    public IndexBuffer? Indices => _indexBuffer;

    /// <summary>The index range and material of draw <paramref name="i"/> (below <see cref="GroupCount"/>).</summary>
    public void GetDraw(int i, out int startIndex, out int indexCount, out Material material)
    {
        var g = _used[i];
        startIndex = g.Start;
        indexCount = g.Count;
        material = g.Material;
    }

    /// <summary>
    /// Sends the frame's vertices and indices to the GPU (growing the buffers when needed), each
    /// material's triangles one range; false when the frame gathered nothing.
    /// </summary>
    public bool Upload(GraphicsDevice device, long frame)
    {
        int total = 0;
        foreach (var g in _used)
        {
            g.Start = total;
            g.LastUsed = frame;
            total += g.Count;
        }
        if (_vertexCount == 0 || total == 0)
        {
            return false;
        }
        if (_indices.Length < total)
        {
            _indices = new int[Math.Max(total, _indices.Length * 2)];
        }
        foreach (var g in _used)
        {
            Array.Copy(g.Indices, 0, _indices, g.Start, g.Count);
        }
        if (_vertexBuffer is null || _vertexBuffer.VertexCount < _vertexCount)
        {
            _vertexBuffer?.Dispose();
            _vertexBuffer = new DynamicVertexBuffer(device, MeshVertex.Declaration, Math.Max(_vertexCount, _vertices.Length), BufferUsage.WriteOnly);
        }
        if (_indexBuffer is null || _indexBuffer.IndexCount < total)
        {
            _indexBuffer?.Dispose();
            _indexBuffer = new DynamicIndexBuffer(device, IndexElementSize.ThirtyTwoBits, Math.Max(total, _indices.Length), BufferUsage.WriteOnly);
        }
        _vertexBuffer.SetData(_vertices, 0, _vertexCount, SetDataOptions.Discard);
        _indexBuffer.SetData(_indices, 0, total, SetDataOptions.Discard);
        return true;
    }

    /// <summary>Forgets the materials not gathered since frame <paramref name="before"/> (a torn-down level's).</summary>
    public void ForgetUnused(long before)
    {
        foreach (var (m, g) in _groups)
        {
            if (!g.Used && g.LastUsed < before)
            {
                _groups.Remove(m);
            }
        }
    }

    public void Dispose()
    {
        _vertexBuffer?.Dispose();
        _indexBuffer?.Dispose();
        _vertexBuffer = null;
        _indexBuffer = null;
    }
}
