using System.Globalization;
using BenchmarkDotNet.Attributes;
using Stackway.Engine.Core;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;
using Stackway.Game.Play;
using Stackway.Game.Tower;

namespace Stackway.Benchmarks.Game;

/// <summary>
/// A whole headless run of the longest shipped level on its automatic path, from the first press
/// to the settled end (pickups, hits, the queue on slides, the end sequence), with a tower that
/// starts 20 dudes tall, in 1/60 s frames as simulate runs it. The scene is built before each
/// iteration and not measured. Besides the time per run, each iteration notes the game seconds it
/// simulated per wall-clock second (<c>realTimeFactor</c>, target at least 200) and the bytes it
/// allocated per fixed step and per frame once running (target 0); the cleanup prints the least
/// and the median of those.
/// </summary>
[MemoryDiagnoser]
public class WholeRunBenchmarks
{
    public const int StartDudes = 20;

    private ContentSet _content = null!;
    private int _level;
    private RunDriver _driver = null!;
    private readonly List<double> _factors = [];
    private readonly List<double> _bytesPerStep = [];
    private readonly List<double> _bytesPerFrame = [];

    [GlobalSetup]
    public void Setup()
    {
        _content = ContentLoader.LoadAll(ContentPaths.Require());
        _level = LongestLevel(_content);
    }

    /// <summary>The shipped level with the longest built road (pre-road, stairs and run-out included).</summary>
    public static int LongestLevel(ContentSet content)
    {
        int best = 0;
        float bestLength = -1f;
        for (int i = 0; i < content.levels.Count; i++)
        {
            var scene = MainScene.Build(content, "lagoon", i);
            scene.Log.Sink = null;
            scene.RunPendingStarts();
            float length = 0f;
            foreach (var seg in Stackway.Game.Flow.LevelTracker.instance.currLevel.segments)
            {
                length += seg.length;
            }
            scene.Dispose();
            if (length > bestLength)
            {
                bestLength = length;
                best = i;
            }
        }
        return best;
    }

    [IterationSetup]
    public void BuildScene()
    {
        _driver = StartRun(_content, _level);
    }

    /// <summary>A fresh water scene of <paramref name="level"/> with a tower of <see cref="StartDudes"/>, started, and its driver on the level's automatic path.</summary>
    public static RunDriver StartRun(ContentSet content, int level)
    {
        var scene = MainScene.Build(content, "lagoon", level);
        scene.Log.Sink = null;
        scene.FindComponent<Towerer>(includeInactive: true)!.startSectionCount = StartDudes;
        scene.RunPendingStarts();
        return new RunDriver(scene, SteerKind.Auto, content.autoSteerOf(level));
    }

    [Benchmark]
    public RunSummary WholeRun()
    {
        var driver = _driver;
        // The first second: the press, the start turn, the camera's glide; then the run itself.
        driver.RunFor(1.0);
        int steps0 = driver.steps, frames0 = driver.frames;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        while (driver.time < 300 && !driver.settled)
        {
            driver.Frame();
        }
        double wall = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int steps = driver.steps - steps0, frames = driver.frames - frames0;
        var summary = driver.Summarize();
        _factors.Add(wall > 0 ? (driver.time - 1.0) / wall : 0);
        _bytesPerStep.Add(steps > 0 ? bytes / (double)steps : 0);
        _bytesPerFrame.Add(frames > 0 ? bytes / (double)frames : 0);
        return summary;
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_factors.Count == 0)
        {
            return;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"// whole run of level {_level + 1} with {StartDudes} dudes: realTimeFactor median {Median(_factors):0.0} (best {_factors.Max():0.0}); " +
            $"bytes per fixed step least {_bytesPerStep.Min():0.0} median {Median(_bytesPerStep):0.0}; bytes per frame least {_bytesPerFrame.Min():0.0} median {Median(_bytesPerFrame):0.0}"));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
