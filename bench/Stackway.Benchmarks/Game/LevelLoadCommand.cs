using System.Diagnostics;
using System.Globalization;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Content;
using Stackway.Game.Flow;
using Stackway.Game.Play;
using Stackway.Game.Road;
using Stackway.Game.World;

namespace Stackway.Benchmarks.Game;

/// <summary>
/// <c>level-load [RELOADS] [--types] [--frame] [--played [N]]</c>: the reload of <see cref="LevelLoadBenchmarks"/> timed by
/// Stopwatch on the largest shipped level, each world, warmed (60 reloads first): the whole reload plus its first
/// frame (median and least, ms) and what one reload allocates (least of the runs, bytes), then
/// the same reload taken apart (clearing, the road, the surroundings, the managers' resets, the
/// bodies joining the physics world, the first frame) as medians, to show where the time goes.
/// </summary>
public sealed class LevelLoadCommand : IBenchCommand
{
    public string Name => "level-load";

    public int Run(string[] args)
    {
        if (args.Contains("--frame"))
        {
            return FrameMarks();
        }
        if (args.Contains("--types"))
        {
            return AllocatedTypes();
        }
        if (Array.IndexOf(args, "--played") is >= 0 and int at)
        {
            int plays = at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int p) ? p : 4;
            foreach (string world in (string[])[ShippedLevel.Water, ShippedLevel.Canyon])
            {
                MeasurePlayed(world, plays);
            }
            return 0;
        }
        int runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n) ? n : 40;
        foreach (string world in (string[])[ShippedLevel.Water, ShippedLevel.Canyon])
        {
            Measure(world, runs);
        }
        return 0;
    }

    private static void Measure(string world, int runs)
    {
        var scene = ShippedLevel.Build(world, settleFrames: 60);
        // Warmed: enough reloads first that the code of a reload runs fully compiled (tiered
        // compilation promotes a method after some tens of calls, on a background thread that
        // may lag behind: the pause lets it finish, or the first world measured reads slower).
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 60; i++)
            {
                GameFlow.instance.RestartGame(false);
                scene.Frame(1f / 60f);
            }
            Thread.Sleep(500);
        }
        var whole = new List<double>();
        var bytes = new List<long>();
        for (int i = 0; i < runs; i++)
        {
            var (ms, allocated) = TimedReload(scene);
            bytes.Add(allocated);
            whole.Add(ms);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level-load level 12 {world}: reload + first frame {Median(whole):F2} ms (min {whole.Min():F2}), allocated {bytes.Min() / 1e6:F3} MB (median {Median(bytes.Select(b => (double)b).ToList()) / 1e6:F3})"));

        // The same reload in its parts (the order of GameFlow.RestartGame and LoadLevel).
        string[] names = ["clear", "road", "world", "resets", "register", "starts", "frame"];
        var parts = names.Select(_ => new List<double>()).ToArray();
        var partBytes = names.Select(_ => new List<double>()).ToArray();
        var flow = GameFlow.instance;
        for (int i = 0; i < runs; i++)
        {
            int k = 0;
            long t = Stopwatch.GetTimestamp();
            long a = GC.GetAllocatedBytesForCurrentThread();
            void Mark()
            {
                long now = Stopwatch.GetTimestamp();
                long an = GC.GetAllocatedBytesForCurrentThread();
                parts[k].Add(Stopwatch.GetElapsedTime(t, now).TotalMilliseconds);
                partBytes[k].Add(an - a);
                k++;
                t = Stopwatch.GetTimestamp();
                a = GC.GetAllocatedBytesForCurrentThread();
            }
            flow.ClearLevel();
            Mark();
            // The steps of GameFlow.LoadLevel inside the scene's load bracket; "register" is the
            // bracket's end (spares not taken again destroyed, the level registered).
            LoadMarked(scene, flow, Mark);
            Mark();
            scene.RunPendingStarts();
            Mark();
            scene.Frame(1f / 60f);
            Mark();
        }
        Console.WriteLine("  built: " + string.Join(", ", RoadBuilder.instance.builtObjects.GroupBy(b => b.template).Select(g => $"{g.Key} {g.Count()}")));
        Console.WriteLine("  parts (median ms / median KB): " + string.Join(", ", names.Select((nm, i) =>
            string.Create(CultureInfo.InvariantCulture, $"{nm} {Median(parts[i]):F2} / {Median(partBytes[i]) / 1e3:F0}"))));
    }

    /// <summary>
    /// --played [N]: the reload after a played run, not an idle one: the level is played to its
    /// end on its automatic path (the tower built, dudes thrown off, gems taken, the dance), then
    /// restarted, N times in one scene; each reload plus its first frame is measured (what is
    /// reused across loads comes from the run before, so the first reload has less to reuse).
    /// </summary>
    /// <summary>One restart of the level and its first frame: milliseconds taken and bytes allocated.</summary>
    private static (double Ms, long Bytes) TimedReload(Scene scene)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        GameFlow.instance.RestartGame(false);
        scene.Frame(1f / 60f);
        long t1 = Stopwatch.GetTimestamp();
        return (Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - a0);
    }

    private static void MeasurePlayed(string world, int plays)
    {
        var content = ShippedLevel.Content;
        var scene = MainScene.Build(content, world, ShippedLevel.Largest);
        scene.Log.Sink = null;
        scene.RunPendingStarts();
        var driver = new RunDriver(scene, SteerKind.Auto, content.autoSteerOf(ShippedLevel.Largest));
        var bytes = new List<double>();
        var ms = new List<double>();
        for (int i = 0; i < plays; i++)
        {
            var summary = driver.Run(300);
            driver.LiftFinger();
            var (took, allocated) = TimedReload(scene);
            bytes.Add(allocated);
            ms.Add(took);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  played {i + 1} ({summary.result}, {summary.dudesAtEnd} dudes at the end, {summary.hits} hits): reload + first frame {ms[^1]:F2} ms, allocated {bytes[^1] / 1e6:F3} MB"));
            driver.BeginRun(SteerKind.Auto, content.autoSteerOf(ShippedLevel.Largest));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level-load --played level 12 {world}: after a played run, allocated {bytes.Skip(1).DefaultIfEmpty(bytes[0]).Min() / 1e6:F3} MB least from the second on (first {bytes[0] / 1e6:F3}), {Median(ms):F2} ms median"));
        scene.Dispose();
    }

    /// <summary>--types: the types the reload allocates, from the runtime's allocation samples (about one per 100 KB), by part.</summary>
    private static int AllocatedTypes()
    {
        var scene = ShippedLevel.Build(ShippedLevel.Water, settleFrames: 60);
        for (int i = 0; i < 5; i++)
        {
            GameFlow.instance.RestartGame(false);
            scene.Frame(1f / 60f);
        }
        using var listener = new AllocationSampler();
        for (int i = 0; i < 40; i++)
        {
            listener.Part = "reload";
            GameFlow.instance.RestartGame(false);
            listener.Part = "frame";
            scene.Frame(1f / 60f);
        }
        listener.Part = "";
        System.Threading.Thread.Sleep(500);
        // What one copy of each template the road uses costs (copy, wake, first frame's start).
        var counts = RoadBuilder.instance.builtObjects.GroupBy(b => b.template).ToDictionary(g => g.Key, g => g.Count());
        foreach (var f in typeof(PrefabContainer).GetFields())
        {
            if (f.GetValue(PrefabContainer.instance) is not GameObject template || !counts.TryGetValue(f.Name, out int count))
            {
                continue;
            }
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var copies = new List<GameObject>();
            for (int i = 0; i < 10; i++)
            {
                copies.Add(scene.Instantiate(template, RoadBuilder.instance.road));
            }
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            scene.RunPendingStarts();
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            foreach (var c in copies)
            {
                c.Destroy();
            }
            scene.Frame(0f);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"template {f.Name}: {(a1 - a0) / 10 / 1e3:F1} KB copy, {(a2 - a1) / 10 / 1e3:F1} KB start, × {count} = {(a2 - a0) / 10 * count / 1e3:F0} KB"));
        }
        foreach (var kv in listener.Counts.OrderByDescending(k => k.Value).Take(40))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kv.Value / 40.0 * 100:F0} KB/reload  {kv.Key}"));
        }
        return 0;
    }

    /// <summary>--frame: where the first frame after a reload allocates, between probes first and last among the scene's systems.</summary>
    private static int FrameMarks()
    {
        var scene = ShippedLevel.Build(ShippedLevel.Water, settleFrames: 60);
        var marks = new List<(string Mark, long Bytes)>(64);
        scene.AddSystem(new FrameProbe(-1000, "first", marks));
        scene.AddSystem(new FrameProbe(1000, "last", marks));
        for (int i = 0; i < 8; i++)
        {
            GameFlow.instance.RestartGame(false);
            marks.Clear();
            marks.Add(("start", GC.GetAllocatedBytesForCurrentThread()));
            scene.Frame(1f / 30f);
            marks.Add(("end", GC.GetAllocatedBytesForCurrentThread()));
            if (i >= 5)
            {
                Console.WriteLine(string.Join(", ", marks.Skip(1).Select((m, k) => $"{m.Mark} +{(m.Bytes - marks[k].Bytes) / 1000} KB")));
            }
        }
        return 0;
    }

    /// <summary>
    /// The steps of <see cref="GameFlow"/>'s level load inside the scene's load bracket, with
    /// <paramref name="mark"/> called after the road, after the surroundings and after the managers'
    /// resets; the bracket's end ("register": spares not taken again destroyed, the level
    /// registered) follows the last mark.
    /// </summary>
    internal static void LoadMarked(Scene scene, GameFlow flow, Action mark)
    {
        scene.Load(() =>
        {
            flow.gameOver = false;
            flow.playingLevel = false;
            RoadBuilder.instance.BuildRoad((_, size) =>
            {
                mark();
                WorldCreator.instance.currWorld.Reload(size);
            });
            mark();
            Stackway.Game.Runner.TouchControl.instance.Reload();
            Stackway.Game.Runner.Player.instance.Reload();
            Stackway.Game.Tower.Towerer.instance.Reload();
            Stackway.Game.Runner.CamFollow.instance.Reload();
            Stackway.Game.Runner.CamAnimator.instance.Reload();
            Stackway.Game.Audio.AudioHandler.instance.Reload();
            SceneContainer.instance.gemCounter.Reload();
            LevelTracker.instance.Reload();
            mark();
        });
    }

    private sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        public volatile string Part = "";
        public readonly Dictionary<string, long> Counts = [];

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" || Part.Length == 0 || e.Payload is null)
            {
                return;
            }
            int i = e.PayloadNames!.IndexOf("TypeName");
            string key = Part + " " + e.Payload[i];
            lock (Counts)
            {
                Counts[key] = Counts.GetValueOrDefault(key) + 1;
            }
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
