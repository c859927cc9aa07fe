using Stackway.Engine.Core;

namespace Stackway.Game.Runner;

/// <summary>
/// The invisible runner the whole run hangs on: one scene object whose position is the run's
/// position (x across the road, z along it). Published as <see cref="instance"/> at scene
/// start. This class holds the values the level geometry and the layout queries read; the run
/// step itself is added to it when the runner is built.
/// </summary>
public sealed class Player : Component
{
    /// <summary>Magnitude of the default physics gravity, m/s², on which the sliding gravity default is based.</summary>
    private const float DefaultGravity = 9.81f;

    public static Player instance = null!;

    /// <summary>Base forward speed, world units per second. Fixes slide run-up and run-out lengths, so it must not change during a level.</summary>
    public float speed;

    /// <summary>
    /// Gravity for the speed gained on slides, world units per second². Defaults to 4 × the
    /// default physics gravity (4 × 9.81); a scene with other physics gravity authors its own value.
    /// Fixes slide run-out lengths, so it must not change during a level.
    /// </summary>
    public float slidingGravitiy = 4f * DefaultGravity;

    /// <summary>z of the finish line (the far end of the last stair); set by the road builder.</summary>
    public float endZ;

    /// <summary>z where the first stair begins; set by the road builder.</summary>
    public float stepStartZ;

    protected override void Start() => instance = this;
}
