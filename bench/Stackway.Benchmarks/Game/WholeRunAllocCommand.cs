using Stackway.Engine.Core;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;
using Stackway.Game.Flow;
using Stackway.Game.Play;
using Stackway.Game.Tower;

namespace Stackway.Benchmarks.Game;

/// <summary>
/// `whole-run-alloc [RUNS]`: the whole-run benchmark's run (longest shipped level, automatic path,
/// 20 dudes, 1/60 s frames) without BenchmarkDotNet: the bytes allocated per fixed step and per
/// frame after the first second, the least over the runs, each in a fresh scene. With
/// <c>--replays K</c> each scene then replays the level K times (restart, the same path), as a
/// player's session does, and the replays are measured too: what a scene allocates once, in its
/// first run, is not counted there; a replay is also measured whole, from its first touch (after
/// the load and the load's first frame, which are the reload's) to its settled end.
/// </summary>
public sealed class WholeRunAllocCommand : IBenchCommand
{
    public string Name => "whole-run-alloc";

    public int Run(string[] args)
    {
        int runs = args.Length > 0 && !args[0].StartsWith("--") ? int.Parse(args[0]) : 3;
        int at = Array.IndexOf(args, "--replays");
        int replays = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1]) : 0;
        double bestReplayStep = double.MaxValue, bestReplayFrame = double.MaxValue, bestWhole = double.MaxValue;
        var content = ContentLoader.LoadAll(ContentPaths.Require());
        int level = WholeRunBenchmarks.LongestLevel(content);
        double bestStep = double.MaxValue, bestFrame = double.MaxValue;
        for (int r = 0; r < runs; r++)
        {
            var driver = WholeRunBenchmarks.StartRun(content, level);
            var scene = driver.scene;
            driver.RunFor(1.0);
            int steps0 = driver.steps, frames0 = driver.frames;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            while (driver.time < 300 && !driver.settled)
            {
                driver.Frame();
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            int steps = driver.steps - steps0, frames = driver.frames - frames0;
            var summary = driver.Summarize();
            bestStep = Math.Min(bestStep, bytes / (double)steps);
            bestFrame = Math.Min(bestFrame, bytes / (double)frames);
            Console.WriteLine($"run {r + 1}: level {level + 1}, {steps} steps, {frames} frames, {bytes} B; {bytes / (double)steps:0.0} B/step, {bytes / (double)frames:0.0} B/frame; result {summary.result}, lostWithoutHit {summary.lostWithoutHit}");
            for (int k = 0; k < replays; k++)
            {
                driver.LiftFinger();
                GameFlow.instance.RestartGame(false);
                scene.Frame(RunDriver.FrameTime);
                long wholeBytes0 = GC.GetAllocatedBytesForCurrentThread();
                driver.BeginRun(SteerKind.Auto, content.autoSteerOf(level));
                driver.RunFor(1.0);
                steps0 = driver.steps;
                frames0 = driver.frames;
                bytes0 = GC.GetAllocatedBytesForCurrentThread();
                while (driver.time < 300 && !driver.settled)
                {
                    driver.Frame();
                }
                long now = GC.GetAllocatedBytesForCurrentThread();
                bytes = now - bytes0;
                long whole = now - wholeBytes0;
                bestWhole = Math.Min(bestWhole, whole);
                steps = driver.steps - steps0;
                frames = driver.frames - frames0;
                summary = driver.Summarize();
                bestReplayStep = Math.Min(bestReplayStep, bytes / (double)steps);
                bestReplayFrame = Math.Min(bestReplayFrame, bytes / (double)frames);
                Console.WriteLine($"  replay {k + 1}: {steps} steps, {frames} frames, {bytes} B; {bytes / (double)steps:0.0} B/step, {bytes / (double)frames:0.0} B/frame; from the first touch {whole} B over {driver.steps} steps; result {summary.result}, lostWithoutHit {summary.lostWithoutHit}");
            }
            scene.Dispose();
        }
        Console.WriteLine($"least: {bestStep:0.0} B per fixed step, {bestFrame:0.0} B per frame");
        if (replays > 0)
        {
            Console.WriteLine($"least of the replays: {bestReplayStep:0.0} B per fixed step, {bestReplayFrame:0.0} B per frame; a whole replay from its first touch: {bestWhole} B at least");
        }
        return 0;
    }
}
