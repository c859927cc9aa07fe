/*
 * Plays the assembled game scene through scripted pad, keyboard and mouse input and checks what
 * the result screens and the pause panel make of it. A case builds its scene, or lets At bring one
 * to a given stage, then feeds input through Tap, Hold or Click and checks the outcome. Input is a
 * state pushed ahead of a frame, so nothing reacts until a frame has run. The scene is reached
 * through s, while ui and menu are static lookups, so the scene has to be built before they are
 * read. The last cases compare the measured places of elements instead of reactions to input.
 */
using System.Numerics;
using Stackway.Engine.Audio;
using Stackway.Engine.Core;
using Stackway.Engine.Input;
using Stackway.Engine.Ui;
using InterfaceBuilder = Stackway.Game.Content.InterfaceScene;
using Stackway.Game.Content.Animations;
using Stackway.Game.Ui;
using static Stackway.Game.Tests.Ui.InterfaceScene;

namespace Stackway.Game.Tests.Ui;

/// <summary>
/// Pad buttons and keys on the result screens and the pause panel, presses that began before
/// a screen or the panel was up, the pause button and the sound switch, and where the
/// interface's elements sit.
/// </summary>
public sealed class PadAndHeldPressTests
{
    /// <summary>Where a case stands: a result screen whose buttons are up, or the pause panel during a run.</summary>
    public enum Stage
    {
        Won,
        Lost,
        Paused,
    }

    /// <summary>What a case ends in.</summary>
    public enum Outcome
    {
        NextLevel,
        SameLevelAgain,
        Resumed,
        Restarted,
    }

    /// <summary>
    /// The pad's full state at one moment, not a change to it. Without an argument no button is
    /// down, which is how a release is pushed.
    /// </summary>
    private static PadState Pad(PadButtons buttons = PadButtons.None) => new(true, buttons, Vector2.Zero, 0f, 0f);

    private static GamePadInput PadOf(InterfaceScene s) => s.scene.GetSystem<TouchSystem>().GamePad;

    /// <summary>A pad button pressed in one frame and released in the next.</summary>
    private static void Tap(InterfaceScene s, PadButtons button)
    {
        PadOf(s).Push(0, Pad(button));
        s.Frame();
        PadOf(s).Push(0, Pad());
        s.Frame();
    }

    /// <summary>
    /// Every stage begins with a run in progress. The ends are then called on the flow directly, so
    /// no case depends on how the runner fares on the road.
    /// </summary>
    private static InterfaceScene At(Stage stage)
    {
        var s = new InterfaceScene();
        s.g.flow.StartLevel();
        // At 1/64 s a frame, 0.3 s is 19.2 and rounds to 19 frames.
        s.Run(0.3f);
        switch (stage)
        {
            case Stage.Won:
                s.g.flow.WonGame();
                // The won screen holds its buttons back for WonInDelay while the celebration
                // plays, so it needs that much longer than the lost screen before a press can
                // count.
                s.Run(1f + InterfaceAnimations.WonInDelay);
                break;
            case Stage.Lost:
                s.g.flow.LostGame();
                s.Run(1f);
                break;
            case Stage.Paused:
                s.Tap(Key.Escape);
                break;
        }
        return s;
    }

    /// <summary>
    /// Compares the scene with the road that stood before the input, which the caller must have
    /// taken beforehand. The level index alone can't tell a restart of level 0 from nothing having
    /// happened; the old road being destroyed can.
    /// </summary>
    private static void AssertOutcome(InterfaceScene s, Outcome outcome, GameObject roadBefore)
    {
        switch (outcome)
        {
            case Outcome.NextLevel:
                // Level indices start at 0 and the cases begin on level 0, so 1 is the second
                // level, waiting for its start.
                Assert.Equal(1, s.g.tracker.currLeveli);
                Assert.False(s.g.flow.playingLevel);
                break;
            case Outcome.SameLevelAgain:
            case Outcome.Restarted:
                Assert.Equal(0, s.g.tracker.currLeveli);
                Assert.False(roadBefore.Exists);
                Assert.False(s.g.flow.playingLevel);
                Assert.False(menu.paused);
                break;
            case Outcome.Resumed:
                // A resume goes on with the same run: the same road object, still playing, and
                // time back at full speed.
                Assert.True(roadBefore.Exists);
                Assert.True(s.g.flow.playingLevel);
                Assert.False(menu.paused);
                Assert.Equal(1f, s.scene.Time.TimeScale);
                break;
        }
        // Holds for all outcomes: whichever button was used, no won or lost screen may be left
        // standing.
        Assert.False(ui.winningScreen.isShown || ui.gameOverScreen.isShown);
    }

    [Theory]
    [InlineData(Stage.Won, PadButtons.A, Outcome.NextLevel)]
    [InlineData(Stage.Won, PadButtons.B, Outcome.SameLevelAgain)]
    [InlineData(Stage.Lost, PadButtons.A, Outcome.SameLevelAgain)]
    [InlineData(Stage.Paused, PadButtons.A, Outcome.Resumed)]
    [InlineData(Stage.Paused, PadButtons.B, Outcome.Restarted)]
    public void A_clicks_the_main_button_and_B_the_other_on_the_result_screens_and_the_pause_panel(Stage stage, PadButtons button, Outcome outcome)
    {
        var s = At(stage);
        // Taken before the tap, because a restart destroys this object and the check is about
        // exactly that one.
        var road = s.g.road.road!.GameObject;
        Tap(s, button);
        AssertOutcome(s, outcome, road);
    }

    [Fact]
    public void B_on_the_lost_screen_which_has_one_button_does_nothing()
    {
        var s = At(Stage.Lost);
        Tap(s, PadButtons.B);
        // The lost screen's only button is its main one, which A clicks. B has nothing to act on,
        // so the screen stays up.
        Assert.True(ui.gameOverScreen.isShown);
    }

    [Fact]
    public void Start_pauses_and_resumes()
    {
        var s = new InterfaceScene();
        s.g.flow.StartLevel();
        s.Run(0.3f);
        // The same button goes both ways. The time scale is checked along with the flag, since it
        // is what makes game time stand at 0 and run at 1.
        Tap(s, PadButtons.Start);
        Assert.True(menu.paused);
        Assert.Equal(0f, s.scene.Time.TimeScale);
        Tap(s, PadButtons.Start);
        Assert.False(menu.paused);
        Assert.Equal(1f, s.scene.Time.TimeScale);
    }

    /// <summary>How the finger is held in a held-press case.</summary>
    public enum Holder
    {
        Enter,
        PadA,
    }

    /// <summary>
    /// Only changes the held state and runs no frame, so the caller decides how long the finger
    /// stays down and must run a frame for the scene to notice.
    /// </summary>
    private static void Hold(InterfaceScene s, Holder holder, bool down)
    {
        if (holder == Holder.Enter)
        {
            s.keys.Push(Key.Enter, down);
        }
        else
        {
            PadOf(s).Push(0, Pad(down ? PadButtons.A : PadButtons.None));
        }
    }

    [Theory]
    [InlineData(Holder.Enter)]
    [InlineData(Holder.PadA)]
    public void The_finger_held_through_the_win_and_let_go_on_the_won_screen_clicks_nothing(Holder holder)
    {
        var s = new InterfaceScene();
        // Pressed while the scene still waits for its start, so this same finger starts the run
        // and is still down when the win comes.
        Hold(s, holder, true);
        s.Run(0.5f);
        Assert.True(s.g.flow.playingLevel); // the held key or button is the finger that started the run
        s.g.flow.WonGame();
        s.Run(1f + InterfaceAnimations.WonInDelay);
        // Makes sure the release below meets buttons that could be clicked. Without this the case
        // would also pass if they simply had not come in yet.
        Assert.True(Screen(ui.winningScreen).buttonsUp);
        Hold(s, holder, false);
        // 13 frames instead of one, so that a click acting late would show up too.
        s.Run(0.2f);
        Assert.True(ui.winningScreen.isShown);
        Assert.Equal(0, s.g.tracker.currLeveli);

        // A fresh press and release, made while the screen is up, clicks its main button.
        Hold(s, holder, true);
        // Press and release need a frame each, so the scene sees the button go down and then come
        // up.
        s.Frame();
        Hold(s, holder, false);
        s.Frame();
        Assert.Equal(1, s.g.tracker.currLeveli);
    }

    /// <summary>
    /// The focus loss is tried with Enter only: that branch lets go through the keyboard, which
    /// would leave a pad button held.
    /// </summary>
    [Theory]
    [InlineData(Holder.Enter, false)]
    [InlineData(Holder.Enter, true)]
    [InlineData(Holder.PadA, false)]
    public void The_finger_held_through_a_pause_and_let_go_does_not_resume(Holder holder, bool byFocusLoss)
    {
        var s = new InterfaceScene();
        Hold(s, holder, true);
        s.Run(0.5f);
        if (byFocusLoss)
        {
            // The window loses the focus: one frame with no time, and every key let go (as the host does).
            var window = s.scene.GetSystem<HostWindow>();
            window.FocusLost = true;
            s.Frame(0f);
            window.FocusLost = false;
            s.keys.ReleaseAll();
        }
        else
        {
            // Escape pauses while the finger is still down, and the finger lifts only afterwards,
            // with the panel up. That release belongs to a press from before the pause and must
            // not click the resume button.
            s.Tap(Key.Escape);
            Hold(s, holder, false);
        }
        s.Run(0.3f);
        Assert.True(menu.paused);
        // A new press and release made with the panel up does resume, which shows that only the
        // old press was ignored and that the panel still takes input.
        Hold(s, holder, true);
        s.Frame();
        Hold(s, holder, false);
        s.Frame();
        Assert.False(menu.paused);
    }

    [Fact]
    public void Enter_pressed_before_the_won_screen_s_buttons_have_come_in_clicks_nothing()
    {
        var s = new InterfaceScene();
        s.g.flow.WonGame();
        // One second brings the screen up, but its buttons need WonInDelay on top of that.
        s.Run(1f);
        Assert.True(ui.winningScreen.isShown);
        Assert.False(Screen(ui.winningScreen).buttonsUp); // still waiting for the celebration
        s.Tap(Key.Enter);
        // After a whole tap that came too early, this press also begins too early but is held
        // until the buttons are up. The two waits and the tap's two frames together cover the 1 s
        // plus WonInDelay they need, so the release meets live buttons and still must not count.
        s.keys.Push(Key.Enter, true);
        s.Run(InterfaceAnimations.WonInDelay);
        s.keys.Push(Key.Enter, false);
        s.Frame();
        Assert.True(ui.winningScreen.isShown);
        Assert.Equal(0, s.g.tracker.currLeveli);
    }

    [Fact]
    public void The_mouse_held_as_the_finger_through_the_end_and_let_go_over_the_main_button_does_not_click_it()
    {
        var s = new InterfaceScene();
        var screen = s.scene.GetSystem<TouchSystem>().ScreenSize;
        // Half the width and 80 % of the height is a spot where a press starts the run, as the
        // check below confirms.
        s.mouse.Press(screen.X * 0.5f, screen.Y * 0.8f);
        s.Run(0.3f);
        Assert.True(s.g.flow.playingLevel);
        s.g.flow.WonGame();
        s.Run(1f + InterfaceAnimations.WonInDelay);
        var next = Screen(ui.winningScreen).buttons[0];
        var at = s.CentreOf(next);
        // The mouse arrives over the button while still held, so only the place of the release
        // fits a click; the press was made elsewhere, before the screen existed.
        s.mouse.MoveTo(at.X, at.Y);
        s.Run(0.2f);
        s.mouse.Release();
        s.Frame();
        Assert.True(ui.winningScreen.isShown);
        Assert.Equal(0, s.g.tracker.currLeveli);
        // One frame after the release is too soon for a shrunk button to have sprung back, so full
        // size here means it never shrank.
        Assert.Equal(Vector3.One, next.Transform.LocalScale); // never shown as pressed
    }

    [Fact]
    public void A_button_held_down_by_the_mouse_when_a_key_hides_its_screen_comes_back_whole()
    {
        var s = At(Stage.Won);
        var next = Screen(ui.winningScreen).buttons[0];
        var at = s.CentreOf(next);
        s.mouse.Press(at.X, at.Y);
        s.Run(0.2f);
        // Confirms that the mouse really holds the button before its screen is taken away.
        Assert.True(next.inPress);
        Tap(s, PadButtons.B); // replay, while the mouse still holds the next-level button
        Assert.False(ui.winningScreen.isShown);
        // The release comes when the button's screen is already hidden. It must not count as a
        // click, or the level index would go to 1.
        s.mouse.Release();
        s.Frame();
        Assert.Equal(0, s.g.tracker.currLeveli);
        Assert.False(next.inPress || next.potentiallyClicked);
        // The button was shrunk when its screen went. It has to be back at its normal scale, or it
        // would look pressed the next time the screen is shown.
        Assert.Equal(next.normalScale, next.Transform.LocalScale);
    }

    [Fact]
    public void The_pause_button_pauses_and_the_panel_switches_the_sound_and_quits()
    {
        var s = new InterfaceScene();
        var audio = s.scene.GetSystem<AudioSystem>();
        // A volume other than 1 tells restoring the earlier value from resetting to full.
        audio.MasterVolume = 0.8f;
        Click(s, menu.pauseButton!);
        Assert.True(menu.paused);
        Assert.False(s.g.flow.playingLevel); // the press on the button did not start the run
        // Lets the panel finish coming in, so that the centres read for the clicks below are where
        // the buttons come to rest.
        s.Run(0.5f);

        // The panel's buttons are taken by position: 0 resumes, 1 restarts, 2 switches the sound
        // and 3 quits.
        var sound = menu.pauseButtons[2];
        Assert.Equal(PauseMenu.SoundOnLabel, menu.soundLabel!.Value);
        Click(s, sound);
        Assert.Equal(0f, audio.MasterVolume);
        Assert.Equal(PauseMenu.SoundOffLabel, menu.soundLabel.Value);
        Assert.True(menu.muteBadge!.ActiveSelf);
        s.Tap(Key.M); // the key and the switch are one switch
        Assert.Equal(0.8f, audio.MasterVolume);
        Assert.Equal(PauseMenu.SoundOnLabel, menu.soundLabel.Value);

        // Checked before the click as well, so the request can only come from the quit button.
        Assert.False(s.scene.GetSystem<HostWindow>().QuitRequested);
        Click(s, menu.pauseButtons[3]);
        Assert.True(s.scene.GetSystem<HostWindow>().QuitRequested);
    }

    /// <summary>
    /// Reads the centre once, from the last layout, and presses and releases there. An element that
    /// is still moving should be given time to settle first.
    /// </summary>
    private static void Click(InterfaceScene s, Component button)
    {
        var at = s.CentreOf(button);
        s.mouse.Press(at.X, at.Y);
        s.Frame();
        s.mouse.Release();
        s.Frame();
    }

    [Fact]
    public void The_panel_lists_the_controls_of_the_device_used_last_centred_and_the_hint_names_its_key()
    {
        var s = new InterfaceScene();
        s.Tap(Key.Escape);
        Assert.Contains("Space, Enter", menu.controlKeys!.Value);
        Assert.Contains("A / D", menu.controlKeys.Value);
        // The columns are two separate texts read side by side, so a key stands beside its meaning
        // only while both have the same number of lines.
        Assert.Equal(StrokeLines(menu.controlKeys.Value), StrokeLines(menu.controlMeanings!.Value));
        AssertCentred(s);
        Assert.Equal(PauseMenu.DesktopHint, HintOf(ui.winningScreen));

        PadOf(s).Push(0, Pad(PadButtons.Y)); // any button names the pad the device used last
        s.Frame();
        Assert.Equal(PauseMenu.PadKeys, menu.controlKeys.Value);
        Assert.Equal(PauseMenu.PadMeanings, menu.controlMeanings.Value);
        Assert.Equal(StrokeLines(menu.controlKeys.Value), StrokeLines(menu.controlMeanings.Value));
        AssertCentred(s);
        Assert.Equal(PauseMenu.PadHint, HintOf(ui.winningScreen));

        // One key is enough to switch back, even with the pad's Y never released.
        s.keys.Push(Key.Left, true);
        s.Frame();
        Assert.Equal(PauseMenu.DesktopKeys, menu.controlKeys.Value);
    }

    private static int StrokeLines(string text) => text.Split('\n').Length;

    /// <summary>
    /// Inactive objects are included because the hint is read while its result screen is hidden.
    /// </summary>
    private static string HintOf(GameOverScreen screen) => Screen(screen).keyHint!.GetComponentInChildren<Text>(includeInactive: true)!.Value;

    /// <summary>The two columns, taken by the width of their texts, make one block centred on the card, inside it.</summary>
    private static void AssertCentred(InterfaceScene s)
    {
        var keys = menu.controlKeys!.GetComponent<RectTransform>()!;
        var meanings = menu.controlMeanings!.GetComponent<RectTransform>()!;
        // The keys extend to the left of their position and the meanings to the right of theirs.
        // With keys at -50 and 200 wide, and meanings at -30 and 280 wide, the block runs from
        // -250 to 250 and the sum is 0, so it is centred.
        float left = keys.AnchoredPosition.X - menu.controlKeys.PreferredWidth;
        float right = meanings.AnchoredPosition.X + menu.controlMeanings.PreferredWidth;
        Assert.Equal(0f, left + right, 2);
        Assert.True(keys.AnchoredPosition.X < meanings.AnchoredPosition.X);
        float card = menu.panel.Transform.Find(InterfaceAnimations.Card)!.GetComponent<RectTransform>()!.SizeDelta.X;
        // As the block is centred, a width of at most the card's less 80 leaves 40 or more free on
        // either side. The lower bound of 100 catches texts that measure as nearly nothing.
        Assert.InRange(right - left, 100f, card - 80f);
    }

    [Fact]
    public void The_pause_button_the_graph_and_the_multiplier_text_keep_clear_of_their_neighbours()
    {
        var s = new InterfaceScene();
        // The graph is hidden until F3 and its box is read from the layout, so it has to be shown
        // and laid out before it is measured.
        s.Tap(Key.F3);
        s.Frame();
        var root = menu.Transform;
        Assert.Equal(InterfaceBuilder.CanvasName, root.GameObject.Name);
        var (pause, bar, counter, caption, graph) = (Box(s, menu.pauseButton!), Box(s, root.Find("LevelProgress")!), Box(s, root.Find("CounterHolder")!.Find("GemCounter")!),
            Box(s, s.g.tracker.levelText), Box(s, menu.graph!));
        Assert.False(Overlap(pause, bar));
        Assert.False(Overlap(pause, counter));
        Assert.True(pause.Min.Y < bar.Max.Y); // up in the top corner
        Assert.False(Overlap(graph, caption));

        // The multiplier text swells to 140 % as it fades: even then it stays between the
        // result screen's detail line and its main button.
        var multiplier = ui.multiplierText.GetComponent<RectTransform>()!;
        // Half the height at full swell: a text 100 high reaches 70 above and below its centre.
        float half = multiplier.SizeDelta.Y * 1.4f * 0.5f, y = multiplier.AnchoredPosition.Y;
        var won = Screen(ui.winningScreen);
        var detail = won.detailText!.GetComponent<RectTransform>()!;
        Assert.True(y + half < detail.AnchoredPosition.Y - detail.SizeDelta.Y * 0.5f);
        var main = won.buttons[0].GetComponent<RectTransform>()!;
        var holder = won.buttonsHolder!.GetComponent<RectTransform>()!;
        // The button's position is relative to its holder, so both offsets are added before half
        // the button's height gives its upper edge.
        Assert.True(y - half > holder.AnchoredPosition.Y + main.AnchoredPosition.Y + main.SizeDelta.Y * 0.5f);
    }

    private static (Vector2 Min, Vector2 Max) Box(InterfaceScene s, Component element) => Box(s, element.Transform);

    /// <summary>
    /// The element's bounds in screen pixels, which makes boxes from different parents comparable.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(InterfaceScene s, Transform element) =>
        s.scene.GetSystem<UiSystem>().GetScreenQuad(element.GetComponent<RectTransform>()!, s.scene.GetSystem<TouchSystem>().ScreenWidth, s.scene.GetSystem<TouchSystem>().ScreenHeight).Bounds;

    /// <summary>
    /// The boxes must cross on both axes. The comparisons are strict, so boxes that only touch,
    /// such as 0 to 10 and 10 to 20, do not overlap.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
