using Stackway.Engine.Core;

namespace Stackway.Game.Runner;

/// <summary>The finger: steering offset from the touch, and the first press that starts the level. Published as <see cref="instance"/> at scene start.</summary>
public sealed class TouchControl : Component
{
    public static TouchControl instance = null!;

    protected override void Start() => instance = this;

    /// <summary>Level load: input is allowed again.</summary>
    public void Reload()
    {
    }
}
