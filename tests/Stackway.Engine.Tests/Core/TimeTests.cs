using System.Collections;
using Stackway.Engine.Core;

namespace Stackway.Engine.Tests.Core;

/// <summary>Frame time and fixed time stay one clock, however long the frames are.</summary>
public class TimeTests
{
    private const float Step = 0.02f;

    /// <summary>Fixed time plus the carried remainder is the frame clock: the remainder is under one step.</summary>
    private static void AssertClocksAgree(Scene scene)
    {
        double behind = scene.Time.TimeSinceStart - scene.Time.FixedTime;
        Assert.InRange(behind, -1e-6, Step - 1e-6);
    }

    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.05f, 2, 3)]      // 0.01 carried into the second frame
    [InlineData(0.1f, 5, 5)]
    [InlineData(0.3f, 15, 15)]
    [InlineData(5f, 16, 17)]       // capped at 1/3 s: 16 steps and 1/75 s carried, which completes a 17th
    public void A_frame_runs_exactly_the_steps_its_capped_time_holds_and_carries_the_rest(float frame, int first, int second)
    {
        var scene = new Scene();
        scene.Frame(frame);
        Assert.Equal(first, scene.Time.FixedStepsThisFrame);
        AssertClocksAgree(scene);
        scene.Frame(frame);
        Assert.Equal(second, scene.Time.FixedStepsThisFrame);
        AssertClocksAgree(scene);
        Assert.True(scene.Time.FixedStepsThisFrame <= scene.Time.MaxFixedStepsPerFrame);
    }

    [Fact]
    public void One_long_frame_advances_both_clocks_by_its_whole_time()
    {
        var scene = new Scene();
        for (int i = 0; i < 10; i++)
        {
            scene.Frame(1f / 60f);
        }
        double frameBefore = scene.Time.TimeSinceStart, fixedBefore = scene.Time.FixedTime;

        scene.Frame(0.3f);

        Assert.Equal(0.3f, scene.Time.FrameDeltaTime);
        Assert.Equal(0.3, scene.Time.TimeSinceStart - frameBefore, 5);
        Assert.Equal(0.3, scene.Time.FixedTime - fixedBefore, Step);
        AssertClocksAgree(scene);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void A_two_second_stall_advances_both_clocks_by_the_same_capped_time(float timeScale)
    {
        var scene = new Scene();
        scene.Time.TimeScale = timeScale;
        for (int i = 0; i < 10; i++)
        {
            scene.Frame(1f / 60f);
        }
        double frameBefore = scene.Time.TimeSinceStart, fixedBefore = scene.Time.FixedTime;

        scene.Frame(2f);
        double frameAdvance = scene.Time.TimeSinceStart - frameBefore;
        AssertClocksAgree(scene);
        scene.Frame(1f / 60f);
        AssertClocksAgree(scene);

        // The game slows down: the stall counts as at most one capped frame on both clocks.
        Assert.Equal(Math.Min(Time.MaxFrameTime * timeScale, Time.MaxFrameTime), frameAdvance, 5);
        Assert.Equal(scene.Time.TimeSinceStart - frameBefore, scene.Time.FixedTime - fixedBefore, Step);
    }

    /// <summary>Moves along x at a constant speed, one fixed step at a time, as a runner does.</summary>
    private sealed class Mover : Component
    {
        public const float Speed = 6f;

        protected internal override void FixedUpdate() =>
            Transform.Position += new System.Numerics.Vector3(Speed * Scene!.Time.DeltaTime, 0f, 0f);
    }

    private static IEnumerator WaitThenMeasure(Transform mover, float seconds, float[] measured)
    {
        float start = mover.Position.X;
        yield return new WaitSeconds(seconds);
        measured[0] = mover.Position.X - start;
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(2f)]
    [InlineData(0.07f)]
    public void A_timed_routine_fires_after_the_distance_its_wait_covers_in_fixed_steps(float longFrame)
    {
        var scene = new Scene();
        var mover = scene.CreateObject("runner").AddComponent<Mover>();
        var host = scene.CreateObject("host").AddComponent<RoutineHost>();
        scene.Frame(1f / 60f);
        float[] measured = [-1f];
        double startedAt = scene.Time.TimeSinceStart;
        host.StartRoutine(WaitThenMeasure(mover.Transform, 0.2f, measured));

        double firedAt = -1;
        for (int i = 0; i < 60 && measured[0] < 0f; i++)
        {
            scene.Frame(i == 0 ? longFrame : 1f / 60f);
            firedAt = scene.Time.TimeSinceStart;
        }

        // The routine fires in the first frame past 0.2 s of game time; by then the mover has run
        // the fixed steps of exactly that much time, give or take the carried part of one step.
        Assert.True(firedAt - startedAt >= 0.2 - 1e-6);
        Assert.Equal(Mover.Speed * (firedAt - startedAt), measured[0], Mover.Speed * Step);
    }
}
