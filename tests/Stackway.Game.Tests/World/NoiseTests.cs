using System.Numerics;
using Stackway.Engine.Mathematics;
using Stackway.Game.World;

namespace Stackway.Game.Tests.World;

public sealed class NoiseTests
{
    [Fact]
    public void Construction_draws_one_offset_pair_per_octave_and_sums_the_amplitudes()
    {
        var noise = new Noise(seed: 9, scale: 10f, octaves: 3, persistance: 0.5f, lacunarity: 2f);

        Assert.Equal(1.75f, noise.maxPossibleHeight, 6);
        Assert.Equal(0.125f, noise.amplitude, 6);
        Assert.Equal(1f, noise.frequency);
        var reference = new GameRandom(9);
        foreach (var o in noise.octaveOffsets)
        {
            Assert.Equal(new Vector2(reference.Range(-100000, 100000), reference.Range(-100000, 100000)), o);
            Assert.InRange(o.X, -100000f, 99999f);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_field_and_another_seed_another()
    {
        var a = new Noise(4, 7f, 4, 0.5f, 2f);
        var b = new Noise(4, 7f, 4, 0.5f, 2f);
        var c = new Noise(5, 7f, 4, 0.5f, 2f);
        var p = new Vector2(12.3f, -4.5f);
        Assert.Equal(a.HeightAtPos(p), b.HeightAtPos(p));
        Assert.NotEqual(a.octaveOffsets, c.octaveOffsets);
    }

    [Fact]
    public void Height_sums_octaves_mapped_to_minus_one_one_and_normalises_them()
    {
        var noise = new Noise(2, 5f, 2, 0.5f, 2f);
        var p = new Vector2(3.3f, 8.1f);
        var o = noise.octaveOffsets;
        float n0 = Perlin.Noise((p.X + o[0].X) / 5f, (p.Y + o[0].Y) / 5f);
        float n1 = Perlin.Noise(2f * (p.X + o[1].X) / 5f, 2f * (p.Y + o[1].Y) / 5f);
        float sum = (2f * n0 - 1f) + 0.5f * (2f * n1 - 1f);

        Assert.Equal(sum, noise.UnnormalizedPos(p), 5);
        Assert.Equal(Math.Clamp((sum + 1f) / 3f, 0f, 2147483648f), noise.HeightAtPos(p), 5);
    }
}
