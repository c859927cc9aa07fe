/*
 * Checks the result screens, start elements, buttons, desktop keys, frame graph and progress bar
 * by playing the assembled scene frame by frame. The end of a run is brought about by calling the
 * flow directly, and the scene then runs long enough for the animations to settle before anything
 * is pressed or measured. The button cases share WonScreenButton, which swaps the button's task
 * for a counter so that a click leaves the screen up. Handles such as ui and menu are static
 * lookups, so a scene has to be built before they are used.
 */
using System.Numerics;
using Stackway.Engine.Animation;
using Stackway.Engine.Audio;
using Stackway.Engine.Core;
using Stackway.Engine.Input;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;
using Stackway.Game.Content.Animations;
using Stackway.Game.Tests.Flow;
using Stackway.Game.Ui;
using static Stackway.Game.Tests.Ui.InterfaceScene;

namespace Stackway.Game.Tests.Ui;

/// <summary>The result screens, the start elements, the buttons and the desktop keys of the assembled game scene.</summary>
public sealed class ScreenAndButtonTests
{
    /// <summary>Where the mouse goes in a button case: onto the button, off it (on the screen's overlay), or nowhere.</summary>
    public enum Move
    {
        None,
        Off,
        On,
    }

    /// <summary>The replay button of the won screen, up and settled, its task replaced by a click counter.</summary>
    private static (InterfaceScene S, ButtonField Button, Func<int> Clicks) WonScreenButton()
    {
        // The counter is captured by both the button's task and the returned function, so calling
        // that function gives the count at that moment, not the one at the return.
        var s = new InterfaceScene();
        s.g.flow.WonGame();
        // Half a second more than the buttons need to come in, so the button's scale and place no
        // longer change on their own.
        s.Run(1.5f + InterfaceAnimations.WonInDelay);
        var button = Screen(ui.winningScreen).buttons[1];
        int clicks = 0;
        // Replaces the whole task. The real one would restart the level and hide the screen, and
        // the button could not be examined after a click.
        button.task = [() => clicks++];
        return (s, button, () => clicks);
    }

    /// <summary>
    /// The last place decides where the release lands, but only a press that began on the button
    /// can click. Off then On gives one click; a press begun off the button gives none even when
    /// released on it.
    /// </summary>
    [Theory]
    [InlineData(true, new Move[0], 1)]
    [InlineData(true, new[] { Move.Off }, 0)]
    [InlineData(true, new[] { Move.Off, Move.On }, 1)]
    [InlineData(true, new[] { Move.Off, Move.On, Move.Off }, 0)]
    [InlineData(false, new[] { Move.On }, 0)]
    public void A_click_needs_the_press_and_the_release_on_the_button(bool pressOnButton, Move[] moves, int expectedClicks)
    {
        var (s, button, clicks) = WonScreenButton();
        var on = s.CentreOf(button);
        // 400 pixels along the vertical axis is clear of the button but still on the screen's
        // overlay.
        var off = new Vector2(on.X, on.Y + 400f);
        var start = pressOnButton ? on : off;
        s.mouse.Press(start.X, start.Y);
        s.Run(0.2f);
        // A pressed button goes to 0.9 of its size, so below 0.95 tells it from one at rest
        // without relying on the exact progress after 0.2 s.
        Assert.Equal(pressOnButton, button.Transform.LocalScale.X < 0.95f);
        foreach (var m in moves)
        {
            var to = m == Move.On ? on : off;
            s.mouse.MoveTo(to.X, to.Y);
            s.Run(0.3f);
            // Dragging onto the button presses it again only if the press began there. For Off, On
            // the scale goes 0.9, 1, 0.9, and the release then clicks.
            bool pressed = pressOnButton && m == Move.On;
            Assert.Equal(pressed ? 0.9f : 1f, button.Transform.LocalScale.X, 3);
        }
        s.mouse.Release();
        s.Frame();
        // The click is counted in the very frame that sees the release, before the button has
        // sprung back.
        Assert.Equal(expectedClicks, clicks());
        Assert.False(button.inPress);
        s.Run(0.3f);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void A_disabled_button_neither_shrinks_nor_clicks_and_keeps_its_opacity()
    {
        var (s, button, clicks) = WonScreenButton();
        var image = button.GetComponent<Image>()!;
        // Read before disabling, because the check is that only red, green and blue change to 0.7
        // while the alpha stays.
        float alpha = image.Color.A;
        button.Disable();
        Assert.Equal(new Color(0.7f, 0.7f, 0.7f, alpha), image.Color);
        // The label is compared with the image's alpha, so this also relies on both having the
        // same opacity.
        Assert.Equal(new Color(0.7f, 0.7f, 0.7f, alpha), button.GetComponentInChildren<Text>(includeInactive: true)!.Color);
        var on = s.CentreOf(button);
        s.mouse.Press(on.X, on.Y);
        s.Run(0.3f);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        s.mouse.Release();
        s.Frame();
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void A_press_shrinks_the_button_on_unscaled_time_and_a_second_press_starts_from_where_it_stood()
    {
        var (s, button, _) = WonScreenButton();
        // With game time standing, any change of scale must come from unscaled time. Buttons have
        // to move on the pause panel, where the time scale is 0.
        s.scene.Time.TimeScale = 0f;
        var on = s.CentreOf(button);
        s.mouse.Press(on.X, on.Y);
        s.Frame(0.05f);
        s.Frame(0.05f);
        s.Frame(0.05f);
        // Three frames of 0.05 s are enough for the whole shrink to 0.9.
        Assert.Equal(0.9f, button.Transform.LocalScale.X, 4);
        s.mouse.Release();
        // Two such frames leave the button on its way back. The range below excludes both ends, so
        // the second press really begins midway.
        s.Frame(0.05f);
        s.Frame(0.05f);
        float halfway = button.Transform.LocalScale.X;
        Assert.InRange(halfway, 0.9001f, 0.9999f);
        s.mouse.Press(on.X, on.Y);
        // In so short a frame, a shrink begun again from full size would still be close to 1,
        // above the midway value. Being below it shows that the press went on from where the
        // button stood.
        s.Frame(0.01f);
        Assert.True(button.Transform.LocalScale.X < halfway);
    }

    [Fact]
    public void Each_end_of_a_run_shows_its_screen_and_a_restart_hides_them_all()
    {
        var s = new InterfaceScene();
        (Action End, GameOverScreen Screen)[] ends =
        [
            (s.g.flow.LostGame, ui.gameOverScreen), (s.g.flow.WonGame, ui.winningScreen), (s.g.flow.PartiallyWonGame, ui.partialWinScreen),
        ];
        foreach (var (end, screen) in ends)
        {
            // Checked at the start of each pass, so from the second pass on it also proves that
            // the previous restart hid its screen.
            Assert.False(ui.gameOverScreen.isShown || ui.winningScreen.isShown || ui.partialWinScreen.isShown);
            end();
            s.Frame();
            Assert.True(screen.isShown);
            Assert.Equal("In", screen.GetComponent<Animator>()!.CurrentStateName);
            // The screen comes in: its buttons grow from nothing to full size.
            var buttons = screen.Transform.Find("Buttons")!;
            // The buttons' holder is what grows, so its scale speaks for all the buttons on the
            // screen.
            Assert.True(buttons.LocalScale.X < 0.1f);
            // The won screen waits a moment first, so the celebration is seen.
            if (screen == ui.winningScreen)
            {
                s.Run(InterfaceAnimations.WonInDelay);
                Assert.True(buttons.LocalScale.X < 0.1f);
            }
            s.Run(1f);
            // The upper bound leaves room for a slight overshoot before the buttons settle at full
            // size.
            Assert.InRange(buttons.LocalScale.X, 0.99f, 1.05f);
            // The pause menu has to know which result screen is up, and must hold null again after
            // the last restart.
            Assert.Same(Screen(screen), menu.shownResultScreen);
            s.g.flow.RestartGame(false);
            s.Frame();
        }
        Assert.Null(menu.shownResultScreen);
    }

    [Fact]
    public void The_start_elements_leave_when_the_run_starts_and_come_back_at_the_restart()
    {
        var s = new InterfaceScene();
        // Both are held from the start, as the objects go inactive once the run begins.
        var hint = ui.holdToStartText.GameObject;
        var caption = ui.levelCounter.GameObject;
        s.Run(1f);
        Assert.True(hint.ActiveSelf && caption.ActiveSelf);
        Assert.Equal("Idle", hint.GetComponent<Animator>()!.CurrentStateName);
        s.g.flow.StartLevel();
        s.Frame();
        Assert.Equal("Out", hint.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal("Out", caption.GetComponent<Animator>()!.CurrentStateName);
        // After Out has played, the objects are switched off as well, not just moved out of sight.
        s.Run(0.5f);
        Assert.False(hint.ActiveSelf || caption.ActiveSelf);
        s.g.flow.RestartGame(false);
        s.Run(1f);
        Assert.True(hint.ActiveSelf && caption.ActiveSelf);
        // Leaving must leave no trace: a scale or alpha kept from the exit would bring the caption
        // back small or faint.
        Assert.Equal(Vector3.One, caption.Transform.LocalScale);
        Assert.Equal(1f, caption.GetComponent<Text>()!.Color.A);
    }

    [Fact]
    public void A_restart_while_the_start_elements_are_leaving_brings_them_back_whole()
    {
        var s = new InterfaceScene();
        s.g.flow.StartLevel();
        // Six frames in, well short of the half second the elements are given to leave in the case
        // above, so the restart interrupts the exit.
        s.Run(0.1f);
        s.g.flow.RestartGame(false);
        s.Run(1f);
        Assert.True(ui.holdToStartText.GameObject.ActiveSelf && ui.levelCounter.GameObject.ActiveSelf);
        // Idle shows that the exit was dropped; if it went on, it would switch the objects off
        // after the restart.
        Assert.Equal("Idle", ui.holdToStartText.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void On_the_last_level_the_next_level_buttons_are_grey_and_Enter_replays()
    {
        // Indices start at 0, so with 10 levels the last one is 9.
        int last = GameScene.Shipped.levels.Count - 1;
        var s = new InterfaceScene(startLevel: last);
        Assert.Equal(2, ui.nextLevelButtons.Count);
        Assert.All(ui.nextLevelButtons, b => Assert.False(b.canClick));
        // 0.7 is the grey that disabling gives a button, so the look agrees with canClick.
        Assert.All(ui.nextLevelButtons, b => Assert.Equal(0.7f, b.GetComponent<Image>()!.Color.R));
        s.g.flow.WonGame();
        s.Run(1.5f + InterfaceAnimations.WonInDelay);
        var next = Screen(ui.winningScreen).buttons[0];
        var at = s.CentreOf(next);
        // A full press and release right on the grey button has to leave the screen standing.
        s.mouse.Press(at.X, at.Y);
        s.Frame();
        s.mouse.Release();
        s.Frame();
        Assert.True(ui.winningScreen.isShown);
        // With no next level to go to, the replay button becomes the main one. Enter acts on the
        // main button, so it replays here, and the key hint moves under it.
        Assert.Same(Screen(ui.winningScreen).buttons[1], Screen(ui.winningScreen).mainButton);
        AssertKeyHintRightUnder(Screen(ui.winningScreen), Screen(ui.winningScreen).buttons[1]);
        s.Tap(Key.Enter);
        Assert.False(ui.winningScreen.isShown);
        Assert.Equal(last, s.g.tracker.currLeveli);
    }

    /// <summary>The "or press Enter" line is shown, centred under <paramref name="button"/> and above every other button of the screen.</summary>
    private static void AssertKeyHintRightUnder(ResultScreen screen, ButtonField button)
    {
        var hint = screen.keyHint!;
        Assert.True(hint.GameObject.ActiveSelf);
        var b = button.GetComponent<RectTransform>()!;
        // Positions are taken as centres, with y growing upwards. A button at 0 and 100 high ends
        // at -50; a hint at -80 and 40 high begins at -60, a gap of 10 within the allowed 0 to 20.
        float bottom = b.AnchoredPosition.Y - b.SizeDelta.Y * 0.5f;
        Assert.Equal(b.AnchoredPosition.X, hint.AnchoredPosition.X);
        Assert.InRange(bottom - (hint.AnchoredPosition.Y + hint.SizeDelta.Y * 0.5f), 0f, 20f);
        foreach (var other in screen.buttons)
        {
            var o = other.GetComponent<RectTransform>()!;
            // Another button must lie wholly below the hint or have its centre above the button in
            // question. The second case is needed when replay is the main button and the
            // next-level button stands over it.
            Assert.True(other == button || o.AnchoredPosition.Y + o.SizeDelta.Y * 0.5f < hint.AnchoredPosition.Y - hint.SizeDelta.Y * 0.5f || o.AnchoredPosition.Y > b.AnchoredPosition.Y);
        }
    }

    [Fact]
    public void Enter_on_the_won_screen_goes_to_the_next_level()
    {
        var s = new InterfaceScene();
        s.g.flow.WonGame();
        // Once the buttons have come in after the celebration (Enter does nothing before).
        s.Run(1f + InterfaceAnimations.WonInDelay);
        AssertKeyHintRightUnder(Screen(ui.winningScreen), Screen(ui.winningScreen).buttons[0]);
        s.Tap(Key.Enter);
        Assert.Equal(1, s.g.tracker.currLeveli);
        // The index starts at 0 and the caption counts from 1, so index 1 reads "Level 2".
        Assert.Equal("Level 2", s.g.tracker.levelText.Value);
        Assert.False(ui.winningScreen.isShown);
        Assert.False(s.g.flow.playingLevel);
    }

    [Fact]
    public void Escape_pauses_game_time_and_resumes_it_and_a_lost_focus_pauses()
    {
        var s = new InterfaceScene();
        s.g.flow.StartLevel();
        s.Run(0.5f);
        s.Tap(Key.Escape);
        // Read after the tap, when the pause has taken hold, so the second that follows must not
        // move the runner at all.
        float z = s.g.player.Transform.Position.Z;
        Assert.True(menu.paused);
        Assert.True(menu.panel.ActiveSelf);
        Assert.Equal(0f, s.scene.Time.TimeScale);
        s.Run(1f);
        Assert.Equal(z, s.g.player.Transform.Position.Z, 3);
        // P resumes a pause made with Escape: both keys work the same switch.
        s.Tap(Key.P);
        Assert.False(menu.paused);
        Assert.Equal(1f, s.scene.Time.TimeScale);
        s.Run(0.5f);
        // The runner has to move on by more than one unit, which rules out a resume that clears
        // the flag but leaves game time standing.
        Assert.True(s.g.player.Transform.Position.Z > z + 1f);

        s.scene.GetSystem<HostWindow>().FocusLost = true;
        // The flag is up for one frame of zero length, so the pause must come from the flag itself
        // and not from time passing.
        s.Frame(0f);
        s.scene.GetSystem<HostWindow>().FocusLost = false;
        Assert.True(menu.paused);
        Assert.True(s.scene.GetSystem<HostWindow>().SceneHandlesEscape);
        // The resume button on the panel, clicked.
        var resume = menu.pauseButtons[0];
        // The panel comes in on unscaled time. The wait lets the resume button reach its final
        // place before its centre is read.
        s.Run(0.5f);
        var at = s.CentreOf(resume);
        s.mouse.Press(at.X, at.Y);
        s.Frame();
        s.mouse.Release();
        s.Frame();
        Assert.False(menu.paused);
        Assert.False(menu.panel.ActiveSelf);
    }

    [Fact]
    public void While_paused_a_press_or_a_key_does_not_start_the_level()
    {
        var s = new InterfaceScene();
        s.Tap(Key.Escape);
        // A spot away from the panel's buttons. The same spot starts the run after the resume
        // below, which proves that the pause, not the place, blocked the first press.
        var centre = s.scene.GetSystem<TouchSystem>().ScreenSize * 0.5f + new Vector2(0f, 700f);
        s.mouse.Press(centre.X, centre.Y);
        s.Frame();
        s.mouse.Release();
        s.Frame();
        s.keys.Push(Key.Space, true);
        // Space is held for 13 frames, so a start that only needs the key to be down would also be
        // caught.
        s.Run(0.2f);
        s.keys.Push(Key.Space, false);
        s.Frame();
        Assert.False(s.g.flow.playingLevel);
        // Escape closes the panel without starting the run; only the press that follows does.
        s.Tap(Key.Escape);
        s.mouse.Press(centre.X, centre.Y);
        s.Frame();
        s.mouse.Release();
        s.Frame();
        Assert.True(s.g.flow.playingLevel);
    }

    [Fact]
    public void M_mutes_and_restores_the_volume_and_R_restarts_the_level()
    {
        var s = new InterfaceScene();
        var audio = s.scene.GetSystem<AudioSystem>();
        // Not 1, so that a restore of the old volume differs from a reset to full.
        audio.MasterVolume = 0.8f;
        s.Tap(Key.M);
        Assert.Equal(0f, audio.MasterVolume);
        Assert.True(menu.muteBadge!.ActiveSelf);
        s.Tap(Key.M);
        Assert.Equal(0.8f, audio.MasterVolume);

        s.g.flow.StartLevel();
        s.Run(0.5f);
        // Held before the restart, which has to destroy this road. The level index is 0 either way
        // and would not show it.
        var road = s.g.road.road!.GameObject;
        s.Tap(Key.R);
        Assert.False(road.Exists);
        Assert.False(s.g.flow.playingLevel);
        Assert.Equal(0, s.g.tracker.currLeveli);
    }

    [Fact]
    public void F3_shows_the_frame_time_graph_fed_with_every_frame()
    {
        var s = new InterfaceScene();
        s.Tap(Key.F3);
        var graph = menu.graph!;
        Assert.True(graph.GameObject.ActiveSelf);
        // Counted after the graph is up, so that only the frames run from here are measured.
        int before = graph.allObjects.Count;
        s.Run(0.5f);
        // 0.5 s at 1/64 s a frame is 32 frames, and each adds exactly one object.
        Assert.Equal(before + 32, graph.allObjects.Count);
        // The newest point is the last in the list. Its height is the frame's 15.625 ms as a share
        // of the graph's range, times the graph's height.
        Assert.Equal(Dt * 1000f / PauseMenu.GraphMaxMs * graph.graphHeight, graph.allObjects[^1].AnchoredPosition.Y, 2);
        s.Tap(Key.F3);
        Assert.False(graph.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The range ends at 50 ms. A frame of 49 ms is plotted as it is, 50 ms lies right on the edge,
    /// and 200 ms and 1500 ms both come out as 50.
    /// </summary>
    [Theory]
    [InlineData(0.049f, 0.049f)]
    [InlineData(0.05f, 0.05f)]
    [InlineData(0.2f, 0.05f)]
    [InlineData(1.5f, 0.05f)]
    public void A_frame_slower_than_the_graph_range_is_plotted_on_its_top_edge(float frameSeconds, float plottedSeconds)
    {
        var s = new InterfaceScene();
        s.Tap(Key.F3);
        var graph = menu.graph!;
        s.Frame(frameSeconds);
        Assert.Equal(plottedSeconds * 1000f / PauseMenu.GraphMaxMs * graph.graphHeight, graph.allObjects[^1].AnchoredPosition.Y, 2);
        // The small tolerance takes up float rounding for points on the edge itself.
        Assert.True(graph.allObjects[^1].AnchoredPosition.Y <= graph.graphHeight + 1e-3f);
    }

    [Fact]
    public void The_progress_bar_follows_the_runner_from_the_start_to_the_finish_line()
    {
        var s = new InterfaceScene();
        var bar = s.scene.FindComponent<LevelProgressBar>()!;
        Assert.Equal(("1", "2"), (bar.thisLevelText.Value, bar.nextLevelText.Value));
        Assert.Equal(0f, bar.progress);
        var p = s.g.player.Transform.Position;
        // Progress is measured from the end of the stretch before the road, not from z = 0. With a
        // start of 10 and a finish of 110, the runner at 60 is halfway, 0.5.
        float start = s.g.road.preRoadLength, finish = s.g.player.endZ;
        s.g.player.Transform.Position = p with { Z = (start + finish) * 0.5f };
        s.Frame();
        Assert.Equal(0.5f, bar.progress, 3);
        // The fill shows progress through its right anchor, so the drawn bar has to agree with the
        // number.
        Assert.Equal(0.5f, bar.fill.AnchorMax.X, 3);
        // Ten units past the line the value must stop at 1, or the fill would run out of its
        // frame.
        s.g.player.Transform.Position = p with { Z = finish + 10f };
        s.Frame();
        Assert.Equal(1f, bar.progress);

        // A second scene, on the last level. Its bar is looked up in that scene itself, and "End"
        // takes the place of a next level's number.
        var last = new InterfaceScene(startLevel: GameScene.Shipped.levels.Count - 1);
        var lastBar = last.scene.FindComponent<LevelProgressBar>()!;
        Assert.Equal((GameScene.Shipped.levels.Count.ToString(), "End"), (lastBar.thisLevelText.Value, lastBar.nextLevelText.Value));
    }
}
