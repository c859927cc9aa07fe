using System.Numerics;
using Stackway.Engine.Core;

namespace Stackway.Game.Flow;

/// <summary>Spins a rotating obstacle about the vertical axis: degsPerSec × 180 degrees per second.</summary>
public sealed class Rotator : Component
{
    /// <summary>Half-turns per second (1 is half a turn, 180°, per second).</summary>
    public float degsPerSec;

    public void init(float degsPerSec) => this.degsPerSec = degsPerSec;

    /// <summary>
    /// Every frame the yaw grows by degsPerSec × 180 × frame duration. The angles are read back
    /// each in [0, 360) and written again with the increase, so the turn never winds up a
    /// large number; only the rotation it describes matters.
    /// </summary>
    protected override void Update()
    {
        float dt = Scene!.Time.DeltaTime;
        Transform.EulerAngles += new Vector3(0f, degsPerSec * 180f * dt, 0f);
    }
}
