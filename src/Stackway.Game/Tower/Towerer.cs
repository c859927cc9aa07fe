using System.Numerics;
using Stackway.Engine.Core;

namespace Stackway.Game.Tower;

/// <summary>
/// The tower of dudes that follows the runner. Published as <see cref="instance"/> at scene
/// start. This class holds the authored values the road and its geometry read; the stack,
/// its queue mode and its hits are added to it when the tower is built.
/// </summary>
public sealed class Towerer : Component
{
    public static Towerer instance = null!;

    /// <summary>Flight time of the jumps between stack and queue, seconds; also fixes the run-up and run-out lengths of slides, so it must not change during a level.</summary>
    public float queueJumpTime;

    /// <summary>Height of a dude's origin above the surface it stands on, world units.</summary>
    public float sectionHeightOffset;

    /// <summary>Dudes in the tower at the start of every level; at least 1.</summary>
    public int startSectionCount;

    protected override void Start() => instance = this;

    /// <summary>Level load: the tower is rebuilt on the runner.</summary>
    public void Reload()
    {
    }

    /// <summary>The run starts: the first dude walks and the start turn begins.</summary>
    public void LevelStarted()
    {
    }

    /// <summary>Before a restart: the tower's dudes are removed.</summary>
    public void Clear()
    {
    }

    /// <summary>Each physics step of the runner, with the runner's position (its y unused): places every dude.</summary>
    public void SetXZ(Vector3 position)
    {
    }
}
