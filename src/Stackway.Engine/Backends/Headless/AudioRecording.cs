using Stackway.Engine.Audio;

namespace Stackway.Engine.Backends.Headless;

/// <summary>What happened to a voice.</summary>
public enum AudioEventKind
{
    Play,
    Pause,
    Resume,
    Update,
    Stop,
}

/// <summary>
/// One entry of a <see cref="RecordingAudioBackend"/>: at scene time <see cref="Time"/> (seconds),
/// what happened to which clip from which source (its object's name), one-shot or main, looping
/// or not, and the volume (0 to 1, master × source × scale) and pitch multiplier it had then.
/// </summary>
public readonly record struct AudioRecord(
    double Time,
    AudioEventKind Kind,
    string Clip,
    string Source,
    bool OneShot,
    bool Loop,
    float Volume,
    float Pitch,
    int Priority,
    int Voice);

/// <summary>A silent backend that writes down everything it is asked to play, for tests.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioRecord> _records = [];
    private AudioSystem? _system;

    public IReadOnlyList<AudioRecord> Records => _records;

    /// <summary>The starts only (main clips and one-shots), in order.</summary>
    public List<AudioRecord> Plays()
    {
        var list = new List<AudioRecord>();
        foreach (var r in _records)
        {
            if (r.Kind == AudioEventKind.Play)
            {
                list.Add(r);
            }
        }
        return list;
    }

    /// <summary>How many times <paramref name="clip"/> was started.</summary>
    public int CountPlays(string clip)
    {
        int n = 0;
        foreach (var r in _records)
        {
            n += r.Kind == AudioEventKind.Play && r.Clip == clip ? 1 : 0;
        }
        return n;
    }

    public void Clear() => _records.Clear();

    public void Attach(AudioSystem system) => _system = system;

    public float EffectivePitch(float pitch) => MathF.Max(pitch, 0f);

    public void Start(AudioVoice voice) => Add(AudioEventKind.Play, voice);

    public void SetPaused(AudioVoice voice, bool paused) => Add(paused ? AudioEventKind.Pause : AudioEventKind.Resume, voice);

    public void Update(AudioVoice voice) => Add(AudioEventKind.Update, voice);

    public void Stop(AudioVoice voice) => Add(AudioEventKind.Stop, voice);

    public void Shutdown()
    {
    }

    private void Add(AudioEventKind kind, AudioVoice v) => _records.Add(new AudioRecord(
        _system?.Now ?? 0, kind, v.Clip.Name, v.Source?.GameObject.Name ?? "", v.OneShot, v.Loop, v.Volume, v.Pitch, v.Priority, v.Slot));
}
