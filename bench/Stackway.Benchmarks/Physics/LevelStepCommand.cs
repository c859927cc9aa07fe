using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stackway.Benchmarks.Game;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Physics.Diagnostics;
using Stackway.Game.Runner;

namespace Stackway.Benchmarks.Physics;

/// <summary>
/// <c>level-step [STEPS]</c>: our fixed step timed inside whole frames of the game (each frame
/// 0.02 s, one fixed step: the waiting dudes turn to the runner, bones animate, obstacles spin,
/// then physics steps) against Jitter2's own step of a bare twin world with the same bodies
/// (<see cref="RawJitterTwin"/>), on the largest shipped level, each world, idle and with a
/// 30-capsule column running down the road (as <see cref="LevelStepBenchmarks"/>). Two probe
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
            foreach (string c in (string[])["Idle", "Running"])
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
        List<Rigidbody> column = [];
        if (kase == "Running")
        {
            column = ScenarioParts.BuildCapsuleColumn(scene, 30, 0f, z0, player.Transform.Position.Y);
            for (int i = 0; i < 100; i++)
            {
                scene.Frame(Dt);
            }
        }
        var raw = new RawJitterTwin(ours, ours.LayerMasks);
        RigidBody[] rawColumn = [.. column.Select(rb => raw.Twins[rb.Link!.Body!])];
        float z1 = player.endZ, speed = player.speed > 0f ? player.speed : 10f;
        int stepOurs = 0, stepRaw = 0;
        const int rounds = 10;
        int per = Math.Max(1, steps / rounds);
        var oursRounds = new List<double>();
        var rawRounds = new List<double>();
        var sw = new Stopwatch();
        for (int r = -1; r < rounds; r++)
        {
            start.Ticks = end.Ticks = 0;
            for (int i = 0; i < per; i++)
            {
                if (column.Count > 0)
                {
                    var p = LevelStepBenchmarks.ColumnAt(++stepOurs, z0, z1, speed);
                    foreach (var rb in column)
                    {
                        var t = rb.Transform;
                        t.Position = new Vector3(p.X, t.Position.Y, p.Y);
                    }
                }
                scene.Frame(Dt);
            }
            double oursUs = (end.Ticks - start.Ticks) * 1e6 / Stopwatch.Frequency / per;
            // Kinematic bodies the game moved by code (spinning obstacles): the twins take the
            // same placements before their steps, as teleports, so both worlds move the same bodies.
            var moved = new List<(RigidBody Twin, JVector Position, JQuaternion Orientation)>();
            foreach (var (b, twin) in raw.Twins)
            {
                if (b.MotionType == MotionType.Kinematic && (b.Position != twin.Position || b.Orientation != twin.Orientation))
                {
                    moved.Add((twin, b.Position, b.Orientation));
                }
            }
            sw.Restart();
            for (int i = 0; i < per; i++)
            {
                foreach (var (twin, p, q) in moved)
                {
                    twin.Position = p;
                    twin.Orientation = q;
                }
                if (rawColumn.Length > 0)
                {
                    var p = LevelStepBenchmarks.ColumnAt(++stepRaw, z0, z1, speed);
                    foreach (var b in rawColumn)
                    {
                        b.Position = new JVector(p.X, b.Position.Y, p.Y);
                    }
                }
                raw.Step(Dt);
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
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level-step level 12 {world} {kase}: ours {o:F1} us/step, bare Jitter2 {w:F1} us/step, ratio {o / w:F2} ({ours.BodyCount} bodies, {awake} awake; {per * rounds} steps)"));
    }

    /// <summary>Adds the time stamps of its fixed steps: one before every other system's step, one after.</summary>
    private sealed class Probe(int order) : SceneSystem
    {
        public long Ticks;

        protected internal override int Order => order;

        protected internal override void FixedStep(float dt) => Ticks += Stopwatch.GetTimestamp();
    }
}
