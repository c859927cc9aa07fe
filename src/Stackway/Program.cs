using System.CommandLine;
using Stackway.Commands;
using Stackway.Engine.MonoGame;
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
        var level = new Option<string>("--level") { Description = "Level number to start on (1-based; default 1).", HelpName = "N" };
        var profile = new Option<string>("--profile") { Description = $"Colour profile (default {LevelScenes.DefaultProfile}); run 'validate' to list them.", HelpName = "NAME" };
        var quitAfter = WindowOptions.CreateQuitAfter();
        root.Options.Add(level);
        root.Options.Add(profile);
        root.Options.Add(quitAfter);
        root.SetAction(result =>
        {
            var options = WindowOptions.Read(result, quitAfter, "Stackway", out string? error);
            if (options is null)
            {
                return WindowOptions.Fail(error!);
            }
            if (!LevelScenes.TryPrepare(result.GetValue(level), result.GetValue(profile), out var build, out error, quiet: false))
            {
                return WindowOptions.Fail(error!);
            }
            // The scene is built beside the window's and the GL device's start-up.
            return GameHost.Run(Task.Run(build!), options);
        });
        foreach (var type in typeof(Program).Assembly.GetTypes())
        {
            if (type.IsClass && !type.IsAbstract && typeof(ICliCommand).IsAssignableFrom(type))
            {
                var factory = (ICliCommand)Activator.CreateInstance(type)!;
                root.Subcommands.Add(factory.Create());
            }
        }
        return root.Parse(args).Invoke();
    }
}
