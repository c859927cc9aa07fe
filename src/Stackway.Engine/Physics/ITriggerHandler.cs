namespace Stackway.Engine.Physics;

/// <summary>
/// A component that hears trigger entries: every enabled component implementing it on either
/// object of a new trigger overlap gets one call per entry (see <see cref="PhysicsWorld"/>).
/// </summary>
public interface ITriggerHandler
{
    /// <summary>
    /// <paramref name="other"/> started to overlap a trigger of this object (or this object's
    /// collider entered another's trigger). Delivered after the physics step.
    /// </summary>
    void OnTriggerEnter(Collider other);
}
