using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Flow;
using Stackway.Game.Play;
using Stackway.Game.Road;
using Stackway.Game.Tests.Tower;
using Xunit.Abstractions;
using static Stackway.Game.Tests.Tower.TowerScene;

namespace Stackway.Game.Tests.Road;

/// <summary>
/// A run that loses its last dude in the queue moves the chute under it to "Default"; the next
/// load of the level must give a chute that behaves as a new one, whatever is reused across loads.
/// </summary>
public sealed class ReplayedChuteTests(ITestOutputHelper output)
{
    // One dude runs down the centre of a chute into a spring: the tower empties on the slide.
    private static readonly string LostOnTheSlide = Level(2,
        Normal(20, 2),
        Slide(12, 2, 0, "[[2, 6]]"),
        Normal(20, 0));

    [Fact]
    public void After_a_loss_on_the_slide_a_replayed_chute_lets_a_ragdoll_limb_through_as_a_fresh_one_does()
    {
        var fresh = LevelRun.Start(LostOnTheSlide, SteerKind.None);
        float freshFall = DropLimb(fresh.scene, out int freshLayer);

        var played = LevelRun.Start(LostOnTheSlide, SteerKind.None);
        var summary = played.Run(30);
        Assert.Equal("lost", summary.result);
        Assert.Equal(1, summary.springs);
        Assert.Equal(Layers.Default, Chute(played.scene).Layer);

        GameFlow.instance.RestartGame(false);
        played.scene.Frame(RunDriver.FrameTime);
        float replayedFall = DropLimb(played.scene, out int replayedLayer);

        output.WriteLine($"fresh chute: layer {Layers.NameOf(freshLayer)}, limb {freshFall:0.00} below it; replayed: layer {Layers.NameOf(replayedLayer)}, limb {replayedFall:0.00} below it");
        Assert.Equal(freshLayer, replayedLayer);
        Assert.True(freshFall > 2f, $"a limb on the no-collision layer passes a fresh chute (fell {freshFall})");
        Assert.True(replayedFall > 2f, $"a limb on the no-collision layer passes a replayed chute (fell {replayedFall})");
    }

    private static GameObject Chute(Scene scene)
    {
        foreach (var (template, obj) in RoadBuilder.instance.builtObjects)
        {
            if (template == nameof(PrefabContainer.slide) && obj.Exists)
            {
                return obj;
            }
        }
        throw new InvalidOperationException("no chute");
    }

    /// <summary>A limb-sized body on the no-collision layer of thrown limbs, let go just above the middle of the chute for a second; how far below the chute's surface it ends.</summary>
    private static float DropLimb(Scene scene, out int chuteLayer)
    {
        scene.Frame(RunDriver.FrameTime);
        var chute = Chute(scene);
        chuteLayer = chute.Layer;
        var physics = scene.GetSystem<PhysicsWorld>();
        var road = RoadBuilder.instance;
        float mid = road.startZOfSegment(LevelTracker.instance.currLevel.segments[2]) + road.slideStartLength + 6f;
        Assert.True(physics.Raycast(new Vector3(0.3f, 20f, mid), -Vector3.UnitY, 40f, out var hit), $"nothing under z {mid}");
        Assert.Same(chute, hit.Collider.GameObject);
        var limb = scene.CreateObject("limb");
        limb.Layer = Layers.Get(Constants.instance.sectionNoCollLayer);
        limb.Transform.Position = hit.Point + new Vector3(0f, 0.3f, 0f);
        limb.AddComponent<Rigidbody>().Mass = 0.2f;
        limb.AddComponent<BoxCollider>().Size = new Vector3(0.15f, 0.3f, 0.15f);
        for (int i = 0; i < 60; i++)
        {
            scene.Frame(RunDriver.FrameTime);
        }
        return hit.Point.Y - limb.Transform.Position.Y;
    }
}
