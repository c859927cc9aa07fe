namespace Stackway.Engine.Physics;

/// <summary>
/// Which motions a body may make, along and about the world axes. Frozen axes keep neither
/// velocity nor impulses: a body frozen in x and z drops the x and z parts of every velocity,
/// force and impulse it is given, so unfreeze it before launching it sideways.
/// </summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
