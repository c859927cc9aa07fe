using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Stackway.Engine.MonoGame;

/// <summary>System.Numerics and engine values to MonoGame values. Both matrix types multiply row vectors with the same element layout.</summary>
internal static class XnaConvert
{
    public static XVector3 ToXna(this System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public static XVector2 ToXna(this System.Numerics.Vector2 v) => new(v.X, v.Y);

    public static XMatrix ToXna(this System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    /// <summary>The colour's red, green and blue as a vector (alpha dropped).</summary>
    public static XVector3 Rgb(this Rendering.Color c) => new(c.R, c.G, c.B);

    /// <summary>8-bit colour, straight alpha.</summary>
    public static XColor ToXna(this Rendering.Color c) => new(Clamp01(c.R), Clamp01(c.G), Clamp01(c.B), Clamp01(c.A));

    /// <summary>8-bit colour with red, green and blue multiplied by alpha (what the blend states expect).</summary>
    public static XColor ToPremultiplied(this Rendering.Color c, float brightness = 1f)
    {
        float a = Clamp01(c.A);
        float k = a * brightness;
        return new XColor(Clamp01(c.R * k), Clamp01(c.G * k), Clamp01(c.B * k), a);
    }

    private static float Clamp01(float v) => v < 0f ? 0f : (v > 1f ? 1f : v);
}
