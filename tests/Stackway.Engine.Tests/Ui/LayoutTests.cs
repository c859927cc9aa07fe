using System.Numerics;
using Stackway.Engine.Ui;

namespace Stackway.Engine.Tests.Ui;

public class LayoutTests
{
    // Window size, then the expected screen boxes (min x, min y, max x, max y; pixels, y down) of:
    // a top-left element, a stretched band, and a centre-anchored element with pivot (1, 0).
    public static TheoryData<int, int, float[]> Windows => new()
    {
        { 1080, 1920, [20f, 30f, 220f, 130f, 118f, 1339f, 962f, 1541f, 340f, 710f, 640f, 910f] },
        // Landscape: scale = min(1920/1080, 1080/1920) = 0.5625, the canvas is 3413.3 × 1920 units.
        { 1920, 1080, [11.25f, 16.875f, 123.75f, 73.125f, 197.625f, 753.1875f, 1722.375f, 866.8125f, 847.5f, 399.375f, 1016.25f, 511.875f] },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Anchors_and_pivots_place_rectangles_on_any_window(int width, int height, float[] expected)
    {
        var f = new UiFixture(width, height);
        var topLeft = f.Rect("TopLeft", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -30f), new Vector2(200f, 100f));
        var band = f.Rect("Band", new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.3f), new Vector2(0.5f), Vector2.Zero, new Vector2(-20f, 10f));
        var corner = f.Rect("Pivoted", new Vector2(0.5f), new Vector2(0.5f), new Vector2(1f, 0f), new Vector2(100f, 50f), new Vector2(300f, 200f));

        RectTransform[] rects = [topLeft, band, corner];
        for (int i = 0; i < rects.Length; i++)
        {
            var (min, max) = f.Ui.GetScreenQuad(rects[i], width, height).Bounds;
            Assert.Equal(expected[4 * i], min.X, 3);
            Assert.Equal(expected[4 * i + 1], min.Y, 3);
            Assert.Equal(expected[4 * i + 2], max.X, 3);
            Assert.Equal(expected[4 * i + 3], max.Y, 3);
        }
    }

    [Fact]
    public void Transform_and_anchored_position_stay_in_agreement()
    {
        var f = new UiFixture();
        var rt = f.Rect("Item", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f), new Vector2(100f, -100f), new Vector2(50f, 50f));

        // World position of an interface object is its pivot in canvas space (origin at the centre).
        Assert.Equal(new Vector3(-440f, 860f, 0f), rt.Transform.Position);

        // Moving the Transform from outside moves the rectangle; the anchored position follows.
        rt.Transform.Position = new Vector3(0f, 0f, 0f);
        Assert.Equal(new Vector2(540f, -960f), rt.AnchoredPosition);
        f.Scene.Frame(0.016f);
        Assert.Equal(Vector3.Zero, rt.Transform.Position);

        // A wider window keeps the anchored position and moves the pivot with the top-left corner.
        f.SetScreen(1920, 1080);
        f.Scene.Frame(0.016f);
        Assert.Equal(new Vector2(540f, -960f), rt.AnchoredPosition);
        Assert.Equal(-1706.667f + 540f, rt.Transform.Position.X, 2);

        // Size from anchors and size delta; SetWidth keeps the anchors.
        rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.SetWidth(400f);
        Assert.Equal(400f, rt.Width, 3);
        Assert.Equal(400f - 3413.333f * 0.5f, rt.SizeDelta.X, 1);
    }

    [Fact]
    public void Children_draw_after_parents_in_sibling_order()
    {
        var f = new UiFixture();
        var back = f.Button("Back", Vector2.Zero, 400f);
        var front = f.Button("Front", Vector2.Zero, 200f);
        var child = f.Button("Child", Vector2.Zero, 100f, back.Transform);
        back.Color = new Stackway.Engine.Rendering.Color(1f, 0f, 0f);
        child.Color = new Stackway.Engine.Rendering.Color(0f, 1f, 0f);
        front.Color = new Stackway.Engine.Rendering.Color(0f, 0f, 1f);

        var list = f.Ui.BuildDrawList(1080, 1920);

        Assert.Equal(3, list.Count);
        Assert.Equal(1f, list[0].Color.R);
        Assert.Equal(1f, list[1].Color.G);
        Assert.Equal(1f, list[2].Color.B);
        front.Transform.SetAsFirstSibling();
        list = f.Ui.BuildDrawList(1080, 1920);
        Assert.Equal(1f, list[0].Color.B);
    }
}
