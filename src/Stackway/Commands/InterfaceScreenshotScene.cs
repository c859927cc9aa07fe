using System.CommandLine;
using System.Globalization;
using Stackway.Engine.Core;
using Stackway.Game.Flow;
using Stackway.Game.Runner;
using Stackway.Game.Ui;
using Stackway.Levels;

namespace Stackway.Commands;

/// <summary>
/// The interface in one of its states over a built level, without playing it
/// (<c>--scene interface --ui start|lost|won|partial|paused [--gems N] [--level N]</c>): the end
/// operations are called as a run would call them, with N gems picked up, so a designer can
/// look at every result screen and the pause panel. <c>--time</c> is the time after the state began.
/// </summary>
public sealed class InterfaceScreenshotScene : IScreenshotScene
{
    private readonly Option<string> _ui = new("--ui") { Description = "For --scene interface: start, lost, won, partial or paused.", HelpName = "STATE" };
    private readonly Option<string> _gems = new("--gems") { Description = "For --scene interface: gems picked up in the level (default 12).", HelpName = "N" };

    public string Name => "interface";

    /// <summary>Long enough for every result screen to be in (the won screen waits 1.5 s for the celebration, then pops in over 0.8 s) and a few gems to have landed.</summary>
    public float DefaultSeconds => 2.6f;

    public void AddOptions(Command command)
    {
        command.Options.Add(_ui);
        command.Options.Add(_gems);
    }

    public Scene? Build(ParseResult result, out string? error)
    {
        string state = result.GetValue(_ui) ?? "start";
        if (state is not ("start" or "lost" or "won" or "partial" or "paused"))
        {
            error = $"--ui: expected start, lost, won, partial or paused, got \"{state}\"";
            return null;
        }
        int gems = 12;
        if (result.GetValue(_gems) is { } gemsText
            && (!int.TryParse(gemsText, NumberStyles.None, CultureInfo.InvariantCulture, out gems) || gems > 100000))
        {
            error = $"--gems: expected a number of gems from 0 to 100000, got \"{gemsText}\"";
            return null;
        }
        var scene = LevelScenes.Build(result.GetValue<string>("--level"), result.GetValue<string>("--profile"), out error);
        if (scene is null)
        {
            return null;
        }
        scene.Frame(0f);
        var flow = GameFlow.instance;
        if (state != "start")
        {
            flow.StartLevel();
            SceneContainer.instance.gemCounter.Charge(gems, true);
            // The run goes on until the camera's start glide is over: a run cannot end sooner,
            // and an end swing begun during the glide would stop both.
            var camera = CamAnimator.instance;
            for (int i = 0; i < 600 && camera.start_animationTime != -1f; i++)
            {
                scene.Frame(1f / 60f);
            }
        }
        switch (state)
        {
            case "lost":
                flow.LostGame();
                break;
            case "won":
                flow.WonGame();
                break;
            case "partial":
                flow.PartiallyWonGame();
                break;
            case "paused":
                PauseMenu.instance.Pause();
                break;
        }
        return scene;
    }
}
