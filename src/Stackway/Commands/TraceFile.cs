using System.Text.Json;
using Stackway.Game.Play;

namespace Stackway.Commands;

/// <summary>A trace file: one JSON object per fixed step of a run, one per line, written as the steps happen.</summary>
public sealed class TraceFile : IDisposable
{
    private readonly FileStream _stream;
    private readonly Utf8JsonWriter _writer;

    private TraceFile(FileStream stream)
    {
        _stream = stream;
        _writer = new Utf8JsonWriter(stream, new JsonWriterOptions { SkipValidation = true });
    }

    /// <summary>Creates (or replaces) the file and hooks it to the driver's steps; null and a one-line message naming <paramref name="option"/> when it cannot be written.</summary>
    public static TraceFile? Open(string path, string option, RunDriver driver, out string? error)
    {
        error = null;
        FileStream stream;
        try
        {
            if (string.IsNullOrWhiteSpace(path) || Directory.Exists(path))
            {
                error = $"{option}: \"{path}\" is not a file path";
                return null;
            }
            stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{option}: cannot write \"{path}\": {e.Message}";
            return null;
        }
        var file = new TraceFile(stream);
        driver.onStep = file.Write;
        return file;
    }

    private void Write(TraceStep step)
    {
        step.WriteJson(_writer);
        _writer.Flush();
        _writer.Reset();
        _stream.WriteByte((byte)'\n');
    }

    public void Dispose()
    {
        _writer.Dispose();
        _stream.Dispose();
    }
}
