using Stackway.Engine.Physics.Diagnostics;

namespace Stackway.Engine.Tests.Physics;

/// <summary>
/// The tower as the game drives it: capsules stacked on a road of blocks, x and z written every
/// step along a swaying path at 10 units/s, heights left to physics.
/// </summary>
public class StackScenarioTests
{
    [Fact]
    public void ThirtyCapsulesHoldTogetherForAMinuteOnTheSwayingPath()
    {
        var report = PhysicsScenarios.Stack(capsules: 30, seconds: 60f);
        Assert.True(report.Intact, report.Fault);
        Assert.InRange(report.MaxSag, -0.05f, 0.6f);
        Assert.InRange(report.MaxVerticalJitter, 0f, 0.05f);
    }

    [Fact]
    public void CapsulesAboveARemovedOneLandOnTheOneBelowAndRestWithinOneAndAHalfSeconds()
    {
        float settle = PhysicsScenarios.RemovalSettleSeconds(capsules: 30, index: 2);
        Assert.InRange(settle, 0.3f, 1.5f); // 0.45 s is the free fall of one capsule height
    }

    [Fact]
    public void RisingRoadReportsTheCapsulesThatHitItsFaceOnceEachAndTheRestRideOver()
    {
        var report = PhysicsScenarios.StepUp(capsules: 10, rise: 2f);
        Assert.Equal(2, report.Expected);
        Assert.True(report.ReportedExactly, $"reported {report.Reported}");
        Assert.Equal(8, report.RodeOver);
    }

    [Fact]
    public void SameScenarioInFreshWorldsGivesTheSameStateHash()
    {
        ulong a = PhysicsScenarios.DeterminismHash(seconds: 4f);
        ulong b = PhysicsScenarios.DeterminismHash(seconds: 4f);
        Assert.Equal(a, b);
        Assert.NotEqual(a, PhysicsScenarios.DeterminismHash(seconds: 3.98f)); // the hash does see the motion
    }
}
