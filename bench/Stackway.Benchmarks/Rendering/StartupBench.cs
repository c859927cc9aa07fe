using System.Diagnostics;
using System.Globalization;

namespace Stackway.Benchmarks.Rendering;

/// <summary>
/// <c>startup [RUNS] [GAME [BARE]]</c>: wall-clock time from process start to exit after the first
/// drawn frame of the game on the largest shipped level (<c>GAME --level 12 --quit-after 0</c>:
/// runtime, content, scene build, window, GL device, first frame, shut-down) against a bare
/// MonoGame start with the same window settings (<c>BARE</c>: window, device, one cleared frame),
/// the two in turn, as medians of several runs and the median of the run-by-run ratios. GAME and
/// BARE are executables or .dll files; by default the plain build outputs of src/Stackway and of
/// bench/Stackway.BareStart in this benchmark's configuration (what <c>dotnet run</c> starts,
/// compiled ahead of time by the build), run by <c>dotnet</c>. For the shipped figure give the
/// published ones (<c>dotnet publish -c Release -r linux-x64</c> of both). Runs in the current
/// environment (display or none).
/// </summary>
public sealed class StartupBench : IBenchCommand
{
    public string Name => "startup";

    public int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int r) ? r : 9;
        string game = args.Length > 1 ? args[1] : BuildOutput(Path.Combine("src", "Stackway"), "stackway.dll");
        string bare = args.Length > 2 ? args[2] : BuildOutput(Path.Combine("bench", "Stackway.BareStart"), "stackway-bare-start.dll");
        foreach (string f in (string[])[game, bare])
        {
            if (!File.Exists(f))
            {
                Console.Error.WriteLine($"error: {f} not found (build the benchmarks first)");
                return 1;
            }
        }
        Console.WriteLine($"game: {game}");
        Console.WriteLine($"bare: {bare}");
        var games = new List<double>();
        var bares = new List<double>();
        var ratios = new List<double>();
        for (int i = 0; i < runs + 1; i++)
        {
            double g = Time(game, ["--level", "12", "--quit-after", "0"]);
            double b = Time(bare, []);
            if (g < 0 || b < 0)
            {
                return 1;
            }
            if (i > 0)
            {
                games.Add(g);
                bares.Add(b);
                ratios.Add(g / b);
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup to first frame: game {Median(games):F0} ms (min {games.Min():F0}, max {games.Max():F0}), bare MonoGame {Median(bares):F0} ms " +
            $"(min {bares.Min():F0}, max {bares.Max():F0}), ratio {Median(ratios):F2} (min {ratios.Min():F2}, max {ratios.Max():F2}) over {runs} pairs after one warm-up pair"));
        return 0;
    }

    /// <summary>
    /// <paramref name="file"/> in the build output of the project at <paramref name="project"/>
    /// (relative to the repository) for this benchmark's configuration and framework, found from
    /// this benchmark's own output folder (bench/Stackway.Benchmarks/bin/CONFIG/TFM/); the copy
    /// beside this benchmark when that is not there. The copies beside the benchmark are not
    /// what the game runs: only the executable's own build compiles its libraries ahead of time.
    /// </summary>
    private static string BuildOutput(string project, string file)
    {
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var config = tfm.Parent;
        var root = config?.Parent?.Parent?.Parent?.Parent;
        if (root is not null)
        {
            string candidate = Path.Combine(root.FullName, project, "bin", config!.Name, tfm.Name, file);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, file);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Milliseconds from start to exit of one run; −1 (with a message) when it failed.</summary>
    private static double Time(string file, string[] args)
    {
        var psi = file.EndsWith(".dll", StringComparison.Ordinal)
            ? new ProcessStartInfo("dotnet", [file, .. args])
            : new ProcessStartInfo(file, args);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        _ = output.Result;
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"error: {Path.GetFileName(file)} exited with {p.ExitCode}: {err.Trim()}");
            return -1;
        }
        return sw.Elapsed.TotalMilliseconds;
    }
}
