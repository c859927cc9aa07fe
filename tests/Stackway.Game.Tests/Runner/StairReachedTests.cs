/*
 * Plays levels to their end and checks the stairReached figure of the run summary against the
 * level's own stair count, endHeight. Each case builds a RunScene, lets its driver run up to a
 * time limit and reads the result. The stair count comes from LevelTracker.instance, so it can
 * only be read once the scene is set up.
 */
using Stackway.Game.Flow;
using Stackway.Game.Play;

namespace Stackway.Game.Tests.Runner;

/// <summary>The summary's stair: the step whose multiplier counted, and none for a run that never reached the stairs.</summary>
public sealed class StairReachedTests
{
    [Theory]
    [InlineData(2, SteerKind.None, "lost")]
    [InlineData(1, SteerKind.None, "lost")]
    [InlineData(4, SteerKind.None, "partial")]
    [InlineData(0, SteerKind.Auto, "won")]
    public void The_stair_reached_is_a_step_of_the_stairs_or_null_before_them(int level, SteerKind steer, string result)
    {
        var run = new RunScene(level, steer);
        var summary = run.driver.Run(300);

        Assert.Equal(result, summary.result);
        int stairs = LevelTracker.instance.currLevel.endHeight;
        switch (result)
        {
            case "lost":
                Assert.Null(summary.stairReached);
                break;
            case "won":
                Assert.Equal(stairs - 1, summary.stairReached);
                break;
            default:
                // Steps count from zero: with five stairs a partial win may report 0 to 4.
                Assert.InRange(summary.stairReached!.Value, 0, stairs - 1);
                break;
        }
        Assert.Contains("\"stairReached\":" + (summary.stairReached?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "null"), summary.ToJson());
    }

    [Fact]
    public void A_timeout_short_of_the_stairs_has_no_stair()
    {
        var summary = new RunScene(0, SteerKind.Auto).driver.Run(5);

        Assert.Equal("timeout", summary.result);
        Assert.Null(summary.stairReached);
    }
}
