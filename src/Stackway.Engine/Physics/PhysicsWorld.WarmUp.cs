using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics.Diagnostics;

namespace Stackway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private static int _warmUpStarted;

    /// <summary>
    /// Runs throwaway steps on a scratch world with one of everything (a capsule column with a
    /// child trigger on a strip of blocks, a mesh, static and kinematic triggers, a thrown ragdoll,
    /// queries), so that the step paths are compiled before a scene's first frames. This world
    /// is not touched. The first call in a process takes about 300 ms (compiling), later ones a
    /// few tens of milliseconds; see <see cref="WarmUpInBackground"/> for the start-up path.
    /// </summary>
    public void WarmUp() =>
        RunScratch(Scene?.Time.FixedDeltaTime ?? Time.DefaultFixedDeltaTime, _gravity, _substepCount, _solverIterations, _relaxationIterations);

    /// <summary>
    /// Starts <see cref="WarmUp"/> on a background thread, once per process (later calls do
    /// nothing), and returns at once: the step paths compile beside the window's start-up and the
    /// level's first idle frames instead of before the first frame. The scratch world shares
    /// nothing with this one. Returns true when this call started it.
    /// </summary>
    public bool WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref _warmUpStarted, 1) != 0)
        {
            return false;
        }
        float dt = Scene?.Time.FixedDeltaTime ?? Time.DefaultFixedDeltaTime;
        Vector3 gravity = _gravity;
        int substeps = _substepCount, iterations = _solverIterations, relaxation = _relaxationIterations;
        var thread = new Thread(() =>
        {
            try
            {
                RunScratch(dt, gravity, substeps, iterations, relaxation);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Only compiling ahead failed; the scene's own steps compile on first use.
                Console.Error.WriteLine($"warning: physics warm-up failed: {e.GetType().Name}: {e.Message}");
            }
        })
        {
            IsBackground = true,
            Name = "physics warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return true;
    }

    private static void RunScratch(float dt, Vector3 gravity, int substeps, int iterations, int relaxation)
    {
        var scene = new Scene();
        scene.Time.FixedDeltaTime = dt;
        var world = scene.GetSystem<PhysicsWorld>();
        world.Gravity = gravity;
        world.SubstepCount = substeps;
        world.SolverIterations = iterations;
        world.RelaxationIterations = relaxation;
        try
        {
            ScenarioParts.BuildBlockStrip(scene, -4f, 40f, 0f);
            var column = ScenarioParts.BuildCapsuleColumn(scene, 4, 0f, 0f, 0f);
            var detector = scene.CreateObject("Detector", column[0].Transform);
            detector.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
            detector.AddComponent<BoxCollider>().IsTrigger = true;
            var driver = scene.CreateObject("Driver").AddComponent<ColumnPathDriver>();
            driver.Column = [.. column];

            var gate = scene.CreateObject("Gate");
            gate.Transform.Position = new Vector3(0f, 1f, 3f);
            var gateBox = gate.AddComponent<BoxCollider>();
            gateBox.Size = new Vector3(8f, 2f, 0.5f);
            gateBox.IsTrigger = true;

            var sweeper = scene.CreateObject("Sweeper");
            sweeper.Transform.Position = new Vector3(-3f, 0.5f, 1f);
            sweeper.AddComponent<SphereCollider>().IsTrigger = true;
            sweeper.AddComponent<Rigidbody>().IsKinematic = true;

            var ramp = scene.CreateObject("Ramp");
            ramp.Transform.Position = new Vector3(6f, 0f, 0f);
            ramp.AddComponent<MeshCollider>().SharedMesh = new Rendering.Mesh
            {
                Vertices = [new(-1f, 0f, -2f), new(-1f, 0.5f, 2f), new(1f, 0f, -2f), new(1f, 0.5f, 2f)],
                Triangles = [0, 1, 2, 2, 1, 3],
            };

            var figure = RagdollFigure.Build(scene, new Vector3(3f, 0.02f, 2f), kinematic: true);
            var results = new List<Collider>();
            for (int i = 0; i < 30; i++)
            {
                if (i == 5)
                {
                    figure.Throw(0.3f, 60f, scene.Random);
                    column[^1].AddImpulse(new Vector3(0f, 1f, 0f));
                }
                sweeper.Transform.Position += new Vector3(0.2f, 0f, 0.1f);
                scene.Frame(dt);
                results.Clear();
                world.OverlapSphere(column[0].Transform.Position, 0.06f, results);
                world.Raycast(column[^1].Transform.Position + Vector3.UnitY, -Vector3.UnitY, 10f, out _);
            }
        }
        finally
        {
            world._world.Dispose();
        }
    }
}
