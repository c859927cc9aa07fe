using Stackway.Engine.Core;

namespace Stackway.Engine.Audio;

/// <summary>
/// Plays clips: one main sound (<see cref="Clip"/>, looping or not) plus one-shots that overlap
/// freely. Volume and pitch apply at once to everything the source is playing, one-shots
/// included. <see cref="Pause"/> holds every sound of the source where it is; <see cref="Play"/>
/// resumes a paused source (restarting the main clip only if it is not paused), and
/// <see cref="Stop"/> ends everything. A one-shot started while the source is paused plays at
/// once. Changing <see cref="Clip"/> stops the main sound. Disabling or destroying the source
/// stops it. A source can be added at run time like any component.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private bool _loop;
    private float _volume = 1f;
    private float _pitch = 1f;
    private int _priority = 128;
    private AudioSystem? _system;
    private AudioVoice? _main;
    private int _oneShots;
    private bool _paused;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value)
            {
                return;
            }
            _clip = value;
            if (_main is not null)
            {
                _system?.End(_main);
            }
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main is not null)
            {
                _system?.Refresh(_main);
            }
        }
    }

    /// <summary>Volume 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            RefreshAll();
        }
    }

    /// <summary>Playback rate multiplier: 1 is normal, 2 an octave up.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            RefreshAll();
        }
    }

    /// <summary>0 is the highest priority, 256 the lowest; low-priority sounds are dropped first when voices run out.</summary>
    public int Priority
    {
        get => _priority;
        set
        {
            _priority = Math.Clamp(value, 0, 256);
            RefreshAll();
        }
    }

    /// <summary>True while the main sound or any one-shot of the source is sounding and not paused.</summary>
    public bool IsPlaying => _system is not null && _system.IsSounding(this);

    /// <summary>The source was paused and not resumed or stopped since.</summary>
    public bool IsPaused => _paused;

    /// <summary>Seconds into the main clip (0 when it is not playing).</summary>
    public float Time => _main is null ? 0f : (float)_main.Position;

    /// <summary>Starts the main clip from its beginning; on a paused source, resumes everything instead.</summary>
    public void Play()
    {
        var sys = System();
        if (sys is null)
        {
            return;
        }
        if (_paused)
        {
            UnPause();
            if (_main is not null)
            {
                return;
            }
        }
        if (_main is not null)
        {
            sys.End(_main);
        }
        if (_clip is not null)
        {
            _main = sys.Start(this, _clip, oneShot: false, 1f);
        }
    }

    /// <summary>Holds every sound of the source where it is.</summary>
    public void Pause()
    {
        var sys = System();
        if (sys is null)
        {
            return;
        }
        _paused = true;
        var action = new PauseAction(true);
        sys.ForEachVoice(this, ref action);
    }

    /// <summary>Resumes the sounds held by <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        _paused = false;
        var sys = System();
        if (sys is null)
        {
            return;
        }
        var action = new PauseAction(false);
        sys.ForEachVoice(this, ref action);
    }

    /// <summary>Ends the main sound and every one-shot of the source.</summary>
    public void Stop()
    {
        _paused = false;
        var sys = _system;
        if (sys is null)
        {
            return;
        }
        var action = new EndAction();
        sys.ForEachVoice(this, ref action);
    }

    /// <summary>Plays <paramref name="clip"/> once at the source's volume × <paramref name="volumeScale"/>, overlapping whatever else plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var sys = System();
        if (sys is null || clip is null)
        {
            return;
        }
        if (sys.Start(this, clip, oneShot: true, MathF.Max(0f, volumeScale)) is not null)
        {
            _oneShots++;
        }
    }

    private AudioSystem? System()
    {
        if (_system is null && Scene is { } scene && Exists)
        {
            _system = scene.GetSystem<AudioSystem>();
        }
        return Exists ? _system : null;
    }

    private void RefreshAll()
    {
        if (_system is null)
        {
            return;
        }
        var action = new RefreshAction();
        _system.ForEachVoice(this, ref action);
    }

    internal void OnVoiceEnded(AudioVoice v)
    {
        if (v == _main)
        {
            _main = null;
        }
        else if (v.OneShot && _oneShots > 0)
        {
            _oneShots--;
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    protected internal override void OnCopied(Component source)
    {
        _system = null;
        _main = null;
        _oneShots = 0;
        _paused = false;
    }

    private readonly struct PauseAction(bool paused) : AudioSystem.IVoiceAction
    {
        public void Run(AudioSystem system, AudioVoice voice) => system.SetPaused(voice, paused);
    }

    private readonly struct EndAction : AudioSystem.IVoiceAction
    {
        public void Run(AudioSystem system, AudioVoice voice) => system.End(voice);
    }

    private readonly struct RefreshAction : AudioSystem.IVoiceAction
    {
        public void Run(AudioSystem system, AudioVoice voice) => system.Refresh(voice);
    }
}
