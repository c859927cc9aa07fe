using System.Numerics;
using Stackway.Engine.Animation;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Animations;
using Stackway.Game.Runner;
using Stackway.Game.Tower;
using static Stackway.Game.Tests.Flow.GameScene;

namespace Stackway.Game.Tests.Runner;

/// <summary>The won run's end: the dudes jump from the top down onto a ring on the finish platform and dance; the finish dancers dance and the confetti flies.</summary>
public sealed class EndCelebrationTests
{
    /// <summary>A scene whose runner stands at the stop point on the centre line with a stack of <paramref name="n"/> dudes on the platform behind the finish.</summary>
    private static CameraScene AtStopPoint(int n, float x = 0f)
    {
        var c = new CameraScene();
        c.PutRunnerAt(c.player.zForJump, x);
        c.player.Transform.Position = c.player.Transform.Position with { Y = c.ground };
        c.Stack(n, c.tower.sectionHeightOffset);
        c.follow.Reload();
        return c;
    }

    private static Jumper JumperOf(Stackway.Engine.Core.GameObject dude) => dude.GetComponent<Jumper>()!;

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(1, 90f, 0.6f)]
    [InlineData(2, 90f, 0f)]
    [InlineData(6, 90f, 0f)]
    [InlineData(6, 30f, 1.1f)]
    [InlineData(30, 90f, 0f)]
    public void The_dudes_are_given_a_ring_round_the_runner_highest_first_facing_outward(int n, float startAngle, float x)
    {
        var c = AtStopPoint(n, x);
        var p = c.player;
        p.jumpingStartAngle = startAngle;
        var dudes = new List<Stackway.Engine.Core.GameObject>(c.tower.sections);
        Vector3 centre = p.Transform.Position;
        p.DoEndAnimation();

        float r = n == 1 ? p.jumperDistance * 0.25f : p.jumperDistance / (2f * MathF.Sin(MathF.PI / n));
        float y = c.g.road.endSegment.endHeight + c.g.road.midY + c.tower.sectionHeightOffset;
        for (int i = 0; i < n; i++)
        {
            // i-th to jump is the i-th from the top.
            var j = JumperOf(dudes[n - 1 - i]);
            Assert.Equal(p.jumpingStartTimeDelta * i, j.maxWaitingTime, 5);
            Assert.Equal(0f, j.currWaitingTime);
            Assert.Equal(y, j.destPos.Y, 4);
            Assert.Equal(r, Flat(centre, j.destPos), 3);
            float phi = 2f * MathF.PI * i / n + (startAngle - 90f) * MathF.PI / 180f;
            Near(new Vector3(centre.X + r * MathF.Cos(phi), y, centre.Z + r * MathF.Sin(phi)), j.destPos, 1e-4f);
            // Facing away from the centre: the yaw's forward points from the centre to the spot.
            Vector3 fwd = new(MathF.Sin(j.destRotY * MathF.PI / 180f), 0f, MathF.Cos(j.destRotY * MathF.PI / 180f));
            Vector3 outward = Vector3.Normalize(new Vector3(j.destPos.X - centre.X, 0f, j.destPos.Z - centre.Z));
            Near(outward, fwd, 1e-3f);
            if (n > 1)
            {
                // Neighbours on the ring stand jumperDistance apart.
                var next = JumperOf(dudes[(n - 1 - ((i + 1) % n))]);
                Assert.Equal(p.jumperDistance, Flat(j.destPos, next.destPos), 3);
            }
        }
        Assert.False(dudes[0].GetComponent<DudeComponents>()!.animator.GetBool(AnimatorParameters.Walk));
    }

    [Fact]
    public void The_first_spot_with_a_start_angle_of_90_is_on_the_plus_x_side_with_yaw_90()
    {
        var c = AtStopPoint(4);
        c.player.jumpingStartAngle = 90f;
        c.player.DoEndAnimation();
        var top = JumperOf(c.tower.sections[^1]);
        Vector3 centre = c.player.Transform.Position;
        Assert.Equal(c.player.jumperDistance / (2f * MathF.Sin(MathF.PI / 4f)), top.destPos.X - centre.X, 4);
        Assert.Equal(centre.Z, top.destPos.Z, 4);
        Assert.Equal(90f, top.destRotY, 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void The_dudes_jump_one_by_one_from_the_top_land_on_their_spots_and_dance(int n)
    {
        var c = AtStopPoint(n);
        var dudes = new List<Stackway.Engine.Core.GameObject>(c.tower.sections);
        c.player.DoEndAnimation();
        var jumpers = dudes.ConvertAll(JumperOf);

        // A wait of 0 launches the top dude in the first frame; the next waits its turn.
        c.Frames(1);
        Assert.Equal(0f, jumpers[n - 1].currJumpingTime, 4);
        Assert.Equal(-1f, jumpers[n - 1].currWaitingTime);
        Assert.True(jumpers[n - 1].maxJumpingTime > 0f);
        if (n > 1)
        {
            Assert.Equal(-1f, jumpers[n - 2].currJumpingTime);
            Assert.Equal(Jumper.FlightThickness * 0.5f, jumpers[n - 1].GetComponent<Stackway.Engine.Physics.CapsuleCollider>()!.Radius, 5);
        }
        float lastLaunch = (n - 1) * c.player.jumpingStartTimeDelta;
        float longest = 0f;
        c.Frames((int)MathF.Ceiling(lastLaunch / CameraScene.Dt) + 2);
        foreach (var j in jumpers)
        {
            Assert.Equal(-1f, j.currWaitingTime);
            longest = MathF.Max(longest, j.maxJumpingTime);
        }
        c.Frames((int)MathF.Ceiling(longest / CameraScene.Dt) + 50);

        for (int i = 0; i < n; i++)
        {
            var j = jumpers[i];
            Assert.Equal(-1f, j.currJumpingTime);
            Assert.True(Flat(j.destPos, dudes[i].Transform.Position) < 0.2f, $"dude {i} landed at {dudes[i].Transform.Position}, spot {j.destPos}");
            Assert.InRange(dudes[i].Transform.Position.Y, j.destPos.Y - 0.2f, j.destPos.Y + 0.05f);
            float yaw = dudes[i].Transform.EulerAngles.Y;
            float want = ((j.destRotY % 360f) + 360f) % 360f;
            float diff = MathF.Abs(yaw - want);
            Assert.True(MathF.Min(diff, 360f - diff) < 0.5f, $"dude {i} yaw {yaw}, wanted {want}");
            Assert.Equal(DudeAnimations.DanceState, dudes[i].GetComponent<Animator>()!.CurrentStateName);
            // Thin in the air, its own footprint again on the ground.
            Assert.Equal(Stackway.Game.Content.Templates.DudeTemplates.BodyRadius, dudes[i].GetComponent<Stackway.Engine.Physics.CapsuleCollider>()!.Radius);
        }
    }

    [Fact]
    public void The_turn_in_flight_is_a_plain_interpolation_of_the_two_yaws()
    {
        var c = AtStopPoint(1);
        var dude = c.tower.sections[0];
        dude.Transform.EulerAngles = new Vector3(0f, 350f, 0f);
        var j = JumperOf(dude);
        j.PrepareJump(0f, dude.Transform.Position + new Vector3(0f, 0f, 1.5f), 10f);
        Assert.Equal(350f, j.startRotY, 3);
        c.Frames(1);
        int half = (int)MathF.Round(j.maxJumpingTime * 0.5f / CameraScene.Dt);
        c.Frames(half);
        float t = j.currJumpingTime / j.maxJumpingTime;
        Assert.Equal(350f - 340f * t, dude.Transform.EulerAngles.Y, 1);
        Assert.InRange(dude.Transform.EulerAngles.Y, 90f, 270f);
    }

    [Fact]
    public void A_win_makes_the_finish_dancers_dance_and_throws_the_confetti()
    {
        var c = new CameraScene();
        var p = c.player;
        Assert.NotEmpty(p.dancers);
        Assert.NotEmpty(p.confetties);
        Assert.All(p.confetties, o => Assert.False(o.ActiveSelf));
        c.Frames(2);
        Assert.All(p.dancers, d => Assert.NotEqual(DudeAnimations.DanceState, d.CurrentStateName));

        c.g.flow.WonGame();
        c.Frames(1);
        var emitters = p.confetties.ConvertAll(o => o.GetComponentInChildren<ParticleEmitter>()!);
        var heights = emitters.ConvertAll(e => e.Transform.Position.Y);
        c.Frames(20);
        Assert.All(p.dancers, d => Assert.Equal(DudeAnimations.DanceState, d.CurrentStateName));
        for (int k = 0; k < emitters.Count; k++)
        {
            var e = emitters[k];
            Assert.True(e.ParticleCount > 50, $"confetti {k}: {e.ParticleCount} pieces");
            float top = float.MinValue;
            for (int i = 0; i < e.ParticleCount; i++)
            {
                e.GetParticle(i, out var pos, out _, out _);
                top = MathF.Max(top, pos.Y);
            }
            Assert.True(top > heights[k] + 1f, "the pieces fly up");
        }
    }
}

/// <summary>The camera's step and swing and the celebrating dudes in steady state allocate nothing per frame (least of several runs).</summary>
public sealed class CelebrationAllocationTests
{
    private static long AllocatedOver(CameraScene c, int frames, bool drive)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (drive)
        {
            c.Drive(frames, speed: 9f);
        }
        else
        {
            c.Frames(frames);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Following_swinging_and_dancing_allocate_nothing_per_frame()
    {
        long follow = long.MaxValue, swing = long.MaxValue, ring = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            var c = new CameraScene();
            c.Stack(12, c.tower.sectionHeightOffset);
            c.follow.Reload();
            c.Drive(60, speed: 9f);
            follow = Math.Min(follow, AllocatedOver(c, 100, drive: true));

            c.PutRunnerAt(c.player.zForJump);
            c.player.Transform.Position = c.player.Transform.Position with { Y = c.ground };
            c.Stack(12, c.tower.sectionHeightOffset);
            c.Frames(60);
            c.animator.DoEndAnimation();
            c.Frames(5);
            swing = Math.Min(swing, AllocatedOver(c, 100, drive: false));

            // The jumps and landings themselves change colliders and make new contacts; once
            // the ring stands, dancing costs nothing.
            c.player.DoEndAnimation();
            c.Frames(300);
            ring = Math.Min(ring, AllocatedOver(c, 100, drive: false));
        }
        Assert.Equal((0L, 0L, 0L), (follow, swing, ring));
    }
}
