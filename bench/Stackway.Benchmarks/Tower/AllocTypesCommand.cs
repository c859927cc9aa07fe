using System.Diagnostics.Tracing;
using Stackway.Engine.Core;

namespace Stackway.Benchmarks.Tower;

/// <summary>
/// `alloc-types [STEPS]`: a 30-dude tower on a long road of waiting dudes and crates (a pickup and
/// a hit every 1.1 s) for STEPS fixed steps after a warm-up: the bytes allocated per step, and the
/// runtime's sampled allocation ticks (one per ~100 KB) by type, to find what still allocates.
/// </summary>
public sealed class AllocTypesCommand : IBenchCommand
{
    public string Name => "alloc-types";

    public int Run(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0]) : 20000;
        using var listener = new TickListener();
        // 9 units a second: the road outlasts the warm-up and the measured steps.
        int length = Math.Min(3000, (int)((steps + 1500) * 0.02f * 9f) + 100);
        var scene = TowerBench.Build(TowerBench.HitRoad(length), 30);
        for (int i = 0; i < 1500; i++)
        {
            scene.Frame(0.02f);
        }
        listener.On = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            scene.Frame(0.02f);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        listener.On = false;
        Console.WriteLine($"tower {Stackway.Game.Tower.Towerer.instance.sections.Count} dudes, lost {Stackway.Game.Tower.Towerer.instance.lostDudes.Count}");
        Console.WriteLine($"{steps} steps, {bytes} B, {bytes / (double)steps:0.0} B/step");
        foreach (var kv in listener.Counts.OrderByDescending(k => k.Value))
        {
            Console.WriteLine($"{kv.Value,6}  {kv.Key}");
        }
        return 0;
    }

    private sealed class TickListener : EventListener
    {
        public readonly Dictionary<string, int> Counts = [];
        public volatile bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (On && e.EventName is not null && e.EventName.StartsWith("GCAllocationTick") && e.PayloadNames is { } names)
            {
                int i = names.IndexOf("TypeName");
                string type = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
                lock (Counts)
                {
                    Counts[type] = Counts.GetValueOrDefault(type) + 1;
                }
            }
        }
    }
}
