using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Stackway.Engine.Core;
using Stackway.Engine.Physics.Internal;

namespace Stackway.Engine.Physics;

/// <summary>
/// Base of every collider. A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its
/// object or above it and is then one of that body's shapes; without one it is static. Static
/// colliders may be moved by code: the world re-places them before the next step.
///
/// The shape takes the object's lossy scale. A disabled collider (or one on an inactive object)
/// neither collides, triggers nor shows up in queries; switching it on while it overlaps a
/// trigger counts as an entry. Changes of shape values, scale, layer or trigger flag take effect
/// in the next physics step.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    internal ColliderLink? Link;

    /// <summary>A trigger makes no contact response; it only reports entries.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider is a shape of; null for a static collider or one outside the physics world.</summary>
    public Rigidbody? AttachedRigidbody => Link is { Registered: true, Owner: { } o } ? o.Component : null;

    /// <summary>The offset of the shape in the object's local space (scaled with the object).</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    /// <summary>
    /// The Jitter primitive for this collider at the given lossy scale: an owned shape when
    /// <paramref name="owner"/> is given (it is the registered proxy), a plain one otherwise
    /// (the inner shape of a transformed one). Null when the collider has nothing to collide with.
    /// </summary>
    internal abstract RigidBodyShape? CreatePrimitive(Vector3 scale, ColliderLink? owner);

    /// <summary>The values <see cref="CreatePrimitive"/> builds its shape from at the given lossy scale (box: size; sphere: radius, 0, 0; capsule: radius, length, 0).</summary>
    internal virtual JVector PrimitiveValues(Vector3 scale) => JVector.Zero;

    /// <summary>
    /// The values the primitive is built from besides the object's scale (size, radius, height),
    /// so that a shape built before for the same values can be taken again; null for shapes that
    /// are not kept that way (triangle meshes).
    /// </summary>
    internal virtual Vector4? PrimitiveKey => null;

    /// <summary>True for shapes that add no mass (triggers and triangle meshes).</summary>
    internal virtual bool IsMassless => _isTrigger;

    /// <summary>Sets a shape value and has the shape rebuilt before the next step.</summary>
    protected void SetShapeValue<T>(ref T field, T value)
    {
        field = value;
        ShapeChanged();
    }

    /// <summary>A shape value changed: rebuild before the next step.</summary>
    protected void ShapeChanged()
    {
        if (Link is { } l)
        {
            l.World.MarkShapeDirty(l);
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(this).Enlist(this);

    protected internal override void OnDisable() => Link?.World.Delist(this);

    /// <summary>What was made ahead of time for this component (see <see cref="PhysicsWorld.Prepare(Rigidbody)"/>) leaves the physics world with it.</summary>
    protected internal override void OnDestroy() => Link?.World.Release(this);

    protected internal override void OnCopied(Component source) => Link = null;
}
