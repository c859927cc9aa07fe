using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Stackway.Engine.Core;
using Stackway.Engine.Physics.Internal;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stackway.Engine.Physics;

// Mass, gravity and damping: what a body's settings become in Jitter.
public sealed partial class PhysicsWorld
{
    private void ApplyPendingMass()
    {
        for (int i = 0; i < _massQueue.Count; i++)
        {
            var l = _massQueue[i];
            l.MassQueued = false;
            if (l.Registered && l.MassDirty)
            {
                UpdateMass(l);
            }
        }
        _massQueue.Clear();
    }

    /// <summary>Inertia from the solid shapes, scaled to the body's mass; a body without solid shapes gets that of a unit-diameter ball.</summary>
    private static void UpdateMass(RigidbodyLink l)
    {
        l.MassDirty = false;
        var body = l.Body!;
        float mass = l.Component.Mass;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        foreach (var c in l.Colliders)
        {
            if (c.Component.IsMassless)
            {
                continue;
            }
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var si, out _, out var sm);
                inertia = JSymmetricMatrix.Add(inertia, si);
                shapeMass += sm;
            }
        }
        if (shapeMass > 1e-9f && inertia.Determinant() > 1e-18f)
        {
            inertia = JSymmetricMatrix.Multiply(inertia, mass / shapeMass);
        }
        else
        {
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        }
        body.SetMassInertia(inertia, mass, false);
    }

    /// <summary>
    /// Jitter applies gravity through a per-sub-step velocity change that each step prepares for
    /// the next one, so a body that just joined, just became dynamic or just had its gravity
    /// switched would feel the change one step late. Prepare it now: gravity × sub-step while
    /// it falls, nothing otherwise (our plain forces go in as impulses, never through this).
    /// </summary>
    internal void PrimeGravity(JRigidBody b)
    {
        ref var d = ref b.Data;
        d.DeltaVelocity = b.MotionType == MotionType.Dynamic && b.AffectedByGravity
            ? (JVector)(_gravity * (_dampingStep / _substepCount))
            : JVector.Zero;
    }

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.Link is { Registered: true } l)
        {
            SetDamping(l);
        }
    }

    private float _dampingStep = Time.DefaultFixedDeltaTime;

    /// <summary>Jitter damps per step: a fraction f lost per second is 1 − (1 − f)^dt per step.</summary>
    private void SetDamping(RigidbodyLink l)
    {
        var rb = l.Component;
        float lin = PerStep(rb.LinearDamping, _dampingStep);
        float ang = PerStep(rb.AngularDamping, _dampingStep);
        l.Body!.Damping = (lin, ang);
    }

    private static float PerStep(float perSecond, float dt) =>
        perSecond <= 0f ? 0f : perSecond >= 1f ? 1f : 1f - MathF.Pow(1f - perSecond, dt);
}
