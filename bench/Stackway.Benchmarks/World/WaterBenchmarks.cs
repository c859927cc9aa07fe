using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using Stackway.Game.World;

namespace Stackway.Benchmarks.World;

/// <summary>
/// One frame of water waves (noise heights for every vertex, then normals) on the
/// surroundings of a level-sized road: extent 7 × 300 with 20 units on each side and a fog
/// distance of 60, so the water covers 47 × 360 world units.
/// </summary>
[MemoryDiagnoser]
public class WaterBenchmarks
{
    private WaterWorld _water = null!;

    /// <summary>Edge of one grid square, world units: 2 gives 22 × 179 squares (23 628 vertices), 1 gives 46 × 359.</summary>
    [Params(1f, 2f)]
    public float SquareSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene(1);
        scene.Log.Sink = null;
        var creator = scene.CreateObject("WorldCreator").AddComponent<WorldCreator>();
        creator.floorOffsetSidesX = 20f;
        creator.colorProfile = new ColorProfile { type = WorldType.Water, fogEnd = 60f, skyboxMat = new Material("sky", Color.White) };
        creator.colorProfile.water.waterMat = new Material("water", Color.White);
        _water = scene.CreateObject("WaterWorld").AddComponent<WaterWorld>();
        _water.squareSize = SquareSize;
        _water.randomness = 0.3f;
        _water.noiseScale = 4f;
        _water.yScale = 0.6f;
        scene.CreateObject("CanyonWorld").AddComponent<CanyonWorld>();
        scene.RunPendingStarts();
        creator.Init();
        _water.Reload(new Vector2(7f, 300f));
    }

    [Benchmark]
    public void WaveFrame() => _water.AnimateWaves(1f / 60f);
}
