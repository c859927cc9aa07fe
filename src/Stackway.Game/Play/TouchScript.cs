using System.Globalization;
using System.Text.Json;
using Stackway.Game.Content.Loading;

namespace Stackway.Game.Play;

/// <summary>
/// A finger played back from a file: <c>{"touch": [[t, x], ...]}</c>. At game time t seconds
/// (from the level load) the finger is at viewport x (0 the left edge, 1 the right edge);
/// between two samples it moves linearly; a sample with <c>null</c> for x lifts it (it stays
/// where it was until then); the first non-null sample presses. Times rise strictly; x lies
/// in [0, 1]. Before the first sample the finger is up; after the last it stays as that sample says.
/// </summary>
public sealed class TouchScript
{
    public const int MaxSamples = 100_000;

    /// <summary>Largest touch-script file read, bytes: room for <see cref="MaxSamples"/> samples written out with spaces.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Sample times, seconds, strictly rising.</summary>
    public float[] times = [];

    /// <summary>Viewport x of each sample; NaN where the finger is lifted.</summary>
    public float[] xs = [];

    /// <summary>Where the finger is at game time <paramref name="t"/>: true and its viewport x while it is down.</summary>
    public bool At(double t, out float x)
    {
        x = 0f;
        int n = times.Length;
        if (n == 0 || t < times[0])
        {
            return false;
        }
        int i = 0;
        while (i + 1 < n && times[i + 1] <= t)
        {
            i++;
        }
        float a = xs[i];
        if (float.IsNaN(a))
        {
            return false;
        }
        if (i + 1 < n && !float.IsNaN(xs[i + 1]))
        {
            float u = (float)((t - times[i]) / (times[i + 1] - times[i]));
            x = a + (xs[i + 1] - a) * u;
        }
        else
        {
            x = a;
        }
        return true;
    }

    /// <summary>
    /// Reads and checks a touch-script file as content files are read: a regular file only (never
    /// a device or a pipe, even behind a link), at most <see cref="MaxFileBytes"/> of it, UTF-8 text,
    /// strict JSON. A <see cref="ContentException"/> names the file and the field of the first problem.
    /// </summary>
    public static TouchScript Load(string path)
    {
        string shown = ContentPaths.Display(path);
        var report = new Report(shown);
        using var doc = JsonText.ReadFile(path, report, MaxFileBytes);
        report.ThrowIfAny();
        return Read(doc!.RootElement, shown);
    }

    /// <summary>Parses touch-script JSON; <paramref name="displayName"/> names it in problems.</summary>
    public static TouchScript Parse(string json, string displayName)
    {
        var report = new Report(displayName);
        using var doc = JsonText.ReadString(json, report, MaxFileBytes);
        report.ThrowIfAny();
        return Read(doc!.RootElement, displayName);
    }

    private static TouchScript Read(JsonElement root, string displayName)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Problem(displayName, "", "expected an object {\"touch\": [[t, x], ...]}");
        }
        JsonElement touch = default;
        bool found = false;
        foreach (var prop in root.EnumerateObject())
        {
            if (prop.Name == "touch")
            {
                touch = prop.Value;
                found = true;
            }
            else
            {
                throw Problem(displayName, prop.Name, "unknown field (a touch script has only \"touch\")");
            }
        }
        if (!found)
        {
            throw Problem(displayName, "touch", "missing: expected a list of [t, x] samples");
        }
        if (touch.ValueKind != JsonValueKind.Array)
        {
            throw Problem(displayName, "touch", "expected a list of [t, x] samples");
        }
        int count = touch.GetArrayLength();
        if (count > MaxSamples)
        {
            throw Problem(displayName, "touch", $"{count} samples: at most {MaxSamples}");
        }
        var script = new TouchScript { times = new float[count], xs = new float[count] };
        int i = 0;
        foreach (var sample in touch.EnumerateArray())
        {
            string at = $"touch[{i}]";
            if (sample.ValueKind != JsonValueKind.Array || sample.GetArrayLength() != 2)
            {
                throw Problem(displayName, at, "expected a sample [t, x] (x a number from 0 to 1, or null to lift the finger)");
            }
            var t = sample[0];
            var x = sample[1];
            if (t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out double tv) || !double.IsFinite(tv) || tv < 0 || tv > 1e6)
            {
                throw Problem(displayName, at + "[0]", $"time {Show(t)} is not a number of seconds from 0 to 1000000");
            }
            if (i > 0 && (float)tv <= script.times[i - 1])
            {
                throw Problem(displayName, at + "[0]", $"time {Show(t)} does not rise above the previous sample's {script.times[i - 1].ToString(CultureInfo.InvariantCulture)}");
            }
            float xv;
            if (x.ValueKind == JsonValueKind.Null)
            {
                xv = float.NaN;
            }
            else if (x.ValueKind == JsonValueKind.Number && x.TryGetDouble(out double xd) && xd >= 0 && xd <= 1)
            {
                xv = (float)xd;
            }
            else
            {
                throw Problem(displayName, at + "[1]", $"x {Show(x)} is not a viewport position from 0 to 1 (or null to lift the finger)");
            }
            script.times[i] = (float)tv;
            script.xs[i] = xv;
            i++;
        }
        return script;
    }



    private static string Show(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    private static ContentException Problem(string file, string path, string message) => new(new ContentProblem(file, path, message));
}
