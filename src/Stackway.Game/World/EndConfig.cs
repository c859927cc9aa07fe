using System.Numerics;
using Stackway.Engine.Rendering;

namespace Stackway.Game.World;

/// <summary>An authored 2D outline of the finish platform, in road widths (x across, y along the road).</summary>
public sealed class CustomMesh
{
    public Vector2[] verts = [];
    public int[] tris = [];
    public Vector2[] uv = [];
    public Vector2[] confetti = [];
    public Vector2[] dudes = [];
}

/// <summary>The finish configuration of a world: stair step length, outline, materials and the multiplier of every stair step.</summary>
public sealed class EndConfig
{
    public int sectionLength;
    public CustomMesh finishLineMesh = new();
    public Material upperPlatformMaterial = null!;

    /// <summary>By stair index: the second material (band) of that step.</summary>
    public Material[] materials = [];

    /// <summary>By stair index: the gem multiplier of that step.</summary>
    public int[] multipliers = [];
    public Material multiplierMaterial = null!;
}
