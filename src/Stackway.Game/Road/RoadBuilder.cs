using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Game.Flow;
using Stackway.Game.Runner;
using Stackway.Game.Tower;

namespace Stackway.Game.Road;

/// <summary>
/// Builds the road of the current level and answers where things are on it. This half holds
/// the layout queries: plain arithmetic over <c>LevelTracker.instance.currLevel.segments</c>.
/// The segments' near edges are summed once and kept while the list, its count and the slide
/// run-up stay as they are (a new build makes a new list), so they describe the road last built;
/// a segment's own length is not changed once its road is built. The queries are called many
/// times per fixed step (once per dude), so every one of them is allocation-free and looks a
/// segment up in O(log n).
///
/// Z along the road is measured from 0 at the near edge of the first segment (the pre-road);
/// segment k starts at the sum of the lengths of segments 0 to k − 1. The builder lays the
/// road from its start edge, which the queries take to be 0.
/// A z of −999 (<see cref="RunnerZ"/>) stands for the runner's current z and is compared exactly.
/// </summary>
public sealed partial class RoadBuilder : Component
{
    /// <summary>Stands for the runner's current z (or relative position) when passed to a query.</summary>
    public const float RunnerZ = -999f;

    /// <summary>Rise of one stair step in level heights.</summary>
    public const int stairHeight = 1;

    /// <summary>Logged by <see cref="currSegment"/> when no segment contains the z asked about.</summary>
    public const string OnNoSegmentLine = "WARNING: On no segment";

    private static readonly SceneSingleton<RoadBuilder> _instance = new();

    /// <summary>The live scene's RoadBuilder, published at its start; throws when no live scene has one.</summary>
    public static RoadBuilder instance => _instance.Value;

    /// <summary>Number of level-square columns across the road; the road is that many world units wide, centred on x = 0.</summary>
    public int squaresX;

    /// <summary>Length of the flat segment put in front of every level, world units; the runner starts at this z.</summary>
    public float preRoadLength;

    protected override void Start() => _instance.Publish(this);

    /// <summary>World height that level height 0 maps to: the current world's base height.</summary>
    public float midY => World.WorldCreator.instance.currWorld.midY;

    /// <summary>World height of a level height.</summary>
    public float squareYToActualY(float topY) => midY + topY;

    /// <summary>
    /// World position of a level-square coordinate on a segment starting at z = <paramref name="segmentStart"/>:
    /// column <paramref name="x"/> (1 at the left edge) is centred at x − (squaresX + 1) / 2, row
    /// <paramref name="y"/> (1 at the near edge) at segmentStart + y − 0.5, and the height is the
    /// level height <paramref name="floorY"/> plus <paramref name="z"/> above it.
    /// </summary>
    public Vector3 positionOnSegment(float segmentStart, float floorY, float x, float y, float z) =>
        new(x - (squaresX + 1) * 0.5f, floorY + z + midY, y - 0.5f + segmentStart);

    /// <summary>
    /// The segment containing <paramref name="z"/> (near edge inclusive, far edge exclusive, so a
    /// boundary belongs to the farther segment). Null, after one "WARNING: On no segment" line,
    /// for a z before the road or at or past its end.
    /// </summary>
    public Level.Segment? currSegment(float z)
    {
        if (z == RunnerZ)
        {
            z = currentRunnerZ;
        }
        var segments = LevelTracker.instance.currLevel.segments;
        var starts = Starts(segments);
        // The first k with starts[k] > z; segment k − 1 then holds z (starts[k − 1] <= z < starts[k]).
        int lo = 1, hi = segments.Count + 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (starts[mid] > z)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        if (lo <= segments.Count && starts[lo - 1] <= z)
        {
            return segments[lo - 1];
        }
        Scene!.Log.Write(OnNoSegmentLine);
        return null;
    }

    // The near edges of the segments as the walk over them sums them (segment k starts at the
    // float sum of the lengths before it; the last entry is the road's length), and each record's
    // first near edge: made again whenever the list, its count or the slide run-up (part of a
    // slide's length) changed. The queries run once per dude per step and walked the whole list.
    private List<Level.Segment>? _startsOf;
    private int _startsCount = -1;
    private int _startsRunUp;
    private bool _startsSlide;
    private float[] _starts = [0f];
    private readonly Dictionary<Level.Segment, float> _firstStart = new(ReferenceEqualityComparer.Instance);

    private float[] Starts(List<Level.Segment> segments)
    {
        if (ReferenceEquals(segments, _startsOf) && segments.Count == _startsCount && (!_startsSlide || slideStartLength == _startsRunUp))
        {
            return _starts;
        }
        if (_starts.Length < segments.Count + 1)
        {
            _starts = new float[segments.Count + 1];
        }
        _firstStart.Clear();
        float s = 0f;
        for (int i = 0; i < segments.Count; i++)
        {
            var seg = segments[i];
            _starts[i] = s;
            _firstStart.TryAdd(seg, s);
            s += seg.length;
        }
        _starts[segments.Count] = s;
        _startsOf = segments;
        _startsCount = segments.Count;
        _startsSlide = false;
        for (int i = 0; i < segments.Count && !_startsSlide; i++)
        {
            _startsSlide = segments[i].type == Level.Type.Slide;
        }
        _startsRunUp = _startsSlide ? slideStartLength : 0;
        return _starts;
    }

    /// <summary>
    /// The z of the near edge of <paramref name="segment"/>, found by identity (the very same
    /// record, not an equal one); null means the runner's current segment. A record that is not
    /// in the list (or no segment at all) gives the total length of the road.
    /// </summary>
    public float startZOfSegment(Level.Segment? segment)
    {
        segment ??= currSegment(RunnerZ);
        var segments = LevelTracker.instance.currLevel.segments;
        var starts = Starts(segments);
        return segment is not null && _firstStart.TryGetValue(segment, out float s) ? s : starts[segments.Count];
    }

    /// <summary>
    /// How far along <paramref name="segment"/> (null: the runner's current one) the z lies:
    /// 0 at its near edge, 1 at its far edge, unclamped outside. −999 is the runner's z.
    /// With no segment given and the runner on none there is nothing to measure: the answer is
    /// 0 after the single "WARNING: On no segment" line, and the caller carries on.
    /// </summary>
    public float relPosInSegment(Level.Segment? segment, float z)
    {
        segment ??= currSegment(RunnerZ);
        if (segment is null)
        {
            return 0f;
        }
        float start = startZOfSegment(segment);
        float len = segment.length;
        if (z == RunnerZ)
        {
            z = currentRunnerZ;
        }
        return (z - start) / ((start + len) - start);
    }

    /// <summary>The last segment of the current level: after a build, the run-out behind the stairs.</summary>
    public Level.Segment endSegment
    {
        get
        {
            var segments = LevelTracker.instance.currLevel.segments;
            return segments[segments.Count - 1];
        }
    }

    /// <summary>
    /// 0-based index of the stair step the runner counts as being on; it changes at the middle of
    /// each step (exact middles go to the even neighbour), is n − 1 from the middle of the last
    /// step onwards and −1 or lower before the middle of the first.
    /// </summary>
    public int currStair
    {
        get
        {
            int n = LevelTracker.instance.currLevel.endHeight;
            float endZ = Player.instance.endZ;
            float z = currentRunnerZ;
            if (endZ > z)
            {
                int stepLength = World.WorldCreator.instance.endConfig.sectionLength;
                return n - 1 - (int)MathF.Round((endZ - z) / stepLength, MidpointRounding.ToEven);
            }
            return n - 1;
        }
    }

    /// <summary>Whole-unit length of a slide's run-up: what the runner covers while the tower jumps into its queue, rounded up.</summary>
    public int slideStartLength => slideStartLengthFor(Player.instance.speed, Towerer.instance.queueJumpTime);

    /// <summary>The run-up for a runner <paramref name="speed"/> (units/s) and a queue jump of <paramref name="queueJumpTime"/> seconds: ceil(speed × time).</summary>
    public static int slideStartLengthFor(float speed, float queueJumpTime) => (int)MathF.Ceiling(speed * queueJumpTime);

    private static float currentRunnerZ => Player.instance.Transform.Position.Z;
}
