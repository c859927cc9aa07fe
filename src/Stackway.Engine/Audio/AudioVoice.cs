namespace Stackway.Engine.Audio;

/// <summary>
/// One sound being played: a source's main clip or one of its one-shots. Voices are pooled by
/// the <see cref="AudioSystem"/>; a backend may keep its own handle in <see cref="BackendData"/>.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(int slot) => Slot = slot;

    /// <summary>Index of the voice in the system's pool.</summary>
    public int Slot { get; }

    public AudioSource? Source { get; internal set; }

    public AudioClip Clip { get; internal set; } = null!;

    /// <summary>A one-shot (true) or the source's main clip (false).</summary>
    public bool OneShot { get; internal set; }

    public bool Loop { get; internal set; }

    /// <summary>Volume scale of a one-shot (1 for the main clip).</summary>
    public float VolumeScale { get; internal set; } = 1f;

    /// <summary>Volume to play at: master × source volume × volume scale, clamped to [0, 1].</summary>
    public float Volume { get; internal set; }

    /// <summary>Playback-rate multiplier as requested by the source (the backend may clamp it).</summary>
    public float Pitch { get; internal set; } = 1f;

    public int Priority { get; internal set; }

    public bool Paused { get; internal set; }

    /// <summary>Held by <see cref="AudioSystem.SuspendAll"/> (a paused game): the backend keeps it paused whatever <see cref="Paused"/> says, until <see cref="AudioSystem.ResumeAll"/>.</summary>
    public bool Suspended { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }

    /// <summary>Scene time when the voice started, seconds.</summary>
    public double StartTime { get; internal set; }

    internal long StartFrame;
    internal bool Active;
    internal long Sequence;

    public object? BackendData { get; set; }
}
