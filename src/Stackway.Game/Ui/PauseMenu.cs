using Stackway.Engine.Audio;
using Stackway.Engine.Core;
using Stackway.Engine.Input;
using Stackway.Engine.Ui;
using Stackway.Game.Flow;

namespace Stackway.Game.Ui;

/// <summary>
/// The desktop keys and pad buttons of the game and the pause. Esc or P (on a pad Start), or
/// the pause button at the top left, pauses (game time stops, the pause panel comes up), and
/// the same keys resume; the game also pauses when the window loses the focus. R restarts the
/// level, M (or the panel's sound button) switches the sound off and on, F3 shows the
/// frame-time graph. While the pause panel or a result screen's buttons are up, Enter or a
/// pad's A clicks the main button (resume; the first result button that takes presses) and B
/// the other one (restart; the second), on their release, and only when the press began while
/// that panel or screen was already up: a key held as the finger through the end of a run or
/// a pause clicks nothing when let go. Acting on the release leaves the press to whoever reads
/// it as a finger: a level loaded by it never sees a fresh press of it. The panel lists the
/// controls of the device used last (keys and mouse, or a pad), and the result screens' key
/// hint names its key. Nothing of this is stored: every start of the game begins unpaused
/// with the sound on. Published as <see cref="instance"/> at scene start.
/// </summary>
public sealed class PauseMenu : Component
{
    private static readonly SceneSingleton<PauseMenu> _instance = new();

    /// <summary>The live scene's PauseMenu, published at its start; throws when no live scene has one.</summary>
    public static PauseMenu instance => _instance.Value;

    /// <summary>Milliseconds at the top of the frame-time graph, and its scrolling speed in interface units per second.</summary>
    public const float GraphMaxMs = 50f, GraphSpeed = 50f;

    /// <summary>The pause panel, active while paused.</summary>
    public GameObject panel = null!;

    /// <summary>Resume, restart, the sound switch and quit on the panel, main button first.</summary>
    public List<ButtonField> pauseButtons = [];

    /// <summary>The label of the panel's sound switch, which says whether the sound is on.</summary>
    public Text? soundLabel;

    /// <summary>The panel's two columns of controls: the keys or buttons, and what they do.</summary>
    public Text? controlKeys, controlMeanings;

    /// <summary>Gap between the two columns of controls, interface units.</summary>
    public const float ControlsGap = 36f;

    /// <summary>The controls of the keyboard and mouse: keys, and what each does (a line each).</summary>
    public const string DesktopKeys = "Mouse\nSpace, Enter\nArrows, A / D\nEsc, P\nR\nM\nEnter\nF3\nF11",
        DesktopMeanings = "hold and drag to steer\nhold to start and run\nsteer\npause and resume\nrestart the level\nsound on and off\nmain button\nframe-time graph\nfull screen";

    /// <summary>The controls of a game pad.</summary>
    public const string PadKeys = "A, right trigger\nStick, d-pad\nStart\nA\nB",
        PadMeanings = "hold to start and run\nsteer\npause and resume\nmain button\nother button";

    /// <summary>The result screens' key hint for each kind of device.</summary>
    public const string DesktopHint = "or press Enter", PadHint = "or press A";

    /// <summary>The sound switch's label while the sound is on, and while it is off.</summary>
    public const string SoundOnLabel = "Sound on", SoundOffLabel = "Sound off";

    /// <summary>The on-screen pause button (a click pauses).</summary>
    public ButtonField? pauseButton;

    /// <summary>Shown while the sound is off.</summary>
    public GameObject? muteBadge;

    /// <summary>The frame-time graph, shown and hidden by F3.</summary>
    public Graph? graph;

    /// <summary>The result screens, whose main button Enter clicks.</summary>
    public List<ResultScreen> resultScreens = [];

    /// <summary>Game time is stopped and the pause panel is up.</summary>
    public bool paused { get; private set; }

    /// <summary>The sound is off.</summary>
    public bool muted { get; private set; }

    private float _timeScaleBeforePause = 1f;
    private float _volumeBeforeMute = 1f;
    private bool _graphReady;
    private KeyboardInput _keys = null!;
    private GamePadInput _pad = null!;
    private TouchSystem _input = null!;

    // What was up (the panel, a result screen) when Enter, A and B went down: their release
    // clicks only while the same thing is still up.
    private object? _enterDownOn, _aDownOn, _bDownOn;
    private bool _padControlsShown;

    protected override void Start()
    {
        _instance.Publish(this);
        _input = Scene!.GetSystem<TouchSystem>();
        _keys = _input.Keyboard;
        _pad = _input.GamePad;
        ShowControls(pad: false);
        // The window leaves Escape to the game: it pauses rather than quits.
        Scene.GetSystem<HostWindow>().SceneHandlesEscape = true;
    }

    protected override void Update()
    {
        var window = Scene!.FindSystem<HostWindow>();
        if (window is { FocusLost: true })
        {
            Pause();
        }
        if (_keys.WasPressed(Key.Escape) || _keys.WasPressed(Key.P) || _keys.WasPressed(Key.Pause) || _pad.WasPressed(PadButtons.Start))
        {
            if (paused)
            {
                Resume();
            }
            else
            {
                Pause();
            }
        }
        if (_keys.WasPressed(Key.M))
        {
            ToggleMute();
        }
        if (_keys.WasPressed(Key.F3))
        {
            ToggleGraph();
        }
        if (_keys.WasPressed(Key.R))
        {
            Restart();
        }
        bool pad = _input.LastDevice == InputDevice.GamePad;
        if (pad != _padControlsShown)
        {
            ShowControls(pad);
        }
        object? up = clickableSurface;
        // Both edges are followed every frame (no short cut): Enter and A together click once.
        if (Released(_keys.WasPressed(Key.Enter), _keys.WasReleased(Key.Enter), up, ref _enterDownOn)
            | Released(_pad.WasPressed(PadButtons.A), _pad.WasReleased(PadButtons.A), up, ref _aDownOn))
        {
            ClickButton(up, 0);
        }
        if (Released(_pad.WasPressed(PadButtons.B), _pad.WasReleased(PadButtons.B), up, ref _bDownOn))
        {
            ClickButton(up, 1);
        }
        if (graph is not null && graph.GameObject.ActiveSelf && !paused)
        {
            // A frame slower than the chart's range is plotted on its top edge: the chart's
            // dots would otherwise climb out of its panel over the counter and the mute badge.
            graph.AddPoint(MathF.Min(Scene.Time.UnscaledDeltaTime * 1000f, GraphMaxMs));
        }
        if (window is not null)
        {
            window.Still = paused && panelSettled;
        }
    }

    /// <summary>The pause panel has finished coming up and none of its buttons is moving: the paused picture stays as it is.</summary>
    private bool panelSettled
    {
        get
        {
            var anim = panel.GetComponent<Stackway.Engine.Animation.Animator>();
            if (anim is not null && anim.NormalizedTime < 1f)
            {
                return false;
            }
            for (int i = 0; i < pauseButtons.Count; i++)
            {
                if (pauseButtons[i].isScaling || pauseButtons[i].inPress)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>
    /// What a key or pad button would click now: the pause panel while paused, else the result
    /// screen whose buttons are up (not before they have popped in), else null.
    /// </summary>
    private object? clickableSurface => paused ? panel : shownResultScreen is { buttonsUp: true } screen ? screen : null;

    /// <summary>
    /// Keeps what was up when a key went down; true when it is released while that same thing
    /// is still up (a press that began before the panel or screen was there clicks nothing).
    /// </summary>
    private static bool Released(bool pressed, bool released, object? up, ref object? downOn)
    {
        if (pressed)
        {
            downOn = up;
            return false;
        }
        if (!released)
        {
            return false;
        }
        bool click = up is not null && ReferenceEquals(downOn, up);
        downOn = null;
        return click;
    }

    /// <summary>Clicks the panel's or the screen's button at <paramref name="index"/> among those that take presses (0 the main one).</summary>
    private void ClickButton(object? up, int index)
    {
        if (up is ResultScreen screen)
        {
            if (index == 0)
            {
                screen.mainButton?.Click();
            }
            else if (index < screen.buttons.Count && screen.buttons[index].canClick)
            {
                screen.buttons[index].Click();
            }
        }
        else if (up is not null && index < pauseButtons.Count && pauseButtons[index].canClick)
        {
            pauseButtons[index].Click();
        }
    }

    /// <summary>
    /// Writes the controls of the keys and mouse, or of a pad, into the panel's two columns,
    /// centred as one block on the card, and names the key in the result screens' hints.
    /// </summary>
    private void ShowControls(bool pad)
    {
        _padControlsShown = pad;
        for (int i = 0; i < resultScreens.Count; i++)
        {
            if (resultScreens[i].keyHint is { } hint && hint.GetComponentInChildren<Text>(includeInactive: true) is { } text)
            {
                // The pill fits the line with a margin of 40 units at each end.
                text.Value = pad ? PadHint : DesktopHint;
                hint.SizeDelta = new System.Numerics.Vector2(text.PreferredWidth + 80f, hint.SizeDelta.Y);
            }
        }
        if (controlKeys is null || controlMeanings is null)
        {
            return;
        }
        controlKeys.Value = pad ? PadKeys : DesktopKeys;
        controlMeanings.Value = pad ? PadMeanings : DesktopMeanings;
        float wk = controlKeys.PreferredWidth, wm = controlMeanings.PreferredWidth;
        float left = -(wk + ControlsGap + wm) * 0.5f;
        // The key column is right-aligned on its right edge, the meanings left-aligned on their left edge.
        var keysRt = controlKeys.GetComponent<RectTransform>()!;
        keysRt.SizeDelta = new System.Numerics.Vector2(wk, keysRt.SizeDelta.Y);
        keysRt.AnchoredPosition = new System.Numerics.Vector2(left + wk, keysRt.AnchoredPosition.Y);
        var meaningsRt = controlMeanings.GetComponent<RectTransform>()!;
        meaningsRt.SizeDelta = new System.Numerics.Vector2(wm, meaningsRt.SizeDelta.Y);
        meaningsRt.AnchoredPosition = new System.Numerics.Vector2(left + wk + ControlsGap, meaningsRt.AnchoredPosition.Y);
    }

    /// <summary>The result screen that is up, or null during a run.</summary>
    public ResultScreen? shownResultScreen
    {
        get
        {
            for (int i = 0; i < resultScreens.Count; i++)
            {
                if (resultScreens[i].GameObject.ActiveSelf)
                {
                    return resultScreens[i];
                }
            }
            return null;
        }
    }

    /// <summary>Stops game time and shows the pause panel (nothing when already paused).</summary>
    public void Pause()
    {
        if (paused)
        {
            return;
        }
        paused = true;
        _timeScaleBeforePause = Scene!.Time.TimeScale;
        Scene.Time.TimeScale = 0f;
        Scene.GetSystem<AudioSystem>().SuspendAll();
        panel.SetActive(true);
    }

    /// <summary>Hides the pause panel and lets game time run again at its old rate.</summary>
    public void Resume()
    {
        if (!paused)
        {
            return;
        }
        paused = false;
        Scene!.Time.TimeScale = _timeScaleBeforePause;
        Scene.GetSystem<AudioSystem>().ResumeAll();
        panel.SetActive(false);
    }

    /// <summary>Restarts the level being played (unpausing first).</summary>
    public void Restart()
    {
        Resume();
        GameFlow.instance.RestartGame(false);
    }

    /// <summary>Asks the window to close (a scene without a window carries on).</summary>
    public void Quit() => Scene!.GetSystem<HostWindow>().RequestQuit();

    /// <summary>Master volume to 0, or back to what it was.</summary>
    public void ToggleMute()
    {
        var audio = Scene!.GetSystem<AudioSystem>();
        if (muted)
        {
            audio.MasterVolume = _volumeBeforeMute > 0f ? _volumeBeforeMute : 1f;
        }
        else
        {
            _volumeBeforeMute = audio.MasterVolume;
            audio.MasterVolume = 0f;
        }
        muted = !muted;
        muteBadge?.SetActive(muted);
        if (soundLabel is not null)
        {
            soundLabel.Value = muted ? SoundOffLabel : SoundOnLabel;
        }
    }

    /// <summary>Shows or hides the frame-time graph.</summary>
    public void ToggleGraph()
    {
        if (graph is null)
        {
            return;
        }
        if (!_graphReady)
        {
            graph.GameObject.SetActive(true);
            graph.Setup(GraphMaxMs, GraphSpeed);
            _graphReady = true;
            return;
        }
        graph.GameObject.SetActive(!graph.GameObject.ActiveSelf);
    }
}
