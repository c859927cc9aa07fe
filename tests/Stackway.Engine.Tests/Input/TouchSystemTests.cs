/*
 * Feeds scripted pointer and key events to the touch system and checks what a game would read
 * after each frame. Setup makes a scene, takes the system from it and ties a mouse pointer to the
 * same scene. Events are issued between calls to scene.Frame, and the touch and key states are
 * read once the frame has run, so the order of events and frames is what is being tested.
 */
using System.Numerics;
using Stackway.Engine.Backends.Headless;
using Stackway.Engine.Core;
using Stackway.Engine.Input;

namespace Stackway.Engine.Tests.Input;

public class TouchSystemTests
{
    private static (Scene, TouchSystem, ScriptedPointer) Setup()
    {
        var scene = new Scene();
        scene.Log.Sink = null;
        var touch = scene.GetSystem<TouchSystem>();
        return (scene, touch, new ScriptedPointer(scene));
    }

    /// <summary>
    /// Folds the first touch's phase and the touch count into one string, so a run of frames can be
    /// compared as a single list.
    /// </summary>
    private static string Phase(TouchSystem t) => t.TryGetFirstTouch(out var touch) ? $"{touch.Phase} {t.TouchCount}" : "none";

    [Fact]
    public void Mouse_is_the_one_finger_through_every_phase()
    {
        var (scene, touch, mouse) = Setup();
        var seen = new List<string>();
        mouse.MoveTo(10, 10);        // hovering is not a touch
        scene.Frame(0.016f);
        seen.Add(Phase(touch));
        mouse.Press(100, 200);
        scene.Frame(0.016f);
        seen.Add(Phase(touch));
        mouse.MoveTo(130, 190);
        scene.Frame(0.016f);
        seen.Add(Phase(touch));
        // Movement since the previous frame: (130, 190) - (100, 200) = (30, -10).
        Assert.Equal(new Vector2(30, -10), touch.GetTouch(0).DeltaPosition);
        scene.Frame(0.016f);
        seen.Add(Phase(touch));
        mouse.Release(140, 190);
        scene.Frame(0.016f);
        seen.Add(Phase(touch));
        // The release carries its own position, and the ended touch reports that instead of the
        // last move.
        Assert.Equal(new Vector2(140, 190), touch.GetTouch(0).Position);
        scene.Frame(0.016f);
        seen.Add(Phase(touch));

        Assert.Equal(["none", "Began 1", "Moved 1", "Stationary 1", "Ended 1", "none"], seen);
        // The mouse position outlives the touch, which is already gone by this frame.
        Assert.Equal(new Vector2(140, 190), touch.MousePosition);
    }

    [Fact]
    public void Sub_frame_clicks_are_spread_over_frames_not_lost()
    {
        var (scene, touch, mouse) = Setup();
        // Four events are waiting before the first frame. Each takes a frame of its own, and the
        // fifth frame finds nothing.
        mouse.Click(50, 60).Click(70, 80);
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            scene.Frame(0.016f);
            seen.Add(Phase(touch));
        }

        Assert.Equal(["Began 1", "Ended 1", "Began 1", "Ended 1", "none"], seen);
    }

    [Fact]
    public void First_touch_stays_first_while_a_second_finger_comes_and_goes()
    {
        var (scene, touch, _) = Setup();
        var a = new ScriptedPointer(scene, 1);
        var b = new ScriptedPointer(scene, 2);
        a.Press(10, 10);
        scene.Frame(0.016f);
        b.Press(500, 500);
        scene.Frame(0.016f);
        Assert.Equal(2, touch.TouchCount);
        // Finger 1 had no event in this frame, so it is held as Stationary at index 0.
        Assert.Equal((1, TouchPhase.Stationary), (touch.GetTouch(0).FingerId, touch.GetTouch(0).Phase));
        Assert.Equal((2, TouchPhase.Began), (touch.GetTouch(1).FingerId, touch.GetTouch(1).Phase));
        a.Cancel();
        scene.Frame(0.016f);
        // A cancelled touch is still listed for one frame; in the next it is dropped and finger 2
        // moves down to index 0.
        Assert.Equal(TouchPhase.Canceled, touch.GetTouch(0).Phase);
        scene.Frame(0.016f);
        Assert.Equal((1, 2), (touch.TouchCount, touch.GetTouch(0).FingerId));
    }

    [Fact]
    public void Key_tapped_within_a_frame_is_pressed_then_released()
    {
        var (scene, touch, _) = Setup();
        // Both edges arrive before a frame runs, so the release has to wait for the next one or
        // the tap would go unseen.
        touch.Keyboard.Push(Key.Space, true);
        touch.Keyboard.Push(Key.Space, false);
        scene.Frame(0.016f);
        Assert.True(touch.Keyboard.WasPressed(Key.Space) && touch.Keyboard.IsDown(Key.Space));
        scene.Frame(0.016f);
        Assert.True(touch.Keyboard.WasReleased(Key.Space) && !touch.Keyboard.IsDown(Key.Space));
        scene.Frame(0.016f);
        Assert.False(touch.Keyboard.WasReleased(Key.Space));
    }

    [Fact]
    public void Screen_positions_convert_to_viewport()
    {
        var (_, touch, _) = Setup();
        touch.ScreenSize = new Vector2(800, 600);
        // y is flipped: 200 / 800 = 0.25, but 1 - 150 / 600 = 0.75.
        Assert.Equal(new Vector2(0.25f, 0.75f), touch.ScreenToViewport(new Vector2(200, 150)));
    }
}
