using Stackway.Game.Road;

namespace Stackway.Game.Content.Loading;

/// <summary>What a validation run found: every problem, and counts of what was checked.</summary>
public sealed class ValidationResult
{
    public List<ContentProblem> problems { get; } = [];

    public int levels { get; set; }

    public int segments { get; set; }

    public int objects { get; set; }

    public int autoSteers { get; set; }

    public SortedSet<string> profiles { get; } = new(StringComparer.Ordinal);

    public int sceneFiles { get; set; }

    /// <summary>Set when level files were checked without scene values (road columns, slides and stairs unchecked).</summary>
    public bool checkedWithoutScene { get; set; }

    public bool ok => problems.Count == 0;

    /// <summary>One line: what was checked.</summary>
    public string Summary()
    {
        var parts = new List<string>();
        if (levels > 0)
        {
            parts.Add($"{levels} level{Plural(levels)} ({segments} segment{Plural(segments)}, {objects} object{Plural(objects)})");
        }
        if (autoSteers > 0)
        {
            parts.Add($"{autoSteers} automatic-steering path{Plural(autoSteers)}");
        }
        if (profiles.Count > 0)
        {
            parts.Add($"{profiles.Count} colour profile{Plural(profiles.Count)} ({string.Join(", ", profiles)})");
        }
        if (sceneFiles > 0)
        {
            parts.Add("scene values");
        }
        string text = parts.Count == 0 ? "nothing to check" : string.Join(", ", parts);
        return checkedWithoutScene ? text + " (no scene values found: road, slide and stair checks skipped)" : text;
    }

    private static string Plural(int n) => n == 1 ? "" : "s";
}

/// <summary>
/// Checks content given as folders or single files, the way <c>stackway validate</c> does.
/// A folder is a content folder (scene.json, levels/, autosteer/, profiles/) or one of those
/// three subfolders. A file is taken by where it lies: scene.json is the scene values, a file
/// in levels/, autosteer/ or profiles/ is of that kind, and any other file is read as a
/// level. Level and steering files outside a full content folder are checked against the
/// scene values of the content folder they sit in, else of the default content folder.
/// </summary>
public static class ContentValidation
{
    public static ValidationResult Validate(IReadOnlyList<string> paths)
    {
        var result = new ValidationResult();
        foreach (string path in paths)
        {
            ValidateOne(path, result);
        }
        return result;
    }

    private static void ValidateOne(string path, ValidationResult result)
    {
        string shown = ContentPaths.Display(path);
        if (path.Length == 0)
        {
            result.problems.Add(new ContentProblem(shown, "", "an empty path names no file or folder"));
            return;
        }
        if (Directory.Exists(path))
        {
            string full = Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar);
            string name = Path.GetFileName(full);
            if (ContentPaths.CannotRead(full) is { } unreadable)
            {
                result.problems.Add(new ContentProblem(shown, "", $"cannot read the folder: {unreadable}"));
                return;
            }
            if (ContentPaths.IsContentRoot(full))
            {
                Add(ContentLoader.LoadAll(full), result);
                return;
            }
            if (name is ContentPaths.LevelsFolder or ContentPaths.AutoSteerFolder or ContentPaths.ProfilesFolder)
            {
                var files = ContentPaths.JsonFiles(full, result.problems);
                if (files.Length == 0)
                {
                    result.problems.Add(new ContentProblem(shown, "", "no content files (*.json)"));
                }
                foreach (string file in files)
                {
                    ValidateFile(file, name, result);
                }
                return;
            }
            result.problems.Add(new ContentProblem(shown, "", "not a content folder (no scene.json, levels/, autosteer/ or profiles/)"));
            return;
        }
        if (!File.Exists(path))
        {
            result.problems.Add(new ContentProblem(shown, "", "no such file or folder"));
            return;
        }
        string folder = Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(path)) ?? "");
        ValidateFile(path, folder, result);
    }

    private static void ValidateFile(string file, string folder, ValidationResult result)
    {
        if (Path.GetFileName(file) == ContentPaths.SceneFile)
        {
            ContentLoader.TryLoadSceneValues(file, out var problems);
            result.problems.AddRange(problems);
            result.sceneFiles++;
            return;
        }
        switch (folder)
        {
            case ContentPaths.ProfilesFolder:
            {
                var profile = ContentLoader.TryLoadProfile(file, out var problems);
                result.problems.AddRange(problems);
                if (profile is not null)
                {
                    result.profiles.Add(profile.name);
                }
                return;
            }
            case ContentPaths.AutoSteerFolder:
            {
                var scene = SceneFor(file, result);
                string levelFile = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(file)))!, ContentPaths.LevelsFolder, Path.GetFileName(file));
                Level? level = File.Exists(levelFile) ? ContentLoader.TryLoadLevel(levelFile, scene, out _) : null;
                var steer = ContentLoader.TryLoadAutoSteer(file, scene, level, out var problems);
                result.problems.AddRange(problems);
                if (steer is not null)
                {
                    result.autoSteers++;
                }
                return;
            }
            default:
            {
                var level = ContentLoader.TryLoadLevel(file, SceneFor(file, result), out var problems);
                result.problems.AddRange(problems);
                if (level is not null)
                {
                    result.levels++;
                    result.segments += level.inLevelSegments.Count;
                    result.objects += LevelLoader.CountObjects(level);
                }
                return;
            }
        }
    }

    /// <summary>The scene values of the content folder the file sits in (its parent's parent), else of the default content folder.</summary>
    private static SceneValues? SceneFor(string file, ValidationResult result)
    {
        string? parent = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(file)));
        string? root = parent is not null && File.Exists(Path.Combine(parent, ContentPaths.SceneFile)) ? parent : ContentPaths.Find();
        if (root is null)
        {
            result.checkedWithoutScene = true;
            return null;
        }
        var scene = ContentLoader.TryLoadSceneValues(Path.Combine(root, ContentPaths.SceneFile), out var problems);
        if (scene is null)
        {
            result.checkedWithoutScene = true;
            foreach (var p in problems)
            {
                if (!result.problems.Contains(p))
                {
                    result.problems.Add(p);
                }
            }
        }
        return scene;
    }

    private static void Add(ContentSet set, ValidationResult result)
    {
        result.problems.AddRange(set.problems);
        result.levels += set.levels.Count;
        result.segments += set.segmentCount;
        result.objects += set.objectCount;
        result.autoSteers += set.autoSteers.Count;
        foreach (string name in set.profiles.Keys)
        {
            result.profiles.Add(name);
        }
        if (set.scene is not null)
        {
            result.sceneFiles++;
        }
    }
}
