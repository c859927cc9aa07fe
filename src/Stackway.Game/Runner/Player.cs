using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Animation;
using Stackway.Game.Road;
using Stackway.Game.Tower;

namespace Stackway.Game.Runner;

/// <summary>
/// The invisible runner the whole run hangs on: one scene object whose position is the run's
/// position (x across the road, z along it). Published as <see cref="instance"/> at scene
/// start. This class holds the values the level geometry and the layout queries read; the run
/// step itself is added to it when the runner is built.
/// </summary>
public sealed partial class Player : Component
{
    /// <summary>Magnitude of the default physics gravity, m/s², on which the sliding gravity default is based.</summary>
    private const float DefaultGravity = 9.81f;

    public static Player instance = null!;

    /// <summary>Base forward speed, world units per second. Fixes slide run-up and run-out lengths, so it must not change during a level.</summary>
    public float speed;

    /// <summary>
    /// Gravity for the speed gained on slides, world units per second². Defaults to 4 × the
    /// default physics gravity (4 × 9.81); a scene with other physics gravity authors its own value.
    /// Fixes slide run-out lengths, so it must not change during a level.
    /// </summary>
    public float slidingGravitiy = 4f * DefaultGravity;

    /// <summary>z of the finish line (the far end of the last stair); set by the road builder.</summary>
    public float endZ;

    /// <summary>z where the first stair begins; set by the road builder.</summary>
    public float stepStartZ;

    /// <summary>Current lateral position (x) of the runner.</summary>
    public float offset;

    public bool passedFinishLine;

    public bool endAnimationStarted;

    /// <summary>The fixed update does anything at all (set on the first touch).</summary>
    public bool gameLoopEnabled;

    /// <summary>Seconds since braking began; −1 when not braking.</summary>
    public float currSlowingDownTime = -1f;

    /// <summary>The runner is on the stairs: stepStartZ ≤ z &lt; endZ.</summary>
    public bool isOnSteps
    {
        get
        {
            float z = Transform.Position.Z;
            return stepStartZ <= z && z < endZ;
        }
    }

    /// <summary>Animation controllers of the finish structure's dancers.</summary>
    public List<Animator> dancers = [];

    /// <summary>Confetti objects of the finish structure, switched on by a win.</summary>
    public List<GameObject> confetties = [];

    protected override void Start() => instance = this;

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

    /// <summary>A lost or partially won run: the runner starts braking.</summary>
    public void SlowDown()
    {
    }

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
        passedFinishLine = false;
        endAnimationStarted = false;
        gameLoopEnabled = false;
        currSlowingDownTime = -1f;
    }

    /// <summary>Moves the runner by <paramref name="delta"/> (the tower's shift after a lost dude); the next step puts x back to the offset.</summary>
    public void Reposition(Vector3 delta) => Transform.Position += delta;
}
