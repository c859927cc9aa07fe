using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.MonoGame;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;
using Stackway.Engine.Ui.Font;

namespace Stackway.Commands;

/// <summary>
/// A flat picture drawn by the game's own offscreen renderer: rectangles, round dots and text in
/// the game's font on an interface canvas of exactly the picture's size, so one canvas unit is one
/// pixel. Coordinates are pixels with the origin at the top-left corner, y down. No font or
/// drawing library of the machine is needed, and nothing is drawn until <see cref="Save"/>.
/// </summary>
public sealed class Sketch : IDisposable
{
    public readonly int width;
    public readonly int height;
    private readonly Scene scene;
    private readonly Transform canvas;

    public Sketch(int width, int height, Color background)
    {
        this.width = width;
        this.height = height;
        scene = new Scene();
        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = background;
        var root = scene.CreateObject("Canvas");
        var c = root.AddComponent<Canvas>();
        c.ReferenceSize = new Vector2(width, height);
        canvas = root.Transform;
    }

    /// <summary>Width of <paramref name="text"/> at a cap height of <paramref name="size"/> pixels.</summary>
    public static float TextWidth(string text, float size) => StrokeFont.Default.MeasureWidth(text) * size / StrokeFont.Default.CapHeight;

    /// <summary>A filled rectangle, its top-left corner at (x, y).</summary>
    public void Rect(float x, float y, float w, float h, Color color, ImageShape shape = ImageShape.Rectangle)
    {
        var image = Element(x, y, w, h).AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        image.RaycastTarget = false;
        if (shape == ImageShape.RoundedRectangle)
        {
            image.CornerRadius = MathF.Min(w, h) * 0.25f;
        }
    }

    /// <summary>A round dot of diameter <paramref name="d"/> centred on (x, y).</summary>
    public void Dot(float x, float y, float d, Color color) => Rect(x - d * 0.5f, y - d * 0.5f, d, d, color, ImageShape.Circle);

    /// <summary>A straight line of <paramref name="thickness"/> pixels as a row of overlapping dots (round ends).</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        float length = Vector2.Distance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(length / MathF.Max(thickness * 0.5f, 0.5f)));
        for (int i = 0; i <= n; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)n);
            Dot(p.X, p.Y, thickness, color);
        }
    }

    /// <summary>
    /// One line of text with its cap height <paramref name="size"/> pixels; (x, y) is the middle of
    /// the cap height at the left end, the middle or the right end by <paramref name="align"/>.
    /// </summary>
    public void Text(string value, float x, float y, float size, Color color, TextAlignment align = TextAlignment.Left, Color? outline = null)
    {
        float w = TextWidth(value, size) + size;
        float left = align switch
        {
            TextAlignment.Left => x,
            TextAlignment.Center => x - w * 0.5f,
            _ => x - w,
        };
        var text = Element(left, y - size, w, size * 2f).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = align;
        if (outline is Color o)
        {
            text.OutlineColor = o;
            text.OutlineWidth = 0.12f;
        }
    }

    /// <summary>Renders the picture offscreen (no display needed) and writes it as PNG into <paramref name="output"/>; an <see cref="OutputException"/> when that fails.</summary>
    public void Save(OutputFile output)
    {
        scene.RunPendingStarts();
        using var renderer = new OffscreenRenderer(width, height);
        renderer.Advance(scene, 0f);
        scene.Frame(0f);
        byte[] rgba = renderer.Render(scene);
        output.Write(stream => PngWriter.Write(stream, width, height, rgba));
    }

    public void Dispose() => scene.Dispose();

    private GameObject Element(float x, float y, float w, float h)
    {
        var obj = scene.CreateObject("Mark", canvas);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, -y);
        return obj;
    }
}
