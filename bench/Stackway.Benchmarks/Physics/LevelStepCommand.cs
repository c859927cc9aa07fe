using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stackway.Benchmarks.Game;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Physics.Diagnostics;
using Stackway.Game.Flow;
using Stackway.Game.Play;
using Stackway.Game.Runner;
using Stackway.Game.Tower;

namespace Stackway.Benchmarks.Physics;

/// <summary>
/// <c>level-step [STEPS]</c>: our fixed step timed inside whole frames of the game (each frame
/// 0.02 s, one fixed step: the waiting dudes turn to the runner, bones animate, obstacles spin,
/// then physics steps) against Jitter2's own step of a bare twin world with the same bodies
/// (<see cref="RawJitterTwin"/>), on the largest shipped level, each world, idle and with a
/// 30-capsule column running down the road (as <see cref="LevelStepBenchmarks"/>), and ("Tower")
/// the game itself running on its automatic path with a tower of 30 dudes from the start (sent
/// back before the stairs); there the twin replays, step by step, every placement the game wrote
/// by code (the tower's x and z, moved kinematic bodies with shapes). Two probe
/// systems around the scene's fixed-step systems time the step; rounds alternate between the
/// two worlds and the medians of the rounds are printed with their ratio. Kinematic bodies that
/// the game turns by code (spinning obstacles) are placed the same way in the twin, once per
/// round at the pose ours reached (the twin's teleports are of the same bodies, not the same angles).
/// </summary>
public sealed class LevelStepCommand : IBenchCommand
{
    private const float Dt = 0.02f;

    public string Name => "level-step";

    public int Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n) ? n : 3000;
        foreach (string world in (string[])[ShippedLevel.Water, ShippedLevel.Canyon])
        {
            foreach (string c in (string[])["Idle", "Running", "Tower"])
            {
                try
                {
                    Measure(world, c, steps);
                }
                catch (ArithmeticException e)
                {
                    // Jitter2 throws on a NaN support direction; report the case and go on with the others.
                    Console.WriteLine($"level-step level 12 {world} {c}: a world failed to step ({e.Message})");
                }
            }
        }
        return 0;
    }

    private static void Measure(string world, string kase, int steps)
    {
        var scene = ShippedLevel.Build(world);
        var ours = scene.GetSystem<PhysicsWorld>();
        var start = new Probe(int.MinValue);
        var end = new Probe(int.MaxValue);
        scene.AddSystem(start);
        scene.AddSystem(end);
        var player = Player.instance;
        float z0 = player.Transform.Position.Z + 1f;
        float y0 = player.Transform.Position.Y;
        List<Rigidbody> column = [];
        if (kase == "Running")
        {
            column = ScenarioParts.BuildCapsuleColumn(scene, 30, 0f, z0, player.Transform.Position.Y);
            for (int i = 0; i < 100; i++)
            {
                scene.Frame(Dt);
            }
        }
        RunDriver? driver = null;
        float wrapZ = 0f, restartZ = 0f;
        if (kase == "Tower")
        {
            Towerer.instance.startSectionCount = 30;
            GameFlow.instance.RestartGame(false);
            driver = new RunDriver(scene, SteerKind.Auto, ShippedLevel.Content.autoSteerOf(ShippedLevel.Largest));
            driver.RunFor(1.5);
            restartZ = player.Transform.Position.Z;
            wrapZ = player.stepStartZ - 10f;
            start.Record = true;
        }
        var raw = new RawJitterTwin(ours, ours.LayerMasks);
        RigidBody[] rawColumn = [.. column.Select(rb => raw.Twins[rb.Link!.Body!])];
        float z1 = player.stepStartZ - 10f, speed = player.speed > 0f ? player.speed : 10f;
        int stepOurs = 0, stepRaw = 0;
        const int rounds = 10;
        int per = Math.Max(1, steps / rounds);
        var oursRounds = new List<double>();
        var rawRounds = new List<double>();
        var sw = new Stopwatch();
        Action rawStep = () => raw.Step(Dt);
        for (int r = -1; r < rounds; r++)
        {
            start.Ticks = end.Ticks = 0;
            for (int i = 0; i < per; i++)
            {
                if (column.Count > 0)
                {
                    LevelStepBenchmarks.Place(column, LevelStepBenchmarks.ColumnAt(++stepOurs, z0, z1, speed), y0);
                }
                if (driver is not null)
                {
                    // Frames of the game until one fixed step has run (1/60 s frames, as the game's window).
                    long before = start.Steps;
                    while (start.Steps == before)
                    {
                        Stepping(() => driver.Frame(), "our world");
                    }
                    var pz = player.Transform.Position;
                    if (pz.Z > wrapZ)
                    {
                        player.Transform.Position = new Vector3(pz.X, pz.Y, restartZ);
                    }
                }
                else
                {
                    Stepping(() => scene.Frame(Dt), "our world");
                }
            }
            double oursUs = (end.Ticks - start.Ticks) * 1e6 / Stopwatch.Frequency / per;
            // Kinematic bodies the game moved by code (spinning obstacles): the twins take the
            // same placements before their steps, as teleports, so both worlds move the same bodies.
            var moved = new List<(RigidBody Twin, JVector Position, JQuaternion Orientation)>();
            foreach (var (b, twin) in raw.Twins)
            {
                // Bodies that left our world since the twin was made (lost dudes) are not followed.
                if (b.IsValid && b.MotionType == MotionType.Kinematic && (b.Position != twin.Position || b.Orientation != twin.Orientation))
                {
                    moved.Add((twin, b.Position, b.Orientation));
                }
            }
            var replay = start.TakeRecord(raw);
            sw.Restart();
            for (int i = 0; i < per; i++)
            {
                if (replay.Count > 0)
                {
                    foreach (var m in replay[i])
                    {
                        if (m.Kinematic)
                        {
                            m.Twin.Position = m.Position;
                            m.Twin.Orientation = m.Orientation;
                        }
                        else
                        {
                            m.Twin.Position = new JVector(m.Position.X, m.Twin.Position.Y, m.Position.Z);
                        }
                    }
                }
                foreach (var (twin, p, q) in moved)
                {
                    twin.Position = p;
                    twin.Orientation = q;
                }
                if (rawColumn.Length > 0)
                {
                    LevelStepBenchmarks.Place(rawColumn, LevelStepBenchmarks.ColumnAt(++stepRaw, z0, z1, speed), y0);
                }
                Stepping(rawStep, "the bare Jitter2 twin");
            }
            double rawUs = sw.Elapsed.TotalMilliseconds * 1000.0 / per;
            if (r >= 0)
            {
                oursRounds.Add(oursUs);
                rawRounds.Add(rawUs);
            }
        }
        oursRounds.Sort();
        rawRounds.Sort();
        double o = oursRounds[rounds / 2], w = rawRounds[rounds / 2];
        int awake = ours.Engine.RigidBodies.ActiveCount;
        string tower = driver is not null ? $", tower of {Towerer.instance.sections.Count} dudes at the end" : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level-step level 12 {world} {kase}: ours {o:F1} us/step, bare Jitter2 {w:F1} us/step, ratio {o / w:F2} ({ours.BodyCount} bodies, {awake} awake; {per * rounds} steps{tower}; bodies put back after a non-finite state: ours {ours.NonFiniteResets}, twin {raw.NonFiniteResets})"));
    }

    /// <summary>Runs one step of a world; a failure names the world that failed.</summary>
    private static void Stepping(Action step, string world)
    {
        try
        {
            step();
        }
        catch (ArithmeticException e)
        {
            throw new ArithmeticException($"{world}: {e.Message}", e);
        }
    }

    /// <summary>Adds the time stamps of its fixed steps: one before every other system's step, one after.</summary>
    private sealed class Probe(int order) : SceneSystem
    {
        public long Ticks;
        public long Steps;

        /// <summary>When set, every step notes the placements that the game wrote by code since the last step.</summary>
        public bool Record;

        private readonly List<List<(RigidBody Body, Vector3 Position, Quaternion Rotation, bool Kinematic)>> _steps = [];

        protected internal override int Order => order;

        protected internal override void FixedStep(float dt)
        {
            Steps++;
            if (Record)
            {
                var moved = new List<(RigidBody, Vector3, Quaternion, bool)>();
                foreach (var b in Scene.GetSystem<PhysicsWorld>().Engine.RigidBodies)
                {
                    if (b.Tag is Rigidbody { Link: { Registered: true } l } rb && b.Shapes.Count > 0 && l.SyncedVersion != rb.Transform.Version)
                    {
                        moved.Add((b, rb.Transform.Position, rb.Transform.Rotation, b.MotionType == MotionType.Kinematic));
                    }
                }
                _steps.Add(moved);
            }
            Ticks += Stopwatch.GetTimestamp();
        }

        /// <summary>The steps recorded since the last call, as placements of the twins (of a dynamic body only x and z are used: the game writes those).</summary>
        public List<List<(RigidBody Twin, JVector Position, JQuaternion Orientation, bool Kinematic)>> TakeRecord(RawJitterTwin raw)
        {
            var result = new List<List<(RigidBody, JVector, JQuaternion, bool)>>();
            foreach (var step in _steps)
            {
                var list = new List<(RigidBody, JVector, JQuaternion, bool)>();
                foreach (var (b, p, q, kinematic) in step)
                {
                    if (raw.Twins.TryGetValue(b, out var twin))
                    {
                        list.Add((twin, p, q, kinematic));
                    }
                }
                result.Add(list);
            }
            _steps.Clear();
            return result;
        }
    }
}
