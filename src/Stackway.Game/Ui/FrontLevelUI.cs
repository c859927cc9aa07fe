using Stackway.Engine.Animation;

namespace Stackway.Game.Ui;

/// <summary>
/// A start element (the hold-to-start hint, the level caption): visible from the level load,
/// sent out by its animation controller's "Out" when the run starts (the clip ends by
/// deactivating the element), shown again by the restart.
/// </summary>
public sealed class FrontLevelUI : Disabler
{
    /// <summary>The run starts: the trigger "Out" on the element's animation controller.</summary>
    public void Out() => GetComponent<Animator>()?.SetTrigger("Out");

    /// <summary>
    /// Before a restart: the element is activated again. Its controller goes back to its first
    /// state too, so an element restarted while it was still leaving comes back whole.
    /// </summary>
    public void Clear()
    {
        GameObject.SetActive(true);
        if (GetComponent<Animator>() is { Controller: { } controller } anim)
        {
            anim.ResetTrigger("Out");
            anim.Play(controller.DefaultState);
        }
    }
}
