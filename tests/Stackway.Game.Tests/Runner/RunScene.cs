using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Game.Content;
using Stackway.Game.Play;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Tests.Flow;

namespace Stackway.Game.Tests.Runner;

/// <summary>One recorded fixed step of a run (the driver's trace, with its events copied).</summary>
internal sealed record Step(double t, Vector3 position, float v, int segment, string? type, float offset, string[] events);

/// <summary>The game scene on a shipped level, played by the headless run driver with its trace kept.</summary>
internal sealed class RunScene
{
    public readonly Scene scene;
    public readonly RunDriver driver;
    public readonly List<Step> steps = [];

    public RunScene(int levelIndex, SteerKind steer, TouchScript? script = null, string profile = GameScene.Water, Action<Scene>? configure = null)
    {
        var content = GameScene.Shipped;
        scene = MainScene.Build(content, profile, levelIndex);
        scene.Log.Sink = null;
        configure?.Invoke(scene);
        scene.RunPendingStarts();
        driver = new RunDriver(scene, steer, content.autoSteerOf(levelIndex), script);
        driver.onStep = s => steps.Add(new Step(s.t, s.position, s.v, s.segment, s.type, s.offset, [.. s.events]));
    }

    public static Player player => Player.instance;

    public static RoadBuilder road => RoadBuilder.instance;

    /// <summary>The z of the near edge of segment <paramref name="index"/> of the completed list.</summary>
    public static float StartOf(int index)
    {
        var segs = Stackway.Game.Flow.LevelTracker.instance.currLevel.segments;
        float z = 0f;
        for (int i = 0; i < index; i++)
        {
            z += segs[i].length;
        }
        return z;
    }

    public static Level.Segment SegmentAt(int index) => Stackway.Game.Flow.LevelTracker.instance.currLevel.segments[index];

    /// <summary>Steps whose event list holds <paramref name="name"/>.</summary>
    public List<Step> With(string name) => steps.FindAll(s => Array.IndexOf(s.events, name) >= 0);
}
