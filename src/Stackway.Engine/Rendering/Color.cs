using System.Globalization;
using System.Numerics;

namespace Stackway.Engine.Rendering;

/// <summary>A linear RGBA colour, each channel in [0, 1] (not premultiplied).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the # optional).</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            throw new FormatException($"not a colour: \"{hex}\" (expected #RRGGBB or #RRGGBBAA)");
        }
        if (s.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public static bool TryParseHex(string hex, out Color color)
    {
        try
        {
            color = FromHex(hex);
            return true;
        }
        catch (FormatException)
        {
            color = default;
            return false;
        }
    }

    public Color WithAlpha(float a) => new(R, G, B, a);

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
