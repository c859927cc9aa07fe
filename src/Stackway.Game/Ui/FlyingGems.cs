using Stackway.Engine.Core;

namespace Stackway.Game.Ui;

/// <summary>Gems flying one by one into the counter after a win or a partial win. Published as <see cref="instance"/> at scene start.</summary>
public sealed class FlyingGems : Component
{
    private static readonly SceneSingleton<FlyingGems> _instance = new();

    /// <summary>The live scene's FlyingGems, published at its start; throws when no live scene has one.</summary>
    public static FlyingGems instance => _instance.Value;

    protected override void Start() => _instance.Publish(this);

    /// <summary>Start-up, once.</summary>
    public void Init()
    {
    }

    /// <summary>A win or a partial win: the run's gems are multiplied by the multiplier of the stair reached.</summary>
    public void AnimateMultiplier()
    {
    }
}
