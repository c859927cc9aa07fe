using Microsoft.Xna.Framework.Audio;
using Microsoft.Xna.Framework.Graphics;
using Stackway.Engine.Audio;
using Scene = Stackway.Engine.Core.Scene;

namespace Stackway.Engine.MonoGame;

/// <summary>
/// Plays the scene's <see cref="AudioSystem"/> through MonoGame (OpenAL Soft): each clip becomes
/// one <see cref="SoundEffect"/> of 16-bit mono PCM on first use, each voice a pooled
/// <see cref="SoundEffectInstance"/> of it (pools per clip, so steady play allocates nothing).
///
/// Pitch: MonoGame takes pitch in octaves within [−1, 1], so a multiplier m plays at
/// octaves = clamp(log2 m, −1, 1): multipliers below 0.5 play at 0.5 and above 2 at 2
/// (<see cref="EffectivePitch"/> tells the system, whose voice clock follows it).
///
/// With no sound device (or any other failure of the audio library) the first failure writes
/// one warning line to the scene log and everything after plays silently.
/// </summary>
public sealed class MonoGameAudioBackend(Core.Log log) : IAudioBackend
{
    private sealed class ClipSound(SoundEffect effect)
    {
        public readonly SoundEffect Effect = effect;
        public readonly Stack<SoundEffectInstance> Free = new();
    }

    private readonly Dictionary<AudioClip, ClipSound> _sounds = new(ReferenceEqualityComparer.Instance);

    /// <summary>True after the audio library failed; nothing is played any more.</summary>
    public bool Failed { get; private set; }

    /// <summary>Opens the device by making a tiny sound; false (after the one warning) when that fails.</summary>
    public bool Probe()
    {
        AudioAlsaQuiet.Install();
        return Guard(static () =>
        {
            using var probe = new SoundEffect(new byte[64], 44100, AudioChannels.Mono);
            using var instance = probe.CreateInstance();
            instance.Volume = 0f;
        });
    }

    /// <summary>Makes the sound of <paramref name="clip"/> now rather than on its first play.</summary>
    public void Prepare(AudioClip clip) => Guard(() => Sound(clip));

    public void Attach(AudioSystem system)
    {
    }

    public float EffectivePitch(float pitch) => MathF.Pow(2f, Octaves(pitch));

    private static float Octaves(float multiplier) =>
        multiplier <= 0f ? -1f : Math.Clamp(MathF.Log2(multiplier), -1f, 1f);

    private ClipSound Sound(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var s))
        {
            s = new ClipSound(new SoundEffect(clip.ToPcm16(), clip.SampleRate, AudioChannels.Mono));
            _sounds[clip] = s;
        }
        return s;
    }

    public void Start(AudioVoice voice)
    {
        if (Failed)
        {
            return;
        }
        try
        {
            var sound = Sound(voice.Clip);
            var inst = sound.Free.Count > 0 ? sound.Free.Pop() : sound.Effect.CreateInstance();
            inst.IsLooped = voice.Loop;
            inst.Volume = voice.Volume;
            inst.Pitch = Octaves(voice.Pitch);
            inst.Play();
            voice.BackendData = inst;
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void SetPaused(AudioVoice voice, bool paused)
    {
        if (voice.BackendData is not SoundEffectInstance inst || Failed)
        {
            return;
        }
        try
        {
            if (paused)
            {
                inst.Pause();
            }
            else
            {
                inst.Resume();
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void Update(AudioVoice voice)
    {
        if (voice.BackendData is not SoundEffectInstance inst || Failed)
        {
            return;
        }
        try
        {
            inst.Volume = voice.Volume;
            inst.Pitch = Octaves(voice.Pitch);
            if (inst.IsLooped != voice.Loop)
            {
                inst.IsLooped = voice.Loop;
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.BackendData is not SoundEffectInstance inst)
        {
            return;
        }
        voice.BackendData = null;
        if (Failed)
        {
            return;
        }
        try
        {
            inst.Stop();
            if (_sounds.TryGetValue(voice.Clip, out var sound))
            {
                sound.Free.Push(inst);
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void Shutdown()
    {
        foreach (var s in _sounds.Values)
        {
            try
            {
                while (s.Free.Count > 0)
                {
                    s.Free.Pop().Dispose();
                }
                s.Effect.Dispose();
            }
            catch (Exception)
            {
                // Closing down: nothing useful to do about a failing device.
            }
        }
        _sounds.Clear();
    }

    private bool Guard(Action action)
    {
        if (Failed)
        {
            return false;
        }
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        if (Failed)
        {
            return;
        }
        Failed = true;
        string reason = e is NoAudioHardwareException ? "no audio device" : $"{e.GetType().Name}: {e.Message}";
        log.Write($"WARNING: sound is off, the game runs silent ({reason})");
    }
}

/// <summary>Connects the scene's <see cref="AudioSystem"/> to MonoGame's sound (silent after one warning where there is none).</summary>
public sealed class AudioLayer : IHostLayer
{
    private MonoGameAudioBackend? _backend;
    private AudioSystem? _system;

    public void Initialize(Microsoft.Xna.Framework.Game? game, GraphicsDevice device, Scene scene)
    {
        _system = scene.GetSystem<AudioSystem>();
        _backend = new MonoGameAudioBackend(scene.Log);
        _system.Backend = _backend.Probe() ? _backend : new NullAudioBackend();
    }

    public void BeforeFrame(Scene scene, int windowWidth, int windowHeight)
    {
    }

    public void Draw(GraphicsDevice device, Scene scene, int width, int height)
    {
    }

    public void Shutdown()
    {
        _system?.StopAll();
        _backend?.Shutdown();
    }
}
