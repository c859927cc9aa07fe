using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Physics;

/// <summary>Which motions a body may make.</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A rigid body. Colliders on this object and below it (down to the next body) are its shapes.</summary>
public sealed class Rigidbody : Component
{
    /// <summary>Mass in kilograms (world units and seconds for the rest).</summary>
    public float Mass { get; set; } = 1f;

    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body is moved only by its transform; forces and gravity do not act on it.</summary>
    public bool IsKinematic { get; set; }

    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    public BodyConstraints Constraints { get; set; }

    /// <summary>Fraction of linear velocity lost per second.</summary>
    public float LinearDamping { get; set; }

    public float AngularDamping { get; set; } = 0.05f;

    /// <summary>Plain force: changes the velocity by force / mass × fixed step, in the next physics step.</summary>
    public void AddForce(Vector3 force) => throw new NotImplementedException();

    /// <summary>Impulse: changes the velocity by impulse / mass at once.</summary>
    public void AddImpulse(Vector3 impulse) => throw new NotImplementedException();
}

public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule along the local y axis: total height including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;
}

/// <summary>A static triangle mesh; triangles are one-sided and collide on the side their normal (b − a) × (c − a) faces.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }
}

/// <summary>A ball-and-socket joint to <see cref="ConnectedBody"/> with swing and twist limits (degrees), for ragdolls.</summary>
public sealed class RagdollJoint : Component
{
    public Rigidbody? ConnectedBody { get; set; }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>Twist axis in this object's local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    public float SwingLimit { get; set; } = 45f;

    public float TwistLimit { get; set; } = 30f;
}

/// <summary>The scene's physics world (one per scene).</summary>
public sealed class PhysicsWorld : SceneSystem
{
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Appends every enabled collider overlapping the sphere to <paramref name="results"/>.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results) => throw new NotImplementedException();

    public void SetLayerCollision(int layerA, int layerB, bool collide) => throw new NotImplementedException();

    public bool GetLayerCollision(int layerA, int layerB) => throw new NotImplementedException();
}
