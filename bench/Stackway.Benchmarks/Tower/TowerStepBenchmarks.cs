using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jitter2.LinearMath;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;
using Stackway.Game.Flow;
using Stackway.Game.Runner;
using Stackway.Game.Tower;

namespace Stackway.Benchmarks.Tower;

/// <summary>
/// A 30-dude tower running on a built level, headless. <c>FixedStep</c>: one frame of one fixed
/// step of the whole scene (runner, tower placement, physics, triggers, write-back, animation).
/// <c>BareJitterStep</c>: the same bodies in the same world, x and z of every dude written
/// straight onto its Jitter body and Jitter2's own World.Step, nothing else. The runner is sent
/// back along the road before the stairs, so every step is a running one. With
/// <see cref="Water"/> off the water's waves (a world cost, not the tower's) are left out.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class TowerStepBenchmarks
{
    private Scene _scene = null!;
    private PhysicsWorld _physics = null!;
    private float _restartZ;
    private float _z;

    [Params(true, false)]
    public bool Water { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        _scene = TowerBench.Build(TowerBench.FlatLevel, 30);
        _scene.FindComponent<Stackway.Game.World.WaterWorld>(includeInactive: true)!.Enabled = Water;
        _physics = _scene.GetSystem<PhysicsWorld>();
        _restartZ = Player.instance.Transform.Position.Z;
        _z = _restartZ;
    }

    [Benchmark(Baseline = true)]
    public void BareJitterStep()
    {
        var sections = Towerer.instance.sections;
        _z += 9f * 0.02f;
        if (_z > 800f)
        {
            _z = _restartZ;
        }
        for (int i = 0; i < sections.Count; i++)
        {
            var body = sections[i].GetComponent<DudeComponents>()!.rigidbody.Link!.Body!;
            var p = body.Position;
            body.Position = new JVector(0f, p.Y, _z);
        }
        _physics.Engine.Step(0.02f, false);
    }

    [Benchmark]
    public void FixedStep()
    {
        _scene.Frame(0.02f);
        TowerBench.Wrap(_restartZ, 800f);
    }
}

/// <summary>Builds the tower benchmark scenes and measures what the pickup and hit steps allocate.</summary>
public sealed class TowerBench : IBenchCommand
{
    /// <summary>A long flat road with nothing on it.</summary>
    public const string FlatLevel = """{ "endHeight": 1, "inLevelSegments": [ { "type": "Normal", "normal": { "length": 1000, "topY": 0 } } ] }""";

    public string Name => "tower-alloc";

    /// <summary>The level as the game plays it, a tower of <paramref name="dudes"/> started and run for two seconds.</summary>
    public static Scene Build(string levelJson, int dudes)
    {
        var content = ContentLoader.LoadAll(ContentPaths.Require());
        var level = ContentLoader.ParseLevel(levelJson, "bench level", content.scene);
        content.levels.Clear();
        content.levels.Add(level);
        var scene = MainScene.Build(content, "lagoon", 0);
        scene.Log.Sink = null;
        scene.FindComponent<Towerer>(includeInactive: true)!.startSectionCount = dudes;
        scene.RunPendingStarts();
        GameFlow.instance.StartLevel();
        for (int i = 0; i < 100; i++)
        {
            scene.Frame(0.02f);
        }
        return scene;
    }

    public static void Wrap(float restartZ, float wrapZ)
    {
        var player = Player.instance;
        var p = player.Transform.Position;
        if (p.Z > wrapZ)
        {
            player.Transform.Position = new Vector3(p.X, p.Y, restartZ);
        }
    }

    /// <summary>A road with a waiting dude and, 5 units on, a crate at level 1 every 10 units in the runner's lane.</summary>
    public static string HitRoad(int length = 1000)
    {
        var pickups = new List<string>();
        var boxes = new List<string>();
        for (int row = 20; row < 980; row += 10)
        {
            pickups.Add($"[3, {row}]");
            boxes.Add($"[3, {row + 5}, 1]");
        }
        string segment = $$"""{ "type": "Normal", "normal": { "length": 1000, "topY": 0, "pickUps": [{{string.Join(", ", pickups)}}], "boxes": [{{string.Join(", ", boxes)}}] } }""";
        var segments = new List<string>();
        for (int i = 0; i < Math.Max(1, (length + 999) / 1000); i++)
        {
            segments.Add(segment);
        }
        return $$"""{ "endHeight": 1, "inLevelSegments": [ {{string.Join(", ", segments)}} ] }""";
    }

    /// <summary>
    /// A road with a waiting dude and, 5 units on, a crate at level 1 every 10 units in the
    /// runner's lane: the tower of 30 takes one in and loses one every 1.1 s. Prints the bytes
    /// allocated by steps with a pickup, steps with a hit and all other steps, the least of
    /// three runs of 20 cycles each after a warm-up.
    /// </summary>
    public int Run(string[] args)
    {
        var scene = Build(HitRoad(), 30);
        var events = RunEvents.instance;
        events.recording = true;
        const int stepsPerRun = 20 * 55;
        long bestPickup = long.MaxValue, bestHit = long.MaxValue, bestOther = long.MaxValue;
        int nPickup = 0, nHit = 0, nOther = 0;
        double msPickup = 0, msHit = 0, msOther = 0;
        for (int run = 0; run < 4; run++)
        {
            long pickup = 0, hit = 0, other = 0;
            nPickup = nHit = nOther = 0;
            msPickup = msHit = msOther = 0;
            for (int s = 0; s < stepsPerRun; s++)
            {
                events.Drain();
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                scene.Frame(0.02f);
                double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                bool isPickup = false, isHit = false;
                foreach (var e in events.Pending)
                {
                    isPickup |= e == "pickup";
                    isHit |= e == "hit";
                }
                if (run == 3 && bytes > 0 && Environment.GetEnvironmentVariable("TOWER_ALLOC_STEPS") is not null)
                {
                    Console.WriteLine($"step {s}: {bytes} B{(isPickup ? " pickup" : "")}{(isHit ? " hit" : "")}");
                }
                if (isHit)
                {
                    hit += bytes;
                    nHit++;
                    msHit += ms;
                }
                else if (isPickup)
                {
                    pickup += bytes;
                    nPickup++;
                    msPickup += ms;
                }
                else
                {
                    other += bytes;
                    nOther++;
                    msOther += ms;
                }
            }
            if (run == 0)
            {
                continue; // warm-up
            }
            bestPickup = Math.Min(bestPickup, pickup);
            bestHit = Math.Min(bestHit, hit);
            bestOther = Math.Min(bestOther, other);
        }
        Console.WriteLine($"tower {Towerer.instance.sections.Count} dudes, lost so far {Towerer.instance.lostDudes.Count}");
        Console.WriteLine($"pickup steps: {nPickup}, {bestPickup} B in all, {(nPickup > 0 ? bestPickup / nPickup : 0)} B each, {(nPickup > 0 ? msPickup / nPickup : 0):0.000} ms each (last run)");
        Console.WriteLine($"hit steps:    {nHit}, {bestHit} B in all, {(nHit > 0 ? bestHit / nHit : 0)} B each, {(nHit > 0 ? msHit / nHit : 0):0.000} ms each (last run)");
        Console.WriteLine($"other steps:  {nOther}, {bestOther} B in all, {(nOther > 0 ? bestOther / nOther : 0)} B each, {(nOther > 0 ? msOther / nOther : 0):0.000} ms each (last run)");
        return 0;
    }
}
