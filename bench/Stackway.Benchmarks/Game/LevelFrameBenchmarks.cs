using BenchmarkDotNet.Attributes;
using Stackway.Engine.Core;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;

namespace Stackway.Benchmarks.Game;

/// <summary>
/// One frame (fixed steps, updates, routines, animation) of a built level waiting for the first
/// touch, headless: the water's waves, the idle dudes and gems, physics of the waiting pickups.
/// Drawing is measured by the rendering benchmarks.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private Scene _scene = null!;

    [Params("lagoon", "red-canyon")]
    public string Profile { get; set; } = "lagoon";

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentLoader.LoadAll(ContentPaths.Require());
        _scene = MainScene.Build(content, Profile, startLevel: 10);
        _scene.Log.Sink = null;
        for (int i = 0; i < 240; i++)
        {
            _scene.Frame(1f / 60f);
        }
    }

    [Benchmark]
    public void LevelFrame() => _scene.Frame(1f / 60f);
}
