using Stackway.Engine.Rendering;

namespace Stackway.Engine.Ui.Font;

/// <summary>Where a rasterised glyph sits in an atlas page and how it is placed against the pen, pixels.</summary>
public readonly record struct AtlasGlyph(Texture? Page, int X, int Y, int Width, int Height, int OriginX, int OriginY)
{
    public bool IsEmpty => Page is null || Width == 0;
}

/// <summary>
/// The glyphs of one font at one pixel scale (and outline width), rasterised when first asked
/// for and packed into RGBA pages: white, the coverage in alpha. A page's
/// <see cref="Texture.Version"/> grows whenever glyphs are added to it.
/// </summary>
public sealed class FontAtlas
{
    private const int Padding = 1;

    private readonly StrokeFont _font;
    private readonly Dictionary<char, AtlasGlyph> _glyphs = [];
    private readonly List<Texture> _pages = [];
    private readonly int _maxPageSize;
    private int _pageSize;
    private int _shelfX, _shelfY, _shelfHeight;

    public FontAtlas(StrokeFont font, float pxPerUnit, float outlinePx)
    {
        _font = font;
        PxPerUnit = pxPerUnit;
        OutlinePx = outlinePx;
        float cell = (font.LineHeight * pxPerUnit) + 2f * outlinePx + 4f;
        int size = 256;
        while (size < cell * 6f && size < 2048)
        {
            size *= 2;
        }
        _maxPageSize = size;
        // The first page holds a few glyphs and each next one is twice as wide, up to room for
        // about 36: an atlas of a short title stays small, one of a whole alphabet grows to it.
        _pageSize = 256;
        while (_pageSize < cell * 2f && _pageSize < _maxPageSize)
        {
            _pageSize *= 2;
        }
    }

    /// <summary>Pixels per letter unit the glyphs were drawn at (a tenth of the cap height in pixels).</summary>
    public float PxPerUnit { get; }

    /// <summary>Extra pen radius, pixels (0 for the fill).</summary>
    public float OutlinePx { get; }

    public IReadOnlyList<Texture> Pages => _pages;

    /// <summary>The atlas entry of <paramref name="c"/> (the fallback glyph for a character the font lacks).</summary>
    public AtlasGlyph Get(char c)
    {
        if (_glyphs.TryGetValue(c, out var g))
        {
            return g;
        }
        g = Add(_font.GlyphOrFallback(c));
        _glyphs[c] = g;
        return g;
    }

    private AtlasGlyph Add(Glyph glyph)
    {
        var bmp = GlyphRasterizer.Rasterize(glyph, PxPerUnit, OutlinePx, _font.PenRadius);
        if (bmp.Width == 0)
        {
            return default;
        }
        int w = Math.Min(bmp.Width, _pageSize - 2 * Padding), h = Math.Min(bmp.Height, _pageSize - 2 * Padding);
        if (_pages.Count == 0 || _shelfX + w + Padding > _pageSize)
        {
            _shelfX = Padding;
            _shelfY += _shelfHeight + Padding;
            _shelfHeight = 0;
        }
        if (_pages.Count == 0 || _shelfY + h + Padding > _pageSize)
        {
            if (_pages.Count > 0)
            {
                _pageSize = Math.Min(_pageSize * 2, _maxPageSize);
                w = Math.Min(bmp.Width, _pageSize - 2 * Padding);
                h = Math.Min(bmp.Height, _pageSize - 2 * Padding);
            }
            _pages.Add(new Texture(_pageSize, _pageSize, new byte[_pageSize * _pageSize * 4], $"Font {PxPerUnit * 10f:0.#}px page {_pages.Count}") { StartsClear = true });
            _shelfX = Padding;
            _shelfY = Padding;
            _shelfHeight = 0;
        }
        var page = _pages[^1];
        var rgba = page.Rgba;
        for (int y = 0; y < h; y++)
        {
            int dst = ((_shelfY + y) * _pageSize + _shelfX) * 4;
            int src = y * bmp.Width;
            for (int x = 0; x < w; x++, dst += 4)
            {
                rgba[dst] = 255;
                rgba[dst + 1] = 255;
                rgba[dst + 2] = 255;
                rgba[dst + 3] = bmp.Coverage[src + x];
            }
        }
        page.Touch(_shelfX, _shelfY, w, h);
        var entry = new AtlasGlyph(page, _shelfX, _shelfY, w, h, bmp.OriginX, bmp.OriginY);
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return entry;
    }
}

/// <summary>
/// Atlases of one font by pixel size. Sizes are quantised so that a few atlases serve every
/// text: whole pixels of cap height up to 96 px, steps of 2 % above (up to 640 px). Glyphs are
/// drawn at the quantised size, so text that is not rotated or scaled lands on whole pixels.
/// </summary>
public sealed class FontCache(StrokeFont font)
{
    public const float MinCapPx = 3f;
    public const float MaxCapPx = 640f;

    private readonly Dictionary<(int Size, int Outline), FontAtlas> _atlases = [];
    private readonly List<FontAtlas> _made = [];

    public StrokeFont Font { get; } = font;

    /// <summary>Number of atlases made so far.</summary>
    public int AtlasCount => _atlases.Count;

    /// <summary>Every atlas made so far, in the order they were made (a drawing layer keeps all their pages on the GPU).</summary>
    public IReadOnlyList<FontAtlas> Atlases => _made;

    /// <summary>The cap height in pixels that text asked at <paramref name="capPx"/> is drawn at.</summary>
    public static float QuantizeCapPx(float capPx)
    {
        capPx = Math.Clamp(capPx, MinCapPx, MaxCapPx);
        if (capPx <= 96f)
        {
            return MathF.Round(capPx);
        }
        float k = MathF.Round(MathF.Log(capPx / 96f) / MathF.Log(1.02f));
        return 96f * MathF.Pow(1.02f, k);
    }

    /// <summary>The atlas for text of cap height <paramref name="capPx"/> pixels, outline widened by <paramref name="outlinePx"/>.</summary>
    public FontAtlas Get(float capPx, float outlinePx = 0f)
    {
        float q = QuantizeCapPx(capPx);
        int outlineKey = (int)MathF.Round(Math.Clamp(outlinePx, 0f, 64f) * 2f);
        var key = ((int)MathF.Round(q * 16f), outlineKey);
        if (!_atlases.TryGetValue(key, out var atlas))
        {
            atlas = new FontAtlas(Font, q / Font.CapHeight, outlineKey * 0.5f);
            _atlases[key] = atlas;
            _made.Add(atlas);
        }
        return atlas;
    }
}
