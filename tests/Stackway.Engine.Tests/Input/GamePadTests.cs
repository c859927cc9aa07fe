using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Input;

namespace Stackway.Engine.Tests.Input;

/// <summary>The game pads as the touch model reads them: readings pushed by the host (here by the test), edges per frame, several pads as one.</summary>
public class GamePadTests
{
    private static (Scene Scene, TouchSystem Touch, GamePadInput Pad) Setup()
    {
        var scene = new Scene();
        scene.Log.Sink = null;
        var touch = scene.GetSystem<TouchSystem>();
        return (scene, touch, touch.GamePad);
    }

    private static PadState Pad(PadButtons buttons = PadButtons.None, float stickX = 0f, float rightTrigger = 0f) =>
        new(true, buttons, new Vector2(stickX, 0f), 0f, rightTrigger);

    [Fact]
    public void A_button_goes_down_stays_held_and_comes_up_one_edge_each()
    {
        var (scene, _, pad) = Setup();
        var seen = new List<string>();
        void Look() => seen.Add($"{pad.IsDown(PadButtons.A)} {pad.WasPressed(PadButtons.A)} {pad.WasReleased(PadButtons.A)}");
        pad.Push(0, Pad(PadButtons.A));
        scene.Frame(0.016f);
        Look();
        scene.Frame(0.016f);      // no new reading: the pad holds what it last reported
        Look();
        pad.Push(0, Pad());
        scene.Frame(0.016f);
        Look();
        scene.Frame(0.016f);
        Look();
        Assert.Equal(["True True False", "True False False", "False False True", "False False False"], seen);
    }

    [Theory]
    [InlineData(0f, PadButtons.None, 0f)]
    [InlineData(0.2f, PadButtons.None, 0f)]         // inside the dead zone
    [InlineData(-0.2f, PadButtons.None, 0f)]
    [InlineData(1f, PadButtons.None, 1f)]
    [InlineData(-1f, PadButtons.None, -1f)]
    [InlineData(0.625f, PadButtons.None, 0.5f)]      // half way from the dead zone's edge to full
    [InlineData(0f, PadButtons.DPadLeft, -1f)]
    [InlineData(0.5f, PadButtons.DPadRight, 1f)]     // the d-pad wins over the stick
    [InlineData(0f, PadButtons.DPadLeft | PadButtons.DPadRight, 0f)]
    public void Steering_comes_from_the_d_pad_or_the_stick_beyond_its_dead_zone(float stickX, PadButtons buttons, float steer)
    {
        var (scene, _, pad) = Setup();
        pad.Push(0, Pad(buttons, stickX));
        scene.Frame(0.016f);
        Assert.Equal(steer, pad.Steer(), 4);
    }

    [Fact]
    public void Pads_plugged_in_and_out_read_as_one_and_a_pulled_pad_releases_what_it_held()
    {
        var (scene, _, pad) = Setup();
        Assert.False(pad.Connected);
        pad.Push(0, Pad(PadButtons.A));
        pad.Push(2, Pad(stickX: -0.9f, rightTrigger: 0.8f));
        scene.Frame(0.016f);
        Assert.True(pad.Connected);
        Assert.True(pad.IsDown(PadButtons.A));
        Assert.True(pad.Steer() < -0.8f);
        Assert.True(pad.RightTriggerHeld());

        pad.Push(0, default);  // pad 0 pulled out while holding A
        scene.Frame(0.016f);
        Assert.True(pad.WasReleased(PadButtons.A));
        Assert.True(pad.Connected);
        Assert.True(pad.Steer() < -0.8f);

        pad.Push(2, default);
        scene.Frame(0.016f);
        Assert.False(pad.Connected);
        Assert.Equal(0f, pad.Steer());
        Assert.False(pad.RightTriggerHeld());

        // A pad that reports buttons while not connected adds nothing.
        pad.Push(1, new PadState(false, PadButtons.Start, Vector2.Zero, 0f, 0f));
        scene.Frame(0.016f);
        Assert.False(pad.IsDown(PadButtons.Start));
    }

    [Fact]
    public void The_device_used_last_follows_presses_keys_and_pads_but_not_a_pad_at_rest()
    {
        var (scene, touch, pad) = Setup();
        var mouse = new Stackway.Engine.Backends.Headless.ScriptedPointer(scene);
        Assert.Equal(InputDevice.Pointer, touch.LastDevice);
        pad.Push(0, Pad(stickX: 0.1f));     // a plugged-in pad whose stick rests in its dead zone
        scene.Frame(0.016f);
        Assert.Equal(InputDevice.Pointer, touch.LastDevice);
        touch.Keyboard.Push(Key.Space, true);
        scene.Frame(0.016f);
        Assert.Equal(InputDevice.Keyboard, touch.LastDevice);
        pad.Push(0, Pad(stickX: 0.9f));
        scene.Frame(0.016f);
        Assert.Equal(InputDevice.GamePad, touch.LastDevice);
        scene.Frame(0.016f);                // the stick held out is no new use
        touch.Keyboard.Push(Key.Space, false);
        scene.Frame(0.016f);                // a key let go is none either
        Assert.Equal(InputDevice.GamePad, touch.LastDevice);
        mouse.Press(10, 10);
        scene.Frame(0.016f);
        Assert.Equal(InputDevice.Pointer, touch.LastDevice);
        pad.Push(0, Pad(PadButtons.B, 0.9f));
        scene.Frame(0.016f);
        Assert.Equal(InputDevice.GamePad, touch.LastDevice);
    }
}
