using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stackway.Engine.Core;
using Stackway.Engine.Physics.Internal;

namespace Stackway.Engine.Physics;

// Kinematic bodies that nothing can hear are left where they are while no listener is near.
//
// A kinematic body whose live colliders are all triggers, on objects without a trigger handler,
// pushes nothing and is heard only through the listeners it touches (colliders on objects with a
// trigger handler). A turning post far from the tower would otherwise be placed every step: its
// body woken, each of its pieces' boxes refreshed in the broad phase and the whole post tested in
// the kinematic trigger pass, every step of the level. Such a body is "aloof": its transform's
// moves are noted but not applied, and Jitter lets it fall asleep where it was. Before every step
// each aloof body is looked at again; it takes up its transform at once when anything but its
// transform's moves changed (a collider that is solid or heard, a velocity, a joint, a motion
// type), or when a listener's box, grown by what it may move in a step, comes within the body's
// reach of either its old or its new place. Queries that see triggers place the aloof bodies
// their region may reach first, where the last step would have put them, so they answer as if
// every body had followed its transform. The state hash reads an aloof body's placement as that.
public sealed partial class PhysicsWorld
{
    private readonly List<RigidbodyLink> _aloof = [];

    /// <summary>Live-or-not colliders on objects that hear triggers (pruned and rebuilt as colliders come and go).</summary>
    private readonly List<ColliderLink> _listeners = [];

    private int _listenersVersion = -1;

    /// <summary>A listener is looked at this much further than it may move in a step, world units.</summary>
    private const float ListenerMargin = 1f;

    /// <summary>Bodies left aloof in the last step (for the benchmarks' per-phase figures).</summary>
    internal long DiagAloof;

    /// <summary>
    /// True for a kinematic body at rest with no joint, at least one live collider and every live
    /// collider a trigger on an object that hears no trigger.
    /// </summary>
    private static bool CanBeAloof(RigidbodyLink l, RigidBody b)
    {
        if (b.MotionType != MotionType.Kinematic || b.Velocity != JVector.Zero || b.AngularVelocity != JVector.Zero || b.Constraints.Count > 0)
        {
            return false;
        }
        var colliders = l.Colliders;
        bool any = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Live)
            {
                continue;
            }
            if (!c.IsTrigger || c.Object.HearsTriggers)
            {
                return false;
            }
            any = true;
        }
        return any;
    }

    /// <summary>Leaves a moved body where it is (in the step's sync): true when it is aloof now.</summary>
    private bool StayAloof(RigidbodyLink l, RigidBody b, Core.Transform t)
    {
        if (!CanBeAloof(l, b))
        {
            return false;
        }
        if (!l.Aloof)
        {
            l.Aloof = true;
            l.AloofScale = t.LossyScale;
            _aloof.Add(l);
        }
        l.AloofPosition = t.Position;
        l.AloofRotation = t.Rotation;
        l.AloofVersion = t.Version;
        return true;
    }

    /// <summary>After the step's sync: every aloof body that may matter now takes up its transform's placement.</summary>
    private void ReviewAloof(float dt)
    {
        if (_aloof.Count == 0)
        {
            return;
        }
        GatherListeners();
        ListenerBoxes(dt);
        int kept = 0;
        for (int i = 0; i < _aloof.Count; i++)
        {
            var l = _aloof[i];
            if (!l.Aloof)
            {
                continue;
            }
            if (!l.Registered)
            {
                l.Aloof = false;
                continue;
            }
            var b = l.Body!;
            if (!CanBeAloof(l, b) || (l.AloofMoves && !CollidersWentAlong(l)) || ListenerNear(l, b))
            {
                CatchUp(l, b, dt);
                continue;
            }
            _aloof[kept++] = l;
        }
        _aloof.RemoveRange(kept, _aloof.Count - kept);
        DiagAloof += kept;
    }

    /// <summary>
    /// Whether every collider of the aloof body that was noted moved only went along with it (no
    /// layer set, nothing between it and the body moved, no scale changed): what the step's sync
    /// would find, and then its shapes stay where they are on the body.
    /// </summary>
    private static bool CollidersWentAlong(RigidbodyLink l)
    {
        // With the body's scale as it was and nothing between a collider and the body set, the
        // collider's scale is as it was too.
        if (l.Transform.LossyScale != l.AloofScale)
        {
            return false;
        }
        var colliders = l.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Registered)
            {
                continue;
            }
            if ((c.Object.Layer & (Layers.Count - 1)) != c.Layer)
            {
                return false;
            }
            var t = c.Transform;
            if (t.Version == c.SeenVersion)
            {
                continue;
            }
            if (!Chain(t, l.Transform, out uint chain) || c.SeenChainBody != l.Transform || chain != c.SeenChain)
            {
                return false;
            }
            c.SeenVersion = t.Version;
        }
        l.AloofMoves = false;
        return true;
    }

    /// <summary>The aloof body takes up its transform's placement as of the last step's sync, and its colliders theirs.</summary>
    private void CatchUp(RigidbodyLink l, RigidBody b, float dt)
    {
        l.Aloof = false;
        if (l.SyncedVersion != l.AloofVersion)
        {
            l.SyncedVersion = l.AloofVersion;
            Teleport(l, b, l.AloofPosition, l.AloofRotation, dt);
        }
        SyncAloofColliders(l);
        // A move since then is taken up by the next step.
        if (l.Transform.Version != l.SyncedVersion)
        {
            l.Moved();
        }
    }

    /// <summary>The colliders of a body that stops being aloof, which were not looked at meanwhile, are synced now.</summary>
    private void SyncAloofColliders(RigidbodyLink l)
    {
        if (!l.AloofMoves)
        {
            return;
        }
        l.AloofMoves = false;
        var colliders = l.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Registered)
            {
                SyncCollider(c);
            }
        }
    }

    /// <summary>Places every aloof body that a query over <paramref name="box"/> may reach.</summary>
    private void CatchUpNear(in JBoundingBox box)
    {
        if (_aloof.Count == 0)
        {
            return;
        }
        int kept = 0;
        for (int i = 0; i < _aloof.Count; i++)
        {
            var l = _aloof[i];
            if (!l.Aloof)
            {
                continue;
            }
            var b = l.Body!;
            if (l.Registered && (Reaches(l, b, b.Position, box) || Reaches(l, b, l.AloofPosition, box)))
            {
                CatchUp(l, b, _dampingStep);
                continue;
            }
            _aloof[kept++] = l;
        }
        _aloof.RemoveRange(kept, _aloof.Count - kept);
    }

    private JBoundingBox[] _listenerBoxes = new JBoundingBox[64];
    private int _listenerBoxCount;

    /// <summary>The boxes of the live listeners, each grown by what it may move in the step ahead.</summary>
    private void ListenerBoxes(float dt)
    {
        _listenerBoxCount = 0;
        var listeners = _listeners;
        for (int i = 0; i < listeners.Count; i++)
        {
            var c = listeners[i];
            if (!c.Live || c.Body is not { } lb)
            {
                continue;
            }
            var shapes = c.Shapes;
            if (shapes.Count == 0 || c.ShapesWaiting)
            {
                continue;
            }
            JBoundingBox box = shapes[0].WorldBoundingBox;
            for (int k = 1; k < shapes.Count; k++)
            {
                box = JBoundingBox.CreateMerged(box, shapes[k].WorldBoundingBox);
            }
            float grow = ListenerMargin;
            if (lb.MotionType != MotionType.Static)
            {
                grow += (lb.Velocity.Length() + lb.AngularVelocity.Length() * Extent(box)) * dt;
            }
            var g = new JVector(grow);
            if (_listenerBoxCount == _listenerBoxes.Length)
            {
                Array.Resize(ref _listenerBoxes, _listenerBoxes.Length * 2);
            }
            _listenerBoxes[_listenerBoxCount++] = new JBoundingBox(box.Min - g, box.Max + g);
        }
    }

    private bool ListenerNear(RigidbodyLink l, RigidBody b)
    {
        for (int i = 0; i < _listenerBoxCount; i++)
        {
            ref readonly var box = ref _listenerBoxes[i];
            if (Reaches(l, b, b.Position, box) || Reaches(l, b, l.AloofPosition, box))
            {
                return true;
            }
        }
        return false;
    }

    private static float Extent(in JBoundingBox box) => (box.Max - box.Min).Length();

    /// <summary>Whether the body's shapes, turned any way about its origin at <paramref name="at"/>, may touch <paramref name="box"/>.</summary>
    private bool Reaches(RigidbodyLink l, RigidBody b, JVector at, in JBoundingBox box)
    {
        float r = ReachOf(l, b);
        var c = JVector.Max(box.Min, JVector.Min(at, box.Max)); // the box's point nearest to it
        return (c - at).LengthSquared() <= r * r;
    }

    /// <summary>How far the body's live shapes reach from its origin, measured on their bounds in the body's own space.</summary>
    private float ReachOf(RigidbodyLink l, RigidBody b)
    {
        if (!float.IsNaN(l.Reach) && l.ReachChanges == _changes)
        {
            return l.Reach;
        }
        float reach = 0f;
        var colliders = l.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Live)
            {
                continue;
            }
            foreach (var s in c.Shapes)
            {
                s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var local);
                var far = JVector.Max(JVector.Abs(local.Min), JVector.Abs(local.Max));
                reach = MathF.Max(reach, far.Length());
            }
        }
        l.Reach = reach;
        l.ReachChanges = _changes;
        return reach;
    }

    /// <summary>Forgets the measured reach of the collider's body (its shape or its place on the body changed).</summary>
    private static void ReachChanged(ColliderLink c)
    {
        if (c.Owner is { } owner)
        {
            owner.Reach = float.NaN;
        }
    }

    /// <summary>The colliders on objects with a trigger handler, found again when an object in a scene got its first one.</summary>
    private void GatherListeners()
    {
        int version = Volatile.Read(ref Core.GameObject.HearingVersion);
        if (version == _listenersVersion)
        {
            return;
        }
        _listenersVersion = version;
        _listeners.Clear();
        foreach (var c in _colliders)
        {
            if (c.Object.HearsTriggers)
            {
                _listeners.Add(c);
            }
        }
    }

    private void NoteListener(ColliderLink c)
    {
        if (c.Object.HearsTriggers && _listenersVersion >= 0 && !_listeners.Contains(c))
        {
            _listeners.Add(c);
        }
    }

    private void ForgetListener(ColliderLink c)
    {
        if (c.Object.HearsTriggers)
        {
            _listeners.Remove(c);
        }
    }

    /// <summary>
    /// The placement the state hash reads for a body: an aloof body's as if it had followed its
    /// transform, placed before the last step and carried through it (an awake body at rest keeps
    /// its position; Jitter normalises its orientation once per sub-step).
    /// </summary>
    private (JVector Position, JQuaternion Orientation) HashedPlacement(RigidbodyLink l, RigidBody b)
    {
        if (!l.Aloof || l.SyncedVersion == l.AloofVersion)
        {
            return (b.Position, b.Orientation);
        }
        JQuaternion q = l.AloofRotation;
        for (int i = 0; i < _substepCount; i++)
        {
            q = JQuaternion.Normalize(q);
        }
        return (l.AloofPosition, q);
    }
}
