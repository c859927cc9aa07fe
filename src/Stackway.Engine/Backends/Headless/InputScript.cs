using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Input;

namespace Stackway.Engine.Backends.Headless;

/// <summary>
/// A pointer driven by a script (tests, replays): each call queues a report on the scene's
/// <see cref="TouchSystem"/>, applied in the next input phase as a device's would be.
/// </summary>
public sealed class ScriptedPointer(Scene scene, int pointerId = PointerInput.MouseId)
{
    private readonly TouchSystem _touch = scene.GetSystem<TouchSystem>();

    public int PointerId { get; } = pointerId;

    public Vector2 Position { get; private set; }

    public bool IsDown { get; private set; }

    public ScriptedPointer Press(float x, float y)
    {
        Position = new Vector2(x, y);
        IsDown = true;
        _touch.Push(new PointerInput(PointerAction.Down, PointerId, Position));
        return this;
    }

    public ScriptedPointer MoveTo(float x, float y)
    {
        Position = new Vector2(x, y);
        _touch.Push(new PointerInput(PointerAction.Move, PointerId, Position));
        return this;
    }

    public ScriptedPointer Release()
    {
        IsDown = false;
        _touch.Push(new PointerInput(PointerAction.Up, PointerId, Position));
        return this;
    }

    /// <summary>Releases at a new position.</summary>
    public ScriptedPointer Release(float x, float y)
    {
        Position = new Vector2(x, y);
        return Release();
    }

    /// <summary>A press and release queued together: a click shorter than a frame.</summary>
    public ScriptedPointer Click(float x, float y) => Press(x, y).Release();

    public ScriptedPointer Cancel()
    {
        IsDown = false;
        _touch.Push(new PointerInput(PointerAction.Cancel, PointerId, Position));
        return this;
    }

    /// <summary>A hovering mouse leaves the window.</summary>
    public ScriptedPointer Leave()
    {
        _touch.Push(new PointerInput(PointerAction.Leave, PointerId, Position));
        return this;
    }
}
