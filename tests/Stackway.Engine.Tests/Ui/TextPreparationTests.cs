using System.Numerics;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;

namespace Stackway.Engine.Tests.Ui;

/// <summary>Glyphs made ahead of use: a hidden text's glyphs are ready when it shows, also while it scales in, and a page that gains glyphs names only what changed.</summary>
public sealed class TextPreparationTests
{
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1.015f, 1f)]
    [InlineData(1.15f, 1f)]   // an overshoot: drawn a little enlarged
    [InlineData(1.5f, 1f)]
    [InlineData(1.6f, 2f)]
    [InlineData(0.97f, 1f)]
    [InlineData(0.7f, 1f)]    // shrunk: from the atlas of its full size
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.2f, 0.25f)]
    [InlineData(0f, 1f)]
    public void Scaled_text_draws_from_the_atlas_of_the_next_octave(float scale, float atlas) =>
        Assert.Equal(atlas, UiSystem.AtlasScale(scale), 4);

    /// <summary>A hidden title with an outline, at 100 canvas units; the canvas at 1080 × 1920 (scale 1).</summary>
    private static (UiFixture f, Text text) HiddenTitle(string value)
    {
        var f = new UiFixture();
        var rt = f.Rect("Title", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 200f));
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 100f;
        text.OutlineColor = new Color(0f, 0f, 0f);
        text.OutlineWidth = 0.08f;
        rt.GameObject.SetActive(false);
        return (f, text);
    }

    private static void DrawUntilPrepared(UiFixture f)
    {
        for (int i = 0; i < 1000 && (i == 0 || f.Ui.PreparePending > 0); i++)
        {
            f.Ui.BuildDrawList(1080, 1920);
        }
        Assert.Equal(0, f.Ui.PreparePending);
    }

    private static uint[] PageVersions(UiSystem ui, float capPx, float outlinePx = 0f) =>
        [.. ui.Fonts.Get(capPx, outlinePx).Pages.Select(p => p.Version)];

    [Fact]
    public void A_hidden_text_shown_and_scaled_in_makes_no_glyph_in_that_frame()
    {
        var (f, text) = HiddenTitle("You won 12");
        DrawUntilPrepared(f);
        int atlases = f.Ui.Fonts.AtlasCount;
        // Every glyph is made at full size and at half size, fill and outline, digits included.
        var full = PageVersions(f.Ui, 100f);
        var half = PageVersions(f.Ui, 50f);
        var outline = PageVersions(f.Ui, 100f, 8f);
        Assert.NotEmpty(full);
        Assert.NotEmpty(half);
        Assert.NotEmpty(outline);

        text.GameObject.SetActive(true);
        foreach (float scale in new[] { 0.05f, 0.3f, 0.6f, 0.9f, 1.15f, 1f })
        {
            text.Transform.LocalScale = new Vector3(scale);
            text.Value = scale >= 1f ? "You won 34" : "You won 12";
            var list = f.Ui.BuildDrawList(1080, 1920);
            Assert.True(list.Count > 0);
        }
        Assert.Equal(atlases, f.Ui.Fonts.AtlasCount);
        Assert.Equal(full, PageVersions(f.Ui, 100f));
        Assert.Equal(half, PageVersions(f.Ui, 50f));
        Assert.Equal(outline, PageVersions(f.Ui, 100f, 8f));
    }

    [Fact]
    public void A_resized_window_prepares_its_texts_again_at_the_new_size()
    {
        var (f, _) = HiddenTitle("Next level");
        DrawUntilPrepared(f);
        f.SetScreen(540, 960);
        f.Ui.BuildDrawList(540, 960);
        for (int i = 0; i < 1000 && f.Ui.PreparePending > 0; i++)
        {
            f.Ui.BuildDrawList(540, 960);
        }
        Assert.NotEmpty(PageVersions(f.Ui, 50f));
        Assert.NotEmpty(PageVersions(f.Ui, 25f));
    }

    [Fact]
    public void A_page_names_the_rectangle_of_the_glyphs_added_since_a_version()
    {
        var page = new Texture(64, 64, new byte[64 * 64 * 4]);
        uint seen = page.Version;
        Assert.Equal((0, 0, 0, 0), page.ChangedSince(seen));
        page.Touch(1, 1, 10, 12);
        page.Touch(12, 1, 8, 9);
        Assert.Equal((1, 1, 19, 12), page.ChangedSince(seen));
        Assert.Equal((12, 1, 8, 9), page.ChangedSince(seen + 1));
        page.Touch();
        Assert.Equal((0, 0, 64, 64), page.ChangedSince(seen + 2));
        for (int i = 0; i < Texture.ChangeLog + 1; i++)
        {
            page.Touch(0, 0, 1, 1);
        }
        // Older than the log holds: all of it.
        Assert.Equal((0, 0, 64, 64), page.ChangedSince(seen + 3));
        Assert.Equal((0, 0, 1, 1), page.ChangedSince(page.Version - 3));
    }
}
