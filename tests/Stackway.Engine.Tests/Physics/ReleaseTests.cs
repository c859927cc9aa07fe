using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Physics;
using Stackway.Engine.Physics.Diagnostics;

namespace Stackway.Engine.Tests.Physics;

/// <summary>
/// Destroyed bodies, colliders and joints leave Jitter whole (nothing of theirs is kept), at the
/// next step or, as a level load asks, at once; switched-off ones wait for the step and keep what
/// they hold for their return.
/// </summary>
public class ReleaseTests
{
    private static Scene Start()
    {
        var scene = new Scene(3);
        Kit.Ground(scene, 100f);
        scene.Frame(Kit.Dt);
        return scene;
    }

    private static (RagdollFigure Figure, Rigidbody Ball, GameObject Box) Populate(Scene scene)
    {
        var figure = RagdollFigure.Build(scene, new Vector3(2f, 0.02f, 0f), kinematic: true);
        var ball = Kit.Ball(scene, "Ball", new Vector3(5f, 3f, 1f));
        var box = Kit.StaticBox(scene, "Box", new Vector3(8f, 0.5f, 0f), new Vector3(1f, 2f, 1f), trigger: true);
        Kit.Run(scene, 0.2f);
        return (figure, ball, box);
    }

    [Fact]
    public void Objects_thrown_and_destroyed_again_and_again_leave_nothing_in_Jitter()
    {
        var scene = Start();
        var world = scene.GetSystem<PhysicsWorld>();
        int bodies = world.EngineBodyCount;
        for (int round = 0; round < 4; round++)
        {
            var (figure, ball, box) = Populate(scene);
            figure.Throw(-2.6f, 300f, new GameRandom(7));
            Kit.Run(scene, 1f);
            figure.Root.Destroy();
            ball.GameObject.Destroy();
            box.Destroy();
            if (round % 2 == 0)
            {
                world.ReleaseDestroyed();
            }
            scene.Frame(Kit.Dt);
            Assert.Equal(bodies, world.EngineBodyCount);
            Assert.Equal(0, world.EngineConstraintCount);
            Assert.Equal((0, 1), (world.BodyCount, world.ColliderCount));
        }
    }

    [Fact]
    public void Destroyed_objects_can_be_let_go_of_before_the_step_and_switched_off_ones_wait_for_it()
    {
        var scene = Start();
        var world = scene.GetSystem<PhysicsWorld>();
        var (figure, ball, box) = Populate(scene);
        var kept = Kit.Ball(scene, "SwitchedOff", new Vector3(-3f, 2f, 0f));
        scene.Frame(Kit.Dt);
        int bodies = world.BodyCount;
        int engineBodies = world.EngineBodyCount;

        figure.Root.Destroy();
        box.Destroy();
        kept.GameObject.SetActive(false);
        world.ReleaseDestroyed();
        // The figure's bodies and the box's static body leave at once; the switched-off ball is
        // still in the world until the step, where it is set aside for its return.
        Assert.Equal(bodies - figure.Limbs.Count, world.BodyCount);
        Assert.Equal(engineBodies - figure.Limbs.Count - 1, world.EngineBodyCount);
        var again = RagdollFigure.Build(scene, new Vector3(2f, 0.02f, 0f), kinematic: true);
        scene.Frame(Kit.Dt);
        Assert.Equal(bodies - 1, world.BodyCount);
        Assert.Equal(again.Joints.Count, world.JointCount);

        kept.GameObject.SetActive(true);
        scene.Frame(Kit.Dt);
        Assert.Equal(bodies, world.BodyCount);
        Assert.Same(ball, ball.GetComponent<Collider>()!.AttachedRigidbody);
    }
}
