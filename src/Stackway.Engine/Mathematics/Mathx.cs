using System.Numerics;

namespace Stackway.Engine.Mathematics;

/// <summary>
/// Scalar and vector helpers with the game's exact interpolation rules: every lerp clamps its
/// parameter to [0, 1] first; <see cref="Round"/> sends exact halves to the even neighbour.
/// </summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 57.29578f;

    public static float Clamp01(float t) => t < 0f ? 0f : (t > 1f ? 1f : t);

    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : (v > hi ? hi : v);

    /// <summary>a + (b − a)·t with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>a + (b − a)·t without clamping.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>(v − a)/(b − a) clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float v)
    {
        if (a == b)
        {
            return 0f;
        }
        return Clamp01((v - a) / (b - a));
    }

    /// <summary>a + (b − a)·s²(3 − 2s) with s = t clamped to [0, 1].</summary>
    public static float SmoothStep(float a, float b, float t)
    {
        float s = Clamp01(t);
        return a + (b - a) * s * s * (3f - 2f * s);
    }

    /// <summary>Nearest integer; exact halves go to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);

    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>Unsigned angle between two vectors in degrees, 0 when either is zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f)
        {
            return 0f;
        }
        float dot = Clamp(Vector3.Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float WrapDegrees(float deg)
    {
        float r = deg % 360f;
        if (r < 0f)
        {
            r += 360f;
        }
        // -0.00001 % 360 + 360 rounds to 360 in single precision.
        return r >= 360f ? 0f : r;
    }
}
