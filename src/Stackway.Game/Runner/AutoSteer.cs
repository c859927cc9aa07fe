using System.Numerics;

namespace Stackway.Game.Runner;

/// <summary>An automatic steering path: x = lateral position in road squares (column 1 at the left), y = distance from the end of the pre-road; ascending y.</summary>
public sealed class AutoSteer
{
    public Vector2[] points = [];
}
