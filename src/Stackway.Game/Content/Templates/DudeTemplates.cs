using System.Numerics;
using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Animations;
using Stackway.Game.Content.Meshes;
using Stackway.Game.Flow;
using Stackway.Game.Runner;
using Stackway.Game.Tower;
using static Stackway.Game.Content.Templates.TemplateParts;

namespace Stackway.Game.Content.Templates;

/// <summary>
/// The three dude templates: a dude of the tower (`section`), a dude waiting on the road
/// (`pickUp`) and a dancer on the finish platform (`dancer`). All stand with their origin
/// between their soles (so a dude's origin is at the surface it stands on and stacked dudes are
/// exactly 1 unit apart), face +z and share the skeleton of <see cref="DudeSkeleton"/>:
///
/// <code>
/// root            Animator, DudeComponents (+ body, box, Jumper on section and pickUp)
/// ├─ Model        SkinnedMeshRenderer: bones = the skeleton in its index order
/// ├─ Hips         bone; on section and pickUp every bone also has a ragdoll limb:
/// │  ├─ Spine     kinematic Rigidbody, switched-off BoxCollider, and (all but the hips)
/// │  │  ├─ Head   a RagdollJoint to the bone it hangs from
/// │  │  ├─ UpperArm.L ─ LowerArm.L
/// │  │  └─ UpperArm.R ─ LowerArm.R
/// │  ├─ UpperLeg.L ─ LowerLeg.L
/// │  └─ UpperLeg.R ─ LowerLeg.R
/// ├─ Detector     trigger box + Detector (section and pickUp)
/// └─ PickUp       tag "PickUp": trigger box + Stalker (pickUp only)
/// </code>
/// Every object of a dude is on the layer "Section".
/// </summary>
public static class DudeTemplates
{
    /// <summary>Size of the body box: 0.4 wide, 1 high (soles to crown), 0.3 deep.</summary>
    // A hair taller than the 1-unit spacing of a stacked tower: bodies that only touch get no
    // contact until they overlap, so an exact 1 lets a fresh column settle into itself.
    public static readonly Vector3 BodySize = new(0.4f, 1.01f, 0.3f);

    /// <summary>Distance from a dude's root (at its feet) that its animated limbs stay within, world units, arms up and dancing included.</summary>
    public const float PoseReach = 1.5f;

    /// <summary>Radius of the body capsule (its height is <see cref="BodySize"/>.Y): as wide as the body is deep.</summary>
    public const float BodyRadius = 0.17f;

    /// <summary>
    /// The detector volume: 0.05 wider than the body on each side, 0.15 further forward, flush at
    /// the back, from 0.05 above the soles to 0.95. Starting above the soles keeps a dude standing
    /// on a block, a crate or another dude clear of the obstacle boxes just under their tops.
    /// </summary>
    public static readonly Vector3 DetectorCenter = new(0f, 0.5f, 0.075f);
    public static readonly Vector3 DetectorSize = new(0.5f, 0.9f, 0.45f);

    /// <summary>How far ahead of the dude's origin its detector reaches, world units (centre z + half the depth).</summary>
    public const float DetectorReach = 0.075f + 0.45f * 0.5f;

    /// <summary>The waiting dude's "PickUp" volume, larger than its body so the tower's detector reaches it before the bodies meet.</summary>
    public static readonly Vector3 PickUpSize = new(0.8f, 0.9f, 0.8f);

    public const string ModelName = "Model";
    public const string DetectorName = "Detector";
    public const string PickUpName = "PickUp";

    /// <summary>
    /// `section`: a dude of the tower. Root: dynamic body (1 kg, gravity, rotation frozen), solid
    /// body box (centre (0, 0.5, 0), size <see cref="BodySize"/>), animator, <see cref="Jumper"/>
    /// and <see cref="DudeComponents"/> referencing every part; detector child switched on.
    /// </summary>
    public static GameObject Section(Mesh? mesh = null, AnimatorController? controller = null) =>
        Build("Section", mesh, controller, physics: true, detectorOn: true, pickUp: false);

    /// <summary>
    /// `pickUp`: a dude waiting on the road. Like a section, with its body dynamic and under
    /// gravity from the start: it stands on the road by its own box, and when it joins the tower
    /// (which only switches its box and detector on and off) it is a section like any other.
    /// Its detector's box starts switched off. A direct child "PickUp" (tag "PickUp") holds the
    /// trigger volume and the <see cref="Stalker"/>, which turns the whole dude (its root) to face
    /// the runner; the stalker goes with the trigger when the dude joins, and the tower's stacking
    /// then turns the dude from that heading to the tower's.
    /// </summary>
    public static GameObject PickUp(Mesh? mesh = null, AnimatorController? controller = null) =>
        Build("WaitingDude", mesh, controller, physics: true, detectorOn: false, pickUp: true);

    /// <summary>`dancer`: a dude on the finish platform with its animator and <see cref="DudeComponents"/> (renderer and animator only); no body, colliders or ragdoll.</summary>
    public static GameObject Dancer(Mesh? mesh = null, AnimatorController? controller = null) =>
        Build("Dancer", mesh, controller, physics: false, detectorOn: false, pickUp: false);

    private static GameObject Build(string name, Mesh? mesh, AnimatorController? controller, bool physics, bool detectorOn, bool pickUp)
    {
        var root = new GameObject(name);
        var model = Child(root, ModelName);
        var renderer = model.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh ?? DudeMesh.Build(DudeLook.Plain);
        renderer.Materials = TemplateMaterials.Dude();

        var bones = new Transform[DudeSkeleton.BoneCount];
        for (int i = 0; i < bones.Length; i++)
        {
            int parent = DudeSkeleton.Parents[i];
            var bone = Child(parent < 0 ? root : bones[parent].GameObject, DudeSkeleton.Names[i]);
            bone.Transform.LocalPosition = DudeSkeleton.LocalRestPosition(i);
            bones[i] = bone.Transform;
        }
        renderer.Bones = bones;
        renderer.BindPoses = DudeSkeleton.BindPoses();

        var animator = root.AddComponent<Animator>();
        animator.Controller = controller ?? DudeAnimations.Controller();
        // Waiting dudes and dancers stand all along the level, most of them out of sight, and a
        // tower's dudes leave the picture on a tall tower: their poses wait until the camera can
        // see them. Nothing else reads a pose while the dude is in the tower (its limb bodies are
        // off); a dude leaving the tower is posed every frame, and a ragdoll writes the pose it
        // starts from.
        animator.CullRadius = PoseReach;
        var parts = root.AddComponent<DudeComponents>();
        parts.meshRenderer = renderer;
        parts.animator = animator;

        if (physics)
        {
            var body = root.AddComponent<Rigidbody>();
            body.Mass = 1f;
            body.UseGravity = true;
            body.Constraints = BodyConstraints.FreezeRotation;
            // A capsule, not a box: a box that may only move up and down catches its front edge
            // on a rising bridge mesh and walks into it, a capsule's round foot rides up the
            // slope and over box edges.
            var box = root.AddComponent<CapsuleCollider>();
            box.Center = new Vector3(0f, BodySize.Y * 0.5f, 0f);
            box.Radius = BodyRadius;
            box.Height = BodySize.Y;
            parts.rigidbody = body;
            parts.normalColl = box;
            root.AddComponent<Jumper>();

            var detectorObj = Child(root, DetectorName);
            var volume = detectorObj.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Center = DetectorCenter;
            volume.Size = DetectorSize;
            volume.Enabled = detectorOn;
            parts.detector = detectorObj.AddComponent<Detector>();

            AddRagdoll(bones, parts);
        }

        if (pickUp)
        {
            var trigger = Child(root, PickUpName);
            trigger.Tag = GameTags.PickUp;
            var volume = trigger.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Center = new Vector3(0f, 0.5f, 0f);
            volume.Size = PickUpSize;
            trigger.AddComponent<Stalker>().stalker = root.Transform;
        }

        SetLayerRecursive(root, GameLayers.Section);
        return root;
    }

    /// <summary>Per bone: limb box (centre, size) in the bone's space, limb mass in kg, twist axis, swing and twist limits in degrees.</summary>
    private static (Vector3 Center, Vector3 Size, float Mass, Vector3 Axis, float Swing, float Twist) Limb(int bone) => bone switch
    {
        DudeSkeleton.Hips => (new(0f, 0.01f, 0f), new(0.26f, 0.12f, 0.16f), 0.2f, Vector3.UnitY, 0f, 0f),
        DudeSkeleton.Spine => (new(0f, 0.11f, 0f), new(0.3f, 0.23f, 0.18f), 0.22f, Vector3.UnitY, 30f, 20f),
        DudeSkeleton.Head => (new(0f, 0.15f, 0f), new(0.3f, 0.32f, 0.29f), 0.16f, Vector3.UnitY, 40f, 40f),
        DudeSkeleton.UpperArmL or DudeSkeleton.UpperArmR => (new(0f, -0.065f, 0f), new(0.09f, 0.14f, 0.09f), 0.05f, -Vector3.UnitY, 80f, 45f),
        DudeSkeleton.LowerArmL or DudeSkeleton.LowerArmR => (new(0f, -0.07f, 0f), new(0.09f, 0.17f, 0.09f), 0.05f, -Vector3.UnitY, 70f, 20f),
        DudeSkeleton.UpperLegL or DudeSkeleton.UpperLegR => (new(0f, -0.075f, 0f), new(0.11f, 0.17f, 0.11f), 0.07f, -Vector3.UnitY, 60f, 20f),
        _ => (new(0f, -0.08f, 0.02f), new(0.11f, 0.17f, 0.17f), 0.07f, -Vector3.UnitY, 70f, 10f),
    };

    /// <summary>Angular speed under which a ragdoll limb counts as resting for falling asleep, radians per second.</summary>
    public const float LimbSleepSpeed = 1.5f;

    /// <summary>Seconds a thrown dude's limbs rest before the ragdoll falls asleep.</summary>
    public const float LimbSleepDelay = 0.5f;

    private static void AddRagdoll(Transform[] bones, DudeComponents parts)
    {
        var bodies = new Rigidbody[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var obj = bones[i].GameObject;
            var limb = Limb(i);
            var body = obj.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.Mass = limb.Mass;
            // A thrown dude lying on the road keeps a limb or two swinging slowly on its joint,
            // less every swing, for ten seconds and more; until all eleven rest the whole ragdoll,
            // its limbs and their thirty joint constraints, stays in the solver. Swinging slower
            // than this counts as resting (about a quarter turn a second); resting half a second
            // is enough for a limp body on the ground.
            body.SleepAngularSpeed = LimbSleepSpeed;
            body.SleepDelay = LimbSleepDelay;
            // Out of the physics world until the dude is thrown (the ragdoll switch turns it on):
            // 10 kinematic limbs per dude following the animated bones would cost every step.
            body.Enabled = false;
            bodies[i] = body;
            var box = obj.AddComponent<BoxCollider>();
            box.Center = limb.Center;
            box.Size = limb.Size;
            box.Enabled = false;
            parts.ragdollRigidbodies.Add(body);
            parts.ragdollColliders.Add(box);
            int parent = DudeSkeleton.Parents[i];
            if (parent >= 0)
            {
                var joint = obj.AddComponent<RagdollJoint>();
                joint.ConnectedBody = bodies[parent];
                joint.Anchor = Vector3.Zero;
                joint.Axis = limb.Axis;
                joint.SwingLimit = limb.Swing;
                joint.TwistLimit = limb.Twist;
                parts.ragdollJoints.Add(joint);
            }
        }
    }
}
