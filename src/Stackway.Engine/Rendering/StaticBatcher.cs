using System.Numerics;

namespace Stackway.Engine.Rendering;

/// <summary>What the batcher last saw of one renderer.</summary>
internal struct BatchTracking
{
    public bool Seen;
    public uint TransformVersion;
    public Mesh? Mesh;
    public uint MeshVersion;
    public Material[]? Materials;
    public Material? FirstMaterial;
    public int MaterialCount;
    public int StableFrames;

    /// <summary>The renderer changed after it was first seen (a moving "static" renderer waits one quiet update before it rejoins).</summary>
    public bool ChangedSinceSeen;

    /// <summary>World bounds of the renderer's mesh as placed when it joined (a box holding the placed geometry).</summary>
    public Bounds Placed;

    /// <summary>The batch holding each sub-mesh while the renderer is batched; null otherwise.</summary>
    public StaticBatch?[]? Batches;

    /// <summary>Place in the batcher's list of renderers looked at every update, plus one (0: not listed).</summary>
    public int LooseSlot;

    /// <summary>Batched, and told of a possible change since the last update.</summary>
    public bool Suspect;

    /// <summary>Hears of moves of the renderer's transform while it is batched (kept for its next join).</summary>
    public StaticBatcher.MoveWatch? Watch;

    /// <summary>Place among the batched users of its mesh, plus one (0: none).</summary>
    public int MeshUserSlot;
}

/// <summary>
/// One merged draw: the world-space geometry of every member sub-mesh that shares a material
/// and a cell of the ground grid. The arrays are valid up to <see cref="VertexCount"/> and
/// <see cref="IndexCount"/>; <see cref="Version"/> grows every time they are rebuilt.
/// </summary>
public sealed class StaticBatch
{
    internal readonly List<(MeshRenderer Renderer, int SubMesh)> Members = [];
    internal bool Dirty;
    private bool _memberBoundsStale = true;
    private Bounds _memberBounds;

    internal StaticBatch(Material material, int cellX, int cellZ)
    {
        Material = material;
        CellX = cellX;
        CellZ = cellZ;
    }

    public Material Material { get; }

    public int CellX { get; }

    public int CellZ { get; }

    public int MemberCount => Members.Count;

    public Vector3[] Positions { get; private set; } = [];

    public Vector3[] Normals { get; private set; } = [];

    public Vector2[] Uv { get; private set; } = [];

    public Color[] Colors { get; private set; } = [];

    public int[] Indices { get; private set; } = [];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>World bounds of the merged geometry.</summary>
    public Bounds Bounds { get; private set; }

    public uint Version { get; private set; }

    /// <summary>The membership changed since the arrays were last built: they are out of date until <see cref="BuildIfDirty"/>.</summary>
    public bool IsDirty => Dirty;

    /// <summary>
    /// A box holding the placed geometry of every current member, known without merging them
    /// (the union of the members' placed mesh bounds): a drawer can tell that a batch waiting
    /// to be built lies out of view and build it later.
    /// </summary>
    public Bounds MemberBounds
    {
        get
        {
            if (_memberBoundsStale)
            {
                _memberBoundsStale = false;
                Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                foreach (var (r, _) in Members)
                {
                    var b = r.Tracking.Placed;
                    min = Vector3.Min(min, b.Center - b.Extents);
                    max = Vector3.Max(max, b.Center + b.Extents);
                }
                _memberBounds = Members.Count > 0 ? Bounds.FromMinMax(min, max) : default;
            }
            return _memberBounds;
        }
    }

    /// <summary>Rebuilds the merged arrays when the membership changed since the last build.</summary>
    public void BuildIfDirty()
    {
        if (Dirty)
        {
            Rebuild();
        }
    }

    internal void MembersChanged()
    {
        Dirty = true;
        _memberBoundsStale = true;
    }

    /// <summary>True when <paramref name="renderer"/> has a sub-mesh in this batch.</summary>
    public bool Contains(MeshRenderer renderer)
    {
        foreach (var m in Members)
        {
            if (m.Renderer == renderer)
            {
                return true;
            }
        }
        return false;
    }

    internal void Rebuild()
    {
        Dirty = false;
        int vCount = 0, iCount = 0;
        foreach (var (r, sub) in Members)
        {
            var mesh = r.Tracking.Mesh!;
            vCount += mesh.VertexCount;
            iCount += mesh.GetTriangles(sub).Length;
        }
        if (Positions.Length < vCount)
        {
            int cap = Math.Max(vCount, Positions.Length * 3 / 2);
            Positions = new Vector3[cap];
            Normals = new Vector3[cap];
            Uv = new Vector2[cap];
            Colors = new Color[cap];
        }
        if (Indices.Length < iCount)
        {
            Indices = new int[Math.Max(iCount, Indices.Length * 3 / 2)];
        }
        int v0 = 0, i0 = 0;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var (r, sub) in Members)
        {
            var mesh = r.Tracking.Mesh!;
            Matrix4x4 world = r.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(world, out var inv);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
            var verts = mesh.Vertices;
            var normals = mesh.Normals;
            var uv = mesh.Uv;
            var colors = mesh.Colors;
            bool hasN = normals.Length == verts.Length, hasUv = uv.Length == verts.Length, hasC = colors.Length == verts.Length;
            for (int i = 0; i < verts.Length; i++)
            {
                Vector3 p = Vector3.Transform(verts[i], world);
                Positions[v0 + i] = p;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                Vector3 n = hasN ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.UnitY;
                float len = n.Length();
                Normals[v0 + i] = len > 1e-12f ? n / len : Vector3.UnitY;
                Uv[v0 + i] = hasUv ? uv[i] : Vector2.Zero;
                Colors[v0 + i] = hasC ? colors[i] : Color.White;
            }
            var tris = mesh.GetTriangles(sub);
            // A mirrored placement turns the winding round; swap two corners to keep the faces outward.
            bool mirrored = world.GetDeterminant() < 0f;
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                Indices[i0 + t] = tris[t] + v0;
                Indices[i0 + t + 1] = (mirrored ? tris[t + 2] : tris[t + 1]) + v0;
                Indices[i0 + t + 2] = (mirrored ? tris[t + 1] : tris[t + 2]) + v0;
            }
            v0 += verts.Length;
            i0 += tris.Length;
        }
        VertexCount = v0;
        IndexCount = i0;
        Bounds = v0 > 0 ? Bounds.FromMinMax(min, max) : default;
        Version++;
    }
}

/// <summary>
/// Merges renderers that stay put into few draws. A renderer joins when it is marked
/// <see cref="MeshRenderer.Static"/> (at once when first seen, after one quiet update once it has
/// moved), or once its transform, mesh and materials have not
/// changed for <see cref="StableFramesBeforeBatching"/> consecutive updates. Its sub-mesh i
/// goes into the batch of material i and of the grid cell (<see cref="CellSize"/> square, in
/// x and z) holding the centre of its placed geometry, so far cells can still be culled. Any change
/// (placement, mesh, mesh version, materials), a disable or a destroy takes the renderer out
/// again; batches are rebuilt only when their membership changed. Skinned renderers,
/// see-through materials and large meshes are never batched.
///
/// An update costs what is not batched, not what is: a batched renderer is looked at again
/// only when it may have changed, told by its transform (any move of it or of a parent), by
/// its filter (another mesh), by its material list being set (replace the list: an edit of its
/// elements in place is not seen), or by its mesh's <see cref="Mesh.Version"/> (one look per
/// distinct batched mesh and update).
/// </summary>
public sealed class StaticBatcher
{
    private readonly List<StaticBatch> _batches = [];
    private readonly Dictionary<(Material, int, int), StaticBatch> _byKey = [];
    private readonly List<MeshRenderer> _loose = [];
    private readonly List<MeshRenderer> _suspects = [];
    private readonly Dictionary<Mesh, MeshUse> _meshUses = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshUse> _meshUseList = [];
    private int _batchedRenderers;

    /// <summary>Tells the batcher that a batched renderer's transform moved (it only notes it).</summary>
    internal sealed class MoveWatch(MeshRenderer renderer, StaticBatcher owner) : Core.TransformWatch
    {
        public readonly StaticBatcher Owner = owner;

        internal override void Moved() => Owner.Suspect(renderer);
    }

    /// <summary>A mesh that batched renderers draw, the version they were merged at, and who they are.</summary>
    private sealed class MeshUse(Mesh mesh)
    {
        public readonly Mesh Mesh = mesh;
        public readonly List<MeshRenderer> Users = [];
        public uint Version = mesh.Version;
        public int ListIndex;
    }

    /// <summary>Updates without change after which a renderer not marked static is batched.</summary>
    public int StableFramesBeforeBatching { get; set; } = 30;

    /// <summary>Edge of the square ground cells, world units.</summary>
    public float CellSize { get; set; } = 40f;

    /// <summary>Meshes with more vertices than this are drawn on their own.</summary>
    public int MaxMeshVertices { get; set; } = 16_384;

    public bool Enabled { get; set; } = true;

    public IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>Renderers currently drawn through batches.</summary>
    public int BatchedRendererCount => _batchedRenderers;

    public static bool IsBatched(MeshRenderer renderer) => renderer.Tracking.Batches is not null;

    /// <summary>The registered renderers that are not batched (drawn on their own), in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Unbatched => _loose;

    /// <summary>A renderer was registered (enabled and active): it is looked at from the next update.</summary>
    internal void Added(MeshRenderer r)
    {
        ref var t = ref r.Tracking;
        if (t.LooseSlot == 0 && t.Batches is null)
        {
            _loose.Add(r);
            t.LooseSlot = _loose.Count;
        }
    }

    /// <summary>A renderer left the registry: out of its batches and of every list here.</summary>
    internal void Removed(MeshRenderer r)
    {
        Leave(r);
        Unlist(r);
        r.Tracking.Suspect = false;
    }

    /// <summary>A batched renderer may have changed: it is looked at in the next update.</summary>
    internal void Suspect(MeshRenderer r)
    {
        ref var t = ref r.Tracking;
        if (!t.Suspect && t.Batches is not null)
        {
            t.Suspect = true;
            _suspects.Add(r);
        }
    }

    private void Unlist(MeshRenderer r)
    {
        int slot = r.Tracking.LooseSlot;
        if (slot == 0)
        {
            return;
        }
        int i = slot - 1;
        var last = _loose[^1];
        _loose[i] = last;
        last.Tracking.LooseSlot = slot;
        _loose.RemoveAt(_loose.Count - 1);
        r.Tracking.LooseSlot = 0;
    }

    /// <summary>
    /// Once per drawn frame, before drawing: notes changes, moves renderers in and out of
    /// batches and, with <paramref name="rebuild"/>, rebuilds the batches that changed. Without
    /// it the changed batches stay <see cref="StaticBatch.IsDirty"/> and the drawer builds each
    /// before drawing it (<see cref="StaticBatch.BuildIfDirty"/>); a dirty batch must not be
    /// drawn from its old arrays, its members are not drawn on their own.
    /// </summary>
    public void Update(bool rebuild = true)
    {
        // The unbatched first (back to front: one that joins leaves the list), then the batched
        // ones that may have changed; one that leaves now is looked at again from the next update.
        for (int i = _loose.Count - 1; i >= 0; i--)
        {
            if (i < _loose.Count)
            {
                Track(_loose[i]);
            }
        }
        for (int i = 0; i < _meshUseList.Count; i++)
        {
            var use = _meshUseList[i];
            if (use.Mesh.Version != use.Version)
            {
                use.Version = use.Mesh.Version;
                foreach (var r in use.Users)
                {
                    Suspect(r);
                }
            }
        }
        for (int i = 0; i < _suspects.Count; i++)
        {
            var r = _suspects[i];
            if (r.Tracking.Suspect)
            {
                r.Tracking.Suspect = false;
                if (r.Tracking.Batches is not null)
                {
                    Track(r);
                }
            }
        }
        _suspects.Clear();
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            if (b.Members.Count == 0)
            {
                _byKey.Remove((b.Material, b.CellX, b.CellZ));
                _batches.RemoveAt(i);
            }
            else if (b.Dirty && rebuild)
            {
                b.Rebuild();
            }
        }
    }

    private void Track(MeshRenderer r)
    {
        ref var t = ref r.Tracking;
        var mesh = r.CurrentMesh;
        var mats = r.Materials;
        uint tv = r.Transform.Version;
        bool changed = !t.Seen || tv != t.TransformVersion || mesh != t.Mesh || (mesh is not null && mesh.Version != t.MeshVersion)
            || mats != t.Materials || mats.Length != t.MaterialCount || (mats.Length > 0 && mats[0] != t.FirstMaterial);
        if (changed)
        {
            if (t.Batches is not null)
            {
                Leave(r);
            }
            t.ChangedSinceSeen = t.Seen;
            t.Seen = true;
            t.TransformVersion = tv;
            t.Mesh = mesh;
            t.MeshVersion = mesh?.Version ?? 0;
            t.Materials = mats;
            t.MaterialCount = mats.Length;
            t.FirstMaterial = mats.Length > 0 ? mats[0] : null;
            t.StableFrames = 0;
        }
        else if (t.StableFrames < int.MaxValue)
        {
            t.StableFrames++;
        }
        if (t.Batches is null && Enabled && t.StableFrames >= (r.Static ? (t.ChangedSinceSeen ? 1 : 0) : StableFramesBeforeBatching) && CanBatch(r, mesh))
        {
            Join(r, mesh!);
        }
    }

    private bool CanBatch(MeshRenderer r, Mesh? mesh)
    {
        if (r is SkinnedMeshRenderer || r.DrawRange is not null || mesh is null || mesh.VertexCount == 0 || mesh.VertexCount > MaxMeshVertices || r.Materials.Length == 0)
        {
            return false;
        }
        return !r.IsTransparent;
    }

    private void Join(MeshRenderer r, Mesh mesh)
    {
        Bounds placed = PlacedBounds(mesh, r.Transform.LocalToWorldMatrix);
        r.Tracking.Placed = placed;
        Vector3 pos = placed.Center;
        float cell = CellSize > 0f ? CellSize : 40f;
        int cx = (int)MathF.Floor(pos.X / cell), cz = (int)MathF.Floor(pos.Z / cell);
        var slots = new StaticBatch?[mesh.SubMeshCount];
        for (int s = 0; s < slots.Length; s++)
        {
            if (mesh.GetTriangles(s).Length == 0)
            {
                continue;
            }
            var mat = r.MaterialFor(s)!;
            if (!_byKey.TryGetValue((mat, cx, cz), out var batch))
            {
                batch = new StaticBatch(mat, cx, cz);
                _byKey[(mat, cx, cz)] = batch;
                _batches.Add(batch);
            }
            batch.Members.Add((r, s));
            batch.MembersChanged();
            slots[s] = batch;
        }
        r.Tracking.Batches = slots;
        _batchedRenderers++;
        Unlist(r);
        if (r.Tracking.Watch is null || r.Tracking.Watch.Owner != this)
        {
            r.Tracking.Watch?.Unwatch();
            r.Tracking.Watch = new MoveWatch(r, this);
        }
        r.Tracking.Watch.Watch(r.Transform);
        AddUser(mesh, r);
    }

    private void AddUser(Mesh mesh, MeshRenderer r)
    {
        if (!_meshUses.TryGetValue(mesh, out var use))
        {
            use = new MeshUse(mesh) { ListIndex = _meshUseList.Count };
            _meshUses[mesh] = use;
            _meshUseList.Add(use);
        }
        use.Users.Add(r);
        r.Tracking.MeshUserSlot = use.Users.Count;
    }

    private void RemoveUser(Mesh? mesh, MeshRenderer r)
    {
        int slot = r.Tracking.MeshUserSlot;
        r.Tracking.MeshUserSlot = 0;
        if (slot == 0 || mesh is null || !_meshUses.TryGetValue(mesh, out var use) || slot > use.Users.Count || use.Users[slot - 1] != r)
        {
            return;
        }
        var users = use.Users;
        var last = users[^1];
        users[slot - 1] = last;
        last.Tracking.MeshUserSlot = slot;
        users.RemoveAt(users.Count - 1);
        if (users.Count == 0)
        {
            _meshUses.Remove(mesh);
            var moved = _meshUseList[^1];
            _meshUseList[use.ListIndex] = moved;
            moved.ListIndex = use.ListIndex;
            _meshUseList.RemoveAt(_meshUseList.Count - 1);
        }
    }

    /// <summary>
    /// A box holding the mesh's vertices as placed in the world, from the vertices themselves
    /// (a mesh's <see cref="Mesh.Bounds"/> is only as recent as its last recalculation). The
    /// cell of a renderer is its centre, where its geometry lies, not where its object stands
    /// (meshes built in road space all stand at the origin, wherever along the road they reach).
    /// </summary>
    private static Bounds PlacedBounds(Mesh mesh, Matrix4x4 world)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in mesh.Vertices)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max).Transformed(world);
    }

    /// <summary>Takes <paramref name="r"/> out of every batch it is in (it is then drawn on its own).</summary>
    internal void Leave(MeshRenderer r)
    {
        var slots = r.Tracking.Batches;
        if (slots is null)
        {
            return;
        }
        foreach (var b in slots)
        {
            if (b is null)
            {
                continue;
            }
            for (int i = b.Members.Count - 1; i >= 0; i--)
            {
                if (b.Members[i].Renderer == r)
                {
                    b.Members.RemoveAt(i);
                }
            }
            b.MembersChanged();
        }
        r.Tracking.Batches = null;
        r.Tracking.StableFrames = 0;
        _batchedRenderers--;
        r.Tracking.Watch?.Unwatch();
        RemoveUser(r.Tracking.Mesh, r);
        if (r.RegistryIndex >= 0)
        {
            // Still drawn: on its own, and looked at every update until it joins again.
            Added(r);
        }
    }
}
