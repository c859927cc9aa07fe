using System.Text.Json;
using Stackway.Game.Road;
using Stackway.Game.Runner;

namespace Stackway.Game.Content.Loading;

/// <summary>
/// Reads and checks one automatic-steering file (content/autosteer/NN.json, the same number as
/// its level): <c>{ "points": [[column, distance], ...] }</c>, x the lateral position in road
/// squares (column 1 at the left edge), y the distance from the end of the pre-road.
///
/// Rules: at least two points (with fewer the steering has no position to give and the
/// runner would be sent off the road); distances 0 or more and strictly rising; every column
/// on the road (1 to <c>squaresX</c>, when the scene values are known); and, checked against
/// its level by <see cref="CheckCovers"/>, a last point at or beyond the start of the stairs,
/// since the runner asks the path for a position until it reaches them.
/// </summary>
internal static class AutoSteerLoader
{
    public const int MaxPoints = 10_000;

    public static AutoSteer? Read(JsonElement root, Report report, SceneValues? scene)
    {
        var top = JsonFields.Open(root, "", report, "points");
        if (top is null)
        {
            return null;
        }
        var points = top.Vec2Array("points", NumberRange.Any, required: true, maxCount: MaxPoints);
        if (points is null || report.hasProblems)
        {
            return null;
        }
        if (points.Length < 2)
        {
            report.Add("points", $"{points.Length} point{(points.Length == 1 ? "" : "s")}: a path needs at least 2");
            return null;
        }
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (p.Y < 0)
            {
                report.Add($"points[{i}]", $"distance {NumberRange.Text(p.Y)} is before the start of the level (must be 0 or more)");
            }
            if (i > 0 && p.Y <= points[i - 1].Y)
            {
                report.Add($"points[{i}]", $"distance {NumberRange.Text(p.Y)} does not rise above the previous point's {NumberRange.Text(points[i - 1].Y)}: points must ascend in y");
            }
            if (scene is not null && (p.X < 1 || p.X > scene.roadBuilder.squaresX))
            {
                report.Add($"points[{i}]", $"column {NumberRange.Text(p.X)} is off the road (columns 1 to {scene.roadBuilder.squaresX})");
            }
        }
        return report.hasProblems ? null : new AutoSteer { points = points };
    }

    /// <summary>Reports when the path ends before the stairs of its level.</summary>
    public static void CheckCovers(AutoSteer steer, Level level, SceneValues scene, Report report)
    {
        float stairs = LevelMeasure.LengthToStairs(level, scene);
        float end = steer.points[^1].Y;
        if (end < stairs)
        {
            report.Add($"points[{steer.points.Length - 1}]", $"the path ends at distance {NumberRange.Text(end)}, before the stairs of its level at {NumberRange.Text(MathF.Round(stairs, 2))}");
        }
    }
}
