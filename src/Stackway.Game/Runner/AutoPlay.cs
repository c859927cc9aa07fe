using Stackway.Engine.Core;
using Stackway.Game.Flow;

namespace Stackway.Game.Runner;

/// <summary>
/// The game plays itself: automatic steering on (each level on its own path), a tap on the
/// playing surface <see cref="startDelay"/> seconds after every level load starts the run, and
/// <see cref="restartDelay"/> seconds after a result the next level is loaded (the same level
/// again after a loss). Meant for a window left running on its own; the finger and the
/// result-screen buttons still work as usual.
/// </summary>
public sealed class AutoPlay : Component
{
    /// <summary>Seconds the level is shown before the automatic tap.</summary>
    public float startDelay = 1f;

    /// <summary>Seconds a result is shown before the next level loads.</summary>
    public float restartDelay = 5f;

    private int seenLoads = -1;
    private double loadedAt;
    private double endedAt = -1;

    /// <summary>Switches automatic play on in a started game scene, from the current level on.</summary>
    public static AutoPlay SwitchOn(Scene scene)
    {
        var touch = TouchControl.instance;
        touch.autoSteerOn = true;
        int level = LevelTracker.instance.currLeveli;
        touch.autoSteer = level >= 0 && level < touch.autoSteerPaths.Count ? touch.autoSteerPaths[level] : null;
        return scene.CreateObject("AutoPlay").AddComponent<AutoPlay>();
    }

    protected override void Update()
    {
        var touch = TouchControl.instance;
        var flow = GameFlow.instance;
        double now = Scene!.Time.TimeSinceStart;
        if (touch.loadCount != seenLoads)
        {
            seenLoads = touch.loadCount;
            loadedAt = now;
            endedAt = -1;
        }
        if (!flow.playingLevel)
        {
            if (now - loadedAt >= startDelay && !touch.tap)
            {
                touch.AllowInput();
                touch.DeclineInput();
            }
            return;
        }
        if (flow.gameOver)
        {
            if (endedAt < 0)
            {
                endedAt = now;
            }
            else if (now - endedAt >= restartDelay)
            {
                bool lost = !Player.instance.passedFinishLine && !Player.instance.isOnSteps;
                flow.RestartGame(nextLevel: !lost);
            }
        }
    }
}
