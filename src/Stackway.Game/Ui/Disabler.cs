using Stackway.Engine.Core;

namespace Stackway.Game.Ui;

/// <summary>An interface element that a scene binding can switch off.</summary>
public class Disabler : Component
{
    /// <summary>Deactivates the element.</summary>
    public void Disable() => GameObject.SetActive(false);
}
