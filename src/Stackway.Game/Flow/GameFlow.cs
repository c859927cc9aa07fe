using Stackway.Engine.Core;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.World;

namespace Stackway.Game.Flow;

/// <summary>
/// The game state machine: load, start, lose, win, partial win and restart, each a fixed
/// sequence of calls into the managers. Both flags are false after every level load.
/// </summary>
public sealed class GameFlow : Component
{
    public static GameFlow instance = null!;

    /// <summary>The current run has ended (lost, won or partially won).</summary>
    public bool gameOver;

    /// <summary>The run has started (first touch) and the level has not been reloaded since.</summary>
    public bool playingLevel;

    protected override void Start() => instance = this;

    /// <summary>
    /// Builds the current level and resets every manager, in this order: flags, world and road
    /// (fog, background, the road of the current level and its surroundings), then the managers
    /// that rely on the completed segment list, and the level progression last.
    /// </summary>
    public void LoadLevel(bool buildTerrain)
    {
        gameOver = false;
        playingLevel = false;
        WorldCreator.instance.Reload(buildTerrain);
        Player.instance.Reload();
        LevelTracker.instance.Reload();
    }

    /// <summary>Clears road and surroundings, advances the level when asked and there is a next one, and loads again.</summary>
    public void RestartGame(bool nextLevel)
    {
        RoadBuilder.instance.Clear();
        Player.instance.Clear();
        WorldCreator.instance.Clear();
        if (nextLevel)
        {
            LevelTracker.instance.IncreaseLevel();
        }
        LoadLevel(true);
    }
}
