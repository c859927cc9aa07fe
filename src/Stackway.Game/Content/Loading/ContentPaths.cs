namespace Stackway.Game.Content.Loading;

/// <summary>
/// Where the content folder is. Looked for, in this order: "content" in the current
/// directory; "content" next to the executable; "content" in the nearest folder above the
/// executable that has one (the repository root when run from a build output). A folder
/// counts when it holds scene.json or a levels folder. A "content" folder in the current
/// directory that cannot be read is taken all the same, so that reading it reports why, rather
/// than the content beside the executable being used in its place.
/// </summary>
public static class ContentPaths
{
    public const string FolderName = "content";
    public const string SceneFile = "scene.json";
    public const string LevelsFolder = "levels";
    public const string AutoSteerFolder = "autosteer";
    public const string ProfilesFolder = "profiles";

    /// <summary>The content folder for this process, or null when there is none.</summary>
    public static string? Find() => Find(Environment.CurrentDirectory, AppContext.BaseDirectory);

    public static string? Find(string currentDirectory, string baseDirectory)
    {
        string here = Path.Combine(currentDirectory, FolderName);
        if (IsContentRoot(here) || Directory.Exists(here) && CannotRead(here) is not null)
        {
            return Path.GetFullPath(here);
        }
        for (var dir = new DirectoryInfo(baseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, FolderName);
            if (IsContentRoot(candidate))
            {
                return Path.GetFullPath(candidate);
            }
        }
        return null;
    }

    /// <summary>The content folder, or a <see cref="ContentException"/> saying where it was looked for.</summary>
    public static string Require() =>
        Find() ?? throw new ContentException(new ContentProblem(FolderName + "/", "",
            $"no content folder found (looked in {Environment.CurrentDirectory}, next to the executable and above it)"));

    public static bool IsContentRoot(string directory) =>
        Directory.Exists(directory)
        && (File.Exists(Path.Combine(directory, SceneFile)) || Directory.Exists(Path.Combine(directory, LevelsFolder)));

    /// <summary>Why the folder's entries cannot be listed (such as "Access to the path … is denied."), or null when they can.</summary>
    public static string? CannotRead(string directory)
    {
        try
        {
            using var entries = Directory.EnumerateFileSystemEntries(directory).GetEnumerator();
            entries.MoveNext();
            return null;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or System.Security.SecurityException)
        {
            return e is UnauthorizedAccessException ? "permission denied" : e.Message;
        }
    }

    /// <summary>A path as the user should read it: relative to the current directory when inside it; one that names no file at all (empty, or with a NUL) quoted as typed.</summary>
    public static string Display(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (ArgumentException)
        {
            return SafeText.Quote(path);
        }
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, full);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? full : relative;
    }

    /// <summary>
    /// The *.json files of a folder in play order (ordinal file-name order); empty when the folder
    /// is missing. A folder that cannot be read is a problem added to <paramref name="problems"/>
    /// (then empty too); without a list to take it, the exception is thrown.
    /// </summary>
    public static string[] JsonFiles(string directory, ICollection<ContentProblem>? problems = null)
    {
        if (!Directory.Exists(directory))
        {
            return [];
        }
        string[] files;
        try
        {
            files = Directory.GetFiles(directory, "*.json", SearchOption.TopDirectoryOnly);
        }
        catch (Exception e) when (problems is not null && (e is UnauthorizedAccessException or IOException))
        {
            problems.Add(new ContentProblem(Display(directory), "", $"cannot read the folder: {(e is UnauthorizedAccessException ? "permission denied" : e.Message)}"));
            return [];
        }
        Array.Sort(files, static (a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        return files;
    }
}
