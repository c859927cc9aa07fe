using Stackway.Engine.Audio;
using Stackway.Engine.Core;
using Stackway.Engine.Input;
using Stackway.Game.Flow;

namespace Stackway.Game.Ui;

/// <summary>
/// The desktop keys of the game and the pause. Esc or P pauses (game time stops, the pause
/// panel comes up) and resumes; the game also pauses when the window loses the focus. R
/// restarts the level, M switches the sound off and on, F3 shows the frame-time graph, and
/// Enter, released while a result screen is up, clicks its main button (the first that takes
/// presses); released while paused it resumes. Acting on Enter's release leaves its press to
/// whoever reads it as a finger: a level loaded by it never sees a fresh press of it. Nothing
/// of this is stored: every start of the game begins unpaused with the sound on.
/// Published as <see cref="instance"/> at scene start.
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

    /// <summary>Resume, restart and quit on the panel.</summary>
    public List<ButtonField> pauseButtons = [];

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

    protected override void Start()
    {
        _instance.Publish(this);
        _keys = Scene!.GetSystem<TouchSystem>().Keyboard;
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
        if (_keys.WasPressed(Key.Escape) || _keys.WasPressed(Key.P) || _keys.WasPressed(Key.Pause))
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
        if (_keys.WasReleased(Key.Enter))
        {
            if (paused)
            {
                Resume();
            }
            else if (shownResultScreen?.mainButton is { } main)
            {
                main.Click();
            }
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
