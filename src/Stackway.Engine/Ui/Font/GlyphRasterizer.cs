using System.Numerics;

namespace Stackway.Engine.Ui.Font;

/// <summary>A glyph drawn into a coverage bitmap at one pixel scale.</summary>
internal readonly record struct GlyphBitmap(int Width, int Height, int OriginX, int OriginY, byte[] Coverage);

/// <summary>
/// Draws stroke glyphs into anti-aliased coverage bitmaps. Coverage of a pixel is
/// clamp(R + ½ − d, 0, 1), with d the distance in pixels from the pixel centre to the nearest
/// stroke and R the pen radius in pixels: an exact one-pixel ramp at the edge at every size.
/// </summary>
internal static class GlyphRasterizer
{
    /// <summary>
    /// Rasterises <paramref name="glyph"/> at <paramref name="pxPerUnit"/> pixels per letter unit,
    /// the pen widened by <paramref name="extraRadiusPx"/> (for outlines). The bitmap's pixel (0, 0)
    /// lies at (<see cref="GlyphBitmap.OriginX"/>, <see cref="GlyphBitmap.OriginY"/>) pixels from the pen
    /// position on the baseline, y pointing down.
    /// </summary>
    public static GlyphBitmap Rasterize(Glyph glyph, float pxPerUnit, float extraRadiusPx, float penRadius)
    {
        float rPx = penRadius * pxPerUnit + extraRadiusPx;
        if (!glyph.HasInk)
        {
            return new GlyphBitmap(0, 0, 0, 0, []);
        }
        int ox = (int)MathF.Floor(glyph.InkMin.X * pxPerUnit - extraRadiusPx) - 1;
        int oy = (int)MathF.Floor(-glyph.InkMax.Y * pxPerUnit - extraRadiusPx) - 1;
        int right = (int)MathF.Ceiling(glyph.InkMax.X * pxPerUnit + extraRadiusPx) + 1;
        int bottom = (int)MathF.Ceiling(-glyph.InkMin.Y * pxPerUnit + extraRadiusPx) + 1;
        int w = right - ox, h = bottom - oy;
        var cov = new byte[w * h];
        foreach (var stroke in glyph.StrokeArray)
        {
            var pts = stroke.PointArray;
            int segs = stroke.Closed ? pts.Length : Math.Max(1, pts.Length - 1);
            for (int s = 0; s < segs; s++)
            {
                Vector2 a = ToPx(pts[s], pxPerUnit, ox, oy);
                Vector2 b = ToPx(pts[pts.Length == 1 ? 0 : (s + 1) % pts.Length], pxPerUnit, ox, oy);
                DrawCapsule(cov, w, h, a, b, rPx);
            }
        }
        return new GlyphBitmap(w, h, ox, oy, cov);
    }

    private static Vector2 ToPx(Vector2 p, float s, int ox, int oy) => new(p.X * s - ox, -p.Y * s - oy);

    /// <summary>Max-blends the coverage of the capsule around segment ab (bitmap pixel coordinates).</summary>
    internal static void DrawCapsule(byte[] cov, int w, int h, Vector2 a, Vector2 b, float r)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - r - 1f));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + r + 1f));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - r - 1f));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + r + 1f));
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        float inv = len2 > 1e-12f ? 1f / len2 : 0f;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * w;
            for (int x = x0; x <= x1; x++)
            {
                Vector2 p = new(x + 0.5f, y + 0.5f);
                float t = Math.Clamp(Vector2.Dot(p - a, ab) * inv, 0f, 1f);
                float d = Vector2.Distance(p, a + ab * t);
                float c = r + 0.5f - d;
                if (c <= 0f)
                {
                    continue;
                }
                byte v = c >= 1f ? (byte)255 : (byte)(c * 255f + 0.5f);
                if (v > cov[row + x])
                {
                    cov[row + x] = v;
                }
            }
        }
    }
}
