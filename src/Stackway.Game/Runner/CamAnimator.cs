using Stackway.Engine.Core;

namespace Stackway.Game.Runner;

/// <summary>The camera's start glide and end swing. Published as <see cref="instance"/> at scene start.</summary>
public sealed class CamAnimator : Component
{
    private static readonly SceneSingleton<CamAnimator> _instance = new();

    /// <summary>The live scene's CamAnimator, published at its start; throws when no live scene has one.</summary>
    public static CamAnimator instance => _instance.Value;

    protected override void Start() => _instance.Publish(this);

    /// <summary>Level load.</summary>
    public void Reload()
    {
    }

    /// <summary>The run starts: the glide from the start pose begins.</summary>
    public void DoStartAnimation()
    {
    }

    /// <summary>The run is won: the swing round the finish begins if it is not running.</summary>
    public void DoEndAnimation()
    {
    }
}
