using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Stackway.Engine.Core;
using Stackway.Engine.Physics.Internal;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stackway.Engine.Physics;

// Colliders' shapes: built for the body they belong to (or a static body of their own), attached
// and detached as colliders and bodies come and go, and kept by a collider for the values it was
// built for, so that a collider switched back to earlier values takes its earlier shape again.
public sealed partial class PhysicsWorld
{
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
            c.StaticBody = b;
            if (Waits(c))
            {
                // At a load: the shapes join before the first step or query that could reach them.
                Wait(c);
                c.Live = true;
                return;
            }
            foreach (var s in c.Shapes)
            {
                b.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
            JitterInternals.SleepTime(b) = float.PositiveInfinity;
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
            if (c.ShapesWaiting)
            {
                StopWaiting(c);
                _world.Remove(sb);
            }
            else if (_loading && c.Component.IsDestroyed)
            {
                // Its shapes take part in nothing from now on (the collider is not live): the
                // body leaves the broad phase over the next steps (see PhysicsWorld.Waiting).
                _leaving.Add(sb);
            }
            else
            {
                _world.Remove(sb);
            }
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
}
