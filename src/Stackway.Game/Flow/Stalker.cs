using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Game.Runner;

namespace Stackway.Game.Flow;

/// <summary>Turns a part of a waiting pick-up dude to face the runner about the vertical axis.</summary>
public sealed class Stalker : Component
{
    /// <summary>The part that is turned; set in the template.</summary>
    public Transform? stalker;

    /// <summary>Every frame: the part looks along the ground-plane direction to the runner, upright.</summary>
    protected override void Update()
    {
        var part = stalker!;
        Vector3 direction = Player.instance.Transform.Position - part.Position;
        direction.Y = 0f;
        part.Rotation = Rotations.LookRotation(direction, Vector3.UnitY);
    }
}
