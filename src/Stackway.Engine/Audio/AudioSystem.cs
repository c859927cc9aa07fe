using Stackway.Engine.Core;

namespace Stackway.Engine.Audio;

/// <summary>
/// The scene's sound: a fixed pool of <see cref="MaxVoices"/> voices played by one
/// <see cref="IAudioBackend"/> (silent <see cref="NullAudioBackend"/> until a host or test sets
/// another). The system keeps each voice's clock itself, in unscaled time times the pitch the
/// backend really plays, so headless runs know what is still sounding; a non-looping voice ends
/// when it reaches the end of its clip. When every voice is busy, a new sound takes the voice of
/// the lowest-priority sound playing (highest <see cref="AudioSource.Priority"/> number, the oldest
/// among equals) if that is not more important than itself; otherwise the new sound is dropped.
/// Steady play allocates nothing.
/// </summary>
public sealed class AudioSystem : SceneSystem
{
    public const int MaxVoices = 32;

    private readonly AudioVoice[] _voices = new AudioVoice[MaxVoices];
    private IAudioBackend _backend = new NullAudioBackend();
    private long _sequence;
    private float _masterVolume = 1f;

    public AudioSystem()
    {
        for (int i = 0; i < MaxVoices; i++)
        {
            _voices[i] = new AudioVoice(i);
        }
    }

    protected internal override int Order => 100;

    /// <summary>Set it before sounds play; voices sounding at a switch go on silently until they end.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value ?? new NullAudioBackend();
            _backend.Attach(this);
        }
    }

    /// <summary>Overall volume multiplier, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            for (int i = 0; i < MaxVoices; i++)
            {
                if (_voices[i].Active)
                {
                    Refresh(_voices[i]);
                }
            }
        }
    }

    /// <summary>Voices sounding now (paused ones included).</summary>
    public int ActiveVoiceCount
    {
        get
        {
            int n = 0;
            foreach (var v in _voices)
            {
                n += v.Active ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>Scene time in seconds (what recordings are stamped with).</summary>
    public double Now => Scene.Time.TimeSinceStart;

    internal AudioVoice? Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        if (clip.Samples.Length == 0)
        {
            return null;
        }
        var voice = FreeVoice(source.Priority);
        if (voice is null)
        {
            return null;
        }
        voice.Active = true;
        voice.Source = source;
        voice.Clip = clip;
        voice.OneShot = oneShot;
        voice.Loop = !oneShot && source.Loop;
        voice.VolumeScale = volumeScale;
        voice.Pitch = source.Pitch;
        voice.Priority = source.Priority;
        voice.Paused = false;
        voice.Suspended = false;
        voice.Position = 0;
        voice.StartTime = Now;
        voice.StartFrame = Scene.Time.FrameCount;
        voice.Sequence = ++_sequence;
        voice.Volume = VolumeOf(voice);
        _backend.Start(voice);
        return voice;
    }

    private AudioVoice? FreeVoice(int priority)
    {
        AudioVoice? victim = null;
        foreach (var v in _voices)
        {
            if (!v.Active)
            {
                return v;
            }
            if (victim is null || v.Priority > victim.Priority || (v.Priority == victim.Priority && v.Sequence < victim.Sequence))
            {
                victim = v;
            }
        }
        if (victim is null || victim.Priority < priority)
        {
            return null;
        }
        End(victim);
        return victim;
    }

    private float VolumeOf(AudioVoice v) =>
        Math.Clamp(_masterVolume * (v.Source?.Volume ?? 1f) * v.VolumeScale, 0f, 1f);

    internal void Refresh(AudioVoice v)
    {
        if (!v.Active)
        {
            return;
        }
        if (v.Source is { } s)
        {
            v.Pitch = s.Pitch;
            v.Priority = s.Priority;
            if (!v.OneShot)
            {
                v.Loop = s.Loop;
            }
        }
        v.Volume = VolumeOf(v);
        _backend.Update(v);
    }

    internal void SetPaused(AudioVoice v, bool paused)
    {
        if (v.Active && v.Paused != paused)
        {
            v.Paused = paused;
            if (!v.Suspended)
            {
                _backend.SetPaused(v, paused);
            }
        }
    }

    /// <summary>Stops a voice and returns it to the pool.</summary>
    internal void End(AudioVoice v)
    {
        if (!v.Active)
        {
            return;
        }
        v.Active = false;
        v.Suspended = false;
        _backend.Stop(v);
        var source = v.Source;
        v.Source = null;
        source?.OnVoiceEnded(v);
    }

    /// <summary>Every voice of <paramref name="source"/>, for the source's own bookkeeping (no allocation).</summary>
    internal void ForEachVoice<TAction>(AudioSource source, ref TAction action) where TAction : struct, IVoiceAction
    {
        for (int i = 0; i < MaxVoices; i++)
        {
            var v = _voices[i];
            if (v.Active && v.Source == source)
            {
                action.Run(this, v);
            }
        }
    }

    internal bool IsSounding(AudioSource source)
    {
        foreach (var v in _voices)
        {
            if (v.Active && !v.Paused && v.Source == source)
            {
                return true;
            }
        }
        return false;
    }

    internal interface IVoiceAction
    {
        void Run(AudioSystem system, AudioVoice voice);
    }

    protected internal override void AfterUpdate()
    {
        long frame = Scene.Time.FrameCount;
        double dt = Scene.Time.UnscaledDeltaTime;
        for (int i = 0; i < MaxVoices; i++)
        {
            var v = _voices[i];
            if (!v.Active || v.Paused || v.Suspended || v.StartFrame == frame)
            {
                continue;
            }
            v.Position += dt * _backend.EffectivePitch(v.Pitch);
            double length = v.Clip.Length;
            if (v.Position >= length)
            {
                if (v.Loop && length > 0)
                {
                    v.Position %= length;
                }
                else
                {
                    End(v);
                }
            }
        }
    }

    /// <summary>
    /// Holds every voice sounding now, where it is (the game is paused). Voices started
    /// afterwards play as usual, so a paused game's interface clicks are heard; sources keep
    /// pausing and resuming their own voices in the meantime, and <see cref="ResumeAll"/> lets
    /// go of exactly the voices held here, as their sources then want them.
    /// </summary>
    public void SuspendAll()
    {
        for (int i = 0; i < MaxVoices; i++)
        {
            var v = _voices[i];
            if (v.Active && !v.Suspended)
            {
                v.Suspended = true;
                if (!v.Paused)
                {
                    _backend.SetPaused(v, true);
                }
            }
        }
    }

    /// <summary>Lets go of the voices <see cref="SuspendAll"/> held; each sounds again unless its source has paused it since.</summary>
    public void ResumeAll()
    {
        for (int i = 0; i < MaxVoices; i++)
        {
            var v = _voices[i];
            if (v.Suspended)
            {
                v.Suspended = false;
                if (v.Active && !v.Paused)
                {
                    _backend.SetPaused(v, false);
                }
            }
        }
    }

    /// <summary>Stops every voice (the scene ends).</summary>
    public void StopAll()
    {
        for (int i = 0; i < MaxVoices; i++)
        {
            End(_voices[i]);
        }
    }
}
