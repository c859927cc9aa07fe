using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Ui;
using Stackway.Game.World;

namespace Stackway.Game.Flow;

/// <summary>
/// The start-up sequence. Its scene start runs after every other scene start of the scene
/// (highest start order), so every manager has published its instance by then.
/// </summary>
public sealed class Starter : Component
{
    /// <summary>0-based level to begin on; the start-up advances to it level by level (0 unless a tool asks for another).</summary>
    public int startLevel;

    protected override int StartOrder => int.MaxValue;

    protected override void Start()
    {
        CamFollow.instance.Init();
        WorldCreator.instance.Init();
        SceneContainer.instance.gemCounter.Init(0);
        FlyingGems.instance.Init();
        LevelTracker.instance.Init();
        for (int i = 0; i < startLevel; i++)
        {
            LevelTracker.instance.IncreaseLevel();
        }
        GameFlow.instance.LoadLevel(true);
    }
}
