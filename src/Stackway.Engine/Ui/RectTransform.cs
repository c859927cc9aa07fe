using System.Numerics;
using Stackway.Engine.Core;

namespace Stackway.Engine.Ui;

/// <summary>
/// Interface rectangle: anchors (min, max) as fractions of the parent rectangle, pivot, anchored
/// position and size delta in canvas units; local scale and rotation come from the Transform.
///
/// Layout: size = parent size × (anchor max − anchor min) + size delta; the pivot sits at the
/// anchor reference point (the point of the parent rectangle at the fractions
/// lerp(anchor min, anchor max, pivot)) plus the anchored position. The pivot's place is
/// written to the Transform's local x and y (relative to the parent's pivot), so world
/// positions of interface objects are canvas-space positions and can be read and written
/// like any other: a Transform moved from outside keeps its new place and the anchored
/// position follows it at the next layout or read. An object under a canvas without a
/// rectangle of its own passes its parent's rectangle on to its children.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _written;
    private bool _hasWritten;
    internal Matrix3x2 ToCanvas = Matrix3x2.Identity;
    internal UiRect LaidOutRect;
    internal bool LaidOut;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    /// <summary>Pivot position relative to the anchor reference point, canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync(ParentRect(), absorbOnly: true);
            return _anchoredPosition;
        }
        set
        {
            var parent = ParentRect();
            Sync(parent, absorbOnly: true);
            _anchoredPosition = value;
            Sync(parent, absorbOnly: false);
        }
    }

    /// <summary>Size beyond the anchored span, canvas units (the size itself when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value);
    }

    /// <summary>The rectangle in its own local space (pivot at the origin), canvas units, laid out in the current parent.</summary>
    public UiRect Rect => ComputeRect(ParentRect());

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>Sets the size by changing <see cref="SizeDelta"/>, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect();
        SizeDelta = size - parent.Size * (_anchorMax - _anchorMin);
    }

    /// <summary>Sets the width (x of <see cref="SizeDelta"/>), keeping anchors and height.</summary>
    public void SetWidth(float width)
    {
        var parent = ParentRect();
        SizeDelta = new Vector2(width - parent.Width * (_anchorMax.X - _anchorMin.X), _sizeDelta.Y);
    }

    /// <summary>Stretches the rectangle over the whole parent (anchors 0 to 1, no size delta, centred).</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Local → canvas-space placement at the last layout (row vectors, canvas units).</summary>
    public Matrix3x2 LocalToCanvas => ToCanvas;

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }
        var parent = ParentRect();
        Sync(parent, absorbOnly: true);
        field = value;
        Sync(parent, absorbOnly: false);
    }

    internal UiRect ComputeRect(UiRect parent)
    {
        if (GameObject.GetComponent<Canvas>() is { } canvas && IsCanvasRoot())
        {
            var s = canvas.Size;
            return new UiRect(-s.X * 0.5f, -s.Y * 0.5f, s.X, s.Y);
        }
        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The anchor reference point in the parent's local space.</summary>
    private Vector2 AnchorReference(UiRect parent) => parent.PointAt(Vector2.Lerp(_anchorMin, _anchorMax, _pivot));

    /// <summary>
    /// Brings anchored position and Transform into agreement: a Transform moved from outside
    /// since the last write sets the anchored position; otherwise (unless
    /// <paramref name="absorbOnly"/>) the Transform is placed from the anchored position.
    /// </summary>
    internal void Sync(UiRect parent, bool absorbOnly)
    {
        if (IsCanvasRoot())
        {
            return;
        }
        var t = Transform;
        Vector3 lp = t.LocalPosition;
        Vector2 reference = AnchorReference(parent);
        if (_hasWritten && (lp.X != _written.X || lp.Y != _written.Y))
        {
            _anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
            _written = new Vector2(lp.X, lp.Y);
            return;
        }
        if (absorbOnly && _hasWritten)
        {
            return;
        }
        Vector2 target = reference + _anchoredPosition;
        if (!_hasWritten || target != _written)
        {
            _written = target;
            _hasWritten = true;
            t.LocalPosition = new Vector3(target, lp.Z);
        }
    }

    private bool IsCanvasRoot()
    {
        if (GameObject.GetComponent<Canvas>() is null)
        {
            return false;
        }
        for (var p = Transform.Parent; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Canvas>() is not null)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The rectangle of the nearest ancestor with a rectangle (the reference canvas when there is none).</summary>
    internal UiRect ParentRect()
    {
        for (var p = Transform.Parent; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<RectTransform>() is { } rt)
            {
                return rt.Rect;
            }
            if (p.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                var s = canvas.Size;
                return new UiRect(-s.X * 0.5f, -s.Y * 0.5f, s.X, s.Y);
            }
        }
        return new UiRect(-540f, -960f, 1080f, 1920f);
    }
}
