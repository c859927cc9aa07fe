using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stackway.Engine.Physics.Internal;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stackway.Engine.Physics;

// Jitter bodies kept for reuse. A level reload destroys hundreds of bodies (the waiting dudes and
// their prepared ragdolls, the tower, the thrown figures) and the next load asks for as many
// again; making each anew costs a body object and the per-body sets sized for play. A body whose
// component is gone goes back, parked (static, shapeless, asleep, without contacts or
// constraints, as a prepared body waits), and the next body of a Rigidbody takes it and is set up
// as a fresh one would be. (A static collider's own body is always new: see Attach.) A load lets
// go of the old level before building the new one (ReleaseDestroyed) and trims what is kept to
// what it took (TrimPools), so the pools hold at most one level's worth.
public sealed partial class PhysicsWorld
{
    // At most this many bodies wait (the largest shipped level's prepared and dynamic bodies with
    // room to spare); any beyond leave Jitter as before, so the pool stays bounded.
    internal const int PooledBodyLimit = 1024;

    private readonly List<JRigidBody> _bodyPool = new(PooledBodyLimit);

    // Bodies given up since the last flush: they may still hold the constraints of joints that
    // go in the same flush, so they are parked only once the flush is done.
    private readonly List<JRigidBody> _releasedBodies = new(PooledBodyLimit);

    /// <summary>Jitter bodies parked for reuse (for tests).</summary>
    internal int PooledBodyCount => _bodyPool.Count;

    /// <summary>The body's owner is gone: its body waits for the end of the flush to be parked for reuse, or leaves Jitter when there is no room.</summary>
    private void GiveUp(JRigidBody b)
    {
        if (_world.IsDisposed || !b.IsValid)
        {
            return;
        }
        if (_bodyPool.Count + _releasedBodies.Count >= PooledBodyLimit)
        {
            _world.Remove(b);
            return;
        }
        // Its tag stays until it is parked: the joints torn down later in the same flush find their bodies' components by it.
        _releasedBodies.Add(b);
    }

    /// <summary>Takes every shape off <paramref name="b"/> (their contacts go with them) and gives it up.</summary>
    private void StripAndGiveUp(JRigidBody b)
    {
        var shapes = b.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--)
        {
            b.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }
        GiveUp(b);
    }

    /// <summary>Parks the bodies given up during the flush; one that still holds a shape, a contact or a constraint leaves Jitter instead.</summary>
    private void ParkReleased()
    {
        for (int i = 0; i < _releasedBodies.Count; i++)
        {
            var b = _releasedBodies[i];
            if (!b.IsValid)
            {
                continue;
            }
            if (b.Shapes.Count > 0 || JitterInternals.Contacts(b).Count > 0 || JitterInternals.Constraints(b).Count > 0 ||
                JitterInternals.Connections(b).Count > 0 || _bodyPool.Count >= PooledBodyLimit)
            {
                _world.Remove(b);
                continue;
            }
            // Static first: it drops the body's connections and motion and lets it fall asleep.
            b.MotionType = MotionType.Static;
            b.Tag = null;
            ResetToFresh(b);
            _bodyPool.Add(b);
        }
        _releasedBodies.Clear();
    }

    /// <summary>
    /// The values a body fresh from Jitter has, for those a body of ours may have changed, on a
    /// body made static (which stopped it). Whoever takes it sets its placement, and its motion
    /// type and damping when it is to move. It sleeps from the next step, as a parked body does.
    /// </summary>
    private static void ResetToFresh(JRigidBody b)
    {
        b.Force = JVector.Zero;
        b.Torque = JVector.Zero;
        b.AffectedByGravity = true;
        if (b.AllowedMotion != MotionAxes.All)
        {
            b.AllowedMotion = MotionAxes.All;
        }
        // Without shapes: Jitter's unit mass and inertia.
        b.SetMassInertia();
        JitterInternals.LinearDampingMultiplier(b) = FreshLinearDamping;
        JitterInternals.AngularDampingMultiplier(b) = FreshAngularDamping;
        b.Data.DeltaVelocity = JVector.Zero;
        b.Data.DeltaAngularVelocity = JVector.Zero;
        Asleep(b);
    }

    /// <summary>What making a body static does to its sleep: it goes to sleep at the next step (also for one static already).</summary>
    private static void Asleep(JRigidBody b) => JitterInternals.SleepTime(b) = float.PositiveInfinity;

    // The velocity kept per step by a new Jitter body (its default damping).
    private const float FreshLinearDamping = 0.998f;
    private const float FreshAngularDamping = 0.995f;

    /// <summary>A parked body for reuse (static, shapeless, asleep, with fresh values), or null when none waits.</summary>
    private JRigidBody? TakePooled() => TakeLast(_bodyPool);

    // ---- links ----------------------------------------------------------------------------------
    // Our record of each body, collider and joint is kept for reuse the same way: the record of a
    // destroyed component, once the world has let go of it (out of every list, watching nothing,
    // without body or shapes), waits for the next component of its kind, which takes it with the
    // values of a new record (and the room its lists grew to).

    // The largest shipped level's dudes, limbs, gems and posts with room to spare.
    internal const int PooledLinkLimit = 2048;

    private readonly List<RigidbodyLink> _bodyLinkPool = new(PooledBodyLimit);
    private readonly List<ColliderLink> _colliderLinkPool = new(PooledLinkLimit);
    private readonly List<JointLink> _jointLinkPool = new(PooledBodyLimit);
    private readonly List<RigidbodyLink> _releasedBodyLinks = new(PooledBodyLimit);
    private readonly List<ColliderLink> _releasedColliderLinks = new(PooledLinkLimit);
    private readonly List<JointLink> _releasedJointLinks = new(PooledBodyLimit);

    /// <summary>Records kept for reuse (for tests).</summary>
    internal int PooledLinkCount => _bodyLinkPool.Count + _colliderLinkPool.Count + _jointLinkPool.Count;

    private static void NoteReleased<T>(List<T> released, T link)
    {
        // Beyond the room kept, a record is simply left to the collector.
        if (released.Count < released.Capacity)
        {
            released.Add(link);
        }
    }

    /// <summary>The last of <paramref name="pool"/>, taken out of it; null when it is empty.</summary>
    private static T? TakeLast<T>(List<T> pool) where T : class
    {
        int n = pool.Count;
        if (n == 0)
        {
            return null;
        }
        var l = pool[n - 1];
        pool.RemoveAt(n - 1);
        return l;
    }

    /// <summary>
    /// Moves the records of destroyed components that the world no longer holds into the pools. One
    /// still waiting for the world (queued, or noted as moved) waits for the next flush; one held in
    /// any other way, or beyond the pool's room, is left to the collector.
    /// </summary>
    private void ParkReleasedLinks()
    {
        int kept = 0;
        for (int i = 0; i < _releasedBodyLinks.Count; i++)
        {
            var l = _releasedBodyLinks[i];
            if (l.Component?.Link != l)
            {
                continue;
            }
            if (l.Queued || l.Moving || l.MassQueued)
            {
                _releasedBodyLinks[kept++] = l;
                continue;
            }
            if (!l.Registered && l.Body is null && l.Spare is null && l.Watched is null && l.Colliders.Count == 0 &&
                _bodyLinkPool.Count < PooledBodyLimit && !_codeMoved.Contains(l))
            {
                l.Component.Link = null;
                l.Forget();
                _bodyLinkPool.Add(l);
            }
        }
        _releasedBodyLinks.RemoveRange(kept, _releasedBodyLinks.Count - kept);

        kept = 0;
        for (int i = 0; i < _releasedColliderLinks.Count; i++)
        {
            var c = _releasedColliderLinks[i];
            if (c.Component?.Link != c)
            {
                continue;
            }
            if (c.Queued || c.Moving)
            {
                _releasedColliderLinks[kept++] = c;
                continue;
            }
            if (!c.Registered && c.Owner is null && c.StaticBody is null && c.Watched is null && c.Shapes.Count == 0 &&
                _colliderLinkPool.Count < PooledLinkLimit)
            {
                c.Component.Link = null;
                GiveKeptShapes(c);
                c.Forget();
                _colliderLinkPool.Add(c);
            }
        }
        _releasedColliderLinks.RemoveRange(kept, _releasedColliderLinks.Count - kept);

        kept = 0;
        for (int i = 0; i < _releasedJointLinks.Count; i++)
        {
            var j = _releasedJointLinks[i];
            if (j.Component?.Link != j)
            {
                continue;
            }
            if (j.Queued)
            {
                _releasedJointLinks[kept++] = j;
                continue;
            }
            if (!j.Listed && !j.Built && j.SpareSocket is null && j.SpareCone is null && j.SpareTwist is null &&
                _jointLinkPool.Count < PooledBodyLimit)
            {
                j.Component.Link = null;
                j.Forget();
                _jointLinkPool.Add(j);
            }
        }
        _releasedJointLinks.RemoveRange(kept, _releasedJointLinks.Count - kept);
    }

    // ---- letting go early -----------------------------------------------------------------------

    /// <summary>
    /// Lets go now, rather than at the next step, of the bodies, colliders and joints of destroyed
    /// components, so that what they held is kept for reuse by objects made before that step (a
    /// level built right after the old one was destroyed). Changes of components that still exist
    /// (switched off or on) wait for the next step as before. Nothing happens while trigger callbacks run.
    /// </summary>
    public void ReleaseDestroyed()
    {
        if (_dispatching)
        {
            return;
        }
        StartCountingTakes();
        _mayGrowPools = true;
        bool bodiesGone = false;
        int kept = 0;
        for (int i = 0; i < _bodyQueue.Count; i++)
        {
            var l = _bodyQueue[i];
            if (l.Wanted || !l.Component.IsDestroyed)
            {
                _bodyQueue[kept++] = l;
                continue;
            }
            l.Queued = false;
            if (l.Registered)
            {
                UnregisterBody(l);
                bodiesGone = true;
            }
        }
        _bodyQueue.RemoveRange(kept, _bodyQueue.Count - kept);

        kept = 0;
        for (int i = 0; i < _colliderQueue.Count; i++)
        {
            var c = _colliderQueue[i];
            if (c.Wanted || !c.Component.IsDestroyed)
            {
                _colliderQueue[kept++] = c;
                continue;
            }
            c.Queued = false;
            if (c.Registered)
            {
                UnregisterCollider(c);
            }
        }
        _colliderQueue.RemoveRange(kept, _colliderQueue.Count - kept);

        kept = 0;
        for (int i = 0; i < _jointQueue.Count; i++)
        {
            var j = _jointQueue[i];
            if (j.Wanted || !j.Component.IsDestroyed)
            {
                _jointQueue[kept++] = j;
                continue;
            }
            j.Queued = false;
            if (j.Listed)
            {
                Teardown(j);
                _joints.Remove(j);
                j.Listed = false;
            }
        }
        _jointQueue.RemoveRange(kept, _jointQueue.Count - kept);

        if (bodiesGone)
        {
            // Colliders that outlive their body find their new home, and joints their bodies, at the next flush.
            _ownersDirty = true;
            _jointsDirty = true;
        }
        ForgetMovesOfGone();
        ParkReleased();
        ParkReleasedLinks();
        _mayGrowPools = false;
    }

    /// <summary>Room in the shape pool's lists for the shapes of as many colliders as the world holds (given back in play without growing them).</summary>
    private void ReserveShapeRoom(int colliders)
    {
        int room = Math.Min(colliders, PooledShapeLimit);
        foreach (var list in _shapePool)
        {
            list.EnsureCapacity(room);
        }
    }

    /// <summary>Links out of the world drop out of the lists of what moved since the last step (the step would pass over them).</summary>
    private void ForgetMovesOfGone()
    {
        int kept = 0;
        for (int i = 0; i < _movedBodies.Count; i++)
        {
            var l = _movedBodies[i];
            if (l.Registered)
            {
                _movedBodies[kept++] = l;
            }
            else
            {
                l.Moving = false;
            }
        }
        _movedBodies.RemoveRange(kept, _movedBodies.Count - kept);
        kept = 0;
        for (int i = 0; i < _movedColliders.Count; i++)
        {
            var c = _movedColliders[i];
            if (c.Registered)
            {
                _movedColliders[kept++] = c;
            }
            else
            {
                c.Moving = false;
            }
        }
        _movedColliders.RemoveRange(kept, _movedColliders.Count - kept);
        kept = 0;
        for (int i = 0; i < _codeMoved.Count; i++)
        {
            var l = _codeMoved[i];
            if (l.Registered)
            {
                _codeMoved[kept++] = l;
            }
            else
            {
                l.CodeVelocity = default;
                l.CodeAngularVelocity = default;
            }
        }
        _codeMoved.RemoveRange(kept, _codeMoved.Count - kept);
    }

    // ---- bounds -------------------------------------------------------------------------------------

    // What the objects made since the last load's start took (bodies and records): the pools keep
    // no more after the load than reloading the same level takes again.
    private int _bodiesTaken, _bodyLinksTaken, _colliderLinksTaken, _jointLinksTaken;

    private void StartCountingTakes() => _bodiesTaken = _bodyLinksTaken = _colliderLinksTaken = _jointLinksTaken = _shapesTaken = 0;

    /// <summary>
    /// At the end of a load: what waits beyond what the load took goes (a smaller level after a
    /// larger one, or the objects a run made in play), so that the pools hold at most one load's
    /// worth for the next reload and the memory they keep follows the level played, not the
    /// largest session so far.
    /// </summary>
    private void TrimPools()
    {
        while (_bodyPool.Count > _bodiesTaken)
        {
            var b = _bodyPool[^1];
            _bodyPool.RemoveAt(_bodyPool.Count - 1);
            if (b.IsValid && !_world.IsDisposed)
            {
                _world.Remove(b);
            }
        }
        Trim(_bodyLinkPool, _bodyLinksTaken);
        Trim(_colliderLinkPool, _colliderLinksTaken);
        Trim(_jointLinkPool, _jointLinksTaken);
        // Shapes: what the load took, the older kinds first to go.
        int keep = _shapesTaken;
        for (int k = 0; k < _shapePool.Length; k++)
        {
            var list = _shapePool[k];
            int n = Math.Min(list.Count, keep);
            _pooledShapes -= list.Count - n;
            Trim(list, n);
            keep -= n;
        }
        StartCountingTakes();
    }

    private static void Trim<T>(List<T> pool, int keep)
    {
        if (pool.Count > keep)
        {
            pool.RemoveRange(keep, pool.Count - keep);
        }
    }

    // ---- shapes -------------------------------------------------------------------------------------
    // A destroyed collider's primitive shapes (its box, sphere or capsule, on its body or placed off
    // it) are kept too, by kind, and taken by a collider that builds one with exactly the same
    // values (a ragdoll limb of a new dude, a capsule thinned for a jump): the shape is handed to
    // that collider and given a new Jitter id, so that it is ordered among the shapes of its
    // level as a new one would be (Jitter orders contact pairs by shape id).

    internal const int PooledShapeLimit = 4096;

    // By kind: box, sphere, capsule, each plain or placed off its body.
    private readonly List<RigidBodyShape>[] _shapePool = [new(), new(), new(), new(), new(), new()];
    private int _pooledShapes;
    private int _shapesTaken;
    private readonly List<RigidBodyShape> _dyingShapes = new(64);

    // Set while a load lets go of the old level and takes in the new one: the shape pool's lists
    // may grow then; in play, a shape that finds no room is left to the collector (a step allocates nothing).
    private bool _mayGrowPools;

    /// <summary>Primitive shapes kept for reuse (for tests).</summary>
    internal int PooledShapeCount => _pooledShapes;

    private static int KindOf(RigidBodyShape s) => s switch
    {
        OwnedBox => 0,
        OwnedSphere => 1,
        OwnedCapsule => 2,
        OwnedTransformed { OriginalShape: BoxShape and not IOwnedShape } => 3,
        OwnedTransformed { OriginalShape: SphereShape and not IOwnedShape } => 4,
        OwnedTransformed { OriginalShape: CapsuleShape and not IOwnedShape } => 5,
        _ => -1,
    };

    private static int KindOf(Collider col, bool placed) => col switch
    {
        BoxCollider => placed ? 3 : 0,
        SphereCollider => placed ? 4 : 1,
        CapsuleCollider => placed ? 5 : 2,
        _ => -1,
    };

    /// <summary>Keeps the shapes (off every body by now) for reuse, within the pool's room.</summary>
    private void GiveShapes(List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            int kind = KindOf(s);
            if (kind < 0 || s.RigidBody is not null || _pooledShapes >= PooledShapeLimit ||
                (!_mayGrowPools && _shapePool[kind].Count == _shapePool[kind].Capacity))
            {
                continue;
            }
            ((IOwnedShape)s).Link = null!;
            _shapePool[kind].Add(s);
            _pooledShapes++;
        }
    }

    private void GiveKeptShapes(ColliderLink c)
    {
        GiveShapes(c.SpareShapes);
        c.SpareShapes.Clear();
        for (int i = 0; i < c.KeptShapes.Length; i++)
        {
            if (c.KeptShapes[i].Shape is { } s && (_mayGrowPools || _dyingShapes.Count < _dyingShapes.Capacity))
            {
                _dyingShapes.Add(s);
            }
        }
        GiveShapes(_dyingShapes);
        _dyingShapes.Clear();
    }

    /// <summary>
    /// A kept shape for <paramref name="col"/> at <paramref name="scale"/> with exactly the values a
    /// new one would get (bit for bit), placed at <paramref name="offset"/> turned by
    /// <paramref name="rotation"/> when an offset is given; null when none is kept.
    /// </summary>
    private RigidBodyShape? TakeShape(Collider col, Vector3 scale, ColliderLink link, Vector3? offset, in JMatrix rotation)
    {
        int kind = KindOf(col, offset.HasValue);
        if (kind < 0 || _shapePool[kind].Count == 0)
        {
            return null;
        }
        var list = _shapePool[kind];
        var values = col.PrimitiveValues(scale);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var s = list[i];
            var primitive = s is OwnedTransformed t ? t.OriginalShape : s;
            if (!Same(ValuesOf(primitive), values))
            {
                continue;
            }
            if (s is OwnedTransformed placed && (!Same(placed.Translation, (JVector)offset!.Value) || !Same(placed.Transformation, rotation)))
            {
                continue;
            }
            list.RemoveAt(i);
            _pooledShapes--;
            _shapesTaken++;
            ((IOwnedShape)s).Link = link;
            JitterInternals.ShapeId(s) = Jitter2.World.RequestId();
            return s;
        }
        return null;
    }

    private static JVector ValuesOf(RigidBodyShape s) => s switch
    {
        BoxShape b => b.Size,
        SphereShape r => new JVector(r.Radius, 0f, 0f),
        CapsuleShape c => new JVector(c.Radius, c.Length, 0f),
        _ => new JVector(float.NaN),
    };

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool Same(in JVector a, in JVector b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    private static bool Same(in JMatrix a, in JMatrix b) =>
        Same(a.M11, b.M11) && Same(a.M12, b.M12) && Same(a.M13, b.M13) &&
        Same(a.M21, b.M21) && Same(a.M22, b.M22) && Same(a.M23, b.M23) &&
        Same(a.M31, b.M31) && Same(a.M32, b.M32) && Same(a.M33, b.M33);
}
