using Stackway.Engine.Audio;
using Stackway.Engine.Backends.Headless;
using Stackway.Engine.Core;
using Stackway.Game.Audio;
using Stackway.Game.Tests.Flow;

namespace Stackway.Game.Tests.Audio;

/// <summary>
/// The assembled game scene (shipped content) with a recording audio backend, advanced in
/// frames of 1/60 s. Recorded sources are named after the handler's fields
/// ("soundEffectSource", "terrainSource"); the long confetti sound plays on the handler's own
/// object ("AudioHandler").
/// </summary>
internal sealed class AudioRig
{
    public const float Frame = 1f / 60f;

    public readonly GameScene game;
    public readonly RecordingAudioBackend rec = new();
    public readonly AudioHandler audio;

    public AudioRig(Action<GameScene>? configure = null)
    {
        game = new GameScene(configure: configure);
        game.scene.GetSystem<AudioSystem>().Backend = rec;
        audio = AudioHandler.instance;
        Assert.Same(game.scene, audio.Scene);
    }

    public Scene scene => game.scene;

    public double Now => scene.Time.TimeSinceStart;

    /// <summary>Runs whole frames for about <paramref name="seconds"/>.</summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            scene.Frame(Frame);
        }
    }

    /// <summary>Starts of <paramref name="clip"/>, in order.</summary>
    public List<AudioRecord> PlaysOf(string clip) => rec.Plays().FindAll(r => r.Clip == clip);

    /// <summary>Audio sources on the handler's object and its children.</summary>
    public int SourceCount()
    {
        int n = 0;
        foreach (var t in GameScene.Tree(audio.Transform))
        {
            foreach (var c in t.GameObject.Components)
            {
                n += c is AudioSource { Exists: true } ? 1 : 0;
            }
        }
        return n;
    }
}
