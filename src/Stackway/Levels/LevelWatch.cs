using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;
using Stackway.Engine.Ui.Font;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Ui;

namespace Stackway.Levels;

/// <summary>
/// The window's live reload of a level file (<c>--watch</c>): when the file or its automatic path
/// (<c>../autosteer/NAME.json</c>) changes on disk, both are read and checked as <c>validate</c>
/// would, and a level that passes replaces the one being played and is loaded at its start
/// through the game's own restart, like the R key. A save that does not pass changes nothing
/// in the game: the last good level stays, and the checker's lines are shown over it until a
/// save passes. A change is taken <see cref="settleSeconds"/> after the last report of the
/// file system (an editor writes a file in several steps), read on the main thread; the file
/// system is listened to on its own thread, so a frame without a change costs a flag read.
/// Reports "watch:reload" or "watch:refused" as run events.
/// </summary>
public sealed class LevelWatch : Component
{
    /// <summary>Seconds of real time without a new change report before the files are read.</summary>
    public const float settleSeconds = 0.08f;

    /// <summary>Most problem lines shown; the rest are counted.</summary>
    public const int MaxLines = 14;

    /// <summary>The level file watched.</summary>
    public string levelFile = "";

    /// <summary>Its automatic path, read when it exists.</summary>
    public string pathFile = "";

    /// <summary>The scene values the files are checked against.</summary>
    public SceneValues? values;

    /// <summary>The checker's lines of the last save that did not pass; empty while the level shown is the saved one.</summary>
    public readonly List<string> problems = [];

    /// <summary>Levels loaded by this watch so far.</summary>
    public int reloads;

    private FileSystemWatcher? watcher;
    private FileSystemWatcher? pathWatcher;
    private int changed;
    private long changedAt;
    private bool pendingRead;
    private float quiet;
    private GameObject? overlay;
    private Transform? lines;

    /// <summary>Adds a watch of <paramref name="levelFile"/> to a started game scene and starts listening to the file system.</summary>
    public static LevelWatch Attach(Scene scene, string levelFile, SceneValues values, bool listen = true)
    {
        var watch = scene.CreateObject("LevelWatch").AddComponent<LevelWatch>();
        watch.levelFile = Path.GetFullPath(levelFile);
        watch.pathFile = AutoSteerFileOf(watch.levelFile);
        watch.values = values;
        if (listen)
        {
            watch.Listen();
        }
        return watch;
    }

    /// <summary>The automatic path that belongs to a level file NAME.json: ../autosteer/NAME.json beside its folder.</summary>
    public static string AutoSteerFileOf(string levelFile)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(levelFile)) ?? ".";
        return Path.GetFullPath(Path.Combine(dir, "..", ContentPaths.AutoSteerFolder, Path.GetFileName(levelFile)));
    }

    /// <summary>Something changed on disk (called from the file system's thread, or by a test); the files are read once the changes settle.</summary>
    public void NotifyChanged()
    {
        // The first report of a burst is when the change began, for the log line of the reload.
        Interlocked.CompareExchange(ref changedAt, System.Diagnostics.Stopwatch.GetTimestamp(), 0);
        Interlocked.Exchange(ref changed, 1);
    }

    /// <summary>Milliseconds since the first change report of the burst being handled (0 without one).</summary>
    private double SinceChange()
    {
        long at = Interlocked.Exchange(ref changedAt, 0);
        return at == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(at).TotalMilliseconds;
    }

    protected override void Update()
    {
        if (Interlocked.Exchange(ref changed, 0) == 1)
        {
            quiet = 0f;
            pendingRead = true;
            return;
        }
        if (!pendingRead)
        {
            return;
        }
        quiet += Scene!.Time.UnscaledDeltaTime;
        if (quiet >= settleSeconds)
        {
            pendingRead = false;
            Check();
        }
    }

    /// <summary>Reads and checks both files now; loads the level when they pass, else shows the problems over the last good level.</summary>
    public void Check()
    {
        var found = new List<ContentProblem>();
        Level? level = null;
        AutoSteer? path = null;
        try
        {
            level = ContentLoader.LoadLevel(levelFile, values);
        }
        catch (ContentException e)
        {
            found.AddRange(e.problems);
        }
        if (File.Exists(pathFile))
        {
            try
            {
                path = ContentLoader.LoadAutoSteer(pathFile, values, level);
            }
            catch (ContentException e)
            {
                found.AddRange(e.problems);
            }
        }
        if (level is null || found.Count > 0)
        {
            problems.Clear();
            foreach (var p in found)
            {
                problems.Add(p.ToString());
            }
            if (problems.Count == 0)
            {
                problems.Add($"{ContentPaths.Display(levelFile)}: could not be read");
            }
            ShowProblems();
            RunEvents.instance.Event("watch:refused");
            Scene!.Log.Write($"watch: {ContentPaths.Display(levelFile)} not loaded, {problems.Count} problem{(problems.Count == 1 ? "" : "s")} ({SinceChange():0} ms after the change)");
            return;
        }
        problems.Clear();
        ShowProblems();
        var tracker = LevelTracker.instance;
        int index = tracker.currLeveli;
        tracker.levels[index] = level;
        var touch = TouchControl.instance;
        while (touch.autoSteerPaths.Count <= index)
        {
            touch.autoSteerPaths.Add(null);
        }
        var old = touch.autoSteerPaths[index];
        touch.autoSteerPaths[index] = path;
        if (touch.autoSteer is not null && touch.autoSteer == old)
        {
            touch.autoSteer = path;
        }
        reloads++;
        RunEvents.instance.Event("watch:reload");
        // The game's own restart (unpausing first, as the R key does): the level is loaded at its start.
        if (Scene!.FindComponent<PauseMenu>(includeInactive: true) is { } pause)
        {
            pause.Restart();
        }
        else
        {
            GameFlow.instance.RestartGame(false);
        }
        Scene.Log.Write($"watch: {ContentPaths.Display(levelFile)} loaded at its start ({SinceChange():0} ms after the change)");
    }

    /// <summary>The problem lines on a panel over the game (a canvas above every other), or nothing when there are none.</summary>
    private void ShowProblems()
    {
        if (problems.Count == 0)
        {
            overlay?.SetActive(false);
            return;
        }
        if (overlay is null)
        {
            overlay = Scene!.CreateObject("Watch Problems");
            var canvas = overlay.AddComponent<Canvas>();
            canvas.SortOrder = 1000;
            canvas.MaxAspect = MainScene.PortraitAspect;
            var panel = Scene.CreateObject("Panel", overlay.Transform);
            var rt = panel.AddComponent<RectTransform>();
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = new Vector2(1f, 1f);
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.SizeDelta = new Vector2(-40f, 0f);
            rt.AnchoredPosition = new Vector2(0f, -20f);
            var image = panel.AddComponent<Image>();
            image.Color = new Color(0.08f, 0.05f, 0.07f, 0.88f);
            image.Shape = ImageShape.RoundedRectangle;
            image.CornerRadius = 24f;
            image.RaycastTarget = false;
            lines = panel.Transform;
        }
        overlay.SetActive(true);
        foreach (var child in lines!.Children.ToArray())
        {
            child.GameObject.Destroy();
        }
        var wrapped = new List<(string text, Color color)>
        {
            ($"Not loaded: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} - still playing the last good level", new Color(1f, 0.8f, 0.35f)),
        };
        const float size = 26f, width = 980f;
        foreach (string line in problems)
        {
            if (wrapped.Count > MaxLines)
            {
                wrapped.Add(($"... and more (run validate)", new Color(0.85f, 0.85f, 0.9f)));
                break;
            }
            foreach (string part in Wrap(line, size, width))
            {
                wrapped.Add((part, new Color(1f, 0.55f, 0.55f)));
            }
        }
        float step = size * 1.7f;
        var panelRect = lines.GameObject.GetComponent<RectTransform>()!;
        panelRect.SizeDelta = new Vector2(-40f, step * wrapped.Count + 30f);
        for (int i = 0; i < wrapped.Count; i++)
        {
            var row = Scene!.CreateObject("Line", lines);
            var rt = row.AddComponent<RectTransform>();
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = new Vector2(1f, 1f);
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.SizeDelta = new Vector2(-40f, step);
            rt.AnchoredPosition = new Vector2(0f, -15f - i * step);
            var text = row.AddComponent<Text>();
            text.Value = wrapped[i].text;
            text.FontSize = size;
            text.Color = wrapped[i].color;
            text.Alignment = TextAlignment.Left;
        }
    }

    /// <summary>Cuts a line at spaces (or anywhere, for a long word) so that each piece is at most <paramref name="width"/> canvas units wide.</summary>
    public static List<string> Wrap(string line, float size, float width)
    {
        var font = StrokeFont.Default;
        float Measure(string s) => font.MeasureWidth(s) * size / font.CapHeight;
        var result = new List<string>();
        string rest = line;
        while (Measure(rest) > width)
        {
            int cut = rest.Length - 1;
            while (cut > 1 && Measure(rest[..cut]) > width)
            {
                cut--;
            }
            int space = rest.LastIndexOf(' ', cut);
            if (space > cut / 2)
            {
                cut = space;
            }
            result.Add(rest[..cut].TrimEnd());
            rest = "    " + rest[cut..].TrimStart();
        }
        result.Add(rest);
        return result;
    }

    private void Listen()
    {
        string? dir = Path.GetDirectoryName(levelFile);
        string? pathDir = Path.GetDirectoryName(pathFile);
        try
        {
            watcher = Watch(dir!, Path.GetFileName(levelFile));
            if (pathDir is not null && Directory.Exists(pathDir))
            {
                pathWatcher = Watch(pathDir, Path.GetFileName(pathFile));
            }
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            Scene!.Log.Write($"watch: cannot listen for changes of {ContentPaths.Display(levelFile)}: {e.Message}");
        }
    }

    /// <summary>Listens for the file being written, made, replaced (editors save by renaming) or removed.</summary>
    private FileSystemWatcher Watch(string dir, string name)
    {
        var w = new FileSystemWatcher(dir, name)
        {
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName | NotifyFilters.CreationTime,
        };
        w.Changed += (_, _) => NotifyChanged();
        w.Created += (_, _) => NotifyChanged();
        w.Deleted += (_, _) => NotifyChanged();
        w.Renamed += (_, _) => NotifyChanged();
        w.EnableRaisingEvents = true;
        return w;
    }

    protected override void OnDestroy()
    {
        watcher?.Dispose();
        pathWatcher?.Dispose();
        watcher = null;
        pathWatcher = null;
    }
}
