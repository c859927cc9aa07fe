using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

namespace Stackway.Game.Content.Templates;

/// <summary>The gameplay tags the templates carry; the game's code compares them exactly.</summary>
public static class GameTags
{
    public const string SegmentNormal = "Segment_Normal";
    public const string SegmentBridge = "Segment_Bridge";
    public const string SegmentSlide = "Segment_Slide";
    public const string Stair = "Stair";

    /// <summary>Ground that is not a road segment (walls, box tops, the pusher): footsteps sound as on normal ground.</summary>
    public const string Box = "Box";

    /// <summary>An obstacle: a dude whose detector touches it is knocked out of the tower.</summary>
    public const string Evil = "Evil";
    public const string PickUp = "PickUp";
    public const string Gem = "Gem";
    public const string SlideObstacle = "Slide_Obstacle";
}

/// <summary>The layers the templates put their objects on.</summary>
public static class GameLayers
{
    /// <summary>Dudes: they collide with each other and with the road.</summary>
    public const string Section = "Section";

    /// <summary>
    /// Slide surfaces. Meant to collide with "Section" and "Default" but not with the
    /// no-collision layer of falling ragdolls, so that knocked-out dudes drop through the chute
    /// while the queue slides on; the tower moves the pieces under its last dude to "Default".
    /// </summary>
    public const string Slide = "Slide";
}

/// <summary>Small helpers for assembling template trees.</summary>
internal static class TemplateParts
{
    /// <summary>A new template object under <paramref name="parent"/>, at its local origin.</summary>
    public static GameObject Child(GameObject parent, string name)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    /// <summary>
    /// Like <see cref="Render"/>, for road pieces that never move once the level is built: their
    /// renderers are marked static, so that drawing may merge them with their neighbours.
    /// </summary>
    public static MeshRenderer RenderStatic(GameObject obj, Mesh mesh, params Material[] materials)
    {
        var renderer = Render(obj, mesh, materials);
        renderer.Static = true;
        return renderer;
    }

    /// <summary>Gives <paramref name="obj"/> a mesh holder with <paramref name="mesh"/> and a renderer with <paramref name="materials"/>.</summary>
    public static MeshRenderer Render(GameObject obj, Mesh mesh, params Material[] materials)
    {
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Materials = materials;
        return renderer;
    }

    public static void SetLayerRecursive(GameObject obj, string layer)
    {
        obj.LayerName = layer;
        foreach (var child in obj.Transform.Children)
        {
            SetLayerRecursive(child.GameObject, layer);
        }
    }
}
