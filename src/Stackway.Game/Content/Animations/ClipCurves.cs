using Stackway.Engine.Animation;
using Stackway.Engine.Mathematics;

namespace Stackway.Game.Content.Animations;

/// <summary>The animation parameter names the game's code sets; every controller here uses exactly these.</summary>
public static class AnimatorParameters
{
    public const string Walk = "Walk";
    public const string Slide = "Slide";
    public const string Dance = "Dance";
    public const string Collect = "Collect";
    public const string Fire = "Fire";
    public const string In = "In";
    public const string Out = "Out";

    /// <summary>Every parameter a controller's transitions test, in first-use order.</summary>
    public static List<string> Of(AnimatorController controller)
    {
        var names = new List<string>();
        foreach (var t in controller.Transitions)
        {
            foreach (var c in t.Conditions)
            {
                if (!names.Contains(c.Parameter))
                {
                    names.Add(c.Parameter);
                }
            }
        }
        return names;
    }
}

/// <summary>Curve shorthands for authoring clips: smooth keys with Catmull-Rom slopes.</summary>
internal static class ClipCurves
{
    /// <summary>
    /// A looping curve over <paramref name="length"/> seconds through evenly spaced
    /// <paramref name="values"/>; the first value is repeated at the end and the slopes wrap
    /// round, so the loop has no kink where it restarts.
    /// </summary>
    public static Curve Loop(float length, params float[] values)
    {
        int n = values.Length;
        float dt = length / n;
        var keys = new CurveKey[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float prev = values[(i - 1 + n) % n], next = values[(i + 1) % n];
            float slope = (next - prev) / (2f * dt);
            keys[i] = new CurveKey(i * dt, values[i % n], slope, slope);
        }
        return new Curve(keys);
    }

    /// <summary>A one-shot curve through (time, value) pairs, flat at both ends.</summary>
    public static Curve Smooth(params (float Time, float Value)[] points)
    {
        int n = points.Length;
        var keys = new CurveKey[n];
        for (int i = 0; i < n; i++)
        {
            float slope = 0f;
            if (i > 0 && i < n - 1)
            {
                slope = (points[i + 1].Value - points[i - 1].Value) / (points[i + 1].Time - points[i - 1].Time);
            }
            keys[i] = new CurveKey(points[i].Time, points[i].Value, slope, slope);
        }
        return new Curve(keys);
    }

    public static AnimationTrack Track(string path, TrackProperty property, Curve curve) => new(path, property, curve);

    public static AnimationTrack Hold(string path, TrackProperty property, float value) => new(path, property, Curve.Constant(value));
}
