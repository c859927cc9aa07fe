using BenchmarkDotNet.Attributes;
using Stackway.Demo;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

namespace Stackway.Benchmarks.Rendering;

/// <summary>The drawing-side work that needs no GL device: one demo frame (animation, particles, walker) and the batcher's steady-state check.</summary>
[MemoryDiagnoser]
public class SceneCpuBenchmarks
{
    private Scene _scene = null!;
    private RenderSystem _rs = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = DemoScene.Build();
        _rs = _scene.GetSystem<RenderSystem>();
        for (int i = 0; i < 120; i++)
        {
            _scene.Frame(1f / 60f);
            _rs.Batcher.Update();
        }
    }

    /// <summary>Scene update of the demo: animators (walk cycle, gems), particle step, the walking figure.</summary>
    [Benchmark]
    public void DemoFrame() => _scene.Frame(1f / 60f);

    /// <summary>The batcher noticing that nothing changed among the demo's renderers.</summary>
    [Benchmark]
    public void BatcherSteadyState() => _rs.Batcher.Update();
}
