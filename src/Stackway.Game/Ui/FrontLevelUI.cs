using Stackway.Engine.Core;

namespace Stackway.Game.Ui;

/// <summary>A start element (the hold-to-start hint, the level caption) that leaves when the run starts.</summary>
public sealed class FrontLevelUI : Component
{
    /// <summary>The run starts: the element leaves.</summary>
    public void Out()
    {
    }

    /// <summary>Before a restart: the element is shown again.</summary>
    public void Clear() => GameObject.SetActive(true);
}
