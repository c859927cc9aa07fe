using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stackway.Engine.Physics.Internal;

/// <summary>A Jitter shape that knows the collider it was built for (used by the filters and queries).</summary>
internal interface IOwnedShape
{
    ColliderLink Link { get; }
}

internal sealed class OwnedBox(JVector size, ColliderLink link) : BoxShape(size), IOwnedShape
{
    public ColliderLink Link { get; } = link;
}

internal sealed class OwnedSphere(float radius, ColliderLink link) : SphereShape(radius), IOwnedShape
{
    public ColliderLink Link { get; } = link;
}

internal sealed class OwnedCapsule(float radius, float length, ColliderLink link) : CapsuleShape(radius, length), IOwnedShape
{
    public ColliderLink Link { get; } = link;
}

internal sealed class OwnedTriangle(TriangleMesh mesh, int index, ColliderLink link) : TriangleShape(mesh, index), IOwnedShape
{
    public ColliderLink Link { get; } = link;
}

/// <summary>A primitive placed off the body origin (a collider with a centre offset or on a child object).</summary>
internal sealed class OwnedTransformed(RigidBodyShape inner, JVector translation, JMatrix rotation, ColliderLink link)
    : TransformedShape(inner, translation, rotation), IOwnedShape
{
    public ColliderLink Link { get; } = link;
}
