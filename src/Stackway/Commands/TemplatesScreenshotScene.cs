using System.CommandLine;
using Stackway.Engine.Core;
using Stackway.Levels;

namespace Stackway.Commands;

/// <summary>The template overview: every object template of the game side by side (<c>--scene templates</c>).</summary>
public sealed class TemplatesScreenshotScene : IScreenshotScene
{
    public string Name => "templates";

    /// <summary>Long enough for the clips to be mid-move and the confetti burst to be in the air.</summary>
    public float DefaultSeconds => 0.9f;

    public void AddOptions(Command command)
    {
    }

    public Scene? Build(ParseResult result, out string? error)
    {
        error = null;
        var scene = new Scene(7);
        scene.Log.Sink = null;
        // Fit the grid to the picture's shape; the size itself is checked by the command.
        float aspect = 1.6f;
        if (WindowOptions.TryParseSize(result.GetValue<string>("--size") ?? "", out int w, out int h))
        {
            aspect = w / (float)h;
        }
        // Under a colour profile (the level kind's --profile, default lagoon) when the content loads.
        var content = LevelScenes.LoadContent(out _);
        string profileName = result.GetValue<string>("--profile") ?? LevelScenes.DefaultProfile;
        if (content is not null && !LevelScenes.HasProfile(content, profileName, out error))
        {
            return null;
        }
        TemplateGallery.Build(scene, profile: content?.profile(profileName), aspect: aspect);
        return scene;
    }
}
