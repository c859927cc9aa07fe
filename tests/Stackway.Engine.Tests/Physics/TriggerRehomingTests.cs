using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;

namespace Stackway.Engine.Tests.Physics;

/// <summary>
/// An overlap that goes on while its collider changes body (re-parented, its body destroyed or
/// switched off, moved under another body) is the same overlap: one entry, not a new one.
/// </summary>
public class TriggerRehomingTests
{
    private sealed class Setup
    {
        public readonly Scene scene = new();
        public readonly GameObject obstacle;
        public readonly EntryLog obstacleLog;
        public readonly GameObject dude;
        public readonly EntryLog dudeLog;
        public readonly GameObject carrier;

        /// <summary>
        /// A static obstacle trigger with a dude standing in it (a dynamic body without gravity,
        /// its capsule in the trigger) and a carrier body beside it, kinematic or dynamic.
        /// </summary>
        public Setup(bool kinematicCarrier)
        {
            Kit.Ground(scene);
            obstacle = Kit.StaticBox(scene, "Obstacle", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
            obstacleLog = obstacle.AddComponent<EntryLog>();
            dude = scene.CreateObject("Dude");
            dude.Transform.Position = new Vector3(0f, 1f, 0f);
            dude.Add<CapsuleCollider>(c => { c.Height = 1f; c.Radius = 0.25f; });
            dude.Add<Rigidbody>(rb => rb.UseGravity = false);
            dudeLog = dude.AddComponent<EntryLog>();
            carrier = scene.CreateObject("Carrier");
            carrier.Transform.Position = new Vector3(0f, 0.5f, -3f);
            carrier.Add<BoxCollider>(b => b.Size = new Vector3(1f, 0.2f, 1f));
            carrier.Add<Rigidbody>(rb => { rb.IsKinematic = kinematicCarrier; rb.UseGravity = false; });
            Kit.Run(scene, 0.1f);
            Assert.Equal(["Obstacle<Dude"], obstacleLog.Entries);
            Assert.Equal(["Dude<Obstacle"], dudeLog.Entries);
        }

        /// <summary>Carries the dude out of the obstacle and back in: that is a new entry on both sides.</summary>
        public void AssertStillTracked(Transform moved)
        {
            moved.Position += new Vector3(0f, 0f, 5f);
            Kit.Run(scene, 0.1f);
            moved.Position -= new Vector3(0f, 0f, 5f);
            Kit.Run(scene, 0.1f);
            Assert.Equal(["Obstacle<Dude", "Obstacle<Dude"], obstacleLog.Entries);
            Assert.Equal(["Dude<Obstacle", "Dude<Obstacle"], dudeLog.Entries);
        }
    }

    [Fact]
    public void A_dude_re_parented_under_a_kinematic_body_with_its_own_body_destroyed_enters_once()
    {
        // What a spring does when it fires: it takes the dude along on its own body.
        var s = new Setup(kinematicCarrier: true);
        s.dude.Transform.SetParent(s.carrier.Transform, true);
        s.scene.Destroy(s.dude.GetComponent<Rigidbody>()!);
        Kit.Run(s.scene, 0.2f);

        Assert.Same(s.carrier.GetComponent<Rigidbody>(), s.dude.GetComponent<CapsuleCollider>()!.AttachedRigidbody);
        Assert.Equal(["Obstacle<Dude"], s.obstacleLog.Entries);
        Assert.Equal(["Dude<Obstacle"], s.dudeLog.Entries);

        // Then the spring turns dynamic to be launched: still the same overlap.
        s.carrier.GetComponent<Rigidbody>()!.IsKinematic = false;
        Kit.Run(s.scene, 0.1f);
        Assert.Equal(["Obstacle<Dude"], s.obstacleLog.Entries);
        s.AssertStillTracked(s.carrier.Transform);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("switched off")]
    public void A_collider_whose_body_goes_keeps_its_overlap_as_a_static_collider(string how)
    {
        var s = new Setup(kinematicCarrier: true);
        var body = s.dude.GetComponent<Rigidbody>()!;
        if (how == "destroyed")
        {
            s.scene.Destroy(body);
        }
        else
        {
            body.Enabled = false;
        }
        Kit.Run(s.scene, 0.2f);

        Assert.Null(s.dude.GetComponent<CapsuleCollider>()!.AttachedRigidbody);
        Assert.Equal(["Obstacle<Dude"], s.obstacleLog.Entries);
        Assert.Equal(["Dude<Obstacle"], s.dudeLog.Entries);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_re_parented_under_another_body_keeps_its_overlaps(bool kinematicCarrier)
    {
        var s = new Setup(kinematicCarrier);
        s.dude.Transform.SetParent(s.carrier.Transform, true);
        Kit.Run(s.scene, 0.2f);

        Assert.Same(s.dude.GetComponent<Rigidbody>(), s.dude.GetComponent<CapsuleCollider>()!.AttachedRigidbody);
        Assert.Equal(["Obstacle<Dude"], s.obstacleLog.Entries);
        Assert.Equal(["Dude<Obstacle"], s.dudeLog.Entries);
        s.AssertStillTracked(s.dude.Transform);
    }

    [Fact]
    public void A_child_collider_moved_from_one_body_to_another_keeps_its_overlap()
    {
        var s = new Setup(kinematicCarrier: true);
        // Above the dude's capsule, inside the obstacle: on the carrier it must not touch the dude.
        var detector = s.scene.CreateObject("Detector", s.dude.Transform);
        detector.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        detector.Add<SphereCollider>(c => { c.Radius = 0.2f; c.IsTrigger = true; });
        var detectorLog = detector.AddComponent<EntryLog>();
        Kit.Run(s.scene, 0.1f);
        Assert.Equal(["Detector<Obstacle"], detectorLog.Entries);

        detector.Transform.SetParent(s.carrier.Transform, true);
        Kit.Run(s.scene, 0.2f);

        Assert.Same(s.carrier.GetComponent<Rigidbody>(), detector.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.Equal(["Detector<Obstacle"], detectorLog.Entries);
    }
}
