using System.Diagnostics;
using Stackway.Commands;
using Stackway.Game.Play;

namespace Stackway.Tests.Commands;

/// <summary>
/// The hand-out of simulate --all's levels to this process and its workers, with a stand-in
/// worker (a shell script that answers each level number with a summary line, as the game's
/// worker does), so the order, the failures and the stopping are seen without playing a level.
/// </summary>
public sealed class LevelProcessesTests : IDisposable
{
    // Arguments: LOG FAIL HANG (0: none). Each level given is logged as "PID LEVEL"; level FAIL
    // says so on standard error and ends with exit code 3; level HANG writes the PID to LOG.hang
    // and waits.
    private const string FakeWorker = """
        log=$1; fail=$2; hang=$3
        while read n; do
          echo "$$ $n" >> "$log"
          if [ "$n" = "$fail" ]; then
            # With a level that waits, once it waits: the failure then finds it still playing.
            while [ "$hang" != 0 ] && [ ! -s "$log.hang" ]; do sleep 0.01; done
            echo "boom at level $n" >&2; echo "second line" >&2; exit 3
          fi
          if [ "$n" = "$hang" ]; then echo $$ > "$log.hang"; exec sleep 600; fi
          echo "{\"level\":$n,\"result\":\"won\",\"seconds\":$n,\"stateHash\":\"worker$n\"}"
        done
        """;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackway-levelprocs-" + Guid.NewGuid().ToString("N"));

    public LevelProcessesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Log => Path.Combine(_dir, "given.log");

    private static readonly LevelProcesses.Launch Shell = new("/bin/sh", ["-c", FakeWorker, "fake-worker"]);

    /// <summary>What each worker was given, in its order: PID to the 1-based levels.</summary>
    private Dictionary<string, List<int>> Given()
    {
        var byWorker = new Dictionary<string, List<int>>();
        foreach (string line in File.Exists(Log) ? File.ReadAllLines(Log) : [])
        {
            var p = line.Split(' ');
            if (!byWorker.TryGetValue(p[0], out var levels))
            {
                byWorker[p[0]] = levels = [];
            }
            levels.Add(int.Parse(p[1]));
        }
        return byWorker;
    }

    private static (RunSummary?, string?) Here(int index) =>
        (new RunSummary { result = "won", stateHash = "here" + (index + 1), seconds = index + 1 }, null);

    private int Play(float[] length, int jobs, Func<int, (RunSummary?, string?)> here, List<(RunSummary Summary, string Json)> done, StringWriter errors,
        int fail = 0, int hang = 0) =>
        LevelProcesses.PlayAll(Shell, [Log, fail.ToString(), hang.ToString()], length, jobs, here, errors, (s, json) => done.Add((s, json)));

    // Levels 1..7; level 2 is the longest, then 7, 4, 5, 1, 6, 3.
    private static readonly float[] Lengths = [30, 90, 10, 70, 50, 20, 80];

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(64)]
    public void The_longest_level_plays_here_the_others_longest_first_and_the_summaries_come_in_level_order(int jobs)
    {
        var done = new List<(RunSummary Summary, string Json)>();
        var errors = new StringWriter();
        var herePlayed = new List<int>();
        using var firstReported = new ManualResetEventSlim();
        int code = LevelProcesses.PlayAll(Shell, [Log, "0", "0"], Lengths, jobs, i =>
        {
            herePlayed.Add(i);
            // Level 1 is reported while this one, the second, still plays: every summary is
            // handed on once it and those before it are done, not at the end.
            Assert.True(firstReported.Wait(TimeSpan.FromSeconds(60)), "level 1 was not reported while level 2 played");
            return Here(i);
        }, errors, (s, json) =>
        {
            done.Add((s, json));
            firstReported.Set();
        });

        Assert.True(code == 0, errors.ToString());
        Assert.Equal([1], herePlayed);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], done.Select(d => d.Summary.level!.Value));
        Assert.Equal(["worker1", "here2", "worker3", "worker4", "worker5", "worker6", "worker7"], done.Select(d => d.Summary.stateHash));
        Assert.Equal("""{"level":4,"result":"won","seconds":4,"stateHash":"worker4"}""", done[3].Json);
        var given = Given();
        // jobs - 1 workers at most, each level given once, and each worker's levels longest first.
        Assert.Equal(Math.Min(jobs - 1, 6), given.Count);
        Assert.Equal([1, 3, 4, 5, 6, 7], given.Values.SelectMany(l => l).Order());
        foreach (var levels in given.Values)
        {
            Assert.Equal(levels.OrderByDescending(n => Lengths[n - 1]), levels);
        }
        if (jobs == 2)
        {
            Assert.Equal([7, 4, 5, 1, 6, 3], given.Values.Single());
        }
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void A_failed_level_among_packed_ones_is_reported_after_every_earlier_level_with_its_errors_and_exit_code()
    {
        // One worker: it is given 7, 4, 5, 1, 6, 3 and ends on level 5. Levels 1, 3 and 4 come
        // before it; 4 is done, 1 and 3 go to a new worker; level 6 and 7 after it are not played.
        var done = new List<(RunSummary Summary, string Json)>();
        var errors = new StringWriter();
        int code = Play(Lengths, 2, Here, done, errors, fail: 5);

        Assert.Equal(3, code);
        Assert.Equal([1, 2, 3, 4], done.Select(d => d.Summary.level!.Value));
        Assert.Equal(["boom at level 5", "second line"], errors.ToString().TrimEnd().Split(Environment.NewLine));
        var given = Given().Values.ToList();
        Assert.Equal(2, given.Count);
        Assert.Equal([7, 4, 5], given[0]);
        Assert.Equal([1, 3], given[1]);
    }

    [Fact]
    public void A_failure_stops_the_workers_still_playing_and_reports_the_first_failed_level_in_level_order()
    {
        // Two workers: one is given 7 and waits; the other 4, then 5, 1, 6, 3 as it answers, and ends on level 1.
        var done = new List<(RunSummary Summary, string Json)>();
        var errors = new StringWriter();
        int code = Play(Lengths, 3, Here, done, errors, fail: 1, hang: 7);

        Assert.Equal(3, code);
        Assert.Empty(done);
        Assert.StartsWith("boom at level 1", errors.ToString());
        int waiting = int.Parse(File.ReadAllText(Log + ".hang").Trim());
        try
        {
            using var p = Process.GetProcessById(waiting);
            Assert.True(p.WaitForExit(30_000), "the worker still playing level 7 was not stopped");
        }
        catch (ArgumentException)
        {
            // Stopped and gone already.
        }
    }

    [Fact]
    public void The_level_played_here_fails_as_the_run_in_this_process_would()
    {
        var done = new List<(RunSummary Summary, string Json)>();
        var errors = new StringWriter();
        int code = Play(Lengths, 4, _ => (null, "--profile: no such profile"), done, errors);
        Assert.Equal(2, code);
        Assert.Equal([1], done.Select(d => d.Summary.level!.Value));
        Assert.Equal("error: --profile: no such profile", errors.ToString().TrimEnd());

        var thrown = Assert.Throws<InvalidOperationException>(() =>
            Play(Lengths, 4, _ => throw new InvalidOperationException("scene broke"), [], new StringWriter()));
        Assert.Equal("scene broke", thrown.Message);
    }

    [Theory]
    [InlineData("read n; exit 0", 1, "error: level 1: its process printed no summary")]
    [InlineData("read n; echo '{\"result\": 3}'; read n", 1, "error: level 1: its process printed no summary")]
    [InlineData("read n; kill -9 $$", 137, "error: level 1: its process ended with exit code 137 and no message")]
    public void A_worker_that_ends_without_a_summary_fails_its_level_with_a_line_that_says_so(string script, int exitCode, string message)
    {
        var quiet = new LevelProcesses.Launch("/bin/sh", ["-c", script]);
        var errors = new StringWriter();
        var done = new List<RunSummary>();
        int code = LevelProcesses.PlayAll(quiet, [], [1f, 2f], 2, Here, errors, (s, _) => done.Add(s));
        Assert.Equal(exitCode, code);
        Assert.Empty(done);
        Assert.Equal(message, errors.ToString().TrimEnd());
    }
}
