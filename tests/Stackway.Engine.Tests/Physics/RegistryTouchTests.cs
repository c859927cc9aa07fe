using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Physics.Diagnostics;

namespace Stackway.Engine.Tests.Physics;

// A body coming or going looks only at its own joints and the colliders on and below it.
public class RegistryTouchTests
{
    [Fact]
    public void A_body_added_above_colliders_carries_them_and_leaves_them_in_place_when_it_goes()
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        var top = scene.CreateObject("Top");
        var mid = scene.CreateObject("Mid", top.Transform);
        var leaf = scene.CreateObject("Leaf", mid.Transform);
        leaf.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        leaf.Add<SphereCollider>(c => c.Radius = 0.25f);
        Kit.StaticBox(scene, "Elsewhere", new Vector3(20f, 0f, 0f), Vector3.One);
        var hits = new List<Collider>();
        bool At(Vector3 p)
        {
            hits.Clear();
            world.OverlapSphere(p, 0.05f, hits);
            return hits.Count == 1 && hits[0].GameObject == leaf;
        }
        Kit.Run(scene, 0.1f);
        Assert.True(At(new Vector3(0f, 2f, 0f)));

        var rb = top.Add<Rigidbody>(r => r.IsKinematic = true);
        Kit.Run(scene, Kit.Dt);
        top.Transform.Position = new Vector3(3f, 0f, 0f);
        Kit.Run(scene, Kit.Dt);
        Assert.True(At(new Vector3(3f, 2f, 0f)), "the grandchild's collider moves with the body added above it");

        rb.Enabled = false;
        Kit.Run(scene, Kit.Dt);
        Assert.True(At(new Vector3(3f, 2f, 0f)), "left where the body was, as a static collider");
        Assert.Equal(0, world.BodyCount);
    }

    [Fact]
    public void Joints_follow_the_bodies_that_come_go_and_are_connected_anew()
    {
        var scene = new Scene(3);
        var world = scene.GetSystem<PhysicsWorld>();
        Kit.Ground(scene, 100f);
        var a = RagdollFigure.Build(scene, new Vector3(0f, 0.02f, 0f), kinematic: true);
        var b = RagdollFigure.Build(scene, new Vector3(5f, 0.02f, 0f), kinematic: true);
        int all = a.Joints.Count + b.Joints.Count;
        Kit.Run(scene, 0.1f);
        Assert.Equal(all, world.JointCount);
        int constraints = world.EngineConstraintCount;

        var limb = a.Limbs[1];
        int touching = a.Joints.Count(j => j.GameObject == limb.GameObject || j.ConnectedBody == limb);
        Assert.True(touching > 0);
        limb.Enabled = false;
        Kit.Run(scene, Kit.Dt);
        Assert.Equal(all - touching, world.JointCount);
        limb.Enabled = true;
        Kit.Run(scene, Kit.Dt);
        Assert.Equal(all, world.JointCount);
        Assert.Equal(constraints, world.EngineConstraintCount);

        // Connected to a limb of the other figure: rebuilt between the new pair, and undone with that limb.
        var joint = a.Joints.First(j => j.ConnectedBody is not null);
        var other = b.Limbs[0];
        joint.ConnectedBody = other;
        Kit.Run(scene, Kit.Dt);
        Assert.Equal(all, world.JointCount);
        int onOther = a.Joints.Concat(b.Joints).Count(j => j.GameObject == other.GameObject || j.ConnectedBody == other);
        other.Enabled = false;
        Kit.Run(scene, Kit.Dt);
        Assert.Equal(all - onOther, world.JointCount);

        b.Root.Destroy();
        a.Root.Destroy();
        Kit.Run(scene, Kit.Dt);
        Assert.Equal(0, world.JointCount);
        Assert.Equal(0, world.EngineConstraintCount);
    }
}
