/*
 * Checks the synthesised clips that Sounds creates. The theory runs once per entry of Sounds.Names
 * and reads from one shared set, while further facts cover the seam of the sliding loop and the
 * error for an unknown name.
 */
using Stackway.Engine.Audio;
using Stackway.Game.Content;

namespace Stackway.Game.Tests.Content;

public class SoundsTests
{
    /// <summary>
    /// Lazy delays synthesis until a test first reads Value, then hands the same dictionary to
    /// later readers.
    /// </summary>
    private static readonly Lazy<Dictionary<string, AudioClip>> Set = new(Sounds.Create);

    public static TheoryData<string> Names() => [.. Sounds.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_is_short_levelled_and_deterministic(string name)
    {
        var clip = Set.Value[name];
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.03f, 3f);
        // Peak between −12 dBFS and −3 dBFS.
        Assert.InRange(clip.Peak, 0.251f, 0.7080f);
        // Synthesises the clip a second time and compares it sample by sample with the cached one,
        // so unseeded randomness would fail here.
        Assert.Equal(clip.Samples, Sounds.Create(name).Samples);
        if (!Sounds.Loops.Contains(name))
        {
            // One-shots start and end in silence (no click at either edge).
            Assert.Equal(0f, clip.Samples[0]);
            Assert.Equal(0f, clip.Samples[^1]);
        }
    }

    [Fact]
    public void Slide_loop_joins_its_end_to_its_start_like_any_other_pair_of_samples()
    {
        var s = Set.Value[Sounds.slideTerrain].Samples;
        var steps = new float[s.Length - 1];
        for (int i = 0; i + 1 < s.Length; i++)
        {
            steps[i] = MathF.Abs(s[i + 1] - s[i]);
        }
        Array.Sort(steps);
        float seam = MathF.Abs(s[0] - s[^1]);
        // With 1000 sorted steps the index is 990, so the wrap-around jump may not exceed the
        // 991st smallest step.
        Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"seam step {seam} is larger than 99 % of the steps inside the clip");
        // The level around the seam matches the level elsewhere (no dip or bump at the join).
        Assert.InRange(Rms(s, s.Length - 2205, 2205) / Rms(s, 0, 2205), 0.5f, 2f);
    }

    [Fact]
    public void Unknown_name_is_a_clear_error()
    {
        var e = Assert.Throws<ArgumentException>(() => Sounds.Create("musicSound"));
        Assert.Contains("musicSound", e.Message);
    }

    private static float Rms(float[] s, int start, int count)
    {
        double sum = 0;
        for (int i = start; i < start + count; i++)
        {
            sum += s[i] * s[i];
        }
        return (float)Math.Sqrt(sum / count);
    }
}
