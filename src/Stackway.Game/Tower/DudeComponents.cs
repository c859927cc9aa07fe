using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;

namespace Stackway.Game.Tower;

/// <summary>The kind of ground under a dude, for the footstep and slide sounds.</summary>
public enum Terrain
{
    Normal = 0,
    Slide = 1,
    None = 2,
}

/// <summary>
/// The parts of one dude, on the dude's root object: the tower's dudes, the waiting pick-ups and
/// the dancers of the finish. Every field is authored on the dude templates and points into the
/// dude's own object tree (copies of a template point at their own parts).
///
/// Behaviour (the ground test, the sphere overlap under the feet, the ragdoll switch and the
/// no-collision layer change) is added with the tower's pickups and hits; until then this
/// holds the references only.
/// </summary>
public sealed class DudeComponents : Component
{
    /// <summary>The visible skinned mesh; its materials and mesh are set when the dude is created.</summary>
    public SkinnedMeshRenderer meshRenderer = null!;

    /// <summary>Animation controller with the booleans "Walk" and "Slide" and the trigger "Dance".</summary>
    public Animator animator = null!;

    /// <summary>The dude's own body while it is in the tower; none on a dancer.</summary>
    public Rigidbody rigidbody = null!;

    /// <summary>The dude's own collider (a box about its body) while it is in the tower; none on a dancer.</summary>
    public Collider normalColl = null!;

    /// <summary>The detector on the dude's detector child; none on a dancer.</summary>
    public Detector detector = null!;

    /// <summary>Colliders of the ragdoll's limbs, switched off while the dude is in the tower.</summary>
    public List<Collider> ragdollColliders = [];

    /// <summary>Bodies of the ragdoll's limbs, kinematic while the dude is in the tower.</summary>
    public List<Rigidbody> ragdollRigidbodies = [];

    /// <summary>Joints between the limbs, each on a limb and connected to the limb it hangs from.</summary>
    public List<RagdollJoint> ragdollJoints = [];
}
