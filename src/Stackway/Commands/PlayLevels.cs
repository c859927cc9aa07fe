using System.Globalization;
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;
using Stackway.Game.Play;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Tower;
using Stackway.Levels;

namespace Stackway.Commands;

/// <summary>
/// A level to play headless, chosen on the command line: a shipped level by number or a level
/// file, with the automatic path that belongs to it (a shipped level's own, or for a file
/// NAME.json in some levels/ folder the file ../autosteer/NAME.json beside it, when there is one).
/// </summary>
public sealed class PlayLevel
{
    public required ContentSet content { get; init; }

    /// <summary>0-based index into <see cref="ContentSet.levels"/>.</summary>
    public required int index { get; init; }

    /// <summary>1-based shipped number, or null for a level file.</summary>
    public int? number { get; init; }

    /// <summary>The level file, when not a shipped level.</summary>
    public string? file { get; init; }

    public AutoSteer? path { get; init; }

    public Level level => content.levels[index];
}

/// <summary>Command-line choices of a headless run: the level, the steering, the profile, the seed.</summary>
public static class PlayLevels
{
    /// <summary>
    /// Reads LEVEL (a 1-based shipped number or the path of a level file) against the content;
    /// null and a one-line message naming the option or the file on any problem.
    /// A level file replaces the content's level list with itself (the content is loaded anew for each choice).
    /// </summary>
    public static PlayLevel? Resolve(string levelText, string optionName, out string? error)
    {
        var content = LevelScenes.LoadContent(out error);
        if (content is null)
        {
            return null;
        }
        return Resolve(content, levelText, optionName, out error);
    }

    public static PlayLevel? Resolve(ContentSet content, string levelText, string optionName, out string? error)
    {
        error = null;
        if (levelText.Length > 0 && levelText.All(char.IsAsciiDigit))
        {
            if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > content.levels.Count)
            {
                error = $"{optionName}: expected a level number from 1 to {content.levels.Count} or a level file, got \"{levelText}\"";
                return null;
            }
            return new PlayLevel { content = content, index = n - 1, number = n, path = content.autoSteerOf(n - 1) };
        }
        if (!File.Exists(levelText))
        {
            error = $"{optionName}: \"{levelText}\" is neither a level number nor a level file";
            return null;
        }
        try
        {
            var level = ContentLoader.LoadLevel(levelText, content.scene);
            AutoSteer? own = null;
            string? dir = Path.GetDirectoryName(Path.GetFullPath(levelText));
            if (dir is not null)
            {
                string candidate = Path.Combine(dir, "..", "autosteer", Path.GetFileName(levelText));
                if (File.Exists(candidate))
                {
                    own = ContentLoader.LoadAutoSteer(candidate, content.scene, level);
                }
            }
            content.levels.Clear();
            content.levelNames.Clear();
            content.levels.Add(level);
            content.levelNames.Add(Path.GetFileNameWithoutExtension(levelText));
            // Only the file's own path belongs to it, not a shipped level's of the same name.
            content.autoSteers.Clear();
            if (own is not null)
            {
                content.autoSteers[Path.GetFileNameWithoutExtension(levelText)] = own;
            }
            return new PlayLevel { content = content, index = 0, file = levelText, path = own };
        }
        catch (ContentException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Reads --steer: auto, none or a touch-script file; the default is auto when the level has
    /// a path of its own, none otherwise. Null and a one-line message on a problem.
    /// </summary>
    public static bool TryParseSteer(string? text, PlayLevel level, out SteerKind kind, out TouchScript? script, out string? error)
    {
        script = null;
        error = null;
        kind = level.path is null ? SteerKind.None : SteerKind.Auto;
        switch (text)
        {
            case null:
                return true;
            case "auto":
                if (level.path is null)
                {
                    error = $"--steer: auto: the level \"{level.file}\" has no automatic path of its own (expected ../autosteer/{Path.GetFileName(level.file)} beside its folder); use none or a touch script";
                    return false;
                }
                kind = SteerKind.Auto;
                return true;
            case "none":
                kind = SteerKind.None;
                return true;
        }
        if (!File.Exists(text))
        {
            error = $"--steer: expected auto, none or a touch-script file, got \"{text}\" (no such file)";
            return false;
        }
        try
        {
            script = TouchScript.Load(text);
        }
        catch (ContentException e)
        {
            error = e.Message;
            return false;
        }
        kind = SteerKind.Script;
        return true;
    }

    /// <summary>Most dudes a tool may start a run with.</summary>
    public const int MaxStartDudes = 100;

    /// <summary>--start-dudes: a whole number from 1 to <see cref="MaxStartDudes"/>; null when not given.</summary>
    public static bool TryParseStartDudes(string? text, out int? dudes, out string? error)
    {
        dudes = null;
        error = null;
        if (text is null)
        {
            return true;
        }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > MaxStartDudes)
        {
            error = $"--start-dudes: expected a whole number of dudes from 1 to {MaxStartDudes}, got \"{text}\"";
            return false;
        }
        dudes = n;
        return true;
    }

    /// <summary>--seed: a whole number from 0 to 2147483647 (default 1).</summary>
    public static bool TryParseSeed(string? text, out int seed, out string? error)
    {
        seed = 1;
        error = null;
        if (text is null)
        {
            return true;
        }
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed) || seed < 0)
        {
            error = $"--seed: expected a whole number from 0 to 2147483647, got \"{text}\"";
            return false;
        }
        return true;
    }

    /// <summary>Builds the game scene on the level (start-up run: the level is loaded and waits for the first press) and the driver that plays it.</summary>
    public static RunDriver? Start(PlayLevel level, string? profile, int seed, SteerKind steer, TouchScript? script, out string? error, Vector2? screen = null, int? startDudes = null)
    {
        string name = profile ?? LevelScenes.DefaultProfile;
        if (!LevelScenes.HasProfile(level.content, name, out error))
        {
            return null;
        }
        var scene = MainScene.Build(level.content, name, level.index, seed);
        scene.Log.Sink = null;
        if (startDudes is int dudes && scene.FindComponent<Towerer>(includeInactive: true) is { } towerer)
        {
            // A tool's tower size, in place of the authored one, before the start-up's first load.
            towerer.startSectionCount = dudes;
        }
        scene.RunPendingStarts();
        return new RunDriver(scene, steer, level.path, script, screen);
    }
}
