using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;

namespace Stackway.Engine.Tests.Physics;

public class LayerTests
{
    private static readonly int Walkers = Layers.Get("PhysicsTestWalkers");
    private static readonly int Ghosts = Layers.Get("PhysicsTestGhosts");
    private const BodyConstraints UpOnly = BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotation;

    private static Rigidbody Standing(Scene scene, string name, int layer, float z)
    {
        var o = scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(0f, 0.5f, z);
        o.Add<CapsuleCollider>(c => { c.Height = 1f; c.Radius = 0.3f; });
        return o.Add<Rigidbody>(rb => rb.Constraints = UpOnly);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Body_on_a_non_colliding_layer_passes_through_a_walker_and_still_stands_on_the_floor(bool layersCollide)
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        world.SetLayerCollision(Walkers, Ghosts, layersCollide);
        Kit.Ground(scene);
        var walker = Standing(scene, "Walker", Walkers, 0f);
        // A free box sliding along the floor, straight at the walker.
        var ghostObj = scene.CreateObject("Ghost");
        ghostObj.Layer = Ghosts;
        ghostObj.Transform.Position = new Vector3(0f, 0.3f, -3f);
        ghostObj.Add<BoxCollider>(b => b.Size = new Vector3(0.6f, 0.6f, 0.6f));
        var ghost = ghostObj.Add<Rigidbody>(rb => rb.Velocity = new Vector3(0f, 0f, 6f));

        float walkerLowest = float.MaxValue, walkerHighest = float.MinValue, ghostHighest = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            scene.Frame(Kit.Dt);
            walkerLowest = MathF.Min(walkerLowest, walker.Transform.Position.Y);
            walkerHighest = MathF.Max(walkerHighest, walker.Transform.Position.Y);
            ghostHighest = MathF.Max(ghostHighest, ghost.Transform.Position.Y);
        }
        if (layersCollide)
        {
            Assert.True(ghost.Transform.Position.Z < 0f, $"stopped by the walker: {ghost.Transform.Position}");
            return;
        }
        Assert.True(ghost.Transform.Position.Z > 2f, $"passed through: {ghost.Transform.Position}");
        Assert.InRange(ghostHighest, 0.28f, 0.31f); // slid along the floor the whole way
        Assert.InRange(ghost.Transform.Position.Y, 0.28f, 0.31f);
        Assert.InRange(walkerLowest, 0.48f, 0.51f); // the walker did not move
        Assert.InRange(walkerHighest, 0.48f, 0.51f);
    }

    [Fact]
    public void Layer_changed_at_run_time_takes_effect_on_the_next_step()
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        world.SetLayerCollision(Walkers, Ghosts, false);
        Kit.Ground(scene);
        var walker = Standing(scene, "Walker", Walkers, 0f);
        // A slab on the floor that the walker's foot sinks into while their layers do not collide.
        var slab = scene.CreateObject("Slab");
        slab.Layer = Ghosts;
        slab.Transform.Position = new Vector3(0f, 0.15f, 0f);
        slab.Add<BoxCollider>(b => b.Size = new Vector3(2f, 0.3f, 2f));
        slab.Add<Rigidbody>(rb => rb.Constraints = UpOnly);
        Kit.Run(scene, 0.5f);
        Assert.InRange(walker.Transform.Position.Y, 0.48f, 0.51f);
        Assert.InRange(walker.Velocity.Y, -0.01f, 0.01f);

        slab.Layer = Walkers;
        scene.Frame(Kit.Dt);
        // The overlap is a contact from the very next step: it pushes the walker up out of the slab.
        Assert.True(walker.Velocity.Y > 0.05f, $"walker velocity {walker.Velocity}");
        Kit.Run(scene, 1f);
        Assert.InRange(walker.Transform.Position.Y, 0.77f, 0.81f); // standing on the slab

        slab.Layer = Ghosts;
        scene.Frame(Kit.Dt);
        Assert.True(walker.Velocity.Y < -0.1f, $"walker velocity {walker.Velocity}"); // nothing holds it up any more
        Kit.Run(scene, 1f);
        Assert.InRange(walker.Transform.Position.Y, 0.48f, 0.51f);
    }

    [Fact]
    public void Triggers_obey_the_matrix_and_its_changes_next_step()
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        world.SetLayerCollision(Walkers, Ghosts, false);
        var walker = Standing(scene, "Walker", Walkers, 0f);
        walker.UseGravity = false;
        var zone = Kit.StaticBox(scene, "Zone", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        zone.Layer = Ghosts;
        var log = zone.AddComponent<EntryLog>();
        Kit.Run(scene, 0.2f);
        Assert.Empty(log.Entries);

        world.SetLayerCollision("PhysicsTestGhosts", "PhysicsTestWalkers", true);
        scene.Frame(Kit.Dt);
        Assert.Equal(["Zone<Walker"], log.Entries);
    }

    [Fact]
    public void Matrix_is_symmetric_and_collides_by_default()
    {
        var world = new Scene().GetSystem<PhysicsWorld>();
        Assert.True(world.GetLayerCollision(Walkers, Ghosts));
        world.SetLayerCollision(Walkers, Ghosts, false);
        Assert.False(world.GetLayerCollision(Ghosts, Walkers));
        Assert.False(world.GetLayerCollision("PhysicsTestWalkers", "PhysicsTestGhosts"));
        Assert.True(world.GetLayerCollision(Walkers, Walkers));
        world.SetLayerCollision(Ghosts, Walkers, true);
        Assert.True(world.GetLayerCollision(Walkers, Ghosts));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.SetLayerCollision(32, 0, false));
    }
}
