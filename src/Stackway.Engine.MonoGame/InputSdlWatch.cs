using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Stackway.Engine.Input;

namespace Stackway.Engine.MonoGame;

/// <summary>
/// Sees every mouse button and motion event of the SDL2 library that MonoGame's desktop build
/// runs on, through <c>SDL_AddEventWatch</c>, so a press and release shorter than a frame are
/// both reported (polling the mouse once a frame would miss them). Events are queued under a
/// lock and taken by <see cref="Drain"/> on the main thread.
/// </summary>
internal sealed unsafe class InputSdlWatch : IDisposable
{
    private const uint SdlWindowEvent = 0x200;
    private const uint SdlMouseMotion = 0x400;
    private const uint SdlMouseButtonDown = 0x401;
    private const uint SdlMouseButtonUp = 0x402;
    private const uint SdlTouchMouseId = 0xFFFFFFFF;
    private const byte SdlButtonLeft = 1;
    private const byte WindowEventLeave = 11;
    private const byte WindowEventFocusLost = 13;

    private static readonly string[] LibraryNames = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so", "SDL2"];

    private readonly object _lock = new();
    private readonly List<SdlInput> _queue = [];
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> _delWatch;
    private GCHandle _self;
    private bool _installed;

    /// <summary>One input report as SDL gave it: window coordinates.</summary>
    internal readonly record struct SdlInput(PointerAction Action, float X, float Y, bool FromTouch, bool FocusLost);

    private InputSdlWatch(IntPtr lib)
    {
        var add = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)NativeLibrary.GetExport(lib, "SDL_AddEventWatch");
        _delWatch = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)NativeLibrary.GetExport(lib, "SDL_DelEventWatch");
        _self = GCHandle.Alloc(this);
        add(&Watch, GCHandle.ToIntPtr(_self));
        _installed = true;
    }

    /// <summary>Installs the watch, or returns null (with the reason) when the SDL library or its functions cannot be found.</summary>
    public static InputSdlWatch? TryInstall(out string? failure)
    {
        failure = null;
        var asm = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in LibraryNames)
        {
            if (NativeLibrary.TryLoad(name, asm, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var lib) ||
                NativeLibrary.TryLoad(name, out lib))
            {
                try
                {
                    return new InputSdlWatch(lib);
                }
                catch (EntryPointNotFoundException e)
                {
                    failure = e.Message;
                    return null;
                }
            }
        }
        failure = "SDL2 library not found";
        return null;
    }

    /// <summary>Moves the queued events into <paramref name="into"/>, oldest first.</summary>
    public void Drain(List<SdlInput> into)
    {
        lock (_lock)
        {
            into.AddRange(_queue);
            _queue.Clear();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Watch(IntPtr userdata, IntPtr ev)
    {
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is InputSdlWatch self)
            {
                self.OnEvent((byte*)ev);
            }
        }
        catch (Exception)
        {
            // An exception must never unwind into SDL; a lost report is the lesser harm.
        }
        return 1;
    }

    private void OnEvent(byte* ev)
    {
        uint type = *(uint*)ev;
        SdlInput input;
        switch (type)
        {
            case SdlMouseMotion:
                // SDL_MouseMotionEvent: type, timestamp, windowID, which, state, x, y, xrel, yrel.
                input = new SdlInput(PointerAction.Move, *(int*)(ev + 20), *(int*)(ev + 24), *(uint*)(ev + 12) == SdlTouchMouseId, false);
                break;
            case SdlMouseButtonDown:
            case SdlMouseButtonUp:
                // SDL_MouseButtonEvent: type, timestamp, windowID, which, button, state, clicks, padding, x, y.
                if (ev[16] != SdlButtonLeft)
                {
                    return;
                }
                input = new SdlInput(type == SdlMouseButtonDown ? PointerAction.Down : PointerAction.Up, *(int*)(ev + 20), *(int*)(ev + 24), *(uint*)(ev + 12) == SdlTouchMouseId, false);
                break;
            case SdlWindowEvent:
                // SDL_WindowEvent: type, timestamp, windowID, event (byte).
                byte we = ev[12];
                if (we == WindowEventLeave)
                {
                    input = new SdlInput(PointerAction.Leave, 0, 0, false, false);
                }
                else if (we == WindowEventFocusLost)
                {
                    input = new SdlInput(PointerAction.Cancel, 0, 0, false, true);
                }
                else
                {
                    return;
                }
                break;
            default:
                return;
        }
        lock (_lock)
        {
            if (_queue.Count < 4096)
            {
                _queue.Add(input);
            }
        }
    }

    public void Dispose()
    {
        if (_installed)
        {
            _installed = false;
            _delWatch(0, GCHandle.ToIntPtr(_self));
        }
        if (_self.IsAllocated)
        {
            _self.Free();
        }
    }
}
