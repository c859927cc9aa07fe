using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Stackway.Engine.Core;
using Stackway.Engine.Physics.Internal;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stackway.Engine.Physics;

// Registration of bodies, colliders and joints. Enable/disable callbacks only record what is
// wanted; Flush applies it to Jitter at a safe point (before a step or a query, and after the
// trigger callbacks), bodies first so that colliders find the body they belong to.
public sealed partial class PhysicsWorld
{
    private readonly List<RigidbodyLink> _bodies = [];
    private readonly List<ColliderLink> _colliders = [];
    private readonly List<JointLink> _joints = [];
    // Registered colliders by id. Ids rise for good (so id order is creation order); a collider
    // leaves the map when it is unregistered, so a destroyed level's colliders are not kept alive.
    private readonly Dictionary<int, ColliderLink> _colliderById = [];
    private int _nextColliderId;
    private readonly List<RigidbodyLink> _bodyQueue = [];
    private readonly List<ColliderLink> _colliderQueue = [];
    private readonly List<JointLink> _jointQueue = [];
    private readonly List<RigidbodyLink> _massQueue = [];
    private int _nextBodyId;
    private bool _ownersDirty;
    private bool _jointsDirty;

    internal void Enlist(Rigidbody rb)
    {
        var l = LinkOf(rb);
        l.Wanted = true;
        if (l.Registered)
        {
            // Switched off and on again before the world saw it: its shapes never left.
            foreach (var c in l.Colliders)
            {
                c.Live = c.Wanted && c.Shapes.Count > 0;
            }
            l.Resync();
        }
        QueueBody(l);
    }

    internal void Delist(Rigidbody rb)
    {
        if (rb.Link is not { } l || l.World != this)
        {
            return;
        }
        l.Wanted = false;
        foreach (var c in l.Colliders)
        {
            // The shapes go with the body; until the colliders are re-homed (at the next flush, before
            // any step or trigger dispatch) they take part in nothing. Their trigger overlaps stay: a
            // collider that goes on overlapping on its new body (or as a static one) is the same overlap.
            c.Live = false;
        }
        QueueBody(l);
    }

    internal void Enlist(Collider collider)
    {
        var l = LinkOf(collider);
        l.Wanted = true;
        if (l.Registered && (l.Owner is null || l.Owner.Wanted))
        {
            // Switched off and on again before the world saw it: its shapes never left.
            l.Live = l.Shapes.Count > 0;
            l.Owner?.Resync();
        }
        QueueCollider(l);
    }

    internal void Delist(Collider collider)
    {
        if (collider.Link is not { } l || l.World != this)
        {
            return;
        }
        l.Wanted = false;
        l.Live = false;
        DropPairs(l.Id);
        QueueCollider(l);
    }

    internal void Enlist(RagdollJoint joint)
    {
        var l = LinkOf(joint);
        l.Wanted = true;
        l.Dirty = true;
        QueueJoint(l);
    }

    internal void Delist(RagdollJoint joint)
    {
        if (joint.Link is not { } l || l.World != this)
        {
            return;
        }
        l.Wanted = false;
        QueueJoint(l);
    }

    internal void MarkShapeDirty(ColliderLink l)
    {
        l.SpareShapes.Clear();
        l.SpareOwner = null;
        l.ShapeDirty = true;
        QueueCollider(l);
    }

    internal void MarkJointDirty(JointLink l)
    {
        l.Dirty = true;
        QueueJoint(l);
    }

    internal void ApplyMassSoon(RigidbodyLink l)
    {
        if (l.Registered && !l.MassQueued)
        {
            l.MassQueued = true;
            _massQueue.Add(l);
        }
    }

    private void QueueBody(RigidbodyLink l)
    {
        if (!l.Queued)
        {
            l.Queued = true;
            _bodyQueue.Add(l);
        }
    }

    private void QueueCollider(ColliderLink l)
    {
        if (!l.Queued)
        {
            l.Queued = true;
            _colliderQueue.Add(l);
        }
    }

    private void QueueJoint(JointLink l)
    {
        if (!l.Queued)
        {
            l.Queued = true;
            _jointQueue.Add(l);
        }
    }

    private RigidbodyLink LinkOf(Rigidbody rb)
    {
        if (rb.Link is not { } l || l.World != this)
        {
            l = new RigidbodyLink(this, rb, _nextBodyId++);
            rb.Link = l;
        }
        return l;
    }

    private ColliderLink LinkOf(Collider collider)
    {
        if (collider.Link is not { } l || l.World != this)
        {
            l = new ColliderLink(this, collider, _nextColliderId++);
            collider.Link = l;
        }
        return l;
    }

    private JointLink LinkOf(RagdollJoint joint)
    {
        if (joint.Link is not { } l || l.World != this)
        {
            l = new JointLink(this, joint);
            joint.Link = l;
        }
        return l;
    }

    /// <summary>
    /// Takes in now the bodies, colliders and joints enabled or disabled since the last step (the
    /// next step does it otherwise). A level load calls it, so that registering a whole level is
    /// part of the load and the first step after it costs a step. Static colliders moved since
    /// (pieces of an earlier road placed anew) are put in place too, as new ones would be. Nothing happens while trigger
    /// callbacks run; transforms moved since are still synced by the next step.
    /// </summary>
    internal void RegisterPending()
    {
        Reserve();
        Flush();
        PlaceMovedStatics();
    }

    /// <summary>Applies pending adds, removals and shape changes; does nothing while trigger callbacks run.</summary>
    internal void Flush()
    {
        if (_dispatching)
        {
            return;
        }
        if (_bodyQueue.Count > 0 || _colliderQueue.Count > 0 || _ownersDirty || _renumbered)
        {
            _changes++;
        }
        if (_renumbered)
        {
            SortRenumbered();
        }
        if (_bodyQueue.Count > 0)
        {
            for (int i = 0; i < _bodyQueue.Count; i++)
            {
                var l = _bodyQueue[i];
                l.Queued = false;
                if (l.Wanted && !l.Registered)
                {
                    RegisterBody(l);
                }
                else if (!l.Wanted && l.Registered)
                {
                    UnregisterBody(l);
                }
            }
            _bodyQueue.Clear();
        }
        if (_colliderQueue.Count > 0)
        {
            for (int i = 0; i < _colliderQueue.Count; i++)
            {
                var l = _colliderQueue[i];
                l.Queued = false;
                if (l.Wanted && !l.Registered)
                {
                    RegisterCollider(l);
                }
                else if (!l.Wanted && l.Registered)
                {
                    UnregisterCollider(l);
                }
                else if (l.Registered && l.ShapeDirty)
                {
                    Rebuild(l);
                }
            }
            _colliderQueue.Clear();
        }
        if (_ownersDirty)
        {
            ResolveOwners();
        }
        if (_jointQueue.Count > 0 || _jointsDirty)
        {
            UpdateJoints();
        }
        ApplyPendingMass();
        if (_wakeAfterFlush.Count > 0)
        {
            // A body taken from its prepared Jitter body starts awake in the island it ended up in,
            // as a fresh body does: an asleep one is woken; one prepared too recently to have gone
            // to sleep gets the mark Jitter gives every new body's island, or the next sleep check
            // would put it to sleep before its first step.
            for (int i = 0; i < _wakeAfterFlush.Count; i++)
            {
                var b = _wakeAfterFlush[i];
                if (!b.IsValid || b.MotionType == MotionType.Static)
                {
                    continue;
                }
                if (b.IsActive)
                {
                    JitterInternals.MarkedAsActive(JitterInternals.Island(b)) = true;
                }
                else
                {
                    b.SetActivationState(true);
                }
            }
            _wakeAfterFlush.Clear();
        }
    }

    private readonly List<JRigidBody> _wakeAfterFlush = [];

    /// <summary>Flushes that brought or took bodies or colliders, or moved colliders between bodies (for queries that keep what they gathered).</summary>
    private int _changes;

    private void RegisterBody(RigidbodyLink l)
    {
        var rb = l.Component;
        var b = l.Spare is { IsValid: true } spare ? spare : NewBody();
        if (b == l.Spare)
        {
            _wakeAfterFlush.Add(b);
            // A prepared body may have been handed a recycled island of Jitter's, sized for one
            // body: give it room before the body joins its neighbours (once per island object).
            JitterInternals.Bodies(JitterInternals.Island(b)).EnsureCapacity(IslandRoom);
        }
        l.Spare = null;
        b.Tag = rb;
        var t = rb.Transform;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        l.SyncedVersion = t.Version;
        l.Body = b;
        l.Registered = true;
        rb.PushStateTo(b);
        SetDamping(l);
        PrimeGravity(b);
        InsertById(_bodies, l);
        l.MassDirty = true;
        ApplyMassSoon(l);
        l.Deferred = false;
        l.Watch(t);
        CheckOwnersBelow(t);
        TouchJoints(rb.GameObject);
        if (l.PendingForce != Vector3.Zero)
        {
            l.Moved();
        }
    }

    private void UnregisterBody(RigidbodyLink l)
    {
        var b = l.Body!;
        l.Component.PullStateFrom(b);
        // A body switched off (not destroyed) keeps its Jitter body, set aside, and its colliders keep
        // their shapes: switching it on again allocates nothing.
        bool park = !l.Component.IsDestroyed;
        for (int i = l.Colliders.Count - 1; i >= 0; i--)
        {
            var c = l.Colliders[i];
            if (park)
            {
                foreach (var s in c.Shapes)
                {
                    b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                }
                KeepShapes(c, l);
            }
            // Detached here; ResolveOwners gives each its new home (another body or a static body).
            CheckOwner(c);
            c.Shapes.Clear();
            c.Owner = null;
        }
        l.Colliders.Clear();
        TouchJoints(l.Component.GameObject);
        if (park)
        {
            b.MotionType = MotionType.Static;
            l.Spare = b;
        }
        else
        {
            RemoveBody(b);
        }
        l.Unwatch();
        l.Body = null;
        l.Registered = false;
        l.PendingForce = Vector3.Zero;
        _bodies.Remove(l);
        if (l.MassQueued)
        {
            l.MassQueued = false;
            _massQueue.Remove(l);
        }
    }

    private static void InsertById(List<RigidbodyLink> list, RigidbodyLink l)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > l.Id)
        {
            i--;
        }
        list.Insert(i, l);
    }

    private void RegisterCollider(ColliderLink c)
    {
        _colliderById[c.Id] = c;
        c.Registered = true;
        int i = _colliders.Count;
        while (i > 0 && _colliders[i - 1].Id > c.Id)
        {
            i--;
        }
        _colliders.Insert(i, c);
        c.Watch(c.Transform);
        if (c.Component is MeshCollider)
        {
            _meshColliders.Add(c);
        }
        NoteListener(c);
        Attach(c, FindOwner(c.Component));
    }

    private void UnregisterCollider(ColliderLink c)
    {
        Detach(c);
        c.Unwatch();
        c.Registered = false;
        c.Live = false;
        _colliders.Remove(c);
        ForgetListener(c);
        _colliderById.Remove(c.Id);
        if (c.Component is MeshCollider)
        {
            _meshColliders.Remove(c);
        }
    }

    /// <summary>The nearest enabled, active rigid body on the collider's object or above it.</summary>
    private static RigidbodyLink? FindOwner(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody { Link: { Wanted: true, Registered: true } l } && !comps[i].IsDestroyed)
                {
                    return l;
                }
            }
        }
        return null;
    }

    private readonly List<ColliderLink> _ownerChecks = [];

    /// <summary>The collider's owning body may have changed: the next flush finds it again.</summary>
    private void CheckOwner(ColliderLink c)
    {
        if (!c.OwnerCheck)
        {
            c.OwnerCheck = true;
            _ownerChecks.Add(c);
        }
        _ownersDirty = true;
    }

    /// <summary>A body joined at <paramref name="t"/>: the colliders on it and below it may now belong to it.</summary>
    private void CheckOwnersBelow(Transform t)
    {
        var comps = t.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Link: { Registered: true } c } && c.World == this)
            {
                CheckOwner(c);
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CheckOwnersBelow(children[i]);
        }
    }

    /// <summary>
    /// Gives each collider whose owner may have changed (a body above it came or went, or it was
    /// re-parented) the body it belongs to now, in id order; any other collider's owner is the one
    /// it has, so a walk over every collider would change only these, in the same order.
    /// </summary>
    private void ResolveOwners()
    {
        _ownersDirty = false;
        var checks = _ownerChecks;
        SortById(checks);
        for (int i = 0; i < checks.Count; i++)
        {
            var c = checks[i];
            c.OwnerCheck = false;
            if (!c.Registered)
            {
                continue;
            }
            var owner = FindOwner(c.Component);
            bool attached = c.Owner is not null ? c.Owner.Registered : c.StaticBody is not null;
            if (owner != c.Owner || !attached)
            {
                if (attached)
                {
                    Detach(c);
                }
                Attach(c, owner);
            }
        }
        checks.Clear();
    }
}
