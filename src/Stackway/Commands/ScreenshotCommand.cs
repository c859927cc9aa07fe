using System.CommandLine;
using System.Globalization;
using Stackway.Demo;
using Stackway.Engine.MonoGame;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Loading;

namespace Stackway.Commands;

/// <summary>
/// A kind of scene the screenshot command can build (<c>--scene NAME</c>). Every
/// implementation in this assembly is registered automatically; a kind may add options of
/// its own to the command (for instance a level number or a camera view), which it reads
/// back in <see cref="Build"/>.
/// </summary>
public interface IScreenshotScene
{
    /// <summary>The value of <c>--scene</c> that chooses this kind.</summary>
    string Name { get; }

    /// <summary>Seconds of scene time to run before the picture is taken, unless <c>--time</c> says otherwise.</summary>
    float DefaultSeconds { get; }

    /// <summary>Adds this kind's own options to the screenshot command.</summary>
    void AddOptions(Command command);

    /// <summary>Builds the scene from the parsed command line, or answers null with a one-line message naming the bad option.</summary>
    Scene? Build(ParseResult result, out string? error);
}

/// <summary>The demo scene, as the demo window opens it.</summary>
public sealed class DemoScreenshotScene : IScreenshotScene
{
    public string Name => "demo";

    public float DefaultSeconds => 1.6f;

    public void AddOptions(Command command)
    {
    }

    public Scene? Build(ParseResult result, out string? error)
    {
        error = null;
        return DemoScene.Build();
    }
}

/// <summary><c>stackway screenshot --scene NAME --out FILE.png [--size WxH] [--time S]</c>: renders a scene offscreen (no display needed) and saves it as PNG.</summary>
public sealed class ScreenshotCommand : ICliCommand
{
    public Command Create()
    {
        var kinds = new List<IScreenshotScene>();
        foreach (var type in typeof(ScreenshotCommand).Assembly.GetTypes())
        {
            if (type.IsClass && !type.IsAbstract && typeof(IScreenshotScene).IsAssignableFrom(type))
            {
                kinds.Add((IScreenshotScene)Activator.CreateInstance(type)!);
            }
        }
        kinds.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        string names = string.Join(", ", kinds.ConvertAll(static k => k.Name));

        var sceneOption = new Option<string>("--scene") { Description = $"Scene to render: {names} (default: level when --level is given, else demo).", HelpName = "NAME" };
        var outOption = new Option<string>("--out") { Description = "PNG file to write (its folder is created).", HelpName = "FILE", Required = true };
        var sizeOption = new Option<string>("--size") { Description = $"Picture size in pixels, WIDTHxHEIGHT, each 16 to {MaxSide}.", HelpName = "WxH", DefaultValueFactory = _ => "540x960" };
        var timeOption = new Option<string>("--time") { Description = "Seconds of scene time to run before the picture.", HelpName = "SECONDS" };
        var runOption = RunScreenshot.CreateRun();
        var steerOption = RunScreenshot.CreateSteer();
        var seedOption = RunScreenshot.CreateSeed();
        var command = new Command("screenshot", "Render a scene offscreen and save it as PNG (no display needed).")
        {
            sceneOption, outOption, sizeOption, timeOption, runOption, steerOption, seedOption,
        };
        foreach (var k in kinds)
        {
            k.AddOptions(command);
        }
        command.SetAction(result =>
        {
            string sceneName = result.GetValue(sceneOption) ?? (result.GetValue<string>("--level") is not null ? "level" : "demo");
            var kind = kinds.Find(k => k.Name == sceneName);
            if (kind is null)
            {
                return WindowOptions.Fail($"--scene: unknown scene {Usage.Quote(sceneName)} (known: {names})");
            }
            string sizeText = result.GetValue(sizeOption) ?? "540x960";
            if (!WindowOptions.TryParseSize(sizeText, out int width, out int height) || width > MaxSide || height > MaxSide)
            {
                return WindowOptions.Fail($"--size: expected WIDTHxHEIGHT with each 16 to {MaxSide}, such as 540x960, got {Usage.Quote(sizeText)}");
            }
            float seconds = kind.DefaultSeconds;
            if (result.GetValue(timeOption) is { } timeText)
            {
                if (!WindowOptions.TryParseSeconds(timeText, out double t) || t > 3600)
                {
                    return WindowOptions.Fail($"--time: expected seconds from 0 to 3600, got {Usage.Quote(timeText)}");
                }
                seconds = (float)t;
            }
            // Opened once, before anything is rendered, and written when the picture is: a path that
            // cannot be written fails at once, and a named pipe is not opened and closed for a check.
            using var output = OutputFile.Open("--out", result.GetValue(outOption)!, out string? outError, createFolder: true);
            if (output is null)
            {
                return WindowOptions.Fail(outError!);
            }
            if (kind is LevelScreenshotScene levels && levels.WantsMap(result))
            {
                if (result.GetValue(runOption) is not null || result.GetValue(timeOption) is not null)
                {
                    return WindowOptions.Fail("--view: the map shows the level as built; not with --run or --time");
                }
                return levels.TakeMap(result, output);
            }
            if (result.GetValue(runOption) is { } runText)
            {
                if (kind.Name != "level")
                {
                    return WindowOptions.Fail($"--run: plays a level; not with --scene {sceneName}");
                }
                return RunScreenshot.Take(result, runText, result.GetValue(steerOption), result.GetValue(seedOption), width, height, output);
            }
            if (result.GetValue(steerOption) is not null || result.GetValue(seedOption) is not null)
            {
                return WindowOptions.Fail("--steer: only with --run");
            }
            var scene = kind.Build(result, out string? error);
            if (scene is null)
            {
                return WindowOptions.Fail(error ?? $"--scene: could not build \"{sceneName}\"");
            }
            try
            {
                using var renderer = new OffscreenRenderer(width, height);
                renderer.Advance(scene, seconds);
                WritePng(output, renderer, scene);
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
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {output.Shown} ({width}x{height})"));
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Largest side of a picture, pixels. A picture is held several times over while it is drawn,
    /// read back and packed: 4096x4096 takes the process to some 950 MB, and the 8192 a window
    /// may have to over 3 GB.
    /// </summary>
    public const int MaxSide = 4096;

    /// <summary>Draws the scene and writes it as PNG to <paramref name="output"/>; an <see cref="OutputException"/> when the file cannot take it.</summary>
    public static void WritePng(OutputFile output, OffscreenRenderer renderer, Scene scene)
    {
        byte[] rgba = renderer.Render(scene);
        output.Write(stream => PngWriter.Write(stream, renderer.Width, renderer.Height, rgba));
    }
}
