using Stackway.Engine.Core;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;

namespace Stackway.Benchmarks.Game;

/// <summary>
/// The game's own scene on the largest shipped level, as a player finds it: built from the
/// repository's content with a colour profile of each world, started, and left waiting for the
/// first touch until the start-up has settled.
/// </summary>
public static class ShippedLevel
{
    /// <summary>The 0-based index of the largest shipped level (level 12).</summary>
    public const int Largest = 11;

    /// <summary>A water profile and a canyon profile: the two worlds.</summary>
    public const string Water = "lagoon";

    public const string Canyon = "red-canyon";

    private static ContentSet? _content;

    public static ContentSet Content => _content ??= ContentLoader.LoadAll(ContentPaths.Require());

    /// <summary>Builds, starts and settles the level (<paramref name="settleFrames"/> frames of 1/60 s).</summary>
    public static Scene Build(string profile, int level = Largest, int settleFrames = 240)
    {
        var scene = MainScene.Build(Content, profile, level);
        scene.Log.Sink = null;
        scene.RunPendingStarts();
        for (int i = 0; i < settleFrames; i++)
        {
            scene.Frame(1f / 60f);
        }
        return scene;
    }

    /// <summary>
    /// The largest shipped level with its road repeated <paramref name="times"/> times (the same
    /// segments and objects one after another, finish and stairs once at the end): a level that
    /// many times larger, for measuring how costs grow with the level.
    /// </summary>
    public static Scene BuildRepeated(string profile, int times, int settleFrames = 240)
    {
        // Each copy parsed on its own (segments are told apart by identity); the longest road a
        // level file may describe is shorter than this, so the copies are joined after the checks.
        string json = File.ReadAllText(Path.Combine(Content.root, "levels", "12.json"));
        var level = ContentLoader.ParseLevel(json, "12.json", Content.scene);
        for (int k = 1; k < times; k++)
        {
            level.inLevelSegments.AddRange(ContentLoader.ParseLevel(json, "12.json", Content.scene).inLevelSegments);
        }
        var content = ContentLoader.LoadAll(Content.root);
        content.levels.Add(level);
        content.levelNames.Add($"12x{times}");
        var scene = MainScene.Build(content, profile, content.levels.Count - 1);
        scene.Log.Sink = null;
        scene.RunPendingStarts();
        for (int i = 0; i < settleFrames; i++)
        {
            scene.Frame(1f / 60f);
        }
        return scene;
    }
}
