using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;

namespace Stackway.Game.World;

/// <summary>
/// A kind of surroundings around the road (water, canyon) with its own road height, finish
/// configuration and end camera settings. Life cycle: scene start publishes the world as its
/// class's <c>instance</c>; <see cref="Init"/> once when the world creator chooses it;
/// <see cref="Reload"/> at every level load once the road is built; <see cref="Clear"/> before
/// every restart, removing what <see cref="Reload"/> made.
/// </summary>
public abstract class World : Component
{
    /// <summary>World height of the road's level 0 in this world.</summary>
    public float midY;
    public EndConfig endConfig = new();

    /// <summary>Duration of the end camera animation, seconds.</summary>
    public float animationTime;

    /// <summary>End camera distance over normalised time, scaled by <see cref="distanceMultiplier"/>.</summary>
    public Curve distanceCurve = new();
    public float distanceMultiplier;

    /// <summary>End camera angle over normalised time, scaled by <see cref="maxAngle"/>.</summary>
    public Curve angleCurve = new();

    /// <summary>Scale of the end camera angle curve, radians (the swing takes its sine and cosine).</summary>
    public float maxAngle;

    /// <summary>Publishes this world as its class's <c>instance</c>.</summary>
    protected abstract override void Start();

    /// <summary>This world has been chosen for the run.</summary>
    public abstract void Init();

    /// <summary>Generates the surroundings for a road of extent <paramref name="size_2D"/> (x across with borders, y along), centred on x = 0 from z = 0.</summary>
    public abstract void Reload(Vector2 size_2D);

    /// <summary>Removes what <see cref="Reload"/> generated.</summary>
    public abstract void Clear();

    /// <summary>
    /// The 3D extent of the surroundings for a road extent: the road plus
    /// <see cref="WorldCreator.floorOffsetSidesX"/> on each side, and the fogged distance
    /// (<see cref="ColorProfile.fogEnd"/>) beyond its end; height 0.
    /// </summary>
    public Vector3 sizeToViewSize(Vector2 size_2D)
    {
        var creator = WorldCreator.instance;
        return new Vector3(size_2D.X + 2f * creator.floorOffsetSidesX, 0f, size_2D.Y + creator.colorProfile.fogEnd);
    }

    public Vector3 xyToXZ(Vector2 xy) => new(xy.X, 0f, xy.Y);

    public Vector2 xzToXY(Vector3 xz) => new(xz.X, xz.Z);
}
