/*
 * Runs the built command line as a separate process against awkward files and judges it by exit
 * code, output and what is left on disk. For the refused cases, Place turns placeholder words into
 * real files in a scratch folder, Run starts the process, and Expand puts the same paths into the
 * expected message. For pipes that do have a reader, PipeReader must be opened before Run and
 * finished after it. The native calls use Linux's libc, so the tests that need pipes or devices
 * return early on other systems.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Stackway.Tests.Commands;

/// <summary>
/// Files the command line reads and writes that are not plain files, as a user meets them: a
/// separate process of the executable given devices, named pipes, full disks and oversized
/// scripts. Each either works or ends with one line "error: …" and exit code 2, and none ever
/// waits: a process still running after a minute is killed and the case fails. Linux only (the
/// devices and pipes are Linux's).
/// </summary>
public sealed class FileFaultTests : IDisposable
{
    /// <summary>
    /// The program is expected beside the test assembly and is started through the dotnet host.
    /// </summary>
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "stackway.dll");

    private readonly string _folder = Directory.CreateTempSubdirectory("stackway-files-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Arguments and the start of the one error line. PIPE is a named pipe nobody reads or writes,
    /// ZERO_LINK a .json link to /dev/zero, BIG a 5 MB touch script, OUT a file path in the scratch folder.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["simulate", "1", "--steer", "/dev/zero"], "error: /dev/zero: is a character device, not a regular file" },
        { ["simulate", "1", "--steer", "ZERO_LINK"], "error: ZERO_LINK: is a character device, not a regular file" },
        { ["screenshot", "--level", "1", "--run", "1", "--steer", "/dev/full", "--out", "OUT"], "error: /dev/full: is a character device, not a regular file" },
        { ["simulate", "1", "--steer", "BIG"], "error: BIG: file is 5000000 bytes, at most 4194304 allowed" },
        { ["simulate", "1", "--steer", "PIPE"], "error: PIPE: is a named pipe, not a regular file" },
        { ["simulate", "PIPE"], "error: PIPE: is a named pipe, not a regular file" },
        { ["simulate", "1", "--trace", "/dev/full"], "error: --trace: cannot write \"/dev/full\": No space left on device" },
        { ["simulate", "1", "--trace", "/proc/version"], "error: --trace: cannot write \"/proc/version\": " },
        { ["simulate", "1", "--max-seconds", "3", "--wav", "/dev/full"], "error: --wav: cannot write \"/dev/full\": No space left on device" },
        { ["soak", "--runs", "1", "--json", "/dev/full"], "error: --json: cannot write \"/dev/full\": No space left on device" },
        { ["simulate", "1", "--trace", "PIPE"], "error: --trace: cannot write \"PIPE\": it is a named pipe that no program is reading" },
        { ["simulate", "1", "--wav", "PIPE"], "error: --wav: cannot write \"PIPE\": it is a named pipe that no program is reading" },
        { ["simulate", "--all", "--json", "PIPE"], "error: --json: cannot write \"PIPE\": it is a named pipe that no program is reading" },
        { ["soak", "--runs", "1", "--json", "PIPE"], "error: --json: cannot write \"PIPE\": it is a named pipe that no program is reading" },
        { ["screenshot", "--level", "1", "--out", "PIPE"], "error: --out: cannot write \"PIPE\": it is a named pipe that no program is reading" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_cannot_be_used_is_one_error_line_and_exit_code_2_never_a_wait(string[] args, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // The theory's data holds placeholders because the scratch folder has a new name for each
        // test instance.
        var (actual, shown) = Place(args);
        var (code, _, stderr) = Run(actual);

        Assert.True(code == 2, $"exit {code}: {stderr}");
        // Other lines on stderr are allowed; only those starting with "error: " are counted, and
        // there must be exactly one.
        var errors = CommandLine.Lines(stderr).Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        // Only the start is compared, as the end may be the system's own wording; the case for
        // /proc/version stops right before it.
        Assert.StartsWith(Expand(expected, shown), errors[0]);
        // A line with "   at " would be a stack frame, the sign of an unhandled exception.
        Assert.DoesNotContain("   at ", stderr);
        // A refused screenshot must not leave an image behind, not even a partial one.
        Assert.Empty(Directory.GetFiles(_folder, "*.png"));
    }

    [Fact]
    public void A_named_pipe_being_read_takes_the_trace_and_the_json_report_whole()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string pipe = MakePipe("trace");
        // The reader has to exist first: a pipe without one is refused, as the cases above show.
        using (var reader = new PipeReader(pipe))
        {
            var (code, stdout, stderr) = Run(["simulate", "1", "--max-seconds", "4", "--trace", pipe]);
            Assert.True(code == 0, stderr);
            // The last line of stdout is the run's JSON summary. Its step count says how many
            // trace lines must have come through the pipe.
            int steps = JsonDocument.Parse(CommandLine.Lines(stdout)[^1]).RootElement.GetProperty("steps").GetInt32();
            string[] lines = CommandLine.Lines(reader.Finish());
            Assert.Equal(steps, lines.Length);
            Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
        }
        // The same pipe serves again, because the first reader was closed at the end of its block
        // and this one opens it anew.
        using (var reader = new PipeReader(pipe))
        {
            var (code, stdout, stderr) = Run(["simulate", "--all", "--max-seconds", "1", "--json", pipe]);
            Assert.True(code == 0, stderr);
            Assert.EndsWith($"wrote {pipe} (12 levels)", stdout.TrimEnd());
            using var report = JsonDocument.Parse(reader.Finish());
            Assert.Equal(12, report.RootElement.GetArrayLength());
        }
    }

    [Fact]
    public void A_command_that_fails_after_opening_its_outputs_keeps_an_existing_file_and_removes_one_it_made()
    {
        string kept = Path.Combine(_folder, "kept.jsonl");
        File.WriteAllText(kept, "earlier trace\n");
        string made = Path.Combine(_folder, "made.jsonl");
        // This path treats the regular file kept.jsonl as a folder, so the sound file cannot be
        // opened on either run, whereas the trace path is usable.
        string blocked = Path.Combine(kept, "sound.wav");

        var first = Run(["simulate", "1", "--trace", kept, "--wav", blocked]);
        var second = Run(["simulate", "1", "--trace", made, "--wav", blocked]);

        Assert.Equal(2, first.code);
        Assert.StartsWith("error: --wav: ", first.stderr);
        // The old text must survive, so the trace file may not be emptied merely by being opened.
        Assert.Equal("earlier trace\n", File.ReadAllText(kept));
        Assert.Equal(2, second.code);
        Assert.False(File.Exists(made), "a trace the command created and never wrote is removed");
    }

    [Fact]
    public void Wrote_lines_escape_control_characters_of_the_path()
    {
        // An escape character and a line break are legal in a Linux file name, but printed raw
        // they could recolour the terminal or split the line.
        string path = Path.Combine(_folder, "a\u001b[31mb\n.wav");
        var (code, stdout, stderr) = Run(["simulate", "1", "--max-seconds", "1", "--wav", path]);

        Assert.True(code == 0, stderr);
        Assert.Contains($"wrote {_folder}/a\\u001b[31mb\\n.wav (", stdout);
        Assert.DoesNotContain('\u001b', stdout);
        Assert.True(File.Exists(path));
    }

    private (string[] Args, Dictionary<string, string> Shown) Place(string[] args)
    {
        var shown = new Dictionary<string, string>(StringComparer.Ordinal);
        // Builds a new array and leaves the theory's own arguments alone. A word is replaced only
        // if it is the whole argument, and files are made only for the words a case uses.
        string[] actual = Array.ConvertAll(args, a =>
        {
            string? path = a switch
            {
                "PIPE" => MakePipe("pipe"),
                "ZERO_LINK" => Link(Path.Combine(_folder, "zero.json"), "/dev/zero"),
                "BIG" => Big(Path.Combine(_folder, "big.json")),
                "OUT" => Path.Combine(_folder, "shot.png"),
                _ => null,
            };
            if (path is null)
            {
                return a;
            }
            // Remembers the path for Expand: with BIG, the expected "error: BIG: file is" becomes
            // the same message with the full path of big.json.
            shown[a] = path;
            return path;
        });
        return (actual, shown);
    }

    private static string Expand(string expected, Dictionary<string, string> shown)
    {
        foreach (var (name, path) in shown)
        {
            expected = expected.Replace(name, path, StringComparison.Ordinal);
        }
        return expected;
    }

    private string MakePipe(string name)
    {
        string path = Path.Combine(_folder, name);
        // An existing pipe is reused, since mkfifo fails on a name already taken. 0x1B6 is octal
        // 666, read and write for everyone before the umask; C# has no octal literals.
        if (!File.Exists(path) && MkFifo(path, 0x1B6) != 0)
        {
            throw new IOException($"mkfifo {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }
        return path;
    }

    private static string Link(string path, string target)
    {
        if (!File.Exists(path))
        {
            File.CreateSymbolicLink(path, target);
        }
        return path;
    }

    /// <summary>
    /// The JSON text is 21 characters, so 4,999,979 spaces bring the file to exactly 5,000,000
    /// bytes, over the limit of 4 * 1024 * 1024 = 4,194,304.
    /// </summary>
    private static string Big(string path)
    {
        // Valid JSON the whole way: the size alone is wrong.
        File.WriteAllText(path, """{"touch": [[0, 0.5]]}""" + new string(' ', 5_000_000 - 21));
        return path;
    }

    private static (int code, string stdout, string stderr) Run(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Exe);
        foreach (var a in args)
        {
            // ArgumentList passes each argument on as it is, so paths with spaces or control
            // characters need no quoting.
            psi.ArgumentList.Add(a);
        }
        // Without DISPLAY the child process is given no X display to connect to.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Closed at once, so a command that read its input would meet the end instead of waiting.
        p.StandardInput.Close();
        // Both streams are read while the process runs. If they were read only after the wait, a
        // full output buffer would block the child and look like a hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A guard against a hang only, far above any run here: the process is never waited on for ever.
        if (!p.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"stackway {string.Join(' ', args)} did not end: it waits on a file");
        }
        // The process has ended here, and taking the results waits until both streams have been
        // read to their end.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>
    /// Reads a named pipe the way a program at its other end would, on a thread of its own. It is
    /// open (without waiting) before the command starts, so the command finds a reader; with no
    /// writer yet a read finds nothing, so the reading ends only once the command has ended.
    /// </summary>
    private sealed class PipeReader : IDisposable
    {
        /// <summary>
        /// Non-blocking lets the open return before there is a writer and makes an empty read
        /// return at once. Close-on-exec keeps the descriptor out of the started command, which
        /// would otherwise hold a reading end itself.
        /// </summary>
        private const int ORdOnly = 0, ONonBlock = 0x800, OCloExec = 0x80000, EAgain = 11;

        private readonly int _fd;
        /// <summary>
        /// Filled by the reading thread alone and read by Finish only after that thread has been
        /// joined, so it needs no lock.
        /// </summary>
        private readonly MemoryStream _data = new();
        private readonly Thread _thread;
        /// <summary>
        /// Set by Finish on the test's thread and polled by the reading thread, hence volatile.
        /// </summary>
        private volatile bool _writerDone;

        public PipeReader(string path)
        {
            _fd = Open(path, ORdOnly | ONonBlock | OCloExec);
            if (_fd < 0)
            {
                throw new IOException($"open {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            }
            // A background thread, so a reader left running cannot keep the test process alive.
            _thread = new Thread(Read) { IsBackground = true };
            _thread.Start();
        }

        /// <summary>Everything the command wrote; call once it has ended.</summary>
        public string Finish()
        {
            // The order counts: raise the flag, wait for the thread to drain the pipe, and only
            // then decode. Decoding the bytes as a whole also keeps characters split between two
            // reads intact.
            _writerDone = true;
            _thread.Join();
            return Encoding.UTF8.GetString(_data.ToArray());
        }

        public void Dispose() => _ = Close(_fd);

        private void Read()
        {
            var buffer = new byte[1 << 16];
            while (true)
            {
                // The flag is taken before the read. Checked afterwards, it could be raised just
                // after an empty read, and bytes written in between would be lost; this way one
                // more read follows the writer's end.
                bool done = _writerDone;
                long n = SysRead(_fd, buffer, buffer.Length);
                // While data arrives the loop goes on even if the flag is up, so whatever is left
                // in the pipe is collected.
                if (n > 0)
                {
                    _data.Write(buffer, 0, (int)n);
                    continue;
                }
                // Zero means no writer has the pipe open, and EAGAIN that a writer has it open but
                // nothing is waiting. Neither ends the loop by itself; another error does.
                if (n < 0 && Marshal.GetLastPInvokeError() != EAgain)
                {
                    return;
                }
                if (done)
                {
                    return;
                }
                // A short pause, so that polling an empty pipe does not occupy a processor core.
                Thread.Sleep(1);
            }
        }

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        /// <summary>
        /// Returns the number of bytes read, 0 without a writer, or -1 with the reason in the last
        /// error, which SetLastError preserves for the caller.
        /// </summary>
        [DllImport("libc", EntryPoint = "read", SetLastError = true)]
        private static extern long SysRead(int fd, byte[] buffer, long count);

        [DllImport("libc", EntryPoint = "close")]
        private static extern int Close(int fd);
    }
}
