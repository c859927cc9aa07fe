using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics.Internal;

namespace Stackway.Engine.Physics;

/// <summary>
/// A ball-and-socket joint between the <see cref="Rigidbody"/> on this object and
/// <see cref="ConnectedBody"/> (the world when none) at <see cref="Anchor"/>, with a swing limit
/// (cone around <see cref="Axis"/>) and a twist limit (about it), in degrees. The joint is built
/// from the placement the two bodies have when it joins the world, so set up the pose first.
/// Jointed bodies do not collide with each other. Removed with its object or when disabled.
/// </summary>
public sealed class RagdollJoint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitY;
    private float _swingLimit = 45f;
    private float _twistLimit = 30f;

    internal JointLink? Link;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            Changed();
        }
    }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            Changed();
        }
    }

    /// <summary>Twist axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            _axis = value;
            Changed();
        }
    }

    /// <summary>Largest angle in degrees between the twist axis of the two sides.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            _swingLimit = value;
            Changed();
        }
    }

    /// <summary>Largest twist in degrees, either way, about the twist axis.</summary>
    public float TwistLimit
    {
        get => _twistLimit;
        set
        {
            _twistLimit = value;
            Changed();
        }
    }

    /// <summary>True while the joint's constraints are in the physics world.</summary>
    public bool IsActive => Link is { Built: true };

    /// <summary>World distance between the joint point as carried by each of the two bodies (0 for a joint that holds exactly).</summary>
    public float Separation => Link is { Built: true } l ? l.World.JointSeparation(l) : 0f;

    private void Changed()
    {
        if (Link is { } l)
        {
            l.World.MarkJointDirty(l);
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(this).Enlist(this);

    protected internal override void OnDisable() => Link?.World.Delist(this);

    /// <summary>What was made ahead of time for this component (see <see cref="PhysicsWorld.Prepare(Rigidbody)"/>) leaves the physics world with it.</summary>
    protected internal override void OnDestroy() => Link?.World.Release(this);

    protected internal override void OnCopied(Component source) => Link = null;
}
