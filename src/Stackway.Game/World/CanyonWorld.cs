using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;

namespace Stackway.Game.World;

/// <summary>
/// Canyon surroundings: on each side of the road <see cref="rows"/> rows of rock blocks,
/// copied from the weighted tiles <see cref="canyones"/> and packed end to end so that every
/// row fills exactly the length of the surroundings, over a flat floor plane. Row values
/// r = ±0.5 lie next to the road, larger |r| farther out; negative r is left of the road.
/// Everything a <see cref="Reload"/> creates is removed by the next <see cref="Clear"/>, so
/// restarts do not pile up old blocks: a cleared block is freed as one of the scene's spare
/// copies (see <see cref="Scene.ReleaseSpare"/>), which the next load's blocks of the same tile
/// take back and the end of that load destroys when not taken; the floor is destroyed.
/// </summary>
public sealed class CanyonWorld : World
{
    private static readonly SceneSingleton<World> _instance = new();

    /// <summary>The live scene's CanyonWorld, published at its start; throws when no live scene has one.</summary>
    public static World instance => _instance.Value;

    /// <summary>The tile templates; at least one of width 1 with a non-zero weight, so every row can be completed.</summary>
    public CanyonTile[] canyones = [];

    /// <summary>Edge length of one block, world units; also the scale applied to every copied tile.</summary>
    public float size = 1f;

    /// <summary>Number of block rows on each side of the road.</summary>
    public int rows;

    /// <summary>Gap between the road's edge and the first row, world units.</summary>
    public float spaceToRoad;

    /// <summary>Half the width of the current road extent, set at each load.</summary>
    public float rightBorder;

    private readonly List<GameObject> _spawned = [];

    // The tile of each entry of _spawned (−1: the floor).
    private readonly List<int> _spawnedTile = [];

    protected override void Start() => _instance.Publish(this);

    public override void Init()
    {
    }

    public override void Reload(Vector2 size_2D)
    {
        rightBorder = size_2D.X * 0.5f;
        Vector3 e = sizeToViewSize(size_2D);

        float total = 0f;
        foreach (var tile in canyones)
        {
            total += tile.probability;
        }
        var weights = new float[canyones.Length];
        for (int k = 0; k < weights.Length; k++)
        {
            weights[k] = canyones[k].probability / total;
        }

        int slots = (int)MathF.Ceiling(e.Z / size);
        var random = Scene!.Random;
        for (float r = -(rows - 0.5f); r < rows; r += 1f)
        {
            if (slots < 1)
            {
                break;
            }
            int filled = 0;
            while (filled < slots)
            {
                int k = pickTile(weights, random.Value());
                int w = canyones[k].width;
                if (filled + w > slots)
                {
                    continue;
                }
                SpawnBlock(k, r, filled);
                filled += w;
            }
        }

        var floor = Scene.CreateObject("Plane");
        floor.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane();
        floor.AddComponent<MeshRenderer>();
        floor.GetComponent<MeshRenderer>()!.Material = WorldCreator.instance.colorProfile.canyon.floorMat;
        // The extent has no height; a zero y scale would flatten the plane's normals to
        // nothing (drawn black), and a flat plane looks the same at any y scale.
        floor.Transform.LocalScale = new Vector3(e.X * 0.1f, 1f, e.Z * 0.1f);
        floor.Transform.Position = new Vector3(0f, 0f, e.Z / 2f);
        _spawned.Add(floor);
        _spawnedTile.Add(-1);
    }

    /// <summary>Frees every block made by the previous <see cref="Reload"/> as a spare and destroys the floor.</summary>
    public override void Clear()
    {
        for (int i = 0; i < _spawned.Count; i++)
        {
            var obj = _spawned[i];
            if (!obj.Exists)
            {
                continue;
            }
            if (_spawnedTile[i] < 0)
            {
                obj.Destroy();
            }
            else
            {
                Scene!.ReleaseSpare(obj);
            }
        }
        _spawned.Clear();
        _spawnedTile.Clear();
    }

    /// <summary>
    /// The first tile whose cumulative normalised weight reaches <paramref name="v"/>, or tile
    /// 0 when none does (rounding can leave the total just below 1). A value of 0 always picks
    /// tile 0.
    /// </summary>
    internal static int pickTile(float[] weights, float v)
    {
        float cumulative = 0f;
        for (int k = 0; k < weights.Length; k++)
        {
            cumulative += weights[k];
            if (cumulative >= v)
            {
                return k;
            }
        }
        return 0;
    }

    /// <summary>
    /// A copy of tile <paramref name="tile"/> in row <paramref name="row"/> starting at block
    /// slot <paramref name="y"/>: centred at x = ±(rightBorder + spaceToRoad) + size·row and
    /// z = (width·0.5 + y)·size on the ground; a one-block tile turned by a random multiple of
    /// 90°, a longer one by 90° or 270° (so it lies along the row); its scale times
    /// <see cref="size"/>.
    /// </summary>
    public void SpawnBlock(int tile, float row, int y)
    {
        var template = canyones[tile];
        int w = template.width;
        // A spare block of this tile comes back with the template's placement and scale, as a new copy would.
        var block = Scene!.InstantiateSpare(template.GameObject);
        float side = row < 0f ? -1f : 1f;
        block.Transform.Position = new Vector3(side * (rightBorder + spaceToRoad) + size * row, 0f, (w * 0.5f + y) * size);
        var random = Scene!.Random;
        float angle = w == 1 ? random.Range(0, 4) * 90f : random.Range(0, 2) * 180f + 90f;
        block.Transform.Rotation = Rotations.Euler(0f, angle, 0f);
        block.Transform.LocalScale *= size;
        _spawned.Add(block);
        _spawnedTile.Add(tile);
    }
}
