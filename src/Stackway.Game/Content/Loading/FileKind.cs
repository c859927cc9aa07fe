using System.Runtime.InteropServices;

namespace Stackway.Game.Content.Loading;

/// <summary>
/// What kind of file a path names, after following links, without opening it, or what an open
/// file is. .NET reports devices, pipes and sockets as ordinary files on Unix, so on Linux the
/// kind is asked of the system (statx, whose record has one layout on every processor);
/// elsewhere the attributes .NET gives are all there is.
/// </summary>
public static class FileKind
{
    /// <summary>Null for a regular file (or when the kind cannot be told); else what it is, such as "a character device".</summary>
    public static string? NotRegular(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            return LinuxKind(path);
        }
        var attributes = File.GetAttributes(path);
        if ((attributes & FileAttributes.Directory) != 0)
        {
            return "a folder";
        }
        return (attributes & FileAttributes.Device) != 0 ? "a device" : null;
    }

    /// <summary>The same for an open file (Linux only; null elsewhere or when the kind cannot be told).</summary>
    public static string? NotRegular(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return LinuxKind((int)handle.DangerousGetHandle(), "", AtEmptyPath);
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x0001;
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    private static string? LinuxKind(string path) => LinuxKind(AtFdCwd, path, 0);

    private static string? LinuxKind(int dirfd, string path, int flags)
    {
        var buffer = new byte[StatxSize];
        int rc;
        try
        {
            rc = Statx(dirfd, path, flags, StatxType, buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without statx: the bounded read still keeps the file harmless.
            return null;
        }
        if (rc != 0)
        {
            return null;
        }
        int mode = MemoryMarshal.Read<ushort>(buffer.AsSpan(StatxModeOffset)) & 0xF000;
        return mode switch
        {
            0x8000 => null,
            0x4000 => "a folder",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0x1000 => "a named pipe",
            0xC000 => "a socket",
            _ => "an unusual kind of file",
        };
    }
}
