namespace Stackway.Engine.Audio;

/// <summary>
/// What actually makes (or records) the sound of an <see cref="AudioSystem"/>. The system owns
/// the voices and their clock; the backend is told when a voice starts, pauses, resumes,
/// changes volume or pitch, and stops (also when it ended by itself). Calls come from the main
/// thread only.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Called once when the backend is given to a system.</summary>
    void Attach(AudioSystem system);

    /// <summary>The playback-rate multiplier this backend really plays for a requested one (it may clamp).</summary>
    float EffectivePitch(float pitch);

    void Start(AudioVoice voice);

    void SetPaused(AudioVoice voice, bool paused);

    /// <summary>Volume, pitch or looping of a playing voice changed.</summary>
    void Update(AudioVoice voice);

    /// <summary>The voice stops (or has ended); the backend releases what it held for it.</summary>
    void Stop(AudioVoice voice);

    void Shutdown();
}

/// <summary>A backend that plays nothing (no sound device, or sound switched off).</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public void Attach(AudioSystem system)
    {
    }

    public float EffectivePitch(float pitch) => MathF.Max(pitch, 0f);

    public void Start(AudioVoice voice)
    {
    }

    public void SetPaused(AudioVoice voice, bool paused)
    {
    }

    public void Update(AudioVoice voice)
    {
    }

    public void Stop(AudioVoice voice)
    {
    }

    public void Shutdown()
    {
    }
}
