using System.Globalization;
using Stackway.Engine.Audio;
using Stackway.Game.Audio;
using Stackway.Game.Play;

namespace Stackway.Commands;

/// <summary>
/// <c>simulate --wav FILE.wav</c>: the run's sound mixed offline (<see cref="AudioMixdown"/>)
/// from the very sources, clips, volumes, pitches and times the window would play, written as a
/// mono 16-bit WAV at 44.1 kHz. The track runs from the level load to the end of the run plus
/// <see cref="TailSeconds"/>, so the last sounds ring out; the same arguments give the same file.
/// </summary>
public static class SoundTrack
{
    /// <summary>Seconds mixed after the run has settled: the longest clip rings out within it.</summary>
    public const double TailSeconds = 2.5;

    /// <summary>Plays the scene's sound into an offline mix from now on.</summary>
    public static AudioMixdown Attach(RunDriver driver, double maxSeconds)
    {
        var mix = new AudioMixdown(Math.Min(maxSeconds, 120) + TailSeconds);
        driver.scene.GetSystem<AudioSystem>().Backend = mix;
        return mix;
    }

    /// <summary>Runs the tail, mixes up to its end and writes the file; a one-line message on failure.</summary>
    public static bool Write(RunDriver driver, AudioMixdown mix, OutputFile file, out string? error)
    {
        driver.onStep = null;
        driver.RunFor(TailSeconds);
        mix.RenderUntil(driver.scene.Time.TimeSinceStart);
        try
        {
            file.WriteAll(mix.ToWav());
        }
        catch (OutputException e)
        {
            error = e.Message;
            return false;
        }
        float peak = mix.Peak;
        string db = peak > 0 ? (20 * Math.Log10(peak)).ToString("0.0", CultureInfo.InvariantCulture) + " dBFS" : "silent";
        Console.Out.WriteLine(FormattableString.Invariant($"wrote {file.Shown} ({mix.Seconds:0.00} s, 44100 Hz, 16-bit mono, peak {db}{(peak > 1f ? ", CLIPS" : "")})"));
        error = null;
        return true;
    }
}
