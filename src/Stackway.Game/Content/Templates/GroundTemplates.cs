using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Content.Meshes;
using Stackway.Game.Flow;
using static Stackway.Game.Content.Templates.TemplateParts;

namespace Stackway.Game.Content.Templates;

/// <summary>
/// Ground blocks: the Normal segment's block, the stair step and the side wall. Blocks are unit
/// boxes centred on their origin; the road builder scales them to (road width, height h, length).
///
/// How a block knocks dudes off: the root's solid box is the ground everyone walks on. Its first
/// child, "StepFace", tagged "Evil", holds a second solid box with the same centre that the road
/// builder shortens to (h − 0.5)/h of the block: it stops 0.25 world units below the top surface
/// (and 0.25 above the bottom). A dude whose detector (which starts 0.05 above its soles) reaches
/// the near face of a higher block below that line is knocked out; a dude standing on top, or
/// riding over the edge with its soles at the higher surface, stays clear of it by 0.3 units.
/// </summary>
public static class GroundTemplates
{
    /// <summary>Name of the first child of the segment and stair blocks, which carries the obstacle box.</summary>
    public const string StepFaceName = "StepFace";

    /// <summary>
    /// `segment`: tag "Segment_Normal"; mesh holder with the 24-vertex ground block
    /// (<see cref="BlockMesh.Ground"/>), renderer, solid box (centre 0, size 1); first child
    /// "StepFace" (tag "Evil") with a solid box (centre 0, size 1) that the road builder resizes.
    /// The finish platform is built from a copy of this template too: it replaces the root's box
    /// by a mesh collider and sets the child's box to a slab along the platform's front edge.
    /// </summary>
    public static GameObject Segment()
    {
        var root = new GameObject("Segment") { Tag = GameTags.SegmentNormal };
        RenderStatic(root, BlockMesh.Ground(), TemplateMaterials.Ground());
        root.AddComponent<BoxCollider>();
        StepFace(root);
        return root;
    }

    /// <summary>
    /// `stair`: like the segment (tag "Stair", the same two boxes) with the stair mesh: sub-mesh 0
    /// in the ground material, sub-mesh 1 the band and top in the step's colour, band ring at
    /// local height 0 for the road builder to move.
    /// </summary>
    public static GameObject Stair()
    {
        var root = new GameObject("Stair") { Tag = GameTags.Stair };
        RenderStatic(root, BlockMesh.Stair(), TemplateMaterials.Ground(), TemplateMaterials.StairBand());
        root.AddComponent<BoxCollider>();
        StepFace(root);
        return root;
    }

    private static void StepFace(GameObject root)
    {
        var face = Child(root, StepFaceName);
        face.Tag = GameTags.Evil;
        face.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// `border`: a side wall, tag "Box" (ground-like: it blocks sideways and sounds like ground
    /// when stood on, but knocks nobody off); unit block mesh, renderer, solid box of size 1.
    /// </summary>
    public static GameObject Border()
    {
        var root = new GameObject("Border") { Tag = GameTags.Box };
        RenderStatic(root, BlockMesh.Ground(), TemplateMaterials.Border());
        root.AddComponent<BoxCollider>();
        return root;
    }

    /// <summary>
    /// `sectionPusher`: a pedestal 0.5 × 1 × 0.4 standing on its origin (scaling y grows it
    /// upwards), tag "Box"; solid box (centre (0, 0.5, 0), size (0.5, 1, 0.4)) on a kinematic,
    /// gravity-free body, so that it lifts the tower as the tower's code scales it.
    /// </summary>
    /// <summary>Size of the pusher's solid box at scale 1: the pedestal's height, a footprint of 1 × 1 (the dude's body box is 0.4 × 0.3).</summary>
    public static readonly Vector3 PusherColliderSize = new(1f, 1f, 1f);

    public static GameObject SectionPusher()
    {
        var root = new GameObject("SectionPusher") { Tag = GameTags.Box };
        Render(root, PropMeshes.Pusher(), TemplateMaterials.Pusher());
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.5f, 0f);
        // Wider and deeper than the pedestal it looks like: the dude standing on it overlaps it
        // by far more sideways than the pusher grows in a step, so every contact between them
        // points up and the growing pusher lifts the tower instead of sliding into it.
        box.Size = PusherColliderSize;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return root;
    }
}
