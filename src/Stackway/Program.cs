using System.CommandLine;
using Stackway.Commands;
using Stackway.Engine.Core;
using Stackway.Engine.MonoGame;
using Stackway.Game.Content.Loading;
using Stackway.Levels;

namespace Stackway;

/// <summary>A sub-command of the executable. Every non-abstract implementation in this assembly is registered.</summary>
public interface ICliCommand
{
    Command Create();
}

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Stackway: steer a tower of dudes along the road, collect gems and climb the stairs. Without a command the game window opens.");
        var level = new Option<string>("--level") { Description = "Level number to start on (1-based; default 1), or a level file to play alone.", HelpName = "N|FILE" };
        var profile = new Option<string>("--profile") { Description = $"Colour profile (default {LevelScenes.DefaultProfile}); run 'validate' to list them.", HelpName = "NAME" };
        var quitAfter = WindowOptions.CreateQuitAfter();
        var size = WindowOptions.CreateSize();
        var fullscreen = WindowOptions.CreateFullscreen();
        var autosteer = new Option<bool>("--autosteer") { Description = "The game plays itself: each level on its automatic path, started and continued without a press." };
        root.Options.Add(autosteer);
        var trace = new Option<string>("--trace") { Description = "Record every fixed step of the session in this file, one JSON object a line (as simulate --trace).", HelpName = "FILE.jsonl" };
        root.Options.Add(trace);
        var frameLog = new Option<string>("--frame-log") { Description = "Record every drawn frame of the window in this file, one JSON object a line: its times in ms, fixed steps and game events.", HelpName = "FILE.jsonl" };
        root.Options.Add(frameLog);
        var watch = new Option<bool>("--watch") { Description = "With --level FILE: reload the level at its start whenever the file or its automatic path is saved; a save that does not pass validate shows its problems over the last good level." };
        root.Options.Add(watch);
        root.Options.Add(level);
        root.Options.Add(profile);
        root.Options.Add(quitAfter);
        root.Options.Add(size);
        root.Options.Add(fullscreen);
        root.SetAction(result =>
        {
            // What the scene needs from no file is made on worker threads meanwhile.
            Stackway.Game.Content.StartupPrefetch.Begin();
            var options = WindowOptions.Read(result, quitAfter, "Stackway", out string? error, size, fullscreen);
            if (options is null)
            {
                return WindowOptions.Fail(error!);
            }
            bool autoplay = result.GetValue(autosteer);
            FrameLogFile? frames = null;
            if (result.GetValue(frameLog) is { } framesPath)
            {
                frames = FrameLogFile.Open(framesPath, "--frame-log", out error);
                if (frames is null)
                {
                    return WindowOptions.Fail(error!);
                }
                options = options with { FrameDrawn = frames.Write };
            }
            using var framesOpen = frames;
            bool watching = result.GetValue(watch);
            if (watching && !LevelScenes.IsLevelFile(result.GetValue(level)))
            {
                return WindowOptions.Fail("--watch: watches a level file; give it with --level FILE");
            }
            options.RunWhileInactive = watching;
            Action<Stackway.Engine.Core.Scene, ContentSet>? then = watching
                ? (scene, content) => LevelWatch.Attach(scene, result.GetValue(level)!, content.scene!)
                : null;
            if (result.GetValue(trace) is { } tracePath)
            {
                if (!LevelScenes.TryPrepare(result.GetValue(level), result.GetValue(profile), out var build, out error, quiet: false, then: then))
                {
                    return WindowOptions.Fail(error!);
                }
                // A recording needs the scene before the window opens: the file is opened first.
                var output = OutputFile.Open("--trace", tracePath, out error);
                if (output is null)
                {
                    return WindowOptions.Fail(error!);
                }
                using (output)
                {
                    var scene = build!();
                    if (autoplay)
                    {
                        Stackway.Game.Runner.AutoPlay.SwitchOn(scene);
                    }
                    var recorder = new Stackway.Game.Play.RunDriver(scene, Stackway.Game.Play.SteerKind.External);
                    frames?.Attach(scene);
                    // A write that fails closes the window: a session is not played on unrecorded.
                    var traceFile = TraceFile.Attach(output, recorder, _ => scene.GetSystem<HostWindow>().RequestQuit());
                    int exit;
                    using (traceFile)
                    {
                        exit = GameHost.Run(scene, options);
                    }
                    frames?.Dispose();
                    return traceFile.Problem is { } problem ? WindowOptions.Fail(problem)
                        : frames?.Problem is { } framesProblem ? WindowOptions.Fail(framesProblem) : exit;
                }
            }
            // The content is read and checked, and the scene built, beside the window's and the GL
            // device's start-up; a problem ends the start (exit 2) before the window shows.
            string? levelText = result.GetValue(level), profileText = result.GetValue(profile);
            var building = Task.Run(() =>
            {
                if (!LevelScenes.TryPrepare(levelText, profileText, out var build, out string? problem, quiet: false, then: then))
                {
                    throw new SceneRefusedException(problem!);
                }
                var scene = build!();
                if (autoplay)
                {
                    Stackway.Game.Runner.AutoPlay.SwitchOn(scene);
                }
                frames?.Attach(scene);
                return scene;
            });
            int code = GameHost.Run(building, options);
            if (building.IsFaulted && building.Exception!.InnerException is SceneRefusedException refused)
            {
                return WindowOptions.Fail(refused.Message);
            }
            frames?.Dispose();
            return frames?.Problem is { } frameProblem ? WindowOptions.Fail(frameProblem) : code;
        });
        foreach (var type in typeof(Program).Assembly.GetTypes())
        {
            if (type.IsClass && !type.IsAbstract && typeof(ICliCommand).IsAssignableFrom(type))
            {
                var factory = (ICliCommand)Activator.CreateInstance(type)!;
                root.Subcommands.Add(factory.Create());
            }
        }
        var parse = root.Parse(args);
        if (Usage.ParseProblem(parse) is { } problem)
        {
            return Usage.FailParse(parse, problem);
        }
        Usage.current = parse;
        try
        {
            return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (OutputException e)
        {
            // A file the user named could not be written: theirs to mend, one line, exit code 2.
            return Usage.Fail(e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the program, not of the user's typing: one line, exit code 1.
            Console.Error.WriteLine(SafeText.Line($"error: unexpected failure: {e.GetType().Name}: {e.Message}"));
            return 1;
        }
        finally
        {
            Usage.current = null;
        }
    }
}
