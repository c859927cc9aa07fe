using System.Diagnostics;
using System.Globalization;

namespace Stackway.Benchmarks.Rendering;

/// <summary>
/// <c>startup [RUNS]</c>: wall-clock time from starting <c>stackway demo --quit-after 0</c> to
/// its exit after the first drawn frame (process start, runtime, device, scene build, first
/// frame and shut-down), as the median of several runs. Runs the executable built beside
/// this benchmark, in the current environment (display or none).
/// </summary>
public sealed class StartupBench : IBenchCommand
{
    public string Name => "startup";

    public int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int r) ? r : 5;
        string dll = Path.Combine(AppContext.BaseDirectory, "stackway.dll");
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"error: {dll} not found (build the benchmarks first)");
            return 1;
        }
        var times = new List<double>();
        for (int i = 0; i < runs + 1; i++)
        {
            var psi = new ProcessStartInfo("dotnet", [dll, "demo", "--quit-after", "0"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            sw.Stop();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"error: demo exited with {p.ExitCode}: {err.Trim()}");
                return 1;
            }
            if (i > 0)
            {
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: demo --quit-after 0, median {times[times.Count / 2]:F0} ms (min {times[0]:F0}, max {times[^1]:F0}) over {times.Count} runs after one warm-up run"));
        return 0;
    }
}
