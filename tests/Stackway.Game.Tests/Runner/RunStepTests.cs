using System.Numerics;
using Stackway.Game.Play;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Tests.Flow;

namespace Stackway.Game.Tests.Runner;

/// <summary>The runner's forward speed, the stairs glide, the finish and the stop point, read from the trace of whole shipped runs.</summary>
public sealed class RunStepTests
{
    /// <summary>Levels with bridges and slides (8, 10) and a plain one (1), on their automatic paths.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(9)]
    public void Every_step_gets_the_speed_of_the_segment_and_position_it_starts_on(int levelIndex)
    {
        var run = new RunScene(levelIndex, SteerKind.Auto);
        var summary = run.driver.Run(300);
        Assert.Equal("won", summary.result);
        var player = RunScene.player;
        float speed = player.speed;
        float endZ = player.endZ, zForJump = player.zForJump;
        var seen = new HashSet<string>();
        int checkedSteps = 0;

        foreach (var s in run.steps)
        {
            float z = s.position.Z;
            if (Array.IndexOf(s.events, "start") >= 0 && s.v == 0f)
            {
                continue;
            }
            float expected;
            string what;
            if (z >= zForJump)
            {
                expected = 0f;
                what = "stop";
            }
            else if (z >= endZ)
            {
                expected = speed;
                what = "past the finish";
            }
            else
            {
                var seg = RunScene.SegmentAt(s.segment);
                float start = RunScene.StartOf(s.segment);
                float r = (z - start) / seg.length;
                switch (seg.type)
                {
                    case Level.Type.Normal:
                    case Level.Type.Stair:
                        expected = speed;
                        what = seg.type.ToString();
                        break;
                    case Level.Type.Bridge:
                        expected = speed * MathF.Cos(MathF.Atan2(seg.bridge.slope, 1f));
                        what = "bridge";
                        break;
                    default:
                        var slide = seg.slide;
                        float rs = slide.relStart, re = slide.relEnd;
                        if (r <= rs)
                        {
                            expected = speed;
                            what = "slide run-up";
                        }
                        else if (r >= re)
                        {
                            expected = slide.endSpeed + (speed - slide.endSpeed) * Math.Clamp((r - re) / (1f - re), 0f, 1f);
                            what = "slide run-out";
                        }
                        else
                        {
                            float h = slide.startHeight + (slide.endHeight - slide.startHeight) * (r - rs) / (re - rs);
                            expected = speed - MathF.Sin(MathF.Atan2(slide.slope, 1f)) * MathF.Sqrt(2f * player.slidingGravitiy * (slide.startHeight - h));
                            what = "slope";
                        }
                        break;
                }
            }
            Assert.True(MathF.Abs(expected - s.v) <= 1e-4f, $"step at t={s.t:0.00} z={z} ({what}, segment {s.segment}): speed {s.v}, expected {expected}");
            seen.Add(what);
            checkedSteps++;
        }
        Assert.Contains("stop", seen);
        Assert.Contains("past the finish", seen);
        if (levelIndex != 0)
        {
            Assert.Contains("bridge", seen);
            Assert.Contains("slope", seen);
            Assert.Contains("slide run-up", seen);
            Assert.Contains("slide run-out", seen);
        }
        Assert.True(checkedSteps > 1000, $"{checkedSteps} steps");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void The_win_comes_once_between_the_finish_and_the_stop_point_and_the_runner_stands_from_there(int levelIndex)
    {
        var run = new RunScene(levelIndex, SteerKind.Auto);
        run.driver.Run(300);
        var player = RunScene.player;
        var won = Assert.Single(run.With("won"));
        int first = run.steps.FindIndex(s => s.position.Z >= player.endZ);
        Assert.Same(run.steps[first], won);
        Assert.True(won.position.Z < player.zForJump);

        var celebrate = Assert.Single(run.With("celebrate"));
        int stop = run.steps.FindIndex(s => s.position.Z >= player.zForJump);
        Assert.Same(run.steps[stop], celebrate);
        Assert.All(run.steps.Skip(stop), s => Assert.Equal(0f, s.v));
        Assert.True(player.endAnimationStarted && player.passedFinishLine);
        Assert.Single(run.With("start"));
        Assert.Empty(run.With("lost"));
        Assert.Empty(run.With("partial"));
    }

    [Fact]
    public void On_the_stairs_the_offset_glides_linearly_to_the_centre_line_and_is_0_from_the_finish_on()
    {
        // Steer to the far right (clamped) and hold there until the stairs.
        var script = TouchScript.Parse("""{"touch": [[0, 0.5], [0.2, 0.5], [0.6, 1.0]]}""", "glide.json");
        // A tower tall enough to pass every stair, whatever the far-right path knocks off: the run must reach the finish.
        var run = new RunScene(0, SteerKind.Script, script, configure: s => s.FindComponent<Stackway.Game.Tower.Towerer>(includeInactive: true)!.startSectionCount = 30);
        run.driver.Run(300);
        var player = RunScene.player;
        var onStairs = run.steps.FindAll(s => s.position.Z >= player.stepStartZ && s.position.Z < player.endZ);
        Assert.True(onStairs.Count > 20);
        var before = run.steps[run.steps.IndexOf(onStairs[0]) - 1];
        Assert.Equal(player.maxOffsetX, before.offset, 4);

        // x shrinks in proportion to the distance left to the finish: offset / (endZ − next z) stays constant.
        float ratio = player.maxOffsetX / (player.endZ - onStairs[0].position.Z);
        for (int i = 0; i + 1 < onStairs.Count; i++)
        {
            float nextZ = onStairs[i + 1].position.Z;
            Assert.True(MathF.Abs(onStairs[i].offset - ratio * (player.endZ - nextZ)) < 2e-3f, $"step {i}: offset {onStairs[i].offset}, expected {ratio * (player.endZ - nextZ)}");
            Assert.True(MathF.Abs(onStairs[i + 1].offset) <= MathF.Abs(onStairs[i].offset));
        }
        Assert.True(MathF.Abs(onStairs[^1].offset) < 0.02f, $"last offset on the stairs {onStairs[^1].offset}");
        Assert.All(run.steps.FindAll(s => s.position.Z >= player.endZ), s => Assert.Equal(0f, s.offset));
    }

    [Fact]
    public void Before_the_first_press_the_runner_stands_at_the_start()
    {
        var run = new RunScene(0, SteerKind.Script, TouchScript.Parse("""{"touch": [[1.0, 0.5]]}""", "late.json"));
        var player = RunScene.player;
        var start = new Vector3(0f, RunScene.road.midY + RunScene.SegmentAt(0).endHeight, RunScene.road.preRoadLength);
        run.driver.RunFor(0.9);
        Assert.False(player.gameLoopEnabled);
        Assert.All(run.steps, s => Assert.Equal((start, 0f), (s.position, s.v)));
        Assert.Equal(start, player.Transform.Position);
        run.driver.RunFor(0.5);
        Assert.True(player.gameLoopEnabled);
        Assert.True(player.Transform.Position.Z > start.Z + 1f);
        Assert.Single(run.With("start"));
    }

    [Fact]
    public void After_a_loss_the_runner_brakes_along_a_smoothstep_and_stays_stopped()
    {
        var run = new RunScene(0, SteerKind.None);
        var player = RunScene.player;
        run.driver.RunFor(2.0);
        Stackway.Game.Flow.GameFlow.instance.LostGame();
        run.driver.RunFor(player.maxSlowingDownTime + 3.0);
        int lost = run.steps.FindIndex(s => Array.IndexOf(s.events, "lost") >= 0);
        Assert.True(lost > 0);
        // The braking clock starts at the loss; each later step adds one fixed step to it.
        float dt = RunScene.player.Scene!.Time.FixedDeltaTime;
        for (int i = lost; i < run.steps.Count; i++)
        {
            float t = (i - lost + 1) * dt;
            float s = Math.Clamp(t / player.maxSlowingDownTime, 0f, 1f);
            float expected = player.speed * (1f - s * s * (3f - 2f * s));
            Assert.True(MathF.Abs(run.steps[i].v - expected) < 1e-4f, $"braking step {i - lost}: {run.steps[i].v}, expected {expected}");
        }
        Assert.Equal(0f, run.steps[^1].v);
        Assert.Equal("lost", run.driver.result);
        Assert.True(run.driver.settled);
        Assert.Empty(run.With("won"));
    }

    [Fact]
    public void Reposition_keeps_its_height_and_forward_parts_and_the_next_step_restores_x()
    {
        var run = new RunScene(0, SteerKind.None);
        run.driver.RunFor(1.0);
        var player = RunScene.player;
        var before = player.Transform.Position;
        player.Reposition(new Vector3(1f, 2f, 3f));
        Assert.Equal(before + new Vector3(1f, 2f, 3f), player.Transform.Position);
        run.driver.RunFor(0.1);
        var after = player.Transform.Position;
        Assert.Equal(player.offset, after.X);
        Assert.Equal(before.Y + 2f, after.Y, 4);
        Assert.True(after.Z > before.Z + 3f);
    }
}
