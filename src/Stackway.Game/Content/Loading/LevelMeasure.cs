using Stackway.Game.Road;

namespace Stackway.Game.Content.Loading;

/// <summary>
/// Lengths of a level as the road builder will lay it out, computed from the records and the
/// scene values alone (no built road needed): what the checks, the validator's summary and the
/// automatic-steering coverage test measure. Distances are world units along z, counted from
/// the far end of the pre-road (where the runner starts).
/// </summary>
public static class LevelMeasure
{
    /// <summary>
    /// Length of a slide's run-out: the distance covered in one queue jump while the speed returns
    /// from the slide's end speed to the runner's speed. A rising slide (rejected on its own) is
    /// measured as a flat one, so it adds no further problems.
    /// </summary>
    public static float EndLength(Level.Slide slide, SceneValues scene)
    {
        float v = scene.player.speed, t = scene.towerer.queueJumpTime;
        return slide.endHeight > slide.startHeight ? v * t : slide.endLengthAt(v, scene.slidingGravity, t);
    }

    /// <summary>Whole length of a slide segment: run-up, slope and run-out.</summary>
    public static float SlideLength(Level.Slide slide, SceneValues scene) =>
        scene.slideStartLength + slide.slideLength + EndLength(slide, scene);

    /// <summary>Length of an authored segment as it will be built.</summary>
    public static float SegmentLength(Level.Segment segment, SceneValues scene) => segment.type switch
    {
        Level.Type.Normal => segment.normal.length,
        Level.Type.Bridge => segment.bridge.length,
        Level.Type.Slide => SlideLength(segment.slide, scene),
        _ => 0f,
    };

    /// <summary>Where each authored segment starts, from the end of the pre-road; one more entry for the start of the stairs.</summary>
    public static float[] SegmentStarts(Level level, SceneValues scene)
    {
        var starts = new float[level.inLevelSegments.Count + 1];
        for (int i = 0; i < level.inLevelSegments.Count; i++)
        {
            starts[i + 1] = starts[i] + SegmentLength(level.inLevelSegments[i], scene);
        }
        return starts;
    }

    /// <summary>Distance from the end of the pre-road to the first stair.</summary>
    public static float LengthToStairs(Level level, SceneValues scene) => SegmentStarts(level, scene)[^1];

    /// <summary>Shortest slope a slide may have: its run-up length, and at least 2 for its railing.</summary>
    public static int MinSlideLength(SceneValues scene) => Math.Max(2, scene.slideStartLength);

    /// <summary>Lowest ground height (a level height) that still stands 1 above the road's bottom in every world.</summary>
    public static float LowestHeight(SceneValues scene) =>
        scene.roadBuilder.lowerY + 1f - MathF.Min(scene.worlds.water.midY, scene.worlds.canyon.midY);
}
