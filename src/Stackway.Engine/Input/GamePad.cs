using System.Numerics;

namespace Stackway.Engine.Input;

/// <summary>Buttons of a game pad, in the common layout (A the lower face button, B the right one).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    Start = 1 << 4,
    Back = 1 << 5,
    LeftShoulder = 1 << 6,
    RightShoulder = 1 << 7,
    DPadUp = 1 << 8,
    DPadDown = 1 << 9,
    DPadLeft = 1 << 10,
    DPadRight = 1 << 11,
}

/// <summary>
/// One reading of one game pad. Stick axes run from −1 to 1 (x to the right, y up); triggers
/// from 0 (released) to 1 (fully pulled). A pad that is not plugged in reads as the default
/// state: nothing held.
/// </summary>
public readonly record struct PadState(bool Connected, PadButtons Buttons, Vector2 LeftStick, float LeftTrigger, float RightTrigger)
{
    /// <summary>Every button in <paramref name="buttons"/> is held.</summary>
    public bool IsDown(PadButtons buttons) => buttons != PadButtons.None && (Buttons & buttons) == buttons;
}

/// <summary>
/// The game pads of the current frame, all plugged-in pads read as one: a button is held while
/// it is held on any pad, and the stick is the one pushed furthest. The host (or a test) gives
/// each pad's reading for the coming frame with <see cref="Push"/>; the input phase takes the
/// latest reading of every pad, so pads plugged in or pulled out while the game runs simply
/// start or stop adding to the state (a pulled pad releases what it held).
/// </summary>
public sealed class GamePadInput
{
    /// <summary>Pads read at most.</summary>
    public const int MaxPads = 4;

    /// <summary>Stick travel (of its full range) below which the stick counts as centred.</summary>
    public const float DeadZone = 0.25f;

    /// <summary>Trigger travel from which a trigger counts as held.</summary>
    public const float TriggerThreshold = 0.5f;

    private readonly PadState[] _latest = new PadState[MaxPads];
    private PadState _current, _previous;

    /// <summary>All pads of this frame as one reading.</summary>
    public PadState Current => _current;

    /// <summary>All pads of the previous frame as one reading.</summary>
    public PadState Previous => _previous;

    /// <summary>At least one pad is plugged in.</summary>
    public bool Connected => _current.Connected;

    /// <summary>A button is held in this frame.</summary>
    public bool IsDown(PadButtons button) => _current.IsDown(button);

    /// <summary>A button went down in this frame.</summary>
    public bool WasPressed(PadButtons button) => _current.IsDown(button) && !_previous.IsDown(button);

    /// <summary>A button went up in this frame.</summary>
    public bool WasReleased(PadButtons button) => !_current.IsDown(button) && _previous.IsDown(button);

    /// <summary>The right trigger is pulled past <see cref="TriggerThreshold"/> in this frame or the previous one.</summary>
    public bool RightTriggerHeld(bool previous = false) => (previous ? _previous : _current).RightTrigger >= TriggerThreshold;

    /// <summary>
    /// Sideways steering of this frame (or of the previous one), −1 to 1: the d-pad gives ±1; the
    /// left stick's x beyond <see cref="DeadZone"/>, rescaled so that steering starts at 0 at
    /// the dead zone's edge.
    /// </summary>
    public float Steer(bool previous = false)
    {
        var s = previous ? _previous : _current;
        int pad = (s.IsDown(PadButtons.DPadRight) ? 1 : 0) - (s.IsDown(PadButtons.DPadLeft) ? 1 : 0);
        if (pad != 0)
        {
            return pad;
        }
        float x = s.LeftStick.X;
        float a = MathF.Abs(x);
        return a <= DeadZone ? 0f : MathF.Sign(x) * MathF.Min(1f, (a - DeadZone) / (1f - DeadZone));
    }

    /// <summary>Something on a pad changed in this frame that a player does on purpose: a button went down, a trigger was pulled or the stick pushed out of its dead zone.</summary>
    public bool WasUsed =>
        (_current.Buttons & ~_previous.Buttons) != 0
        || (RightTriggerHeld() && !RightTriggerHeld(previous: true))
        || (_current.LeftTrigger >= TriggerThreshold && _previous.LeftTrigger < TriggerThreshold)
        || (_current.LeftStick.Length() > DeadZone && _previous.LeftStick.Length() <= DeadZone);

    /// <summary>Gives pad <paramref name="index"/>'s reading for the next input phase (a later push in the same frame replaces it).</summary>
    public void Push(int index, PadState state)
    {
        if ((uint)index < MaxPads)
        {
            _latest[index] = state.Connected ? state : default;
        }
    }

    /// <summary>Takes every pad away (the window lost the focus): all pads read released until the next push.</summary>
    public void ReleaseAll() => Array.Clear(_latest);

    internal void Refresh()
    {
        _previous = _current;
        bool connected = false;
        var buttons = PadButtons.None;
        Vector2 stick = Vector2.Zero;
        float lt = 0f, rt = 0f;
        for (int i = 0; i < MaxPads; i++)
        {
            var p = _latest[i];
            if (!p.Connected)
            {
                continue;
            }
            connected = true;
            buttons |= p.Buttons;
            if (p.LeftStick.LengthSquared() > stick.LengthSquared())
            {
                stick = p.LeftStick;
            }
            lt = MathF.Max(lt, p.LeftTrigger);
            rt = MathF.Max(rt, p.RightTrigger);
        }
        _current = new PadState(connected, buttons, stick, lt, rt);
    }
}
