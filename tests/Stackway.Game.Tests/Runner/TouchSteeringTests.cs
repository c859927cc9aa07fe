using System.Numerics;
using Stackway.Engine.Backends.Headless;
using Stackway.Engine.Input;
using Stackway.Game.Content.Loading;
using Stackway.Game.Flow;
using Stackway.Game.Play;
using Stackway.Game.Runner;

namespace Stackway.Game.Tests.Runner;

/// <summary>Steering by finger (touch scripts through the playing surface), by keyboard and by the automatic path.</summary>
public sealed class TouchSteeringTests
{
    [Theory]
    [InlineData(0.75, 0.25)]   // a quarter of the screen to the right
    [InlineData(0.25, -0.25)]  // and to the left
    [InlineData(1.0, 0.5)]     // half the screen: beyond the steering range, clamped
    [InlineData(0.0, -0.5)]
    public void Finger_travel_moves_the_runner_by_road_width_times_sensitivity_clamped(double to, double travel)
    {
        string json = $$"""{"touch": [[0, 0.5], [1.0, 0.5], [1.5, {{to.ToString(System.Globalization.CultureInfo.InvariantCulture)}}]]}""";
        var run = new RunScene(0, SteerKind.Script, TouchScript.Parse(json, "quarter.json"));
        var player = RunScene.player;
        run.driver.RunFor(1.0);
        Assert.Equal(0f, player.offset); // the press itself does not steer
        run.driver.RunFor(1.5);
        float expected = Math.Clamp((float)travel * player.roadWidth * player.sensitivity, -player.maxOffsetX, player.maxOffsetX);
        Assert.Equal(expected, player.offset, 4);
        Assert.Equal(expected, player.Transform.Position.X, 4);
        Assert.True(player.maxOffsetX > 0f && player.maxOffsetX == player.roadWidth / 2f - player.borderWidth);
    }

    [Fact]
    public void After_the_release_the_runner_keeps_its_offset_and_a_new_press_measures_from_where_it_lands()
    {
        // Right by 0.1, lift, press again far left (no jump), then right by 0.1 again.
        var run = new RunScene(0, SteerKind.Script, TouchScript.Parse(
            """{"touch": [[0, 0.5], [0.5, 0.5], [1.0, 0.6], [1.2, null], [1.6, 0.1], [2.0, 0.1], [2.5, 0.2]]}""", "lift.json"));
        var player = RunScene.player;
        float step = 0.1f * player.roadWidth * player.sensitivity;
        run.driver.RunFor(1.5);
        Assert.Equal(step, player.offset, 4);
        Assert.False(TouchControl.instance.tap);
        run.driver.RunFor(0.4);
        Assert.True(TouchControl.instance.tap);
        Assert.Equal(step, player.offset, 4);
        run.driver.RunFor(1.0);
        Assert.Equal(2f * step, player.offset, 4);
        Assert.Single(run.With("start"));
    }

    [Fact]
    public void A_second_finger_is_ignored_and_a_press_with_two_fingers_down_does_not_start_the_level()
    {
        var run = new RunScene(0, SteerKind.Script, new TouchScript());
        var screen = run.scene.GetSystem<TouchSystem>().ScreenSize;
        var first = new ScriptedPointer(run.scene, 1);
        var second = new ScriptedPointer(run.scene, 2);
        first.Press(screen.X * 0.5f, screen.Y * 0.7f);
        second.Press(screen.X * 0.3f, screen.Y * 0.7f);
        run.driver.RunFor(0.1);
        // Both went down in one input phase: the first press saw two touches and was ignored, like the second.
        Assert.False(GameFlow.instance.playingLevel);
        Assert.False(TouchControl.instance.tap);
        first.Release();
        second.Release();
        run.driver.RunFor(0.1);

        first.Press(screen.X * 0.5f, screen.Y * 0.7f);
        run.driver.RunFor(0.1);
        Assert.True(GameFlow.instance.playingLevel);
        second.Press(screen.X * 0.2f, screen.Y * 0.7f);
        second.MoveTo(screen.X * 0.1f, screen.Y * 0.7f);
        run.driver.RunFor(0.5);
        Assert.Equal(0f, RunScene.player.offset); // only the first finger steers
        first.MoveTo(screen.X * 0.6f, screen.Y * 0.7f);
        run.driver.RunFor(0.5);
        Assert.Equal(0.1f * RunScene.player.roadWidth * RunScene.player.sensitivity, RunScene.player.offset, 4);
    }

    [Fact]
    public void Keys_press_and_move_a_virtual_finger_at_a_steady_rate()
    {
        var run = new RunScene(0, SteerKind.Script, new TouchScript());
        var keys = run.scene.GetSystem<TouchSystem>().Keyboard;
        var player = RunScene.player;
        var finger = TouchControl.instance.keyboardFinger!;
        keys.Push(Key.Space, true);
        run.driver.RunFor(0.5);
        Assert.True(GameFlow.instance.playingLevel);
        Assert.True(TouchControl.instance.tap);
        Assert.Equal(0f, player.offset);

        keys.Push(Key.Right, true);
        run.driver.RunFor(0.5);
        keys.Push(Key.Right, false);
        run.driver.RunFor(0.2);
        // Half a second at the finger's rate (frame-exact: the key is down for 30 frames).
        float travel = finger.rate * 30 * RunDriver.FrameTime;
        Assert.Equal(0.5f + travel, finger.x, 4);
        Assert.Equal(travel * player.roadWidth * player.sensitivity, player.offset, 3);

        keys.Push(Key.A, true);
        run.driver.RunFor(10.0);
        Assert.Equal(-player.maxOffsetX, player.offset, 4); // held long: clamped at the edge
        keys.Push(Key.A, false);
        keys.Push(Key.Space, false);
        run.driver.RunFor(0.2);
        Assert.False(TouchControl.instance.tap);
        Assert.False(finger.held);
        Assert.Equal(-player.maxOffsetX, player.offset, 4);
    }

    [Fact]
    public void A_key_held_through_a_level_load_does_not_start_the_new_level()
    {
        var run = new RunScene(0, SteerKind.Script, new TouchScript());
        var keys = run.scene.GetSystem<TouchSystem>().Keyboard;
        keys.Push(Key.Enter, true);
        run.driver.RunFor(0.3);
        Assert.True(GameFlow.instance.playingLevel);
        GameFlow.instance.RestartGame(false);
        run.driver.RunFor(0.3);
        Assert.False(GameFlow.instance.playingLevel);
        keys.Push(Key.Enter, false);
        run.driver.RunFor(0.1);
        keys.Push(Key.Enter, true);
        run.driver.RunFor(0.1);
        Assert.True(GameFlow.instance.playingLevel);
    }

    [Fact]
    public void The_automatic_path_places_the_runner_from_the_first_press_and_follows_its_points_with_a_small_wobble()
    {
        var content = Flow.GameScene.Shipped;
        var path = content.autoSteerOf(7)!;
        var run = new RunScene(7, SteerKind.Auto);
        run.driver.RunFor(20);
        var player = RunScene.player;
        int half = (RunScene.road.squaresX + 1) / 2;
        foreach (var s in run.steps)
        {
            if (s.v == 0f || s.position.Z >= player.stepStartZ)
            {
                continue;
            }
            // The offset this step set comes from the path at the step's start.
            float along = s.position.Z - RunScene.road.preRoadLength;
            float column = Content.SteeringModel.ColumnAt(path.points, along);
            Assert.InRange(s.offset - (column - half), -0.2001f, 0.2001f);
        }
        Assert.Contains(run.steps, s => MathF.Abs(s.offset) > 1f);
    }

    [Theory]
    [InlineData("""{"touch": [[0, 0.5], [0, 0.6]]}""", "touch[1][0]")]
    [InlineData("""{"touch": [[0, 1.5]]}""", "touch[0][1]")]
    [InlineData("""{"touch": [[-1, 0.5]]}""", "touch[0][0]")]
    [InlineData("""{"touch": [[0]]}""", "touch[0]")]
    [InlineData("""{"tuch": []}""", "tuch")]
    [InlineData("""{}""", "touch")]
    [InlineData("""{"touch": [[0, 0.5]""", "line 1")]
    public void A_broken_touch_script_names_the_file_and_the_field(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => TouchScript.Parse(json, "steer.json"));
        Assert.StartsWith("steer.json: " + field, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_touch_script_moves_linearly_between_samples_and_null_lifts_the_finger()
    {
        var s = TouchScript.Parse("""{"touch": [[1, 0.2], [2, 0.6], [3, null], [4, 0.9]]}""", "s.json");
        Assert.False(s.At(0.5, out _));
        Assert.True(s.At(1.5, out float x));
        Assert.Equal(0.4f, x, 5);
        Assert.True(s.At(2.5, out x));
        Assert.Equal(0.6f, x, 5);
        Assert.False(s.At(3.5, out _));
        Assert.True(s.At(10, out x));
        Assert.Equal(0.9f, x, 5);
    }

    [Fact]
    public void AutoPos_answers_no_position_without_two_points_or_past_the_last_one()
    {
        var run = new RunScene(0, SteerKind.None);
        var touch = TouchControl.instance;
        touch.autoSteer = new AutoSteer { points = [new Vector2(3f, 0f)] };
        Assert.Equal(-999f, touch.AutoPos());
        touch.autoSteer = new AutoSteer { points = [new Vector2(3f, 0f), new Vector2(5f, 10f)] };
        RunScene.player.Transform.Position = new Vector3(0f, 0f, RunScene.road.preRoadLength + 5f);
        float n = Stackway.Engine.Mathematics.Perlin.Noise(0f, 5f / 7f);
        Assert.Equal(1f + (n - 0.5f) * 0.4f, touch.AutoPos(), 5);
        RunScene.player.Transform.Position = new Vector3(0f, 0f, RunScene.road.preRoadLength + 11f);
        Assert.Equal(-999f, touch.AutoPos());
        Assert.Equal(0f, touch.Delta());
        Assert.Contains(TouchControl.ShouldUseAutoPosLine, run.scene.Log.Lines);
    }

    [Fact]
    public void A_tool_steering_error_moves_the_path_position_and_stays_within_the_touch_limits()
    {
        var run = new RunScene(0, SteerKind.None);
        var touch = TouchControl.instance;
        var player = RunScene.player;
        touch.autoSteer = new AutoSteer { points = [new Vector2(3f, 0f), new Vector2(3f, 400f)] };
        float max = player.maxOffsetX;
        bool moved = false;
        for (float s = 0f; s < 300f; s += 1.7f)
        {
            player.Transform.Position = new Vector3(0f, 0f, RunScene.road.preRoadLength + s);
            touch.autoSteerNoise = null;
            float plain = touch.AutoPos();
            touch.autoSteerNoise = new SteerNoise(3, 0.05f);
            float swayed = touch.AutoPos();
            float expected = Math.Clamp(plain + touch.autoSteerNoise.At(s) * player.roadWidth * player.sensitivity, -max, max);
            Assert.Equal(expected, swayed, 4);
            moved |= MathF.Abs(swayed - plain) > 0.05f;
            touch.autoSteerNoise = new SteerNoise(3, 2f);
            Assert.InRange(touch.AutoPos(), -max, max);
        }
        Assert.True(moved);
        GC.KeepAlive(run);
    }
}
