using Stackway.Engine.Rendering;

namespace Stackway.Game.Content.Templates;

/// <summary>
/// Stand-in materials the templates carry so that they look right on their own (the road builder
/// replaces most of them with the colour profile's). Every call makes new materials, so changing
/// one never changes another template's.
/// </summary>
public static class TemplateMaterials
{
    private static Material Make(string name, string hex, float specular = 0f) => new(name, Color.FromHex(hex)) { Specular = specular };

    /// <summary>
    /// Ground: a white base colour with a 32 × 32 texture laid out like the ground block's
    /// texture coordinates: the left half (u below 0.5) is the top surface, the right half the
    /// walls, with two darker strata per repeat (one repeat is 2 units of height).
    /// </summary>
    public static Material Ground()
    {
        const int size = 32;
        var top = Color.FromHex("#9BD770");
        var side = Color.FromHex("#D8B98C");
        var stratum = Color.FromHex("#C4A277");
        var lip = Color.FromHex("#7DBE55");
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Color c;
                if (x < size / 2)
                {
                    c = ((x + y) & 7) == 0 ? lip : top;
                }
                else
                {
                    int band = y % (size / 2);
                    c = band is 3 or 4 or 11 ? stratum : side;
                }
                int i = (y * size + x) * 4;
                px[i] = (byte)(c.R * 255f);
                px[i + 1] = (byte)(c.G * 255f);
                px[i + 2] = (byte)(c.B * 255f);
                px[i + 3] = 255;
            }
        }
        return new Material("Ground", Color.White) { Texture = new Texture(size, size, px, "GroundTexture") };
    }

    public static Material Border() => Make("Border", "#CDB28A");

    public static Material StairBand() => Make("StairBand", "#FFC94A");

    public static Material Crate() => Make("Crate", "#E89A4C");

    public static Material[] Spikes() => [Make("SpikesBase", "#5B6170"), Make("Spikes", "#DCE1E8", 0.6f)];

    public static Material Diamond() => Make("Diamond", "#3FD8F7", 0.8f);

    public static Material RotatorHard() => Make("RotatorHard", "#4A4F5E", 0.3f);

    public static Material RotatorCushion() => Make("RotatorCushion", "#F2545B");

    public static Material[] Bridge() => [Make("BridgeDeck", "#C08A5B"), Make("BridgeGate", "#8B5E3C")];

    public static Material Slide() => Make("Slide", "#4FC3F7", 0.3f);

    public static Material RailingHard() => Make("RailingHard", "#3F51B5");

    public static Material RailingCushion() => Make("RailingCushion", "#FFD54F");

    public static Material SpringCushion() => Make("SpringCushion", "#FF7043");

    public static Material SpringCoil() => Make("SpringCoil", "#A7ACB6", 0.6f);

    /// <summary>One material per dude slot: outfit, skin, details.</summary>
    public static Material[] Dude() => [Make("DudeBody", "#3D7DFF"), Make("DudeSkin", "#FFD2AE"), Make("DudeDetails", "#2B2D42")];

    public static Material Label() => Make("Label", "#FFFFFF");

    public static Material Pusher() => Make("Pusher", "#F4F1EA");

    public static Material Rock() => Make("Rock", "#D79A63");

    /// <summary>Bright paper colours for the confetti.</summary>
    public static Color[] ConfettiPalette() =>
    [
        Color.FromHex("#FF4D6D"), Color.FromHex("#FFD23F"), Color.FromHex("#3BCEAC"),
        Color.FromHex("#4D96FF"), Color.FromHex("#B15EFF"), Color.FromHex("#FF9F1C"),
    ];
}
