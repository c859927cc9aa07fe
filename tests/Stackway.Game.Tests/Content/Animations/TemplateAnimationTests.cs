/*
 * Plays the animation controllers of the dude, gem and spring templates in a scene, and checks the
 * state they reach and the poses they write. Each test instantiates templates, sets animator
 * parameters, advances time through Run or Frame, and then reads bones or child transforms. A
 * parameter set between two runs shows its effect only once further frames have passed, so the
 * durations are part of what is tested.
 */
using System.Numerics;
using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Animations;
using Stackway.Game.Content.Meshes;
using Stackway.Game.Tower;
using static Stackway.Game.Tests.Content.Templates.TemplateTestKit;

namespace Stackway.Game.Tests.Content.Animations;

/// <summary>The templates' controllers played by the scene, as a player would see them: each frame is readied for drawing, which writes the poses that an undrawn scene leaves behind.</summary>
public class TemplateAnimationTests
{
    /// <summary>
    /// The seconds are rounded up to whole frames, and float error in the sum may add one more, so
    /// assertions should not depend on an exact frame count.
    /// </summary>
    private static void Run(Scene scene, float seconds)
    {
        for (float t = 0f; t < seconds; t += 1f / 60f)
        {
            Frame(scene);
        }
    }

    /// <summary>
    /// The order matters: the scene advances the animators first, then PrepareDraw writes the pose
    /// of that same step.
    /// </summary>
    private static void Frame(Scene scene)
    {
        scene.Frame(1f / 60f);
        scene.GetSystem<RenderSystem>().PrepareDraw();
    }

    private static GameObject Dude(Scene scene, string field = "dancer")
    {
        var dude = scene.Instantiate(Template(field), Vector3.Zero, Quaternion.Identity);
        if (dude.GetComponent<Rigidbody>() is { } body)
        {
            // A kinematic body is not moved by gravity or contacts, so the dude stays at the
            // origin and the bones' world positions reflect the animation alone.
            body.IsKinematic = true;
        }
        return dude;
    }

    private static Transform Bone(GameObject dude, int bone) => dude.GetComponent<DudeComponents>()!.meshRenderer.Bones[bone];

    [Fact]
    public void A_walking_dude_swings_its_legs_and_bounces_and_stops_when_told()
    {
        var scene = new Scene();
        var dude = Dude(scene);
        var animator = dude.GetComponent<Animator>()!;
        Run(scene, 0.5f);
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.SetBool(AnimatorParameters.Walk, true);
        Run(scene, 0.3f);
        Assert.Equal("Walk", animator.CurrentStateName);

        var leg = Bone(dude, DudeSkeleton.UpperLegL);
        var hips = Bone(dude, DudeSkeleton.Hips);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 30; i++)
        {
            Frame(scene);
            float pitch = leg.LocalEulerAngles.X;
            // Angles above 180 become negative, so 350 counts as -10; a swing from -10 to 30 then
            // measures 40 and not nearly 360.
            pitch = pitch > 180f ? pitch - 360f : pitch;
            minX = MathF.Min(minX, pitch);
            maxX = MathF.Max(maxX, pitch);
            minY = MathF.Min(minY, hips.LocalPosition.Y);
            maxY = MathF.Max(maxY, hips.LocalPosition.Y);
        }
        Assert.True(maxX - minX > 50f, $"the leg swings {maxX - minX:0}°");
        Assert.True(maxY - minY > 0.015f, "the hips bounce");

        animator.SetBool(AnimatorParameters.Walk, false);
        Run(scene, 0.5f);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void A_sliding_dude_sits_back_with_its_arms_up_and_a_dancer_dances_on_its_trigger()
    {
        var scene = new Scene();
        var slider = Dude(scene, "section");
        slider.GetComponent<Animator>()!.SetBool(AnimatorParameters.Slide, true);
        var dancer = Dude(scene);
        dancer.GetComponent<Animator>()!.SetTrigger(AnimatorParameters.Dance);
        // Both parameters are set before this shared run, so the slider and the dancer are judged
        // after the same 0.6 s.
        Run(scene, 0.6f);

        Assert.Equal("Slide", slider.GetComponent<Animator>()!.CurrentStateName);
        Assert.True(Bone(slider, DudeSkeleton.Hips).LocalPosition.Y < 0.2f);
        var elbow = Bone(slider, DudeSkeleton.LowerArmL).Position;
        Assert.True(elbow.Y > Bone(slider, DudeSkeleton.UpperArmL).Position.Y + 0.05f, "the arms are up");
        var knee = Bone(slider, DudeSkeleton.LowerLegL).Position;
        // World Z serves as the forward offset because the dude stands unrotated at the origin.
        Assert.True(knee.Z > 0.1f, "the legs point forward");

        Assert.Equal("Dance", dancer.GetComponent<Animator>()!.CurrentStateName);
        Assert.True(Bone(dancer, DudeSkeleton.LowerArmR).Position.Y > Bone(dancer, DudeSkeleton.UpperArmR).Position.Y);
        // Entering the Dance state has used up the trigger, so it cannot start the dance again.
        Assert.False(dancer.GetComponent<Animator>()!.IsTriggerSet(AnimatorParameters.Dance));
    }

    [Fact]
    public void A_collected_gem_shrinks_to_nothing_and_a_fired_spring_stays_stretched()
    {
        var scene = new Scene();
        var gem = scene.Instantiate(Template("diamond"), new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        var spring = scene.Instantiate(Template("spring"), Vector3.Zero, Quaternion.Identity);
        Run(scene, 0.5f);
        var visual = gem.Transform.Find(PropAnimations.GemPath)!;
        Assert.Equal(1f, visual.LocalScale.X, 3);

        gem.GetComponent<Animator>()!.SetTrigger(AnimatorParameters.Collect);
        spring.GetComponent<Animator>()!.SetTrigger(AnimatorParameters.Fire);
        Run(scene, 0.2f);
        // The height is local to the gem, so the 0.5 at which it was spawned does not count
        // towards the pop.
        Assert.True(visual.LocalPosition.Y > 0.4f, "the gem pops up");
        Run(scene, 0.6f);
        Assert.Equal(0f, visual.LocalScale.X, 3);
        // By now 0.8 s have passed since Fire, so this checks the pose that is held, not a passing
        // peak.
        Assert.True(spring.Transform.Find(PropAnimations.PadPath)!.LocalScale.Y > 1.4f);
    }
}
