using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;

namespace Stackway.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void Static_sensor_reports_once_on_both_sides_per_entry()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var gate = Kit.StaticBox(scene, "Gate", new Vector3(0f, 1f, 5f), new Vector3(4f, 2f, 1f), trigger: true);
        var gateLog = gate.AddComponent<EntryLog>();
        var ball = Kit.Ball(scene, "Ball", new Vector3(0f, 1f, 0f), gravity: false);
        var ballLog = ball.GameObject.AddComponent<EntryLog>();

        ball.Velocity = new Vector3(0f, 0f, 5f); // through the gate and out: z 0 -> 10
        Kit.Run(scene, 2f);
        // An entry reads as the listening object, then the one it met, so the two sides of one
        // overlap give mirrored strings.
        Assert.Equal(["Gate<Ball"], gateLog.Entries);
        Assert.Equal(["Ball<Gate"], ballLog.Entries);
        // Ties the two sides together in time, not just in number: both logs must hold the same
        // steps.
        Assert.Equal(gateLog.Steps, ballLog.Steps);

        ball.Velocity = new Vector3(0f, 0f, -5f); // back through it: a second entry
        Kit.Run(scene, 2f);
        Assert.Equal(["Gate<Ball", "Gate<Ball"], gateLog.Entries);
        Assert.Equal(2, ballLog.Entries.Count);
    }

    [Fact]
    public void Kinematic_sensor_sees_static_and_dynamic_colliders_once()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var post = Kit.StaticBox(scene, "Post", new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 1f));
        var postLog = post.AddComponent<EntryLog>();
        var ball = Kit.Ball(scene, "Ball", new Vector3(6f, 0.5f, 0f));

        var sweeper = scene.CreateObject("Sweeper");
        // At this height the sensor passes over the ground, which would otherwise add an entry of
        // its own, yet still reaches the ball resting at y 0.5.
        sweeper.Transform.Position = new Vector3(0f, 1.3f, 0f);
        sweeper.Add<BoxCollider>(b => b.IsTrigger = true);
        sweeper.Add<Rigidbody>(rb => rb.IsKinematic = true);
        // 16 units at 0.1 per step is 160 steps. The post is 1 unit wide, so the sensor overlaps
        // it for many steps in a row and must still log it once.
        sweeper.Add<Mover>(m => m.PerStep = new Vector3(0.1f, 0f, 0f));
        var log = sweeper.AddComponent<EntryLog>();

        Kit.Run(scene, 1.6f); // x 0 -> 16: past the post and the ball
        Assert.Equal(["Sweeper<Post", "Sweeper<Ball"], log.Entries);
        Assert.Equal(["Post<Sweeper"], postLog.Entries);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f); // a trigger pushes nothing
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Kinematic_sensor_and_static_collider_are_heard_by_whichever_side_listens(bool sweeperListens)
    {
        var scene = new Scene();
        var post = Kit.StaticBox(scene, "Post", new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 1f));
        var sweeper = scene.CreateObject("Sweeper");
        sweeper.Transform.Position = new Vector3(0f, 1.3f, 0f);
        sweeper.Add<BoxCollider>(b => b.IsTrigger = true);
        sweeper.Add<Rigidbody>(rb => rb.IsKinematic = true);
        sweeper.Add<Mover>(m => m.PerStep = new Vector3(0.1f, 0f, 0f));
        var log = (sweeperListens ? sweeper : post).AddComponent<EntryLog>();

        Kit.Run(scene, 1f); // x 0 -> 10: past the post
        Assert.Equal([sweeperListens ? "Sweeper<Post" : "Post<Sweeper"], log.Entries);
    }

    [Fact]
    public void A_handler_added_during_an_unheard_kinematic_overlap_hears_it_as_an_entry()
    {
        // Pairs of a kinematic sensor and a static collider are tracked only while one side can
        // hear them; the overlap that went on unheard is new to the first handler.
        var scene = new Scene();
        Kit.StaticBox(scene, "Post", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f));
        var sweeper = scene.CreateObject("Sweeper");
        sweeper.Transform.Position = new Vector3(0f, 1.3f, 0f);
        sweeper.Add<BoxCollider>(b => b.IsTrigger = true);
        sweeper.Add<Rigidbody>(rb => rb.IsKinematic = true);
        sweeper.Add<Mover>(m => m.PerStep = new Vector3(0f, 0.001f, 0f));
        Kit.Run(scene, 0.2f);

        var log = sweeper.AddComponent<EntryLog>();
        Kit.Run(scene, 0.2f);
        Assert.Equal(["Sweeper<Post"], log.Entries);
    }

    [Fact]
    public void Child_volume_of_a_body_reports_on_its_own_object()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var runner = scene.CreateObject("Runner");
        runner.Transform.Position = new Vector3(0f, 0.5f, 0f);
        runner.Add<CapsuleCollider>(c => c.Height = 1f);
        // Mover alone carries the runner along z. Y stays free, so gravity and ground contact
        // still act, which the final height check relies on.
        runner.Add<Rigidbody>(rb => rb.Constraints = BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotation);
        runner.Add<Mover>(m => m.PerStep = new Vector3(0f, 0f, 0.1f));
        var detector = scene.CreateObject("Detector", runner.Transform);
        // Puts the volume at world y 2, half a unit ahead. The obstacles span y 1.25 to 1.75 and
        // the runner's capsule ends at 1, so only the detector can meet them.
        detector.Transform.LocalPosition = new Vector3(0f, 1.5f, 0.5f);
        detector.Add<BoxCollider>(b => b.IsTrigger = true);
        var detLog = detector.AddComponent<EntryLog>();
        var runnerLog = runner.AddComponent<EntryLog>();
        // Obstacles at the detector's height, above the runner's own capsule.
        var first = Kit.StaticBox(scene, "Obstacle1", new Vector3(0f, 1.5f, 4f), new Vector3(2f, 0.5f, 0.5f));
        Kit.StaticBox(scene, "Obstacle2", new Vector3(0f, 1.5f, 7f), new Vector3(2f, 0.5f, 0.5f));
        var firstLog = first.AddComponent<EntryLog>();

        Kit.Run(scene, 1.2f); // z 0 -> 12
        Assert.Equal(["Detector<Obstacle1", "Detector<Obstacle2"], detLog.Entries);
        Assert.Equal(["Obstacle1<Detector"], firstLog.Entries);
        // The detector belongs to the runner's body, as the next check shows, but its entries go
        // to the detector's own object and are not passed up to the runner.
        Assert.Empty(runnerLog.Entries);
        Assert.Same(runner.GetComponent<Rigidbody>(), detector.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.InRange(runner.Transform.Position.Y, 0.45f, 0.56f); // stood on the ground all the way
    }

    [Fact]
    public void Switched_off_collider_reports_nothing_and_switching_it_on_inside_is_an_entry()
    {
        var scene = new Scene();
        var gate = Kit.StaticBox(scene, "Gate", new Vector3(0f, 1f, 5f), new Vector3(4f, 2f, 1f), trigger: true);
        var gateLog = gate.AddComponent<EntryLog>();
        var box = gate.GetComponent<BoxCollider>()!;
        var ball = Kit.Ball(scene, "Ball", new Vector3(0f, 1f, 0f), gravity: false);

        box.Enabled = false;
        ball.Velocity = new Vector3(0f, 0f, 5f);
        Kit.Run(scene, 2f); // through the switched-off gate
        Assert.Empty(gateLog.Entries);

        // Stopped first, or the ball would drift out of the gate during the checks that follow.
        ball.Velocity = Vector3.Zero;
        ball.Transform.Position = new Vector3(0f, 1f, 5f); // parked inside it
        Kit.Run(scene, 0.2f);
        Assert.Empty(gateLog.Entries);
        box.Enabled = true;
        scene.Frame(Kit.Dt);
        Assert.Equal(["Gate<Ball"], gateLog.Entries);
        Kit.Run(scene, 0.5f);
        Assert.Single(gateLog.Entries); // still inside: no new entry

        box.Enabled = false;
        // This frame lets physics see the collider off, which ends the overlap before it comes on
        // again.
        scene.Frame(Kit.Dt);
        box.Enabled = true;
        scene.Frame(Kit.Dt);
        Assert.Equal(2, gateLog.Entries.Count); // off and on again while inside: a new entry

        // Here no step runs between off and on, yet it still counts as a new entry. Switching both
        // colliders' sides must give one entry, not two, so the count goes from 2 to 3.
        box.Enabled = false;
        ball.Enabled = false;
        box.Enabled = true; // both before the next step
        ball.Enabled = true;
        scene.Frame(Kit.Dt);
        Assert.Equal(3, gateLog.Entries.Count);
        // Runs on to catch a duplicate that arrives a few steps late.
        Kit.Run(scene, 0.2f);
        Assert.Equal(3, gateLog.Entries.Count);
    }

    [Fact]
    public void Static_trigger_on_static_collider_never_reports()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        // Spans y -1 to 1, so it reaches into the ground from the start. Neither has a rigidbody,
        // and such a pair gives no entry.
        var zone = Kit.StaticBox(scene, "Zone", new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var log = zone.AddComponent<EntryLog>();
        Kit.Run(scene, 0.5f);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Callbacks_may_destroy_and_switch_off_in_a_stable_order()
    {
        var scene = new Scene();
        var gate = Kit.StaticBox(scene, "Gate", new Vector3(0f, 1f, 2f), new Vector3(8f, 2f, 1f), trigger: true);
        var gateLog = gate.AddComponent<EntryLog>();
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
        {
            // Places the balls at x -3, -1, 1 and 3, within the gate's -4 to 4. Creating them in
            // this order also fixes the order of the expected entries.
            var b = Kit.Ball(scene, $"Ball{i}", new Vector3(-3f + 2f * i, 1f, 0f), gravity: false);
            b.Velocity = new Vector3(0f, 0f, 5f); // all reach the gate in the same step
            balls.Add(b);
        }
        var logs = balls.ConvertAll(b => b.GameObject.AddComponent<EntryLog>());
        // The gate knocks out the first two balls it touches; the third, hearing of the gate, switches it off.
        gateLog.OnEntry = other =>
        {
            if (other.GameObject.Name is "Ball0" or "Ball1")
            {
                other.GameObject.Destroy();
            }
        };
        // The collider passed in is the gate's, so this disables the trigger while entries from
        // the same step are still being delivered.
        logs[2].OnEntry = other => other.Enabled = false;

        Kit.Run(scene, 1f);
        // Entries come in collider id order, the gate's side first. The gate's off before Ball3's turn.
        Assert.Equal(["Gate<Ball0", "Gate<Ball1", "Gate<Ball2"], gateLog.Entries);
        Assert.Empty(logs[0].Entries); // destroyed by the gate's callback before hearing of it
        Assert.Equal(["Ball2<Gate"], logs[2].Entries);
        Assert.Empty(logs[3].Entries);
        Assert.False(balls[0].Exists);
        // Balls 2 and 3 remain. The gate is static and does not add to the count.
        Assert.Equal(2, scene.GetSystem<PhysicsWorld>().BodyCount);
    }

    [Fact]
    public void Static_collider_turned_by_code_each_frame_sweeps_through_what_stands_in_its_way()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var post = scene.CreateObject("Post");
        post.Transform.Position = new Vector3(0f, 1f, 0f);
        var bar = scene.CreateObject("Bar", post.Transform);
        bar.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        // Reaches from 0.5 to 3.5 units from the post, so it sweeps over the standing balls at
        // radius 2.5. It has no rigidbody and moves only through its parent's transform.
        bar.Add<BoxCollider>(b => { b.Size = new Vector3(3f, 0.3f, 0.3f); b.IsTrigger = true; });
        var barLog = bar.AddComponent<EntryLog>();
        post.AddComponent<Spinner>();
        // Walkers standing around the post at the bar's radius, one at a time in its path.
        for (int i = 0; i < 3; i++)
        {
            // Gives 90, 180 and 270 degrees. The bar starts at 0, so it touches none of them
            // before it turns.
            float a = (90f + 90f * i) * MathF.PI / 180f;
            Kit.Ball(scene, $"Stand{i}", new Vector3(2.5f * MathF.Cos(a), 1f, 2.5f * MathF.Sin(a)), radius: 0.3f, gravity: false);
        }
        Kit.Run(scene, 1.05f); // one full turn at 360 degrees per second
        // 1.05 s is 378 degrees, 18 past the start and well short of meeting the first ball again.
        // Sorting makes the check independent of the order of meeting.
        Assert.Equal(["Bar<Stand0", "Bar<Stand1", "Bar<Stand2"], barLog.Entries.Order().ToList());
    }

    /// <summary>Turns its object about y at 360 degrees per second, once per frame.</summary>
    private sealed class Spinner : Component
    {
        /// <summary>
        /// Scaled by frame time, so the speed does not depend on frame length. A 0.02 s frame turns
        /// 7.2 degrees, about 0.31 units at radius 2.5, less than a ball's 0.6 width, so the bar
        /// cannot jump over one.
        /// </summary>
        protected internal override void Update() => Transform.Rotate(new Vector3(0f, -360f * Scene!.Time.DeltaTime, 0f));
    }
}
