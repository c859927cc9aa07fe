using Stackway.Engine.Animation;
using Stackway.Engine.Core;

namespace Stackway.Game.Ui;

/// <summary>
/// One result screen (lost, won or partially won): inactive during a run, shown by its end of
/// the run, hidden by the restart. How it comes in is its animation controller's "In".
/// </summary>
public sealed class GameOverScreen : Component
{
    /// <summary>Activates the screen (with the texts of the run that ended), then sets the trigger "In" on its animation controller.</summary>
    public void ShowScreen()
    {
        GetComponent<ResultScreen>()?.Refresh();
        GameObject.SetActive(true);
        GetComponent<Animator>()?.SetTrigger("In");
    }

    /// <summary>Deactivates the screen.</summary>
    public void Clear() => GameObject.SetActive(false);

    /// <summary>The screen is up (shown and not yet cleared).</summary>
    public bool isShown => GameObject.ActiveInHierarchy;
}
