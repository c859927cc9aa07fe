using Stackway.Engine.Rendering;

namespace Stackway.Game.World;

public enum WorldType
{
    Water = 0,
    Canyon = 1,
}

/// <summary>The look of a level: which world surrounds the road, sky and fog, and every material of road, obstacles and dudes.</summary>
public sealed class ColorProfile
{
    public string name = "";
    public WorldType type;

    /// <summary>Its base colour is the fog colour and the camera background.</summary>
    public Material skyboxMat = null!;
    public float fogStart;

    /// <summary>Where fog is full; also how far the surroundings reach beyond the end of the road.</summary>
    public float fogEnd;
    public Material normalSegmentMat = null!;
    public Material borderMat = null!;
    public Material[] bridgeMats = [];
    public Material boxMat = null!;
    public Material[] spikesMats = [];
    public Material diamondMat = null!;
    public Material springHardMat = null!;
    public Material springCushionMat = null!;
    public Material rotatorCushionMat = null!;
    public Material rotatorHardMat = null!;
    public Material slideMat = null!;
    public Material slideRailingCushionMat = null!;
    public Material slideRailingHardMat = null!;
    public Material[] dude1Mats = [];
    public Material[] dude2Mats = [];
    public Water water = new();
    public Canyon canyon = new();

    public sealed class Water
    {
        public Material waterMat = null!;
    }

    public sealed class Canyon
    {
        public Material floorMat = null!;
        public Material rockMat = null!;
    }
}
