using System.Numerics;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Ui;

/// <summary>
/// Textures of the procedural image shapes, made when first needed and kept: a white texel
/// block for plain rectangles, anti-aliased discs (also the corners of rounded rectangles) and
/// gems, in power-of-two sizes from 16 to 1024 pixels so a shape is never magnified and at most
/// halved when drawn.
/// </summary>
public sealed class ShapeTextures
{
    public const int MinSize = 16;
    public const int MaxSize = 1024;

    private readonly Dictionary<int, Texture> _discs = [];
    private readonly Dictionary<int, Texture> _gems = [];

    public Texture White { get; } = new(4, 4, Filled(4, 4), "White");

    /// <summary>The smallest bucket size (power of two) of at least <paramref name="px"/> pixels.</summary>
    public static int BucketFor(float px)
    {
        int s = MinSize;
        while (s < px && s < MaxSize)
        {
            s *= 2;
        }
        return s;
    }

    /// <summary>A white disc filling a square texture of the bucket size for <paramref name="px"/>, edges anti-aliased.</summary>
    public Texture Disc(float px)
    {
        int size = BucketFor(px);
        if (!_discs.TryGetValue(size, out var t))
        {
            t = MakeDisc(size);
            _discs[size] = t;
        }
        return t;
    }

    /// <summary>The gem picture (facets in shades of white, transparent around) at the bucket size for <paramref name="px"/>.</summary>
    public Texture Gem(float px)
    {
        int size = BucketFor(px);
        if (!_gems.TryGetValue(size, out var t))
        {
            t = MakeGem(size);
            _gems[size] = t;
        }
        return t;
    }

    private static byte[] Filled(int w, int h)
    {
        var b = new byte[w * h * 4];
        Array.Fill(b, (byte)255);
        return b;
    }

    private static Texture MakeDisc(int size)
    {
        var rgba = new byte[size * size * 4];
        float c = size * 0.5f, r = size * 0.5f - 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(c, c));
                float a = Math.Clamp(r - d + 0.5f, 0f, 1f);
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * 255f + 0.5f);
            }
        }
        return new Texture(size, size, rgba, $"Disc {size}");
    }

    // The gem, in unit coordinates (x right, y down): a crown of three facets over a girdle and
    // a pavilion of three facets meeting at the culet. Shades multiply the image colour.
    private static readonly Vector2[][] GemFacets =
    [
        [new(0.26f, 0.12f), new(0.34f, 0.38f), new(0.02f, 0.38f)],
        [new(0.26f, 0.12f), new(0.74f, 0.12f), new(0.66f, 0.38f), new(0.34f, 0.38f)],
        [new(0.74f, 0.12f), new(0.98f, 0.38f), new(0.66f, 0.38f)],
        [new(0.02f, 0.38f), new(0.34f, 0.38f), new(0.5f, 0.92f)],
        [new(0.34f, 0.38f), new(0.66f, 0.38f), new(0.5f, 0.92f)],
        [new(0.66f, 0.38f), new(0.98f, 0.38f), new(0.5f, 0.92f)],
    ];

    private static readonly float[] GemShades = [0.86f, 1f, 0.74f, 0.7f, 0.9f, 0.58f];

    private static Texture MakeGem(int size)
    {
        const int ss = 4;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float shade = 0f;
                int hits = 0;
                for (int sy = 0; sy < ss; sy++)
                {
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / ss) / size, (y + (sy + 0.5f) / ss) / size);
                        for (int f = 0; f < GemFacets.Length; f++)
                        {
                            if (InConvex(GemFacets[f], p))
                            {
                                shade += GemShades[f];
                                hits++;
                                break;
                            }
                        }
                    }
                }
                int i = (y * size + x) * 4;
                byte v = hits > 0 ? (byte)(shade / hits * 255f + 0.5f) : (byte)255;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = (byte)(hits * 255 / (ss * ss));
            }
        }
        return new Texture(size, size, rgba, $"Gem {size}");
    }

    private static bool InConvex(Vector2[] poly, Vector2 p)
    {
        // The facets are listed clockwise on screen (y down); inside is on the same side of every edge.
        int sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % poly.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = cross > 0f ? 1 : cross < 0f ? -1 : 0;
            if (s == 0)
            {
                continue;
            }
            if (sign == 0)
            {
                sign = s;
            }
            else if (s != sign)
            {
                return false;
            }
        }
        return true;
    }
}
