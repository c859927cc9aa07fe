using System.Collections;
using System.Numerics;
using System.Reflection;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Physics;
using Stackway.Engine.Physics.Diagnostics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stackway.Engine.Tests.Physics;

/// <summary>
/// Bodies and records of destroyed components are taken again by new ones. Whatever is taken
/// again must be, value for value, what a new one would be: compared here field by field (private
/// ones included) with the same objects made in a scene that never destroyed anything.
/// </summary>
public class ReuseTests
{
    /// <summary>A scene whose ground has stood one step, and (for a used one) where a thrown figure, balls and boxes came and went.</summary>
    private static Scene Start(bool used)
    {
        var scene = new Scene(3);
        Kit.Ground(scene, 100f);
        scene.Frame(Kit.Dt);
        if (used)
        {
            var old = RagdollFigure.Build(scene, new Vector3(-4f, 0.02f, 0f), kinematic: true);
            var ball = Kit.Ball(scene, "OldBall", new Vector3(-6f, 2f, 0f));
            var box = Kit.StaticBox(scene, "OldBox", new Vector3(-8f, 0.5f, 0f), Vector3.One, trigger: true);
            Kit.Run(scene, 0.2f);
            old.Throw(0.3f, 30f, new GameRandom(5));
            Kit.Run(scene, 1f);
            old.Root.Destroy();
            ball.GameObject.Destroy();
            box.Destroy();
            // As a level load does: what the destroyed objects held is kept for the next ones.
            scene.GetSystem<PhysicsWorld>().ReleaseDestroyed();
            scene.Frame(Kit.Dt);
        }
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
    public void Reused_bodies_and_records_are_fresh_ones_value_for_value()
    {
        var used = Start(used: true);
        var fresh = Start(used: false);
        var world = used.GetSystem<PhysicsWorld>();
        int pooledBodies = world.PooledBodyCount, pooledLinks = world.PooledLinkCount, pooledShapes = world.PooledShapeCount;
        Assert.True(pooledBodies >= 11 && pooledLinks >= 30 && pooledShapes >= 11, $"{pooledBodies} bodies, {pooledLinks} records and {pooledShapes} shapes kept");

        var (fu, bu, xu) = Populate(used);
        var (ff, bf, xf) = Populate(fresh);
        Assert.True(world.PooledBodyCount < pooledBodies && world.PooledLinkCount < pooledLinks && world.PooledShapeCount < pooledShapes, "the new objects took what was kept");

        var pairs = new List<(Component Used, Component Fresh)> { (bu, bf), (bu.GetComponent<Collider>()!, bf.GetComponent<Collider>()!) };
        pairs.Add((xu.GetComponent<Collider>()!, xf.GetComponent<Collider>()!));
        for (int i = 0; i < fu.Limbs.Count; i++)
        {
            pairs.Add((fu.Limbs[i], ff.Limbs[i]));
            pairs.Add((fu.Limbs[i].GetComponent<Collider>()!, ff.Limbs[i].GetComponent<Collider>()!));
        }
        for (int i = 0; i < fu.Joints.Count; i++)
        {
            pairs.Add((fu.Joints[i], ff.Joints[i]));
        }
        Differences.Clear();
        var shapeIds = new List<(ulong Used, ulong Fresh)>();
        foreach (var (u, f) in pairs)
        {
            string what = $"{u.GetType().Name} on {u.GameObject.Name}";
            var lu = LinkOf(u);
            var lf = LinkOf(f);
            Assert.NotNull(lu);
            AssertSameValues(lf!, lu!, what + " record");
            if (Read(lu!, "Shapes") is IList su && Read(lf!, "Shapes") is IList sf)
            {
                Assert.Equal(sf.Count, su.Count);
                for (int i = 0; i < sf.Count; i++)
                {
                    Assert.Equal(sf[i]!.GetType(), su[i]!.GetType());
                    AssertSameValues(sf[i]!, su[i]!, $"{what} shape {i}");
                    shapeIds.Add((((Jitter2.Collision.Shapes.Shape)su[i]!).ShapeId, ((Jitter2.Collision.Shapes.Shape)sf[i]!).ShapeId));
                }
            }
            foreach (string name in (string[])["Body", "Spare", "StaticBody"])
            {
                if (Read(lu!, name) is JRigidBody ju && Read(lf!, name) is JRigidBody jf)
                {
                    AssertSameValues(jf, ju, $"{what} {name}");
                    AssertSameValues(jf.Data, ju.Data, $"{what} {name} data");
                }
            }
        }
        Assert.True(Differences.Count == 0, string.Join("\n", Differences));
        // Shapes taken again have new ids, so the shapes are in the same id order in both scenes.
        Assert.Equal(shapeIds.OrderBy(p => p.Fresh).Select(p => p.Used), shapeIds.Select(p => p.Used).Order());

        // And they move as new ones: the same throw gives the same flight, to the bit.
        fu.Throw(0.8f, 60f, new GameRandom(9));
        ff.Throw(0.8f, 60f, new GameRandom(9));
        bu.AddForce(new Vector3(40f, 0f, 0f));
        bf.AddForce(new Vector3(40f, 0f, 0f));
        for (int frame = 0; frame < 90; frame++)
        {
            used.Frame(Kit.Dt);
            fresh.Frame(Kit.Dt);
            for (int i = 0; i < fu.Limbs.Count; i++)
            {
                Assert.Equal((ff.Limbs[i].Transform.Position, ff.Limbs[i].Transform.Rotation), (fu.Limbs[i].Transform.Position, fu.Limbs[i].Transform.Rotation));
            }
            Assert.Equal(bf.Transform.Position, bu.Transform.Position);
        }
    }

    [Fact]
    public void A_figure_thrown_on_reused_bodies_leaves_only_what_it_took()
    {
        var scene = Start(used: true);
        var world = scene.GetSystem<PhysicsWorld>();
        int bodies = 0, pooled = 0, links = 0, shapes = 0;
        for (int round = 0; round < 4; round++)
        {
            var (figure, ball, box) = Populate(scene);
            figure.Throw(-2.6f, 300f, new GameRandom(7));
            Kit.Run(scene, 1f);
            figure.Root.Destroy();
            ball.GameObject.Destroy();
            box.Destroy();
            world.ReleaseDestroyed();
            scene.Frame(Kit.Dt);
            scene.Frame(Kit.Dt);
            // The same objects come and go: from the second round on (the first takes what the
            // scene's earlier objects left, which differ), what is kept neither grows nor shrinks,
            // and nothing stays in use.
            if (round == 0)
            {
                (bodies, pooled, links, shapes) = (world.EngineBodyCount, world.PooledBodyCount, world.PooledLinkCount, world.PooledShapeCount);
            }
            Assert.Equal((bodies, pooled, links, shapes), (world.EngineBodyCount, world.PooledBodyCount, world.PooledLinkCount, world.PooledShapeCount));
            Assert.Equal(0, world.EngineConstraintCount);
            Assert.Equal((0, 1), (world.BodyCount, world.ColliderCount));
        }
        Assert.InRange(world.PooledBodyCount, 1, PhysicsWorld.PooledBodyLimit);
    }

    [ThreadStatic]
    private static List<string>? _differences;

    private static List<string> Differences => _differences ??= [];

    [Fact]
    public void Destroyed_objects_can_be_let_go_of_before_the_step_and_switched_off_ones_wait_for_it()
    {
        var scene = Start(used: false);
        var world = scene.GetSystem<PhysicsWorld>();
        var (figure, ball, box) = Populate(scene);
        var kept = Kit.Ball(scene, "SwitchedOff", new Vector3(-3f, 2f, 0f));
        scene.Frame(Kit.Dt);
        int bodies = world.BodyCount;

        figure.Root.Destroy();
        box.Destroy();
        kept.GameObject.SetActive(false);
        world.ReleaseDestroyed();
        // The figure's bodies and records are kept at once; the switched-off ball is still in the
        // world until the step, where it is parked for its return as before.
        Assert.Equal(bodies - figure.Limbs.Count, world.BodyCount);
        Assert.True(world.PooledBodyCount >= figure.Limbs.Count, $"{world.PooledBodyCount} bodies kept");
        int pooled = world.PooledBodyCount;
        var again = RagdollFigure.Build(scene, new Vector3(2f, 0.02f, 0f), kinematic: true);
        scene.Frame(Kit.Dt);
        Assert.Equal(pooled - again.Limbs.Count, world.PooledBodyCount);
        Assert.Equal(bodies - 1, world.BodyCount);
        Assert.Equal(again.Joints.Count, world.JointCount);

        kept.GameObject.SetActive(true);
        scene.Frame(Kit.Dt);
        Assert.Equal(bodies, world.BodyCount);
        Assert.Same(ball, ball.GetComponent<Collider>()!.AttachedRigidbody);
    }

    private static object? LinkOf(Component c) =>
        c.GetType().GetField("Link", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(c);

    private static object? Read(object o, string field) =>
        o.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(o);

    // What names the object rather than describes its state: its component, place in the scene,
    // world, ids and places in the world's lists and broad-phase tree (ids go on rising in a world, so a scene that
    // made more gives higher ones).
    private static readonly HashSet<string> Identity =
    [
        "World", "Component", "Object", "Transform", "Watched", "NextWatch", "Id", "RigidBodyId", "ShapeId", "handle", "_index", "<Tag>k__BackingField",
    ];

    /// <summary>
    /// Every instance field of <paramref name="used"/> equals that of <paramref name="fresh"/>:
    /// values by value, references to other objects by being set or not, collections by their
    /// counts (and, for arrays of values, element by element).
    /// </summary>
    private static void AssertSameValues(object fresh, object used, string what)
    {
        for (var type = fresh.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Identity.Contains(field.Name) || field.Name.EndsWith("SetIndex>k__BackingField", StringComparison.Ordinal) || field.Name.EndsWith("NodePtr>k__BackingField", StringComparison.Ordinal))
                {
                    continue;
                }
                object? f = field.GetValue(fresh), u = field.GetValue(used);
                string where = $"{what}: {type.Name}.{field.Name}";
                if (field.FieldType.IsValueType)
                {
                    if (!Equals(f, u))
                    {
                        Differences.Add($"{where} is {u}, a new one has {f}");
                    }
                }
                else if (f is Array fa && u is Array ua && field.FieldType.GetElementType()!.IsValueType)
                {
                    Assert.Equal(fa.Length, ua.Length);
                    for (int i = 0; i < fa.Length; i++)
                    {
                        AssertSameValues(fa.GetValue(i)!, ua.GetValue(i)!, $"{where}[{i}]");
                    }
                }
                else if (f is ICollection fc && u is ICollection uc)
                {
                    Assert.True(fc.Count == uc.Count, $"{where} holds {uc.Count}, a new one {fc.Count}");
                }
                else if (f?.GetType().GetProperty("Count") is { } count && u is not null)
                {
                    Assert.True(Equals(count.GetValue(f), count.GetValue(u)), $"{where} holds {count.GetValue(u)}, a new one {count.GetValue(f)}");
                }
                else
                {
                    Assert.True((f is null) == (u is null), $"{where} is {(u is null ? "null" : "set")}, a new one's {(f is null ? "null" : "set")}");
                }
            }
        }
    }
}
