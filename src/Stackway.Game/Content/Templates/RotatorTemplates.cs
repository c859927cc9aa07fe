using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Meshes;
using Stackway.Game.Flow;
using static Stackway.Game.Content.Templates.TemplateParts;

namespace Stackway.Game.Content.Templates;

/// <summary>
/// The rotating post: a root that turns and the pieces the road builder hangs under it (post
/// pieces stacked on y one unit each, bars along +x; layout in <see cref="RotatorMeshes"/>).
/// Every piece is tagged "Evil" and carries a trigger box sized to it: the post and the
/// sweeping bars pass through the tower, knocking out each dude whose detector they touch,
/// without shoving the others. The root's kinematic body makes all piece colliders one moving
/// body that follows the turning transform.
/// </summary>
public static class RotatorTemplates
{
    /// <summary>`rotator_Rotator`: the root of a post; <see cref="Flow.Rotator"/> (0.5 half-turns per second until the road builder sets it) and a kinematic, gravity-free body.</summary>
    public static GameObject Rotator()
    {
        var root = new GameObject("Rotator");
        root.AddComponent<Flow.Rotator>().degsPerSec = 0.5f;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return root;
    }

    /// <summary>`rotator_PostLowerSection`: foot plate (hard) and post (cushion) from y 0 to 1; trigger box centre (0, 0.5, 0), size (0.36, 1, 0.36).</summary>
    public static GameObject PostLowerSection() =>
        Piece("PostLowerSection", RotatorMeshes.PostLower(), PostBox(), TemplateMaterials.RotatorHard(), TemplateMaterials.RotatorCushion());

    /// <summary>`rotator_PostMiddleSection`: post from y 0 to 1 (cushion); trigger box as the lower piece's.</summary>
    public static GameObject PostMiddleSection() =>
        Piece("PostMiddleSection", RotatorMeshes.PostMiddle(), PostBox(), TemplateMaterials.RotatorCushion());

    /// <summary>`rotator_PostUpperSection`: the cap on top of the post; trigger box centre (0, −0.05, 0), size (0.42, 0.1, 0.42), ending exactly at the post's height.</summary>
    public static GameObject PostUpperSection() =>
        Piece("PostUpperSection", RotatorMeshes.PostUpper(), (new Vector3(0f, -0.05f, 0f), new Vector3(0.42f, 0.1f, 0.42f)), TemplateMaterials.RotatorCushion());

    /// <summary>`rotator_BarLowerSection`: hub ring (hard) and sleeve to x = 0.5 (cushion); trigger box centre (0.2, 0, 0), size (0.6, 0.3, 0.3).</summary>
    public static GameObject BarLowerSection() =>
        Piece("BarLowerSection", RotatorMeshes.BarLower(), (new Vector3(0.2f, 0f, 0f), new Vector3(0.6f, 0.3f, 0.3f)), TemplateMaterials.RotatorHard(), TemplateMaterials.RotatorCushion());

    /// <summary>`rotator_BarMiddleSection`: bar from x −0.5 to 0 (cushion); trigger box centre (−0.25, 0, 0), size (0.5, 0.24, 0.24).</summary>
    public static GameObject BarMiddleSection() =>
        Piece("BarMiddleSection", RotatorMeshes.BarMiddle(), (new Vector3(-0.25f, 0f, 0f), new Vector3(0.5f, 0.24f, 0.24f)), TemplateMaterials.RotatorCushion());

    /// <summary>`rotator_BarUpperSection`: the last 0.5 of the bar and the end knob at x = 0 (cushion); trigger box centre (−0.155, 0, 0), size (0.69, 0.38, 0.38).</summary>
    public static GameObject BarUpperSection() =>
        Piece("BarUpperSection", RotatorMeshes.BarUpper(), (new Vector3(-0.155f, 0f, 0f), new Vector3(0.69f, 0.38f, 0.38f)), TemplateMaterials.RotatorCushion());

    private static (Vector3 Center, Vector3 Size) PostBox() => (new Vector3(0f, 0.5f, 0f), new Vector3(2f * RotatorMeshes.PostRadius, 1f, 2f * RotatorMeshes.PostRadius));

    private static GameObject Piece(string name, Mesh mesh, (Vector3 Center, Vector3 Size) box, params Material[] materials)
    {
        var root = new GameObject(name) { Tag = GameTags.Evil };
        Render(root, mesh, materials);
        var collider = root.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Center = box.Center;
        collider.Size = box.Size;
        return root;
    }
}
