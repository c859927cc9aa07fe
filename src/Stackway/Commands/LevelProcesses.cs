using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Stackway.Game.Content.Loading;
using Stackway.Game.Play;

namespace Stackway.Commands;

/// <summary>
/// <c>simulate --all</c> with several jobs: every shipped level is played by a process of its own
/// (<c>stackway simulate N</c> with the same profile, seed, time limit and tower), so the runs
/// share nothing (the game's managers are one per process) and each is a fresh start, as one by
/// one. The longest levels start first; the summaries are handed on in level order, each as soon
/// as it and every level before it are done.
/// </summary>
internal static class LevelProcesses
{
    /// <summary>How this game is started again: the executable and the arguments before the command's own.</summary>
    public sealed record Launch(string File, string[] Prefix);

    /// <summary>
    /// This game's own executable: the process itself when it is the game's native launcher, else
    /// the .NET host with the game's assembly (<c>dotnet stackway.dll</c>, also when the entry point
    /// runs inside another process, such as a test host). Null when neither can be found.
    /// </summary>
    public static Launch? Game()
    {
        string dll = typeof(LevelProcesses).Assembly.Location;
        string name = Path.GetFileNameWithoutExtension(dll);
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == name)
        {
            return new Launch(self, []);
        }
        if (dll.Length == 0 || !File.Exists(dll))
        {
            return null;
        }
        string? host = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (host is not null && File.Exists(host))
        {
            return new Launch(host, [dll]);
        }
        string native = Path.Combine(Path.GetDirectoryName(dll)!, OperatingSystem.IsWindows() ? name + ".exe" : name);
        return File.Exists(native) ? new Launch(native, []) : null;
    }

    /// <summary>
    /// Plays every level in <paramref name="jobs"/> processes at a time; <paramref name="done"/>
    /// gets each summary and the JSON its process printed, in level order. 0, or the exit code
    /// of the first level (in level order) whose process failed, after its error lines.
    /// </summary>
    public static int PlayAll(Launch game, ContentSet content, string? profile, int seed, double maxSeconds, int? startDudes, int jobs,
        Action<RunSummary, string> done)
    {
        int count = content.levels.Count;
        var order = new int[count];
        var length = new float[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            length[i] = content.scene is { } values ? LevelMeasure.LengthToStairs(content.levels[i], values) : 0f;
        }
        // Longest first: the last process to start is a short one.
        Array.Sort(order, (a, b) => length[b] != length[a] ? length[b].CompareTo(length[a]) : a.CompareTo(b));

        var results = new Result?[count];
        var running = new List<(int Level, Process Process, Task<string> Out, Task<string> Error)>();
        int next = 0, reported = 0;
        try
        {
            while (reported < count)
            {
                while (running.Count < jobs && next < count)
                {
                    int level = order[next++];
                    var p = Start(game, level + 1, profile, seed, maxSeconds, startDudes);
                    running.Add((level, p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync()));
                }
                int finished = Task.WaitAny([.. running.Select(r => r.Process.WaitForExitAsync())]);
                var (lvl, proc, output, error) = running[finished];
                running.RemoveAt(finished);
                proc.WaitForExit();
                results[lvl] = new Result(proc.ExitCode, output.Result, error.Result);
                proc.Dispose();
                while (reported < count && results[reported] is { } r)
                {
                    if (r.Code != 0 || LastLine(r.Output) is not { } json || Read(json) is not { } summary)
                    {
                        var err = Console.Error;
                        foreach (string line in r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                        {
                            err.WriteLine(line);
                        }
                        if (r.Code == 0)
                        {
                            err.WriteLine($"error: level {reported + 1}: its process printed no summary");
                        }
                        return r.Code != 0 ? r.Code : 1;
                    }
                    summary.level = reported + 1;
                    done(summary, json);
                    reported++;
                }
            }
            return 0;
        }
        finally
        {
            // Only on a failure: the processes this command started that are still playing.
            foreach (var (_, p, _, _) in running)
            {
                try
                {
                    p.Kill();
                }
                catch (InvalidOperationException)
                {
                }
                p.Dispose();
            }
        }
    }

    private sealed record Result(int Code, string Output, string Error);

    private static Process Start(Launch game, int level, string? profile, int seed, double maxSeconds, int? startDudes)
    {
        var info = new ProcessStartInfo(game.File)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in game.Prefix)
        {
            info.ArgumentList.Add(a);
        }
        // The runtime's own delay before it counts calls for optimised re-compilation (the game's
        // configuration sets none, which serves one level alone best): with a process per level
        // compiling at once, each compiling less leaves the processors to the levels (twelve
        // levels on 8 cores: 22 s of processor time instead of 28, 3.4 s wall instead of 4).
        if (Environment.GetEnvironmentVariable("DOTNET_TC_CallCountingDelayMs") is null)
        {
            info.Environment["DOTNET_TC_CallCountingDelayMs"] = "100";
        }
        var inv = CultureInfo.InvariantCulture;
        info.ArgumentList.Add("simulate");
        info.ArgumentList.Add(level.ToString(inv));
        info.ArgumentList.Add("--steer");
        info.ArgumentList.Add("auto");
        info.ArgumentList.Add("--seed");
        info.ArgumentList.Add(seed.ToString(inv));
        info.ArgumentList.Add("--max-seconds");
        info.ArgumentList.Add(maxSeconds.ToString("R", inv));
        if (profile is not null)
        {
            info.ArgumentList.Add("--profile");
            info.ArgumentList.Add(profile);
        }
        if (startDudes is int n)
        {
            info.ArgumentList.Add("--start-dudes");
            info.ArgumentList.Add(n.ToString(inv));
        }
        return Process.Start(info) ?? throw new InvalidOperationException($"could not start \"{game.File}\"");
    }

    private static string? LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length > 0 ? lines[^1] : null;
    }

    private static RunSummary? Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return RunSummary.ReadJson(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
