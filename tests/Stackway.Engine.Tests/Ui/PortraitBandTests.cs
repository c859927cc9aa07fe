using System.Numerics;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;

namespace Stackway.Engine.Tests.Ui;

/// <summary>A portrait layout on windows of other shapes: the canvas band and the camera's horizontal extent.</summary>
public class PortraitBandTests
{
    private const float Portrait = 9f / 16f;

    // Window size, then the top-left element's screen box (min x, min y, max x, max y).
    [Theory]
    // Landscape: a 1080 × 1920 band, 0.5625 px per unit, centred (its left edge at 960 − 303.75).
    [InlineData(1920, 1080, 656.25f + 11.25f, 16.875f, 656.25f + 123.75f, 73.125f)]
    // Portrait windows are not narrowed: the same boxes as without a limit.
    [InlineData(1080, 1920, 20f, 30f, 220f, 130f)]
    [InlineData(800, 1920, 14.8148f, 22.2222f, 162.963f, 96.2963f)]
    public void A_canvas_with_a_widest_aspect_keeps_its_layout_in_a_centred_band(int width, int height, float x0, float y0, float x1, float y1)
    {
        var f = new UiFixture(width, height);
        f.Canvas.MaxAspect = Portrait;
        var topLeft = f.Rect("TopLeft", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -30f), new Vector2(200f, 100f));
        var (min, max) = f.Ui.GetScreenQuad(topLeft, width, height).Bounds;
        Assert.Equal((x0, y0, x1, y1), (min.X, min.Y, max.X, max.Y), new Near(0.01f));
        Assert.True(f.Canvas.Size.X <= f.Canvas.Size.Y * Portrait + 1e-3f);
    }

    [Theory]
    [InlineData(0.5625f)]
    [InlineData(16f / 9f)]
    [InlineData(0.4f)]
    [InlineData(0.25f)]
    public void A_camera_never_shows_less_across_than_its_narrowest_aspect(float aspect)
    {
        var cam = new Stackway.Engine.Core.Scene().CreateObject("Cam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.MinAspect = Portrait;
        float fov = cam.FieldOfViewFor(aspect);
        float across = MathF.Tan(fov * 0.5f * MathF.PI / 180f) * aspect;
        float portraitAcross = MathF.Tan(30f * MathF.PI / 180f) * Portrait;
        if (aspect >= Portrait)
        {
            Assert.Equal(60f, fov);
        }
        else
        {
            Assert.Equal(portraitAcross, across, 4);
        }
        // The projection agrees: a point at the portrait view's right edge stays inside.
        Matrix4x4 p = cam.ProjectionMatrix(aspect);
        var edge = Vector4.Transform(new Vector4(portraitAcross * 10f, 0f, -10f, 1f), p);
        Assert.InRange(edge.X / edge.W, -1f, 1.0001f);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < tolerance && MathF.Abs(a.Item2 - b.Item2) < tolerance
            && MathF.Abs(a.Item3 - b.Item3) < tolerance && MathF.Abs(a.Item4 - b.Item4) < tolerance;

        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
