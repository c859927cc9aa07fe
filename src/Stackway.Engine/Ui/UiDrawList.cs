using System.Numerics;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Ui;

/// <summary>
/// One textured quad of the interface, in draw order: corners in screen pixels (origin
/// top-left), texture coordinates (0, 0) top-left to (1, 1), colour (straight alpha) multiplied
/// with the texture.
/// </summary>
public struct UiQuad
{
    public Texture Texture;
    public Vector2 TopLeft, TopRight, BottomRight, BottomLeft;
    public Vector2 UvMin, UvMax;
    public Color Color;
}

/// <summary>The interface of a scene as quads for one frame, back to front. Reused from frame to frame.</summary>
public sealed class UiDrawList
{
    private UiQuad[] _quads = new UiQuad[256];

    public int Count { get; private set; }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    public ref readonly UiQuad this[int index] => ref _quads[index];

    public ReadOnlySpan<UiQuad> Quads => _quads.AsSpan(0, Count);

    internal void Clear() => Count = 0;

    internal void Add(in UiQuad q)
    {
        if (Count == _quads.Length)
        {
            Array.Resize(ref _quads, _quads.Length * 2);
        }
        _quads[Count++] = q;
    }
}
