using Stackway.Engine.Core;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;
using Stackway.Game.Play;
using Stackway.Game.Tower;

namespace Stackway.Benchmarks.Game;

/// <summary>
/// `whole-run-alloc [RUNS]`: the whole-run benchmark's run (longest shipped level, automatic path,
/// 20 dudes, 1/60 s frames) without BenchmarkDotNet: the bytes allocated per fixed step and per
/// frame after the first second, the least over the runs, each in a fresh scene.
/// </summary>
public sealed class WholeRunAllocCommand : IBenchCommand
{
    public string Name => "whole-run-alloc";

    public int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0]) : 3;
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
            scene.Dispose();
        }
        Console.WriteLine($"least: {bestStep:0.0} B per fixed step, {bestFrame:0.0} B per frame");
        return 0;
    }
}
