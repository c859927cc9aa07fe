using Stackway.Engine.Core;
using Stackway.Game.Audio;
using Stackway.Game.Play;
using Stackway.Game.Tests.Runner;

namespace Stackway.Game.Tests.Audio;

/// <summary>One-shot effects merge by the game time between them, whatever the frames: a stalled frame runs many fixed steps at once.</summary>
public sealed class StalledFrameSoundTests
{
    [Fact]
    public void Gems_picked_a_fifth_of_a_second_of_play_apart_in_one_stalled_frame_each_sound()
    {
        // Level 1 on its path picks a gem every 0.22 s from 1.38 s on; the stall frame from 1.3 s
        // runs a third of a second of fixed steps in one frame and holds two of them.
        const double stallAt = 1.3;
        var run = new RunScene(0, SteerKind.Auto);
        run.driver.stallAt = stallAt;
        run.driver.RunFor(3);

        var inStall = run.With("gem").FindAll(s => s.t >= stallAt && s.t < stallAt + Time.MaxFrameTime);
        Assert.True(inStall.Count >= 2, $"{inStall.Count} gem pickups in the stalled frame");
        double last = double.NegativeInfinity;
        foreach (var s in run.With(SoundEvents.Gem))
        {
            Assert.True(s.t - last >= AudioHandler.EffectMergeSeconds - 1e-4, $"gem sounds at {last} and {s.t}");
            last = s.t;
        }
        Assert.All(inStall, s => Assert.Contains(SoundEvents.Gem, s.events));
    }
}
