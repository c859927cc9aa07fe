using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework.Graphics;
using Stackway.Benchmarks.Game;
using Stackway.Engine.Core;
using Stackway.Engine.MonoGame;
using Stackway.Engine.Rendering;
using XColor = Microsoft.Xna.Framework.Color;

namespace Stackway.Benchmarks.Rendering;

/// <summary>
/// <c>render-frame [FRAMES] [WxH] [PROFILE]</c>: frame time of the game's scene (scene update, batching,
/// culling, skinning, particles and every draw call, rendered into an offscreen target) against
/// a bare MonoGame loop that issues the very same draw calls (same vertex and index buffers, same
/// effect settings) with no scene behind them, on the largest shipped level in each world, and on
/// that level's road repeated eight times (a level 8× larger, to see that culling keeps a frame
/// from growing with the level). The scene's camera is where the player sees it before the first
/// touch. Both loops wait for the GPU at the end of every frame; rounds of the two scenes and
/// their bare loops take turns. Needs a GL device (Mesa's
/// software renderer will do, with or without a display).
/// </summary>
public sealed class RenderFrameBench : IBenchCommand
{
    public string Name => "render-frame";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int f) ? f : 600;
        int width = 540, height = 960;
        if (args.Length > 1)
        {
            var parts = args[1].Split('x');
            width = int.Parse(parts[0], CultureInfo.InvariantCulture);
            height = int.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        // A third argument keeps one world (a profile name), to profile it alone.
        string[] worlds = args.Length > 2 ? [args[2]] : [ShippedLevel.Water, ShippedLevel.Canyon];
        using var off = new OffscreenRenderer(width, height);
        foreach (string world in worlds)
        {
            // Rounds take turns between the two levels (the game's managers belong to the one live
            // scene, so each round builds its scene afresh), and within a round between the scene
            // and its bare loop, so that the machine's load hits them alike. Each figure is the
            // median of its rounds; the growth is also given as the median of the rounds' own ratios.
            int rounds = 4, per = Math.Max(1, frames / rounds);
            var one = new List<Case>();
            var eight = new List<Case>();
            var growth = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                one.Add(Case.Measure(off, width, height, $"level 12 {world}", ShippedLevel.Build(world), per));
                eight.Add(Case.Measure(off, width, height, $"level 12 x8 {world}", ShippedLevel.BuildRepeated(world, 8), per));
                growth.Add(eight[^1].SceneMs / one[^1].SceneMs);
            }
            double s1 = Case.Report(one, per * rounds, width, height), s8 = Case.Report(eight, per * rounds, width, height);
            growth.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render-frame {world}: a level 8x larger costs {s8 / s1:F2}x a frame of level 12 (median of the rounds' own ratios {Median(growth):F2}x)"));
        }
        return 0;
    }

    private static double Median(List<double> sorted) => sorted.Count % 2 == 1
        ? sorted[sorted.Count / 2]
        : 0.5 * (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]);

    /// <summary>One scene and the bare loop that replays its draws, into a target of their own.</summary>
    private sealed class Case : IDisposable
    {
        private const float Dt = 1f / 60f;
        private readonly GraphicsDevice _device;
        private readonly SceneRenderer _renderer;
        private readonly RenderTarget2D _target;
        private readonly BasicEffect _effect;
        private readonly Scene _scene;
        private readonly RenderSystem _rs;
        private readonly string _label;
        private readonly int _width, _height;
        private readonly XColor[] _probe = new XColor[1];
        private readonly List<RecordedDraw> _record = [];
        private readonly Microsoft.Xna.Framework.Matrix _view, _proj;
        private readonly XColor _bg;
        private readonly int _drawCalls, _culled, _batchDraws, _particleDraws, _batched, _rendererCount, _batchCount, _batchVertices;
        private readonly float _longestBatch;
        private readonly Stopwatch _sw = new();
        private long _alloc;

        public double SceneMs, BareMs;

        /// <summary>Builds the case round <paramref name="scene"/>, warms it up, measures one round of <paramref name="frames"/> frames of each loop and disposes the scene.</summary>
        public static Case Measure(OffscreenRenderer off, int width, int height, string label, Scene scene, int frames)
        {
            var c = new Case(off, width, height, label, scene);
            c.Round(frames);
            c.Dispose();
            scene.Dispose();
            return c;
        }

        private Case(OffscreenRenderer off, int width, int height, string label, Scene scene)
        {
            _device = off.Device;
            _renderer = off.Renderer;
            _width = width;
            _height = height;
            _label = label;
            _scene = scene;
            _target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
            // Warm up: JIT, uploads, batches formed (static batches need a quiet second).
            for (int i = 0; i < 120; i++)
            {
                SceneFrame();
            }
            _renderer.Recorder = _record;
            SceneFrame();
            _renderer.Recorder = null;
            _drawCalls = _renderer.DrawCalls;
            _culled = _renderer.Culled;
            _batchDraws = _renderer.BatchDraws;
            _particleDraws = _renderer.ParticleDraws;
            _rs = scene.GetSystem<RenderSystem>();
            _batched = _rs.Batcher.BatchedRendererCount;
            _rendererCount = _rs.Renderers.Count;
            _batchCount = _rs.Batcher.Batches.Count;
            foreach (var bt in _rs.Batcher.Batches)
            {
                _batchVertices += bt.VertexCount;
                _longestBatch = MathF.Max(_longestBatch, bt.Bounds.Size.Z);
            }
            _effect = new BasicEffect(_device) { VertexColorEnabled = true };
            var cam = _rs.MainCamera!;
            _view = ToXna(CameraMath.View(cam.Transform.Position, cam.Transform.Rotation));
            _proj = ToXna(cam.ProjectionMatrix(width / (float)height));
            _bg = new XColor(cam.BackgroundColor.R, cam.BackgroundColor.G, cam.BackgroundColor.B);
            for (int i = 0; i < 60; i++)
            {
                BareFrame();
            }
            _alloc = 0;
        }

        public void Round(int frames)
        {
            _sw.Restart();
            for (int i = 0; i < frames; i++)
            {
                SceneFrame();
            }
            SceneMs = _sw.Elapsed.TotalMilliseconds / frames;
            _sw.Restart();
            for (int i = 0; i < frames; i++)
            {
                BareFrame();
            }
            BareMs = _sw.Elapsed.TotalMilliseconds / frames;
        }

        private void SceneFrame()
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            _scene.Frame(Dt);
            _device.SetRenderTarget(_target);
            _renderer.Draw(_scene);
            _device.SetRenderTarget(null);
            _alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            // Reading one pixel waits for the GPU (MonoGame reads the whole target to do it, which allocates; not counted).
            _target.GetData(0, new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1), _probe, 0, 1);
        }

        private void BareFrame()
        {
            var device = _device;
            var effect = _effect;
            var rs = _rs;
            device.SetRenderTarget(_target);
            device.Clear(Microsoft.Xna.Framework.Graphics.ClearOptions.Target | Microsoft.Xna.Framework.Graphics.ClearOptions.DepthBuffer, _bg, 1f, 0);
            effect.View = _view;
            effect.Projection = _proj;
            effect.FogEnabled = rs.FogEnabled;
            effect.FogColor = new Microsoft.Xna.Framework.Vector3(rs.FogColor.R, rs.FogColor.G, rs.FogColor.B);
            effect.FogStart = rs.FogStart;
            effect.FogEnd = rs.FogEnd;
            effect.AmbientLightColor = new Microsoft.Xna.Framework.Vector3(rs.AmbientColor.R, rs.AmbientColor.G, rs.AmbientColor.B);
            effect.DirectionalLight0.Enabled = true;
            effect.DirectionalLight0.Direction = new Microsoft.Xna.Framework.Vector3(rs.SunDirection.X, rs.SunDirection.Y, rs.SunDirection.Z);
            effect.DirectionalLight0.DiffuseColor = new Microsoft.Xna.Framework.Vector3(rs.SunColor.R, rs.SunColor.G, rs.SunColor.B);
            device.SamplerStates[0] = SamplerState.LinearWrap;
            foreach (var d in _record)
            {
                device.BlendState = d.Blend;
                device.DepthStencilState = d.Depth;
                device.RasterizerState = d.Rasterizer;
                effect.World = d.World;
                effect.DiffuseColor = d.Diffuse;
                effect.Alpha = d.Alpha;
                effect.LightingEnabled = d.Lighting;
                effect.TextureEnabled = d.Texture is not null;
                effect.Texture = d.Texture;
                device.SetVertexBuffer(d.Vertices);
                device.Indices = d.Indices;
                effect.CurrentTechnique.Passes[0].Apply();
                device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, d.StartIndex, d.PrimitiveCount);
            }
            device.SetRenderTarget(null);
            _target.GetData(0, new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1), _probe, 0, 1);
        }

        /// <summary>Prints the figures of the rounds of one level (medians) and returns the scene's median frame time in milliseconds.</summary>
        public static double Report(List<Case> rounds, int frames, int width, int height)
        {
            var last = rounds[^1];
            var rs = last._rs;
            var scenes = new List<double>();
            var bares = new List<double>();
            long alloc = 0;
            foreach (var c in rounds)
            {
                scenes.Add(c.SceneMs);
                bares.Add(c.BareMs);
                alloc += c._alloc;
            }
            scenes.Sort();
            bares.Sort();
            double s = Median(scenes), b = Median(bares);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render-frame {last._label} {width}x{height}, {frames} frames: scene {s:F3} ms/frame, bare draws {b:F3} ms/frame, ratio {s / b:F3}; " +
                $"{last._drawCalls} draw calls ({last._batchDraws} batches, {last._batched} batched renderers of {last._rendererCount}, " +
                $"{last._culled} culled, {last._particleDraws} particle draws), scene update and draw allocate {alloc / (double)frames:F0} B/frame; " +
                $"{last._batchCount} batches of {last._batchVertices} vertices in all, the longest {last._longestBatch:F0} along z"));
            return s;
        }

        public void Dispose()
        {
            _effect.Dispose();
            _target.Dispose();
        }
    }

    private static Microsoft.Xna.Framework.Matrix ToXna(System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
}
