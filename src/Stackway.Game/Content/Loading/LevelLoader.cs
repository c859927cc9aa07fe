using System.Numerics;
using System.Text.Json;
using Stackway.Game.Road;
using Stackway.Game.Tower;
using Stackway.Game.World;

namespace Stackway.Game.Content.Loading;

/// <summary>
/// Reads and checks one level file (content/levels/NN.json).
///
/// Format: <c>{ "endHeight": stairs, "inLevelSegments": [ segment, ... ] }</c>. A segment is
/// <c>{ "type": "Normal" | "Bridge" | "Slide" (or 0, 1, 2), "normal": {...}, "bridge": {...}, "slide": {...} }</c>
/// with the record fields of <see cref="Level"/>; vectors are arrays ([column, row] or
/// [column, row, stacking level]); object arrays may be left out.
///
/// The record named by <c>type</c> is required, with all its scalar fields. The other two may
/// be given (each field optional, defaults when absent) but carry no objects: the game never
/// builds a record its segment does not select, so objects there would silently vanish. The
/// one value of a non-selected record the game reads is <c>normal.topY</c> of the first
/// segment, the height of the pre-road in front of the level; when a level starts with a
/// bridge or slide and gives no <c>normal.topY</c>, the pre-road takes the segment's start
/// height, so it always meets the first segment level.
///
/// Rules beyond the field types (each a problem naming the field):
/// - at least one and at most <see cref="MaxSegments"/> segments, at most
///   <see cref="MaxObjects"/> objects (a rotating post counts its pieces) of which at most
///   <see cref="MaxPickUps"/> pickups and at most <see cref="MaxRotatorPieces"/> pieces of
///   rotating posts, at most <see cref="MaxLevelLength"/> world units long;
/// - <c>endHeight</c> (the number of stairs) at least 1 and at most the multipliers of every
///   world's finish configuration;
/// - no Stair segments (they are generated behind the level) and no type outside 0 to 2;
/// - a bridge has exactly four constraints in [0, 1] whose y starts at 0, never falls and
///   ends at 1 (so the deck meets both neighbours and never folds back), and starts at the
///   height where the previous segment ends (the deck is built from there, while the runner
///   reads <c>startHeight</c>; the two must agree);
/// - a slide descends (<c>endHeight</c> ≤ <c>startHeight</c>) and its slope is at least
///   max(2, run-up) long: the railing is two one-unit caps and a stretched middle, and a
///   slope as long as the run-up lets every dude queued on the run-up slide before the exit;
/// - every object stands on the road: its column (fractional allowed) within 1 to
///   <c>squaresX</c>, so a unit-wide object never overhangs the side wall, and its row
///   within 0 (exclusive) to the segment's length; springs within slide columns 1 to
///   <c>slideWidth</c> and rows up to <c>slideLength</c>; boxes at stacking level 1 to
///   <see cref="MaxStackLevel"/>; a rotating bar at a post level between 1 and the post height;
/// - no two objects take up the same place (see <see cref="LevelOverlaps"/>);
/// - every ground stands on something: each height at least 1 above the road's bottom
///   (<c>lowerY</c>) in every world, since a ground block is built from there up.
/// The checks that need scene values (road columns, slide run-up, multipliers, heights) are
/// made when the scene values are known.
/// </summary>
internal static class LevelLoader
{
    public const int MaxSegments = 500;
    public const int MaxObjects = 10_000;

    /// <summary>
    /// Waiting dudes per level. Each is a whole dude: ten ragdoll bodies, nine joints, an
    /// animator and a skinned mesh, some 30 times the cost of a box to build and run, and each
    /// may join the tower, whose every dude stands on the next by physics in every step: a fixed
    /// step costs in proportion to the tower's height. A level of pickups in a row along the
    /// whole road grows a tower that plays at about 12 times real time with 250 dudes, 10 with
    /// 300 and 6 with 459; the most of a shipped level is 30.
    /// </summary>
    public const int MaxPickUps = 250;

    /// <summary>
    /// Pieces of rotating posts per level (as <see cref="RotatorPieces"/> counts them). Every post
    /// turns every step wherever it stands, and each piece is a trigger box moved through the
    /// broad phase and tested against everything its bars sweep: two posts of 300 pieces play
    /// at about 14 times real time, the most of a shipped level is 189.
    /// </summary>
    public const int MaxRotatorPieces = 600;
    public const float MaxSegmentLength = 1000f;
    public const float MaxLevelLength = 3000f;
    public const int MaxStackLevel = 50;
    public const int MaxRotatorHeight = 20;
    public const float MaxRotatingSpeed = 10f;

    /// <summary>Lowest and highest level height accepted anywhere (the stairs add up to their count on top).</summary>
    public static readonly NumberRange Heights = NumberRange.Between(-20, 100);

    private static readonly string[] SegmentFields = ["type", "normal", "bridge", "slide", "stair"];
    private static readonly string[] NormalFields = ["length", "topY", "boxes", "pickUps", "diamonds", "rotators", "spikes"];
    private static readonly string[] BridgeFields = ["length", "startHeight", "endHeight", "contraints", "diamonds"];
    private static readonly string[] SlideFields = ["slideLength", "startHeight", "endHeight", "boxes"];
    private static readonly string[] RotatorFields = ["position", "height", "rotatingSpeed", "bars"];
    private static readonly string[] BarFields = ["height", "length", "initialAngle"];

    public static Level? Read(JsonElement root, Report report, SceneValues? scene)
    {
        var level = Structure(root, report);
        if (level is null || report.hasProblems)
        {
            return null;
        }
        Rules(level, report, scene);
        return report.hasProblems ? null : level;
    }

    private static Level? Structure(JsonElement root, Report report)
    {
        var top = JsonFields.Open(root, "", report, "endHeight", "inLevelSegments");
        if (top is null)
        {
            return null;
        }
        var level = new Level { source = report.file };
        if (top.TryGet("endHeight", out var stairs))
        {
            if (JsonFields.ReadInt(stairs, "endHeight", report, NumberRange.Any, out int n))
            {
                if (n < 1)
                {
                    report.Add("endHeight", $"{n} stairs: a level needs at least 1 (its stairs end the run)");
                }
                level.endHeight = n;
            }
        }
        else
        {
            top.Missing("endHeight");
        }
        var segments = top.Element("inLevelSegments", required: true);
        if (segments is null)
        {
            return level;
        }
        if (segments.Value.ValueKind != JsonValueKind.Array)
        {
            report.Add("inLevelSegments", $"expected an array, found {JsonFields.Describe(segments.Value)}");
            return level;
        }
        int count = segments.Value.GetArrayLength();
        if (count == 0)
        {
            report.Add("inLevelSegments", "no segments: a level needs at least one");
            return level;
        }
        if (count > MaxSegments)
        {
            report.Add("inLevelSegments", $"{count} segments, at most {MaxSegments} allowed");
            return level;
        }
        int i = 0;
        foreach (var item in segments.Value.EnumerateArray())
        {
            var segment = ReadSegment(item, $"inLevelSegments[{i}]", report, first: i == 0);
            if (segment is not null)
            {
                level.inLevelSegments.Add(segment);
            }
            i++;
        }
        int objects = CountObjects(level);
        if (objects > MaxObjects)
        {
            report.Add("inLevelSegments", $"{objects} objects, at most {MaxObjects} allowed");
        }
        int pieces = 0;
        foreach (var s in level.inLevelSegments)
        {
            foreach (var r in s.normal.rotators ?? [])
            {
                pieces += RotatorPieces(r);
            }
        }
        if (pieces > MaxRotatorPieces)
        {
            report.Add("inLevelSegments", $"{pieces} pieces of rotating posts, at most {MaxRotatorPieces} allowed (every post turns every step, wherever it stands)");
        }
        int pickUps = CountPickUps(level);
        if (pickUps > MaxPickUps)
        {
            report.Add("inLevelSegments", $"{pickUps} pickups, at most {MaxPickUps} allowed (each may join the tower, and a taller tower plays slower than ten times real time)");
        }
        return level;
    }

    private static Level.Segment? ReadSegment(JsonElement element, string path, Report report, bool first)
    {
        var fields = JsonFields.Open(element, path, report, SegmentFields);
        if (fields is null)
        {
            return null;
        }
        if (fields.Has("stair"))
        {
            report.Add(fields.PathOf("stair"), "stair records are generated behind the level (endHeight sets their number); they cannot be authored");
        }
        var type = ReadType(fields);
        if (type is null)
        {
            return null;
        }
        var segment = new Level.Segment { type = type.Value };
        bool isNormal = type == Level.Type.Normal, isBridge = type == Level.Type.Bridge, isSlide = type == Level.Type.Slide;

        var normal = fields.Object("normal", isNormal, NormalFields);
        if (normal is not null)
        {
            segment.normal = ReadNormal(normal, isNormal, type.Value);
        }
        var bridge = fields.Object("bridge", isBridge, BridgeFields);
        if (bridge is not null)
        {
            segment.bridge = ReadBridge(bridge, isBridge, type.Value);
        }
        var slide = fields.Object("slide", isSlide, SlideFields);
        if (slide is not null)
        {
            segment.slide = ReadSlide(slide, isSlide, type.Value);
        }

        // The pre-road takes normal.topY of the first segment whatever its type; when a level
        // starts with a bridge or slide and names none, the pre-road meets it at its start height.
        if (first && !isNormal && (normal is null || !normal.Has("topY")))
        {
            float start = isBridge ? segment.bridge.startHeight : segment.slide.startHeight;
            if (start != MathF.Floor(start))
            {
                report.Add(JsonFields.Join(fields.PathOf("normal"), "topY"), $"required: this first segment starts at the fractional height {NumberRange.Text(start)}, so give the pre-road's whole-number height");
            }
            segment.normal.topY = (int)start;
        }
        return segment;
    }

    private static Level.Type? ReadType(JsonFields fields)
    {
        const string Expected = "expected Normal, Bridge or Slide (or 0, 1, 2)";
        const string StairMessage = "Stair segments are generated behind the level (endHeight sets their number); they cannot be authored";
        var element = fields.Element("type", required: true);
        if (element is null)
        {
            return null;
        }
        var value = element.Value;
        string at = fields.PathOf("type");
        if (value.ValueKind == JsonValueKind.String)
        {
            switch (value.GetString())
            {
                case "Normal":
                    return Level.Type.Normal;
                case "Bridge":
                    return Level.Type.Bridge;
                case "Slide":
                    return Level.Type.Slide;
                case "Stair":
                    fields.report.Add(at, StairMessage);
                    return null;
                default:
                    fields.report.Add(at, $"unknown segment type {JsonFields.Raw(value)}: {Expected}");
                    return null;
            }
        }
        if (value.ValueKind == JsonValueKind.Number)
        {
            double d = value.GetDouble();
            if (d == 3)
            {
                fields.report.Add(at, StairMessage);
                return null;
            }
            if (d is 0 or 1 or 2)
            {
                return (Level.Type)(int)d;
            }
            fields.report.Add(at, $"type {JsonFields.Raw(value)} is out of range: {Expected}");
            return null;
        }
        fields.report.Add(at, $"{Expected}, found {JsonFields.Describe(value)}");
        return null;
    }

    private static Level.Normal ReadNormal(JsonFields f, bool selected, Level.Type type)
    {
        var n = new Level.Normal
        {
            length = f.Float("length", NumberRange.Between(0, MaxSegmentLength) with { minExclusive = true }, selected ? null : 0f),
            topY = f.Int("topY", Heights, selected ? null : 0),
        };
        if (!selected)
        {
            NoObjects(f, type, "normal", "boxes", "pickUps", "diamonds", "rotators", "spikes");
            return n;
        }
        n.boxes = f.Vec3Array("boxes", NumberRange.Any, maxCount: MaxObjects);
        n.pickUps = f.Vec2Array("pickUps", NumberRange.Any, maxCount: MaxObjects);
        n.diamonds = f.Vec2Array("diamonds", NumberRange.Any, maxCount: MaxObjects);
        n.spikes = f.Vec2Array("spikes", NumberRange.Any, maxCount: MaxObjects);
        var rotators = f.Objects("rotators", false, MaxObjects, RotatorFields);
        if (rotators is not null)
        {
            var list = new List<Level.Rotator>();
            foreach (var r in rotators)
            {
                list.Add(ReadRotator(r));
            }
            n.rotators = list.ToArray();
        }
        return n;
    }

    private static Level.Rotator ReadRotator(JsonFields f)
    {
        var rotator = new Level.Rotator
        {
            position = f.Vec2("position", NumberRange.Any),
            height = f.Int("height", NumberRange.Between(1, MaxRotatorHeight)),
            rotatingSpeed = f.Float("rotatingSpeed", NumberRange.Between(-MaxRotatingSpeed, MaxRotatingSpeed)),
        };
        var bars = f.Objects("bars", false, 64, BarFields);
        if (bars is not null)
        {
            var list = new List<Level.Rotator.Bar>();
            foreach (var b in bars)
            {
                list.Add(new Level.Rotator.Bar
                {
                    height = b.Int("height", NumberRange.Between(1, MaxRotatorHeight)),
                    length = b.Float("length", NumberRange.Between(0, 20) with { minExclusive = true }),
                    initialAngle = b.Int("initialAngle", NumberRange.Between(-3600, 3600)),
                });
            }
            rotator.bars = list.ToArray();
        }
        return rotator;
    }

    private static Level.Bridge ReadBridge(JsonFields f, bool selected, Level.Type type)
    {
        var b = new Level.Bridge
        {
            length = f.Float("length", NumberRange.Between(0, MaxSegmentLength) with { minExclusive = true }, selected ? null : 0f),
            startHeight = f.Float("startHeight", Heights, selected ? null : 0f),
            endHeight = f.Float("endHeight", Heights, selected ? null : 0f),
        };
        if (!selected)
        {
            NoObjects(f, type, "bridge", "contraints", "diamonds");
            return b;
        }
        b.contraints = f.Vec2Array("contraints", NumberRange.Unit, required: true, exactCount: 4);
        b.diamonds = f.Vec2Array("diamonds", NumberRange.Any, maxCount: MaxObjects);
        return b;
    }

    private static Level.Slide ReadSlide(JsonFields f, bool selected, Level.Type type)
    {
        var s = new Level.Slide
        {
            slideLength = f.Int("slideLength", NumberRange.Between(1, MaxSegmentLength), selected ? null : 0),
            startHeight = f.Int("startHeight", Heights, selected ? null : 0),
            endHeight = f.Int("endHeight", Heights, selected ? null : 0),
        };
        if (!selected)
        {
            NoObjects(f, type, "slide", "boxes");
            return s;
        }
        s.boxes = f.Vec2Array("boxes", NumberRange.Any, maxCount: MaxObjects);
        return s;
    }

    private static void NoObjects(JsonFields f, Level.Type type, string record, params string[] names)
    {
        foreach (string name in names)
        {
            if (f.Has(name))
            {
                f.report.Add(f.PathOf(name), $"this segment is a {type}: its {record} record is never built, so its {name} would not appear");
            }
        }
    }

    /// <summary>
    /// Every object a level spawns: boxes, pickups, gems, spikes and springs one each; a rotating
    /// post the pieces it is built of (its root, a lower, <c>height</c> − 1 middle and an upper
    /// piece, and per bar a holder, a lower piece, one middle piece every half unit and an end),
    /// since a long bar costs as much as that many boxes.
    /// </summary>
    public static int CountObjects(Level level)
    {
        int n = 0;
        foreach (var s in level.inLevelSegments)
        {
            n += (s.normal.boxes?.Length ?? 0) + (s.normal.pickUps?.Length ?? 0) + (s.normal.diamonds?.Length ?? 0)
                + (s.normal.spikes?.Length ?? 0) + (s.bridge.diamonds?.Length ?? 0) + (s.slide.boxes?.Length ?? 0);
            foreach (var r in s.normal.rotators ?? [])
            {
                n += RotatorPieces(r);
            }
        }
        return n;
    }

    /// <summary>The scene objects the road builder makes for one rotating post (the same loops).</summary>
    public static int RotatorPieces(Level.Rotator r)
    {
        int n = 2 + Math.Max(r.height - 1, 0) + 1;
        foreach (var bar in r.bars ?? [])
        {
            n += 3;
            for (float x = 0.5f; x < bar.length; x += 0.5f)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Waiting dudes in the whole level.</summary>
    public static int CountPickUps(Level level)
    {
        int n = 0;
        foreach (var s in level.inLevelSegments)
        {
            n += s.normal.pickUps?.Length ?? 0;
        }
        return n;
    }

    private static void Rules(Level level, Report report, SceneValues? scene)
    {
        if (scene is not null && level.endHeight > scene.maxStairs)
        {
            var (world, count) = scene.worlds.water.endConfig.multipliers.Length <= scene.worlds.canyon.endConfig.multipliers.Length
                ? ("water", scene.worlds.water.endConfig.multipliers.Length)
                : ("canyon", scene.worlds.canyon.endConfig.multipliers.Length);
            report.Add("endHeight", $"{level.endHeight} stairs, but the {world} finish configuration has only {count} multipliers");
        }

        float previousEnd = level.inLevelSegments[0].normal.topY;
        float total = 0f;
        for (int i = 0; i < level.inLevelSegments.Count; i++)
        {
            var s = level.inLevelSegments[i];
            string at = $"inLevelSegments[{i}]";
            switch (s.type)
            {
                case Level.Type.Normal:
                    NormalRules(s.normal, $"{at}.normal", report, scene);
                    HeightRule(s.normal.topY, $"{at}.normal.topY", report, scene);
                    total += s.normal.length;
                    break;
                case Level.Type.Bridge:
                    BridgeRules(s.bridge, $"{at}.bridge", report, scene, previousEnd, i == 0);
                    total += s.bridge.length;
                    break;
                case Level.Type.Slide:
                    SlideRules(s.slide, $"{at}.slide", report, scene);
                    total += scene is null ? s.slide.slideLength : LevelMeasure.SlideLength(s.slide, scene);
                    break;
            }
            previousEnd = s.type switch
            {
                Level.Type.Bridge => s.bridge.endHeight,
                Level.Type.Slide => s.slide.endHeight,
                _ => s.normal.topY,
            };
        }
        if (total > MaxLevelLength)
        {
            report.Add("inLevelSegments", $"the level is {NumberRange.Text(total)} units long, at most {NumberRange.Text(MaxLevelLength)} allowed");
        }
        // The stairs rise one level per step above the last segment's end; the top step must stand too.
        var last = level.inLevelSegments[^1];
        float lastEnd = last.type switch
        {
            Level.Type.Bridge => last.bridge.endHeight,
            Level.Type.Slide => last.slide.endHeight,
            _ => last.normal.topY,
        };
        if ((int)lastEnd + level.endHeight > Heights.max)
        {
            report.Add("endHeight", $"the top stair would stand at height {(int)lastEnd + level.endHeight}, at most {NumberRange.Text(Heights.max)} allowed");
        }
        // Only on a level whose objects are all on the road: overlaps among misplaced objects are noise.
        if (!report.hasProblems)
        {
            LevelOverlaps.Check(level, report, scene);
        }
    }

    private static void HeightRule(float height, string path, Report report, SceneValues? scene)
    {
        if (scene is null)
        {
            return;
        }
        float lowest = LevelMeasure.LowestHeight(scene);
        if (height < lowest)
        {
            report.Add(path, $"{NumberRange.Text(height)} is below the road's bottom: the ground needs at least height {NumberRange.Text(lowest)} (lowerY {NumberRange.Text(scene.roadBuilder.lowerY)} + 1 in every world)");
        }
    }

    private static void NormalRules(Level.Normal n, string at, Report report, SceneValues? scene)
    {
        int i = 0;
        foreach (var box in n.boxes ?? [])
        {
            string p = $"{at}.boxes[{i++}]";
            Place(box.X, box.Y, n.length, p, report, scene);
            if (box.Z < 1 || box.Z > MaxStackLevel)
            {
                report.Add(p, $"stacking level {NumberRange.Text(box.Z)} is out of range (1 is on the ground, at most {MaxStackLevel})");
            }
        }
        Places(n.pickUps, n.length, $"{at}.pickUps", report, scene);
        Places(n.diamonds, n.length, $"{at}.diamonds", report, scene);
        Places(n.spikes, n.length, $"{at}.spikes", report, scene);
        i = 0;
        foreach (var r in n.rotators ?? [])
        {
            string p = $"{at}.rotators[{i++}]";
            Place(r.position.X, r.position.Y, n.length, $"{p}.position", report, scene);
            int j = 0;
            foreach (var bar in r.bars ?? [])
            {
                if (bar.height > r.height)
                {
                    report.Add($"{p}.bars[{j}].height", $"{bar.height} is above the post, which is {r.height} high");
                }
                j++;
            }
        }
    }

    private static void BridgeRules(Level.Bridge b, string at, Report report, SceneValues? scene, float previousEnd, bool first)
    {
        var c = b.contraints!;
        if (c[0].Y != 0f || c[3].Y != 1f)
        {
            report.Add($"{at}.contraints", $"the curve must run from y 0 to y 1 (found {NumberRange.Text(c[0].Y)} to {NumberRange.Text(c[3].Y)}), or the deck leaves a gap to its neighbours");
        }
        for (int k = 1; k < 4; k++)
        {
            if (c[k].Y < c[k - 1].Y)
            {
                report.Add($"{at}.contraints[{k}]", $"y {NumberRange.Text(c[k].Y)} is below the previous {NumberRange.Text(c[k - 1].Y)}: the deck would fold back");
                break;
            }
        }
        if (b.startHeight != previousEnd)
        {
            string where = first ? "the pre-road (normal.topY of this segment)" : "the previous segment";
            report.Add($"{at}.startHeight", $"{NumberRange.Text(b.startHeight)} does not match the height {NumberRange.Text(previousEnd)} where {where} ends; the deck is built from there");
        }
        HeightRule(MathF.Min(b.startHeight, b.endHeight), $"{at}.{(b.startHeight <= b.endHeight ? "startHeight" : "endHeight")}", report, scene);
        // The deck climbs or falls evenly over the bridge's length from the previous segment's end.
        float slope = MathF.Abs(b.endHeight - previousEnd) / b.length;
        if (slope > Towerer.MaxDeckSlope)
        {
            report.Add($"{at}.endHeight", $"the deck's slope {NumberRange.Text(MathF.Round(slope, 3))} ({NumberRange.Text(MathF.Abs(b.endHeight - previousEnd))} heights over {NumberRange.Text(b.length)} squares) is steeper than the tower can stand on: at most {NumberRange.Text(Towerer.MaxDeckSlope)}");
        }
        Places(b.diamonds, b.length, $"{at}.diamonds", report, scene);
    }

    private static void SlideRules(Level.Slide s, string at, Report report, SceneValues? scene)
    {
        if (s.endHeight > s.startHeight)
        {
            report.Add($"{at}.endHeight", $"{s.endHeight} is above startHeight {s.startHeight}: slides must descend");
        }
        HeightRule(s.endHeight, $"{at}.endHeight", report, scene);
        if (scene is not null)
        {
            int min = LevelMeasure.MinSlideLength(scene);
            if (s.slideLength < min)
            {
                report.Add($"{at}.slideLength", $"{s.slideLength} is too short for the runner: at least {min} (the run-up of {scene.slideStartLength} at speed {NumberRange.Text(scene.player.speed)}, and 2 for the railing)");
            }
        }
        int i = 0;
        foreach (var spring in s.boxes ?? [])
        {
            string p = $"{at}.boxes[{i++}]";
            if (scene is not null && (spring.X < 1 || spring.X > scene.roadBuilder.slideWidth))
            {
                report.Add(p, $"column {NumberRange.Text(spring.X)} is outside the slide (slide columns 1 to {scene.roadBuilder.slideWidth})");
            }
            if (spring.Y <= 0 || spring.Y > s.slideLength)
            {
                report.Add(p, $"row {NumberRange.Text(spring.Y)} is outside the slope (rows above 0 up to slideLength {s.slideLength})");
            }
        }
    }

    private static void Places(Vector2[]? points, float length, string at, Report report, SceneValues? scene)
    {
        int i = 0;
        foreach (var p in points ?? [])
        {
            Place(p.X, p.Y, length, $"{at}[{i++}]", report, scene);
        }
    }

    private static void Place(float column, float row, float length, string path, Report report, SceneValues? scene)
    {
        if (scene is not null && (column < 1 || column > scene.roadBuilder.squaresX))
        {
            report.Add(path, $"column {NumberRange.Text(column)} is outside the road (columns 1 to {scene.roadBuilder.squaresX})");
        }
        if (row <= 0 || row > length)
        {
            report.Add(path, $"row {NumberRange.Text(row)} is outside the segment (rows above 0 up to its length {NumberRange.Text(length)})");
        }
    }
}
