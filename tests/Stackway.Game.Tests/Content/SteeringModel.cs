using System.Numerics;
using Stackway.Engine.Mathematics;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;
using Stackway.Game.Road;
using Stackway.Game.Runner;

namespace Stackway.Game.Tests.Content;

/// <summary>
/// A plain model of a run steered by an automatic-steering path, used to check the shipped
/// levels. The path is evaluated as the touch control does (smoothstep between points) without
/// its noise, which is allowed for as a tolerance instead.
///
/// What the model decides:
/// - Ground obstacles are boxes at stacking level 1, spikes, rotating posts, level-1 bars and
///   springs. The path must keep their half width (0.5) + a dude's half width (0.3) + the
///   noise (0.2) away from their column across their whole row (and a dude's half length
///   either side); a level-1 bar counts as a disc of its length around its post.
/// - Boxes above level 1 and higher bars only meet dudes at their height: each one the path
///   runs into costs one dude when the tower reaches that high. Each bar is counted once per
///   pass (the shipped posts turn at most one half-turn a second).
/// - A step up by k costs the k lowest dudes; steps down cost nothing.
/// - A pickup within 0.6 of the path joins, unless another joined less than one stacking
///   time's travel (speed × maxTimeToStack) before.
/// - On a bridge the path stays within 0.3 of the deck's centre line; on a slope it stays in
///   the slide lane.
/// - Every stair costs one dude: the run is won when more dudes than stairs reach them.
/// </summary>
internal sealed class SteeringModel
{
    public const float DudeHalfWidth = 0.3f;
    public const float Noise = 0.2f;
    public const float ObstacleHalfWidth = 0.5f;
    public const float PickupReach = 0.6f;
    public const float DeckTolerance = 0.3f;

    private readonly Level _level;
    private readonly AutoSteer _steer;
    private readonly SceneValues _scene;

    public SteeringModel(Level level, AutoSteer steer, SceneValues scene)
    {
        _level = level;
        _steer = steer;
        _scene = scene;
    }

    public List<string> problems { get; } = [];

    public int dudesAtStairs { get; private set; }

    public int fewestDudes { get; private set; } = int.MaxValue;

    public int gems { get; private set; }

    /// <summary>The path's column at a distance from the end of the pre-road, without noise; NaN past its end.</summary>
    public static float ColumnAt(Vector2[] points, float s)
    {
        for (int i = 0; i + 1 < points.Length; i++)
        {
            if (points[i + 1].Y > s)
            {
                float t = Mathx.InverseLerp(points[i].Y, points[i + 1].Y, s);
                return Mathx.SmoothStep(points[i].X, points[i + 1].X, t);
            }
        }
        return float.NaN;
    }

    private float X(float s) => ColumnAt(_steer.points, s);

    private enum Kind
    {
        Step,
        Box,
        Post,
        Pickup,
        Gem,
    }

    private readonly record struct Thing(float z, Kind kind, float column, float level, Level.Rotator? rotator);

    public SteeringModel Run()
    {
        var starts = LevelMeasure.SegmentStarts(_level, _scene);
        var things = new List<Thing>();
        float? previousEnd = null;
        for (int i = 0; i < _level.inLevelSegments.Count; i++)
        {
            var seg = _level.inLevelSegments[i];
            float start = starts[i];
            float ground = seg.type switch
            {
                Level.Type.Bridge => seg.bridge.startHeight,
                Level.Type.Slide => seg.slide.startHeight,
                _ => seg.normal.topY,
            };
            if (previousEnd is float before && ground > before)
            {
                things.Add(new Thing(start, Kind.Step, 0, ground - before, null));
            }
            switch (seg.type)
            {
                case Level.Type.Normal:
                    var n = seg.normal;
                    foreach (var b in n.boxes ?? [])
                    {
                        things.Add(new Thing(start + b.Y - 0.5f, Kind.Box, b.X, b.Z, null));
                    }
                    foreach (var p in n.spikes ?? [])
                    {
                        things.Add(new Thing(start + p.Y - 0.5f, Kind.Box, p.X, 1, null));
                    }
                    foreach (var p in n.pickUps ?? [])
                    {
                        things.Add(new Thing(start + p.Y - 0.5f, Kind.Pickup, p.X, 0, null));
                    }
                    foreach (var p in n.diamonds ?? [])
                    {
                        things.Add(new Thing(start + p.Y - 0.5f, Kind.Gem, p.X, 0, null));
                    }
                    foreach (var r in n.rotators ?? [])
                    {
                        things.Add(new Thing(start + r.position.Y - 0.5f, Kind.Post, r.position.X, 0, r));
                    }
                    previousEnd = n.topY;
                    break;
                case Level.Type.Bridge:
                    FollowDeck(seg.bridge, start);
                    foreach (var p in seg.bridge.diamonds ?? [])
                    {
                        things.Add(new Thing(start + p.Y - 0.5f, Kind.Gem, p.X, 0, null));
                    }
                    previousEnd = seg.bridge.endHeight;
                    break;
                case Level.Type.Slide:
                    float top = start + _scene.slideStartLength;
                    StayInLane(seg.slide, top);
                    float offset = (_scene.roadBuilder.squaresX - _scene.roadBuilder.slideWidth) / 2;
                    foreach (var p in seg.slide.boxes ?? [])
                    {
                        things.Add(new Thing(top + p.Y - 0.5f, Kind.Box, p.X + offset, 1, null));
                    }
                    previousEnd = seg.slide.endHeight;
                    break;
            }
        }
        things.Sort(static (a, b) => a.z != b.z ? a.z.CompareTo(b.z) : ((int)a.kind).CompareTo((int)b.kind));

        float stairs = starts[^1];
        if (_steer.points[^1].Y < stairs)
        {
            problems.Add($"the path ends at {_steer.points[^1].Y} before the stairs at {stairs:0.##}");
            return this;
        }

        int tower = _scene.towerer.startSectionCount;
        float lastJoin = float.NegativeInfinity;
        float stackGap = _scene.player.speed * _scene.towerer.maxTimeToStack;
        foreach (var t in things)
        {
            switch (t.kind)
            {
                case Kind.Step:
                    tower -= (int)MathF.Ceiling(t.level);
                    fewestDudes = Math.Min(fewestDudes, tower);
                    if (tower <= 0)
                    {
                        problems.Add($"a step up of {t.level} at {t.z:0.#} takes the last dude");
                        return this;
                    }
                    break;
                case Kind.Box when t.level <= 1f:
                    if (Meets(t.column, t.z, ObstacleHalfWidth + DudeHalfWidth + Noise))
                    {
                        problems.Add($"the path meets a ground obstacle in column {t.column} at {t.z:0.#} (path at {X(t.z):0.##})");
                    }
                    break;
                case Kind.Box:
                    if (MathF.Abs(X(t.z) - t.column) < ObstacleHalfWidth + DudeHalfWidth && tower >= t.level)
                    {
                        tower--;
                        fewestDudes = Math.Min(fewestDudes, tower);
                    }
                    break;
                case Kind.Post:
                    if (Meets(t.column, t.z, ObstacleHalfWidth + DudeHalfWidth + Noise))
                    {
                        problems.Add($"the path meets the post in column {t.column} at {t.z:0.#}");
                    }
                    foreach (var bar in t.rotator!.bars ?? [])
                    {
                        if (!Sweeps(t.column, t.z, bar.length + DudeHalfWidth + Noise))
                        {
                            continue;
                        }
                        if (bar.height == 1)
                        {
                            problems.Add($"the path runs under the ground-level bar of the post at {t.z:0.#}");
                        }
                        else if (tower >= bar.height)
                        {
                            tower--;
                            fewestDudes = Math.Min(fewestDudes, tower);
                        }
                    }
                    break;
                case Kind.Pickup:
                    if (MathF.Abs(X(t.z) - t.column) <= PickupReach && t.z - lastJoin >= stackGap)
                    {
                        tower++;
                        lastJoin = t.z;
                    }
                    break;
                case Kind.Gem:
                    if (MathF.Abs(X(t.z) - t.column) <= PickupReach)
                    {
                        gems++;
                    }
                    break;
            }
        }
        dudesAtStairs = tower;
        return this;
    }

    /// <summary>Whether the path comes within <paramref name="clearance"/> of a column across an obstacle's row (one unit long, plus a dude either side).</summary>
    private bool Meets(float column, float z, float clearance)
    {
        for (float s = z - 0.5f - DudeHalfWidth; s <= z + 0.5f + DudeHalfWidth; s += 0.05f)
        {
            if (MathF.Abs(X(s) - column) < clearance - 1e-4f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the path enters the disc of radius <paramref name="reach"/> around a post.</summary>
    private bool Sweeps(float column, float z, float reach)
    {
        for (float s = z - reach; s <= z + reach; s += 0.1f)
        {
            if (MathF.Sqrt(MathF.Pow(X(s) - column, 2) + MathF.Pow(s - z, 2)) < reach)
            {
                return true;
            }
        }
        return false;
    }

    private void FollowDeck(Level.Bridge b, float start)
    {
        var c = b.contraints!;
        for (float u = 0f; u <= 1f; u += 0.01f)
        {
            // The deck's centre at curve parameter u, in road columns and distance.
            float cx = Bezier(c[0].X, c[1].X, c[2].X, c[3].X, u);
            float cy = Bezier(c[0].Y, c[1].Y, c[2].Y, c[3].Y, u);
            float column = (cx - 0.5f) * _scene.roadBuilder.squaresX + (_scene.roadBuilder.squaresX + 1) / 2f;
            float s = start + cy * b.length;
            if (MathF.Abs(X(s) - column) > DeckTolerance)
            {
                problems.Add($"the path leaves the bridge deck at {s:0.#} (path {X(s):0.##}, deck {column:0.##})");
                return;
            }
        }
    }

    private void StayInLane(Level.Slide slide, float top)
    {
        float half = _scene.roadBuilder.slideWidth / 2f - DudeHalfWidth - Noise;
        float centre = (_scene.roadBuilder.squaresX + 1) / 2f;
        for (float s = top; s <= top + slide.slideLength; s += 0.25f)
        {
            if (MathF.Abs(X(s) - centre) > half + 1e-4f)
            {
                problems.Add($"the path leaves the slide lane at {s:0.#} (column {X(s):0.##})");
                return;
            }
        }
    }

    private static float Bezier(float a, float b, float c, float d, float t)
    {
        static float L(float p, float q, float t) => p + (q - p) * t;
        return L(L(L(a, b, t), L(b, c, t), t), L(L(b, c, t), L(c, d, t), t), t);
    }
}
