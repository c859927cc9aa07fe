using System.Collections;
using Stackway.Engine.Core;

namespace Stackway.Engine.Tests.Core;

public class RoutineTests
{
    private static IEnumerator Steps(List<string> log, long[] frames, Scene scene, YieldInstruction? wait, int repeat = 1)
    {
        log.Add("begin");
        for (int i = 0; i < repeat; i++)
        {
            yield return wait;
            log.Add($"resumed@{scene.Time.FrameCount}");
        }
        frames[0] = scene.Time.FrameCount;
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_a_zero_second_wait_resumes_next_frame()
    {
        var scene = new Scene();
        var host = scene.CreateObject("host").AddComponent<RoutineHost>();
        var log = new List<string>();
        scene.Frame(0.02f);
        host.StartRoutine(Steps(log, new long[1], scene, new WaitSeconds(0f)));
        Assert.Equal(["begin"], log);
        scene.Frame(0.02f);
        Assert.Equal(["begin", "resumed@2"], log);
    }

    [Fact]
    public void A_wait_resumes_in_the_first_frame_that_has_passed_its_seconds_of_scaled_time()
    {
        var scene = new Scene();
        var host = scene.CreateObject("host").AddComponent<RoutineHost>();
        var log = new List<string>();
        scene.Frame(0.02f);
        host.StartRoutine(Steps(log, new long[1], scene, new WaitSeconds(0.1f)));
        for (int i = 0; i < 4; i++)
        {
            scene.Frame(0.03f);
        }
        Assert.Equal(["begin", "resumed@5"], log);

        // Half time scale: 0.1 s of game time takes 0.2 s of real time.
        scene.Time.TimeScale = 0.5f;
        var log2 = new List<string>();
        host.StartRoutine(Steps(log2, new long[1], scene, new WaitSeconds(0.1f)));
        for (int i = 0; i < 6; i++)
        {
            scene.Frame(0.03f);
        }
        Assert.Equal(["begin"], log2);
        scene.Frame(0.03f);
        Assert.Equal(["begin", "resumed@12"], log2);
    }

    [Fact]
    public void Waiting_one_frame_resumes_in_the_next_frame_every_time()
    {
        var scene = new Scene();
        var host = scene.CreateObject("host").AddComponent<RoutineHost>();
        var log = new List<string>();
        host.StartRoutine(Steps(log, new long[1], scene, null, repeat: 3));
        scene.Frame(0.02f);
        scene.Frame(0.02f);
        scene.Frame(0.02f);
        Assert.Equal(["begin", "resumed@1", "resumed@2", "resumed@3"], log);
    }

    [Fact]
    public void Routines_stop_by_handle_and_with_their_object()
    {
        var scene = new Scene();
        var host = scene.CreateObject("host").AddComponent<RoutineHost>();
        var log = new List<string>();
        var handle = host.StartRoutine(Steps(log, new long[1], scene, WaitFrame.Instance, repeat: 10));
        scene.Frame(0.02f);
        Assert.True(handle.IsRunning);
        handle.Stop();
        scene.Frame(0.02f);
        Assert.Equal(2, log.Count);
        Assert.False(handle.IsRunning);

        var log2 = new List<string>();
        var h2 = host.StartRoutine(Steps(log2, new long[1], scene, WaitFrame.Instance, repeat: 10));
        host.GameObject.SetActive(false);
        scene.Frame(0.02f);
        Assert.False(h2.IsRunning);
        host.GameObject.SetActive(true);
        var log3 = new List<string>();
        var h3 = host.StartRoutine(Steps(log3, new long[1], scene, WaitFrame.Instance, repeat: 10));
        scene.Destroy(host.GameObject);
        scene.Frame(0.02f);
        Assert.False(h3.IsRunning);
        Assert.Equal(["begin"], log3);
        Assert.Equal(0, scene.RoutineCount);
    }

    private static IEnumerator WaitThen(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    [Theory]
    [InlineData(0f, 0.02f)]
    [InlineData(0.1f, 0.03f)]
    [InlineData(0.1f, 0.02f)]
    [InlineData(-1f, 0.02f)]
    [InlineData(0.35f, 0.0167f)]
    public void A_delayed_action_runs_in_the_frame_a_routine_waiting_as_long_would_call_it(float seconds, float frame)
    {
        var scene = new Scene();
        var host = scene.CreateObject("host").AddComponent<RoutineHost>();
        scene.Frame(frame);
        long byRoutine = -1, byDelay = -1;
        host.StartRoutine(WaitThen(seconds, () => byRoutine = scene.Time.FrameCount));
        host.StartAfter(seconds, () => byDelay = scene.Time.FrameCount);
        Assert.Equal(2, scene.RoutineCount);
        for (int i = 0; i < 60 && byRoutine < 0; i++)
        {
            scene.Frame(frame);
        }
        Assert.True(byRoutine > 1);
        Assert.Equal(byRoutine, byDelay);
        scene.Frame(frame);
        Assert.Equal(0, scene.RoutineCount);
    }

    [Fact]
    public void A_kept_step_and_a_delayed_action_start_again_and_again_without_allocating()
    {
        var scene = new Scene();
        var host = scene.CreateObject("host").AddComponent<RoutineHost>();
        int resumes = 0, calls = 0;
        var wait = new WaitSeconds(0.05f);
        RoutineStep step = (out YieldInstruction? next) =>
        {
            next = resumes % 2 == 0 ? wait : null;
            return ++resumes % 4 != 0;
        };
        Action action = () => calls++;
        long least = long.MaxValue;
        for (int round = 0; round < 6; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                host.StartRoutine(step);
                host.StartAfter(0.03f, action);
                for (int f = 0; f < 30 && scene.RoutineCount > 0; f++)
                {
                    scene.Frame(0.02f);
                }
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, scene.RoutineCount);
        Assert.Equal(120, calls);
        Assert.Equal(480, resumes);
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_handle_to_an_ended_routine_does_not_stop_a_later_one_and_a_failing_action_ends_its_routine()
    {
        var scene = new Scene();
        var host = scene.CreateObject("host").AddComponent<RoutineHost>();
        var first = host.StartAfter(0f, () => { });
        scene.Frame(0.02f);
        scene.Frame(0.02f);
        Assert.False(first.IsRunning);
        int ran = 0;
        var second = host.StartAfter(0f, () => ran++);
        first.Stop();
        Assert.True(second.IsRunning);
        scene.Frame(0.02f);
        Assert.Equal(1, ran);

        host.StartAfter(0f, () => throw new InvalidOperationException("boom"));
        Assert.Throws<InvalidOperationException>(() => scene.Frame(0.02f));
        scene.Frame(0.02f);
        Assert.Equal(0, scene.RoutineCount);
    }
}
