using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Tests.Content;
using Stackway.Game.World;

namespace Stackway.Game.Tests.Flow;

/// <summary>
/// The whole game scene assembled from the shipped content, optionally with levels of the
/// test's own in place of the shipped ones and scene values changed before the start-up.
/// The shipped content is read once and never changed: a test
/// that needs another finish configuration gets a copy on the world.
/// </summary>
internal sealed class GameScene
{
    public const string Water = "lagoon";
    public const string Canyon = "red-canyon";

    private static readonly Lazy<ContentSet> _content = new(() => ContentLoader.LoadAll(ContentFiles.Root));

    public static ContentSet Shipped => _content.Value;

    public readonly Scene scene;
    public readonly RoadBuilder road;
    public readonly Player player;
    public readonly LevelTracker tracker;
    public readonly WorldCreator creator;
    public readonly WaterWorld water;
    public readonly CanyonWorld canyon;
    public readonly GameFlow flow;

    /// <summary>The rectangle of the last road build in the (x, z) plane, as reported to the world: bottom-left corner.</summary>
    public Vector2 bottomLeft => road.extentBottomLeft;

    /// <summary>The rectangle of the last road build: extent across (walls included) and along.</summary>
    public Vector2 size_2D => road.extentSize;

    /// <summary>
    /// Builds the scene; <paramref name="configure"/> runs before the start-up (levels, scene
    /// values); the start-up then builds the first level.
    /// </summary>
    public GameScene(string profile = Water, Action<GameScene>? configure = null, int startLevel = 0)
    {
        Assert.True(Shipped.ok, string.Join("\n", Shipped.problems));
        scene = MainScene.Build(Shipped, profile, startLevel);
        scene.Log.Sink = null;
        road = Find<RoadBuilder>();
        player = Find<Player>();
        tracker = Find<LevelTracker>();
        creator = Find<WorldCreator>();
        water = Find<WaterWorld>();
        canyon = Find<CanyonWorld>();
        flow = Find<GameFlow>();
        configure?.Invoke(this);
        scene.RunPendingStarts();
        Assert.Same(road, RoadBuilder.instance);
    }

    private T Find<T>() where T : Component =>
        scene.FindComponent<T>(includeInactive: true) ?? throw new InvalidOperationException(typeof(T).Name + " missing from the main scene");

    /// <summary>The world the profile chose (after start-up).</summary>
    public Stackway.Game.World.World world => creator.currWorld;

    /// <summary>Plays these levels instead of the shipped ones.</summary>
    public void Play(params Level[] levels) => tracker.levels = [.. levels];

    /// <summary>Gives both worlds a private copy of their finish configuration, changed by <paramref name="change"/>.</summary>
    public void ChangeEndConfig(Action<EndConfig> change)
    {
        foreach (Stackway.Game.World.World w in new Stackway.Game.World.World[] { water, canyon })
        {
            var e = w.endConfig;
            var copy = new EndConfig
            {
                sectionLength = e.sectionLength,
                finishLineMesh = e.finishLineMesh,
                upperPlatformMaterial = e.upperPlatformMaterial,
                materials = e.materials,
                multipliers = e.multipliers,
                multiplierMaterial = e.multiplierMaterial,
            };
            change(copy);
            w.endConfig = copy;
        }
    }

    /// <summary>Sets the base height of both worlds.</summary>
    public void SetMidY(float midY)
    {
        water.midY = midY;
        canyon.midY = midY;
    }

    /// <summary>The objects the builder copied from the template of registry field <paramref name="template"/>, live ones only, in build order.</summary>
    public List<GameObject> Built(string template)
    {
        var list = new List<GameObject>();
        foreach (var b in road.builtObjects)
        {
            if (b.template == template && b.obj.Exists)
            {
                list.Add(b.obj);
            }
        }
        return list;
    }

    /// <summary>
    /// The "Road" objects in the scene. Every build makes a new one and a restart destroys the
    /// old one, so after each load exactly one, a new one, shows that the road was built once.
    /// </summary>
    public List<Transform> Roads()
    {
        var list = new List<Transform>();
        foreach (var obj in scene.RootObjects)
        {
            if (obj.Exists && obj.Name == "Road")
            {
                list.Add(obj.Transform);
            }
        }
        return list;
    }

    /// <summary>Asserts that the current road is the only one and differs from <paramref name="previous"/>; returns it.</summary>
    public Transform AssertOneNewRoad(Transform? previous)
    {
        var current = Assert.Single(Roads());
        Assert.Same(road.road, current);
        Assert.NotSame(previous, current);
        return current;
    }

    /// <summary>Log lines that carry a warning or an error.</summary>
    public List<string> Complaints()
    {
        var list = new List<string>();
        foreach (var line in scene.Log.Lines)
        {
            if (line.Contains("WARNING", StringComparison.Ordinal) || line.Contains("ERROR", StringComparison.Ordinal))
            {
                list.Add(line);
            }
        }
        return list;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary><paramref name="root"/> and every transform below it, depth first.</summary>
    public static List<Transform> Tree(Transform root)
    {
        var list = new List<Transform> { root };
        for (int i = 0; i < list.Count; i++)
        {
            list.AddRange(list[i].Children);
        }
        return list;
    }

    public static Mesh MeshOf(GameObject obj) =>
        obj.GetComponent<MeshFilter>()?.SharedMesh ?? throw new InvalidOperationException(obj.Name + " has no mesh");

    // ---- small levels built in code ---------------------------------------------------------

    public static Level LevelOf(int endHeight, params Level.Segment[] segments) =>
        new() { endHeight = endHeight, inLevelSegments = [.. segments], source = "test level" };

    public static Level.Segment Normal(float length, int topY, Action<Level.Normal>? fill = null)
    {
        var n = new Level.Normal { length = length, topY = topY };
        fill?.Invoke(n);
        return new Level.Segment { type = Level.Type.Normal, normal = n };
    }

    public static Level.Segment Bridge(float length, float startHeight, float endHeight, params Vector2[] constraints) =>
        new()
        {
            type = Level.Type.Bridge,
            bridge = new Level.Bridge { length = length, startHeight = startHeight, endHeight = endHeight, contraints = constraints },
        };

    public static Level.Segment Slide(int slideLength, int startHeight, int endHeight, params Vector2[] springs) =>
        new()
        {
            type = Level.Type.Slide,
            slide = new Level.Slide { slideLength = slideLength, startHeight = startHeight, endHeight = endHeight, boxes = springs },
        };
}
