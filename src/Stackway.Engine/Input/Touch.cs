using System.Numerics;

namespace Stackway.Engine.Input;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down in this frame.</summary>
    Began,

    /// <summary>The finger is down and moved since the previous frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move since the previous frame.</summary>
    Stationary,

    /// <summary>The finger was lifted in this frame (the touch is gone next frame).</summary>
    Ended,

    /// <summary>The system took the touch away in this frame (focus lost, too many fingers).</summary>
    Canceled,
}

/// <summary>One finger in the current frame. Positions are screen pixels, origin top-left, y down.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>What a pointer did.</summary>
public enum PointerAction
{
    /// <summary>A finger touched, or the left mouse button went down.</summary>
    Down,

    /// <summary>The pointer moved (pressed or hovering: the mouse reports moves without a button).</summary>
    Move,

    /// <summary>The finger was lifted or the left mouse button released.</summary>
    Up,

    /// <summary>The press was taken away without a release (the window lost focus).</summary>
    Cancel,

    /// <summary>A hovering mouse left the window.</summary>
    Leave,
}

/// <summary>
/// One raw pointer report from a device or a script, in the order it happened. Pointer 0 is the
/// mouse (its left button is the finger); real touches use ids from 1. Position in screen pixels.
/// </summary>
public readonly record struct PointerInput(PointerAction Action, int PointerId, Vector2 Position)
{
    public const int MouseId = 0;
}
