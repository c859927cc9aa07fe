/*
 * Fixes the numeric rules of the maths helpers by comparing them with hand-worked values:
 * rounding, interpolation, seeded random numbers, Perlin noise and keyed curves. The edge cases
 * matter as much as the formulas, such as parameters outside 0 to 1, empty ranges and a curve
 * without keys.
 */
using Stackway.Engine.Mathematics;

namespace Stackway.Engine.Tests.Mathematics;

public class NumberTests
{
    /// <summary>
    /// A tie goes to the even neighbour, so 1.5 and 2.5 both give 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(2.6f, 3f)]
    public void Round_sends_halves_to_even(float v, float expected) => Assert.Equal(expected, Mathx.Round(v));

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(2f, 10f)]
    public void Lerp_clamps_its_parameter(float t, float expected) => Assert.Equal(expected, Mathx.Lerp(0f, 10f, t), 5);

    [Fact]
    public void InverseLerp_and_SmoothStep()
    {
        Assert.Equal(0.25f, Mathx.InverseLerp(2f, 6f, 3f), 5);
        Assert.Equal(1f, Mathx.InverseLerp(2f, 6f, 9f));
        // An empty range gives 0 where the plain formula would divide by zero.
        Assert.Equal(0f, Mathx.InverseLerp(2f, 2f, 9f));
        Assert.Equal(5f, Mathx.SmoothStep(0f, 10f, 0.5f), 5);
        // Worked from t² × (3 - 2t): at 0.25 that is 0.0625 × 2.5, times the range of 10, so
        // 1.5625.
        Assert.Equal(10f * 0.25f * 0.25f * 2.5f, Mathx.SmoothStep(0f, 10f, 0.25f), 5);
        Assert.Equal(10f, Mathx.SmoothStep(0f, 10f, 3f));
    }

    [Fact]
    public void Random_ranges_hold_and_a_seed_replays()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        bool sawLow = false, sawHigh = false;
        for (int i = 0; i < 20000; i++)
        {
            float v = a.Value();
            Assert.Equal(v, b.Value());
            Assert.InRange(v, 0f, 1f);
            float r = a.Range(-2f, 3f);
            // b makes the same draws as a to stay in step; otherwise the next comparison would
            // pair different places in the sequence.
            b.Range(-2f, 3f);
            Assert.InRange(r, -2f, 3f);
            int n = a.Range(0, 4);
            b.Range(0, 4);
            // The integer range leaves out its upper end: 0 to 4 yields 0 to 3, and both ends must
            // turn up.
            Assert.InRange(n, 0, 3);
            sawLow |= n == 0;
            sawHigh |= n == 3;
        }
        Assert.True(sawLow && sawHigh);
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void Perlin_is_half_at_lattice_points_and_stays_in_range()
    {
        Assert.Equal(0.5f, Perlin.Noise(3f, 7f), 5);
        Assert.Equal(0.5f, Perlin.Noise(-2f, 0f), 5);
        // Each starts at the opposite end, so the first sample replaces both.
        float min = 1f, max = 0f;
        for (int i = 0; i < 2000; i++)
        {
            float v = Perlin.Noise(i * 0.137f, i * 0.071f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.InRange(min, 0f, 0.35f);
        Assert.InRange(max, 0.65f, 1f);
        Assert.Equal(Perlin.Noise(1.3f, 2.7f), Perlin.Noise(1.3f, 2.7f));
    }

    [Fact]
    public void Curve_is_hermite_between_keys_and_constant_outside()
    {
        var linear = Curve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(2f, linear.Evaluate(1f), 5);
        Assert.Equal(0f, linear.Evaluate(-1f));
        Assert.Equal(4f, linear.Evaluate(9f));
        var ease = Curve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        // Flat tangents at both keys reduce the Hermite form to the smooth step.
        Assert.Equal(Mathx.SmoothStep(0f, 1f, 0.25f), ease.Evaluate(0.25f), 5);
        Assert.Equal(0f, new Curve().Evaluate(3f));
        Assert.Equal(7f, Curve.Constant(7f).Evaluate(-5f));
    }
}
