namespace Stackway.Engine.Mathematics;

/// <summary>
/// 2D gradient (Perlin) noise with values in about [0, 1]: exactly 0.5 at integer lattice
/// points, smooth in between, periodic every 256 units. Deterministic and seed-free.
/// </summary>
public static class Perlin
{
    private static readonly byte[] Perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        // A fixed shuffle of 0..255 (linear congruential, fixed seed) repeated twice.
        var p = new byte[512];
        var basePerm = new byte[256];
        for (int i = 0; i < 256; i++)
        {
            basePerm[i] = (byte)i;
        }
        uint state = 0x2545F491u;
        for (int i = 255; i > 0; i--)
        {
            state = state * 1664525u + 1013904223u;
            int j = (int)((state >> 8) % (uint)(i + 1));
            (basePerm[i], basePerm[j]) = (basePerm[j], basePerm[i]);
        }
        for (int i = 0; i < 512; i++)
        {
            p[i] = basePerm[i & 255];
        }
        return p;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Grad(int hash, float x, float y)
    {
        switch (hash & 7)
        {
            case 0: return x + y;
            case 1: return -x + y;
            case 2: return x - y;
            case 3: return -x - y;
            case 4: return x;
            case 5: return -x;
            case 6: return y;
            default: return -y;
        }
    }

    /// <summary>Noise at (x, y), in about [0, 1] (clamped to it).</summary>
    public static float Noise(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)fx & 255, yi = (int)fy & 255;
        float xf = x - fx, yf = y - fy;
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = Mathx.LerpUnclamped(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        float x2 = Mathx.LerpUnclamped(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        float n = Mathx.LerpUnclamped(x1, x2, v);
        // n lies in about [-1, 1] for these gradients; map to [0, 1].
        return Mathx.Clamp01(0.5f + 0.5f * n);
    }
}
