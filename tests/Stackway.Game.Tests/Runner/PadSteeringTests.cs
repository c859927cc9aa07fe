/*
 * Plays level 0 with script steering and a new TouchScript given no points, while the tests push
 * pad readings by hand. A pushed reading stays in force over the following frames until the next
 * push to that slot, so each test alternates a push with a stretch of driver time. The effects are
 * read from TouchControl (tap and the keyboard finger), from GameFlow for whether the level has
 * started, and from the player's offset.
 */
using System.Numerics;
using Stackway.Engine.Input;
using Stackway.Game.Flow;
using Stackway.Game.Play;
using Stackway.Game.Runner;

namespace Stackway.Game.Tests.Runner;

/// <summary>A game pad as the finger, through the pad's state seam (the readings a host pushes once a frame).</summary>
public sealed class PadSteeringTests
{
    /// <summary>
    /// The leading true marks the pad as connected; a default PadState has false there and stands
    /// for an unplugged pad.
    /// </summary>
    private static PadState Pad(PadButtons buttons = PadButtons.None, float stickX = 0f, float rightTrigger = 0f) =>
        new(true, buttons, new Vector2(stickX, 0f), 0f, rightTrigger);

    /// <summary>
    /// The partial stick values fit a dead zone of 0.25 with the rest rescaled: (0.625 - 0.25) /
    /// 0.75 = 0.5, while 0.2 lies inside it and gives 0.
    /// </summary>
    public static TheoryData<string, PadState, PadState, float> Cases => new()
    {
        // What holds, what steers (with the hold), and the steering per second as a share of the finger's rate.
        { "A held, d-pad right", Pad(PadButtons.A), Pad(PadButtons.A | PadButtons.DPadRight), 1f },
        { "A held, d-pad left", Pad(PadButtons.A), Pad(PadButtons.A | PadButtons.DPadLeft), -1f },
        { "right trigger, stick full right", Pad(rightTrigger: 1f), Pad(stickX: 1f, rightTrigger: 1f), 1f },
        { "A held, stick half way left", Pad(PadButtons.A), Pad(PadButtons.A, stickX: -0.625f), -0.5f },
        { "A held, stick resting in its dead zone", Pad(PadButtons.A), Pad(PadButtons.A, stickX: 0.2f), 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pad_presses_the_finger_and_steers_it_as_the_keys_do(string what, PadState press, PadState steer, float share)
    {
        var run = new RunScene(0, SteerKind.Script, new TouchScript());
        var pad = run.scene.GetSystem<TouchSystem>().GamePad;
        var player = RunScene.player;
        var finger = TouchControl.instance.keyboardFinger!;
        // The press comes first, without steering, so that the level is running and the finger is
        // down before the starting values are read.
        pad.Push(0, press);
        run.driver.RunFor(0.5);
        Assert.True(GameFlow.instance.playingLevel, what);
        Assert.True(TouchControl.instance.tap, what);
        float before = finger.x, offsetBefore = player.offset;

        pad.Push(0, steer);
        run.driver.RunFor(0.5);
        // Going back to the bare press ends the steering but keeps the hold; the extra 0.2 s would
        // reveal a finger that drifts on.
        pad.Push(0, press);
        run.driver.RunFor(0.2);
        // Half a second at the finger's rate times the share (frame-exact: 30 frames of steering).
        float travel = share * finger.rate * 30 * RunDriver.FrameTime;
        Assert.Equal(before + travel, finger.x, 4);
        // The finger's travel becomes sideways movement through the road width and the
        // sensitivity, compared to three decimals.
        Assert.Equal(offsetBefore + travel * player.roadWidth * player.sensitivity, player.offset, 3);

        pad.Push(0, Pad());
        run.driver.RunFor(0.2);
        Assert.False(TouchControl.instance.tap, what);
        Assert.False(finger.held, what);
    }

    /// <summary>
    /// No button or trigger is used here: the stick's deflection is itself the press, and a reading
    /// of 0.1 counts as letting go.
    /// </summary>
    [Fact]
    public void The_stick_pushed_out_alone_presses_and_steers_and_let_go_releases()
    {
        var run = new RunScene(0, SteerKind.Script, new TouchScript());
        var pad = run.scene.GetSystem<TouchSystem>().GamePad;
        pad.Push(0, Pad(stickX: -1f));
        run.driver.RunFor(0.5);
        Assert.True(GameFlow.instance.playingLevel);
        Assert.True(TouchControl.instance.tap);
        Assert.True(RunScene.player.offset < 0f);
        pad.Push(0, Pad(stickX: 0.1f));
        run.driver.RunFor(0.1);
        Assert.False(TouchControl.instance.tap);
    }

    [Fact]
    public void A_pad_pulled_out_while_holding_releases_the_finger_and_another_plugged_in_takes_over()
    {
        var run = new RunScene(0, SteerKind.Script, new TouchScript());
        var pad = run.scene.GetSystem<TouchSystem>().GamePad;
        // Slots 1 and 3 are used in turn, so the finger has to follow whichever slot holds a
        // connected pad.
        pad.Push(1, Pad(PadButtons.A));
        run.driver.RunFor(0.3);
        Assert.True(TouchControl.instance.tap);
        pad.Push(1, default);                 // unplugged
        run.driver.RunFor(0.2);
        Assert.False(TouchControl.instance.tap);
        pad.Push(3, Pad(PadButtons.A | PadButtons.DPadRight));  // another pad, plugged in while the game runs
        run.driver.RunFor(0.3);
        Assert.True(TouchControl.instance.tap);
        Assert.True(TouchControl.instance.keyboardFinger!.x > 0.5f);
    }

    [Fact]
    public void A_button_held_through_a_level_load_does_not_start_the_new_level()
    {
        var run = new RunScene(0, SteerKind.Script, new TouchScript());
        var pad = run.scene.GetSystem<TouchSystem>().GamePad;
        pad.Push(0, Pad(rightTrigger: 1f));
        run.driver.RunFor(0.3);
        Assert.True(GameFlow.instance.playingLevel);
        // The trigger stays down across the restart, since no new reading is pushed.
        GameFlow.instance.RestartGame(false);
        run.driver.RunFor(0.3);
        Assert.False(GameFlow.instance.playingLevel);
        // The held trigger has to be let go before a new press counts, so the release gets its own
        // 0.1 s before A is pushed.
        pad.Push(0, Pad());
        run.driver.RunFor(0.1);
        pad.Push(0, Pad(PadButtons.A));
        run.driver.RunFor(0.1);
        Assert.True(GameFlow.instance.playingLevel);
    }
}
