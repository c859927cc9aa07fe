using System.Globalization;
using System.Text.Json;

namespace Stackway.Game.Play;

/// <summary>
/// What a headless run of one level came to. Fields that a part of the game not in this build
/// cannot answer stay null and are written as JSON null. Times are game seconds.
/// </summary>
public sealed class RunSummary
{
    /// <summary>Shipped level number (1-based), or null for a level file (then <see cref="levelFile"/>).</summary>
    public int? level;

    /// <summary>The level file played, when not a shipped level.</summary>
    public string? levelFile;

    /// <summary>"won", "partial", "lost" or "timeout".</summary>
    public string result = "timeout";

    /// <summary>Game time from the level load to the end of the step that decided the result (the whole run for a timeout).</summary>
    public double seconds;

    /// <summary>Fixed steps run in all, the settling after the result included.</summary>
    public int steps;

    /// <summary>
    /// The 0-based stair step whose multiplier counted when the result came (for a timeout: at
    /// the end of the run): the step the runner counted as being on (<c>RoadBuilder.currStair</c>),
    /// the first one before the middle of the first step. Null (JSON null) for a run that never
    /// reached the stairs: every lost run, and a timeout short of them.
    /// </summary>
    public int? stairReached;

    /// <summary>The multiplier the run's gems were multiplied by.</summary>
    public float? multiplier;

    /// <summary>Gems picked up in the run.</summary>
    public int? gemsPicked;

    /// <summary>The gem counter after every flying gem has landed.</summary>
    public int? gemsTotal;

    /// <summary>Dudes in the tower at the end.</summary>
    public int? dudesAtEnd;

    /// <summary>Most dudes the tower had at once.</summary>
    public int? maxDudes;

    /// <summary>Waiting dudes that joined the tower.</summary>
    public int? pickups;

    /// <summary>Dudes knocked out of the tower by an obstacle (springs included).</summary>
    public int? hits;

    /// <summary>Dudes carried off by a spring.</summary>
    public int? springs;

    /// <summary>Dudes of the tower found more than 0.5 below a road surface under them without an obstacle contact (a fault); 0 in a sound run.</summary>
    public int? fellThrough;

    /// <summary>Dudes that left the road over an edge without an obstacle contact (play: a curved deck's rim, say).</summary>
    public int? fellOff;

    /// <summary>Dudes that left the stack without an obstacle contact: <see cref="fellThrough"/> + <see cref="fellOff"/>.</summary>
    public int? lostWithoutHit;

    /// <summary>Where the first such dude was, for the report; null when there was none.</summary>
    public string? firstLossWithoutHit;

    /// <summary>Where the first dude that fell through was, for the report; null when there was none.</summary>
    public string? firstFellThrough;

    /// <summary>Hash of every body's position and velocity and the counters at the end, 16 hex digits; the same in any process for the same run.</summary>
    public string stateHash = "";

    /// <summary>Game seconds simulated per wall-clock second.</summary>
    public double realTimeFactor;

    /// <summary>Where the celebrating dudes of a won run stand at the end, in the order they jumped; null without a celebration.</summary>
    public List<System.Numerics.Vector3>? ring;

    /// <summary>Game seconds simulated in all (settling included).</summary>
    public double simulatedSeconds;

    /// <summary>Writes the summary as one JSON object.</summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        if (level is int n)
        {
            w.WriteNumber("level", n);
        }
        else
        {
            w.WriteString("level", levelFile);
        }
        w.WriteString("result", result);
        w.WriteNumber("seconds", Math.Round(seconds, 4));
        w.WriteNumber("steps", steps);
        Write(w, "stairReached", stairReached);
        if (multiplier is float m)
        {
            w.WriteNumber("multiplier", m);
        }
        else
        {
            w.WriteNull("multiplier");
        }
        Write(w, "gemsPicked", gemsPicked);
        Write(w, "gemsTotal", gemsTotal);
        Write(w, "dudesAtEnd", dudesAtEnd);
        Write(w, "maxDudes", maxDudes);
        Write(w, "pickups", pickups);
        Write(w, "hits", hits);
        Write(w, "springs", springs);
        Write(w, "fellThrough", fellThrough);
        Write(w, "fellOff", fellOff);
        Write(w, "lostWithoutHit", lostWithoutHit);
        if (firstLossWithoutHit is not null)
        {
            w.WriteString("firstLossWithoutHit", firstLossWithoutHit);
        }
        if (firstFellThrough is not null)
        {
            w.WriteString("firstFellThrough", firstFellThrough);
        }
        if (ring is { } r)
        {
            w.WriteStartArray("ring");
            foreach (var p in r)
            {
                w.WriteStartArray();
                w.WriteNumberValue(Math.Round(p.X, 3));
                w.WriteNumberValue(Math.Round(p.Y, 3));
                w.WriteNumberValue(Math.Round(p.Z, 3));
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        else
        {
            w.WriteNull("ring");
        }
        w.WriteString("stateHash", stateHash);
        w.WriteNumber("realTimeFactor", Math.Round(realTimeFactor, 1));
        w.WriteEndObject();
    }

    /// <summary>The summary as one line of JSON.</summary>
    /// <summary>A summary read back from what <see cref="WriteJson"/> wrote (another process's run); null when it is not one.</summary>
    public static RunSummary? ReadJson(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("result", out var result) || result.ValueKind != JsonValueKind.String ||
            !e.TryGetProperty("stateHash", out var hash) || hash.ValueKind != JsonValueKind.String)
        {
            return null;
        }
        var s = new RunSummary { result = result.GetString()!, stateHash = hash.GetString()! };
        if (e.TryGetProperty("level", out var level))
        {
            if (level.ValueKind == JsonValueKind.Number)
            {
                s.level = level.GetInt32();
            }
            else if (level.ValueKind == JsonValueKind.String)
            {
                s.levelFile = level.GetString();
            }
        }
        s.seconds = Number(e, "seconds") ?? 0;
        s.steps = (int)(Number(e, "steps") ?? 0);
        s.stairReached = Whole(e, "stairReached");
        s.multiplier = Number(e, "multiplier") is double m ? (float)m : null;
        s.gemsPicked = Whole(e, "gemsPicked");
        s.gemsTotal = Whole(e, "gemsTotal");
        s.dudesAtEnd = Whole(e, "dudesAtEnd");
        s.maxDudes = Whole(e, "maxDudes");
        s.pickups = Whole(e, "pickups");
        s.hits = Whole(e, "hits");
        s.springs = Whole(e, "springs");
        s.lostWithoutHit = Whole(e, "lostWithoutHit");
        if (e.TryGetProperty("firstLossWithoutHit", out var loss) && loss.ValueKind == JsonValueKind.String)
        {
            s.firstLossWithoutHit = loss.GetString();
        }
        if (e.TryGetProperty("ring", out var ring) && ring.ValueKind == JsonValueKind.Array)
        {
            s.ring = [];
            foreach (var p in ring.EnumerateArray())
            {
                if (p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 3)
                {
                    s.ring.Add(new System.Numerics.Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()));
                }
            }
        }
        s.realTimeFactor = Number(e, "realTimeFactor") ?? 0;
        return s;
    }

    private static double? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;

    private static int? Whole(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : null;

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            WriteJson(w);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The level as a table shows it: its number, or the file name.</summary>
    public string levelText => level?.ToString(CultureInfo.InvariantCulture) ?? Path.GetFileName(levelFile ?? "");

    private static void Write(Utf8JsonWriter w, string name, int? value)
    {
        if (value is int v)
        {
            w.WriteNumber(name, v);
        }
        else
        {
            w.WriteNull(name);
        }
    }
}
