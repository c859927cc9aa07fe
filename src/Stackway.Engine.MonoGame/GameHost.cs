using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Stackway.Engine.Core;

namespace Stackway.Engine.MonoGame;

/// <summary>How a <see cref="GameHost"/> window starts.</summary>
public sealed record HostOptions
{
    public string Title { get; init; } = "Stackway";

    /// <summary>Quit (exit code 0) once this many seconds of real time have passed and at least one frame was drawn; null runs until closed.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>Window client size; 0 fits a 9:16 portrait window to the screen.</summary>
    public int Width { get; init; }

    public int Height { get; init; }

    public bool Fullscreen { get; init; }

    public bool WithInput { get; init; } = true;

    public bool WithAudio { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>
    /// Keep running the scene while the window does not have the focus (no pause at the moment
    /// it loses it): for a window that reacts to work done in another one, such as a level
    /// reloaded when its file is saved in an editor. Minimised, the scene still waits.
    /// </summary>
    public bool RunWhileInactive { get; set; }

    /// <summary>Antialiasing of the back buffer (off by default: not every GL driver offers a multisampled window).</summary>
    public bool MultiSampling { get; init; }

    /// <summary>Called after every drawn frame, once it is presented, with what the frame took (on the window's thread).</summary>
    public Action<Scene, FrameTiming>? FrameDrawn { get; init; }
}

/// <summary>
/// What one drawn frame of a window took. <see cref="Ms"/> is the real time from the end of the
/// previous frame's present to the end of this one's (what the player sees between two
/// pictures: update, draw, present and any wait of the loop); the parts are in milliseconds too.
/// </summary>
/// <param name="Frame">Index of the drawn frame, from 0.</param>
/// <param name="Seconds">Real time from the window's first update to the end of this frame's present.</param>
/// <param name="Steps">Fixed steps the frame's update ran (0 when the scene did not advance).</param>
public readonly record struct FrameTiming(long Frame, double Seconds, double Ms, double UpdateMs, double DrawMs, double PresentMs, int Steps);

/// <summary>
/// The desktop window hosting one <see cref="Scene"/>. Every update it feeds the real frame
/// time to <see cref="Scene.Frame"/> (after the layers' <see cref="IHostLayer.BeforeFrame"/>),
/// and every draw it renders the scene with a <see cref="SceneRenderer"/> and then lets the
/// layers draw over it. The scene does not advance while the window is minimised or does not
/// have the focus; at the moment it loses the focus the scene gets one frame with no time
/// passing and <see cref="HostWindow.FocusLost"/> set. The window is a resizable 9:16 portrait
/// window fitted to the screen unless sizes are given; F11 switches full screen, Esc quits
/// unless the scene handles it (<see cref="HostWindow.SceneHandlesEscape"/>), and the window
/// closes when the scene asks (<see cref="HostWindow.RequestQuit"/>).
/// </summary>
public sealed class GameHost : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly HostOptions _options;
    private readonly Stopwatch _runClock = new();
    private readonly Stopwatch _frameClock = new();
    private List<IHostLayer> _layers = [];
    private bool _applyingSize;
    private bool _f11Pressed;
    private bool _f11Held;
    private bool _wasActive = true;
    private bool _shutDown;
    private int _windowedWidth;
    private int _windowedHeight;

    private Task<Scene>? _pendingScene;
    private Scene? _scene;

    // Stopwatch timestamps and parts of the frame being made, for HostOptions.FrameDrawn.
    private long _lastPresentEnd;
    private long _drawStart;
    private long _presentStart;
    private double _updateMs;
    private double _drawMs;
    private int _steps;

    /// <summary>Real time the loop waits before a frame of a still scene with the focus (no wait otherwise).</summary>
    private TimeSpan _stillWait;

    /// <summary>MonoGame's own wait before every frame while the window has no focus (its default, 20 ms).</summary>
    private static readonly TimeSpan UnfocusedWait = TimeSpan.FromMilliseconds(20);

    public GameHost(Scene scene, HostOptions? options = null)
        : this(Task.FromResult(scene), options)
    {
    }

    /// <summary>
    /// A window whose scene is still being built (on another thread): the window and its GL
    /// device start meanwhile, and the scene is waited for once the device exists, before the
    /// layers start and the first frame runs. A failed build fails <see cref="Game.Run()"/>.
    /// </summary>
    public GameHost(Task<Scene> scene, HostOptions? options = null)
    {
        _pendingScene = scene;
        _options = options ?? new HostOptions();
        _graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = _options.VSync,
            PreferMultiSampling = _options.MultiSampling,
            HardwareModeSwitch = false,
        };
        (int w, int h) = _options.Width > 0 && _options.Height > 0 ? (_options.Width, _options.Height) : FitPortrait();
        _windowedWidth = w;
        _windowedHeight = h;
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        // Full screen is switched on once the window exists, as F11 does (Initialize): a window
        // made full screen from the start took the display's size for its back buffer while
        // a window manager that does not carry the switch out left the window small.
        IsFixedTimeStep = false;
        InactiveSleepTime = UnfocusedWait;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = _options.Title;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += OnKeyUp;
    }

    // The key's own repeats while held switch nothing: one switch per press.
    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (e.Key == Keys.F11 && !_f11Held)
        {
            _f11Held = true;
            _f11Pressed = true;
        }
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        if (e.Key == Keys.F11)
        {
            _f11Held = false;
        }
    }

    /// <summary>The hosted scene; from initialisation on when it was still being built at construction.</summary>
    public Scene Scene => _scene ??= TakeScene();

    private Scene TakeScene()
    {
        var pending = _pendingScene ?? throw new InvalidOperationException("the window has no scene");
        _pendingScene = null;
        return pending.GetAwaiter().GetResult();
    }

    /// <summary>Draws the scene; exists from initialisation on.</summary>
    public SceneRenderer? Renderer { get; private set; }

    public IReadOnlyList<IHostLayer> Layers => _layers;

    public long FramesDrawn { get; private set; }

    /// <summary>Time from process start to the end of the first drawn frame.</summary>
    public TimeSpan? TimeToFirstFrame { get; private set; }

    /// <summary>Exit code when there is no display to open the window on (reported in one line).</summary>
    public const int NoDisplayExitCode = 2;

    /// <summary>
    /// Runs a window for <paramref name="scene"/> until it is closed, then disposes the scene (it
    /// ends with its window); returns the process exit code (0, or 1 after an error, reported in
    /// one line; <see cref="NoDisplayExitCode"/> when there is no display, before the window runs).
    /// </summary>
    public static int Run(Scene scene, HostOptions? options = null) => Run(Task.FromResult(scene), options);

    /// <summary>Runs a window for a scene still being built (see the constructor); the same exit codes, and the scene is disposed the same way once built.</summary>
    public static int Run(Task<Scene> scene, HostOptions? options = null)
    {
        SdlEnvironment.PrepareWindow();
        GameHost? host = null;
        try
        {
            host = new GameHost(scene, options);
            if (SdlEnvironment.NoDisplayReason() is { } noDisplay)
            {
                // A build that refused what it was given is named instead (by the caller): one line either way.
                if (Refusal(scene) is { } refusedFirst)
                {
                    return refusedFirst.ExitCode;
                }
                Console.Error.WriteLine("error: " + noDisplay);
                return NoDisplayExitCode;
            }
            host.Run();
            if (host._fault is { } fault)
            {
                ReportFault("the game stopped on an error in a frame", fault);
                return 1;
            }
            return 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (Refusal(scene) is { } refused)
            {
                // The build refused what it was given; the caller reports it. The window never showed.
                return refused.ExitCode;
            }
            if (host is null && SdlEnvironment.NoDisplayReason() is { } noDisplay)
            {
                Console.Error.WriteLine("error: " + noDisplay);
                return NoDisplayExitCode;
            }
            ReportFault("the window failed", host?._fault ?? e);
            return 1;
        }
        finally
        {
            try
            {
                host?.Dispose();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The fault that stopped the game has been reported; a second one while closing changes nothing.
                Console.Error.WriteLine($"error: closing the window failed too: {e.GetType().Name}: {e.Message}");
            }
            // A build that failed left nothing to dispose; one still running is waited for.
            try
            {
                scene.Wait();
            }
            catch (AggregateException)
            {
            }
            if (scene.IsCompletedSuccessfully)
            {
                scene.Result.Dispose();
            }
        }
    }

    /// <summary>The refusal the scene build ended with (waited for), or null.</summary>
    private static SceneRefusedException? Refusal(Task<Scene> scene)
    {
        try
        {
            scene.Wait();
        }
        catch (AggregateException)
        {
        }
        return scene.Exception?.InnerException as SceneRefusedException;
    }

    /// <summary>One readable line, then the stack of the fault (inner faults included).</summary>
    private static void ReportFault(string what, Exception e)
    {
        string message = e.Message.ReplaceLineEndings(" ");
        Console.Error.WriteLine($"error: {what}: {e.GetType().Name}: {message}");
        Console.Error.WriteLine(e.ToString());
        Console.Error.Flush();
    }

    /// <summary>The first exception that escaped a frame's update or drawing; the window closes after it.</summary>
    private Exception? _fault;

    /// <summary>Keeps the first fault and asks the loop to end; frames after it are not run.</summary>
    private void Fault(Exception e)
    {
        _fault ??= e;
        try
        {
            Exit();
        }
        catch (Exception) when (_fault is not null)
        {
            // The loop ends anyway: Run returns once this frame is over.
        }
    }

    /// <summary>A 9:16 portrait size taking 85 % of the screen height (and at most 95 % of its width).</summary>
    private static (int Width, int Height) FitPortrait()
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        int sh = mode.Height > 0 ? mode.Height : 1080, sw = mode.Width > 0 ? mode.Width : 1920;
        int h = (int)(sh * 0.85f);
        int w = h * 9 / 16;
        if (w > sw * 0.95f)
        {
            w = (int)(sw * 0.95f);
            h = w * 16 / 9;
        }
        return (Math.Max(w, 180), Math.Max(h, 320));
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (_options.Fullscreen)
        {
            ToggleFullscreen();
        }
        Renderer = new SceneRenderer(GraphicsDevice);
        if (_pendingScene is { IsCompleted: false })
        {
            // The scene is still being built: the GL driver compiles the first frame's shaders meanwhile.
            GlWarmUp.Run(GraphicsDevice);
        }
        _layers = StandardLayers.Create(_options.WithInput, _options.WithAudio);
        foreach (var layer in _layers)
        {
            layer.Initialize(this, GraphicsDevice, Scene);
        }
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_applyingSize || _graphics.IsFullScreen)
        {
            return;
        }
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0)
        {
            return;
        }
        _applyingSize = true;
        try
        {
            _windowedWidth = b.Width;
            _windowedHeight = b.Height;
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _applyingSize = false;
        }
    }

    private void ToggleFullscreen()
    {
        _applyingSize = true;
        try
        {
            if (_graphics.IsFullScreen)
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowedWidth;
                _graphics.PreferredBackBufferHeight = _windowedHeight;
            }
            else
            {
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.IsFullScreen = true;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
            }
            _graphics.ApplyChanges();
        }
        finally
        {
            _applyingSize = false;
        }
    }

    /// <summary>
    /// In full screen, keeps the back buffer at the window's inner size, so the picture fits the
    /// window whatever size it gets: the switch sets the back buffer to the display's size, and
    /// a window manager that leaves the window as it was (or resizes it later) would otherwise
    /// show the picture cut off. A window (not full screen) is followed by its size-change
    /// events instead: applying a size there would resize the window itself, against a window
    /// manager still restoring it.
    /// </summary>
    private void FitBackBufferToWindow()
    {
        var b = Window.ClientBounds;
        if (_applyingSize || !_graphics.IsFullScreen || b.Width <= 0 || b.Height <= 0)
        {
            return;
        }
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == b.Width && pp.BackBufferHeight == b.Height)
        {
            return;
        }
        _applyingSize = true;
        try
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _applyingSize = false;
        }
    }

    private (int Width, int Height) DrawSize
    {
        get
        {
            var pp = GraphicsDevice.PresentationParameters;
            return (pp.BackBufferWidth, pp.BackBufferHeight);
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (_fault is not null)
        {
            return;
        }
        if (_stillWait > TimeSpan.Zero && IsActive)
        {
            // A still picture with the focus: the loop runs at the still rate, and this wait is idle time.
            Thread.Sleep(_stillWait);
        }
        long t0 = Stopwatch.GetTimestamp();
        _steps = 0;
        try
        {
            UpdateFrame(gameTime);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fault(e);
        }
        _updateMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Runs one scene frame of <paramref name="dt"/> seconds after the layers' BeforeFrame, and notes its fixed steps.</summary>
    private void RunSceneFrame(float dt, int w, int h)
    {
        foreach (var layer in _layers)
        {
            layer.BeforeFrame(Scene, w, h);
        }
        Scene.Frame(dt);
        _steps = Scene.Time.FixedStepsThisFrame;
    }

    /// <summary>
    /// Sets the loop's waits: with the focus, the still rate while the scene is
    /// <see cref="HostWindow.Still"/> and no wait otherwise; without it, the unfocused rate
    /// unless the scene is still playing something (<paramref name="advancing"/>).
    /// </summary>
    private void PaceFrames(HostWindow? window, bool focused, bool advancing)
    {
        bool still = window is { Still: true };
        _stillWait = still && focused ? TimeSpan.FromSeconds(1.0 / HostWindow.StillUpdatesPerSecond) : TimeSpan.Zero;
        InactiveSleepTime = advancing && !still ? UnfocusedWait : TimeSpan.FromSeconds(1.0 / HostWindow.UnfocusedFramesPerSecond);
    }

    private void UpdateFrame(GameTime gameTime)
    {
        if (!_runClock.IsRunning)
        {
            _runClock.Start();
        }
        if (_options.QuitAfterSeconds is double limit && FramesDrawn > 0 && _runClock.Elapsed.TotalSeconds >= limit)
        {
            Exit();
            return;
        }
        var window = Scene.FindSystem<HostWindow>();
        if (window is { QuitRequested: true })
        {
            Exit();
            return;
        }
        var keys = Keyboard.GetState();
        if (IsActive && keys.IsKeyDown(Keys.Escape) && window is not { SceneHandlesEscape: true })
        {
            Exit();
            return;
        }
        // F11 from the window's key events: a tap shorter than a frame is not missed.
        if (_f11Pressed && IsActive)
        {
            ToggleFullscreen();
        }
        _f11Pressed = false;

        FitBackBufferToWindow();
        var (w, h) = DrawSize;
        bool minimised = Window.ClientBounds.Width <= 0 || Window.ClientBounds.Height <= 0;
        if ((!IsActive && !_options.RunWhileInactive) || minimised)
        {
            if (_wasActive && window is not null)
            {
                window.FocusLost = true;
                Scene.Frame(0f);
                window.FocusLost = false;
            }
            _wasActive = false;
            bool advancing = !minimised && Scene.Time.TimeScale == 0f && window is { Still: false };
            if (advancing)
            {
                // The scene stopped its game time (paused): what plays on real time, such as its
                // pause panel coming up, goes on until the scene says its picture is still.
                float pausedDt = _frameClock.IsRunning ? (float)_frameClock.Elapsed.TotalSeconds : 1f / 60f;
                _frameClock.Restart();
                RunSceneFrame(pausedDt, w, h);
            }
            else
            {
                // Frozen: the scene keeps its state; the first frame after resuming gets no leap.
                _frameClock.Reset();
            }
            PaceFrames(window, focused: false, advancing);
            return;
        }
        _wasActive = true;
        float dt = _frameClock.IsRunning ? (float)_frameClock.Elapsed.TotalSeconds : 1f / 60f;
        _frameClock.Restart();
        bool wasStill = window is { Still: true };
        RunSceneFrame(dt, w, h);
        PaceFrames(window, focused: true, advancing: true);
        if (wasStill && window is { Still: true } && _lastPresentEnd != 0
            && Stopwatch.GetElapsedTime(_lastPresentEnd).TotalSeconds < 1.0 / HostWindow.StillFramesPerSecond)
        {
            // Still before and after this frame: the picture on the screen is the one it would draw.
            SuppressDraw();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_fault is not null)
        {
            return;
        }
        try
        {
            DrawFrame(gameTime);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fault(e);
        }
    }

    private void DrawFrame(GameTime gameTime)
    {
        _drawStart = Stopwatch.GetTimestamp();
        _presentStart = 0;
        var (w, h) = DrawSize;
        if (w <= 0 || h <= 0 || Renderer is null)
        {
            return;
        }
        GraphicsDevice.SetRenderTarget(null);
        Renderer.Draw(Scene);
        foreach (var layer in _layers)
        {
            layer.Draw(GraphicsDevice, Scene, w, h);
        }
        base.Draw(gameTime);
        FramesDrawn++;
        if (TimeToFirstFrame is null)
        {
            TimeToFirstFrame = DateTime.Now - Process.GetCurrentProcess().StartTime;
        }
        _presentStart = Stopwatch.GetTimestamp();
        _drawMs = Stopwatch.GetElapsedTime(_drawStart, _presentStart).TotalMilliseconds;
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_presentStart == 0 || _fault is not null)
        {
            return;
        }
        long end = Stopwatch.GetTimestamp();
        double ms = _lastPresentEnd == 0 ? _runClock.Elapsed.TotalMilliseconds : Stopwatch.GetElapsedTime(_lastPresentEnd, end).TotalMilliseconds;
        _lastPresentEnd = end;
        if (_options.FrameDrawn is not { } observe)
        {
            return;
        }
        var timing = new FrameTiming(FramesDrawn - 1, _runClock.Elapsed.TotalSeconds, ms, _updateMs, _drawMs,
            Stopwatch.GetElapsedTime(_presentStart, end).TotalMilliseconds, _steps);
        try
        {
            observe(Scene, timing);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fault(e);
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        ShutdownLayers();
        base.OnExiting(sender, args);
    }

    private void ShutdownLayers()
    {
        if (_shutDown)
        {
            return;
        }
        _shutDown = true;
        foreach (var layer in _layers)
        {
            layer.Shutdown();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            ShutdownLayers();
            Renderer?.Dispose();
            Renderer = null;
        }
        base.Dispose(disposing);
    }
}
