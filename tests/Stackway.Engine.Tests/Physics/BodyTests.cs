/*
 * Steps small physics scenes and compares positions, velocities, query results and body counts
 * with values worked out by hand. A test usually makes a Scene, fills it through the Kit helpers,
 * advances it with scene.Frame or Kit.Run, and reads back from the transform, the Rigidbody or the
 * PhysicsWorld. Impulses and transform writes can be read at once, while forces and collider
 * changes show after a step. Resting heights are checked as ranges, since contacts settle near the
 * exact value. Separate tests check that warming up the engine leaves worlds unchanged.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Physics.Diagnostics;

namespace Stackway.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Gravity and angular damping are off, so the velocity changes by what the test applies.
    /// Callers rely on the mass given here for their J / m sums.
    /// </summary>
    private static Rigidbody Floating(Scene scene, float mass = 2f)
    {
        var rb = Kit.Ball(scene, "Body", Vector3.Zero, gravity: false);
        rb.Mass = mass;
        rb.AngularDamping = 0f;
        return rb;
    }

    [Fact]
    public void Plain_force_acts_in_the_next_step_and_impulse_at_once()
    {
        var scene = new Scene();
        var rb = Floating(scene, mass: 2f);
        // One frame lets the body join the world first, so what follows is tested on a live body.
        scene.Frame(Kit.Dt);

        rb.AddForce(new Vector3(10f, 0f, 0f));
        Assert.Equal(Vector3.Zero, rb.Velocity);
        scene.Frame(Kit.Dt);
        Assert.Equal(10f / 2f * Kit.Dt, rb.Velocity.X, 5); // F / m × fixed step, once
        scene.Frame(Kit.Dt);
        // Still 10 / 2 × 0.02 = 0.1 after a second step, so the force was used up by the first.
        Assert.Equal(0.1f, rb.Velocity.X, 5);

        rb.AddImpulse(new Vector3(0f, 0f, 3f));
        Assert.Equal(1.5f, rb.Velocity.Z, 5); // J / m, readable at once
        rb.IsKinematic = true;
        rb.AddImpulse(new Vector3(0f, 0f, 3f));
        rb.AddForce(new Vector3(0f, 0f, 300f));
        // A step is needed here because a plain force would not show before one.
        scene.Frame(Kit.Dt);
        Assert.Equal(1.5f, rb.Velocity.Z, 5); // neither acts on a kinematic body
    }

    [Fact]
    public void Values_set_before_the_body_joins_the_world_are_kept()
    {
        var scene = new Scene();
        // Made without the scene, so the body has no world yet and has to keep its values itself.
        var template = new GameObject("T");
        template.AddComponent<SphereCollider>();
        var rb = template.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 4f;
        // 8 / 4 = 2 units/s, worked out before any world exists; the copy made below has to start
        // with this velocity.
        rb.AddImpulse(new Vector3(8f, 0f, 0f));
        Assert.Equal(2f, rb.Velocity.X, 5);
        var copy = scene.Instantiate(template).GetComponent<Rigidbody>()!;
        // Applied before the copy's first step, so it must wait for that step. It then acts once:
        // 400 / 4 × 0.02 = 2.
        copy.AddForce(new Vector3(0f, 400f, 0f));
        Kit.Run(scene, 0.1f);
        Assert.Equal(2f, copy.Velocity.X, 4);
        Assert.Equal(400f / 4f * Kit.Dt, copy.Velocity.Y, 4);
        Assert.InRange(copy.Transform.Position.X, 0.19f, 0.21f); // 5 steps at 2 units/s
    }

    [Fact]
    public void Axis_locks_drop_locked_parts_and_can_be_lifted_at_run_time()
    {
        var scene = new Scene();
        var rb = Floating(scene, mass: 1f);
        rb.Constraints = BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotation;
        scene.Frame(Kit.Dt);
        rb.AddImpulse(new Vector3(1f, 1f, 1f));
        // The locked x and z parts are dropped and not stored: after the locks are lifted, only
        // the new impulse adds to them.
        Assert.Equal(new Vector3(0f, 1f, 0f), rb.Velocity);
        rb.Constraints = BodyConstraints.None;
        rb.AddImpulse(new Vector3(1f, 0f, 1f));
        Assert.Equal(new Vector3(1f, 1f, 1f), rb.Velocity);
        Kit.Run(scene, 1f);
        Assert.InRange(Vector3.Distance(rb.Transform.Position, new Vector3(1f, 1f, 1f)), 0f, 0.03f);
    }

    [Fact]
    public void Writing_the_transform_teleports_and_keeps_the_velocity()
    {
        var scene = new Scene();
        var rb = Floating(scene);
        rb.Velocity = new Vector3(0f, 0f, 1f);
        Kit.Run(scene, 0.5f);
        Assert.InRange(rb.Transform.Position.Z, 0.49f, 0.51f);
        rb.Transform.Position = new Vector3(5f, 5f, 5f);
        // The body reports the new place before any step has run.
        Assert.Equal(new Vector3(5f, 5f, 5f), rb.Position);
        scene.Frame(Kit.Dt);
        // One step at 1 unit/s adds 0.02 to z, which shows that the teleport did not clear the
        // velocity.
        Assert.InRange(Vector3.Distance(rb.Transform.Position, new Vector3(5f, 5f, 5.02f)), 0f, 1e-4f);
        Assert.Equal(1f, rb.Velocity.Z, 4);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_moves_by_its_own_velocity()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var platform = scene.CreateObject("Platform");
        platform.Transform.Position = new Vector3(0f, 1f, 0f);
        platform.Add<BoxCollider>(b => b.Size = new Vector3(2f, 0.2f, 2f));
        var kin = platform.Add<Rigidbody>(rb => rb.IsKinematic = true);
        // The platform's top is at 1 + 0.1, so a ball of radius 0.5 comes to rest with its centre
        // near 1.6.
        var ball = Kit.Ball(scene, "Ball", new Vector3(0f, 1.7f, 0f), radius: 0.5f);
        Kit.Run(scene, 1f);
        Assert.InRange(ball.Transform.Position.Y, 1.55f, 1.61f); // resting on the platform, not on the ground
        // Compared exactly: the weight of the ball must not push a kinematic body at all.
        Assert.Equal(1f, platform.Transform.Position.Y);

        for (int i = 0; i < 50; i++) // raised by code, a little each frame: it lifts the ball
        {
            platform.Transform.Position += new Vector3(0f, 0.02f, 0f);
            scene.Frame(Kit.Dt);
        }
        // The 50 moves of 0.02 add up to 1, so the platform ends at 2 and the ball near 2.6 once
        // it has settled.
        Kit.Run(scene, 0.5f);
        Assert.Equal(2f, platform.Transform.Position.Y, 4);
        Assert.InRange(ball.Transform.Position.Y, 2.55f, 2.61f);

        kin.Velocity = new Vector3(0f, -0.5f, 0f);
        // One second at -0.5 takes the platform from 2 to 1.5, with the ball following to about
        // 2.1.
        Kit.Run(scene, 1f);
        Assert.InRange(platform.Transform.Position.Y, 1.49f, 1.51f); // moved by velocity, written back
        Assert.InRange(ball.Transform.Position.Y, 2.0f, 2.12f);
    }

    /// <summary>
    /// A dynamic body written back by every step and moved again by code in the next fixed update
    /// carries a dynamic body below it, written back too: the moves by code reach the lower body
    /// as teleports, every step, not only the first.
    /// </summary>
    [Fact]
    public void A_body_under_a_body_written_back_and_moved_by_code_follows_every_move()
    {
        var scene = new Scene();
        var carrier = scene.CreateObject("Carrier");
        carrier.Add<SphereCollider>(c => c.Radius = 0.2f);
        var carrierBody = carrier.Add<Rigidbody>(rb => rb.UseGravity = false);
        carrier.Add<Placer>(m => m.PerStep = new Vector3(0.1f, 0f, 0f));
        // The limb hangs below the carrier in the hierarchy but has a body of its own, so two
        // sources set its placement: its own step and the carrier's moves.
        var limb = scene.CreateObject("Limb", carrier.Transform);
        limb.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        limb.Add<SphereCollider>(c => c.Radius = 0.2f);
        var limbBody = limb.Add<Rigidbody>(rb => rb.UseGravity = false);
        // Equal velocities keep the two from drifting apart in z, so the sideways moves are what
        // the test sees.
        carrierBody.Velocity = new Vector3(0f, 0f, 1f);
        limbBody.Velocity = new Vector3(0f, 0f, 1f);

        Kit.Run(scene, 1f);

        var world = scene.GetSystem<PhysicsWorld>();
        var found = new List<Collider>();
        var at = limb.Transform.Position;
        // One second is 50 steps, and 50 × 0.1 = 5 along x.
        Assert.InRange(at.X, 4.9f, 5.1f);
        // These queries ask the physics world and not the transform, so a limb whose shape stayed
        // behind while its transform moved on would fail here.
        world.OverlapSphere(at, 0.05f, found);
        Assert.Contains(limb.GetComponent<SphereCollider>()!, found);
        // The ray starts 1 above the limb's centre, outside its radius of 0.2, and points down
        // through it.
        Assert.True(world.Raycast(at + new Vector3(0f, 1f, 0f), -Vector3.UnitY, 2f, out var hit));
        Assert.Same(limb.GetComponent<SphereCollider>(), hit.Collider);
    }

    [Theory]
    [InlineData("size", 1.5f)]  // box 1 -> 2 tall: the top rises by 0.5
    [InlineData("center", 1.5f)] // centre raised by 0.5
    [InlineData("scale", 1.5f)] // object scaled 2 in y about its middle
    public void Changing_a_static_box_rebuilds_its_shape(string change, float expectedTop)
    {
        var scene = new Scene();
        var box = Kit.StaticBox(scene, "Block", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var collider = box.GetComponent<BoxCollider>()!;
        box.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var ball = Kit.Ball(scene, "Ball", new Vector3(0f, 1.6f, 0f), radius: 0.5f);
        Kit.Run(scene, 0.5f);
        // Starting state for all cases: the box reaches up to 1, so the ball rests at 1.5.
        Assert.InRange(ball.Transform.Position.Y, 1.48f, 1.51f);
        switch (change)
        {
            case "size":
                // The box is now 2 tall around a centre 0.5 above the object, which itself drops
                // to 0: it spans -0.5 to 1.5.
                collider.Size = new Vector3(1f, 2f, 1f);
                collider.Center = new Vector3(0f, 0.5f, 0f);
                box.Transform.Position = new Vector3(0f, 0f, 0f);
                break;
            case "center":
                collider.Center = new Vector3(0f, 0.5f, 0f);
                break;
            case "scale":
                // Scaling works about the object's position at 0.5, so the box spans -0.5 to 1.5.
                box.Transform.LocalScale = new Vector3(1f, 2f, 1f);
                break;
        }
        Kit.Run(scene, 1f);
        // The ball's centre rests one radius above the new top: 1.5 + 0.5 = 2.
        Assert.InRange(ball.Transform.Position.Y, expectedTop + 0.48f, expectedTop + 0.51f);
    }

    [Fact]
    public void Scale_applies_to_capsules_and_spheres()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var cap = scene.CreateObject("Capsule");
        cap.Transform.Position = new Vector3(-2f, 3f, 0f);
        cap.Transform.LocalScale = new Vector3(2f, 3f, 1f); // radius 0.25 × 2, height 1 × 3
        cap.Add<CapsuleCollider>(c => { c.Radius = 0.25f; c.Height = 1f; });
        // Without the rotation lock the capsule could tip over, and its height would no longer
        // tell its length.
        cap.Add<Rigidbody>(rb => rb.Constraints = BodyConstraints.FreezeRotation);
        var ball = Kit.Ball(scene, "Ball", new Vector3(2f, 3f, 0f), radius: 0.5f);
        ball.Transform.LocalScale = new Vector3(1f, 1f, 3f); // radius × 3
        Kit.Run(scene, 2f);
        // Of the sideways scales 2 and 1 the larger sets the radius, 0.5. The total height is 3,
        // so the centre rests at 1.5.
        Assert.InRange(cap.Transform.Position.Y, 1.48f, 1.51f);
        // A sphere stays a sphere and takes its largest axis scale: 0.5 × 3 = 1.5.
        Assert.InRange(ball.Transform.Position.Y, 1.48f, 1.51f);
    }

    [Fact]
    public void A_capsule_changed_back_and_forth_stands_on_each_size_and_allocates_nothing_once_both_were_built()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var cap = scene.CreateObject("Capsule");
        cap.Transform.Position = new Vector3(0f, 0.6f, 0f);
        var capsule = cap.Add<CapsuleCollider>(c => { c.Radius = 0.25f; c.Height = 1f; });
        cap.Add<Rigidbody>(rb => rb.Constraints = BodyConstraints.FreezeRotation);
        Kit.Run(scene, 1f);
        // The smallest count of all rounds is kept, because the first round may still build
        // shapes. It is enough that one full round allocates nothing.
        long least = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            capsule.Height = 2f;
            Kit.Run(scene, 1f);
            float tall = cap.Transform.Position.Y;
            capsule.Height = 1f;
            Kit.Run(scene, 1f);
            // Taken before the assertions, so whatever they allocate is not counted.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            // Height includes the round caps, so the centre rests at half of it: 1 when tall, 0.5
            // when short.
            Assert.InRange(tall, 0.98f, 1.01f);
            Assert.InRange(cap.Transform.Position.Y, 0.48f, 0.51f);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void Child_colliders_are_shapes_of_the_body_and_triggers_add_no_mass()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var body = scene.CreateObject("Body");
        body.Transform.Position = new Vector3(0f, 3f, 0f);
        var rb = body.Add<Rigidbody>(r => { r.Mass = 2f; r.Constraints = BodyConstraints.FreezeRotation; });
        var foot = scene.CreateObject("Foot", body.Transform);
        foot.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        foot.Add<BoxCollider>(b => b.Size = new Vector3(1f, 0.5f, 1f));
        var sensor = scene.CreateObject("Sensor", body.Transform);
        // A radius of 5 reaches deep into the ground, so the body could not settle on its foot if
        // the trigger took part in contacts.
        sensor.Add<SphereCollider>(s => { s.Radius = 5f; s.IsTrigger = true; });
        Kit.Run(scene, 2f);
        // The foot's box ends 1 + 0.25 below the body's origin, hence a rest height of 1.25.
        Assert.InRange(body.Transform.Position.Y, 1.23f, 1.26f); // rests on its foot, 1 above it
        // The foot has no Rigidbody itself; its collider reports the one on the parent.
        Assert.Same(rb, foot.GetComponent<BoxCollider>()!.AttachedRigidbody);
        rb.AddImpulse(new Vector3(4f, 0f, 0f));
        Assert.Equal(2f, rb.Velocity.X, 3); // mass 2: the big trigger weighs nothing
    }

    [Fact]
    public void Mesh_triangles_are_one_sided_and_the_mesh_can_be_replaced()
    {
        var scene = new Scene();
        var floor = scene.CreateObject("Floor");
        var mc = floor.AddComponent<MeshCollider>();
        mc.SharedMesh = Quad(0f);
        var above = Kit.Ball(scene, "Above", new Vector3(0f, 2f, 0f));
        // Starts under the quad and rises at 2 units/s. In 1.5 s it gets from -1 to about 2 unless
        // the underside stops it.
        var below = Kit.Ball(scene, "Below", new Vector3(3f, -1f, 0f), gravity: false);
        below.Velocity = new Vector3(0f, 2f, 0f);
        Kit.Run(scene, 1.5f);
        Assert.InRange(above.Transform.Position.Y, 0.47f, 0.51f); // lands on the face that looks up (on the shared edge of the two triangles)
        Assert.True(below.Transform.Position.Y > 1.5f, $"{below.Transform.Position}"); // passes through from behind

        mc.SharedMesh = Quad(0.3f);
        Kit.Run(scene, 1f);
        // The ball was resting at 0.5 on the old mesh; the quad at 0.3 has to lift it to 0.8.
        Assert.InRange(above.Transform.Position.Y, 0.77f, 0.81f); // pushed up by the replaced mesh

        // The scale applies to the vertex heights, 0.3 × 2 = 0.6, so the ball should end near 1.1.
        floor.Transform.LocalScale = new Vector3(1f, 2f, 1f); // vertices scaled: the quad is at 0.6 now
        Kit.Run(scene, 1f);
        Assert.InRange(above.Transform.Position.Y, 1.07f, 1.11f);
    }

    [Fact]
    public void Solid_collider_turned_trigger_lets_go_and_reports_what_it_holds()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var shelf = Kit.StaticBox(scene, "Shelf", new Vector3(0f, 1.5f, 0f), new Vector3(2f, 0.2f, 2f));
        var log = shelf.AddComponent<EntryLog>();
        var ball = Kit.Ball(scene, "Ball", new Vector3(0f, 2.1f, 0f));
        Kit.Run(scene, 1f);
        // The shelf's top is at 1.6, so the ball rests at 2.1, touching it when the switch comes.
        Assert.InRange(ball.Transform.Position.Y, 2.07f, 2.11f);
        Assert.Empty(log.Entries);

        shelf.GetComponent<BoxCollider>()!.IsTrigger = true;
        Kit.Run(scene, 1.5f);
        // The ball was already in contact, yet it is reported as entering, and once only although
        // it then falls through the shelf.
        Assert.Equal(["Shelf<Ball"], log.Entries);
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.51f);
    }

    /// <summary>A 10 × 10 quad at height y whose (b − a) × (c − a) normals point up.</summary>
    private static global::Stackway.Engine.Rendering.Mesh Quad(float y) => new()
    {
        Vertices = [new(-5f, y, -5f), new(-5f, y, 5f), new(5f, y, -5f), new(5f, y, 5f)],
        Triangles = [0, 1, 2, 2, 1, 3],
    };

    [Fact]
    public void Destroyed_or_deactivated_objects_leave_the_world_and_come_back()
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        var ball = Kit.Ball(scene, "Ball", new Vector3(0f, 5f, 0f));
        var child = scene.CreateObject("Child", ball.Transform);
        child.AddComponent<BoxCollider>();
        var wall = Kit.StaticBox(scene, "Wall", new Vector3(5f, 0f, 0f), Vector3.One);
        scene.Frame(Kit.Dt);
        // Taken as a baseline because the engine's count need not match the number of Rigidbody
        // components; later checks are relative to it.
        int engineBodies = world.EngineBodyCount;
        // Three colliders: the ball's sphere, the box on its child and the wall. The wall has no
        // Rigidbody, so it is missing from the body count.
        Assert.Equal((1, 3), (world.BodyCount, world.ColliderCount));

        // Switching off the object takes its child's collider out as well, while the wall loses
        // just its collider component.
        ball.GameObject.SetActive(false);
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        scene.Frame(Kit.Dt);
        // The switched-off body's Jitter body stays parked (static, shapeless) for its return; the
        // wall's static body goes.
        Assert.Equal((0, 0, engineBodies - 1), (world.BodyCount, world.ColliderCount, world.EngineBodyCount));
        var found = new List<Collider>();
        // A parked body must not be found by queries at its old place.
        Assert.Equal(0, world.OverlapSphere(ball.Transform.Position, 1f, found));
        ball.GameObject.SetActive(true);
        wall.GetComponent<BoxCollider>()!.Enabled = true;
        scene.Frame(Kit.Dt);
        // Back to the same engine count: the parked body is used again and the wall gets a static
        // one.
        Assert.Equal((1, 3, engineBodies), (world.BodyCount, world.ColliderCount, world.EngineBodyCount));

        // This destroys the Rigidbody component and not its object, so both colliders below it
        // live on without a body.
        scene.Destroy(ball); // the body goes; its colliders become static ones
        scene.Frame(Kit.Dt);
        Assert.Equal((0, 3), (world.BodyCount, world.ColliderCount));
        Assert.Null(child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        ball.GameObject.Destroy();
        wall.Destroy();
        scene.Frame(Kit.Dt);
        // The two engine bodies of the ball and the wall, both part of the baseline, are gone.
        Assert.Equal((0, 0, engineBodies - 2), (world.BodyCount, world.ColliderCount, world.EngineBodyCount));
    }

    [Fact]
    public void Switched_off_bodies_and_prepared_limbs_leave_jitter_when_destroyed()
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        var ground = Kit.Ground(scene);
        // The ground is stepped in before counting, so the baseline includes it.
        scene.Frame(Kit.Dt);
        int engineBodies = world.EngineBodyCount;
        var ball = Kit.Ball(scene, "Ball", new Vector3(0f, 5f, 0f));
        var figure = RagdollFigure.Build(scene, new Vector3(3f, 0.02f, 0f), kinematic: true);
        foreach (var limb in figure.Limbs)
        {
            // Body and collider are switched off before Prepare, so the engine parts are built for
            // limbs that do not take part yet.
            limb.Enabled = false;
            limb.GetComponent<Collider>()!.Enabled = false;
            world.Prepare(limb);
        }
        foreach (var limb in figure.Limbs)
        {
            world.Prepare(limb.GetComponent<Collider>()!);
        }
        // Joints come last, when the limbs they connect and their colliders have been prepared.
        foreach (var joint in figure.Joints)
        {
            world.Prepare(joint);
        }
        scene.Frame(Kit.Dt);
        ball.GameObject.SetActive(false);
        scene.Frame(Kit.Dt);
        // One parked body for the switched-off ball and one prepared body for each limb.
        Assert.Equal(engineBodies + 1 + figure.Limbs.Count, world.EngineBodyCount);
        // A prepared joint does not count as a joint of the world while its limbs are off.
        Assert.Equal(0, world.JointCount);
        var found = new List<Collider>();
        world.OverlapSphere(figure.Limbs[0].Transform.Position, 0.5f, found);
        // The ground may be within reach of the query, but no limb may be; an empty list passes as
        // well.
        Assert.All(found, c => Assert.Same(ground, c.GameObject));

        ball.GameObject.Destroy();
        figure.Root.Destroy();
        scene.Frame(Kit.Dt);
        // Back to the baseline: parked and prepared bodies are freed even though they were
        // inactive when their objects were destroyed.
        Assert.Equal(engineBodies, world.EngineBodyCount);
        Assert.Equal(0, world.EngineConstraintCount);
    }

    [Fact]
    public void Copies_of_a_live_object_are_bodies_of_their_own()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var original = Kit.Ball(scene, "Ball", new Vector3(0f, 2f, 0f));
        // The original has to be in the world before it is copied, since the point is that the
        // copy gets its own engine body and does not share the live one.
        scene.Frame(Kit.Dt);
        var copy = scene.Instantiate(original.GameObject, new Vector3(3f, 4f, 0f), Quaternion.Identity).GetComponent<Rigidbody>()!;
        Kit.Run(scene, 2f);
        Assert.Equal(2, scene.GetSystem<PhysicsWorld>().BodyCount);
        Assert.InRange(original.Transform.Position.Y, 0.48f, 0.51f);
        Assert.InRange(copy.Transform.Position.Y, 0.48f, 0.51f);
        // The copy fell at its own x of 3, so it was neither placed on the original nor pushed by
        // it.
        Assert.InRange(copy.Transform.Position.X, 2.99f, 3.01f);
    }

    [Fact]
    public void Gravity_is_the_worlds_and_can_be_switched_per_body()
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        world.Gravity = new Vector3(0f, -20f, 0f);
        var falling = Kit.Ball(scene, "Falling", Vector3.Zero);
        falling.AngularDamping = 0f;
        var floating = Kit.Ball(scene, "Floating", new Vector3(5f, 0f, 0f), gravity: false);
        Kit.Run(scene, 1f);
        // One second at -20 gives -20 units/s.
        Assert.Equal(-20f, falling.Velocity.Y, 3);
        Assert.Equal(0f, floating.Velocity.Y);
        floating.UseGravity = true;
        Kit.Run(scene, 0.5f);
        // Gravity switched on while running counts from then on: 0.5 s × -20 = -10, with nothing
        // made up for the first second.
        Assert.Equal(-10f, floating.Velocity.Y, 3);
    }

    [Fact]
    public void Damping_is_a_fraction_lost_per_second()
    {
        var scene = new Scene();
        var rb = Floating(scene);
        rb.LinearDamping = 0.5f;
        rb.Velocity = new Vector3(4f, 0f, 0f);
        Kit.Run(scene, 1f);
        // Half is lost in a second, so 4 becomes 2 whatever the step length. Taking off 0.5 × 0.02
        // at each of the 50 steps would leave about 2.42 and fail.
        Assert.Equal(2f, rb.Velocity.X, 2);
    }

    /// <summary>
    /// A collider on a child object is a shape of the body: moved by code, the body takes it along
    /// (the shape keeps its place on the body); the child set against the body moves the shape on
    /// it, also in the same step as a move of the body, and a scaled parent resizes it.
    /// </summary>
    [Fact]
    public void A_child_collider_goes_with_its_body_and_moves_on_it_when_set()
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        var body = scene.CreateObject("Body");
        body.Add<Rigidbody>(rb => rb.IsKinematic = true);
        var child = scene.CreateObject("Child", body.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        child.Add<SphereCollider>(c => c.Radius = 0.25f);
        var hits = new List<Collider>();
        // True when exactly one collider lies within 0.05 of p. The list is shared between calls
        // and cleared first, so the count belongs to this query.
        bool At(Vector3 p)
        {
            hits.Clear();
            world.OverlapSphere(p, 0.05f, hits);
            return hits.Count == 1;
        }

        Kit.Run(scene, 0.1f);
        Assert.True(At(new Vector3(0f, 2f, 0f)));

        for (int i = 1; i <= 5; i++)
        {
            body.Transform.Position = new Vector3(i, 0f, 0f);
            Kit.Run(scene, Kit.Dt);
            // The child was not written to, so its shape must keep its offset of 2 in y while the
            // body moves on.
            Assert.True(At(new Vector3(i, 2f, 0f)));
        }

        child.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        Kit.Run(scene, Kit.Dt);
        // The body is at x = 5, and the child's new local x of 1 puts the shape at 6; its old
        // place must be empty.
        Assert.True(At(new Vector3(6f, 2f, 0f)));
        Assert.False(At(new Vector3(5f, 2f, 0f)));

        // Both writes fall in the same step, so neither may hide the other: 10 from the body, 3
        // from the child.
        body.Transform.Position = new Vector3(10f, 0f, 0f);
        child.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        Kit.Run(scene, Kit.Dt);
        Assert.True(At(new Vector3(10f, 3f, 0f)));

        body.Transform.LocalScale = new Vector3(2f, 2f, 2f); // the child's centre to (10, 6, 0), radius 0.5
        Kit.Run(scene, Kit.Dt);
        // 0.4 above the centre is inside the scaled radius of 0.5, but out of reach of the old one
        // (0.25 plus the probe's 0.05), so this proves the resize as well as the move.
        Assert.True(At(new Vector3(10f, 6.4f, 0f)));
        Assert.False(At(new Vector3(10f, 3f, 0f)));
    }
}

/// <summary>
/// Both tests use the state hash to show that warming up does not disturb a world: one compares it
/// before and after a direct call, the other compares whole runs with and without a background
/// warm-up.
/// </summary>
public class WarmUpTests
{
    [Fact]
    public void Warm_up_runs_on_a_scratch_world_and_leaves_this_one_alone()
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        var ball = Kit.Ball(scene, "Ball", new Vector3(0f, 3f, 0f));
        scene.Frame(Kit.Dt);
        // Taken after a step, so the ball is already part of the hashed state.
        ulong hash = world.ComputeStateHash();
        world.WarmUp();
        Assert.Equal(hash, world.ComputeStateHash());
        // The count stays at the one step run above, so the steps of the warm-up are not booked on
        // this world.
        Assert.Equal((1L, 1), (world.StepCount, world.BodyCount));
        scene.Frame(Kit.Dt);
        Assert.True(ball.Velocity.Y < 0f);
    }

    [Fact]
    public void BackgroundWarmUpStartsOnceAndLeavesRunningWorldsAsTheyWouldBe()
    {
        // Builds the same scene and runs the same 120 steps each time, so the final hashes can
        // differ only if the warm-up interferes.
        static ulong Run(bool warmUp, out bool started)
        {
            var scene = new Scene();
            var world = scene.GetSystem<PhysicsWorld>();
            for (int i = 0; i < 5; i++)
            {
                Kit.Ball(scene, "Ball", new Vector3(0.1f * i, 1f + i, 0f));
            }
            var floor = scene.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
            // The && skips the call when no warm-up is wanted, so started is then false.
            started = warmUp && world.WarmUpInBackground();
            for (int i = 0; i < 120; i++)
            {
                scene.Frame(Kit.Dt);
            }
            return world.ComputeStateHash();
        }

        // The quiet run comes first, before any warm-up started here can be running beside it.
        ulong quiet = Run(warmUp: false, out _);
        ulong beside = Run(warmUp: true, out bool first);
        // This run has a scene and world of its own, yet the warm-up must refuse to start again:
        // the once-only rule is shared between worlds. For the same reason, first is true only if
        // nothing in the process started it earlier.
        Run(warmUp: true, out bool second);
        Assert.Equal(quiet, beside);
        Assert.True(first);
        Assert.False(second);
    }
}
