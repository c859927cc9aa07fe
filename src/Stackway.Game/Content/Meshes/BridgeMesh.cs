using System.Numerics;
using Stackway.Engine.Rendering;

namespace Stackway.Game.Content.Meshes;

/// <summary>
/// Bridge pieces, authored along z from 0 to 1 (the road builder bends each vertex onto the
/// bridge curve at a parameter taken from its z, then adds its x and y). Cross-section: a deck
/// <see cref="HalfWidth"/> × 2 wide with its walking surface at y = 0, <see cref="Thickness"/>
/// deep, and a low rail along each edge rising <see cref="RailHeight"/> above the deck. The piece
/// is cut into rings along z so that it bends smoothly; each face keeps its own vertices.
/// </summary>
public static class BridgeMesh
{
    public const float HalfWidth = 2.5f;
    public const float Thickness = 0.35f;
    public const float RailHeight = 0.35f;
    public const float RailWidth = 0.2f;

    /// <summary>Where the gate pillars of a start or end piece stand.</summary>
    public enum Gate
    {
        None,
        AtStart,
        AtEnd,
    }

    // The cross-section outline, counter-clockwise seen from +z (x right, y up): bottom, right
    // side up to the rail top, rail inner face down to the deck, deck, left rail, left side.
    private static readonly Vector2[] Outline =
    [
        new(-HalfWidth, -Thickness), new(HalfWidth, -Thickness), new(HalfWidth, RailHeight), new(HalfWidth - RailWidth, RailHeight),
        new(HalfWidth - RailWidth, 0f), new(-HalfWidth + RailWidth, 0f), new(-HalfWidth + RailWidth, RailHeight), new(-HalfWidth, RailHeight),
    ];

    // Outline edges that belong to a rail (drawn a shade darker).
    private static bool IsRailEdge(int i) => i is 2 or 3 or 5 or 6;

    /// <summary>
    /// A piece of <paramref name="rings"/> − 1 slices. With a gate, sub-mesh 1 holds two pillars
    /// at the given end (start and end pieces take two bridge materials); otherwise the piece is
    /// one sub-mesh.
    /// </summary>
    public static Mesh Build(int rings, Gate gate, string name)
    {
        var b = new ShapeBuilder { SubMesh = 0 };
        int n = Outline.Length;
        for (int k = 0; k + 1 < rings; k++)
        {
            float z0 = k / (float)(rings - 1), z1 = (k + 1) / (float)(rings - 1);
            for (int i = 0; i < n; i++)
            {
                Vector2 p = Outline[i], q = Outline[(i + 1) % n];
                Vector2 d = q - p;
                var outward = new Vector3(d.Y, -d.X, 0f); // right-hand normal of a counter-clockwise outline
                b.Color = IsRailEdge(i) ? new Color(0.78f, 0.78f, 0.78f) : Color.White;
                b.FaceToward(outward, new Vector3(p, z0), new Vector3(q, z0), new Vector3(q, z1), new Vector3(p, z1));
            }
        }
        b.Color = Color.White;
        foreach (float z in (ReadOnlySpan<float>)[0f, 1f])
        {
            var outward = new Vector3(0f, 0f, z < 0.5f ? -1f : 1f);
            b.FaceToward(outward, new Vector3(-HalfWidth, -Thickness, z), new Vector3(HalfWidth, -Thickness, z), new Vector3(HalfWidth, 0f, z), new Vector3(-HalfWidth, 0f, z));
            b.FaceToward(outward, new Vector3(-HalfWidth, 0f, z), new Vector3(-HalfWidth + RailWidth, 0f, z), new Vector3(-HalfWidth + RailWidth, RailHeight, z), new Vector3(-HalfWidth, RailHeight, z));
            b.FaceToward(outward, new Vector3(HalfWidth - RailWidth, 0f, z), new Vector3(HalfWidth, 0f, z), new Vector3(HalfWidth, RailHeight, z), new Vector3(HalfWidth - RailWidth, RailHeight, z));
        }
        if (gate != Gate.None)
        {
            b.SubMesh = 1;
            float zc = gate == Gate.AtStart ? 0.07f : 0.93f;
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * (HalfWidth - 0.17f); // flush with the deck's side
                b.Box(new Vector3(x - 0.17f, -Thickness, zc - 0.05f), new Vector3(x + 0.17f, 0.95f, zc + 0.05f));
                b.Box(new Vector3(x - 0.2f, 0.95f, zc - 0.06f), new Vector3(x + 0.2f, 1.03f, zc + 0.06f));
            }
        }
        return b.ToMesh(name);
    }
}
