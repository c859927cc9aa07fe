/*
 * Tests how the content folder is located and how its files are loaded and validated as a whole.
 * The shipped content has to pass without problems and with known counts; a temporary copy is then
 * damaged in three places to show that each fault is reported once and the other files still load.
 * Tests that write to disk do so in their own temporary folder and delete it in a finally block,
 * so a failed assertion leaves nothing behind.
 */
using Stackway.Game.Content.Loading;

namespace Stackway.Game.Tests.Content;

public class ContentFolderTests
{
    /// <summary>
    /// Copies the JSON files with their subfolders, which the loader depends on. The target must
    /// not hold these files yet, because File.Copy refuses to overwrite.
    /// </summary>
    private static void CopyContent(string to)
    {
        foreach (string file in Directory.GetFiles(ContentFiles.Root, "*.json", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(ContentFiles.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void The_content_folder_is_found_in_the_current_folder_or_above_the_executable()
    {
        string dir = ContentFiles.TempFolder();
        try
        {
            string nested = Path.Combine(dir, "repo", "bin", "Debug");
            Directory.CreateDirectory(nested);
            // The two candidates are recognisable by different marks: this one has only a levels
            // folder, the other only a scene.json.
            Directory.CreateDirectory(Path.Combine(dir, "repo", "content", "levels"));
            Directory.CreateDirectory(Path.Combine(dir, "here", "content"));
            File.WriteAllText(Path.Combine(dir, "here", "content", "scene.json"), "{}");

            // Both folders could be found here, so this shows that the current folder wins over
            // the one above the executable.
            Assert.Equal(Path.Combine(dir, "here", "content"), ContentPaths.Find(Path.Combine(dir, "here"), nested));
            // The current folder has no content of its own, so the search climbs from
            // repo/bin/Debug to repo.
            Assert.Equal(Path.Combine(dir, "repo", "content"), ContentPaths.Find(dir, nested));
            Assert.Null(ContentPaths.Find(dir, dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Validating_the_shipped_folder_finds_nothing_wrong()
    {
        var result = ContentValidation.Validate([ContentFiles.Root]);
        Assert.True(result.ok, string.Join("\n", result.problems));
        // These counts and names describe the shipped content, so adding or removing a level,
        // profile or path means updating them.
        Assert.StartsWith("12 levels (", result.Summary());
        Assert.Contains("4 colour profiles (lagoon, mint-canyon, red-canyon, sunset-sea)", result.Summary());
        Assert.Contains("12 automatic-steering paths", result.Summary());
    }

    [Fact]
    public void Broken_files_in_a_folder_are_each_reported_and_the_rest_still_load()
    {
        string dir = ContentFiles.TempFolder();
        try
        {
            CopyContent(dir);
            // Three different faults: a level with a forbidden value, a steering path with no
            // level to belong to, and a profile cut off after its first character.
            File.WriteAllText(Path.Combine(dir, "levels", "03.json"), """{ "endHeight": 0, "inLevelSegments": [ { "type": "Normal", "normal": { "length": 30, "topY": 0 } } ] }""");
            File.WriteAllText(Path.Combine(dir, "autosteer", "99.json"), """{ "points": [[3, 0], [3, 5]] }""");
            File.WriteAllText(Path.Combine(dir, "profiles", "broken.json"), "{");

            var set = ContentLoader.LoadAll(dir);
            var lines = set.problems.Select(p => p.ToString()).ToList();
            Assert.Contains(lines, l => l.EndsWith("03.json: endHeight: 0 stairs: a level needs at least 1 (its stairs end the run)", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.EndsWith("99.json: no level 99.json for this path", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("broken.json: line 1, position 2: invalid JSON", StringComparison.Ordinal));
            // Exactly three, so the loss of level 03 does not cause a further complaint about its
            // steering path.
            Assert.Equal(3, lines.Count);
            Assert.Equal(11, set.levels.Count);
            Assert.DoesNotContain("03", set.levelNames);
            // The list closes up over the missing level, so index 2 now holds 04.
            Assert.Equal("04", set.levelNames[2]);
            // The path of the broken level is still checked on its own, only not against its level.
            Assert.Equal(12, set.autoSteers.Count);
            // The lookup takes a level's index but has to go through its name; counting paths by
            // position would return that of 03 here.
            Assert.Same(set.autoSteers["04"], set.autoSteerOf(2));
            Assert.Equal(4, set.profiles.Count);

            // A single file elsewhere is read as a level and checked against the scene values it can find.
            string loose = Path.Combine(dir, "loose.json");
            File.WriteAllText(loose, """{ "endHeight": 3, "inLevelSegments": [ { "type": "Normal", "normal": { "length": 30, "topY": 0, "spikes": [[9, 2]] } } ] }""");
            var single = ContentValidation.Validate([loose, Path.Combine(dir, "profiles", "lagoon.json")]);
            // One problem from the loose level plus one profile loaded: each argument is handled
            // by itself, and the bad one does not stop the good one.
            Assert.Equal(2, single.problems.Count + single.profiles.Count);
            Assert.EndsWith("loose.json: inLevelSegments[0].normal.spikes[0]: column 9 is outside the road (columns 1 to 5)", single.problems[0].ToString());
            Assert.Equal("lagoon", single.profiles.Single());

            var missing = ContentValidation.Validate([Path.Combine(dir, "nothing-here")]);
            Assert.EndsWith("nothing-here: no such file or folder", missing.problems.Single().ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
