using System.Numerics;
using Stackway.Engine.Rendering;

namespace Stackway.Game.Content.Meshes;

/// <summary>Small road props: crate, spike strip, gem, spring pad, pusher block and a label placeholder. Sizes in world units.</summary>
public static class PropMeshes
{
    private static readonly Color Shade = new(0.62f, 0.62f, 0.62f);

    /// <summary>A wooden crate, unit cube centred on its origin: plain panels with darker edge beams and a diagonal brace on each vertical face. One sub-mesh.</summary>
    public static Mesh Crate()
    {
        var b = new ShapeBuilder();
        b.Box(new Vector3(-0.48f), new Vector3(0.48f));
        b.Color = Shade;
        for (int i = 0; i < 4; i++)
        {
            // The four edge beams parallel to each axis, 0.09 thick, flush with the crate's faces.
            var (a0, a1) = EdgeRange((i & 1) == 0);
            var (c0, c1) = EdgeRange((i & 2) == 0);
            b.Box(new Vector3(-0.5f, a0, c0), new Vector3(0.5f, a1, c1));
            b.Box(new Vector3(a0, -0.5f, c0), new Vector3(a1, 0.5f, c1));
            b.Box(new Vector3(a0, c0, -0.5f), new Vector3(a1, c1, 0.5f));
        }
        for (int i = 0; i < 4; i++)
        {
            // A brace across each vertical face, from a lower corner to the opposite upper corner.
            b.Placement = Matrix4x4.CreateRotationZ(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0f, 0f, -0.49f) * Matrix4x4.CreateRotationY(i * MathF.PI / 2f);
            b.Box(new Vector3(-0.56f, -0.04f, -0.015f), new Vector3(0.56f, 0.04f, 0.015f));
        }
        b.Placement = Matrix4x4.Identity;
        return b.ToMesh("Crate");

        static (float, float) EdgeRange(bool low) => low ? (-0.5f, -0.41f) : (0.41f, 0.5f);
    }

    /// <summary>A spike strip standing on its origin: sub-mesh 0 the base plate (0.06 high), sub-mesh 1 nine pyramids up to 0.4.</summary>
    public static Mesh Spikes()
    {
        var b = new ShapeBuilder { SubMesh = 0 };
        b.Box(new Vector3(-0.45f, 0f, -0.45f), new Vector3(0.45f, 0.06f, 0.45f));
        b.SubMesh = 1;
        for (int i = -1; i <= 1; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                b.Pyramid(new Vector3(i * 0.29f, 0.06f, j * 0.29f), 0.12f, 0.34f);
            }
        }
        return b.ToMesh("Spikes");
    }

    /// <summary>A brilliant-cut gem centred on its origin, 0.46 high and 0.44 across; facets alternate in brightness to sparkle.</summary>
    public static Mesh Gem()
    {
        const int n = 8;
        var b = new ShapeBuilder();
        Span<Vector3> table = stackalloc Vector3[n];
        Span<Vector3> girdleTop = stackalloc Vector3[n];
        Span<Vector3> girdleBottom = stackalloc Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / n;
            table[i] = new Vector3(MathF.Cos(a) * 0.12f, 0.16f, MathF.Sin(a) * 0.12f);
            girdleTop[i] = new Vector3(MathF.Cos(a) * 0.22f, 0.05f, MathF.Sin(a) * 0.22f);
            girdleBottom[i] = new Vector3(MathF.Cos(a) * 0.22f, 0.02f, MathF.Sin(a) * 0.22f);
        }
        Vector3 culet = new(0f, -0.3f, 0f);
        Vector3 inside = Vector3.Zero;
        b.ConvexFace(inside, table);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            b.Color = (i & 1) == 0 ? Color.White : new Color(0.82f, 0.82f, 0.86f);
            b.ConvexFace(inside, table[i], table[j], girdleTop[j], girdleTop[i]);
            b.ConvexFace(inside, girdleTop[i], girdleTop[j], girdleBottom[j], girdleBottom[i]);
            b.Color = (i & 1) == 0 ? new Color(0.72f, 0.72f, 0.78f) : new Color(0.9f, 0.9f, 0.95f);
            b.ConvexFace(inside, girdleBottom[i], girdleBottom[j], culet);
        }
        return b.ToMesh("Gem");
    }

    /// <summary>
    /// A spring pad standing on its origin, 0.46 high: sub-mesh 0 the cushion on top (y 0.3 to
    /// 0.46), sub-mesh 1 the base plate and the coil (four open rings round a core), also
    /// darkened by vertex colour so that one cushion material alone still reads as pad and coil.
    /// </summary>
    public static Mesh SpringPad()
    {
        var b = new ShapeBuilder { SubMesh = 1, Color = new Color(0.5f, 0.5f, 0.54f) };
        b.Cylinder(Vector3.Zero, new Vector3(0f, 0.05f, 0f), 0.4f, 0.38f, 8);
        b.Cylinder(new Vector3(0f, 0.05f, 0f), new Vector3(0f, 0.3f, 0f), 0.08f, 0.08f, 6, capA: false, capB: false);
        for (int i = 0; i < 4; i++)
        {
            float y = 0.075f + i * 0.058f;
            b.Cylinder(new Vector3(0f, y, 0f), new Vector3(0f, y + 0.03f, 0f), 0.29f, 0.29f, 8);
        }
        b.SubMesh = 0;
        b.Color = Color.White;
        b.Cylinder(new Vector3(0f, 0.3f, 0f), new Vector3(0f, 0.41f, 0f), 0.38f, 0.38f, 8, capB: false);
        b.Cylinder(new Vector3(0f, 0.41f, 0f), new Vector3(0f, 0.46f, 0f), 0.38f, 0.27f, 8);
        return b.ToMesh("SpringPad");
    }

    /// <summary>The pusher pedestal: 0.5 × 1 × 0.4 with its bottom on the origin, so scaling y grows it upwards.</summary>
    public static Mesh Pusher()
    {
        var b = new ShapeBuilder();
        b.Box(new Vector3(-0.25f, 0f, -0.2f), new Vector3(0.25f, 1f, 0.2f));
        return b.ToMesh("Pusher");
    }

    /// <summary>
    /// Stand-in for a generated 3D label: an "x" glyph 0.5 wide and high whose front face is at
    /// z = 0 and whose back is at z = −0.1, starting at x = 0 on the baseline like generated text.
    /// </summary>
    public static Mesh LabelPlaceholder()
    {
        var b = new ShapeBuilder();
        for (int i = -1; i <= 1; i += 2)
        {
            b.Placement = Matrix4x4.CreateRotationZ(i * MathF.PI / 4f) * Matrix4x4.CreateTranslation(0.25f, 0.25f, 0f);
            b.Box(new Vector3(-0.32f, -0.05f, -0.1f), new Vector3(0.32f, 0.05f, 0f));
        }
        b.Placement = Matrix4x4.Identity;
        return b.ToMesh("LabelPlaceholder");
    }
}
