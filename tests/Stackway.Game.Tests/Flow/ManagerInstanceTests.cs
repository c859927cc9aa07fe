/*
 * Finds the static instance properties of the game assembly by reflection and reads them in three
 * situations: with a live scene, after its disposal and, for two managers, with a second scene.
 * Because the properties are discovered, a newly added manager is covered without changing the
 * loops.
 */
using System.Reflection;
using Stackway.Engine.Core;
using Stackway.Game.Flow;

namespace Stackway.Game.Tests.Flow;

/// <summary>Every manager's static instance belongs to the live scene only.</summary>
public sealed class ManagerInstanceTests
{
    /// <summary>Every static <c>instance</c> property of the game's classes.</summary>
    private static List<PropertyInfo> Instances()
    {
        var list = new List<PropertyInfo>();
        foreach (var type in typeof(GameFlow).Assembly.GetTypes())
        {
            if (type.GetProperty("instance", BindingFlags.Public | BindingFlags.Static) is { } p)
            {
                list.Add(p);
            }
            // A public static field of this name is refused, because reading a field runs no code
            // that could check for a live scene.
            Assert.Null(type.GetField("instance", BindingFlags.Public | BindingFlags.Static));
        }
        return list;
    }

    private static object? Read(PropertyInfo p)
    {
        try
        {
            return p.GetValue(null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps whatever a getter throws; unwrapping it lets Assert.Throws see the
            // InvalidOperationException itself.
            throw e.InnerException;
        }
    }

    [Fact]
    public void Every_manager_belongs_to_the_live_scene_and_fails_loudly_once_it_is_disposed()
    {
        var instances = Instances();
        string[] managers =
        [
            "GameFlow", "LevelTracker", "SceneContainer", "PrefabContainer", "Constants", "GeneralScripts", "RunEvents",
            "RoadBuilder", "Towerer", "Player", "TouchControl", "CamFollow", "CamAnimator", "WorldCreator", "WaterWorld",
            "CanyonWorld", "FlyingGems", "D3Text", "AudioHandler",
        ];
        // The first argument is the superset: each name listed must have been found, while further
        // managers are allowed. This also keeps the loops below from passing on an empty list.
        Assert.Subset(instances.ConvertAll(p => p.DeclaringType!.Name).ToHashSet(), managers.ToHashSet());
        var g = new GameScene();
        foreach (var p in instances)
        {
            var manager = Assert.IsAssignableFrom<Component>(Read(p));
            Assert.Same(g.scene, manager.Scene);
        }

        g.scene.Dispose();

        foreach (var p in instances)
        {
            var e = Assert.Throws<InvalidOperationException>(() => Read(p));
            Assert.Contains("used with no live scene", e.Message);
        }

        // A new scene publishes its own managers again.
        var next = new GameScene();
        Assert.Same(next.flow, GameFlow.instance);
        Assert.Same(next.road, Stackway.Game.Road.RoadBuilder.instance);
    }
}
