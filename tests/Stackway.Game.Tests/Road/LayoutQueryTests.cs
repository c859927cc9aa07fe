/*
 * Checks the road's lookup methods on a bare RoadScene, without building any geometry. Most tests
 * lay out a few segments, place the runner, and compare answers with sums worked out by hand from
 * the segment lengths. Queries that take a z or a segment also accept RunnerZ or null, which stand
 * for the runner's own position and segment. A failed lookup is visible through the log, so tests
 * count log lines as well as results.
 */
using System.Numerics;
using Stackway.Game.Road;
using static Stackway.Game.Tests.Road.RoadScene;

namespace Stackway.Game.Tests.Road;

public class LayoutQueryTests
{
    /// <summary>
    /// Logged once for each lookup that finds no segment; a count of zero proves that a query never
    /// fell through to that path.
    /// </summary>
    private const string NoSegment = "WARNING: On no segment";

    /// <summary>Segments of lengths 10, 20 and 30: z 0..10, 10..30, 30..60.</summary>
    private static RoadScene ThreeSegments(out Level.Segment[] segs)
    {
        segs = [Normal(10f), Normal(20f), Normal(30f)];
        return new RoadScene().With(segs);
    }

    /// <summary>
    /// The near edge belongs to a segment and the far edge does not: z 10 is already in segment 1,
    /// and 60, the end of the list, is in none.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(9.999f, 0)]
    [InlineData(10f, 1)]
    [InlineData(29.99f, 1)]
    [InlineData(30f, 2)]
    [InlineData(59.999f, 2)]
    [InlineData(60f, -1)]
    [InlineData(75f, -1)]
    [InlineData(-0.5f, -1)]
    public void A_z_belongs_to_the_segment_whose_near_edge_it_has_reached(float z, int expected)
    {
        var rs = ThreeSegments(out var segs);
        var found = rs.road.currSegment(z);
        if (expected < 0)
        {
            Assert.Null(found);
            Assert.Equal(1, rs.LogCount(NoSegment));
        }
        else
        {
            Assert.Same(segs[expected], found);
            Assert.Equal(0, rs.LogCount(NoSegment));
        }
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(15f, 1)]
    [InlineData(30f, 2)]
    public void Minus_999_asks_for_the_runner_z(float runnerZ, int expected)
    {
        var rs = ThreeSegments(out var segs);
        rs.RunnerAt(runnerZ);
        Assert.Same(segs[expected], rs.road.currSegment(RoadBuilder.RunnerZ));
    }

    [Fact]
    public void A_segment_starts_where_the_ones_before_it_end_found_by_identity()
    {
        var rs = ThreeSegments(out var segs);
        Assert.Equal(0f, rs.road.startZOfSegment(segs[0]));
        Assert.Equal(10f, rs.road.startZOfSegment(segs[1]));
        Assert.Equal(30f, rs.road.startZOfSegment(segs[2]));

        // An equal record that is not in the list counts as past the end.
        Assert.Equal(60f, rs.road.startZOfSegment(Normal(30f)));

        rs.RunnerAt(45f);
        // Null means the segment under the runner. At 45 that is the third, which starts at 30; at
        // 70 there is none, so the answer is the full length, 60, and the failed lookup adds the
        // single log line counted below.
        Assert.Equal(30f, rs.road.startZOfSegment(null));
        rs.RunnerAt(70f);
        Assert.Equal(60f, rs.road.startZOfSegment(null));
        Assert.Equal(1, rs.LogCount(NoSegment));
    }

    /// <summary>
    /// The result is (z - start) / length with no clamping: z 70 in the third segment gives (70 -
    /// 30) / 30 = 4/3, and z 0 in the second gives (0 - 10) / 20 = -0.5.
    /// </summary>
    [Theory]
    [InlineData(2, 45f, 0.5f)]
    [InlineData(2, 70f, 4f / 3f)]
    [InlineData(2, 30f, 0f)]
    [InlineData(1, 0f, -0.5f)]
    [InlineData(0, 10f, 1f)]
    public void The_relative_position_is_unclamped(int segment, float z, float expected)
    {
        var rs = ThreeSegments(out var segs);
        Assert.Equal(expected, rs.road.relPosInSegment(segs[segment], z), 5);
        Assert.Equal(0, rs.LogCount(NoSegment));
    }

    [Fact]
    public void The_relative_position_of_the_runner_defaults_to_the_runner_segment()
    {
        var rs = ThreeSegments(out var segs);
        rs.RunnerAt(15f);
        // The runner at 15 is a quarter of the way through the segment at 10..30, yet 1.5 lengths
        // into the first when that one is named.
        Assert.Equal(0.25f, rs.road.relPosInSegment(null, RoadBuilder.RunnerZ), 5);
        Assert.Equal(1.5f, rs.road.relPosInSegment(segs[0], RoadBuilder.RunnerZ), 5);
        Assert.Equal(0.75f, rs.road.relPosInSegment(null, 25f), 5);
        Assert.Equal(0, rs.LogCount(NoSegment));
    }

    [Fact]
    public void With_the_runner_off_the_road_there_is_nothing_to_measure_and_the_caller_carries_on()
    {
        var rs = ThreeSegments(out _);
        rs.RunnerAt(80f);
        // Zero is only a fallback here, the same value as a true segment start, so the log line is
        // what tells the two apart.
        Assert.Equal(0f, rs.road.relPosInSegment(null, RoadBuilder.RunnerZ));
        Assert.Equal(1, rs.LogCount(NoSegment));
    }

    /// <summary>
    /// In level squares y runs along the road and z is the height. Squares count from 1 and are
    /// addressed by their centres: world X is x - (squaresX + 1) / 2 and world Z is segmentStart +
    /// y - 0.5. In the last row that gives 2.5 - 3 = -0.5 and 20 + 4.25 - 0.5 = 23.75, with height
    /// 1.5 + 3 + 0.5 = 5.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, 100f, 2f, 1f, 1f, 0f, -2f, 2f, 100.5f)]
    [InlineData(5, 0f, 0f, 0f, 5f, 1f, 0f, 2f, 0f, 0.5f)]
    [InlineData(5, 0f, 0f, 0f, 3f, 2f, 0f, 0f, 0f, 1.5f)]
    [InlineData(4, 0f, 0f, 0f, 1f, 1f, 0f, -1.5f, 0f, 0.5f)]
    [InlineData(5, 1.5f, 20f, 3f, 2.5f, 4.25f, 0.5f, -0.5f, 5f, 23.75f)]
    public void Level_squares_map_to_world_positions(
        int squaresX, float midY, float segmentStart, float floorY, float x, float y, float z,
        float wx, float wy, float wz)
    {
        var rs = new RoadScene(squaresX: squaresX, midY: midY);
        Assert.Equal(new Vector3(wx, wy, wz), rs.road.positionOnSegment(segmentStart, floorY, x, y, z));
        Assert.Equal(midY, rs.road.midY);
        Assert.Equal(midY + floorY, rs.road.squareYToActualY(floorY));
    }

    /// <summary>
    /// The rows fit (z - 80) / 4 - 1, rounded and capped at the last index, 4. Both 94 (2.5 before
    /// rounding) and 90 (1.5) tie and land on the even 2. The low side is not capped at 0: 81 gives
    /// -0.75, which rounds to -1.
    /// </summary>
    [Theory]
    // n = 5 steps of length 4 ending at 100: they occupy z 80..100.
    [InlineData(98f, 4)]
    [InlineData(94f, 2)]
    [InlineData(90f, 2)]
    [InlineData(92f, 2)]
    [InlineData(100f, 4)]
    [InlineData(130f, 4)]
    [InlineData(81f, -1)]
    public void The_stair_counts_from_the_middle_of_each_step_and_ties_go_to_even(float z, int expected)
    {
        var rs = new RoadScene();
        rs.level.endHeight = 5;
        rs.world.endConfig.sectionLength = 4;
        rs.player.endZ = 100f;
        rs.RunnerAt(z);
        Assert.Equal(expected, rs.road.currStair);
    }

    /// <summary>
    /// The product speed × queueJumpTime is rounded up to whole units: 4.5 becomes 5, exactly 5
    /// stays 5, and 5.1 becomes 6.
    /// </summary>
    [Theory]
    [InlineData(9f, 0.5f, 5)]
    [InlineData(10f, 0.5f, 5)]
    [InlineData(10f, 0.51f, 6)]
    [InlineData(0f, 0.5f, 0)]
    public void The_slide_run_up_is_the_jump_distance_rounded_up(float speed, float queueJumpTime, int expected)
    {
        var rs = new RoadScene(speed: speed, queueJumpTime: queueJumpTime);
        Assert.Equal(expected, rs.road.slideStartLength);
    }

    [Fact]
    public void The_end_segment_is_the_last_entry_and_midY_follows_the_world()
    {
        var rs = ThreeSegments(out var segs);
        Assert.Same(segs[2], rs.road.endSegment);
        // The height is changed after construction to show that midY is read from the world at
        // each call and not kept.
        rs.world.midY = -3f;
        Assert.Equal(-3f, rs.road.midY);
        Assert.Equal(1, RoadBuilder.stairHeight);
    }

    [Fact]
    public void Queries_walk_the_current_level_and_count_slides_at_their_full_length()
    {
        // Pre-road 10, the worked-example slide (22.236), then 30 more.
        var rs = new RoadScene().With(Normal(10f), Slide(10, 5, 0), Normal(30f));
        var segs = rs.level.segments;
        // The slide ends at 10 + 22.236 = 32.236, so the two probes fall just either side of that
        // edge.
        Assert.Same(segs[1], rs.road.currSegment(32.2f));
        Assert.Same(segs[2], rs.road.currSegment(32.3f));
        Assert.Equal(10f + segs[1].length, rs.road.startZOfSegment(segs[2]));

        var other = new Level();
        other.segments = [Normal(5f)];
        rs.tracker.levels.Add(other);
        // Switching the index alone must redirect the queries. The new level is only 5 long, so z
        // 10, which lay on the slide before, is now off the road.
        rs.tracker.currLeveli = 1;
        Assert.Null(rs.road.currSegment(10f));
        Assert.Same(other.segments[0], rs.road.endSegment);
    }
}
