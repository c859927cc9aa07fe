/*
 * Measures how hard levels are by playing each one many times and summarising the outcomes. Create
 * declares the options and passes their texts to Run, which checks them, resolves the levels,
 * opens the output files, has BalanceRuns play everything and folds each level's runs into a
 * LevelBalance. The same list of figures then feeds the table, the JSON and the chart. With the
 * worker option Run stops after the checks and serves runs over standard input and output instead.
 * Results are matched to levels by position, so both lists must keep the same order.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;
using Stackway.Game.Content.Loading;
using Stackway.Levels;

namespace Stackway.Commands;

/// <summary>The figures of one level over its balance runs.</summary>
public sealed class LevelBalance
{
    public required BalanceLevel level { get; init; }

    public int runs;
    /// <summary>
    /// Fractions from 0 to 1, not percent. They add up to 1 when there are runs and are all 0 when
    /// there are none.
    /// </summary>
    public double won, partial, lost;
    public (double mean, double sd) gems, dudesAtEnd, stair;

    /// <summary>Mean multiplier of the runs that reached the stairs (won or partial); 0 when none did.</summary>
    public double multiplier;

    /// <summary>Lost runs by the authored segment (0-based, as in the level file; −1 the road before it) they ended on.</summary>
    public SortedDictionary<int, int> lostAt = [];

    /// <summary>
    /// Folds the runs of one level into its figures in a single pass for the counts, plus one
    /// Spread call per averaged value. An empty array is accepted and gives zeros everywhere.
    /// </summary>
    public static LevelBalance Of(BalanceLevel level, BalanceRun[] runs)
    {
        var b = new LevelBalance { level = level, runs = runs.Length };
        int won = 0, partial = 0, scored = 0;
        double multiplierSum = 0;
        foreach (var r in runs)
        {
            switch (r.result)
            {
                case "won":
                    won++;
                    break;
                case "partial":
                    partial++;
                    break;
                // Any result other than "won" and "partial" counts as lost, matching the
                // subtraction that yields the lost rate below. A segment seen for the first time
                // starts from 0.
                default:
                    b.lostAt[r.lostAt] = b.lostAt.GetValueOrDefault(r.lostAt) + 1;
                    break;
            }
            if (r.result is "won" or "partial")
            {
                scored++;
                multiplierSum += r.multiplier;
            }
        }
        // At least 1, so that no runs give rates of 0 instead of NaN, which the JSON writer would
        // refuse.
        int n = Math.Max(runs.Length, 1);
        b.won = won / (double)n;
        b.partial = partial / (double)n;
        b.lost = (runs.Length - won - partial) / (double)n;
        b.gems = Spread(runs, static r => r.gems);
        b.dudesAtEnd = Spread(runs, static r => r.dudesAtEnd);
        b.stair = Spread(runs, static r => r.stair);
        // Divided by the scored runs, not by all of them: multipliers 2 and 4 in ten runs with
        // eight losses give 3, not 0.6.
        b.multiplier = scored > 0 ? multiplierSum / scored : 0;
        return b;
    }

    /// <summary>Mean and population standard deviation.</summary>
    private static (double mean, double sd) Spread(BalanceRun[] runs, Func<BalanceRun, int> value)
    {
        // Without this an empty array would divide zero by zero.
        if (runs.Length == 0)
        {
            return (0, 0);
        }
        double sum = 0;
        foreach (var r in runs)
        {
            sum += value(r);
        }
        // The squared deviations need the finished mean, hence the second loop. The values 2, 4
        // and 6 have mean 4 and squares 4 + 0 + 4 = 8, so the deviation is √(8 / 3), about 1.63.
        double mean = sum / runs.Length, sq = 0;
        foreach (var r in runs)
        {
            double d = value(r) - mean;
            sq += d * d;
        }
        return (mean, Math.Sqrt(sq / runs.Length));
    }

    /// <summary>The level's object of the balance JSON.</summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        // A numbered level is written as a JSON number, a level file as the string given on the
        // command line, so readers of "level" must accept both types.
        if (level.play.number is int number)
        {
            w.WriteNumber("level", number);
        }
        else
        {
            w.WriteString("level", level.argument);
        }
        w.WriteNumber("runs", runs);
        w.WriteNumber("won", won);
        w.WriteNumber("partial", partial);
        w.WriteNumber("lost", lost);
        Pair(w, "gems", gems);
        Pair(w, "dudesAtEnd", dudesAtEnd);
        Pair(w, "stair", stair);
        w.WriteStartObject("lostAt");
        // The dictionary is sorted by segment, so the keys come out in ascending order with −1
        // first. JSON property names are strings, hence the culture-independent conversion.
        foreach (var (segment, count) in lostAt)
        {
            w.WriteNumber(segment.ToString(CultureInfo.InvariantCulture), count);
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a mean and its deviation as a nested object, rounded to four decimals; the three
    /// rates are written unrounded.
    /// </summary>
    private static void Pair(Utf8JsonWriter w, string name, (double mean, double sd) v)
    {
        w.WriteStartObject(name);
        w.WriteNumber("mean", Math.Round(v.mean, 4));
        w.WriteNumber("sd", Math.Round(v.sd, 4));
        w.WriteEndObject();
    }
}

/// <summary>
/// <c>stackway balance [LEVEL ...] [--runs N] [--noise S] [--seed N] [--jobs N] [--json FILE]
/// [--chart FILE.png]</c>: plays every level (default: all shipped levels) N times on its
/// automatic path with a seeded steering error of S screen widths, in worker processes side by
/// side, and prints one table row per level: won, partial and lost rates, mean and spread of the
/// gems picked, the dudes at the end and the stair reached, and where the lost runs ended. The
/// same arguments give the same figures, whatever the number of workers.
/// </summary>
public sealed class BalanceCommand : ICliCommand
{
    public const int DefaultRuns = 20;
    public const int MaxRuns = 100_000;

    /// <summary>Screen widths of steering error by default: with it the shipped levels range from always won (the first ones) to won about a fifth of the time, the rest mostly partial wins, rarely lost.</summary>
    public const float DefaultNoise = 0.06f;

    public const float MaxNoise = 2f;

    /// <summary>The hidden option that makes the process a worker of another balance session.</summary>
    public const string WorkerOption = "--worker";

    /// <summary>
    /// Number options are declared as strings so that Run parses them itself and answers bad input
    /// with its own one-line messages. The worker option is hidden from the help but parsed like
    /// the others.
    /// </summary>
    public Command Create()
    {
        var levels = new Argument<string[]>("LEVEL") { Description = "Level numbers (1-based) or level files with an automatic path of their own (default: every shipped level).", Arity = ArgumentArity.ZeroOrMore };
        var runs = new Option<string>("--runs") { Description = $"Runs per level (default {DefaultRuns}, at most {MaxRuns}).", HelpName = "N" };
        var noise = new Option<string>("--noise") { Description = $"Steering error, screen widths: the standard deviation of a slow random sway added to the path (default {DefaultNoise.ToString(CultureInfo.InvariantCulture)}, 0 to {MaxNoise.ToString(CultureInfo.InvariantCulture)}).", HelpName = "S" };
        var seed = new Option<string>("--seed") { Description = "Seed of the session (default 1); every run's seed is made from it, the level and the run's number.", HelpName = "N" };
        var jobs = new Option<string>("--jobs") { Description = "Worker processes side by side (default: one per processor, at most 64; 1 plays in this process).", HelpName = "N" };
        var json = new Option<string>("--json") { Description = "Write the figures as a JSON array, one object per level, to this file.", HelpName = "FILE" };
        var chart = new Option<string>("--chart") { Description = "Draw the difficulty curve (win rate and mean multiplier per level) into this PNG.", HelpName = "FILE.png" };
        var worker = new Option<bool>(WorkerOption) { Hidden = true };
        var command = new Command("balance", "Play levels many times on their automatic path with seeded steering errors and report how often they are won, where they are lost.")
        {
            levels, runs, noise, seed, jobs, json, chart, worker,
        };
        command.SetAction(result =>
        {
            try
            {
                return Run(result.GetValue(levels) ?? [], result.GetValue(runs), result.GetValue(noise), result.GetValue(seed),
                    result.GetValue(jobs), result.GetValue(json), result.GetValue(chart), result.GetValue(worker));
            }
            catch (ContentException e)
            {
                // Content that fails to load ends the command with a message instead of an
                // unhandled exception.
                return WindowOptions.Fail(e.Message);
            }
        });
        return command;
    }

    /// <summary>
    /// Returns the exit code. The checks run in a fixed order and the first failure ends the
    /// command, so nothing is played and no output file is opened until every option and level has
    /// been accepted.
    /// </summary>
    private static int Run(string[] levelTexts, string? runsText, string? noiseText, string? seedText, string? jobsText, string? jsonPath, string? chartPath, bool worker)
    {
        int runs = DefaultRuns;
        // A missing option skips the parse and leaves the default in place. NumberStyles.None
        // admits digits only, so "-5", "+5" and " 5" are refused as well as 0.
        if (runsText is not null && (!int.TryParse(runsText, NumberStyles.None, CultureInfo.InvariantCulture, out runs) || runs < 1 || runs > MaxRuns))
        {
            return WindowOptions.Fail($"--runs: expected a whole number of runs from 1 to {MaxRuns}, got {Usage.Quote(runsText)}");
        }
        float noise = DefaultNoise;
        // The value is parsed as double and narrowed to float inside the condition, so the range
        // test applies to the very number the runs will use.
        if (noiseText is not null && (!WindowOptions.TryParseNumber(noiseText, out double noiseValue) || (noise = (float)noiseValue) < 0f || noise > MaxNoise))
        {
            return WindowOptions.Fail($"--noise: expected screen widths from 0 to {MaxNoise.ToString(CultureInfo.InvariantCulture)}, got {Usage.Quote(noiseText)}");
        }
        if (!PlayLevels.TryParseSeed(seedText, out int seed, out string? error))
        {
            return WindowOptions.Fail(error!);
        }
        // The default is clamped to the range that an explicit value must also meet, so a machine
        // with 96 processors starts at most 64 workers.
        int jobs = Math.Clamp(Environment.ProcessorCount, 1, 64);
        if (jobsText is not null && (!int.TryParse(jobsText, NumberStyles.None, CultureInfo.InvariantCulture, out jobs) || jobs < 1 || jobs > 64))
        {
            return WindowOptions.Fail($"--jobs: expected a whole number of worker processes from 1 to 64, got {Usage.Quote(jobsText)}");
        }
        var levels = ResolveLevels(levelTexts, out error);
        if (levels is null)
        {
            return WindowOptions.Fail(error!);
        }
        // Must come before the files, the progress bar and the table: a worker's standard output
        // carries its answers to the session, and other text there would mix with them. Only the
        // levels and the noise are passed on from the options.
        if (worker)
        {
            return BalanceRuns.Serve(levels, noise, Console.In, Console.Out);
        }
        // Both files are opened before the runs, so a path that cannot be written fails at once.
        using var jsonFile = jsonPath is null ? null : OutputFile.Open("--json", jsonPath, out error);
        if (jsonPath is not null && jsonFile is null)
        {
            return WindowOptions.Fail(error!);
        }
        using var chartFile = chartPath is null ? null : OutputFile.Open("--chart", chartPath, out error, createFolder: true);
        if (chartPath is not null && chartFile is null)
        {
            return WindowOptions.Fail(error!);
        }

        // The total counts single runs over all levels, so 30 levels of 20 runs make 600 steps.
        var progress = new ProgressBar(levels.Count * runs);
        BalanceRun[][] results;
        try
        {
            results = BalanceRuns.PlayAll(levels, runs, seed, noise, jobs, progress.Report);
        }
        finally
        {
            // Runs on failure too, so a message that follows starts on a line of its own and not
            // behind the bar.
            progress.End();
        }
        var figures = new List<LevelBalance>(levels.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            // Relies on PlayAll returning one array per level in the order of the list.
            figures.Add(LevelBalance.Of(levels[i], results[i]));
        }
        var o = Console.Out;
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{runs} runs per level, steering error {noise:0.###} screen widths, seed {seed}"));
        // The table is printed before the files are written, so a failed write still leaves the
        // figures on screen.
        WriteTable(figures, o);
        try
        {
            if (jsonFile is not null)
            {
                jsonFile.WriteAll(Encoding.UTF8.GetBytes(ToJson(figures)));
                o.WriteLine($"wrote {jsonFile.Shown} ({figures.Count} levels)");
            }
            if (chartFile is not null)
            {
                // The chart comes after the JSON, so when drawing or saving it fails the JSON has
                // already been written.
                var (w, h) = BalanceChart.Draw(figures, runs, noise, seed, chartFile);
                o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {chartFile.Shown} ({w}x{h})"));
            }
        }
        catch (OutputException e)
        {
            return WindowOptions.Fail(e.Message);
        }
        return 0;
    }

    /// <summary>The levels to play, each with the automatic path it needs; null and a one-line message naming the argument on a problem.</summary>
    public static List<BalanceLevel>? ResolveLevels(IReadOnlyList<string> texts, out string? error)
    {
        var list = new List<BalanceLevel>();
        // No arguments mean every shipped level. They share one loaded content and differ only in
        // their index, which is 0-based while number and name are 1-based.
        if (texts.Count == 0)
        {
            var content = LevelScenes.LoadContent(out error);
            if (content is null)
            {
                return null;
            }
            for (int i = 0; i < content.levels.Count; i++)
            {
                string n = (i + 1).ToString(CultureInfo.InvariantCulture);
                var play = new PlayLevel { content = content, index = i, number = i + 1, path = content.autoSteerOf(i) };
                if (play.path is null)
                {
                    // One level without a path rejects the whole session rather than being left
                    // out of the figures.
                    error = $"LEVEL: level {n} has no automatic path ({content.levelNames[i]}.json in autosteer/)";
                    return null;
                }
                list.Add(new BalanceLevel { argument = n, name = n, play = play });
            }
            return list;
        }
        // Arguments keep their order and are not checked for duplicates, so "3 3" plays level 3
        // twice and reports it in two rows.
        foreach (string text in texts)
        {
            // Each level has content of its own: a level file replaces the content's level list.
            var play = PlayLevels.Resolve(text, "LEVEL", out error);
            if (play is null)
            {
                return null;
            }
            if (play.path is null)
            {
                error = $"LEVEL: {Usage.Quote(text)} has no automatic path of its own (expected ../autosteer/{Path.GetFileName(text)} beside its folder)";
                return null;
            }
            // The shown name is the level number or the bare file name; the full text stays in
            // argument, which the JSON uses for level files.
            string name = play.number?.ToString(CultureInfo.InvariantCulture) ?? Path.GetFileName(text);
            list.Add(new BalanceLevel { argument = text, name = name, play = play });
        }
        // Also covers the compiler's view that the loop may not run at all, in which case the out
        // parameter would be unassigned.
        error = null;
        return list;
    }

    /// <summary>The figures as the balance JSON: an array, one object per level, in the order played.</summary>
    public static string ToJson(IReadOnlyList<LevelBalance> figures)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed. The inner block disposes it, and so
        // flushes it, before the buffer is read; reading earlier could lose the end of the array.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var f in figures)
            {
                f.WriteJson(w);
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    public static void WriteTable(IReadOnlyList<LevelBalance> figures, TextWriter o)
    {
        // The heading goes through Row like the data, so both share the same column widths.
        o.WriteLine(Row("level", "runs", "won", "partial", "lost", "gems", "dudes", "stair", "mult", "lost at (segment:runs)"));
        foreach (var f in figures)
        {
            var lostAt = new StringBuilder();
            foreach (var (segment, count) in f.lostAt)
            {
                // Pairs are joined by single spaces in segment order, for example "-1:2 3:5" for
                // two runs lost before the first segment and five on segment 3. A level without
                // losses shows "-".
                lostAt.Append(lostAt.Length > 0 ? " " : "").Append(CultureInfo.InvariantCulture, $"{segment}:{count}");
            }
            o.WriteLine(Row(
                f.level.name, f.runs.ToString(CultureInfo.InvariantCulture), Percent(f.won), Percent(f.partial), Percent(f.lost),
                Spread(f.gems), Spread(f.dudesAtEnd), Spread(f.stair),
                f.multiplier.ToString("0.00", CultureInfo.InvariantCulture), lostAt.Length > 0 ? lostAt.ToString() : "-"));
        }
    }

    /// <summary>
    /// Rounds to whole percent, so the three rates of a row need not add up to 100: a third each
    /// prints 33% three times.
    /// </summary>
    private static string Percent(double rate) => (rate * 100).ToString("0", CultureInfo.InvariantCulture) + "%";

    private static string Spread((double mean, double sd) v) => string.Create(CultureInfo.InvariantCulture, $"{v.mean:0.0}±{v.sd:0.0}");

    /// <summary>
    /// The first cell is padded on the right, the middle ones on the left, and the last is left as
    /// it is so that lines carry no trailing padding. Widths are minimums: a longer cell is not cut
    /// and pushes the rest of its row to the right. The width list matches the ten cells that both
    /// callers pass, so a new column needs an entry here.
    /// </summary>
    private static string Row(params string[] cells)
    {
        int[] widths = [6, 5, 5, 8, 5, 11, 10, 9, 5, 0];
        var sb = new StringBuilder();
        for (int i = 0; i < cells.Length; i++)
        {
            sb.Append(i == 0 ? cells[i].PadRight(widths[i]) : i == cells.Length - 1 ? cells[i] : cells[i].PadLeft(widths[i]));
            if (i + 1 < cells.Length)
            {
                sb.Append(' ');
            }
        }
        return sb.ToString();
    }

    /// <summary>A progress bar on standard error: redrawn in place on a terminal, a line every tenth otherwise.</summary>
    private sealed class ProgressBar(int total)
    {
        /// <summary>
        /// Looks at standard error alone, so the bar still works when the table is piped elsewhere.
        /// </summary>
        private readonly bool terminal = !Console.IsErrorRedirected;
        /// <summary>
        /// The last tenth printed; −1 matches no real tenth, so the first report always prints a
        /// line.
        /// </summary>
        private int shown = -1;

        public void Report(int done)
        {
            // Integer division rounds down: with 400 runs, 39 done is still tenth 0 and 40 done is
            // tenth 1, which prints the next line.
            int tenth = done * 10 / total;
            if (terminal)
            {
                int filled = done * 30 / total;
                // The carriage return goes back to the line start and overwrites the bar. Its 30
                // cells are always all written, and the count only widens as it rises, so no old
                // characters remain: 37 of 400 fills 2 cells.
                Console.Error.Write($"\rbalance [{new string('#', filled)}{new string('-', 30 - filled)}] {done}/{total} runs");
            }
            else if (tenth != shown)
            {
                shown = tenth;
                Console.Error.WriteLine($"balance: {done}/{total} runs");
            }
        }

        public void End()
        {
            // Only the bar leaves the cursor in mid-line; the redirected form has already ended
            // each line.
            if (terminal)
            {
                Console.Error.WriteLine();
            }
        }
    }
}
