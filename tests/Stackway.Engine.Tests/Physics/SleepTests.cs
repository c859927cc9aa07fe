using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Physics.Diagnostics;

namespace Stackway.Engine.Tests.Physics;

/// <summary>Bodies at rest go to sleep; whatever changes around them must still reach them.</summary>
public class SleepTests
{
    private static bool Asleep(Rigidbody rb) => !rb.Link!.Body!.IsActive;

    [Fact]
    public void Sleeping_column_losing_a_capsule_falls_onto_the_one_below()
    {
        var scene = new Scene();
        ScenarioParts.BuildBlockStrip(scene, -10f, 10f, 0f);
        var column = ScenarioParts.BuildCapsuleColumn(scene, 10, 0f, 0f, 0f);
        Kit.Run(scene, 3f);
        Assert.All(column, rb => Assert.True(Asleep(rb)));

        column[2].GameObject.Destroy();
        column.RemoveAt(2);
        Kit.Run(scene, 1.5f);
        for (int i = 0; i < column.Count; i++)
        {
            Assert.InRange(column[i].Transform.Position.Y, PhysicsScenarios.RestHeight(i) - 0.1f, PhysicsScenarios.RestHeight(i) + 0.02f);
        }
    }

    [Fact]
    public void Sleeping_body_falls_when_what_it_rests_on_is_switched_off_or_goes()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var shelf = Kit.StaticBox(scene, "Shelf", new Vector3(0f, 1.5f, 0f), new Vector3(2f, 0.2f, 2f));
        var ball = Kit.Ball(scene, "Ball", new Vector3(0f, 2.1f, 0f));
        var shelf2 = Kit.StaticBox(scene, "Shelf2", new Vector3(5f, 1.5f, 0f), new Vector3(2f, 0.2f, 2f));
        var ball2 = Kit.Ball(scene, "Ball2", new Vector3(5f, 2.1f, 0f));
        Kit.Run(scene, 3f);
        Assert.True(Asleep(ball) && Asleep(ball2));

        shelf.GetComponent<BoxCollider>()!.Enabled = false;
        shelf2.Destroy();
        Kit.Run(scene, 1.5f);
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.51f);
        Assert.InRange(ball2.Transform.Position.Y, 0.47f, 0.51f);
    }

    [Theory]
    [InlineData(float.NaN, false)]
    [InlineData(1.5f, true)]
    public void A_body_turning_slower_than_its_sleep_speed_falls_asleep(float sleepSpeed, bool asleep)
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var ball = Kit.Ball(scene, "Ball", new Vector3(0f, 0.5f, 0f));
        ball.AngularDamping = 0f;
        if (!float.IsNaN(sleepSpeed))
        {
            ball.SleepAngularSpeed = sleepSpeed;
        }
        Kit.Run(scene, 0.5f);
        // Spinning in place about the vertical: nothing on a point contact slows that turn.
        ball.AngularVelocity = new Vector3(0f, 1f, 0f);
        Kit.Run(scene, 2f);
        Assert.Equal(asleep, Asleep(ball));
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.51f);
    }

    [Theory]
    [InlineData(float.NaN, false)]
    [InlineData(0.2f, true)]
    public void A_body_at_rest_falls_asleep_after_its_sleep_delay(float delay, bool asleep)
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var ball = Kit.Ball(scene, "Ball", new Vector3(0f, 0.5f, 0f));
        if (!float.IsNaN(delay))
        {
            ball.SleepDelay = delay;
        }
        Kit.Run(scene, 0.5f); // at rest from the start: asleep after the delay, not after the usual second
        Assert.Equal(asleep, Asleep(ball));
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.SleepDelay = -1f);
    }

    [Fact]
    public void A_trigger_moved_on_its_sleeping_body_is_found_where_it_went()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var gate = Kit.StaticBox(scene, "Gate", new Vector3(4f, 1f, 0f), new Vector3(1f, 1f, 1f));
        var gateLog = gate.AddComponent<EntryLog>();
        var ball = Kit.Ball(scene, "Ball", new Vector3(0f, 0.5f, 0f));
        var arm = scene.CreateObject("Arm", ball.Transform);
        arm.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        arm.Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(0.4f, 0.4f, 0.4f); });
        Kit.Run(scene, 2f);
        Assert.True(Asleep(ball));

        arm.Transform.LocalPosition = new Vector3(4f, 0.5f, 0f); // into the gate, the ball staying put
        Kit.Run(scene, 0.1f);
        Assert.Equal(["Gate<Arm"], gateLog.Entries);
    }

    [Fact]
    public void A_sleep_speed_is_finite_and_not_negative()
    {
        var rb = new GameObject().AddComponent<Rigidbody>();
        Assert.True(float.IsNaN(rb.SleepAngularSpeed));
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.SleepAngularSpeed = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.SleepAngularSpeed = float.NaN);
        rb.SleepAngularSpeed = 0.5f;
        Assert.Equal(0.5f, rb.SleepAngularSpeed);
    }

    [Fact]
    public void Sleeping_body_inside_a_trigger_makes_no_new_entry_and_still_sees_moved_colliders()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var zone = Kit.StaticBox(scene, "Zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true);
        var log = zone.AddComponent<EntryLog>();
        var ball = Kit.Ball(scene, "Ball", new Vector3(0f, 0.5f, 0f));
        Kit.Run(scene, 3f);
        Assert.True(Asleep(ball));
        Assert.Equal(["Zone<Ball"], log.Entries);

        ball.AddImpulse(new Vector3(0f, 1f, 0f)); // wakes up, hops, lands: still inside
        Kit.Run(scene, 1f);
        Assert.Single(log.Entries);

        // A static trigger moved onto a sleeping body by code finds it.
        Kit.Run(scene, 2f);
        Assert.True(Asleep(ball));
        var gate = Kit.StaticBox(scene, "Gate", new Vector3(5f, 0.5f, 0f), new Vector3(0.5f, 1f, 3f), trigger: true);
        var gateLog = gate.AddComponent<EntryLog>();
        Kit.Run(scene, 0.2f);
        gate.Transform.Position = new Vector3(0f, 0.5f, 0f);
        Kit.Run(scene, 0.1f);
        Assert.Equal(["Gate<Ball"], gateLog.Entries);
    }

    [Fact]
    public void Animated_limb_with_its_collider_off_sleeps_and_its_collider_comes_on_where_the_limb_is()
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        var limb = scene.CreateObject("Limb");
        var rb = limb.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var box = limb.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 0.2f, 0.2f);
        box.Enabled = false;
        var hits = new List<Collider>();
        for (int i = 0; i < 150; i++)
        {
            // An animation turning and moving the limb every frame.
            limb.Transform.LocalPosition = new Vector3(0.01f * i, 1f, 0f);
            limb.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.02f * i, 0f, 0f);
            scene.Frame(Kit.Dt);
        }
        Assert.True(Asleep(rb));

        box.Enabled = true;
        scene.Frame(Kit.Dt);
        Assert.False(Asleep(rb));
        Assert.Equal(1, world.OverlapSphere(new Vector3(1.49f, 1f, 0f), 0.05f, hits));
        Assert.Equal(0, world.OverlapSphere(Vector3.UnitY, 0.05f, hits));
        Assert.Equal(limb.Transform.Position, rb.Position);

        box.Enabled = false;
        limb.Transform.Position = new Vector3(-3f, 1f, 0f);
        scene.Frame(Kit.Dt);
        rb.IsKinematic = false;
        rb.UseGravity = false;
        scene.Frame(Kit.Dt);
        Assert.Equal(-3f, rb.Position.X, 4);
    }
}
