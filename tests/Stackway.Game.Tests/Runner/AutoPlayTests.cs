using Stackway.Game.Flow;
using Stackway.Game.Play;
using Stackway.Game.Runner;

namespace Stackway.Game.Tests.Runner;

/// <summary>The window's automatic play: it starts each level by itself on the level's path and moves on after a result.</summary>
public sealed class AutoPlayTests
{
    [Fact]
    public void Automatic_play_starts_the_level_follows_its_path_and_loads_the_next_level_after_a_win()
    {
        var run = new RunScene(0, SteerKind.External);
        var auto = AutoPlay.SwitchOn(run.scene);
        var touch = TouchControl.instance;
        Assert.Same(Flow.GameScene.Shipped.autoSteerOf(0), touch.autoSteer);
        run.driver.RunFor(auto.startDelay * 0.5);
        Assert.False(GameFlow.instance.playingLevel);
        run.driver.RunFor(auto.startDelay);
        Assert.True(GameFlow.instance.playingLevel);
        Assert.False(touch.tap); // a tap: pressed and released at once

        run.driver.RunFor(50);
        Assert.Equal("won", run.driver.result);
        Assert.Equal(1, LevelTracker.instance.currLeveli);
        Assert.Same(Flow.GameScene.Shipped.autoSteerOf(1), touch.autoSteer);
        Assert.True(GameFlow.instance.playingLevel); // the next level started by itself too
    }
}
