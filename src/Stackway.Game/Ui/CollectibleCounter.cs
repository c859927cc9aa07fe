using Stackway.Engine.Core;

namespace Stackway.Game.Ui;

/// <summary>The gem counter: gems banked by earlier runs and gems of the current run.</summary>
public sealed class CollectibleCounter : Component
{
    /// <summary>Gems banked by the runs before this one.</summary>
    public int preRoundCount;

    /// <summary>Gems of the current run.</summary>
    public int inRoundCount;

    /// <summary>Start-up: <paramref name="currCount"/> banked, none in the run.</summary>
    public void Init(int currCount)
    {
        preRoundCount = currCount;
        inRoundCount = 0;
    }

    /// <summary>Level load: the run's gems are banked, whatever the run's result.</summary>
    public void Reload()
    {
        preRoundCount += inRoundCount;
        inRoundCount = 0;
    }

    /// <summary>Adds <paramref name="i"/> gems to the run (<paramref name="inRound"/>) or to the bank.</summary>
    public void Charge(int i, bool inRound)
    {
        if (inRound)
        {
            inRoundCount += i;
        }
        else
        {
            preRoundCount += i;
        }
    }
}
