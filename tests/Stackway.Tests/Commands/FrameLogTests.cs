/*
 * Checks the frame log from a single row's exact JSON up to a whole file written beside a running
 * scene. The file test opens the log, attaches it to the scene, then alternates Scene.Frame with
 * Write, so each row must hold just the events of its own frame. The last two tests cover opening
 * and closing: a log without rows leaves no file, and a path that can't be opened yields null and
 * an error.
 */
using System.Text;
using System.Text.Json;
using Stackway.Commands;
using Stackway.Engine.MonoGame;
using Stackway.Game.Flow;
using Stackway.Game.Play;
using Stackway.Levels;

namespace Stackway.Tests.Commands;

/// <summary>The window's frame log, written row by row as the window would, from a real game scene run headless.</summary>
public sealed class FrameLogTests
{
    /// <summary>
    /// Compared as a sequence with each row's properties in document order, so a reordered, missing
    /// or extra field fails.
    /// </summary>
    private static readonly string[] Fields = ["frame", "t", "ms", "update", "draw", "present", "steps", "events"];

    [Fact]
    public void A_row_is_one_object_with_the_frame_times_in_ms_the_steps_and_the_events_in_order()
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it; the buffer is read only after this block.
        using (var w = new Utf8JsonWriter(buffer))
        {
            // The time t keeps four decimals (12.345678 gives 12.3457) and the durations three
            // (1.23449 gives 1.234, 9.87651 gives 9.877), with no padding zeros: 0.5 stays 0.5.
            FrameLogFile.WriteRow(w, new FrameTiming(41, 12.345678, 16.6667, 1.23449, 9.87651, 0.5, 2), ["hit", "sound:hit", "won"]);
        }
        Assert.Equal("""{"frame":41,"t":12.3457,"ms":16.667,"update":1.234,"draw":9.877,"present":0.5,"steps":2,"events":["hit","sound:hit","won"]}""",
            Encoding.UTF8.GetString(buffer.ToArray()));
    }

    [Fact]
    public void Every_load_is_an_event_of_the_frame_it_happened_in_and_each_event_is_written_once()
    {
        string path = Path.Combine(Path.GetTempPath(), "stackway-frames-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            var scene = LevelScenes.Build(null, null, out string? error);
            Assert.True(scene is not null, error);
            var frames = FrameLogFile.Open(path, "--frame-log", out error);
            Assert.True(frames is not null, error);
            // Closes the log before the file is read back below.
            using (frames)
            {
                // A trace recorder beside the frame log: both see every event.
                var trace = new RunDriver(scene!, SteerKind.External);
                var steps = new List<string>();
                trace.onStep = s => steps.AddRange(s.events);
                // Attached after Build has returned, yet the start-up's load:1 is still expected
                // in the first row.
                frames!.Attach(scene!);
                for (int i = 0; i < 3; i++)
                {
                    scene!.Frame(1f / 60f);
                    frames.Write(scene, new FrameTiming(i, i / 60.0, 16.7, 1, 10, 1, scene.Time.FixedStepsThisFrame));
                }
                // Called between two frames, so its load belongs to the row of the next Frame:
                // load:2 in row 3. The restart below stays on the level and gives load:2 again in
                // row 4.
                GameFlow.instance.RestartGame(nextLevel: true);
                scene!.Frame(1f / 60f);
                frames.Write(scene, new FrameTiming(3, 0.05, 16.7, 1, 10, 1, scene.Time.FixedStepsThisFrame));
                GameFlow.instance.RestartGame(nextLevel: false);
                scene.Frame(1f / 60f);
                frames.Write(scene, new FrameTiming(4, 0.07, 16.7, 1, 10, 1, scene.Time.FixedStepsThisFrame));
                // Has no Write, so the file stays at five rows while the trace gets one more frame
                // before its events are compared.
                scene.Frame(1f / 60f);
                Assert.Equal(["load:1", "load:2", "load:2"], steps.FindAll(e => e.StartsWith("load:", StringComparison.Ordinal)));
            }
            var rows = File.ReadAllLines(path);
            Assert.Equal(5, rows.Length);
            var events = new List<string[]>();
            for (int i = 0; i < rows.Length; i++)
            {
                var row = JsonDocument.Parse(rows[i]).RootElement;
                Assert.Equal(Fields, row.EnumerateObject().Select(p => p.Name).ToArray());
                Assert.Equal(i, row.GetProperty("frame").GetInt32());
                Assert.Equal(JsonValueKind.Array, row.GetProperty("events").ValueKind);
                events.Add([.. row.GetProperty("events").EnumerateArray().Select(e => e.GetString()!)]);
            }
            // The start-up's load is the first frame's, each restart's the frame it ran in.
            Assert.Equal(["load:1"], events[0]);
            Assert.Empty(events[1]);
            Assert.Empty(events[2]);
            Assert.Equal(["load:2"], events[3]);
            Assert.Equal(["load:2"], events[4]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_log_of_no_frame_is_not_left_behind()
    {
        string path = Path.Combine(Path.GetTempPath(), "stackway-frames-" + Guid.NewGuid().ToString("N") + ".jsonl");
        FrameLogFile.Open(path, "--frame-log", out string? error)!.Dispose();
        Assert.Null(error);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_frame_log_that_cannot_be_written_is_refused_naming_the_option()
    {
        string dir = Path.GetTempPath();
        // A folder stands in the file's place here; below, the parent folder doesn't exist.
        Assert.Null(FrameLogFile.Open(dir, "--frame-log", out string? error));
        Assert.StartsWith("--frame-log: ", error);
        Assert.Null(FrameLogFile.Open(Path.Combine(dir, "no-such-folder-" + Guid.NewGuid().ToString("N"), "f.jsonl"), "--frame-log", out error));
        Assert.StartsWith("--frame-log: ", error);
    }
}
