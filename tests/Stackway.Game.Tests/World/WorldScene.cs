using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using Stackway.Game.World;

namespace Stackway.Game.Tests.World;

/// <summary>Tests that publish or read the world singletons (WorldCreator, WaterWorld, CanyonWorld) run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WorldSingletons
{
    public const string Name = "World singletons";
}

/// <summary>A started scene with a camera, a world creator, a water world and a canyon world, as the game scene holds them.</summary>
internal sealed class WorldScene
{
    public readonly Scene scene;
    public readonly WorldCreator creator;
    public readonly WaterWorld water;
    public readonly CanyonWorld canyon;
    public readonly Camera camera;
    public readonly ColorProfile profile;

    public WorldScene(WorldType type = WorldType.Water, float floorOffsetSidesX = 0f, float fogEnd = 0f, int seed = 7)
    {
        scene = new Scene(seed);
        scene.Log.Sink = null;
        profile = new ColorProfile
        {
            type = type,
            skyboxMat = new Material("sky", new Color(0.1f, 0.2f, 0.3f)),
            fogStart = 12f,
            fogEnd = fogEnd,
            dude1Mats = [new Material("dude1", Color.White)],
            dude2Mats = [new Material("dude2a", Color.Black), new Material("dude2b", Color.Grey)],
        };
        profile.water.waterMat = new Material("water", new Color(0f, 0.3f, 0.8f));
        profile.canyon.floorMat = new Material("floor", new Color(0.6f, 0.4f, 0.2f));

        camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        creator = scene.CreateObject("WorldCreator").AddComponent<WorldCreator>();
        creator.colorProfile = profile;
        creator.floorOffsetSidesX = floorOffsetSidesX;
        water = scene.CreateObject("WaterWorld").AddComponent<WaterWorld>();
        canyon = scene.CreateObject("CanyonWorld").AddComponent<CanyonWorld>();
        scene.RunPendingStarts();
    }
}
