/*
 * Checks the figures each segment kind reports about itself: length, slope, end height and the
 * height under the runner. Slide figures depend on runner speed, queue jump time and sliding
 * gravity, which come from the current RoadScene, so a scene has to exist before a slide is
 * measured. Bridges and slides turn the runner's z into a relative position first and then derive
 * a height from it. An unknown kind must answer -1 and leave a log line.
 */
using Stackway.Game.Road;
using static Stackway.Game.Tests.Road.RoadScene;

namespace Stackway.Game.Tests.Road;

public class LevelGeometryTests
{
    /// <summary>
    /// The run-out is the mean of base and end speed times T: (10 + 18.944) / 2 × 0.5 = 7.236. The
    /// relative ends are the slope's edges over the full length: 5 / 22.236 = 0.2249 and 15 /
    /// 22.236 = 0.6746.
    /// </summary>
    [Theory]
    // v, T, g, slideLength, startHeight, endHeight → run-up S, endSpeed, endLength, segment length, relStart, relEnd.
    // The worked example (18.944, 7.236, 22.236, 0.2249, 0.6746): a 5-unit drop over 10 units at speed 10.
    [InlineData(10f, 0.5f, 40f, 10, 5, 0, 5, 18.94427f, 7.23607f, 22.23607f, 0.22486f, 0.67458f)]
    // A flat slide keeps the base speed and runs out v × T.
    [InlineData(10f, 0.5f, 40f, 10, 3, 3, 5, 10f, 5f, 20f, 0.25f, 0.75f)]
    // Run-up rounded up from 4.5; a slope of −0.5 only comes out of a real division.
    [InlineData(9f, 0.5f, 40f, 4, 3, 1, 5, 14.65685f, 5.91421f, 14.91421f, 0.33525f, 0.60345f)]
    // A longer queue jump lengthens run-up and run-out and moves both relative ends.
    [InlineData(10f, 0.8f, 40f, 10, 5, 0, 8, 18.94427f, 11.57771f, 29.57771f, 0.27047f, 0.60857f)]
    // A faster runner does the same.
    [InlineData(12f, 0.5f, 40f, 10, 5, 0, 6, 20.94427f, 8.23607f, 24.23607f, 0.24756f, 0.66017f)]
    public void Slide_extents_follow_the_runner_and_tower_timing(
        float v, float t, float g, int slideLength, int startHeight, int endHeight,
        int runUp, float endSpeed, float endLength, float length, float relStart, float relEnd)
    {
        // The scene comes first because the slide takes its speed and timing from it.
        var rs = new RoadScene(speed: v, queueJumpTime: t, slidingGravitiy: g);
        var seg = Slide(slideLength, startHeight, endHeight);

        Assert.Equal(runUp, rs.road.slideStartLength);
        Assert.Equal(endSpeed, seg.slide.endSpeed, 1e-4f);
        Assert.Equal(endLength, seg.slide.endLength, 1e-4f);
        Assert.Equal(length, seg.length, 1e-4f);
        Assert.Equal(relStart, seg.slide.relStart, 1e-5f);
        Assert.Equal(relEnd, seg.slide.relEnd, 1e-5f);
        // The cast must come before the division: from 3 down to 1 over 4, whole-number division
        // would give 0 and not -0.5.
        Assert.Equal((float)(endHeight - startHeight) / slideLength, seg.slope);
        Assert.Equal(seg.slide.slope, seg.slope);
        Assert.Equal(endHeight, seg.endHeight);
    }

    [Fact]
    public void A_slide_segment_is_its_run_up_plus_slope_plus_run_out()
    {
        // The scene is not used directly, but creating it supplies the speed and timing that the
        // slide reads.
        _ = new RoadScene();
        // The comparison has no tolerance, so the terms must be added in the same order as in the
        // segment; float sums can differ in the last bit when regrouped.
        var seg = Slide(10, 5, 0);

        // Whole-unit run-up and slope first, then the run-out.
        Assert.Equal(5 + 10 + seg.slide.endLength, seg.length);
    }

    /// <summary>
    /// These records are created before the test body sets the speed to 9, yet the slide row
    /// expects the run-out for 9, so slide figures have to be worked out when read and not when the
    /// record is made.
    /// </summary>
    public static TheoryData<Level.Segment, float, float, float> Kinds => new()
    {
        // segment → length, slope, endHeight
        { Normal(12f, topY: 2), 12f, 0f, 2f },
        { Stair(4f, topY: 7), 4f, 0f, 7f },
        { Bridge(20f, 1f, 3f), 20f, 0.1f, 3f },
        { Bridge(8f, 3f, 1f), 8f, -0.25f, 1f },
        // Slide 3 → 1 over 4 at speed 9: run-up 5, run-out 5.9142.
        { Slide(4, 3, 1), 5f + 4f + 5.91421f, -0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_answers_from_its_own_record(Level.Segment seg, float length, float slope, float endHeight)
    {
        var rs = new RoadScene(speed: 9f);
        Assert.Equal(length, seg.length, 1e-4f);
        Assert.Equal(slope, seg.slope, 1e-6f);
        Assert.Equal(endHeight, seg.endHeight);
        Assert.Equal(0, rs.LogCount(Level.UnknownTypeLine));
    }

    [Fact]
    public void Flat_ground_and_stairs_are_level_at_their_top_wherever_the_runner_is()
    {
        var rs = new RoadScene().With(Normal(10f, topY: 2), Stair(4f, topY: 5));
        rs.RunnerAt(3f);
        Assert.Equal(2f, rs.level.segments[0].heightOnPos);
        Assert.Equal(5f, rs.level.segments[1].heightOnPos);
        Assert.Equal(0f, rs.level.segments[0].slope);
        Assert.Equal(0f, rs.level.segments[1].slope);
    }

    /// <summary>
    /// Outside 0..1 the nearer end height is held; inside, a quarter of the way from 1 to 3 gives 1
    /// + 0.25 × 2 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(-0.2f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 1.5f)]
    [InlineData(1f, 3f)]
    [InlineData(1.3f, 3f)]
    public void A_bridge_interpolates_its_height_and_holds_the_ends(float relPos, float height)
    {
        var bridge = Bridge(20f, 1f, 3f).bridge;
        Assert.Equal(height, bridge.heightAt(relPos), 5);
    }

    /// <summary>
    /// The bridge covers z 10..30, so the runner at 15 is at 0.25 of it and the height is 1.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(15f, 1.5f)]
    [InlineData(25f, 2.5f)]
    public void A_bridge_measures_the_runner_on_it(float runnerZ, float height)
    {
        var rs = new RoadScene().With(Normal(10f), Bridge(20f, 1f, 3f), Normal(10f));
        rs.RunnerAt(runnerZ);
        Assert.Equal(height, rs.level.segments[1].heightOnPos, 5);
    }

    /// <summary>
    /// Only the slope part changes the height: at 17.5 the runner is 2.5 of 10 units down it, so a
    /// quarter of the 5-unit drop is gone and 3.75 remains.
    /// </summary>
    [Theory]
    // The worked-example slide after a 10-unit flat: run-up 10..15, slope 15..25, run-out 25..32.236.
    [InlineData(10f, 5f)]
    [InlineData(15f, 5f)]
    [InlineData(17.5f, 3.75f)]
    [InlineData(20f, 2.5f)]
    [InlineData(25f, 0f)]
    [InlineData(30f, 0f)]
    public void A_slide_is_flat_on_run_up_and_run_out_and_falls_along_the_slope(float runnerZ, float height)
    {
        var rs = new RoadScene().With(Normal(10f), Slide(10, 5, 0), Normal(10f));
        rs.RunnerAt(runnerZ);
        Assert.Equal(height, rs.level.segments[1].heightOnPos, 3);
    }

    [Fact]
    public void The_position_on_the_slope_is_unclamped_and_follows_the_runner_for_minus_999()
    {
        var rs = new RoadScene().With(Normal(10f), Slide(10, 5, 0), Normal(10f));
        var seg = rs.level.segments[1];
        var slide = seg.slide;

        // The slope's own ends map to 0 and 1, so the ends of the whole segment, which include
        // run-up and run-out, must fall outside that range.
        Assert.Equal(0f, slide.relZWithinSlide(slide.relStart, null), 5);
        Assert.Equal(1f, slide.relZWithinSlide(slide.relEnd, null), 5);
        Assert.True(slide.relZWithinSlide(1f, null) > 1f);
        Assert.True(slide.relZWithinSlide(0f, null) < 0f);

        // Halfway down the slope: z = 10 + 5 + 5.
        rs.RunnerAt(20f);
        Assert.Equal(0.5f, slide.relZWithinSlide(RoadBuilder.RunnerZ, seg), 4);
        Assert.Equal(0.5f, slide.relZWithinSlide(RoadBuilder.RunnerZ, null), 4);
        // Measured against another segment the runner is far past its end.
        Assert.Equal((2f - slide.relStart) / (slide.relEnd - slide.relStart), slide.relZWithinSlide(RoadBuilder.RunnerZ, rs.level.segments[0]), 4);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below; endHeight has no arm of its own
    /// and is read by the default one.
    /// </summary>
    public static TheoryData<string> Properties => new() { "length", "heightOnPos", "slope", "endHeight" };

    [Theory]
    [MemberData(nameof(Properties))]
    public void An_unknown_kind_answers_minus_one_after_one_log_line_per_query(string property)
    {
        var rs = new RoadScene();
        // The cast makes an enum value that matches no known kind, and no per-kind record is
        // filled in, so an answer can only come from the fallback.
        var seg = new Level.Segment { type = (Level.Type)7 };
        rs.RunnerAt(1f);
        for (int query = 1; query <= 3; query++)
        {
            float value = property switch
            {
                "length" => seg.length,
                "heightOnPos" => seg.heightOnPos,
                "slope" => seg.slope,
                _ => seg.endHeight,
            };
            Assert.Equal(-1f, value);
            Assert.Equal(query, rs.LogCount("Something went wrong"));
        }
        // The total equals the number of queries, so nothing else was logged alongside the
        // expected lines.
        Assert.Equal(3, rs.scene.Log.Lines.Count);
    }
}
