using System.Text.Json;
using Stackway.Engine.Core;
using Stackway.Engine.MonoGame;
using Stackway.Game.Flow;

namespace Stackway.Commands;

/// <summary>
/// The window's frame log: one JSON object per drawn frame, one per line, written as the frames
/// are presented: <c>{"frame": N, "t": s, "ms": …, "update": …, "draw": …, "present": …,
/// "steps": N, "events": [...]}</c>, times in milliseconds except <c>t</c> (real seconds since
/// the window's first update), the events those of the game in that frame, named as the trace
/// names them (the start-up's level load is the first frame's). The file is an
/// <see cref="OutputFile"/>, opened before the window; a write that fails closes the window and
/// is kept in <see cref="Problem"/>. A log of no frame at all is not left behind.
/// </summary>
public sealed class FrameLogFile : IDisposable
{
    private readonly OutputFile _file;
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _writer;
    private RunEvents? _events;
    private bool _written;
    private bool _closed;

    private FrameLogFile(OutputFile file)
    {
        _file = file;
        _stream = file.Begin();
        _writer = new Utf8JsonWriter(_stream, new JsonWriterOptions { SkipValidation = true });
    }

    /// <summary>The one-line message of the write that failed, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Opens the file; null and a one-line message naming <paramref name="option"/> when it cannot be written.</summary>
    public static FrameLogFile? Open(string path, string option, out string? error)
    {
        var output = OutputFile.Open(option, path, out error);
        if (output is null)
        {
            return null;
        }
        try
        {
            return new FrameLogFile(output);
        }
        catch (OutputException e)
        {
            output.Dispose();
            error = e.Message;
            return null;
        }
    }

    /// <summary>Starts collecting the game events of a built scene for the rows (before its first frame).</summary>
    public void Attach(Scene scene)
    {
        _events = scene.FindComponent<RunEvents>(includeInactive: true);
        _events?.BeginFrameRecording();
    }

    /// <summary>Writes the row of one presented frame (the window's <see cref="HostOptions.FrameDrawn"/>).</summary>
    public void Write(Scene scene, FrameTiming timing)
    {
        if (Problem is not null || _closed)
        {
            return;
        }
        IReadOnlyList<string> events = _events is { } e ? e.FramePending : [];
        try
        {
            WriteRow(_writer, timing, events);
            _writer.Flush();
            _writer.Reset();
            _stream.WriteByte((byte)'\n');
            _written = true;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Problem = _file.Failure(x).Message;
            // A session is not played on unlogged.
            scene.GetSystem<HostWindow>().RequestQuit();
        }
        _events?.DrainFrame();
    }

    /// <summary>One row: the frame's timing (milliseconds to the microsecond, seconds to the tenth of a millisecond) and its events in order.</summary>
    public static void WriteRow(Utf8JsonWriter w, FrameTiming timing, IReadOnlyList<string> events)
    {
        w.WriteStartObject();
        w.WriteNumber("frame", timing.Frame);
        w.WriteNumber("t", Math.Round(timing.Seconds, 4));
        w.WriteNumber("ms", Math.Round(timing.Ms, 3));
        w.WriteNumber("update", Math.Round(timing.UpdateMs, 3));
        w.WriteNumber("draw", Math.Round(timing.DrawMs, 3));
        w.WriteNumber("present", Math.Round(timing.PresentMs, 3));
        w.WriteNumber("steps", timing.Steps);
        w.WriteStartArray("events");
        for (int i = 0; i < events.Count; i++)
        {
            w.WriteStringValue(events[i]);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Flushes and closes the log (a failure to do so is kept in <see cref="Problem"/>); idempotent.</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        if (_events is not null)
        {
            _events.recordingFrames = false;
        }
        if (Problem is null && _written)
        {
            Problem = _file.Finish(_writer.Dispose);
        }
        else
        {
            _file.Dispose();
        }
    }
}
