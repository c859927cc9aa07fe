using Stackway.Engine.Core;

namespace Stackway.Game.Audio;

/// <summary>The game's sound: one-shot effects, the terrain sounds under the tower and the confetti sounds. Published as <see cref="instance"/> at scene start.</summary>
public sealed class AudioHandler : Component
{
    private static readonly SceneSingleton<AudioHandler> _instance = new();

    /// <summary>The live scene's AudioHandler, published at its start; throws when no live scene has one.</summary>
    public static AudioHandler instance => _instance.Value;

    protected override void Start() => _instance.Publish(this);

    /// <summary>Level load: current terrain None, terrain and confetti sounds off.</summary>
    public void Reload()
    {
    }

    /// <summary>The run starts: the terrain sound routines start.</summary>
    public void LevelStarted()
    {
    }

    /// <summary>Before a restart: the terrain sound routines stop.</summary>
    public void Clear()
    {
    }

    /// <summary>A lost or partially won run: the terrain sound pauses.</summary>
    public void PauseTerrain()
    {
    }

    /// <summary>The end of a lost or partially won run: terrain sound off, current terrain None.</summary>
    public void StopTerrain()
    {
    }

    public void PlaySound_Lose()
    {
    }

    public void PlaySound_Win()
    {
    }

    /// <summary>The runner reached its stop point behind the finish: the terrain sounds end.</summary>
    public void ReachedFurthestPoint()
    {
    }

    public void PlaySound_Gem() { }

    public void PlayClick() { }

    public void PlaySound_Hit() { }

    public void PlaySound_Add() { }
}
