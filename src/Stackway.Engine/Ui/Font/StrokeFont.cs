using System.Globalization;
using System.Numerics;

namespace Stackway.Engine.Ui.Font;

/// <summary>One stroke of a glyph: a polyline in letter units drawn by the round pen (closed: the last point joins the first).</summary>
public sealed class GlyphStroke(Vector2[] points, bool closed)
{
    public IReadOnlyList<Vector2> Points { get; } = points;

    internal Vector2[] PointArray { get; } = points;

    public bool Closed { get; } = closed;
}

/// <summary>
/// One character of the font, in letter units: the inked baseline is y = 0, capitals reach
/// y = 10. The ink starts at x = half the tracking, so a pen that advances by
/// <see cref="Advance"/> leaves an even gap between neighbours.
/// </summary>
public sealed class Glyph
{
    internal Glyph(char c, GlyphStroke[] strokes, float advance, Vector2 inkMin, Vector2 inkMax)
    {
        Char = c;
        StrokeArray = strokes;
        Advance = advance;
        InkMin = inkMin;
        InkMax = inkMax;
    }

    public char Char { get; }

    /// <summary>Pen advance after this glyph, letter units.</summary>
    public float Advance { get; }

    public IReadOnlyList<GlyphStroke> Strokes => StrokeArray;

    internal GlyphStroke[] StrokeArray { get; }

    /// <summary>Lower-left corner of the ink (pen included), letter units.</summary>
    public Vector2 InkMin { get; }

    /// <summary>Upper-right corner of the ink (pen included), letter units.</summary>
    public Vector2 InkMax { get; }

    public bool HasInk => StrokeArray.Length > 0;
}

/// <summary>
/// The game's own font: bold, rounded stroke glyphs authored in <see cref="GlyphData"/>, every
/// stroke drawn by a round pen of <see cref="PenRadius"/>. Letter units: inked cap height 10,
/// baseline 0, y up. Immutable and shared; <see cref="Default"/> is the one the interface uses.
/// </summary>
public sealed class StrokeFont
{
    /// <summary>Largest distance between a flattened arc and the true ellipse, letter units.</summary>
    private const float FlattenTolerance = 0.004f;

    private readonly Dictionary<char, Glyph> _glyphs = [];
    private readonly Glyph[] _ascii = new Glyph[128];
    private readonly List<Glyph> _list = [];

    private static readonly Lazy<StrokeFont> LazyDefault = new(static () => new StrokeFont());

    private StrokeFont()
    {
        const float r = GlyphData.PenRadius;
        float scale = 10f / (8f + 2f * r);
        PenRadius = r * scale;
        Tracking = GlyphData.Tracking * scale;
        XHeight = (5f + 2f * r) * scale;
        Descender = -3f * scale;
        foreach (var (c, strokes) in GlyphData.Glyphs)
        {
            Add(Parse(c, strokes, scale, r));
        }
        Add(new Glyph(' ', [], GlyphData.SpaceAdvance * scale, Vector2.Zero, Vector2.Zero));
    }

    /// <summary>The interface font.</summary>
    public static StrokeFont Default => LazyDefault.Value;

    /// <summary>Inked height of the capitals and digits, letter units.</summary>
    public float CapHeight => 10f;

    /// <summary>Inked height of the small letters without ascender, letter units.</summary>
    public float XHeight { get; }

    /// <summary>Lowest skeleton point of descenders (g, j, p, q, y), letter units (the ink reaches one pen radius lower).</summary>
    public float Descender { get; }

    /// <summary>Distance between the baselines of two lines, letter units.</summary>
    public float LineHeight => 15f;

    /// <summary>Radius of the round pen, letter units.</summary>
    public float PenRadius { get; }

    /// <summary>Gap between the inks of neighbouring glyphs, letter units.</summary>
    public float Tracking { get; }

    public IReadOnlyList<Glyph> Glyphs => _list;

    /// <summary>The glyph of <paramref name="c"/>, or null when the font has none.</summary>
    public Glyph? GetGlyph(char c)
    {
        if (c < 128)
        {
            return _ascii[c];
        }
        return _glyphs.GetValueOrDefault(c);
    }

    /// <summary>The glyph drawn for <paramref name="c"/>: its own, or '?' for a character the font lacks.</summary>
    public Glyph GlyphOrFallback(char c) => GetGlyph(c) ?? _ascii['?'];

    public bool HasGlyph(char c) => GetGlyph(c) is not null;

    /// <summary>Width of the widest line of <paramref name="text"/> ('\n' breaks lines), letter units, from the first pen position to the last advance.</summary>
    public float MeasureWidth(string text)
    {
        float widest = 0f, w = 0f;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, w);
                w = 0f;
                continue;
            }
            w += GlyphOrFallback(c).Advance;
        }
        return MathF.Max(widest, w);
    }

    /// <summary>Number of lines of <paramref name="text"/>.</summary>
    public static int CountLines(string text)
    {
        int n = 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                n++;
            }
        }
        return n;
    }

    private void Add(Glyph g)
    {
        _glyphs[g.Char] = g;
        if (g.Char < 128)
        {
            _ascii[g.Char] = g;
        }
        _list.Add(g);
    }

    // ---- parsing the stroke language ---------------------------------------------------

    private Glyph Parse(char c, string source, float scale, float penGrid)
    {
        var tokens = source.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var strokes = new List<(List<Vector2> Points, bool Closed)>();
        List<Vector2>? current = null;
        int i = 0;
        float Num()
        {
            if (i >= tokens.Length || !float.TryParse(tokens[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
            {
                throw new FormatException($"glyph '{c}': number expected at token {i} of \"{source}\"");
            }
            i++;
            return v;
        }
        while (i < tokens.Length)
        {
            string op = tokens[i++];
            switch (op)
            {
                case "M":
                    current = [new Vector2(Num(), Num())];
                    strokes.Add((current, false));
                    break;
                case "L":
                    if (current is null)
                    {
                        throw new FormatException($"glyph '{c}': L without a stroke in \"{source}\"");
                    }
                    current.Add(new Vector2(Num(), Num()));
                    break;
                case "A":
                {
                    float cx = Num(), cy = Num(), rx = Num(), ry = Num(), a0 = Num(), a1 = Num();
                    if (current is null)
                    {
                        current = [];
                        strokes.Add((current, false));
                    }
                    AppendArc(current, cx, cy, rx, ry, a0, a1);
                    break;
                }
                case "O":
                {
                    float cx = Num(), cy = Num(), rx = Num(), ry = Num();
                    var ring = new List<Vector2>();
                    AppendArc(ring, cx, cy, rx, ry, 90f, 450f);
                    ring.RemoveAt(ring.Count - 1); // closed: the last point would repeat the first
                    strokes.Add((ring, true));
                    current = null;
                    break;
                }
                case "D":
                    strokes.Add(([new Vector2(Num(), Num())], false));
                    current = null;
                    break;
                case "|":
                    current = null;
                    break;
                default:
                    throw new FormatException($"glyph '{c}': unknown command \"{op}\" in \"{source}\"");
            }
        }

        // Grid units → letter units: inked baseline at 0, inked cap height 10.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var (pts, _) in strokes)
        {
            foreach (var p in pts)
            {
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxY = MathF.Max(maxY, p.Y);
            }
        }
        float shiftX = Tracking * 0.5f / scale + penGrid - minX;
        var result = new GlyphStroke[strokes.Count];
        for (int s = 0; s < strokes.Count; s++)
        {
            var (pts, closed) = strokes[s];
            var arr = new Vector2[pts.Count];
            for (int k = 0; k < arr.Length; k++)
            {
                arr[k] = new Vector2((pts[k].X + shiftX) * scale, (pts[k].Y + penGrid) * scale);
            }
            result[s] = new GlyphStroke(arr, closed);
        }
        float r = PenRadius;
        var inkMin = new Vector2((minX + shiftX) * scale - r, (minY + penGrid) * scale - r);
        var inkMax = new Vector2((maxX + shiftX) * scale + r, (maxY + penGrid) * scale + r);
        float advance = inkMax.X - inkMin.X + Tracking;
        return new Glyph(c, result, advance, inkMin, inkMax);
    }

    private static void AppendArc(List<Vector2> pts, float cx, float cy, float rx, float ry, float a0Deg, float a1Deg)
    {
        float a0 = a0Deg * MathF.PI / 180f, a1 = a1Deg * MathF.PI / 180f;
        float rMax = MathF.Max(MathF.Max(rx, ry), 1e-3f);
        float step = 2f * MathF.Acos(MathF.Max(-1f, 1f - FlattenTolerance / rMax));
        int n = Math.Max(4, (int)MathF.Ceiling(MathF.Abs(a1 - a0) / step));
        for (int k = 0; k <= n; k++)
        {
            float a = a0 + (a1 - a0) * k / n;
            var p = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
            if (k == 0 && pts.Count > 0 && Vector2.DistanceSquared(pts[^1], p) < 1e-8f)
            {
                continue;
            }
            pts.Add(p);
        }
    }
}
