namespace Stackway.Engine.Mathematics;

/// <summary>One key of a <see cref="Curve"/>: a value at a time with incoming and outgoing slopes (value per unit time).</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// An authored curve: keys evaluated with cubic Hermite segments, constant before the first
/// and after the last key. An empty curve evaluates to 0. Keys are sorted by time on creation.
/// </summary>
public sealed class Curve
{
    private readonly CurveKey[] _keys;

    public Curve(params CurveKey[] keys)
    {
        _keys = (CurveKey[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>A curve of one constant value.</summary>
    public static Curve Constant(float value) => new(new CurveKey(0f, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1), constant outside.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>Ease in and out from (t0, v0) to (t1, v1): flat tangents at both keys.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public float Evaluate(float t)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0)
        {
            return 0f;
        }
        if (t <= keys[0].Time || n == 1)
        {
            return keys[0].Value;
        }
        if (t >= keys[n - 1].Time)
        {
            return keys[n - 1].Value;
        }
        int i = 1;
        while (keys[i].Time < t)
        {
            i++;
        }
        CurveKey k0 = keys[i - 1], k1 = keys[i];
        float dt = k1.Time - k0.Time;
        if (dt <= 0f)
        {
            return k1.Value;
        }
        float s = (t - k0.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.Value + h10 * dt * k0.OutTangent + h01 * k1.Value + h11 * dt * k1.InTangent;
    }
}
