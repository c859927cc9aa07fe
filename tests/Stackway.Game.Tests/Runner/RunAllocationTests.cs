using Stackway.Game.Play;
using Stackway.Game.Runner;
using Stackway.Game.Tests.Flow;
using static Stackway.Game.Tests.Flow.GameScene;

namespace Stackway.Game.Tests.Runner;

/// <summary>The run's own per-step work (runner, finger, step recording) allocates nothing in steady state.</summary>
public sealed class RunAllocationTests
{
    [Theory]
    [InlineData(SteerKind.None)]
    [InlineData(SteerKind.Script)]
    public void Frames_of_a_running_level_on_an_empty_road_allocate_nothing(SteerKind steer)
    {
        // Nothing on the road: whatever allocates here is the run's own doing.
        var g = new GameScene(configure: s => s.Play(LevelOf(1, Normal(400f, 0))));
        var script = TouchScript.Parse("""{"touch": [[0, 0.5], [2, 0.5], [30, 0.9]]}""", "sweep.json");
        var driver = new RunDriver(g.scene, steer, null, steer == SteerKind.Script ? script : null);
        var recorded = 0;
        driver.onStep = s => recorded += s.events.Count + 1;
        driver.RunFor(3.0);
        Assert.True(Player.instance.gameLoopEnabled);

        long least = long.MaxValue;
        for (int run = 0; run < 5; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                driver.Frame();
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.True(recorded > 100);
        Assert.True(Player.instance.Transform.Position.Z < Player.instance.stepStartZ);
    }

    [Fact]
    public void Frames_of_a_tower_standing_on_a_rising_bridge_allocate_nothing()
    {
        // The deck under the tower is looked up every step, and the run's figures look at the road under every dude.
        var g = new GameScene(configure: s =>
        {
            s.Play(LevelOf(1, Normal(20f, 0), Bridge(400f, 0f, 40f, new(0.5f, 0f), new(0.4f, 0.33f), new(0.6f, 0.67f), new(0.5f, 1f))));
            s.scene.FindComponent<Stackway.Game.Tower.Towerer>(includeInactive: true)!.startSectionCount = 5;
        });
        var driver = new RunDriver(g.scene, SteerKind.None);
        driver.RunFor(4.0);
        Assert.Equal(5, Stackway.Game.Tower.Towerer.instance.sections.Count);
        Assert.Equal(Stackway.Game.Road.Level.Type.Bridge, Stackway.Game.Road.RoadBuilder.instance.currSegment(Stackway.Game.Road.RoadBuilder.RunnerZ)!.type);

        long least = long.MaxValue;
        for (int run = 0; run < 5; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                driver.Frame();
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Equal(5, Stackway.Game.Tower.Towerer.instance.sections.Count);
    }
}
