using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Physics.Diagnostics;

namespace Stackway.Engine.Tests.Physics;

/// <summary>
/// A capsule column driven the way a running stack is: capsules stacked on a strip of blocks,
/// x and z written every step along a swaying path at 10 units/s, heights left to physics.
/// </summary>
public class StackScenarioTests
{
    [Fact]
    public void Thirty_capsules_hold_together_for_a_minute_on_the_swaying_path()
    {
        var report = PhysicsScenarios.Stack(capsules: 30, seconds: 60f);
        Assert.True(report.Intact, report.Fault);
        Assert.InRange(report.MaxSag, -0.05f, 0.6f);
        Assert.InRange(report.MaxVerticalJitter, 0f, 0.05f);
    }

    [Fact]
    public void Capsules_above_a_removed_one_land_on_the_one_below_and_rest_within_one_and_a_half_seconds()
    {
        float settle = PhysicsScenarios.RemovalSettleSeconds(capsules: 30, index: 2);
        Assert.InRange(settle, 0.3f, 1.5f); // 0.45 s is the free fall of one capsule height
    }

    [Fact]
    public void Rising_floor_reports_the_capsules_that_hit_its_face_once_each_and_the_rest_ride_over()
    {
        var report = PhysicsScenarios.StepUp(capsules: 10, rise: 2f);
        Assert.Equal(2, report.Expected);
        Assert.True(report.ReportedExactly, $"reported {report.Reported}");
        Assert.Equal(8, report.RodeOver);
    }

    [Fact]
    public void Same_scenario_in_fresh_worlds_gives_the_same_state_hash()
    {
        ulong a = PhysicsScenarios.DeterminismHash(seconds: 4f);
        ulong b = PhysicsScenarios.DeterminismHash(seconds: 4f);
        Assert.Equal(a, b);
        Assert.NotEqual(a, PhysicsScenarios.DeterminismHash(seconds: 3.98f)); // the hash does see the motion
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Growing_block_under_the_column_pushes_it_up_by_its_height(bool kinematicBlock)
    {
        var scene = new Scene();
        ScenarioParts.BuildBlockStrip(scene, -10f, 10f, 0f);
        var column = ScenarioParts.BuildCapsuleColumn(scene, 10, 0f, 0f, 0f);
        Kit.Run(scene, 0.5f);
        // A unit block standing on the floor under the lowest capsule, grown from nothing in 0.2 s.
        var block = scene.CreateObject("Pusher");
        block.Transform.LocalScale = new Vector3(1f, 0.001f, 1f);
        block.Add<BoxCollider>(b => { b.Center = new Vector3(0f, 0.5f, 0f); b.Size = new Vector3(0.8f, 1f, 0.8f); });
        if (kinematicBlock)
        {
            block.Add<Rigidbody>(rb => rb.IsKinematic = true);
        }
        for (int f = 1; f <= 10; f++)
        {
            block.Transform.LocalScale = new Vector3(1f, f / 10f, 1f);
            scene.Frame(Kit.Dt);
        }
        Kit.Run(scene, 0.8f);
        for (int i = 0; i < column.Count; i++)
        {
            Assert.InRange(column[i].Transform.Position.Y, 1f + PhysicsScenarios.RestHeight(i) - 0.1f, 1f + PhysicsScenarios.RestHeight(i) + 0.02f);
        }
    }
}
