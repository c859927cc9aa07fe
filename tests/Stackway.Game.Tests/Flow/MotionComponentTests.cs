/*
 * Steps small motion components through a bare Scene and checks the transforms and objects that
 * result. Each test builds its own scene, attaches a Rotator, Stalker or Destroyer, and advances
 * time in 0.02 s frames. For stalkers the tests also call StalkerBand.Update after the frame,
 * handing it the stalker list and the runner's position. Facing is compared as direction vectors
 * with a small tolerance, not as angles.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;
using Stackway.Game.Flow;
using Stackway.Game.Runner;

namespace Stackway.Game.Tests.Flow;

public class MotionComponentTests
{
    /// <summary>
    /// The unit forward vector of a yaw: 0 degrees gives +Z, 90 gives +X, 210 gives about (-0.5, 0,
    /// -0.87).
    /// </summary>
    private static Vector3 Yawed(float degrees) =>
        new(MathF.Sin(degrees * Mathx.Deg2Rad), 0f, MathF.Cos(degrees * Mathx.Deg2Rad));

    /// <summary>
    /// The end yaw is startYaw + degsPerSec * 180 * frames * 0.02. For the fourth row, 100 frames
    /// are 2 s, so 30 + 0.5 * 180 * 2 = 210.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 50, 90f)]
    [InlineData(1f, 0f, 25, 90f)]
    [InlineData(-0.25f, 0f, 50, -45f)]
    [InlineData(0.5f, 30f, 100, 210f)]
    [InlineData(2f, 0f, 50, 360f)]
    public void A_rotator_turns_its_speed_times_180_degrees_per_second(float degsPerSec, float startYaw, int frames, float endYaw)
    {
        var scene = new Scene();
        var obj = scene.CreateObject("post");
        obj.Transform.EulerAngles = new Vector3(0f, startYaw, 0f);
        obj.AddComponent<Rotator>().init(degsPerSec);
        for (int i = 0; i < frames; i++)
        {
            scene.Frame(0.02f);
        }
        // Comparing directions makes the 360 degree row equal to a yaw of 0, whichever way the
        // engine reports the angle.
        Vector3 forward = obj.Transform.Forward;
        Assert.True(Vector3.Distance(Yawed(endYaw), forward) < 1e-3f, $"forward {forward}");
        Assert.True(Vector3.Distance(Vector3.UnitY, obj.Transform.Up) < 1e-4f);
    }

    /// <summary>
    /// The rows put the runner above and below the head. In the last one it is almost straight
    /// overhead, about 0.2 units away horizontally and 28.5 vertically, where any leftover tilt
    /// would show clearly.
    /// </summary>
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
        // The head hangs under a body yawed by 45 degrees, so its world facing comes out right
        // only if the parent's rotation is accounted for.
        var head = scene.CreateObject("head", dude.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1f, 0.5f);
        var stalker = dude.AddComponent<Stalker>();
        stalker.stalker = head.Transform;

        runner.Transform.Position = new Vector3(x, y, z);
        scene.Frame(0.02f);
        new StalkerBand().Update(scene, [stalker], runner.Transform.Position, []);

        Vector3 toRunner = runner.Transform.Position - head.Transform.Position;
        // Dropping the height leaves the heading alone, which is what a turn about the vertical
        // can reach.
        toRunner.Y = 0f;
        Assert.True(Vector3.Distance(Vector3.Normalize(toRunner), head.Transform.Forward) < 1e-4f, $"forward {head.Transform.Forward}");
        Assert.True(Vector3.Distance(Vector3.UnitY, head.Transform.Up) < 1e-4f, $"up {head.Transform.Up}");
        // Only the part turns.
        Assert.Equal(45f, dude.Transform.EulerAngles.Y, 1e-3f);
    }

    [Fact]
    public void Stalkers_near_the_runner_turn_each_frame_far_ones_wait_until_a_drawn_view_can_show_them()
    {
        var scene = new Scene();
        var render = scene.GetSystem<RenderSystem>();
        var runner = scene.CreateObject("Player").AddComponent<Player>();
        runner.Transform.Position = new Vector3(3f, 0f, 0f);
        // Along the road: beside the runner, just inside the band, beyond it, far ahead.
        float[] zs = [0f, StalkerBand.Margin - 1f, StalkerBand.Margin + 5f, 200f];
        var stalkers = new List<Stalker>();
        foreach (float z in zs)
        {
            var dude = scene.CreateObject("pickUp");
            dude.Transform.Position = new Vector3(0f, 0f, z);
            var s = dude.AddComponent<Stalker>();
            s.stalker = dude.Transform;
            stalkers.Add(s);
        }
        var band = new StalkerBand();
        scene.Frame(0.02f);
        band.Update(scene, stalkers, runner.Transform.Position, []);

        // An unturned dude looks along +Z, while the runner stands 3 units to the side of the row,
        // so this is false until the stalker has been turned.
        bool Faces(Stalker s)
        {
            Vector3 to = runner.Transform.Position - s.Transform.Position;
            to.Y = 0f;
            return Vector3.Distance(Vector3.Normalize(to), s.Transform.Forward) < 1e-4f;
        }
        Assert.Equal([true, true, false, false], stalkers.Select(Faces));
        Assert.Equal(2, band.TurnedLastUpdate);

        // A drawn frame looking at the one far ahead turns it before the picture is made.
        var pos = new Vector3(0f, 8f, 190f);
        // From a height of 8, a pitch of 35 degrees meets the ground about 11.4 units ahead, near
        // z 201, so the dude at 200 is close to the middle of the picture.
        var rot = Rotations.Euler(new Vector3(35f, 0f, 0f));
        render.SetView(CameraMath.View(pos, rot) * CameraMath.Projection(60f, 9f / 16f, 0.1f, 500f), pos, Vector3.Transform(Vector3.UnitZ, rot), 40f);
        render.PrepareDraw();
        Assert.Equal([true, true, false, true], stalkers.Select(Faces));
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
        Assert.False(obj.Exists);
        Assert.False(child.Exists);
        Assert.True(other.Exists);
        // The objects stop existing as soon as Destroy returns; the count is taken after another
        // frame and leaves just the unrelated object.
        scene.Frame(0.02f);
        Assert.Equal(1, scene.CountObjects());
    }
}
