using System.Text.Json;
using Stackway.Game.Play;

namespace Stackway.Commands;

/// <summary>
/// A trace file: one JSON object per fixed step of a run, one per line, written as the steps
/// happen (an <see cref="OutputFile"/>, so a named pipe being read takes it as well as a file).
/// A write that fails ends the trace: by default it throws the <see cref="OutputException"/>,
/// which stops the run; a window passes <c>onFailure</c> to close itself instead, and reads
/// <see cref="Problem"/> once it has.
/// </summary>
public sealed class TraceFile : IDisposable
{
    private readonly OutputFile _file;
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _writer;
    private readonly RunDriver _driver;
    private readonly Action<string>? _onFailure;

    private TraceFile(OutputFile file, RunDriver driver, Action<string>? onFailure)
    {
        _file = file;
        _stream = file.Begin();
        _writer = new Utf8JsonWriter(_stream, new JsonWriterOptions { SkipValidation = true });
        _driver = driver;
        _onFailure = onFailure;
    }

    /// <summary>The one-line message of the write that failed, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>
    /// Creates (or replaces) the file and hooks it to the driver's steps; null and a one-line
    /// message naming <paramref name="option"/> when it cannot be written. <paramref name="onFailure"/>,
    /// when given, is told of a failed write instead of the exception.
    /// </summary>
    public static TraceFile? Open(string path, string option, RunDriver driver, out string? error, Action<string>? onFailure = null)
    {
        var output = OutputFile.Open(option, path, out error);
        if (output is null)
        {
            return null;
        }
        try
        {
            return Attach(output, driver, onFailure);
        }
        catch (OutputException e)
        {
            output.Dispose();
            error = e.Message;
            return null;
        }
    }

    /// <summary>Hooks a file opened already (before the run's scene was built) to the driver's steps; the trace owns it from now on.</summary>
    public static TraceFile Attach(OutputFile output, RunDriver driver, Action<string>? onFailure = null)
    {
        var file = new TraceFile(output, driver, onFailure);
        driver.onStep = file.Write;
        return file;
    }

    private void Write(TraceStep step)
    {
        try
        {
            // No closure here: a recording window writes every fixed step.
            try
            {
                step.WriteJson(_writer);
                _writer.Flush();
                _writer.Reset();
                _stream.WriteByte((byte)'\n');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw _file.Failure(e);
            }
        }
        catch (OutputException e)
        {
            Problem = e.Message;
            _driver.onStep = null;
            if (_onFailure is null)
            {
                throw;
            }
            _onFailure(e.Message);
        }
    }

    /// <summary>Flushes and closes the trace; a failure to do so is kept in <see cref="Problem"/>.</summary>
    public void Dispose()
    {
        if (Problem is null)
        {
            Problem = _file.Finish(_writer.Dispose);
        }
        else
        {
            // Given up on: what the writer still holds is dropped with the file.
            _file.Dispose();
        }
    }
}
