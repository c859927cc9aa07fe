using System.Numerics;

namespace Stackway.Engine.Ui;

/// <summary>An axis-aligned rectangle: lower-left corner (x, y) and size, y up.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The point at fractions <paramref name="f"/> of the size from the lower-left corner.</summary>
    public Vector2 PointAt(Vector2 f) => new(X + Width * f.X, Y + Height * f.Y);
}

/// <summary>A rectangle on the screen: its four corners in pixels (origin top-left, y down), as placed after rotation and scale.</summary>
public readonly record struct ScreenQuad(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft)
{
    /// <summary>The axis-aligned box around the four corners.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(TopLeft, TopRight), Vector2.Min(BottomRight, BottomLeft));
            var max = Vector2.Max(Vector2.Max(TopLeft, TopRight), Vector2.Max(BottomRight, BottomLeft));
            return (min, max);
        }
    }

    public Vector2 Center => (TopLeft + TopRight + BottomRight + BottomLeft) * 0.25f;
}
