using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Stackway.Game.Content.Loading;

namespace Stackway.Commands;

/// <summary>
/// A file a command writes (a trace, a picture, a sound, a JSON report), opened once, before any
/// work is spent on it, and held open until it is written, so that a path that cannot be
/// written fails at once and what the user named is opened exactly once:
/// <list type="bullet">
/// <item>a regular file is created, or an existing one emptied only when the writing begins;
/// a file this command created is removed again when nothing was written to it;</item>
/// <item>a named pipe is written to when a program is reading it, and refused at once when none
/// is (it is opened without waiting, so nothing ever hangs on an open); a character device such
/// as <c>/dev/null</c> or <c>/dev/stdout</c> is written to as it is;</item>
/// <item>a folder, a block device or a socket is refused.</item>
/// </list>
/// Everything is written front to back, never seeking, so every one of these takes the same
/// bytes. A write that fails becomes an <see cref="OutputException"/> whose message is one line
/// naming the option and the path; the program's entry point turns it into <c>error: …</c> and
/// exit code 2.
/// </summary>
public sealed class OutputFile : IDisposable
{
    private readonly FileStream _stream;
    private readonly bool _regular;
    private readonly bool _created;
    private bool _begun;
    private bool _closed;
    private bool _written;

    private OutputFile(string option, string path, string fullPath, FileStream stream, bool regular, bool created)
    {
        Option = option;
        Path = path;
        FullPath = fullPath;
        _stream = stream;
        _regular = regular;
        _created = created;
    }

    /// <summary>The option that named the file ("--trace"), for messages.</summary>
    public string Option { get; }

    /// <summary>The path as the user typed it.</summary>
    public string Path { get; }

    public string FullPath { get; }

    /// <summary>The path for a line of output ("wrote PATH"): control characters escaped as in every message.</summary>
    public string Shown => SafeText.Line(Path);

    /// <summary>
    /// Opens <paramref name="path"/> for writing without emptying it; null and a one-line message
    /// naming <paramref name="option"/> when it cannot be written. With <paramref name="createFolder"/>
    /// a missing folder is made, otherwise it is a problem.
    /// </summary>
    public static OutputFile? Open(string option, string path, out string? error, bool createFolder = false)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(path) || path.EndsWith('/') || path.EndsWith(System.IO.Path.DirectorySeparatorChar) || Directory.Exists(path))
        {
            error = $"{option}: {Quote(path)} is not a file path";
            return null;
        }
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
            string? folder = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                if (!createFolder)
                {
                    error = $"{option}: the folder of {Quote(path)} does not exist";
                    return null;
                }
                Directory.CreateDirectory(folder);
            }
            var (stream, regular, created) = OperatingSystem.IsLinux() ? OpenLinux(full) : OpenElsewhere(full);
            return new OutputFile(option, path, full, stream, regular, created);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"{option}: cannot write {Quote(path)}: {Reason(e)}";
            return null;
        }
    }

    /// <summary>
    /// The stream to write to, from the start of the file: an existing regular file is emptied
    /// the first time. Writes on it throw <see cref="IOException"/>; <see cref="Write"/> and
    /// <see cref="Failure"/> turn those into the one-line <see cref="OutputException"/>.
    /// </summary>
    public Stream Begin()
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        if (!_begun)
        {
            _begun = true;
            if (_regular)
            {
                Guard(() => _stream.SetLength(0));
            }
        }
        return _stream;
    }

    /// <summary>Writes the whole file with <paramref name="write"/> and closes it; an <see cref="OutputException"/> when that fails.</summary>
    public void Write(Action<Stream> write)
    {
        var stream = Begin();
        Guard(() => write(stream));
        Complete();
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole file and closes it.</summary>
    public void WriteAll(byte[] bytes) => Write(s => s.Write(bytes));

    /// <summary>Flushes what was written and closes the file, which is kept; an <see cref="OutputException"/> when that fails.</summary>
    public void Complete()
    {
        if (_closed)
        {
            return;
        }
        Begin();
        _written = true;
        try
        {
            Guard(_stream.Flush);
        }
        finally
        {
            Close();
        }
    }

    /// <summary>
    /// Ends a file written piece by piece: <paramref name="flush"/> (what a writer on the stream
    /// still holds) is run and the file completed, then it is closed whatever happens. The
    /// one-line message of a failed write, or null.
    /// </summary>
    public string? Finish(Action flush)
    {
        try
        {
            Guard(flush);
            Complete();
            return null;
        }
        catch (OutputException e)
        {
            return e.Message;
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>Runs <paramref name="action"/>, turning a failed write into the file's <see cref="OutputException"/>.</summary>
    public void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw Failure(e);
        }
    }

    /// <summary>The one-line failure of a write on this file.</summary>
    public OutputException Failure(Exception e) => new($"{Option}: cannot write {Quote(Path)}: {Reason(e)}");

    /// <summary>Closes the file; one this command created and never completed is removed.</summary>
    public void Dispose()
    {
        Close();
        if (_created && !_written)
        {
            try
            {
                File.Delete(FullPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private void Close()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        try
        {
            _stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Dispose flushes what is left: a completed file flushed already, and a file given
            // up on has no use for the rest.
        }
    }

    private static string Quote(string path) => SafeText.Quote(path, 400);

    /// <summary>The system's reason without the path .NET appends to it (the message names the path already).</summary>
    private static string Reason(Exception e)
    {
        string m = e.Message;
        int cut = m.IndexOf(" : '", StringComparison.Ordinal);
        return (cut > 0 ? m[..cut] : m).Trim();
    }

    private static (FileStream Stream, bool Regular, bool Created) OpenElsewhere(string full)
    {
        bool created = !File.Exists(full);
        var stream = new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1 << 16);
        return (stream, true, created);
    }

    private const int OWrOnly = 0x1;
    private const int OCreat = 0x40;
    private const int OExcl = 0x80;
    private const int ONoCtty = 0x100;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int FGetFl = 3;
    private const int FSetFl = 4;
    private const int EExist = 17;
    private const int ENxIo = 6;
    private const int EAcces = 13;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int SysFcntl(int fd, int command, int argument);

    /// <summary>
    /// Opened without waiting (O_NONBLOCK: a named pipe nobody reads answers ENXIO at once instead
    /// of blocking), created only when it was not there (O_EXCL tells), the kind checked on the
    /// open file itself, then switched back to blocking writes.
    /// </summary>
    private static (FileStream Stream, bool Regular, bool Created) OpenLinux(string full)
    {
        const int flags = OWrOnly | ONoCtty | ONonBlock | OCloExec;
        bool created = true;
        int fd = SysOpen(full, flags | OCreat | OExcl, 0x1B6);
        int errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        if (fd < 0 && errno == EExist)
        {
            created = false;
            fd = SysOpen(full, flags, 0);
            errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        }
        if (fd < 0)
        {
            if (errno == ENxIo && FileKind.NotRegular(full) == "a named pipe")
            {
                throw new IOException("it is a named pipe that no program is reading");
            }
            throw errno == EAcces ? new UnauthorizedAccessException(Marshal.GetPInvokeErrorMessage(errno)) : new IOException(Marshal.GetPInvokeErrorMessage(errno));
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            string? kind = FileKind.NotRegular(handle);
            if (kind is not (null or "a named pipe" or "a character device"))
            {
                throw new IOException($"it is {kind}, not a file");
            }
            int status = SysFcntl(fd, FGetFl, 0);
            if (status < 0 || SysFcntl(fd, FSetFl, status & ~ONonBlock) < 0)
            {
                throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            }
            return (new FileStream(handle, FileAccess.Write, 1 << 16), kind is null, created);
        }
        catch
        {
            handle.Dispose();
            if (created)
            {
                File.Delete(full);
            }
            throw;
        }
    }
}

/// <summary>A file the user named could not be written: the message is one line naming the option and the path; exit code 2.</summary>
public sealed class OutputException(string message) : Exception(message);
