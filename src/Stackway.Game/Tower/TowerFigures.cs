using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Ui;
using Stackway.Game.Flow;

namespace Stackway.Game.Tower;

/// <summary>
/// The tower's figures of one run, for the headless tools: pickups, hits, springs and gems as
/// they happen, the most dudes the tower held, and the dudes that left the stack without an
/// obstacle contact. Call <see cref="Begin"/> once the level is loaded, <see cref="Observe"/>
/// once per fixed step (after the step) and <see cref="Event"/> with every run event drained.
/// Allocates nothing per step.
/// </summary>
public sealed class TowerFigures
{
    /// <summary>A stacked dude further than this from the runner's x or z has left the stack, world units.</summary>
    public const float LeftStackDistance = 1f;

    /// <summary>
    /// A dude this far below the ground under it has fallen off the road, world units: more than
    /// the one level a dude may stand below a higher block whose face has not reached its detector yet.
    /// </summary>
    public const float BelowRoad = 1.25f;

    public int pickups;
    public int hits;
    public int springs;
    public int gemsPicked;
    public int maxDudes;

    /// <summary>
    /// Dudes of the stacked tower that were found more than <see cref="FallThrough"/> below a road
    /// surface under them (at their own x and z), without an obstacle contact: a fault of the
    /// physics or the placement, 0 in a sound run. Each counted once.
    /// </summary>
    public int fellThrough;

    /// <summary>
    /// Dudes that left the road over an edge without an obstacle contact (stepped off the side
    /// of a curved deck, say) and fell below it, or drifted from the runner while stacked: play,
    /// not a fault. Each counted once.
    /// </summary>
    public int fellOff;

    /// <summary>Dudes that left the stack without an obstacle contact, <see cref="fellThrough"/> + <see cref="fellOff"/>.</summary>
    public int lostWithoutHit => fellThrough + fellOff;

    /// <summary>What the first dude lost without a hit did, for the report; empty while there is none.</summary>
    public string firstLoss = "";

    /// <summary>What the first dude that fell through did; empty while there is none.</summary>
    public string firstFellThrough = "";

    /// <summary>How far below a road surface under it a dude of the tower may be before it has fallen through, world units.</summary>
    public const float FallThrough = 0.5f;

    /// <summary>How far above <see cref="FallThrough"/> the look for a surface over a dude reaches, world units: more than a dude falls in a step.</summary>
    private const float SurfaceReach = 1.5f;

    private readonly HashSet<GameObject> _counted = new(ReferenceEqualityComparer.Instance);

    // How many of the tower's dropped dudes have been looked at.
    private int _droppedSeen;

    // Dudes that went below the road's height beside it: from then on they are off the road,
    // and a piece of road they later pass under is not one they fell through.
    private readonly HashSet<GameObject> _offEdge = new(ReferenceEqualityComparer.Instance);

    public void Begin()
    {
        pickups = hits = springs = gemsPicked = fellThrough = fellOff = 0;
        maxDudes = Towerer.instance.sections.Count;
        firstLoss = "";
        firstFellThrough = "";
        _counted.Clear();
        _offEdge.Clear();
        _droppedSeen = Towerer.instance.droppedOffRoad.Count;
    }

    /// <summary>Counts one run event by its name.</summary>
    public void Event(string name)
    {
        switch (name)
        {
            case "pickup":
                pickups++;
                break;
            case "hit":
                hits++;
                break;
            case "spring":
                springs++;
                break;
            case "gem":
                gemsPicked++;
                break;
        }
    }

    /// <summary>Looks at the tower after a fixed step.</summary>
    public void Observe()
    {
        var tower = Towerer.instance;
        var sections = tower.sections;
        if (sections.Count > maxDudes)
        {
            maxDudes = sections.Count;
        }
        var player = Player.instance;
        if (player.endAnimationStarted)
        {
            // The celebration: the dudes leave the column on purpose, jumping onto their ring.
            return;
        }
        // Where the runner placed the tower in this step: its x, and z at the start of the step.
        var runner = new System.Numerics.Vector3(player.Transform.Position.X, player.Transform.Position.Y, player.currStepStart.Z);
        var road = RoadBuilder.instance;
        // The ground where the runner is now: the layout queries' heights follow the runner's current z.
        var seg = road.currSegment(RoadBuilder.RunnerZ);
        float ground = seg is null ? float.NegativeInfinity : seg.heightOnPos + road.midY;
        bool stacked = tower.walkingMode == Towerer.WalkingMode.Stacked;
        // Dudes the tower let go without a hit since the last look: over an edge, unless the
        // road is over them where they were never beside it.
        var dropped = tower.droppedOffRoad;
        if (_droppedSeen > dropped.Count)
        {
            // A new level's tower.
            _droppedSeen = 0;
        }
        for (int i = _droppedSeen; i < dropped.Count; i++)
        {
            var dude = dropped[i];
            if (!_counted.Add(dude))
            {
                continue;
            }
            var p = dude.Transform.Position;
            bool through = !_offEdge.Contains(dude) && RoadUnder(p, out float surfaceY, out string surface) == Road.Found &&
                surfaceY > p.Y + FallThrough && Around(p, true) == Road.Found;
            if (through)
            {
                CountFellThrough($"dude at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) left the tower under the road, runner at ({runner.X:0.00}, {runner.Y:0.00}, {runner.Z:0.00})");
            }
            else
            {
                fellOff++;
                if (firstLoss.Length == 0)
                {
                    firstLoss = $"dude at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) left the road and the tower, runner at ({runner.X:0.00}, {runner.Y:0.00}, {runner.Z:0.00}), ground {ground:0.00}";
                }
            }
        }
        _droppedSeen = dropped.Count;
        if (stacked)
        {
            GatherColumn(sections);
        }
        for (int i = 0; i < sections.Count; i++)
        {
            var dude = sections[i];
            var p = dude.Transform.Position;
            if (_counted.Contains(dude) || !float.IsFinite(p.X + p.Y + p.Z))
            {
                continue;
            }
            // Only the stacked tower stands on the road by physics: in the queue the code sets the
            // dudes on the chute, and in the jumps between queue and stack they fly on the layer
            // that does not meet slides.
            var under = stacked ? RoadUnder(p, out float surfaceY, out string surface) : Unlooked(out surfaceY, out surface);
            if (under == Road.None)
            {
                // Nothing of the road under it: it is beside the road, over an edge.
                _offEdge.Add(dude);
            }
            else if (under == Road.Found && surfaceY > p.Y + StandingGap)
            {
                // Inside or under the road. Under it at its centre and a body's width behind it
                // and to both sides: it went through. Beside an edge of the road instead (inside
                // a deck's rim it was steered into, or at a step up whose face is about to take
                // it), it is at the edge: from then on it is off the road until it stands again.
                var around = Around(p, surfaceY > p.Y + FallThrough);
                if (around == Road.Found && surfaceY > p.Y + FallThrough && !_offEdge.Contains(dude))
                {
                    _counted.Add(dude);
                    CountFellThrough($"dude {i} of {sections.Count} at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) is {surfaceY - p.Y:0.00} under \"{surface}\", runner at ({runner.X:0.00}, {runner.Y:0.00}, {runner.Z:0.00})");
                    continue;
                }
                if (around == Road.None)
                {
                    _offEdge.Add(dude);
                }
            }
            else if (under == Road.Found && surfaceY >= p.Y - StandingGap)
            {
                // It stands on the road (again, after stepping back from an edge).
                _offEdge.Remove(dude);
            }
            bool below = p.Y < ground - BelowRoad && seg is not { type: Level.Type.Slide };
            bool away = stacked && (MathF.Abs(p.X - runner.X) > LeftStackDistance || MathF.Abs(p.Z - runner.Z) > LeftStackDistance);
            if (below || away)
            {
                fellOff++;
                _counted.Add(dude);
                if (firstLoss.Length == 0)
                {
                    firstLoss = $"dude {i} of {sections.Count} at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) left the road, runner at ({runner.X:0.00}, {runner.Y:0.00}, {runner.Z:0.00}), ground {ground:0.00}";
                }
            }
        }
    }

    // One more dude fell through; the first such is also the run's first loss unless one came before.
    private void CountFellThrough(string what)
    {
        fellThrough++;
        if (firstFellThrough.Length == 0)
        {
            firstFellThrough = what;
        }
        if (firstLoss.Length == 0)
        {
            firstLoss = what;
        }
    }

    /// <summary>
    /// The road at the places <see cref="AroundDistance"/> behind, left and right of
    /// <paramref name="p"/>: <see cref="Road.None"/> when one of them is beside the road,
    /// <see cref="Road.Found"/> when at all of them the road is over <paramref name="p"/> (by more
    /// than <see cref="FallThrough"/> when <paramref name="deep"/>, else by <see cref="StandingGap"/>),
    /// otherwise <see cref="Road.Unknown"/>.
    /// </summary>
    private static Road Around(System.Numerics.Vector3 p, bool deep)
    {
        ReadOnlySpan<System.Numerics.Vector3> offsets =
        [
            new(0f, 0f, -AroundDistance),
            new(-AroundDistance, 0f, 0f),
            new(AroundDistance, 0f, 0f),
        ];
        float over = p.Y + (deep ? FallThrough : StandingGap);
        var answer = Road.Found;
        foreach (var o in offsets)
        {
            var r = RoadUnder(p + o, out float y, out _);
            if (r == Road.None)
            {
                return Road.None;
            }
            if (r != Road.Found || !(y > over))
            {
                answer = Road.Unknown;
            }
        }
        return answer;
    }

    private static Road Unlooked(out float surfaceY, out string surface)
    {
        surfaceY = 0f;
        surface = "";
        return Road.Unknown;
    }

    private enum Road
    {
        /// <summary>No road surface under the place: beside the road.</summary>
        None,

        /// <summary>The first thing under the place is a road surface.</summary>
        Found,

        /// <summary>Something else is first (an obstacle, a limb): nothing is known.</summary>
        Unknown,
    }

    /// <summary>How far below a dude's origin the road under it may be while it still stands on it, world units (up to <see cref="FallThrough"/> above it, it has sunk in but stands).</summary>
    private const float StandingGap = 0.1f;

    /// <summary>How far behind and beside a dude's centre the road must also lie over it for a fall through, world units: more than its body's radius.</summary>
    private const float AroundDistance = 0.25f;

    /// <summary>How far below a dude the look for the road under it reaches, world units.</summary>
    private const float DepthReach = 3f;

    private static int RoadMask => (1 << Layers.Default) | (1 << Layers.Get(GameLayers.Slide));

    /// <summary>
    /// Gathers the road's shapes about the stacked tower's column for this look's rays (one walk of
    /// the broad phase instead of one per dude): the box holds every dude's look and the looks
    /// <see cref="AroundDistance"/> beside it. A look outside it is a ray of its own; either way the same answer.
    /// </summary>
    private static void GatherColumn(List<GameObject> sections)
    {
        var min = new System.Numerics.Vector3(float.PositiveInfinity);
        var max = new System.Numerics.Vector3(float.NegativeInfinity);
        for (int i = 0; i < sections.Count; i++)
        {
            var p = sections[i].Transform.Position;
            if (float.IsFinite(p.X + p.Y + p.Z))
            {
                min = System.Numerics.Vector3.Min(min, p);
                max = System.Numerics.Vector3.Max(max, p);
            }
        }
        float reach = AroundDistance + 0.01f;
        min -= new System.Numerics.Vector3(reach, DepthReach + 0.01f, reach);
        max += new System.Numerics.Vector3(reach, FallThrough + SurfaceReach + 0.01f, reach);
        Towerer.instance.Scene!.GetSystem<PhysicsWorld>().GatherForRays(min, max, RoadMask);
    }

    /// <summary>
    /// The first solid thing at the x and z of <paramref name="at"/>, looking down from
    /// <see cref="FallThrough"/> + <see cref="SurfaceReach"/> above it to <see cref="DepthReach"/>
    /// below it: a road surface (ground block, bridge deck, slide, stair) and its height, or
    /// nothing (beside the road), or something else. Dudes of the tower and triggers are not seen.
    /// </summary>
    private static Road RoadUnder(System.Numerics.Vector3 at, out float surfaceY, out string surface)
    {
        surfaceY = 0f;
        surface = "";
        var physics = Towerer.instance.Scene!.GetSystem<PhysicsWorld>();
        float up = FallThrough + SurfaceReach;
        var from = new System.Numerics.Vector3(at.X, at.Y + up, at.Z);
        if (!physics.RaycastGathered(from, -System.Numerics.Vector3.UnitY, up + DepthReach, out var hit, RoadMask))
        {
            return Road.None;
        }
        var obj = hit.Collider.GameObject;
        if (hit.Distance <= 0f || obj.Tag is not (GameTags.SegmentNormal or GameTags.SegmentBridge or GameTags.SegmentSlide or GameTags.Stair))
        {
            return Road.Unknown;
        }
        surfaceY = hit.Point.Y;
        surface = obj.Name;
        return Road.Found;
    }
}
