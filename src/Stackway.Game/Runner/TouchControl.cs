using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Input;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;
using Stackway.Game.Flow;
using Stackway.Game.Road;

namespace Stackway.Game.Runner;

/// <summary>
/// The finger: sideways finger travel as a fraction of the screen width for the runner's
/// steering, the first press of a level that starts the run, and the automatic steering that
/// follows an <see cref="AutoSteer"/> path instead of the finger when one is assigned.
/// Presses and releases come from the playing surface of the interface
/// (<see cref="PlayingSurface"/>) and from the keyboard's virtual finger
/// (<see cref="KeyboardFinger"/>); only the first finger on the screen is read. Published as
/// <see cref="instance"/> at scene start.
/// </summary>
public sealed class TouchControl : Component
{
    public const string ShouldUseAutoPosLine = "WARNING! Should use AutoPos()";

    /// <summary>What <see cref="AutoPos"/> answers when the path gives no position.</summary>
    public const float NoPosition = -999f;

    private static readonly SceneSingleton<TouchControl> _instance = new();

    /// <summary>The live scene's TouchControl, published at its start; throws when no live scene has one.</summary>
    public static TouchControl instance => _instance.Value;

    /// <summary>Camera whose screen the touch positions are converted on; it fills the window, so the conversion is over the whole screen.</summary>
    public Camera? cam;

    /// <summary>When set, the runner follows this path and the finger is not read for steering.</summary>
    public AutoSteer? autoSteer;

    /// <summary>Finger travel is read only while true; set at every level load.</summary>
    public bool canControl;

    /// <summary>A finger is held on the playing surface (between <see cref="AllowInput"/> and <see cref="DeclineInput"/>).</summary>
    public bool tap;

    /// <summary>Viewport position of the first touch at the previous reading.</summary>
    public Vector2 startTouch;

    /// <summary>
    /// Automatic steering switched on: every level load assigns the path of the level being
    /// loaded from <see cref="autoSteerPaths"/> (none when that level has no path, and then the
    /// finger steers). Off, <see cref="autoSteer"/> is left as assigned.
    /// </summary>
    public bool autoSteerOn;

    /// <summary>The automatic path of each level, by 0-based level index (null where a level has none).</summary>
    public List<AutoSteer?> autoSteerPaths = [];

    /// <summary>
    /// A tool's steering error added to the automatic path (null: the path as authored). With it
    /// the position is clamped to the runner's touch-steering limits, as a finger's would be.
    /// </summary>
    public SteerNoise? autoSteerNoise;

    /// <summary>The keyboard's virtual finger; read instead of the touches while it is held.</summary>
    public KeyboardFinger? keyboardFinger;

    /// <summary>Level loads so far (the keyboard finger waits for its keys to be let go after each).</summary>
    public int loadCount;

    /// <summary>Scene frame number of the latest level load.</summary>
    public long loadFrame;

    private TouchSystem? touches;

    protected override void Start()
    {
        _instance.Publish(this);
        touches = Scene!.GetSystem<TouchSystem>();
    }

    private TouchSystem Touches => touches ??= Scene!.GetSystem<TouchSystem>();

    /// <summary>Level load: finger travel is read again; with automatic steering on, the loaded level's path is taken.</summary>
    public void Reload()
    {
        canControl = true;
        loadCount++;
        loadFrame = Scene!.Time.FrameCount;
        if (autoSteerOn)
        {
            int level = LevelTracker.instance.currLeveli;
            autoSteer = level >= 0 && level < autoSteerPaths.Count ? autoSteerPaths[level] : null;
        }
    }

    /// <summary>
    /// A finger press on the playing surface: ignored while a finger is already held or when
    /// more than one touch is on the screen; otherwise the press is recorded, the runner reads
    /// its offset (the finger reference is seeded, so the press itself does not steer; an
    /// automatic path places the runner on it) and the first press of a level starts the run.
    /// </summary>
    public void AllowInput()
    {
        if (tap || Touches.TouchCount > 1)
        {
            return;
        }
        tap = true;
        Player.instance.GetOffset();
        if (!GameFlow.instance.playingLevel)
        {
            GameFlow.instance.StartLevel();
        }
    }

    /// <summary>A finger release on the playing surface.</summary>
    public void DeclineInput() => tap = false;

    /// <summary>
    /// Sideways travel of the first finger since the previous reading, in viewport widths
    /// (positive to the right); 0 while no finger is held, on the frame a touch begins or ends,
    /// and (after a warning) when an automatic path is assigned.
    /// </summary>
    public float Delta()
    {
        if (autoSteer is not null)
        {
            Scene!.Log.Write(ShouldUseAutoPosLine);
            return 0f;
        }
        if (tap && canControl)
        {
            float result = 0f;
            if (FirstFinger(out var pos, out var phase) && phase is TouchPhase.Moved or TouchPhase.Stationary)
            {
                result = (pos - startTouch).X;
            }
            SetStartTouch();
            return result;
        }
        return 0f;
    }

    /// <summary><see cref="startTouch"/> := the viewport position of the first finger (unchanged when no finger is on the screen).</summary>
    public void SetStartTouch()
    {
        if (FirstFinger(out var pos, out _))
        {
            startTouch = pos;
        }
    }

    /// <summary>
    /// Lateral position (world x) from the automatic path at the runner's distance along the
    /// level: smoothstep between the two points around it, from road columns to x, plus a slow
    /// Perlin wobble of at most ±0.2. <see cref="NoPosition"/> with fewer than two points or
    /// past the last point.
    /// </summary>
    public float AutoPos()
    {
        var road = RoadBuilder.instance;
        float s = Player.instance.Transform.Position.Z - road.preRoadLength;
        var points = autoSteer?.points ?? [];
        if (points.Length < 2)
        {
            return NoPosition;
        }
        for (int i = 0; i + 1 < points.Length; i++)
        {
            if (points[i + 1].Y > s)
            {
                float t = Mathx.InverseLerp(points[i].Y, points[i + 1].Y, s);
                float x = points[i].X + (points[i + 1].X - points[i].X) * t * t * (3f - 2f * t);
                float n = Perlin.Noise(0f, s / 7f);
                float pos = x - (road.squaresX + 1) / 2 + (n - 0.5f) * 2f * 0.2f;
                if (autoSteerNoise is { } noise)
                {
                    var player = Player.instance;
                    float max = player.maxOffsetX;
                    pos = Mathx.Clamp(pos + noise.At(s) * player.roadWidth * player.sensitivity, -max, max);
                }
                return pos;
            }
        }
        return NoPosition;
    }

    /// <summary>The first finger's viewport position and phase: the keyboard's virtual finger while it is held, else the first touch.</summary>
    private bool FirstFinger(out Vector2 viewport, out TouchPhase phase)
    {
        if (keyboardFinger is { held: true } key)
        {
            viewport = new Vector2(key.x, 0.5f);
            phase = key.phase;
            return true;
        }
        var t = Touches;
        if (t.TryGetFirstTouch(out var touch))
        {
            viewport = Camera.ScreenToViewport(touch.Position, t.ScreenWidth, t.ScreenHeight);
            phase = touch.Phase;
            return true;
        }
        viewport = default;
        phase = TouchPhase.Canceled;
        return false;
    }
}
