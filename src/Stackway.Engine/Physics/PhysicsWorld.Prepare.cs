using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Stackway.Engine.Core;
using Stackway.Engine.Physics.Internal;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stackway.Engine.Physics;

// Made ahead of time: the Jitter bodies, shapes and constraints of components that are switched
// off now and on later (a ragdoll waiting for its throw), so that switching them on allocates
// nothing; and what goes with a component destroyed for good.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Makes now, for a body that is switched off and will be switched on later (a ragdoll limb
    /// waiting for its throw), the Jitter body it will have in the world: static, shapeless and
    /// asleep meanwhile, so it collides with nothing and costs nothing per step. Switching the
    /// component on then allocates nothing. Does nothing for a body in the world or one already
    /// prepared. Prepare bodies before their colliders and joints.
    /// </summary>
    public void Prepare(Rigidbody rb)
    {
        var l = LinkOf(rb);
        if (l.Registered || l.Spare is { IsValid: true })
        {
            return;
        }
        var b = NewBody();
        b.Tag = rb;
        b.Position = rb.Transform.Position;
        b.Orientation = rb.Transform.Rotation;
        b.MotionType = MotionType.Static;
        l.Spare = b;
        l.Colliders.EnsureCapacity(2);
        _reservedBodies++;
    }

    /// <summary>
    /// Builds now the shapes a switched-off collider will take when it is switched on as a shape
    /// of the nearest body on its object or above it (one prepared with <see cref="Prepare(Rigidbody)"/>).
    /// Triangle meshes are not prepared.
    /// </summary>
    public void Prepare(Collider collider)
    {
        var c = LinkOf(collider);
        if (c.Registered || collider is MeshCollider || c.SpareShapes.Count > 0)
        {
            return;
        }
        RigidbodyLink? owner = null;
        for (var t = collider.Transform; t is not null && owner is null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody { IsDestroyed: false } rb)
                {
                    owner = LinkOf(rb);
                    break;
                }
            }
        }
        if (owner is null)
        {
            return;
        }
        var ct = collider.Transform;
        RelativePose(ct, owner.Component.Transform, out var rel, out var relRot);
        c.SeenScale = ct.LossyScale;
        var offset = Vector3.Transform(collider.LocalCenter, rel);
        BuildShapes(c, rel, relRot, offset);
        c.SpareShapes.AddRange(c.Shapes);
        c.Shapes.Clear();
        c.SpareOwner = owner;
        c.SpareScale = c.SeenScale;
        c.SpareOffset = offset;
        c.SpareRotation = relRot;
        _reservedColliders++;
    }

    /// <summary>
    /// Makes now, switched off, the constraints of a switched-off joint between the prepared Jitter
    /// bodies of its two sides (see <see cref="Prepare(Rigidbody)"/>); building the joint later
    /// takes them up. Nothing happens when either side has no prepared body.
    /// </summary>
    public void Prepare(RagdollJoint joint)
    {
        var j = LinkOf(joint);
        if (j.Built || j.SpareSocket is { IsValid: true })
        {
            return;
        }
        var b1 = joint.GameObject.GetComponent<Rigidbody>() is { Link: { World: var w1, Spare: { IsValid: true } s1 } } && w1 == this ? s1 : null;
        JRigidBody? b2 = joint.ConnectedBody is null ? _world.NullBody
            : joint.ConnectedBody.Link is { Spare: { IsValid: true } s2 } l2 && l2.World == this ? s2 : null;
        if (b1 is null || b2 is null || b1 == b2)
        {
            return;
        }
        j.SpareSocket = Spare(_world.CreateConstraint<BallSocket>(b1, b2));
        if (Math.Clamp(joint.SwingLimit, 0f, 180f) < 179.9f)
        {
            j.SpareCone = Spare(_world.CreateConstraint<ConeLimit>(b1, b2));
        }
        if (Math.Clamp(joint.TwistLimit, 0f, 180f) < 179.9f)
        {
            j.SpareTwist = Spare(_world.CreateConstraint<TwistAngle>(b1, b2));
        }
        _reservedJoints++;
    }

    /// <summary>
    /// A Jitter body for a <see cref="Rigidbody"/>, with room in Jitter's per-body sets for the
    /// contacts, joint partners and island of a body in play (a dude of the tower, a thrown limb),
    /// so that its first contacts in the run allocate nothing.
    /// </summary>
    private JRigidBody NewBody()
    {
        var b = _world.CreateRigidBody();
        JitterInternals.Connections(b).EnsureCapacity(ConnectionRoom);
        JitterInternals.Contacts(b).EnsureCapacity(ContactRoom);
        JitterInternals.Constraints(b).EnsureCapacity(8);
        // Jointed limbs and a stacked tower join one island: room in every island one may start from.
        JitterInternals.Bodies(JitterInternals.Island(b)).EnsureCapacity(IslandRoom);
        return b;
    }

    // Jitter lists a body's partner once per contact and once per joint part (a ragdoll joint is
    // up to three constraints, disabled or not): a figure's chest holds a dozen before any contact.
    private const int ConnectionRoom = 32;

    private const int ContactRoom = 8;

    // An island holds every body touching or jointed to another: a 40-dude tower with its pusher
    // and a figure thrown off it still touching. Islands are merged into the larger one and go
    // back to Jitter's pool, so any island object may come to hold the tower.
    private const int IslandRoom = 64;

    private static T Spare<T>(T c) where T : Constraint
    {
        c.IsEnabled = false;
        return c;
    }

    /// <summary>The component is gone for good: what was made ahead of time for it leaves Jitter.</summary>
    internal void Release(Rigidbody rb)
    {
        if (rb.Link is { } l && l.World == this)
        {
            if (l.Spare is { } b)
            {
                l.Spare = null;
                RemoveBody(b);
            }
        }
    }

    internal void Release(Collider collider)
    {
        if (collider.Link is { } c && c.World == this)
        {
            c.SpareShapes.Clear();
            c.SpareOwner = null;
        }
    }

    internal void Release(RagdollJoint joint)
    {
        if (joint.Link is { } j && j.World == this)
        {
            DropSpares(j);
        }
    }

    private void DropSpares(JointLink j)
    {
        RemoveConstraint(j.SpareSocket);
        RemoveConstraint(j.SpareCone);
        RemoveConstraint(j.SpareTwist);
        j.SpareSocket = null;
        j.SpareCone = null;
        j.SpareTwist = null;
    }
}
