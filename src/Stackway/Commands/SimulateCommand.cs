using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Stackway.Game.Content.Loading;
using Stackway.Game.Play;
using Stackway.Levels;

namespace Stackway.Commands;

/// <summary>
/// <c>stackway simulate LEVEL [--steer auto|none|FILE] [--profile NAME] [--seed N]
/// [--max-seconds S] [--trace FILE.jsonl] [--wav FILE.wav]</c>: plays a level headless at full speed, the same
/// scene as the window with no window, GL or audio device, in frames of 1/60 s, and prints one
/// JSON summary as the last line of standard output. <c>--all [--json FILE]</c> plays every
/// shipped level on its automatic path and prints one table row each. Bad input is one line on
/// standard error and exit code 2.
/// </summary>
public sealed class SimulateCommand : ICliCommand
{
    public const double DefaultMaxSeconds = 300;
    public const double MaxMaxSeconds = 86_400;
    public const int MaxJobs = 256;

    /// <summary>The hidden option that makes the process a worker of another <c>simulate --all</c>: it plays the level numbers its input gives.</summary>
    public const string WorkerOption = "--worker";

    public Command Create()
    {
        var level = new Argument<string>("LEVEL") { Description = "Level number (1-based) or the path of a level file.", Arity = ArgumentArity.ZeroOrOne };
        var steer = new Option<string>("--steer") { Description = "auto (the level's automatic path; default for a shipped level), none (press at the start, never steer; default for a level file without a path of its own) or a touch-script file {\"touch\": [[t, x], ...]}.", HelpName = "auto|none|FILE" };
        var profile = new Option<string>("--profile") { Description = $"Colour profile (default {LevelScenes.DefaultProfile}).", HelpName = "NAME" };
        var seed = new Option<string>("--seed") { Description = "Seed of the scene's one random generator (default 1).", HelpName = "N" };
        var maxSeconds = new Option<string>("--max-seconds") { Description = $"Most game seconds to run (default {DefaultMaxSeconds}); a run without a result by then is a timeout.", HelpName = "S" };
        var trace = new Option<string>("--trace") { Description = "Write one JSON object per fixed step to this file.", HelpName = "FILE.jsonl" };
        var all = new Option<bool>("--all") { Description = "Play every shipped level on its automatic path; one table row each." };
        var wav = new Option<string>("--wav") { Description = "Write the run's sound, mixed offline, to this WAV file (44.1 kHz, 16-bit mono).", HelpName = "FILE.wav" };
        var json = new Option<string>("--json") { Description = "With --all: write the summaries as a JSON array to this file.", HelpName = "FILE" };
        var stall = new Option<string>("--stall") { Description = $"At game time T, run one frame of {RunDriver.StallSeconds:0} s real time (a stalled window); the scene caps it.", HelpName = "T" };
        var jobs = new Option<string>("--jobs") { Description = "With --all: levels played at once, the longest in this process and the others in worker processes, each handed the next level as it finishes one (default: the machine's processors); 1 plays them one after another in this process.", HelpName = "N" };
        var worker = new Option<bool>(WorkerOption) { Hidden = true };
        var startDudes = new Option<string>("--start-dudes") { Description = $"Start with a tower of N dudes instead of the authored one (1 to {PlayLevels.MaxStartDudes}).", HelpName = "N" };
        var command = new Command("simulate", "Play a level headless at full speed and print what happened as JSON.")
        {
            level, steer, profile, seed, maxSeconds, trace, all, json, wav, stall, startDudes, jobs, worker,
        };
        command.SetAction(result =>
        {
            try
            {
                return Run(
                    result.GetValue(level), result.GetValue(steer), result.GetValue(profile), result.GetValue(seed),
                    result.GetValue(maxSeconds), result.GetValue(trace), result.GetValue(all), result.GetValue(json), result.GetValue(wav),
                    result.GetValue(stall), result.GetValue(startDudes), result.GetValue(jobs), result.GetValue(worker));
            }
            catch (ContentException e)
            {
                return WindowOptions.Fail(e.Message);
            }
        });
        return command;
    }

    private static int Run(string? levelText, string? steerText, string? profile, string? seedText, string? maxText, string? tracePath, bool all, string? jsonPath, string? wavPath, string? stallText, string? startDudesText, string? jobsText, bool worker)
    {
        int jobs = Math.Min(Environment.ProcessorCount, MaxJobs);
        if (jobsText is not null)
        {
            if (!all)
            {
                return WindowOptions.Fail("--jobs: only with --all");
            }
            if (!int.TryParse(jobsText, NumberStyles.None, CultureInfo.InvariantCulture, out jobs) || jobs < 1 || jobs > MaxJobs)
            {
                return WindowOptions.Fail($"--jobs: expected a whole number from 1 to {MaxJobs}, got \"{jobsText}\"");
            }
        }
        double? stallAt = null;
        if (stallText is not null)
        {
            if (!WindowOptions.TryParseNumber(stallText, out double at) || at < 0 || at > MaxMaxSeconds)
            {
                return WindowOptions.Fail($"--stall: expected a game time in seconds from 0 to {MaxMaxSeconds}, got \"{stallText}\"");
            }
            stallAt = at;
        }
        if (!PlayLevels.TryParseStartDudes(startDudesText, out int? startDudeCount, out string? dudesError))
        {
            return WindowOptions.Fail(dudesError!);
        }
        double maxSeconds = DefaultMaxSeconds;
        if (maxText is not null)
        {
            if (!WindowOptions.TryParseNumber(maxText, out maxSeconds) || maxSeconds <= 0 || maxSeconds > MaxMaxSeconds)
            {
                return WindowOptions.Fail($"--max-seconds: expected a number of seconds above 0 and at most {MaxMaxSeconds}, got \"{maxText}\"");
            }
        }
        if (!PlayLevels.TryParseSeed(seedText, out int seed, out string? error))
        {
            return WindowOptions.Fail(error!);
        }
        if (worker)
        {
            // Started by simulate --all with the options it needs, nothing else.
            if (all || levelText is not null || steerText is not null || tracePath is not null || wavPath is not null || stallAt is not null || jsonPath is not null || jobsText is not null)
            {
                return WindowOptions.Fail($"{WorkerOption}: takes only --profile, --seed, --max-seconds and --start-dudes; it plays the level numbers read from standard input");
            }
            return Serve(profile, seed, maxSeconds, startDudeCount);
        }
        if (all)
        {
            if (levelText is not null)
            {
                return WindowOptions.Fail($"--all: plays every shipped level; give no LEVEL (got \"{levelText}\")");
            }
            if (steerText is not null && steerText != "auto")
            {
                return WindowOptions.Fail($"--steer: --all plays every level on its automatic path; got \"{steerText}\"");
            }
            if (tracePath is not null)
            {
                return WindowOptions.Fail("--trace: traces one level; not with --all");
            }
            if (wavPath is not null)
            {
                return WindowOptions.Fail("--wav: records one level; not with --all");
            }
            if (stallAt is not null)
            {
                return WindowOptions.Fail("--stall: stalls one level's run; not with --all");
            }
            // The JSON file is opened before the runs, so a path that cannot be written fails at
            // once rather than after every level has been played; it is written when they have.
            OutputFile? jsonFile = null;
            if (jsonPath is not null && (jsonFile = OutputFile.Open("--json", jsonPath, out error)) is null)
            {
                return WindowOptions.Fail(error!);
            }
            using (jsonFile)
            {
                return RunAll(profile, seed, maxSeconds, jsonFile, startDudeCount, jobs);
            }
        }
        if (jsonPath is not null)
        {
            return WindowOptions.Fail("--json: only with --all (a single run prints its JSON on standard output)");
        }
        if (levelText is null)
        {
            return WindowOptions.Fail("LEVEL: expected a level number or a level file (or --all)");
        }
        var play = PlayLevels.Resolve(levelText, "LEVEL", out error);
        if (play is null)
        {
            return WindowOptions.Fail(error!);
        }
        if (!PlayLevels.TryParseSteer(steerText, play, out var kind, out var script, out error))
        {
            return WindowOptions.Fail(error!);
        }
        // Both files are opened before the scene is built: a path that cannot be written fails
        // at once, and a named pipe is opened once, for the writing itself.
        OutputFile? traceOut = null, wavOut = null;
        if (tracePath is not null && (traceOut = OutputFile.Open("--trace", tracePath, out error)) is null)
        {
            return WindowOptions.Fail(error!);
        }
        using (traceOut)
        {
            if (wavPath is not null && (wavOut = OutputFile.Open("--wav", wavPath, out error)) is null)
            {
                return WindowOptions.Fail(error!);
            }
            using (wavOut)
            {
                var driver = PlayLevels.Start(play, profile, seed, kind, script, out error, startDudes: startDudeCount);
                if (driver is null)
                {
                    return WindowOptions.Fail(error!);
                }
                driver.stallAt = stallAt;
                var mix = wavOut is null ? null : SoundTrack.Attach(driver, maxSeconds);

                RunSummary summary;
                if (traceOut is not null)
                {
                    var trace = TraceFile.Attach(traceOut, driver);
                    using (trace)
                    {
                        summary = driver.Run(maxSeconds);
                    }
                    if (trace.Problem is { } problem)
                    {
                        return WindowOptions.Fail(problem);
                    }
                }
                else
                {
                    summary = driver.Run(maxSeconds);
                }
                summary.level = play.number;
                summary.levelFile = play.file;
                if (mix is not null && !SoundTrack.Write(driver, mix, wavOut!, out error))
                {
                    return WindowOptions.Fail(error!);
                }
                Console.Out.WriteLine(summary.ToJson());
                return 0;
            }
        }
    }

    private static int RunAll(string? profile, int seed, double maxSeconds, OutputFile? jsonFile, int? startDudes, int jobs)
    {
        var content = LevelScenes.LoadContent(out string? error);
        if (content is null)
        {
            return WindowOptions.Fail(error!);
        }
        if (!LevelScenes.HasProfile(content, profile ?? LevelScenes.DefaultProfile, out error))
        {
            return WindowOptions.Fail(error!);
        }
        return PlayAll(content, profile, seed, maxSeconds, jsonFile, startDudes, jobs);
    }

    private static int PlayAll(ContentSet content, string? profile, int seed, double maxSeconds, OutputFile? jsonFile, int? startDudes, int jobs)
    {
        var o = Console.Out;
        o.WriteLine(Row("level", "result", "stair", "multiplier", "gems", "dudes", "seconds", "realTimeFactor", "pickups", "hits", "springs", "lostWithoutHit"));
        int count = content.levels.Count;
        var summaries = new List<RunSummary>();
        var written = new List<string?>();
        if (Math.Min(jobs, count) > 1 && LevelProcesses.Game() is { } game)
        {
            int code = LevelProcesses.PlayAll(game, content, profile, seed, maxSeconds, startDudes, Math.Min(jobs, count),
                i => (PlayShipped(content, i, profile, seed, maxSeconds, startDudes, out string? e), e), (s, json) =>
            {
                summaries.Add(s);
                written.Add(json);
                o.WriteLine(TableRow(s));
            });
            if (code != 0)
            {
                return code;
            }
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                var s = PlayShipped(content, i, profile, seed, maxSeconds, startDudes, out string? error);
                if (s is null)
                {
                    return WindowOptions.Fail(error!);
                }
                summaries.Add(s);
                written.Add(null);
                o.WriteLine(TableRow(s));
            }
        }
        if (jsonFile is not null)
        {
            // Written front to back and never sought in: a pipe takes it as well as a file.
            jsonFile.Write(stream =>
            {
                using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                w.WriteStartArray();
                for (int i = 0; i < summaries.Count; i++)
                {
                    if (written[i] is { } json)
                    {
                        // A level's process wrote its summary: copied as it came, in level order.
                        using var doc = JsonDocument.Parse(json);
                        doc.RootElement.WriteTo(w);
                    }
                    else
                    {
                        summaries[i].WriteJson(w);
                    }
                }
                w.WriteEndArray();
            });
            o.WriteLine($"wrote {jsonFile.Shown} ({summaries.Count} levels)");
        }
        return 0;
    }

    /// <summary>
    /// Shipped level <paramref name="index"/> (0-based) played on its automatic path, as
    /// <c>simulate --all</c> plays each level in any process; null and a one-line message when its scene cannot be built.
    /// </summary>
    private static RunSummary? PlayShipped(ContentSet content, int index, string? profile, int seed, double maxSeconds, int? startDudes, out string? error)
    {
        var play = new PlayLevel { content = content, index = index, number = index + 1, path = content.autoSteerOf(index) };
        var driver = PlayLevels.Start(play, profile, seed, play.path is null ? SteerKind.None : SteerKind.Auto, null, out error, startDudes: startDudes);
        if (driver is null)
        {
            return null;
        }
        var s = driver.Run(maxSeconds);
        s.level = index + 1;
        return s;
    }

    /// <summary>
    /// A worker of <c>simulate --all</c>: plays the shipped levels whose numbers come on standard
    /// input and answers each with its summary as one line of JSON on standard output. Anything
    /// else the runs print goes to standard error, so that output holds only the answers.
    /// </summary>
    private static int Serve(string? profile, int seed, double maxSeconds, int? startDudes)
    {
        var content = LevelScenes.LoadContent(out string? error);
        if (content is null)
        {
            return WindowOptions.Fail(error!);
        }
        var answers = Console.Out;
        Console.SetOut(Console.Error);
        return LevelProcesses.Serve(content.levels.Count, i => (PlayShipped(content, i, profile, seed, maxSeconds, startDudes, out string? e), e), Console.In, answers);
    }

    private static string TableRow(RunSummary s) => Row(
        s.levelText, s.result, Show(s.stairReached), s.multiplier is float m ? m.ToString("0.##", CultureInfo.InvariantCulture) : "-",
        s.gemsPicked is null && s.gemsTotal is null ? "-" : $"{Show(s.gemsPicked)}/{Show(s.gemsTotal)}",
        s.dudesAtEnd is null && s.maxDudes is null ? "-" : $"{Show(s.dudesAtEnd)}/{Show(s.maxDudes)}",
        s.seconds.ToString("0.00", CultureInfo.InvariantCulture), s.realTimeFactor.ToString("0", CultureInfo.InvariantCulture),
        Show(s.pickups), Show(s.hits), Show(s.springs), Show(s.lostWithoutHit));

    private static string Show(int? v) => v?.ToString(CultureInfo.InvariantCulture) ?? "-";

    private static string Row(params string[] cells)
    {
        int[] widths = [6, 8, 6, 11, 9, 7, 8, 15, 8, 5, 8, 14];
        var sb = new StringBuilder();
        for (int i = 0; i < cells.Length; i++)
        {
            sb.Append(i == 0 ? cells[i].PadRight(widths[i]) : cells[i].PadLeft(widths[i]));
            if (i + 1 < cells.Length)
            {
                sb.Append(' ');
            }
        }
        return sb.ToString();
    }
}
