/*
 * Generates level files and touch scripts from a seed, plays them headless and gathers failures.
 * The test draws a level with RandomLevel until ContentLoader.ParseLevel accepts it, then plays it
 * once unsteered and ScriptsPerLevel times with a RandomScript, each time in a fresh scene from
 * LevelRun.Start. Failures are collected as text with the seed and the inputs and asserted
 * together at the end, so one bad run does not hide the rest. The random choices derive from the
 * seed: a reported seed put in STACKWAY_PROPERTY_SEED draws the same level, tower size and scripts
 * again.
 */
using System.Globalization;
using System.Text;
using Stackway.Engine.Core;
using Stackway.Game.Content.Loading;
using Stackway.Game.Flow;
using Stackway.Game.Play;
using Stackway.Game.Tests.Content;
using Stackway.Game.Tower;
using Xunit.Abstractions;

namespace Stackway.Game.Tests.Tower;

/// <summary>
/// What the validator accepts, the game plays: seeded random level files that pass the level
/// rules (every segment kind, steps up and down, bridges up to the steepest accepted slope and
/// fully curved, slides with springs, every kind of object, objects where the tower starts),
/// each played with no steering and with random touch scripts (lifts, zig-zags, holding at the
/// edges). Every run ends won, partially won or lost, no dude of the tower falls through the
/// road, and nothing in the scene becomes NaN.
/// </summary>
public sealed class PlayableLevelsPropertyTests(ITestOutputHelper output)
{
    /// <summary>Levels per run of the test; STACKWAY_PROPERTY_LEVELS sets more for a longer search.</summary>
    private static readonly int Levels =
        int.TryParse(Environment.GetEnvironmentVariable("STACKWAY_PROPERTY_LEVELS"), out int n) && n > 0 ? n : 10;

    /// <summary>The first level's seed; STACKWAY_PROPERTY_SEED starts a search elsewhere.</summary>
    private static readonly int FirstSeed =
        int.TryParse(Environment.GetEnvironmentVariable("STACKWAY_PROPERTY_SEED"), out int s) ? s : 1000;
    /// <summary>
    /// Steered runs per level, on top of the unsteered one: ten levels give 10 * (2 + 1) = 30 runs.
    /// </summary>
    private const int ScriptsPerLevel = 2;
    /// <summary>
    /// Longer than the minute or so that RandomScript covers; a run still going at this limit ends
    /// as a timeout, which counts as a failure.
    /// </summary>
    private const double MaxRunSeconds = 90;

    [Fact]
    public void Random_valid_levels_under_random_steering_end_won_partial_or_lost_with_no_dude_through_the_road()
    {
        var results = new Dictionary<string, int> { ["won"] = 0, ["partial"] = 0, ["lost"] = 0 };
        int runs = 0, rejected = 0, fellOff = 0;
        var failures = new List<string>();
        for (int level = 0; level < Levels; level++)
        {
            int seed = FirstSeed + level;
            string json;
            while (true)
            {
                // Each try gets a generator of its own, so the seed that is finally accepted
                // rebuilds the level without the refused drafts before it.
                json = RandomLevel(new Random(seed));
                try
                {
                    ContentLoader.ParseLevel(json, "generated", ContentFiles.Scene);
                    break;
                }
                catch (ContentException)
                {
                    // Placed objects the rules refuse (an overlap, say): the next seed.
                    rejected++;
                    // The jump leads away from the neighbouring seeds that the next levels start
                    // from: 1000 goes to 8919, not to 1001, which would play the same level twice.
                    seed += 7919;
                }
            }
            // A second generator, so that tower size and scripts do not depend on how many numbers
            // RandomLevel drew. The size is 1 to 8 dudes.
            var random = new Random(seed * 31 + 1);
            int dudes = random.Next(1, 9);
            for (int k = 0; k <= ScriptsPerLevel; k++)
            {
                string steer = k == 0 ? "none" : RandomScript(random);
                var script = k == 0 ? null : TouchScript.Parse(steer, "generated touch");
                string what = $"level seed {seed}, {dudes} dudes, steering {(k == 0 ? "none" : "script " + k)}";
                RunSummary summary;
                string? nan = null;
                try
                {
                    var driver = LevelRun.Start(json, k == 0 ? SteerKind.None : SteerKind.Script, script, dudes, seed);
                    // Only the tower's dudes are checked on each step, and ??= keeps the first bad
                    // position, the one nearest the cause.
                    driver.onStep = _ => nan ??= NonFiniteDude();
                    summary = driver.Run(MaxRunSeconds);
                    // The walk over the whole scene happens once, after the run, and only if no
                    // dude was bad.
                    nan ??= NonFinite(driver.scene);
                }
                catch (Exception e)
                {
                    // A throw ends this run only. It is not added to runs, so the count at the end
                    // falls short as well.
                    failures.Add($"{what}: {e.GetType().Name}: {e.Message}\n{json}\n{steer}");
                    continue;
                }
                runs++;
                // Dudes that went off an edge are reported, not failed: random steering may do
                // that.
                fellOff += summary.fellOff ?? 0;
                // Any result outside the three prepared keys, a timeout for one, is a failure.
                if (results.ContainsKey(summary.result))
                {
                    results[summary.result]++;
                }
                else
                {
                    failures.Add($"{what}: ended {summary.result}\n{json}\n{steer}");
                }
                if (summary.fellThrough != 0)
                {
                    failures.Add($"{what}: fellThrough {summary.fellThrough} ({summary.firstFellThrough}){Keep(json, steer, seed, k)}");
                }
                if (nan is not null)
                {
                    failures.Add($"{what}: {nan}\n{json}\n{steer}");
                }
            }
        }
        output.WriteLine($"{Levels} levels ({rejected} drafts refused by the rules), {runs} runs: {results["won"]} won, {results["partial"]} partial, {results["lost"]} lost; dudes off an edge {fellOff}");
        // This comes before the count, because its message holds the details of each failed run.
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        Assert.Equal(Levels * (ScriptsPerLevel + 1), runs);
    }

    /// <summary>The failing level and touch script as files to play again with simulate.</summary>
    private static string Keep(string json, string steer, int seed, int k)
    {
        string dir = Path.Combine(Path.GetTempPath(), "stackway-property");
        Directory.CreateDirectory(dir);
        string level = Path.Combine(dir, $"level-{seed}.json");
        File.WriteAllText(level, json);
        if (k == 0)
        {
            return $"; simulate {level} --steer none --seed {seed}";
        }
        string script = Path.Combine(dir, $"level-{seed}-touch-{k}.json");
        File.WriteAllText(script, steer);
        return $"; simulate {level} --steer {script} --seed {seed}";
    }

    private static string? NonFiniteDude()
    {
        var sections = Towerer.instance.sections;
        for (int i = 0; i < sections.Count; i++)
        {
            var p = sections[i].Transform.Position;
            // One test covers three coordinates: NaN or an infinity in any of them leaves the sum
            // NaN or infinite.
            if (!float.IsFinite(p.X + p.Y + p.Z))
            {
                return $"dude {i} at {p}";
            }
        }
        return null;
    }

    private static string? NonFinite(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            if (NonFinite(root.Transform) is { } bad)
            {
                return bad;
            }
        }
        return null;
    }

    /// <summary>
    /// Checks a transform before its children, depth first, and hands the first bad one up through
    /// the callers, so the name given is the outermost bad object on its branch.
    /// </summary>
    private static string? NonFinite(Transform t)
    {
        var p = t.Position;
        if (!float.IsFinite(p.X + p.Y + p.Z))
        {
            return $"{t.GameObject.Name} at {p}";
        }
        foreach (var c in t.Children)
        {
            if (NonFinite(c) is { } bad)
            {
                return bad;
            }
        }
        return null;
    }

    // ---- the generator ---------------------------------------------------------------------

    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// A level of 3 to 6 segments after a start segment (ground, or a bridge or slide that the
    /// pre-road meets), every object on a row of its own so that none overlaps another; heights
    /// between −2 (the lowest the road allows) and 8.
    /// </summary>
    internal static string RandomLevel(Random r)
    {
        var segments = new List<string>();
        // The running height of the road: each segment starts from it, or a step away, and leaves
        // its own end in it. It begins between -2 and 3.
        double height = r.Next(-2, 4);
        switch (r.Next(5))
        {
            case 0:
            {
                // A level that starts with a bridge (the pre-road at its start height), a gem where the tower starts.
                double length = r.Next(8, 25);
                double end = Math.Clamp(height + Math.Round((r.NextDouble() * 2 - 1) * Towerer.MaxDeckSlope * length), -2, 8);
                segments.Add(BridgeSegment(r, length, height, end, gemAtStart: true));
                height = end;
                break;
            }
            case 1:
            {
                // A slide starts no lower than -1 and drops by 0 to 2, but not below -2: from
                // height -2 it starts at -1.
                int start = Math.Max(-1, (int)height);
                int end = Math.Max(-2, start - r.Next(0, 3));
                segments.Add(SlideSegment(r, start, end));
                height = end;
                break;
            }
            default:
                segments.Add(NormalSegment(r, (int)height, start: true));
                break;
        }
        int count = r.Next(3, 7);
        for (int i = 0; i < count; i++)
        {
            switch (r.Next(3))
            {
                case 0:
                {
                    // A step up, a step down or level ground.
                    int top = Math.Clamp((int)Math.Round(height) + r.Next(-2, 3), -2, 8);
                    segments.Add(NormalSegment(r, top, start: false));
                    height = top;
                    break;
                }
                case 1:
                {
                    double length = r.Next(10, 31);
                    double slope = (r.NextDouble() * 2 - 1) * Towerer.MaxDeckSlope;
                    // One bridge in four gets exactly the steepest slope, which the uniform draw
                    // would hardly ever hit.
                    if (r.Next(4) == 0)
                    {
                        // The small addend makes a slope of 0 count as rising; Math.Sign would
                        // otherwise give 0 and a flat bridge.
                        slope = Math.Sign(slope + 1e-9) * Towerer.MaxDeckSlope;
                    }
                    double end = Math.Clamp(height + slope * length, -2, 8);
                    end = r.Next(4) == 0 ? Math.Round(end, 1) : Math.Round(end);
                    // Rounding can steepen the deck: over 10 units a rise of 2.6 becomes 3, slope
                    // 0.26 to 0.3. A bridge pushed past the limit is made level instead.
                    if (Math.Abs(end - height) / length > Towerer.MaxDeckSlope)
                    {
                        end = height;
                    }
                    segments.Add(BridgeSegment(r, length, height, end));
                    height = end;
                    break;
                }
                default:
                {
                    // Starts 0 to 2 above the rounded height, no lower than -1 and no higher than
                    // 8, and drops by 0 to 3, to -2 at the lowest.
                    int start = Math.Clamp((int)Math.Round(height) + r.Next(0, 3), -1, 8);
                    int end = Math.Max(-2, start - r.Next(0, 4));
                    segments.Add(SlideSegment(r, start, end));
                    height = end;
                    break;
                }
            }
        }
        return $$"""{ "endHeight": {{r.Next(1, 6)}}, "inLevelSegments": [ {{string.Join(", ", segments)}} ] }""";
    }

    private static string NormalSegment(Random r, int top, bool start)
    {
        int length = r.Next(12, 36);
        var boxes = new List<string>();
        var pickUps = new List<string>();
        var diamonds = new List<string>();
        var spikes = new List<string>();
        var rotators = new List<string>();
        double row = 1;
        if (start && r.Next(2) == 0)
        {
            // An object where the tower starts: column 3, row at most 1.
            string at = $"[3, {F(r.Next(1, 11) / 10.0)}]";
            switch (r.Next(4))
            {
                case 0: pickUps.Add(at); break;
                case 1: diamonds.Add(at); break;
                case 2: spikes.Add(at); break;
                default: boxes.Add($"[3, 1, {r.Next(1, 3)}]"); break;
            }
        }
        // The start object lies at row 1 at most, so the loop begins at row 3, clear of it.
        row += 2;
        // Stops short of the last unit of the segment; rows advance by 2 to 5, with one object on
        // each.
        while (row < length - 1)
        {
            string col = F(1 + r.Next(0, 9) * 0.5);
            // Four of the eight draws are pickups, so about half the objects can feed the tower.
            switch (r.Next(8))
            {
                case 0: boxes.Add($"[{col}, {F(row)}, {r.Next(1, 4)}]"); break;
                case 1:
                case 2:
                case 6:
                case 7: pickUps.Add($"[{col}, {F(row)}]"); break;
                case 3: diamonds.Add($"[{col}, {F(row)}]"); break;
                case 4: spikes.Add($"[{col}, {F(row)}]"); break;
                default:
                    // The single bar sits between 1 and the rotator's own height h, so it is never
                    // placed above it.
                    int h = r.Next(1, 5);
                    rotators.Add($$"""{ "position": [{{col}}, {{F(row)}}], "height": {{h}}, "rotatingSpeed": {{F(r.NextDouble() * 2 - 1)}}, "bars": [ { "height": {{r.Next(1, h + 1)}}, "length": {{F(0.5 + r.NextDouble() * 2)}}, "initialAngle": {{r.Next(0, 360)}} } ] }""");
                    break;
            }
            row += r.Next(2, 6);
        }
        // Two braces are left open here and closed by the append after the lists.
        var b = new StringBuilder($$"""{ "type": "Normal", "normal": { "length": {{length}}, "topY": {{top}}""");
        void List(string name, List<string> items)
        {
            // An empty list is left out altogether rather than written as [].
            if (items.Count > 0)
            {
                b.Append($", \"{name}\": [{string.Join(", ", items)}]");
            }
        }
        List("boxes", boxes);
        List("pickUps", pickUps);
        List("diamonds", diamonds);
        List("spikes", spikes);
        List("rotators", rotators);
        b.Append(" } }");
        return b.ToString();
    }

    private static string BridgeSegment(Random r, double length, double start, double end, bool gemAtStart = false)
    {
        // Straight, gently bent, or bent from one edge of the road to the other.
        string constraints = r.Next(3) switch
        {
            0 => "[[0.5, 0], [0.5, 0.33], [0.5, 0.67], [0.5, 1]]",
            1 => $"[[{F(0.3 + r.NextDouble() * 0.4)}, 0], [{F(r.NextDouble())}, {F(0.2 + r.NextDouble() * 0.2)}], [{F(r.NextDouble())}, {F(0.6 + r.NextDouble() * 0.2)}], [{F(0.3 + r.NextDouble() * 0.4)}, 1]]",
            _ => r.Next(2) == 0 ? "[[0.5, 0], [0, 0.33], [1, 0.67], [0.5, 1]]" : "[[0, 0], [1, 0.33], [0, 0.67], [1, 1]]",
        };
        var gems = new List<string>();
        if (gemAtStart)
        {
            gems.Add("[3, 0.5]");
        }
        for (double row = 2; row < length - 1; row += r.Next(2, 5))
        {
            gems.Add($"[{F(2 + r.NextDouble() * 2)}, {F(row)}]");
        }
        return $$"""{ "type": "Bridge", "bridge": { "length": {{F(length)}}, "startHeight": {{F(start)}}, "endHeight": {{F(end)}}, "contraints": {{constraints}}, "diamonds": [{{string.Join(", ", gems)}}] } }""";
    }

    private static string SlideSegment(Random r, int start, int end)
    {
        int length = r.Next(8, 17);
        var springs = new List<string>();
        // Springs go into the file under the key boxes, in columns 1 to 3 and 3 to 5 rows apart.
        for (int row = 2; row < length; row += r.Next(3, 6))
        {
            springs.Add($"[{r.Next(1, 4)}, {row}]");
        }
        return $$"""{ "type": "Slide", "slide": { "slideLength": {{length}}, "startHeight": {{start}}, "endHeight": {{end}}, "boxes": [{{string.Join(", ", springs)}}] } }""";
    }

    /// <summary>A touch script over a minute: holds anywhere or at the edges, zig-zags, lifts.</summary>
    internal static string RandomScript(Random r)
    {
        var samples = new List<string>();
        double t = 0;
        samples.Add($"[0, {F(r.NextDouble())}]");
        // Sample times must strictly rise, since the parser refuses a repeated time. Each case
        // puts its first sample at least 0.05 s after t, a gap that survives rounding to three
        // decimals. No case ends on a lift, so after the last sample the finger stays down where
        // it is.
        while (t < 60)
        {
            switch (r.Next(4))
            {
                case 0:
                {
                    // Hold at an edge.
                    double x = r.Next(2) == 0 ? 0 : 1;
                    // Samples are joined linearly, so the finger takes at least 0.2 s to reach the
                    // edge, then rests there for 0.3 to 2.3 s.
                    samples.Add($"[{F(t + 0.2)}, {F(x)}]");
                    t += 0.5 + r.NextDouble() * 2;
                    samples.Add($"[{F(t)}, {F(x)}]");
                    break;
                }
                case 1:
                {
                    // Zig-zag.
                    int n = r.Next(2, 8);
                    for (int i = 0; i < n; i++)
                    {
                        t += 0.15 + r.NextDouble() * 0.3;
                        samples.Add($"[{F(t)}, {F(i % 2 == 0 ? 0.15 : 0.85)}]");
                    }
                    break;
                }
                case 2:
                {
                    // Lift, then press again somewhere.
                    samples.Add($"[{F(t + 0.05)}, null]");
                    // The lift comes at t + 0.05 and the press at t + 0.2 or later, so the finger
                    // is up for at least 0.15 s.
                    t += 0.2 + r.NextDouble();
                    samples.Add($"[{F(t)}, {F(r.NextDouble())}]");
                    break;
                }
                default:
                    t += 0.3 + r.NextDouble() * 1.5;
                    samples.Add($"[{F(t)}, {F(r.NextDouble())}]");
                    break;
            }
            t += 0.05;
        }
        return "{\"touch\": [" + string.Join(", ", samples) + "]}";
    }
}
