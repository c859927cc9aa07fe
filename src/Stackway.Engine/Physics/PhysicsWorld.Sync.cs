using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stackway.Engine.Core;
using Stackway.Engine.Physics.Internal;

namespace Stackway.Engine.Physics;

// Keeping transforms and bodies in step. Transform.Version tells a move by code (teleport) from
// the placement that physics itself wrote back after the previous step.
public sealed partial class PhysicsWorld
{
    private readonly List<RigidbodyLink> _writeOrder = [];

    /// <summary>Counts for the benchmarks' per-phase figures: bodies and colliders looked at, bodies placed by code, shapes re-inserted into the broad phase for it, bodies turned without waking.</summary>
    internal long DiagMovedBodies, DiagMovedColliders, DiagTeleports, DiagReinserts, DiagQuietTurns;

    /// <summary>Bodies whose transform changed, or that got a force, a velocity or a new shape since the last step.</summary>
    private readonly List<RigidbodyLink> _movedBodies = [];

    /// <summary>Colliders whose transform or layer changed since the last step.</summary>
    private readonly List<ColliderLink> _movedColliders = [];

    /// <summary>Bodies moved by code in the last step (their <see cref="RigidbodyLink.CodeVelocity"/> is set).</summary>
    private readonly List<RigidbodyLink> _codeMoved = [];

    /// <summary>Mesh colliders, whose meshes are checked for edits every step.</summary>
    private readonly List<ColliderLink> _meshColliders = [];

    /// <summary>Before the step: teleports, plain forces, layer changes, moved or reshaped colliders.</summary>
    private void SyncIn(float dt)
    {
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            foreach (var l in _bodies)
            {
                SetDamping(l);
                PrimeGravity(l.Body!);
            }
        }
        if (_matrixChanged)
        {
            _matrixChanged = false;
            if (_pairsStale)
            {
                _pairsStale = false;
                PairAllAgain();
            }
            foreach (var l in _bodies)
            {
                l.Body!.ClearContactCache();
                Wake(l.Body);
            }
        }

        // Only what changed since the last step: transforms tell their bodies and colliders
        // (see TransformWatch), forces and velocity changes queue their bodies.
        // Code motion lasts one step unless the body is moved again.
        var coded = _codeMoved;
        for (int i = 0; i < coded.Count; i++)
        {
            coded[i].CodeVelocity = JVector.Zero;
            coded[i].CodeAngularVelocity = JVector.Zero;
        }
        coded.Clear();

        var bodies = _movedBodies;
        DiagMovedBodies += bodies.Count;
        SortById(bodies);
        for (int i = 0; i < bodies.Count; i++)
        {
            var l = bodies[i];
            l.Moving = false;
            if (!l.Registered)
            {
                continue;
            }
            var b = l.Body!;
            var t = l.Transform;
            uint v = t.Version;
            if (v != l.SyncedVersion && Dormant(l, b))
            {
                l.Deferred = true;
            }
            else if (v != l.SyncedVersion && !StayAloof(l, b, t))
            {
                if (l.Aloof)
                {
                    l.Aloof = false;
                    RequeueColliders(l);
                }
                l.SyncedVersion = v;
                Teleport(l, b, t.Position, t.Rotation, dt);
            }
            if (l.PendingForce != Vector3.Zero)
            {
                if (b.MotionType == MotionType.Dynamic)
                {
                    JVector j = l.PendingForce * dt;
                    b.ApplyImpulse(j);
                }
                l.PendingForce = Vector3.Zero;
            }
        }
        bodies.Clear();

        var colliders = _movedColliders;
        DiagMovedColliders += colliders.Count;
        SortById(colliders);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.Moving = false;
            if (c.Registered)
            {
                SyncCollider(c);
            }
        }
        colliders.Clear();
        var meshes = _meshColliders;
        for (int i = 0; i < meshes.Count; i++)
        {
            var c = meshes[i];
            if (c.Registered && c.SeenMesh is { } mesh && mesh.Version != c.SeenMeshVersion)
            {
                Rebuild(c);
            }
        }
        if (_ownersDirty)
        {
            ResolveOwners();
        }
        if (_jointsDirty)
        {
            UpdateJoints();
        }
        // Before the masses: a body taken out of aloofness may re-place its colliders on it.
        ReviewAloof(dt);
        ApplyPendingMass();
    }

    /// <summary>
    /// Puts a body at a placement written by code, as Jitter's own setters do (the body wakes and
    /// forgets its contacts; they are found anew in the step), but in one move for position and
    /// rotation, and without re-inserting a shape into the broad phase while its new bounds stay
    /// inside the box the tree holds for it: the tree's pairs are then still a superset of the
    /// overlaps, as they are for bodies that Jitter moves itself. A dynamic body that turns gets its
    /// world inertia turned as Jitter's setter would; one with only some rotations locked goes
    /// through that setter. A placement equal to the body's own moves nothing and wakes nothing.
    /// A whole run of the longest level ends in the same state, bit for bit, as with those setters.
    /// </summary>
    private void Teleport(RigidbodyLink l, Jitter2.Dynamics.RigidBody b, JVector p, JQuaternion q, float dt)
    {
        bool moved = p != b.Position, turned = q != b.Orientation;
        if (!moved && !turned)
        {
            return;
        }
        if (moved || turned)
        {
            // Steady motion only: a jump (a dude put on the tower, a body sent back) would stretch
            // the box over half the level, pairing it with every shape there.
            JVector step = p - b.Position;
            l.CodeVelocity = step.LengthSquared() <= MaxCodeStep * MaxCodeStep ? step * (1f / dt) : JVector.Zero;
            JVector turn = turned ? TurnRate(b.Orientation, q, dt) : JVector.Zero;
            l.CodeAngularVelocity = turn.LengthSquared() * dt * dt <= MaxCodeTurn * MaxCodeTurn ? turn : JVector.Zero;
            _codeMoved.Add(l);
        }
        DiagTeleports++;
        if (b.MotionType == MotionType.Static)
        {
            b.Position = p;
            b.Orientation = q;
            return;
        }
        if (!moved && QuietTurn(b, q))
        {
            return;
        }
        bool asleep = !b.IsActive;
        b.SetActivationState(true);
        if (asleep)
        {
            PrimeGravity(b);
        }
        ref var d = ref b.Data;
        d.Position = p;
        if (turned && b.MotionType == MotionType.Dynamic)
        {
            var angular = b.AllowedMotion & MotionAxes.Angular;
            if (angular == MotionAxes.Angular)
            {
                // What Jitter's setter does to the world inertia of a body free to turn every way.
                var r = JMatrix.CreateFromQuaternion(q);
                JSymmetricMatrix.Transform(b.InverseInertia, r, out d.InverseInertiaWorld);
            }
            else if (angular != 0)
            {
                b.Orientation = q;
                return;
            }
            // With every turn locked the world inertia is zero whatever the orientation.
        }
        d.Orientation = q;
        b.ClearContactCache();
        var tree = _world.DynamicTree;
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            s.UpdateWorldBoundingBox();
            int node = ((Jitter2.Collision.IDynamicTreeProxy)s).NodePtr;
            if (node >= 0 && !tree.Nodes[node].ExpandedBox.Contains(s.WorldBoundingBox))
            {
                DiagReinserts++;
                // Re-inserted at its exact bounds for this step's pairs; the tree inserts it again
                // at the end of the step, stretched along its motion (TreeMotion), so the next
                // placements by code usually stay inside.
                tree.Update(s);
                tree.DeactivateProxy(s);
                tree.ActivateProxy(s);
            }
        }
    }

    /// <summary>
    /// Turns a dynamic body about the vertical without waking it or dropping its contacts, when
    /// nothing solid about it moves: every turn of the body is locked, it stands upright before and
    /// after (its orientations are turns about y), and each of its solid shapes is round about its
    /// vertical axis (a capsule or sphere on it, as a waiting character's body). Only its trigger
    /// shapes turn; their world bounds are updated, and as long as they stay inside the boxes the
    /// broad phase holds for them the body keeps its contacts and may fall asleep (a body turned
    /// every step and woken for it keeps its island, its contacts and the solver busy for good).
    /// False when the turn needs the full placement (the caller then wakes the body).
    /// </summary>
    private bool QuietTurn(Jitter2.Dynamics.RigidBody b, JQuaternion q)
    {
        const float Upright = 1e-6f;
        var o = b.Orientation;
        if (b.MotionType != MotionType.Dynamic || (b.AllowedMotion & MotionAxes.Angular) != 0 ||
            MathF.Abs(o.X) > Upright || MathF.Abs(o.Z) > Upright || MathF.Abs(q.X) > Upright || MathF.Abs(q.Z) > Upright)
        {
            return false;
        }
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (!((s as IOwnedShape)?.Link.IsTrigger ?? false) && !RoundAboutVertical(s))
            {
                return false;
            }
        }
        b.Data.Orientation = q;
        var tree = _world.DynamicTree;
        bool inside = true;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            s.UpdateWorldBoundingBox();
            int node = ((Jitter2.Collision.IDynamicTreeProxy)s).NodePtr;
            inside &= node < 0 || tree.Nodes[node].ExpandedBox.Contains(s.WorldBoundingBox);
        }
        if (inside)
        {
            DiagQuietTurns++;
        }
        return inside;
    }

    /// <summary>A capsule (upright in its body) or a sphere on the body's vertical axis: a turn of the body about that axis leaves it where it is.</summary>
    private static bool RoundAboutVertical(RigidBodyShape s)
    {
        if (s is CapsuleShape or SphereShape)
        {
            return true;
        }
        return s is TransformedShape { OriginalShape: CapsuleShape or SphereShape } t && t.Translation.X == 0f && t.Translation.Z == 0f &&
            (t.OriginalShape is SphereShape || t.Transformation == JMatrix.Identity);
    }

    /// <summary>Largest move by code in one step that counts as motion for the broad phase (world units); larger ones are jumps.</summary>
    private const float MaxCodeStep = 0.5f;

    /// <summary>Largest turn by code in one step that counts as motion for the broad phase (radians).</summary>
    private const float MaxCodeTurn = 0.2f;

    /// <summary>The world angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> seconds (the shorter way).</summary>
    private static JVector TurnRate(JQuaternion from, JQuaternion to, float dt)
    {
        var dq = to * JQuaternion.Conjugate(from);
        if (dq.W < 0f)
        {
            dq = dq * -1f;
        }
        var axis = new JVector(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        if (s < 1e-6f)
        {
            return axis * (2f / dt);
        }
        float angle = 2f * MathF.Atan2(s, dq.W);
        return axis * (angle / (s * dt));
    }

    /// <summary>
    /// A kinematic body at rest with no live shape and no joint to a dynamic body (an animated
    /// ragdoll limb whose colliders are off) touches nothing, so following its transform is put
    /// off: its version stays unsynced and the teleport happens in the first step in which it has
    /// a shape, a velocity, a dynamic joint partner or becomes dynamic. Until then it may sleep.
    /// </summary>
    private static bool Dormant(RigidbodyLink l, Jitter2.Dynamics.RigidBody b)
    {
        if (b.MotionType != MotionType.Kinematic || b.Velocity != JVector.Zero || b.AngularVelocity != JVector.Zero)
        {
            return false;
        }
        var colliders = l.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Live)
            {
                return false;
            }
        }
        foreach (var c in b.Constraints)
        {
            if (c.Body1.MotionType == MotionType.Dynamic || c.Body2.MotionType == MotionType.Dynamic)
            {
                return false;
            }
        }
        return true;
    }

    private void SyncCollider(ColliderLink c)
    {
        int layer = c.Object.Layer & (Layers.Count - 1);
        if (layer != c.Layer)
        {
            c.Layer = layer;
            foreach (var s in c.Shapes)
            {
                PairAgain(s);
            }
            c.Body?.ClearContactCache();
            WakeAround(c);
        }
        var t = c.Transform;
        if (t.Version == c.SeenVersion)
        {
            return;
        }
        if (c.Owner is not { } owner)
        {
            Replace(c, t);
            return;
        }
        // A collider that only went along with its body (nothing between them set, no scale
        // changed) keeps its shape's place on the body.
        bool found = Chain(t, owner.Transform, out uint chain);
        if (found && c.SeenChainBody == owner.Transform && chain == c.SeenChain && t.LossyScale == c.SeenScale)
        {
            c.SeenVersion = t.Version;
            return;
        }
        ReachChanged(c);
        Replace(c, t);
        c.SeenChain = chain;
        c.SeenChainBody = found ? owner.Transform : null;
    }

    /// <summary>Sums the own versions from <paramref name="t"/> up to <paramref name="bodyT"/> (excluded); false when it is not above.</summary>
    private static bool Chain(Transform t, Transform bodyT, out uint sum)
    {
        sum = 0;
        for (var x = t; x is not null; x = x.Parent)
        {
            if (x == bodyT)
            {
                return true;
            }
            sum += x.OwnVersion;
        }
        return false;
    }

    /// <summary>A body that stops being aloof in the step's sync has its colliders looked at in the same sync.</summary>
    private static void RequeueColliders(RigidbodyLink l)
    {
        if (!l.AloofMoves)
        {
            return;
        }
        l.AloofMoves = false;
        foreach (var c in l.Colliders)
        {
            c.Moved();
        }
    }

    internal void NoteMoved(RigidbodyLink l) => _movedBodies.Add(l);

    internal void NoteMoved(ColliderLink c) => _movedColliders.Add(c);

    // The lists can hold a few hundred entries in any order (every moved collider of a level).
    // Ids are unique, so any sort gives the same order: a list already in order (the usual case,
    // the same things moving in the same order step after step) is only checked; any other is
    // sorted by its ids as plain integer keys, which compares without a call per comparison.
    private int[] _sortKeys = new int[256];

    private void SortById<T>(List<T> list) where T : class, IOrderedLink
    {
        var items = CollectionsMarshal.AsSpan(list);
        int i = 1;
        while (i < items.Length && items[i - 1].Id < items[i].Id)
        {
            i++;
        }
        if (i >= items.Length)
        {
            return;
        }
        var keys = SortKeys(items.Length);
        for (int k = 0; k < items.Length; k++)
        {
            keys[k] = items[k].Id;
        }
        keys.Sort(items);
    }

    /// <summary>Scratch keys for <see cref="SortById{T}(List{T})"/>: grows to the largest list seen, then is reused.</summary>
    private Span<int> SortKeys(int n)
    {
        if (_sortKeys.Length < n)
        {
            _sortKeys = new int[Math.Max(n, _sortKeys.Length * 2)];
        }
        return _sortKeys.AsSpan(0, n);
    }

    private static void SortByDepthAndId(List<RigidbodyLink> list, bool nested)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && (nested && list[j].Depth != x.Depth ? list[j].Depth > x.Depth : list[j].Id > x.Id))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    /// <summary>The collider's transform changed: re-place a static body, or move the shape on its body.</summary>
    private void Replace(ColliderLink c, Transform t)
    {
        c.SeenVersion = t.Version;
        if (t.Parent != c.SeenParent)
        {
            // Re-parented: it may now belong to another body.
            c.SeenParent = t.Parent;
            CheckOwner(c);
        }
        var col = c.Component;
        Vector3 scale = t.LossyScale;
        bool scaled = scale != c.SeenScale;
        if (c.Owner is { } owner)
        {
            RelativePose(t, owner.Component.Transform, out var rel, out var relRot);
            Vector3 offset = Vector3.Transform(col.LocalCenter, rel);
            if (!scaled && offset == c.SeenOffset && relRot == c.SeenRotation)
            {
                return;
            }
            if (scaled && TryResizeOwnedBox(c, owner, scale, offset, relRot))
            {
                WakeMovedOnBody(c);
                return;
            }
            if (!scaled && c.Shapes.Count == 1 && c.Shapes[0] is OwnedTransformed ts && (offset != Vector3.Zero || relRot != Quaternion.Identity))
            {
                ts.Translation = offset;
                ts.Transformation = JMatrix.CreateFromQuaternion(relRot);
                c.SeenOffset = offset;
                c.SeenRotation = relRot;
                owner.MassDirty = true;
                ApplyMassSoon(owner);
                WakeMovedOnBody(c);
                return;
            }
            Rebuild(c);
            return;
        }
        if (c.StaticBody is not { } sb)
        {
            return;
        }
        if (scaled && !TryResizeBox(c, scale))
        {
            Rebuild(c);
            return;
        }
        JVector p = StaticPosition(col);
        JQuaternion q = t.Rotation;
        if (p != sb.Position || q != sb.Orientation)
        {
            sb.Position = p;
            sb.Orientation = q;
            WakeAround(c);
        }
    }

    /// <summary>
    /// A collider moved or resized on its body wakes the body and what it touches or overlaps
    /// there: Jitter refreshes the broad phase's boxes of awake bodies only, so on a sleeping body
    /// the shape would go on being paired where it was.
    /// </summary>
    private void WakeMovedOnBody(ColliderLink c)
    {
        if (c.Body is not { IsActive: false })
        {
            return;
        }
        foreach (var s in c.Shapes)
        {
            s.UpdateWorldBoundingBox();
        }
        WakeAround(c);
    }

    /// <summary>A static box whose scale changed keeps its shape object and takes the new size (a growing block rebuilds nothing).</summary>
    private bool TryResizeBox(ColliderLink c, Vector3 scale)
    {
        if (c.Component is not BoxCollider box || c.Shapes.Count != 1 || c.Shapes[0] is not OwnedBox shape)
        {
            return false;
        }
        shape.Size = BoxCollider.ScaledSize(box.Size, scale);
        c.SeenScale = scale;
        WakeAround(c);
        return true;
    }

    /// <summary>After the step: moving bodies write their placement to their transforms, parents before children.</summary>
    private void WriteBack()
    {
        var order = _writeOrder;
        order.Clear();
        bool nested = false;
        // Sleeping bodies are where their transforms say: only Jitter's awake bodies are looked at.
        foreach (var b in _world.RigidBodies.Active)
        {
            if (b.Tag is not Rigidbody { Link: { Registered: true } l } || l.World != this ||
                (b.MotionType != MotionType.Dynamic && b.Velocity == JVector.Zero && b.AngularVelocity == JVector.Zero))
            {
                // A static collider's body, or a kinematic body at rest.
                continue;
            }
            int d = 0;
            for (var p = l.Transform.Parent; p is not null; p = p.Parent)
            {
                d++;
            }
            l.Depth = d;
            nested |= d > 0;
            order.Add(l);
        }
        // Parents before children, then in id order: the same order in every run.
        SortByDepthAndId(order, nested);

        // The writes below are physics' own: the bodies and their colliders record the versions
        // they produce afterwards, so they need not hear of them (nor be looked at next step).
        for (int i = 0; i < order.Count; i++)
        {
            var l = order[i];
            l.WritingBack = true;
            foreach (var c in l.Colliders)
            {
                c.WritingBack = true;
            }
        }

        for (int i = 0; i < order.Count; i++)
        {
            var l = order[i];
            var b = l.Body!;
            var t = l.Transform;
            Quaternion q = b.Orientation;
            Vector3 p = b.Position;
            if (q != t.Rotation)
            {
                t.Rotation = q;
            }
            if (p != t.Position)
            {
                t.Position = p;
            }
        }

        // Record versions after all writes: a child's version also moves when its parent is written.
        for (int i = 0; i < order.Count; i++)
        {
            var l = order[i];
            l.SyncedVersion = l.Transform.Version;
            l.WritingBack = false;
            foreach (var c in l.Colliders)
            {
                c.SeenVersion = c.Transform.Version;
                c.WritingBack = false;
            }
        }
    }
}
