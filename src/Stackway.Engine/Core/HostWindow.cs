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
    /// at that moment, with no time passing, so the scene can react (pause) before it freezes;
    /// the scene does not advance again until the window has the focus back.
    /// </summary>
    public bool FocusLost { get; set; }

    /// <summary>The scene reads Escape itself; the window then does not close on it.</summary>
    public bool SceneHandlesEscape { get; set; }

    /// <summary>The scene asked to close the window (checked by the host before every frame).</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;
}
