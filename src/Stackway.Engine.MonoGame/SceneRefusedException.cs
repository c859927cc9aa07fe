namespace Stackway.Engine.MonoGame;

/// <summary>
/// Thrown by a scene build that will not start from what it was given (a content file or a
/// command-line value that is wrong). The window, built beside it and still hidden, closes
/// without showing, and <see cref="GameHost.Run(Task{Core.Scene}, HostOptions?)"/> returns
/// <see cref="ExitCode"/> without a message of its own: the caller reports <see cref="Exception.Message"/>.
/// </summary>
public sealed class SceneRefusedException(string message, int exitCode = 2) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
