using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.World;

namespace Stackway.Game.Content.Loading;

/// <summary>
/// Everything in a content folder, as <see cref="ContentLoader.LoadAll"/> found it: the scene
/// values, the levels in play order (file-name order), the automatic-steering path of each
/// level that has one, the colour profiles by name, and every problem met. Only files without
/// problems are in the collections; a game should refuse to start unless <see cref="ok"/>.
/// </summary>
public sealed class ContentSet
{
    public required string root { get; init; }

    public SceneValues? scene { get; set; }

    /// <summary>The levels that loaded, in play order.</summary>
    public List<Level> levels { get; } = [];

    /// <summary>File name without extension of each entry of <see cref="levels"/> ("01", "02", …).</summary>
    public List<string> levelNames { get; } = [];

    /// <summary>Automatic-steering paths by level name.</summary>
    public Dictionary<string, AutoSteer> autoSteers { get; } = new(StringComparer.Ordinal);

    /// <summary>Colour profiles by name (the file name without extension).</summary>
    public SortedDictionary<string, ColorProfile> profiles { get; } = new(StringComparer.Ordinal);

    public List<ContentProblem> problems { get; } = [];

    public bool ok => problems.Count == 0;

    /// <summary>The automatic-steering path of the level at a play-order index, or null.</summary>
    public AutoSteer? autoSteerOf(int levelIndex) =>
        levelIndex >= 0 && levelIndex < levelNames.Count && autoSteers.TryGetValue(levelNames[levelIndex], out var steer) ? steer : null;

    /// <summary>The colour profile of that name, or null.</summary>
    public ColorProfile? profile(string name) => profiles.TryGetValue(name, out var p) ? p : null;

    public int segmentCount
    {
        get
        {
            int n = 0;
            foreach (var level in levels)
            {
                n += level.inLevelSegments.Count;
            }
            return n;
        }
    }

    public int objectCount
    {
        get
        {
            int n = 0;
            foreach (var level in levels)
            {
                n += LevelLoader.CountObjects(level);
            }
            return n;
        }
    }
}
