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

    // ---- enlisting (called from the components' enable callbacks) ---------------------------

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

    // ---- made ahead of time -------------------------------------------------------------------

    /// <summary>
    /// Makes now, for a body that is switched off and will be switched on later (a ragdoll limb
    /// waiting for its throw), the Jitter body it will have in the world: static, shapeless and
    /// asleep meanwhile, so it collides with nothing and costs nothing per step. Switching the
    /// component on then allocates nothing. Does nothing for a body in the world or one already
    /// prepared. Prepare bodies before their colliders and joints.
    /// </summary>
    public void Prepare(Rigidbody rb)
    {
        var l = LinkOf(rb);
        if (l.Registered || l.Spare is { IsValid: true })
        {
            return;
        }
        var b = NewBody();
        b.Tag = rb;
        b.Position = rb.Transform.Position;
        b.Orientation = rb.Transform.Rotation;
        b.MotionType = MotionType.Static;
        l.Spare = b;
        l.Colliders.EnsureCapacity(2);
        _reservedBodies++;
    }

    /// <summary>
    /// Builds now the shapes a switched-off collider will take when it is switched on as a shape
    /// of the nearest body on its object or above it (one prepared with <see cref="Prepare(Rigidbody)"/>).
    /// Triangle meshes are not prepared.
    /// </summary>
    public void Prepare(Collider collider)
    {
        var c = LinkOf(collider);
        if (c.Registered || collider is MeshCollider || c.SpareShapes.Count > 0)
        {
            return;
        }
        RigidbodyLink? owner = null;
        for (var t = collider.Transform; t is not null && owner is null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody { IsDestroyed: false } rb)
                {
                    owner = LinkOf(rb);
                    break;
                }
            }
        }
        if (owner is null)
        {
            return;
        }
        var ct = collider.Transform;
        RelativePose(ct, owner.Component.Transform, out var rel, out var relRot);
        c.SeenScale = ct.LossyScale;
        var offset = Vector3.Transform(collider.LocalCenter, rel);
        BuildShapes(c, rel, relRot, offset);
        c.SpareShapes.AddRange(c.Shapes);
        c.Shapes.Clear();
        c.SpareOwner = owner;
        c.SpareScale = c.SeenScale;
        c.SpareOffset = offset;
        c.SpareRotation = relRot;
        _reservedColliders++;
    }

    /// <summary>
    /// Makes now, switched off, the constraints of a switched-off joint between the prepared Jitter
    /// bodies of its two sides (see <see cref="Prepare(Rigidbody)"/>); building the joint later
    /// takes them up. Nothing happens when either side has no prepared body.
    /// </summary>
    public void Prepare(RagdollJoint joint)
    {
        var j = LinkOf(joint);
        if (j.Built || j.SpareSocket is { IsValid: true })
        {
            return;
        }
        var b1 = joint.GameObject.GetComponent<Rigidbody>() is { Link: { World: var w1, Spare: { IsValid: true } s1 } } && w1 == this ? s1 : null;
        JRigidBody? b2 = joint.ConnectedBody is null ? _world.NullBody
            : joint.ConnectedBody.Link is { Spare: { IsValid: true } s2 } l2 && l2.World == this ? s2 : null;
        if (b1 is null || b2 is null || b1 == b2)
        {
            return;
        }
        j.SpareSocket = Spare(_world.CreateConstraint<BallSocket>(b1, b2));
        if (Math.Clamp(joint.SwingLimit, 0f, 180f) < 179.9f)
        {
            j.SpareCone = Spare(_world.CreateConstraint<ConeLimit>(b1, b2));
        }
        if (Math.Clamp(joint.TwistLimit, 0f, 180f) < 179.9f)
        {
            j.SpareTwist = Spare(_world.CreateConstraint<TwistAngle>(b1, b2));
        }
        _reservedJoints++;
    }

    /// <summary>
    /// A Jitter body for a <see cref="Rigidbody"/>, with room in Jitter's per-body sets for the
    /// contacts, joint partners and island of a body in play (a dude of the tower, a thrown limb),
    /// so that its first contacts in the run allocate nothing.
    /// </summary>
    private JRigidBody NewBody()
    {
        var b = _world.CreateRigidBody();
        JitterInternals.Connections(b).EnsureCapacity(ConnectionRoom);
        JitterInternals.Contacts(b).EnsureCapacity(ContactRoom);
        JitterInternals.Constraints(b).EnsureCapacity(8);
        // Jointed limbs and a stacked tower join one island: room in every island one may start from.
        JitterInternals.Bodies(JitterInternals.Island(b)).EnsureCapacity(IslandRoom);
        return b;
    }

    // Jitter lists a body's partner once per contact and once per joint part (a ragdoll joint is
    // up to three constraints, disabled or not): a figure's chest holds a dozen before any contact.
    private const int ConnectionRoom = 32;

    private const int ContactRoom = 8;

    // An island holds every body touching or jointed to another: a 40-dude tower with its pusher
    // and a figure thrown off it still touching. Islands are merged into the larger one and go
    // back to Jitter's pool, so any island object may come to hold the tower.
    private const int IslandRoom = 64;

    private static T Spare<T>(T c) where T : Constraint
    {
        c.IsEnabled = false;
        return c;
    }

    /// <summary>The component is gone for good: what was made ahead of time for it leaves Jitter.</summary>
    internal void Release(Rigidbody rb)
    {
        if (rb.Link is { } l && l.World == this)
        {
            if (l.Spare is { } b)
            {
                l.Spare = null;
                RemoveBody(b);
            }
        }
    }

    internal void Release(Collider collider)
    {
        if (collider.Link is { } c && c.World == this)
        {
            c.SpareShapes.Clear();
            c.SpareOwner = null;
        }
    }

    internal void Release(RagdollJoint joint)
    {
        if (joint.Link is { } j && j.World == this)
        {
            DropSpares(j);
        }
    }

    private void DropSpares(JointLink j)
    {
        RemoveConstraint(j.SpareSocket);
        RemoveConstraint(j.SpareCone);
        RemoveConstraint(j.SpareTwist);
        j.SpareSocket = null;
        j.SpareCone = null;
        j.SpareTwist = null;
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

    /// <summary>Keeps the detached shapes of a collider that may come back (not destroyed, not a triangle mesh) for <paramref name="owner"/> at its placement.</summary>
    private static void KeepShapes(ColliderLink c, RigidbodyLink owner)
    {
        c.SpareShapes.Clear();
        c.SpareOwner = null;
        if (c.Component.IsDestroyed || c.Component is MeshCollider || c.ShapeDirty || c.Shapes.Count == 0)
        {
            return;
        }
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            c.SpareShapes.Add(c.Shapes[i]);
        }
        c.SpareOwner = owner;
        c.SpareScale = c.SeenScale;
        c.SpareOffset = c.SeenOffset;
        c.SpareRotation = c.SeenRotation;
    }

    /// <summary>
    /// A box on a body whose scale changed (the stacking's growing pusher) keeps its shape object
    /// and takes the new size: the shape leaves the body, so its contacts go and are found anew
    /// in the next step as for a new shape, and comes back resized. False for any other shape.
    /// </summary>
    private bool TryResizeOwnedBox(ColliderLink c, RigidbodyLink owner, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        if (c.Component is not BoxCollider box || c.Shapes.Count != 1 || c.Shapes[0] is not OwnedTransformed { OriginalShape: BoxShape inner } ts ||
            owner.Body is not { } body)
        {
            return false;
        }
        WakeAround(c);
        body.RemoveShape(ts, MassInertiaUpdateMode.Preserve);
        inner.Size = BoxCollider.ScaledSize(box.Size, scale);
        ts.Translation = offset;
        ts.Transformation = JMatrix.CreateFromQuaternion(rotation);
        body.AddShape(ts, MassInertiaUpdateMode.Preserve);
        c.SeenScale = scale;
        c.SeenOffset = offset;
        c.SeenRotation = rotation;
        owner.MassDirty = true;
        ApplyMassSoon(owner);
        owner.Resync();
        WakeAround(c);
        return true;
    }

    /// <summary>Takes the collider's shapes made ahead of time when they were made for this owner at this placement.</summary>
    private static bool TakeSpareShapes(ColliderLink c, RigidbodyLink owner)
    {
        var spare = c.SpareShapes;
        if (spare.Count == 0)
        {
            return false;
        }
        bool fits = c.SpareOwner == owner && c.SpareScale == c.SeenScale && c.SpareOffset == c.SeenOffset && c.SpareRotation == c.SeenRotation;
        // A box placed on its body and kept from before takes a new size and placement (a pusher
        // switched on again at the foot of the next stacking); it is not on a body, so it has no contacts.
        if (!fits && c.SpareOwner == owner && spare.Count == 1 && c.Component is BoxCollider box &&
            spare[0] is OwnedTransformed { OriginalShape: BoxShape inner } ts)
        {
            inner.Size = BoxCollider.ScaledSize(box.Size, c.SeenScale);
            ts.Translation = c.SeenOffset;
            ts.Transformation = JMatrix.CreateFromQuaternion(c.SeenRotation);
            fits = true;
        }
        if (fits)
        {
            for (int i = 0; i < spare.Count; i++)
            {
                c.Shapes.Add(spare[i]);
            }
        }
        spare.Clear();
        c.SpareOwner = null;
        return fits;
    }

    // Bodies, colliders and joints prepared so far: the lists they join when switched on are
    // grown to take them all at the next flush, so that switching them on allocates nothing.
    private int _reservedBodies;
    private int _reservedColliders;
    private int _reservedJoints;

    private void Reserve()
    {
        int bodies = _bodies.Count + _reservedBodies;
        _bodies.EnsureCapacity(bodies);
        _bodyQueue.EnsureCapacity(bodies);
        _wakeAfterFlush.EnsureCapacity(bodies);
        _massQueue.EnsureCapacity(bodies);
        // The lists a step sorts awake and moved bodies into: a run may wake every body at once.
        _writeOrder.EnsureCapacity(bodies);
        _movedBodies.EnsureCapacity(bodies);
        _codeMoved.EnsureCapacity(bodies);
        int colliders = _colliders.Count + _reservedColliders;
        _colliders.EnsureCapacity(colliders);
        _colliderQueue.EnsureCapacity(colliders);
        _colliderById.EnsureCapacity(colliders);
        _movedColliders.EnsureCapacity(colliders);
        _candidates.EnsureCapacity(QueryRoom);
        _wakeScratch.EnsureCapacity(QueryRoom);
        int joints = _joints.Count + _reservedJoints;
        _joints.EnsureCapacity(joints);
        _jointQueue.EnsureCapacity(joints);
        _jointPairs.EnsureCapacity(_jointPairs.Count + _reservedJoints);
        _reservedBodies = _reservedColliders = _reservedJoints = 0;
        // Jitter's own pools grow as contacts and islands appear in play: give them room now.
        if (!_jitterReserved)
        {
            _jitterReserved = true;
            JitterInternals.ReserveContacts(_world, 128);
            JitterInternals.ReserveStepLists(_world, 2048);
            JitterInternals.ReserveStepBags(_world, 256);
        }
        // Every Jitter body has an island of its own or shares one, so the bodies made so far
        // bound the islands in play; twice as many leaves room for bodies made later.
        JitterInternals.ReserveIslands(_world, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, 2 * _world.RigidBodies.Count)));
        var pool = JitterInternals.IslandPool(_world);
        while (pool.Count < SpareIslands)
        {
            pool.Push(new Jitter2.Collision.Island());
        }
        foreach (var island in pool)
        {
            JitterInternals.Bodies(island).EnsureCapacity(IslandRoom);
        }
        // Contacts of thrown limbs that come to rest on the road keep their records: new contacts
        // of later throws would find Jitter's pool of them empty.
        var arbiters = JitterInternals.ArbiterPool(_world);
        while (arbiters.Count < SpareContacts)
        {
            arbiters.Push(new Jitter2.Dynamics.Arbiter());
        }
    }

    private const int SpareContacts = 4096;

    // Shapes a broad-phase query may hand back at once (a tower's box over a road of triangles).
    private const int QueryRoom = 1024;

    // Islands kept ready in Jitter's pool after a load: the islands that splitting bodies (a thrown
    // figure coming apart from the tower, a limb parked) take, each with room for a figure.
    private const int SpareIslands = 64;
    private bool _jitterReserved;

    // ---- flushing -------------------------------------------------------------------------------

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
            _ownersDirty = true;
            _jointsDirty = true;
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
            ResolveAllOwners();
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
            // Detached here; ResolveAllOwners gives each its new home (another body or a static body).
            c.Shapes.Clear();
            c.Owner = null;
        }
        l.Colliders.Clear();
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
        Attach(c, FindOwner(c.Component));
    }

    private void UnregisterCollider(ColliderLink c)
    {
        Detach(c);
        c.Unwatch();
        c.Registered = false;
        c.Live = false;
        _colliders.Remove(c);
        _colliderById.Remove(c.Id);
        if (c.Component is MeshCollider)
        {
            _meshColliders.Remove(c);
        }
    }

    private void Rebuild(ColliderLink c)
    {
        var owner = c.Owner;
        KeepBuiltShape(c);
        Detach(c, keep: false);
        Attach(c, owner);
    }

    /// <summary>The single primitive shape a collider has on a body is kept for the values it was built for, in place of the older one kept.</summary>
    private static void KeepBuiltShape(ColliderLink c)
    {
        if (c.Owner is not { } owner || c.BuiltKey is not { } key || c.Shapes.Count != 1)
        {
            return;
        }
        var kept = c.KeptShapes;
        int slot = 0;
        for (int i = 0; i < kept.Length; i++)
        {
            if (kept[i].Shape is null || kept[i].Key == key)
            {
                slot = i;
                break;
            }
        }
        if (kept[slot].Shape is not null && kept[slot].Key != key)
        {
            // Both slots hold other values: the first goes, the second moves up.
            for (int i = 1; i < kept.Length; i++)
            {
                kept[i - 1] = kept[i];
            }
            slot = kept.Length - 1;
        }
        kept[slot] = new KeptShape { Shape = c.Shapes[0], Owner = owner, Key = key, Scale = c.SeenScale, Offset = c.SeenOffset, Rotation = c.SeenRotation };
    }

    /// <summary>Takes the shape kept for the collider's present values on <paramref name="owner"/> at its present placement.</summary>
    private static bool TakeKeptShape(ColliderLink c, RigidbodyLink owner, Vector4? key)
    {
        if (key is not { } k)
        {
            return false;
        }
        var kept = c.KeptShapes;
        for (int i = 0; i < kept.Length; i++)
        {
            ref var e = ref kept[i];
            if (e.Shape is { } shape && e.Owner == owner && e.Key == k && e.Scale == c.SeenScale && e.Offset == c.SeenOffset && e.Rotation == c.SeenRotation)
            {
                c.Shapes.Add(shape);
                e = default;
                return true;
            }
        }
        return false;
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

    private void ResolveAllOwners()
    {
        _ownersDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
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
    }

    // ---- shapes -------------------------------------------------------------------------------

    /// <summary>Builds the collider's shapes for its current placement and hangs them on <paramref name="owner"/>'s body or on a static body of its own.</summary>
    private void Attach(ColliderLink c, RigidbodyLink? owner)
    {
        var col = c.Component;
        var t = col.Transform;
        c.Owner = owner;
        c.IsTrigger = col.IsTrigger;
        c.Layer = col.GameObject.Layer & (Layers.Count - 1);
        c.ShapeDirty = false;
        c.SeenVersion = t.Version;
        c.SeenParent = t.Parent;
        c.SeenScale = t.LossyScale;
        c.SeenMesh = (col as MeshCollider)?.SharedMesh;
        c.SeenMeshVersion = c.SeenMesh?.Version ?? 0;
        c.Shapes.Clear();

        if (owner is not null)
        {
            RelativePose(t, owner.Component.Transform, out var rel, out var relRot);
            c.SeenOffset = Vector3.Transform(col.LocalCenter, rel);
            c.SeenRotation = relRot;
            var key = col.PrimitiveKey;
            if (!TakeSpareShapes(c, owner) && !TakeKeptShape(c, owner, key))
            {
                BuildShapes(c, rel, relRot, c.SeenOffset);
            }
            c.BuiltKey = key;
            var body = owner.Body!;
            foreach (var s in c.Shapes)
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
            InsertColliderById(owner.Colliders, c);
            owner.MassDirty = true;
            ApplyMassSoon(owner);
            // A body that was left unsynced while it had no shape follows its transform again.
            owner.Resync();
        }
        else
        {
            c.SeenOffset = Vector3.Zero;
            c.SeenRotation = Quaternion.Identity;
            BuildShapes(c, Matrix4x4.CreateScale(c.SeenScale), Quaternion.Identity, Vector3.Zero);
            // Always a new one. It sleeps from the next step: a new static body starts awake and
            // would sleep only after its first second, its shapes meanwhile updated every step (a
            // level's road, half a million triangles on a long level of bridges, for the first 50 steps).
            var b = _world.CreateRigidBody();
            // Room for the contacts of what stands on it: a road surface carries the whole tower.
            if (!c.IsTrigger)
            {
                JitterInternals.Contacts(b).EnsureCapacity(col is MeshCollider ? 64 : 8);
            }
            b.Tag = col;
            b.MotionType = MotionType.Static;
            b.Position = StaticPosition(col);
            b.Orientation = t.Rotation;
            foreach (var s in c.Shapes)
            {
                b.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
            JitterInternals.SleepTime(b) = float.PositiveInfinity;
            c.StaticBody = b;
        }
        c.Live = c.Shapes.Count > 0;
        WakeAround(c);
    }

    /// <summary>Takes the collider's shapes off its body or static body; <paramref name="keep"/> keeps them for attaching again to the same body at the same placement.</summary>
    private void Detach(ColliderLink c, bool keep = true)
    {
        WakeAround(c);
        if (c.Owner is { } owner)
        {
            if (owner.Body is { } body)
            {
                foreach (var s in c.Shapes)
                {
                    body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                }
                owner.MassDirty = true;
                ApplyMassSoon(owner);
                if (keep)
                {
                    KeepShapes(c, owner);
                }
            }
            owner.Colliders.Remove(c);
        }
        else if (c.StaticBody is { } sb)
        {
            _world.Remove(sb);
        }
        c.StaticBody = null;
        c.Owner = null;
        c.Shapes.Clear();
    }

    private static void InsertColliderById(List<ColliderLink> list, ColliderLink c)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > c.Id)
        {
            i--;
        }
        list.Insert(i, c);
    }

    /// <summary>
    /// Fills <c>c.Shapes</c>. <paramref name="placement"/> maps the collider's local space into the
    /// frame of the body the shapes hang on (scale included), <paramref name="rotation"/> and
    /// <paramref name="offset"/> are the rotation and placed centre of a primitive in that frame.
    /// </summary>
    private void BuildShapes(ColliderLink c, Matrix4x4 placement, Quaternion rotation, Vector3 offset)
    {
        var col = c.Component;
        if (col is MeshCollider mesh)
        {
            mesh.BuildTriangles(placement, c, c.Shapes);
            return;
        }
        bool plain = offset == Vector3.Zero && rotation == Quaternion.Identity;
        if (plain)
        {
            if (col.CreatePrimitive(c.SeenScale, c) is { } s)
            {
                c.Shapes.Add(s);
            }
            return;
        }
        if (col.CreatePrimitive(c.SeenScale, null) is { } inner)
        {
            JMatrix m = JMatrix.CreateFromQuaternion(rotation);
            c.Shapes.Add(new OwnedTransformed(inner, offset, m, c));
        }
    }

    /// <summary>World position of a static collider's body: its transform's origin, or its centre for primitives.</summary>
    private static Vector3 StaticPosition(Collider col) =>
        col is MeshCollider ? col.Transform.Position : col.Transform.TransformPoint(col.LocalCenter);

    /// <summary>
    /// The placement of <paramref name="t"/> in the unscaled frame of <paramref name="bodyT"/>, built
    /// from the local values along the chain so that it is exact and repeatable while the body moves.
    /// </summary>
    private static void RelativePose(Transform t, Transform bodyT, out Matrix4x4 rel, out Quaternion rot)
    {
        rel = Matrix4x4.Identity;
        rot = Quaternion.Identity;
        for (var x = t; x is not null && x != bodyT; x = x.Parent)
        {
            rel *= x.LocalMatrix;
            rot = x.LocalRotation * rot;
        }
        rel *= Matrix4x4.CreateScale(bodyT.LossyScale);
    }

    // ---- mass -----------------------------------------------------------------------------------

    private void ApplyPendingMass()
    {
        for (int i = 0; i < _massQueue.Count; i++)
        {
            var l = _massQueue[i];
            l.MassQueued = false;
            if (l.Registered && l.MassDirty)
            {
                UpdateMass(l);
            }
        }
        _massQueue.Clear();
    }

    /// <summary>Inertia from the solid shapes, scaled to the body's mass; a body without solid shapes gets that of a unit-diameter ball.</summary>
    private static void UpdateMass(RigidbodyLink l)
    {
        l.MassDirty = false;
        var body = l.Body!;
        float mass = l.Component.Mass;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        foreach (var c in l.Colliders)
        {
            if (c.Component.IsMassless)
            {
                continue;
            }
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var si, out _, out var sm);
                inertia = JSymmetricMatrix.Add(inertia, si);
                shapeMass += sm;
            }
        }
        if (shapeMass > 1e-9f && inertia.Determinant() > 1e-18f)
        {
            inertia = JSymmetricMatrix.Multiply(inertia, mass / shapeMass);
        }
        else
        {
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        }
        body.SetMassInertia(inertia, mass, false);
    }

    // ---- gravity and damping --------------------------------------------------------------------

    /// <summary>
    /// Jitter applies gravity through a per-sub-step velocity change that each step prepares for
    /// the next one, so a body that just joined, just became dynamic or just had its gravity
    /// switched would feel the change one step late. Prepare it now: gravity × sub-step while
    /// it falls, nothing otherwise (our plain forces go in as impulses, never through this).
    /// </summary>
    internal void PrimeGravity(JRigidBody b)
    {
        ref var d = ref b.Data;
        d.DeltaVelocity = b.MotionType == MotionType.Dynamic && b.AffectedByGravity
            ? (JVector)(_gravity * (_dampingStep / _substepCount))
            : JVector.Zero;
    }

    // ---- damping ------------------------------------------------------------------------------

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.Link is { Registered: true } l)
        {
            SetDamping(l);
        }
    }

    private float _dampingStep = Time.DefaultFixedDeltaTime;

    /// <summary>Jitter damps per step: a fraction f lost per second is 1 − (1 − f)^dt per step.</summary>
    private void SetDamping(RigidbodyLink l)
    {
        var rb = l.Component;
        float lin = PerStep(rb.LinearDamping, _dampingStep);
        float ang = PerStep(rb.AngularDamping, _dampingStep);
        l.Body!.Damping = (lin, ang);
    }

    private static float PerStep(float perSecond, float dt) =>
        perSecond <= 0f ? 0f : perSecond >= 1f ? 1f : 1f - MathF.Pow(1f - perSecond, dt);
}
