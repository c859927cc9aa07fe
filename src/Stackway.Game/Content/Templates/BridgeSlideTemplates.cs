using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Meshes;
using Stackway.Game.Flow;
using static Stackway.Game.Content.Templates.TemplateParts;

namespace Stackway.Game.Content.Templates;

/// <summary>Bridge pieces, the slide surface and the slide railings.</summary>
public static class BridgeSlideTemplates
{
    /// <summary>Rings along z of the start and end pieces (each spans a fifth of the bridge).</summary>
    public const int EndPieceRings = 12;

    /// <summary>Rings along z of the middle piece (three fifths of the bridge).</summary>
    public const int MidPieceRings = 24;

    /// <summary>`bridgeStart`: tag "Segment_Bridge"; deck and rails (sub-mesh 0) with gate pillars at z = 0 (sub-mesh 1); mesh collider on the same mesh (the road builder swaps both for the bent copy).</summary>
    public static GameObject BridgeStart() =>
        Bridge("BridgeStart", BridgeMesh.Build(EndPieceRings, BridgeMesh.Gate.AtStart, "BridgeStart"), TemplateMaterials.Bridge());

    /// <summary>`bridgeMid`: tag "Segment_Bridge"; deck and rails in one sub-mesh; mesh collider.</summary>
    public static GameObject BridgeMid() =>
        Bridge("BridgeMid", BridgeMesh.Build(MidPieceRings, BridgeMesh.Gate.None, "BridgeMid"), TemplateMaterials.Bridge()[0]);

    /// <summary>`bridgeEnd`: as the start piece with its gate pillars at z = 1.</summary>
    public static GameObject BridgeEnd() =>
        Bridge("BridgeEnd", BridgeMesh.Build(EndPieceRings, BridgeMesh.Gate.AtEnd, "BridgeEnd"), TemplateMaterials.Bridge());

    private static GameObject Bridge(string name, Mesh mesh, params Material[] materials)
    {
        var root = new GameObject(name) { Tag = GameTags.SegmentBridge };
        RenderStatic(root, mesh, materials);
        root.AddComponent<MeshCollider>().SharedMesh = mesh;
        return root;
    }

    /// <summary>
    /// `slide`: tag "Segment_Slide", layer "Slide"; mesh holder, renderer and mesh collider, all
    /// on a stand-in chute until the road builder generates the real surface.
    /// </summary>
    public static GameObject Slide()
    {
        var mesh = SlideMeshes.ChutePlaceholder();
        var root = new GameObject("Slide") { Tag = GameTags.SegmentSlide, LayerName = GameLayers.Slide };
        RenderStatic(root, mesh, TemplateMaterials.Slide());
        root.AddComponent<MeshCollider>().SharedMesh = mesh;
        return root;
    }

    /// <summary>Name of the end cap's first child, the entrance flare that the far cap loses.</summary>
    public const string RailingFlareName = "EntryFlare";

    /// <summary>
    /// `slideRailing_End`: the railing's end, z 0 to 1 from the anchor: a hard post at z = 0
    /// (sub-mesh 0) and the padded wall (sub-mesh 1). First child "EntryFlare", a guide opening
    /// outwards in front of the entrance, which the far cap (mirrored along z) has removed.
    /// </summary>
    public static GameObject SlideRailingEnd()
    {
        var root = new GameObject("SlideRailingEnd");
        RenderStatic(root, SlideMeshes.RailingEnd(), TemplateMaterials.RailingHard(), TemplateMaterials.RailingCushion());
        RenderStatic(Child(root, RailingFlareName), SlideMeshes.RailingFlare(), TemplateMaterials.RailingCushion());
        return root;
    }

    /// <summary>`slideRailing_Mid`: the padded wall from z 0 to 1, stretched along z by the road builder.</summary>
    public static GameObject SlideRailingMid()
    {
        var root = new GameObject("SlideRailingMid");
        RenderStatic(root, SlideMeshes.RailingMid(), TemplateMaterials.RailingCushion());
        return root;
    }

    /// <summary>`Stair3DText`: mesh holder and renderer for a generated label; an "x" glyph stands in until the label is generated.</summary>
    public static GameObject Stair3DText()
    {
        var root = new GameObject("Stair3DText");
        RenderStatic(root, PropMeshes.LabelPlaceholder(), TemplateMaterials.Label());
        return root;
    }
}
