/*
 * Turns window, touch and pad input into pushes on the scene's TouchSystem. Initialize subscribes
 * to the key events and tries to install the SDL watch; a null watch makes BeforeFrame poll the
 * mouse instead. BeforeFrame sets the screen size, then passes on keys, touches, pads and mouse,
 * in that order. Key events only queue between frames, and the watch keeps its own queue until
 * drained, so everything reaches the touch model from BeforeFrame. The mouse flag and the set of
 * active touch ids remember what was already reported, which keeps presses and releases paired.
 * Shutdown undoes the subscriptions and the watch.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Stackway.Engine.Input;
using Key = Stackway.Engine.Input.Key;
using Scene = Stackway.Engine.Core.Scene;

namespace Stackway.Engine.MonoGame;

/// <summary>
/// Feeds the scene's <see cref="TouchSystem"/> from the window: the left mouse button and
/// pointer as the finger (every press and release, through SDL's event watch; polling
/// <c>Mouse.GetState</c> once a frame only where the watch cannot be installed), real touches
/// from <c>TouchPanel</c> where the device reports any (pointer ids from 1), the keyboard
/// from the window's key events, and the game pads from <c>GamePad</c> (SDL's controller
/// database), each read once a frame so that pads plugged in or out while the game runs join
/// or leave. Positions are scaled from window to back-buffer pixels. Without
/// a window (offscreen pictures) it only tells the touch model the screen size.
/// </summary>
public sealed class InputLayer(bool withWindowInput) : IHostLayer
{
    /// <summary>
    /// Refilled from the watch in BeforeFrame; kept as a field so that the list is reused rather
    /// than allocated each frame.
    /// </summary>
    private readonly List<InputSdlWatch.SdlInput> _drained = [];
    private readonly Queue<(Key Key, bool Down)> _keys = new();
    /// <summary>
    /// Ids whose Down has been pushed without an Up or Cancel yet; it carries over from frame to
    /// frame, unlike _seenTouchIds, which is rebuilt at each poll.
    /// </summary>
    private readonly HashSet<int> _activeTouchIds = [];
    private readonly HashSet<int> _seenTouchIds = [];
    private Microsoft.Xna.Framework.Game? _game;
    private InputSdlWatch? _watch;
    /// <summary>
    /// The button state last pushed to the touch model, not necessarily the physical one: a focus
    /// loss clears it while the button may still be held.
    /// </summary>
    private bool _mouseDown;
    /// <summary>
    /// Turns true at the first touch the panel reports and stays true, so watch events that SDL
    /// made from touches are dropped from then on.
    /// </summary>
    private bool _touchPanelSeen;
    /// <summary>
    /// Last pointer position in back-buffer pixels, used for events that carry no position of their
    /// own.
    /// </summary>
    private Vector2 _lastMouse;

    public void Initialize(Microsoft.Xna.Framework.Game? game, GraphicsDevice device, Scene scene)
    {
        _game = game;
        if (game is null || !withWindowInput)
        {
            return;
        }
        _watch = InputSdlWatch.TryInstall(out var failure);
        if (_watch is null)
        {
            scene.Log.Write($"WARNING: mouse event watch unavailable ({failure}); clicks shorter than a frame may be missed");
        }
        game.Window.KeyDown += OnKeyDown;
        game.Window.KeyUp += OnKeyUp;
    }

    /// <summary>
    /// The cast keeps the number, so Key has to use the same values as the framework's key enum.
    /// </summary>
    private void OnKeyDown(object? sender, Microsoft.Xna.Framework.InputKeyEventArgs e) => _keys.Enqueue(((Key)(int)e.Key, true));

    private void OnKeyUp(object? sender, Microsoft.Xna.Framework.InputKeyEventArgs e) => _keys.Enqueue(((Key)(int)e.Key, false));

    public void BeforeFrame(Scene scene, int windowWidth, int windowHeight)
    {
        var touch = scene.GetSystem<TouchSystem>();
        touch.ScreenSize = new Vector2(windowWidth, windowHeight);
        if (_game is null || !withWindowInput)
        {
            return;
        }
        var bounds = _game.Window.ClientBounds;
        // Window-to-back-buffer scale: an 800 wide window with a 1600 wide back buffer gives 2, so
        // x = 100 becomes 200. A zero client size falls back to 1 and avoids a division by zero.
        var toPixels = new Vector2(
            bounds.Width > 0 ? windowWidth / (float)bounds.Width : 1f,
            bounds.Height > 0 ? windowHeight / (float)bounds.Height : 1f);

        // Emptied in arrival order, so a key pressed and released between two frames still yields
        // both changes.
        while (_keys.Count > 0)
        {
            var (key, down) = _keys.Dequeue();
            touch.Keyboard.Push(key, down);
        }

        // Has to run before the watch is drained: it may set _touchPanelSeen, which decides in
        // this same frame whether touch-made mouse events are skipped.
        PollTouchPanel(touch, windowWidth, windowHeight);
        PollGamePads(touch.GamePad);

        if (_watch is not null)
        {
            _drained.Clear();
            _watch.Drain(_drained);
            foreach (var e in _drained)
            {
                if (e.FromTouch && _touchPanelSeen)
                {
                    continue; // the touch panel reports this finger itself
                }
                if (e.FocusLost)
                {
                    touch.Keyboard.ReleaseAll();
                    // The release may never arrive once focus is gone, so a held press ends here
                    // as a Cancel at the last known position.
                    if (_mouseDown)
                    {
                        _mouseDown = false;
                        touch.Push(new PointerInput(PointerAction.Cancel, PointerInput.MouseId, _lastMouse));
                    }
                    continue;
                }
                // Leave reports arrive with 0, 0 as coordinates; using those would make the
                // pointer jump to the corner.
                var p = e.Action == PointerAction.Leave ? _lastMouse : new Vector2(e.X, e.Y) * toPixels;
                if (e.Action == PointerAction.Down)
                {
                    if (_mouseDown)
                    {
                        continue;
                    }
                    _mouseDown = true;
                }
                else if (e.Action == PointerAction.Up)
                {
                    // Drops a release with no reported press, such as the one that follows a
                    // Cancel from a focus loss.
                    if (!_mouseDown)
                    {
                        continue;
                    }
                    _mouseDown = false;
                }
                _lastMouse = p;
                touch.Push(new PointerInput(e.Action, PointerInput.MouseId, p));
            }
        }
        else
        {
            var ms = Mouse.GetState(_game.Window);
            var p = new Vector2(ms.X, ms.Y) * toPixels;
            bool down = ms.LeftButton == ButtonState.Pressed;
            // The move goes first, so a press or release in the same frame happens with the
            // pointer already at its new place.
            if (p != _lastMouse)
            {
                touch.Push(new PointerInput(PointerAction.Move, PointerInput.MouseId, p));
                _lastMouse = p;
            }
            if (down != _mouseDown)
            {
                _mouseDown = down;
                touch.Push(new PointerInput(down ? PointerAction.Down : PointerAction.Up, PointerInput.MouseId, p));
            }
        }
    }

    private void PollTouchPanel(TouchSystem touch, int width, int height)
    {
        TouchCollection touches;
        try
        {
            // Once a touch has been seen the panel is read even when it reports no connection, so
            // fingers still active can be ended below.
            if (!TouchPanel.GetCapabilities().IsConnected && !_touchPanelSeen)
            {
                return;
            }
            touches = TouchPanel.GetState();
        }
        catch (Exception)
        {
            return;
        }
        _seenTouchIds.Clear();
        foreach (var t in touches)
        {
            _touchPanelSeen = true;
            int id = t.Id + 1;
            var p = new Vector2(t.Position.X, t.Position.Y);
            _seenTouchIds.Add(id);
            switch (t.State)
            {
                case TouchLocationState.Pressed:
                    if (_activeTouchIds.Add(id))
                    {
                        touch.Push(new PointerInput(PointerAction.Down, id, p));
                    }
                    break;
                case TouchLocationState.Moved:
                    // A finger first noticed while moving gets its Down before the Move, so no
                    // Move is pushed for an unknown id.
                    if (_activeTouchIds.Add(id))
                    {
                        touch.Push(new PointerInput(PointerAction.Down, id, p));
                    }
                    touch.Push(new PointerInput(PointerAction.Move, id, p));
                    break;
                case TouchLocationState.Released:
                    if (_activeTouchIds.Remove(id))
                    {
                        touch.Push(new PointerInput(PointerAction.Up, id, p));
                    }
                    break;
            }
        }
        // A finger that vanished without a release was taken away.
        if (_activeTouchIds.Count > _seenTouchIds.Count || !_activeTouchIds.IsSubsetOf(_seenTouchIds))
        {
            foreach (int id in _activeTouchIds)
            {
                if (!_seenTouchIds.Contains(id))
                {
                    touch.Push(new PointerInput(PointerAction.Cancel, id, Vector2.Zero));
                }
            }
            _activeTouchIds.IntersectWith(_seenTouchIds);
        }
    }

    /// <summary>Set once <c>GamePad.GetState</c> has failed: this build of SDL has no controller
    /// support, which a later frame cannot gain, so every pad reads as unplugged from then on
    /// without asking (and throwing) again every frame.</summary>
    private static bool _padsUnavailable;

    private static void PollGamePads(GamePadInput pads)
    {
        for (int i = 0; i < GamePadInput.MaxPads; i++)
        {
            GamePadState s;
            if (_padsUnavailable)
            {
                pads.Push(i, default);
                continue;
            }
            try
            {
                // No dead zone is applied here, so small stick offsets pass through unchanged.
                s = GamePad.GetState(i, GamePadDeadZone.None);
            }
            catch (Exception)
            {
                // The flag is static, so one failure covers the remaining pads of this loop and
                // other InputLayer instances too.
                _padsUnavailable = true;
                pads.Push(i, default);
                continue;
            }
            if (!s.IsConnected)
            {
                pads.Push(i, default);
                continue;
            }
            // Held buttons are combined as flags: A and Start together give PadButtons.A |
            // PadButtons.Start.
            var b = PadButtons.None;
            if (s.Buttons.A == ButtonState.Pressed) b |= PadButtons.A;
            if (s.Buttons.B == ButtonState.Pressed) b |= PadButtons.B;
            if (s.Buttons.X == ButtonState.Pressed) b |= PadButtons.X;
            if (s.Buttons.Y == ButtonState.Pressed) b |= PadButtons.Y;
            if (s.Buttons.Start == ButtonState.Pressed) b |= PadButtons.Start;
            if (s.Buttons.Back == ButtonState.Pressed) b |= PadButtons.Back;
            if (s.Buttons.LeftShoulder == ButtonState.Pressed) b |= PadButtons.LeftShoulder;
            if (s.Buttons.RightShoulder == ButtonState.Pressed) b |= PadButtons.RightShoulder;
            if (s.DPad.Up == ButtonState.Pressed) b |= PadButtons.DPadUp;
            if (s.DPad.Down == ButtonState.Pressed) b |= PadButtons.DPadDown;
            if (s.DPad.Left == ButtonState.Pressed) b |= PadButtons.DPadLeft;
            if (s.DPad.Right == ButtonState.Pressed) b |= PadButtons.DPadRight;
            var stick = s.ThumbSticks.Left;
            pads.Push(i, new PadState(true, b, new Vector2(stick.X, stick.Y), s.Triggers.Left, s.Triggers.Right));
        }
    }

    public void Draw(GraphicsDevice device, Scene scene, int width, int height)
    {
    }

    /// <summary>
    /// Repeats the condition of Initialize, so handlers are removed only where they could have been
    /// added. Disposing the watch unregisters its callback from SDL, and clearing the field makes a
    /// second call harmless.
    /// </summary>
    public void Shutdown()
    {
        if (_game is not null && withWindowInput)
        {
            _game.Window.KeyDown -= OnKeyDown;
            _game.Window.KeyUp -= OnKeyUp;
        }
        _watch?.Dispose();
        _watch = null;
    }
}
