using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Stackway.BareStart;

/// <summary>
/// A bare MonoGame start with the game window's settings (HiDef, vertical sync, no multisampling,
/// a resizable 9:16 portrait window at 85 % of the screen height, variable time step): open the
/// window, clear and present one frame, quit. With no display SDL is sent to its offscreen driver,
/// as the game does. This is the baseline of the game's start-up figure.
/// </summary>
public static partial class Program
{
    public static int Main()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
        {
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
            if (!OperatingSystem.IsWindows())
            {
                SetEnv("SDL_VIDEODRIVER", "offscreen", 1);
            }
        }
        using var game = new BareGame();
        game.Run();
        return 0;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}

internal sealed class BareGame : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private bool _drawn;

    public BareGame()
    {
        _graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
            HardwareModeSwitch = false,
        };
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        int sh = mode.Height > 0 ? mode.Height : 1080, sw = mode.Width > 0 ? mode.Width : 1920;
        int h = (int)(sh * 0.85f);
        int w = h * 9 / 16;
        if (w > sw * 0.95f)
        {
            w = (int)(sw * 0.95f);
            h = w * 16 / 9;
        }
        _graphics.PreferredBackBufferWidth = Math.Max(w, 180);
        _graphics.PreferredBackBufferHeight = Math.Max(h, 320);
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Stackway";
    }

    protected override void Update(GameTime gameTime)
    {
        if (_drawn)
        {
            Exit();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
        _drawn = true;
    }
}
