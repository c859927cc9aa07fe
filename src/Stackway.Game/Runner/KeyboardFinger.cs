using Stackway.Engine.Core;
using Stackway.Engine.Input;
using Stackway.Game.Flow;

namespace Stackway.Game.Runner;

/// <summary>
/// The keyboard and the game pads as a finger: Space or Enter (on a pad A, or the right
/// trigger) presses and holds a virtual finger, Left/Right or A/D (on a pad the d-pad or the
/// left stick) press it too and move it sideways at <see cref="rate"/> viewport widths per
/// second, the stick in proportion to how far it is pushed (the finger is not held to the
/// screen's edges, so a held key steers on until the runner's own limit); letting go of every
/// one of these releases it. The finger goes through <see cref="TouchControl.AllowInput"/> and
/// <see cref="TouchControl.DeclineInput"/> like a press on the playing surface, and the touch
/// control reads its position while it is held, so keys, pads and mouse steer alike. It presses
/// only while no other finger is held and no result screen is up, and after a level load it
/// waits until those keys and pad controls have been let go, so a key or button that
/// restarted the level does not start it.
/// </summary>
public sealed class KeyboardFinger : Component
{
    /// <summary>Sideways speed of the virtual finger, viewport widths per second.</summary>
    public float rate = 0.6f;

    /// <summary>The virtual finger is down.</summary>
    public bool held;

    /// <summary>Viewport x of the virtual finger (0 left edge, 1 right edge, beyond them when held on); each press starts at the middle.</summary>
    public float x = 0.5f;

    /// <summary>Phase of the virtual finger in this frame, as a touch's.</summary>
    public TouchPhase phase = TouchPhase.Ended;

    private bool armed = true;
    private int seenLoads;

    protected override void Update()
    {
        var touch = TouchControl.instance;
        var input = Scene!.GetSystem<TouchSystem>();
        var keys = input.Keyboard;
        var pad = input.GamePad;
        bool hold = keys.IsDown(Key.Space) || keys.IsDown(Key.Enter) || PadHolds(pad, previous: false);
        float dir = (keys.IsDown(Key.Right) || keys.IsDown(Key.D) ? 1 : 0) - (keys.IsDown(Key.Left) || keys.IsDown(Key.A) ? 1 : 0);
        float padSteer = pad.Steer();
        if (dir == 0f)
        {
            dir = padSteer;
        }
        bool any = hold || keys.IsDown(Key.Right) || keys.IsDown(Key.D) || keys.IsDown(Key.Left) || keys.IsDown(Key.A) || padSteer != 0f;
        if (touch.loadCount != seenLoads)
        {
            // Keys that were down when the level loaded stay unarmed until let go: those held
            // from an earlier frame, or any held in the very frame of the load.
            seenLoads = touch.loadCount;
            bool heldBefore = HeldBefore(keys, Key.Space) || HeldBefore(keys, Key.Enter) || HeldBefore(keys, Key.Right)
                || HeldBefore(keys, Key.D) || HeldBefore(keys, Key.Left) || HeldBefore(keys, Key.A)
                || ((PadHolds(pad, previous: true) || pad.Steer(previous: true) != 0f) && (PadHolds(pad, previous: false) || padSteer != 0f));
            armed = touch.loadFrame == Scene!.Time.FrameCount ? !any : !heldBefore;
        }
        if (!any)
        {
            armed = true;
        }

        if (held)
        {
            if (!any || !touch.tap)
            {
                // Released, or the finger was taken away (a release elsewhere, a level load).
                held = false;
                phase = TouchPhase.Ended;
                if (!any && touch.tap)
                {
                    touch.DeclineInput();
                }
                return;
            }
            float nx = x + dir * rate * Scene!.Time.DeltaTime;
            phase = nx != x ? TouchPhase.Moved : TouchPhase.Stationary;
            x = nx;
            return;
        }

        // No press while game time is stopped (the game is paused).
        if (any && armed && !touch.tap && !GameFlow.instance.gameOver && Scene!.Time.TimeScale > 0f && Scene!.GetSystem<TouchSystem>().TouchCount == 0)
        {
            held = true;
            x = 0.5f;
            phase = TouchPhase.Began;
            touch.keyboardFinger = this;
            touch.AllowInput();
        }
    }

    private static bool HeldBefore(KeyboardInput keys, Key key) => keys.IsDown(key) && !keys.WasPressed(key);

    /// <summary>A pad holds the finger: A, or the right trigger pulled.</summary>
    private static bool PadHolds(GamePadInput pad, bool previous) =>
        (previous ? pad.Previous : pad.Current).IsDown(PadButtons.A) || pad.RightTriggerHeld(previous);
}
