using Stackway.Engine.Animation;
using Stackway.Engine.Mathematics;
using Stackway.Game.Content.Meshes;
using static Stackway.Game.Content.Animations.ClipCurves;

namespace Stackway.Game.Content.Animations;

/// <summary>
/// The dude's clips and controller. Clips turn the bones of <see cref="DudeSkeleton"/> (Euler
/// degrees: a positive x angle swings a hanging limb backwards, a negative one forwards; a
/// positive z angle turns a limb's lower end towards +x) and bob the hips. Every clip drives
/// the same set of properties, so cross-fades between any two states are defined throughout.
///
/// States: "Idle" (default), "Walk" (while "Walk" is set), "Slide" (while "Slide" is set, from
/// idle or walking), "Dance" (on the trigger "Dance", from any state; it keeps dancing).
/// </summary>
public static class DudeAnimations
{
    public const string IdleState = "Idle";
    public const string WalkState = "Walk";
    public const string SlideState = "Slide";
    public const string DanceState = "Dance";

    private const int Samples = 8;

    private static readonly float HipsY = DudeSkeleton.RestPosition(DudeSkeleton.Hips).Y;

    public static AnimatorController Controller()
    {
        var idle = Idle();
        var walk = Walk();
        var slide = Slide();
        var dance = Dance();
        AnimatorState[] states =
        [
            new(IdleState, idle),
            new(WalkState, walk),
            new(SlideState, slide),
            new(DanceState, dance),
        ];
        AnimatorTransition[] transitions =
        [
            new(null, DanceState, [AnimatorCondition.Trigger(AnimatorParameters.Dance)], 0.2f),
            new(IdleState, SlideState, [AnimatorCondition.Bool(AnimatorParameters.Slide, true)], 0.15f),
            new(WalkState, SlideState, [AnimatorCondition.Bool(AnimatorParameters.Slide, true)], 0.15f),
            new(SlideState, WalkState, [AnimatorCondition.Bool(AnimatorParameters.Slide, false), AnimatorCondition.Bool(AnimatorParameters.Walk, true)], 0.2f),
            new(SlideState, IdleState, [AnimatorCondition.Bool(AnimatorParameters.Slide, false), AnimatorCondition.Bool(AnimatorParameters.Walk, false)], 0.2f),
            new(IdleState, WalkState, [AnimatorCondition.Bool(AnimatorParameters.Walk, true)], 0.12f),
            new(WalkState, IdleState, [AnimatorCondition.Bool(AnimatorParameters.Walk, false)], 0.2f),
        ];
        return new AnimatorController("Dude", IdleState, states, transitions);
    }

    /// <summary>Standing: slow breathing, a glance to each side, arms hanging loosely. Loops every 2.4 s.</summary>
    public static AnimationClip Idle() => new Pose("Idle", 2.4f, loop: true)
        .Set(DudeSkeleton.Hips, TrackProperty.LocalPositionY, s => HipsY - 0.006f * (1f - Cos(s)) * 0.5f)
        .Set(DudeSkeleton.Spine, TrackProperty.LocalEulerX, s => 1.5f * Sin(s))
        .Set(DudeSkeleton.Head, TrackProperty.LocalEulerX, _ => -3f)
        .Set(DudeSkeleton.Head, TrackProperty.LocalEulerY, s => 8f * Sin(s))
        .Set(DudeSkeleton.UpperArmL, TrackProperty.LocalEulerX, _ => 3f)
        .Set(DudeSkeleton.UpperArmR, TrackProperty.LocalEulerX, _ => 3f)
        .Set(DudeSkeleton.UpperArmL, TrackProperty.LocalEulerZ, s => -5f - 2f * Sin(s))
        .Set(DudeSkeleton.UpperArmR, TrackProperty.LocalEulerZ, s => 5f + 2f * Sin(s))
        .Set(DudeSkeleton.LowerArmL, TrackProperty.LocalEulerX, _ => -10f)
        .Set(DudeSkeleton.LowerArmR, TrackProperty.LocalEulerX, _ => -10f)
        .Build();

    /// <summary>A lively run: legs and opposite arms swinging, knees lifting, a bounce at every stride. Loops every 0.44 s.</summary>
    public static AnimationClip Walk() => new Pose("Walk", 0.44f, loop: true)
        .Set(DudeSkeleton.Hips, TrackProperty.LocalPositionY, s => HipsY + 0.028f * (1f - Cos(2f * s)) * 0.5f)
        .Set(DudeSkeleton.Hips, TrackProperty.LocalEulerY, s => 7f * Cos(s))
        .Set(DudeSkeleton.Spine, TrackProperty.LocalEulerX, _ => 9f)
        .Set(DudeSkeleton.Spine, TrackProperty.LocalEulerY, s => -12f * Cos(s))
        .Set(DudeSkeleton.Head, TrackProperty.LocalEulerX, _ => -7f)
        .Set(DudeSkeleton.UpperLegL, TrackProperty.LocalEulerX, s => -38f * Cos(s))
        .Set(DudeSkeleton.UpperLegR, TrackProperty.LocalEulerX, s => 38f * Cos(s))
        .Set(DudeSkeleton.LowerLegL, TrackProperty.LocalEulerX, s => 8f + 55f * MathF.Max(0f, -Sin(s)))
        .Set(DudeSkeleton.LowerLegR, TrackProperty.LocalEulerX, s => 8f + 55f * MathF.Max(0f, Sin(s)))
        .Set(DudeSkeleton.UpperArmL, TrackProperty.LocalEulerX, s => 34f * Cos(s))
        .Set(DudeSkeleton.UpperArmR, TrackProperty.LocalEulerX, s => -34f * Cos(s))
        .Set(DudeSkeleton.UpperArmL, TrackProperty.LocalEulerZ, _ => -10f)
        .Set(DudeSkeleton.UpperArmR, TrackProperty.LocalEulerZ, _ => 10f)
        .Set(DudeSkeleton.LowerArmL, TrackProperty.LocalEulerX, _ => -45f)
        .Set(DudeSkeleton.LowerArmR, TrackProperty.LocalEulerX, _ => -45f)
        .Build();

    /// <summary>Riding the chute: sitting back with the legs out in front and both arms up, waving a little. Loops every 0.8 s.</summary>
    public static AnimationClip Slide() => new Pose("Slide", 0.8f, loop: true)
        .Set(DudeSkeleton.Hips, TrackProperty.LocalPositionY, _ => 0.13f)
        .Set(DudeSkeleton.Hips, TrackProperty.LocalEulerX, _ => -12f)
        .Set(DudeSkeleton.Spine, TrackProperty.LocalEulerX, _ => -14f)
        .Set(DudeSkeleton.Head, TrackProperty.LocalEulerX, _ => 12f)
        .Set(DudeSkeleton.Head, TrackProperty.LocalEulerZ, s => 4f * Sin(s))
        .Set(DudeSkeleton.UpperLegL, TrackProperty.LocalEulerX, _ => -78f)
        .Set(DudeSkeleton.UpperLegR, TrackProperty.LocalEulerX, _ => -78f)
        .Set(DudeSkeleton.LowerLegL, TrackProperty.LocalEulerX, _ => 6f)
        .Set(DudeSkeleton.LowerLegR, TrackProperty.LocalEulerX, _ => 6f)
        .Set(DudeSkeleton.UpperArmL, TrackProperty.LocalEulerX, _ => -15f)
        .Set(DudeSkeleton.UpperArmR, TrackProperty.LocalEulerX, _ => -15f)
        .Set(DudeSkeleton.UpperArmL, TrackProperty.LocalEulerZ, s => -155f + 8f * Sin(s))
        .Set(DudeSkeleton.UpperArmR, TrackProperty.LocalEulerZ, s => 155f + 8f * Sin(s))
        .Set(DudeSkeleton.LowerArmL, TrackProperty.LocalEulerZ, s => -10f * Sin(2f * s))
        .Set(DudeSkeleton.LowerArmR, TrackProperty.LocalEulerZ, s => 10f * Sin(2f * s))
        .Build();

    /// <summary>A cheerful dance: bobbing twice a beat, hips swaying, arms up waving, knees lifting in turn. Loops every 0.9 s.</summary>
    public static AnimationClip Dance() => new Pose("Dance", 0.9f, loop: true)
        .Set(DudeSkeleton.Hips, TrackProperty.LocalPositionY, s => HipsY - 0.04f * (1f - Cos(2f * s)) * 0.5f)
        .Set(DudeSkeleton.Hips, TrackProperty.LocalEulerY, s => 18f * Sin(s))
        .Set(DudeSkeleton.Hips, TrackProperty.LocalEulerZ, s => 5f * Sin(s))
        .Set(DudeSkeleton.Spine, TrackProperty.LocalEulerZ, s => -9f * Sin(s))
        .Set(DudeSkeleton.Head, TrackProperty.LocalEulerZ, s => 12f * Sin(s))
        .Set(DudeSkeleton.Head, TrackProperty.LocalEulerX, s => -6f * Cos(2f * s))
        .Set(DudeSkeleton.UpperArmL, TrackProperty.LocalEulerX, _ => -10f)
        .Set(DudeSkeleton.UpperArmR, TrackProperty.LocalEulerX, _ => -10f)
        .Set(DudeSkeleton.UpperArmL, TrackProperty.LocalEulerZ, s => -140f + 22f * Sin(s))
        .Set(DudeSkeleton.UpperArmR, TrackProperty.LocalEulerZ, s => 140f + 22f * Sin(s))
        .Set(DudeSkeleton.LowerArmL, TrackProperty.LocalEulerZ, s => -25f * Sin(2f * s))
        .Set(DudeSkeleton.LowerArmR, TrackProperty.LocalEulerZ, s => 25f * Sin(2f * s))
        .Set(DudeSkeleton.UpperLegL, TrackProperty.LocalEulerX, s => -30f * MathF.Max(0f, Sin(s)))
        .Set(DudeSkeleton.UpperLegR, TrackProperty.LocalEulerX, s => -30f * MathF.Max(0f, -Sin(s)))
        .Set(DudeSkeleton.LowerLegL, TrackProperty.LocalEulerX, s => 50f * MathF.Max(0f, Sin(s)))
        .Set(DudeSkeleton.LowerLegR, TrackProperty.LocalEulerX, s => 50f * MathF.Max(0f, -Sin(s)))
        .Build();

    // s is the phase in turns (0 to 1 over the clip).
    private static float Sin(float s) => MathF.Sin(MathF.Tau * s);

    private static float Cos(float s) => MathF.Cos(MathF.Tau * s);

    /// <summary>
    /// Collects one curve per (bone, property), sampled <see cref="Samples"/> times per loop,
    /// and fills every property of the shared set that a clip leaves out with its rest value.
    /// </summary>
    private sealed class Pose(string name, float length, bool loop)
    {
        private static readonly (int Bone, TrackProperty Property)[] Driven =
        [
            (DudeSkeleton.Hips, TrackProperty.LocalPositionY), (DudeSkeleton.Hips, TrackProperty.LocalEulerX),
            (DudeSkeleton.Hips, TrackProperty.LocalEulerY), (DudeSkeleton.Hips, TrackProperty.LocalEulerZ),
            (DudeSkeleton.Spine, TrackProperty.LocalEulerX), (DudeSkeleton.Spine, TrackProperty.LocalEulerY), (DudeSkeleton.Spine, TrackProperty.LocalEulerZ),
            (DudeSkeleton.Head, TrackProperty.LocalEulerX), (DudeSkeleton.Head, TrackProperty.LocalEulerY), (DudeSkeleton.Head, TrackProperty.LocalEulerZ),
            (DudeSkeleton.UpperArmL, TrackProperty.LocalEulerX), (DudeSkeleton.UpperArmL, TrackProperty.LocalEulerZ),
            (DudeSkeleton.LowerArmL, TrackProperty.LocalEulerX), (DudeSkeleton.LowerArmL, TrackProperty.LocalEulerZ),
            (DudeSkeleton.UpperArmR, TrackProperty.LocalEulerX), (DudeSkeleton.UpperArmR, TrackProperty.LocalEulerZ),
            (DudeSkeleton.LowerArmR, TrackProperty.LocalEulerX), (DudeSkeleton.LowerArmR, TrackProperty.LocalEulerZ),
            (DudeSkeleton.UpperLegL, TrackProperty.LocalEulerX), (DudeSkeleton.LowerLegL, TrackProperty.LocalEulerX),
            (DudeSkeleton.UpperLegR, TrackProperty.LocalEulerX), (DudeSkeleton.LowerLegR, TrackProperty.LocalEulerX),
        ];

        private readonly Dictionary<(int, TrackProperty), Curve> _curves = [];

        public Pose Set(int bone, TrackProperty property, Func<float, float> value)
        {
            if (Array.IndexOf(Driven, (bone, property)) < 0)
            {
                throw new InvalidOperationException($"{name}: {DudeSkeleton.Names[bone]} {property} is not in the shared set of dude tracks");
            }
            var values = new float[Samples];
            for (int i = 0; i < Samples; i++)
            {
                values[i] = value(i / (float)Samples);
            }
            _curves[(bone, property)] = Loop(length, values);
            return this;
        }

        public AnimationClip Build()
        {
            var tracks = new List<AnimationTrack>();
            foreach (var (bone, property) in Driven)
            {
                var curve = _curves.TryGetValue((bone, property), out var c) ? c
                    : Curve.Constant(property == TrackProperty.LocalPositionY ? DudeSkeleton.LocalRestPosition(bone).Y : 0f);
                tracks.Add(Track(DudeSkeleton.PathOf(bone), property, curve));
            }
            return new AnimationClip(name, length, loop, [.. tracks]);
        }
    }
}
