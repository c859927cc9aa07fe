using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Physics.Diagnostics;

namespace Stackway.Engine.Tests.Physics;

public class RagdollTests
{
    [Theory]
    [InlineData(30f, 0.3f)]
    [InlineData(300f, -2.6f)]
    public void Thrown_figure_stays_joined_and_goes_with_its_object(float force, float angle)
    {
        var scene = new Scene(3);
        var world = scene.GetSystem<PhysicsWorld>();
        Kit.Ground(scene, 100f);
        scene.Frame(Kit.Dt);
        int engineBodies = world.EngineBodyCount;
        var figure = RagdollFigure.Build(scene, new Vector3(0f, 0.02f, 0f), kinematic: true);
        Assert.True(figure.Limbs.Count >= 8);
        Kit.Run(scene, 0.2f);
        Assert.Equal(figure.Joints.Count, world.JointCount);
        Vector3 start = figure.Limbs[0].Transform.Position;

        figure.Throw(angle, force, scene.Random);
        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            scene.Frame(Kit.Dt);
            worst = MathF.Max(worst, figure.MaxSeparation());
        }
        Assert.InRange(worst, 0f, 0.05f);
        foreach (var limb in figure.Limbs)
        {
            Vector3 p = limb.Transform.Position;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z) && p.Y > -0.05f, $"{limb.GameObject.Name} at {p}");
        }
        // It went the way it was thrown.
        Vector3 moved = figure.Limbs[0].Transform.Position - start;
        Assert.True(Vector2.Dot(new Vector2(moved.X, moved.Z), new Vector2(MathF.Cos(angle), MathF.Sin(angle))) > 0.05f, $"moved {moved}");

        figure.Root.Destroy();
        scene.Frame(Kit.Dt);
        Assert.Equal(0, world.BodyCount);
        Assert.Equal(0, world.JointCount);
        Assert.Equal(engineBodies, world.EngineBodyCount);
        Assert.Equal(0, world.EngineConstraintCount);
    }

    [Theory]
    [InlineData(false, 0.2f)]
    [InlineData(true, 0.2f)]
    [InlineData(true, 0.02f)] // thrown before its parked bodies went to sleep
    [InlineData(true, 0f)]
    public void A_figure_prepared_while_switched_off_is_thrown_like_one_made_at_the_throw(bool prepared, float wait)
    {
        var a = ThrownFigure(prepared: false, 0.2f);
        var b = ThrownFigure(prepared, wait);
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.True(Vector3.Distance(a[i], b[i]) < 0.05f, $"limb {i}: {a[i]} against {b[i]}");
        }
        Assert.True(a[0].X > 0.05f && a[0].Y < 1.0f, $"thrown to {a[0]}");
    }

    /// <summary>Limb positions 0.5 s after a figure standing <paramref name="wait"/> seconds with its limbs and colliders switched off is switched on and thrown along +x.</summary>
    private static List<Vector3> ThrownFigure(bool prepared, float wait)
    {
        var scene = new Scene(3);
        var world = scene.GetSystem<PhysicsWorld>();
        Kit.Ground(scene, 100f);
        var figure = RagdollFigure.Build(scene, new Vector3(0f, 0.02f, 0f), kinematic: true);
        foreach (var limb in figure.Limbs)
        {
            limb.Enabled = false;
            limb.GetComponent<Collider>()!.Enabled = false;
        }
        if (prepared)
        {
            figure.Limbs.ForEach(world.Prepare);
            figure.Limbs.ForEach(l => world.Prepare(l.GetComponent<Collider>()!));
            figure.Joints.ForEach(world.Prepare);
        }
        Kit.Run(scene, wait);
        foreach (var limb in figure.Limbs)
        {
            limb.Enabled = true;
            limb.GetComponent<Collider>()!.Enabled = true;
        }
        figure.Throw(0f, 30f, scene.Random);
        Kit.Run(scene, 0.5f);
        Assert.Equal(figure.Joints.Count, world.JointCount);
        return figure.Limbs.ConvertAll(l => l.Transform.Position);
    }

    [Fact]
    public void Throwing_a_prepared_figure_allocates_next_to_nothing()
    {
        var scene = new Scene(3);
        var world = scene.GetSystem<PhysicsWorld>();
        Kit.Ground(scene, 200f);
        var figures = new List<RagdollFigure>();
        for (int k = 0; k < 12; k++)
        {
            var figure = RagdollFigure.Build(scene, new Vector3(k * 6f - 33f, 0.02f, 0f), kinematic: true);
            foreach (var limb in figure.Limbs)
            {
                limb.Enabled = false;
                limb.GetComponent<Collider>()!.Enabled = false;
            }
            figure.Limbs.ForEach(world.Prepare);
            figure.Limbs.ForEach(l => world.Prepare(l.GetComponent<Collider>()!));
            figure.Joints.ForEach(world.Prepare);
            figures.Add(figure);
        }
        world.RegisterPending();
        Kit.Run(scene, 0.2f);
        // Each figure is thrown, lands, and is switched off as the game does with a fallen one.
        // The least over the throws: the first ones may still grow what the world keeps for good.
        long least = long.MaxValue;
        foreach (var figure in figures)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var limb in figure.Limbs)
            {
                limb.Enabled = true;
                limb.GetComponent<Collider>()!.Enabled = true;
            }
            figure.Throw(0.3f, 30f, scene.Random);
            Kit.Run(scene, 0.3f);
            figure.Root.SetActive(false);
            Kit.Run(scene, 0.05f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Made at the throw, the figure's bodies, shapes and joints took about 19 KB; with them
        // made at load and Jitter's islands and partner lists given room, a throw takes nothing.
        Assert.Equal(0, least);
    }

    [Fact]
    public void Kinematic_limbs_follow_their_animated_bones_until_thrown()
    {
        var scene = new Scene();
        Kit.Ground(scene);
        var figure = RagdollFigure.Build(scene, new Vector3(0f, 0.02f, 0f), kinematic: true);
        var head = figure.Limbs.Find(l => l.GameObject.Name == "Head")!;
        // The whole figure is carried along by its root, as a walker's bones are by the walker.
        for (int i = 0; i < 20; i++)
        {
            figure.Root.Transform.Position += new Vector3(0f, 0f, 0.1f);
            scene.Frame(Kit.Dt);
        }
        Assert.InRange(head.Position.Z, 1.99f, 2.01f);
        Assert.InRange(head.Position.Y, 1.6f, 1.64f);
    }
}
