using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stackway.Engine.Physics.Internal;

namespace Stackway.Engine.Physics;

// Keeping non-finite numbers out of the solver. Rarely (a capsule driven side-on into a box edge
// while its x/z are written each step), the engine's step itself returns NaN for a dynamic body;
// left alone it spreads through contacts and the next collision pass throws. Such a body is put
// back where it last was finite, at rest, and the scene's log names it once per reset.
public sealed partial class PhysicsWorld
{
    /// <summary>How many times a body was put back after a non-finite state (for tests and soak figures).</summary>
    public int NonFiniteResets { get; private set; }

    /// <summary>
    /// Checks the awake dynamic bodies: a body whose placement or motion is NaN or infinite goes back
    /// to its transform's placement (the last one written back or set by code) with zero velocity.
    /// After the step (<paramref name="record"/>), finite bodies keep their placement as the fallback
    /// for a transform that is not finite itself.
    /// </summary>
    private void ResetNonFinite(bool record)
    {
        foreach (var b in _world.RigidBodies.Active)
        {
            if (b.MotionType != MotionType.Dynamic || b.Tag is not Rigidbody { Link: { Registered: true } l } || l.World != this)
            {
                continue;
            }
            if (Finite(b))
            {
                if (record)
                {
                    l.FinitePosition = b.Position;
                    l.FiniteOrientation = b.Orientation;
                    l.HasFinite = true;
                }
                continue;
            }
            PutBack(l, b);
        }
    }

    private void PutBack(RigidbodyLink l, RigidBody b)
    {
        // The transform holds the placement the game last saw (written back after the previous
        // step, or set by game code); only if that is not finite either, the body's own last finite one.
        var t = l.Transform;
        JVector p = t.Position;
        JQuaternion q = t.Rotation;
        if (!Finite(p) || !Finite(q))
        {
            p = l.HasFinite ? l.FinitePosition : JVector.Zero;
            q = l.HasFinite ? l.FiniteOrientation : JQuaternion.Identity;
        }
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.Position = p;
        b.Orientation = q;
        b.ClearContactCache();
        NonFiniteResets++;
        Scene?.Log.Write($"Physics: \"{l.Transform.GameObject.Name}\" had a non-finite position or velocity; put back at rest at its last finite placement");
    }

    private static bool Finite(RigidBody b) =>
        Finite(b.Position) && Finite(b.Orientation) && Finite(b.Velocity) && Finite(b.AngularVelocity);

    private static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(in JQuaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
