using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Animation;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Physics;
using Stackway.Game.Audio;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Tower;

namespace Stackway.Game.Runner;

/// <summary>
/// The invisible runner the whole run hangs on: one scene object with a kinematic physics body
/// whose position is the run's position (x across the road, z along it). Published as
/// <see cref="instance"/> at scene start. Every fixed step it takes its forward speed from the
/// segment under it, its lateral offset from the finger (or the automatic path, or the glide to
/// the centre line on the stairs), gives the body that velocity and writes only x itself, then
/// places the tower and moves the follow camera. It reports the win once when it passes the
/// finish line and stops a fixed distance behind it, where the end celebration starts once.
/// Distances are world units, times seconds, speeds world units per second.
/// </summary>
public sealed partial class Player : Component
{
    /// <summary>The sliding gravity of a runner whose scene authors none: 4 × the default physics gravity, world units per second².</summary>
    public const float DefaultSlidingGravity = 4f * PhysicsWorld.DefaultGravity;

    public const string CaseNotCoveredLine = "ERROR! Case not covered!";
    public const string TypeNotImplementedLine = "ERROR! Segment Type not implemented yet!";

    private static readonly SceneSingleton<Player> _instance = new();

    /// <summary>The live scene's Player, published at its start; throws when no live scene has one.</summary>
    public static Player instance => _instance.Value;

    /// <summary>Steering gain: road widths of lateral travel per screen width of finger travel.</summary>
    public float sensitivity = 1f;

    /// <summary>Margin kept free at each road edge when steering by touch.</summary>
    public float borderWidth;

    /// <summary>Width of the road used for steering.</summary>
    public float roadWidth = 5f;

    /// <summary>Base forward speed, world units per second. Fixes slide run-up and run-out lengths, so it must not change during a level.</summary>
    public float speed;

    /// <summary>Duration of the braking after a loss or a partial win, seconds.</summary>
    public float maxSlowingDownTime = 1f;

    /// <summary>Distance run past the finish line before the runner stops and the celebration starts; above one step's travel and below the 100-unit run-out.</summary>
    public float afterEndZForJump = 8f;

    /// <summary>Spacing of the celebrating dudes on their circle.</summary>
    public float jumperDistance = 1f;

    /// <summary>Delay between two celebrating dudes' jumps, seconds.</summary>
    public float jumpingStartTimeDelta = 0.1f;

    /// <summary>Degrees; where on the celebration circle the first dude lands.</summary>
    public float jumpingStartAngle;

    /// <summary>
    /// Gravity for the speed gained on slides, world units per second². Defaults to 4 × the
    /// default physics gravity (4 × 9.81); a scene with other physics gravity authors its own value.
    /// Fixes slide run-out lengths, so it must not change during a level.
    /// </summary>
    public float slidingGravitiy = DefaultSlidingGravity;

    /// <summary>z of the finish line (the far end of the last stair); set by the road builder.</summary>
    public float endZ;

    /// <summary>z where the first stair begins; set by the road builder.</summary>
    public float stepStartZ;

    /// <summary>Current lateral position (x) of the runner.</summary>
    public float offset;

    /// <summary>The win has been reported for the current run.</summary>
    public bool passedFinishLine;

    /// <summary>The runner has stopped and the celebration has begun.</summary>
    public bool endAnimationStarted;

    /// <summary>The fixed update does anything at all (set on the first touch).</summary>
    public bool gameLoopEnabled;

    /// <summary>Seconds since braking began; −1 when not braking.</summary>
    public float currSlowingDownTime = -1f;

    /// <summary>Forward speed given to the body in the latest run step (0 before the first).</summary>
    public float currSpeed;

    /// <summary>The runner's position at the start of the latest run step, before the body moved by <see cref="currSpeed"/>.</summary>
    public Vector3 currStepStart;

    /// <summary>Run steps taken since the last load.</summary>
    public int stepCount;

    /// <summary>The body the run step gives its velocity to; kinematic, no gravity, no collider.</summary>
    public Rigidbody? body;

    /// <summary>Animation controllers of the finish structure's dancers.</summary>
    public List<Animator> dancers = [];

    /// <summary>Confetti objects of the finish structure, switched on by a win.</summary>
    public List<GameObject> confetties = [];

    /// <summary>The z at which the runner stops: <see cref="endZ"/> + <see cref="afterEndZForJump"/>.</summary>
    public float zForJump => endZ + afterEndZForJump;

    /// <summary>The runner is on the stairs: stepStartZ ≤ z &lt; endZ.</summary>
    public bool isOnSteps
    {
        get
        {
            float z = Transform.Position.Z;
            return stepStartZ <= z && z < endZ;
        }
    }

    /// <summary>The largest lateral offset that touch steering allows, on either side.</summary>
    public float maxOffsetX => roadWidth / 2f - borderWidth;

    protected override void Start()
    {
        _instance.Publish(this);
        body ??= GetComponent<Rigidbody>();
    }

    /// <summary>Keeps a finish dancer's animation controller for the win.</summary>
    public void AddDancer(GameObject dancer)
    {
        if (dancer.GetComponent<DudeComponents>() is { animator: { } animator })
        {
            dancers.Add(animator);
        }
    }

    /// <summary>Switches a finish confetti object off and keeps it until a win switches it on.</summary>
    public void AddConfetti(GameObject confetti)
    {
        confetti.SetActive(false);
        confetties.Add(confetti);
    }

    /// <summary>The run starts: the runner's fixed update becomes active.</summary>
    public void LevelStarted() => gameLoopEnabled = true;

    /// <summary>
    /// A lost or partially won run: the runner starts braking. The braking clock runs on until
    /// the next load, so a runner that has lost stays stopped behind its result screen.
    /// </summary>
    public void SlowDown() => currSlowingDownTime = 0f;

    /// <summary>Before a restart: the finish lists are emptied (the next build registers its own).</summary>
    public void Clear()
    {
        dancers.Clear();
        confetties.Clear();
    }

    /// <summary>Level load: the runner stands on the centre line at the start of the first level segment, on its ground.</summary>
    public void Reload()
    {
        offset = 0f;
        var road = RoadBuilder.instance;
        Transform.Position = new Vector3(0f, 0f, road.preRoadLength);
        var seg = road.currSegment(RoadBuilder.RunnerZ);
        float y = (seg?.heightOnPos ?? 0f) + road.midY;
        Transform.Position = new Vector3(0f, y, road.preRoadLength);
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
        }
        passedFinishLine = false;
        endAnimationStarted = false;
        gameLoopEnabled = false;
        currSlowingDownTime = -1f;
        currSpeed = 0f;
        currStepStart = Transform.Position;
        stepCount = 0;
    }

    /// <summary>The tower moved its base: the runner moves by the same delta (only y and z last: the next step writes x again).</summary>
    public void Reposition(Vector3 delta) => Transform.Position += delta;

    /// <summary>
    /// New lateral offset from the automatic path when one is assigned (taken as it is), else
    /// from the finger's sideways travel since the last reading (viewport widths) times
    /// roadWidth × sensitivity, clamped to ±<see cref="maxOffsetX"/>.
    /// </summary>
    public void GetOffset()
    {
        var touch = TouchControl.instance;
        if (touch.autoSteer is null)
        {
            float d = touch.Delta();
            offset = Mathx.Clamp(offset + d * roadWidth * sensitivity, -maxOffsetX, maxOffsetX);
        }
        else
        {
            offset = touch.AutoPos();
        }
    }

    protected override void FixedUpdate() => RunStep(Scene!.Time.DeltaTime);

    /// <summary>One run step of <paramref name="dt"/> seconds (the fixed update).</summary>
    public void RunStep(float dt)
    {
        if (!gameLoopEnabled)
        {
            return;
        }
        Vector3 start = Transform.Position;
        currStepStart = start;
        stepCount++;
        float z = start.Z;
        float v;
        if (currSlowingDownTime != -1f)
        {
            currSlowingDownTime += dt;
            float s = Mathx.Clamp01(currSlowingDownTime / maxSlowingDownTime);
            v = speed * (1f - s * s * (3f - 2f * s));
        }
        else if (z < endZ)
        {
            v = SegmentSpeed(RoadBuilder.instance.currSegment(z));
        }
        else if (z < endZ + afterEndZForJump)
        {
            v = speed;
            if (!passedFinishLine)
            {
                GameFlow.instance.WonGame();
                passedFinishLine = true;
            }
        }
        else
        {
            v = 0f;
            if (!endAnimationStarted)
            {
                AudioHandler.instance.ReachedFurthestPoint();
                DoEndAnimation();
                endAnimationStarted = true;
                RunEvents.instance.Event("celebrate");
            }
        }
        currSpeed = v;

        float x = Transform.Position.X;
        z = Transform.Position.Z;
        if (z < stepStartZ)
        {
            var touch = TouchControl.instance;
            if (touch.tap || touch.autoSteer is not null)
            {
                GetOffset();
            }
        }
        else if (z < endZ)
        {
            // The glide to the centre line: the remaining x shrinks in proportion to the
            // remaining distance to the finish, so it reaches 0 at endZ.
            float d = dt * v * (0f - x) / (endZ - z);
            if (MathF.Abs(x + d) < MathF.Abs(x))
            {
                offset += d;
            }
        }
        else
        {
            offset = 0f;
        }

        if (body is not null)
        {
            body.Velocity = new Vector3(0f, 0f, v);
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(offset, p.Y, p.Z);
        if (!endAnimationStarted)
        {
            Towerer.instance.SetXZ(Transform.Position);
        }
        CamFollow.instance.UpdatePos();
    }

    /// <summary>Forward speed on a segment before the finish line, at the runner's position.</summary>
    private float SegmentSpeed(Level.Segment? seg)
    {
        switch (seg?.type)
        {
            case Level.Type.Normal:
            case Level.Type.Bridge:
            case Level.Type.Stair:
                return speed * MathF.Cos(MathF.Atan2(seg.slope, 1f));
            case Level.Type.Slide:
            {
                var road = RoadBuilder.instance;
                var slide = seg.slide;
                float r = road.relPosInSegment(seg, RoadBuilder.RunnerZ);
                float rs = slide.relStart;
                float re = slide.relEnd;
                if (rs < r && r < re)
                {
                    float h = slide.heightOnPos;
                    return speed - MathF.Sin(MathF.Atan2(slide.slope, 1f)) * MathF.Sqrt(2f * slidingGravitiy * (slide.startHeight - h));
                }
                if (r >= re)
                {
                    return Mathx.Lerp(slide.endSpeed, speed, (r - re) / (1f - re));
                }
                if (r <= rs)
                {
                    return speed;
                }
                Scene!.Log.Write(CaseNotCoveredLine);
                return 0f;
            }
            default:
                Scene!.Log.Write(TypeNotImplementedLine);
                return 0f;
        }
    }
}
