using System.Text.Json;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.World;

namespace Stackway.Game.Content.Loading;

/// <summary>
/// The game's way into its authored content. The <c>Load…</c> operations read one file and
/// either return a fully checked record or throw a <see cref="ContentException"/> whose
/// message is one line naming the file and the field; nothing half-checked is ever returned,
/// so a level that fails is never built. <see cref="LoadAll"/> reads a whole content folder
/// and collects every problem instead of stopping at the first.
///
/// Files are read strictly: an unknown field, a wrong type, a missing required value or a
/// value out of range is a problem with its JSON path; malformed JSON is reported with its
/// line and position. Only regular files are read, and never more than <see cref="MaxFileBytes"/>
/// of one; the text must be valid UTF-8. Limits: nesting depth <see cref="MaxDepth"/>,
/// <see cref="MaxSegments"/> segments, <see cref="MaxObjects"/> objects,
/// <see cref="MaxPickUps"/> pickups and <see cref="MaxRotatorPieces"/> pieces of rotating posts per level. The format and rules of each file kind are
/// described on <see cref="LevelLoader"/>, <see cref="AutoSteerLoader"/>,
/// <see cref="ProfileLoader"/> and <see cref="SceneValuesLoader"/>.
/// </summary>
public static class ContentLoader
{
    public const long MaxFileBytes = JsonText.MaxFileBytes;
    public const int MaxDepth = JsonText.MaxDepth;
    public const int MaxSegments = LevelLoader.MaxSegments;
    public const int MaxObjects = LevelLoader.MaxObjects;
    public const int MaxPickUps = LevelLoader.MaxPickUps;
    public const int MaxRotatorPieces = LevelLoader.MaxRotatorPieces;

    /// <summary>A level file, checked against the scene values (road columns, slide run-up, multipliers); null skips those checks.</summary>
    public static Level LoadLevel(string path, SceneValues? scene) => Throwing(TryLoadLevel(path, scene, out var p), p);

    /// <summary>A level from JSON text; <paramref name="displayName"/> names it in messages.</summary>
    public static Level ParseLevel(string json, string displayName, SceneValues? scene)
    {
        var report = new Report(displayName);
        using var doc = JsonText.ReadString(json, report);
        var level = doc is null ? null : LevelLoader.Read(doc.RootElement, report, scene);
        report.ThrowIfAny();
        return level!;
    }

    /// <summary>An automatic-steering file; with its level and the scene values it is also checked to reach the stairs.</summary>
    public static AutoSteer LoadAutoSteer(string path, SceneValues? scene = null, Level? level = null) =>
        Throwing(TryLoadAutoSteer(path, scene, level, out var p), p);

    public static AutoSteer ParseAutoSteer(string json, string displayName, SceneValues? scene = null, Level? level = null)
    {
        var report = new Report(displayName);
        using var doc = JsonText.ReadString(json, report);
        var steer = doc is null ? null : AutoSteerLoader.Read(doc.RootElement, report, scene);
        if (steer is not null && level is not null && scene is not null)
        {
            AutoSteerLoader.CheckCovers(steer, level, scene, report);
        }
        report.ThrowIfAny();
        return steer!;
    }

    public static ColorProfile ParseProfile(string json, string name, string displayName)
    {
        var report = new Report(displayName);
        using var doc = JsonText.ReadString(json, report);
        var profile = doc is null ? null : ProfileLoader.Read(doc.RootElement, name, report);
        report.ThrowIfAny();
        return profile!;
    }

    /// <summary>The scene values (content/scene.json).</summary>
    public static SceneValues LoadSceneValues(string path) => Throwing(TryLoadSceneValues(path, out var p), p);

    public static SceneValues ParseSceneValues(string json, string displayName)
    {
        var report = new Report(displayName);
        using var doc = JsonText.ReadString(json, report);
        var values = doc is null ? null : SceneValuesLoader.Read(doc.RootElement, report);
        report.ThrowIfAny();
        return values!;
    }

    /// <summary>
    /// Everything in a content folder: scene.json, levels/*.json (play order = file-name order),
    /// autosteer/*.json (matched to levels by file name), profiles/*.json. Collects every problem.
    /// </summary>
    public static ContentSet LoadAll(string contentRoot)
    {
        var set = new ContentSet { root = contentRoot };
        string shown = ContentPaths.Display(contentRoot);
        if (!Directory.Exists(contentRoot))
        {
            set.problems.Add(new ContentProblem(shown, "", "no such folder"));
            return set;
        }
        if (ContentPaths.CannotRead(contentRoot) is { } unreadable)
        {
            set.problems.Add(new ContentProblem(shown, "", $"cannot read the folder: {unreadable}"));
            return set;
        }
        set.scene = TryLoadSceneValues(Path.Combine(contentRoot, ContentPaths.SceneFile), out var sceneProblems);
        set.problems.AddRange(sceneProblems);

        int problemsBefore = set.problems.Count;
        var levelFiles = ContentPaths.JsonFiles(Path.Combine(contentRoot, ContentPaths.LevelsFolder), set.problems);
        bool levelsUnread = set.problems.Count > problemsBefore;
        problemsBefore = set.problems.Count;
        var profileFiles = ContentPaths.JsonFiles(Path.Combine(contentRoot, ContentPaths.ProfilesFolder), set.problems);
        bool profilesUnread = set.problems.Count > problemsBefore;
        // The files are read side by side (each on its own, sharing only the scene values they
        // read); what they give and their problems are taken in the files' order, as one by one.
        var levelResults = new (Level? Value, ContentProblem[] Problems)[levelFiles.Length];
        var profileResults = new (ColorProfile? Value, ContentProblem[] Problems)[profileFiles.Length];
        var scene = set.scene;
        Parallel.Invoke(
            () => Parallel.For(0, levelFiles.Length, i => levelResults[i] = (TryLoadLevel(levelFiles[i], scene, out var p), p)),
            () => Parallel.For(0, profileFiles.Length, i => profileResults[i] = (TryLoadProfile(profileFiles[i], out var p), p)));

        if (levelFiles.Length == 0 && !levelsUnread)
        {
            set.problems.Add(new ContentProblem(ContentPaths.Display(Path.Combine(contentRoot, ContentPaths.LevelsFolder)), "", "no level files (*.json)"));
        }
        var levelsByName = new Dictionary<string, Level>(StringComparer.Ordinal);
        var allLevelNames = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < levelFiles.Length; i++)
        {
            string name = Path.GetFileNameWithoutExtension(levelFiles[i]);
            allLevelNames.Add(name);
            var (level, problems) = levelResults[i];
            set.problems.AddRange(problems);
            if (level is not null)
            {
                set.levels.Add(level);
                set.levelNames.Add(name);
                levelsByName[name] = level;
            }
        }

        // Paths are matched to levels by name: with the levels unread there is nothing to match them to.
        var steerFiles = levelsUnread ? [] : ContentPaths.JsonFiles(Path.Combine(contentRoot, ContentPaths.AutoSteerFolder), set.problems);
        var steerResults = new (AutoSteer? Value, ContentProblem[] Problems)[steerFiles.Length];
        Parallel.For(0, steerFiles.Length, i =>
        {
            string name = Path.GetFileNameWithoutExtension(steerFiles[i]);
            if (allLevelNames.Contains(name))
            {
                levelsByName.TryGetValue(name, out var level);
                steerResults[i] = (TryLoadAutoSteer(steerFiles[i], scene, level, out var p), p);
            }
        });
        for (int i = 0; i < steerFiles.Length; i++)
        {
            string file = steerFiles[i];
            string name = Path.GetFileNameWithoutExtension(file);
            if (!allLevelNames.Contains(name))
            {
                set.problems.Add(new ContentProblem(ContentPaths.Display(file), "", $"no level {name}.json for this path"));
                continue;
            }
            var (steer, problems) = steerResults[i];
            set.problems.AddRange(problems);
            if (steer is not null)
            {
                set.autoSteers[name] = steer;
            }
        }

        if (profileFiles.Length == 0 && !profilesUnread)
        {
            set.problems.Add(new ContentProblem(ContentPaths.Display(Path.Combine(contentRoot, ContentPaths.ProfilesFolder)), "", "no colour profiles (*.json)"));
        }
        for (int i = 0; i < profileFiles.Length; i++)
        {
            var (profile, problems) = profileResults[i];
            set.problems.AddRange(problems);
            if (profile is not null)
            {
                set.profiles[profile.name] = profile;
            }
        }
        return set;
    }

    internal static Level? TryLoadLevel(string path, SceneValues? scene, out ContentProblem[] problems) =>
        Read(path, out problems, (root, report) => LevelLoader.Read(root, report, scene));

    internal static AutoSteer? TryLoadAutoSteer(string path, SceneValues? scene, Level? level, out ContentProblem[] problems) =>
        Read(path, out problems, (root, report) =>
        {
            var steer = AutoSteerLoader.Read(root, report, scene);
            if (steer is not null && level is not null && scene is not null)
            {
                AutoSteerLoader.CheckCovers(steer, level, scene, report);
            }
            return report.hasProblems ? null : steer;
        });

    internal static ColorProfile? TryLoadProfile(string path, out ContentProblem[] problems) =>
        Read(path, out problems, (root, report) => ProfileLoader.Read(root, Path.GetFileNameWithoutExtension(path), report));

    internal static SceneValues? TryLoadSceneValues(string path, out ContentProblem[] problems) =>
        Read(path, out problems, SceneValuesLoader.Read);

    private static T? Read<T>(string path, out ContentProblem[] problems, Func<JsonElement, Report, T?> read)
        where T : class
    {
        var report = new Report(ContentPaths.Display(path));
        T? result = null;
        using (var doc = JsonText.ReadFile(path, report))
        {
            if (doc is not null)
            {
                result = read(doc.RootElement, report);
            }
        }
        problems = report.All();
        return problems.Length == 0 ? result : null;
    }

    private static T Throwing<T>(T? result, ContentProblem[] problems)
        where T : class =>
        problems.Length > 0 || result is null ? throw new ContentException(problems) : result;
}
