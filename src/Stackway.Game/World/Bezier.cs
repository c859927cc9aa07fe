using System.Numerics;
using Stackway.Engine.Mathematics;

namespace Stackway.Game.World;

/// <summary>
/// Quadratic and cubic Bézier curves built from clamped lerps: the parameter is clamped to
/// [0, 1] in every interpolation, so t below 0 gives the first control point and t above 1
/// the last one. Stateless.
/// </summary>
public static class Bezier
{
    public static Vector3 EvaluateQuadratic(Vector3 a, Vector3 b, Vector3 c, float t)
    {
        Vector3 p0 = Mathx.Lerp(a, b, t);
        Vector3 p1 = Mathx.Lerp(b, c, t);
        return Mathx.Lerp(p0, p1, t);
    }

    public static Vector3 EvaluateCubic(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        Vector3 p0 = EvaluateQuadratic(a, b, c, t);
        Vector3 p1 = EvaluateQuadratic(b, c, d, t);
        return Mathx.Lerp(p0, p1, t);
    }

    /// <summary>The cubic through points 0 to 3; further points are ignored, fewer than four throw.</summary>
    public static Vector3 EvaluateCubic(Vector3[] points, float t) =>
        EvaluateCubic(points[0], points[1], points[2], points[3], t);

    /// <summary>The cubic through points 0 to 3 widened to (x, y, 0).</summary>
    public static Vector3 EvaluateCubic(Vector2[] points, float t) =>
        EvaluateCubic(
            new Vector3(points[0], 0f),
            new Vector3(points[1], 0f),
            new Vector3(points[2], 0f),
            new Vector3(points[3], 0f),
            t);
}
