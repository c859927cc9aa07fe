using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Audio;
using Stackway.Game.Content.Templates;
using Stackway.Game.Flow;

namespace Stackway.Game.Tower;

/// <summary>
/// Sits on a child object of every dude, next to the dude's trigger volume, and reports what the
/// dude runs into, by the exact tag of the entering collider's object: an obstacle ("Evil")
/// knocks this dude out of the tower, a waiting dude's volume ("PickUp") starts stacking that
/// dude in (its volume is removed when the tower takes it), a gem ("Gem") is collected. Any other
/// tag is ignored. It has no authored fields; switching the component off silences it.
/// </summary>
public sealed class Detector : Component, ITriggerHandler
{
    // The pickup volume the tower is asked to remove, held for the one reusable removal action.
    private GameObject? _pickUpVolume;
    // Bound to this detector; a copied detector binds its own.
    private Action _removePickUpVolume;

    public Detector() => _removePickUpVolume = RemovePickUpVolume;

    protected override void OnCopied(Component source) => _removePickUpVolume = RemovePickUpVolume;

    public void OnTriggerEnter(Collider other)
    {
        var obj = other.GameObject;
        switch (obj.Tag)
        {
            case GameTags.Evil:
                if (Transform.Parent is { } dude)
                {
                    Towerer.instance.LostSection(dude.GameObject, obj);
                }
                break;
            case GameTags.PickUp:
                if (obj.Transform.Parent is { } waiting)
                {
                    _pickUpVolume = obj;
                    Towerer.instance.AddSection(waiting.GameObject, _removePickUpVolume);
                    _pickUpVolume = null;
                }
                break;
            case GameTags.Gem:
                if (obj.GetComponent<Collider>() is { } first)
                {
                    first.Enabled = false;
                }
                obj.GetComponent<Stackway.Engine.Animation.Animator>()?.SetTrigger("Collect");
                SceneContainer.instance.gemCounter.Charge(1, true);
                AudioHandler.instance.PlaySound_Gem();
                RunEvents.instance.Event("gem");
                break;
        }
    }

    private void RemovePickUpVolume() => _pickUpVolume?.Destroy();
}
