using Stackway.Engine.Core;

namespace Stackway.Game.Flow;

/// <summary>References to the scene's interface objects, set when the scene is assembled.</summary>
public sealed class SceneContainer : Component
{
    public static SceneContainer instance = null!;

    /// <summary>The interface root.</summary>
    public GameObject? canvas;

    protected override void Start() => instance = this;
}
