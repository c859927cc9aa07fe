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

    public void Touch() => Version++;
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
