using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text.Json;
using Stackway.Game.Content.Loading;
using Stackway.Game.Play;

namespace Stackway.Commands;

/// <summary>
/// <c>simulate --all</c> with several jobs: the longest shipped level is played in this process,
/// the others by worker processes of this game (<c>stackway simulate --worker</c> with the same
/// profile, seed, time limit and tower), each playing one level at a time and handed the next as
/// it finishes one, so a process pays its start-up and its compiling once for several levels. No
/// two levels share a scene or a process's managers, and a level's summary is the same wherever
/// and after whichever levels it is played. The summaries are handed on in level order, each as
/// soon as it and every level before it are done.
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
    /// Plays every level of <paramref name="content"/>, <paramref name="jobs"/> at a time: the
    /// longest in this process (which has the content loaded and its start-up behind it), the
    /// others in worker processes; <paramref name="done"/> gets each summary and its JSON, in
    /// level order. 0, or the exit code of the first level (in level order) that failed, after
    /// its error lines on standard error.
    /// </summary>
    public static int PlayAll(Launch game, ContentSet content, string? profile, int seed, double maxSeconds, int? startDudes, int jobs,
        Func<int, (RunSummary? Summary, string? Error)> playHere, Action<RunSummary, string> done)
    {
        var length = new float[content.levels.Count];
        for (int i = 0; i < length.Length; i++)
        {
            length[i] = content.scene is { } values ? LevelMeasure.LengthToStairs(content.levels[i], values) : 0f;
        }
        return PlayAll(game, WorkerArguments(profile, seed, maxSeconds, startDudes), length, jobs, playHere, Console.Error, done);
    }

    /// <summary>
    /// The scheduling itself. <paramref name="length"/>[i] orders level i + 1, longest first: the
    /// longest is played by <paramref name="playHere"/> (0-based index) on a thread of this
    /// process, the others by at most <paramref name="jobs"/> - 1 worker processes, each handed the
    /// next one as it answers, so the last handed out are short and go to whichever is free first.
    /// A worker is the launch's prefix and <paramref name="arguments"/>; it reads 1-based level
    /// numbers from its standard input, one a line, and answers each with its summary as one line
    /// of JSON, until its input ends. A worker that ends before it has answered fails the level
    /// it was given: its standard error and exit code are reported when every earlier level is
    /// done. Levels after the first failure (in level order) are not handed out, and the workers
    /// still playing when it is reported are stopped; the level of this process is left to end
    /// with it.
    /// </summary>
    public static int PlayAll(Launch game, IReadOnlyList<string> arguments, IReadOnlyList<float> length, int jobs,
        Func<int, (RunSummary? Summary, string? Error)> playHere, TextWriter errors, Action<RunSummary, string> done)
    {
        int count = length.Count;
        if (count == 0)
        {
            return 0;
        }
        var order = new int[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
        }
        Array.Sort(order, (a, b) => length[b] != length[a] ? length[b].CompareTo(length[a]) : a.CompareTo(b));

        var results = new Result?[count];
        var playing = new List<Worker>();
        var finishing = new List<Worker>();
        int next = 1, reported = 0, firstFailed = count;
        int hereLevel = order[0];
        Task<Result>? here = PlayHere(hereLevel, playHere);
        try
        {
            while (reported < count)
            {
                while (playing.Count < jobs - 1 && Next() is int level)
                {
                    var w = new Worker(Start(game, arguments));
                    playing.Add(w);
                    w.Give(level);
                }
                var waits = playing.Select(w => (Task)w.Answer!).ToList();
                if (here is not null)
                {
                    waits.Add(here);
                }
                if (waits.Count == 0)
                {
                    // Cannot happen: a level not reported is being played or still to be handed out.
                    throw new InvalidOperationException("simulate --all: nothing is playing the next level");
                }
                int finished = Task.WaitAny([.. waits]);
                if (finished == playing.Count)
                {
                    results[hereLevel] = here!.Result;
                    here = null;
                    if (results[hereLevel]!.Summary is null)
                    {
                        firstFailed = Math.Min(firstFailed, hereLevel);
                    }
                }
                else
                {
                    var worker = playing[finished];
                    int played = worker.Level;
                    string? line = worker.Answer!.Result;
                    RunSummary? summary = line is null ? null : Read(line);
                    if (summary is not null)
                    {
                        results[played] = new Result(0, line!, summary, "", null);
                        if (Next() is int level)
                        {
                            worker.Give(level);
                        }
                        else
                        {
                            worker.Process.StandardInput.Close();
                            playing.RemoveAt(finished);
                            finishing.Add(worker);
                        }
                    }
                    else
                    {
                        // Ended, or printed what is no summary: the level it was given failed.
                        playing.RemoveAt(finished);
                        if (line is not null)
                        {
                            Stop(worker.Process);
                        }
                        worker.Process.WaitForExit();
                        // Exit code 0 stands for "no summary" (reported as such, with exit code 1).
                        int code = line is null ? worker.Process.ExitCode : 0;
                        results[played] = new Result(code, "", null, worker.Errors.Result, null);
                        worker.Process.Dispose();
                        firstFailed = Math.Min(firstFailed, played);
                    }
                }
                while (reported < count && results[reported] is { } r)
                {
                    if (r.Summary is not { } s)
                    {
                        r.Thrown?.Throw();
                        WriteLines(errors, r.Error);
                        if (r.Code == 0)
                        {
                            errors.WriteLine($"error: level {reported + 1}: its process printed no summary");
                        }
                        else if (string.IsNullOrWhiteSpace(r.Error))
                        {
                            // Killed, say: the exit code alone would leave the user no line to read.
                            errors.WriteLine($"error: level {reported + 1}: its process ended with exit code {r.Code} and no message");
                        }
                        return r.Code != 0 ? r.Code : 1;
                    }
                    s.level = reported + 1;
                    done(s, r.Output);
                    reported++;
                }
            }
            // Every level has its summary; a worker that then fails as it ends is a failure all the same.
            foreach (var w in finishing)
            {
                w.Process.WaitForExit();
                if (w.Process.ExitCode != 0)
                {
                    WriteLines(errors, w.Errors.Result);
                    errors.WriteLine($"error: a level process ended with exit code {w.Process.ExitCode} after its last level");
                    return w.Process.ExitCode;
                }
            }
            return 0;
        }
        finally
        {
            // Only on a failure are any of these still running: they are stopped, not waited for.
            foreach (var w in playing.Concat(finishing))
            {
                Stop(w.Process);
                w.Process.Dispose();
            }
        }

        int? Next()
        {
            // A level after the first failure in level order is never reported, so not played.
            while (next < count && order[next] > firstFailed)
            {
                next++;
            }
            return next < count ? order[next++] : null;
        }
    }

    /// <summary>
    /// Plays level <paramref name="index"/> with <paramref name="play"/> on a thread of its own
    /// (a background one: a failure reported meanwhile ends the process without waiting for it),
    /// with the stack a main thread has, as the level would be played by one.
    /// </summary>
    private static Task<Result> PlayHere(int index, Func<int, (RunSummary? Summary, string? Error)> play)
    {
        var result = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                var (summary, error) = play(index);
                result.SetResult(summary is not null
                    ? new Result(0, summary.ToJson(), summary, "", null)
                    : new Result(Usage.ExitCode, "", null, "error: " + SafeText.Line(error ?? "the level could not be played"), null));
            }
            catch (Exception e)
            {
                // Thrown again where the level is reported, as a run in the command's own thread would throw it.
                result.SetResult(new Result(1, "", null, "", ExceptionDispatchInfo.Capture(e)));
            }
        }, MainThreadStack)
        {
            IsBackground = true,
            Name = "level " + (index + 1).ToString(CultureInfo.InvariantCulture),
        };
        thread.Start();
        return result.Task;
    }

    /// <summary>The stack a process's main thread gets on Linux by default (8 MiB); a new thread's default is smaller.</summary>
    private const int MainThreadStack = 8 << 20;

    /// <summary>
    /// The worker's side: reads 1-based level numbers from <paramref name="input"/>, one a line,
    /// and answers each with <paramref name="play"/>'s summary as one line of JSON on
    /// <paramref name="output"/>, until the input ends. 0, or 2 after an error line on standard
    /// error for a line that is no level number or a level that cannot be played.
    /// </summary>
    public static int Serve(int levelCount, Func<int, (RunSummary? Summary, string? Error)> play, TextReader input, TextWriter output)
    {
        while (input.ReadLine() is { } line)
        {
            if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1 || number > levelCount)
            {
                return WindowOptions.Fail($"--worker: expected a level number from 1 to {levelCount} on each input line, got {Usage.Quote(line)}");
            }
            var (summary, error) = play(number - 1);
            if (summary is null)
            {
                return WindowOptions.Fail(error!);
            }
            output.WriteLine(summary.ToJson());
            output.Flush();
        }
        return 0;
    }

    private static string[] WorkerArguments(string? profile, int seed, double maxSeconds, int? startDudes)
    {
        var inv = CultureInfo.InvariantCulture;
        var a = new List<string> { "simulate", SimulateCommand.WorkerOption, "--seed", seed.ToString(inv), "--max-seconds", maxSeconds.ToString("R", inv) };
        if (profile is not null)
        {
            a.AddRange(["--profile", profile]);
        }
        if (startDudes is int n)
        {
            a.AddRange(["--start-dudes", n.ToString(inv)]);
        }
        return [.. a];
    }

    /// <summary>A level's outcome: its summary and JSON, or the exit code and error lines of its failure (or what the level of this process threw).</summary>
    private sealed record Result(int Code, string Output, RunSummary? Summary, string Error, ExceptionDispatchInfo? Thrown);

    /// <summary>A worker process, the level it plays (0-based) and its answer to come.</summary>
    private sealed class Worker(Process process)
    {
        public Process Process { get; } = process;

        /// <summary>Drained beside the runs, so a chatty worker never blocks on a full pipe; shown when a level fails.</summary>
        public Task<string> Errors { get; } = process.StandardError.ReadToEndAsync();

        public int Level { get; private set; } = -1;

        /// <summary>The next line of standard output: the summary of <see cref="Level"/>, or null when the process ended first.</summary>
        public Task<string?>? Answer { get; private set; }

        public void Give(int level)
        {
            Level = level;
            try
            {
                Process.StandardInput.WriteLine((level + 1).ToString(CultureInfo.InvariantCulture));
                Process.StandardInput.Flush();
            }
            catch (IOException)
            {
                // Ended already: the answer reads the end of its output, and the level fails.
            }
            Answer = Process.StandardOutput.ReadLineAsync();
        }
    }

    private static Process Start(Launch game, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(game.File)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in game.Prefix)
        {
            info.ArgumentList.Add(a);
        }
        // The runtime's own delay before it counts calls for optimised re-compilation, which the
        // game's configuration sets to none (best for one level alone, such as the one this process
        // plays): with several processes compiling at once, each re-compiling fewer methods leaves
        // the processors to the levels. Measured on twelve levels, 8 of 15 cores: 50 ms gave
        // 2.6-2.8 s wall and 17.5-19 s of processor time; 100 ms 2.85 s and 19-20.7 s (the longer
        // levels run slower until their hot code is optimised); none 3.0 s and 20.5-25 s.
        if (Environment.GetEnvironmentVariable("DOTNET_TC_CallCountingDelayMs") is null)
        {
            info.Environment["DOTNET_TC_CallCountingDelayMs"] = "50";
        }
        foreach (string a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        return Process.Start(info) ?? throw new InvalidOperationException($"could not start \"{game.File}\"");
    }

    private static void Stop(Process p)
    {
        try
        {
            p.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static void WriteLines(TextWriter w, string text)
    {
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            w.WriteLine(line);
        }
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
