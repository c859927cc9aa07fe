using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Stackway.Engine.Core;
using Stackway.Engine.Physics.Internal;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stackway.Engine.Physics;

// Ragdoll joints: a ball socket with a cone (swing) limit and a twist limit between two bodies.
public sealed partial class PhysicsWorld
{
    // Listed joints filed by the objects they join (their own and their connected body's), so that a
    // body coming or going touches only its own joints, not every joint of the level.
    private readonly Dictionary<GameObject, List<JointLink>> _jointsByObject = [];
    private readonly List<JointLink> _touchedJoints = [];
    private long _nextJointSeq;

    /// <summary>A body on <paramref name="g"/> came or went: its joints are looked at in the next flush.</summary>
    private void TouchJoints(GameObject g)
    {
        if (_jointsByObject.TryGetValue(g, out var list))
        {
            for (int i = 0; i < list.Count; i++)
            {
                Touch(list[i]);
            }
        }
    }

    private void Touch(JointLink j)
    {
        if (!j.Touched)
        {
            j.Touched = true;
            _touchedJoints.Add(j);
        }
        _jointsDirty = true;
    }

    /// <summary>Files a listed joint under the objects it joins now (its connected body may have been set anew).</summary>
    private void Index(JointLink j)
    {
        var own = j.Component.GameObject;
        var connected = j.Component.ConnectedBody?.GameObject;
        if (own != j.KeyOwn)
        {
            File(j.KeyOwn, j, false);
            File(own, j, true);
            j.KeyOwn = own;
        }
        if (connected != j.KeyConnected)
        {
            File(j.KeyConnected, j, false);
            File(connected, j, true);
            j.KeyConnected = connected;
        }
    }

    /// <summary>A listed joint leaves: its constraints, its place in the list and its filing.</summary>
    private void Unlist(JointLink j)
    {
        Teardown(j);
        _joints.Remove(j);
        Unindex(j);
        j.Listed = false;
    }

    private void Unindex(JointLink j)
    {
        File(j.KeyOwn, j, false);
        File(j.KeyConnected, j, false);
        j.KeyOwn = null;
        j.KeyConnected = null;
    }

    private void File(GameObject? g, JointLink j, bool add)
    {
        if (g is null)
        {
            return;
        }
        if (add)
        {
            if (!_jointsByObject.TryGetValue(g, out var list))
            {
                _jointsByObject[g] = list = [];
            }
            list.Add(j);
        }
        else if (_jointsByObject.TryGetValue(g, out var list))
        {
            list.Remove(j);
            if (list.Count == 0)
            {
                _jointsByObject.Remove(g);
            }
        }
    }

    private static readonly Comparison<JointLink> LatestListedFirst = static (x, y) => y.Seq.CompareTo(x.Seq);

    /// <summary>
    /// Builds, rebuilds and removes the constraints of the joints that changed or whose bodies came
    /// or went, latest listed first (the order of a walk over the whole list from its end); every
    /// other joint already matches its bodies.
    /// </summary>
    private void UpdateJoints()
    {
        foreach (var j in _jointQueue)
        {
            j.Queued = false;
            if (j.Wanted && !j.Listed)
            {
                j.Listed = true;
                j.Seq = _nextJointSeq++;
                _joints.Add(j);
            }
            if (j.Listed)
            {
                Index(j);
                Touch(j);
            }
        }
        _jointQueue.Clear();
        _jointsDirty = false;
        var touched = _touchedJoints;
        CollectionsMarshal.AsSpan(touched).Sort(LatestListedFirst);
        for (int i = 0; i < touched.Count; i++)
        {
            var j = touched[i];
            j.Touched = false;
            if (!j.Listed)
            {
                continue;
            }
            if (!j.Wanted)
            {
                Unlist(j);
                continue;
            }
            Bodies(j, out var b1, out var b2, out bool ready);
            if (!ready)
            {
                Teardown(j);
                continue;
            }
            if (j.Built && !j.Dirty && j.BuiltBody1 == b1 && j.BuiltBody2 == b2 && j.Socket!.IsValid)
            {
                continue;
            }
            Teardown(j);
            Build(j, b1!, b2!);
        }
        touched.Clear();
    }

    /// <summary>The two Jitter bodies a joint should link now; not ready while either side is missing.</summary>
    private void Bodies(JointLink j, out JRigidBody? b1, out JRigidBody? b2, out bool ready)
    {
        var comp = j.Component;
        b1 = comp.GameObject.GetComponent<Rigidbody>() is { Link: { Registered: true } l1 } ? l1.Body : null;
        if (comp.ConnectedBody is null)
        {
            b2 = _world.NullBody;
        }
        else
        {
            b2 = comp.ConnectedBody is { Link: { Registered: true } l2 } && !comp.ConnectedBody.IsDestroyed ? l2.Body : null;
        }
        ready = b1 is not null && b2 is not null && b1 != b2;
    }

    private void Build(JointLink j, JRigidBody b1, JRigidBody b2)
    {
        var comp = j.Component;
        var t = comp.Transform;
        Vector3 anchor = t.TransformPoint(comp.Anchor);
        Vector3 axis = t.TransformDirection(comp.Axis);
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;

        // Jointed to a moving body, a body left unsynced while it had no shape follows its transform again.
        (b1.Tag as Rigidbody)?.Link?.Resync();
        (b2.Tag as Rigidbody)?.Link?.Resync();
        // Constraints made ahead of time between these very bodies are taken up; any others go.
        var socket = TakeSpare(j.SpareSocket, b1, b2) ?? _world.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(anchor);
        j.Socket = socket;
        float swing = Math.Clamp(comp.SwingLimit, 0f, 180f);
        if (swing < 179.9f)
        {
            var cone = TakeSpare(j.SpareCone, b1, b2) ?? _world.CreateConstraint<ConeLimit>(b1, b2);
            cone.Initialize(axis, AngularLimit.FromDegree(0f, MathF.Max(swing, 0.01f)));
            j.Cone = cone;
            if (cone == j.SpareCone)
            {
                j.SpareCone = null;
            }
        }
        float twist = Math.Clamp(comp.TwistLimit, 0f, 180f);
        if (twist < 179.9f)
        {
            var tw = TakeSpare(j.SpareTwist, b1, b2) ?? _world.CreateConstraint<TwistAngle>(b1, b2);
            tw.Initialize(axis, axis, AngularLimit.FromDegree(-twist, twist));
            j.Twist = tw;
            if (tw == j.SpareTwist)
            {
                j.SpareTwist = null;
            }
        }
        if (socket == j.SpareSocket)
        {
            j.SpareSocket = null;
        }
        DropSpares(j);
        j.BuiltBody1 = b1;
        j.BuiltBody2 = b2;
        j.Dirty = false;
        j.LocalAnchor1 = ToLocal(b1, anchor);
        j.LocalAnchor2 = ToLocal(b2, anchor);
        if (b1.Tag is Rigidbody { Link: { } l1 } && b2.Tag is Rigidbody { Link: { } l2 })
        {
            ulong key = PairKey(l1.Id, l2.Id);
            _jointPairs[key] = _jointPairs.GetValueOrDefault(key) + 1;
            b1.ClearContactCache();
        }
    }

    private void Teardown(JointLink j)
    {
        if (!j.Built)
        {
            return;
        }
        RemoveConstraint(j.Socket);
        RemoveConstraint(j.Cone);
        RemoveConstraint(j.Twist);
        if (j.BuiltBody1?.Tag is Rigidbody { Link: { } l1 } && j.BuiltBody2?.Tag is Rigidbody { Link: { } l2 })
        {
            ulong key = PairKey(l1.Id, l2.Id);
            int n = _jointPairs.GetValueOrDefault(key) - 1;
            if (n > 0)
            {
                _jointPairs[key] = n;
            }
            else
            {
                _jointPairs.Remove(key);
            }
        }
        j.Socket = null;
        j.Cone = null;
        j.Twist = null;
        j.BuiltBody1 = null;
        j.BuiltBody2 = null;
    }

    /// <summary>A constraint made ahead of time, switched on, when it links exactly these two bodies; else null.</summary>
    private static T? TakeSpare<T>(T? spare, JRigidBody b1, JRigidBody b2) where T : Constraint
    {
        if (spare is { IsValid: true } c && c.Body1 == b1 && c.Body2 == b2)
        {
            c.IsEnabled = true;
            return c;
        }
        return null;
    }

    private void RemoveConstraint(Constraint? c)
    {
        if (c is not null && c.IsValid)
        {
            _world.Remove(c);
        }
    }

    private static Vector3 ToLocal(JRigidBody b, Vector3 world)
    {
        Vector3 p = b.Position;
        Quaternion q = b.Orientation;
        return Vector3.Transform(world - p, Quaternion.Conjugate(q));
    }

    /// <summary>Distance between the joint point carried by body 1 and by body 2.</summary>
    internal float JointSeparation(JointLink j)
    {
        var b1 = j.BuiltBody1!;
        var b2 = j.BuiltBody2!;
        Vector3 p1 = Vector3.Transform(j.LocalAnchor1, (Quaternion)b1.Orientation) + (Vector3)b1.Position;
        Vector3 p2 = Vector3.Transform(j.LocalAnchor2, (Quaternion)b2.Orientation) + (Vector3)b2.Position;
        return Vector3.Distance(p1, p2);
    }
}
