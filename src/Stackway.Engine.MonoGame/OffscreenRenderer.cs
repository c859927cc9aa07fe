using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using XColor = Microsoft.Xna.Framework.Color;

namespace Stackway.Engine.MonoGame;

/// <summary>
/// Renders scenes into an offscreen picture of a fixed size and saves it as PNG: the 3D pass
/// and then every standard layer's drawing (interface), exactly as a window of that size
/// shows it. Works with no display at all (SDL's offscreen driver) and under a virtual X
/// server alike; no window is ever shown. One instance keeps its GL device, so several
/// pictures (of one scene or several) cost one device start-up. Not thread-safe: use it on
/// one thread.
/// </summary>
public sealed class OffscreenRenderer : IDisposable
{
    private sealed class DeviceGame : Game
    {
        public DeviceGame()
        {
            _ = new GraphicsDeviceManager(this)
            {
                GraphicsProfile = GraphicsProfile.HiDef,
                PreferredBackBufferWidth = 64,
                PreferredBackBufferHeight = 64,
            };
        }
    }

    private readonly DeviceGame _game;
    private readonly RenderTarget2D _target;
    private Scene? _layerScene;
    private List<IHostLayer> _layers = [];

    /// <summary>Creates the GL device and a <paramref name="width"/> × <paramref name="height"/> target (4× antialiased where the driver allows).</summary>
    public OffscreenRenderer(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} is outside 1 to 8192");
        }
        SdlEnvironment.Prepare();
        Width = width;
        Height = height;
        _game = new DeviceGame();
        var manager = (IGraphicsDeviceManager)_game.Services.GetService(typeof(IGraphicsDeviceManager))!;
        manager.CreateDevice();
        Device = _game.GraphicsDevice;
        _target = new RenderTarget2D(Device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 4, RenderTargetUsage.PreserveContents);
        Renderer = new SceneRenderer(Device);
    }

    public int Width { get; }

    public int Height { get; }

    public GraphicsDevice Device { get; }

    public SceneRenderer Renderer { get; }

    /// <summary>Renders <paramref name="scene"/> once into a new PNG at <paramref name="path"/> (its folder is created). The scene is not advanced.</summary>
    public static void RenderToPng(Scene scene, int width, int height, string path)
    {
        using var r = new OffscreenRenderer(width, height);
        r.SaveToPng(scene, path);
    }

    /// <summary>Advances <paramref name="scene"/> by <paramref name="seconds"/> in frames of 1 / <paramref name="frameRate"/> s, as a window of this size would (layers included).</summary>
    public void Advance(Scene scene, float seconds, float frameRate = 60f)
    {
        PrepareLayers(scene);
        float dt = 1f / MathF.Max(frameRate, 1f);
        int frames = (int)MathF.Ceiling(MathF.Max(seconds, 0f) / dt - 1e-4f);
        for (int i = 0; i < frames; i++)
        {
            foreach (var layer in _layers)
            {
                layer.BeforeFrame(scene, Width, Height);
            }
            scene.Frame(dt);
        }
    }

    /// <summary>Draws the scene and its layers into the target and returns its pixels: RGBA, row 0 at the top, opaque.</summary>
    public byte[] Render(Scene scene)
    {
        PrepareLayers(scene);
        Device.SetRenderTarget(_target);
        Device.Viewport = new Viewport(0, 0, Width, Height);
        Renderer.Draw(scene);
        foreach (var layer in _layers)
        {
            layer.Draw(Device, scene, Width, Height);
        }
        Device.SetRenderTarget(null);
        var px = new XColor[Width * Height];
        _target.GetData(px);
        var rgba = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++)
        {
            rgba[i * 4] = px[i].R;
            rgba[i * 4 + 1] = px[i].G;
            rgba[i * 4 + 2] = px[i].B;
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    /// <summary>Draws the scene (see <see cref="Render"/>) and writes the picture as PNG to <paramref name="path"/>.</summary>
    public void SaveToPng(Scene scene, string path) => PngWriter.Write(path, Width, Height, Render(scene));

    private void PrepareLayers(Scene scene)
    {
        if (_layerScene == scene)
        {
            return;
        }
        ShutdownLayers();
        _layerScene = scene;
        _layers = StandardLayers.Create(withWindowInput: false, withAudio: false);
        foreach (var layer in _layers)
        {
            layer.Initialize(null, Device, scene);
        }
    }

    private void ShutdownLayers()
    {
        foreach (var layer in _layers)
        {
            layer.Shutdown();
        }
        _layers = [];
        _layerScene = null;
    }

    public void Dispose()
    {
        ShutdownLayers();
        Renderer.Dispose();
        _target.Dispose();
        _game.Dispose();
    }
}
