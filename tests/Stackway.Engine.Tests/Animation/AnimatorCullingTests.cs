using System.Numerics;
using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Tests.Animation;

public class AnimatorCullingTests
{
    /// <summary>
    /// "Idle" slides the child along x (looping, 2 s); "Walk" true cross-fades to "Walking", which
    /// raises it and holds x. Both drive x and y, unless <paramref name="walkingLeavesX"/>.
    /// </summary>
    private static AnimatorController Controller(bool withActivation = false, bool walkingLeavesX = false)
    {
        var idleTracks = new List<AnimationTrack>
        {
            new("Child", TrackProperty.LocalPositionX, Curve.Linear(0f, 0f, 2f, 4f)),
            new("Child", TrackProperty.LocalPositionY, Curve.Constant(0f)),
        };
        if (withActivation)
        {
            idleTracks.Add(new AnimationTrack("Child", TrackProperty.Active, Curve.Constant(1f)));
        }
        var idle = new AnimationClip("idle", 2f, true, [.. idleTracks]);
        var walkingTracks = new List<AnimationTrack> { new("Child", TrackProperty.LocalPositionY, Curve.Linear(0f, 0f, 1f, 2f)) };
        if (!walkingLeavesX)
        {
            walkingTracks.Add(new AnimationTrack("Child", TrackProperty.LocalPositionX, Curve.Constant(1f)));
        }
        if (withActivation)
        {
            walkingTracks.Add(new AnimationTrack("Child", TrackProperty.Active, Curve.Constant(1f)));
        }
        var walking = new AnimationClip("walking", 1f, true, [.. walkingTracks]);
        return new AnimatorController("C", "Idle",
            [new AnimatorState("Idle", idle), new AnimatorState("Walking", walking)],
            [new AnimatorTransition("Idle", "Walking", [AnimatorCondition.Bool("Walk", true)], 0.3f)]);
    }

    private sealed class Rig
    {
        public readonly Scene Scene = new();
        public readonly Animator Animator;
        public readonly GameObject Child;

        public Rig(float cullRadius, bool withActivation = false, bool walkingLeavesX = false)
        {
            var root = Scene.CreateObject("Root");
            root.Transform.Position = new Vector3(0f, 0f, 50f);
            Child = Scene.CreateObject("Child", root.Transform);
            Animator = root.AddComponent<Animator>();
            Animator.Controller = Controller(withActivation, walkingLeavesX);
            Animator.CullRadius = cullRadius;
        }

        public RenderSystem Render => Scene.GetSystem<RenderSystem>();

        /// <summary>A camera at the origin looking along +z (towards the animator) or −z (away from it).</summary>
        public void Look(bool towards)
        {
            var rot = towards ? Quaternion.Identity : Rotations.Euler(new Vector3(0f, 180f, 0f));
            Render.SetView(CameraMath.View(Vector3.Zero, rot) * CameraMath.Projection(60f, 9f / 16f, 0.1f, 500f), Vector3.Zero,
                Vector3.Transform(Vector3.UnitZ, rot), 120f);
        }
    }

    [Fact]
    public void Out_of_sight_the_state_machine_runs_on_and_the_pose_waits_until_a_drawn_view_shows_it()
    {
        var seen = new Rig(cullRadius: 0f);
        var culled = new Rig(cullRadius: 1f);
        seen.Look(towards: false);
        culled.Look(towards: false);
        for (int i = 0; i < 3; i++)
        {
            seen.Scene.Frame(0.1f);
            culled.Scene.Frame(0.1f);
        }
        // The first frame of an out-of-sight animator only enters its default state: nothing is written at all.
        Assert.Equal(Vector3.Zero, culled.Child.Transform.LocalPosition);
        Assert.True(culled.Animator.PoseStale);
        Assert.Equal(1, culled.Scene.GetSystem<AnimationSystem>().SkippedLastFrame);
        Assert.NotEqual(Vector3.Zero, seen.Child.Transform.LocalPosition);

        // A transition taken out of sight is taken on the same frame, cross-fade and all.
        seen.Animator.SetBool("Walk", true);
        culled.Animator.SetBool("Walk", true);
        for (int i = 0; i < 2; i++)
        {
            seen.Scene.Frame(0.1f);
            culled.Scene.Frame(0.1f);
            Assert.Equal(seen.Animator.CurrentStateName, culled.Animator.CurrentStateName);
            Assert.Equal(seen.Animator.CurrentStateTime, culled.Animator.CurrentStateTime);
            Assert.Equal(seen.Animator.IsInTransition, culled.Animator.IsInTransition);
        }
        Assert.True(culled.Animator.IsInTransition);
        Assert.Equal(Vector3.Zero, culled.Child.Transform.LocalPosition);

        // Drawing a view that shows it writes the pose of now (mid-fade) before the picture.
        culled.Look(towards: true);
        culled.Render.PrepareDraw();
        Assert.False(culled.Animator.PoseStale);
        Assert.Equal(seen.Child.Transform.LocalPosition, culled.Child.Transform.LocalPosition);

        // In sight, it is posed every frame like any other.
        for (int i = 0; i < 5; i++)
        {
            seen.Scene.Frame(0.1f);
            culled.Scene.Frame(0.1f);
            Assert.Equal(seen.Child.Transform.LocalPosition, culled.Child.Transform.LocalPosition);
        }
        Assert.Equal(0, culled.Scene.GetSystem<AnimationSystem>().SkippedLastFrame);
    }

    [Fact]
    public void Undrawn_an_animator_that_can_only_move_its_time_waits_and_whatever_asks_it_finds_the_frames_played()
    {
        var seen = new Rig(cullRadius: 0f);
        var culled = new Rig(cullRadius: 1f);
        culled.Render.ClearView();
        var system = culled.Scene.GetSystem<AnimationSystem>();
        for (int i = 0; i < 7; i++)
        {
            seen.Scene.Frame(0.1f);
            culled.Scene.Frame(0.1f);
        }
        // Idle with no parameter set: nothing but its time can change, so it left the frame's list.
        Assert.Equal(1, system.Waiting);
        Assert.Equal(1, system.Count);
        Assert.Equal(1, system.SkippedLastFrame);
        Assert.Equal(seen.Animator.CurrentStateTime, culled.Animator.CurrentStateTime, 1e-5f);
        // Asking woke it; with nothing set it waits again from the next frame.
        Assert.Equal(0, system.Waiting);
        culled.Scene.Frame(0.1f);
        seen.Scene.Frame(0.1f);
        Assert.Equal(1, system.Waiting);

        // A parameter set on a waiting animator is taken on the same frame as on one that never waited.
        seen.Animator.SetBool("Walk", true);
        culled.Animator.SetBool("Walk", true);
        for (int i = 0; i < 2; i++)
        {
            seen.Scene.Frame(0.1f);
            culled.Scene.Frame(0.1f);
            Assert.Equal(seen.Animator.CurrentStateName, culled.Animator.CurrentStateName);
            Assert.Equal(seen.Animator.IsInTransition, culled.Animator.IsInTransition);
        }
        Assert.Equal(0, system.Waiting);

        // Undrawn, a parameter once set keeps it playing every frame from then on (drawn, it may
        // wait again: see the next test).
        culled.Animator.SetBool("Walk", false);
        for (int i = 0; i < 10; i++)
        {
            culled.Scene.Frame(0.1f);
        }
        Assert.Equal(0, system.Waiting);

        // Switched off while waiting, it leaves the system.
        culled = new Rig(cullRadius: 1f);
        culled.Render.ClearView();
        system = culled.Scene.GetSystem<AnimationSystem>();
        for (int i = 0; i < 5; i++)
        {
            culled.Scene.Frame(0.1f);
        }
        Assert.Equal(1, system.Waiting);
        culled.Animator.Enabled = false;
        Assert.Equal(0, system.Count);

        // The first drawn view poses what it shows, as for any pose left behind.
        culled.Animator.Enabled = true;
        for (int i = 0; i < 5; i++)
        {
            culled.Scene.Frame(0.1f);
        }
        Assert.Equal(1, system.Waiting);
        culled.Look(towards: true);
        culled.Render.PrepareDraw();
        Assert.Equal(0, system.Waiting);
        Assert.False(culled.Animator.PoseStale);
    }

    [Fact]
    public void Drawn_a_set_parameter_keeps_it_playing_only_while_a_transition_it_meets_may_be_taken()
    {
        // "A" leaves for "B" once "Go" is set and half of its 1 s clip has played; "B" has no way out.
        var clip = new AnimationClip("a", 1f, true, [new AnimationTrack("Child", TrackProperty.LocalPositionX, Curve.Linear(0f, 0f, 1f, 1f))]);
        var controller = new AnimatorController("G", "A", [new AnimatorState("A", clip), new AnimatorState("B", clip)],
            [new AnimatorTransition("A", "B", [AnimatorCondition.Bool("Go", true)], 0f, ExitTime: 0.5f)]);
        var seen = new Rig(cullRadius: 0f);
        var culled = new Rig(cullRadius: 1f);
        seen.Animator.Controller = controller;
        culled.Animator.Controller = controller;
        culled.Look(towards: false);
        var system = culled.Scene.GetSystem<AnimationSystem>();
        var waiting = new List<int>();
        for (int i = 0; i < 16; i++)
        {
            if (i == 2)
            {
                // A parameter no transition of "A" needs set first: it still waits.
                seen.Animator.SetBool("Other", true);
                culled.Animator.SetBool("Other", true);
            }
            if (i == 5)
            {
                seen.Animator.SetBool("Go", true);
                culled.Animator.SetBool("Go", true);
            }
            seen.Scene.Frame(0.125f);
            culled.Scene.Frame(0.125f);
            waiting.Add(system.Waiting);
        }
        // Waits from the first frame; plays from "Go" (set at 0.5 s of its clip, the half of this
        // round just passed) until the frame that reaches the half of the next round (1.5 s) takes
        // the transition; then waits in "B".
        Assert.Equal([1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1], waiting);
        Assert.Equal(seen.Animator.CurrentStateName, culled.Animator.CurrentStateName);
        Assert.Equal("B", culled.Animator.CurrentStateName);
        Assert.Equal(seen.Animator.CurrentStateTime, culled.Animator.CurrentStateTime, 1e-4f);
    }

    [Fact]
    public void Along_a_level_drawn_frame_by_frame_every_animator_a_view_can_show_is_posed_as_one_never_culled()
    {
        // 60 animators 8 apart along z (one moved by code while it waits), a camera running
        // along them: the out-of-sight ones wait, filed by where they stand.
        (Scene Scene, Animator[] Animators, GameObject[] Children) Level(float cullRadius)
        {
            var scene = new Scene();
            var animators = new Animator[60];
            var children = new GameObject[60];
            for (int i = 0; i < animators.Length; i++)
            {
                var root = scene.CreateObject("Root" + i);
                root.Transform.Position = new Vector3(i % 3 - 1, 0f, i * 8f);
                children[i] = scene.CreateObject("Child", root.Transform);
                animators[i] = root.AddComponent<Animator>();
                animators[i].Controller = Controller();
                animators[i].CullRadius = cullRadius;
            }
            return (scene, animators, children);
        }
        var seen = Level(0f);
        var culled = Level(1f);
        var system = culled.Scene.GetSystem<AnimationSystem>();
        int mostWaiting = 0;
        for (int frame = 0; frame < 80; frame++)
        {
            if (frame == 40)
            {
                // Far ahead and waiting; put down just ahead of the camera.
                Assert.True(culled.Animators[59].ParkIndex >= 0);
                seen.Animators[59].Transform.Position = culled.Animators[59].Transform.Position = new Vector3(0f, 0f, frame * 5f - 20f);
            }
            // Frame times that add up exactly: a wait caught up in one step then lands on the same time.
            seen.Scene.Frame(0.125f);
            culled.Scene.Frame(0.125f);
            var camera = new Vector3(0f, 3f, frame * 5f - 60f);
            var viewProjection = CameraMath.View(camera, Quaternion.Identity) * CameraMath.Projection(60f, 9f / 16f, 0.1f, 500f);
            var render = culled.Scene.GetSystem<RenderSystem>();
            render.SetView(viewProjection, camera, Vector3.UnitZ, 40f);
            render.PrepareDraw();
            mostWaiting = Math.Max(mostWaiting, system.Waiting);
            for (int i = 0; i < culled.Animators.Length; i++)
            {
                if (render.View!.Intersects(culled.Animators[i].Transform.Position, 1f))
                {
                    Assert.False(culled.Animators[i].PoseStale);
                    Assert.Equal(seen.Children[i].Transform.LocalPosition, culled.Children[i].Transform.LocalPosition);
                    Assert.Equal(seen.Animators[i].CurrentStateTime, culled.Animators[i].CurrentStateTime);
                }
            }
        }
        Assert.True(mostWaiting > 40, $"at most {mostWaiting} waited");
        Assert.Equal(60, system.Count);
    }

    [Fact]
    public void A_drawn_view_that_still_cannot_show_it_leaves_the_pose_waiting()
    {
        var culled = new Rig(cullRadius: 1f);
        culled.Look(towards: false);
        culled.Scene.Frame(0.1f);
        culled.Scene.Frame(0.1f);
        culled.Render.PrepareDraw();
        Assert.True(culled.Animator.PoseStale);
        Assert.Equal(Vector3.Zero, culled.Child.Transform.LocalPosition);
    }

    public static TheoryData<string> NeverSkipped =>
        ["no render system (nothing can draw the scene)", "no cull radius", "clips switch objects on and off", "states drive different properties"];

    [Theory]
    [MemberData(nameof(NeverSkipped))]
    public void Some_animators_are_posed_every_frame_whatever_the_view(string why)
    {
        var seen = new Rig(cullRadius: 0f);
        var other = new Rig(cullRadius: why == "no cull radius" ? 0f : 1f, withActivation: why == "clips switch objects on and off",
            walkingLeavesX: why == "states drive different properties");
        if (why != "no render system (nothing can draw the scene)")
        {
            other.Look(towards: false);
        }
        for (int i = 0; i < 4; i++)
        {
            seen.Scene.Frame(0.1f);
            other.Scene.Frame(0.1f);
            Assert.Equal(seen.Child.Transform.LocalPosition, other.Child.Transform.LocalPosition);
            Assert.False(other.Animator.PoseStale);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_undrawn_scene_leaves_the_pose_waiting_until_its_first_draw_or_until_the_pose_may_no_longer_wait(bool draw)
    {
        var seen = new Rig(cullRadius: 0f);
        var culled = new Rig(cullRadius: 1f);
        _ = culled.Render;
        for (int i = 0; i < 3; i++)
        {
            seen.Scene.Frame(0.1f);
            culled.Scene.Frame(0.1f);
        }
        Assert.True(culled.Animator.PoseStale);
        Assert.Equal(Vector3.Zero, culled.Child.Transform.LocalPosition);
        Assert.Equal(seen.Animator.CurrentStateTime, culled.Animator.CurrentStateTime);
        if (draw)
        {
            // The first draw, with a view that shows it, writes the pose of now.
            culled.Look(towards: true);
            culled.Render.PrepareDraw();
        }
        else
        {
            // An object whose pose is about to be read (a ragdoll starting from it) is posed at once.
            culled.Animator.CullRadius = 0f;
        }
        Assert.False(culled.Animator.PoseStale);
        Assert.Equal(seen.Child.Transform.LocalPosition, culled.Child.Transform.LocalPosition);
    }

    [Fact]
    public void An_animator_switched_off_while_its_pose_waits_starts_afresh_when_switched_on()
    {
        var seen = new Rig(cullRadius: 0f);
        var culled = new Rig(cullRadius: 1f);
        culled.Look(towards: false);
        for (int i = 0; i < 3; i++)
        {
            seen.Scene.Frame(0.1f);
            culled.Scene.Frame(0.1f);
        }
        culled.Animator.Enabled = false;
        seen.Animator.Enabled = false;
        Assert.False(culled.Animator.PoseStale);
        culled.Animator.Enabled = true;
        seen.Animator.Enabled = true;
        culled.Look(towards: true);
        seen.Scene.Frame(0.1f);
        culled.Scene.Frame(0.1f);
        Assert.Equal(seen.Child.Transform.LocalPosition, culled.Child.Transform.LocalPosition);
        Assert.Equal(seen.Animator.CurrentStateTime, culled.Animator.CurrentStateTime);
    }
}
