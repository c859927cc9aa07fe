using System.Numerics;
using Stackway.Engine.Rendering;

namespace Stackway.Game.Content.Meshes;

/// <summary>
/// Pieces of a rotating post, in the post's space (y up, bars along +x). Post pieces are one
/// unit tall and stack on y: the lower piece spans y 0 to 1, a middle piece placed at y = k spans
/// k to k + 1, the cap placed at the post's height sits on top. Bar pieces lie on the bar's axis
/// (y = 0 of the bar object): the hub at the post, middle pieces ending at their own origin (one
/// placed at X covers X − 0.5 to X) and the end piece covering the last 0.5 up to a round knob
/// at its origin, so pieces placed every 0.5 and an end piece at the bar's length join up.
/// Two-material pieces: sub-mesh 0 hard, sub-mesh 1 cushion.
/// </summary>
public static class RotatorMeshes
{
    public const float PostRadius = 0.18f;
    public const float BarRadius = 0.12f;
    private const int Sides = 8;

    public static Mesh PostLower()
    {
        var b = new ShapeBuilder { SubMesh = 0 };
        b.Cylinder(Vector3.Zero, new Vector3(0f, 0.08f, 0f), 0.42f, 0.36f, Sides, capA: false);
        b.SubMesh = 1;
        b.Cylinder(new Vector3(0f, 0.08f, 0f), new Vector3(0f, 1f, 0f), PostRadius, PostRadius, Sides, capA: false, capB: false);
        return b.ToMesh("PostLower");
    }

    public static Mesh PostMiddle()
    {
        var b = new ShapeBuilder();
        b.Color = new Color(0.85f, 0.85f, 0.85f);
        b.Cylinder(Vector3.Zero, new Vector3(0f, 0.06f, 0f), PostRadius + 0.015f, PostRadius + 0.015f, Sides, capA: false, capB: false);
        b.Color = Color.White;
        b.Cylinder(new Vector3(0f, 0.06f, 0f), new Vector3(0f, 1f, 0f), PostRadius, PostRadius, Sides, capA: false, capB: false);
        return b.ToMesh("PostMiddle");
    }

    /// <summary>The cap: a collar just below the post's top and a low cone to 0.1 above it.</summary>
    public static Mesh PostUpper()
    {
        var b = new ShapeBuilder();
        b.Cylinder(new Vector3(0f, -0.1f, 0f), new Vector3(0f, 0.02f, 0f), PostRadius + 0.03f, PostRadius + 0.03f, Sides, capB: false);
        b.Cylinder(new Vector3(0f, 0.02f, 0f), new Vector3(0f, 0.1f, 0f), PostRadius + 0.03f, 0.05f, Sides);
        return b.ToMesh("PostUpper");
    }

    /// <summary>The hub ring round the post (hard) and a padded sleeve from 0.2 to 0.5 along +x (cushion).</summary>
    public static Mesh BarLower()
    {
        var b = new ShapeBuilder { SubMesh = 0 };
        b.Cylinder(new Vector3(0f, -0.15f, 0f), new Vector3(0f, 0.15f, 0f), 0.27f, 0.27f, Sides);
        b.SubMesh = 1;
        b.Cylinder(new Vector3(0.2f, 0f, 0f), new Vector3(0.5f, 0f, 0f), BarRadius + 0.02f, BarRadius + 0.02f, Sides);
        return b.ToMesh("BarLower");
    }

    public static Mesh BarMiddle()
    {
        var b = new ShapeBuilder();
        b.Cylinder(new Vector3(-0.5f, 0f, 0f), Vector3.Zero, BarRadius, BarRadius, Sides, capA: false, capB: false);
        return b.ToMesh("BarMiddle");
    }

    public static Mesh BarUpper()
    {
        var b = new ShapeBuilder();
        b.Cylinder(new Vector3(-0.5f, 0f, 0f), Vector3.Zero, BarRadius, BarRadius, Sides, capA: false, capB: false);
        b.Sphere(Vector3.Zero, new Vector3(0.19f), 8, 5);
        return b.ToMesh("BarUpper");
    }
}
