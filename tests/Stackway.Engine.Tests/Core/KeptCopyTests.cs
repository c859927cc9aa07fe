using System.Collections;
using System.Numerics;
using System.Reflection;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;

namespace Stackway.Engine.Tests.Core;

/// <summary>
/// Destroyed copies of a kept template are filled in again by its next copy. The copy filled in
/// must be, value for value and callback for callback, the copy a scene that keeps nothing makes:
/// compared here field by field (private ones included) through the whole tree.
/// </summary>
public class KeptCopyTests
{
    private sealed class Keeper : Component
    {
        public Dictionary<string, int> counts = new() { ["a"] = 1, ["b"] = 2 };
        public readonly HashSet<string> flags = ["x"];
        public float[] weights = [0.5f, 0.25f];
        public int[] shared = [1, 2, 3];
        public Vector3 offset = new(1f, 2f, 3f);
        public string label = "keeper";
        public Transform? hand;
        public readonly List<Component> seen = [];
    }

    /// <summary>root (Keeper, Linker) / arm / hand (Probe); the Linker and Keeper point into the tree and outside it.</summary>
    private static GameObject Template(GameObject outside)
    {
        var root = new GameObject("root") { Tag = "PickUp" };
        root.LayerName = "Section";
        var arm = new GameObject("arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        arm.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var hand = new GameObject("hand");
        hand.Transform.SetParent(arm.Transform, false);
        hand.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var probe = hand.AddComponent<Probe>();
        probe.Label = "hand";
        var keeper = root.AddComponent<Keeper>();
        keeper.hand = hand.Transform;
        keeper.seen.Add(probe);
        var link = root.AddComponent<Linker>();
        link.target = hand;
        link.part = arm.Transform;
        link.probe = probe;
        link.parts.Add(arm.Transform);
        link.parts.Add(hand.Transform);
        link.array = [hand.Transform, arm.Transform];
        link.names.Add("a");
        link.outside = outside;
        return root;
    }

    /// <summary>What play does to a copy: every kind of field changed, a part destroyed, one added, an object made under it.</summary>
    private static void Play(Scene scene, GameObject copy, int[] sharedFromOutside)
    {
        var keeper = copy.GetComponent<Keeper>()!;
        keeper.counts.Remove("a");
        keeper.counts["c"] = 9;
        keeper.flags.Add("y");
        keeper.weights[0] = 7f;
        keeper.shared = sharedFromOutside;
        keeper.offset = Vector3.Zero;
        keeper.label = "played";
        keeper.seen.Add(keeper);
        keeper.Enabled = false;
        var link = copy.GetComponent<Linker>()!;
        link.names.Add("b");
        link.parts.RemoveAt(0);
        link.array = [];
        link.target = null;
        copy.Transform.LocalPosition = new Vector3(4f, 5f, 6f);
        var arm = copy.Transform.Find("arm")!;
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        arm.GameObject.AddComponent<Probe>().Label = "added";
        scene.CreateObject("made in play", arm);
        var hand = arm.Find("hand")!;
        hand.GameObject.SetActive(false);
        scene.Destroy(hand.GetComponent<Probe>()!);
        copy.Layer = 0;
        copy.Tag = "Untagged";
        scene.Frame(0.02f);
    }

    [Fact]
    public void A_destroyed_copy_filled_in_again_is_a_new_copy_value_for_value_and_callback_for_callback()
    {
        var kept = new Scene();
        var fresh = new Scene();
        var outside = kept.CreateObject("outside");
        var template = Template(outside);
        kept.KeepCopiesOf(template, 4);
        int[] sharedFromOutside = [40, 50];

        var first = kept.Instantiate(template);
        kept.Frame(0.02f);
        Play(kept, first, sharedFromOutside);
        first.Destroy();
        // Destroyed in this phase, it waits for the next one.
        kept.Frame(0f);
        Assert.Equal(1, kept.KeptCopyCount(template));

        var again = kept.Instantiate(template, new Vector3(0f, 1f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f));
        var made = fresh.Instantiate(template, new Vector3(0f, 1f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f));
        Assert.Same(first, again);
        Assert.Equal(0, kept.KeptCopyCount(template));
        // The collection play set from outside is not the copy's to fill: it is as it was.
        Assert.Equal([40, 50], sharedFromOutside);

        AssertSameTree(made, again);
        Assert.NotSame(template.GetComponent<Keeper>()!.counts, again.GetComponent<Keeper>()!.counts);

        kept.Frame(0.02f);
        fresh.Frame(0.02f);
        var handKept = again.Transform.Find("arm")!.Find("hand")!.GetComponent<Probe>()!;
        var handFresh = made.Transform.Find("arm")!.Find("hand")!.GetComponent<Probe>()!;
        Assert.Equal(handFresh.Journal, handKept.Journal);
        Assert.Equal(["hand.awake", "hand.enable", "hand.start", "hand.fixed", "hand.update"], handKept.Journal);
        AssertSameTree(made, again);
    }

    [Fact]
    public void A_copy_is_filled_in_only_once_it_is_out_of_every_list_and_at_most_the_limit_wait()
    {
        var scene = new Scene();
        var template = Template(scene.CreateObject("outside"));
        scene.KeepCopiesOf(template, 2);

        // Destroyed in the same phase: not ready yet.
        var a = scene.Instantiate(template);
        a.Destroy();
        Assert.NotSame(a, scene.Instantiate(template));

        // Three destroyed, two kept; the load's drop lets go of those not taken.
        var copies = Enumerable.Range(0, 3).Select(_ => scene.Instantiate(template)).ToList();
        scene.Frame(0.02f);
        copies.ForEach(c => c.Destroy());
        scene.Frame(0f);
        Assert.Equal(2, scene.KeptCopyCount(template));
        scene.DropKeptCopies();
        Assert.Equal(0, scene.KeptCopyCount(template));
        Assert.DoesNotContain(scene.Instantiate(template), copies);

        // A limit of 0 keeps none; a template in a scene is refused.
        scene.KeepCopiesOf(template, 0);
        var b = scene.Instantiate(template);
        scene.Frame(0f);
        b.Destroy();
        scene.Frame(0f);
        Assert.Equal(0, scene.KeptCopyCount(template));
        Assert.Throws<ArgumentException>(() => scene.KeepCopiesOf(b, 1));
    }

    [Fact]
    public void A_body_the_physics_world_still_holds_is_not_filled_in_and_one_it_let_go_of_falls_as_a_new_one()
    {
        static GameObject Crate()
        {
            var t = new GameObject("crate");
            var body = t.AddComponent<Rigidbody>();
            body.Mass = 2f;
            t.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            return t;
        }

        var scene = new Scene();
        var fresh = new Scene();
        var template = Crate();
        scene.KeepCopiesOf(template, 4);
        var start = new Vector3(0f, 10f, 0f);

        var held = scene.Instantiate(template, start, Quaternion.Identity);
        scene.Frame(0.02f);
        held.Destroy();
        // No physics step and no early release since: the world still has its body.
        scene.Frame(0f);
        scene.Frame(0f);
        Assert.Equal(1, scene.KeptCopyCount(template));
        var other = scene.Instantiate(template, start, Quaternion.Identity);
        Assert.NotSame(held, other);

        scene.Frame(0.02f);
        other.Destroy();
        scene.GetSystem<PhysicsWorld>().ReleaseDestroyed();
        scene.Frame(0f);
        scene.Frame(0f);
        var again = scene.Instantiate(template, start, Quaternion.Identity);
        var made = fresh.Instantiate(template, start, Quaternion.Identity);
        Assert.Same(other, again);
        AssertSameTree(made, again);
        for (int i = 0; i < 30; i++)
        {
            scene.Frame(0.02f);
            fresh.Frame(0.02f);
        }
        Assert.Equal(made.Transform.Position, again.Transform.Position);
        Assert.True(again.Transform.Position.Y < 9f, $"fell to {again.Transform.Position.Y}");
    }

    // ---- comparing trees ------------------------------------------------------------------------

    /// <summary>
    /// The two trees have the same shape, names, tags, layers, activity, placements and versions,
    /// and components of the same types whose every field is equal: values by value, references
    /// into the tree to the parts in the same place, collections element by element (in order),
    /// anything else the same object.
    /// </summary>
    private static void AssertSameTree(GameObject expected, GameObject actual)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Pair(expected, actual, map);
        foreach (var (e, a) in map.Where(kv => kv.Key is Component).Select(kv => ((Component)kv.Key, (Component)kv.Value)).ToList())
        {
            for (var type = e.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.Name == "Link" && f.FieldType.Namespace == "Stackway.Engine.Physics.Internal")
                    {
                        // The physics world's record, its own in each scene (reused records are compared in ReuseTests).
                        continue;
                    }
                    SameValue(f.GetValue(e), f.GetValue(a), map, $"{e.GameObject.Name}.{type.Name}.{f.Name}");
                }
            }
        }
    }

    private static void Pair(GameObject e, GameObject a, Dictionary<object, object> map)
    {
        map[e] = a;
        map[e.Transform] = a.Transform;
        Assert.Equal((e.Name, e.Tag, e.Layer, e.ActiveSelf, e.IsDestroyed), (a.Name, a.Tag, a.Layer, a.ActiveSelf, a.IsDestroyed));
        Assert.Same(e.CopiedFrom, a.CopiedFrom);
        Assert.Equal((e.Transform.OwnVersion, e.Transform.Version), (a.Transform.OwnVersion, a.Transform.Version));
        Assert.Equal((e.Transform.LocalPosition, e.Transform.LocalRotation, e.Transform.LocalScale), (a.Transform.LocalPosition, a.Transform.LocalRotation, a.Transform.LocalScale));
        Assert.Equal(e.Transform.LocalToWorldMatrix, a.Transform.LocalToWorldMatrix);
        Assert.Null(a.Transform.FirstWatch is null ? null : "watched");
        Assert.Equal(e.Components.Select(c => c.GetType()), a.Components.Select(c => c.GetType()));
        for (int i = 0; i < e.Components.Count; i++)
        {
            map[e.Components[i]] = a.Components[i];
        }
        Assert.Equal(e.Transform.ChildCount, a.Transform.ChildCount);
        for (int i = 0; i < e.Transform.ChildCount; i++)
        {
            Assert.Same(a.Transform, a.Transform.GetChild(i).Parent);
            Pair(e.Transform.GetChild(i).GameObject, a.Transform.GetChild(i).GameObject, map);
        }
    }

    private static void SameValue(object? e, object? a, Dictionary<object, object> map, string where)
    {
        if (e is null || a is null)
        {
            Assert.True(e is null && a is null, $"{where}: {a ?? "null"}, a new copy has {e ?? "null"}");
            return;
        }
        if (map.TryGetValue(e, out var counterpart))
        {
            Assert.True(ReferenceEquals(counterpart, a), $"{where} points elsewhere in the tree");
            return;
        }
        if (e.GetType().IsValueType || e is string)
        {
            Assert.True(Equals(e, a), $"{where}: {a}, a new copy has {e}");
            return;
        }
        if (e is IEnumerable list && e is not GameObject && e is not Transform && e is not Component && e.GetType() == a.GetType() && (e is ICollection || e.GetType().IsGenericType))
        {
            var es = list.Cast<object?>().ToList();
            var ar = ((IEnumerable)a).Cast<object?>().ToList();
            Assert.True(es.Count == ar.Count, $"{where} holds {ar.Count}, a new copy {es.Count}");
            for (int i = 0; i < es.Count; i++)
            {
                if (es[i] is DictionaryEntry de && ar[i] is DictionaryEntry da)
                {
                    SameValue(de.Key, da.Key, map, $"{where} key {i}");
                    SameValue(de.Value, da.Value, map, $"{where} value {i}");
                }
                else if (es[i] is { } x && x.GetType().IsGenericType && x.GetType().GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
                {
                    var t = x.GetType();
                    SameValue(t.GetProperty("Key")!.GetValue(x), t.GetProperty("Key")!.GetValue(ar[i]), map, $"{where} key {i}");
                    SameValue(t.GetProperty("Value")!.GetValue(x), t.GetProperty("Value")!.GetValue(ar[i]), map, $"{where} value {i}");
                }
                else
                {
                    SameValue(es[i], ar[i], map, $"{where}[{i}]");
                }
            }
            return;
        }
        Assert.True(ReferenceEquals(e, a), $"{where} is another object than a new copy's");
    }
}
