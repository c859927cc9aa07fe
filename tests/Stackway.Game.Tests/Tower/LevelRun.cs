using Stackway.Engine.Core;
using Stackway.Game.Content.Loading;
using Stackway.Game.Play;
using Stackway.Game.Tests.Content;
using Stackway.Game.Tests.Flow;

namespace Stackway.Game.Tests.Tower;

/// <summary>A level of a test's own (JSON, read and checked as a level file is), played headless by the run driver.</summary>
internal static class LevelRun
{
    /// <summary>The game scene on <paramref name="levelJson"/> (its start-up run), with a driver steering as asked.</summary>
    public static RunDriver Start(string levelJson, SteerKind steer, TouchScript? script = null, int dudes = 1, int seed = 1)
    {
        var level = ContentLoader.ParseLevel(levelJson, "fixture", ContentFiles.Scene);
        var scene = Stackway.Game.Content.MainScene.Build(GameScene.Shipped, GameScene.Water, 0, seed);
        scene.Log.Sink = null;
        Stackway.Game.Flow.LevelTracker tracker = scene.FindComponent<Stackway.Game.Flow.LevelTracker>(includeInactive: true)!;
        tracker.levels = [level];
        scene.FindComponent<Stackway.Game.Tower.Towerer>(includeInactive: true)!.startSectionCount = dudes;
        scene.RunPendingStarts();
        return new RunDriver(scene, steer, null, script);
    }

    /// <summary>A touch script from (t, x) samples, x null to lift the finger.</summary>
    public static TouchScript Touch(IEnumerable<(double t, double? x)> samples) =>
        TouchScript.Parse("{\"touch\": [" + string.Join(", ", samples.Select(s => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[{s.t:0.###}, {(s.x is double x ? x.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) : "null")}]"))) + "]}", "fixture touch");
}
