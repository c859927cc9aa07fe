using System.Numerics;

namespace Stackway.Game.World;

/// <summary>
/// The canyon surroundings of the road. Published as its class's <see cref="instance"/> at scene
/// start. The generation of the surroundings lands with the canyon world itself; until then
/// <see cref="Init"/>, <see cref="Reload"/> and <see cref="Clear"/> leave the scene as it is.
/// </summary>
public sealed class CanyonWorld : World
{
    public static World instance = null!;

    protected override void Start() => instance = this;

    public override void Init()
    {
    }

    public override void Reload(Vector2 size_2D)
    {
    }

    public override void Clear()
    {
    }
}
