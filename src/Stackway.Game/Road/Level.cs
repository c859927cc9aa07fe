using System.Numerics;

namespace Stackway.Game.Road;

/// <summary>
/// A level: the authored segments near to far and the number of stair steps behind them.
/// <see cref="segments"/> is the running list the road is built from and every query walks
/// (pre-road, the authored segments, the stairs and the final run-out), rebuilt at each build.
/// Heights are level heights above the world's midY; lengths are world units along z;
/// object positions are level squares (x = column from 1 at the left, y = row from 1).
/// </summary>
public sealed partial class Level
{
    public List<Segment> inLevelSegments = [];

    public List<Segment> segments = [];

    /// <summary>Number of stair steps appended behind the last segment (at least 1 in a playable level).</summary>
    public int endHeight;

    /// <summary>Where the level was loaded from (for messages); not part of the level itself.</summary>
    public string source = "";

    public enum Type
    {
        Normal = 0,
        Bridge = 1,
        Slide = 2,
        Stair = 3,
    }

    public sealed partial class Segment
    {
        public Type type;
        public Normal normal = new();
        public Bridge bridge = new();
        public Slide slide = new();
        public Stair stair = new();
    }

    /// <summary>Flat ground with obstacles and collectables. Absent arrays are null and spawn nothing.</summary>
    public sealed class Normal
    {
        public float length;
        public int topY;

        /// <summary>x = column, y = row, z = stacking level (pivot at topY + z − 0.5).</summary>
        public Vector3[]? boxes;
        public Vector2[]? pickUps;
        public Vector2[]? diamonds;
        public Rotator[]? rotators;
        public Vector2[]? spikes;
    }

    /// <summary>A curved bridge: a cubic Bézier across the road plane (four constraints, normalised 0 to 1 in x and y).</summary>
    public sealed partial class Bridge
    {
        public float length;
        public float startHeight;
        public float endHeight;
        public Vector2[]? contraints;
        public Vector2[]? diamonds;
    }

    /// <summary>A descending chute: run-up, slope of slideLength, run-out. Boxes are springs (x = slide column, y = row).</summary>
    public sealed partial class Slide
    {
        public int slideLength;
        public int startHeight;
        public int endHeight;
        public Vector2[]? boxes;
    }

    /// <summary>One generated stair step.</summary>
    public sealed class Stair
    {
        public float length;
        public int topY;
        public int index;
        public float multiplier;
    }

    /// <summary>A vertical post with rotating bars, on a Normal segment.</summary>
    public sealed class Rotator
    {
        public Vector2 position;
        public int height;

        /// <summary>Half-turns per second.</summary>
        public float rotatingSpeed;
        public Bar[]? bars;

        public sealed class Bar
        {
            public int height;
            public float length;
            public int initialAngle;
        }
    }
}
