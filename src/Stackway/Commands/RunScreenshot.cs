using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Stackway.Engine.MonoGame;
using Stackway.Game.Content.Loading;

namespace Stackway.Commands;

/// <summary>
/// <c>stackway screenshot --level N|FILE --run SECONDS [--steer auto|none|FILE] [--profile NAME]
/// [--seed N] --out FILE.png</c>: plays the level headless for that much game time, as
/// <c>simulate</c> does, in a picture of the screenshot's size (the finger's positions refer
/// to it), then renders what the game camera sees, interface included.
/// </summary>
public static class RunScreenshot
{
    public const double MaxSeconds = 3600;

    public static Option<string> CreateRun() => new("--run")
    {
        Description = "With --level: play the level for this many game seconds first (steered by --steer), then take the picture.",
        HelpName = "SECONDS",
    };

    public static Option<string> CreateSteer() => new("--steer")
    {
        Description = "With --run: auto (the level's automatic path; default for a shipped level), none, or a touch-script file.",
        HelpName = "auto|none|FILE",
    };

    public static Option<string> CreateSeed() => new("--seed")
    {
        Description = "With --run: seed of the scene's random generator (default 1).",
        HelpName = "N",
    };

    /// <summary>Takes the picture; exit code 0, 2 on bad input (one line on standard error), 1 when rendering fails.</summary>
    public static int Take(ParseResult result, string runText, string? steerText, string? seedText, int width, int height, OutputFile output)
    {
        if (!WindowOptions.TryParseNumber(runText, out double seconds) || seconds < 0 || seconds > MaxSeconds)
        {
            return WindowOptions.Fail($"--run: expected game seconds from 0 to {MaxSeconds}, got \"{runText}\"");
        }
        if (result.GetValue<string>("--time") is not null)
        {
            return WindowOptions.Fail("--time: not with --run (--run says how long the level plays)");
        }
        if (result.GetValue<string>("--view") is not null || result.GetValue<string>("--at") is not null)
        {
            return WindowOptions.Fail("--view: not with --run (a running level is seen through the game camera)");
        }
        string? levelText = result.GetValue<string>("--level");
        if (levelText is null)
        {
            return WindowOptions.Fail("--run: needs --level N|FILE");
        }
        var play = PlayLevels.Resolve(levelText, "--level", out string? error);
        if (play is null)
        {
            return WindowOptions.Fail(error!);
        }
        if (!PlayLevels.TryParseSteer(steerText, play, out var kind, out var script, out error)
            || !PlayLevels.TryParseSeed(seedText, out int seed, out error))
        {
            return WindowOptions.Fail(error!);
        }
        var driver = PlayLevels.Start(play, result.GetValue<string>("--profile"), seed, kind, script, out error, new Vector2(width, height));
        if (driver is null)
        {
            return WindowOptions.Fail(error!);
        }
        try
        {
            using var renderer = new OffscreenRenderer(width, height);
            driver.RunFor(seconds, (scene, dt) => renderer.Advance(scene, dt));
            if (driver.time == 0 && driver.scene.FindComponent<Stackway.Game.Ui.LevelProgressBar>() is { } bar)
            {
                // No frame has run, so the level bar has not yet read the loaded level (its
                // frame update does): it is brought up to date, and nothing else is moved.
                bar.Refresh();
            }
            ScreenshotCommand.WritePng(output, renderer, driver.scene);
        }
        catch (OutputException e)
        {
            return WindowOptions.Fail(e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine(SafeText.Line($"error: screenshot: rendering failed: {e.GetType().Name}: {e.Message}"));
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {output.Shown} ({width}x{height}) after {driver.time:0.##} s of play: {(driver.result ?? "running")}"));
        return 0;
    }
}
