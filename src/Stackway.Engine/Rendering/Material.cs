namespace Stackway.Engine.Rendering;

/// <summary>A texture made in code: RGBA8 pixels, row 0 at the top.</summary>
public sealed class Texture(int width, int height, byte[] rgba, string name = "Texture")
{
    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Width × height × 4 bytes, straight (not premultiplied) alpha.</summary>
    public byte[] Rgba { get; } = rgba.Length == width * height * 4 ? rgba : throw new ArgumentException("pixel data does not match the size");

    public uint Version { get; private set; }

    /// <summary>
    /// Made all transparent black and written only through <see cref="Touch(int, int, int, int)"/>
    /// since (a font page): what lies outside the rectangles changed since version 0 is clear, so
    /// a first copy elsewhere may start from clear pixels and convert only those rectangles.
    /// </summary>
    public bool StartsClear { get; init; }

    /// <summary>The whole picture changed.</summary>
    public void Touch() => Touch(0, 0, Width, Height);

    /// <summary>Only the pixels of this rectangle changed (an atlas that gained a glyph): a copy kept elsewhere may refresh just them.</summary>
    public void Touch(int x, int y, int width, int height)
    {
        Version++;
        _changes[(int)(Version % ChangeLog)] = (x, y, width, height);
    }

    /// <summary>How many of the latest changes <see cref="ChangedSince"/> can name.</summary>
    public const int ChangeLog = 64;

    private readonly (int X, int Y, int Width, int Height)[] _changes = new (int, int, int, int)[ChangeLog];

    /// <summary>
    /// The rectangle holding every change after version <paramref name="version"/> up to
    /// <see cref="Version"/> (empty when none); the whole picture when those changes are more
    /// than <see cref="ChangeLog"/> (or the version is not one this texture had).
    /// </summary>
    public (int X, int Y, int Width, int Height) ChangedSince(uint version)
    {
        if (version == Version)
        {
            return (0, 0, 0, 0);
        }
        if (version > Version || Version - version > ChangeLog)
        {
            return (0, 0, Width, Height);
        }
        int x0 = Width, y0 = Height, x1 = 0, y1 = 0;
        for (uint v = version + 1; v <= Version; v++)
        {
            var (x, y, w, h) = _changes[(int)(v % ChangeLog)];
            x0 = Math.Min(x0, x);
            y0 = Math.Min(y0, y);
            x1 = Math.Max(x1, x + w);
            y1 = Math.Max(y1, y + h);
        }
        x0 = Math.Clamp(x0, 0, Width);
        y0 = Math.Clamp(y0, 0, Height);
        x1 = Math.Clamp(x1, x0, Width);
        y1 = Math.Clamp(y1, y0, Height);
        return (x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>How a surface is drawn: base colour, optional texture, lit or unlit. Shared by every renderer that uses it; copy before changing one.</summary>
public sealed class Material(string name, Color baseColor)
{
    public string Name { get; set; } = name;

    public Color BaseColor { get; set; } = baseColor;

    public Texture? Texture { get; set; }

    /// <summary>Unlit surfaces show their colour as it is, without sun or ambient light (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Strength of the sun's highlight, 0 for none.</summary>
    public float Specular { get; set; }

    public Material Copy() => new(Name, BaseColor) { Texture = Texture, Unlit = Unlit, Specular = Specular };

    public override string ToString() => Name;
}
