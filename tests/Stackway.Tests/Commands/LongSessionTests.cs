using System.Text.Json;
using Stackway.Commands;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Flow;
using Stackway.Game.Play;
using Stackway.Levels;

namespace Stackway.Tests.Commands;

/// <summary>The game under load: a stalled frame, a tall tower on every road, a session of many runs in one scene.</summary>
public sealed class LongSessionTests
{
    private static int Untaken(Scene scene, string tag)
    {
        int n = 0;
        foreach (var root in scene.RootObjects)
        {
            n += Untaken(root.Transform, tag);
        }
        return n;
    }

    private static int Untaken(Transform t, string tag)
    {
        var obj = t.GameObject;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return 0;
        }
        // A collected gem keeps its object (it plays its collect animation) but its trigger is off.
        int n = obj.Tag == tag && obj.GetComponent<Collider>() is { Enabled: true } ? 1 : 0;
        foreach (var c in t.Children)
        {
            n += Untaken(c, tag);
        }
        return n;
    }

    private static RunDriver Start(int level, int? startDudes = null)
    {
        var play = PlayLevels.Resolve(level.ToString(System.Globalization.CultureInfo.InvariantCulture), "LEVEL", out string? error);
        Assert.True(play is not null, error);
        var driver = PlayLevels.Start(play!, null, 1, SteerKind.Auto, null, out error, startDudes: startDudes);
        Assert.True(driver is not null, error);
        return driver!;
    }

    /// <summary>What the steps of the stalled frame saw: how many ran, and the events among them.</summary>
    private sealed class StallFrame
    {
        public int steps;
        public int events;
        public double frameAdvance;
        private double current = -1, previous;

        public void Step(TraceStep step)
        {
            if (step.frameTime != current)
            {
                previous = current < 0 ? 0 : current;
                current = step.frameTime;
            }
            if (current - previous > 0.1)
            {
                steps++;
                events += step.events.Count;
                frameAdvance = current - previous;
            }
        }
    }

    // Level 1 on its path: a pickup at 0.36 s, gem rows from 1.38 s, 4.82 s and 9.04 s; each stall
    // frame covers a third of a second of running, so its steps pass through those contacts.
    public static TheoryData<double> StallTimes => [0.3, 1.3, 4.9, 9.1];

    [Theory]
    [MemberData(nameof(StallTimes))]
    public void A_stalled_frame_advances_both_clocks_by_the_cap_and_fires_each_trigger_once(double at)
    {
        var driver = Start(1);
        int gemsAtStart = Untaken(driver.scene, GameTags.Gem);
        int gemEvents = 0;
        var stall = new StallFrame();
        driver.stallAt = at;
        driver.onStep = step =>
        {
            stall.Step(step);
            for (int i = 0; i < step.events.Count; i++)
            {
                gemEvents += step.events[i] == "gem" ? 1 : 0;
            }
        };
        var summary = driver.Run(120);

        Assert.Equal("won", summary.result);
        Assert.Equal(Time.MaxFrameTime, driver.stallAdvanced, 5);
        // The frame clock jumped by the cap; the fixed clock ran as many steps as fit in it (within one step).
        Assert.Equal(Time.MaxFrameTime, stall.frameAdvance, 4);
        float dt = driver.scene.Time.FixedDeltaTime;
        Assert.InRange(stall.steps * dt, Time.MaxFrameTime - dt - 1e-5, Time.MaxFrameTime + dt + 1e-5);
        // Every gem taken is one gem trigger switched off: no gem's trigger fired twice.
        int gemsLeft = Untaken(driver.scene, GameTags.Gem);
        Assert.Equal(gemsAtStart - gemsLeft, gemEvents);
        Assert.Equal(gemEvents, summary.gemsPicked);
        Assert.Equal(0, summary.lostWithoutHit);
    }

    [Fact]
    public void Some_stalled_frame_of_level_one_runs_through_a_pickup_or_a_gem()
    {
        int withEvents = 0;
        foreach (double at in StallTimes)
        {
            var driver = Start(1);
            driver.stallAt = at;
            var stall = new StallFrame();
            driver.onStep = stall.Step;
            driver.RunFor(at + 1);
            withEvents += stall.events > 0 ? 1 : 0;
        }
        Assert.True(withEvents > 0, "no stalled frame ran through a pickup or a gem");
    }

    [Fact]
    public void The_forty_dude_table_lists_every_shipped_level()
    {
        var content = LevelScenes.LoadContent(out string? error);
        Assert.True(content is not null, error);
        Assert.Equal(12, content!.levels.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void A_forty_dude_tower_runs_every_shipped_road_without_falling_through(int level)
    {
        var driver = Start(level, startDudes: 40);
        Assert.Equal(40, Game.Tower.Towerer.instance.sections.Count);
        var check = new TowerCheck(driver);
        check.Begin();
        string? problem = null;
        driver.onStep = step => problem ??= check.Step(step);
        var summary = driver.Run(200);

        Assert.Null(problem);
        Assert.NotEqual("timeout", summary.result);
        Assert.Equal(0, summary.lostWithoutHit);
        Assert.Null(SoakSession.FindNonFinite(driver.scene));
    }

    private static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "tests", "Stackway.Tests", "Fixtures", "soak", name);
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException(name);
    }

    // A run a soak session found: its only dude walks off the side of a bridge at about 15 s
    // while the runner steers on. The tower used to keep that dude, falling for ever, so the run
    // went on to "win" with nobody on the road; the celebration then waited for the dude to
    // jump back up from kilometres below, the run never settled and the touches restarted the
    // level over it. A dude fallen that far is lost: the run ends there, lost, and settles.
    [Fact]
    public void A_run_whose_last_dude_walks_off_a_bridge_is_lost_and_settles()
    {
        var play = PlayLevels.Resolve("6", "LEVEL", out string? error)!;
        var script = TouchScript.Load(Fixture("level6-seed2064201312-won-never-settles.json"));
        var driver = PlayLevels.Start(play, null, 2064201312, SteerKind.Script, script, out error)!;
        var summary = driver.Run(300);
        Assert.Equal("lost", summary.result);
        Assert.True(driver.settled);
        Assert.InRange(summary.seconds, 15.0, 25.0);
        Assert.Equal(0, summary.dudesAtEnd);
        Assert.Equal(1, summary.lostWithoutHit);
        Assert.Equal(1, summary.fellOff);
        Assert.Equal(0, summary.fellThrough);
        Assert.Equal(summary.gemsPicked, summary.gemsTotal);
    }

    [Fact]
    public void A_short_session_passes_every_check_and_reports_its_figures()
    {
        string json = Path.Combine(Path.GetTempPath(), $"stackway-soak-{Guid.NewGuid():N}.json");
        var (code, output, error) = CommandLine.Run("soak", "--runs", "5", "--seed", "3", "--json", json);
        Assert.True(code == 0, error + output);
        var lines = CommandLine.Lines(output);
        var summary = JsonDocument.Parse(lines[^1]).RootElement;
        // The file: every run's record, in order, then the same summary.
        try
        {
            var file = JsonDocument.Parse(File.ReadAllText(json)).RootElement;
            Assert.Equal([1, 2, 3, 4, 5], file.GetProperty("runs").EnumerateArray().Select(r => r.GetProperty("run").GetInt32()));
            Assert.All(file.GetProperty("runs").EnumerateArray(), r => Assert.Equal(16, r.GetProperty("stateHash").GetString()!.Length));
            Assert.Equal(summary.GetProperty("hash").GetString(), file.GetProperty("summary").GetProperty("hash").GetString());
            Assert.Equal(summary.GetProperty("gemsSum").GetInt32(), file.GetProperty("runs").EnumerateArray().Sum(r => r.GetProperty("gems").GetInt32()));
        }
        finally
        {
            File.Delete(json);
        }
        Assert.Equal("ok", summary.GetProperty("result").GetString());
        Assert.Equal(5, summary.GetProperty("runs").GetInt32());
        Assert.Equal(summary.GetProperty("gemsSum").GetInt32(), summary.GetProperty("gemCounter").GetInt32());
        Assert.Equal(16, summary.GetProperty("hash").GetString()!.Length);
        foreach (var key in new[] { "heapStart", "heapEnd", "objectsStart", "objectsEnd", "runsPerSecond" })
        {
            Assert.True(summary.TryGetProperty(key, out _), key);
        }
        // Standard error is not a terminal here: progress lines, not a redrawn bar.
        Assert.Contains("soak: 5/5 runs (100 %)", error);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-4")]
    [InlineData("lots")]
    public void A_bad_run_count_is_one_line_and_exit_2(string runs)
    {
        var (code, _, error) = CommandLine.Run("soak", "--runs", runs);
        Assert.Equal(2, code);
        Assert.StartsWith("error: --runs:", error);
    }
}
