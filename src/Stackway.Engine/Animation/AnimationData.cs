using Stackway.Engine.Mathematics;

namespace Stackway.Engine.Animation;

/// <summary>What an <see cref="AnimationTrack"/> writes on its target.</summary>
public enum TrackProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,

    /// <summary>Local Euler angles in degrees (applied z, x, y).</summary>
    LocalEulerX,
    LocalEulerY,
    LocalEulerZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,

    /// <summary>Uniform local scale (all three axes).</summary>
    LocalScale,

    /// <summary>Object active flag: value ≥ 0.5 is active.</summary>
    Active,

    /// <summary>Opacity of the target's interface image and text (colour alpha).</summary>
    UiAlpha,

    /// <summary>Interface rectangle anchored position.</summary>
    UiAnchoredX,
    UiAnchoredY,
}

/// <summary>One animated value: a curve over clip time (seconds) written to a property of the object at <see cref="Path"/>.</summary>
/// <param name="Path">Slash-separated child names below the animator's object; "" is the object itself.</param>
public sealed record AnimationTrack(string Path, TrackProperty Property, Curve Curve);

/// <summary>A clip: tracks over <see cref="Length"/> seconds, looping or held at its last pose.</summary>
public sealed class AnimationClip(string name, float length, bool loop, params AnimationTrack[] tracks)
{
    public string Name { get; } = name;

    public float Length { get; } = length;

    public bool Loop { get; } = loop;

    public IReadOnlyList<AnimationTrack> Tracks { get; } = tracks;
}

/// <summary>A state plays one clip (or none: the pose stays as it is).</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1f);

/// <summary>
/// A condition on the animator's parameters. A trigger condition holds while the trigger is
/// set and consumes it when its transition is taken.
/// </summary>
public sealed record AnimatorCondition(string Parameter, bool IsTrigger, bool Value = true)
{
    public static AnimatorCondition Bool(string name, bool value) => new(name, false, value);

    public static AnimatorCondition Trigger(string name) => new(name, true);
}

/// <summary>
/// A transition from <see cref="From"/> (null: from any state) to <see cref="To"/> when all
/// conditions hold, and — with an exit time — once the source state's clip has played that
/// fraction of its length. The poses cross-fade over <see cref="Duration"/> seconds.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, AnimatorCondition[] Conditions, float Duration = 0.15f, float? ExitTime = null);

/// <summary>The state machine of an <see cref="Animator"/>: states, the default state and transitions, checked in list order each frame.</summary>
public sealed class AnimatorController(string name, string defaultState, AnimatorState[] states, AnimatorTransition[] transitions)
{
    public string Name { get; } = name;

    public string DefaultState { get; } = defaultState;

    public IReadOnlyList<AnimatorState> States { get; } = states;

    public IReadOnlyList<AnimatorTransition> Transitions { get; } = transitions;
}
