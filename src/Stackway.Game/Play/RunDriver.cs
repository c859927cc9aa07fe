using System.Diagnostics;
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Input;
using Stackway.Engine.Physics;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Ui;

namespace Stackway.Game.Play;

/// <summary>How a headless run is steered.</summary>
public enum SteerKind
{
    /// <summary>The level's automatic path; the finger presses at the start and stays down.</summary>
    Auto,

    /// <summary>The finger presses at the start and never moves.</summary>
    None,

    /// <summary>A <see cref="TouchScript"/> plays the finger.</summary>
    Script,

    /// <summary>The finger is a real one (a window's mouse and keys); the driver only records the steps.</summary>
    External,
}

/// <summary>
/// Plays a built game scene headless: applies a steering through the real input path (pointer
/// reports into the touch model, the playing surface, the touch control), advances the scene
/// in frames of <see cref="FrameTime"/> (the scene's own fixed step inside them), records one
/// <see cref="TraceStep"/> per fixed step with the run events of that step, notes the result
/// and lets the end sequence settle. The simulate command, screenshots of a running level,
/// soak runs, tests and benchmarks share it.
///
/// The parts of the game that report into a run (tower, camera, interface) fill their fields
/// of the trace and the summary, and say whether their end sequence is still going, in
/// partial methods of this class declared below, each implemented in a file of its own
/// (for instance RunDriver.Tower.cs); a part without one leaves its fields null.
/// </summary>
public sealed partial class RunDriver
{
    /// <summary>Game time of one frame, seconds.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>Where on the screen the finger presses, as a fraction of the screen height from the top (in the lower part, clear of the start texts).</summary>
    public const float PressHeight = 0.7f;

    public readonly Scene scene;

    /// <summary>The steering of the current run.</summary>
    public SteerKind steer { get; private set; }

    /// <summary>The touch script of the current run (scripted steering only).</summary>
    public TouchScript? script { get; private set; }

    /// <summary>Called for every fixed step, after the step (its trace is only valid during the call).</summary>
    public Action<TraceStep>? onStep;

    private readonly TouchSystem touches;
    private readonly List<string> stepEvents = new(16);
    private double fixedTimeAtStart;
    private double frameTimeAtStart;
    private double stallExtra;
    private int lastStepCount;
    private bool fingerDown;
    private float fingerX;
    private long wallTicks;

    /// <summary>Frames run so far.</summary>
    public int frames { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public int steps { get; private set; }

    /// <summary>Game time since the run began (the level load), seconds.</summary>
    public double time => frames * (double)FrameTime + stallExtra;

    /// <summary>
    /// Game time at which one frame of <see cref="StallSeconds"/> real time is run instead of a
    /// normal one (a window dragged, a debugger break); null for none. The scene caps it, so
    /// game time and fixed time advance by <see cref="Time.MaxFrameTime"/> in that frame.
    /// </summary>
    public double? stallAt;

    /// <summary>Real time of the injected stall frame, seconds.</summary>
    public const float StallSeconds = 2f;

    /// <summary>Game time the stall frame advanced the scene by (0 before it has run).</summary>
    public double stallAdvanced { get; private set; }

    /// <summary>"won", "partial" or "lost" once the run has ended; null before.</summary>
    public string? result { get; private set; }

    /// <summary>Game time at the end of the step that ended the run.</summary>
    public double resultSeconds { get; private set; }

    /// <summary><see cref="StairReached"/> when the run ended.</summary>
    public int? resultStair { get; private set; }

    /// <summary>
    /// The 0-based stair step whose multiplier counts with the runner where it is now: the step
    /// <c>RoadBuilder.currStair</c> names, the first one before the middle of the first step (as
    /// the gem multiplication takes it); null while the runner has not reached the stairs.
    /// </summary>
    public static int? StairReached()
    {
        var player = Player.instance;
        return player.Transform.Position.Z < player.stepStartZ ? null : Math.Max(RoadBuilder.instance.currStair, 0);
    }

    /// <summary>
    /// Takes a scene whose start-up has loaded its level (nothing has run since). With
    /// <see cref="SteerKind.Auto"/> the touch control gets <paramref name="path"/> (none: the
    /// finger steers, as it would in the window); otherwise automatic steering is switched off.
    /// <paramref name="screen"/> is the screen size in pixels that the finger's positions refer to.
    /// </summary>
    public RunDriver(Scene scene, SteerKind steer, AutoSteer? path = null, TouchScript? script = null, Vector2? screen = null)
    {
        this.scene = scene;
        touches = scene.GetSystem<TouchSystem>();
        if (screen is Vector2 size)
        {
            touches.ScreenSize = size;
        }
        BeginRun(steer, path, script);
        scene.AddSystem(new StepRecorder(this));
    }

    /// <summary>
    /// Starts a new run in the same scene, after a level load (the first one is begun by the
    /// constructor): the steering, the finger (up), the counts, the result, the tower's figures
    /// and the time origin (game time and fixed time count from here) start afresh.
    /// </summary>
    public void BeginRun(SteerKind steer, AutoSteer? path = null, TouchScript? script = null)
    {
        if (steer == SteerKind.Script && script is null)
        {
            throw new ArgumentNullException(nameof(script), "a scripted steering needs its touch script");
        }
        this.steer = steer;
        this.script = script;
        if (steer != SteerKind.External)
        {
            var touch = TouchControl.instance;
            touch.autoSteerOn = false;
            touch.autoSteer = steer == SteerKind.Auto ? path : null;
        }
        var events = RunEvents.instance;
        events.BeginRecording();
        fixedTimeAtStart = scene.Time.FixedTime;
        frameTimeAtStart = scene.Time.TimeSinceStart;
        stallExtra = 0;
        stallAdvanced = 0;
        lastStepCount = Player.instance.stepCount;
        frames = 0;
        steps = 0;
        result = null;
        resultSeconds = 0;
        resultStair = null;
        fingerDown = false;
        fingerX = 0f;
        wallTicks = 0;
        towerFiguresBegun = false;
        stepEvents.Clear();
    }

    /// <summary>Lifts the finger if the steering holds it down (before pressing something else on the screen).</summary>
    public void LiftFinger()
    {
        if (fingerDown)
        {
            var size = touches.ScreenSize;
            touches.Push(new PointerInput(PointerAction.Up, PointerInput.MouseId, new Vector2(fingerX * size.X, PressHeight * size.Y)));
            fingerDown = false;
        }
    }

    /// <summary>The run has ended and its end sequence settled.</summary>
    public bool settled => result is not null && EndSettled();

    /// <summary>
    /// Runs one frame: the finger as the steering has it at the frame's start time, then the
    /// frame itself (<paramref name="frame"/>, by default <see cref="Scene.Frame"/> of
    /// <see cref="FrameTime"/>; an offscreen renderer passes its own so its layers run too).
    /// </summary>
    public void Frame(Action<Scene, float>? frame = null)
    {
        long t0 = Stopwatch.GetTimestamp();
        ApplyFinger(time);
        bool stall = stallAt is double at && stallAdvanced == 0 && time >= at - 1e-9;
        float real = stall ? StallSeconds : FrameTime;
        if (frame is null)
        {
            scene.Frame(real);
        }
        else
        {
            frame(scene, real);
        }
        frames++;
        if (stall)
        {
            stallAdvanced = scene.Time.FrameDeltaTime;
            stallExtra = stallAdvanced - FrameTime;
        }
        wallTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Runs frames until the run has ended and settled, or <paramref name="maxSeconds"/> of game time have passed; then sums it up.</summary>
    public RunSummary Run(double maxSeconds)
    {
        while (time < maxSeconds - 1e-9 && !settled)
        {
            Frame();
        }
        return Summarize();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time, whatever happens.</summary>
    public void RunFor(double seconds, Action<Scene, float>? frame = null)
    {
        double end = time + seconds;
        while (time < end - 1e-9)
        {
            Frame(frame);
        }
    }

    /// <summary>The summary of the run so far (a timeout while no result has come).</summary>
    public RunSummary Summarize()
    {
        var s = new RunSummary
        {
            result = result ?? "timeout",
            seconds = result is null ? time : resultSeconds,
            steps = steps,
            stairReached = result is null ? StairReached() : resultStair,
            simulatedSeconds = time,
        };
        double wall = wallTicks / (double)Stopwatch.Frequency;
        s.realTimeFactor = wall > 0 ? time / wall : 0;
        TowerSummary(s);
        CameraSummary(s);
        UiSummary(s);
        s.stateHash = StateHash(scene, s);
        return s;
    }

    /// <summary>
    /// FNV-1a (64 bit) over the bit patterns of every live body's position and velocity, in
    /// scene order, and the run's counters: the same in every process for the same run.
    /// </summary>
    public static string StateHash(Scene scene, RunSummary s)
    {
        ulong h = 14695981039346656037UL;
        foreach (var root in scene.RootObjects)
        {
            HashTree(root.Transform, ref h);
        }
        Mix(ref h, s.steps);
        Mix(ref h, s.stairReached ?? int.MinValue);
        Mix(ref h, s.gemsPicked ?? int.MinValue);
        Mix(ref h, s.gemsTotal ?? int.MinValue);
        Mix(ref h, s.dudesAtEnd ?? int.MinValue);
        Mix(ref h, s.maxDudes ?? int.MinValue);
        Mix(ref h, BitConverter.SingleToInt32Bits(s.multiplier ?? float.NaN));
        if (SceneContainer.instance?.gemCounter is { } counter)
        {
            Mix(ref h, counter.preRoundCount);
            Mix(ref h, counter.inRoundCount);
        }
        foreach (char c in s.result)
        {
            Mix(ref h, c);
        }
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void HashTree(Transform t, ref ulong h)
    {
        var obj = t.GameObject;
        if (obj.IsDestroyed || !obj.ActiveSelf)
        {
            return;
        }
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Rigidbody { IsDestroyed: false } rb)
            {
                Mix(ref h, rb.Transform.Position);
                Mix(ref h, rb.Velocity);
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            HashTree(children[i], ref h);
        }
    }

    private static void Mix(ref ulong h, Vector3 v)
    {
        Mix(ref h, BitConverter.SingleToInt32Bits(v.X));
        Mix(ref h, BitConverter.SingleToInt32Bits(v.Y));
        Mix(ref h, BitConverter.SingleToInt32Bits(v.Z));
    }

    private static void Mix(ref ulong h, int value)
    {
        uint u = (uint)value;
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(u >> (8 * i));
            h *= 1099511628211UL;
        }
    }

    /// <summary>Queues the finger's reports for this frame, as a device would.</summary>
    private void ApplyFinger(double t)
    {
        if (steer == SteerKind.External)
        {
            return;
        }
        bool down;
        float x;
        if (steer == SteerKind.Script)
        {
            down = script!.At(t, out x);
        }
        else
        {
            down = true;
            x = 0.5f;
        }
        var size = touches.ScreenSize;
        var pixel = new Vector2(x * size.X, PressHeight * size.Y);
        if (down && !fingerDown)
        {
            touches.Push(new PointerInput(PointerAction.Down, PointerInput.MouseId, pixel));
        }
        else if (down && x != fingerX)
        {
            touches.Push(new PointerInput(PointerAction.Move, PointerInput.MouseId, pixel));
        }
        else if (!down && fingerDown)
        {
            touches.Push(new PointerInput(PointerAction.Up, PointerInput.MouseId, new Vector2(fingerX * size.X, PressHeight * size.Y)));
        }
        fingerDown = down;
        if (down)
        {
            fingerX = x;
        }
    }

    /// <summary>Called once per fixed step after the physics step and its trigger callbacks.</summary>
    private void RecordStep(float dt)
    {
        var player = Player.instance;
        var step = new TraceStep
        {
            t = scene.Time.FixedTime - fixedTimeAtStart,
            frameTime = scene.Time.TimeSinceStart - frameTimeAtStart,
            step = steps,
        };
        bool ran = player.stepCount != lastStepCount;
        lastStepCount = player.stepCount;
        step.position = ran ? player.currStepStart : player.Transform.Position;
        step.v = ran ? player.currSpeed : 0f;
        step.offset = player.offset;
        step.segment = SegmentIndex(step.position.Z, out var seg);
        step.type = seg is null ? null : TypeName(seg.type);

        var events = RunEvents.instance;
        stepEvents.Clear();
        var pending = events.Pending;
        for (int i = 0; i < pending.Count; i++)
        {
            string e = pending[i];
            stepEvents.Add(e);
            if (result is null && e is "won" or "partial" or "lost")
            {
                result = e;
                resultSeconds = step.t + dt;
                resultStair = StairReached();
            }
        }
        events.Drain();
        step.events = stepEvents;

        TowerTrace(ref step);
        CameraTrace(ref step);
        steps++;
        onStep?.Invoke(step);
    }

    /// <summary>Whether the end sequence is over: the runner stands (celebrating, or braked to 0) and no part reports its end sequence still going.</summary>
    private bool EndSettled()
    {
        var player = Player.instance;
        bool stopped = result == "won"
            ? player.endAnimationStarted
            : player.currSlowingDownTime >= player.maxSlowingDownTime;
        if (!stopped)
        {
            return false;
        }
        bool busy = false;
        TowerBusy(ref busy);
        CameraBusy(ref busy);
        UiBusy(ref busy);
        return !busy;
    }

    private static string TypeName(Level.Type type) => type switch
    {
        Level.Type.Normal => "Normal",
        Level.Type.Bridge => "Bridge",
        Level.Type.Slide => "Slide",
        Level.Type.Stair => "Stair",
        _ => "Unknown",
    };

    /// <summary>Index of the segment containing z (near edge inclusive), −1 on none; no log line.</summary>
    public static int SegmentIndex(float z, out Level.Segment? segment)
    {
        var segments = LevelTracker.instance.currLevel.segments;
        float s = 0f;
        for (int i = 0; i < segments.Count; i++)
        {
            var seg = segments[i];
            float len = seg.length;
            if (s <= z && z < s + len)
            {
                segment = seg;
                return i;
            }
            s += len;
        }
        segment = null;
        return -1;
    }

    // ---- what the other parts of the game report; each implemented in a file of its own ----

    /// <summary>The tower's walking mode and dude count in a step.</summary>
    partial void TowerTrace(ref TraceStep step);

    /// <summary>The tower's figures at the end (dudesAtEnd, maxDudes).</summary>
    partial void TowerSummary(RunSummary summary);

    /// <summary>The tower's end sequence (the celebration) is still going.</summary>
    partial void TowerBusy(ref bool busy);

    /// <summary>The camera's world position and yaw in a step.</summary>
    partial void CameraTrace(ref TraceStep step);

    /// <summary>The camera's end animation is still going.</summary>
    partial void CameraBusy(ref bool busy);

    /// <summary>The end celebration's figures (ring).</summary>
    partial void CameraSummary(RunSummary summary);

    /// <summary>The interface's figures at the end (multiplier, gemsPicked, gemsTotal).</summary>
    partial void UiSummary(RunSummary summary);

    /// <summary>Flying gems are still on their way.</summary>
    partial void UiBusy(ref bool busy);

    /// <summary>Runs after every system's fixed step (highest order), so the physics step and its trigger callbacks are done.</summary>
    private sealed class StepRecorder(RunDriver driver) : SceneSystem
    {
        protected override int Order => int.MaxValue;

        protected override void FixedStep(float dt) => driver.RecordStep(dt);
    }
}
