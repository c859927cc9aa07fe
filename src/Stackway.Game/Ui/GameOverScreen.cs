using Stackway.Engine.Core;

namespace Stackway.Game.Ui;

/// <summary>One result screen (lost, won or partially won), hidden until its end of the run.</summary>
public sealed class GameOverScreen : Component
{
    /// <summary>Shows the screen.</summary>
    public void ShowScreen() => GameObject.SetActive(true);

    /// <summary>Hides the screen.</summary>
    public void Clear() => GameObject.SetActive(false);
}
