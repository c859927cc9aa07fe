using System.Diagnostics;
using System.Globalization;
using Stackway.Game.Content.Loading;
using Stackway.Game.Play;
using Stackway.Game.Runner;

namespace Stackway.Commands;

/// <summary>What one balance run of a level ended with.</summary>
public readonly record struct BalanceRun(string result, int lostAt, int gems, int dudesAtEnd, int stair, float multiplier)
{
    /// <summary>The run as one line of the worker protocol (invariant, space separated).</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"{result} {lostAt} {gems} {dudesAtEnd} {stair} {multiplier:R}");

    public static BalanceRun Parse(string line)
    {
        var p = line.Split(' ');
        if (p.Length != 6 || p[0] is not ("won" or "partial" or "lost"))
        {
            throw new FormatException($"not a balance run: {SafeText.Quote(line)}");
        }
        var c = CultureInfo.InvariantCulture;
        return new BalanceRun(p[0], int.Parse(p[1], c), int.Parse(p[2], c), int.Parse(p[3], c), int.Parse(p[4], c), float.Parse(p[5], NumberStyles.Float, c));
    }
}

/// <summary>
/// Plays balance runs: every run in a fresh game scene built from the content, on the level's
/// automatic path with a <see cref="SteerNoise"/> of its own seed, until the result (the end
/// sequence is not played). A run depends only on its level, its seed and the noise, so the
/// same run gives the same figures in this process and in a worker process, in any order.
/// </summary>
public static class BalanceRuns
{
    /// <summary>Most game seconds a balance run may take; a run with no result by then counts as lost where the runner stands.</summary>
    public const double MaxSeconds = 600;

    /// <summary>The seed of run <paramref name="run"/> of a level: the session seed, the level's name and the run index mixed (FNV-1a), 0 to 2^31 − 1.</summary>
    public static int RunSeed(int seed, string levelName, int run)
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v)
        {
            for (int i = 0; i < 4; i++)
            {
                h ^= (byte)(v >> (8 * i));
                h *= 1099511628211UL;
            }
        }
        Mix(seed);
        foreach (char ch in levelName)
        {
            Mix(ch);
        }
        Mix(run);
        return (int)((h ^ (h >> 32)) & 0x7fffffffUL);
    }

    /// <summary>One run in a fresh scene; the scene is disposed afterwards.</summary>
    public static BalanceRun Play(PlayLevel level, int runSeed, float noise)
    {
        var driver = PlayLevels.Start(level, null, runSeed, SteerKind.Auto, null, out string? error)
            ?? throw new InvalidOperationException(error);
        try
        {
            TouchControl.instance.autoSteerNoise = new SteerNoise(runSeed, noise);
            int lostSegment = -1, lastSegment = -1;
            driver.onStep = step =>
            {
                lastSegment = step.segment;
                var events = step.events;
                for (int i = 0; i < events.Count; i++)
                {
                    if (events[i] == "lost")
                    {
                        lostSegment = step.segment;
                    }
                }
            };
            while (driver.result is null && driver.time < MaxSeconds)
            {
                driver.Frame();
            }
            var s = driver.Summarize();
            string result = driver.result ?? "lost";
            // Authored segments count from 0 as in the level file; the pre-road is −1.
            int lostAt = result == "lost" ? (driver.result is null ? lastSegment : lostSegment) - 1 : -2;
            int stair = result is "won" or "partial" ? (driver.resultStair ?? -1) + 1 : 0;
            float multiplier = result is "won" or "partial" ? s.multiplier ?? 0f : 0f;
            return new BalanceRun(result, lostAt, s.gemsPicked ?? 0, s.dudesAtEnd ?? 0, stair, multiplier);
        }
        finally
        {
            driver.scene.Dispose();
        }
    }

    /// <summary>
    /// Plays every run of <paramref name="levels"/> × <paramref name="runs"/>: in this process
    /// with <paramref name="jobs"/> 1, else in that many worker processes of this executable,
    /// each handed the next run as it finishes one. <paramref name="progress"/> is called after
    /// every finished run with the count done. Results are indexed [level][run], whatever ran where.
    /// </summary>
    public static BalanceRun[][] PlayAll(IReadOnlyList<BalanceLevel> levels, int runs, int seed, float noise, int jobs, Action<int>? progress)
    {
        var results = new BalanceRun[levels.Count][];
        for (int i = 0; i < levels.Count; i++)
        {
            results[i] = new BalanceRun[runs];
        }
        int total = levels.Count * runs;
        if (jobs <= 1 || total <= 1)
        {
            int done = 0;
            for (int i = 0; i < levels.Count; i++)
            {
                for (int r = 0; r < runs; r++)
                {
                    results[i][r] = Play(levels[i].play, RunSeed(seed, levels[i].name, r), noise);
                    progress?.Invoke(++done);
                }
            }
            return results;
        }
        int next = -1, finished = 0;
        Exception? failure = null;
        var workers = new Thread[Math.Min(jobs, total)];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                try
                {
                    using var worker = StartWorker(levels, noise);
                    // Drained beside the runs, so a chatty worker never blocks on a full pipe.
                    var errors = worker.StandardError.ReadToEndAsync();
                    try
                    {
                        for (int job = Interlocked.Increment(ref next); job < total && Volatile.Read(ref failure) is null; job = Interlocked.Increment(ref next))
                        {
                            int i = job / runs, r = job % runs;
                            worker.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i} {RunSeed(seed, levels[i].name, r)}"));
                            worker.StandardInput.Flush();
                            string? line = worker.StandardOutput.ReadLine();
                            if (line is null)
                            {
                                worker.WaitForExit(10_000);
                                string said = errors.IsCompleted ? errors.Result.Trim() : "";
                                throw new InvalidOperationException($"a worker process ended early (exit code {(worker.HasExited ? worker.ExitCode : -1)}){(said.Length > 0 ? ": " + SafeText.Line(said) : "")}");
                            }
                            results[i][r] = BalanceRun.Parse(line);
                            int n = Interlocked.Increment(ref finished);
                            lock (results)
                            {
                                progress?.Invoke(n);
                            }
                        }
                    }
                    finally
                    {
                        worker.StandardInput.Close();
                        if (!worker.WaitForExit(10_000))
                        {
                            worker.Kill();
                        }
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
            })
            { IsBackground = true, Name = $"balance worker {w}" };
            workers[w].Start();
        }
        foreach (var t in workers)
        {
            t.Join();
        }
        if (failure is not null)
        {
            throw new InvalidOperationException(failure.Message, failure);
        }
        return results;
    }

    /// <summary>
    /// The worker's side: reads "LEVELINDEX SEED" lines from standard input and answers each
    /// with one <see cref="BalanceRun.ToLine"/> on standard output, until the input ends.
    /// </summary>
    public static int Serve(IReadOnlyList<BalanceLevel> levels, float noise, TextReader input, TextWriter output)
    {
        while (input.ReadLine() is { } line)
        {
            var p = line.Split(' ');
            int i = int.Parse(p[0], CultureInfo.InvariantCulture);
            int runSeed = int.Parse(p[1], CultureInfo.InvariantCulture);
            output.WriteLine(Play(levels[i].play, runSeed, noise).ToLine());
            output.Flush();
        }
        return 0;
    }

    private static Process StartWorker(IReadOnlyList<BalanceLevel> levels, float noise)
    {
        // Started as simulate --all starts its level processes; where that finds no way, this process's own executable.
        var game = LevelProcesses.Game() ?? new LevelProcesses.Launch(Environment.ProcessPath ?? "dotnet", []);
        var psi = new ProcessStartInfo(game.File)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in game.Prefix)
        {
            psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add("balance");
        psi.ArgumentList.Add(BalanceCommand.WorkerOption);
        psi.ArgumentList.Add("--noise");
        psi.ArgumentList.Add(noise.ToString("R", CultureInfo.InvariantCulture));
        foreach (var level in levels)
        {
            psi.ArgumentList.Add(level.argument);
        }
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start a worker process");
    }
}

/// <summary>A level a balance session plays: as given on the command line, its name in the table and its loaded content.</summary>
public sealed class BalanceLevel
{
    /// <summary>The LEVEL argument: a 1-based number or a file path.</summary>
    public required string argument { get; init; }

    /// <summary>"1", "2", … for a shipped level, the file name for a file (mixed into every run's seed).</summary>
    public required string name { get; init; }

    public required PlayLevel play { get; init; }
}
