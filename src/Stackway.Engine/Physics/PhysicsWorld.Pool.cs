using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stackway.Engine.Physics.Internal;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stackway.Engine.Physics;

// Jitter bodies kept for reuse. A level reload destroys hundreds of bodies (the waiting dudes'
// prepared ragdolls, gems, springs) and the next load asks for as many again; making each anew
// costs a body object and the per-body sets sized for play. A body whose component is gone goes
// back, parked (static, shapeless, asleep, without contacts or constraints, as a prepared body
// waits), and the next body the world needs takes it and is set up as a fresh one would be.
public sealed partial class PhysicsWorld
{
    // At most this many bodies wait (the largest shipped level's prepared and dynamic bodies with
    // room to spare); any beyond leave Jitter as before, so the pool stays bounded.
    internal const int PooledBodyLimit = 1024;

    private readonly List<JRigidBody> _bodyPool = new(PooledBodyLimit);

    // Bodies given up since the last flush: they may still hold the constraints of joints that
    // go in the same flush, so they are parked only once the flush is done.
    private readonly List<JRigidBody> _releasedBodies = new(PooledBodyLimit);

    /// <summary>Jitter bodies parked for reuse (for tests and the soak's bounds).</summary>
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
        b.Tag = null;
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
    private JRigidBody? TakePooled()
    {
        int n = _bodyPool.Count;
        if (n == 0)
        {
            return null;
        }
        var b = _bodyPool[n - 1];
        _bodyPool.RemoveAt(n - 1);
        return b;
    }
}
