using Stackway.Engine.Core;

namespace Stackway.Game.Ui;

/// <summary>A pressable interface button.</summary>
public sealed class ButtonField : Component
{
    /// <summary>The button can no longer be pressed.</summary>
    public bool disabled;

    /// <summary>Greys the button out for good.</summary>
    public void Disable() => disabled = true;
}
