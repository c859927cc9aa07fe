using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stackway.Engine.Core;
using Stackway.Engine.Physics.Internal;

namespace Stackway.Engine.Physics;

// Which pairs collide (layers, joints), trigger overlap tracking and the entry callbacks.
public sealed partial class PhysicsWorld
{
    private readonly LayerFilter _broadFilter;
    private readonly SensorFilter _narrowFilter;

    /// <summary>Trigger pairs found overlapping in the current step (collider id pairs).</summary>
    private HashSet<ulong> _stepPairs = [];

    /// <summary>Trigger pairs overlapping as of the last step; an entry is a pair in the step set but not in this one.</summary>
    private HashSet<ulong> _activePairs = [];

    private readonly List<ulong> _entries = [];
    private readonly List<ulong> _scratchKeys = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];

    /// <summary>Body id pairs joined by a ragdoll joint, with the number of joints between them; such bodies do not collide.</summary>
    private readonly Dictionary<ulong, int> _jointPairs = [];

    private bool _dispatching;

    internal static ulong PairKey(int a, int b) =>
        a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    /// <summary>
    /// Wakes every body that may be affected by a change of this collider (it appeared, went,
    /// moved by code, changed layer or shape): the bodies touching it and those whose shapes
    /// overlap it. A sleeping body is not tested by Jitter, so it would go on resting on a
    /// collider that is gone or ignore one that appeared in it.
    /// </summary>
    private void WakeAround(ColliderLink c)
    {
        if (c.Body is { } own)
        {
            WakeTouching(own);
        }
        if (c.Shapes.Count == 0 || c.ShapesWaiting)
        {
            return;
        }
        JBoundingBox box = c.Shapes[0].WorldBoundingBox;
        for (int i = 1; i < c.Shapes.Count; i++)
        {
            box = JBoundingBox.CreateMerged(box, c.Shapes[i].WorldBoundingBox);
        }
        WakeOverlapping(box);
    }

    private void WakeTouching(Jitter2.Dynamics.RigidBody body)
    {
        Wake(body);
        foreach (var arbiter in body.Contacts)
        {
            Wake(arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1);
        }
    }

    /// <summary>Wakes a sleeping body for the next step, with its gravity ready for that step.</summary>
    internal void Wake(Jitter2.Dynamics.RigidBody b)
    {
        if (b.MotionType == MotionType.Static || b.IsActive)
        {
            return;
        }
        b.SetActivationState(true);
        PrimeGravity(b);
    }

    private void WakeOverlapping(in JBoundingBox box)
    {
        var candidates = _wakeScratch;
        candidates.Clear();
        var sink = new ProxySink(candidates);
        _world.DynamicTree.Query(ref sink, box);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is RigidBodyShape { RigidBody: { } b })
            {
                Wake(b);
            }
        }
        candidates.Clear();
    }

    private readonly List<IDynamicTreeProxy> _wakeScratch = [];

    /// <summary>Forgets every overlap of a collider that was switched off, so switching it on again is a new entry.</summary>
    private void DropPairs(int id)
    {
        if (_activePairs.Count == 0)
        {
            return;
        }
        _scratchKeys.Clear();
        foreach (ulong k in _activePairs)
        {
            if ((int)(k >> 32) == id || (int)(uint)k == id)
            {
                _scratchKeys.Add(k);
            }
        }
        foreach (ulong k in _scratchKeys)
        {
            _activePairs.Remove(k);
        }
        _scratchKeys.Clear();
    }

    /// <summary>
    /// Jitter tests pairs only when one body is dynamic. Triggers on kinematic bodies are tested
    /// here against static and kinematic colliders, so a kinematic sensor sees everything it passes.
    /// Only pairs that someone can hear are tested: one of the two objects has (or had) a trigger
    /// handler. A turning post of many trigger pieces over the road would otherwise test its
    /// pieces against the road every step of the level for entries nobody receives. An object
    /// that gets its first handler while its collider overlaps such a pair hears that overlap as
    /// an entry in the next step.
    /// </summary>
    private void KinematicTriggerPass()
    {
        // A sleeping kinematic body has not moved, and whatever moved into it woke it (or tests the
        // pair itself): only awake kinematic bodies are tested.
        foreach (var b in _world.RigidBodies.Active)
        {
            if (b.MotionType != MotionType.Kinematic || b.Tag is not Rigidbody { Link: { Registered: true } l } ||
                l.World != this || l.Colliders.Count == 0)
            {
                continue;
            }
            TestKinematicBody(l);
        }
    }

    /// <summary>
    /// One tree query over the bounds of all the body's live shapes (a turning obstacle is many
    /// colliders, a kinematic mesh one shape per triangle); then each admissible candidate against
    /// each collider's shapes until one overlaps. A candidate that is no trigger only matters to
    /// the body's trigger colliders.
    /// </summary>
    private void TestKinematicBody(RigidbodyLink l)
    {
        var colliders = l.Colliders;
        bool any = false, anyTrigger = false, anyHears = false;
        JBoundingBox box = default;
        for (int j = 0; j < colliders.Count; j++)
        {
            var c = colliders[j];
            if (!c.Live)
            {
                continue;
            }
            anyTrigger |= c.IsTrigger;
            anyHears |= c.Object.HearsTriggers;
            foreach (var s in c.Shapes)
            {
                box = any ? JBoundingBox.CreateMerged(box, s.WorldBoundingBox) : s.WorldBoundingBox;
                any = true;
            }
        }
        if (!any)
        {
            return;
        }
        var candidates = _candidates;
        candidates.Clear();
        var sink = new ProxySink(candidates);
        _world.DynamicTree.Query(ref sink, box);
        var b = l.Body!;
        for (int k = 0; k < candidates.Count; k++)
        {
            if (candidates[k] is not IOwnedShape os)
            {
                continue;
            }
            var o = os.Link;
            bool oHears = o.Object.HearsTriggers;
            if ((!anyTrigger && !o.IsTrigger) || (!anyHears && !oHears) || o.Owner == l || !o.Live)
            {
                continue;
            }
            var ob = o.Body!;
            if (ob.MotionType == MotionType.Dynamic)
            {
                continue; // Jitter's own narrow phase reports this pair.
            }
            var other = (RigidBodyShape)candidates[k];
            JBoundingBox otherBox = other.WorldBoundingBox;
            for (int j = 0; j < colliders.Count; j++)
            {
                var c = colliders[j];
                if (!c.Live || o == c || (!c.IsTrigger && !o.IsTrigger) || (!oHears && !c.Object.HearsTriggers) || !LayersCollide(c.Layer, o.Layer))
                {
                    continue;
                }
                // Bounds first: of a body of many colliders (a post of long bars) few are near
                // any one candidate, and the pair's look-up costs more than the bounds.
                var shapes = c.Shapes;
                bool near = false;
                for (int i = 0; i < shapes.Count && !near; i++)
                {
                    near = !JBoundingBox.Disjoint(shapes[i].WorldBoundingBox, otherBox);
                }
                if (!near)
                {
                    continue;
                }
                ulong key = PairKey(c.Id, o.Id);
                if (_stepPairs.Contains(key))
                {
                    continue;
                }
                for (int i = 0; i < shapes.Count; i++)
                {
                    var s = shapes[i];
                    if (!JBoundingBox.Disjoint(s.WorldBoundingBox, otherBox) &&
                        NarrowPhase.Overlap(s, other, b.Orientation, ob.Orientation, b.Position, ob.Position))
                    {
                        _stepPairs.Add(key);
                        break;
                    }
                }
            }
        }
        candidates.Clear();
    }

    /// <summary>
    /// An overlap that Jitter did not report this step may still be there: Jitter does not test
    /// pairs whose bodies all sleep, and a body that just woke up is paired again only after its
    /// first step. Pairs of sleeping bodies are carried over; other missing pairs are tested here,
    /// so waking up inside a trigger is no new entry.
    /// </summary>
    private void KeepUnreportedPairs()
    {
        foreach (ulong k in _activePairs)
        {
            if (_stepPairs.Contains(k))
            {
                continue;
            }
            // A pair whose collider has left the world since the last step is not kept.
            if (!_colliderById.TryGetValue((int)(k >> 32), out var a) || !_colliderById.TryGetValue((int)(uint)k, out var b)
                || !a.Live || !b.Live || !LayersCollide(a.Layer, b.Layer))
            {
                continue;
            }
            if ((Asleep(a) && Asleep(b)) || CollidersOverlap(a, b))
            {
                _stepPairs.Add(k);
            }
        }
    }

    /// <summary>Exact test: does any shape of one overlap any shape of the other?</summary>
    private static bool CollidersOverlap(ColliderLink a, ColliderLink b)
    {
        var ba = a.Body!;
        var bb = b.Body!;
        foreach (var sa in a.Shapes)
        {
            JBoundingBox boxA = sa.WorldBoundingBox;
            foreach (var sb in b.Shapes)
            {
                JBoundingBox boxB = sb.WorldBoundingBox;
                if (!JBoundingBox.Disjoint(boxA, boxB) &&
                    NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>True for a collider whose body Jitter does not move this step (static, or asleep).</summary>
    private static bool Asleep(ColliderLink c) => c.Body is not { } b || b.MotionType == MotionType.Static || !b.IsActive;

    /// <summary>Delivers the entries of this step, sorted by collider ids, then applies what the callbacks changed.</summary>
    private void DispatchTriggers()
    {
        KeepUnreportedPairs();
        var entries = _entries;
        entries.Clear();
        foreach (ulong k in _stepPairs)
        {
            if (!_activePairs.Contains(k))
            {
                entries.Add(k);
            }
        }
        (_activePairs, _stepPairs) = (_stepPairs, _activePairs);
        _stepPairs.Clear();
        if (entries.Count == 0)
        {
            return;
        }
        entries.Sort();
        _dispatching = true;
        try
        {
            for (int i = 0; i < entries.Count; i++)
            {
                ulong key = entries[i];
                if (!_activePairs.Contains(key))
                {
                    continue; // one side was switched off by an earlier callback of this step
                }
                if (!_colliderById.TryGetValue((int)(key >> 32), out var a) || !_colliderById.TryGetValue((int)(uint)key, out var b)
                    || !a.Live || !b.Live)
                {
                    continue;
                }
                // The trigger's object hears first; of two triggers, the one with the lower id.
                if (!a.IsTrigger && b.IsTrigger)
                {
                    (a, b) = (b, a);
                }
                Deliver(a.Component.GameObject, b.Component);
                if (b.Component.Exists && a.Component.Exists)
                {
                    Deliver(b.Component.GameObject, a.Component);
                }
            }
        }
        finally
        {
            _dispatching = false;
            entries.Clear();
        }
        Flush();
    }

    private static void Deliver(GameObject obj, Collider other)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        var comps = obj.ComponentList;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is ITriggerHandler handler && comps[i].IsActiveAndEnabled)
            {
                handler.OnTriggerEnter(other);
            }
        }
    }

    /// <summary>Collects tree proxies into a list without allocating.</summary>
    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>Broad phase: both colliders live, their layers collide, and the bodies are not jointed.</summary>
    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape sa || proxyB is not IOwnedShape sb)
            {
                return false;
            }
            var a = sa.Link;
            var b = sb.Link;
            if (!a.Live || !b.Live || !world.LayersCollide(a.Layer, b.Layer))
            {
                return false;
            }
            if (world._jointPairs.Count > 0 && a.Owner is { } oa && b.Owner is { } ob &&
                world._jointPairs.ContainsKey(PairKey(oa.Id, ob.Id)))
            {
                return false;
            }
            return true;
        }
    }

    /// <summary>Narrow phase: a pair with a trigger is recorded and makes no contact; others pass the triangle edge filter.</summary>
    private sealed class SensorFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = ((IOwnedShape)shapeA).Link;
            var b = ((IOwnedShape)shapeB).Link;
            if (a.IsTrigger || b.IsTrigger)
            {
                world._stepPairs.Add(PairKey(a.Id, b.Id));
                return false;
            }
            if (Blocked(a, normal) && Blocked(b, normal))
            {
                return false;
            }
            JVector n0 = normal, a0 = pointA, b0 = pointB;
            float depth = penetration;
            if (!_edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
            {
                return false;
            }
            // On a shared edge between coplanar triangles the edge filter keeps the face normal but
            // moves the contact points together (no depth), so a body that sank in on landing would
            // stay sunk. Where the normal was left (nearly) as it was, keep the contact as measured.
            if (JVector.Dot(normal, n0) > 0.9995f && penetration < depth)
            {
                normal = n0;
                pointA = a0;
                pointB = b0;
                penetration = depth;
            }
            return true;
        }



        /// <summary>
        /// True when the collider's body cannot answer a push along <paramref name="n"/>: not dynamic,
        /// or with rotation locked and its free axes (nearly) at right angles to the normal. A contact
        /// that no side can answer is dropped: solving it would take an impulse without bound (a
        /// column moving only up and down, touching a wall, would be shot upwards).
        /// </summary>
        private static bool Blocked(ColliderLink c, in JVector n)
        {
            if (c.Owner is not { } owner || owner.Body!.MotionType != MotionType.Dynamic)
            {
                return true;
            }
            var k = owner.Component.Constraints;
            if ((k & BodyConstraints.FreezeRotation) != BodyConstraints.FreezeRotation)
            {
                return false;
            }
            float free = 0f;
            if ((k & BodyConstraints.FreezePositionX) == 0)
            {
                free += n.X * n.X;
            }
            if ((k & BodyConstraints.FreezePositionY) == 0)
            {
                free += n.Y * n.Y;
            }
            if ((k & BodyConstraints.FreezePositionZ) == 0)
            {
                free += n.Z * n.Z;
            }
            return free < MinFreeNormal * MinFreeNormal;
        }
    }

    /// <summary>Smallest part of a contact normal along a locked body's free axes that still makes a contact (about 78 degrees off).</summary>
    private const float MinFreeNormal = 0.2f;
}
