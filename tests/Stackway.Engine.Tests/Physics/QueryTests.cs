using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Physics.Diagnostics;

namespace Stackway.Engine.Tests.Physics;

public class QueryTests
{
    private static (Scene Scene, PhysicsWorld World) Setup()
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        Kit.Ground(scene).Tag = "Ground";
        var ramp = scene.CreateObject("Ramp");
        ramp.AddComponent<MeshCollider>().SharedMesh = new global::Stackway.Engine.Rendering.Mesh
        {
            // a ramp of many triangles beside the ground, facing up
            Vertices = [new(3f, 0.2f, -2f), new(3f, 0.2f, 2f), new(5f, 0.2f, -2f), new(5f, 0.2f, 2f)],
            Triangles = [0, 1, 2, 2, 1, 3],
        };
        Kit.StaticBox(scene, "Token", new Vector3(0f, 0.5f, 3f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        Kit.Ball(scene, "Ball", new Vector3(-3f, 0.5f, 0f), gravity: false);
        scene.Frame(Kit.Dt);
        return (scene, world);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0.06f, new[] { "Ground" })]
    [InlineData(4f, 0.2f, 0f, 0.06f, new[] { "Ramp" })] // on the shared edge of two triangles: once
    [InlineData(2.6f, 0f, 0f, 0.3f, new[] { "Ground" })]
    [InlineData(3f, 0f, 0f, 0.3f, new[] { "Ground", "Ramp" })] // in the order the colliders joined
    [InlineData(0f, 0.5f, 3f, 0.1f, new[] { "Token" })] // triggers count
    [InlineData(-3f, 1.05f, 0f, 0.1f, new[] { "Ball" })]
    [InlineData(0f, 2f, 0f, 0.5f, new string[0])] // in mid-air
    public void Overlap_sphere_returns_every_enabled_collider_once(float x, float y, float z, float r, string[] expected)
    {
        var (_, world) = Setup();
        var results = new List<Collider>();
        int n = world.OverlapSphere(new Vector3(x, y, z), r, results);
        Assert.Equal(expected.Length, n);
        Assert.Equal(expected, results.ConvertAll(c => c.GameObject.Name));
    }

    [Fact]
    public void Overlap_sphere_skips_switched_off_colliders_and_appends()
    {
        var (scene, world) = Setup();
        var results = new List<Collider> { null! };
        var ground = scene.RootObjects[0].GetComponent<BoxCollider>()!;
        ground.Enabled = false;
        Assert.Equal(0, world.OverlapSphere(Vector3.Zero, 0.1f, results));
        ground.Enabled = true;
        Assert.Equal(1, world.OverlapSphere(Vector3.Zero, 0.1f, results));
        Assert.Equal(2, results.Count);
        Assert.Same(ground, results[1]);
    }

    [Fact]
    public void Raycast_finds_the_nearest_hit_with_point_normal_and_distance()
    {
        var (_, world) = Setup();
        Assert.True(world.Raycast(new Vector3(-3f, 5f, 0f), new Vector3(0f, -2f, 0f), 100f, out var hit));
        Assert.Equal("Ball", hit.Collider.GameObject.Name);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.InRange(Vector3.Distance(hit.Point, new Vector3(-3f, 1f, 0f)), 0f, 1e-3f);
        Assert.InRange(Vector3.Distance(hit.Normal, Vector3.UnitY), 0f, 1e-3f);
        Assert.NotNull(hit.Rigidbody);

        // Past the ball's layer, onto the ground; a ray that stops short hits nothing.
        int notBall = ~(1 << Layers.Get("PhysicsTestRayBall"));
        world.Scene.RootObjects[3].Layer = Layers.Get("PhysicsTestRayBall");
        world.Scene.Frame(Kit.Dt);
        Assert.True(world.Raycast(new Vector3(-3f, 5f, 0f), -Vector3.UnitY, 100f, out hit, notBall));
        Assert.Equal("Ground", hit.Collider.GameObject.Name);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.False(world.Raycast(new Vector3(-3f, 5f, 0f), -Vector3.UnitY, 4f, out _, notBall));

        // Triggers only when asked.
        Assert.True(world.Raycast(new Vector3(0f, 5f, 3f), -Vector3.UnitY, 100f, out hit));
        Assert.Equal("Ground", hit.Collider.GameObject.Name);
        Assert.True(world.Raycast(new Vector3(0f, 5f, 3f), -Vector3.UnitY, 100f, out hit, hitTriggers: true));
        Assert.Equal("Token", hit.Collider.GameObject.Name);
    }

    [Fact]
    public void Queries_see_a_static_collider_where_code_moved_it()
    {
        var (scene, world) = Setup();
        var pickup = scene.RootObjects[2];
        pickup.Transform.Position = new Vector3(10f, 0.5f, 10f);
        scene.Frame(Kit.Dt);
        var results = new List<Collider>();
        Assert.Equal(1, world.OverlapSphere(new Vector3(10f, 0.5f, 10f), 0.1f, results));
        Assert.Equal(0, world.OverlapSphere(new Vector3(0f, 0.5f, 3f), 0.1f, results));
    }

    [Fact]
    public void Queries_and_steps_allocate_nothing_in_steady_state()
    {
        // A running column on one long block (a body meeting a new block makes Jitter itself
        // allocate a little for its islands), passing trigger walls: the first one lets every
        // list grow, each later one is a measured run. The runtime may still allocate once while
        // it recompiles a hot loop, so the least of the runs is what the steps themselves allocate.
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        Kit.StaticBox(scene, "Floor", new Vector3(0f, -0.5f, 150f), new Vector3(8f, 1f, 320f));
        var column = ScenarioParts.BuildCapsuleColumn(scene, 20, 0f, 0f, 0f);
        var driver = scene.CreateObject("Driver").AddComponent<ColumnPathDriver>();
        driver.Column = [.. column];
        var detector = scene.CreateObject("Detector", column[5].Transform);
        detector.Add<BoxCollider>(b => b.IsTrigger = true);
        var counters = new List<EntryCounter>();
        foreach (float z in (ReadOnlySpan<float>)[30f, 60f, 90f, 120f])
        {
            counters.Add(Kit.StaticBox(scene, "Wall", new Vector3(0f, 15f, z), new Vector3(8f, 30f, 1f), trigger: true).AddComponent<EntryCounter>());
        }
        var results = new List<Collider>(64);
        Kit.Run(scene, 4f); // past the first wall (10 units a second)
        Assert.Equal(21, counters[0].Count); // 20 capsules and the detector
        for (int i = 0; i < 20; i++)
        {
            world.OverlapSphere(column[3].Transform.Position - new Vector3(0f, 0.53f, 0f), 0.06f, results);
            world.Raycast(column[^1].Transform.Position, -Vector3.UnitY, 100f, out _);
            results.Clear();
        }

        long leastQueries = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                results.Clear();
                world.OverlapSphere(column[3].Transform.Position - new Vector3(0f, 0.53f, 0f), 0.06f, results);
                world.Raycast(column[^1].Transform.Position, -Vector3.UnitY, 100f, out _);
            }
            leastQueries = Math.Min(leastQueries, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0L, leastQueries);
        Assert.Equal(["Capsule2", "Capsule3"], results.ConvertAll(c => c.GameObject.Name));

        long leastSteps = long.MaxValue;
        for (int run = 1; run < counters.Count; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Kit.Run(scene, 3f); // past the next wall
            leastSteps = Math.Min(leastSteps, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(21, counters[run].Count);
        }
        Assert.Equal(0L, leastSteps);
    }

    private sealed class EntryCounter : Component, ITriggerHandler
    {
        public int Count;

        public void OnTriggerEnter(Collider other) => Count++;
    }
}
