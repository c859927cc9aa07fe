using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Game.Content.Loading;
using Stackway.Game.Play;
using Stackway.Levels;

namespace Stackway.Commands;

/// <summary>
/// <c>stackway soak --runs N [--seed S] [--profile NAME] [--json FILE]</c>: a player's long
/// session in one headless game scene, built once and never rebuilt, as the window keeps it.
/// Each run picks a shipped level and a steering from the session's seed, plays it to its
/// result and presses the result screen's button as a player would; after every load the
/// scene's contents are checked against that level's first load, the heap against its value
/// early in the session, and every step for fall-through and non-finite positions. A progress
/// bar (or a line every 10 % when standard error is not a terminal) on standard error; the last
/// line of standard output is a JSON summary; exit code 1 on a failed check, naming the first
/// failing run, its level, steering and seed, and the simulate command that replays it.
/// </summary>
public sealed class SoakCommand : ICliCommand
{
    public const int MaxRuns = 1_000_000;

    public Command Create()
    {
        var runs = new Option<string>("--runs") { Description = "Runs to play (1 to 1000000).", HelpName = "N", Required = true };
        var seed = new Option<string>("--seed") { Description = "Seed of the session: the levels, steerings and per-run seeds (default 1).", HelpName = "S" };
        var profile = new Option<string>("--profile") { Description = $"Colour profile (default {LevelScenes.DefaultProfile}).", HelpName = "NAME" };
        var json = new Option<string>("--json") { Description = "Also write every run's summary and the session's summary to this file as JSON.", HelpName = "FILE" };
        var command = new Command("soak", "Play many levels in one headless scene, as a long session would, and check that nothing leaks, drifts or breaks.")
        {
            runs, seed, profile, json,
        };
        command.SetAction(result =>
        {
            try
            {
                return Run(result.GetValue(runs), result.GetValue(seed), result.GetValue(profile), result.GetValue(json));
            }
            catch (ContentException e)
            {
                return WindowOptions.Fail(e.Message);
            }
        });
        return command;
    }

    private static int Run(string? runsText, string? seedText, string? profile, string? jsonPath)
    {
        if (runsText is null || !int.TryParse(runsText, NumberStyles.None, CultureInfo.InvariantCulture, out int runs) || runs < 1 || runs > MaxRuns)
        {
            return WindowOptions.Fail($"--runs: expected a whole number of runs from 1 to {MaxRuns}, got \"{runsText}\"");
        }
        if (!PlayLevels.TryParseSeed(seedText, out int seed, out string? error))
        {
            return WindowOptions.Fail(error!);
        }
        // Opened before the session, so a path that cannot be written fails at once.
        OutputFile? output = null;
        if (jsonPath is not null && (output = OutputFile.Open("--json", jsonPath, out error)) is null)
        {
            return WindowOptions.Fail(error!);
        }
        using (output)
        {
            return Run(runs, seed, profile, output);
        }
    }

    private static int Run(int runs, int seed, string? profile, OutputFile? output)
    {
        var content = LevelScenes.LoadContent(out string? error);
        if (content is null)
        {
            return WindowOptions.Fail(error!);
        }
        string name = profile ?? LevelScenes.DefaultProfile;
        if (!LevelScenes.HasProfile(content, name, out error))
        {
            return WindowOptions.Fail(error!);
        }

        var progress = new SoakProgress(runs);
        // Every run's record goes to the file as the run passes, so that the session keeps none
        // of them: a record per run kept for the whole session would grow the heap it measures.
        var runsFile = output is null ? null : new RunsFile(output);
        var session = new SoakSession(content, name, seed, runs)
        {
            onRun = (done, run) =>
            {
                progress.Report(done, run);
                runsFile?.Add(run);
            },
        };
        var report = session.Play();
        progress.Done();

        if (runsFile is not null)
        {
            if (runsFile.Finish(report) is { } problem)
            {
                return WindowOptions.Fail(problem);
            }
        }

        var err = Console.Error;
        if (report.failure is { } f)
        {
            err.WriteLine($"soak: FAILED at run {f.run} (level {f.level}, steer {f.steer}, seed {f.seed}): {f.check}: {f.detail}");
            string steer = f.steer;
            if (f.script is not null)
            {
                string file = $"soak-run-{f.run}-touch.json";
                using var script = OutputFile.Open("the run's touch script", file, out string? scriptError);
                try
                {
                    if (script is null)
                    {
                        throw new OutputException(scriptError!);
                    }
                    script.WriteAll(Encoding.UTF8.GetBytes(f.script));
                    steer = file;
                }
                catch (OutputException e)
                {
                    err.WriteLine($"soak: {e.Message}");
                }
            }
            string profileOption = name != LevelScenes.DefaultProfile ? $" --profile {name}" : "";
            err.WriteLine($"soak: replay with: stackway simulate {f.level} --seed {f.seed} --steer {steer}" + profileOption);
            // A level played after others in one scene reuses their objects and bodies, so its
            // physics can differ from a fresh start in the last bits: the session itself, which
            // is deterministic, plays the failing run exactly again.
            err.WriteLine($"soak: or the session again, exactly: stackway soak --runs {runs} --seed {seed}" + profileOption);
        }
        Console.Out.WriteLine(report.ToJson());
        return report.failure is null ? 0 : 1;
    }

    /// <summary>
    /// The --json file: <c>{"runs": [every passed run, in order], "summary": {the session's summary}}</c>,
    /// each run written (and flushed) when it has passed, front to back (a pipe takes it as
    /// well as a file). A write that fails stops the writing; the session plays on and the
    /// failure is reported at its end.
    /// </summary>
    private sealed class RunsFile
    {
        private readonly OutputFile file;
        private readonly Utf8JsonWriter writer;
        private string? problem;

        public RunsFile(OutputFile output)
        {
            file = output;
            writer = new Utf8JsonWriter(output.Begin(), new JsonWriterOptions { Indented = true });
            writer.WriteStartObject();
            writer.WriteStartArray("runs");
        }

        public void Add(SoakRun run)
        {
            if (problem is not null)
            {
                return;
            }
            try
            {
                file.Guard(() =>
                {
                    run.WriteJson(writer);
                    writer.Flush();
                });
            }
            catch (OutputException e)
            {
                problem = e.Message;
            }
        }

        /// <summary>Ends the file with the summary and closes it; the first write problem, or null.</summary>
        public string? Finish(SoakReport report)
        {
            if (problem is null)
            {
                problem = file.Finish(() =>
                {
                    writer.WriteEndArray();
                    writer.WritePropertyName("summary");
                    report.WriteJson(writer);
                    writer.WriteEndObject();
                    writer.Dispose();
                });
            }
            else
            {
                // Given up on: what the writer still holds is dropped with the file.
                file.Dispose();
            }
            return problem;
        }
    }

    /// <summary>A bar redrawn in place on a terminal; otherwise one line at every tenth of the runs.</summary>
    private sealed class SoakProgress(int total)
    {
        private readonly bool terminal = !Console.IsErrorRedirected;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private int lastTenth;
        private long lastDraw = -1;

        public void Report(int done, SoakRun run)
        {
            var err = Console.Error;
            if (terminal)
            {
                long ms = clock.ElapsedMilliseconds;
                if (done < total && ms - lastDraw < 100)
                {
                    return;
                }
                lastDraw = ms;
                const int width = 30;
                int filled = (int)((long)done * width / total);
                var sb = new StringBuilder("\r[");
                sb.Append('#', filled).Append('.', width - filled).Append("] ");
                sb.Append(done.ToString(CultureInfo.InvariantCulture)).Append('/').Append(total.ToString(CultureInfo.InvariantCulture));
                sb.Append("  level ").Append(run.level.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(run.result.PadRight(7));
                err.Write(sb.ToString());
                return;
            }
            int tenth = (int)((long)done * 10 / total);
            if (tenth > lastTenth)
            {
                lastTenth = tenth;
                double s = clock.Elapsed.TotalSeconds;
                err.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {done}/{total} runs ({tenth * 10} %), {s:0.0} s"));
            }
        }

        public void Done()
        {
            if (terminal)
            {
                Console.Error.WriteLine();
            }
        }
    }
}
