using System.Numerics;

namespace Stackway.Engine.Physics;

/// <summary>The nearest hit of a ray: the collider, the world point and surface normal there, and the distance from the ray's origin.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The body the hit collider is a shape of; null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
