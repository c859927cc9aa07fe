using Stackway.Engine.Animation;
using Stackway.Engine.Mathematics;
using static Stackway.Game.Content.Animations.ClipCurves;

namespace Stackway.Game.Content.Animations;

/// <summary>
/// Controllers of the interface: the result screens coming in, the start elements leaving, the
/// multiplier text, the counter's bump and the pause panel. Times are seconds; scales are
/// factors of the authored size. Tracks address the element's children by the names
/// <see cref="InterfaceScene"/> gives them. Every leaving clip ends by deactivating its element.
/// </summary>
public static class InterfaceAnimations
{
    /// <summary>Child names the result-screen clips move.</summary>
    public const string Banner = "Banner", Gems = "Gems", Buttons = "Buttons", Detail = "Detail";

    /// <summary>Child names of the hold-to-start hint.</summary>
    public const string Finger = "Track/Finger", HintLabel = "Label";

    /// <summary>Name of the pause panel's card.</summary>
    public const string Card = "Card";

    /// <summary>Opacity of the result screens' dimming overlay once in.</summary>
    public const float OverlayAlpha = 0.62f;

    /// <summary>Opacity of the won screen's overlay: light, so the celebration behind it stays in view.</summary>
    public const float WonOverlayAlpha = 0.18f;

    /// <summary>Seconds the won screen waits after the win before it comes in, so the celebration is seen first.</summary>
    public const float WonInDelay = 1.5f;

    /// <summary>
    /// Result screen: "Hidden" (no pose of its own) until "In": after <paramref name="delay"/> s
    /// (nothing shown meanwhile) the overlay fades in to <paramref name="overlayAlpha"/> (0.3 s),
    /// the title banner pops from nothing with an overshoot, the gem result and the detail line
    /// follow, and the buttons pop in last (all in 0.8 s after the delay); then "Shown" breathes
    /// the buttons by 4 % every 1.2 s.
    /// </summary>
    public static AnimatorController ResultScreen(float overlayAlpha = OverlayAlpha, float delay = 0f)
    {
        float d = delay;
        var into = new AnimationClip("ScreenIn", 0.8f + d, false,
            Track("", TrackProperty.UiAlpha, After(d, (0f, 0f), (0.3f, overlayAlpha))),
            Track(Banner, TrackProperty.LocalScale, After(d, (0f, 0f), (0.05f, 0f), (0.3f, 1.15f), (0.42f, 1f))),
            Track(Gems, TrackProperty.LocalScale, After(d, (0f, 0f), (0.2f, 0f), (0.42f, 1.12f), (0.55f, 1f))),
            Track(Detail, TrackProperty.LocalScale, After(d, (0f, 0f), (0.28f, 0f), (0.5f, 1f))),
            Track(Buttons, TrackProperty.LocalScale, After(d, (0f, 0f), (0.38f, 0f), (0.62f, 1.1f), (0.8f, 1f))));
        var shown = new AnimationClip("ScreenShown", 1.2f, true,
            Hold("", TrackProperty.UiAlpha, overlayAlpha),
            Hold(Banner, TrackProperty.LocalScale, 1f),
            Hold(Gems, TrackProperty.LocalScale, 1f),
            Hold(Detail, TrackProperty.LocalScale, 1f),
            Track(Buttons, TrackProperty.LocalScale, Loop(1.2f, 1f, 1.04f)));
        return new AnimatorController("ResultScreen", "Hidden",
            [new AnimatorState("Hidden", null), new AnimatorState("In", into), new AnimatorState("Shown", shown)],
            [
                new AnimatorTransition(null, "In", [AnimatorCondition.Trigger(AnimatorParameters.In)], 0f),
                new AnimatorTransition("In", "Shown", [], 0f, ExitTime: 1f),
            ]);
    }

    /// <summary>
    /// Hold-to-start hint: "Enter" fades and pops it in (0.4 s), "Idle" slides the finger from
    /// side to side across its track every 1.6 s while the label pulses; "Out" shrinks it to
    /// nothing in 0.25 s and deactivates it.
    /// </summary>
    public static AnimatorController HoldToStart()
    {
        var enter = new AnimationClip("HintEnter", 0.4f, false,
            Track("", TrackProperty.LocalScale, Smooth((0f, 0.6f), (0.25f, 1.06f), (0.4f, 1f))),
            Track(HintLabel, TrackProperty.UiAlpha, Smooth((0f, 0f), (0.3f, 1f))),
            Hold(Finger, TrackProperty.UiAnchoredX, 0f),
            Hold("", TrackProperty.Active, 1f));
        var idle = new AnimationClip("HintIdle", 1.6f, true,
            Hold("", TrackProperty.LocalScale, 1f),
            Track(Finger, TrackProperty.UiAnchoredX, Loop(1.6f, 0f, 190f, 0f, -190f)),
            Track(HintLabel, TrackProperty.UiAlpha, Loop(1.6f, 1f, 0.55f)),
            Hold("", TrackProperty.Active, 1f));
        var leave = new AnimationClip("HintOut", 0.25f, false,
            Track("", TrackProperty.LocalScale, Smooth((0f, 1f), (0.08f, 1.08f), (0.25f, 0f))),
            Track(HintLabel, TrackProperty.UiAlpha, Smooth((0f, 1f), (0.2f, 0f))),
            Track("", TrackProperty.Active, Step(0.25f)));
        return new AnimatorController("HoldToStart", "Enter",
            [new AnimatorState("Enter", enter), new AnimatorState("Idle", idle), new AnimatorState("Out", leave)],
            [
                new AnimatorTransition(null, "Out", [AnimatorCondition.Trigger(AnimatorParameters.Out)], 0f),
                new AnimatorTransition("Enter", "Idle", [], 0f, ExitTime: 1f),
            ]);
    }

    /// <summary>
    /// Level caption: "Enter" drops it in from 60 units higher with a small overshoot and fades
    /// it in (0.45 s), then holds; "Out" lifts it 160 units, shrinks and fades it (0.35 s) and
    /// deactivates it. <paramref name="restY"/> is the caption's anchored y at rest.
    /// </summary>
    public static AnimatorController LevelCaption(float restY)
    {
        var enter = new AnimationClip("CaptionEnter", 0.45f, false,
            Track("", TrackProperty.UiAnchoredY, Smooth((0f, restY + 60f), (0.3f, restY - 8f), (0.45f, restY))),
            Track("", TrackProperty.UiAlpha, Smooth((0f, 0f), (0.25f, 1f))),
            Track("", TrackProperty.LocalScale, Smooth((0f, 0.8f), (0.3f, 1.05f), (0.45f, 1f))),
            Hold("", TrackProperty.Active, 1f));
        var leave = new AnimationClip("CaptionOut", 0.35f, false,
            Track("", TrackProperty.UiAnchoredY, Smooth((0f, restY), (0.35f, restY + 160f))),
            Track("", TrackProperty.UiAlpha, Smooth((0f, 1f), (0.3f, 0f))),
            Track("", TrackProperty.LocalScale, Smooth((0f, 1f), (0.35f, 0.6f))),
            Track("", TrackProperty.Active, Step(0.35f)));
        return new AnimatorController("LevelCaption", "Enter",
            [new AnimatorState("Enter", enter), new AnimatorState("Out", leave)],
            [new AnimatorTransition(null, "Out", [AnimatorCondition.Trigger(AnimatorParameters.Out)], 0f)]);
    }

    /// <summary>
    /// Multiplier text: "Pop" grows it from nothing past 130 % to full size (0.35 s) and then
    /// pulses it by 6 %; "Out" swells it to 140 % while it fades (0.3 s) and deactivates it.
    /// </summary>
    public static AnimatorController MultiplierText()
    {
        var pop = new AnimationClip("MultiplierPop", 0.35f, false,
            Track("", TrackProperty.LocalScale, Smooth((0f, 0f), (0.2f, 1.3f), (0.35f, 1f))),
            Hold("", TrackProperty.UiAlpha, 1f),
            Hold("", TrackProperty.Active, 1f));
        var pulse = new AnimationClip("MultiplierPulse", 0.5f, true,
            Track("", TrackProperty.LocalScale, Loop(0.5f, 1f, 1.06f)),
            Hold("", TrackProperty.UiAlpha, 1f));
        var leave = new AnimationClip("MultiplierOut", 0.3f, false,
            Track("", TrackProperty.LocalScale, Smooth((0f, 1f), (0.3f, 1.4f))),
            Track("", TrackProperty.UiAlpha, Smooth((0f, 1f), (0.28f, 0f))),
            Track("", TrackProperty.Active, Step(0.3f)));
        return new AnimatorController("MultiplierText", "Pop",
            [new AnimatorState("Pop", pop), new AnimatorState("Pulse", pulse), new AnimatorState("Out", leave)],
            [
                new AnimatorTransition(null, "Out", [AnimatorCondition.Trigger(AnimatorParameters.Out)], 0f),
                new AnimatorTransition("Pop", "Pulse", [], 0f, ExitTime: 1f),
            ]);
    }

    /// <summary>Gem counter: "Idle" at full size; every "Collect" restarts "Bump", a 14 % swell and back in 0.16 s.</summary>
    public static AnimatorController Counter()
    {
        var idle = new AnimationClip("CounterIdle", 1f, false, Hold("", TrackProperty.LocalScale, 1f));
        var bump = new AnimationClip("CounterBump", 0.16f, false,
            Track("", TrackProperty.LocalScale, Smooth((0f, 1f), (0.05f, 1.14f), (0.16f, 1f))));
        return new AnimatorController("GemCounter", "Idle",
            [new AnimatorState("Idle", idle), new AnimatorState("Bump", bump)],
            [new AnimatorTransition(null, "Bump", [AnimatorCondition.Trigger(AnimatorParameters.Collect)], 0f)]);
    }

    /// <summary>Pause panel, on unscaled time: the overlay fades in and the card pops in (0.25 s) whenever the panel is shown.</summary>
    public static AnimatorController PausePanel()
    {
        var enter = new AnimationClip("PauseEnter", 0.25f, false,
            Track("", TrackProperty.UiAlpha, Smooth((0f, 0f), (0.18f, OverlayAlpha))),
            Track(Card, TrackProperty.LocalScale, Smooth((0f, 0.7f), (0.16f, 1.05f), (0.25f, 1f))));
        return new AnimatorController("PausePanel", "Enter", [new AnimatorState("Enter", enter)], []);
    }

    /// <summary>A smooth curve through <paramref name="points"/> moved <paramref name="delay"/> s later, holding its first value until then.</summary>
    private static Curve After(float delay, params (float Time, float Value)[] points)
    {
        if (delay <= 0f)
        {
            return Smooth(points);
        }
        var moved = new (float Time, float Value)[points.Length + 1];
        moved[0] = (0f, points[0].Value);
        for (int i = 0; i < points.Length; i++)
        {
            moved[i + 1] = (points[i].Time + delay, points[i].Value);
        }
        return Smooth(moved);
    }

    /// <summary>1 (active) until <paramref name="at"/>, then 0.</summary>
    private static Curve Step(float at) =>
        new(new CurveKey(0f, 1f), new CurveKey(at * 0.98f, 1f), new CurveKey(at, 0f));
}
