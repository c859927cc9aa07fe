using Stackway.Engine.Core;

namespace Stackway.Game.Flow;

/// <summary>Spins a rotating obstacle about the vertical axis: degsPerSec × 180 degrees per second.</summary>
public sealed class Rotator : Component
{
    public float degsPerSec;

    public void init(float degsPerSec) => this.degsPerSec = degsPerSec;
}
