using Stackway.Engine.Audio;

namespace Stackway.Game.Audio;

/// <summary>
/// An audio backend that mixes everything the scene plays into one mono track at
/// <see cref="SampleRate"/> samples per second, with no device: the offline sound track of a run.
///
/// Sample-exact: a sound starts at sample round(t × 44100) of its scene time t (the scene's
/// time scale is 1, so scene time is the time the window would play it at), and every change of
/// volume, pitch, looping or pause takes effect at the sample of the moment it was made. Each
/// voice plays its clip at the volume the system gives it (master × source × scale) and at the
/// pitch multiplier the window's device plays (clamped to [0.5, 2] like the MonoGame backend),
/// read with linear interpolation. Mixing sums the voices without limiting, so <see cref="Peak"/>
/// above 1 means the run would clip. The same run gives the same samples.
/// </summary>
public sealed class AudioMixdown : IAudioBackend
{
    public const int SampleRate = 44100;

    private struct Track
    {
        public bool Active;
        public bool Paused;
        public bool Loop;
        public float[] Samples;
        public double Position;
        public double Step;
        public float Volume;
    }

    private readonly Track[] _tracks = new Track[AudioSystem.MaxVoices];
    private AudioSystem? _system;
    private float[] _mix;
    private long _rendered;

    /// <summary>Room for <paramref name="expectedSeconds"/> of sound before the buffer has to grow.</summary>
    public AudioMixdown(double expectedSeconds = 60)
    {
        _mix = new float[Math.Max(SampleRate, (int)(expectedSeconds * SampleRate))];
    }

    /// <summary>Samples mixed so far.</summary>
    public long Length => _rendered;

    /// <summary>Seconds mixed so far.</summary>
    public double Seconds => _rendered / (double)SampleRate;

    /// <summary>The mixed samples so far (not limited: values beyond ±1 clip when written).</summary>
    public ReadOnlySpan<float> Samples => _mix.AsSpan(0, (int)_rendered);

    /// <summary>Largest absolute sample of the mix so far.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (float s in Samples)
            {
                p = MathF.Max(p, MathF.Abs(s));
            }
            return p;
        }
    }

    /// <summary>Mixes up to scene time <paramref name="seconds"/> (the end of the run), so sounds still ringing then are heard to that point.</summary>
    public void RenderUntil(double seconds) => CatchUp(Target(seconds));

    /// <summary>The mix so far as a mono 16-bit PCM WAV file at 44.1 kHz.</summary>
    public byte[] ToWav() => new AudioClip("mix", Samples.ToArray(), SampleRate).ToWav();

    public void Attach(AudioSystem system) => _system = system;

    /// <summary>The same multiplier the MonoGame backend plays: 2^clamp(log2 m, −1, 1).</summary>
    public float EffectivePitch(float pitch) =>
        MathF.Pow(2f, pitch <= 0f ? -1f : Math.Clamp(MathF.Log2(pitch), -1f, 1f));

    public void Start(AudioVoice voice)
    {
        CatchUpToNow();
        ref var t = ref _tracks[voice.Slot];
        t.Active = true;
        t.Paused = voice.Paused;
        t.Loop = voice.Loop;
        t.Samples = voice.Clip.Samples;
        t.Position = 0;
        t.Step = StepOf(voice);
        t.Volume = voice.Volume;
    }

    public void SetPaused(AudioVoice voice, bool paused)
    {
        CatchUpToNow();
        _tracks[voice.Slot].Paused = paused;
    }

    public void Update(AudioVoice voice)
    {
        CatchUpToNow();
        ref var t = ref _tracks[voice.Slot];
        t.Loop = voice.Loop;
        t.Step = StepOf(voice);
        t.Volume = voice.Volume;
    }

    public void Stop(AudioVoice voice)
    {
        CatchUpToNow();
        _tracks[voice.Slot].Active = false;
    }

    public void Shutdown()
    {
    }

    private double StepOf(AudioVoice voice) => EffectivePitch(voice.Pitch) * (double)voice.Clip.SampleRate / SampleRate;

    private static long Target(double seconds) => (long)Math.Round(seconds * SampleRate);

    private void CatchUpToNow()
    {
        if (_system is not null)
        {
            CatchUp(Target(_system.Now));
        }
    }

    /// <summary>Mixes every sounding voice from the last mixed sample up to (not including) sample <paramref name="end"/>.</summary>
    private void CatchUp(long end)
    {
        if (end <= _rendered)
        {
            return;
        }
        if (end > _mix.Length)
        {
            long size = _mix.Length;
            while (size < end)
            {
                size *= 2;
            }
            Array.Resize(ref _mix, (int)Math.Min(size, Array.MaxLength));
        }
        int from = (int)_rendered, to = (int)end;
        for (int v = 0; v < _tracks.Length; v++)
        {
            ref var t = ref _tracks[v];
            if (t.Active && !t.Paused)
            {
                Mix(ref t, from, to);
            }
        }
        _rendered = end;
    }

    private void Mix(ref Track t, int from, int to)
    {
        var s = t.Samples;
        int n = s.Length;
        double pos = t.Position, step = t.Step;
        float vol = t.Volume;
        var mix = _mix;
        for (int i = from; i < to; i++)
        {
            if (pos >= n)
            {
                if (!t.Loop)
                {
                    t.Active = false;
                    break;
                }
                pos %= n;
            }
            int k = (int)pos;
            float frac = (float)(pos - k);
            float a = s[k];
            float b = k + 1 < n ? s[k + 1] : (t.Loop ? s[0] : 0f);
            mix[i] += vol * (a + (b - a) * frac);
            pos += step;
        }
        t.Position = pos;
    }
}
