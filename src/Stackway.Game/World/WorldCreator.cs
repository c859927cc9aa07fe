using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

namespace Stackway.Game.World;

/// <summary>
/// Owns the look of the run: the colour profile, the chosen world, the dude look and the
/// finish configuration. Published as <see cref="instance"/> at scene start. This class holds
/// what the road and its queries read; choosing the world, fog and sky, and having the road
/// surrounded are added to it with the world creation.
/// </summary>
public sealed class WorldCreator : Component
{
    public static WorldCreator instance = null!;

    /// <summary>Dude look: 0 selects <see cref="ColorProfile.dude1Mats"/>, any other value dude2Mats; also the index into <see cref="dudeMeshes"/>.</summary>
    public int dude;

    public ColorProfile colorProfile = new();

    /// <summary>How far the surroundings reach beyond the road borders on each side, world units.</summary>
    public float floorOffsetSidesX;

    /// <summary>The dude mesh of each look.</summary>
    public Mesh[] dudeMeshes = [];

    /// <summary>The world chosen at start-up; stays for the whole run.</summary>
    public World currWorld = null!;

    public Material[] playerMats => dude != 0 ? colorProfile.dude2Mats : colorProfile.dude1Mats;

    public Mesh dudeMesh => dudeMeshes[dude];

    public EndConfig endConfig => currWorld.endConfig;

    protected override void Start() => instance = this;
}
