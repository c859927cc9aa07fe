using Stackway.Game.Tower;

namespace Stackway.Game.Play;

// The tower's part of a headless run: its walking mode and size in every step, and its figures
// at the end (pickups, hits, springs, gems picked, the dudes that left the stack without a hit).
public sealed partial class RunDriver
{
    // One set of figures for every run of the driver, begun at the run's first look at them.
    private readonly TowerFigures towerFigures = new();
    private bool towerFiguresBegun;

    /// <summary>The tower's figures of this run so far.</summary>
    public TowerFigures tower
    {
        get
        {
            if (!towerFiguresBegun)
            {
                towerFiguresBegun = true;
                towerFigures.Begin();
            }
            return towerFigures;
        }
    }

    partial void TowerTrace(ref TraceStep step)
    {
        var t = Towerer.instance;
        step.mode = t.walkingMode switch
        {
            Towerer.WalkingMode.Stacked => "Stacked",
            Towerer.WalkingMode.Queue => "Queue",
            _ => "Transitioning",
        };
        step.dudes = t.sections.Count;
        var figures = tower;
        var events = step.events;
        for (int i = 0; i < events.Count; i++)
        {
            figures.Event(events[i]);
        }
        figures.Observe();
    }

    partial void TowerSummary(RunSummary summary)
    {
        var figures = tower;
        summary.dudesAtEnd = Towerer.instance.sections.Count;
        summary.maxDudes = figures.maxDudes;
        summary.gemsPicked = figures.gemsPicked;
        summary.pickups = figures.pickups;
        summary.hits = figures.hits;
        summary.springs = figures.springs;
        summary.fellThrough = figures.fellThrough;
        summary.fellOff = figures.fellOff;
        summary.lostWithoutHit = figures.lostWithoutHit;
        summary.firstLossWithoutHit = figures.firstLoss.Length > 0 ? figures.firstLoss : null;
        summary.firstFellThrough = figures.firstFellThrough.Length > 0 ? figures.firstFellThrough : null;
    }
}
