using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Flow;

namespace Stackway.Game.Tests.Flow;

/// <summary>A dude launched with the velocity of a timed jump arrives where the jump was aimed, when it was aimed to.</summary>
public class BallisticLaunchTests
{
    public static TheoryData<Vector3, Vector3, float, float> Jumps => new()
    {
        { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 5f), 1.0f, 9.81f }, // flat, straight ahead
        { new Vector3(0f, 1f, 0f), new Vector3(3f, 4f, 6f), 0.8f, 9.81f }, // up and to the right
        { new Vector3(2f, 5f, 0f), new Vector3(-4f, 1f, -3f), 1.2f, 9.81f }, // down, left and back
        { new Vector3(0f, 2f, 10f), new Vector3(0.5f, 3f, 10.5f), 0.5f, 9.81f }, // a short hop into a stack
        { new Vector3(0f, 0f, 0f), new Vector3(4f, 0f, 4f), 1.0f, 20f }, // under a stronger gravity
        { new Vector3(1f, 0f, 2f), new Vector3(1f, 2f, 2f), 0.6f, 9.81f }, // straight up onto a dude
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void Launched_body_lands_on_its_target_after_the_flight_time(Vector3 start, Vector3 dest, float time, float gravity)
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        world.Gravity = new Vector3(0f, -gravity, 0f);
        var dude = scene.CreateObject("Dude");
        dude.Transform.Position = start;
        dude.AddComponent<CapsuleCollider>().Height = 1f;
        var rb = dude.AddComponent<Rigidbody>();
        rb.Mass = 1.7f;
        rb.Constraints = BodyConstraints.FreezeRotation;
        scene.Frame(0.02f); // standing in the world for a step, as a dude in the tower does
        rb.Transform.Position = start;
        rb.Velocity = Vector3.Zero;

        Vector3 v = GeneralScripts.JumpForceTimed(rb.Position, dest, time, world.Gravity.Length());
        rb.AddImpulse(v * rb.Mass);
        Assert.InRange(Vector3.Distance(rb.Velocity, v), 0f, 1e-4f);
        int steps = (int)MathF.Round(time / 0.02f);
        for (int i = 0; i < steps; i++)
        {
            scene.Frame(0.02f);
        }
        float miss = Vector3.Distance(dude.Transform.Position, dest);
        Assert.True(miss < 0.1f, $"landed at {dude.Transform.Position}, {miss:F3} from {dest}");
    }
}

/// <summary>An 80° jump at a target no 80° arc reaches still lands on it, with a finite velocity and flight time.</summary>
public class UnreachableSteepJumpTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 3f, 0f)] // straight above
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f)] // straight below
    [InlineData(0f, 0f, 0f, 0.3f, 6f, 0.2f)] // far above and barely aside: higher than the arc climbs
    [InlineData(1f, -20f, 4f, 0f, 2f, 5f)] // a dude left far below the platform
    public void The_launch_is_finite_and_its_ballistic_path_ends_on_the_target(float sx, float sy, float sz, float dx, float dy, float dz)
    {
        var start = new Vector3(sx, sy, sz);
        var dest = new Vector3(dx, dy, dz);
        const float g = 9.81f;
        Vector3 v = GeneralScripts.JumpForce80(start, dest, g, out float t);
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"launch {v}");
        Assert.True(float.IsFinite(t) && t > 0f, $"flight time {t}");
        Vector3 end = start + v * t + 0.5f * new Vector3(0f, -g, 0f) * t * t;
        Assert.InRange(Vector3.Distance(end, dest), 0f, 1e-3f);
    }
}
