using System.Numerics;
using Stackway.Engine.Rendering;

namespace Stackway.Game.Content.Meshes;

/// <summary>
/// Slide railings and a stand-in chute. Railings are authored for the left edge of the slide:
/// the anchor is the slide's edge at its top surface, the slide lies towards +x, the railing
/// stands outside it (x from −<see cref="RailThickness"/> to 0) and runs along +z. The right
/// railing is the same pieces mirrored in x.
/// </summary>
public static class SlideMeshes
{
    public const float RailThickness = 0.16f;
    public const float RailTop = 0.4f;
    public const float RailBottom = -0.3f;

    private static void Wall(ShapeBuilder b, float z0, float z1, Vector3 shift = default)
    {
        Span<Vector3> a = stackalloc Vector3[6];
        Span<Vector3> c = stackalloc Vector3[6];
        ReadOnlySpan<Vector2> section =
        [
            new(-RailThickness, RailBottom), new(0f, RailBottom), new(0f, RailTop - 0.04f),
            new(-0.04f, RailTop), new(-RailThickness + 0.04f, RailTop), new(-RailThickness, RailTop - 0.04f),
        ];
        for (int i = 0; i < section.Length; i++)
        {
            a[i] = new Vector3(section[i], z0);
            c[i] = new Vector3(section[i], z1) + shift;
        }
        b.Hull(a, c);
    }

    /// <summary>The end cap, z 0 to 1: sub-mesh 0 a hard post at z = 0, sub-mesh 1 the padded wall.</summary>
    public static Mesh RailingEnd()
    {
        var b = new ShapeBuilder { SubMesh = 0 };
        b.Box(new Vector3(-0.22f, RailBottom, -0.08f), new Vector3(0.03f, 0.55f, 0.12f));
        b.Pyramid(new Vector3(-0.095f, 0.55f, 0.02f), 0.125f, 0.1f);
        b.SubMesh = 1;
        Wall(b, 0f, 1f);
        return b.ToMesh("RailingEnd");
    }

    /// <summary>The flared guide in front of the slide's entrance (z from 0 back to −0.7, opening outwards).</summary>
    public static Mesh RailingFlare()
    {
        var b = new ShapeBuilder();
        Wall(b, 0f, -0.7f, new Vector3(-0.42f, 0f, 0f));
        return b.ToMesh("RailingFlare");
    }

    /// <summary>The middle of a railing: the padded wall from z 0 to 1, stretched along z by the road builder.</summary>
    public static Mesh RailingMid()
    {
        var b = new ShapeBuilder();
        Wall(b, 0f, 1f);
        return b.ToMesh("RailingMid");
    }

    /// <summary>
    /// A stand-in chute (the road builder generates the real one): 3 wide, 0.3 thick, dropping 2
    /// over 6 along +z, top face and both side walls, open at the bottom and the ends.
    /// </summary>
    public static Mesh ChutePlaceholder()
    {
        const int points = 7;
        const float half = 1.5f, thick = 0.3f;
        var b = new ShapeBuilder();
        for (int k = 0; k + 1 < points; k++)
        {
            Vector3 p = Centre(k), q = Centre(k + 1);
            b.FaceToward(Vector3.UnitY, p + new Vector3(-half, 0f, 0f), p + new Vector3(half, 0f, 0f), q + new Vector3(half, 0f, 0f), q + new Vector3(-half, 0f, 0f));
            b.FaceToward(-Vector3.UnitX, p + new Vector3(-half, 0f, 0f), p + new Vector3(-half, -thick, 0f), q + new Vector3(-half, -thick, 0f), q + new Vector3(-half, 0f, 0f));
            b.FaceToward(Vector3.UnitX, p + new Vector3(half, 0f, 0f), p + new Vector3(half, -thick, 0f), q + new Vector3(half, -thick, 0f), q + new Vector3(half, 0f, 0f));
        }
        return b.ToMesh("ChutePlaceholder");

        static Vector3 Centre(int k)
        {
            float t = k / (float)(points - 1);
            return new Vector3(0f, -2f * t * t * (3f - 2f * t), 6f * t);
        }
    }
}
