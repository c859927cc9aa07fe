using System.Collections;
using Stackway.Engine.Core;

namespace Stackway.Engine.Tests.Core;

public class SceneTests
{
    private sealed class CountingSystem : SceneSystem
    {
        public int Steps;
        public float LastDt;
        public List<string>? Journal;

        protected internal override void FixedStep(float dt)
        {
            Steps++;
            LastDt = dt;
            Journal?.Add("physics");
        }

        protected internal override void BeforeUpdate() => Journal?.Add("input");
    }

    [Fact]
    public void Frame_time_is_capped_then_scaled_and_fixed_updates_read_the_fixed_step()
    {
        var scene = new Scene();
        scene.Time.TimeScale = 0.5f;
        float seenInFixed = -1f, seenInUpdate = -1f;
        var probe = scene.CreateObject("p").AddComponent<Probe>();
        probe.OnFixed = p => seenInFixed = p.Scene!.Time.DeltaTime;
        probe.OnUpdate = p => seenInUpdate = p.Scene!.Time.DeltaTime;
        scene.Frame(1f);
        Assert.Equal(1f / 3f, scene.Time.UnscaledDeltaTime, 5);
        Assert.Equal(1f / 6f, seenInUpdate, 5);
        Assert.Equal(0.02f, seenInFixed);
        Assert.Equal(8, probe.FixedUpdates);
    }

    /// <summary>Adds a <see cref="CountingSystem"/> from inside its own step, as a first sound played from a trigger entry adds the audio system.</summary>
    private sealed class AddingSystem : SceneSystem
    {
        public CountingSystem? Added;

        protected internal override void FixedStep(float dt) => Added ??= Scene.GetSystem<CountingSystem>();
    }

    [Fact]
    public void A_system_added_inside_a_step_takes_part_from_the_next_step()
    {
        var scene = new Scene();
        var adding = scene.GetSystem<AddingSystem>();
        scene.Frame(0.02f);
        Assert.NotNull(adding.Added);
        Assert.Equal(0, adding.Added.Steps);
        scene.Frame(0.04f);
        Assert.Equal(2, adding.Added.Steps);
    }

    [Fact]
    public void One_frame_runs_fixed_updates_physics_input_updates_in_that_order()
    {
        var scene = new Scene();
        var journal = new List<string>();
        scene.GetSystem<CountingSystem>().Journal = journal;
        var p = scene.CreateObject("p").AddComponent<Probe>();
        p.Label = "p";
        p.Journal = journal;
        scene.Frame(0.04f);
        // Awake and enable ran inside AddComponent, before the label was set.
        Assert.Equal(["p.start", "p.fixed", "physics", "p.fixed", "physics", "input", "p.update"], journal);
    }

    [Fact]
    public void Starts_run_in_start_order_and_objects_made_during_play_start_before_their_first_update()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var starter = scene.CreateObject("starter").AddComponent<Probe>();
        starter.Label = "starter";
        starter.Order = int.MaxValue;
        starter.Journal = journal;
        var a = scene.CreateObject("a").AddComponent<Probe>();
        a.Label = "a";
        a.Journal = journal;
        var b = scene.CreateObject("b").AddComponent<Probe>();
        b.Label = "b";
        b.Journal = journal;
        Probe? late = null;
        a.OnUpdate = p =>
        {
            if (late is null)
            {
                late = scene.CreateObject("late").AddComponent<Probe>();
                late.Label = "late";
                late.Journal = journal;
            }
        };
        scene.Frame(0.01f);
        scene.Frame(0.01f);
        var starts = journal.Where(s => s.EndsWith(".start")).ToList();
        Assert.Equal(["a.start", "b.start", "starter.start", "late.start"], starts);
        int lateStart = journal.IndexOf("late.start");
        int lateUpdate = journal.IndexOf("late.update");
        Assert.True(lateStart >= 0 && lateUpdate > lateStart);
        Assert.Equal(1, late!.Updates);
    }

    [Fact]
    public void Destroying_during_a_callback_is_safe_and_immediate()
    {
        var scene = new Scene();
        var victim = scene.CreateObject("victim");
        var child = scene.CreateObject("child", victim.Transform);
        var vp = victim.AddComponent<Probe>();
        var cp = child.AddComponent<Probe>();
        var killer = scene.CreateObject("killer").AddComponent<Probe>();
        bool seenGoneAtOnce = false;
        killer.OnUpdate = _ =>
        {
            if (victim.Exists)
            {
                scene.Destroy(victim);
                seenGoneAtOnce = !victim.Exists && !child.Exists && !vp.Exists && !cp.Exists;
            }
        };
        scene.Frame(0.02f);
        int updatesAfter = vp.Updates + cp.Updates;
        scene.Frame(0.02f);
        scene.Frame(0.02f);
        Assert.True(seenGoneAtOnce);
        Assert.Equal(updatesAfter, vp.Updates + cp.Updates);
        Assert.Contains("destroy", string.Join(",", vp.Journal.Select(s => s.TrimStart('.'))));
        Assert.Single(scene.RootObjects);
        Assert.Equal(1, scene.CountObjects());
    }

    [Fact]
    public void A_component_can_destroy_itself_in_its_fixed_update_and_another_in_the_same_pass()
    {
        var scene = new Scene();
        var first = scene.CreateObject("first").AddComponent<Probe>();
        var second = scene.CreateObject("second").AddComponent<Probe>();
        first.OnFixed = p =>
        {
            scene.Destroy(p);
            scene.Destroy(second.GameObject);
        };
        scene.Frame(0.06f);
        Assert.Equal(1, first.FixedUpdates);
        Assert.Equal(0, second.FixedUpdates);
        Assert.True(first.GameObject.Exists);
        Assert.Null(first.GameObject.GetComponent<Probe>());
    }

    [Fact]
    public void Deactivating_disables_callbacks_and_reactivating_restores_them()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("parent");
        var p = scene.CreateObject("child", parent.Transform).AddComponent<Probe>();
        p.Label = "c";
        scene.Frame(0.02f);
        parent.SetActive(false);
        Assert.False(p.GameObject.ActiveInHierarchy);
        scene.Frame(0.02f);
        Assert.Equal(1, p.Updates);
        parent.SetActive(true);
        scene.Frame(0.02f);
        Assert.Equal(2, p.Updates);
        Assert.Equal([".awake", ".enable", "c.start", "c.disable", "c.enable"], p.Journal.Where(s => !s.EndsWith("update") && !s.EndsWith("fixed")));
    }
}
