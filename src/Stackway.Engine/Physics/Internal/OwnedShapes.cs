using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stackway.Engine.Physics.Internal;

/// <summary>A Jitter shape that knows the collider it was built for (used by the filters and queries).</summary>
internal interface IOwnedShape
{
    /// <summary>The record of the collider the shape was built for.</summary>
    ColliderLink Link { get; }
}

/// <summary>
/// The velocity a shape shows Jitter's broad phase, which stretches a re-inserted shape's tree box
/// along it so that the box holds the next steps' motion: the body's own velocity plus the rate
/// at which code has been moving and turning the body, at the shape's centre (a body placed by
/// code every step has no velocity of its own for that motion). Nothing else reads it; contacts
/// use the body's velocity.
/// </summary>
internal static class TreeMotion
{
    public static JVector Of(RigidBodyShape shape, ColliderLink link)
    {
        var body = shape.RigidBody;
        if (body is null)
        {
            return JVector.Zero;
        }
        var v = body.Velocity;
        if (link.Owner is { } owner)
        {
            v += owner.CodeVelocity;
            if (owner.CodeAngularVelocity != JVector.Zero)
            {
                var box = shape.WorldBoundingBox;
                var centre = (box.Min + box.Max) * 0.5f;
                v += JVector.Cross(owner.CodeAngularVelocity, centre - body.Position);
            }
        }
        return v;
    }
}

internal sealed class OwnedBox(JVector size, ColliderLink link) : BoxShape(size), IOwnedShape, IDynamicTreeProxy
{
    JVector IDynamicTreeProxy.Velocity => TreeMotion.Of(this, Link);
    public ColliderLink Link { get; } = link;
}

internal sealed class OwnedSphere(float radius, ColliderLink link) : SphereShape(radius), IOwnedShape, IDynamicTreeProxy
{
    JVector IDynamicTreeProxy.Velocity => TreeMotion.Of(this, Link);
    public ColliderLink Link { get; } = link;
}

internal sealed class OwnedCapsule(float radius, float length, ColliderLink link) : CapsuleShape(radius, length), IOwnedShape, IDynamicTreeProxy
{
    JVector IDynamicTreeProxy.Velocity => TreeMotion.Of(this, Link);
    public ColliderLink Link { get; } = link;
}

internal sealed class OwnedTriangle(TriangleMesh mesh, int index, ColliderLink link) : TriangleShape(mesh, index), IOwnedShape, IDynamicTreeProxy
{
    JVector IDynamicTreeProxy.Velocity => TreeMotion.Of(this, Link);
    public ColliderLink Link { get; } = link;
}

/// <summary>A primitive placed off the body origin (a collider with a centre offset or on a child object).</summary>
internal sealed class OwnedTransformed(RigidBodyShape inner, JVector translation, JMatrix rotation, ColliderLink link)
    : TransformedShape(inner, translation, rotation), IOwnedShape, IDynamicTreeProxy
{
    JVector IDynamicTreeProxy.Velocity => TreeMotion.Of(this, Link);
    public ColliderLink Link { get; } = link;
}
