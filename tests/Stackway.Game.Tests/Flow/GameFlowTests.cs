/*
 * Drives the assembled game scene from start-up through restarts and checks what each load leaves
 * behind: the level index and caption, the road, the surroundings, physics registrations,
 * garbage-collection state and object counts. The GameScene constructor runs the start-up, so the
 * first level already stands when it returns; the tests then call RestartGame, where true asks for
 * the next level and false for the same one, and usually run a frame before looking at the result.
 * Managers are read through static instances, which belong to the scene built last, so a test with
 * two scenes must build the one it restarts second.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.World;
using static Stackway.Game.Tests.Flow.GameScene;

namespace Stackway.Game.Tests.Flow;

/// <summary>Start-up, restarts and level progression of the assembled game scene.</summary>
public sealed class GameFlowTests
{
    [Theory]
    [InlineData(Water)]
    [InlineData(Canyon)]
    public void The_start_up_publishes_the_managers_chooses_the_world_and_builds_the_first_level(string profile)
    {
        var g = new GameScene(profile);
        Assert.Same(g.flow, GameFlow.instance);
        Assert.Same(g.tracker, LevelTracker.instance);
        Assert.Same(g.creator, WorldCreator.instance);
        Assert.Same(g.player, Player.instance);
        Assert.Same(g.scene, PrefabContainer.instance.Scene);
        Assert.All(PrefabContainer.instance.AllTemplates(), t => Assert.True(t.Template.IsTemplate, t.Name));
        Assert.NotNull(SceneContainer.instance.canvas);
        Assert.Equal(Shipped.scene!.constants.sectionNoCollLayer, Constants.instance.sectionNoCollLayer);
        Assert.Same(g.scene, D3Text.instance.Scene);

        var colors = g.creator.colorProfile;
        Assert.Same(Shipped.profile(profile), colors);
        // The profile's type, not its name, decides which world is expected, so a renamed profile
        // still picks the right branch here and below.
        Stackway.Game.World.World expected = colors.type == WorldType.Water ? g.water : g.canyon;
        Assert.Same(expected, g.world);
        Assert.Equal(colors.type == WorldType.Water, g.water.Enabled);
        var render = g.scene.GetSystem<RenderSystem>();
        Assert.Equal(colors.skyboxMat.BaseColor, render.FogColor);
        Assert.Equal(colors.skyboxMat.BaseColor, render.MainCamera!.BackgroundColor);
        Assert.Equal((colors.fogStart, colors.fogEnd), (render.FogStart, render.FogEnd));

        var first = Shipped.levels[0];
        Assert.Equal((0, "Level 1"), (g.tracker.currLeveli, g.tracker.levelText.Value));
        Assert.Same(first, g.tracker.currLevel);
        Assert.Equal("Road", g.road.road!.GameObject.Name);
        // The 2 stands for one segment ahead of the level's own, which therefore start at
        // segments[1], and one beyond the stairs. A level with one segment and an endHeight of 1
        // gives 1 + 1 + 2 = 4.
        Assert.Equal(first.inLevelSegments.Count + first.endHeight + 2, first.segments.Count);
        Assert.Equal(new Vector3(0f, g.road.midY + first.segments[0].endHeight, g.road.preRoadLength), g.player.Transform.Position);
        Assert.False(g.flow.gameOver || g.flow.playingLevel);
        Assert.Empty(g.Complaints());

        // The surroundings reach the fogged distance beyond the road's end, walls included.
        float length = g.road.borderBounds.X + g.player.endZ - g.road.startEdgeZ + colors.fogEnd;
        if (colors.type == WorldType.Water)
        {
            // Rounded up, then one less: a length of 95 over squares of 10 would give 10 - 1 = 9.
            Assert.Equal((int)MathF.Ceiling(length / g.water.squareSize) - 1, g.water.squaresY);
            Assert.True(g.water.water!.Exists);
        }
        else
        {
            int slots = (int)MathF.Ceiling(length / g.canyon.size);
            // Widths are summed instead of counting blocks because a tile may cover several slots;
            // a full fill covers 2 * rows * slots whatever tiles were drawn.
            Assert.Equal(2 * g.canyon.rows * slots, CanyonBlocks(g).Sum(b => b.GetComponent<CanyonTile>()!.width));
        }
    }

    [Fact]
    public void Restarts_move_through_three_levels_and_stay_on_the_last()
    {
        // Lengths of 20, 30 and 40 put the finish of each level at a different z, so a road built
        // for the wrong level fails the endZ check.
        Level[] levels = [LevelOf(1, Normal(20f, 0)), LevelOf(1, Normal(30f, 1)), LevelOf(1, Normal(40f, 2))];
        var g = new GameScene(configure: s => s.Play(levels));
        var buttons = SceneContainer.instance.nextLevelButtons;
        Assert.NotEmpty(buttons);
        int step = g.creator.endConfig.sectionLength;

        // Carried from one AssertOn call to the next, so each load is compared with the road of
        // the load before it.
        Transform? lastRoad = null;
        void AssertOn(int index, int disables)
        {
            Assert.Equal(index, g.tracker.currLeveli);
            Assert.Equal("Level " + (index + 1), g.tracker.levelText.Value);
            Assert.Same(levels[index], g.tracker.currLevel);
            Assert.Same(levels[index].inLevelSegments[0], levels[index].segments[1]);
            // The middle terms are the level's own segment length and step is its single stair.
            // For index 2 the sum is 10 + 40 + step.
            Assert.Equal(10f + 20f + 10f * index + step, g.player.endZ);
            lastRoad = g.AssertOneNewRoad(lastRoad);
            // The buttons stay clickable while disables is 0 and must all be off otherwise; the
            // larger numbers in the table are not told apart.
            Assert.All(buttons, b => Assert.Equal(disables == 0, b.canClick));
            Assert.False(g.flow.gameOver);
            Assert.False(g.flow.playingLevel);
            Assert.True(g.road.road!.GameObject.Exists);
        }

        AssertOn(0, 0);
        (bool Next, int Index, int Disables)[] restarts =
        [
            (false, 0, 0), (true, 1, 0), (false, 1, 0), (true, 2, 1), (true, 2, 2), (false, 2, 3),
        ];
        for (int i = 0; i < restarts.Length; i++)
        {
            var oldRoad = g.road.road!.GameObject;
            // Both flags are raised by hand so that finding them false in AssertOn proves the
            // restart cleared them, rather than that they were never set.
            g.flow.gameOver = true;
            g.flow.playingLevel = true;
            g.flow.RestartGame(restarts[i].Next);
            // A frame of zero length lets the restart finish without advancing game time; the old
            // road is checked for destruction after it.
            g.scene.Frame(0f);
            Assert.False(oldRoad.Exists);
            AssertOn(restarts[i].Index, restarts[i].Disables);
        }
    }

    [Fact]
    public void Pickups_of_cleared_roads_leave_the_stalker_list_at_the_next_build()
    {
        var level = LevelOf(1, Normal(20f, 0, n => n.pickUps = [new(2f, 5f), new(4f, 9f)]));
        var g = new GameScene(configure: s => s.Play(level));
        // One entry for each of the two pickups. After the two restarts below the count must still
        // be 2; a list that kept every build would hold 6.
        Assert.Equal(2, g.road.stalkers.Count);
        g.flow.RestartGame(false);
        g.scene.Frame(0f);
        g.flow.RestartGame(false);
        g.scene.Frame(0f);
        // Only the live road's pickups are listed: earlier roads' dead entries would keep their
        // destroyed dudes (and roads) reachable for the whole session.
        Assert.Equal(2, g.road.stalkers.Count);
        Assert.All(g.road.stalkers, s => Assert.True(s.Exists));
        Assert.All(g.road.stalkers, s => Assert.True(s.Transform.IsChildOf(g.road.road!)));
    }

    [Theory]
    [InlineData(Water)]
    [InlineData(Canyon)]
    public void A_restart_registers_the_next_level_in_physics_before_its_first_step(string profile)
    {
        static (int, int) Counts(GameScene g)
        {
            var p = g.scene.GetSystem<Stackway.Engine.Physics.PhysicsWorld>();
            return (p.BodyCount, p.ColliderCount);
        }

        // The reference scene starts directly on level index 11, the one the other scene reaches
        // by restarting from 10. It is stepped once so that its counts are settled.
        var fresh = new GameScene(profile, startLevel: 11);
        fresh.scene.Frame(0.02f);
        var g = new GameScene(profile, startLevel: 10);
        g.scene.Frame(0.02f);
        var physics = g.scene.GetSystem<Stackway.Engine.Physics.PhysicsWorld>();
        long steps = physics.StepCount;
        // Guards the test itself: if both levels had equal counts, the equality after the restart
        // would prove nothing.
        Assert.NotEqual(Counts(fresh), Counts(g));

        g.flow.RestartGame(true);
        // No step may have run since the count was taken, so the matching body and collider counts
        // come from the restart alone.
        Assert.Equal(steps, physics.StepCount);
        Assert.Equal(Counts(fresh), Counts(g));
    }

    [Fact]
    public void A_restart_holds_collections_off_until_its_frame_is_over_and_collects_the_youngest_generation_two_frames_later()
    {
        var g = new GameScene(Water, startLevel: 11);
        g.scene.Frame(0.02f);
        // The latency mode belongs to the whole process, not to a scene. Ending a region that is
        // not in progress throws, hence the check first.
        if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion)
        {
            // Left by an earlier test's scene that ran no frame after its restart.
            GC.EndNoGCRegion();
        }

        g.flow.RestartGame(true);
        Assert.True(g.flow.LoadHoldsCollection);
        Assert.Equal(System.Runtime.GCLatencyMode.NoGCRegion, System.Runtime.GCSettings.LatencyMode);
        // Read while collections are held off, so a higher number later can come only from a
        // collection after the hold ended.
        int young = GC.CollectionCount(0);
        g.scene.Frame(0.02f);
        Assert.False(g.flow.LoadHoldsCollection);
        Assert.NotEqual(System.Runtime.GCLatencyMode.NoGCRegion, System.Runtime.GCSettings.LatencyMode);
        g.scene.Frame(0.02f);
        Assert.True(GC.CollectionCount(0) > young);

        // Two restarts in one frame: the second finds the hold taken and the first's frame ends it.
        g.flow.RestartGame(false);
        // Starting a no-collection region inside another one throws, so this second call also
        // shows that the restart copes with a hold already in place.
        g.flow.RestartGame(false);
        g.scene.Frame(0.02f);
        Assert.NotEqual(System.Runtime.GCLatencyMode.NoGCRegion, System.Runtime.GCSettings.LatencyMode);

        // A load frame that allocates more than the room: the collector takes it back by itself, and the next frame goes on.
        g.flow.RestartGame(false);
        var filler = new List<byte[]>();
        for (long made = 0; made <= 2 * GameFlow.LoadAllocationRoom; made += 1000)
        {
            // Small arrays stay below the large-object threshold and so count against the youngest
            // generation; the list keeps them reachable, so they cannot simply be reclaimed.
            filler.Add(new byte[1000]);
        }
        Assert.NotEqual(System.Runtime.GCLatencyMode.NoGCRegion, System.Runtime.GCSettings.LatencyMode);
        // The runtime has already left the region here, so the frame must clear the hold without
        // ending a region that no longer exists.
        g.scene.Frame(0.02f);
        Assert.False(g.flow.LoadHoldsCollection);
        GC.KeepAlive(filler);
    }

    [Theory]
    [InlineData(Water, 0)]
    [InlineData(Canyon, 0)]
    [InlineData(Canyon, 7)]
    public void A_hundred_restarts_leave_the_scene_with_as_many_objects(string profile, int startLevel)
    {
        var g = new GameScene(profile, startLevel: startLevel);
        g.scene.Frame(0f);
        Assert.Equal("Level " + (startLevel + 1), g.tracker.levelText.Value);
        bool canyon = g.world is CanyonWorld;

        // The canyon draws new tiles at every load, so its block count varies: what must stay is
        // everything else, and exactly one fill of every row (no block of an earlier load left).
        int Others() => g.scene.CountObjects() - (canyon ? CanyonBlocks(g).Count : 0);
        // Taken after one frame, as the counts in the loop are, so both sides compare the same
        // moment of a load.
        int before = Others();
        var lastRoad = g.AssertOneNewRoad(null);
        for (int i = 0; i < 100; i++)
        {
            g.flow.RestartGame(false);
            g.scene.Frame(0f);
            lastRoad = g.AssertOneNewRoad(lastRoad);
            Assert.Equal(before, Others());
            if (canyon)
            {
                // The span is the built road's extent along z plus the fog distance, read again
                // after each restart because it follows the latest build.
                int slots = (int)MathF.Ceiling((g.size_2D.Y + g.creator.colorProfile.fogEnd) / g.canyon.size);
                Assert.Equal(2 * g.canyon.rows * slots, CanyonBlocks(g).Sum(b => b.GetComponent<CanyonTile>()!.width));
            }
        }
        Assert.Equal(startLevel, g.tracker.currLeveli);
    }

    /// <summary>
    /// Finds blocks by their component among the root objects; the Exists test leaves out destroyed
    /// ones.
    /// </summary>
    private static List<GameObject> CanyonBlocks(GameScene g) =>
        [.. g.scene.RootObjects.Where(o => o.Exists && o.GetComponent<CanyonTile>() is not null)];

    /// <summary>
    /// Reads the names from the shipped content, so a new profile is covered without a change here.
    /// </summary>
    public static TheoryData<string> Profiles()
    {
        var data = new TheoryData<string>();
        foreach (var name in Shipped.profiles.Keys)
        {
            data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Every_shipped_level_builds_without_a_warning_or_an_error(string profile)
    {
        var g = new GameScene(profile);
        int count = Shipped.levels.Count;
        for (int i = 0; i < count; i++)
        {
            var level = g.tracker.currLevel;
            string where = $"{profile}, level {i + 1} ({level.source})";
            // Checked before the other assertions so that a complaint is reported with its
            // profile, level number and source.
            Assert.True(g.Complaints().Count == 0, where + ": " + string.Join(" | ", g.Complaints()));
            Assert.Equal(i, g.tracker.currLeveli);
            Assert.Equal("Level " + (i + 1), g.tracker.levelText.Value);
            Assert.Equal(level.inLevelSegments.Count + level.endHeight + 2, level.segments.Count);
            // The built road and the segment list the queries walk agree on where the stairs and the finish are.
            Assert.Equal(g.road.startZOfSegment(level.segments[level.inLevelSegments.Count + 1]), g.player.stepStartZ, 3);
            Assert.Equal(g.road.startZOfSegment(g.road.endSegment), g.player.endZ, 3);
            // One stair text is built per stair, so their number must equal endHeight.
            Assert.Equal(level.endHeight, g.Built(nameof(PrefabContainer.Stair3DText)).Count);
            g.flow.RestartGame(true);
            g.scene.Frame(0f);
        }
        // The loop also restarts from the last level, which must stay where it is instead of
        // wrapping to 0.
        Assert.Equal(count - 1, g.tracker.currLeveli);
        // Covers that final rebuild, which happens after the loop's last look at the log.
        Assert.Empty(g.Complaints());
    }
}
