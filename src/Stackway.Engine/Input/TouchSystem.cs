using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Input;

/// <summary>The kind of device a player used last.</summary>
public enum InputDevice
{
    /// <summary>The mouse or a touch screen.</summary>
    Pointer,

    Keyboard,

    GamePad,
}

/// <summary>
/// The scene's touch model, refreshed in the input phase (before the frame updates). The
/// mouse's left button and position are the one finger on a desktop; real touches join it
/// where the device reports them.
///
/// Devices and scripts queue raw reports with <see cref="Push"/>. Each input phase applies the
/// queue in order but at most one press or release per pointer: a press and release that
/// arrive within one frame (a sub-frame click) give <see cref="TouchPhase.Began"/> in one frame
/// and <see cref="TouchPhase.Ended"/> in the next, so neither the touch model nor the
/// interface's pointer events (which follow <see cref="FrameEvents"/>) lose either edge.
/// A touch stays listed in the frame of its <see cref="TouchPhase.Ended"/> or
/// <see cref="TouchPhase.Canceled"/> and is gone in the next. Touches are listed in the order
/// their fingers went down, so <see cref="GetTouch"/>(0) is the first touch on the screen.
/// </summary>
public sealed class TouchSystem : SceneSystem
{
    public const int MaxTouches = 10;

    private readonly Touch[] _touches = new Touch[MaxTouches];
    private readonly Vector2[] _previous = new Vector2[MaxTouches];
    private readonly Queue<PointerInput> _queue = new();
    private readonly List<PointerInput> _frameEvents = [];
    private readonly List<int> _edgedThisFrame = [];
    private int _count;

    protected internal override int Order => -100;

    /// <summary>Size of the screen the positions refer to, pixels (the window; 1080 × 1920 until a host sets it).</summary>
    public Vector2 ScreenSize { get; set; } = new(1080f, 1920f);

    public int ScreenWidth => (int)ScreenSize.X;

    public int ScreenHeight => (int)ScreenSize.Y;

    /// <summary>Fingers on the screen in this frame, including one that ended in this frame.</summary>
    public int TouchCount => _count;

    /// <summary>The touch at <paramref name="index"/> (0 is the first finger that went down).</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {_count}");
        }
        return _touches[index];
    }

    /// <summary>The first touch, if any finger is on the screen in this frame.</summary>
    public bool TryGetFirstTouch(out Touch touch)
    {
        touch = _count > 0 ? _touches[0] : default;
        return _count > 0;
    }

    /// <summary>Where the mouse is while it hovers over the window (pressed or not); null when unknown or outside.</summary>
    public Vector2? MousePosition { get; private set; }

    /// <summary>The keyboard of this frame.</summary>
    public KeyboardInput Keyboard { get; } = new();

    /// <summary>The game pads of this frame, read as one.</summary>
    public GamePadInput GamePad { get; } = new();

    /// <summary>The device a player used last: a press of the pointer, a key going down, or a pad's button, trigger or stick (the mouse until any is used).</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>The raw reports applied in this frame's input phase, in order (what the interface's pointer events follow).</summary>
    public IReadOnlyList<PointerInput> FrameEvents => _frameEvents;

    /// <summary>Queues a raw pointer report; it is applied in the next input phase.</summary>
    public void Push(PointerInput input) => _queue.Enqueue(input);

    /// <summary>Screen pixels to viewport coordinates (0 to 1 across; origin bottom-left) on this screen.</summary>
    public Vector2 ScreenToViewport(Vector2 screen) => Camera.ScreenToViewport(screen, ScreenWidth, ScreenHeight);

    protected internal override void BeforeUpdate() => Refresh();

    /// <summary>Runs the input phase: drops ended touches, applies queued reports, derives the phases.</summary>
    internal void Refresh()
    {
        Keyboard.Refresh();
        GamePad.Refresh();
        if (Keyboard.AnyPressed)
        {
            LastDevice = InputDevice.Keyboard;
        }
        if (GamePad.WasUsed)
        {
            LastDevice = InputDevice.GamePad;
        }
        _frameEvents.Clear();
        _edgedThisFrame.Clear();

        // Touches that ended last frame are gone; the others start this frame stationary.
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }
            _touches[n] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            _previous[n] = t.Position;
            n++;
        }
        _count = n;

        while (_queue.Count > 0)
        {
            var e = _queue.Peek();
            bool edge = e.Action is PointerAction.Down or PointerAction.Up or PointerAction.Cancel;
            if (edge && _edgedThisFrame.Contains(e.PointerId))
            {
                break;
            }
            _queue.Dequeue();
            if (Apply(e) && edge)
            {
                _edgedThisFrame.Add(e.PointerId);
            }
        }

        for (int i = 0; i < _count; i++)
        {
            ref var t = ref _touches[i];
            if (t.Phase == TouchPhase.Stationary && t.Position != _previous[i])
            {
                t = t with { Phase = TouchPhase.Moved };
            }
            if (t.Phase != TouchPhase.Began)
            {
                t = t with { DeltaPosition = t.Position - _previous[i] };
            }
        }
    }

    /// <summary>Applies one report; false when it changed nothing (a repeated press, a release of no touch).</summary>
    private bool Apply(PointerInput e)
    {
        if (e.PointerId == PointerInput.MouseId)
        {
            MousePosition = e.Action == PointerAction.Leave ? null : e.Position;
        }
        int i = IndexOf(e.PointerId);
        switch (e.Action)
        {
            case PointerAction.Down:
                if (i >= 0 && _touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                {
                    return false;
                }
                if (i >= 0)
                {
                    // The same finger again after a release in this frame cannot happen (one edge per frame).
                    return false;
                }
                if (_count == MaxTouches)
                {
                    return false;
                }
                _touches[_count] = new Touch(e.PointerId, e.Position, Vector2.Zero, TouchPhase.Began);
                _previous[_count] = e.Position;
                _count++;
                break;
            case PointerAction.Move:
                if (i >= 0 && _touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                {
                    _touches[i] = _touches[i] with { Position = e.Position };
                }
                else if (e.PointerId != PointerInput.MouseId)
                {
                    return false;
                }
                break;
            case PointerAction.Up:
            case PointerAction.Cancel:
                if (i < 0 || _touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    return false;
                }
                _touches[i] = _touches[i] with
                {
                    Position = e.Position,
                    Phase = e.Action == PointerAction.Up ? TouchPhase.Ended : TouchPhase.Canceled,
                };
                break;
            case PointerAction.Leave:
                break;
        }
        if (e.Action == PointerAction.Down)
        {
            LastDevice = InputDevice.Pointer;
        }
        _frameEvents.Add(e);
        return true;
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_touches[i].FingerId == id)
            {
                return i;
            }
        }
        return -1;
    }
}
