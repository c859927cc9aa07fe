using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Stackway.Engine.Ui;
using EngineTexture = Stackway.Engine.Rendering.Texture;
using Scene = Stackway.Engine.Core.Scene;

namespace Stackway.Engine.MonoGame;

/// <summary>
/// Draws the scene's interface (<see cref="UiSystem.BuildDrawList"/>) over the 3D picture:
/// textured quads through <see cref="BasicEffect"/> in an orthographic pixel projection,
/// premultiplied alpha, batched by texture. Engine textures are uploaded on first use and again
/// whenever their <see cref="EngineTexture.Version"/> changes (font atlases grow).
/// </summary>
public sealed class UiLayer : IHostLayer
{
    /// <summary>
    /// Four vertices per quad give 16384 vertices, so the highest index, 16383, still fits the
    /// signed 16-bit index array.
    /// </summary>
    private const int MaxBatchQuads = 4096;

    /// <summary>
    /// Keyed by object identity, so two engine textures with equal contents keep separate GPU
    /// copies. An entry keeps its engine texture reachable until Shutdown.
    /// </summary>
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, uint Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxBatchQuads * 4];
    private readonly short[] _indices = new short[MaxBatchQuads * 6];
    private byte[] _scratch = [];
    private BasicEffect? _effect;

    /// <summary>
    /// The index pattern is the same for every batch, so it is built once. Quad 1 gets 4, 5, 6 and
    /// 4, 6, 7: two triangles sharing the diagonal from top left to bottom right, which relies on
    /// the corner order in Fill.
    /// </summary>
    public UiLayer()
    {
        for (int q = 0; q < MaxBatchQuads; q++)
        {
            int v = q * 4, i = q * 6;
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)v;
            _indices[i + 4] = (short)(v + 2);
            _indices[i + 5] = (short)(v + 3);
        }
    }

    public void Initialize(Game? game, GraphicsDevice device, Scene scene)
    {
        _effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            FogEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
    }

    public void BeforeFrame(Scene scene, int windowWidth, int windowHeight)
    {
    }

    public void Draw(GraphicsDevice device, Scene scene, int width, int height)
    {
        var ui = scene.FindSystem<UiSystem>();
        if (ui is null || width <= 0 || height <= 0)
        {
            return;
        }
        var list = ui.BuildDrawList(width, height);
        // Font pages go up as they fill, drawn yet or not: glyphs made ahead of use (hidden
        // texts, result screens) are then on the GPU before the frame that first shows them.
        var atlases = ui.Fonts.Atlases;
        for (int a = 0; a < atlases.Count; a++)
        {
            var pages = atlases[a].Pages;
            for (int i = 0; i < pages.Count; i++)
            {
                Upload(device, pages[i]);
            }
        }
        if (list.Count == 0)
        {
            return;
        }
        _effect ??= new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true };
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;

        var quads = list.Quads;
        int start = 0;
        while (start < quads.Length)
        {
            var tex = quads[start].Texture;
            int n = 0;
            while (start + n < quads.Length && n < MaxBatchQuads && ReferenceEquals(quads[start + n].Texture, tex))
            {
                Fill(n, in quads[start + n]);
                n++;
            }
            _effect.Texture = Upload(device, tex);
            device.SamplerStates[0] = SamplerState.LinearClamp;
            var passes = _effect.CurrentTechnique.Passes;
            for (int p = 0; p < passes.Count; p++)
            {
                passes[p].Apply();
                device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, n * 4, _indices, 0, n * 2);
            }
            start += n;
        }
    }

    private void Fill(int q, in UiQuad quad)
    {
        var c = quad.Color;
        float a = Math.Clamp(c.A, 0f, 1f);
        var color = new Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
        int v = q * 4;
        _vertices[v] = new VertexPositionColorTexture(new Vector3(quad.TopLeft.X, quad.TopLeft.Y, 0), color, new Vector2(quad.UvMin.X, quad.UvMin.Y));
        _vertices[v + 1] = new VertexPositionColorTexture(new Vector3(quad.TopRight.X, quad.TopRight.Y, 0), color, new Vector2(quad.UvMax.X, quad.UvMin.Y));
        _vertices[v + 2] = new VertexPositionColorTexture(new Vector3(quad.BottomRight.X, quad.BottomRight.Y, 0), color, new Vector2(quad.UvMax.X, quad.UvMax.Y));
        _vertices[v + 3] = new VertexPositionColorTexture(new Vector3(quad.BottomLeft.X, quad.BottomLeft.Y, 0), color, new Vector2(quad.UvMin.X, quad.UvMax.Y));
    }

    /// <summary>
    /// The GPU copy of an engine texture, premultiplied, refreshed when the texture changed:
    /// only the changed rectangle when the copy is recent enough (a font page that gained a few
    /// glyphs sends those, not its whole page).
    /// </summary>
    private Texture2D Upload(GraphicsDevice device, EngineTexture tex)
    {
        if (_textures.TryGetValue(tex, out var entry) && entry.Version == tex.Version)
        {
            return entry.Gpu;
        }
        var gpu = entry.Gpu;
        var (x, y, w, h) = (0, 0, tex.Width, tex.Height);
        if (gpu is null || gpu.Width != tex.Width || gpu.Height != tex.Height)
        {
            gpu?.Dispose();
            gpu = new Texture2D(device, tex.Width, tex.Height, false, SurfaceFormat.Color);
            if (tex.StartsClear && tex.ChangedSince(0) is var (cx, cy, cw, ch) && (cw < tex.Width || ch < tex.Height))
            {
                // Clear but for what was drawn on it: the whole picture goes up once, converting only that.
                int all = tex.Width * tex.Height * 4;
                if (_scratch.Length < all)
                {
                    _scratch = new byte[all];
                }
                Array.Clear(_scratch, 0, all);
                Premultiply(tex.Rgba, tex.Width, cx, cy, cw, ch, _scratch, tex.Width, cx, cy);
                gpu.SetData(_scratch, 0, all);
                _textures[tex] = (gpu, tex.Version);
                return gpu;
            }
        }
        else
        {
            (x, y, w, h) = tex.ChangedSince(entry.Version);
        }
        if (w > 0 && h > 0)
        {
            int bytes = w * h * 4;
            if (_scratch.Length < bytes)
            {
                _scratch = new byte[bytes];
            }
            Premultiply(tex.Rgba, tex.Width, x, y, w, h, _scratch, w, 0, 0);
            if (w == tex.Width && h == tex.Height)
            {
                gpu.SetData(_scratch, 0, bytes);
            }
            else
            {
                gpu.SetData(0, new Rectangle(x, y, w, h), _scratch, 0, bytes);
            }
        }
        _textures[tex] = (gpu, tex.Version);
        return gpu;
    }

    /// <summary>
    /// Copies the rectangle of straight-alpha RGBA <paramref name="src"/> (rows <paramref name="stride"/>
    /// pixels long) premultiplied into <paramref name="dst"/> (rows <paramref name="dstStride"/>
    /// pixels long) at (<paramref name="dstX"/>, <paramref name="dstY"/>).
    /// </summary>
    private static void Premultiply(byte[] src, int stride, int x, int y, int w, int h, byte[] dst, int dstStride, int dstX, int dstY)
    {
        for (int row = y; row < y + h; row++)
        {
            int o = ((dstY + row - y) * dstStride + dstX) * 4;
            int i = (row * stride + x) * 4, end = i + w * 4;
            for (; i < end; i += 4, o += 4)
            {
                int a = src[i + 3];
                if (a == 0)
                {
                    dst[o] = dst[o + 1] = dst[o + 2] = dst[o + 3] = 0;
                    continue;
                }
                dst[o] = (byte)((src[i] * a + 127) / 255);
                dst[o + 1] = (byte)((src[i + 1] * a + 127) / 255);
                dst[o + 2] = (byte)((src[i + 2] * a + 127) / 255);
                dst[o + 3] = (byte)a;
            }
        }
    }

    public void Shutdown()
    {
        foreach (var (gpu, _) in _textures.Values)
        {
            gpu.Dispose();
        }
        _textures.Clear();
        _effect?.Dispose();
        _effect = null;
    }
}
