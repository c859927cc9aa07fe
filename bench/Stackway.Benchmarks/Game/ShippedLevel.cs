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
}
