using System.Numerics;
using Stackway.Engine.Core;

namespace Stackway.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _ownsMesh;

    /// <summary>The mesh as assigned, possibly shared with other objects. Never edit it in place.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _ownsMesh = false;
            Changed();
        }
    }

    // The renderer on this object draws another mesh now.
    private void Changed()
    {
        if (GameObject?.GetComponent<MeshRenderer>() is { } r)
        {
            r.NoteChanged();
        }
    }

    protected internal override void OnDestroy() => Changed();

    /// <summary>This object's own mesh: the shared mesh is copied on first access, so edits touch only this object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh is not null && !_ownsMesh)
            {
                _mesh = _mesh.Copy();
                _ownsMesh = true;
                Changed();
            }
            return _mesh;
        }
        set
        {
            _mesh = value;
            _ownsMesh = value is not null;
            Changed();
        }
    }

    protected internal override void OnCopied(Component source)
    {
        // A copied object shares the mesh until it asks for its own.
        _ownsMesh = false;
    }
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/>: sub-mesh i with material i
/// (the last material repeats when there are fewer materials than sub-meshes).
/// A renderer is drawn while it is enabled and its object active in the hierarchy.
/// </summary>
public class MeshRenderer : Component
{
    private Material[] _materials = [];
    private MeshFilter? _filter;

    // Registry and batching bookkeeping, owned by RenderSystem and StaticBatcher.
    internal int RegistryIndex = -1;

    /// <summary>This renderer's place in <see cref="RenderSystem.Renderers"/> (−1 while not registered): see-through renderers are drawn in this order.</summary>
    public int RegistryOrder => RegistryIndex;
    internal BatchTracking Tracking;

    /// <summary>The first material; setting it replaces the whole list by this one material.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            _materials = value is null ? [] : [value];
            NoteChanged();
        }
    }

    /// <summary>The materials, one per sub-mesh. Set a new list to change them: an edit of the list in place is not seen by batching.</summary>
    public Material[] Materials
    {
        get => _materials;
        set
        {
            _materials = value ?? [];
            NoteChanged();
        }
    }

    /// <summary>What this renderer draws may have changed (its mesh or materials): a batch holding it looks again.</summary>
    internal void NoteChanged()
    {
        if (Tracking.Batches is not null)
        {
            Scene?.FindSystem<RenderSystem>()?.Batcher.Suspect(this);
        }
    }

    /// <summary>
    /// Hint for batching: a renderer whose object never moves after the level is built may be
    /// merged with others of the same material. Moving it afterwards is still drawn correctly.
    /// </summary>
    public bool Static { get; set; }

    /// <summary>
    /// When set, only this part of sub-mesh 0 is drawn, and when the mesh changes only the
    /// range's vertices are sent to the GPU again: for a large mesh of which a frame shows a
    /// part (its owner picks the part from <see cref="RenderSystem.View"/>). The range's
    /// triangles must use only the range's vertices. A renderer with a range is never batched.
    /// </summary>
    public MeshRange? DrawRange { get; set; }

    /// <summary>The material that draws sub-mesh <paramref name="subMesh"/>; null without materials.</summary>
    public Material? MaterialFor(int subMesh)
    {
        var m = _materials;
        if (m.Length == 0)
        {
            return null;
        }
        return m[subMesh < m.Length ? subMesh : m.Length - 1];
    }

    /// <summary>The mesh this renderer draws now (the filter's shared mesh, never a private copy).</summary>
    public virtual Mesh? CurrentMesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed || _filter.GameObject != GameObject)
            {
                _filter = GameObject.GetComponent<MeshFilter>();
            }
            return _filter?.SharedMesh;
        }
    }

    /// <summary>True when any material of this renderer is see-through (base colour alpha below 1).</summary>
    public bool IsTransparent
    {
        get
        {
            foreach (var m in _materials)
            {
                if (m.BaseColor.A < 0.999f)
                {
                    return true;
                }
            }
            return false;
        }
    }

    protected internal override void OnEnable() => Scene?.GetSystem<RenderSystem>().Add(this);

    protected internal override void OnDisable() => Scene?.FindSystem<RenderSystem>()?.Remove(this);

    protected internal override void OnCopied(Component source)
    {
        RegistryIndex = -1;
        Tracking = default;
        _filter = null;
    }
}

/// <summary>
/// A part of a mesh: the indices [<see cref="FirstIndex"/>, FirstIndex + <see cref="IndexCount"/>)
/// of sub-mesh 0, which use only the vertices [<see cref="FirstVertex"/>, FirstVertex + <see cref="VertexCount"/>).
/// </summary>
public readonly record struct MeshRange(int FirstIndex, int IndexCount, int FirstVertex, int VertexCount);

/// <summary>
/// Draws a mesh whose vertices follow bones: vertex i follows <see cref="Bones"/>[<c>mesh.BoneIndices[i]</c>],
/// placed by that bone's current local-to-world matrix times its bind pose (the inverse of the
/// bone's local-to-mesh placement when the mesh was authored). The renderer's own transform
/// does not place the mesh: the bones do. Skinned renderers are never batched.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    private Matrix4x4[] _skin = [];

    public Mesh? SharedMesh { get; set; }

    public Transform[] Bones { get; set; } = [];

    /// <summary>Per bone: mesh space → bone space at authoring time.</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    public override Mesh? CurrentMesh => SharedMesh;

    /// <summary>
    /// Sets every bind pose from the bones' current placement, taking this object's transform
    /// as the mesh space: call it once after building the bones around a mesh authored in
    /// this object's local space.
    /// </summary>
    public void ComputeBindPoses()
    {
        var bones = Bones;
        var poses = new Matrix4x4[bones.Length];
        Matrix4x4 meshToWorld = Transform.LocalToWorldMatrix;
        for (int i = 0; i < bones.Length; i++)
        {
            Matrix4x4.Invert(bones[i].LocalToWorldMatrix, out var worldToBone);
            poses[i] = meshToWorld * worldToBone;
        }
        BindPoses = poses;
    }

    // Per bone: the farthest any of its vertices lies from it in its own space (bind pose applied), for the mesh and poses below.
    private float[] _reach = [];
    private Mesh? _reachMesh;
    private uint _reachVersion;
    private Matrix4x4[]? _reachPoses;
    private float _ownReach;

    /// <summary>
    /// World bounds that hold every skinned vertex of the current pose (of the mesh and of its
    /// stand-ins), from the bones' placements alone (no vertex is transformed): each bone's position grown by how far its vertices reach
    /// from it, times the most the bone's placement can stretch a vector. Cheaper than <see cref="Skin"/>, and never
    /// smaller than the bounds it returns; false without a mesh.
    /// </summary>
    public bool EstimateBounds(out Bounds bounds)
    {
        var mesh = SharedMesh;
        bounds = default;
        if (mesh is null || mesh.VertexCount == 0)
        {
            return false;
        }
        var bones = Bones;
        if (_reachMesh != mesh || _reachVersion != mesh.Version || !ReferenceEquals(_reachPoses, BindPoses) || _reach.Length != bones.Length)
        {
            ComputeReach(mesh);
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int b = 0; b < bones.Length; b++)
        {
            if (_reach[b] < 0f || bones[b] is not { } t)
            {
                continue;
            }
            Grow(t.LocalToWorldMatrix, _reach[b], ref min, ref max);
        }
        if (_ownReach >= 0f)
        {
            Grow(Transform.LocalToWorldMatrix, _ownReach, ref min, ref max);
        }
        if (min.X > max.X)
        {
            return false;
        }
        bounds = Bounds.FromMinMax(min, max);
        return true;
    }

    private static void Grow(in Matrix4x4 m, float reach, ref Vector3 min, ref Vector3 max)
    {
        // The Frobenius norm of the linear part bounds how far it can stretch any vector, skew included.
        float scale = MathF.Sqrt(
            m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 +
            m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23 +
            m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
        Vector3 at = m.Translation, r = new(reach * scale * 1.001f + 1e-4f);
        min = Vector3.Min(min, at - r);
        max = Vector3.Max(max, at + r);
    }

    private void ComputeReach(Mesh mesh)
    {
        var bones = Bones;
        var poses = BindPoses;
        _reach = new float[bones.Length];
        Array.Fill(_reach, -1f);
        _ownReach = -1f;
        // The mesh's stand-ins are drawn on the same bones: what they reach counts too.
        int depth = 0;
        for (var m = mesh; m is not null && depth < 5; m = m.StandIn, depth++)
        {
            var verts = m.Vertices;
            var boneIdx = m.BoneIndices;
            bool hasBones = boneIdx.Length == verts.Length;
            for (int i = 0; i < verts.Length; i++)
            {
                int b = hasBones ? boneIdx[i] : -1;
                if ((uint)b < (uint)bones.Length && bones[b] is not null)
                {
                    Matrix4x4 bind = b < poses.Length ? poses[b] : Matrix4x4.Identity;
                    _reach[b] = MathF.Max(_reach[b], Vector3.Transform(verts[i], bind).Length());
                }
                else
                {
                    // Such a vertex follows this object's transform.
                    _ownReach = MathF.Max(_ownReach, verts[i].Length());
                }
            }
        }
        _reachMesh = mesh;
        _reachVersion = mesh.Version;
        _reachPoses = poses;
    }

    /// <summary>
    /// Writes the world-space position and normal of every vertex into the spans (each at
    /// least as long as the vertex count) and returns their world bounds. A vertex whose bone
    /// is missing follows this object's transform. Allocates nothing once warmed up.
    /// </summary>
    public Bounds Skin(Span<Vector3> positions, Span<Vector3> normals) => Skin(SharedMesh, positions, normals);

    /// <summary>
    /// As <see cref="Skin(Span{Vector3}, Span{Vector3})"/>, for <paramref name="mesh"/> on this
    /// renderer's bones (the shared mesh's <see cref="Mesh.StandIn"/>, say).
    /// </summary>
    public Bounds Skin(Mesh? mesh, Span<Vector3> positions, Span<Vector3> normals)
    {
        if (mesh is null || mesh.VertexCount == 0)
        {
            return default;
        }
        var bones = Bones;
        var poses = BindPoses;
        if (_skin.Length != bones.Length)
        {
            _skin = new Matrix4x4[bones.Length];
        }
        for (int b = 0; b < bones.Length; b++)
        {
            Matrix4x4 bind = b < poses.Length ? poses[b] : Matrix4x4.Identity;
            _skin[b] = bones[b] is { } t ? bind * t.LocalToWorldMatrix : Transform.LocalToWorldMatrix;
        }
        Matrix4x4 own = Transform.LocalToWorldMatrix;
        var verts = mesh.Vertices;
        var norms = mesh.Normals;
        var boneIdx = mesh.BoneIndices;
        bool hasNormals = norms.Length == verts.Length;
        bool hasBones = boneIdx.Length == verts.Length;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < verts.Length; i++)
        {
            int b = hasBones ? boneIdx[i] : -1;
            Matrix4x4 m = (uint)b < (uint)_skin.Length ? _skin[b] : own;
            Vector3 p = Vector3.Transform(verts[i], m);
            positions[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            if (hasNormals)
            {
                Vector3 n = Vector3.TransformNormal(norms[i], m);
                float len = n.Length();
                normals[i] = len > 1e-12f ? n / len : Vector3.UnitY;
            }
            else
            {
                normals[i] = Vector3.UnitY;
            }
        }
        return Bounds.FromMinMax(min, max);
    }

    protected internal override void OnCopied(Component source)
    {
        base.OnCopied(source);
        _skin = [];
        _reach = [];
        _reachMesh = null;
        _reachPoses = null;
    }
}

/// <summary>A perspective camera. The scene's main camera is <see cref="RenderSystem.MainCamera"/>.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    public Color BackgroundColor { get; set; } = new(0.5f, 0.7f, 0.9f);

    /// <summary>World → view space of the renderer (right-handed, looking down −z; see <see cref="CameraMath"/>).</summary>
    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Rotation);

    /// <summary>
    /// Narrowest width / height the view keeps its horizontal extent for; 0 for none. On a
    /// target narrower than this the vertical field of view widens so the picture still spans
    /// what a target of exactly this aspect would show side to side (nothing is cut off the
    /// sides); on wider targets <see cref="FieldOfView"/> holds and more is seen at the sides.
    /// </summary>
    public float MinAspect { get; set; }

    /// <summary>The vertical field of view in degrees actually used on a target of the given width / height.</summary>
    public float FieldOfViewFor(float aspect)
    {
        if (MinAspect <= 0f || aspect <= 0f || aspect >= MinAspect)
        {
            return FieldOfView;
        }
        float half = FieldOfView * 0.5f * MathF.PI / 180f;
        return 2f * MathF.Atan(MathF.Tan(half) * MinAspect / aspect) * 180f / MathF.PI;
    }

    /// <summary>View → clip space for a target of the given width / height.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => CameraMath.Projection(FieldOfViewFor(aspect), aspect, NearClip, FarClip);

    /// <summary>A world point in viewport coordinates (0 to 1, origin bottom-left) and its distance in front of the camera (z).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect) =>
        CameraMath.WorldToViewport(world, ViewMatrix * ProjectionMatrix(aspect));

    /// <summary>A world point in screen pixels (origin top-left) of a target of the given size.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        Vector3 v = WorldToViewportPoint(world, screenHeight > 0 ? screenWidth / (float)screenHeight : 1f);
        return new Vector2(v.X * screenWidth, (1f - v.Y) * screenHeight);
    }

    protected internal override void Awake()
    {
        var rs = Scene!.GetSystem<RenderSystem>();
        rs.MainCamera ??= this;
    }

    protected internal override void OnDestroy()
    {
        var rs = Scene!.GetSystem<RenderSystem>();
        if (rs.MainCamera == this)
        {
            rs.MainCamera = null;
        }
    }

    /// <summary>Screen pixel position (origin top-left) to viewport coordinates (0 to 1; origin bottom-left).</summary>
    public static Vector2 ScreenToViewport(Vector2 screen, int screenWidth, int screenHeight) =>
        new(screenWidth > 0 ? screen.X / screenWidth : 0f, screenHeight > 0 ? 1f - screen.Y / screenHeight : 0f);
}

/// <summary>
/// The scene's drawing settings: main camera, linear fog, one sun and ambient light. It also
/// keeps the list of renderers and particle emitters that are enabled and active (the ones a
/// backend draws), the static batcher, and steps the particles after the frame updates.
/// </summary>
public sealed class RenderSystem : SceneSystem
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly List<Action> _beforeDraw = [];

    /// <summary>
    /// Registers work that only a picture needs (a mesh animated for the eye that nothing else
    /// reads): it runs in <see cref="PrepareDraw"/>, once for every frame that is drawn, and
    /// never in a scene that nobody draws.
    /// </summary>
    public void AddBeforeDraw(Action prepare) => _beforeDraw.Add(prepare);

    public void RemoveBeforeDraw(Action prepare) => _beforeDraw.Remove(prepare);

    /// <summary>
    /// Called by a renderer just before it draws the scene, after <see cref="SetView"/>: runs
    /// the registered preparations in order.
    /// </summary>
    public void PrepareDraw()
    {
        for (int i = 0; i < _beforeDraw.Count; i++)
        {
            _beforeDraw[i]();
        }
    }

    public Camera? MainCamera { get; set; }

    private readonly ViewVolume _view = new();

    /// <summary>
    /// What the frame being drawn (or, between draws, the last one drawn) can show; null while
    /// no renderer has drawn this scene, so a scene nobody draws (headless runs) never has
    /// anything out of sight and does all its work as if everything were seen.
    /// </summary>
    public ViewVolume? View { get; private set; }

    /// <summary>Called by a renderer before <see cref="PrepareDraw"/> with the view of the frame it is about to draw.</summary>
    public void SetView(Matrix4x4 viewProjection, Vector3 position, Vector3 forward, float cullDistance)
    {
        _view.Set(viewProjection, position, forward, cullDistance);
        View = _view;
    }

    /// <summary>Forgets the view: from now on everything counts as seen again until the next <see cref="SetView"/>.</summary>
    public void ClearView() => View = null;

    public bool FogEnabled { get; set; } = true;

    public Color FogColor { get; set; } = new(0.7f, 0.85f, 1f);

    /// <summary>Distance from the camera where fog begins, world units.</summary>
    public float FogStart { get; set; } = 30f;

    /// <summary>Distance from the camera where fog is full; nothing beyond it is drawn.</summary>
    public float FogEnd { get; set; } = 120f;

    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    public Color SunColor { get; set; } = new(0.75f, 0.72f, 0.65f);

    /// <summary>Renderers that are enabled and active, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Particle emitters that are enabled and active.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>Merges renderers that stay put into few draws (see <see cref="StaticBatcher"/>).</summary>
    public StaticBatcher Batcher { get; } = new();

    // Particles move after animation (which runs at order 0) so emitters carried by animated objects emit from their new place.
    protected internal override int Order => 100;

    protected internal override void AfterUpdate()
    {
        float dt = Scene.Time.FrameDeltaTime;
        for (int i = 0; i < _emitters.Count; i++)
        {
            _emitters[i].Simulate(dt);
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (r.RegistryIndex >= 0)
        {
            return;
        }
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
        Batcher.Added(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r)
        {
            return;
        }
        int last = _renderers.Count - 1;
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            moved.RegistryIndex = i;
        }
        _renderers.RemoveAt(last);
        r.RegistryIndex = -1;
        Batcher.Removed(r);
        var watch = r.Tracking.Watch;
        r.Tracking = default;
        // Kept for its next join (a renderer switched off and on again allocates nothing).
        r.Tracking.Watch = watch;
    }

    internal void Add(ParticleEmitter e)
    {
        if (!_emitters.Contains(e))
        {
            _emitters.Add(e);
        }
    }

    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);
}
