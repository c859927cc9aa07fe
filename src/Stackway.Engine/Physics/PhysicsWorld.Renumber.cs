using Stackway.Engine.Core;
using Stackway.Engine.Physics.Internal;

namespace Stackway.Engine.Physics;

// New ids for objects that are put back into a level rather than copied again.
public sealed partial class PhysicsWorld
{
    private bool _renumbered;

    /// <summary>
    /// Gives every body and collider on <paramref name="root"/> and below the next ids, as if
    /// they joined the world now: an object taken back into a new level (switched off with the
    /// old one and on again, which keeps its Jitter bodies and shapes) is then ordered among the
    /// level's new objects exactly as a fresh copy would be. Its trigger overlaps are forgotten
    /// (an object switched off has none). The lists ordered by id are sorted again before the
    /// next step or query.
    /// </summary>
    public void Renumber(GameObject root) => RenumberTree(root.Transform);

    /// <summary>A spare copy taken back into a level is ordered as a new copy would be.</summary>
    protected internal override void OnRevived(GameObject root) => Renumber(root);

    private void RenumberTree(Transform t)
    {
        var comps = t.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Rigidbody { Link: { } body } when body.World == this:
                    body.Id = _nextBodyId++;
                    _renumbered = true;
                    break;
                case Collider { Link: { } collider } when collider.World == this:
                    DropPairs(collider.Id);
                    bool listed = _colliderById.Remove(collider.Id);
                    collider.Id = _nextColliderId++;
                    if (listed)
                    {
                        _colliderById[collider.Id] = collider;
                    }
                    _renumbered = true;
                    break;
            }
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            RenumberTree(children[i]);
        }
    }

    private void SortRenumbered()
    {
        _renumbered = false;
        SortById(_bodies);
        SortById(_colliders);
        SortById(_meshColliders);
        for (int i = 0; i < _bodies.Count; i++)
        {
            SortById(_bodies[i].Colliders);
        }
    }

    /// <summary>Static colliders whose transforms moved since the last step take their new placement now; the rest wait for the step.</summary>
    private void PlaceMovedStatics()
    {
        var moved = _movedColliders;
        int kept = 0;
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            if (c.Registered && c.Owner is null && c.StaticBody is not null)
            {
                c.Moving = false;
                SyncCollider(c);
            }
            else
            {
                moved[kept++] = c;
            }
        }
        moved.RemoveRange(kept, moved.Count - kept);
    }
}
