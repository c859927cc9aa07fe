using Stackway.Engine.Core;
using Stackway.Game.Ui;

namespace Stackway.Game.Flow;

/// <summary>References to the scene's interface objects, set when the scene is assembled.</summary>
public sealed class SceneContainer : Component
{
    private static readonly SceneSingleton<SceneContainer> _instance = new();

    /// <summary>The live scene's SceneContainer, published at its start; throws when no live scene has one.</summary>
    public static SceneContainer instance => _instance.Value;

    /// <summary>The gem counter.</summary>
    public CollectibleCounter gemCounter = null!;

    /// <summary>The multiplier text the flying gems show ("3x").</summary>
    public GameObject multiplierText = null!;

    /// <summary>The interface root.</summary>
    public GameObject? canvas;

    /// <summary>Shown by a lost run.</summary>
    public GameOverScreen gameOverScreen = null!;

    /// <summary>Shown by a won run.</summary>
    public GameOverScreen winningScreen = null!;

    /// <summary>Shown by a partially won run.</summary>
    public GameOverScreen partialWinScreen = null!;

    /// <summary>The hint to hold to start, sent out when the run starts.</summary>
    public FrontLevelUI holdToStartText = null!;

    /// <summary>The level caption, sent out when the run starts.</summary>
    public FrontLevelUI levelCounter = null!;

    /// <summary>Buttons that go to the next level, disabled on the last level.</summary>
    public List<ButtonField> nextLevelButtons = [];

    protected override void Start() => _instance.Publish(this);
}
