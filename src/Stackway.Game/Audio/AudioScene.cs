using Stackway.Engine.Audio;
using Stackway.Engine.Core;
using Stackway.Game.Content;

namespace Stackway.Game.Audio;

/// <summary>
/// Puts the audio handler together: its three sources, each on a child object of the handler
/// named after its field (so recordings say which source played), every clip of
/// <see cref="Sounds"/> in the field of its name, and the authored values.
/// </summary>
public static class AudioScene
{
    /// <summary>Fills <paramref name="handler"/> with sources on child objects, clips and values.</summary>
    public static void Apply(AudioHandler handler, SceneValues.AudioHandlerValues values, IReadOnlyDictionary<string, AudioClip>? clips = null)
    {
        clips ??= Sounds.Create();
        var scene = handler.Scene ?? throw new InvalidOperationException("the audio handler is not in a scene");
        handler.soundEffectSource = Source(scene, handler, nameof(AudioHandler.soundEffectSource));
        handler.terrainSource = Source(scene, handler, nameof(AudioHandler.terrainSource));
        handler.musicSource = Source(scene, handler, nameof(AudioHandler.musicSource));
        handler.soundEffectSource.Volume = values.soundEffectVolume;

        handler.clickSound = clips[Sounds.clickSound];
        handler.gemSound = clips[Sounds.gemSound];
        handler.hitSound = clips[Sounds.hitSound];
        handler.addSound = clips[Sounds.addSound];
        handler.loseSound = clips[Sounds.loseSound];
        handler.confettiLong_Sound = clips[Sounds.confettiLong_Sound];
        handler.confettiShort_Sound = clips[Sounds.confettiShort_Sound];
        handler.normalTerrain = clips[Sounds.normalTerrain];
        handler.bridgeTerrain = clips[Sounds.bridgeTerrain];
        handler.slideTerrain = clips[Sounds.slideTerrain];

        handler.stepTime = values.stepTime;
        handler.stepPitchRange = values.stepPitchRange;
        handler.stepVolume = values.stepVolume;
        handler.slideVolumeRange = values.slideVolumeRange;
        handler.slideVolumeCurve = values.slideVolumeCurve;
        handler.confettiLong_Time = values.confettiLong_Time;
        handler.confettiLong_Volume = values.confettiLong_Volume;
        handler.confettiShort_Time = values.confettiShort_Time;
        handler.confettiShort_Volume = values.confettiShort_Volume;
    }

    private static AudioSource Source(Scene scene, AudioHandler handler, string name) =>
        scene.CreateObject(name, handler.Transform).AddComponent<AudioSource>();
}
