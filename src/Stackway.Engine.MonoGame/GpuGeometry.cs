using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Stackway.Engine.Rendering;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Stackway.Engine.MonoGame;

/// <summary>The vertex every mesh is drawn with: position, normal, colour, texture coordinate (36 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct MeshVertex : IVertexType
{
    public XVector3 Position;
    public XVector3 Normal;
    public XColor Color;
    public XVector2 Uv;

    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(28, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}

/// <summary>
/// Vertex and index buffers of one drawable (a mesh, a static batch or a skinned renderer).
/// Geometry that is uploaded again and again switches to a dynamic vertex buffer; indices
/// are uploaded only when they differ from the last upload. Scratch arrays are kept, so
/// re-uploading the same sizes allocates nothing.
/// </summary>
internal sealed class GpuGeometry : IDisposable
{
    private MeshVertex[] _scratch = [];
    private int[] _indices = [];
    private bool _dynamic;

    public VertexBuffer? Vertices;
    public IndexBuffer? Indices;
    public int VertexCount;
    public int IndexCount;
    public uint Version = uint.MaxValue;
    public uint IndexVersion = uint.MaxValue;

    /// <summary>The vertices [ValidFirst, ValidFirst + ValidCount) hold the data of <see cref="Version"/>; the rest of the buffer may be stale.</summary>
    public int ValidFirst;
    public int ValidCount;
    public int Uploads;
    public long LastUsed;
    public Bounds Bounds;
    public int[] SubStart = [];
    public int[] SubCount = [];

    /// <summary>
    /// Uploads the given vertices to the start of the buffer; <see cref="Bounds"/> are theirs.
    /// <paramref name="meshFirst"/> notes which vertex of the mesh the first of them is (a part
    /// of a mesh sent alone); <see cref="ValidFirst"/> and <see cref="ValidCount"/> keep it.
    /// </summary>
    public void SetVertices(GraphicsDevice device, ReadOnlySpan<System.Numerics.Vector3> pos, ReadOnlySpan<System.Numerics.Vector3> normals,
        ReadOnlySpan<System.Numerics.Vector2> uv, ReadOnlySpan<Rendering.Color> colors, bool forceDynamic = false, int meshFirst = 0)
    {
        int n = pos.Length;
        int total = n;
        if (_scratch.Length < n)
        {
            _scratch = new MeshVertex[n];
        }
        bool hasN = normals.Length >= n, hasUv = uv.Length >= n, hasC = colors.Length >= n;
        System.Numerics.Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            ref var v = ref _scratch[i];
            var p = pos[i];
            min = System.Numerics.Vector3.Min(min, p);
            max = System.Numerics.Vector3.Max(max, p);
            v.Position = new XVector3(p.X, p.Y, p.Z);
            var nn = hasN ? normals[i] : System.Numerics.Vector3.UnitY;
            v.Normal = new XVector3(nn.X, nn.Y, nn.Z);
            v.Color = hasC ? colors[i].ToXna() : XColor.White;
            v.Uv = hasUv ? new XVector2(uv[i].X, uv[i].Y) : default;
        }
        Bounds = n > 0 ? Bounds.FromMinMax(min, max) : default;
        VertexCount = total;
        ValidFirst = meshFirst;
        ValidCount = n;
        Uploads++;
        if (n == 0)
        {
            return;
        }
        bool wantDynamic = forceDynamic || Uploads > 2;
        if (Vertices is null || Vertices.VertexCount < total || wantDynamic != _dynamic)
        {
            Vertices?.Dispose();
            _dynamic = wantDynamic;
            int capacity = wantDynamic ? Math.Max(total, total * 5 / 4) : total;
            Vertices = wantDynamic
                ? new DynamicVertexBuffer(device, MeshVertex.Declaration, capacity, BufferUsage.WriteOnly)
                : new VertexBuffer(device, MeshVertex.Declaration, capacity, BufferUsage.WriteOnly);
        }
        if (Vertices is DynamicVertexBuffer dyn)
        {
            dyn.SetData(_scratch, 0, n, SetDataOptions.Discard);
        }
        else
        {
            Vertices.SetData(_scratch, 0, n);
        }
    }

    /// <summary>Indices of every sub-mesh of <paramref name="mesh"/>, one after the other; records where each sub-mesh starts.</summary>
    public void SetIndices(GraphicsDevice device, Mesh mesh)
    {
        int subs = mesh.SubMeshCount;
        if (SubStart.Length != subs)
        {
            SubStart = new int[subs];
            SubCount = new int[subs];
        }
        int total = 0;
        for (int s = 0; s < subs; s++)
        {
            total += mesh.GetTriangles(s).Length;
        }
        bool same = total == IndexCount && Indices is not null;
        int at = 0;
        for (int s = 0; s < subs; s++)
        {
            var t = mesh.GetTriangles(s);
            SubStart[s] = at;
            SubCount[s] = t.Length;
            if (same && !t.AsSpan().SequenceEqual(_indices.AsSpan(at, t.Length)))
            {
                same = false;
            }
            at += t.Length;
        }
        if (same)
        {
            return;
        }
        if (_indices.Length < total)
        {
            _indices = new int[total];
        }
        at = 0;
        for (int s = 0; s < subs; s++)
        {
            var t = mesh.GetTriangles(s);
            t.CopyTo(_indices, at);
            at += t.Length;
        }
        Upload(device, total);
    }

    /// <summary>One index list (a batch): uploaded when it differs from the last one.</summary>
    public void SetIndices(GraphicsDevice device, ReadOnlySpan<int> indices)
    {
        if (SubStart.Length != 1)
        {
            SubStart = new int[1];
            SubCount = new int[1];
        }
        SubCount[0] = indices.Length;
        if (Indices is not null && indices.Length == IndexCount && indices.SequenceEqual(_indices.AsSpan(0, indices.Length)))
        {
            return;
        }
        if (_indices.Length < indices.Length)
        {
            _indices = new int[indices.Length];
        }
        indices.CopyTo(_indices);
        Upload(device, indices.Length);
    }

    /// <summary>
    /// Indices of a part of a mesh whose vertices were sent alone (<see cref="SetVertices"/> with
    /// <paramref name="meshFirst"/>): each index less <paramref name="meshFirst"/>, uploaded when
    /// they differ from the last upload. False, and nothing to draw, when an index falls outside
    /// the <paramref name="vertexCount"/> vertices sent.
    /// </summary>
    public bool SetIndicesOfPart(GraphicsDevice device, ReadOnlySpan<int> indices, int meshFirst, int vertexCount)
    {
        if (SubStart.Length != 1)
        {
            SubStart = new int[1];
            SubCount = new int[1];
        }
        int n = indices.Length;
        bool same = Indices is not null && n == IndexCount && _indices.Length >= n;
        if (_indices.Length < n)
        {
            _indices = new int[n];
        }
        var dst = _indices;
        for (int i = 0; i < n; i++)
        {
            int v = indices[i] - meshFirst;
            if ((uint)v >= (uint)vertexCount)
            {
                IndexCount = 0;
                SubCount[0] = 0;
                Indices?.Dispose();
                Indices = null;
                return false;
            }
            if (dst[i] != v)
            {
                dst[i] = v;
                same = false;
            }
        }
        SubCount[0] = n;
        if (!same)
        {
            Upload(device, n);
        }
        return true;
    }

    private void Upload(GraphicsDevice device, int count)
    {
        IndexCount = count;
        if (count == 0)
        {
            return;
        }
        if (Indices is null || Indices.IndexCount < count)
        {
            Indices?.Dispose();
            Indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, count, BufferUsage.WriteOnly);
        }
        Indices.SetData(_indices, 0, count);
    }

    public void Dispose()
    {
        Vertices?.Dispose();
        Indices?.Dispose();
        Vertices = null;
        Indices = null;
    }
}
