using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Stackway.Benchmarks.Tower;

/// <summary>`alloc-stacks FILE.nettrace [DEPTH]`: the sampled allocation ticks of a gc-verbose trace, grouped by type and the first frames of their stacks.</summary>
public sealed class AllocStacksCommand : IBenchCommand
{
    public string Name => "alloc-stacks";

    public int Run(string[] args)
    {
        int depth = args.Length > 1 ? int.Parse(args[1]) : 8;
        string etlx = TraceLog.CreateFromEventPipeDataFile(args[0]);
        using var log = new TraceLog(etlx);
        var groups = new Dictionary<string, (int Count, long Bytes)>();
        foreach (var e in log.Events)
        {
            if (e is not GCAllocationTickTraceData tick)
            {
                continue;
            }
            var frames = new List<string>();
            for (var s = e.CallStack(); s is not null && frames.Count < depth; s = s.Caller)
            {
                string name = s.CodeAddress.FullMethodName;
                if (string.IsNullOrEmpty(name) || name.StartsWith("System.") && frames.Count == 0 && false)
                {
                    continue;
                }
                frames.Add(name);
            }
            string key = tick.TypeName + "\n    " + string.Join("\n    ", frames);
            var g = groups.GetValueOrDefault(key);
            groups[key] = (g.Count + 1, g.Bytes + tick.AllocationAmount64);
        }
        foreach (var kv in groups.OrderByDescending(k => k.Value.Count))
        {
            Console.WriteLine($"{kv.Value.Count,5}  {kv.Key}");
        }
        return 0;
    }
}
