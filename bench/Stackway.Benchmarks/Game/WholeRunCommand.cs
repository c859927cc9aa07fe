using System.Diagnostics;
using System.Globalization;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Content;
using Stackway.Game.Play;
using Stackway.Game.Tower;

namespace Stackway.Benchmarks.Game;

/// <summary>
/// <c>whole-run [RUNS]</c>: the run of <see cref="WholeRunBenchmarks"/> (the longest shipped
/// level, a 20-dude tower, its automatic path, 1/60 s frames) repeated in one process, each in a
/// fresh scene, without BenchmarkDotNet: one line per run with its <c>realTimeFactor</c> (game
/// seconds after the first per wall-clock second), the time per frame and per fixed step, and the
/// bytes allocated per frame; then the median. Quick to run and easy to attach a profiler to.
/// <c>--phases</c> adds, per run, Jitter2's own time per step in each of its phases (its debug
/// timings), the sizes that drive them (awake bodies, tree proxies, pairs, contacts, constraints)
/// and what our sync looked at; <c>--pairs</c> also counts the broad phase's pairs by kind
/// (slow, it names every pair). <c>--idle</c> prints the phases of the level waiting for the
/// first touch, in both worlds, instead.
/// </summary>
public sealed class WholeRunCommand : IBenchCommand
{
    public string Name => "whole-run";

    public int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n) ? n : 10;
        bool phases = args.Contains("--phases");
        if (args.Contains("--idle"))
        {
            // The level waiting for the first touch, as level-step's idle case: Jitter's phases per step.
            foreach (string world in (string[])[ShippedLevel.Water, ShippedLevel.Canyon])
            {
                var idle = ShippedLevel.Build(world);
                var idleStats = new StepStats();
                idle.AddSystem(idleStats);
                for (int i = 0; i < 500; i++)
                {
                    idle.Frame(0.02f);
                }
                idleStats.Reset();
                long i0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < 3000; i++)
                {
                    idle.Frame(0.02f);
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle {world}: {Stopwatch.GetElapsedTime(i0).TotalMilliseconds * 1000 / 3000:0.0} µs per 0.02 s frame (one fixed step)"));
                idleStats.Print();
                idle.Dispose();
            }
            return 0;
        }
        var content = ShippedLevel.Content;
        int level = WholeRunBenchmarks.LongestLevel(content);
        var factors = new List<double>();
        var inv = CultureInfo.InvariantCulture;
        for (int r = 0; r < runs; r++)
        {
            var driver = WholeRunBenchmarks.StartRun(content, level);
            var scene = driver.scene;
            var stats = phases ? new StepStats() : null;
            if (stats is not null)
            {
                scene.AddSystem(stats);
                if (args.Contains("--pairs"))
                {
                    stats.Hook(scene.GetSystem<PhysicsWorld>().Engine);
                }
            }
            driver.RunFor(1.0);
            stats?.Reset();
            int steps0 = driver.steps, frames0 = driver.frames;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            while (driver.time < 300 && !driver.settled)
            {
                driver.Frame();
            }
            double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            int steps = driver.steps - steps0, frames = driver.frames - frames0;
            var s = driver.Summarize();
            double factor = (driver.time - 1.0) / wall;
            factors.Add(factor);
            Console.WriteLine(string.Create(inv,
                $"run {r + 1}: {s.result} in {s.seconds:0.00} s, realTimeFactor {factor:0.0}, {wall * 1e6 / frames:0.0} µs per frame, {wall * 1e6 / steps:0.0} µs per fixed step, {bytes / (double)frames:0.0} B per frame"));
            stats?.Print();
            scene.Dispose();
        }
        factors.Sort();
        Console.WriteLine(string.Create(inv, $"whole-run level {level + 1}, {WholeRunBenchmarks.StartDudes} dudes: realTimeFactor median {factors[factors.Count / 2]:0.0} over {runs} runs"));
        return 0;
    }

    /// <summary>After every physics step: Jitter2's own timings of its phases and the sizes that drive them, summed over the run.</summary>
    private sealed class StepStats : SceneSystem
    {
        private readonly double[] _world = new double[16];
        private readonly double[] _tree = new double[8];
        private double _active, _activeProxies, _proxies, _pairSlots, _pairs, _contacts, _islands, _constraints, _moved;
        private int _steps;
        private readonly Dictionary<string, (long Seen, long Overlapping)> _pairKinds = [];
        private Jitter2.Collision.IBroadPhaseFilter? _inner;

        /// <summary>Counts, by kind, the pairs the broad phase hands on each step (and how many of them overlap as boxes, so reach the narrow phase).</summary>
        public void Hook(Jitter2.World w)
        {
            _inner = w.BroadPhaseFilter;
            w.BroadPhaseFilter = new Counting(this);
        }

        private static string Kind(Jitter2.Collision.IDynamicTreeProxy p)
        {
            if (p is not Stackway.Engine.Physics.Internal.IOwnedShape os)
            {
                return p.GetType().Name;
            }
            var l = os.Link;
            var shape = (Jitter2.Collision.Shapes.RigidBodyShape)p;
            string motion = shape.RigidBody.MotionType.ToString()[0..3];
            return $"{p.GetType().Name[5..]}{(l.IsTrigger ? "(trig)" : "")}/{Stackway.Engine.Core.Layers.NameOf(l.Layer)}/{motion}/{(shape.RigidBody.IsActive ? "awake" : "asleep")}";
        }

        private sealed class Counting(StepStats stats) : Jitter2.Collision.IBroadPhaseFilter
        {
            public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
            {
                bool pass = stats._inner!.Filter(a, b);
                if (pass)
                {
                    string ka = Kind(a), kb = Kind(b);
                    string k = string.CompareOrdinal(ka, kb) < 0 ? ka + " x " + kb : kb + " x " + ka;
                    bool ov = !Jitter2.LinearMath.JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox);
                    stats._pairKinds.TryGetValue(k, out var c);
                    stats._pairKinds[k] = (c.Seen + 1, c.Overlapping + (ov ? 1 : 0));
                }
                return pass;
            }
        }


        protected internal override int Order => int.MaxValue - 1;

        public void Reset()
        {
            Array.Clear(_world);
            Array.Clear(_tree);
            _active = _activeProxies = _proxies = _pairSlots = _pairs = _contacts = _islands = _constraints = _moved = 0;
            _steps = 0;
            _pairKinds.Clear();
            var pw = Scene.GetSystem<PhysicsWorld>();
            pw.DiagMovedBodies = pw.DiagMovedColliders = pw.DiagTeleports = pw.DiagReinserts = pw.DiagQuietTurns = 0;
        }

        protected internal override void FixedStep(float dt)
        {
            var w = Scene.GetSystem<PhysicsWorld>().Engine;
            var t = w.DebugTimings;
            for (int i = 0; i < t.Length && i < _world.Length; i++)
            {
                _world[i] += t[i];
            }
            var tt = w.DynamicTree.DebugTimings;
            for (int i = 0; i < tt.Length && i < _tree.Length; i++)
            {
                _tree[i] += tt[i];
            }
            _active += w.RigidBodies.ActiveCount;
            _activeProxies += w.DynamicTree.Proxies.ActiveCount;
            _proxies += w.DynamicTree.Proxies.Count;
            _pairSlots += w.DynamicTree.HashSetInfo.TotalSize;
            _pairs += w.DynamicTree.HashSetInfo.Count;
            _contacts += w.RawData.ActiveContacts.Length;
            _islands += w.Islands.ActiveCount;
            _constraints += w.RawData.ActiveConstraints.Length + w.RawData.ActiveSmallConstraints.Length;
            _moved += w.DynamicTree.UpdatedProxyCount;
            _steps++;
        }

        public void Print()
        {
            var inv = CultureInfo.InvariantCulture;
            double n = Math.Max(1, _steps);
            var names = Enum.GetNames<Jitter2.World.Timings>();
            var sb = new System.Text.StringBuilder("  jitter µs/step:");
            double sum = 0;
            for (int i = 0; i < names.Length; i++)
            {
                sb.Append(inv, $" {names[i]} {_world[i] * 1000 / n:0.0}");
                sum += _world[i];
            }
            sb.Append(inv, $" = {sum * 1000 / n:0.0}");
            Console.WriteLine(sb.ToString());
            sb.Clear().Append("  tree µs/step:");
            var tnames = Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>();
            for (int i = 0; i < tnames.Length; i++)
            {
                sb.Append(inv, $" {tnames[i]} {_tree[i] * 1000 / n:0.0}");
            }
            Console.WriteLine(sb.ToString());
            foreach (var (k, c) in _pairKinds.OrderByDescending(kv => kv.Value.Overlapping).Take(25))
            {
                Console.WriteLine(string.Create(inv, $"    filter calls {c.Seen / n,8:0.0}/step, box-overlapping {c.Overlapping / n,7:0.0}/step  {k}"));
            }
            var pw = Scene.GetSystem<PhysicsWorld>();
            Console.WriteLine(string.Create(inv, $"  per step: moved bodies {pw.DiagMovedBodies / n:0.0}, moved colliders {pw.DiagMovedColliders / n:0.0}, teleports {pw.DiagTeleports / n:0.0}, shape re-inserts on teleport {pw.DiagReinserts / n:0.0}, bodies turned without waking {pw.DiagQuietTurns / n:0.0}"));
            Console.WriteLine(string.Create(inv,
                $"  per step: active bodies {_active / n:0.0}, active proxies {_activeProxies / n:0.0} of {_proxies / n:0}, pair slots {_pairSlots / n:0} holding {_pairs / n:0.0}, contacts {_contacts / n:0.0}, islands {_islands / n:0.0}, constraints {_constraints / n:0.0}, proxies re-inserted {_moved / n:0.0}"));
        }
    }
}
