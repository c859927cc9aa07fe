using System.Numerics;
using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Content.Animations;
using Stackway.Game.Content.Meshes;
using Stackway.Game.Flow;
using Stackway.Game.Tower;
using static Stackway.Game.Content.Templates.TemplateParts;

namespace Stackway.Game.Content.Templates;

/// <summary>
/// Things on the road: the crate, the spike strip, the gem and the spring. Obstacles a dude is
/// meant to fall through or be swept by are triggers; obstacles a dude may stand on are solid.
/// </summary>
public static class ObstacleTemplates
{
    /// <summary>
    /// `box`: a crate, unit cube with its pivot at its centre (placed half a unit above the level
    /// it stands on). Root tag "Box": solid box of size 1 to stand on, renderer (the road builder
    /// sets its material). Child "Hazard", tag "Evil": a solid box inside it (centre (0, −0.125, 0),
    /// size (1, 0.75, 1)) whose top is 0.25 below the crate's top, so the dude that runs into the
    /// crate is knocked out while the dude above it, soles at the crate's top, rides over it.
    /// </summary>
    public static GameObject Box()
    {
        var root = new GameObject("Box") { Tag = GameTags.Box };
        RenderStatic(root, PropMeshes.Crate(), TemplateMaterials.Crate());
        root.AddComponent<BoxCollider>();
        var hazard = Child(root, "Hazard");
        hazard.Tag = GameTags.Evil;
        var box = hazard.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, -0.125f, 0f);
        box.Size = new Vector3(1f, 0.75f, 1f);
        return root;
    }

    /// <summary>
    /// `spikes`: a spike strip with its pivot on the ground. Root tag "Evil" with a trigger box
    /// (centre (0, 0.2, 0), size (0.9, 0.4, 0.9)): a trigger, so a dude dropping onto the strip
    /// falls into it instead of standing on the points. Child "Mesh" with the renderer of two
    /// materials (base plate, spikes).
    /// </summary>
    public static GameObject Spikes()
    {
        var root = new GameObject("Spikes") { Tag = GameTags.Evil };
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 0.2f, 0f);
        box.Size = new Vector3(0.9f, 0.4f, 0.9f);
        RenderStatic(Child(root, "Mesh"), PropMeshes.Spikes(), TemplateMaterials.Spikes());
        return root;
    }

    /// <summary>
    /// `diamond`: a gem floating with its pivot 0.5 above the ground. Root tag "Gem" with a
    /// trigger sphere (radius 0.32, the first and only collider, switched off when collected) and
    /// the gem animator ("Idle" spin and bob, trigger "Collect"); child "Gem" with the renderer,
    /// which the clips move.
    /// </summary>
    public static GameObject Diamond(AnimatorController? controller = null)
    {
        var root = new GameObject("Diamond") { Tag = GameTags.Gem };
        var sphere = root.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.32f;
        // The clips move only the child renderer, less than 1.5 from the root: out of sight, its pose can wait.
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller ?? PropAnimations.Gem();
        animator.CullRadius = 1.5f;
        Render(Child(root, PropAnimations.GemPath), PropMeshes.Gem(), TemplateMaterials.Diamond());
        return root;
    }

    /// <summary>
    /// Launch force of the spring: a plain force acts for one physics step (0.02 s), so 550 on
    /// the spring's 1 kg body is a velocity change of 11 along (0.2·side, 1, 1) normalised, about
    /// 7.7 up and 7.7 forward: a 3-unit-high arc over about 12 units.
    /// </summary>
    public const float SpringJumpForce = 550f;

    /// <summary>Seconds until the fired spring is removed: it is then back at its launch height.</summary>
    public const float SpringFlyingTime = 1.6f;

    /// <summary>
    /// `spring`: a pad on the slide, pivot on the chute's surface (the road builder tilts it with
    /// the slope). Root tag "Slide_Obstacle" with a kinematic 1 kg body, the spring animator
    /// (trigger "Fire") and <see cref="Tower.Spring"/>. Child "Pad" with the renderer (sub-mesh 0
    /// cushion, 1 coil), which the firing clip squashes and stretches; child "Evil" (tag "Evil")
    /// with a trigger box (centre (0, 0.3, 0), size (0.8, 0.6, 0.8)), the spring's obstacle.
    /// </summary>
    public static GameObject Spring(AnimatorController? controller = null)
    {
        var root = new GameObject("Spring") { Tag = GameTags.SlideObstacle };
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 1f;
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller ?? PropAnimations.Spring();
        Render(Child(root, PropAnimations.PadPath), PropMeshes.SpringPad(), TemplateMaterials.SpringCushion(), TemplateMaterials.SpringCoil());
        var evil = Child(root, "Evil");
        evil.Tag = GameTags.Evil;
        var box = evil.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 0.3f, 0f);
        box.Size = new Vector3(0.8f, 0.6f, 0.8f);
        var spring = root.AddComponent<Tower.Spring>();
        spring.jumpForce = SpringJumpForce;
        spring.flyingTime = SpringFlyingTime;
        spring.rb = body;
        spring.evilColl = evil;
        spring.springAnimator = animator;
        return root;
    }
}
