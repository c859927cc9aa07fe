/*
 * Plays small JSON levels through the assembled game scene and checks which dudes leave the tower,
 * where the rest settle and which end event is raised. A test sets aside the dudes it will follow
 * before the start, runs frame by frame to chosen z positions around the obstacle, then compares
 * the tower's list with what it kept. The stops a few units past an obstacle give the dudes above
 * time to drop before the gaps are measured. The tall-tower run goes through a driver instead and
 * is judged by its summary.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Flow;
using Stackway.Game.Tower;
using Xunit.Abstractions;
using static Stackway.Game.Tests.Tower.TowerScene;

namespace Stackway.Game.Tests.Tower;

/// <summary>The physical stack in the real scene: what obstacles take, what rides over them, how the run ends.</summary>
public sealed class TowerStackTests(ITestOutputHelper output)
{
    /// <summary>Every gap between neighbours within <paramref name="tolerance"/> of the 1-unit spacing, every dude on the runner's x and z.</summary>
    private static void AssertWhole(TowerScene t, float tolerance = 0.1f)
    {
        // Where the last step placed the tower: the runner's x and the z it started the step at.
        var runner = new Vector3(t.player.Transform.Position.X, 0f, t.player.currStepStart.Z);
        for (int i = 0; i < t.sections.Count; i++)
        {
            var p = t.Pos(i);
            Assert.True(MathF.Abs(p.X - runner.X) < 1e-3f && MathF.Abs(p.Z - runner.Z) < 1e-3f, $"dude {i} at {p}, runner at {runner}");
            if (i > 0)
            {
                // With the default tolerance a gap of 0.95 passes and 1.25 fails, so a dude still
                // falling shows up here. The lowest dude has no gap to check, and an empty tower
                // passes the whole loop, so callers compare the section list first.
                float gap = p.Y - t.Pos(i - 1).Y;
                Assert.True(MathF.Abs(gap - 1f) <= tolerance, $"gap {gap} under dude {i}: {t.Heights()}");
            }
        }
    }

    [Fact]
    public void A_box_at_level_three_knocks_out_the_third_dude_and_the_dudes_above_drop_onto_the_second()
    {
        var t = new TowerScene(Level(1, Normal(60, 0, "\"boxes\": [[3, 20, 3]]")), dudes: 5);
        var third = t.sections[2];
        // A copy, because the list behind t.sections is the tower's own and shrinks when a dude is
        // knocked out.
        var others = new List<GameObject>(t.sections);
        others.Remove(third);
        t.Start();
        // Stops 1.5 units short of the box at z 20, to show that nobody is lost before the
        // contact.
        t.RunTo(t.LevelStartZ + 18.5f);
        Assert.Equal(5, t.sections.Count);
        t.RunTo(t.LevelStartZ + 26f);
        output.WriteLine(t.Heights());

        Assert.Equal(others, t.sections);
        Assert.Equal([third], t.tower.lostDudes);
        Assert.False(third.GetComponent<DudeComponents>()!.rigidbody.IsAlive());
        AssertWhole(t);
        // Correct gaps would also hold for a tower that floats or has sunk as one piece, so the
        // lowest dude is tied to the road height too.
        Assert.InRange(t.Pos(0).Y, t.Ground(0) - 0.05f, t.Ground(0) + 0.05f);
    }

    /// <summary>
    /// The cut-off lies between -1.6 and -1.4 for the highest limb: one limb above it is enough to
    /// keep the dude active.
    /// </summary>
    [Theory]
    [InlineData(-1.6f, false)]
    [InlineData(-1.4f, true)]
    [InlineData(1.5f, true)]
    public void A_thrown_dude_is_switched_off_once_every_limb_is_under_the_surface(float highestLimbY, bool stillActive)
    {
        var t = new TowerScene(Level(1, Normal(60, 0, "\"boxes\": [[3, 20, 3]]")), dudes: 5);
        var thrown = t.sections[2];
        t.Start();
        t.RunTo(t.LevelStartZ + 26f);
        Assert.Equal([thrown], t.tower.lostDudes);
        var limbs = thrown.GetComponent<DudeComponents>()!.ragdollRigidbodies;
        // The whole ragdoll, as it lies, moved off the road's side to put its highest limb at the height.
        float top = limbs.Max(l => l.Transform.Position.Y);
        // Shifts by the difference, so the pose is kept: a highest limb at 0.3 that should be at
        // -1.6 moves the whole dude down by 1.9.
        thrown.Transform.Position += new Vector3(10f, highestLimbY - top, 0f);
        foreach (var limb in limbs)
        {
            // Leftover speed from the throw could carry a limb across the cut-off during the
            // single step that follows.
            limb.Velocity = Vector3.Zero;
        }
        t.Step();
        Assert.Equal(stillActive, thrown.ActiveSelf);
        // Switching a dude off does not take it out of the lost list.
        Assert.Equal([thrown], t.tower.lostDudes);
    }

    [Fact]
    public void A_wall_of_boxes_at_level_one_takes_the_lowest_dude_and_the_others_ride_over_it()
    {
        // Five boxes side by side at the same z leave no gap to pass through, so the lowest dude
        // is hit wherever the tower runs.
        var t = new TowerScene(Level(1, Normal(60, 0, "\"boxes\": [[1, 20, 1], [2, 20, 1], [3, 20, 1], [4, 20, 1], [5, 20, 1]]")), dudes: 4);
        var lowest = t.sections[0];
        var above = t.sections.GetRange(1, 3);
        t.Start();
        float maxOver = 0f;
        t.RunTo(t.LevelStartZ + 19.5f);
        // Samples only the stretch around the wall. Once the lowest dude is gone, index 0 is the
        // former second dude, whose height over the boxes is what counts.
        t.RunTo(t.LevelStartZ + 20.5f, () => maxOver = MathF.Max(maxOver, t.Pos(0).Y));
        t.RunTo(t.LevelStartZ + 27f);
        output.WriteLine($"{t.Heights()} highest lowest-dude height over the wall {maxOver}");

        Assert.Equal(above, t.sections);
        Assert.Equal([lowest], t.tower.lostDudes);
        Assert.True(maxOver >= t.Ground(1) - 0.05f, $"the new lowest dude stood at {maxOver} over the wall");
        AssertWhole(t);
        Assert.InRange(t.Pos(0).Y, t.Ground(0) - 0.05f, t.Ground(0) + 0.05f);
    }

    [Fact]
    public void A_one_dude_tower_that_hits_a_box_loses_the_level()
    {
        var t = new TowerScene(Level(3, Normal(40, 0, "\"boxes\": [[3, 20, 1]]")), dudes: 1);
        // Switched on before the start so that the events of the whole run are in Pending when it
        // is read.
        RunEvents.instance.recording = true;
        t.Start();
        // If the runner stops at the box it never reaches this z, and RunTo then ends by its frame
        // budget.
        t.RunTo(t.LevelStartZ + 22f);
        Assert.Empty(t.sections);
        Assert.Contains("lost", RunEvents.instance.Pending);
        Assert.DoesNotContain("partial", RunEvents.instance.Pending);
        Assert.True(t.g.flow.gameOver);
    }

    /// <summary>
    /// Each stair takes one dude, so a tower of n is used up on stair n - 1, counted from 0: three
    /// dudes lose one each on stairs 0, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void A_tower_used_up_on_the_stairs_wins_partially_on_the_stair_it_reached(int dudes, int stair)
    {
        var t = new TowerScene(Level(6, Normal(20)), dudes: dudes);
        RunEvents.instance.recording = true;
        // A value no stair can have, so the test fails if the end callback never comes.
        int reached = -99;
        bool onSteps = false;
        t.g.flow.GameObject.AddComponent<EndWatch>().onEnd = () =>
        {
            // The stair under the runner by position (the multiplier index changes only at a step's middle).
            reached = (int)MathF.Floor((t.player.Transform.Position.Z - t.player.stepStartZ) / t.g.creator.endConfig.sectionLength);
            onSteps = t.player.isOnSteps;
        };
        t.Start();
        t.RunTo(t.player.endZ + 3f);
        output.WriteLine($"stair {reached} on steps {onSteps} events {string.Join(",", RunEvents.instance.Pending)}");

        Assert.Empty(t.sections);
        Assert.Contains("partial", RunEvents.instance.Pending);
        Assert.DoesNotContain("lost", RunEvents.instance.Pending);
        Assert.True(onSteps);
        Assert.Equal(stair, reached);
    }

    /// <summary>Notes the moment the tower empties (the frame of the end call).</summary>
    private sealed class EndWatch : Component, ITriggerHandler
    {
        public Action? onEnd;
        private bool _done;

        protected override void FixedUpdate()
        {
        }

        public void OnTriggerEnter(Collider other)
        {
        }

        protected override void Update()
        {
            // Needs both conditions: an empty tower alone does not show that the flow has handled
            // the end.
            if (!_done && Towerer.instance.sections.Count == 0 && GameFlow.instance.gameOver)
            {
                // The condition stays true in later frames, and a second call would overwrite the
                // stair noted at the end.
                _done = true;
                onEnd?.Invoke();
            }
        }
    }
}


/// <summary>The 30-dude fixture level: a tower grown from 1 to 30 over bridges, a slide and twelve stairs, played as simulate plays it.</summary>
public sealed class TallTowerTests(ITestOutputHelper output)
{
    [Fact]
    public void Thirty_dudes_run_the_whole_level_and_lose_none_without_a_hit()
    {
        string json = File.ReadAllText(Stackway.Game.Tests.Content.ContentFiles.Fixture("levels/tower30.json"));
        var t = new TowerScene(json, dudes: 1);
        var driver = new Stackway.Game.Play.RunDriver(t.scene, Stackway.Game.Play.SteerKind.None);
        bool queued = false;
        // Or-ed over the steps, because the mode may have changed again by the end of the run.
        driver.onStep = s => queued |= s.mode == "Queue";
        var summary = driver.Run(120);
        output.WriteLine(summary.ToJson());

        Assert.Equal("won", summary.result);
        Assert.Equal(30, summary.maxDudes);
        Assert.Equal(29, summary.pickups);
        Assert.True(queued);
        Assert.Equal(0, summary.lostWithoutHit);
        // Ties every missing dude to a hit: 12 hits leave 18, which is also the least the next
        // check allows.
        Assert.Equal(30 - summary.hits, summary.dudesAtEnd);
        Assert.True(summary.dudesAtEnd >= 30 - 12, "the twelve stairs take one dude each");
    }
}
