using Stackway.Engine.Animation;
using Stackway.Engine.Mathematics;
using static Stackway.Game.Content.Animations.ClipCurves;

namespace Stackway.Game.Content.Animations;

/// <summary>Clips and controllers of the gem and the spring. Tracks address the prop's visual child by name.</summary>
public static class PropAnimations
{
    /// <summary>Name of the gem's visual child, which the gem clips move.</summary>
    public const string GemPath = "Gem";

    /// <summary>Name of the spring's pad child, which the firing clip squashes and stretches.</summary>
    public const string PadPath = "Pad";

    /// <summary>
    /// Gem: "Idle" spins once every 3 s and bobs 0.05 up and down; on the trigger "Collect" it
    /// pops up about a unit, spins twice and shrinks to nothing in 0.55 s, and stays gone.
    /// </summary>
    public static AnimatorController Gem()
    {
        var idle = new AnimationClip("GemIdle", 3f, true,
            Track(GemPath, TrackProperty.LocalEulerY, Curve.Linear(0f, 0f, 3f, 360f)),
            Track(GemPath, TrackProperty.LocalPositionY, Loop(3f, 0f, 0.05f, 0f, -0.05f)),
            Hold(GemPath, TrackProperty.LocalScale, 1f));
        var collect = new AnimationClip("GemCollect", 0.55f, false,
            Track(GemPath, TrackProperty.LocalEulerY, Curve.Linear(0f, 0f, 0.55f, 720f)),
            Track(GemPath, TrackProperty.LocalPositionY, Smooth((0f, 0f), (0.25f, 0.85f), (0.55f, 1.1f))),
            Track(GemPath, TrackProperty.LocalScale, Smooth((0f, 1f), (0.12f, 1.35f), (0.55f, 0f))));
        return new AnimatorController("Gem", "Idle",
            [new AnimatorState("Idle", idle), new AnimatorState("Collected", collect)],
            [new AnimatorTransition("Idle", "Collected", [AnimatorCondition.Trigger(AnimatorParameters.Collect)], 0.05f)]);
    }

    /// <summary>
    /// Spring: "Rest" holds the pad at its authored height; on the trigger "Fire" the pad squashes
    /// to 45 % in 0.08 s, shoots out to 190 % and settles at 160 % (0.3 s), and stays extended.
    /// </summary>
    public static AnimatorController Spring()
    {
        var rest = new AnimationClip("SpringRest", 1f, false, Hold(PadPath, TrackProperty.LocalScaleY, 1f));
        var fire = new AnimationClip("SpringFire", 0.3f, false,
            Track(PadPath, TrackProperty.LocalScaleY, Smooth((0f, 1f), (0.08f, 0.45f), (0.18f, 1.9f), (0.3f, 1.6f))));
        return new AnimatorController("Spring", "Rest",
            [new AnimatorState("Rest", rest), new AnimatorState("Fired", fire)],
            [new AnimatorTransition("Rest", "Fired", [AnimatorCondition.Trigger(AnimatorParameters.Fire)], 0.02f)]);
    }
}
