/*
 * Checks the offline mixer sample by sample, with a scene driving it and no sound device involved.
 * Each test gets a scene, mixer and source from Setup, issues playback calls between calls to
 * Frames, and then has the mixer render up to the scene's current time before it reads any
 * samples. The moment of a call is thus set by the frames run before it, and converting that time
 * to a sample index gives the place where its effect must show. Clips hold a constant or a ramp,
 * so a sample's value reveals the gain and the position in the clip.
 */
using Stackway.Engine.Audio;
using Stackway.Engine.Core;
using Stackway.Game.Audio;

namespace Stackway.Game.Tests.Audio;

/// <summary>The offline mix: every sound lands on its own sample, at its volume and pitch.</summary>
public sealed class AudioMixdownTests
{
    private const int Rate = AudioMixdown.SampleRate;

    /// <summary>
    /// The mixer replaces the backend before the source exists, and pending starts are run so that
    /// the source is ready before the first frame or playback call.
    /// </summary>
    private static (Scene, AudioMixdown, AudioSource) Setup()
    {
        var scene = new Scene();
        scene.Log.Sink = null;
        var mix = new AudioMixdown(2);
        scene.GetSystem<AudioSystem>().Backend = mix;
        var source = scene.CreateObject("Speaker").AddComponent<AudioSource>();
        scene.RunPendingStarts();
        return (scene, mix, source);
    }

    /// <summary>A clip of <paramref name="n"/> samples, all of value <paramref name="v"/> (a ramp when <paramref name="v"/> is null: 1, 2, 3, … / n).</summary>
    private static AudioClip Block(string name, int n, float? v = null)
    {
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            // The ramp begins at 1/n rather than 0, so even its first sample differs from silence.
            s[i] = v ?? (i + 1f) / n;
        }
        return new AudioClip(name, s, Rate);
    }

    private static void Frames(Scene scene, int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++)
        {
            scene.Frame(dt);
        }
    }

    [Fact]
    public void A_one_shot_starts_on_the_sample_of_its_scene_time_at_its_volume()
    {
        var (scene, mix, source) = Setup();
        source.Volume = 0.5f;
        Frames(scene, 5); // t = 0.1 s
        source.PlayOneShot(Block("ramp", 100), 0.8f);
        Frames(scene, 5);
        mix.RenderUntil(scene.Time.TimeSinceStart);

        var s = mix.Samples;
        int at = (int)Math.Round(0.1 * Rate);
        Assert.Equal(0f, s[at - 1]);
        for (int i = 0; i < 100; i++)
        {
            // The gain is source volume times one-shot volume, 0.5 * 0.8 = 0.4: the first sample
            // is 0.004 and the hundredth 0.4. The silent neighbours at - 1 and at + 100 pin both
            // the start and the length.
            Assert.Equal(0.4f * (i + 1f) / 100f, s[at + i], 5);
        }
        Assert.Equal(0f, s[at + 100]);
        Assert.InRange(s.Length, (int)Math.Round(0.2 * Rate) - 1, (int)Math.Round(0.2 * Rate) + 1);
    }

    [Theory]
    [InlineData(2f, 2.0)]
    [InlineData(0.5f, 0.5)]
    [InlineData(4f, 2.0)] // the device plays at most an octave up
    public void Pitch_changes_the_playing_rate_as_the_device_would(float pitch, double rate)
    {
        var (scene, mix, source) = Setup();
        source.Pitch = pitch;
        Frames(scene, 1);
        source.PlayOneShot(Block("flat", 4410, 1f));
        Frames(scene, 30);
        mix.RenderUntil(scene.Time.TimeSinceStart);
        int sounding = 0;
        foreach (float v in mix.Samples)
        {
            sounding += v > 0.5f ? 1 : 0;
        }
        // At pitch 2 the 4410 samples shrink to 2205, at 0.5 they stretch to 8820, and pitch 4
        // also gives 2205 because of the cap. Two samples of slack cover the clip's edges.
        Assert.Equal(4410 / rate, sounding, 2.0);
    }

    [Fact]
    public void A_loop_repeats_until_paused_and_a_volume_change_applies_from_its_moment()
    {
        var (scene, mix, source) = Setup();
        source.Clip = Block("flat", 441, 1f);
        source.Loop = true;
        Frames(scene, 1);
        source.Play();
        Frames(scene, 10); // 0.2 s: 20 loops of 10 ms
        source.Volume = 0.25f;
        Frames(scene, 10);
        source.Pause();
        Frames(scene, 10);
        mix.RenderUntil(scene.Time.TimeSinceStart);

        var s = mix.Samples;
        // One frame runs before Play, ten before the volume change and ten before the pause, hence
        // 0.02, 0.22 and 0.42 s. The samples either side of each index show that the change is
        // neither early nor late.
        int start = (int)Math.Round(0.02 * Rate), change = (int)Math.Round(0.22 * Rate), pause = (int)Math.Round(0.42 * Rate);
        Assert.Equal(0f, s[start - 1]);
        Assert.Equal(1f, s[start]);
        Assert.Equal(1f, s[change - 1]);
        Assert.Equal(0.25f, s[change]);
        Assert.Equal(0.25f, s[pause - 1]);
        Assert.Equal(0f, s[pause]);
        Assert.Equal(0f, s[^1]);
    }

    [Fact]
    public void Voices_add_up_unlimited_so_the_peak_shows_clipping()
    {
        var (scene, mix, source) = Setup();
        Frames(scene, 1);
        source.PlayOneShot(Block("a", 100, 0.7f));
        source.PlayOneShot(Block("b", 100, 0.7f));
        Frames(scene, 2);
        mix.RenderUntil(scene.Time.TimeSinceStart);
        Assert.Equal(1.4f, mix.Peak, 5);
        var wav = mix.ToWav();
        // A WAV header takes 44 bytes, followed here by two bytes per sample; the sample rate is
        // stored at offset 24 and the bits per sample at offset 34.
        Assert.Equal(44 + 2 * mix.Length, wav.Length);
        Assert.Equal(Rate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
    }
}
