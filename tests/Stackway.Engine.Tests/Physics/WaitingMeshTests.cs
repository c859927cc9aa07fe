using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Tests.Physics;

/// <summary>
/// Static triangle meshes far from every body at a level load join the world over the first
/// steps after it: no step runs with a body near a mesh still out, a query finds a mesh that
/// has not joined yet, and a ball thrown onto one lands as on a mesh that joined at once.
/// </summary>
public class WaitingMeshTests
{
    // 200 triangles: a 10 × 10 grid of squares, one unit each, lying at y = 0 from (x, z) on.
    private static GameObject Deck(Scene scene, string name, float x, float z)
    {
        const int n = 10;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int j = 0; j <= n; j++)
        {
            for (int i = 0; i <= n; i++)
            {
                verts.Add(new Vector3(i, 0f, j));
            }
        }
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i;
                tris.AddRange([a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2]);
            }
        }
        var o = scene.CreateObject(name);
        o.Transform.Position = new Vector3(x, 0f, z);
        o.AddComponent<MeshCollider>().SharedMesh = new Mesh { Vertices = [.. verts], Triangles = [.. tris] };
        return o;
    }

    private const int Fillers = 20;

    // The decks far ahead (listed first, so they take the steps' budget before the target), the
    // target deck (30 × 30, scaled) from z = 0, and a ball 6 units before it (just beyond the margin) thrown at it.
    private static (Scene Scene, GameObject Target, Rigidbody Ball, GameObject[] Fillers) Build(bool atLoad)
    {
        var scene = new Scene(5);
        scene.Frame(Kit.Dt);
        GameObject target = null!;
        Rigidbody ball = null!;
        var fillers = new GameObject[Fillers];
        void Make()
        {
            for (int i = 0; i < Fillers; i++)
            {
                fillers[i] = Deck(scene, $"Far{i}", 0f, 200f + 20f * i);
            }
            target = Deck(scene, "Target", -15f, 0f);
            target.Transform.LocalScale = new Vector3(3f, 1f, 3f);
            ball = Kit.Ball(scene, "Ball", new Vector3(0f, 2f, -6.5f));
        }
        if (atLoad)
        {
            scene.Load(Make);
        }
        else
        {
            Make();
        }
        ball.Velocity = new Vector3(0f, 0f, 25f);
        return (scene, target, ball, fillers);
    }

    [Fact]
    public void A_ball_thrown_at_a_deck_that_waited_at_the_load_lands_as_on_a_deck_that_joined_at_once()
    {
        var (once, _, onceBall, _) = Build(atLoad: false);
        var (loaded, target, ball, fillers) = Build(atLoad: true);
        var world = loaded.GetSystem<PhysicsWorld>();
        Assert.True(world.IsWaiting(target.GetComponent<MeshCollider>()!));
        Assert.Equal(Fillers + 1, world.WaitingMeshCount);
        Assert.Equal(0, once.GetSystem<PhysicsWorld>().WaitingMeshCount);
        bool targetJoinedFirst = false;
        for (int i = 0; i < 40; i++)
        {
            once.Frame(Kit.Dt);
            loaded.Frame(Kit.Dt);
            // No step has run with the ball within the margin of a deck still out.
            foreach (var deck in fillers.Append(target))
            {
                if (world.IsWaiting(deck.GetComponent<MeshCollider>()!))
                {
                    float dz = deck.Transform.Position.Z - ball.Transform.Position.Z;
                    Assert.True(dz > PhysicsWorld.WaitingMargin - 0.5f, $"step {i}: the ball is {dz} from {deck.Name}, still waiting");
                }
            }
            targetJoinedFirst |= !world.IsWaiting(target.GetComponent<MeshCollider>()!) && world.IsWaiting(fillers[^1].GetComponent<MeshCollider>()!);
        }
        Assert.True(targetJoinedFirst, "the deck the ball came near joined before the budget reached it");
        Assert.Equal(0, world.WaitingMeshCount);
        Assert.True(ball.Transform.Position.Y > 0.4f && ball.Transform.Position.Z is > 10f and < 30f, $"the ball is not on the deck: {ball.Transform.Position}");
        Assert.Equal(onceBall.Transform.Position, ball.Transform.Position);
        Assert.Equal(onceBall.Velocity, ball.Velocity);
    }

    [Fact]
    public void A_query_finds_a_deck_still_waiting_and_a_waiting_deck_destroyed_leaves_nothing()
    {
        var (scene, target, _, fillers) = Build(atLoad: true);
        var world = scene.GetSystem<PhysicsWorld>();
        Assert.True(world.Raycast(new Vector3(0.3f, 5f, 205.2f), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(fillers[0].GetComponent<MeshCollider>(), hit.Collider);
        Assert.False(world.IsWaiting(fillers[0].GetComponent<MeshCollider>()!));
        var near = new List<Collider>();
        Assert.Equal(1, world.OverlapSphere(new Vector3(0.5f, 0f, 225.5f), 0.2f, near));
        Assert.Same(fillers[1].GetComponent<MeshCollider>(), near[0]);

        int bodies = world.EngineBodyCount;
        Assert.True(world.IsWaiting(fillers[5].GetComponent<MeshCollider>()!));
        fillers[5].Destroy();
        world.ReleaseDestroyed();
        Assert.Equal(bodies - 1, world.EngineBodyCount);
        Assert.Equal(Fillers + 1 - 3, world.WaitingMeshCount);
        Kit.Run(scene, 0.5f);
        Assert.Equal(0, world.WaitingMeshCount);
        Assert.False(world.IsWaiting(target.GetComponent<MeshCollider>()!));
    }

    [Fact]
    public void Rays_through_gathered_shapes_find_a_deck_still_waiting()
    {
        var (scene, _, _, fillers) = Build(atLoad: true);
        var world = scene.GetSystem<PhysicsWorld>();
        var deck = fillers[3].GetComponent<MeshCollider>()!;
        Assert.True(world.IsWaiting(deck));
        world.GatherForRays(new Vector3(0f, -4f, 260f), new Vector3(2f, 6f, 262f), ~0);
        Assert.False(world.IsWaiting(deck));
        Assert.True(world.RaycastGathered(new Vector3(1.3f, 5f, 261.2f), -Vector3.UnitY, 8f, out var hit, ~0));
        Assert.Same(deck, hit.Collider);
    }

    [Fact]
    public void Decks_destroyed_by_a_load_leave_over_its_first_steps_and_touch_nothing_meanwhile()
    {
        var (scene, target, ball, fillers) = Build(atLoad: true);
        var world = scene.GetSystem<PhysicsWorld>();
        Kit.Run(scene, 1f);
        int bodies = world.EngineBodyCount;
        Rigidbody dropped = null!;
        scene.Load(() =>
        {
            target.Destroy();
            foreach (var f in fillers)
            {
                f.Destroy();
            }
            // Dropped onto the destroyed deck: it falls through it while the deck's body is still in Jitter.
            dropped = Kit.Ball(scene, "Dropped", new Vector3(0f, 0.6f, 5f));
        });
        Assert.Equal(Fillers + 1, world.LeavingBodyCount);
        Assert.True(world.OverlapSphere(new Vector3(0f, 0f, 5f), 0.5f, []) == 1, "only the dropped ball is found");
        Kit.Run(scene, 0.5f);
        Assert.Equal(0, world.LeavingBodyCount);
        Assert.Equal(bodies - Fillers - 1 + 1, world.EngineBodyCount);
        Assert.True(dropped.Transform.Position.Y < -0.5f, $"the ball stood on a destroyed deck: {dropped.Transform.Position}");
    }
}
