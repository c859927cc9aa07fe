using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;

namespace Stackway.Engine.Tests.Physics;

/// <summary>
/// The broad phase keeps only pairs that can make a contact (a dynamic side, colliding layers), judged
/// as shapes enter its tree: whatever changes that verdict for shapes already in the tree still gives
/// them their contacts from the next step.
/// </summary>
public class BroadPhasePairTests
{
    private static readonly int Walkers = Layers.Get("PhysicsTestWalkers");
    private static readonly int Ghosts = Layers.Get("PhysicsTestGhosts");

    private static Rigidbody Crate(Scene scene, Vector3 at, int layer, bool kinematic)
    {
        var o = scene.CreateObject("Crate");
        o.Layer = layer;
        o.Transform.Position = at;
        o.Add<BoxCollider>(b => b.Size = new Vector3(1f, 1f, 1f));
        return o.Add<Rigidbody>(rb => rb.IsKinematic = kinematic);
    }

    [Fact]
    public void A_kinematic_body_resting_on_the_ground_that_becomes_dynamic_stands_on_it()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        // Sunk a little into the ground, unmoving: its tree box never leaves the one it entered with.
        var crate = Crate(scene, new Vector3(0f, 0.49f, 0f), Layers.Default, kinematic: true);
        Kit.Run(scene, 2f);
        var tree = scene.GetSystem<PhysicsWorld>().Engine.DynamicTree;
        Assert.Equal(0, tree.HashSetInfo.Count); // a kinematic body and a static one make no contact
        crate.IsKinematic = false;
        Assert.Equal(1, tree.HashSetInfo.Count); // paired at once, for the next step
        float lowest = float.MaxValue;
        for (int i = 0; i < 50; i++)
        {
            scene.Frame(Kit.Dt);
            lowest = MathF.Min(lowest, crate.Transform.Position.Y);
        }
        // Held from its first dynamic step: it never sinks further in.
        Assert.InRange(lowest, 0.485f, 0.52f);
        Assert.InRange(crate.Transform.Position.Y, 0.485f, 0.52f);
    }

    [Fact]
    public void Bodies_on_layers_that_start_to_collide_mid_run_push_apart()
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        world.SetLayerCollision(Walkers, Ghosts, false);
        var a = Crate(scene, new Vector3(0f, 2f, 0f), Walkers, kinematic: false);
        var b = Crate(scene, new Vector3(0.5f, 2f, 0f), Ghosts, kinematic: false);
        a.UseGravity = b.UseGravity = false;
        Kit.Run(scene, 0.5f);
        Assert.Equal(0f, a.Transform.Position.X); // overlapping, ignored
        Assert.Equal(0.5f, b.Transform.Position.X);

        world.SetLayerCollision(Walkers, Ghosts, true);
        scene.Frame(Kit.Dt);
        float first = b.Transform.Position.X - a.Transform.Position.X;
        Assert.True(first > 0.5f, $"apart by {first} after the first step");
        Kit.Run(scene, 1f);
        float apart = b.Transform.Position.X - a.Transform.Position.X;
        Assert.True(apart > 0.95f, $"apart by {apart}");
    }

    [Fact]
    public void Gathered_rays_give_the_answers_of_single_rays()
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        Kit.Ground(scene);
        Kit.StaticBox(scene, "Step", new Vector3(0.5f, 0.25f, 0f), new Vector3(1f, 0.5f, 1f));
        Kit.StaticBox(scene, "Zone", new Vector3(-0.5f, 0.5f, 0f), new Vector3(1f, 1f, 1f), trigger: true);
        var ghost = Kit.StaticBox(scene, "Ghost", new Vector3(0f, 1f, 0.5f), new Vector3(0.4f, 0.4f, 0.4f));
        ghost.Layer = Ghosts;
        Kit.Ball(scene, "Ball", new Vector3(-0.6f, 0.3f, -0.6f), 0.3f, gravity: false);
        scene.Frame(Kit.Dt);
        int mask = PhysicsWorld.AllLayers & ~(1 << Ghosts);
        world.GatherForRays(new Vector3(-1.5f, -2f, -1.5f), new Vector3(1.5f, 3f, 1.5f), mask);
        int compared = 0;
        for (float x = -2f; x <= 2f; x += 0.25f)
        {
            for (float z = -2f; z <= 2f; z += 0.25f)
            {
                var from = new Vector3(x, 2.5f, z);
                bool one = world.Raycast(from, -Vector3.UnitY, 4f, out var h1, mask);
                bool many = world.RaycastGathered(from, -Vector3.UnitY, 4f, out var h2, mask);
                Assert.Equal(one, many);
                Assert.Equal(h1.Collider, h2.Collider);
                Assert.Equal(h1.Distance, h2.Distance);
                Assert.Equal(h1.Point, h2.Point);
                compared++;
            }
        }
        Assert.Equal(289, compared);

        // After a step the gathered shapes are stale: the ray is cast on its own and sees the change.
        ghost.Layer = Walkers;
        scene.Frame(Kit.Dt);
        Assert.True(world.RaycastGathered(new Vector3(0f, 2.5f, 0.5f), -Vector3.UnitY, 4f, out var moved, mask));
        Assert.Equal("Ghost", moved.Collider.GameObject.Name);
    }
}
