using Stackway.Game.Content.Meshes;
using Stackway.Game.Content.Templates;
using Stackway.Game.Road;

namespace Stackway.Game.Content.Loading;

/// <summary>
/// Finds objects of a level that take up the same place: two boxes on one square and level, a
/// pickup, gem, spike or post inside a box, two gems on one spot, two springs on one pad.
/// Each object is an upright box in level units around where the road builder puts it (boxes
/// 1 × 1 × 1 from level z − 1 up; a waiting dude 0.5 across, the circle its 0.4 × 0.3 body
/// turns in, 1 high from <c>sectionHeightOffset</c>; a gem the 0.64 ball of its trigger at
/// 0.5; a spike strip 0.9 across and 0.4 high; a post its own width up to its height; a
/// spring the 0.8 × 0.6 × 0.8 of its trigger on the slope). Two objects overlap when their
/// boxes share a volume; touching faces (a box on a box, boxes side by side) do not count.
/// Rotating bars sweep a circle and are left out: a sweep through a gem row is a design.
/// Objects of the ground are compared along the whole road (an object near a segment's edge
/// may reach into its neighbour); springs are compared on their own slide.
/// Each overlapping object is reported once, naming one earlier object it overlaps.
/// </summary>
internal static class LevelOverlaps
{
    /// <summary>Shared volume below this, in each axis, is contact rather than overlap.</summary>
    private const float Contact = 1e-3f;

    private readonly record struct Item(string path, string what, float x, float z, float halfX, float halfZ, float bottom, float top);

    public static void Check(Level level, Report report, SceneValues? scene)
    {
        float dudeBase = scene?.towerer.sectionHeightOffset ?? 0f;
        float dudeHalf = 0.5f * MathF.Sqrt(DudeTemplates.BodySize.X * DudeTemplates.BodySize.X + DudeTemplates.BodySize.Z * DudeTemplates.BodySize.Z);
        var ground = new Grid();
        float start = 0f;
        for (int i = 0; i < level.inLevelSegments.Count; i++)
        {
            var s = level.inLevelSegments[i];
            string at = $"inLevelSegments[{i}]";
            switch (s.type)
            {
                case Level.Type.Normal:
                {
                    var n = s.normal;
                    float floor = n.topY;
                    int k = 0;
                    foreach (var b in n.boxes ?? [])
                    {
                        ground.Add(new Item($"{at}.normal.boxes[{k++}]", "box", b.X, start + b.Y, 0.5f, 0.5f, floor + b.Z - 1f, floor + b.Z), report);
                    }
                    k = 0;
                    foreach (var p in n.pickUps ?? [])
                    {
                        ground.Add(new Item($"{at}.normal.pickUps[{k++}]", "pickup", p.X, start + p.Y, dudeHalf, dudeHalf, floor + dudeBase, floor + dudeBase + DudeTemplates.BodySize.Y), report);
                    }
                    Gems(n.diamonds, $"{at}.normal.diamonds", start, floor, ground, report);
                    k = 0;
                    foreach (var p in n.spikes ?? [])
                    {
                        ground.Add(new Item($"{at}.normal.spikes[{k++}]", "spike strip", p.X, start + p.Y, 0.45f, 0.45f, floor, floor + 0.4f), report);
                    }
                    k = 0;
                    foreach (var r in n.rotators ?? [])
                    {
                        float half = RotatorMeshes.PostRadius;
                        ground.Add(new Item($"{at}.normal.rotators[{k++}]", "post", r.position.X, start + r.position.Y, half, half, floor, floor + r.height), report);
                    }
                    start += n.length;
                    break;
                }
                case Level.Type.Bridge:
                    Gems(s.bridge.diamonds, $"{at}.bridge.diamonds", start, s.bridge.endHeight, ground, report);
                    start += s.bridge.length;
                    break;
                case Level.Type.Slide:
                {
                    var springs = new Grid();
                    int k = 0;
                    foreach (var p in s.slide.boxes ?? [])
                    {
                        springs.Add(new Item($"{at}.slide.boxes[{k++}]", "spring", p.X, p.Y, 0.4f, 0.4f, 0f, 0.6f), report);
                    }
                    start += scene is null ? s.slide.slideLength : LevelMeasure.SlideLength(s.slide, scene);
                    break;
                }
            }
        }
    }

    private static void Gems(System.Numerics.Vector2[]? gems, string at, float start, float floor, Grid grid, Report report)
    {
        const float R = 0.32f;
        int k = 0;
        foreach (var p in gems ?? [])
        {
            grid.Add(new Item($"{at}[{k++}]", "gem", p.X, start + p.Y, R, R, floor + 0.5f - R, floor + 0.5f + R), report);
        }
    }

    /// <summary>Objects by the unit cells their boxes touch, so each is compared only with its neighbours.</summary>
    private sealed class Grid
    {
        private readonly Dictionary<(int, int, int), List<int>> _cells = [];
        private readonly List<Item> _items = [];

        public void Add(Item item, Report report)
        {
            int x0 = Cell(item.x - item.halfX), x1 = Cell(item.x + item.halfX);
            int z0 = Cell(item.z - item.halfZ), z1 = Cell(item.z + item.halfZ);
            int y0 = Cell(item.bottom), y1 = Cell(item.top);
            int found = -1;
            for (int cx = x0; cx <= x1 && found < 0; cx++)
            {
                for (int cz = z0; cz <= z1 && found < 0; cz++)
                {
                    for (int cy = y0; cy <= y1 && found < 0; cy++)
                    {
                        if (!_cells.TryGetValue((cx, cz, cy), out var list))
                        {
                            continue;
                        }
                        foreach (int other in list)
                        {
                            if (Overlap(item, _items[other]))
                            {
                                found = other;
                                break;
                            }
                        }
                    }
                }
            }
            if (found >= 0)
            {
                var first = _items[found];
                report.Add(item.path, $"this {item.what} takes up the same place as the {first.what} {first.path}");
            }
            int index = _items.Count;
            _items.Add(item);
            for (int cx = x0; cx <= x1; cx++)
            {
                for (int cz = z0; cz <= z1; cz++)
                {
                    for (int cy = y0; cy <= y1; cy++)
                    {
                        if (!_cells.TryGetValue((cx, cz, cy), out var list))
                        {
                            _cells[(cx, cz, cy)] = list = [];
                        }
                        list.Add(index);
                    }
                }
            }
        }

        private static int Cell(float v) => (int)MathF.Floor(v);

        private static bool Overlap(in Item a, in Item b) =>
            Shared(a.x - a.halfX, a.x + a.halfX, b.x - b.halfX, b.x + b.halfX)
            && Shared(a.z - a.halfZ, a.z + a.halfZ, b.z - b.halfZ, b.z + b.halfZ)
            && Shared(a.bottom, a.top, b.bottom, b.top);

        private static bool Shared(float a0, float a1, float b0, float b1) => MathF.Min(a1, b1) - MathF.Max(a0, b0) > Contact;
    }
}
