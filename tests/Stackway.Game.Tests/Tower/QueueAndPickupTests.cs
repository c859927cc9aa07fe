/*
 * Plays small JSON levels through TowerScene and checks how dudes join, are lost and move between
 * stack and queue. Most tests build a level, call Start and pass RunTo a callback that samples the
 * tower after each frame, because a join, a queue place or a spring hit can be seen only while it
 * lasts. Others call LostSection, SetXZ or Fire directly, to fix the moment and the cause of the
 * event. RunEvents and the tower are live objects of the scene, so recording is switched on after
 * the scene is built and before the run starts.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Physics;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using SegType = Stackway.Game.Road.Level.Type;
using Stackway.Game.Tower;
using Xunit.Abstractions;
using static Stackway.Game.Tests.Tower.TowerScene;

namespace Stackway.Game.Tests.Tower;

/// <summary>Pickups joining, the queue on a slide, springs and the stack after the run-out, in the real scene.</summary>
public sealed class QueueAndPickupTests(ITestOutputHelper output)
{
    [Fact]
    public void Pickups_touched_during_a_stacking_wait_and_join_one_by_one_after_it()
    {
        // The pickups lie one unit apart in one line, so the runner reaches the next while the
        // previous dude may still be stacking.
        var t = new TowerScene(Level(1, Normal(40, 0, "\"pickUps\": [[3, 10], [3, 11], [3, 12]]")), dudes: 1);
        RunEvents.instance.recording = true;
        var joins = new List<double>();
        int maxStackings = 0;
        t.Start();
        t.RunTo(t.LevelStartZ + 30f, () =>
        {
            // Pending is read and then drained after each frame, so a pickup is counted once and
            // gets the time of its own frame. Without the drain it would be counted again on the
            // next frame.
            foreach (var e in RunEvents.instance.Pending)
            {
                if (e == "pickup")
                {
                    joins.Add(t.scene.Time.TimeSinceStart);
                }
            }
            RunEvents.instance.Drain();
            maxStackings = Math.Max(maxStackings, t.tower.pusher is null ? 0 : 1);
        });
        output.WriteLine(string.Join(" ", joins.Select(j => j.ToString("0.000"))) + " dudes " + t.sections.Count);

        Assert.True(joins.Count >= 2, "the first pickup joins and a later one joins after its stacking");
        for (int i = 1; i < joins.Count; i++)
        {
            // Joins must be at least one full stacking time apart; the 1e-6 absorbs rounding in
            // the summed times.
            Assert.True(joins[i] - joins[i - 1] >= t.tower.maxTimeToStack - 1e-6, $"join {i} came {joins[i] - joins[i - 1]:0.000} s after the one before");
        }
        Assert.Equal(1 + joins.Count, t.sections.Count);
        // No pickup may vanish without joining: with two joins the tower has 1 + 2 = 3 dudes and 3
        // - 2 = 1 pickup still shows its PickUp child.
        Assert.Equal(3 - joins.Count, t.g.Built("pickUp").Count(p => p.Transform.Find("PickUp") is { } v && v.GameObject.Exists));
    }

    private const string SlideLevel = "slide";

    /// <summary>
    /// The road runs 20 units at height 3, slides down over 24 units to 0 and goes on for 40 at 0,
    /// so the heights meet at both joins. The springs text is a JSON array, and an empty one leaves
    /// the entry out of the level.
    /// </summary>
    private static TowerScene SlideScene(int dudes, string springs = "") =>
        new(Level(1, Normal(20, 3), Slide(24, 3, 0, springs), Normal(40, 0)), dudes);

    [Fact]
    public void In_the_queue_dude_j_runs_j_units_behind_the_runner_on_the_slide_surface_along_the_recorded_path()
    {
        var t = SlideScene(5);
        var road = t.g.road;
        var slideSeg = t.g.tracker.currLevel.segments.First(s => s.type == SegType.Slide);
        // The slope starts slideStartLength after the segment does; the sideways clamp below
        // applies only from here on.
        float slopeStart = road.startZOfSegment(slideSeg) + road.slideStartLength;
        // The test's own copy of the recorded path. X holds the z along the road and Y holds the
        // sideways x, so that the points are ordered by X.
        var path = new List<Vector2>();
        int checkedPlaces = 0;
        t.Start();
        t.RunTo(slopeStart + slideSeg.slide.slideLength, () =>
        {
            // Where the step put the runner before the physics step moved it on.
            var runner = new Vector3(t.player.Transform.Position.X, 0f, t.player.currStepStart.Z);
            // Steer along a sine so the path bends under the queue.
            t.player.offset = 0.8f * MathF.Sin(runner.Z * 0.4f);
            if (t.tower.slidingPoints is { } points)
            {
                // At most one point is copied per frame, so the count check fails if the tower
                // records two points in one step or drops earlier ones.
                if (points.Count > path.Count)
                {
                    path.Add(new Vector2(runner.Z, runner.X));
                }
                Assert.Equal(path.Count, points.Count);
                Assert.Equal(path[^1], new Vector2(points[^1].z, points[^1].x));
            }
            if (t.tower.walkingMode != Towerer.WalkingMode.Queue)
            {
                return;
            }
            // Starts at 1 because dude 0 has no distance to the runner. With the runner at z 30,
            // dude 3 is expected at 27.
            for (int j = 1; j < t.sections.Count; j++)
            {
                float zq = runner.Z - j;
                var seg = road.currSegment(zq);
                // Places off the slide are skipped, since the height formula below needs slide
                // data; so are places before a path exists.
                if (seg is not { type: SegType.Slide } || path.Count == 0)
                {
                    continue;
                }
                var p = t.Pos(j);
                // Interpolates the slope height and adds midY to make it a world height. Halfway
                // down a slope from 3 to 0 this gives 1.5 + midY.
                float y = Mathx.Lerp(seg.slide.startHeight, seg.slide.endHeight, seg.slide.relZWithinSlide(road.relPosInSegment(seg, zq), seg)) + road.midY;
                float x = ExpectedX(path, zq, runner.X);
                // On the slope a dude is held within half the slide width even where the recorded
                // path swings wider; before it, the path's x counts unchanged.
                if (p.Z >= slopeStart - 1e-3f)
                {
                    x = Math.Clamp(x, -t.tower.slideWidth / 2, t.tower.slideWidth / 2);
                }
                Assert.True(MathF.Abs(p.Z - zq) < 1e-3f, $"dude {j} at z {p.Z}, expected {zq}");
                // Placed exactly; the physics step after the placement may move it by gravity for that one step (g·dt² < 0.004).
                Assert.True(MathF.Abs(p.Y - y) < 5e-3f, $"dude {j} at height {p.Y}, slide surface {y}");
                Assert.True(MathF.Abs(p.X - x) < 1e-3f, $"dude {j} at x {p.X}, path {x}");
                checkedPlaces++;
            }
        });
        output.WriteLine($"{checkedPlaces} places checked over {path.Count} recorded points");
        // Guards against a run in which the checks above were skipped and nothing was compared.
        Assert.True(checkedPlaces > 100);
        // Y is the sideways x here. Steering by 0.8 to both sides can spread it up to 1.6; on a
        // straight path a dude that ignored the recording would pass too.
        Assert.True(path.Max(p => p.Y) - path.Min(p => p.Y) > 1f, "the path bends");
    }

    /// <summary>
    /// Finds the first recorded point at or beyond z and interpolates from the one before it:
    /// between (10, 0) and (11, 0.5), z 10.5 gives 0.25. The point before lies short of z, so the
    /// divisor is positive. Ahead of the first point its x holds; beyond the last, the runner's x
    /// does.
    /// </summary>
    private static float ExpectedX(List<Vector2> path, float z, float runnerX)
    {
        for (int k = 0; k < path.Count; k++)
        {
            if (path[k].X >= z)
            {
                if (k == 0)
                {
                    return path[0].Y;
                }
                float u = Math.Clamp((z - path[k - 1].X) / (path[k].X - path[k - 1].X), 0f, 1f);
                return path[k - 1].Y + (path[k].Y - path[k - 1].Y) * u;
            }
        }
        return runnerX;
    }

    [Fact]
    public void The_stack_is_whole_again_within_a_second_of_the_run_out()
    {
        var t = SlideScene(8);
        var road = t.g.road;
        var slideSeg = t.g.tracker.currLevel.segments.First(s => s.type == SegType.Slide);
        float runOutEnd = road.startZOfSegment(slideSeg) + slideSeg.length;
        bool queued = false;
        t.Start();
        // The flag stays set once the queue was seen. Without it, a tower that never left the
        // stack would pass the checks below.
        t.RunTo(runOutEnd, () => queued |= t.tower.walkingMode == Towerer.WalkingMode.Queue);
        // One second is 50 steps of 0.02 s.
        t.Seconds(1f);
        output.WriteLine(t.Heights());
        Assert.True(queued);
        Assert.Equal(Towerer.WalkingMode.Stacked, t.tower.walkingMode);
        Assert.Equal(8, t.sections.Count);
        // The recorded path belongs to the queue and must be gone once the tower is stacked.
        Assert.Null(t.tower.slidingPoints);
        for (int i = 1; i < 8; i++)
        {
            float gap = t.Pos(i).Y - t.Pos(i - 1).Y;
            Assert.True(MathF.Abs(gap - 1f) <= 0.1f, $"gap {gap} under dude {i}: {t.Heights()}");
            Assert.Equal(t.Pos(0).X, t.Pos(i).X, 3);
            Assert.Equal(t.Pos(0).Z, t.Pos(i).Z, 3);
        }
    }

    [Fact]
    public void A_spring_hit_in_the_queue_carries_the_dude_away_and_both_are_gone_after_the_flying_time()
    {
        var t = SlideScene(3, "[[2, 8]]");
        var spring = t.g.Built("spring").Single().GetComponent<Spring>()!;
        RunEvents.instance.recording = true;
        GameObject? carried = null;
        t.Start();
        // Ends 5 units before the stairs, so that they cannot take a dude before the final count.
        t.RunTo(t.g.player.stepStartZ - 5f, () =>
        {
            // Entered once, on the first frame that shows a loss. The Seconds calls inside advance
            // the same scene, and the outer RunTo goes on from wherever the runner is by then.
            if (carried is null && t.tower.lostDudes.Count > 0)
            {
                carried = t.tower.lostDudes[0];
                Assert.Equal(Towerer.WalkingMode.Queue, t.tower.walkingMode);
                // The dude hangs on the spring as a child, without its own body and with kinematic
                // ragdoll limbs, so the spring's now dynamic body carries it.
                Assert.Same(spring.Transform, carried.Transform.Parent);
                Assert.False(spring.rb.IsKinematic);
                Assert.False(spring.evilColl.IsAlive());
                Assert.False(carried.GetComponent<DudeComponents>()!.rigidbody.IsAlive());
                Assert.All(carried.GetComponent<DudeComponents>()!.ragdollRigidbodies, b => Assert.True(b.IsKinematic));
                double firedAt = t.scene.Time.TimeSinceStart;
                // Brackets the flying time: both objects exist 0.1 s before it is over and are
                // gone 0.1 s after.
                t.Seconds(spring.flyingTime - 0.1f);
                Assert.True(spring.Exists && carried.Exists);
                t.Seconds(0.2f);
                Assert.False(spring.GameObject.Exists);
                Assert.False(carried.Exists);
            }
        });
        Assert.NotNull(carried);
        Assert.Equal(2, t.sections.Count);
        // The loss stays listed although the dude's object no longer exists.
        Assert.Single(t.tower.lostDudes);
    }

    // Enter: halfway through the jumps into the queue (the upper dudes fly backwards to their
    // places); exit: halfway through the jumps back. Index 0 hands the runner to a dude in flight.
    [Theory]
    [InlineData(false, 5)]
    [InlineData(false, 0)]
    [InlineData(true, 5)]
    [InlineData(true, 0)]
    public void A_dude_lost_in_flight_between_stack_and_queue_leaves_the_runner_where_it_is_along_z(bool exit, int index)
    {
        var t = SlideScene(8);
        var obstacle = new GameObject("obstacle");
        t.Start();
        bool queued = false;
        int frames = 0;
        while (frames++ < 5000)
        {
            t.Step();
            queued |= t.tower.walkingMode == Towerer.WalkingMode.Queue;
            // Picks the wanted transition. For entry (exit false) it stops at the first
            // Transitioning frame before a queue was seen; for exit (true) it waits until the
            // queue has been and gone. If the frame budget runs out, the mode check below decides.
            if (t.tower.walkingMode == Towerer.WalkingMode.Transitioning && queued == exit)
            {
                break;
            }
        }
        t.Step(12);
        Assert.Equal(Towerer.WalkingMode.Transitioning, t.tower.walkingMode);
        float flight = MathF.Abs(t.Pos(7).Z - t.player.Transform.Position.Z);
        // The top dude must be well away from the runner, or a runner wrongly moved to a flying
        // dude would hardly show along z.
        Assert.True(flight > 1f, $"the top dude is only {flight} from the runner along z");
        float before = t.player.Transform.Position.Z;

        t.tower.LostSection(t.sections[index], obstacle);

        Assert.Equal(7, t.sections.Count);
        // No frame runs between the two readings, so a difference could come only from
        // LostSection.
        Assert.Equal(before, t.player.Transform.Position.Z, 4);
        t.Step(2);
        // The lowest dude is placed at the runner, which has run on by a step since.
        Assert.InRange(t.player.Transform.Position.Z - t.Pos(0).Z, 0f, 0.25f);
    }

    [Fact]
    public void The_same_spring_hit_while_stacked_gives_a_ragdoll_and_the_spring_stays()
    {
        var t = SlideScene(3, "[[2, 8]]");
        var spring = t.g.Built("spring").Single().GetComponent<Spring>()!;
        t.Start();
        Assert.Equal(Towerer.WalkingMode.Stacked, t.tower.walkingMode);
        var dude = t.sections[1];
        var parts = dude.GetComponent<DudeComponents>()!;
        var before = parts.ragdollRigidbodies[0].Transform.Position;
        // The spring's collider is handed over as the obstacle while the tower is still stacked,
        // so walking mode is what sets this apart from a hit in the queue.
        t.tower.LostSection(dude, spring.evilColl);
        t.Step(10);

        Assert.Equal(2, t.sections.Count);
        Assert.Same(dude, Assert.Single(t.tower.lostDudes));
        Assert.Null(dude.Transform.Parent);
        Assert.False(parts.rigidbody.IsAlive());
        Assert.False(parts.normalColl.IsAlive());
        Assert.False(parts.animator.IsAlive());
        // With the main body, collider and animator gone, the limbs must take over: bodies
        // dynamic, joints active, colliders on.
        Assert.All(parts.ragdollRigidbodies, b => Assert.True(b.Enabled && !b.IsKinematic));
        Assert.Equal(parts.ragdollJoints.Count, parts.ragdollJoints.Count(j => j.IsActive));
        Assert.All(parts.ragdollColliders, c => Assert.True(c.Enabled));
        Assert.True(spring.evilColl.IsAlive());
        Assert.True(spring.rb.IsKinematic);
        float sideways = MathF.Abs(parts.ragdollRigidbodies[0].Transform.Position.X - before.X);
        output.WriteLine($"limb moved {sideways:0.00} sideways in 0.2 s");
        // Ten steps are 0.2 s, so the limb must average more than 1.5 units per second sideways,
        // which falling straight down would not give.
        Assert.True(sideways > 0.3f);
    }
}

public sealed class AbandonedStackingTests
{
    [Fact]
    public void A_stacking_under_way_when_the_last_dude_is_lost_is_abandoned_and_the_restart_clears_both_dudes()
    {
        // The box stands one unit behind the pickup in the same line, so the only dude is lost
        // while the new one is still joining.
        var t = new TowerScene(Level(1, Normal(40, 0, "\"pickUps\": [[3, 10]], \"boxes\": [[3, 11, 1]]")), dudes: 1);
        var first = t.sections[0];
        GameObject? joining = null;
        t.Start();
        // Keeps the first joining dude seen, because the tower clears the field when the stacking
        // is abandoned.
        t.RunTo(t.LevelStartZ + 12f, () => joining ??= t.tower.stacking_newSection);

        Assert.NotNull(joining);
        Assert.Empty(t.sections);
        Assert.True(t.g.flow.gameOver);
        Assert.Null(t.tower.stacking_newSection);
        Assert.Null(t.tower.pusher);
        // A time of -1 goes with no stacking under way; the new dude and the pusher are null at
        // the same time.
        Assert.Equal(-1f, t.tower.stacking_currTime);
        // The order counts: the dude that was hit first, then the one whose joining was cut short.
        Assert.Equal([first, joining], t.tower.lostDudes);
        Assert.True(joining!.Exists);

        t.g.flow.RestartGame(false);
        Assert.False(first.Exists);
        Assert.False(joining.Exists);
        Assert.Null(t.tower.stacking_newSection);
        Assert.Single(t.sections);
        // Another 0.6 s of frames would let a leftover stacking add a dude or restart its clock.
        t.Step(30);
        Assert.Single(t.sections);
        Assert.Equal(-1f, t.tower.stacking_currTime);
    }
}

public sealed class PlacementAndSpringTests
{
    [Theory]
    [InlineData(1.2f, 40f)]
    [InlineData(-0.7f, 55.5f)]
    public void Stacked_placement_gives_every_dude_the_runners_x_and_z_and_never_touches_a_height(float x, float z)
    {
        var t = new TowerScene(Level(1, Normal(80)), dudes: 6);
        t.Step(20);
        var heights = t.sections.Select(s => s.Transform.Position.Y).ToList();
        // The height of 99 is a decoy: if SetXZ copied y, the comparison with the earlier heights
        // would fail.
        t.tower.SetXZ(new Vector3(x, 99f, z));
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(new Vector3(x, heights[i], z), t.Pos(i));
        }
    }

    [Fact]
    public void A_spring_two_units_off_centre_is_pushed_along_its_side_up_and_forward_for_one_step()
    {
        var t = new TowerScene(Level(1, Normal(20, 3), Slide(24, 3, 0, "[[2, 8]]"), Normal(40, 0)), dudes: 2);
        var spring = t.g.Built("spring").Single().GetComponent<Spring>()!;
        spring.side = 2f;
        var rider = t.sections[1];
        Assert.True(spring.rb.IsKinematic);
        spring.Fire(rider);
        t.Step();
        var g = t.scene.GetSystem<PhysicsWorld>().Gravity;
        // The direction is (0.4, 1, 1) scaled to length one, as 1 / √2.16 = 0.68041 and 0.4 times
        // that is 0.27217. Force over mass acts for one step, and gravity adds its own share for
        // the same step.
        Vector3 expected = spring.jumpForce * new Vector3(0.27217f, 0.68041f, 0.68041f) / spring.rb.Mass * TowerScene.Dt + g * TowerScene.Dt;
        Assert.True(Vector3.Distance(expected, spring.rb.Velocity) < 0.05f * expected.Length(), $"velocity {spring.rb.Velocity}, expected about {expected}");
        Assert.Same(spring.Transform, rider.Transform.Parent);
    }
}
