using System.Numerics;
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

    /// <summary>Bodies whose transform changed, or that got a force, a velocity or a new shape since the last step.</summary>
    private readonly List<RigidbodyLink> _movedBodies = [];

    /// <summary>Colliders whose transform or layer changed since the last step.</summary>
    private readonly List<ColliderLink> _movedColliders = [];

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
            foreach (var l in _bodies)
            {
                l.Body!.ClearContactCache();
                Wake(l.Body);
            }
        }

        // Only what changed since the last step: transforms tell their bodies and colliders
        // (see TransformWatch), forces and velocity changes queue their bodies.
        var bodies = _movedBodies;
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
            else if (v != l.SyncedVersion)
            {
                l.SyncedVersion = v;
                JVector p = t.Position;
                JQuaternion q = t.Rotation;
                // Jitter drops the body's contacts on a teleport; they are found anew in the step.
                // A transform written with the placement it already had moves nothing and wakes nothing.
                if (p != b.Position)
                {
                    Wake(b);
                    b.Position = p;
                }
                if (q != b.Orientation)
                {
                    Wake(b);
                    b.Orientation = q;
                }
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
            ResolveAllOwners();
        }
        if (_jointsDirty)
        {
            UpdateJoints();
        }
        ApplyPendingMass();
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
            c.Body?.ClearContactCache();
            WakeAround(c);
        }
        var t = c.Transform;
        if (t.Version != c.SeenVersion)
        {
            Replace(c, t);
        }
    }

    internal void NoteMoved(RigidbodyLink l) => _movedBodies.Add(l);

    internal void NoteMoved(ColliderLink c) => _movedColliders.Add(c);

    // Insertion sorts: the lists are short and mostly in order already, and List.Sort with a comparer allocates.
    private static void SortById<T>(List<T> list) where T : class, IOrderedLink
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Id > x.Id)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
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
            _ownersDirty = true;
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
            foreach (var c in l.Colliders)
            {
                c.SeenVersion = c.Transform.Version;
            }
        }
    }
}
