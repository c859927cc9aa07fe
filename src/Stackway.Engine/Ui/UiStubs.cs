using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Ui;

/// <summary>Root of an interface tree, laid out on a reference canvas of 1080 × 1920 scaled to the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceSize { get; set; } = new(1080f, 1920f);
}

/// <summary>
/// Interface rectangle: anchors (min, max) as fractions of the parent rectangle, pivot, anchored
/// position and size delta in canvas units; local scale and rotation come from the Transform.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
}

/// <summary>Procedural picture shapes an <see cref="Image"/> can draw without a texture.</summary>
public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Gem,
}

/// <summary>A picture or shape filling its rectangle, tinted by <see cref="Color"/> (alpha is opacity).</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;

    public Texture? Picture { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>An invisible image still receives pointer events (a playing surface).</summary>
    public bool Visible { get; set; } = true;

    public bool RaycastTarget { get; set; } = true;
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A line of text in the game's font, in its rectangle.</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";

    /// <summary>Cap height in canvas units.</summary>
    public float FontSize { get; set; } = 80f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
