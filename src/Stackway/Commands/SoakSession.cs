using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Stackway.Engine.Audio;
using Stackway.Engine.Core;
using Stackway.Engine.Input;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Physics;
using Stackway.Engine.Ui;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;
using Stackway.Game.Flow;
using Stackway.Game.Play;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Tower;
using Stackway.Game.Ui;

namespace Stackway.Commands;

/// <summary>What a scene holds after a level load; compared against the level's first load.</summary>
public readonly record struct SceneCounts(int objects, int bodies, int colliders, int audioSources, int routines, int uiElements)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"objects {objects}, bodies {bodies}, colliders {colliders}, audio sources {audioSources}, routines {routines}, interface elements {uiElements}");

    public static SceneCounts Of(Scene scene)
    {
        int objects = 0, audio = 0, ui = 0;
        foreach (var root in scene.RootObjects)
        {
            CountTree(root.Transform, ref objects, ref audio, ref ui);
        }
        var physics = scene.FindSystem<PhysicsWorld>();
        return new SceneCounts(objects, physics?.BodyCount ?? 0, physics?.ColliderCount ?? 0, audio, scene.RoutineCount, ui);
    }

    private static void CountTree(Transform t, ref int objects, ref int audio, ref int ui)
    {
        var obj = t.GameObject;
        if (obj.IsDestroyed)
        {
            return;
        }
        objects++;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].IsDestroyed)
            {
                continue;
            }
            if (comps[i] is AudioSource)
            {
                audio++;
            }
            else if (comps[i] is RectTransform)
            {
                ui++;
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CountTree(children[i], ref objects, ref audio, ref ui);
        }
    }
}

/// <summary>One run of a soak session.</summary>
public sealed class SoakRun
{
    public int run;
    public int level;
    public string steer = "auto";
    public int seed;
    public string result = "";
    public int gems;
    public int stepsChecked;
    public string stateHash = "";
    public double seconds;

    /// <summary>The run's touch script as a file would hold it (scripted steering only).</summary>
    public string? script;

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("run", run);
        w.WriteNumber("level", level);
        w.WriteString("steer", steer);
        w.WriteNumber("seed", seed);
        w.WriteString("result", result);
        w.WriteNumber("gems", gems);
        w.WriteNumber("seconds", Math.Round(seconds, 4));
        w.WriteString("stateHash", stateHash);
        w.WriteEndObject();
    }
}

/// <summary>The first check that failed in a session.</summary>
public sealed record SoakFailure(int run, int level, string steer, int seed, string check, string detail, string? script);

/// <summary>The session's figures: the last line of the soak command's output.</summary>
public sealed class SoakReport
{
    public int runs;
    public int runsPlayed;
    public int seed;
    public int won, partial, lost, timeout;
    public int nextPresses, replayPresses;
    public int levelsCovered;
    public long heapStart, heapReference, heapEnd, heapMax;
    public int heapReferenceRun;
    public double heapDriftMax;
    public int heapWindow, heapWindowsChecked;
    public SceneCounts objectsStart, objectsEnd;
    public int objectsMax;
    public int gemCounter, gemsSum;
    public double wallSeconds, gameSeconds;
    public string hash = "";
    public SoakFailure? failure;

    public double runsPerSecond => wallSeconds > 0 ? runsPlayed / wallSeconds : 0;

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("result", failure is null ? "ok" : "failed");
        w.WriteNumber("runs", runsPlayed);
        w.WriteNumber("seed", seed);
        w.WriteNumber("won", won);
        w.WriteNumber("partial", partial);
        w.WriteNumber("lost", lost);
        w.WriteNumber("timeout", timeout);
        w.WriteNumber("levelsCovered", levelsCovered);
        w.WriteNumber("nextLevelPresses", nextPresses);
        w.WriteNumber("replayPresses", replayPresses);
        w.WriteNumber("heapStart", heapStart);
        w.WriteNumber("heapReference", heapReference);
        w.WriteNumber("heapReferenceAfterRuns", heapReferenceRun);
        w.WriteNumber("heapEnd", heapEnd);
        w.WriteNumber("heapMax", heapMax);
        w.WriteNumber("heapDriftPercent", heapReference > 0 ? Math.Round(100.0 * (heapEnd - heapReference) / heapReference, 2) : 0);
        w.WriteNumber("heapWindow", heapWindow);
        w.WriteNumber("heapWindowsChecked", heapWindowsChecked);
        w.WriteNumber("heapWindowDriftMaxPercent", Math.Round(100.0 * heapDriftMax, 2));
        w.WriteNumber("objectsStart", objectsStart.objects);
        w.WriteNumber("objectsEnd", objectsEnd.objects);
        w.WriteNumber("objectsMax", objectsMax);
        w.WriteNumber("bodiesEnd", objectsEnd.bodies);
        w.WriteNumber("collidersEnd", objectsEnd.colliders);
        w.WriteNumber("audioSourcesEnd", objectsEnd.audioSources);
        w.WriteNumber("routinesEnd", objectsEnd.routines);
        w.WriteNumber("uiElementsEnd", objectsEnd.uiElements);
        w.WriteNumber("gemCounter", gemCounter);
        w.WriteNumber("gemsSum", gemsSum);
        w.WriteNumber("gameSeconds", Math.Round(gameSeconds, 1));
        w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 2));
        w.WriteNumber("runsPerSecond", Math.Round(runsPerSecond, 2));
        w.WriteNumber("realTimeFactor", wallSeconds > 0 ? Math.Round(gameSeconds / wallSeconds, 1) : 0);
        w.WriteString("hash", hash);
        if (failure is { } f)
        {
            w.WriteStartObject("failure");
            w.WriteNumber("run", f.run);
            w.WriteNumber("level", f.level);
            w.WriteString("steer", f.steer);
            w.WriteNumber("seed", f.seed);
            w.WriteString("check", f.check);
            w.WriteString("detail", f.detail);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            WriteJson(w);
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>
/// A long session in one game scene: the scene is built once, on the first run's level, and
/// every later level is loaded by the result screen's own buttons, pressed with the pointer
/// through the touch input and the interface, as a player's finger would. Runs are chosen from
/// the session's seed, so a session is the same in every process.
/// </summary>
public sealed class SoakSession
{
    /// <summary>Most game seconds one run may take before it counts as a timeout (a failure).</summary>
    public const double MaxRunSeconds = 300;

    /// <summary>Audio sources (and their routines) that a win's confetti may still hold at the next run's start.</summary>
    public const int LingeringSounds = 1;

    /// <summary>Allowed median drift of the levels' heap after a full collection from their reference values, as a fraction.</summary>
    public const double HeapTolerance = 0.05;

    /// <summary>Runs after which the heap's reference value is taken (half the runs in a shorter session).</summary>
    public const int HeapReferenceRuns = 50;

    /// <summary>Runs in one window of heap readings (in a shorter session, a quarter of its runs).</summary>
    public const int HeapWindow = 25;

    /// <summary>Most game seconds to wait for a result screen's button to take a press.</summary>
    public const double MaxPressSeconds = 10;

    private readonly ContentSet content;
    private readonly string profile;
    private readonly int totalRuns;
    private readonly GameRandom choices;
    private readonly Dictionary<int, SceneCounts> baselines = [];
    private readonly HashSet<int> levelsSeen = [];
    private int heapWindow;
    private SoakHeapCheck heapCheck = null!;
    private readonly SoakReport report = new();
    private Scene scene = null!;
    private RunDriver driver = null!;
    private SoakRun current = null!;
    private string? stepProblem;
    private string? loadProblem;
    private bool loadChecked;
    private TowerCheck towerCheck = null!;
    private ulong hash = 14695981039346656037UL;

    /// <summary>
    /// Called after every passed run with the number of runs done and the run's record. The
    /// session keeps no record of a passed run: whatever the caller keeps, it keeps itself.
    /// </summary>
    public Action<int, SoakRun>? onRun;

    public SoakSession(ContentSet content, string profile, int seed, int runs)
    {
        this.content = content;
        this.profile = profile;
        totalRuns = runs;
        choices = new GameRandom(seed);
        report.seed = seed;
        report.runs = runs;
    }

    /// <summary>Plays the session to its end or its first failed check.</summary>
    public SoakReport Play()
    {
        var clock = Stopwatch.StartNew();
        int referenceRun = totalRuns >= 2 * HeapReferenceRuns ? HeapReferenceRuns : Math.Max(1, totalRuns / 2);
        report.heapReferenceRun = referenceRun;
        heapWindow = totalRuns >= 2 * HeapReferenceRuns ? HeapWindow : Math.Max(1, referenceRun / 2);
        report.heapWindow = heapWindow;
        heapCheck = new SoakHeapCheck(heapWindow);

        var next = Choose(-1, null);
        try
        {
            scene = MainScene.Build(content, profile, next.level - 1, next.seed);
            scene.Log.Sink = null;
            scene.RunPendingStarts();
            driver = new RunDriver(scene, SteerKind.None);
            towerCheck = new TowerCheck(driver);
            driver.onStep = CheckStep;
        }
        catch (Exception e)
        {
            Fail(next, "exception", Describe(e));
            return Finish(clock);
        }
        report.heapStart = report.heapMax = Heap();
        report.objectsStart = SceneCounts.Of(scene);

        for (int i = 1; i <= totalRuns && report.failure is null; i++)
        {
            next.run = i;
            current = next;
            try
            {
                PlayRun();
                if (report.failure is not null)
                {
                    break;
                }
                // The heap, after a full collection, at the end of every run past the reference
                // point, against the same level's readings early on: one scene holds a different
                // road for each level, so only runs of one level compare.
                if (i > referenceRun && !CheckHeap())
                {
                    break;
                }
                // A passed run's touch script (kilobytes of text) is needed again only to replay
                // a failure; the session keeps nothing of the run after its callback.
                current.script = null;
                report.runsPlayed = i;
                onRun?.Invoke(i, current);
                if (i < totalRuns)
                {
                    next = Choose(current.level - 1, current.result);
                    PressButton(next);
                }
            }
            catch (Exception e)
            {
                Fail(current, "exception", Describe(e));
            }
        }
        return Finish(clock);
    }

    private SoakReport Finish(Stopwatch clock)
    {
        report.wallSeconds = clock.Elapsed.TotalSeconds;
        if (scene is not null)
        {
            report.objectsEnd = SceneCounts.Of(scene);
            report.gemCounter = SceneContainer.instance.gemCounter.totalCount;
            report.heapEnd = Heap();
            report.heapMax = Math.Max(report.heapMax, report.heapEnd);
        }
        report.levelsCovered = levelsSeen.Count;
        report.hash = hash.ToString("x16", CultureInfo.InvariantCulture);
        return report;
    }

    /// <summary>
    /// The next run: its level (after a win or a partial win half the time the next level, as
    /// the screen's main button gives; otherwise any level), its steering and its seed.
    /// </summary>
    private SoakRun Choose(int lastIndex, string? lastResult)
    {
        int count = content.levels.Count;
        int index;
        if (lastResult is "won" or "partial" && lastIndex + 1 < count && choices.Value() < 0.5f)
        {
            index = lastIndex + 1;
        }
        else
        {
            index = choices.Range(0, count);
        }
        var run = new SoakRun { level = index + 1, seed = (int)(choices.NextUInt() & 0x7FFFFFFF) };
        float pick = choices.Value();
        bool hasPath = content.autoSteerOf(index) is not null;
        if (pick < 0.5f && hasPath)
        {
            run.steer = "auto";
        }
        else if (pick < 0.65f)
        {
            run.steer = "none";
        }
        else
        {
            run.steer = "script";
            run.script = RandomScript(choices);
        }
        return run;
    }

    /// <summary>A finger that presses at once and then wanders across the screen, lifting now and then.</summary>
    private static string RandomScript(GameRandom r)
    {
        var sb = new StringBuilder("{\"touch\": [");
        var inv = CultureInfo.InvariantCulture;
        double t = 0;
        bool first = true;
        while (t < MaxRunSeconds)
        {
            if (!first)
            {
                sb.Append(", ");
            }
            bool lift = !first && r.Value() < 0.08f;
            string x = lift ? "null" : (0.15f + 0.7f * r.Value()).ToString("0.###", inv);
            sb.Append('[').Append(t.ToString("0.###", inv)).Append(", ").Append(x).Append(']');
            t += Math.Round(0.2 + 1.3 * r.Value(), 3);
            first = false;
        }
        return sb.Append("]}").ToString();
    }

    private void PlayRun()
    {
        var run = current;
        levelsSeen.Add(run.level);
        var path = content.autoSteerOf(run.level - 1);
        // The generator of the scene starts each run from the run's own seed, as a fresh
        // simulate of the run's level with that seed does.
        scene.Random.Reseed(run.seed);
        switch (run.steer)
        {
            case "auto":
                driver.BeginRun(SteerKind.Auto, path);
                break;
            case "none":
                driver.BeginRun(SteerKind.None);
                break;
            default:
                driver.BeginRun(SteerKind.Script, null, TouchScript.Parse(run.script!, $"run {run.run} touch script"));
                break;
        }
        stepProblem = null;
        loadProblem = null;
        loadChecked = false;
        towerCheck.Begin();
        var counter = SceneContainer.instance.gemCounter;
        int before = counter.totalCount;
        while (driver.time < MaxRunSeconds - 1e-9 && !driver.settled && stepProblem is null)
        {
            driver.Frame();
        }
        if (stepProblem is not null)
        {
            Fail(run, loadProblem is not null ? "scene contents" : stepProblem.StartsWith("NaN", StringComparison.Ordinal) ? "finite positions" : "fall-through", stepProblem);
            return;
        }
        var summary = driver.Summarize();
        run.result = summary.result;
        run.stateHash = summary.stateHash;
        run.seconds = summary.seconds;
        report.gameSeconds += driver.time;
        ulong.TryParse(summary.stateHash, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong h);
        for (int b = 0; b < 8; b++)
        {
            hash ^= (byte)(h >> (8 * b));
            hash *= 1099511628211UL;
        }
        switch (summary.result)
        {
            case "won": report.won++; break;
            case "partial": report.partial++; break;
            case "lost": report.lost++; break;
            default:
                report.timeout++;
                Fail(run, "result", $"no result after {MaxRunSeconds} game seconds");
                return;
        }
        // What the run should have added to the counter: its gems, times the multiplier reached after a win or a partial win.
        int gems = summary.gemsPicked ?? 0;
        int gain = summary.result == "lost" ? gems : gems * (int)MathF.Round(summary.multiplier ?? 1f);
        run.gems = gain;
        report.gemsSum += gain;
        int after = counter.totalCount;
        if (after != before + gain || after != report.gemsSum)
        {
            Fail(run, "gem counter", $"the counter reads {after}, the runs' results add up to {report.gemsSum} (this run: {gems} gems, result {summary.result}, multiplier {summary.multiplier?.ToString(CultureInfo.InvariantCulture) ?? "-"}, counter before {before})");
            return;
        }
        if (FindNonFinite(scene) is { } where)
        {
            Fail(run, "finite positions", where);
        }
    }

    /// <summary>Every step: the tower's dudes stand on or above the road, and the runner's position is finite.</summary>
    private void CheckStep(TraceStep step)
    {
        if (stepProblem is not null)
        {
            return;
        }
        if (!loadChecked && GameFlow.instance.playingLevel)
        {
            // The level's contents, taken in the first fixed step after the press that started
            // the run: the load is complete, the physics world has taken in its bodies, the
            // run's start (its sounds' routines) has happened and nothing else of the run yet.
            // (Whether a step falls before the press in the press's frame depends on the time
            // the fixed clock carries over from the last run, so the first step is not used.)
            loadChecked = true;
            loadProblem = CheckLoad();
            if (loadProblem is not null)
            {
                stepProblem = loadProblem;
                return;
            }
        }
        var p = step.position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            stepProblem = $"NaN or infinite runner position at t {step.t:0.00}";
            return;
        }
        if (towerCheck.Step(step) is { } problem)
        {
            stepProblem = problem;
            return;
        }
        current.stepsChecked++;
    }

    /// <summary>
    /// Presses the result screen's button for <paramref name="next"/>: "Next level" when that is
    /// the level after this one and the button takes presses; otherwise "Replay" (or "Try
    /// again" after a loss), for which this tool first sets the level tracker's index to the
    /// chosen level, so that one scene covers every level. The finger goes down and up at the
    /// button's centre on the screen, through the touch input and the interface's events.
    /// </summary>
    private void PressButton(SoakRun next)
    {
        var ui = SceneContainer.instance;
        var tracker = LevelTracker.instance;
        var screen = current.result switch
        {
            "won" => ui.winningScreen,
            "partial" => ui.partialWinScreen,
            _ => ui.gameOverScreen,
        };
        var buttons = screen.GetComponent<ResultScreen>()!.buttons;
        ButtonField button;
        bool nextLevel = current.result != "lost" && next.level - 1 == tracker.currLeveli + 1 && buttons[0].canClick;
        if (nextLevel)
        {
            button = buttons[0];
            report.nextPresses++;
        }
        else
        {
            button = buttons[^1];
            tracker.currLeveli = next.level - 1;
            tracker.SetText();
            report.replayPresses++;
        }
        driver.LiftFinger();
        var touches = scene.GetSystem<TouchSystem>();
        var uiSystem = scene.GetSystem<UiSystem>();
        var flow = GameFlow.instance;
        double waited = 0;
        while (flow.gameOver)
        {
            if (waited > MaxPressSeconds)
            {
                Fail(current, "result screen", $"the \"{button.GameObject.Name}\" button took no press in {MaxPressSeconds} s after the run");
                return;
            }
            var q = uiSystem.GetScreenQuad(button.GetComponent<RectTransform>()!, touches.ScreenWidth, touches.ScreenHeight);
            var at = (q.TopLeft + q.BottomRight) * 0.5f;
            touches.Push(new PointerInput(PointerAction.Down, PointerInput.MouseId, at));
            Step(ref waited);
            touches.Push(new PointerInput(PointerAction.Up, PointerInput.MouseId, at));
            Step(ref waited);
            for (int k = 0; k < 6 && flow.gameOver; k++)
            {
                Step(ref waited);
            }
        }
        if (tracker.currLeveli != next.level - 1)
        {
            Fail(current, "result screen", $"the \"{button.GameObject.Name}\" button loaded level {tracker.currLeveli + 1}, expected {next.level}");
        }
    }

    private void Step(ref double waited)
    {
        scene.Frame(RunDriver.FrameTime);
        waited += RunDriver.FrameTime;
    }

    /// <summary>After a load: the scene holds what the level's first load held; the problem, or null.</summary>
    private string? CheckLoad()
    {
        var counts = SceneCounts.Of(scene);
        report.objectsMax = Math.Max(report.objectsMax, counts.objects);
        if (!baselines.TryGetValue(current.level, out var baseline))
        {
            baselines[current.level] = counts;
            return null;
        }
        // Objects, bodies, colliders and interface elements are exactly the first load's. Audio
        // sources and routines may be one above the fewest this level has started with: a win's
        // long confetti sound keeps its own source and routine until its last repeat has sounded
        // out, which may be after the next load; anything that piles up goes past that.
        bool same = counts.objects == baseline.objects && counts.bodies == baseline.bodies && counts.colliders == baseline.colliders
            && counts.uiElements == baseline.uiElements
            && counts.audioSources <= baseline.audioSources + LingeringSounds && counts.routines <= baseline.routines + LingeringSounds;
        if (same && (counts.audioSources < baseline.audioSources || counts.routines < baseline.routines))
        {
            baselines[current.level] = baseline with
            {
                audioSources = Math.Min(baseline.audioSources, counts.audioSources),
                routines = Math.Min(baseline.routines, counts.routines),
            };
            same = counts.audioSources >= baseline.audioSources - LingeringSounds && counts.routines >= baseline.routines - LingeringSounds;
        }
        return same ? null : $"after loading level {current.level}: {counts}; its first load had {baseline}";
    }

    /// <summary>The heap after a full collection at the end of a run, judged level by level (see <see cref="SoakHeapCheck"/>).</summary>
    private bool CheckHeap()
    {
        long heap = Heap();
        report.heapMax = Math.Max(report.heapMax, heap);
        int index = current.run - report.heapReferenceRun - 1;
        double? drift = heapCheck.Add(index, current.level, heap, current.run == totalRuns);
        report.heapReference = heapCheck.reference;
        report.heapWindowsChecked = heapCheck.windowsChecked;
        report.heapDriftMax = heapCheck.driftMax;
        if (drift is { } d && Math.Abs(d) > HeapTolerance)
        {
            Fail(current, "heap", string.Create(CultureInfo.InvariantCulture,
                $"over runs {current.run - index % heapWindow}-{current.run} the least heap after a full collection of each of {heapCheck.levels} levels is a median {d * 100:0.0} % from the same level's reference (from {heapCheck.lowest * 100:0.0} to {heapCheck.highest * 100:0.0} %; references from run {report.heapReferenceRun + 1} on, the least {report.heapReference} bytes; allowed ±{HeapTolerance * 100:0} %)"));
            return false;
        }
        return true;
    }

    private static long Heap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>The first object whose world position is NaN or infinite, by name; null when all are finite.</summary>
    public static string? FindNonFinite(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            if (FindNonFinite(root.Transform) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static string? FindNonFinite(Transform t)
    {
        if (t.GameObject.IsDestroyed)
        {
            return null;
        }
        var p = t.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            return $"object \"{t.GameObject.Name}\" at ({p.X}, {p.Y}, {p.Z})";
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (FindNonFinite(children[i]) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private void Fail(SoakRun run, string check, string detail)
    {
        report.failure ??= new SoakFailure(run.run, run.level, run.steer, run.seed, check, detail, run.script);
    }

    private static string Describe(Exception e) => $"{e.GetType().Name}: {e.Message} {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}";
}

/// <summary>
/// Every fixed step of a run: no dude of the tower is NaN or infinite, and none has fallen
/// through a road surface under it (the run's <see cref="TowerFigures.fellThrough"/>). A dude
/// that steps off an edge of a bridge falls beside the road, which is play
/// (<see cref="TowerFigures.fellOff"/>) and no failure.
/// </summary>
public sealed class TowerCheck(RunDriver driver)
{
    /// <summary>A new run.</summary>
    public void Begin()
    {
    }

    /// <summary>The problem in this step, or null.</summary>
    public string? Step(TraceStep step)
    {
        var tower = Towerer.instance;
        if (GameFlow.instance.gameOver)
        {
            return null;
        }
        var sections = tower.sections;
        for (int i = 0; i < sections.Count; i++)
        {
            var d = sections[i].Transform.Position;
            if (!float.IsFinite(d.X) || !float.IsFinite(d.Y) || !float.IsFinite(d.Z))
            {
                return string.Create(CultureInfo.InvariantCulture, $"NaN or infinite position of dude {i} of {sections.Count} at t {step.t:0.00}");
            }
        }
        var figures = driver.tower;
        if (figures.fellThrough > 0)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{figures.firstFellThrough} at t {step.t:0.00}");
        }
        return null;
    }
}
