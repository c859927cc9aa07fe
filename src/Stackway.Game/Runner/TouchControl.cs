using Stackway.Engine.Core;

namespace Stackway.Game.Runner;

/// <summary>The finger: steering offset from the touch, and the first press that starts the level. Published as <see cref="instance"/> at scene start.</summary>
public sealed class TouchControl : Component
{
    private static readonly SceneSingleton<TouchControl> _instance = new();

    /// <summary>The live scene's TouchControl, published at its start; throws when no live scene has one.</summary>
    public static TouchControl instance => _instance.Value;

    protected override void Start() => _instance.Publish(this);

    /// <summary>Level load: input is allowed again.</summary>
    public void Reload()
    {
    }
}
