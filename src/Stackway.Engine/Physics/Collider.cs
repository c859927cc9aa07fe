using Stackway.Engine.Core;

namespace Stackway.Engine.Physics;

/// <summary>Base of every collider. A collider belongs to the nearest <c>Rigidbody</c> on its object or above it; without one it is static.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger makes no contact response; it only reports entries.</summary>
    public bool IsTrigger { get; set; }
}
