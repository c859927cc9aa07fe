using Stackway.Engine.Core;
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

    /// <summary>Dudes that fell below the road or drifted away from the runner while stacked, without an obstacle contact; each counted once.</summary>
    public int lostWithoutHit;

    /// <summary>What the first such dude did, for the report; empty while there is none.</summary>
    public string firstLoss = "";

    private readonly HashSet<GameObject> _counted = new(ReferenceEqualityComparer.Instance);

    public void Begin()
    {
        pickups = hits = springs = gemsPicked = lostWithoutHit = 0;
        maxDudes = Towerer.instance.sections.Count;
        firstLoss = "";
        _counted.Clear();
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
            bool below = p.Y < ground - BelowRoad && seg is not { type: Level.Type.Slide };
            bool away = stacked && (MathF.Abs(p.X - runner.X) > LeftStackDistance || MathF.Abs(p.Z - runner.Z) > LeftStackDistance);
            if ((below || away) && _counted.Add(dude))
            {
                lostWithoutHit++;
                if (firstLoss.Length == 0)
                {
                    firstLoss = $"dude {i} of {sections.Count} at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}), runner at ({runner.X:0.00}, {runner.Y:0.00}, {runner.Z:0.00}), ground {ground:0.00}";
                }
            }
        }
    }
}
