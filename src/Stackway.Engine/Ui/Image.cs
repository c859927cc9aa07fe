using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Ui;

/// <summary>Procedural picture shapes an <see cref="Image"/> can draw without a texture.</summary>
public enum ImageShape
{
    Rectangle,

    /// <summary>A rectangle with round corners of <see cref="Image.CornerRadius"/>.</summary>
    RoundedRectangle,

    /// <summary>The ellipse inscribed in the rectangle.</summary>
    Circle,

    /// <summary>A cut gem seen from the front, facets in shades of the colour, filling the rectangle.</summary>
    Gem,
}

/// <summary>
/// A picture or shape filling its rectangle, tinted by <see cref="Color"/> (alpha is opacity).
/// With a <see cref="Picture"/> the texture is stretched over the rectangle; otherwise the
/// <see cref="Shape"/> is drawn anti-aliased. Needs a <see cref="RectTransform"/> (the interface adds one at
/// its first layout when missing).
/// </summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;

    public Texture? Picture { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of <see cref="ImageShape.RoundedRectangle"/>, canvas units (at most half the shorter side).</summary>
    public float CornerRadius { get; set; } = 32f;

    /// <summary>An invisible image still receives pointer events (a playing surface).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The image's rectangle takes pointer events (hits) even when invisible or transparent.</summary>
    public bool RaycastTarget { get; set; } = true;

}
