using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stackway.Engine.Core;
using Stackway.Engine.Physics.Internal;

namespace Stackway.Engine.Physics;

/// <summary>
/// A rigid body. Colliders on this object and below it (down to the next body) are its shapes;
/// trigger colliders among them add no mass.
///
/// Placement: a dynamic body's transform is written by every physics step. Writing the
/// transform (or moving a parent) teleports the body before the next step, keeping its
/// velocity. A kinematic body follows its transform and moves by its own
/// <see cref="Velocity"/> (zero unless set); forces, impulses and gravity do not act on it.
///
/// Changes made while the component is not in a live scene, or before the world has taken the
/// body in, are kept and applied when it joins.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private BodyConstraints _constraints;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private float _sleepAngularSpeed = float.NaN;
    private float _sleepDelay = float.NaN;

    internal RigidbodyLink? Link;

    /// <summary>Mass in kilograms (world units and seconds for the rest); must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"mass of \"{GameObject?.Name}\" must be a positive number");
            }
            _mass = value;
            if (Link is { } l)
            {
                l.MassDirty = true;
                l.World.ApplyMassSoon(l);
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value)
            {
                return;
            }
            _useGravity = value;
            if (Body is { } b)
            {
                b.AffectedByGravity = value;
                Link!.World.Wake(b);
                Link.World.PrimeGravity(b);
            }
        }
    }

    /// <summary>A kinematic body is moved only by its transform and its own velocity; forces and gravity do not act on it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            if (Body is { } b)
            {
                b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (!value)
                {
                    Link!.World.PairAgain(b);
                }
                Link!.World.Wake(b);
                Link.World.PrimeGravity(b);
                Link.Resync();
                // Jointed bodies left unsynced now have a moving (or no longer moving) partner.
                foreach (var c in b.Constraints)
                {
                    ((c.Body1 == b ? c.Body2 : c.Body1).Tag as Rigidbody)?.Link?.Resync();
                }
            }
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? (Vector3)b.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body is { } b)
            {
                b.Velocity = value;
                Link!.Resync();
            }
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? (Vector3)b.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is { } b)
            {
                b.AngularVelocity = value;
                Link!.Resync();
            }
        }
    }

    /// <summary>Axis locks in world space; may be changed at any time (the locked parts of the velocity are dropped).</summary>
    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value)
            {
                return;
            }
            _constraints = value;
            if (Body is { } b)
            {
                b.AllowedMotion = ToMotionAxes(value);
            }
        }
    }

    /// <summary>Fraction of linear velocity lost per second, in [0, 1].</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = Math.Clamp(value, 0f, 1f);
            Link?.World.ApplyDamping(this);
        }
    }

    /// <summary>Fraction of angular velocity lost per second, in [0, 1].</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = Math.Clamp(value, 0f, 1f);
            Link?.World.ApplyDamping(this);
        }
    }

    /// <summary>
    /// Angular speed in radians per second under which the body counts as at rest for falling
    /// asleep (its linear speed must be low as well, and every body it touches or is jointed to at
    /// rest too, for a second). Until set, the physics engine's own, about 0.32 (read as NaN).
    /// </summary>
    public float SleepAngularSpeed
    {
        get => _sleepAngularSpeed;
        set => SetSleep(ref _sleepAngularSpeed, value, "a sleep speed is finite and not negative");
    }

    /// <summary>
    /// Seconds the body (and everything it touches or is jointed to) must stay at rest before it
    /// falls asleep. Until set, the physics engine's own, 1 s (read as NaN).
    /// </summary>
    public float SleepDelay
    {
        get => _sleepDelay;
        set => SetSleep(ref _sleepDelay, value, "a sleep delay is finite and not negative");
    }

    /// <summary>Sets one of the sleep settings (finite, not negative) and hands both to the body in the world.</summary>
    private void SetSleep(ref float field, float value, string rule)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, rule);
        }
        field = value;
        if (Body is { } b)
        {
            PushSleepTo(b);
        }
    }

    private void PushSleepTo(RigidBody b)
    {
        if (!float.IsNaN(_sleepAngularSpeed))
        {
            b.DeactivationThreshold = (_sleepAngularSpeed, b.DeactivationThreshold.Item2);
        }
        if (!float.IsNaN(_sleepDelay))
        {
            b.DeactivationTime = TimeSpan.FromSeconds(_sleepDelay);
        }
    }

    /// <summary>World position of the body: where the last step left it, or where code has put its transform since.</summary>
    public Vector3 Position => Body is { } b && Link!.SyncedVersion == Transform.Version ? (Vector3)b.Position : Transform.Position;

    /// <summary>World rotation of the body, like <see cref="Position"/>.</summary>
    public Quaternion Rotation => Body is { } b && Link!.SyncedVersion == Transform.Version ? (Quaternion)b.Orientation : Transform.Rotation;

    /// <summary>Plain force in newtons: changes the velocity by force / mass × fixed step, in the next physics step.</summary>
    public void AddForce(Vector3 force)
    {
        if (_isKinematic)
        {
            return;
        }
        if (Link is { } l)
        {
            l.PendingForce += force;
            l.Moved();
        }
        else
        {
            _pendingForce += force;
        }
    }

    /// <summary>Impulse in newton seconds: changes the velocity by impulse / mass at once.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (_isKinematic)
        {
            return;
        }
        if (Body is { } b)
        {
            JVector j = impulse;
            b.ApplyImpulse(j);
        }
        else
        {
            _velocity += impulse / _mass;
        }
    }

    private Vector3 _pendingForce;

    private RigidBody? Body => Link is { Registered: true } l ? l.Body : null;

    internal static MotionAxes ToMotionAxes(BodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0)
        {
            m &= ~MotionAxes.LinearX;
        }
        if ((c & BodyConstraints.FreezePositionY) != 0)
        {
            m &= ~MotionAxes.LinearY;
        }
        if ((c & BodyConstraints.FreezePositionZ) != 0)
        {
            m &= ~MotionAxes.LinearZ;
        }
        if ((c & BodyConstraints.FreezeRotationX) != 0)
        {
            m &= ~MotionAxes.AngularX;
        }
        if ((c & BodyConstraints.FreezeRotationY) != 0)
        {
            m &= ~MotionAxes.AngularY;
        }
        if ((c & BodyConstraints.FreezeRotationZ) != 0)
        {
            m &= ~MotionAxes.AngularZ;
        }
        return m;
    }

    /// <summary>The body's Jitter object took over; hand it the values kept so far.</summary>
    internal void PushStateTo(RigidBody b)
    {
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        b.AllowedMotion = ToMotionAxes(_constraints);
        b.Velocity = _velocity;
        b.AngularVelocity = _angularVelocity;
        PushSleepTo(b);
        if (_pendingForce != Vector3.Zero && Link is { } l)
        {
            l.PendingForce += _pendingForce;
        }
        _pendingForce = Vector3.Zero;
    }

    /// <summary>The body leaves the world; keep its motion for when it comes back.</summary>
    internal void PullStateFrom(RigidBody b)
    {
        _velocity = b.Velocity;
        _angularVelocity = b.AngularVelocity;
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(this).Enlist(this);

    protected internal override void OnDisable() => Link?.World.Delist(this);

    /// <summary>What was made ahead of time for this component (see <see cref="PhysicsWorld.Prepare(Rigidbody)"/>) leaves the physics world with it.</summary>
    protected internal override void OnDestroy() => Link?.World.Release(this);

    protected internal override void OnCopied(Component source)
    {
        Link = null;
        _pendingForce = Vector3.Zero;
    }
}
