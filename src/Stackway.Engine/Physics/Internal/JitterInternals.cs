using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Stackway.Engine.Physics.Internal;

/// <summary>
/// Jitter's per-body bookkeeping sets, reached to give a body made ahead of time room for what it
/// will hold in play (they start empty and grow on first use, which would allocate mid-run).
/// </summary>
internal static class JitterInternals
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    public static extern ref readonly List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    public static extern ref readonly HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIsland")]
    public static extern ref Jitter2.Collision.Island Island(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    public static extern ref readonly HashSet<RigidBody> Bodies(Jitter2.Collision.Island island);

    /// <summary>Jitter's mark that keeps an island awake through the next sleep check (set for every new body's island).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    public static extern ref bool MarkedAsActive(Jitter2.Collision.Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    public static extern ref readonly HashSet<Constraint> Constraints(RigidBody body);
}
