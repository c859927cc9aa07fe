/*
 * Builds the interface picture's scene for each result state from parsed --ui options, then runs
 * it headless in 1/60 s frames up to the default picture time. By then the matching result screen
 * must have its buttons up, and the log must lack the camera's synchronous line.
 */
using System.CommandLine;
using Stackway.Commands;
using Stackway.Game.Flow;
using Stackway.Game.Runner;
using Stackway.Game.Ui;

namespace Stackway.Tests.Commands;

/// <summary>The interface picture's states, as the screenshot command builds and advances them (the drawing left out).</summary>
public sealed class InterfaceScreenshotTests
{
    [Theory]
    [InlineData("won")]
    [InlineData("partial")]
    [InlineData("lost")]
    public void Each_result_screen_is_up_with_its_buttons_in_by_the_picture_s_default_time_and_the_run_ended_after_the_start_glide(string state)
    {
        var kind = new InterfaceScreenshotScene();
        var command = new Command("screenshot")
        {
            new Option<string>("--level"),
            new Option<string>("--profile"),
        };
        kind.AddOptions(command);
        var scene = kind.Build(command.Parse(["--ui", state]), out string? error);
        Assert.True(scene is not null, error);
        using (scene)
        {
            // Only the sink is removed; the lines are still read from Log.Lines at the end.
            scene!.Log.Sink = null;
            for (float t = 0f; t < kind.DefaultSeconds; t += 1f / 60f)
            {
                scene.Frame(1f / 60f);
            }
            // The last arm serves "lost", the only other state in the test data.
            var screen = state switch
            {
                "won" => SceneContainer.instance.winningScreen,
                "partial" => SceneContainer.instance.partialWinScreen,
                _ => SceneContainer.instance.gameOverScreen,
            };
            Assert.True(screen.GetComponent<ResultScreen>()!.buttonsUp);
            Assert.DoesNotContain(CamAnimator.SynchronousLine, scene.Log.Lines);
        }
    }
}
