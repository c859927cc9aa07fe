using System.Numerics;
using Stackway.Engine.Mathematics;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using static Stackway.Game.Tests.Flow.GameScene;

namespace Stackway.Game.Tests.Runner;

/// <summary>The camera rig following a runner and a tower moved by the test, on built roads.</summary>
public sealed class CamFollowTests
{
    [Fact]
    public void The_rig_keeps_its_authored_orientation_and_the_camera_hangs_below_it()
    {
        var c = new CameraScene();
        Near(Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotations.Euler(c.follow.rotation))), c.rig.Forward);
        Assert.Null(c.rig.Parent);
        Assert.Equal("Main Camera", c.cam.GameObject.Name);
        Assert.Same(c.cam.GameObject, c.g.scene.GetSystem<Stackway.Engine.Rendering.RenderSystem>().MainCamera!.GameObject);
    }

    /// <summary>
    /// A tower whose measured height is 0 puts the rig at the one-dude pair; one measured at b,
    /// half-way between both pairs, however the dudes are spread (the height is measured at
    /// sectionCountWeight between lowest and highest).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.5f)]
    public void The_rig_settles_between_the_offset_pairs_by_the_measured_tower_height(float heightInB, float share)
    {
        var c = new CameraScene();
        var f = c.follow;
        // Lowest dude at the ground, the highest placed so that the measured height is heightInB × b.
        float top = heightInB * f.b / f.sectionCountWeight;
        if (heightInB == 0f)
        {
            c.Tower(0f);
        }
        else
        {
            c.Tower(0f, top);
        }
        f.Reload();
        c.Drive(100, speed: 0f, x: 1.5f);

        float ground = c.ground;
        Assert.Equal(ground, f.currReferenceY, 4);
        float y = ground + Mathx.Lerp(f.oneDudeOffsetY.X, f.oneDudeOffsetY.Y, share);
        float dz = Mathx.Lerp(f.oneDudeOffsetZ.X, f.oneDudeOffsetZ.Y, share);
        Near(new Vector3(1.5f * f.playerWeight, y, c.player.Transform.Position.Z + dz), c.rig.Position, 1e-3f);
    }

    [Fact]
    public void A_growing_tower_raises_and_pulls_back_the_rig_gradually_and_a_fade_of_one_step_reaches_the_target_at_once()
    {
        var c = new CameraScene();
        var f = c.follow;
        c.Stack(1);
        f.Reload();
        c.Drive(5);
        float y1 = c.rig.Position.Y, back1 = c.player.Transform.Position.Z - c.rig.Position.Z;

        c.Stack(10);
        c.Drive(1);
        Vector3 target = f.destOffset;
        float y = c.rig.Position.Y;
        Assert.InRange(y, y1 + 1e-3f, target.Y - 1e-3f);
        c.Drive(200);
        Near(new Vector3(0f, target.Y, c.player.Transform.Position.Z + target.Z), c.rig.Position, 1e-3f);
        Assert.True(c.player.Transform.Position.Z - c.rig.Position.Z > back1 + 1f);

        f.offsetFadeSpeed = 1f / CameraScene.Dt;
        c.Stack(3);
        c.Drive(1);
        Assert.Equal(f.destOffset.Y, f.currOffset.Y, 4);
        Assert.Equal(f.destOffset.Z, f.currOffset.Z, 4);
    }

    [Fact]
    public void The_reference_height_follows_the_road_up_smoothly_and_an_empty_tower_leaves_the_rig_on_the_runner()
    {
        var c = new CameraScene(s => s.Play(LevelOf(1, Normal(20f, 0), Normal(40f, 3))));
        var f = c.follow;
        c.Stack(1);
        f.Reload();
        float low = f.currReferenceY;
        c.PutRunnerAt(c.g.road.preRoadLength + 25f);
        float high = c.ground;
        Assert.Equal(3f, high - low, 4);
        float last = low;
        for (int i = 0; i < 10; i++)
        {
            c.Drive(1);
            Assert.InRange(f.currReferenceY, last, high);
            last = f.currReferenceY;
        }
        Assert.True(last < high - 0.1f, "eases in rather than jumping");
        c.Drive(200);
        Assert.Equal(high, f.currReferenceY, 3);

        c.tower.sections.Clear();
        c.Drive(3, x: -1.2f);
        Assert.Equal(-1.2f * f.playerWeight, c.rig.Position.X, 4);
    }

    [Fact]
    public void On_the_sliding_part_only_the_lowest_dude_counts_above_the_live_ground()
    {
        var c = new CameraScene(s => s.Play(LevelOf(1, Normal(20f, 4), Slide(12, 4, 0), Normal(30f, 0))));
        var f = c.follow;
        var road = c.g.road;
        var slide = road.currSegment(road.preRoadLength + 20.5f)!;
        Assert.Equal(Level.Type.Slide, slide.type);
        float start = road.startZOfSegment(slide);
        float mid = start + slide.length * (slide.slide.relStart + slide.slide.relEnd) * 0.5f;
        c.Stack(5);
        f.Reload();
        c.PutRunnerAt(mid);
        // The queue: every dude down on the chute; the camera measures the lowest only.
        c.Tower(0f, 6f, 8f, 10f, 12f);
        Vector3 dest = f.destOffset;
        float hl = c.ground - f.currReferenceY;
        float cc = 1f - f.b / (hl + f.b);
        Assert.Equal(Mathx.Lerp(f.oneDudeOffsetY.X, f.oneDudeOffsetY.Y, cc) + c.ground, dest.Y, 4);
        Assert.Equal(Mathx.Lerp(f.oneDudeOffsetZ.X, f.oneDudeOffsetZ.Y, cc), dest.Z, 4);
    }

    [Fact]
    public void Recenter_holds_the_horizontal_shift_back_and_fades_the_hold_along_a_smoothstep()
    {
        var c = new CameraScene();
        var f = c.follow;
        c.Stack(3);
        f.Reload();
        c.Drive(50, speed: 9f);
        Assert.Equal(-1f, f.recenter_currTime);

        f.Recenter(new Vector3(1f, 5f, 2f));
        int steps = (int)MathF.Round(f.recenter_maxTime / CameraScene.Dt);
        var held = new Vector3(-1f, 0f, -2f);
        for (int k = 1; k <= steps + 2; k++)
        {
            c.Drive(1, speed: 9f);
            float t = MathF.Min(1f, k * CameraScene.Dt / f.recenter_maxTime);
            Near(held * (1f - Mathx.SmoothStep(0f, 1f, t)), c.rig.Position - c.rigForRunner(), 2e-3f);
        }
        Assert.Equal(-1f, f.recenter_currTime);
        Near(Vector3.Zero, c.rig.Position - c.rigForRunner(), 1e-4f);
    }

    [Fact]
    public void A_second_recentring_carries_the_hold_still_outstanding()
    {
        var c = new CameraScene();
        var f = c.follow;
        c.Stack(2);
        f.Reload();
        f.Recenter(new Vector3(2f, 0f, 0f));
        c.Drive(3);
        float outstanding = f.recenter_currDelta.X;
        Assert.InRange(outstanding, -1.99f, -0.01f);
        f.Recenter(new Vector3(1f, 0f, 0f));
        Assert.Equal(outstanding - 1f, f.recenter_startDelta.X, 5);
    }
}
