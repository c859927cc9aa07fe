using System.Runtime.InteropServices;

namespace Stackway.Engine.MonoGame;

/// <summary>
/// Prepares SDL before the first MonoGame object exists. With no display at all (neither
/// DISPLAY nor WAYLAND_DISPLAY) SDL is told to use its offscreen video driver, which gives a
/// GL context without a window (Mesa's software renderer), instead of probing drivers that
/// cannot work and printing warnings on the way.
/// </summary>
public static partial class SdlEnvironment
{
    private static bool _prepared;

    /// <summary>True when neither an X nor a Wayland display is set.</summary>
    public static bool NoDisplay =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>SDL_VIDEODRIVER as the user set it before <see cref="Prepare"/> (null when unset).</summary>
    private static string? _userVideoDriver;

    public static void Prepare()
    {
        if (_prepared)
        {
            return;
        }
        _prepared = true;
        _userVideoDriver = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        if (NoDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
        {
            SetNative("SDL_VIDEODRIVER", "offscreen");
        }
    }

    /// <summary>
    /// Before a window: with an X display named and no Wayland one, SDL is held to its X11
    /// driver (the one it would take), so a DISPLAY that names no server fails there instead
    /// of probing Wayland, which prints a line of its own, and falling back to a windowless
    /// driver. Nothing changes when the user chose a driver.
    /// </summary>
    public static void PrepareWindow()
    {
        Prepare();
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(_userVideoDriver)
            && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            SetNative("SDL_VIDEODRIVER", "x11");
        }
    }

    /// <summary>
    /// Once SDL's video is up (a MonoGame <c>Game</c> exists): null when it drives a real
    /// display, else one line saying why there is none. SDL quietly falls back to its
    /// windowless drivers when DISPLAY is unset or names no server that answers; a window on
    /// them shows nowhere. A windowless driver the user asked for by SDL_VIDEODRIVER is taken
    /// as meant.
    /// </summary>
    public static string? NoDisplayReason()
    {
        string? driver = CurrentVideoDriver();
        if (driver is not ("offscreen" or "dummy" or "evdev" or null) || !string.IsNullOrEmpty(_userVideoDriver))
        {
            return null;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
        {
            return "no display to open the window on (DISPLAY is not set)";
        }
        string named = !string.IsNullOrEmpty(display) ? $"DISPLAY={display}" : $"WAYLAND_DISPLAY={wayland}";
        return $"no display to open the window on ({named} names no display server that answers)";
    }

    /// <summary>The name of SDL's video driver in use, or null when SDL or its video is not up.</summary>
    private static unsafe string? CurrentVideoDriver()
    {
        var asm = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in SdlLibraryNames)
        {
            if (NativeLibrary.TryLoad(name, asm, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var lib) ||
                NativeLibrary.TryLoad(name, out lib))
            {
                if (!NativeLibrary.TryGetExport(lib, "SDL_GetCurrentVideoDriver", out var fn))
                {
                    return null;
                }
                var text = ((delegate* unmanaged[Cdecl]<IntPtr>)fn)();
                return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
            }
        }
        return null;
    }

    internal static readonly string[] SdlLibraryNames = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so", "SDL2"];

    private static void SetNative(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            // The runtime keeps its own copy of the environment; SDL reads the C library's.
            try
            {
                _ = SetEnv(name, value, 1);
            }
            catch (DllNotFoundException)
            {
            }
            catch (EntryPointNotFoundException)
            {
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
