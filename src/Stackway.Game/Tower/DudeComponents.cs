using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Templates;
using Stackway.Game.Flow;
using System.Numerics;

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
/// It also answers what ground the dude stands on (<see cref="terrain"/>, from a small sphere
/// overlap under its origin) and turns a knocked-out dude into a thrown ragdoll.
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

    /// <summary>Radius of the ground probe, world units, and how far below the origin its centre lies.</summary>
    public const float ProbeRadius = 0.06f;
    public const float ProbeDepth = 0.03f;

    /// <summary>Magnitude of the plain force each limb gets when the dude is thrown, newtons.</summary>
    public const float ThrowForce = 30f;

    // Tags of ground that counts as normal ground, in this order.
    private readonly List<string> terrainsToSoundNormal = [GameTags.SegmentNormal, GameTags.Box, GameTags.Stair, GameTags.SegmentBridge];

    // One probe result list for every dude: callers read it before the next probe.
    private static readonly List<Collider> ProbeResults = new(16);

    /// <summary>
    /// Every enabled collider overlapping the sphere of radius 0.06 whose centre lies 0.03 below
    /// the dude's origin, in the physics query's order. The list is shared by all dudes and
    /// overwritten by the next probe.
    /// </summary>
    public IReadOnlyList<Collider> overlapSphereColls
    {
        get
        {
            ProbeResults.Clear();
            Scene!.GetSystem<PhysicsWorld>().OverlapSphere(Transform.Position - new Vector3(0f, ProbeDepth, 0f), ProbeRadius, ProbeResults);
            return ProbeResults;
        }
    }

    /// <summary>The ground under the dude by the first probe hit that names one: normal ground, a slide, or none (in the air).</summary>
    public Terrain terrain
    {
        get
        {
            var colls = overlapSphereColls;
            for (int i = 0; i < colls.Count; i++)
            {
                string tag = colls[i].GameObject.Tag;
                if (terrainsToSoundNormal.Contains(tag))
                {
                    return Terrain.Normal;
                }
                if (tag == GameTags.SegmentSlide)
                {
                    return Terrain.Slide;
                }
            }
            return Terrain.None;
        }
    }

    /// <summary>
    /// The ragdoll's limb bodies, shapes and joints are made in the physics world as the dude
    /// enters the scene (at the level's load), switched off and out of every collision, so that
    /// the throw only switches them on and allocates nothing.
    /// </summary>
    protected override void Awake()
    {
        if (ragdollRigidbodies.Count == 0 || Scene is not { } scene)
        {
            return;
        }
        var physics = scene.GetSystem<PhysicsWorld>();
        for (int i = 0; i < ragdollRigidbodies.Count; i++)
        {
            physics.Prepare(ragdollRigidbodies[i]);
        }
        for (int i = 0; i < ragdollColliders.Count; i++)
        {
            physics.Prepare(ragdollColliders[i]);
        }
        for (int i = 0; i < ragdollJoints.Count; i++)
        {
            physics.Prepare(ragdollJoints[i]);
        }
        // A waiting dude's detector is switched on when it joins the tower, and its body's
        // collider goes off and on again meanwhile: both have their shapes made now.
        if (detector is not null && detector.GetComponent<Collider>() is { } volume)
        {
            physics.Prepare(volume);
        }
        if (normalColl is not null)
        {
            physics.Prepare(normalColl);
        }
    }

    /// <summary>
    /// One way: the dude's own body, collider and animation controller go, the limbs become free
    /// bodies and are thrown with one shared angle, to the right (+x) and a little back when the
    /// first draw is above 0.5, else to the left and a little back; never forwards or upwards.
    /// </summary>
    public void EnterRagdollMode()
    {
        var scene = Scene!;
        if (rigidbody.IsAlive())
        {
            rigidbody.Velocity = Vector3.Zero;
            scene.Destroy(rigidbody);
        }
        if (normalColl.IsAlive())
        {
            scene.Destroy(normalColl);
        }
        if (animator.IsAlive())
        {
            // The limbs start from the pose of now (one left waiting out of sight is written first).
            animator.CullRadius = 0f;
            scene.Destroy(animator);
        }
        // The detector goes with the body: left on, its box would stay behind as a static trigger.
        if (detector is not null && detector.GetComponent<Collider>() is { Enabled: true } volume)
        {
            volume.Enabled = false;
        }
        // The limb bodies wait switched off (made at load, out of every collision) while the dude is in the tower.
        for (int i = 0; i < ragdollRigidbodies.Count; i++)
        {
            ragdollRigidbodies[i].Enabled = true;
        }
        var random = scene.Random;
        float v = random.Value();
        float angle = v > 0.5f ? random.Range(-0.7853982f, 0f) : random.Range(-3.1415927f, -2.3561945f);
        for (int i = 0; i < ragdollColliders.Count; i++)
        {
            ragdollColliders[i].Enabled = true;
        }
        float cos = MathF.Cos(angle) * ThrowForce;
        float sin = MathF.Sin(angle) * ThrowForce;
        for (int i = 0; i < ragdollRigidbodies.Count; i++)
        {
            var limb = ragdollRigidbodies[i];
            limb.IsKinematic = false;
            float r1 = random.Range(0.6f, 1.4f);
            float r2 = random.Range(0.6f, 1.4f);
            limb.AddForce(new Vector3(cos * r1, 0f, sin * r2));
        }
    }

    /// <summary>Every limb collider's object moves to the layer on which dudes do not collide with dudes.</summary>
    public void RagdollSetNoDudeColl()
    {
        int layer = Layers.Get(Constants.instance.sectionNoCollLayer);
        for (int i = 0; i < ragdollColliders.Count; i++)
        {
            ragdollColliders[i].GameObject.Layer = layer;
        }
    }
}
