using System.Numerics;
using Stackway.Engine.Core;

namespace Stackway.Engine.Ui;

/// <summary>
/// Root of an interface tree. Its rectangle is laid out on a reference canvas of
/// <see cref="ReferenceSize"/> (1080 × 1920 portrait) scaled to the window by
/// <see cref="ScaleFactor"/> = min(window width / reference width, window height / reference height):
/// the whole reference canvas always fits, so a portrait layout stays readable and complete on any
/// window. The canvas rectangle covers the whole window (up to <see cref="MaxAspect"/> wide),
/// so on a wider (or taller) window the canvas is wider (or taller) than the reference in
/// canvas units and anchored elements keep to its edges.
///
/// Canvas space: canvas units, y up, origin at the window centre; the canvas object itself stays
/// at the origin, unrotated and unscaled (its own transform is not applied). Interface objects'
/// world positions are canvas-space positions. Canvases draw in ascending <see cref="SortOrder"/>,
/// then in the order they became enabled.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceSize { get; set; } = new(1080f, 1920f);

    /// <summary>Canvases with a higher order draw later (on top) and are hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Size of the canvas rectangle in canvas units at the last layout (the reference size before any).</summary>
    public Vector2 Size { get; internal set; } = new(1080f, 1920f);

    /// <summary>Pixels per canvas unit at the last layout.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Pixels per canvas unit on a window of the given size.</summary>
    public static float ScaleFactor(Vector2 referenceSize, float windowWidth, float windowHeight)
    {
        if (referenceSize.X <= 0f || referenceSize.Y <= 0f || windowWidth <= 0f || windowHeight <= 0f)
        {
            return 1f;
        }
        return MathF.Min(windowWidth / referenceSize.X, windowHeight / referenceSize.Y);
    }

    /// <summary>
    /// Widest width / height the canvas rectangle takes; 0 for none. On a window wider than
    /// this the rectangle is a band of this aspect centred in the window (full height), so a
    /// portrait layout keeps its shape on a landscape window and the sides stay free.
    /// </summary>
    public float MaxAspect { get; set; }

    internal void Resize(float windowWidth, float windowHeight)
    {
        Scale = ScaleFactor(ReferenceSize, windowWidth, windowHeight);
        Size = windowWidth > 0f && windowHeight > 0f ? new Vector2(windowWidth / Scale, windowHeight / Scale) : ReferenceSize;
        if (MaxAspect > 0f && Size.X > Size.Y * MaxAspect)
        {
            Size = new Vector2(Size.Y * MaxAspect, Size.Y);
        }
    }

    protected internal override void Awake() => Size = ReferenceSize;

    protected internal override void OnEnable() => Scene!.GetSystem<UiSystem>().Register(this);

    protected internal override void OnDisable() => Scene?.FindSystem<UiSystem>()?.Unregister(this);
}
