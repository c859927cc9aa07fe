/*
 * Exercises Rotator, Stalker and Destroyer one at a time in small scenes made by hand. Each test
 * places its objects, adds the component, runs frames of 0.02 s and then compares direction
 * vectors or object existence, so the components' own update during a frame is what is measured.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Game.Flow;
using Stackway.Game.Runner;

namespace Stackway.Game.Tests.Flow;

public class MotionComponentTests
{
    /// <summary>
    /// Unit heading in the ground plane: 0° is +Z and 90° is +X.
    /// </summary>
    private static Vector3 Yawed(float degrees) =>
        new(MathF.Sin(degrees * Mathx.Deg2Rad), 0f, MathF.Cos(degrees * Mathx.Deg2Rad));

    [Theory]
    [InlineData(0.5f, 0f, 50, 90f)]
    [InlineData(1f, 0f, 25, 90f)]
    [InlineData(-0.25f, 0f, 50, -45f)]
    [InlineData(0.5f, 30f, 100, 210f)]
    [InlineData(2f, 0f, 50, 360f)]
    public void A_rotator_turns_its_speed_times_180_degrees_per_second(float degsPerSec, float startYaw, int frames, float endYaw)
    {
        // The end yaw is startYaw + speed · 180 · frames · 0.02; for example 30 + 0.5 · 180 · 2 =
        // 210.
        var scene = new Scene();
        var obj = scene.CreateObject("post");
        obj.Transform.EulerAngles = new Vector3(0f, startYaw, 0f);
        obj.AddComponent<Rotator>().init(degsPerSec);
        for (int i = 0; i < frames; i++)
        {
            scene.Frame(0.02f);
        }
        // Comparing directions rather than angles makes 360° equal to 0° and avoids Euler
        // wrap-around.
        Vector3 forward = obj.Transform.Forward;
        Assert.True(Vector3.Distance(Yawed(endYaw), forward) < 1e-3f, $"forward {forward}");
        Assert.True(Vector3.Distance(Vector3.UnitY, obj.Transform.Up) < 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(5f, 3f, 2f)]
    [InlineData(-4f, -2f, -4f)]
    [InlineData(1.5f, 30f, 2.5f)]
    public void A_stalker_faces_the_runner_turning_about_the_vertical_only(float x, float y, float z)
    {
        var scene = new Scene();
        var runner = scene.CreateObject("Player").AddComponent<Player>();
        var dude = scene.CreateObject("pickUp");
        dude.Transform.Position = new Vector3(1f, 0.5f, 2f);
        dude.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        // The head sits off the axis of a parent that is itself turned by 45°, so aiming from the
        // parent's position or in local space would give a different direction.
        var head = scene.CreateObject("head", dude.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1f, 0.5f);
        dude.AddComponent<Stalker>().stalker = head.Transform;

        runner.Transform.Position = new Vector3(x, y, z);
        scene.Frame(0.02f);

        Vector3 toRunner = runner.Transform.Position - head.Transform.Position;
        // Dropping the height leaves only the yaw, even for the runner at height 30.
        toRunner.Y = 0f;
        Assert.True(Vector3.Distance(Vector3.Normalize(toRunner), head.Transform.Forward) < 1e-4f, $"forward {head.Transform.Forward}");
        Assert.True(Vector3.Distance(Vector3.UnitY, head.Transform.Up) < 1e-4f, $"up {head.Transform.Up}");
        // Only the part turns.
        Assert.Equal(45f, dude.Transform.EulerAngles.Y, 1e-3f);
    }

    [Fact]
    public void A_destroyer_removes_its_own_object_with_what_hangs_under_it()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("confetti");
        var child = scene.CreateObject("piece", obj.Transform);
        var other = scene.CreateObject("other");
        var destroyer = obj.AddComponent<Destroyer>();
        scene.Frame(0.02f);

        destroyer.Destroy();
        // Both objects count as gone right after the call; the later frame checks that only the
        // unrelated object remains.
        Assert.False(obj.Exists);
        Assert.False(child.Exists);
        Assert.True(other.Exists);
        scene.Frame(0.02f);
        Assert.Equal(1, scene.CountObjects());
    }
}
