/*
 * Feeds whole command lines to the program and checks the exit code, standard output and standard
 * error that come back. The table in Cases drives one test that holds every usage error to the
 * same form, while three smaller tests cover the neighbouring cases: an empty path, a path that
 * looks like an option, and a request for help. Words in the table that stand for paths are turned
 * into real ones under a temporary folder just before the run, and that folder is deleted after
 * each test.
 */
namespace Stackway.Tests;

/// <summary>
/// Every way of typing the command line wrong, through the real entry point: one line
/// "error: …" naming what the user typed, one line "see '… --help'", exit code 2, nothing on
/// standard output and nothing that could drive the terminal.
/// </summary>
public sealed class UsageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row of the table, so a file left by one case cannot
    /// affect the check of the next.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("stackway-usage-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Arguments (OUT stands for a writable PNG path, BLOCKED for one under a plain file), the first line expected, the hint's command.</summary>
    public static TheoryData<string[], string, string> Cases => new()
    {
        { ["foo"], "error: unknown command \"foo\"", "stackway" },
        { ["valdate"], "error: unknown command \"valdate\"; did you mean 'validate'?", "stackway" },
        { ["--bogus"], "error: unknown option \"--bogus\"", "stackway" },
        { ["--levle", "3"], "error: unknown option \"--levle\"; did you mean '--level'?", "stackway" },
        { ["--level"], "error: --level: needs a value N", "stackway" },
        { ["--level", "99"], "error: --level: expected a level number from 1 to ", "stackway" },
        { ["--level", "1", "--quit-after", "soon"], "error: --quit-after: expected a number of seconds (0 or more), got \"soon\"", "stackway" },
        { ["--size", "540"], "error: --size: expected WIDTHxHEIGHT with each 16 to 8192, such as 540x960, got \"540\"", "stackway" },
        { ["demo", "--size", "0x960"], "error: --size: expected WIDTHxHEIGHT", "stackway demo" },
        { ["\u001b[31mred"], "error: unknown command \"\\u001b[31mred\"", "stackway" },
        { ["demo", "extra"], "error: unexpected argument \"extra\" for 'stackway demo'", "stackway demo" },
        { ["inspect"], "error: missing argument LEVEL: ", "stackway inspect" },
        { ["inspect", "999"], "error: LEVEL: expected a level number from 1 to ", "stackway inspect" },
        { ["inspect", "1", "2"], "error: unexpected argument \"2\" for 'stackway inspect'", "stackway inspect" },
        { ["inspect", "--x", "1"], "error: unknown option \"--x\" for 'stackway inspect'", "stackway inspect" },
        { ["inspect", "no-such-level.json"], "error: LEVEL: \"no-such-level.json\" is neither a level number nor a level file", "stackway inspect" },
        { ["inspect", "1", "--profile", "nope"], "error: --profile: unknown colour profile \"nope\"", "stackway inspect" },
        { ["validate", "--strict"], "error: unknown option \"--strict\" for 'stackway validate'", "stackway validate" },
        { ["screenshot"], "error: missing option --out FILE: ", "stackway screenshot" },
        { ["screenshot", "--out"], "error: --out: needs a value FILE", "stackway screenshot" },
        { ["screenshot", "--out", "OUT", "--sise", "3"], "error: unknown option \"--sise\" for 'stackway screenshot'; did you mean '--size'?", "stackway screenshot" },
        { ["screenshot", "--out", "OUT", "--size", "1x1"], "error: --size: expected WIDTHxHEIGHT", "stackway screenshot" },
        { ["screenshot", "--out", "OUT", "--time", "-1"], "error: --time: expected seconds from 0 to 3600, got \"-1\"", "stackway screenshot" },
        { ["screenshot", "--out", "OUT", "--scene", "nope"], "error: --scene: unknown scene \"nope\"", "stackway screenshot" },
        { ["screenshot", "--out", "BLOCKED", "--level", "1"], "error: --out: cannot write ", "stackway screenshot" },
        { ["screenshot", "--out", "OUT", "--level", "1", "--view", "sideways"], "error: --view: expected start, overview, finish or map, got \"sideways\"", "stackway screenshot" },
        { ["screenshot", "--out", "OUT", "--level", "1", "--at", "ahead"], "error: --at: expected a z in world units, got \"ahead\"", "stackway screenshot" },
        { ["screenshot", "--out", "OUT", "--level", "1", "--at", "1e38"], "error: --at: \"1e38\" is off the road, which runs from z 0 to ", "stackway screenshot" },
        { ["screenshot", "--out", "OUT", "--level", "1", "--at", "-5"], "error: --at: \"-5\" is off the road", "stackway screenshot" },
        { ["screenshot", "--out", "OUT", "--level", "1", "--view", "finish", "--at", "5"], "error: --at: only with --view start", "stackway screenshot" },
        { ["screenshot", "--out", "OUT", "--level", "1", "--view", "map", "--at", "5"], "error: --at: only with --view start (the map shows the whole level)", "stackway screenshot" },
        { ["screenshot", "--out", "OUT", "--level", "nope.json", "--view", "map"], "error: --level: \"nope.json\" is neither a level number nor a level file", "stackway screenshot" },
        { ["screenshot", "--out", "OUT", "--level", "1", "--view", "map", "--run", "3"], "error: --view: the map shows the level as built; not with --run or --time", "stackway screenshot" },
        { ["--watch"], "error: --watch: watches a level file; give it with --level FILE", "stackway" },
        { ["--watch", "--level", "3"], "error: --watch: watches a level file; give it with --level FILE", "stackway" },
        { ["--level", "nope.json"], "error: --level: \"nope.json\" is neither a level number nor a level file", "stackway" },
        { ["balance", "--runs", "0"], "error: --runs: expected a whole number of runs from 1 to 100000, got \"0\"", "stackway balance" },
        { ["balance", "--runs", "lots"], "error: --runs: expected a whole number of runs from 1 to 100000, got \"lots\"", "stackway balance" },
        { ["balance", "--noise", "-1"], "error: --noise: expected screen widths from 0 to 2, got \"-1\"", "stackway balance" },
        { ["balance", "--noise", "NaN"], "error: --noise: expected screen widths from 0 to 2, got \"NaN\"", "stackway balance" },
        { ["balance", "--seed", "x"], "error: --seed: expected a whole number from 0 to 2147483647, got \"x\"", "stackway balance" },
        { ["balance", "--jobs", "0"], "error: --jobs: expected a whole number of worker processes from 1 to 64, got \"0\"", "stackway balance" },
        { ["balance", "99"], "error: LEVEL: expected a level number from 1 to ", "stackway balance" },
        { ["balance", "1", "nope.json"], "error: LEVEL: \"nope.json\" is neither a level number nor a level file", "stackway balance" },
        { ["balance", "--chart", "BLOCKED"], "error: --chart: cannot write ", "stackway balance" },
        { ["balance", "--json", "BLOCKED"], "error: --json: the folder of ", "stackway balance" },
        { ["screenshot", "--out", "OUT", "--size", "8192x8192"], "error: --size: expected WIDTHxHEIGHT with each 16 to 4096, such as 540x960, got \"8192x8192\"", "stackway screenshot" },
        { ["screenshot", "--out", "OUT", "--size", "4097x16"], "error: --size: expected WIDTHxHEIGHT with each 16 to 4096", "stackway screenshot" },
        // Decimal options take a number exactly as typed, as the whole-number ones do.
        { ["simulate", "1", "--max-seconds", " 5"], "error: --max-seconds: expected a number of seconds above 0 and at most 86400, got \" 5\"", "stackway simulate" },
        { ["simulate", "1", "--max-seconds", "5\n"], "error: --max-seconds: expected a number of seconds above 0 and at most 86400, got \"5\\n\"", "stackway simulate" },
        { ["simulate", "1", "--stall", "1\t"], "error: --stall: expected a game time in seconds from 0 to 86400, got \"1\\t\"", "stackway simulate" },
        { ["simulate", "1", "--seed", " 1"], "error: --seed: expected a whole number from 0 to 2147483647, got \" 1\"", "stackway simulate" },
        { ["screenshot", "--out", "OUT", "--time", " 1"], "error: --time: expected seconds from 0 to 3600, got \" 1\"", "stackway screenshot" },
        { ["screenshot", "--out", "OUT", "--level", "1", "--run", "2 "], "error: --run: expected game seconds from 0 to 3600, got \"2 \"", "stackway screenshot" },
        { ["screenshot", "--out", "OUT", "--level", "1", "--at", " 5"], "error: --at: expected a z in world units, got \" 5\"", "stackway screenshot" },
        { ["--level", "1", "--quit-after", "\t1"], "error: --quit-after: expected a number of seconds (0 or more), got \"\\t1\"", "stackway" },
        // After "--" every word is an argument.
        { ["--level", "--", "--quit-after", "0"], "error: --level: needs a value N|FILE; the \"--\" after it ends the options", "stackway" },
        { ["--", "--quit-after", "0"], "error: unexpected argument \"--quit-after\": after \"--\" every word is an argument, not an option", "stackway" },
    };

    /// <summary>
    /// Runs once per row of Cases. To add a case, give the words as typed, the start of the error
    /// line, and the command whose help the hint should name: plain "stackway" when the mistake
    /// comes before any command is recognised.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Usage_error_is_one_line_and_a_hint_with_exit_code_2(string[] args, string expected, string command)
    {
        // A plain file cannot contain another file, so a path beneath it can never be created.
        // Unlike a folder without write permission, this also holds when the tests run as an
        // administrator.
        string blocker = Path.Combine(_folder, "plain-file");
        File.WriteAllText(blocker, "");
        // Only an argument that is exactly OUT or BLOCKED is replaced; the option --out and all
        // other words pass through as typed. ConvertAll fills a new array, so the row itself stays
        // as it was.
        string[] actual = Array.ConvertAll(args, a => a switch
        {
            "OUT" => Path.Combine(_folder, "shot.png"),
            "BLOCKED" => Path.Combine(blocker, "shot.png"),
            _ => a,
        });

        var (code, output, error) = CommandLine.Run(actual);

        // Exit code 2 is shared by all the rows, whether the mistake is an unknown word, a missing
        // value, a number out of range or a file that cannot be written.
        Assert.Equal(2, code);
        // A script that pipes the output onward must get nothing at all, not even part of a
        // message.
        Assert.Equal("", output);
        var lines = CommandLine.Lines(error);
        // The count also guards the quoting of what the user typed. The value "5\n" has to be
        // echoed with a written-out backslash and n; a raw line break there would give three lines
        // and fail.
        Assert.Equal(2, lines.Length);
        // Only the start is compared, because several rows stop where the rest varies, such as
        // "from 1 to " before the number of levels or "cannot write " before a temporary path.
        Assert.StartsWith(expected, lines[0]);
        // The hint is compared in full, so a mistake within a command must point to that command's
        // help and not to the general one.
        Assert.Equal($"see '{command} --help'", lines[1]);
        // Apart from the line breaks between the lines, no character below the space may appear.
        // The row with an escape character followed by [31m shows why: echoed raw, it would colour
        // the user's terminal.
        Assert.DoesNotContain(error, c => c < ' ' && c != '\n');
        // Many rows give a writable --out together with another mistake, such as --time -1, so the
        // arguments must be checked before the picture is written. For rows without OUT this holds
        // by itself.
        Assert.False(File.Exists(Path.Combine(_folder, "shot.png")), "nothing is written on a usage error");
    }

    /// <summary>
    /// An empty path is treated as something wrong with the given files, not as a mistake in usage,
    /// so it takes the form of a validate report.
    /// </summary>
    [Fact]
    public void An_empty_path_to_validate_is_a_problem_line_and_exit_code_2()
    {
        // The empty string is passed as an argument of its own, which differs from leaving the
        // path out.
        var (code, output, error) = CommandLine.Run("validate", "");

        Assert.Equal(2, code);
        // Problems found by validate go to standard output and standard error stays empty, the
        // reverse of a usage error. The exit code is 2 in both cases.
        Assert.Equal("", error);
        // The path is shown in quotes, since an empty one would otherwise be invisible, and the
        // closing line counts the problems. The whole output is compared, so an added help hint
        // would fail here.
        Assert.Equal(["\"\": an empty path names no file or folder", "1 problem found"], CommandLine.Lines(output));
    }

    /// <summary>
    /// Counterpart of the row in Cases where validate gets --strict without the double dash and
    /// rejects it as an unknown option.
    /// </summary>
    [Fact]
    public void After_a_double_dash_a_dash_name_is_a_path()
    {
        var (code, output, error) = CommandLine.Run("validate", "--", "--strict");

        Assert.Equal(2, code);
        Assert.Equal("", error);
        // The message names --strict as a path that was looked for, which proves it was not read
        // as an option. It relies on no file of that name in the current folder.
        Assert.StartsWith("--strict: no such file or folder", output);
    }

    /// <summary>
    /// The rows differ in length, and params gathers each into one array. The last row matters
    /// most: foo alone is an unknown command with exit code 2, but with --help after it the request
    /// for help wins.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("screenshot", "--help")]
    [InlineData("foo", "--help")]
    public void Help_asked_for_is_help_with_exit_code_0(params string[] args)
    {
        var (code, output, error) = CommandLine.Run(args);

        Assert.Equal(0, code);
        // Help that was asked for is regular output, so it goes to standard output, where it can
        // be piped to a pager, and standard error stays empty.
        Assert.Equal("", error);
        // Just the heading is checked, so the wording of the help can change without touching this
        // test.
        Assert.Contains("Usage:", output);
    }
}
