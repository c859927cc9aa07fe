using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Ui;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A line of text in the game's font (<see cref="Font.StrokeFont.Default"/>), in its rectangle.
/// Lines ('\n' breaks them) are aligned horizontally by <see cref="Alignment"/>; the block of
/// lines is centred vertically (the middle of the cap height of a single line sits on the
/// rectangle's middle). Text is not wrapped and may overflow its rectangle. Needs a
/// <see cref="RectTransform"/> (the interface adds one at its first layout when missing).
/// </summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";

    /// <summary>Cap height in canvas units.</summary>
    public float FontSize { get; set; } = 80f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Outline around every glyph, drawn under it; none when its alpha is 0.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline width as a fraction of <see cref="FontSize"/> (0.06 is a clear outline).</summary>
    public float OutlineWidth { get; set; } = 0.06f;

    /// <summary>Drop shadow drawn under the text; none when its alpha is 0.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Shadow offset as a fraction of <see cref="FontSize"/>, y up (so (0.04, −0.06) falls to the lower right).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0.04f, -0.06f);

    /// <summary>Whether the text's rectangle takes pointer events. Off by default so labels never block what lies under them.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Width of the widest line, canvas units.</summary>
    public float PreferredWidth => Font.StrokeFont.Default.MeasureWidth(Value) * FontSize / Font.StrokeFont.Default.CapHeight;

}
