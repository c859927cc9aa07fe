using System.CommandLine;
using Stackway.Demo;
using Stackway.Engine.MonoGame;

namespace Stackway.Commands;

/// <summary><c>stackway demo</c>: opens a window with the engine's demo scene (lit, fogged meshes, a walking figure, confetti and an interface panel).</summary>
public sealed class DemoCommand : ICliCommand
{
    public Command Create()
    {
        var quitAfter = WindowOptions.CreateQuitAfter();
        var size = WindowOptions.CreateSize();
        var fullscreen = WindowOptions.CreateFullscreen();
        var command = new Command("demo", "Open a window with the engine demo scene.") { quitAfter, size, fullscreen };
        command.SetAction(result =>
        {
            var options = WindowOptions.Read(result, quitAfter, "Stackway demo", out string? error, size, fullscreen);
            if (options is null)
            {
                return WindowOptions.Fail(error!);
            }
            return GameHost.Run(DemoScene.Build(), options);
        });
        return command;
    }
}
