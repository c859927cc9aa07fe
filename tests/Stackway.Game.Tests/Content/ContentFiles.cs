using Stackway.Game.Content;
using Stackway.Game.Content.Loading;

namespace Stackway.Game.Tests.Content;

/// <summary>The shipped content folder, its scene values, and the test fixtures, found the way the game finds its content.</summary>
internal static class ContentFiles
{
    private static readonly Lazy<SceneValues> _scene = new(() => ContentLoader.LoadSceneValues(Path.Combine(Root, ContentPaths.SceneFile)));

    public static string Root => ContentPaths.Find() ?? throw new InvalidOperationException("the content folder was not found");

    public static string RepositoryRoot => Path.GetDirectoryName(Root)!;

    public static SceneValues Scene => _scene.Value;

    public static string Fixture(string relative) =>
        Path.Combine(RepositoryRoot, "tests", "Stackway.Game.Tests", "Fixtures", relative);

    /// <summary>A fresh empty folder under the system's temporary folder; the caller deletes it.</summary>
    public static string TempFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stackway-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
