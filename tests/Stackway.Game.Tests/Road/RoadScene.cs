using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Tower;
using Stackway.Game.World;

namespace Stackway.Game.Tests.Road;

/// <summary>
/// A started headless scene holding the managers the level geometry and the layout queries
/// read: level tracker (one level), road builder, runner, tower, world creator and a world.
/// </summary>
internal sealed class RoadScene
{
    public readonly Scene scene;
    public readonly LevelTracker tracker;
    public readonly RoadBuilder road;
    public readonly Player player;
    public readonly Towerer towerer;
    public readonly WorldCreator creator;
    public readonly WaterWorld world;
    public readonly Level level = new();

    public RoadScene(float speed = 10f, float queueJumpTime = 0.5f, float slidingGravitiy = 40f, int squaresX = 5, float midY = 0f)
    {
        scene = new Scene();
        scene.Log.Sink = null;
        tracker = scene.CreateObject("LevelTracker").AddComponent<LevelTracker>();
        road = scene.CreateObject("RoadBuilder").AddComponent<RoadBuilder>();
        player = scene.CreateObject("Player").AddComponent<Player>();
        towerer = scene.CreateObject("Towerer").AddComponent<Towerer>();
        creator = scene.CreateObject("WorldCreator").AddComponent<WorldCreator>();
        world = scene.CreateObject("WaterWorld").AddComponent<WaterWorld>();
        scene.RunPendingStarts();

        tracker.levels = [level];
        road.squaresX = squaresX;
        player.speed = speed;
        player.slidingGravitiy = slidingGravitiy;
        towerer.queueJumpTime = queueJumpTime;
        creator.currWorld = world;
        world.midY = midY;
    }

    /// <summary>Replaces the level's built segment list.</summary>
    public RoadScene With(params Level.Segment[] segments)
    {
        level.segments = [.. segments];
        return this;
    }

    /// <summary>Puts the runner on the centre line at <paramref name="z"/>.</summary>
    public void RunnerAt(float z) => player.Transform.Position = new Vector3(0f, 0f, z);

    public int LogCount(string line) => scene.Log.Count(line);

    public static Level.Segment Normal(float length, int topY = 0) =>
        new() { type = Level.Type.Normal, normal = new Level.Normal { length = length, topY = topY } };

    public static Level.Segment Bridge(float length, float startHeight, float endHeight) =>
        new() { type = Level.Type.Bridge, bridge = new Level.Bridge { length = length, startHeight = startHeight, endHeight = endHeight } };

    public static Level.Segment Slide(int slideLength, int startHeight, int endHeight) =>
        new() { type = Level.Type.Slide, slide = new Level.Slide { slideLength = slideLength, startHeight = startHeight, endHeight = endHeight } };

    public static Level.Segment Stair(float length, int topY, int index = 0) =>
        new() { type = Level.Type.Stair, stair = new Level.Stair { length = length, topY = topY, index = index } };
}
