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
    /// <summary>
    /// `flyingGem`: a 90 × 90 rectangle with an image of a faceted gem (a picture made here, in
    /// the gem's colours, so that the flight's white tint only changes its opacity; the gem
    /// shape stands in wherever pictures are not drawn); no pointer events.
    /// </summary>
    public static GameObject FlyingGem()
    {
        var root = new GameObject("FlyingGem");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(90f, 90f);
        var image = root.AddComponent<Image>();
        image.Shape = ImageShape.Gem;
        image.Picture = GemPicture(64);
        image.Color = Color.White;
        image.RaycastTarget = false;
        return root;
    }

    /// <summary>
    /// A cut gem seen from the side on a clear background, <paramref name="size"/> pixels square:
    /// a table and two crown facets over three pavilion facets meeting in a point, in four shades
    /// of cyan with a white glint, edges smoothed by 4 × 4 samples per pixel.
    /// </summary>
    public static Texture GemPicture(int size)
    {
        var light = Color.FromHex("#A6F4FF");
        var mid = Color.FromHex("#42D9F7");
        var dark = Color.FromHex("#1BA5CB");
        var deep = Color.FromHex("#137EA8");
        // Facets in picture units (0 to 1, y down), drawn in order; later ones cover earlier ones.
        (Vector2 A, Vector2 B, Vector2 C, Color Colour)[] facets =
        [
            (new(0.3f, 0.2f), new(0.38f, 0.4f), new(0.08f, 0.4f), mid),
            (new(0.7f, 0.2f), new(0.92f, 0.4f), new(0.62f, 0.4f), dark),
            (new(0.3f, 0.2f), new(0.7f, 0.2f), new(0.62f, 0.4f), light),
            (new(0.3f, 0.2f), new(0.62f, 0.4f), new(0.38f, 0.4f), light),
            (new(0.08f, 0.4f), new(0.38f, 0.4f), new(0.5f, 0.92f), dark),
            (new(0.38f, 0.4f), new(0.62f, 0.4f), new(0.5f, 0.92f), mid),
            (new(0.62f, 0.4f), new(0.92f, 0.4f), new(0.5f, 0.92f), deep),
            (new(0.36f, 0.23f), new(0.46f, 0.23f), new(0.39f, 0.33f), Color.White),
        ];
        const int ss = 4;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector3 sum = Vector3.Zero;
                int covered = 0;
                for (int sy = 0; sy < ss; sy++)
                {
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / ss) / size, (y + (sy + 0.5f) / ss) / size);
                        Color? hit = null;
                        foreach (var (a, b, c, colour) in facets)
                        {
                            if (Inside(p, a, b, c))
                            {
                                hit = colour;
                            }
                        }
                        if (hit is { } h)
                        {
                            sum += new Vector3(h.R, h.G, h.B);
                            covered++;
                        }
                    }
                }
                int i = (y * size + x) * 4;
                if (covered > 0)
                {
                    sum /= covered;
                    px[i] = (byte)(sum.X * 255f);
                    px[i + 1] = (byte)(sum.Y * 255f);
                    px[i + 2] = (byte)(sum.Z * 255f);
                    px[i + 3] = (byte)(covered * 255 / (ss * ss));
                }
            }
        }
        return new Texture(size, size, px, "GemPicture");

        static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        {
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            return (d1 >= 0f && d2 >= 0f && d3 >= 0f) || (d1 <= 0f && d2 <= 0f && d3 <= 0f);
        }

        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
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
