using Stackway.Engine.Core;

namespace Stackway.Game.Ui;

/// <summary>Gems flying one by one into the counter after a win or a partial win. Published as <see cref="instance"/> at scene start.</summary>
public sealed class FlyingGems : Component
{
    public static FlyingGems instance = null!;

    protected override void Start() => instance = this;

    /// <summary>Start-up, once.</summary>
    public void Init()
    {
    }

    /// <summary>A win or a partial win: the run's gems are multiplied by the multiplier of the stair reached.</summary>
    public void AnimateMultiplier()
    {
    }
}
