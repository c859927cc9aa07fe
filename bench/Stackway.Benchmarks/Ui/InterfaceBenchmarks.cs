using BenchmarkDotNet.Attributes;
using Stackway.Engine.Core;
using Stackway.Engine.Ui;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;
using Stackway.Game.Flow;
using Stackway.Game.Ui;

namespace Stackway.Benchmarks.Ui;

/// <summary>
/// The interface of a level waiting for the first touch, headless: laying it out and building
/// its draw list with nothing changing; the same after a counter update (a charge, the bump
/// animation, the new text and width); and a frame with flying gems in the air (each moved
/// and faded, none landing). Each benchmark also runs the scene's frame, so the interface's
/// components (progress bar, keys, counter, flying gems, animators) are in it.
/// </summary>
[MemoryDiagnoser]
public class InterfaceBenchmarks
{
    private Scene _scene = null!;
    private UiSystem _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentLoader.LoadAll(ContentPaths.Require());
        _scene = MainScene.Build(content, "lagoon", startLevel: 0);
        _scene.Log.Sink = null;
        _ui = _scene.GetSystem<UiSystem>();
        for (int i = 0; i < 240; i++)
        {
            Frame();
        }
    }

    [GlobalSetup(Target = nameof(FlyingGemFrame))]
    public void SetupGems()
    {
        Setup();
        var gems = FlyingGems.instance;
        // Long flights: the gems stay in the air for the whole measurement.
        gems.flyingTime = 1e6f;
        for (int i = 0; i < 40; i++)
        {
            gems.Spawn(i * 0.3f, gems.maxRangeFromStartPos * (i % 5) / 5f);
        }
        for (int i = 0; i < 60; i++)
        {
            Frame();
        }
    }

    private void Frame()
    {
        _scene.Frame(1f / 60f);
        _ui.BuildDrawList(540, 960);
    }

    /// <summary>Layout and draw list of the whole interface, nothing changing.</summary>
    [Benchmark]
    public UiDrawList InterfaceIdle() => _ui.BuildDrawList(540, 960);

    /// <summary>A frame of the waiting level with its interface, nothing in the interface changing.</summary>
    [Benchmark]
    public void IdleFrame() => Frame();

    /// <summary>One gem charged to the counter, then the frame; the count stays within a game's gems (it starts again from 0 after 5000).</summary>
    [Benchmark]
    public void CounterUpdate()
    {
        var counter = SceneContainer.instance.gemCounter;
        if (counter.totalCount >= 5000)
        {
            counter.Init(0);
        }
        counter.Charge(1, true);
        Frame();
    }

    /// <summary>A frame with 40 gems in flight.</summary>
    [Benchmark]
    public void FlyingGemFrame() => Frame();
}
