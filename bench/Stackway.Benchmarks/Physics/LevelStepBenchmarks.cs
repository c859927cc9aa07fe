using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stackway.Benchmarks.Game;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Physics.Diagnostics;
using Stackway.Game.Runner;

namespace Stackway.Benchmarks.Physics;

/// <summary>
/// One fixed step of 0.02 s in the game's scene on the largest shipped level, each world: our
/// physics step (sync, step, triggers, write-back) against Jitter2's own step of a bare world
/// holding a copy of the same bodies (<see cref="RawJitterTwin"/>). The step alone: the frame's own
/// writes (waiting dudes turning to the runner, animated bones) are in <c>level-step</c>
/// (<see cref="LevelStepCommand"/>), which times the step inside whole frames of the game.
/// "Idle": the level waits for the first touch. "Running": a column of 30 dynamic capsules (the
/// tower's dudes) stands at the runner's start and has its x and z written every step, down the
/// road at the runner's speed and weaving across it, through the level's pickups and obstacles;
/// 10 units before the stairs it starts again. The bare world's column is moved the same way.
/// </summary>
[MemoryDiagnoser]
public class LevelStepBenchmarks
{
    private const float Dt = 0.02f;
    private const int TowerSize = 30;

    private Scene _scene = null!;
    private PhysicsWorld _ours = null!;
    private RawJitterTwin _raw = null!;
    private List<Rigidbody> _column = [];
    private RigidBody[] _rawColumn = [];
    private float _startZ;
    private float _groundY;
    private float _endZ;
    private float _speed;
    private int _stepOurs;
    private int _stepRaw;

    [Params(ShippedLevel.Water, ShippedLevel.Canyon)]
    public string World { get; set; } = ShippedLevel.Water;

    [Params("Idle", "Running")]
    public string Case { get; set; } = "Idle";

    [GlobalSetup]
    public void Setup()
    {
        _scene = ShippedLevel.Build(World);
        _ours = _scene.GetSystem<PhysicsWorld>();
        var player = Player.instance;
        _startZ = player.Transform.Position.Z + 1f;
        _groundY = player.Transform.Position.Y;
        // Down the road to before the stairs: a capsule column pushed into the stairs side-on makes Jitter2 fail (NaN).
        _endZ = player.stepStartZ - 10f;
        _speed = player.speed > 0f ? player.speed : 10f;
        if (Case == "Running")
        {
            _column = ScenarioParts.BuildCapsuleColumn(_scene, TowerSize, 0f, _startZ, player.Transform.Position.Y);
            for (int i = 0; i < 100; i++)
            {
                _scene.Frame(Dt);
            }
        }
        _raw = new RawJitterTwin(_ours, _ours.LayerMasks);
        _rawColumn = [.. _column.Select(rb => _raw.Twins[rb.Link!.Body!])];
        for (int i = 0; i < 50; i++)
        {
            Ours();
            Raw();
        }
    }

    /// <summary>Where the column is after <paramref name="step"/> steps: down the road, weaving, from the start again at the finish.</summary>
    private Vector2 ColumnAt(int step) => ColumnAt(step, _startZ, _endZ, _speed);

    /// <summary>
    /// Writes the column's x and z (the tower's writes). A capsule that fell off the road (more
    /// than 3 units below the start) stands again at its place in the column, at rest, as the
    /// game takes a fallen dude away: nothing falls for ever.
    /// </summary>
    internal static void Place(List<Rigidbody> column, Vector2 p, float groundY)
    {
        for (int i = 0; i < column.Count; i++)
        {
            var rb = column[i];
            var t = rb.Transform;
            float y = t.Position.Y;
            if (y < groundY - 3f)
            {
                y = groundY + i + 0.5f;
                rb.Velocity = Vector3.Zero;
            }
            t.Position = new Vector3(p.X, y, p.Y);
        }
    }

    /// <summary>The same for the bare world's column.</summary>
    internal static void Place(RigidBody[] column, Vector2 p, float groundY)
    {
        for (int i = 0; i < column.Length; i++)
        {
            var b = column[i];
            float y = b.Position.Y;
            if (y < groundY - 3f)
            {
                y = groundY + i + 0.5f;
                b.Velocity = JVector.Zero;
            }
            b.Position = new JVector(p.X, y, p.Y);
        }
    }

    internal static Vector2 ColumnAt(int step, float startZ, float endZ, float speed)
    {
        float length = MathF.Max(endZ - startZ, 10f);
        float travelled = step * Dt * speed % length;
        return new Vector2(1.5f * MathF.Sin(step * Dt * 1.3f), startZ + travelled);
    }

    [Benchmark(Baseline = true)]
    public void Raw()
    {
        if (_rawColumn.Length > 0)
        {
            Place(_rawColumn, ColumnAt(++_stepRaw), _groundY);
        }
        _raw.Step(Dt);
    }

    [Benchmark]
    public void Ours()
    {
        if (_column.Count > 0)
        {
            Place(_column, ColumnAt(++_stepOurs), _groundY);
        }
        _ours.FixedStep(Dt);
    }
}
