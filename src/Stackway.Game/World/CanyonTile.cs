using Stackway.Engine.Core;

namespace Stackway.Game.World;

/// <summary>On a canyon tile template: its weight in the random choice and its length along a row, in blocks.</summary>
public sealed class CanyonTile : Component
{
    public float probability;
    public int width;
}
