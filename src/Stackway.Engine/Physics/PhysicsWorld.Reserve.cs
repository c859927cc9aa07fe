using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Stackway.Engine.Core;
using Stackway.Engine.Physics.Internal;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stackway.Engine.Physics;

// Room made at load in our lists and in Jitter's own, for what a level will hold in play, so
// that a step grows none of them.
public sealed partial class PhysicsWorld
{
    // Bodies, colliders and joints prepared so far: the lists they join when switched on are
    // grown to take them all at the next flush, so that switching them on allocates nothing.
    private int _reservedBodies;
    private int _reservedColliders;
    private int _reservedJoints;

    private void Reserve()
    {
        int bodies = _bodies.Count + _reservedBodies;
        _bodies.EnsureCapacity(bodies);
        _bodyQueue.EnsureCapacity(bodies);
        _wakeAfterFlush.EnsureCapacity(bodies);
        _massQueue.EnsureCapacity(bodies);
        // The lists a step sorts awake and moved bodies into: a run may wake every body at once.
        _writeOrder.EnsureCapacity(bodies);
        _movedBodies.EnsureCapacity(bodies);
        _codeMoved.EnsureCapacity(bodies);
        int colliders = _colliders.Count + _reservedColliders;
        _colliders.EnsureCapacity(colliders);
        _colliderQueue.EnsureCapacity(colliders);
        _colliderById.EnsureCapacity(colliders);
        _movedColliders.EnsureCapacity(colliders);
        _candidates.EnsureCapacity(QueryRoom);
        _wakeScratch.EnsureCapacity(QueryRoom);
        int joints = _joints.Count + _reservedJoints;
        _joints.EnsureCapacity(joints);
        _jointQueue.EnsureCapacity(joints);
        _jointPairs.EnsureCapacity(_jointPairs.Count + _reservedJoints);
        _reservedBodies = _reservedColliders = _reservedJoints = 0;
        // Jitter's own pools grow as contacts and islands appear in play: give them room now.
        if (!_jitterReserved)
        {
            _jitterReserved = true;
            JitterInternals.ReserveContacts(_world, 128);
            JitterInternals.ReserveStepLists(_world, 2048);
            JitterInternals.ReserveStepBags(_world, 256);
        }
        // Every Jitter body has an island of its own or shares one, so the bodies made so far
        // bound the islands in play; twice as many leaves room for bodies made later.
        JitterInternals.ReserveIslands(_world, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, 2 * _world.RigidBodies.Count)));
        var pool = JitterInternals.IslandPool(_world);
        while (pool.Count < SpareIslands)
        {
            pool.Push(new Jitter2.Collision.Island());
        }
        foreach (var island in pool)
        {
            JitterInternals.Bodies(island).EnsureCapacity(IslandRoom);
        }
        // Contacts of thrown limbs that come to rest on the road keep their records: new contacts
        // of later throws would find Jitter's pool of them empty.
        var arbiters = JitterInternals.ArbiterPool(_world);
        while (arbiters.Count < SpareContacts)
        {
            arbiters.Push(new Jitter2.Dynamics.Arbiter());
        }
    }

    private const int SpareContacts = 4096;

    // Shapes a broad-phase query may hand back at once (a tower's box over a road of triangles).
    private const int QueryRoom = 1024;

    // Islands kept ready in Jitter's pool after a load: the islands that splitting bodies (a thrown
    // figure coming apart from the tower, a limb parked) take, each with room for a figure.
    private const int SpareIslands = 64;
    private bool _jitterReserved;
}
