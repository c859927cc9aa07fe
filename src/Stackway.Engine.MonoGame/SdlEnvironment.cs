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

    public static void Prepare()
    {
        if (_prepared)
        {
            return;
        }
        _prepared = true;
        if (NoDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
        {
            SetNative("SDL_VIDEODRIVER", "offscreen");
        }
    }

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
