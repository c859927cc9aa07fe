using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Physics;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.World;

namespace Stackway.Game.Tower;

/// <summary>
/// The tower of dudes that follows the runner. Published as <see cref="instance"/> at scene start.
///
/// While stacked the tower is physical: every dude has a body under gravity and the code writes
/// only x and z of each one, so the dudes stand on the road and on each other by collision and
/// fall onto the dude below when one is knocked out. Stacked bodies may move only along y (x and
/// z are placed, rotations frozen); a dude launched into or out of a queue gets its x and z
/// freedom back for the flight. Only in the queue on a slide does the code also write heights.
///
/// Per frame (whatever the state of the game): the start turn, the stacking animation of a
/// picked-up dude and the switch into and out of the queue. Per fixed step the runner calls
/// <see cref="SetXZ"/>, which places every dude and the pusher. Pickups and hits arrive from the
/// dudes' <see cref="Detector"/>s (<see cref="AddSection"/>, <see cref="LostSection"/>).
/// Nothing here allocates per step or per frame once the lists have grown to the tower's size.
/// </summary>
public sealed partial class Towerer : Component
{
    /// <summary>Axis locks of a stacked dude: it moves along y only.</summary>
    internal const BodyConstraints StackedConstraints =
        BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotation;

    /// <summary>Axis locks of a dude in flight or in the queue: it may move in x, y and z, never turn.</summary>
    internal const BodyConstraints FlyingConstraints = BodyConstraints.FreezeRotation;

    public const string WalkParameter = "Walk";
    public const string SlideParameter = "Slide";
    public const string SectionLayer = "Section";

    private static readonly SceneSingleton<Towerer> _instance = new();

    /// <summary>The live scene's Towerer, published at its start; throws when no live scene has one.</summary>
    public static Towerer instance => _instance.Value;

    /// <summary>Dudes in the tower at the start of every level; at least 1.</summary>
    public int startSectionCount;

    /// <summary>Height of a dude's origin above the surface it stands on, world units; start dude i stands at the runner's height + this + i.</summary>
    public float sectionHeightOffset;

    /// <summary>Duration of the stacking animation of a picked-up dude, seconds.</summary>
    public float maxTimeToStack = 0.2f;

    /// <summary>Height scale of the pusher over the stacking animation's progress t (0 at its start, 1 at its end, evaluated unclamped).</summary>
    public Curve pushCurve = Curve.Constant(1f);

    /// <summary>Flight time of the jumps between stack and queue, seconds; also fixes the run-up and run-out lengths of slides, so it must not change during a level.</summary>
    public float queueJumpTime;

    /// <summary>Yaw of the start dudes before the run begins, degrees.</summary>
    public float startTurn_startYRotation;

    /// <summary>Duration of the start dudes' turn to yaw 0 after the run begins, seconds.</summary>
    public float startTurn_MaxTime;

    /// <summary>Width of the slide lane, centred on x = 0, world units.</summary>
    public float slideWidth;

    /// <summary>The dudes of the tower: index 0 the lowest (in the queue the front one), the last the highest (the rearmost).</summary>
    public List<GameObject> sections = new(TowerRoom);

    /// <summary>Dudes knocked off during the current level, kept only so that <see cref="Clear"/> removes them.</summary>
    public List<GameObject> lostDudes = new(TowerRoom);

    // Room in the two lists for more dudes than any level gives; both keep their room from level
    // to level, so a run's pickups and hits never grow them.
    private const int TowerRoom = 64;

    /// <summary>Seconds since the current stacking animation began; −1 when none runs.</summary>
    public float stacking_currTime = -1f;

    public float stacking_rotationYStart;
    public float stacking_rotationYEnd;

    /// <summary>The dude being stacked; null when no stacking runs. It is not in <see cref="sections"/> until the stacking ends.</summary>
    public GameObject? stacking_newSection;

    public Vector3 stacking_startPos;
    public float stacking_startHeight;

    /// <summary>The pusher of the current stacking; null otherwise.</summary>
    public GameObject? pusher;

    /// <summary>In the previous frame the runner was on the queue part of a slide segment.</summary>
    public bool wasOnQueueTerrain;

    public WalkingMode walkingMode;

    /// <summary>The runner's path recorded while the lowest dude is on a slide, in recording order; null until the first slide of a run and again after each queue has ended.</summary>
    public List<slidingPoint>? slidingPoints;

    /// <summary>Seconds since the start turn began; −1 when none runs.</summary>
    public float startTurn_currTime = -1f;

    /// <summary>How the tower is arranged.</summary>
    public enum WalkingMode
    {
        /// <summary>The dudes stand on each other.</summary>
        Stacked = 0,

        /// <summary>The dudes walk one behind the other down a slide.</summary>
        Queue = 1,

        /// <summary>The dudes are in flight between the two arrangements.</summary>
        Transitioning = 2,
    }

    /// <summary>One recorded position of the runner.</summary>
    public struct slidingPoint(float z, float x)
    {
        public float z = z;
        public float x = x;
    }

    // The one list behind every "new" path: a path is dropped before the next one begins, so reusing it allocates nothing per slide.
    private readonly List<slidingPoint> _pathStore = new(1024);
    private bool[] _before = new bool[64];
    private readonly Action _queueStartAction;
    private readonly Action _stackEndAction;

    public Towerer()
    {
        _queueStartAction = QueueStart;
        _stackEndAction = StackEnd;
    }

    protected override void Start() => _instance.Publish(this);

    private static DudeComponents Parts(GameObject dude) => dude.GetComponent<DudeComponents>()!;

    // ---- life cycle ------------------------------------------------------------------------------

    /// <summary>Level load: the start tower of <see cref="startSectionCount"/> dudes stands on the runner, facing <see cref="startTurn_startYRotation"/>.</summary>
    public void Reload()
    {
        stacking_currTime = -1f;
        sections.Clear();
        Vector3 runner = Player.instance.Transform.Position;
        var template = PrefabContainer.instance.section;
        var creator = WorldCreator.instance;
        for (int i = 0; i < startSectionCount; i++)
        {
            var dude = Scene!.Instantiate(template, runner + new Vector3(0f, sectionHeightOffset + i, 0f), template.Transform.Rotation);
            var parts = Parts(dude);
            parts.meshRenderer.Materials = creator.playerMats;
            parts.meshRenderer.SharedMesh = creator.dudeMesh;
            Vector3 e = dude.Transform.EulerAngles;
            dude.Transform.EulerAngles = new Vector3(e.X, startTurn_startYRotation, e.Z);
            if (parts.rigidbody is { } body)
            {
                body.Constraints = StackedConstraints;
            }
            sections.Add(dude);
        }
        lostDudes.Clear();
        droppedOffRoad.Clear();
        KeepSparePusher();
        CamFollow.instance.UpdateHighestSection(sections[^1]);
        CamFollow.instance.UpdateLowestSection(sections[0]);
        wasOnQueueTerrain = false;
        startTurn_currTime = -1f;
        walkingMode = WalkingMode.Stacked;
    }

    /// <summary>The run starts: the lowest dude walks and the start turn begins.</summary>
    public void LevelStarted()
    {
        SetAnimation(0, true);
        startTurn_currTime = 0f;
    }

    /// <summary>Before a restart: every dude of the tower and every lost one is removed (those already gone with their spring are passed over), and a stacking in progress with them.</summary>
    public void Clear()
    {
        // A queue entry or exit still waiting would otherwise fire on the next level's new tower.
        StopAllRoutines();
        for (int i = 0; i < sections.Count; i++)
        {
            if (sections[i].IsAlive())
            {
                sections[i].Destroy();
            }
        }
        for (int i = 0; i < lostDudes.Count; i++)
        {
            if (lostDudes[i].IsAlive())
            {
                lostDudes[i].Destroy();
            }
        }
        AbandonStacking();
        if (stacking_newSection.IsAlive())
        {
            stacking_newSection!.Destroy();
        }
        stacking_newSection = null;
    }

    // ---- per frame -------------------------------------------------------------------------------

    protected override void Update()
    {
        float dt = Scene!.Time.DeltaTime;
        StartTurn(dt);
        Stacking(dt);
        QueueSwitching();
        LoseFallenSections();
        ParkFallenDudes();
    }

    private void StartTurn(float dt)
    {
        if (startTurn_currTime == -1f)
        {
            return;
        }
        startTurn_currTime += dt;
        float t = startTurn_currTime / startTurn_MaxTime;
        int n = Math.Min(startSectionCount, sections.Count);
        float yaw = Mathx.SmoothStep(startTurn_startYRotation, 0f, t);
        for (int i = 0; i < n; i++)
        {
            var tr = sections[i].Transform;
            Vector3 e = tr.EulerAngles;
            tr.EulerAngles = new Vector3(e.X, yaw, e.Z);
        }
        if (t >= 1f)
        {
            startTurn_currTime = -1f;
        }
    }

    private void Stacking(float dt)
    {
        if (stacking_currTime == -1f || stacking_newSection is not { } s)
        {
            return;
        }
        if (sections.Count == 0)
        {
            // The run ended with the stacking under way; there is nothing to stack under.
            DropJoiningDude();
            return;
        }
        stacking_currTime += dt;
        float t = stacking_currTime / maxTimeToStack;
        s.Transform.Rotation = Rotations.Euler(0f, Mathx.SmoothStep(stacking_rotationYStart, stacking_rotationYEnd, t), 0f);
        Vector3 lowest = sections[0].Transform.Position;
        var target = new Vector3(lowest.X, stacking_startHeight, lowest.Z);
        s.Transform.Position = stacking_startPos + Mathx.SmoothStep(0f, 1f, t) * (target - stacking_startPos);
        if (Parts(s).rigidbody is { } body && body.Exists)
        {
            // Its collider is off while it slides in: keep gravity from pulling it through the road between frames.
            body.Velocity = Vector3.Zero;
        }
        if (pusher is { } p)
        {
            p.Transform.LocalScale = new Vector3(1f, pushCurve.Evaluate(t), 1f);
        }
        if (stacking_currTime >= maxTimeToStack)
        {
            s.Transform.Rotation = Rotations.Euler(0f, stacking_rotationYEnd, 0f);
            stacking_currTime = -1f;
            ApplySection();
        }
    }

    private void QueueSwitching()
    {
        var road = RoadBuilder.instance;
        float z = Player.instance.Transform.Position.Z;
        var seg = road.currSegment(z);
        if (seg is null)
        {
            // Off the road (a warning has been logged): nothing switches in this frame.
            return;
        }
        if (seg.type == Level.Type.Slide &&
            z <= road.startZOfSegment(seg) + road.slideStartLength + seg.slide.slideLength)
        {
            if (!wasOnQueueTerrain)
            {
                EnterQueueMode();
            }
            wasOnQueueTerrain = true;
        }
        else
        {
            if (wasOnQueueTerrain)
            {
                // Normally the run-out of the same slide; a segment of another kind has no run-out to land in.
                ExitQueueMode(seg.type == Level.Type.Slide ? seg.slide.endLength : 0f);
            }
            wasOnQueueTerrain = false;
        }
    }

    /// <summary>Ends a stacking: the joining dude becomes the lowest dude, its collider and detector on.</summary>
    private void ApplySection()
    {
        var s = stacking_newSection!;
        var parts = Parts(s);
        if (s.GetComponent<Collider>() is { } first)
        {
            first.Enabled = true;
        }
        if (parts.detector is { } d && d.GetComponent<Collider>() is { } volume)
        {
            volume.Enabled = true;
        }
        if (parts.rigidbody is { } body && body.Exists)
        {
            body.Constraints = walkingMode == WalkingMode.Stacked ? StackedConstraints : FlyingConstraints;
        }
        sections.Insert(0, s);
        AbandonPusher();
        SetAnimation(0, true);
        stacking_newSection = null;
    }

    // ---- animation booleans ----------------------------------------------------------------------

    /// <summary>Sets "Walk" of dude <paramref name="index"/>.</summary>
    public void SetAnimation(int index, bool value) => SetAnimation(sections[index], WalkParameter, value);

    /// <summary>Sets "Walk" of <paramref name="dude"/>.</summary>
    public void SetAnimation(GameObject dude, bool value) => SetAnimation(dude, WalkParameter, value);

    /// <summary>Sets the boolean <paramref name="parameter"/> of dude <paramref name="index"/>.</summary>
    public void SetAnimation(int index, string parameter, bool value) => SetAnimation(sections[index], parameter, value);

    private static void SetAnimation(GameObject dude, string parameter, bool value)
    {
        if (dude.GetComponent<DudeComponents>() is { animator: { } animator } && animator.Exists)
        {
            animator.SetBool(parameter, value);
        }
    }

    // ---- per fixed step --------------------------------------------------------------------------

    /// <summary>The sliding part of a slide segment, between run-up and run-out, within the slide lane; all bounds inclusive.</summary>
    private bool isOnSlide(float z, float x)
    {
        var road = RoadBuilder.instance;
        var seg = road.currSegment(z);
        if (seg is not { type: Level.Type.Slide })
        {
            return false;
        }
        float a = road.startZOfSegment(seg) + road.slideStartLength;
        float half = slideWidth * 0.5f;
        return a <= z && z <= a + seg.slide.slideLength && -half <= x && x <= half;
    }

    /// <summary>
    /// Places every dude for the runner at <paramref name="position"/> (its y is not used) and
    /// the pusher under the tower. Stacked: every dude at the runner's x and z, heights left to
    /// physics. Queue: dude j at z − j on the slide's surface, at the x the runner had at that z.
    /// In the flights between the two the lowest dude stays at the runner and the others fly.
    /// </summary>
    public void SetXZ(Vector3 position)
    {
        var road = RoadBuilder.instance;
        int n = sections.Count;
        if (_before.Length < n)
        {
            _before = new bool[Math.Max(n, _before.Length * 2)];
        }
        for (int j = 0; j < n; j++)
        {
            Vector3 p = sections[j].Transform.Position;
            _before[j] = isOnSlide(p.Z, p.X);
        }

        float half = slideWidth * 0.5f;
        for (int j = 0; j < n; j++)
        {
            var tr = sections[j].Transform;
            Vector3 own = tr.Position;
            float zq = j == 0 ? position.Z : walkingMode switch
            {
                WalkingMode.Queue => position.Z - j,
                WalkingMode.Transitioning => own.Z,
                _ => position.Z,
            };
            var seg = walkingMode == WalkingMode.Stacked ? null : road.currSegment(zq);
            bool onSlideSegment = seg is { type: Level.Type.Slide };

            float y = own.Y;
            if (walkingMode == WalkingMode.Queue && onSlideSegment)
            {
                var slide = seg!.slide;
                y = Mathx.Lerp(slide.startHeight, slide.endHeight, slide.relZWithinSlide(road.relPosInSegment(seg, zq), seg)) + road.midY;
                if (Parts(sections[j]).rigidbody is { } placed && placed.Exists)
                {
                    // Placed in full every step: no speed gathered on the run-up may carry it off its place.
                    placed.Velocity = Vector3.Zero;
                }
            }

            float x = position.X;
            if (j >= 1 && onSlideSegment)
            {
                if (walkingMode == WalkingMode.Transitioning)
                {
                    float r = road.relPosInSegment(seg, RoadBuilder.RunnerZ);
                    float relEnd = seg!.slide.relEnd;
                    if (r >= relEnd)
                    {
                        x = Mathx.SmoothStep(own.X, position.X, (r - relEnd) / (1f - relEnd));
                    }
                }
                else if (walkingMode == WalkingMode.Queue && slidingPoints is { } points)
                {
                    x = PathX(points, zq, position.X);
                }
            }
            if (_before[j])
            {
                x = Mathx.Clamp(x, -half, half);
            }
            tr.Position = new Vector3(x, y, zq);
        }

        if (pusher is { } pu)
        {
            var pt = pu.Transform;
            pt.Position = new Vector3(position.X, pt.Position.Y, position.Z);
        }
        if (walkingMode != WalkingMode.Queue)
        {
            StandOnDeck();
        }

        for (int j = 0; j < n; j++)
        {
            Vector3 p = sections[j].Transform.Position;
            bool now = isOnSlide(p.Z, p.X);
            if (!_before[j] && now)
            {
                SetAnimation(j, SlideParameter, true);
                SetAnimation(j, WalkParameter, false);
                if (Parts(sections[j]).rigidbody is { } body && body.Exists)
                {
                    body.UseGravity = false;
                }
                if (j == 0)
                {
                    _pathStore.Clear();
                    slidingPoints = _pathStore;
                }
            }
            if (now && j == 0)
            {
                slidingPoints?.Add(new slidingPoint(position.Z, position.X));
            }
        }
    }

    /// <summary>The x the front of the queue had at <paramref name="zq"/>: interpolated between the recorded points around it, the first point's x behind them, the runner's x ahead of them.</summary>
    private static float PathX(List<slidingPoint> points, float zq, float runnerX)
    {
        for (int k = 0; k < points.Count; k++)
        {
            var pk = points[k];
            if (pk.z >= zq)
            {
                if (k == 0)
                {
                    return pk.x;
                }
                var pl = points[k - 1];
                return Mathx.Lerp(pl.x, pk.x, Mathx.InverseLerp(pl.z, pk.z, zq));
            }
        }
        return runnerX;
    }

    // ---- stacking helpers ------------------------------------------------------------------------

    // The pusher of the last stacking, switched off between stackings: every stacking takes it
    // out again instead of copying the template anew, so a pickup allocates nothing.
    private GameObject? _sparePusher;

    // The spare pusher has not stacked a dude of this level yet.
    private bool _pusherNewInLevel;

    /// <summary>
    /// Level load: the spare pusher, switched off, is there from the first load on and stays from
    /// level to level (a copy of the template only when there is none), so a level holds the
    /// same objects at every load and its first pickup copies nothing.
    /// </summary>
    private void KeepSparePusher()
    {
        AbandonPusher();
        if (!_sparePusher.IsAlive())
        {
            _sparePusher = Scene!.Instantiate(PrefabContainer.instance.sectionPusher, Transform);
            _sparePusher.SetActive(false);
        }
        _pusherNewInLevel = true;
    }

    /// <summary>
    /// A pusher under the tower's object, as copied from the `sectionPusher` template, switched
    /// on. At its first stacking in a level it takes the physics world's next ids, as a copy made
    /// then would, so that it is ordered among the level's objects as in a fresh start.
    /// </summary>
    private GameObject TakePusher()
    {
        var p = _sparePusher;
        _sparePusher = null;
        if (!p.IsAlive())
        {
            p = Scene!.Instantiate(PrefabContainer.instance.sectionPusher, Transform);
        }
        else if (_pusherNewInLevel)
        {
            Scene!.GetSystem<PhysicsWorld>().Renumber(p!);
        }
        _pusherNewInLevel = false;
        p!.SetActive(true);
        return p;
    }

    /// <summary>The pusher leaves the scene's play: switched off and kept for the next stacking.</summary>
    private void AbandonPusher()
    {
        if (pusher.IsAlive())
        {
            pusher!.SetActive(false);
            _sparePusher = pusher;
        }
        pusher = null;
    }

    /// <summary>How far below the road's lowest block a thrown dude is switched off: out of sight in the water or the canyon, no longer worth simulating.</summary>
    public const float LostDudeDepth = 25f;

    /// <summary>
    /// How far under the world's surface (the water or the canyon floor, both at height 0) every
    /// limb of a thrown dude must be for it to be switched off: out of sight from anywhere above,
    /// and falling beside the road, it can reach nothing that matters any more.
    /// </summary>
    public const float UnderSurfaceDepth = 1.5f;

    /// <summary>
    /// Lost dudes that have gone under the world's surface or fallen far below the road stop
    /// being simulated; <see cref="Clear"/> still removes them. A ragdoll thrown off the side of
    /// the road would otherwise be simulated, ten limbs and their joints, for the seconds of its
    /// fall down to <see cref="LostDudeDepth"/>.
    /// </summary>
    private void ParkFallenDudes()
    {
        float floor = RoadBuilder.instance.lowerY - LostDudeDepth;
        for (int i = 0; i < lostDudes.Count; i++)
        {
            var d = lostDudes[i];
            if (d.IsAlive() && d.ActiveSelf && d.GetComponent<DudeComponents>() is { ragdollRigidbodies: { Count: > 0 } limbs } &&
                (limbs[0].Transform.Position.Y < floor || UnderSurface(limbs)))
            {
                d.SetActive(false);
            }
        }
    }

    private static bool UnderSurface(List<Rigidbody> limbs)
    {
        for (int i = 0; i < limbs.Count; i++)
        {
            if (limbs[i].Transform.Position.Y >= -UnderSurfaceDepth)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A dude of the tower that left the road without an obstacle (the front dude walking off a
    /// narrow bridge, say) and fell <see cref="LostDudeDepth"/> below the road's lowest block,
    /// or, stacked, <see cref="OffRoadDepth"/> below the road's height with no road under its
    /// feet, can never rejoin the runner: it leaves the tower as a lost dude, as after a hit but
    /// with no hit and without moving the runner to it. The last one ends the run like a hit would.
    /// Without this the tower would count a dude falling for ever, and a won run would wait for
    /// it to jump back up from far below onto the finish.
    /// </summary>
    private void LoseFallenSections()
    {
        if (sections.Count == 0 || GameFlow.instance.gameOver)
        {
            return;
        }
        var road = RoadBuilder.instance;
        float floor = road.lowerY - LostDudeDepth;
        // The road's height where the runner is: a stacked dude this far below it with no road
        // under its feet went over an edge; kept in the tower, the runner steering back would
        // sweep it sideways under the deck and the dudes on it into the deck.
        var seg = walkingMode == WalkingMode.Stacked ? road.currSegment(Player.instance.Transform.Position.Z) : null;
        float beside = seg is null ? float.NegativeInfinity : seg.heightOnPos + road.midY - OffRoadDepth;
        for (int i = sections.Count - 1; i >= 0; i--)
        {
            float y = sections[i].Transform.Position.Y;
            if (y >= floor && (y >= beside || RoadUnderFeet(sections[i].Transform.Position)))
            {
                continue;
            }
            droppedOffRoad.Add(sections[i]);
            TakeOut(i);
            if (sections.Count == 0)
            {
                EndEmptyTower();
                return;
            }
            if (i == 0)
            {
                if (walkingMode != WalkingMode.Stacked)
                {
                    SetLayer(sections[0], Layers.Get(SectionLayer));
                }
                SetAnimation(0, true);
            }
            CamFollow.instance.UpdateLowestSection(sections[0]);
            CamFollow.instance.UpdateHighestSection(sections[^1]);
        }
    }

    /// <summary>How far below the road's height where the runner is a stacked dude with no road under its feet leaves the tower, world units.</summary>
    public const float OffRoadDepth = 0.5f;

    /// <summary>Dudes that left the tower this level without a hit, having gone over an edge or far below the road (for the run's figures).</summary>
    public readonly List<GameObject> droppedOffRoad = new(TowerRoom);

    /// <summary>A road surface (ground, deck, slide, stair, or the pusher on it) within 3 units under the feet at <paramref name="at"/>, or something solid around them.</summary>
    private bool RoadUnderFeet(Vector3 at)
    {
        var physics = Scene!.GetSystem<PhysicsWorld>();
        int mask = (1 << Layers.Default) | (1 << Layers.Get(GameLayers.Slide));
        if (!physics.Raycast(at + new Vector3(0f, 0.05f, 0f), -Vector3.UnitY, 3f, out var hit, mask))
        {
            return false;
        }
        // Starting inside something solid (a ground block the dude has been moved into) is not beside the road.
        return hit.Distance <= 0f ||
            hit.Collider.GameObject.Tag is GameTags.SegmentNormal or GameTags.SegmentBridge or GameTags.SegmentSlide or GameTags.Stair or GameTags.Box;
    }

    private void AbandonStacking()
    {
        stacking_currTime = -1f;
        AbandonPusher();
    }

    /// <summary>The tower emptied while a dude was sliding in: the pusher goes, the dude drops where it is with its collider on and is kept with the lost dudes.</summary>
    private void DropJoiningDude()
    {
        AbandonStacking();
        if (stacking_newSection is { } s && s.Exists)
        {
            if (s.GetComponent<Collider>() is { } first)
            {
                first.Enabled = true;
            }
            if (Parts(s).rigidbody is { } body && body.Exists)
            {
                body.Constraints = FlyingConstraints;
            }
            SetAnimation(s, false);
            lostDudes.Add(s);
        }
        stacking_newSection = null;
    }
}
