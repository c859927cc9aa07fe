using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using NMatrix = System.Numerics.Matrix4x4;
using Texture = Stackway.Engine.Rendering.Texture;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Stackway.Engine.MonoGame;

/// <summary>One draw call as the renderer issued it (for replaying the same work in benchmarks).</summary>
public readonly record struct RecordedDraw(
    VertexBuffer Vertices, IndexBuffer Indices, int StartIndex, int PrimitiveCount, XMatrix World,
    Vector3 Diffuse, float Alpha, bool Lighting, bool VertexColors, Texture2D? Texture,
    RasterizerState Rasterizer, BlendState Blend, DepthStencilState Depth);

/// <summary>
/// Draws a <see cref="Scene"/> from its main camera into the current render target (the whole
/// viewport) with <see cref="BasicEffect"/>: materials (colour, texture, unlit), vertex
/// colours, the sun as directional light 0, ambient light and linear fog, then see-through
/// renderers and particles with premultiplied alpha. Renderers that stay put are merged by
/// the scene's <see cref="StaticBatcher"/>; anything whose bounds lie beyond the fog end or
/// outside the view is skipped. Meshes are uploaded once and again only when their
/// <see cref="Mesh.Version"/> changes (often-changing meshes get dynamic buffers). GPU
/// resources unused for a while (meshes of a torn-down level) are released. Allocates
/// nothing per frame once every mesh has been seen.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// Both the interval between sweeps and the idle time, in frames, after which batches, skins
    /// and emitters lose their buffers.
    /// </summary>
    private const int SweepEveryFrames = 120;
    /// <summary>
    /// Idle time in frames for meshes and mesh parts, longer than for the rest so that a mesh out
    /// of use for a short while need not be uploaded again.
    /// </summary>
    private const int ReleaseAfterFrames = 600;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly BasicEffect _particleEffect;
    private readonly Dictionary<Mesh, GpuGeometry> _meshes = [];
    private readonly Dictionary<Mesh, PartGeometry> _parts = [];
    private readonly Dictionary<StaticBatch, GpuGeometry> _batches = [];
    private readonly Dictionary<SkinnedMeshRenderer, SkinScratch> _skins = [];
    private readonly Dictionary<ParticleEmitter, ParticleScratch> _particles = [];
    private readonly Dictionary<Texture, (Texture2D Gpu, uint Version, long LastUsed)> _textures = [];
    private readonly List<MeshRenderer> _transparent = [];
    private static readonly Comparison<MeshRenderer> ByRegistryOrder = static (a, b) => a.RegistryOrder.CompareTo(b.RegistryOrder);
    private readonly List<Mesh> _releaseMeshes = [];
    private readonly RasterizerState _cullMirrored = new() { CullMode = CullMode.CullClockwiseFace };
    private readonly BoundingFrustum _frustum = new(XMatrix.Identity);
    private readonly DynamicBatcher _dynamic = new();
    private readonly SkinScratch _gatherSkin = new();
    private bool _gathering;
    private IndexBuffer? _quadIndices;
    private long _frame;
    private NVector3 _cameraPos;
    private NVector3 _cameraRight, _cameraUp, _cameraForward;
    private float _cullDistance;
    private float _pixelsPerUnit;
    private BlendState _blend = BlendState.Opaque;
    private DepthStencilState _depth = DepthStencilState.Default;

    public SceneRenderer(GraphicsDevice device)
    {
        _device = device;
        // Vertex colours stay on for the life of the effect, which is why Issue records that flag
        // as a constant true.
        _effect = new BasicEffect(device) { VertexColorEnabled = true, PreferPerPixelLighting = false };
        _particleEffect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false };
    }

    /// <summary>
    /// Changed static batches lying out of view that one frame builds ahead of need (those in
    /// view are built at once); the rest wait for the next frames or for coming into view.
    /// </summary>
    public int BatchesBuiltAheadPerFrame { get; set; } = 2;

    /// <summary>Draw calls of the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Of those: static batches drawn.</summary>
    public int BatchDraws { get; private set; }

    /// <summary>Of those: calls that each drew the small moving meshes and skinned renderers of one material.</summary>
    public int GatheredDraws { get; private set; }

    /// <summary>Vertices of small moving meshes and skinned renderers gathered into those calls in the last frame.</summary>
    public int GatheredVertices => _dynamic.VertexCount;

    /// <summary>Skinned renderers drawn with their mesh's <see cref="Mesh.StandIn"/> in the last frame.</summary>
    public int StandIns { get; private set; }

    /// <summary>Particle emitters drawn (one call each).</summary>
    public int ParticleDraws { get; private set; }

    /// <summary>Renderers and batches skipped in the last frame for lying beyond the fog end or outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>When set, every draw call of the following frames is appended here (benchmarks replay them).</summary>
    public List<RecordedDraw>? Recorder { get; set; }

    /// <summary>Draws <paramref name="scene"/> into the current render target, clearing it to the camera's background colour first.</summary>
    public void Draw(Scene scene)
    {
        _frame++;
        DrawCalls = 0;
        BatchDraws = 0;
        GatheredDraws = 0;
        StandIns = 0;
        ParticleDraws = 0;
        Culled = 0;
        var rs = scene.FindSystem<RenderSystem>();
        var cam = rs?.MainCamera;
        if (rs is null || cam is null || !cam.Exists || !cam.IsActiveAndEnabled)
        {
            rs?.ClearView();
            rs?.PrepareDraw();
            _device.Clear(rs?.FogColor.ToXna() ?? XColor.Black);
            return;
        }
        var vp = _device.Viewport;
        float aspect = vp.Height > 0 ? vp.Width / (float)vp.Height : 1f;
        _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, cam.BackgroundColor.WithAlpha(1f).ToXna(), 1f, 0);

        NVector3 camPos = cam.Transform.Position;
        NQuaternion camRot = cam.Transform.Rotation;
        NMatrix view = CameraMath.View(camPos, camRot);
        NMatrix proj = cam.ProjectionMatrix(aspect);
        _cameraPos = camPos;
        _cameraRight = NVector3.Transform(NVector3.UnitX, camRot);
        _cameraUp = NVector3.Transform(NVector3.UnitY, camRot);
        _cameraForward = NVector3.Transform(NVector3.UnitZ, camRot);
        _cullDistance = rs.FogEnabled ? MathF.Min(rs.FogEnd, cam.FarClip) : cam.FarClip;
        // Pixels a unit spans on the screen at one unit in front of the camera.
        _pixelsPerUnit = vp.Height / (2f * MathF.Tan(cam.FieldOfViewFor(aspect) * 0.5f * MathF.PI / 180f));
        _frustum.Matrix = (view * proj).ToXna();
        rs.SetView(view * proj, camPos, _cameraForward, _cullDistance);
        rs.PrepareDraw();

        SetupEffect(_effect, rs, view, proj, lit: true);
        SetupEffect(_particleEffect, rs, view, proj, lit: false);

        _device.BlendState = _blend = BlendState.Opaque;
        _device.DepthStencilState = _depth = DepthStencilState.Default;
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
        _device.SamplerStates[0] = SamplerState.LinearWrap;

        // Batches that changed are built here: at once when they may be in view, a few a frame
        // ahead when not, so a level load merges only what its first picture shows.
        rs.Batcher.Update(rebuild: false);
        var batches = rs.Batcher.Batches;
        int builtAhead = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            DrawBatch(batches[i], ref builtAhead);
        }

        _transparent.Clear();
        _dynamic.Begin();
        _gathering = true;
        // Only the renderers not merged into a batch: what a frame walks grows with what moves or
        // cannot be merged, not with the level.
        var renderers = rs.Batcher.Unbatched;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsTransparent)
            {
                _transparent.Add(r);
                continue;
            }
            DrawRenderer(r);
        }
        _gathering = false;
        DrawGathered();

        if (_transparent.Count > 0)
        {
            // In the order of the scene's list of renderers, whatever order batching leaves them in.
            _transparent.Sort(ByRegistryOrder);
            _device.BlendState = _blend = BlendState.AlphaBlend;
            _device.DepthStencilState = _depth = DepthStencilState.DepthRead;
            foreach (var r in _transparent)
            {
                DrawRenderer(r);
            }
        }

        var emitters = rs.Emitters;
        if (emitters.Count > 0)
        {
            _device.BlendState = _blend = BlendState.AlphaBlend;
            _device.DepthStencilState = _depth = DepthStencilState.DepthRead;
            _device.RasterizerState = RasterizerState.CullNone;
            for (int i = 0; i < emitters.Count; i++)
            {
                DrawParticles(emitters[i]);
            }
        }

        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
        if (_frame % SweepEveryFrames == 0)
        {
            Sweep();
        }
    }

    /// <summary>The small opaque meshes and skinned renderers gathered by the opaque pass: one call per material.</summary>
    private void DrawGathered()
    {
        if (!_dynamic.Upload(_device, _frame))
        {
            return;
        }
        for (int i = 0; i < _dynamic.GroupCount; i++)
        {
            _dynamic.GetDraw(i, out int start, out int count, out var material);
            Issue(_dynamic.Vertices!, _dynamic.Indices!, start, count, material, XMatrix.Identity, RasterizerState.CullCounterClockwise);
            GatheredDraws++;
        }
    }

    /// <summary>
    /// Sets the values that hold for the whole frame; Issue and DrawParticles add those that differ
    /// per call. The unlit path stops before the lights because the particle effect is created with
    /// lighting off.
    /// </summary>
    private static void SetupEffect(BasicEffect e, RenderSystem rs, NMatrix view, NMatrix proj, bool lit)
    {
        e.View = view.ToXna();
        e.Projection = proj.ToXna();
        e.FogEnabled = rs.FogEnabled;
        e.FogColor = rs.FogColor.Rgb();
        e.FogStart = rs.FogStart;
        // Keeps the fog range from being empty or reversed, since the fog factor divides by end
        // minus start: start 50 and end 50 become 50 and 50.001.
        e.FogEnd = MathF.Max(rs.FogEnd, rs.FogStart + 1e-3f);
        if (!lit)
        {
            return;
        }
        e.AmbientLightColor = rs.AmbientColor.Rgb();
        e.DirectionalLight0.Enabled = true;
        // Normalising a zero vector would give NaN and spoil all lighting, so a sun without a
        // direction shines straight down.
        NVector3 d = rs.SunDirection.LengthSquared() > 1e-12f ? NVector3.Normalize(rs.SunDirection) : -NVector3.UnitY;
        e.DirectionalLight0.Direction = d.ToXna();
        e.DirectionalLight0.DiffuseColor = rs.SunColor.Rgb();
        e.DirectionalLight1.Enabled = false;
        e.DirectionalLight2.Enabled = false;
        e.EmissiveColor = XVector3.Zero;
        e.SpecularPower = 24f;
    }

    /// <summary>
    /// Takes world-space bounds. The distance test comes first because it is cheaper than the
    /// frustum test and alone removes what the fog hides; a box exactly at the cull distance is
    /// kept.
    /// </summary>
    private bool IsCulled(in Bounds b)
    {
        if (CameraMath.DistanceToBounds(_cameraPos, b) > _cullDistance)
        {
            return true;
        }
        var box = new BoundingBox(b.Min.ToXna(), b.Max.ToXna());
        return !_frustum.Intersects(box);
    }

    /// <summary>
    /// Builds <paramref name="b"/> if it changed (out of view only while fewer than
    /// <see cref="BatchesBuiltAheadPerFrame"/> were built ahead this frame; until then it is not
    /// drawn, as nothing of it is in view), then draws it when in view, uploading its arrays
    /// first when they changed since the last upload.
    /// </summary>
    private void DrawBatch(StaticBatch b, ref int builtAhead)
    {
        if (b.IsDirty)
        {
            if (IsCulled(b.MemberBounds))
            {
                if (builtAhead >= BatchesBuiltAheadPerFrame)
                {
                    Culled++;
                    return;
                }
                builtAhead++;
            }
            b.BuildIfDirty();
        }
        if (b.IndexCount == 0)
        {
            return;
        }
        if (!_batches.TryGetValue(b, out var gpu))
        {
            gpu = new GpuGeometry();
            _batches[b] = gpu;
        }
        gpu.LastUsed = _frame;
        if (IsCulled(b.Bounds))
        {
            Culled++;
            return;
        }
        if (gpu.Version != b.Version)
        {
            gpu.Version = b.Version;
            int n = b.VertexCount;
            gpu.SetVertices(_device, b.Positions.AsSpan(0, n), b.Normals.AsSpan(0, n), b.Uv.AsSpan(0, n), b.Colors.AsSpan(0, n));
            gpu.SetIndices(_device, b.Indices.AsSpan(0, b.IndexCount));
        }
        Issue(gpu, 0, b.IndexCount, b.Material, XMatrix.Identity, RasterizerState.CullCounterClockwise);
        BatchDraws++;
    }

    private void DrawRenderer(MeshRenderer r)
    {
        if (r is SkinnedMeshRenderer skinned)
        {
            DrawSkinned(skinned);
            return;
        }
        var mesh = r.CurrentMesh;
        if (mesh is null || mesh.VertexCount == 0)
        {
            return;
        }
        if (r.DrawRange is { } range)
        {
            DrawRange(r, mesh, range);
            return;
        }
        var gpu = GeometryOf(mesh);
        if (gpu.IndexCount == 0)
        {
            return;
        }
        if (!InView(r, gpu, out NMatrix world, out var raster))
        {
            return;
        }
        if (_gathering && DynamicBatcher.CanTake(r, mesh))
        {
            _dynamic.AddMesh(r, mesh, world);
            return;
        }
        XMatrix xw = world.ToXna();
        for (int s = 0; s < gpu.SubCount.Length; s++)
        {
            if (gpu.SubCount[s] > 0)
            {
                Issue(gpu, gpu.SubStart[s], gpu.SubCount[s], r.MaterialFor(s), xw, raster);
            }
        }
    }

    /// <summary>
    /// False, and counted in <see cref="Culled"/>, when the renderer's geometry lies outside the
    /// view; otherwise its world placement and the rasteriser state that placement's handedness needs.
    /// </summary>
    private bool InView(MeshRenderer r, GpuGeometry gpu, out NMatrix world, out RasterizerState raster)
    {
        world = r.Transform.LocalToWorldMatrix;
        // The bounds belong to the GPU geometry, so callers bring the buffers up to date before
        // asking.
        if (IsCulled(gpu.Bounds.Transformed(world)))
        {
            Culled++;
            raster = RasterizerState.CullCounterClockwise;
            return false;
        }
        // A negative determinant means the placement mirrors the mesh. A scale of (-1, 1, 1) gives
        // -1, and with the usual cull mode the outside would vanish and the inside show.
        raster = world.GetDeterminant() < 0f ? _cullMirrored : RasterizerState.CullCounterClockwise;
        return true;
    }

    private GpuGeometry GeometryOf(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuGeometry();
            _meshes[mesh] = gpu;
        }
        gpu.LastUsed = _frame;
        // Besides a new version, a buffer that does not hold exactly the vertices from 0 to
        // VertexCount is filled again. Index changes are looked at only inside this branch, so
        // they are noticed only along with one of these.
        if (gpu.Version != mesh.Version || gpu.ValidFirst != 0 || gpu.ValidCount != mesh.VertexCount)
        {
            gpu.Version = mesh.Version;
            gpu.SetVertices(_device, mesh.Vertices, mesh.Normals, mesh.Uv, mesh.Colors);
            SetIndices(gpu, mesh);
        }
        return gpu;
    }

    private void SetIndices(GpuGeometry gpu, Mesh mesh)
    {
        // Triangles have a version of their own, so a mesh that only moves its vertices does not
        // send its indices again.
        if (gpu.IndexVersion != mesh.IndexVersion || gpu.Indices is null)
        {
            gpu.IndexVersion = mesh.IndexVersion;
            gpu.SetIndices(_device, mesh);
        }
    }

    /// <summary>
    /// Draws the part <paramref name="range"/> of the mesh from buffers of its own that hold
    /// only the part (so a frame sends and the driver renews no more than the part, however
    /// large the mesh): vertices sent again when the mesh or the part changed, indices when
    /// the triangles or the part changed.
    /// </summary>
    private void DrawRange(MeshRenderer r, Mesh mesh, MeshRange range)
    {
        int vertexCount = mesh.VertexCount;
        // The vertex range is cut to fit the mesh: 90 with a count of 30 in a mesh of 100 vertices
        // leaves 10. The index range is not cut; if it does not fit the first sub-mesh, nothing is
        // drawn.
        int first = Math.Clamp(range.FirstVertex, 0, vertexCount);
        int count = Math.Clamp(range.VertexCount, 0, vertexCount - first);
        if (range.IndexCount <= 0 || count == 0 || range.FirstIndex < 0 || range.FirstIndex + range.IndexCount > mesh.GetTriangles(0).Length)
        {
            return;
        }
        // One part is held per mesh, not per renderer, so renderers showing different ranges of
        // one mesh send the buffers again at each switch.
        if (!_parts.TryGetValue(mesh, out var part))
        {
            part = new PartGeometry();
            _parts[mesh] = part;
        }
        var gpu = part.Gpu;
        gpu.LastUsed = _frame;
        if (gpu.Version != mesh.Version || gpu.ValidFirst != first || gpu.ValidCount != count)
        {
            gpu.Version = mesh.Version;
            // Normals, texture coordinates and colours are optional: an array whose length differs
            // from the vertex count is passed as an empty span, since slicing it could run past
            // its end.
            var normals = mesh.Normals;
            var uv = mesh.Uv;
            var colors = mesh.Colors;
            gpu.SetVertices(_device, mesh.Vertices.AsSpan(first, count),
                normals.Length == vertexCount ? normals.AsSpan(first, count) : default,
                uv.Length == vertexCount ? uv.AsSpan(first, count) : default,
                colors.Length == vertexCount ? colors.AsSpan(first, count) : default,
                forceDynamic: true, meshFirst: first);
        }
        // The range counts as well as the version, because the index buffer holds only this part's
        // triangles and depends on where its vertices begin.
        if (part.IndexVersion != mesh.IndexVersion || part.Range != range || gpu.Indices is null)
        {
            part.IndexVersion = mesh.IndexVersion;
            part.Range = range;
            if (!gpu.SetIndicesOfPart(_device, mesh.GetTriangles(0).AsSpan(range.FirstIndex, range.IndexCount), first, count))
            {
                return;
            }
        }
        if (!InView(r, gpu, out NMatrix world, out var raster))
        {
            return;
        }
        // Starts at 0, not at range.FirstIndex, because the buffer holds the part alone. The
        // triangles come from sub-mesh 0, hence material slot 0.
        Issue(gpu, 0, range.IndexCount, r.MaterialFor(0), world.ToXna(), raster);
    }

    /// <summary>The buffers of a part of a mesh drawn alone (<see cref="MeshRenderer.DrawRange"/>).</summary>
    private sealed class PartGeometry
    {
        public readonly GpuGeometry Gpu = new();
        public uint IndexVersion = uint.MaxValue;
        public MeshRange Range;
    }

    /// <summary>
    /// Working memory for one skinned renderer. It is kept per renderer, not per mesh, because two
    /// figures sharing a mesh can stand in different poses.
    /// </summary>
    private sealed class SkinScratch
    {
        public readonly GpuGeometry Gpu = new();
        public NVector3[] Positions = [];
        public NVector3[] Normals = [];
        /// <summary>
        /// The mesh and version the index buffer was built from. Null at first, so the first draw
        /// uploads, and a renderer given another mesh is noticed.
        /// </summary>
        public Mesh? IndexedMesh;
        public uint IndexedVersion;
    }

    private void DrawSkinned(SkinnedMeshRenderer r)
    {
        var mesh = r.SharedMesh;
        if (mesh is null || mesh.VertexCount == 0)
        {
            return;
        }
        // Gathered with the frame's other small meshes: skinned into one scratch shared by all
        // (no buffers of its own); drawn alone (see-through), into buffers of its own.
        bool gather = _gathering && r.Materials.Length > 0;
        SkinScratch? s = null;
        if (!gather)
        {
            if (!_skins.TryGetValue(r, out s))
            {
                s = new SkinScratch();
                _skins[r] = s;
            }
            s.Gpu.LastUsed = _frame;
        }
        // Out of sight by the bones alone: no vertex needs skinning.
        bool estimated = r.EstimateBounds(out var estimate);
        if (estimated && IsCulled(estimate))
        {
            Culled++;
            return;
        }
        if (estimated && mesh.StandIn is { VertexCount: > 0 })
        {
            // Down the chain of stand-ins as far as the height on the screen allows.
            float height = ScreenHeight(estimate);
            bool stood = false;
            for (int depth = 0; depth < 4 && mesh.StandIn is { VertexCount: > 0 } standIn && height < mesh.StandInBelowPixels; depth++)
            {
                mesh = standIn;
                stood = true;
            }
            if (stood)
            {
                StandIns++;
            }
        }
        int n = mesh.VertexCount;
        var scratch = s ?? _gatherSkin;
        if (scratch.Positions.Length < n)
        {
            scratch.Positions = new NVector3[n];
            scratch.Normals = new NVector3[n];
        }
        Bounds bounds = r.Skin(mesh, scratch.Positions, scratch.Normals);
        if (IsCulled(bounds))
        {
            Culled++;
            return;
        }
        if (s is null)
        {
            _dynamic.AddSkinned(r, mesh, scratch.Positions.AsSpan(0, n), scratch.Normals.AsSpan(0, n));
            return;
        }
        s.Gpu.SetVertices(_device, s.Positions.AsSpan(0, n), s.Normals.AsSpan(0, n), mesh.Uv, mesh.Colors, forceDynamic: true);
        if (s.IndexedMesh != mesh || s.IndexedVersion != mesh.Version || s.Gpu.Indices is null)
        {
            s.IndexedMesh = mesh;
            s.IndexedVersion = mesh.Version;
            s.Gpu.SetIndices(_device, mesh);
        }
        var gpu = s.Gpu;
        for (int k = 0; k < gpu.SubCount.Length; k++)
        {
            if (gpu.SubCount[k] > 0)
            {
                Issue(gpu, gpu.SubStart[k], gpu.SubCount[k], r.MaterialFor(k), XMatrix.Identity, RasterizerState.CullCounterClockwise);
            }
        }
    }

    /// <summary>
    /// The most a box can span on the screen, pixels: its diagonal seen square-on from the
    /// distance of its nearest point (at least the near clip's 0.1).
    /// </summary>
    private float ScreenHeight(in Bounds b)
    {
        float distance = MathF.Max(CameraMath.DistanceToBounds(_cameraPos, b), 0.1f);
        return 2f * b.Extents.Length() / distance * _pixelsPerUnit;
    }

    private void Issue(GpuGeometry gpu, int startIndex, int indexCount, Material? material, XMatrix world, RasterizerState raster)
    {
        if (gpu.Vertices is null || gpu.Indices is null)
        {
            return;
        }
        Issue(gpu.Vertices, gpu.Indices, startIndex, indexCount, material, world, raster);
    }

    private void Issue(VertexBuffer vertices, IndexBuffer indices, int startIndex, int indexCount, Material? material, XMatrix world, RasterizerState raster)
    {
        var e = _effect;
        Rendering.Color c = material?.BaseColor ?? Rendering.Color.White;
        e.World = world;
        e.DiffuseColor = c.Rgb();
        e.Alpha = c.A;
        bool lit = material is null || !material.Unlit;
        e.LightingEnabled = lit;
        float spec = material?.Specular ?? 0f;
        e.SpecularColor = lit && spec > 0f ? new XVector3(spec) : XVector3.Zero;
        Texture2D? tex = material?.Texture is { } t ? TextureOf(t) : null;
        e.TextureEnabled = tex is not null;
        e.Texture = tex;
        _device.RasterizerState = raster;
        _device.SetVertexBuffer(vertices);
        _device.Indices = indices;
        e.CurrentTechnique.Passes[0].Apply();
        int prims = indexCount / 3;
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, startIndex, prims);
        DrawCalls++;
        Recorder?.Add(new RecordedDraw(vertices, indices, startIndex, prims, world, e.DiffuseColor, e.Alpha, lit, true, tex, raster, _blend, _depth));
    }

    private Texture2D TextureOf(Texture t)
    {
        if (_textures.TryGetValue(t, out var entry) && entry.Version == t.Version)
        {
            _textures[t] = (entry.Gpu, entry.Version, _frame);
            return entry.Gpu;
        }
        // After a failed lookup the entry is all defaults, so this is null and a new texture is
        // made. A stale entry of the same size is refilled in place.
        var gpu = entry.Gpu;
        if (gpu is null || gpu.Width != t.Width || gpu.Height != t.Height)
        {
            gpu?.Dispose();
            gpu = new Texture2D(_device, t.Width, t.Height, false, SurfaceFormat.Color);
        }
        // Premultiply on upload: every blend state here expects premultiplied colour.
        var src = t.Rgba;
        var px = new XColor[t.Width * t.Height];
        for (int i = 0; i < px.Length; i++)
        {
            int a = src[i * 4 + 3];
            // Integer arithmetic rounds down: a channel of 200 at alpha 128 becomes 200 * 128 /
            // 255 = 100.
            px[i] = new XColor(src[i * 4] * a / 255, src[i * 4 + 1] * a / 255, src[i * 4 + 2] * a / 255, a);
        }
        gpu.SetData(px);
        _textures[t] = (gpu, t.Version, _frame);
        return gpu;
    }

    private sealed class ParticleScratch
    {
        public VertexPositionColor[] Vertices = [];
        public DynamicVertexBuffer? Buffer;
        public long LastUsed;
    }

    private void DrawParticles(ParticleEmitter em)
    {
        int count = em.ParticleCount;
        if (count == 0)
        {
            return;
        }
        // Only the emitter's position is measured, so 20 units of slack allow for particles that
        // have drifted towards the camera. With a cull distance of 80, an emitter is skipped
        // beyond 100. There is no frustum test.
        if (CameraMath.DistanceToBounds(_cameraPos, new Bounds(em.Transform.Position, NVector3.Zero)) > _cullDistance + 20f)
        {
            Culled++;
            return;
        }
        if (!_particles.TryGetValue(em, out var s))
        {
            s = new ParticleScratch();
            _particles[em] = s;
        }
        s.LastUsed = _frame;
        // Sized for the emitter's full capacity, so a growing number of particles does not replace
        // the buffer again and again.
        int cap = Math.Max(em.Capacity, count);
        if (s.Vertices.Length < cap * 4)
        {
            s.Vertices = new VertexPositionColor[cap * 4];
            s.Buffer?.Dispose();
            s.Buffer = new DynamicVertexBuffer(_device, VertexPositionColor.VertexDeclaration, cap * 4, BufferUsage.WriteOnly);
        }
        EnsureQuadIndices(cap);
        float h = em.Size * 0.5f;
        var pos = em.Positions;
        var rot = em.Rotations;
        var col = em.Colors;
        bool billboard = em.Billboard;
        var v = s.Vertices;
        for (int i = 0; i < count; i++)
        {
            NVector3 p = pos[i];
            NVector3 right, up;
            float shade = 1f;
            if (billboard)
            {
                // Turn in the screen plane by the particle's spin angle.
                float angle = 2f * MathF.Acos(Math.Clamp(rot[i].W, -1f, 1f));
                // W is the cosine of half the turn, so 0.7071 gives 90 degrees: right becomes the
                // camera's up, and up becomes the camera's left. The clamp guards Acos against NaN
                // when rounding pushes W past 1.
                float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
                right = (_cameraRight * cs + _cameraUp * sn) * h;
                up = (_cameraUp * cs - _cameraRight * sn) * h;
            }
            else
            {
                right = NVector3.Transform(NVector3.UnitX, rot[i]) * h;
                up = NVector3.Transform(NVector3.UnitY, rot[i]) * h;
                // Confetti glints as it turns: brighter when facing the camera.
                NVector3 n = NVector3.Cross(right, up);
                float len = n.Length();
                // The absolute value makes front and back shine alike. A particle of no size has
                // no normal and counts as facing, which avoids dividing by zero.
                float facing = len > 1e-12f ? MathF.Abs(NVector3.Dot(n / len, _cameraForward)) : 1f;
                // Ranges from 0.6 edge-on to 1 face-on; a facing of 0.5 gives 0.8.
                shade = 0.6f + 0.4f * facing;
            }
            XColor c = col[i].WithAlpha(em.AlphaOf(i)).ToPremultiplied(shade);
            int k = i * 4;
            // The corners run around the quad from lower left through upper left and upper right
            // to lower right. The shared index buffer relies on this order.
            v[k].Position = (p - right - up).ToXna();
            v[k + 1].Position = (p - right + up).ToXna();
            v[k + 2].Position = (p + right + up).ToXna();
            v[k + 3].Position = (p + right - up).ToXna();
            v[k].Color = v[k + 1].Color = v[k + 2].Color = v[k + 3].Color = c;
        }
        // Discard lets the driver provide fresh memory instead of waiting while the GPU still
        // reads the last frame's vertices. Only the live particles are sent: 5 of them are 20
        // vertices and 10 triangles.
        s.Buffer!.SetData(v, 0, count * 4, SetDataOptions.Discard);
        _device.SetVertexBuffer(s.Buffer);
        _device.Indices = _quadIndices;
        _particleEffect.World = XMatrix.Identity;
        _particleEffect.CurrentTechnique.Passes[0].Apply();
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, count * 2);
        DrawCalls++;
        ParticleDraws++;
        Recorder?.Add(new RecordedDraw(s.Buffer, _quadIndices!, 0, count * 2, XMatrix.Identity, XVector3.One, 1f, false, true, null,
            RasterizerState.CullNone, _blend, _depth));
    }

    /// <summary>
    /// One index buffer serves all emitters, since the pattern is the same for each quad. It only
    /// grows, and starts at 256 quads or more so that small emitters do not cause repeated
    /// rebuilding.
    /// </summary>
    private void EnsureQuadIndices(int quads)
    {
        if (_quadIndices is not null && _quadIndices.IndexCount >= quads * 6)
        {
            return;
        }
        int n = Math.Max(quads, 256);
        var idx = new int[n * 6];
        for (int q = 0; q < n; q++)
        {
            // Each quad takes 4 vertices and 6 indices: quad 1 owns vertices 4 to 7 and writes 4,
            // 5, 6, 4, 6, 7 from index 6 on.
            int v = q * 4, i = q * 6;
            idx[i] = v;
            idx[i + 1] = v + 1;
            idx[i + 2] = v + 2;
            idx[i + 3] = v;
            idx[i + 4] = v + 2;
            idx[i + 5] = v + 3;
        }
        _quadIndices?.Dispose();
        // Indices of 32 bits are needed because more than 16,384 quads have vertex numbers above
        // 65,535.
        _quadIndices = new IndexBuffer(_device, IndexElementSize.ThirtyTwoBits, idx.Length, BufferUsage.WriteOnly);
        _quadIndices.SetData(idx);
    }

    /// <summary>Releases GPU buffers of meshes, batches, skins and emitters not drawn for a while.</summary>
    private void Sweep()
    {
        long old = _frame - ReleaseAfterFrames;
        _releaseMeshes.Clear();
        foreach (var (mesh, gpu) in _meshes)
        {
            if (gpu.LastUsed < old)
            {
                _releaseMeshes.Add(mesh);
            }
        }
        foreach (var m in _releaseMeshes)
        {
            _meshes[m].Dispose();
            _meshes.Remove(m);
        }
        _releaseMeshes.Clear();
        foreach (var (mesh, part) in _parts)
        {
            if (part.Gpu.LastUsed < old)
            {
                _releaseMeshes.Add(mesh);
            }
        }
        foreach (var m in _releaseMeshes)
        {
            _parts[m].Gpu.Dispose();
            _parts.Remove(m);
        }
        _releaseMeshes.Clear();
        _dynamic.ForgetUnused(old);
        // Batches, skins and emitters go as soon as they are not drawn: their owners may be gone for good.
        foreach (var (b, gpu) in _batches)
        {
            if (gpu.LastUsed < _frame - SweepEveryFrames)
            {
                gpu.Dispose();
                _batches.Remove(b);
            }
        }
        foreach (var (r, s) in _skins)
        {
            if (s.Gpu.LastUsed < _frame - SweepEveryFrames)
            {
                s.Gpu.Dispose();
                _skins.Remove(r);
            }
        }
        foreach (var (e, s) in _particles)
        {
            if (s.LastUsed < _frame - SweepEveryFrames)
            {
                s.Buffer?.Dispose();
                _particles.Remove(e);
            }
        }
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values)
        {
            g.Dispose();
        }
        foreach (var g in _batches.Values)
        {
            g.Dispose();
        }
        foreach (var p in _parts.Values)
        {
            p.Gpu.Dispose();
        }
        _parts.Clear();
        foreach (var s in _skins.Values)
        {
            s.Gpu.Dispose();
        }
        foreach (var s in _particles.Values)
        {
            s.Buffer?.Dispose();
        }
        foreach (var t in _textures.Values)
        {
            t.Gpu.Dispose();
        }
        _meshes.Clear();
        _batches.Clear();
        _skins.Clear();
        _particles.Clear();
        _textures.Clear();
        _quadIndices?.Dispose();
        _dynamic.Dispose();
        _effect.Dispose();
        _particleEffect.Dispose();
        _cullMirrored.Dispose();
    }
}
