using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;

namespace Stackway.Engine.Tests.Physics;

public class LayerTests
{
    private static readonly int Dudes = Layers.Get("PhysicsTestDudes");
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
    public void BodyOnANonCollidingLayerPassesThroughADudeAndStillStandsOnTheRoad(bool layersCollide)
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        world.SetLayerCollision(Dudes, Ghosts, layersCollide);
        Kit.Ground(scene);
        var dude = Standing(scene, "Dude", Dudes, 0f);
        // A free box sliding along the road, straight at the dude.
        var ghostObj = scene.CreateObject("Ghost");
        ghostObj.Layer = Ghosts;
        ghostObj.Transform.Position = new Vector3(0f, 0.3f, -3f);
        ghostObj.Add<BoxCollider>(b => b.Size = new Vector3(0.6f, 0.6f, 0.6f));
        var ghost = ghostObj.Add<Rigidbody>(rb => rb.Velocity = new Vector3(0f, 0f, 6f));

        float dudeLowest = float.MaxValue, dudeHighest = float.MinValue, ghostHighest = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            scene.Frame(Kit.Dt);
            dudeLowest = MathF.Min(dudeLowest, dude.Transform.Position.Y);
            dudeHighest = MathF.Max(dudeHighest, dude.Transform.Position.Y);
            ghostHighest = MathF.Max(ghostHighest, ghost.Transform.Position.Y);
        }
        if (layersCollide)
        {
            Assert.True(ghost.Transform.Position.Z < 0f, $"stopped by the dude: {ghost.Transform.Position}");
            return;
        }
        Assert.True(ghost.Transform.Position.Z > 2f, $"passed through: {ghost.Transform.Position}");
        Assert.InRange(ghostHighest, 0.28f, 0.31f); // slid along the road the whole way
        Assert.InRange(ghost.Transform.Position.Y, 0.28f, 0.31f);
        Assert.InRange(dudeLowest, 0.48f, 0.51f); // the dude did not move
        Assert.InRange(dudeHighest, 0.48f, 0.51f);
    }

    [Fact]
    public void LayerChangedAtRunTimeTakesEffectOnTheNextStep()
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        world.SetLayerCollision(Dudes, Ghosts, false);
        Kit.Ground(scene);
        var dude = Standing(scene, "Dude", Dudes, 0f);
        // A slab on the road that the dude's foot sinks into while their layers do not collide.
        var slab = scene.CreateObject("Slab");
        slab.Layer = Ghosts;
        slab.Transform.Position = new Vector3(0f, 0.15f, 0f);
        slab.Add<BoxCollider>(b => b.Size = new Vector3(2f, 0.3f, 2f));
        slab.Add<Rigidbody>(rb => rb.Constraints = UpOnly);
        Kit.Run(scene, 0.5f);
        Assert.InRange(dude.Transform.Position.Y, 0.48f, 0.51f);
        Assert.InRange(dude.Velocity.Y, -0.01f, 0.01f);

        slab.Layer = Dudes;
        scene.Frame(Kit.Dt);
        // The overlap is a contact from the very next step: it pushes the dude up out of the slab.
        Assert.True(dude.Velocity.Y > 0.05f, $"dude velocity {dude.Velocity}");
        Kit.Run(scene, 1f);
        Assert.InRange(dude.Transform.Position.Y, 0.77f, 0.81f); // standing on the slab

        slab.Layer = Ghosts;
        scene.Frame(Kit.Dt);
        Assert.True(dude.Velocity.Y < -0.1f, $"dude velocity {dude.Velocity}"); // nothing holds it up any more
        Kit.Run(scene, 1f);
        Assert.InRange(dude.Transform.Position.Y, 0.48f, 0.51f);
    }

    [Fact]
    public void TriggersObeyTheMatrixAndItsChangesNextStep()
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        world.SetLayerCollision(Dudes, Ghosts, false);
        var dude = Standing(scene, "Dude", Dudes, 0f);
        dude.UseGravity = false;
        var zone = Kit.StaticBox(scene, "Zone", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        zone.Layer = Ghosts;
        var log = zone.AddComponent<EntryLog>();
        Kit.Run(scene, 0.2f);
        Assert.Empty(log.Entries);

        world.SetLayerCollision("PhysicsTestGhosts", "PhysicsTestDudes", true);
        scene.Frame(Kit.Dt);
        Assert.Equal(["Zone<Dude"], log.Entries);
    }

    [Fact]
    public void MatrixIsSymmetricAndCollidesByDefault()
    {
        var world = new Scene().GetSystem<PhysicsWorld>();
        Assert.True(world.GetLayerCollision(Dudes, Ghosts));
        world.SetLayerCollision(Dudes, Ghosts, false);
        Assert.False(world.GetLayerCollision(Ghosts, Dudes));
        Assert.False(world.GetLayerCollision("PhysicsTestDudes", "PhysicsTestGhosts"));
        Assert.True(world.GetLayerCollision(Dudes, Dudes));
        world.SetLayerCollision(Ghosts, Dudes, true);
        Assert.True(world.GetLayerCollision(Dudes, Ghosts));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.SetLayerCollision(32, 0, false));
    }
}
