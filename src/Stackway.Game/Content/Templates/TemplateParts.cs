using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

namespace Stackway.Game.Content.Templates;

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
