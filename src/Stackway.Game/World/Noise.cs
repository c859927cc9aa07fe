using System.Numerics;
using Stackway.Engine.Mathematics;

namespace Stackway.Game.World;

/// <summary>
/// Fractal noise: the sum of <see cref="octaves"/> octaves of 2D Perlin noise, each with its
/// own input offset. The offsets come from a <see cref="GameRandom"/> seeded with
/// <see cref="seed"/>, so one seed gives the same field on every machine.
/// </summary>
public sealed class Noise
{
    public int octaves;
    public int seed;

    /// <summary>World distance per unit of noise input at the first octave.</summary>
    public float scale;

    /// <summary>Amplitude factor from one octave to the next.</summary>
    public float persistance;

    /// <summary>Frequency factor from one octave to the next.</summary>
    public float lacunarity;

    /// <summary>Sum of all octave amplitudes.</summary>
    public float maxPossibleHeight;

    /// <summary>Working amplitude of the construction: persistance^octaves once built.</summary>
    public float amplitude;
    public float frequency;
    public Vector2[] octaveOffsets;

    public Noise(int seed, float scale, int octaves, float persistance, float lacunarity)
    {
        this.seed = seed;
        this.scale = scale;
        this.octaves = octaves;
        this.persistance = persistance;
        this.lacunarity = lacunarity;
        var random = new GameRandom(seed);
        maxPossibleHeight = 0f;
        amplitude = 1f;
        frequency = 1f;
        octaveOffsets = new Vector2[octaves];
        for (int k = 0; k < octaves; k++)
        {
            int x = random.Range(-100000, 100000);
            int y = random.Range(-100000, 100000);
            octaveOffsets[k] = new Vector2(x, y);
            maxPossibleHeight += amplitude;
            amplitude *= persistance;
        }
    }

    /// <summary>The octave sum at <paramref name="pos"/>, each octave mapped to [−1, 1] first.</summary>
    public float UnnormalizedPos(Vector2 pos)
    {
        float a = 1f, f = 1f, sum = 0f;
        for (int k = 0; k < octaves; k++)
        {
            Vector2 o = octaveOffsets[k];
            float n = Perlin.Noise(f * (pos.X + o.X) / scale, f * (pos.Y + o.Y) / scale);
            sum += a * (2f * n - 1f);
            a *= persistance;
            f *= lacunarity;
        }
        return sum;
    }

    /// <summary>(UnnormalizedPos + 1) / (2·maxPossibleHeight), clamped to [0, 2147483648].</summary>
    public float HeightAtPos(Vector2 pos) =>
        Math.Clamp((UnnormalizedPos(pos) + 1f) / (2f * maxPossibleHeight), 0f, 2147483648f);
}
