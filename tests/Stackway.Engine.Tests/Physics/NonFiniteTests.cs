using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;

namespace Stackway.Engine.Tests.Physics;

public class NonFiniteTests
{
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Theory]
    [InlineData(float.NaN, 0f, false)]
    [InlineData(0f, float.PositiveInfinity, false)]
    [InlineData(0f, float.NaN, true)]
    public void A_body_with_a_non_finite_motion_is_put_back_at_rest_and_nothing_else_is_touched(float vy, float wx, bool angular)
    {
        var scene = new Scene();
        scene.Log.Sink = null;
        Kit.Ground(scene);
        var bad = Kit.Ball(scene, "Bad", new Vector3(0f, 0.5f, 0f));
        var near = Kit.Ball(scene, "Near", new Vector3(1f, 0.5f, 0f));
        bad.Velocity = new Vector3(1f, 0f, 0f);
        near.Velocity = new Vector3(-1f, 0f, 0f);
        Kit.Run(scene, 0.2f);
        var world = scene.GetSystem<PhysicsWorld>();
        Vector3 before = bad.Transform.Position;
        Quaternion rotation = bad.Transform.Rotation;

        if (angular)
        {
            bad.AngularVelocity = new Vector3(wx, vy, 0f);
        }
        else
        {
            bad.Velocity = new Vector3(0f, vy, wx);
        }
        scene.Frame(Kit.Dt);

        Assert.Equal(1, world.NonFiniteResets);
        // Put back before the step, so the step itself still acts on it (gravity, the ground, its neighbour): at
        // rest where it was, give or take one step's motion.
        Assert.InRange(Vector3.Distance(before, bad.Transform.Position), 0f, 0.01f);
        Assert.InRange(MathF.Abs(Quaternion.Dot(rotation, bad.Transform.Rotation)), 0.999f, 1.001f);
        Assert.InRange(bad.Velocity.Length(), 0f, 0.5f);
        Assert.InRange(bad.AngularVelocity.Length(), 0f, 0.5f);
        Assert.True(Finite(near.Transform.Position) && Finite(near.Velocity) && Finite(near.AngularVelocity));
        Assert.Single(scene.Log.Lines, l => l.Contains("\"Bad\"") && l.Contains("non-finite"));

        // The scene goes on: the ball falls back under gravity, no further reset, nothing throws.
        Kit.Run(scene, 1f);
        Assert.Equal(1, world.NonFiniteResets);
        Assert.True(Finite(bad.Transform.Position) && Finite(near.Transform.Position));
        Assert.InRange(bad.Transform.Position.Y, 0.4f, 0.6f);
    }
}
