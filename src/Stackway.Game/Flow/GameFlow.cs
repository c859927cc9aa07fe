using System.Runtime;
using Stackway.Engine.Core;
using Stackway.Game.Audio;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Tower;
using Stackway.Game.Ui;
using Stackway.Game.World;

namespace Stackway.Game.Flow;

/// <summary>
/// The game state machine: load, start, lose, win, partial win and restart, each a fixed
/// sequence of calls into the managers; the order of the calls is the contract. Both flags are
/// false after every level load.
/// </summary>
public sealed class GameFlow : Component
{
    private static readonly SceneSingleton<GameFlow> _instance = new();

    /// <summary>The live scene's GameFlow, published at its start; throws when no live scene has one.</summary>
    public static GameFlow instance => _instance.Value;

    /// <summary>The current run has ended (lost, won or partially won).</summary>
    public bool gameOver;

    /// <summary>The run has started (first touch) and the level has not been reloaded since.</summary>
    public bool playingLevel;

    protected override void Start() => _instance.Publish(this);

    /// <summary>
    /// Seconds after a result (the end sequence in, the result screen standing) at which the
    /// collector is run once over the young generations. Play allocates nothing, so otherwise
    /// the level loads are what fill them, and their collections land in load frames, where
    /// everything the load just made is live and copied (7-17 ms); run here, they find the
    /// young generations nearly empty and the next load starts with their whole budget.
    /// </summary>
    public const float CollectAfterResult = 2.5f;

    private double _collectAt = -1;

    /// <summary>
    /// Bytes a level load may allocate with no collection inside it (a load of the longest
    /// shipped level allocates about 9 MB). A collection in a load frame finds everything the
    /// load just made alive and copies it (7-13 ms on top of the load); held off, the same
    /// collection runs <see cref="CollectFramesAfterLoad"/> frames later, in a frame that
    /// does nothing else. A load that allocates more is collected when it runs out, as before.
    /// </summary>
    public const long LoadAllocationRoom = 32L << 20;

    /// <summary>
    /// Frames after a level load's frame at which the youngest generation is collected. Only
    /// gen0: what the load made moves one generation on (2-8 ms), and the collection after the
    /// result moves it on again. Taking gen1 as well here copied it twice within two frames
    /// (the frame ended at 21-27 ms after the long levels' loads, against 13-22 for gen0 alone).
    /// </summary>
    public const int CollectFramesAfterLoad = 2;

    private long _loadFrame = -1;
    private bool _loadHoldsCollection;

    /// <summary>This flow's last level load holds collections off (until its frame has been drawn).</summary>
    internal bool LoadHoldsCollection => _loadHoldsCollection;

    protected override void Update()
    {
        long frame = Scene!.Time.FrameCount;
        if (_loadFrame >= 0 && frame > _loadFrame)
        {
            // The load's frame has been drawn: collections may run again.
            EndLoadWithoutCollection();
            if (frame - _loadFrame >= CollectFramesAfterLoad)
            {
                _loadFrame = -1;
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            }
        }
        if (_collectAt >= 0 && Scene!.Time.TimeSinceStart >= _collectAt)
        {
            _collectAt = -1;
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        }
    }

    /// <summary>
    /// Asks the collector for <see cref="LoadAllocationRoom"/> without a collection until the
    /// load's frame has been drawn. The collector is the process's: when another load already
    /// holds it off, or it cannot give the room, the load runs as any other frame.
    /// </summary>
    private void BeginLoadWithoutCollection()
    {
        _loadFrame = Scene!.Time.FrameCount;
        if (_loadHoldsCollection || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            return;
        }
        try
        {
            _loadHoldsCollection = GC.TryStartNoGCRegion(LoadAllocationRoom, disallowFullBlockingGC: true);
        }
        catch (ArgumentOutOfRangeException)
        {
            // More than this collector's young generation can hold: no room asked for.
        }
        catch (InvalidOperationException)
        {
            // Another scene of this process holds the collector off already.
        }
    }

    private void EndLoadWithoutCollection()
    {
        if (!_loadHoldsCollection)
        {
            return;
        }
        _loadHoldsCollection = false;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
        {
            // The load allocated more than the room: the collector took it back by itself.
            return;
        }
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // The room ran out between the check and the end.
        }
    }

    private void CollectSoon() => _collectAt = Scene!.Time.TimeSinceStart + CollectAfterResult;

    /// <summary>
    /// Builds the current level and resets every manager, in this order: flags, world and road
    /// (fog, background, the road of the current level and its surroundings), then input,
    /// runner, tower, cameras, audio, gem counter and the level progression last; everything
    /// after the world relies on the completed segment list. It is one <see cref="Scene.Load"/>:
    /// the scene lets go of the cleared level before it and takes in the new one after it.
    /// </summary>
    public void LoadLevel(bool buildTerrain)
    {
        _buildTerrain = buildTerrain;
        Scene!.Load(_loadSteps ??= LoadSteps);
    }

    private bool _buildTerrain;
    private Action? _loadSteps;

    private void LoadSteps()
    {
        gameOver = false;
        playingLevel = false;
        WorldCreator.instance.Reload(_buildTerrain);
        TouchControl.instance.Reload();
        Player.instance.Reload();
        Towerer.instance.Reload();
        CamFollow.instance.Reload();
        CamAnimator.instance.Reload();
        AudioHandler.instance.Reload();
        SceneContainer.instance.gemCounter.Reload();
        LevelTracker.instance.Reload();
    }

    /// <summary>The first touch: the tower turns and walks, the terrain sounds and the runner start, the camera glides in and the start elements leave.</summary>
    public void StartLevel()
    {
        playingLevel = true;
        Towerer.instance.LevelStarted();
        AudioHandler.instance.LevelStarted();
        Player.instance.LevelStarted();
        CamAnimator.instance.DoStartAnimation();
        SceneContainer.instance.holdToStartText.Out();
        SceneContainer.instance.levelCounter.Out();
        RunEvents.instance.Event("start");
    }

    /// <summary>The tower lost its last dude off the stairs.</summary>
    public void LostGame()
    {
        Player.instance.SlowDown();
        DisableStalkers();
        SceneContainer.instance.gameOverScreen.ShowScreen();
        AudioHandler.instance.PauseTerrain();
        AudioHandler.instance.PlaySound_Lose();
        AudioHandler.instance.StopTerrain();
        gameOver = true;
        CollectSoon();
        RunEvents.instance.Event("lost");
    }

    /// <summary>The tower lost its last dude on the stairs: the gems are multiplied by the stair reached.</summary>
    public void PartiallyWonGame()
    {
        Player.instance.SlowDown();
        DisableStalkers();
        AudioHandler.instance.PauseTerrain();
        AudioHandler.instance.StopTerrain();
        FlyingGems.instance.AnimateMultiplier();
        SceneContainer.instance.partialWinScreen.ShowScreen();
        gameOver = true;
        CollectSoon();
        RunEvents.instance.Event("partial");
    }

    /// <summary>The runner passed the finish line: dancers, confetti, the camera's swing, the win sound, the gem multiplication and the win screen. The runner is not slowed.</summary>
    public void WonGame()
    {
        var player = Player.instance;
        for (int i = 0; i < player.dancers.Count; i++)
        {
            player.dancers[i].SetTrigger("Dance");
        }
        for (int i = 0; i < player.confetties.Count; i++)
        {
            player.confetties[i].SetActive(true);
        }
        CamAnimator.instance.DoEndAnimation();
        AudioHandler.instance.PlaySound_Win();
        FlyingGems.instance.AnimateMultiplier();
        SceneContainer.instance.winningScreen.ShowScreen();
        gameOver = true;
        CollectSoon();
        RunEvents.instance.Event("won");
    }

    /// <summary>Clears road, tower, runner, terrain sounds, surroundings and screens, advances the level when asked and there is a next one, and loads again.</summary>
    public void RestartGame(bool nextLevel)
    {
        BeginLoadWithoutCollection();
        ClearLevel();
        if (nextLevel)
        {
            LevelTracker.instance.IncreaseLevel();
        }
        LoadLevel(true);
    }

    /// <summary>The first half of a restart: clears road, tower, runner, terrain sounds, surroundings and screens.</summary>
    public void ClearLevel()
    {
        _collectAt = -1;
        RoadBuilder.instance.Clear();
        Towerer.instance.Clear();
        Player.instance.Clear();
        AudioHandler.instance.Clear();
        WorldCreator.instance.Clear();
        var ui = SceneContainer.instance;
        ui.gameOverScreen.Clear();
        ui.winningScreen.Clear();
        ui.partialWinScreen.Clear();
        ui.holdToStartText.Clear();
        ui.levelCounter.Clear();
        FlyingGems.instance.Clear();
    }

    /// <summary>The waiting pickups whose objects still exist stop turning towards the runner.</summary>
    private static void DisableStalkers()
    {
        var stalkers = RoadBuilder.instance.stalkers;
        for (int i = 0; i < stalkers.Count; i++)
        {
            if (stalkers[i] is { Exists: true } stalker)
            {
                stalker.Enabled = false;
            }
        }
    }
}
