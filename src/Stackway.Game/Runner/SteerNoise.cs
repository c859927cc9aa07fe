namespace Stackway.Game.Runner;

/// <summary>
/// A seeded, smooth steering error for tools that play a level on its automatic path the way an
/// imperfect player would. The error is a function of the distance along the level alone (not
/// of time or of the frame rate): a normally distributed value with a standard deviation of
/// <see cref="amplitude"/> screen widths at every <see cref="spacing"/> world units, joined by
/// smoothstep between them. The same seed gives the same error in every process; reading it
/// allocates nothing.
/// </summary>
public sealed class SteerNoise(int seed, float amplitude)
{
    /// <summary>Distance between two independent values of the error, world units along the road (about half a second of running).</summary>
    public const float spacing = 6f;

    /// <summary>Standard deviation of the error at the lattice points, screen widths of finger travel.</summary>
    public readonly float amplitude = amplitude;

    public readonly int seed = seed;

    /// <summary>The error at distance <paramref name="s"/> along the level, screen widths (positive to the right).</summary>
    public float At(float s)
    {
        if (amplitude == 0f)
        {
            return 0f;
        }
        float u = s / spacing;
        float k = MathF.Floor(u);
        float t = u - k;
        long i = (long)k;
        float a = Gauss(i), b = Gauss(i + 1);
        return amplitude * (a + (b - a) * t * t * (3f - 2f * t));
    }

    /// <summary>A standard normal value for lattice point <paramref name="i"/> (Box–Muller over two hashed uniforms).</summary>
    private float Gauss(long i)
    {
        double u1 = Uniform(Hash((ulong)i * 2UL)), u2 = Uniform(Hash((ulong)i * 2UL + 1UL));
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }

    /// <summary>In (0, 1]: never 0, so the logarithm stays finite.</summary>
    private static double Uniform(ulong h) => ((h >> 11) + 1) * (1.0 / 9007199254740992.0);

    /// <summary>SplitMix64 of the lattice index and the seed.</summary>
    private ulong Hash(ulong x)
    {
        ulong z = x + 0x9E3779B97F4A7C15UL * ((ulong)(uint)seed + 1UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
