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
}
