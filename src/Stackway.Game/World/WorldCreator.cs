using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

using Stackway.Game.Road;

namespace Stackway.Game.World;

/// <summary>
/// Owns the look of the run: the colour profile, the chosen world (water or canyon), fog and
/// sky colour, the dude look and the finish configuration. <see cref="Init"/> chooses the
/// world once at start-up; <see cref="Reload"/> at every level load sets fog and background,
/// has the road built and lets the world surround it; <see cref="Clear"/> removes the
/// surroundings before a restart.
/// </summary>
public sealed class WorldCreator : Component
{
    public const string WrongWorldLine = "Ahh something went wrong.";

    private static readonly SceneSingleton<WorldCreator> _instance = new();

    /// <summary>The live scene's WorldCreator, published at its start; throws when no live scene has one.</summary>
    public static WorldCreator instance => _instance.Value;

    /// <summary>Dude look: 0 selects <see cref="ColorProfile.dude1Mats"/>, any other value dude2Mats; also the index into <see cref="dudeMeshes"/>.</summary>
    public int dude;
    public ColorProfile colorProfile = new();

    /// <summary>How far the surroundings reach beyond the road borders on each side, world units.</summary>
    public float floorOffsetSidesX;
    public Mesh[] dudeMeshes = [];

    /// <summary>The world chosen by <see cref="Init"/>; stays for the whole run.</summary>
    public World currWorld = null!;

    public Material[] playerMats => dude != 0 ? colorProfile.dude2Mats : colorProfile.dude1Mats;

    public Mesh dudeMesh => dudeMeshes[dude];

    public EndConfig endConfig => currWorld.endConfig;

    protected override void Start() => _instance.Publish(this);

    /// <summary>Chooses the world of the colour profile's type and initialises it; another type logs "Ahh something went wrong." and keeps the previous world.</summary>
    public void Init()
    {
        switch (colorProfile.type)
        {
            case WorldType.Canyon:
                currWorld = CanyonWorld.instance;
                break;
            case WorldType.Water:
                currWorld = WaterWorld.instance;
                break;
            default:
                Scene!.Log.Write(WrongWorldLine);
                break;
        }
        currWorld.Init();
    }

    /// <summary>
    /// Fog colour and the main camera's background := the sky material's base colour; fog
    /// from <see cref="ColorProfile.fogStart"/> to <see cref="ColorProfile.fogEnd"/>; then the
    /// road is built, and with <paramref name="buildTerrain"/> the world generates its
    /// surroundings from the road's extent (the reported corner is not used).
    /// </summary>
    public void Reload(bool buildTerrain)
    {
        var render = Scene!.GetSystem<RenderSystem>();
        Color sky = colorProfile.skyboxMat.BaseColor;
        render.FogColor = sky;
        if (render.MainCamera is { } cam)
        {
            cam.BackgroundColor = sky;
        }
        render.FogStart = colorProfile.fogStart;
        render.FogEnd = colorProfile.fogEnd;
        Action<Vector2, Vector2> surround = (_, size_2D) =>
        {
            if (buildTerrain)
            {
                currWorld.Reload(size_2D);
            }
        };
        RoadBuilder.instance.BuildRoad(surround);
    }

    public void Clear() => currWorld.Clear();
}
