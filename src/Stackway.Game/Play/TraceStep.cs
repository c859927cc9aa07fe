using System.Numerics;
using System.Text.Json;

namespace Stackway.Game.Play;

/// <summary>
/// One fixed step of a headless run, as the trace records it. The runner's position and its
/// segment are those at the start of the step, the speed the one the step gave the body, the
/// offset the lateral offset the step set. Tower and camera fields are null until those parts
/// fill them. <see cref="events"/> lists the names of what happened since the previous step,
/// in order; the list belongs to the driver and is only valid during the step callback.
/// </summary>
public struct TraceStep
{
    /// <summary>Game time at the start of the step, seconds from the level load.</summary>
    public double t;

    /// <summary>Index of the fixed step since the level load, from 0.</summary>
    /// <summary>The frame clock: game time from the run start to the end of the frame this step belongs to, seconds (the fixed clock is <see cref="t"/>).</summary>
    public double frameTime;

    public int step;

    public Vector3 position;

    /// <summary>Forward speed given in this step, world units per second.</summary>
    public float v;

    /// <summary>Index of the segment under the runner in the completed segment list; −1 on none.</summary>
    public int segment;

    /// <summary>Type name of that segment ("Normal", "Bridge", "Slide", "Stair"); null on none.</summary>
    public string? type;

    /// <summary>The runner's lateral offset after the step.</summary>
    public float offset;

    /// <summary>The tower's walking mode ("Stacked", "Queue", "Transitioning").</summary>
    public string? mode;

    /// <summary>Dudes in the tower.</summary>
    public int? dudes;

    /// <summary>World position of the game camera.</summary>
    public Vector3? camera;

    /// <summary>Yaw of the game camera, degrees.</summary>
    public float? cameraYaw;

    public IReadOnlyList<string> events;

    /// <summary>Writes the step as one JSON object.</summary>
    public readonly void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("t", Math.Round(t, 4));
        w.WriteNumber("frameTime", Math.Round(frameTime, 4));
        w.WriteNumber("x", position.X);
        w.WriteNumber("y", position.Y);
        w.WriteNumber("z", position.Z);
        w.WriteNumber("v", v);
        w.WriteNumber("segment", segment);
        if (type is null)
        {
            w.WriteNull("type");
        }
        else
        {
            w.WriteString("type", type);
        }
        w.WriteNumber("offset", offset);
        if (mode is null)
        {
            w.WriteNull("mode");
        }
        else
        {
            w.WriteString("mode", mode);
        }
        if (dudes is int d)
        {
            w.WriteNumber("dudes", d);
        }
        else
        {
            w.WriteNull("dudes");
        }
        if (camera is Vector3 c)
        {
            w.WriteStartArray("camera");
            w.WriteNumberValue(c.X);
            w.WriteNumberValue(c.Y);
            w.WriteNumberValue(c.Z);
            w.WriteEndArray();
        }
        else
        {
            w.WriteNull("camera");
        }
        if (cameraYaw is float yaw)
        {
            w.WriteNumber("cameraYaw", yaw);
        }
        else
        {
            w.WriteNull("cameraYaw");
        }
        w.WriteStartArray("events");
        if (events is not null)
        {
            for (int i = 0; i < events.Count; i++)
            {
                w.WriteStringValue(events[i]);
            }
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
