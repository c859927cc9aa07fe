using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stackway.Engine.Core;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Tower;
using Stackway.Game.World;

namespace Stackway.Benchmarks.Layout;

/// <summary>
/// The layout queries the tower asks once per dude per fixed step, on a 40-segment level of
/// flat ground, bridges and slides (a slide's length reads the runner and tower timing every
/// time). Every query must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class LayoutBenchmarks
{
    private const int SegmentCount = 40;

    private Scene _scene = null!;
    private RoadBuilder _road = null!;
    private Level.Segment _late = null!;
    private float _lateZ;
    private float _midZ;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        _scene.Log.Sink = null;
        var tracker = _scene.CreateObject("LevelTracker").AddComponent<LevelTracker>();
        _road = _scene.CreateObject("RoadBuilder").AddComponent<RoadBuilder>();
        var player = _scene.CreateObject("Player").AddComponent<Player>();
        var towerer = _scene.CreateObject("Towerer").AddComponent<Towerer>();
        var creator = _scene.CreateObject("WorldCreator").AddComponent<WorldCreator>();
        var world = _scene.CreateObject("WaterWorld").AddComponent<WaterWorld>();
        _scene.RunPendingStarts();

        player.speed = 10f;
        towerer.queueJumpTime = 0.5f;
        creator.currWorld = world;
        _road.squaresX = 5;

        var level = new Level();
        for (int i = 0; i < SegmentCount; i++)
        {
            level.segments.Add((i % 4) switch
            {
                1 => new Level.Segment { type = Level.Type.Bridge, bridge = new Level.Bridge { length = 15f, startHeight = 0f, endHeight = 1f } },
                3 => new Level.Segment { type = Level.Type.Slide, slide = new Level.Slide { slideLength = 10, startHeight = 5, endHeight = 0 } },
                _ => new Level.Segment { type = Level.Type.Normal, normal = new Level.Normal { length = 20f } },
            });
        }
        tracker.levels = [level];

        // Near the end of the road (the longest walk) and halfway along it.
        _late = level.segments[SegmentCount - 2];
        _lateZ = _road.startZOfSegment(_late) + 1f;
        _midZ = _road.startZOfSegment(level.segments[SegmentCount / 2]) + 2f;
        player.Transform.Position = new Vector3(0f, 0f, _lateZ);
        if (_road.currSegment(_lateZ) != _late || _scene.Log.Lines.Count != 0)
        {
            throw new InvalidOperationException("benchmark road is not laid out as intended");
        }
    }

    [Benchmark]
    public Level.Segment? currSegment_late() => _road.currSegment(_lateZ);

    [Benchmark]
    public Level.Segment? currSegment_mid() => _road.currSegment(_midZ);

    [Benchmark]
    public Level.Segment? currSegment_runner() => _road.currSegment(RoadBuilder.RunnerZ);

    [Benchmark]
    public float relPosInSegment_given() => _road.relPosInSegment(_late, _lateZ);

    [Benchmark]
    public float relPosInSegment_runner() => _road.relPosInSegment(null, RoadBuilder.RunnerZ);
}
