using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Input;
using static Stackway.Game.Tests.Ui.InterfaceScene;

namespace Stackway.Game.Tests.Ui;

/// <summary>The paused game tells the window when its picture stops changing, so the window can draw it at a low rate.</summary>
public sealed class PausedPictureTests
{
    [Fact]
    public void The_paused_picture_is_still_once_the_panel_has_come_up_and_moves_again_with_a_press_or_a_resume()
    {
        var s = new InterfaceScene();
        var window = s.scene.GetSystem<HostWindow>();
        s.g.flow.StartLevel();
        s.Run(0.3f);
        Assert.False(window.Still);

        // A lost focus pauses; the panel's "In" plays on real time, game time stands.
        window.FocusLost = true;
        s.Frame(0f);
        window.FocusLost = false;
        Assert.True(menu.paused);
        var anim = menu.panel.GetComponent<Animator>()!;
        Assert.False(window.Still);
        s.Run(0.1f);
        Assert.False(window.Still);
        Assert.True(anim.NormalizedTime < 1f);
        s.Run(0.3f);
        Assert.True(anim.NormalizedTime >= 1f);
        Assert.True(window.Still);

        // A press on a panel button moves it: no longer still until it has sprung back.
        var restart = menu.pauseButtons[1];
        var at = s.CentreOf(restart);
        s.mouse.Press(10f, 10f);
        s.Frame();
        s.mouse.Release();
        s.Frame();
        Assert.True(window.Still);
        s.mouse.Press(at.X, at.Y);
        s.Frame();
        Assert.False(window.Still);
        // Dragged off and released: no click, the button springs back, still again.
        s.mouse.MoveTo(at.X, at.Y + 900f);
        s.Frame();
        s.mouse.Release();
        s.Run(0.4f);
        Assert.True(menu.paused);
        Assert.True(window.Still);

        s.Tap(Key.Escape);
        Assert.False(menu.paused);
        Assert.False(window.Still);

        // Paused again: the panel comes up afresh, not still until it has.
        s.Tap(Key.P);
        Assert.True(menu.paused);
        Assert.False(window.Still);
        s.Run(0.4f);
        Assert.True(window.Still);
    }
}
