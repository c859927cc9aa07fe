/*
 * Plays one level from start to finish with the offline mixer as audio backend and judges the
 * resulting samples by level and timing. Record does the run and also notes when the handler's
 * terrain turned to Slide and back, because the samples alone don't say where the slope was. The
 * tests share one recording through a lazy field and treat it as read-only; the repeatability test
 * makes a second one to compare with it.
 */
using Stackway.Engine.Audio;
using Stackway.Game.Audio;
using Stackway.Game.Play;
using Stackway.Game.Tests.Flow;
using Stackway.Game.Tower;
using static Stackway.Game.Tests.Flow.GameScene;

namespace Stackway.Game.Tests.Audio;

/// <summary>The offline sound track of a whole headless run, measured from its samples.</summary>
public sealed class SoundTrackTests
{
    private sealed class Track
    {
        public required float[] samples;
        /// <summary>
        /// -1 means the moment was not reached; the swelling test checks for that before it uses
        /// these times as sample positions.
        /// </summary>
        public double slideStart = -1, slideEnd = -1;
        public float stepTime;
        public float[] slideClip = [];
        public System.Numerics.Vector2 slideVolumeRange;
    }

    /// <summary>
    /// The mixer must be installed before the driver runs, or the early sounds would miss it. The
    /// samples stay empty until the run is over and rendered.
    /// </summary>
    private static Track Record()
    {
        var g = new GameScene(configure: s => s.Play(LevelOf(1, Normal(30f, 3), Slide(12, 3, 0), Normal(30f, 0))));
        var mix = new AudioMixdown(60);
        g.scene.GetSystem<AudioSystem>().Backend = mix;
        var driver = new RunDriver(g.scene, SteerKind.None);
        var a = AudioHandler.instance;
        var track = new Track { samples = [], stepTime = a.stepTime, slideClip = a.slideTerrain.Samples, slideVolumeRange = a.slideVolumeRange };
        var last = Terrain.None;
        // Compares the terrain with that of the previous step. Only the first entry to the slide
        // is kept, while each exit overwrites the last, so a short hop off the slope still yields
        // one span from first touch to final exit.
        driver.onStep = _ =>
        {
            if (a.currTerrain != last)
            {
                if (a.currTerrain == Terrain.Slide && track.slideStart < 0)
                {
                    track.slideStart = g.scene.Time.TimeSinceStart;
                }
                if (last == Terrain.Slide)
                {
                    track.slideEnd = g.scene.Time.TimeSinceStart;
                }
                last = a.currTerrain;
            }
        };
        driver.Run(40);
        mix.RenderUntil(g.scene.Time.TimeSinceStart);
        track.samples = mix.Samples.ToArray();
        return track;
    }

    private static readonly Lazy<Track> Shared = new(Record);

    /// <summary>
    /// Root mean square level between two times in seconds. An empty range gives 0, since the
    /// divisor is at least 1; the range must lie inside the array.
    /// </summary>
    private static double Rms(float[] s, double from, double to)
    {
        int a = (int)(from * AudioMixdown.SampleRate), b = (int)(to * AudioMixdown.SampleRate);
        double sum = 0;
        for (int i = a; i < b; i++)
        {
            sum += s[i] * (double)s[i];
        }
        return Math.Sqrt(sum / Math.Max(1, b - a));
    }

    [Fact]
    public void The_track_sounds_without_clipping_and_is_the_same_on_every_run()
    {
        var t = Shared.Value;
        float peak = 0;
        foreach (float v in t.samples)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // The lower bound rules out a silent track, the upper one a peak that reaches full scale.
        Assert.InRange(peak, 0.1f, 0.99f);
        Assert.Equal(t.samples, Record().samples);
    }

    [Fact]
    public void Footsteps_start_every_stepTime_on_flat_ground_rounded_up_to_whole_frames()
    {
        var t = Shared.Value;
        // Onsets: the 1 ms peak envelope rising through a threshold after having fallen quiet.
        var onsets = new List<double>();
        int hop = AudioMixdown.SampleRate / 1000;
        bool quiet = true;
        for (int i = 0; i + hop < (int)(2.5 * AudioMixdown.SampleRate); i += hop)
        {
            float e = 0;
            for (int k = 0; k < hop; k++)
            {
                e = MathF.Max(e, MathF.Abs(t.samples[i + k]));
            }
            // Two thresholds keep one footstep from counting twice: after an onset above 0.05 the
            // envelope must drop below 0.01 before another can count, and levels in between change
            // nothing.
            if (quiet && e > 0.05f)
            {
                onsets.Add(i / (double)AudioMixdown.SampleRate);
                quiet = false;
            }
            else if (e < 0.01f)
            {
                quiet = true;
            }
        }
        // A step can only start on a frame, so 0.27 s, or 16.2 frames, becomes 17 frames.
        // Subtracting 1e-3 first keeps rounding noise from adding a frame: 18.0005 still gives 18.
        double expected = Math.Ceiling(t.stepTime * 60 - 1e-3) / 60;
        Assert.True(onsets.Count >= 6, $"{onsets.Count} onsets");
        for (int i = 1; i < onsets.Count; i++)
        {
            Assert.Equal(expected, onsets[i] - onsets[i - 1], 0.0015);
        }
    }

    [Fact]
    public void The_slide_loop_swells_along_the_slope()
    {
        var t = Shared.Value;
        // More than 0.6 s of sliding keeps the early window, which ends 0.3 s in, apart from the
        // late one, which begins 0.2 s before the end.
        Assert.True(t.slideStart > 0 && t.slideEnd > t.slideStart + 0.6, $"slide from {t.slideStart} to {t.slideEnd}");
        // Only the loop sounds while sliding: its gain is the track's level over the clip's own
        // level at the same point of the clip (the loop started when the slide did).
        double Gain(double from, double to) =>
            Rms(t.samples, from, to) / Rms(t.slideClip, from - t.slideStart, to - t.slideStart);
        // Dividing by the clip's level at the same offset cancels the clip's own loudness changes.
        // Offsets are not wrapped, so the slide must not outlast the clip.
        double early = Gain(t.slideStart + 0.12, t.slideStart + 0.3);
        double late = Gain(t.slideEnd - 0.2, t.slideEnd - 0.02);
        // With a range of 0.2 to 1.0, the early gain would have to lie between 0.19 and 0.6, the
        // lower half of the swell.
        Assert.InRange(early, t.slideVolumeRange.X * 0.95, t.slideVolumeRange.X + 0.5 * (t.slideVolumeRange.Y - t.slideVolumeRange.X));
        Assert.InRange(late, t.slideVolumeRange.Y * 0.85, t.slideVolumeRange.Y * 1.15);
    }
}
