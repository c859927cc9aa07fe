using System.Runtime.InteropServices;

namespace Stackway.Game.Content.Loading;

/// <summary>
/// What kind of file a path names, after following links, without opening it. .NET reports
/// devices, pipes and sockets as ordinary files on Unix, so on Linux the kind is asked of the
/// system (statx, whose record has one layout on every processor); elsewhere the attributes
/// .NET gives are all there is.
/// </summary>
internal static class FileKind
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

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x0001;
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    private static string? LinuxKind(string path)
    {
        var buffer = new byte[StatxSize];
        int rc;
        try
        {
            rc = Statx(AtFdCwd, path, 0, StatxType, buffer);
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
