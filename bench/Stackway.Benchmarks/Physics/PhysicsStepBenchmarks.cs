/*
 * Setup fills two worlds with matching bodies, one through the engine's scene and components and
 * one through Jitter2 calls, then steps both until they settle. Each category then times one step
 * of each world, with the raw one as the baseline for the ratio. The worlds persist between
 * invocations, so every step continues from the last. A change to the shapes, placement or masses
 * of one world must be made in the other too, or the ratio compares different work.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Physics.Diagnostics;

namespace Stackway.Benchmarks.Physics;

/// <summary>
/// One fixed step of 0.02 s with 40 stacked capsules, 400 static boxes and two 2,048-triangle
/// meshes: our physics world's step (teleports, triggers, write-back included) beside Jitter2's
/// own World.Step on the same bodies built directly with the same settings. "Standing": the
/// column stands still. "Running": every step the column's x and z are written (the game's
/// tower), here along a circle over the boxes so the run never ends; the raw world sets the
/// bodies' positions the same way.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PhysicsStepBenchmarks
{
    private const int Capsules = 40;
    private const float Dt = 0.02f;
    /// <summary>
    /// The tiles span -20 to 20 in x and z, so a circle of radius 12 keeps the column over them and
    /// away from the meshes, which start at 20.
    /// </summary>
    private const float CircleRadius = 12f;
    private const float Speed = 10f;

    private Scene _scene = null!;
    private PhysicsWorld _ours = null!;
    private List<Rigidbody> _column = null!;
    private Jitter2.World _raw = null!;
    private readonly List<RigidBody> _rawColumn = [];
    /// <summary>
    /// Each world keeps its own clock, since the two benchmarks run different numbers of times. A
    /// float total would in time grow too large for steps of 0.02 to register.
    /// </summary>
    private double _timeOurs;
    private double _timeRaw;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        _ours = _scene.GetSystem<PhysicsWorld>();
        for (int i = 0; i < 20; i++)
        {
            for (int k = 0; k < 20; k++)
            {
                var tile = _scene.CreateObject("Tile");
                tile.Transform.Position = TileCenter(i, k);
                tile.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
            }
        }
        foreach (float x in (ReadOnlySpan<float>)[-30f, 30f])
        {
            var m = _scene.CreateObject("Mesh");
            m.Transform.Position = new Vector3(x, 0f, 0f);
            m.AddComponent<MeshCollider>().SharedMesh = WavyGrid();
        }
        _column = ScenarioParts.BuildCapsuleColumn(_scene, Capsules, CircleRadius, 0f, 0f);
        _scene.Frame(Dt); // joins the world

        // Solver settings are read from the engine's world, so a change there carries over to the
        // raw one.
        _raw = new Jitter2.World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
            SubstepCount = _ours.SubstepCount,
            SolverIterations = (_ours.SolverIterations, _ours.RelaxationIterations),
        };
        for (int i = 0; i < 20; i++)
        {
            for (int k = 0; k < 20; k++)
            {
                var b = _raw.CreateRigidBody();
                b.MotionType = MotionType.Static;
                b.Position = TileCenter(i, k);
                b.AddShape(new BoxShape(2f, 1f, 2f), MassInertiaUpdateMode.Preserve);
            }
        }
        foreach (float x in (ReadOnlySpan<float>)[-30f, 30f])
        {
            var mesh = WavyGrid();
            var verts = Array.ConvertAll(mesh.Vertices, v => (JVector)v);
            var tm = new TriangleMesh(verts, mesh.Triangles, true);
            var b = _raw.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = new JVector(x, 0f, 0f);
            // Jitter2 takes one shape per triangle, so each mesh body carries 2,048 shapes.
            for (int t = 0; t < tm.Indices.Length; t++)
            {
                b.AddShape(new TriangleShape(tm, t), MassInertiaUpdateMode.Preserve);
            }
        }
        for (int i = 0; i < Capsules; i++)
        {
            var b = _raw.CreateRigidBody();
            // The second argument is the cylinder's length without the caps: 0.41 + 2 × 0.3 gives
            // a height of 1.01. Centres lie 1 apart, so neighbours start overlapping by 0.01 and
            // already touch.
            b.AddShape(new CapsuleShape(0.3f, 1.01f - 0.6f), MassInertiaUpdateMode.Preserve);
            // Must follow AddShape: Preserve leaves the mass alone, and this call derives the
            // inertia from the shapes attached by then.
            b.SetMassInertia(1f);
            b.Position = new JVector(CircleRadius, i + 0.5f, 0f);
            // Only vertical motion is left free, so the column cannot topple or drift; x and z
            // change only when written.
            b.AllowedMotion = MotionAxes.LinearY;
            // The angular part is 1 − 0.95^0.02, about 0.001; over the fifty steps of a second the
            // remaining factors multiply to 0.95.
            b.Damping = (0f, 1f - MathF.Pow(0.95f, Dt));
            _rawColumn.Add(b);
        }
        // Settle both columns.
        for (int i = 0; i < 100; i++)
        {
            OursStanding();
            RawStanding();
        }
    }

    /// <summary>
    /// Indices 0 to 19 give centres from -19 to 19, two apart, so the 2-wide tiles meet without
    /// gaps and their tops lie at y = 0.
    /// </summary>
    private static Vector3 TileCenter(int i, int k) => new(-19f + 2f * i, -0.5f, -19f + 2f * k);

    /// <summary>A 32 × 32-quad wavy sheet (2,048 triangles) facing up, 20 × 20 units.</summary>
    private static Engine.Rendering.Mesh WavyGrid()
    {
        const int n = 32;
        var v = new Vector3[(n + 1) * (n + 1)];
        for (int i = 0; i <= n; i++)
        {
            for (int k = 0; k <= n; k++)
            {
                float x = -10f + 20f * i / n, z = -10f + 20f * k / n;
                v[i * (n + 1) + k] = new Vector3(x, 0.3f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f), z);
            }
        }
        var t = new int[n * n * 6];
        int c = 0;
        for (int i = 0; i < n; i++)
        {
            for (int k = 0; k < n; k++)
            {
                // For i = k = 0 this gives a = 0, b = 1 (next along z), d = 33 (next along x) and
                // e = 34. Since z × x = +y, both triangles face up.
                int a = i * (n + 1) + k, b = a + 1, d = a + n + 1, e = d + 1;
                // (b − a) × (c − a) up: a, b, d and d, b, e
                t[c++] = a; t[c++] = b; t[c++] = d;
                t[c++] = d; t[c++] = b; t[c++] = e;
            }
        }
        return new Engine.Rendering.Mesh { Vertices = v, Triangles = t };
    }

    private static Vector3 OnCircle(double t)
    {
        // Arc length over radius: 10 units per second moves the column 0.2 units a step, a full
        // circle in about 7.5 s.
        float a = (float)(t * Speed / CircleRadius);
        return new Vector3(CircleRadius * MathF.Cos(a), 0f, CircleRadius * MathF.Sin(a));
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Standing")]
    public void RawStanding() => _raw.Step(Dt, false);

    [Benchmark, BenchmarkCategory("Standing")]
    public void OursStanding() => _ours.FixedStep(Dt);

    [Benchmark(Baseline = true), BenchmarkCategory("Running")]
    public void RawRunning()
    {
        _timeRaw += Dt;
        Vector3 p = OnCircle(_timeRaw);
        foreach (var b in _rawColumn)
        {
            // Keeps the solver's own height; overwriting y would undo the stacking being measured.
            b.Position = new JVector(p.X, b.Position.Y, p.Z);
        }
        // False keeps the step on the calling thread.
        _raw.Step(Dt, false);
    }

    [Benchmark, BenchmarkCategory("Running")]
    public void OursRunning()
    {
        _timeOurs += Dt;
        Vector3 p = OnCircle(_timeOurs);
        foreach (var rb in _column)
        {
            var t = rb.Transform;
            // The transform writes are timed along with the step that takes them in.
            t.Position = new Vector3(p.X, t.Position.Y, p.Z);
        }
        _ours.FixedStep(Dt);
    }
}
