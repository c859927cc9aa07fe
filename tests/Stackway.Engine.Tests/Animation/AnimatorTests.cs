using System.Numerics;
using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Ui;

namespace Stackway.Engine.Tests.Animation;

public class AnimatorTests
{
    private static AnimationClip Hold(string name, string path, TrackProperty p, float value, float length = 1f, bool loop = false) =>
        new(name, length, loop, new AnimationTrack(path, p, Curve.Constant(value)));

    private static (Scene Scene, Animator Animator, GameObject Child) Rig(AnimatorController controller)
    {
        var scene = new Scene();
        var root = scene.CreateObject("Root");
        var mid = scene.CreateObject("Mid", root.Transform);
        var child = scene.CreateObject("Child", mid.Transform);
        var a = root.AddComponent<Animator>();
        a.Controller = controller;
        return (scene, a, child);
    }

    private static AnimatorController TwoStates(AnimatorTransition[] transitions, float bLength = 1f) => new("C", "A",
        [
            new AnimatorState("A", Hold("a", "Mid/Child", TrackProperty.LocalPositionX, 0f)),
            new AnimatorState("B", Hold("b", "Mid/Child", TrackProperty.LocalPositionX, 10f, bLength)),
        ], transitions);

    [Fact]
    public void Bool_conditions_move_between_states_both_ways()
    {
        var (scene, a, child) = Rig(TwoStates(
        [
            new AnimatorTransition("A", "B", [AnimatorCondition.Bool("Walk", true)], 0f),
            new AnimatorTransition("B", "A", [AnimatorCondition.Bool("Walk", false)], 0f),
        ]));
        scene.Frame(0.1f);
        Assert.Equal("A", a.CurrentStateName);
        a.SetBool("Walk", true);
        scene.Frame(0.1f);
        Assert.Equal("B", a.CurrentStateName);
        Assert.Equal(10f, child.Transform.LocalPosition.X);
        scene.Frame(0.1f);
        Assert.Equal("B", a.CurrentStateName);
        a.SetBool("Walk", false);
        scene.Frame(0.1f);
        Assert.Equal("A", a.CurrentStateName);
        Assert.Equal(0f, child.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_trigger_is_consumed_once_by_the_transition_that_takes_it()
    {
        var (scene, a, _) = Rig(TwoStates(
        [
            new AnimatorTransition(null, "B", [AnimatorCondition.Trigger("Dance")], 0f),
            new AnimatorTransition("B", "A", [], 0f, ExitTime: 1f),
        ], bLength: 0.25f));
        scene.Frame(0.1f);
        a.SetTrigger("Dance");
        scene.Frame(0.1f);
        Assert.Equal("B", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Dance"));
        for (int i = 0; i < 5; i++)
        {
            scene.Frame(0.1f);
        }
        // Back in A after B's exit time, and it stays there: the trigger was used up.
        Assert.Equal("A", a.CurrentStateName);
        a.SetTrigger("Unused");
        scene.Frame(0.1f);
        Assert.Equal("A", a.CurrentStateName);
        Assert.True(a.IsTriggerSet("Unused"));
    }

    [Fact]
    public void Exit_time_waits_for_that_fraction_of_the_clip()
    {
        var (scene, a, _) = Rig(TwoStates([new AnimatorTransition("A", "B", [], 0f, ExitTime: 0.5f)]));
        scene.Frame(0.1f);
        scene.Frame(0.3f);
        Assert.Equal("A", a.CurrentStateName);
        Assert.Equal(0.3f, a.CurrentStateTime, 4);
        scene.Frame(0.25f);
        Assert.Equal("B", a.CurrentStateName);
    }

    [Theory]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0.75f, 7.5f)]
    [InlineData(1.2f, 10f)]
    public void Cross_fade_blends_the_two_states_over_its_duration(float after, float expected)
    {
        var (scene, a, child) = Rig(TwoStates([new AnimatorTransition("A", "B", [AnimatorCondition.Trigger("Go")], 1f)]));
        scene.Frame(0.1f);
        a.SetTrigger("Go");
        scene.Frame(0.1f);
        Assert.True(a.IsInTransition);
        Assert.Equal(0f, child.Transform.LocalPosition.X, 4);
        float t = 0f;
        while (t < after - 1e-4f)
        {
            float dt = MathF.Min(0.05f, after - t);
            scene.Frame(dt);
            t += dt;
        }
        Assert.Equal(expected, child.Transform.LocalPosition.X, 3);
        Assert.Equal(after < 1f, a.IsInTransition);
    }

    [Fact]
    public void Looping_clips_wrap_and_Euler_tracks_keep_their_own_angles()
    {
        var spin = new AnimationClip("spin", 4f, true,
            new AnimationTrack("", TrackProperty.LocalEulerY, Curve.Linear(0f, 0f, 4f, 360f)),
            new AnimationTrack("", TrackProperty.LocalEulerX, Curve.Constant(10f)));
        var (scene, a, _) = Rig(new AnimatorController("C", "S", [new AnimatorState("S", spin, Speed: 2f)], []));
        scene.Frame(0.1f);
        for (int i = 0; i < 25; i++)
        {
            scene.Frame(0.1f);
        }
        // 2.5 s at speed 2: 5 s into a 4 s loop, a quarter turn.
        var e = a.Transform.LocalEulerAngles;
        Assert.Equal(90f, e.Y, 2);
        Assert.Equal(10f, e.X, 2);
    }

    [Fact]
    public void Interface_tracks_and_the_active_flag_reach_their_targets()
    {
        var clip = new AnimationClip("in", 1f, false,
            new AnimationTrack("Panel", TrackProperty.UiAlpha, Curve.Linear(0f, 0f, 1f, 1f)),
            new AnimationTrack("Panel", TrackProperty.UiAnchoredY, Curve.Linear(0f, -300f, 1f, 0f)),
            new AnimationTrack("Badge", TrackProperty.Active, Curve.Linear(0f, 0f, 1f, 1f)));
        var scene = new Scene();
        var root = scene.CreateObject("Screen");
        var panel = scene.CreateObject("Panel", root.Transform);
        var image = panel.AddComponent<Image>();
        var text = panel.AddComponent<Text>();
        var rect = panel.AddComponent<RectTransform>();
        var badge = scene.CreateObject("Badge", root.Transform);
        var a = root.AddComponent<Animator>();
        a.Controller = new AnimatorController("C", "In", [new AnimatorState("In", clip)], []);
        scene.Frame(0.1f);
        scene.Frame(0.25f);
        Assert.Equal(0.25f, image.Color.A, 3);
        Assert.Equal(0.25f, text.Color.A, 3);
        Assert.Equal(-225f, rect.AnchoredPosition.Y, 2);
        Assert.False(badge.ActiveSelf);
        scene.Frame(0.3f);
        Assert.True(badge.ActiveSelf);
        scene.Frame(0.3f);
        scene.Frame(0.3f);
        Assert.Equal(1f, image.Color.A, 3);
    }

    [Fact]
    public void Unscaled_animators_run_while_game_time_is_paused_and_missing_paths_are_skipped()
    {
        var clip = new AnimationClip("m", 2f, false,
            new AnimationTrack("Nowhere", TrackProperty.LocalPositionX, Curve.Constant(3f)),
            new AnimationTrack("", TrackProperty.LocalPositionX, Curve.Linear(0f, 0f, 2f, 2f)));
        var (scene, a, _) = Rig(new AnimatorController("C", "M", [new AnimatorState("M", clip)], []));
        a.UnscaledTime = true;
        scene.Time.TimeScale = 0f;
        scene.Frame(0.1f);
        scene.Frame(0.25f);
        scene.Frame(0.25f);
        Assert.Equal(0.5f, a.Transform.LocalPosition.X, 3);
        Assert.Contains(scene.Log.Lines, l => l.Contains("Nowhere"));
    }

    [Fact]
    public void A_copied_animator_plays_its_own_tree()
    {
        var template = new GameObject("T");
        var part = new GameObject("Part");
        part.Transform.SetParent(template.Transform, false);
        var a = template.AddComponent<Animator>();
        a.Controller = new AnimatorController("C", "S",
            [new AnimatorState("S", new AnimationClip("s", 1f, false, new AnimationTrack("Part", TrackProperty.LocalScale, Curve.Constant(2f))))], []);
        var scene = new Scene();
        var one = scene.Instantiate(template);
        var two = scene.Instantiate(template);
        scene.Frame(0.1f);
        Assert.Equal(new Vector3(2f), one.Transform.GetChild(0).LocalScale);
        Assert.Equal(new Vector3(2f), two.Transform.GetChild(0).LocalScale);
        Assert.Equal(Vector3.One, part.Transform.LocalScale);
    }

    [Theory]
    [InlineData("Mid/Child", "Child")]
    [InlineData("/Mid//Child/", "Child")]
    [InlineData("Mid", "Mid")]
    [InlineData("", "Root")]
    [InlineData("Mid/Chil", null)]
    [InlineData("Mid/Child/More", null)]
    public void A_track_path_names_children_by_their_exact_names_and_empty_parts_are_skipped(string path, string? moved)
    {
        var controller = new AnimatorController("C", "A", [new AnimatorState("A", Hold("a", path, TrackProperty.LocalPositionX, 3f))], []);
        var (scene, _, child) = Rig(controller);
        scene.Log.Sink = null;
        scene.Frame(0.1f);
        var mid = child.Transform.Parent!;
        var root = mid.Parent!;
        Assert.Equal(moved == "Child" ? 3f : 0f, child.Transform.LocalPosition.X);
        Assert.Equal(moved == "Mid" ? 3f : 0f, mid.LocalPosition.X);
        Assert.Equal(moved == "Root" ? 3f : 0f, root.LocalPosition.X);
    }

    private static GameObject Figure(AnimatorController controller)
    {
        var template = new GameObject("T");
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(template.Transform, false);
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(arm.Transform, false);
        template.AddComponent<Animator>().Controller = controller;
        return template;
    }

    private static AnimatorController Swing() => new("Swing", "Rest",
        [
            new AnimatorState("Rest", new AnimationClip("rest", 1f, true,
                new AnimationTrack("Arm", TrackProperty.LocalPositionX, Curve.Linear(0f, 0f, 1f, 2f)),
                new AnimationTrack("Arm/Hand", TrackProperty.LocalEulerY, Curve.Linear(0f, 0f, 1f, 90f)))),
            new AnimatorState("Wave", new AnimationClip("wave", 0.5f, true,
                new AnimationTrack("Arm", TrackProperty.LocalPositionX, Curve.Linear(0f, 5f, 0.5f, -5f)),
                new AnimationTrack("Arm/Hand", TrackProperty.LocalEulerY, Curve.Linear(0f, -30f, 0.5f, 30f)))),
        ],
        [
            new AnimatorTransition("Rest", "Wave", [AnimatorCondition.Bool("Wave", true)], 0.3f),
            new AnimatorTransition("Wave", "Rest", [AnimatorCondition.Bool("Wave", false)], 0.2f),
        ]);

    [Fact]
    public void A_new_animator_after_a_destroyed_one_of_its_controller_plays_as_a_new_one_and_leaves_the_old_tree_alone()
    {
        var controller = Swing();
        var template = Figure(controller);
        var scene = new Scene();
        var old = scene.Instantiate(template);
        old.GetComponent<Animator>()!.SetBool("Wave", true);
        for (int i = 0; i < 7; i++)
        {
            scene.Frame(0.05f);
        }
        Assert.True(old.GetComponent<Animator>()!.IsInTransition || old.GetComponent<Animator>()!.CurrentStateName == "Wave");
        var oldArm = old.Transform.GetChild(0);
        var oldPose = (oldArm.LocalPosition, oldArm.GetChild(0).LocalRotation);
        scene.Destroy(old);
        scene.Frame(0.05f);

        var taken = scene.Instantiate(template);
        var fresh = new Scene();
        var reference = fresh.Instantiate(template);
        for (int i = 0; i < 30; i++)
        {
            bool wave = i is >= 5 and < 18;
            taken.GetComponent<Animator>()!.SetBool("Wave", wave);
            reference.GetComponent<Animator>()!.SetBool("Wave", wave);
            scene.Frame(0.05f);
            fresh.Frame(0.05f);
            var a = taken.Transform.GetChild(0);
            var b = reference.Transform.GetChild(0);
            Assert.Equal(b.LocalPosition, a.LocalPosition);
            Assert.Equal(b.GetChild(0).LocalRotation, a.GetChild(0).LocalRotation);
            Assert.Equal(reference.GetComponent<Animator>()!.CurrentStateName, taken.GetComponent<Animator>()!.CurrentStateName);
            Assert.Equal(reference.GetComponent<Animator>()!.IsInTransition, taken.GetComponent<Animator>()!.IsInTransition);
        }
        Assert.Equal(oldPose, (oldArm.LocalPosition, oldArm.GetChild(0).LocalRotation));
    }

    [Fact]
    public void A_copy_has_parameters_of_its_own_with_room_to_set_them_without_allocating()
    {
        var template = Figure(Swing());
        template.GetComponent<Animator>()!.SetBool("Wave", true);
        var scene = new Scene();
        var copy = scene.Instantiate(template).GetComponent<Animator>()!;
        Assert.True(copy.GetBool("Wave"));
        copy.SetBool("Wave", false);
        Assert.True(template.GetComponent<Animator>()!.GetBool("Wave"));
        string[] names = ["a", "b", "c", "d", "e", "f", "g"];
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var c = scene.Instantiate(template).GetComponent<Animator>()!;
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var n in names)
            {
                c.SetBool(n, true);
                c.SetTrigger(n);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
