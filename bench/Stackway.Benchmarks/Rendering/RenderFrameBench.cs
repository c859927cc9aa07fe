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
/// touch. Both loops wait for the GPU at the end of every frame. Needs a GL device (Mesa's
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
            double one = Measure(off, width, height, frames, $"level 12 {world}", ShippedLevel.Build(world));
            double eight = Measure(off, width, height, frames, $"level 12 x8 {world}", ShippedLevel.BuildRepeated(world, 8));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render-frame {world}: a level 8x larger costs {eight / one:F2}x a frame of level 12"));
        }
        return 0;
    }

    /// <summary>Prints the figures of one scene and returns its frame time in milliseconds.</summary>
    private static double Measure(OffscreenRenderer off, int width, int height, int frames, string label, Scene scene)
    {
        var device = off.Device;
        using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
        var renderer = off.Renderer;
        var probe = new XColor[1];
        const float dt = 1f / 60f;

        long engineAlloc = 0;
        void SceneFrame()
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            scene.Frame(dt);
            device.SetRenderTarget(target);
            renderer.Draw(scene);
            device.SetRenderTarget(null);
            engineAlloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            // Reading one pixel waits for the GPU (MonoGame reads the whole target to do it, which allocates; not counted).
            target.GetData(0, new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1), probe, 0, 1);
        }

        // Warm up: JIT, uploads, batches formed (static batches need a quiet second).
        for (int i = 0; i < 120; i++)
        {
            SceneFrame();
        }
        var record = new List<RecordedDraw>();
        renderer.Recorder = record;
        SceneFrame();
        renderer.Recorder = null;
        int drawCalls = renderer.DrawCalls;
        int culled = renderer.Culled;
        var rs = scene.GetSystem<RenderSystem>();

        using var effect = new BasicEffect(device) { VertexColorEnabled = true };
        var cam = rs.MainCamera!;
        float aspect = width / (float)height;
        var view = CameraMath.View(cam.Transform.Position, cam.Transform.Rotation);
        var proj = cam.ProjectionMatrix(aspect);
        var bg = new XColor(cam.BackgroundColor.R, cam.BackgroundColor.G, cam.BackgroundColor.B);

        void BareFrame()
        {
            device.SetRenderTarget(target);
            device.Clear(Microsoft.Xna.Framework.Graphics.ClearOptions.Target | Microsoft.Xna.Framework.Graphics.ClearOptions.DepthBuffer, bg, 1f, 0);
            effect.View = ToXna(view);
            effect.Projection = ToXna(proj);
            effect.FogEnabled = rs.FogEnabled;
            effect.FogColor = new Microsoft.Xna.Framework.Vector3(rs.FogColor.R, rs.FogColor.G, rs.FogColor.B);
            effect.FogStart = rs.FogStart;
            effect.FogEnd = rs.FogEnd;
            effect.AmbientLightColor = new Microsoft.Xna.Framework.Vector3(rs.AmbientColor.R, rs.AmbientColor.G, rs.AmbientColor.B);
            effect.DirectionalLight0.Enabled = true;
            effect.DirectionalLight0.Direction = new Microsoft.Xna.Framework.Vector3(rs.SunDirection.X, rs.SunDirection.Y, rs.SunDirection.Z);
            effect.DirectionalLight0.DiffuseColor = new Microsoft.Xna.Framework.Vector3(rs.SunColor.R, rs.SunColor.G, rs.SunColor.B);
            device.SamplerStates[0] = SamplerState.LinearWrap;
            foreach (var d in record)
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
            target.GetData(0, new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1), probe, 0, 1);
        }

        for (int i = 0; i < 60; i++)
        {
            BareFrame();
        }
        // Interleave rounds so that machine noise hits both loops alike; medians of the rounds.
        engineAlloc = 0;
        int rounds = 6, per = Math.Max(1, frames / rounds);
        var sceneRounds = new List<double>();
        var bareRounds = new List<double>();
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            sw.Restart();
            for (int i = 0; i < per; i++)
            {
                SceneFrame();
            }
            sceneRounds.Add(sw.Elapsed.TotalMilliseconds / per);
            sw.Restart();
            for (int i = 0; i < per; i++)
            {
                BareFrame();
            }
            bareRounds.Add(sw.Elapsed.TotalMilliseconds / per);
        }
        sceneRounds.Sort();
        bareRounds.Sort();
        int n = per * rounds;
        int batchVerts = 0;
        StaticBatch? widest = null;
        foreach (var bt in rs.Batcher.Batches)
        {
            batchVerts += bt.VertexCount;
            if (widest is null || bt.Bounds.Size.Z > widest.Bounds.Size.Z)
            {
                widest = bt;
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render-frame {label}: {rs.Batcher.Batches.Count} batches of {batchVerts} vertices; the longest spans {widest?.Bounds.Size.Z ?? 0:F0} along z ({widest?.VertexCount ?? 0} vertices, cell {widest?.CellX}, {widest?.CellZ})"));
        double s = sceneRounds[rounds / 2], b = bareRounds[rounds / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render-frame {label} {width}x{height}, {n} frames: scene {s:F3} ms/frame, bare draws {b:F3} ms/frame, ratio {s / b:F3}; " +
            $"{drawCalls} draw calls ({renderer.BatchDraws} batches, {rs.Batcher.BatchedRendererCount} batched renderers of {rs.Renderers.Count}, " +
            $"{culled} culled, {renderer.ParticleDraws} particle draws), scene update and draw allocate {engineAlloc / (double)n:F0} B/frame"));
        return s;
    }

    private static Microsoft.Xna.Framework.Matrix ToXna(System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
}
