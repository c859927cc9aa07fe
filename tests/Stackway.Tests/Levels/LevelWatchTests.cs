/*
 * Drives LevelWatch against a real scene built from a level file and an autosteer file in a
 * temporary folder. Start writes both files, builds the scene and attaches a watch that does not
 * listen to the file system; Save rewrites a file, reports the change by hand and runs frames so
 * that the watch can act. The tests read the outcome from the watch and from static instances such
 * as TouchControl and LevelTracker, and those that build a scene dispose it themselves.
 */
using Stackway.Commands;
using Stackway.Engine.Core;
using Stackway.Engine.Ui;
using Stackway.Game.Flow;
using Stackway.Game.Runner;
using Stackway.Levels;

namespace Stackway.Tests.Levels;

/// <summary>
/// The window's live reload, headless: the file system's change report is the seam (a test
/// calls it instead of waiting for the watcher's thread), the rest is the real game scene.
/// </summary>
public sealed class LevelWatchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests never share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("stackway-watch-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private const string Good = """{ "endHeight": 2, "inLevelSegments": [ { "type": "Normal", "normal": { "length": 30, "topY": 0, "boxes": [[1, 10, 1]] } } ] }""";
    /// <summary>
    /// Has three boxes where Good has one, which is how a test sees that the new text was loaded.
    /// </summary>
    private const string Mended = """{ "endHeight": 2, "inLevelSegments": [ { "type": "Normal", "normal": { "length": 30, "topY": 0, "boxes": [[1, 10, 1], [5, 10, 1], [2, 20, 1]] } } ] }""";
    /// <summary>
    /// Valid JSON, but column 9 is outside the road, so the level check refuses it.
    /// </summary>
    private const string Broken = """{ "endHeight": 2, "inLevelSegments": [ { "type": "Normal", "normal": { "length": 30, "topY": 0, "boxes": [[9, 10, 1]] } } ] }""";

    private (Scene scene, LevelWatch watch, string level, string path) Start()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "levels"));
        Directory.CreateDirectory(Path.Combine(_folder, "autosteer"));
        string level = Path.Combine(_folder, "levels", "w.json");
        string path = Path.Combine(_folder, "autosteer", "w.json");
        File.WriteAllText(level, Good);
        File.WriteAllText(path, """{ "points": [[3, 0], [3, 40]] }""");
        var play = PlayLevels.Resolve(level, "--level", out string? error);
        Assert.True(play is not null, error);
        var scene = LevelScenes.Build(play!.content, play.index, null, out error);
        Assert.True(scene is not null, error);
        scene!.Frame(1f / 60f);
        // With listen off, NotifyChanged is the only source of reports and no watcher thread can
        // add one midway. The path file is found from the level's: the same name in the autosteer
        // folder beside levels.
        var watch = LevelWatch.Attach(scene, level, play.content.scene!, listen: false);
        Assert.Equal(path, watch.pathFile);
        // Recording has to be on before the first save, as the tests look for the watch events in
        // Pending.
        RunEvents.instance.recording = true;
        return (scene, watch, level, path);
    }

    /// <summary>A save: the file is written and the change reported, then frames of real time run.</summary>
    private static void Save(Scene scene, LevelWatch watch, string file, string text, float seconds = 0.2f)
    {
        File.WriteAllText(file, text);
        watch.NotifyChanged();
        // The default 0.2 s makes about ten frames, long enough for the writes to count as settled
        // and the watch to act.
        for (float t = 0f; t < seconds; t += 0.02f)
        {
            scene.Frame(0.02f);
        }
    }

    private static GameObject? Overlay(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.Name == "Watch Problems")
            {
                return root;
            }
        }
        return null;
    }

    /// <summary>
    /// The text objects hang under the overlay's first child. Destroyed ones can still be listed
    /// there and are skipped, so old lines do not mix with the current ones.
    /// </summary>
    private static List<string> ShownLines(GameObject overlay)
    {
        var lines = new List<string>();
        foreach (var t in overlay.Transform.Children[0].Children)
        {
            if (!t.GameObject.IsDestroyed && t.GameObject.GetComponent<Text>() is { } text)
            {
                lines.Add(text.Value);
            }
        }
        return lines;
    }

    [Fact]
    public void A_good_save_reloads_the_level_at_its_start_once_the_writes_settle()
    {
        var (scene, watch, level, _) = Start();
        using (scene)
        {
            int loads = TouchControl.instance.loadCount;
            File.WriteAllText(level, Mended);
            watch.NotifyChanged();
            scene.Frame(0.02f);
            scene.Frame(0.02f);
            // Two frames are only 0.04 s, too soon after the report for a reload.
            Assert.Equal(loads, TouchControl.instance.loadCount);

            Save(scene, watch, level, Mended);

            // The file was written and reported twice, yet this ends in a single reload.
            Assert.Equal(1, watch.reloads);
            Assert.Equal(loads + 1, TouchControl.instance.loadCount);
            Assert.Equal(3, LevelTracker.instance.currLevel.inLevelSegments[0].normal.boxes!.Length);
            Assert.False(GameFlow.instance.playingLevel);
            Assert.Contains("watch:reload", RunEvents.instance.Pending);
            Assert.Empty(watch.problems);
        }
    }

    [Fact]
    public void A_bad_save_keeps_the_last_good_level_and_shows_the_checker_lines_until_a_good_one()
    {
        var (scene, watch, level, path) = Start();
        using (scene)
        {
            var before = LevelTracker.instance.currLevel;
            int loads = TouchControl.instance.loadCount;

            Save(scene, watch, level, Broken);

            // Same object, not just equal content: a refused save must not replace the loaded
            // level at all.
            Assert.Same(before, LevelTracker.instance.currLevel);
            Assert.Equal(loads, TouchControl.instance.loadCount);
            string problem = Assert.Single(watch.problems);
            Assert.Contains("w.json: inLevelSegments[0].normal.boxes[0]", problem);
            var overlay = Overlay(scene);
            Assert.True(overlay is { ActiveSelf: true });
            Assert.StartsWith("Not loaded: 1 problem", ShownLines(overlay!)[0]);
            Assert.Contains("watch:refused", RunEvents.instance.Pending);

            // Not JSON at all: the line and position, as validate reports them.
            Save(scene, watch, level, "{ \"endHeight\": 2, ");
            Assert.Contains("line", Assert.Single(watch.problems));

            // A path that no longer reaches the stairs is refused too, with the level itself fine.
            File.WriteAllText(level, Good);
            // Good was written back without a report of its own. The report for the path file
            // makes the watch check both, so the one problem left is the path, which stops at 5
            // instead of 40.
            Save(scene, watch, path, """{ "points": [[3, 0], [3, 5]] }""");
            Assert.Contains("autosteer", Assert.Single(watch.problems));
            Assert.Same(before, LevelTracker.instance.currLevel);

            Save(scene, watch, path, """{ "points": [[3, 0], [2, 40]] }""");
            Assert.Empty(watch.problems);
            Assert.False(overlay!.ActiveSelf);
            // Three saves were refused and one accepted; only the accepted one counts as a reload.
            Assert.Equal(1, watch.reloads);
            Assert.Equal(loads + 1, TouchControl.instance.loadCount);
            Assert.Equal(2f, TouchControl.instance.autoSteerPaths[0]!.points[1].X);
        }
    }

    [Fact]
    public void A_long_problem_line_is_cut_at_spaces_to_fit_the_panel()
    {
        string line = string.Join(" ", Enumerable.Repeat("levels/w.json: inLevelSegments[0].normal.boxes[0]: column 9 is outside the road", 3));
        var parts = LevelWatch.Wrap(line, 26f, 980f);
        Assert.True(parts.Count > 1);
        foreach (string part in parts)
        {
            // The measured width is in font units; times 26 and divided by the cap height it
            // becomes the width at text size 26, the unit of the 980 limit.
            Assert.True(Engine.Ui.Font.StrokeFont.Default.MeasureWidth(part) * 26f / Engine.Ui.Font.StrokeFont.Default.CapHeight <= 980f, part);
        }
        // A cut may swallow a space, so spaces are left out here; no other character may be lost,
        // doubled or moved.
        Assert.Equal(line.Replace(" ", ""), string.Concat(parts).Replace(" ", ""));
    }
}
