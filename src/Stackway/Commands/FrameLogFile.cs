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
/// names them (the start-up's level load is the first frame's).
/// </summary>
public sealed class FrameLogFile : IDisposable
{
    private readonly FileStream _stream;
    private readonly Utf8JsonWriter _writer;
    private RunEvents? _events;

    private FrameLogFile(FileStream stream)
    {
        _stream = stream;
        _writer = new Utf8JsonWriter(stream, new JsonWriterOptions { SkipValidation = true });
    }

    /// <summary>Creates (or replaces) the file; null and a one-line message naming <paramref name="option"/> when it cannot be written.</summary>
    public static FrameLogFile? Open(string path, string option, out string? error)
    {
        error = null;
        try
        {
            if (string.IsNullOrWhiteSpace(path) || Directory.Exists(path))
            {
                error = $"{option}: {Usage.Quote(path)} is not a file path";
                return null;
            }
            return new FrameLogFile(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{option}: cannot write {Usage.Quote(path)}: {e.Message}";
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
        IReadOnlyList<string> events = _events is { } e ? e.FramePending : [];
        WriteRow(_writer, timing, events);
        _writer.Flush();
        _writer.Reset();
        _stream.WriteByte((byte)'\n');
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

    public void Dispose()
    {
        if (_events is not null)
        {
            _events.recordingFrames = false;
        }
        _writer.Dispose();
        _stream.Dispose();
    }
}
