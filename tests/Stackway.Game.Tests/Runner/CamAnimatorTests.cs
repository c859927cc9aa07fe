using System.Numerics;
using Stackway.Engine.Mathematics;
using Stackway.Game.Runner;
using static Stackway.Game.Tests.Flow.GameScene;

namespace Stackway.Game.Tests.Runner;

/// <summary>The camera's start glide into its rest pose under the rig and its swing round the finish on a win.</summary>
public sealed class CamAnimatorTests
{
    private static int StepsFor(float seconds) => (int)MathF.Ceiling(seconds / CameraScene.Dt - 1e-3f);

    [Fact]
    public void The_camera_waits_in_the_start_pose_and_the_glide_brings_it_to_rest_along_a_smoothstep()
    {
        var c = new CameraScene();
        var a = c.animator;
        Vector3 startPos = a.start_startPos, startRot = a.start_startRotation;
        Near(startPos, c.cam.LocalPosition);
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.Euler(startRot), c.cam.LocalRotation)) > 1f - 1e-6f);
        c.Frames(25);
        Near(startPos, c.cam.LocalPosition);

        c.g.flow.StartLevel();
        int half = StepsFor(a.start_maxAnimationTime * 0.5f);
        c.Frames(half);
        // Half way through the glide the smoothstep is one half.
        Near(startPos * 0.5f, c.cam.LocalPosition, 1e-3f);
        a.DoStartAnimation();
        Assert.Equal(half * CameraScene.Dt, a.start_animationTime, 3);

        c.Frames(StepsFor(a.start_maxAnimationTime) - half);
        Near(Vector3.Zero, c.cam.LocalPosition, 1e-4f);
        // The summed steps may fall a hair short of the duration: the clock stops one step later at the latest.
        c.Frames(1);
        Assert.Equal(-1f, a.start_animationTime);
        Near(Vector3.Zero, c.cam.LocalPosition);
        Assert.True(Quaternion.Dot(Quaternion.Identity, c.cam.LocalRotation) > 1f - 1e-6f);
        c.Frames(10);
        Near(Vector3.Zero, c.cam.LocalPosition);
    }

    [Fact]
    public void With_constant_curves_the_swing_ends_behind_and_above_the_centre_facing_ahead()
    {
        var c = new CameraScene(s =>
        {
            s.water.distanceCurve = Curve.Constant(1f);
            s.water.angleCurve = Curve.Constant(1f);
            s.water.maxAngle = 0f;
            s.water.distanceMultiplier = 10f;
        });
        var a = c.animator;
        Assert.Equal(10f, a.end_distanceMultiplier);
        c.Stack(1);
        c.follow.Reload();
        a.DoEndAnimation();
        c.Frames(5);
        a.DoEndAnimation();
        Assert.Equal(5 * CameraScene.Dt, a.end_animationTime, 4);
        c.Frames(StepsFor(a.end_maxAnimationTime) - 5 + 1);

        Assert.Equal(-1f, a.end_animationTime);
        Vector3 centre = a.endCentre;
        var road = c.g.road;
        Near(new Vector3(0f, road.endSegment.endHeight + road.midY, c.player.endZ + c.player.afterEndZForJump), centre);
        Near(centre + new Vector3(0f, 5f, -10f), c.cam.Position, 1e-3f);
        float yaw = c.cam.EulerAngles.Y;
        Assert.True(MathF.Min(yaw, 360f - yaw) < 1e-2f, $"yaw {yaw}");
        c.Frames(10);
        Near(centre + new Vector3(0f, 5f, -10f), c.cam.Position, 1e-3f);
    }

    [Theory]
    [InlineData(Water)]
    [InlineData(Canyon)]
    public void The_authored_swing_ends_on_its_curves_facing_the_centre_with_the_pitch_kept(string profile)
    {
        var c = new CameraScene(profile: profile);
        var a = c.animator;
        var w = c.g.world;
        Assert.Same(w.distanceCurve, a.end_distanceCurve);
        Assert.Equal((w.animationTime, w.maxAngle, w.distanceMultiplier), (a.end_maxAnimationTime, a.end_maxAngle, a.end_distanceMultiplier));
        c.Stack(1);
        c.follow.Reload();
        c.Frames(1);
        float pitch = c.cam.EulerAngles.X;
        c.g.flow.WonGame();
        c.Frames(StepsFor(a.end_maxAnimationTime) + 1);
        Assert.Equal(-1f, a.end_animationTime);

        float theta = w.angleCurve.Evaluate(1f) * w.maxAngle;
        float d = w.distanceCurve.Evaluate(1f) * w.distanceMultiplier;
        Vector3 centre = a.endCentre;
        Near(centre + d * new Vector3(-MathF.Sin(theta), 0.5f, -MathF.Cos(theta)), c.cam.Position, 1e-3f);
        Vector3 flat = Vector3.Normalize(new Vector3(centre.X - c.cam.Position.X, 0f, centre.Z - c.cam.Position.Z));
        Vector3 fwd = c.cam.Forward;
        Near(flat, Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z)), 1e-3f);
        Assert.Equal(pitch, c.cam.EulerAngles.X, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lost_or_partially_won_run_never_starts_the_swing(bool partial)
    {
        var c = new CameraScene();
        var a = c.animator;
        c.Stack(1);
        c.follow.Reload();
        c.g.flow.StartLevel();
        c.Frames(StepsFor(a.start_maxAnimationTime) + 1);
        if (partial)
        {
            c.g.flow.PartiallyWonGame();
        }
        else
        {
            c.g.flow.LostGame();
        }
        c.Frames(StepsFor(a.end_maxAnimationTime) + 5);
        Assert.Equal(-1f, a.end_animationTime);
        Near(Vector3.Zero, c.cam.LocalPosition);
        Assert.True(Quaternion.Dot(Quaternion.Identity, c.cam.LocalRotation) > 1f - 1e-6f);
    }

    [Fact]
    public void A_swing_asked_for_during_the_glide_holds_both_and_logs_every_step_until_the_next_load()
    {
        var c = new CameraScene();
        var a = c.animator;
        c.g.flow.StartLevel();
        c.Frames(3);
        Vector3 pos = c.cam.LocalPosition;
        a.DoEndAnimation();
        int before = c.g.scene.Log.Lines.Count(l => l == CamAnimator.SynchronousLine);
        c.Frames(4);
        Assert.Equal(before + 4, c.g.scene.Log.Lines.Count(l => l == CamAnimator.SynchronousLine));
        Assert.Equal((3 * CameraScene.Dt, 0f), (a.start_animationTime, a.end_animationTime), new ToleranceComparer());
        Near(pos, c.cam.LocalPosition);

        c.g.flow.LoadLevel(false);
        Assert.Equal((-1f, -1f), (a.start_animationTime, a.end_animationTime));
        Near(a.start_startPos, c.cam.LocalPosition);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-4f && MathF.Abs(x.Item2 - y.Item2) < 1e-4f;

        public int GetHashCode((float, float) obj) => 0;
    }
}
