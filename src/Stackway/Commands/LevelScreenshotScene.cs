using System.CommandLine;
using Stackway.Engine.Core;
using Stackway.Levels;

namespace Stackway.Commands;

/// <summary>A built level seen from a start, overview or finish view (<c>--level N --profile NAME --view VIEW</c>).</summary>
public sealed class LevelScreenshotScene : IScreenshotScene
{
    private readonly Option<string> _level = new("--level") { Description = "Level number (1-based) for --scene level; with --view map also a level file.", HelpName = "N" };
    private readonly Option<string> _profile = new("--profile") { Description = $"Colour profile for --scene level (default {LevelScenes.DefaultProfile}).", HelpName = "NAME" };
    private readonly Option<string> _view = new("--view") { Description = "View of the level: start, overview, finish, or map (a designer's map from above, to scale; sized by the level, at most 4096 px a side).", HelpName = "VIEW" };
    private readonly Option<string> _at = new("--at") { Description = "With the start view: look from this z along the road instead of the start (world units).", HelpName = "Z" };

    public string Name => "level";

    /// <summary>Long enough for the waves and the idle animations to be under way.</summary>
    public float DefaultSeconds => 0.5f;

    public void AddOptions(Command command)
    {
        command.Options.Add(_level);
        command.Options.Add(_profile);
        command.Options.Add(_view);
        command.Options.Add(_at);
    }

    /// <summary>The command asks for the designer's map of the level.</summary>
    public bool WantsMap(ParseResult result) => result.GetValue(_view) == "map";

    /// <summary>Builds the level (a number or a level file, with its automatic path) and draws its map into <paramref name="output"/>; the exit code.</summary>
    public int TakeMap(ParseResult result, OutputFile output)
    {
        if (result.GetValue(_at) is not null)
        {
            return WindowOptions.Fail("--at: only with --view start (the map shows the whole level)");
        }
        string levelText = result.GetValue(_level) ?? "1";
        var play = PlayLevels.Resolve(levelText, "--level", out string? error);
        if (play is null)
        {
            return WindowOptions.Fail(error!);
        }
        if (!LevelScenes.HasProfile(play.content, result.GetValue(_profile) ?? LevelScenes.DefaultProfile, out error))
        {
            return WindowOptions.Fail(error!);
        }
        using var scene = LevelScenes.Build(play.content, play.index, result.GetValue(_profile), out error);
        if (scene is null)
        {
            return WindowOptions.Fail(error!);
        }
        // One frame so the start-up has built the level.
        scene.Frame(0f);
        if (play.file is not null)
        {
            // The file's own path (none when it has none), not a shipped level's of the same name.
            var paths = Stackway.Game.Runner.TouchControl.instance.autoSteerPaths;
            paths.Clear();
            paths.Add(play.path);
        }
        string title = play.number is int n ? $"Level {n}" : Path.GetFileName(play.file!);
        try
        {
            var (w, h) = LevelMap.Draw(title, output);
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"wrote {output.Shown} ({w}x{h})"));
        }
        catch (OutputException e)
        {
            return WindowOptions.Fail(e.Message);
        }
        return 0;
    }

    public Scene? Build(ParseResult result, out string? error)
    {
        string? viewText = result.GetValue(_view);
        if (!LevelScenes.TryParseView(viewText, out var view))
        {
            error = $"--view: expected start, overview, finish or map, got {Usage.Quote(viewText)}";
            return null;
        }
        float? at = null;
        if (result.GetValue(_at) is { } atText)
        {
            if (!WindowOptions.TryParseNumber(atText, out double typed) || !float.IsFinite((float)typed))
            {
                error = $"--at: expected a z in world units, got {Usage.Quote(atText)}";
                return null;
            }
            if (view != LevelView.Start)
            {
                error = $"--at: only with --view start (the {viewText} view has a fixed camera)";
                return null;
            }
            at = (float)typed;
        }
        var scene = LevelScenes.Build(result.GetValue(_level), result.GetValue(_profile), out error);
        if (scene is null)
        {
            return null;
        }
        if (at is float atZ && !LevelScenes.IsOnRoad(atZ, out float roadEnd))
        {
            error = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"--at: {Usage.Quote(result.GetValue(_at))} is off the road, which runs from z 0 to {roadEnd:0.##}");
            return null;
        }
        // One frame so the start-up has built the level, then the view.
        scene.Frame(0f);
        LevelScenes.ApplyView(scene, view, at);
        return scene;
    }
}
