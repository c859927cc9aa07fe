namespace Stackway.Engine.Input;

/// <summary>Keyboard keys. The numbers are the usual virtual-key codes (the same as MonoGame's <c>Keys</c>).</summary>
public enum Key
{
    None = 0,
    Back = 8,
    Tab = 9,
    Enter = 13,
    Pause = 19,
    Escape = 27,
    Space = 32,
    PageUp = 33,
    PageDown = 34,
    End = 35,
    Home = 36,
    Left = 37,
    Up = 38,
    Right = 39,
    Down = 40,
    Insert = 45,
    Delete = 46,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    NumPad0 = 96, NumPad1, NumPad2, NumPad3, NumPad4, NumPad5, NumPad6, NumPad7, NumPad8, NumPad9,
    Multiply = 106,
    Add = 107,
    Subtract = 109,
    Decimal = 110,
    Divide = 111,
    F1 = 112, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 160,
    RightShift = 161,
    LeftControl = 162,
    RightControl = 163,
    LeftAlt = 164,
    RightAlt = 165,
    OemPlus = 187,
    OemComma = 188,
    OemMinus = 189,
    OemPeriod = 190,
}

/// <summary>
/// Keyboard state of the current frame. Key changes are queued by the host (or a test) with
/// <see cref="Push"/> and applied in the input phase, at most one change per key per frame, so
/// a key pressed and released within one frame is seen pressed in one frame and released in
/// the next.
/// </summary>
public sealed class KeyboardInput
{
    private const int KeyCount = 256;

    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly bool[] _changedThisFrame = new bool[KeyCount];
    private readonly Queue<(Key Key, bool Down)> _queue = new();

    /// <summary>The key is held in this frame.</summary>
    public bool IsDown(Key key) => Valid(key) && _down[(int)key];

    /// <summary>The key went down in this frame.</summary>
    public bool WasPressed(Key key) => Valid(key) && _pressed[(int)key];

    /// <summary>The key went up in this frame.</summary>
    public bool WasReleased(Key key) => Valid(key) && _released[(int)key];

    /// <summary>Some key went down in this frame.</summary>
    public bool AnyPressed { get; private set; }

    /// <summary>Queues a key change, applied in the next input phase.</summary>
    public void Push(Key key, bool down)
    {
        if (Valid(key))
        {
            _queue.Enqueue((key, down));
        }
    }

    /// <summary>Releases every held key (the window lost focus).</summary>
    public void ReleaseAll()
    {
        for (int k = 0; k < KeyCount; k++)
        {
            if (_down[k])
            {
                _queue.Enqueue(((Key)k, false));
            }
        }
    }

    internal void Refresh()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_changedThisFrame);
        AnyPressed = false;
        while (_queue.Count > 0)
        {
            var (key, down) = _queue.Peek();
            int k = (int)key;
            if (_down[k] == down)
            {
                _queue.Dequeue();
                continue;
            }
            if (_changedThisFrame[k])
            {
                break;
            }
            _queue.Dequeue();
            _changedThisFrame[k] = true;
            _down[k] = down;
            if (down)
            {
                _pressed[k] = true;
                AnyPressed = true;
            }
            else
            {
                _released[k] = true;
            }
        }
    }

    private static bool Valid(Key key) => (uint)key < KeyCount && key != Key.None;
}
