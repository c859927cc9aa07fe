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
                stats.CountBodies = args.Contains("--bodies");
            }
            driver.RunFor(1.0);
            if (stats is not null && args.Contains("--pairs"))
            {
                // After the first steps, which may set the tree's filter anew (a new layer matrix).
                stats.Hook(scene.GetSystem<PhysicsWorld>().Engine);
            }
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
        private bool _hooked;
        private int _steps, _mostPairs, _lastSlots, _lastPairs, _treeAdds;
        private readonly Dictionary<Jitter2.Collision.IDynamicTreeProxy, int> _byProxy = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string, (long Seen, long Overlapping)> _pairKinds = [];
        private Jitter2.Collision.IBroadPhaseFilter? _inner;
        private readonly Dictionary<string, long> _bodyKinds = [];

        /// <summary>Also count, each step, the awake bodies and the active constraints by the objects they belong to (slow: names).</summary>
        public bool CountBodies;

        private static string Owner(Jitter2.Dynamics.RigidBody b)
        {
            if (b.Tag is not Rigidbody rb)
            {
                return b.MotionType == Jitter2.Dynamics.MotionType.Static ? "static collider" : "untagged";
            }
            var t = rb.GameObject.Transform;
            string path = rb.GameObject.Name;
            while (t.Parent is { } p && path.Length < 60)
            {
                path = p.GameObject.Name + "/" + path;
                t = p;
            }
            // Numbers in names (dude 12) would split one kind into many.
            return System.Text.RegularExpressions.Regex.Replace(path, "[0-9]+", "#") + $" [{b.MotionType.ToString()[0..3]}]";
        }

        private void Count(string k)
        {
            _bodyKinds.TryGetValue(k, out long c);
            _bodyKinds[k] = c + 1;
        }

        /// <summary>Counts, by kind, the pairs the broad phase hands on each step (and how many of them overlap as boxes, so reach the narrow phase).</summary>
        public void Hook(Jitter2.World w)
        {
            _hooked = true;
            _inner = w.BroadPhaseFilter;
            w.BroadPhaseFilter = new Counting(this);
            var treeFilter = w.DynamicTree.Filter;
            // Pairs the tree takes in, per proxy, within one step (a crowd shows who brought it).
            w.DynamicTree.Filter = (a, b) =>
            {
                bool keep = treeFilter(a, b);
                if (keep)
                {
                    _treeAdds++;
                    _byProxy.TryGetValue(a, out int ca);
                    _byProxy[a] = ca + 1;
                    _byProxy.TryGetValue(b, out int cb);
                    _byProxy[b] = cb + 1;
                }
                return keep;
            };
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
            _steps = _mostPairs = 0;
            _pairKinds.Clear();
            _bodyKinds.Clear();
            var pw = Scene.GetSystem<PhysicsWorld>();
            pw.DiagAloof = pw.DiagMovedBodies = pw.DiagMovedColliders = pw.DiagTeleports = pw.DiagReinserts = pw.DiagQuietTurns = 0;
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
            _mostPairs = Math.Max(_mostPairs, w.DynamicTree.HashSetInfo.Count);
            if (_hooked && _treeAdds > 1000)
            {
                Console.WriteLine($"    step {_steps}: the tree took in {_treeAdds} pairs");
                foreach (var (px, c) in _byProxy.OrderByDescending(kv => kv.Value).Take(4))
                {
                    var bb = px.WorldBoundingBox;
                    Console.WriteLine($"      {c} with {Kind(px)} {(px is Jitter2.Collision.Shapes.RigidBodyShape rs && rs.RigidBody.Tag is Rigidbody r ? r.GameObject.Name : "")} box {bb.Min} .. {bb.Max}");
                }
            }
            _treeAdds = 0;
            _byProxy.Clear();
            if (_hooked && Math.Abs(w.DynamicTree.HashSetInfo.Count - _lastPairs) > 150)
            {
                Console.WriteLine($"    step {_steps}: {_lastPairs} -> {w.DynamicTree.HashSetInfo.Count} pairs, active bodies {w.RigidBodies.ActiveCount}, proxies active {w.DynamicTree.Proxies.ActiveCount}");
            }
            _lastPairs = w.DynamicTree.HashSetInfo.Count;
            if (w.DynamicTree.HashSetInfo.TotalSize != _lastSlots && _lastSlots != 0)
            {
                Console.WriteLine($"    step {_steps}: pair slots {_lastSlots} -> {w.DynamicTree.HashSetInfo.TotalSize}, {w.DynamicTree.HashSetInfo.Count} pairs");
            }
            _lastSlots = w.DynamicTree.HashSetInfo.TotalSize;
            _contacts += w.RawData.ActiveContacts.Length;
            _islands += w.Islands.ActiveCount;
            _constraints += w.RawData.ActiveConstraints.Length + w.RawData.ActiveSmallConstraints.Length;
            _moved += w.DynamicTree.UpdatedProxyCount;
            _steps++;
            if (CountBodies)
            {
                foreach (var b in w.RigidBodies.Active)
                {
                    Count("body " + Owner(b));
                    if (b.Tag is Rigidbody { GameObject.Name: "Hips" })
                    {
                        float v = b.Velocity.Length();
                        Count($"thrown hips: speed {(v < 0.05f ? "< 0.05" : v < 0.5f ? "< 0.5" : v < 3f ? "< 3" : ">= 3")}, y {(b.Position.Y < -5f ? "< -5" : b.Position.Y < 0f ? "-5..0" : ">= 0")}");
                    }
                }
                foreach (var b in w.RigidBodies.Active)
                {
                    foreach (var c in b.Constraints)
                    {
                        if (c.Body1 == b)
                        {
                            Count("constraint " + Owner(b));
                        }
                    }
                    foreach (var a in b.Contacts)
                    {
                        if (a.Body1 == b || !a.Body1.IsActive)
                        {
                            Count("contact " + Owner(a.Body1) + " x " + Owner(a.Body2));
                        }
                    }
                }
            }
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
            foreach (var (k, c) in _bodyKinds.OrderByDescending(kv => kv.Value).Take(80))
            {
                Console.WriteLine(string.Create(inv, $"    {c / n,8:0.0}/step  {k}"));
            }
            foreach (var (k, c) in _pairKinds.OrderByDescending(kv => kv.Value.Overlapping).Take(25))
            {
                Console.WriteLine(string.Create(inv, $"    filter calls {c.Seen / n,8:0.0}/step, box-overlapping {c.Overlapping / n,7:0.0}/step  {k}"));
            }
            var pw = Scene.GetSystem<PhysicsWorld>();
            Console.WriteLine(string.Create(inv, $"  per step: moved bodies {pw.DiagMovedBodies / n:0.0}, moved colliders {pw.DiagMovedColliders / n:0.0}, teleports {pw.DiagTeleports / n:0.0}, shape re-inserts on teleport {pw.DiagReinserts / n:0.0}, bodies turned without waking {pw.DiagQuietTurns / n:0.0}, kinematic bodies left aloof {pw.DiagAloof / n:0.0}"));
            Console.WriteLine(string.Create(inv,
                $"  per step: active bodies {_active / n:0.0}, active proxies {_activeProxies / n:0.0} of {_proxies / n:0}, pair slots {_pairSlots / n:0} holding {_pairs / n:0.0} (at most {_mostPairs}), contacts {_contacts / n:0.0}, islands {_islands / n:0.0}, constraints {_constraints / n:0.0}, proxies re-inserted {_moved / n:0.0}"));
        }
    }
}
