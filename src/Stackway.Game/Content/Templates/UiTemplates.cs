using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;
using Stackway.Game.Ui;
using static Stackway.Game.Content.Templates.TemplateParts;

namespace Stackway.Game.Content.Templates;

/// <summary>Interface templates (units are canvas units of the 1080 × 1920 reference canvas).</summary>
public static class UiTemplates
{
    /// <summary>`flyingGem`: a 90 × 90 rectangle with a white gem-shaped image (the flight tints its opacity); no pointer events.</summary>
    public static GameObject FlyingGem()
    {
        var root = new GameObject("FlyingGem");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(90f, 90f);
        var image = root.AddComponent<Image>();
        image.Shape = ImageShape.Gem;
        image.Color = Color.White;
        image.RaycastTarget = false;
        return root;
    }

    public const string GraphContainerName = "GraphContainer";

    /// <summary>
    /// `graph`: a 640 × 360 translucent dark panel carrying <see cref="Graph"/>, whose chart area
    /// is the child "GraphContainer" (600 × 320, centred, equal anchors) and whose dot picture
    /// is a soft white disc made here.
    /// </summary>
    public static GameObject Graph()
    {
        var root = new GameObject("Graph");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(640f, 360f);
        var panel = root.AddComponent<Image>();
        panel.Shape = ImageShape.RoundedRectangle;
        panel.Color = new Color(0.05f, 0.06f, 0.1f, 0.55f);
        panel.RaycastTarget = false;
        var container = Child(root, GraphContainerName).AddComponent<RectTransform>();
        container.SizeDelta = new Vector2(600f, 320f);
        var graph = root.AddComponent<Graph>();
        graph.graphContainer = container;
        graph.circleSprite = Disc(32);
        return root;
    }

    /// <summary>A white disc of <paramref name="size"/> pixels with a one-pixel soft edge.</summary>
    public static Texture Disc(int size)
    {
        var px = new byte[size * size * 4];
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                float a = Math.Clamp(r - d, 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        }
        return new Texture(size, size, px, "Disc");
    }
}
