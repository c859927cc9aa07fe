using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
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
        var l = rb.Link;
        if (l is null || l.World != this)
        {
            l = new RigidbodyLink(this, rb, _nextBodyId++);
            rb.Link = l;
        }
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
        var l = collider.Link;
        if (l is null || l.World != this)
        {
            l = new ColliderLink(this, collider, _nextColliderId++);
            collider.Link = l;
        }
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
        var l = joint.Link;
        if (l is null || l.World != this)
        {
            l = new JointLink(this, joint);
            joint.Link = l;
        }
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

    // ---- flushing -------------------------------------------------------------------------------

    /// <summary>
    /// Takes in now the bodies, colliders and joints enabled or disabled since the last step (the
    /// next step does it otherwise). A level load calls it, so that registering a whole level is
    /// part of the load and the first step after it costs a step. Static colliders moved since
    /// (pieces of an earlier road placed anew) are put in place too, as new ones would be. Nothing happens while trigger
    /// callbacks run; transforms moved since are still synced by the next step.
    /// </summary>
    public void RegisterPending()
    {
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
    }

    private void RegisterBody(RigidbodyLink l)
    {
        var rb = l.Component;
        var b = _world.CreateRigidBody();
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
        for (int i = l.Colliders.Count - 1; i >= 0; i--)
        {
            var c = l.Colliders[i];
            // Detached here; ResolveAllOwners gives each its new home (another body or a static body).
            c.Shapes.Clear();
            c.Owner = null;
        }
        l.Colliders.Clear();
        _world.Remove(b);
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
        Detach(c);
        Attach(c, owner);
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
            BuildShapes(c, rel, relRot, c.SeenOffset);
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
            var b = _world.CreateRigidBody();
            b.Tag = col;
            b.MotionType = MotionType.Static;
            b.Position = StaticPosition(col);
            b.Orientation = t.Rotation;
            foreach (var s in c.Shapes)
            {
                b.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
            c.StaticBody = b;
        }
        c.Live = c.Shapes.Count > 0;
        WakeAround(c);
    }

    private void Detach(ColliderLink c)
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
    private static void BuildShapes(ColliderLink c, Matrix4x4 placement, Quaternion rotation, Vector3 offset)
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
