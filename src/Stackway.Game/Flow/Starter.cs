using Stackway.Engine.Core;
using Stackway.Game.World;

namespace Stackway.Game.Flow;

/// <summary>
/// The start-up sequence. Its scene start runs after every other scene start of the scene
/// (highest start order), so every manager has published its instance by then.
/// </summary>
public sealed class Starter : Component
{
    protected override int StartOrder => int.MaxValue;

    protected override void Start()
    {
        WorldCreator.instance.Init();
        LevelTracker.instance.Init();
        GameFlow.instance.LoadLevel(true);
    }
}
