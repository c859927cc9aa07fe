using System.Numerics;
using Stackway.Engine.Rendering;

namespace Stackway.Game.Content.Meshes;

/// <summary>
/// Canyon rock blocks in block units (one block = 1 unit; the canyon scales them): a tile of
/// width W spans x from −W/2 to W/2 and z from −0.5 to 0.5, standing on y = 0. Each block column
/// is a stack of three jittered, narrowing slabs (full footprint at the bottom so rows pack
/// tightly), shaded in sandstone strata by vertex colour. The jitter is a fixed hash of the seed,
/// so a tile looks the same on every run.
/// </summary>
public static class RockMesh
{
    private static readonly Color[] Strata =
    [
        new(1f, 1f, 1f), new(0.8f, 0.77f, 0.74f), new(0.93f, 0.9f, 0.86f),
    ];

    /// <summary>A tile with one column per entry of <paramref name="heights"/> (its width), heights in block units.</summary>
    public static Mesh Tile(ReadOnlySpan<float> heights, int seed, string name)
    {
        var b = new ShapeBuilder();
        int w = heights.Length;
        for (int i = 0; i < w; i++)
        {
            float cx = -w * 0.5f + i + 0.5f;
            float h = heights[i];
            float y0 = 0f;
            ReadOnlySpan<float> levels = [0.55f, 0.85f, 1f];
            ReadOnlySpan<float> insets = [0f, 0.09f, 0.2f];
            for (int s = 0; s < levels.Length; s++)
            {
                float y1 = h * levels[s];
                b.Color = Strata[s];
                Slab(b, cx, y0, y1, insets[s], seed * 97 + i * 13 + s);
                y0 = y1 - 0.07f * (y1 - y0); // sink the next slab below this one's jittered top
            }
        }
        return b.ToMesh(name);
    }

    private static void Slab(ShapeBuilder b, float cx, float y0, float y1, float inset, int seed)
    {
        Span<Vector3> bottom = stackalloc Vector3[8];
        Span<Vector3> top = stackalloc Vector3[8];
        // The block's footprint with chamfered corners (an octagon touching all four sides).
        ReadOnlySpan<Vector2> outline =
        [
            new(-0.5f, -0.38f), new(-0.38f, -0.5f), new(0.38f, -0.5f), new(0.5f, -0.38f),
            new(0.5f, 0.38f), new(0.38f, 0.5f), new(-0.38f, 0.5f), new(-0.5f, 0.38f),
        ];
        for (int k = 0; k < outline.Length; k++)
        {
            Vector2 o = outline[k];
            float bi = inset + (inset > 0f ? Jitter(seed, k) * 0.08f : 0f);
            float ti = inset + 0.03f + Jitter(seed, k + 8) * 0.11f;
            bottom[k] = new Vector3(cx + o.X * (1f - 2f * bi), y0, o.Y * (1f - 2f * bi));
            top[k] = new Vector3(cx + o.X * (1f - 2f * ti), y1 - Jitter(seed, k + 16) * 0.12f * (y1 - y0), o.Y * (1f - 2f * ti));
        }
        b.Hull(bottom, top, capBottom: y0 <= 0f);
    }

    /// <summary>A hash of (seed, k) mapped to [0, 1).</summary>
    private static float Jitter(int seed, int k)
    {
        uint h = (uint)(seed * 73856093) ^ (uint)(k * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
