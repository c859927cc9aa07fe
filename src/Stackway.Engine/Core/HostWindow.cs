namespace Stackway.Engine.Core;

/// <summary>
/// What the window hosting the scene tells it, and what the scene asks of the window. A
/// scene without a window (tests, tools) has nobody setting it: it never loses the focus and
/// nobody closes anything when it asks to quit.
/// </summary>
public sealed class HostWindow : SceneSystem
{
    /// <summary>
    /// The window has just lost the input focus. True only during the one frame the host runs
    /// at that moment, with no time passing, so the scene can react (pause) before it freezes.
    /// A scene that has stopped its game time then (time scale 0) goes on getting frames of
    /// real time until it is <see cref="Still"/>, so what plays on unscaled time (a pause
    /// panel coming up) completes; any other scene does not advance until the focus is back.
    /// </summary>
    public bool FocusLost { get; set; }

    /// <summary>
    /// Set by the scene, every frame, while its picture does not change from frame to frame (a
    /// paused game whose panel has come up and nothing on it moving). The window then runs it
    /// at a low rate only, <see cref="StillUpdatesPerSecond"/> (input is read at this rate), and
    /// draws it at <see cref="StillFramesPerSecond"/>; with the focus elsewhere it runs and
    /// draws at <see cref="UnfocusedFramesPerSecond"/>. False at once lets it run and draw at
    /// full rate again from the next frame.
    /// </summary>
    public bool Still { get; set; }

    /// <summary>Frames per second a still scene runs at in a window that has the focus.</summary>
    public const int StillUpdatesPerSecond = 20;

    /// <summary>Pictures per second drawn of a still scene in a window that has the focus.</summary>
    public const int StillFramesPerSecond = 4;

    /// <summary>Frames per second of a still scene in a window without the focus.</summary>
    public const int UnfocusedFramesPerSecond = 4;

    /// <summary>The scene reads Escape itself; the window then does not close on it.</summary>
    public bool SceneHandlesEscape { get; set; }

    /// <summary>The scene asked to close the window (checked by the host before every frame).</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;
}
