using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Meshes;
using Stackway.Game.World;
using static Stackway.Game.Content.Templates.TemplateParts;

namespace Stackway.Game.Content.Templates;

/// <summary>
/// The canyon's rock tiles. A tile of width W (in blocks) lies along its local x from −W/2 to
/// W/2, one block deep (z from −0.5 to 0.5), standing on y = 0; one block is 1 unit before the
/// canyon scales the copy by its block size and turns it along its row. Each tile carries a
/// <see cref="CanyonTile"/> with its width and its weight in the random choice.
/// </summary>
public static class CanyonTiles
{
    private static readonly (string Name, float[] Heights, float Weight)[] Rocks =
    [
        ("RockLow", [1.1f], 3f),
        ("RockTall", [2.4f], 2f),
        ("RockMesa", [1.7f, 1.9f], 2f),
        ("RockTwin", [1.3f, 2.9f], 1.5f),
        ("RockRidge", [1.2f, 2.3f, 1.6f], 1f),
        ("RockSteps", [0.8f, 1.4f, 2.1f], 0.8f),
    ];

    /// <summary>Every tile template, at least one of width 1 (so every row can be filled).</summary>
    public static CanyonTile[] Build()
    {
        var tiles = new CanyonTile[Rocks.Length];
        var material = TemplateMaterials.Rock();
        for (int i = 0; i < Rocks.Length; i++)
        {
            var (name, heights, weight) = Rocks[i];
            tiles[i] = Tile(name, heights, weight, i + 1, material);
        }
        return tiles;
    }

    /// <summary>
    /// Tile templates from authored widths, rock heights (in blocks) and weights. The blocks of
    /// one tile differ a little in height around the authored one, so a row reads as rock rather
    /// than bricks.
    /// </summary>
    public static CanyonTile[] Build(IReadOnlyList<SceneValues.CanyonTileValues> authored)
    {
        var tiles = new CanyonTile[authored.Count];
        var material = TemplateMaterials.Rock();
        Span<float> heights = stackalloc float[3];
        for (int i = 0; i < authored.Count; i++)
        {
            var t = authored[i];
            var h = heights[..t.width];
            for (int k = 0; k < h.Length; k++)
            {
                h[k] = t.height * (1f + 0.18f * MathF.Sin(1.7f * (i + 1) + 2.3f * k));
            }
            tiles[i] = Tile("Rock" + (i + 1), h, t.probability, i + 1, material);
        }
        return tiles;
    }

    private static CanyonTile Tile(string name, ReadOnlySpan<float> heights, float weight, int seed, Material material)
    {
        var root = new GameObject(name);
        RenderStatic(root, RockMesh.Tile(heights, seed, name), material);
        var tile = root.AddComponent<CanyonTile>();
        tile.width = heights.Length;
        tile.probability = weight;
        return tile;
    }
}
