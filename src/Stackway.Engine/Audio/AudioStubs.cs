using Stackway.Engine.Core;

namespace Stackway.Engine.Audio;

/// <summary>A sound made in code: mono PCM samples in [−1, 1] at <see cref="SampleRate"/> samples per second.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Plays clips: one looping or single main sound, plus one-shots that overlap freely.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Volume 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback rate multiplier: 1 is normal, 2 an octave up.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>0 is the highest priority, 256 the lowest; low-priority sounds are dropped first when voices run out.</summary>
    public int Priority { get; set; } = 128;

    public bool IsPlaying => throw new NotImplementedException();

    public void Play() => throw new NotImplementedException();

    public void Pause() => throw new NotImplementedException();

    public void Stop() => throw new NotImplementedException();

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => throw new NotImplementedException();
}
