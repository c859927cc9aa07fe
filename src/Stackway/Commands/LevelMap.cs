/*
 * Draws the live scene's level as a to-scale PNG. Draw reads the road, level, player and world
 * through their static instances, so the scene must be built first. Layout picks the pixel scale
 * and the number of columns, and MapPen uses them to turn world positions into pixels. The order
 * of painting is the layering: backdrop, ground, automatic path, objects, row lines and
 * boundaries, then the legend. Each pass over the segments restarts a running z at 0 and adds
 * segment lengths, so the passes line up only while they walk the same list the same way.
 */
using System.Globalization;
using System.Numerics;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.World;

namespace Stackway.Commands;

/// <summary>
/// A designer's map of the built level of the live game scene, seen from above and to scale: the
/// road from its near edge to the finish line, every object in the colours of the scene's world,
/// the automatic path as the runner follows it, the segment boundaries (numbered as in the level
/// file, with the distance along the level the path counts in) and the rows of each segment
/// marked every 10 squares. The road runs up the picture; a long level is cut into columns side
/// by side, read from the left. The picture is at most <see cref="MaxSide"/> pixels a side.
/// </summary>
public static class LevelMap
{
    public const int MaxSide = 4096;

    /// <summary>Tallest column of road, pixels: taller levels are cut into more columns.</summary>
    public const int MaxColumnHeight = 1800;

    /// <summary>
    /// All in pixels. The two gutters belong to each column and hold its labels, Gap separates
    /// neighbouring columns, and Header and Footer are taken once from the picture's height.
    /// </summary>
    private const float LeftGutter = 92f, RightGutter = 60f, Gap = 28f, Header = 86f, Footer = 92f, Margin = 24f;
    private static readonly Color Page = new(0.1f, 0.11f, 0.15f);
    private static readonly Color Ink = new(0.93f, 0.95f, 1f);
    private static readonly Color Faint = new(0.68f, 0.72f, 0.82f);
    private static readonly Color PathColor = new(1f, 1f, 1f, 0.95f);
    private static readonly Color PathShadow = new(0.05f, 0.05f, 0.1f, 0.55f);

    /// <summary>Size and scale the map of a road of <paramref name="length"/> world units gets: pixels per square, units per column, columns.</summary>
    public static (int width, int height, float scale, float columnLength, int columns) Layout(float length, int squaresX)
    {
        // Largest first, because the first scale that fits is returned; a value out of order would
        // give a smaller map than necessary.
        float[] scales = [16f, 14f, 12f, 10f, 8f, 6f, 5f, 4f, 3f, 2f, 1.5f, 1f, 0.75f, 0.5f];
        foreach (float p in scales)
        {
            // Example with 400 units and 7 squares at 16 px: 6400 px of road over 1800 gives 4
            // columns of 100 units. Each is 92 + 112 + 60 = 264 px wide, so the picture is 48 +
            // 1056 + 84 = 1188 px wide and 86 + 92 + 1600 = 1778 px high.
            int columns = Math.Max(1, (int)MathF.Ceiling(length * p / MaxColumnHeight));
            // Rounded up to whole units, so the columns together are never shorter than the road;
            // the last one may have empty space at its top, and a column can pass MaxColumnHeight
            // by less than one unit's pixels.
            float columnLength = MathF.Ceiling(length / columns);
            float columnWidth = LeftGutter + squaresX * p + RightGutter;
            int width = (int)MathF.Ceiling(Margin * 2 + columns * columnWidth + (columns - 1) * Gap);
            int height = (int)MathF.Ceiling(Header + Footer + columnLength * p);
            if (width <= MaxSide && height <= MaxSide)
            {
                // A short, narrow road would leave too little width for the title and legend,
                // hence the floor of 560, which is itself below MaxSide.
                return (Math.Max(width, 560), height, p, columnLength, columns);
            }
        }
        // Reached only when even half a pixel per square makes one of the sides too long.
        throw new InvalidOperationException($"the road of {length:0} units does not fit a map of {MaxSide} pixels a side");
    }

    /// <summary>Draws the map of the scene's built level and writes it as PNG into <paramref name="output"/>; <paramref name="title"/> heads it. Answers the picture's size.</summary>
    public static (int width, int height) Draw(string title, OutputFile output)
    {
        var road = RoadBuilder.instance;
        var level = LevelTracker.instance.currLevel;
        var player = Player.instance;
        var world = WorldCreator.instance;
        var profile = world.colorProfile;
        var end = world.endConfig;
        int squares = road.squaresX;
        // Three units past the finish keep its line and label away from the top edge of the last
        // column.
        float length = player.endZ + 3f;
        var (width, height, p, columnLength, columns) = Layout(length, squares);
        // The same sum as in Layout, which has already sized the picture with it; change both
        // together or the columns drift from the space reserved for them.
        float columnWidth = LeftGutter + squares * p + RightGutter;
        Color strip = profile.type == WorldType.Water ? profile.water.waterMat.BaseColor : profile.canyon.floorMat.BaseColor;

        using var s = new Sketch(width, height, Page);
        var map = new MapPen(s, p, columnLength, columns, columnWidth, squares);

        string levelName = title;
        s.Text(levelName, Margin, 30f, 20f, Ink);
        s.Text(string.Create(CultureInfo.InvariantCulture,
            $"{profile.name} - {level.inLevelSegments.Count} segments, {player.stepStartZ - road.preRoadLength:0} squares to the stairs, {level.endHeight} stairs - 1 square = {p:0.##} px"),
            Margin, 62f, 13f, Faint);
        for (int c = 0; c < columns; c++)
        {
            // The backdrop covers each column at full length, 6 px wider than the road on both
            // sides, so it shows beside narrow slides and curved bridges and above the end of the
            // road.
            float x = map.ColumnRoadLeft(c);
            float zFrom = c * columnLength, zTo = (c + 1) * columnLength;
            s.Rect(x - 6f, map.Y(c, zTo), squares * p + 12f, (zTo - zFrom) * p, strip);
        }

        // The ground: every segment as the builder laid it, then its objects.
        var segments = level.segments;
        float start = 0f;
        float top = 0f;
        for (int i = 0; i < segments.Count; i++)
        {
            var seg = segments[i];
            float len = seg.length;
            switch (seg.type)
            {
                case Level.Type.Normal:
                    map.Band(start, len, 0f, squares, Shade(profile.normalSegmentMat.BaseColor, seg.normal.topY));
                    break;
                case Level.Type.Bridge:
                    DrawBridge(map, seg.bridge, start, len, squares, profile.bridgeMats.Length > 0 ? profile.bridgeMats[0].BaseColor : Ink);
                    break;
                case Level.Type.Slide:
                    // A slide is drawn in three parts: a full-width run-up at the start height,
                    // the narrow slope, and whatever length is left at the end height. The cushion
                    // colour goes down first and 0.12 wider on each side, so only its rims stay
                    // visible. With 7 squares and a slide width of 3, the slope covers 2 to 5 and
                    // the cushion 1.88 to 5.12.
                    int run = road.slideStartLength;
                    var sl = seg.slide;
                    map.Band(start, run, 0f, squares, Shade(profile.normalSegmentMat.BaseColor, sl.startHeight));
                    float half = road.slideWidth * 0.5f;
                    map.Band(start + run, sl.slideLength, squares * 0.5f - half - 0.12f, squares * 0.5f + half + 0.12f, profile.slideRailingCushionMat.BaseColor);
                    map.Band(start + run, sl.slideLength, squares * 0.5f - half, squares * 0.5f + half, profile.slideMat.BaseColor);
                    map.Band(start + run + sl.slideLength, len - run - sl.slideLength, 0f, squares, Shade(profile.normalSegmentMat.BaseColor, sl.endHeight));
                    break;
                case Level.Type.Stair:
                    map.Band(start, len, 0f, squares, Shade(profile.normalSegmentMat.BaseColor, seg.stair.topY));
                    // A stair whose index lies beyond the end materials gets the plain ink colour.
                    // The band marks the near edge only, and is cut to the stair's length if that
                    // is under 0.6.
                    var band = seg.stair.index < end.materials.Length ? end.materials[seg.stair.index].BaseColor : Ink;
                    map.Band(start, MathF.Min(0.6f, len), 0f, squares, band);
                    break;
            }
            start += len;
            top = start;
        }

        // The automatic path, as the runner follows it (the path's slow wobble included), under the objects.
        if (TouchControl.instance.autoSteerPaths is { } paths && LevelTracker.instance.currLeveli < paths.Count && paths[LevelTracker.instance.currLeveli] is { points.Length: >= 2 } steer)
        {
            var pts = steer.points;
            // The path is drawn to its last point or to the foot of the stairs, whichever comes
            // first. Its distances count from the end of the pre-road, so preRoadLength is added
            // to get world z.
            float last = MathF.Min(pts[^1].Y, player.stepStartZ - road.preRoadLength);
            Vector2? prev = null;
            // The whole shadow is laid before any of the white line; in a single pass, each new
            // piece of shadow would cover the end of the line before it.
            for (float d = 0f; d <= last; d += 0.25f)
            {
                var here = new Vector2(PathX(pts, d, squares), d + road.preRoadLength);
                if (prev is Vector2 a)
                {
                    map.Stroke(a, here, 5f, PathShadow);
                }
                prev = here;
            }
            // Without this reset the second pass would begin with a stroke from the path's end
            // back to its start.
            prev = null;
            for (float d = 0f; d <= last; d += 0.25f)
            {
                var here = new Vector2(PathX(pts, d, squares), d + road.preRoadLength);
                if (prev is Vector2 a)
                {
                    map.Stroke(a, here, 2.5f, PathColor);
                }
                prev = here;
            }
        }

        // Objects, segment by segment, as the builder places them.
        start = 0f;
        var dude = world.playerMats.Length > 0 ? world.playerMats[0].BaseColor : Ink;
        for (int i = 0; i < segments.Count; i++)
        {
            var seg = segments[i];
            if (seg.type == Level.Type.Normal)
            {
                DrawNormal(map, seg.normal, start, squares, profile, dude);
            }
            else if (seg.type == Level.Type.Bridge)
            {
                foreach (var g in seg.bridge.diamonds ?? [])
                {
                    // Rows count from 1 and an object sits in the middle of its square, hence the
                    // 0.5: row 1 is centred half a unit into the segment. The other objects follow
                    // the same rule.
                    map.Gem(Column(g.X, squares), start + g.Y - 0.5f, profile.diamondMat.BaseColor);
                }
            }
            else if (seg.type == Level.Type.Slide)
            {
                int run = road.slideStartLength;
                // Springs count their columns from the slide's left edge, so the offset turns them
                // into level columns. With 7 squares and a slide width of 3 it is 2, and slide
                // column 1 becomes level column 3, at world x -1.
                int offset = (squares - road.slideWidth) / 2;
                foreach (var b in seg.slide.boxes ?? [])
                {
                    map.Square(Column(b.X + offset, squares), start + run + b.Y - 0.5f, 0.7f, profile.springHardMat.BaseColor);
                    map.Square(Column(b.X + offset, squares), start + run + b.Y - 0.5f, 0.5f, profile.springCushionMat.BaseColor);
                }
            }
            else if (seg.type == Level.Type.Stair)
            {
                string label = seg.stair.multiplier.ToString("0.##", CultureInfo.InvariantCulture) + "x";
                map.Label(label, 0.5f - squares * 0.5f + 0.15f, start + seg.length * 0.5f, MathF.Max(9f, p * 0.6f), end.multiplierMaterial.BaseColor, TextAlignment.Left);
            }
            start += seg.length;
        }

        // Rows every 10 squares in each segment, faint across the road; the boundaries on top.
        start = 0f;
        for (int i = 0; i < segments.Count; i++)
        {
            var seg = segments[i];
            // Index 0 is the pre-road and the segments after the authored ones are the stairs, so
            // only 1 to the count of inLevelSegments carry a number and row marks.
            bool authored = i >= 1 && i <= level.inLevelSegments.Count;
            if (authored)
            {
                // A slide's rows (its springs') count from the top of its slope, after the run-up.
                float rowsFrom = seg.type == Level.Type.Slide ? start + road.slideStartLength : start;
                float rowsLength = seg.type == Level.Type.Slide ? seg.slide.slideLength : seg.length;
                // A row equal to the length is left out, since it would fall on the segment's end:
                // 20 units get a mark at 10 only, 25 units at 10 and 20.
                for (int row = 10; row < rowsLength; row += 10)
                {
                    map.Across(rowsFrom + row, 1f, new Color(1f, 1f, 1f, 0.22f));
                    map.Gutter(row.ToString(CultureInfo.InvariantCulture), rowsFrom + row, Faint, 11f, left: true);
                }
            }
            // The + 1 lets the first stair have a boundary and the name "stairs"; the later steps
            // get neither.
            if (i <= level.inLevelSegments.Count + 1)
            {
                map.Across(start, 2.5f, new Color(1f, 1f, 1f, 0.9f));
                // Numbers start at 0, so the segment at index 1 is "#0".
                string name = i == 0 ? "pre-road" : authored ? $"#{i - 1} {seg.type}" : "stairs";
                // The name sits up to 3 units above the boundary, lower in a segment shorter than
                // 6, so that it stays beside its own segment.
                map.Gutter(name, start + MathF.Min(seg.length, 6f) * 0.5f, Ink, 12f, left: true);
                // The distance is negative at the start of the pre-road, because it counts from
                // preRoadLength and not from the start of the road.
                map.Gutter((start - road.preRoadLength).ToString("0.#", CultureInfo.InvariantCulture), start, Faint, 11f, left: false);
            }
            start += seg.length;
        }
        map.Across(player.endZ, 4f, new Color(1f, 1f, 1f, 1f));
        map.Gutter("finish", player.endZ, Ink, 12f, left: true);

        Legend(s, height, profile, dude);
        s.Save(output);
        return (width, height);
    }

    /// <summary>World x of the automatic path at distance <paramref name="s"/> along the level, exactly as the touch control answers it.</summary>
    private static float PathX(Vector2[] points, float s, int squares)
    {
        // Finds the first point beyond s and eases from the one before it with t * t * (3 - 2t),
        // which flattens the curve at both points. From (2, 0) to (4, 10) at s = 2.5, t is 0.25
        // and x is 2.3125.
        for (int i = 0; i + 1 < points.Length; i++)
        {
            if (points[i + 1].Y > s)
            {
                float t = Mathx.InverseLerp(points[i].Y, points[i + 1].Y, s);
                float x = points[i].X + (points[i + 1].X - points[i].X) * t * t * (3f - 2f * t);
                // The division is in whole numbers: 7 squares give 4. The wobble shifts x by at
                // most 0.2 either way for noise between 0 and 1.
                return x - (squares + 1) / 2 + (Perlin.Noise(0f, s / 7f) - 0.5f) * 2f * 0.2f;
            }
        }
        // At or past the last point x stays at that point's column, without the wobble.
        return points[^1].X - (squares + 1) / 2;
    }

    /// <summary>World x of a level column.</summary>
    private static float Column(float column, int squares) => column - (squares + 1) * 0.5f;

    /// <summary>Higher ground is drawn lighter: each level height a step towards white.</summary>
    private static Color Shade(Color c, float height)
    {
        // A height of 2 gives 0.14, so each channel moves 14% of the way to white. The limits are
        // reached at about 8.6 and -4.3; ground beyond them looks the same. Negative heights
        // darken the colour instead.
        float k = Math.Clamp(height * 0.07f, -0.3f, 0.6f);
        return k >= 0f
            ? new Color(c.R + (1f - c.R) * k, c.G + (1f - c.G) * k, c.B + (1f - c.B) * k)
            : new Color(c.R * (1f + k), c.G * (1f + k), c.B * (1f + k));
    }

    private static void DrawBridge(MapPen map, Level.Bridge b, float start, float len, int squares, Color deck)
    {
        // A bridge curves only when it has exactly four control points; null or any other count
        // gives a straight deck.
        var c = b.contraints;
        if (c is not { Length: 4 })
        {
            map.Band(start, len, 0f, squares, deck);
            return;
        }
        // Control points are fractions of the road's width and of the bridge's length. On 7
        // squares, X 0.5 is the middle, world x 0, and 0.75 is 1.75.
        Vector2 P(int i) => new((c[i].X - 0.5f) * squares, start + c[i].Y * len);
        Vector2 p0 = P(0), p1 = P(1), p2 = P(2), p3 = P(3);
        // Four slices per unit and at least 8. Each slice is an upright rectangle as wide as the
        // road, centred on the curve's mean x, so the curve is really a fine staircase. A slice
        // that does not advance in z is not drawn by Slab.
        int n = Math.Max(8, (int)(len * 4));
        for (int k = 0; k < n; k++)
        {
            float t0 = k / (float)n, t1 = (k + 1) / (float)n;
            var a = Bezier(p0, p1, p2, p3, t0);
            var e = Bezier(p0, p1, p2, p3, t1);
            float x = (a.X + e.X) * 0.5f;
            map.Slab(x - squares * 0.5f, x + squares * 0.5f, a.Y, e.Y, deck);
        }
    }

    private static Vector2 Bezier(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float t)
    {
        float u = 1f - t;
        return u * u * u * a + 3f * u * u * t * b + 3f * u * t * t * c + t * t * t * d;
    }

    private static void DrawNormal(MapPen map, Level.Normal n, float start, int squares, ColorProfile profile, Color dude)
    {
        // Boxes: one square per spot, the stack's levels written on it; a spot with no box on
        // the ground is an overhead beam, drawn see-through.
        var spots = new SortedDictionary<(float x, float y), (int count, int lowest, int highest)>();
        foreach (var b in n.boxes ?? [])
        {
            // Boxes stack only when their x and y are exactly equal.
            var key = (b.X, b.Y);
            int z = (int)MathF.Round(b.Z);
            spots[key] = spots.TryGetValue(key, out var v) ? (v.count + 1, Math.Min(v.lowest, z), Math.Max(v.highest, z)) : (1, z, z);
        }
        var box = profile.boxMat.BaseColor;
        foreach (var ((x, y), (count, lowest, highest)) in spots)
        {
            float wx = Column(x, squares), wz = start + y - 0.5f;
            // Level 1 or lower counts as standing on the ground. Boxes at 1, 2 and 3 are labelled
            // "3", a lone box at 1 has no label, one at 3 is "L3" and a pair at 3 and 4 is "L3-4".
            bool ground = lowest <= 1;
            map.Square(wx, wz, 0.92f, ground ? box : new Color(box.R, box.G, box.B, 0.45f));
            if (count > 1 || !ground)
            {
                string label = ground ? count.ToString(CultureInfo.InvariantCulture) : lowest == highest ? $"L{lowest}" : $"L{lowest}-{highest}";
                map.Label(label, wx, wz, MathF.Max(7f, map.scale * 0.42f), new Color(0.08f, 0.08f, 0.12f), TextAlignment.Center);
            }
        }
        foreach (var sp in n.spikes ?? [])
        {
            float wx = Column(sp.X, squares), wz = start + sp.Y - 0.5f;
            map.Square(wx, wz, 0.9f, profile.spikesMats.Length > 0 ? profile.spikesMats[0].BaseColor : Ink);
            var tip = profile.spikesMats.Length > 1 ? profile.spikesMats[1].BaseColor : Ink;
            // Bit 0 of i picks left or right and i < 2 the nearer pair, which puts one tip in each
            // corner.
            for (int i = 0; i < 4; i++)
            {
                map.Disc(wx + ((i & 1) == 0 ? -0.22f : 0.22f), wz + (i < 2 ? -0.22f : 0.22f), 0.26f, tip);
            }
        }
        foreach (var r in n.rotators ?? [])
        {
            float wx = Column(r.position.X, squares), wz = start + r.position.Y - 0.5f;
            float reach = 0f;
            foreach (var bar in r.bars ?? [])
            {
                reach = MathF.Max(reach, bar.length);
            }
            var cushion = profile.rotatorCushionMat.BaseColor;
            // The pale disc is the area the longest bar can sweep, twice its length across. It is
            // drawn before the bars and the post so that they stay visible.
            map.Disc(wx, wz, reach * 2f, new Color(cushion.R, cushion.G, cushion.B, 0.22f));
            foreach (var bar in r.bars ?? [])
            {
                // The bar points along its holder's +x, turned about y: +x goes towards −z.
                float a = bar.initialAngle * Mathx.Deg2Rad;
                // At 90 degrees the bar points to lower z, which is down the picture. Stroke
                // leaves out a bar that reaches into another column.
                map.Stroke(new Vector2(wx, wz), new Vector2(wx + MathF.Cos(a) * bar.length, wz - MathF.Sin(a) * bar.length), MathF.Max(2f, map.scale * 0.3f), cushion);
            }
            map.Disc(wx, wz, 0.6f, profile.rotatorHardMat.BaseColor);
            map.Label(r.height.ToString(CultureInfo.InvariantCulture), wx, wz, MathF.Max(7f, map.scale * 0.3f), Ink, TextAlignment.Center);
        }
        foreach (var g in n.diamonds ?? [])
        {
            map.Gem(Column(g.X, squares), start + g.Y - 0.5f, profile.diamondMat.BaseColor);
        }
        foreach (var u in n.pickUps ?? [])
        {
            map.Disc(Column(u.X, squares), start + u.Y - 0.5f, 0.72f, dude);
        }
    }

    private static void Legend(Sketch s, int height, ColorProfile profile, Color dude)
    {
        float x = Margin, y = height - Footer + 22f;
        void Item(string label, Color color, ImageShape shape)
        {
            // Wraps before an entry that would pass the right margin. Rows lie 70, 48 and 26 px
            // above the bottom and the note at 14, so a fourth row would run into the note; raise
            // Footer if added entries need one.
            if (x + 22f + Sketch.TextWidth(label, 11f) > s.width - Margin)
            {
                x = Margin;
                y += 22f;
            }
            s.Rect(x, y - 8f, 16f, 16f, color, shape);
            s.Text(label, x + 22f, y, 11f, Ink);
            x += 22f + Sketch.TextWidth(label, 11f) + 26f;
        }
        Item("ground (lighter: higher)", profile.normalSegmentMat.BaseColor, ImageShape.Rectangle);
        Item("bridge", profile.bridgeMats.Length > 0 ? profile.bridgeMats[0].BaseColor : Ink, ImageShape.Rectangle);
        Item("slide", profile.slideMat.BaseColor, ImageShape.Rectangle);
        Item("box (n: stack)", profile.boxMat.BaseColor, ImageShape.Rectangle);
        // The 0.45 has to match the opacity DrawNormal gives to beams.
        Item("beam at level n (Ln)", new Color(profile.boxMat.BaseColor.R, profile.boxMat.BaseColor.G, profile.boxMat.BaseColor.B, 0.45f), ImageShape.Rectangle);
        Item("spikes", profile.spikesMats.Length > 0 ? profile.spikesMats[0].BaseColor : Ink, ImageShape.Rectangle);
        Item("post and bar sweep", profile.rotatorCushionMat.BaseColor, ImageShape.Circle);
        Item("pickup", dude, ImageShape.Circle);
        Item("gem", profile.diamondMat.BaseColor, ImageShape.Gem);
        Item("spring", profile.springCushionMat.BaseColor, ImageShape.Rectangle);
        Item("automatic path", PathColor, ImageShape.Rectangle);
        s.Text("left: segment (as in the file) and rows every 10 squares; right: distance along the level", Margin, height - 14f, 10f, Faint);
    }

    /// <summary>World (x, z) to map pixels: z runs up each column, columns left to right.</summary>
    private sealed class MapPen(Sketch s, float scale, float columnLength, int columns, float columnWidth, int squares)
    {
        /// <summary>
        /// Public so that DrawNormal can size its labels in proportion to a square.
        /// </summary>
        public readonly float scale = scale;

        public float ColumnRoadLeft(int c) => Margin + c * (columnWidth + Gap) + LeftGutter;

        /// <summary>
        /// Picture y grows downwards, so a column's first z is at its bottom and its last just
        /// under the header. With 100-unit columns at 16 px, z 130 in column 1 is at 86 + 70 * 16 =
        /// 1206.
        /// </summary>
        public float Y(int c, float z) => Header + (columnLength - (z - c * columnLength)) * scale;

        /// <summary>
        /// A z exactly on a cut belongs to the bottom of the next column. Clamping keeps a z before
        /// the road in the first column and one past its end in the last.
        /// </summary>
        private int ColumnOf(float z) => Math.Clamp((int)MathF.Floor(z / columnLength), 0, columns - 1);

        private float X(int c, float x) => ColumnRoadLeft(c) + (x + squares * 0.5f) * scale;

        /// <summary>A band across the road from z to z + length, between road squares <paramref name="from"/> and <paramref name="to"/> (0 the left edge); split where it crosses a column.</summary>
        public void Band(float z, float length, float from, float to, Color color) =>
            Slab(from - squares * 0.5f, to - squares * 0.5f, z, z + length, color);

        /// <summary>A rectangle between world x <paramref name="x0"/> and <paramref name="x1"/>, z <paramref name="z0"/> to <paramref name="z1"/>.</summary>
        public void Slab(float x0, float x1, float z0, float z1, Color color)
        {
            // Cuts off what lies beyond the last column, then draws one rectangle per column
            // touched: z 95 to 110 with 100-unit columns becomes 95 to 100 in column 0 and 100 to
            // 110 in column 1. The small tolerance stops the loop from drawing a sliver left by
            // rounding.
            z1 = MathF.Min(z1, columns * columnLength);
            while (z1 > z0 + 1e-4f)
            {
                int c = ColumnOf(z0);
                float cut = MathF.Min(z1, (c + 1) * columnLength);
                if (c == columns - 1)
                {
                    cut = z1;
                }
                float top = Y(c, cut), bottom = Y(c, z0);
                // Thin slices keep at least 0.75 px of height, or they could vanish at the small
                // scales.
                s.Rect(X(c, x0), top, (x1 - x0) * scale, MathF.Max(bottom - top, 0.75f), color);
                z0 = cut;
            }
        }

        public void Square(float x, float z, float size, Color color)
        {
            // The column is chosen by the centre alone and the shape is not split, so a square
            // near a cut sticks out past the column's end. Discs, gems and labels behave alike.
            int c = ColumnOf(z);
            float px = size * scale;
            s.Rect(X(c, x) - px * 0.5f, Y(c, z) - px * 0.5f, px, px, color);
        }

        public void Disc(float x, float z, float size, Color color)
        {
            int c = ColumnOf(z);
            s.Dot(X(c, x), Y(c, z), MathF.Max(size * scale, 2f), color);
        }

        public void Gem(float x, float z, Color color)
        {
            int c = ColumnOf(z);
            float px = MathF.Max(0.7f * scale, 3f);
            s.Rect(X(c, x) - px * 0.5f, Y(c, z) - px * 0.5f, px, px, color, ImageShape.Gem);
        }

        public void Label(string text, float x, float z, float size, Color color, TextAlignment align)
        {
            int c = ColumnOf(z);
            s.Text(text, X(c, x), Y(c, z), size, color, align);
        }

        public void Stroke(Vector2 a, Vector2 b, float thickness, Color color)
        {
            int c = ColumnOf(MathF.Min(a.Y, b.Y));
            // A stroke across a cut would run diagonally between two columns, so it is dropped
            // whole. The 1e-3 lets one that ends exactly on the cut, such as 99.75 to 100, count
            // as inside the lower column.
            if (ColumnOf(MathF.Max(a.Y, b.Y) - 1e-3f) != c)
            {
                return;
            }
            s.Line(new Vector2(X(c, a.X), Y(c, a.Y)), new Vector2(X(c, b.X), Y(c, b.Y)), thickness, color);
        }

        /// <summary>A line across the road (and a little beyond) at z.</summary>
        public void Across(float z, float thickness, Color color)
        {
            int c = ColumnOf(z);
            if (z >= (c + 1) * columnLength + 1e-3f && c < columns - 1)
            {
                return;
            }
            s.Rect(ColumnRoadLeft(c) - 8f, Y(c, z) - thickness * 0.5f, squares * scale + 16f, thickness, color);
        }

        /// <summary>A label in a gutter beside the road at z: the left one (segments, rows) or the right one (distances).</summary>
        public void Gutter(string text, float z, Color color, float size, bool left)
        {
            int c = ColumnOf(z);
            float y = Y(c, z);
            if (left)
            {
                // Right-aligned, so the text grows away from the road into LeftGutter; a longer
                // name needs a wider gutter.
                s.Text(text, ColumnRoadLeft(c) - 12f, y, size, color, TextAlignment.Right);
            }
            else
            {
                s.Text(text, ColumnRoadLeft(c) + squares * scale + 12f, y, size, color);
            }
        }
    }
}
