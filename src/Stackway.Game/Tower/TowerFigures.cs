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
    /// Dudes of the tower that were found more than <see cref="FallThrough"/> below a road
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
        for (int i = 0; i < sections.Count; i++)
        {
            var dude = sections[i];
            var p = dude.Transform.Position;
            if (_counted.Contains(dude) || !float.IsFinite(p.X + p.Y + p.Z))
            {
                continue;
            }
            bool offEdge = _offEdge.Contains(dude);
            if (!offEdge && RoadOver(p, out string surface))
            {
                fellThrough++;
                _counted.Add(dude);
                string what = $"dude {i} of {sections.Count} at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) fell through \"{surface}\", runner at ({runner.X:0.00}, {runner.Y:0.00}, {runner.Z:0.00})";
                if (firstFellThrough.Length == 0)
                {
                    firstFellThrough = what;
                }
                if (firstLoss.Length == 0)
                {
                    firstLoss = what;
                }
                continue;
            }
            if (!offEdge && p.Y < ground - FallThrough)
            {
                // Below the road's height with no road over it: it went over an edge.
                _offEdge.Add(dude);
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

    /// <summary>
    /// A road surface (ground block, bridge deck, slide, stair) more than <see cref="FallThrough"/>
    /// above <paramref name="at"/> at its x and z, within <see cref="SurfaceReach"/> above that:
    /// the dude there is under the road it should stand on. Obstacles, dudes and triggers are not road.
    /// </summary>
    private static bool RoadOver(System.Numerics.Vector3 at, out string surface)
    {
        surface = "";
        var physics = Towerer.instance.Scene!.GetSystem<PhysicsWorld>();
        int mask = (1 << Layers.Default) | (1 << Layers.Get(GameLayers.Slide));
        var from = new System.Numerics.Vector3(at.X, at.Y + FallThrough + SurfaceReach, at.Z);
        if (!physics.Raycast(from, -System.Numerics.Vector3.UnitY, SurfaceReach, out var hit, mask) || hit.Distance <= 0f)
        {
            return false;
        }
        var obj = hit.Collider.GameObject;
        if (obj.Tag is not (GameTags.SegmentNormal or GameTags.SegmentBridge or GameTags.SegmentSlide or GameTags.Stair))
        {
            return false;
        }
        surface = obj.Name;
        return true;
    }

    /// <summary>Gems of the run so far, as the counter holds them.</summary>
    public static int RunGems => SceneContainer.instance.gemCounter.inRoundCount;
}
