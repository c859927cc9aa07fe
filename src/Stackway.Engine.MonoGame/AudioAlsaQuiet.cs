using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Stackway.Engine.MonoGame;

/// <summary>
/// On Linux, the ALSA library prints its own lines to standard error when it finds no sound
/// card, before OpenAL falls back; the game already says "sound is off" in one line of its own.
/// This installs a silent error handler in libasound (when it is present) before the device opens.
/// </summary>
internal static unsafe class AudioAlsaQuiet
{
    private static bool _done;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The handler is variadic in C; ignoring the trailing arguments is safe for the callee.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Quiet(nint file, int line, nint function, int err, nint fmt)
    {
    }

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux())
        {
            return;
        }
        _done = true;
        try
        {
            _ = SetHandler(&Quiet);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing to quieten.
        }
    }
}
