using Stackway.Game.Flow;
using Stackway.Game.Ui;

namespace Stackway.Game.Play;

// The interface's part of a headless run: the multiplier and the gem counter at the end, once
// every flying gem has landed.
public sealed partial class RunDriver
{
    partial void UiSummary(RunSummary summary)
    {
        var counter = SceneContainer.instance.gemCounter;
        var gems = FlyingGems.instance;
        bool multiplied = result is "won" or "partial";
        if (multiplied)
        {
            summary.multiplier = gems.lastMultiplier;
        }
        summary.gemsPicked ??= multiplied ? gems.lastMultipliedGems : counter.inRoundCount;
        summary.gemsTotal = counter.totalCount;
    }

    partial void UiBusy(ref bool busy) => busy |= FlyingGems.instance.isAnimating;
}
