namespace Stackway.Engine.Core;

/// <summary>
/// A per-scene service (physics, input, animation, audio, …) with hooks into the frame loop.
/// One instance per type and scene, made by <see cref="Scene.GetSystem{T}"/>. Hooks run in
/// ascending <see cref="Order"/>, then in the order the systems were added.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;

    protected internal virtual int Order => 0;

    /// <summary>Called once when the system is added to its scene.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Once per fixed step, after every component's fixed update (the physics step and its trigger callbacks).</summary>
    protected internal virtual void FixedStep(float dt)
    {
    }

    /// <summary>Once per frame after the fixed steps and before the frame updates (input and pointer events).</summary>
    protected internal virtual void BeforeUpdate()
    {
    }

    /// <summary>Once per frame after the frame updates and the timed routines (animation, particles, skinning).</summary>
    protected internal virtual void AfterUpdate()
    {
    }

    /// <summary>At the start of <see cref="Scene.Load"/>: let go of what was destroyed before it.</summary>
    protected internal virtual void BeforeLoad()
    {
    }

    /// <summary>At the end of <see cref="Scene.Load"/>: take in what the load made.</summary>
    protected internal virtual void AfterLoad()
    {
    }

    /// <summary>A spare copy was taken back into the scene (see <see cref="Scene.InstantiateSpare(GameObject, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>), switched on again under its new parent.</summary>
    protected internal virtual void OnRevived(GameObject root)
    {
    }
}
