using System.CommandLine;
using Stackway.Engine.Core;
using Stackway.Levels;

namespace Stackway.Commands;

/// <summary>A built level seen from a start, overview or finish view (<c>--level N --profile NAME --view VIEW</c>).</summary>
public sealed class LevelScreenshotScene : IScreenshotScene
{
    private readonly Option<string> _level = new("--level") { Description = "Level number (1-based) for --scene level.", HelpName = "N" };
    private readonly Option<string> _profile = new("--profile") { Description = $"Colour profile for --scene level (default {LevelScenes.DefaultProfile}).", HelpName = "NAME" };
    private readonly Option<string> _view = new("--view") { Description = "View of the level: start, overview or finish.", HelpName = "VIEW" };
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

    public Scene? Build(ParseResult result, out string? error)
    {
        string? viewText = result.GetValue(_view);
        if (!LevelScenes.TryParseView(viewText, out var view))
        {
            error = $"--view: expected start, overview or finish, got {Usage.Quote(viewText)}";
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
