using Stackway.Engine.Core;

namespace Stackway.Game.Runner;

/// <summary>The camera's start glide and end swing. Published as <see cref="instance"/> at scene start.</summary>
public sealed class CamAnimator : Component
{
    public static CamAnimator instance = null!;

    protected override void Start() => instance = this;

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
