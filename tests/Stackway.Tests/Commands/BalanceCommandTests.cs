/*
 * Plays short balance sessions and checks that the report is repeatable and consistent in itself.
 * TinyLevel writes a level and its steering path to a scratch folder, and Session takes that level
 * through resolving, playing and summing up to JSON. The other tests cover the parts this rests
 * on: run seeds that differ and repeat, and the text line that carries one run's result.
 */
using System.Text.Json;
using Stackway.Commands;

namespace Stackway.Tests.Commands;

/// <summary>The balance session on a short level of its own: the same seed gives the same JSON, in the documented shape.</summary>
public sealed class BalanceCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so each test has its own folder and Dispose removes it
    /// afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("stackway-balance-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A 24-square level with spikes and gems across the road, and a straight path down its middle.</summary>
    private string TinyLevel()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "levels"));
        Directory.CreateDirectory(Path.Combine(_folder, "autosteer"));
        string level = Path.Combine(_folder, "levels", "tiny.json");
        // The spikes at 8 leave only column 3 free and those at 16 leave 2 to 4, so the path along
        // column 3 gets through unless the steering strays. Two gems, at 6 and 20, lie on that
        // path.
        File.WriteAllText(level, """
            { "endHeight": 2, "inLevelSegments": [ { "type": "Normal", "normal": { "length": 24, "topY": 0,
              "spikes": [[1, 8], [2, 8], [4, 8], [5, 8], [1, 16], [5, 16]],
              "diamonds": [[2, 4], [3, 6], [4, 12], [2, 14], [3, 20]] } } ] }
            """);
        File.WriteAllText(Path.Combine(_folder, "autosteer", "tiny.json"), """{ "points": [[3, 0], [3, 30]] }""");
        return level;
    }

    private static string Session(string level, int seed)
    {
        var levels = BalanceCommand.ResolveLevels([level], out string? error);
        Assert.True(levels is not null, error);
        // The noise is what can make the four runs differ; with a fixed seed it must still repeat
        // exactly.
        var runs = BalanceRuns.PlayAll(levels!, runs: 4, seed, noise: 0.4f, jobs: 1, progress: null);
        var figures = new List<LevelBalance> { LevelBalance.Of(levels![0], runs[0]) };
        return BalanceCommand.ToJson(figures);
    }

    [Fact]
    public void The_same_seed_gives_the_same_json_in_the_documented_shape()
    {
        // Both sessions use the same file, since the report contains the level's path and another
        // folder would change the JSON.
        string level = TinyLevel();
        string a = Session(level, seed: 5);
        string b = Session(level, seed: 5);
        Assert.Equal(a, b);

        using var doc = JsonDocument.Parse(a);
        var all = doc.RootElement;
        Assert.Equal(JsonValueKind.Array, all.ValueKind);
        var o = Assert.Single(all.EnumerateArray());
        // Compares the names in order, so reordering the properties fails as well.
        Assert.Equal(["level", "runs", "won", "partial", "lost", "gems", "dudesAtEnd", "stair", "lostAt"], o.EnumerateObject().Select(p => p.Name));
        Assert.Equal(level, o.GetProperty("level").GetString());
        Assert.Equal(4, o.GetProperty("runs").GetInt32());
        double sum = o.GetProperty("won").GetDouble() + o.GetProperty("partial").GetDouble() + o.GetProperty("lost").GetDouble();
        Assert.Equal(1.0, sum, 9);
        foreach (string spread in new[] { "gems", "dudesAtEnd", "stair" })
        {
            var s = o.GetProperty(spread);
            Assert.Equal(["mean", "sd"], s.EnumerateObject().Select(p => p.Name));
            Assert.True(s.GetProperty("sd").GetDouble() >= 0);
        }
        int lostRuns = 0;
        foreach (var p in o.GetProperty("lostAt").EnumerateObject())
        {
            Assert.True(int.TryParse(p.Name, out int segment) && segment >= -1, p.Name);
            lostRuns += p.Value.GetInt32();
        }
        // Shares are fractions of the four runs: a lost share of 0.25 must match exactly one run
        // counted under lostAt.
        Assert.Equal(o.GetProperty("lost").GetDouble() * 4, lostRuns, 9);
    }

    [Fact]
    public void Every_run_has_a_seed_of_its_own_made_from_the_session_the_level_and_the_run()
    {
        // The set drops duplicates, so 3 levels of 50 runs reach 150 only if no two seeds collide.
        var seeds = new HashSet<int>();
        foreach (string level in new[] { "1", "2", "tiny.json" })
        {
            for (int run = 0; run < 50; run++)
            {
                int s = BalanceRuns.RunSeed(1, level, run);
                Assert.InRange(s, 0, int.MaxValue);
                seeds.Add(s);
            }
        }
        Assert.Equal(150, seeds.Count);
        Assert.Equal(BalanceRuns.RunSeed(1, "3", 7), BalanceRuns.RunSeed(1, "3", 7));
        Assert.NotEqual(BalanceRuns.RunSeed(1, "3", 7), BalanceRuns.RunSeed(2, "3", 7));
    }

    [Fact]
    public void A_worker_line_reads_back_as_the_run_it_was_written_from()
    {
        var run = new BalanceRun("partial", -2, 17, 0, 3, 2.5f);
        Assert.Equal(run, BalanceRun.Parse(run.ToLine()));
        // The line has six words, as many as a run has values, so it is the unknown outcome that
        // must be refused.
        Assert.Throws<FormatException>(() => BalanceRun.Parse("timeout 0 0 0 0 0"));
    }
}
