using Stackway.Game.Runner;

namespace Stackway.Game.Tests.Runner;

/// <summary>The tools' steering error: seeded, smooth along the road, of the stated spread.</summary>
public sealed class SteerNoiseTests
{
    [Fact]
    public void The_error_has_the_stated_spread_at_its_points_and_none_without_amplitude()
    {
        var noise = new SteerNoise(seed: 11, amplitude: 0.1f);
        double sum = 0, sq = 0;
        const int n = 4000;
        for (int i = 0; i < n; i++)
        {
            float v = noise.At(i * SteerNoise.spacing);
            sum += v;
            sq += v * v;
        }
        double mean = sum / n, sd = Math.Sqrt(sq / n - mean * mean);
        Assert.InRange(mean, -0.01, 0.01);
        Assert.InRange(sd, 0.095, 0.105);
        Assert.Equal(0f, new SteerNoise(11, 0f).At(123.4f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_error_and_it_moves_smoothly_along_the_road()
    {
        var a = new SteerNoise(5, 0.06f);
        var b = new SteerNoise(5, 0.06f);
        var c = new SteerNoise(6, 0.06f);
        bool differs = false;
        for (float s = -20f; s < 400f; s += 0.37f)
        {
            Assert.Equal(a.At(s), b.At(s));
            differs |= a.At(s) != c.At(s);
            // Between two lattice points a smoothstep of normal values: no jump within a step.
            Assert.True(MathF.Abs(a.At(s + 0.05f) - a.At(s)) < 0.06f * 0.1f, $"jump at {s}");
        }
        Assert.True(differs);
    }
}
