using BenchmarkDotNet.Attributes;
using Stackway.Engine.Core;
using Stackway.Game.Flow;

namespace Stackway.Benchmarks.Game;

/// <summary>
/// A level load as the player meets it, on the largest shipped level, each world: the game
/// flow's restart (road, tower, runner, sounds, surroundings and screens cleared, then the
/// level loaded again: road, world, every manager's reset) and the first frame after it, warmed.
/// The allocation column is what one reload allocates.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    private Scene _scene = null!;

    [Params(ShippedLevel.Water, ShippedLevel.Canyon)]
    public string World { get; set; } = ShippedLevel.Water;

    [GlobalSetup]
    public void Setup()
    {
        _scene = ShippedLevel.Build(World, settleFrames: 60);
        for (int i = 0; i < 5; i++)
        {
            ReloadAndFirstFrame();
        }
    }

    [Benchmark]
    public void ReloadAndFirstFrame()
    {
        GameFlow.instance.RestartGame(false);
        _scene.Frame(1f / 60f);
    }
}
