/*
 * Pins down how a scene keeps freed copies of a template for reuse and when it lets them go.
 * ReleaseSpare switches a copy off and holds it for its template, InstantiateSpare takes it back,
 * and spares nobody took are destroyed by the end of a Load or, with no load, of the frame.
 * Recorder and the build callback write to one shared list, so the order of a load can be compared
 * as a whole. The last test follows a collider through the same round trip.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;

namespace Stackway.Engine.Tests.Core;

/// <summary>The scene's load bracket and its spare copies: freed whole, taken back by the next copy of their template, visibly revived.</summary>
public class SceneLoadTests
{
    /// <summary>
    /// Its list is also written by the test's build callback, which places the callback among the
    /// system's own hooks.
    /// </summary>
    private sealed class Recorder : SceneSystem
    {
        public readonly List<string> Calls = [];

        protected internal override void BeforeLoad() => Calls.Add("before");

        protected internal override void AfterLoad() => Calls.Add("after");

        protected internal override void OnRevived(GameObject root) => Calls.Add("revived " + root.Name);
    }

    /// <summary>
    /// Made with the constructor and not by a scene, so no scene counts it. The scale differs from
    /// one so that a copy restored to the template's scale can be told from one merely reset.
    /// </summary>
    private static GameObject Template()
    {
        var t = new GameObject("block");
        t.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        t.AddComponent<Probe>();
        return t;
    }

    /// <summary>
    /// Two spares and one taker show both fates: the taken one is revived and announced before
    /// AfterLoad, the other destroyed without an announcement.
    /// </summary>
    [Fact]
    public void A_load_lets_go_builds_drops_untaken_spares_and_takes_in_in_that_order()
    {
        var scene = new Scene();
        var rec = new Recorder();
        scene.AddSystem(rec);
        var template = Template();
        var a = scene.Instantiate(template);
        var b = scene.Instantiate(template);
        scene.ReleaseSpare(a);
        scene.ReleaseSpare(b);
        Assert.Equal(2, scene.SpareCount(template));
        GameObject? taken = null;
        scene.Load(() =>
        {
            rec.Calls.Add("build");
            Assert.True(scene.IsLoading);
            taken = scene.InstantiateSpare(template, new Vector3(1f, 2f, 3f), Quaternion.Identity);
            // A load inside a load is refused, and the outer one still runs to its end: "after" is
            // recorded below.
            Assert.Throws<InvalidOperationException>(() => scene.Load(() => { }));
        });
        Assert.Equal(["before", "build", "revived block", "after"], rec.Calls);
        // The first freed is the first taken; the other is gone with the load.
        Assert.Same(a, taken);
        Assert.True(b.IsDestroyed);
        Assert.Equal(0, scene.SpareCount(template));
        Assert.False(scene.IsLoading);
    }

    /// <summary>
    /// Follows one copy out and back; the reference stays the same throughout, so only the handle
    /// and the generation show that a life has ended.
    /// </summary>
    [Fact]
    public void A_spare_comes_back_placed_as_a_new_copy_and_a_handle_taken_before_does_not_find_it()
    {
        var scene = new Scene();
        var template = Template();
        var parent = scene.CreateObject("road");
        parent.Transform.Position = new Vector3(0f, 0f, 10f);
        var copy = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent.Transform);
        // Spoils the scale on purpose: the template has (2, 1, 1), so a leftover 5 would show
        // after the revival.
        copy.Transform.LocalScale = new Vector3(5f, 5f, 5f);
        var handle = copy.Handle;
        Assert.Same(copy, handle.Target);

        scene.ReleaseSpare(copy);
        Assert.True(copy.IsSpare);
        Assert.False(copy.ActiveSelf);
        Assert.Null(copy.Transform.Parent);
        // The handle dies at release, although the object itself is kept and not destroyed.
        Assert.False(handle.IsAlive);
        var probe = copy.GetComponent<Probe>()!;
        Assert.Contains(".disable", probe.Journal);

        var again = scene.InstantiateSpare(template, new Vector3(1f, 0f, 12f), Quaternion.Identity, parent.Transform);
        Assert.Same(copy, again);
        Assert.False(again.IsSpare);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(parent.Transform, again.Transform.Parent);
        // The position passed in is in world space even with a parent: z 12 under a parent at z 10
        // gives a local z of 2.
        Assert.Equal(new Vector3(1f, 0f, 2f), again.Transform.LocalPosition);
        Assert.Equal(template.Transform.LocalScale, again.Transform.LocalScale);
        // One revival, so generation 1; a copy made new starts at 0, as the last line checks.
        Assert.Equal(1, again.Generation);
        // The handle of before still tells the revived copy from the one it was taken for.
        Assert.Null(handle.Target);
        Assert.Same(again, again.Handle.Target);
        Assert.Equal(0, scene.Instantiate(template).Generation);
    }

    [Fact]
    public void Spares_freed_with_no_load_go_at_the_end_of_the_frame_and_only_copies_can_be_freed()
    {
        var scene = new Scene();
        var template = Template();
        var copy = scene.Instantiate(template);
        scene.ReleaseSpare(copy);
        scene.Frame(0.02f);
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0, scene.CountObjects());
        // An object from CreateObject is a copy of no template, so there is nothing to keep it
        // for. The next line shows that a copy already destroyed is refused too.
        Assert.Throws<ArgumentException>(() => scene.ReleaseSpare(scene.CreateObject("made")));
        Assert.Throws<ArgumentException>(() => scene.ReleaseSpare(copy));
    }

    /// <summary>
    /// Releases and revives within one load, so a collider registered twice or lost on the way
    /// would change the count of 2.
    /// </summary>
    [Fact]
    public void A_spare_body_comes_back_with_its_shapes_and_new_physics_ids()
    {
        var scene = new Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        var template = new GameObject("crate");
        template.AddComponent<BoxCollider>();
        var first = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var other = scene.Instantiate(template, new Vector3(4f, 0f, 0f), Quaternion.Identity);
        scene.Frame(0.02f);
        Assert.Equal(2, world.ColliderCount);
        GameObject? back = null;
        scene.Load(() =>
        {
            scene.ReleaseSpare(first);
            back = scene.InstantiateSpare(template, new Vector3(8f, 0f, 0f), Quaternion.Identity);
        });
        scene.Frame(0.02f);
        Assert.Same(first, back);
        Assert.Equal(2, world.ColliderCount);
        // Revived after the other copy, it is ordered after it, as a copy made now would be.
        Assert.True(first.GetComponent<BoxCollider>()!.Link!.Id > other.GetComponent<BoxCollider>()!.Link!.Id);
        var found = new List<Collider>();
        // The small sphere sits at the revived copy's new place, x = 8, so finding it proves the
        // shape did not stay at x = 0.
        world.OverlapSphere(new Vector3(8f, 0f, 0f), 0.1f, found);
        Assert.Equal([first.GetComponent<Collider>()!], found);
    }
}
