using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stackway.Engine.Core;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;
using Stackway.Game.Play;
using Stackway.Game.Runner;

namespace Stackway.Benchmarks.Game;

/// <summary>
/// A running level, headless, on its automatic path: the runner's own step, one fixed step of
/// the scene (with its frame), and one 1/60 s frame as the simulate command runs it. The runner
/// is sent back along the road before it reaches the stairs, so every measured step is a
/// running one. Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RunningLevelBenchmarks
{
    private Scene _scene = null!;
    private RunDriver _driver = null!;
    private float _restartZ;
    private float _wrapZ;

    /// <summary>0-based shipped level (8 has bridges and slides).</summary>
    [Params(7)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentLoader.LoadAll(ContentPaths.Require());
        _scene = MainScene.Build(content, "lagoon", Level);
        _scene.Log.Sink = null;
        _scene.RunPendingStarts();
        _driver = new RunDriver(_scene, SteerKind.Auto, content.autoSteerOf(Level));
        _driver.RunFor(3.0);
        var player = Player.instance;
        _restartZ = player.Transform.Position.Z;
        _wrapZ = player.stepStartZ - 10f;
    }

    [Benchmark]
    public void RunStep()
    {
        var player = Player.instance;
        player.RunStep(_scene.Time.FixedDeltaTime);
        // The step alone does not advance z (the physics step does): move on by hand.
        var p = player.Transform.Position;
        p.Z = p.Z + player.currSpeed * _scene.Time.FixedDeltaTime;
        player.Transform.Position = p.Z > _wrapZ ? new Vector3(p.X, p.Y, _restartZ) : p;
    }

    [Benchmark]
    public void FixedStep()
    {
        _scene.Frame(_scene.Time.FixedDeltaTime);
        Wrap();
    }

    [Benchmark]
    public void Frame()
    {
        _driver.Frame();
        Wrap();
    }

    private void Wrap()
    {
        var player = Player.instance;
        var p = player.Transform.Position;
        if (p.Z > _wrapZ)
        {
            player.Transform.Position = new Vector3(p.X, p.Y, _restartZ);
        }
    }
}
