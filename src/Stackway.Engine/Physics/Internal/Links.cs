using System.Numerics;
using Jitter2.Collision.Shapes;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stackway.Engine.Physics.Internal;

/// <summary>
/// The physics world's record of one <see cref="Rigidbody"/>: its Jitter body and the colliders that
/// are its shapes. <see cref="Wanted"/> follows the component's enabled state at once;
/// <see cref="Registered"/> follows it when the world flushes its pending changes.
/// </summary>
internal sealed class RigidbodyLink(PhysicsWorld world, Rigidbody component, int id) : TransformWatch, IOrderedLink
{
    /// <summary>True while the link waits in the world's list of bodies to sync before the next step.</summary>
    public bool Moving;

    /// <summary>True while physics writes the body's own placement back (what it hears then is no move by code).</summary>
    public bool WritingBack;

    /// <summary>
    /// Set while the body is left unsynced (a kinematic body at rest with no live shape and no
    /// dynamic joint partner): moves of its transform are not even queued until <see cref="Resync"/>.
    /// </summary>
    public bool Deferred;

    /// <summary>
    /// Set while a kinematic body of unheard triggers is left where it was because nothing that
    /// hears triggers is near it (see <see cref="PhysicsWorld"/>'s aloof bodies); its transform's
    /// placement as of the last step is kept in <see cref="AloofPosition"/> and <see cref="AloofRotation"/>.
    /// </summary>
    public bool Aloof;

    /// <summary>A collider of the body was moved or had its layer set while the body was aloof.</summary>
    public bool AloofMoves;

    public System.Numerics.Vector3 AloofPosition;

    /// <summary>The body's transform's scale when it became aloof.</summary>
    public System.Numerics.Vector3 AloofScale;

    public System.Numerics.Quaternion AloofRotation;

    /// <summary>The transform's version that <see cref="AloofPosition"/> and <see cref="AloofRotation"/> belong to.</summary>
    public uint AloofVersion;

    /// <summary>How far the body's live shapes reach from its origin, whatever its orientation, world units; NaN when to be measured again.</summary>
    public float Reach = float.NaN;

    /// <summary>The world's count of flushes that changed bodies or colliders when <see cref="Reach"/> was measured.</summary>
    public int ReachChanges = -1;

    /// <summary>The body's placement after the last step that left it finite (world space); see <see cref="HasFinite"/>.</summary>
    public Jitter2.LinearMath.JVector FinitePosition;

    public Jitter2.LinearMath.JQuaternion FiniteOrientation;

    /// <summary>True once <see cref="FinitePosition"/> holds a placement.</summary>
    public bool HasFinite;

    /// <summary>
    /// A Jitter body made ahead of time (see <see cref="PhysicsWorld.Prepare(Rigidbody)"/>): static,
    /// without shapes and asleep, so it takes part in nothing; registering the body takes it up.
    /// </summary>
    public JRigidBody? Spare;

    /// <summary>The transform changed, or a force was added: the next step syncs this body.</summary>
    internal override void Moved()
    {
        if (!Moving && Registered && !Deferred && !WritingBack)
        {
            Moving = true;
            World.NoteMoved(this);
        }
    }

    /// <summary>Something that makes an unsynced body matter again happened (a shape, a velocity, a motion type, a joint): sync it next step.</summary>
    internal void Resync()
    {
        Deferred = false;
        Moved();
    }

    public readonly PhysicsWorld World = world;
    public readonly Rigidbody Component = component;

    /// <summary>The component's transform (an object's transform never changes), read every step.</summary>
    public readonly Transform Transform = component.Transform;

    /// <summary>Id in the order the bodies joined this world (deterministic ordering); <see cref="PhysicsWorld.Renumber"/> moves it to the end.</summary>
    public int Id = id;

    int IOrderedLink.Id => Id;

    public readonly List<ColliderLink> Colliders = [];
    public bool Wanted;
    public bool Registered;
    public bool Queued;
    public bool MassDirty;

    /// <summary>True while in the world's mass queue (a flag, so queueing stays O(1) with thousands of bodies).</summary>
    public bool MassQueued;
    public JRigidBody? Body;

    /// <summary>Transform version after the last placement written by physics or read from the transform.</summary>
    public uint SyncedVersion;

    /// <summary>Sum of plain forces added since the last step (newtons).</summary>
    public Vector3 PendingForce;

    /// <summary>Scratch: hierarchy depth, for writing parents back before their children.</summary>
    public int Depth;

    /// <summary>
    /// How fast code moved the body in its last step (its last teleport over the fixed step), world
    /// units per second; zero once a step passes without a move. Only the broad phase reads it.
    /// </summary>
    public Jitter2.LinearMath.JVector CodeVelocity;

    /// <summary>How fast code turned the body in its last step (world axis times radians per second); as <see cref="CodeVelocity"/>.</summary>
    public Jitter2.LinearMath.JVector CodeAngularVelocity;
}

/// <summary>
/// The physics world's record of one <see cref="Collider"/>: the Jitter shapes built for it and the
/// body they hang on (its owner's body, or a static body of its own).
/// </summary>
internal sealed class ColliderLink(PhysicsWorld world, Collider component, int id) : TransformWatch, IOrderedLink
{
    /// <summary>True while the link waits in the world's list of colliders to sync before the next step.</summary>
    public bool Moving;

    /// <summary>True while physics writes its body's placement back (the collider moves with its body, not by code).</summary>
    public bool WritingBack;

    /// <summary>
    /// The transform changed or the object's layer was set: the next step looks at this collider,
    /// or, on an aloof body, the look at that body (see <see cref="RigidbodyLink.AloofMoves"/>).
    /// </summary>
    internal override void Moved()
    {
        if (Owner is { Aloof: true } aloof)
        {
            aloof.AloofMoves = true;
            return;
        }
        if (!Moving && Registered && !WritingBack)
        {
            Moving = true;
            World.NoteMoved(this);
        }
    }

    public readonly PhysicsWorld World = world;
    public readonly Collider Component = component;

    /// <summary>The component's object and transform, polled every step for layer and placement changes.</summary>
    public readonly GameObject Object = component.GameObject;
    public readonly Transform Transform = component.Transform;

    /// <summary>Id in the order the colliders joined this world; trigger pairs are sorted by it. <see cref="PhysicsWorld.Renumber"/> moves it to the end.</summary>
    public int Id = id;

    int IOrderedLink.Id => Id;

    public readonly List<RigidBodyShape> Shapes = [];
    public bool Wanted;
    public bool Registered;
    public bool Queued;

    /// <summary>True while in the world's list of colliders whose owning body may have changed (a body above it came or went, or it was re-parented).</summary>
    public bool OwnerCheck;

    /// <summary>True while the collider takes part in contacts, triggers and queries.</summary>
    public bool Live;

    public bool IsTrigger;
    public int Layer;
    public bool ShapeDirty;

    /// <summary>The body whose shapes these are; null for a static collider.</summary>
    public RigidbodyLink? Owner;

    /// <summary>The collider's own static body when it has no owner.</summary>
    public JRigidBody? StaticBody;

    /// <summary>
    /// True while the shapes of this static triangle mesh, built at a level load, wait to join its
    /// static body (and the broad phase): the mesh is far from every body (see PhysicsWorld.Waiting).
    /// </summary>
    public bool ShapesWaiting;

    /// <summary>While <see cref="ShapesWaiting"/>: the bounds of the shapes in the frame of the static body (scale applied).</summary>
    public Bounds WaitingBounds;

    public uint SeenVersion;

    /// <summary>Sum of the own versions of the transforms from the collider's up to its body's (excluded) when last placed on the body whose transform is <see cref="SeenChainBody"/>.</summary>
    public uint SeenChain;
    public Transform? SeenChainBody;
    public Transform? SeenParent;
    public Vector3 SeenScale;
    public Vector3 SeenOffset;
    public Quaternion SeenRotation = Quaternion.Identity;
    public Mesh? SeenMesh;
    public uint SeenMeshVersion;

    /// <summary>Scratch for de-duplicating query results without allocating.</summary>
    public int QueryStamp;

    /// <summary>
    /// Shapes built ahead of time for <see cref="SpareOwner"/> at the placement in <see cref="SpareScale"/>,
    /// <see cref="SpareOffset"/> and <see cref="SpareRotation"/>; attaching to that owner at that placement
    /// takes them instead of building new ones. Emptied when a shape value changes.
    /// </summary>
    public readonly List<RigidBodyShape> SpareShapes = [];

    /// <summary>
    /// Shapes this collider had on a body before one of its shape values changed, one per set of
    /// values (a dude's capsule thinned for a jump and given its width back): changing back takes
    /// the shape built for those values instead of a new one.
    /// </summary>
    public readonly KeptShape[] KeptShapes = new KeptShape[2];

    /// <summary>The <see cref="Collider.PrimitiveKey"/> the shapes in <see cref="Shapes"/> were built for.</summary>
    public Vector4? BuiltKey;
    public RigidbodyLink? SpareOwner;
    public Vector3 SpareScale;
    public Vector3 SpareOffset;
    public Quaternion SpareRotation;

    public JRigidBody? Body => Owner is not null ? Owner.Body : StaticBody;
}

/// <summary>The physics world's record of one <see cref="RagdollJoint"/> and the Jitter constraints built for it.</summary>
internal sealed class JointLink(PhysicsWorld world, RagdollJoint component)
{
    public readonly PhysicsWorld World = world;
    public readonly RagdollJoint Component = component;
    public bool Wanted;
    public bool Queued;

    /// <summary>True while in the world's list of joints to look at in the next flush (a body of its changed, or it did).</summary>
    public bool Touched;

    /// <summary>Place in the order joints joined the world's list; the flush builds touched joints latest first, as the list's walk did.</summary>
    public long Seq;

    /// <summary>The objects the world files this joint under: its own and its connected body's (null for the world).</summary>
    public GameObject? KeyOwn;
    public GameObject? KeyConnected;
    public bool Dirty;

    /// <summary>True while in the world's list of joints (a flag, so adding stays O(1) with thousands of joints).</summary>
    public bool Listed;
    public JRigidBody? BuiltBody1;
    public JRigidBody? BuiltBody2;
    public Jitter2.Dynamics.Constraints.BallSocket? Socket;
    public Jitter2.Dynamics.Constraints.ConeLimit? Cone;
    public Jitter2.Dynamics.Constraints.TwistAngle? Twist;

    /// <summary>Constraints made ahead of time between the two bodies' spare Jitter bodies, switched off until the joint is built.</summary>
    public Jitter2.Dynamics.Constraints.BallSocket? SpareSocket;
    public Jitter2.Dynamics.Constraints.ConeLimit? SpareCone;
    public Jitter2.Dynamics.Constraints.TwistAngle? SpareTwist;

    /// <summary>The joint point in each body's own frame, for measuring how far it has come apart.</summary>
    public Vector3 LocalAnchor1;
    public Vector3 LocalAnchor2;

    public bool Built => Socket is not null;
}

/// <summary>A link with the id that fixes its place in the world's sync order (the order links were made).</summary>
internal interface IOrderedLink
{
    int Id { get; }
}

/// <summary>One shape kept by <see cref="ColliderLink.KeptShapes"/>, with what it was built for.</summary>
internal struct KeptShape
{
    public RigidBodyShape? Shape;
    public RigidbodyLink? Owner;
    public Vector4 Key;
    public Vector3 Scale;
    public Vector3 Offset;
    public Quaternion Rotation;
}
