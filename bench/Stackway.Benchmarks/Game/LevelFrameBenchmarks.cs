using BenchmarkDotNet.Attributes;
using Stackway.Engine.Core;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;

namespace Stackway.Benchmarks.Game;

/// <summary>
/// One frame (fixed steps, updates, routines, animation) of the largest shipped level waiting for the first
/// touch, headless: the water's waves, the idle dudes and gems, physics of the waiting pickups.
/// Drawing is measured by the rendering benchmarks.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private Scene _scene = null!;

    [Params(ShippedLevel.Water, ShippedLevel.Canyon)]
    public string Profile { get; set; } = "lagoon";

    [GlobalSetup]
    public void Setup()
    {
        _scene = ShippedLevel.Build(Profile);
    }

    [Benchmark]
    public void LevelFrame() => _scene.Frame(1f / 60f);
}
