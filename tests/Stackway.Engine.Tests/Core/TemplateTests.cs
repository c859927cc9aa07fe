using System.Numerics;
using Stackway.Engine.Core;

namespace Stackway.Engine.Tests.Core;

public class TemplateTests
{
    private static GameObject BuildTemplate(GameObject outside)
    {
        var root = new GameObject("root") { Tag = "PickUp" };
        root.LayerName = "Section";
        var arm = new GameObject("arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        var hand = new GameObject("hand");
        hand.Transform.SetParent(arm.Transform, false);
        var probe = hand.AddComponent<Probe>();
        var link = root.AddComponent<Linker>();
        link.target = hand;
        link.part = arm.Transform;
        link.probe = probe;
        link.parts.Add(arm.Transform);
        link.parts.Add(hand.Transform);
        link.array = [hand.Transform];
        link.names.Add("a");
        link.outside = outside;
        return root;
    }

    [Fact]
    public void Copies_are_independent_trees_whose_internal_references_point_at_the_copies()
    {
        var scene = new Scene();
        var outside = scene.CreateObject("outside");
        var template = BuildTemplate(outside);
        var copy = scene.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity);
        var link = copy.GetComponent<Linker>()!;
        var hand = copy.Transform.Find("arm")!.Find("hand")!.GameObject;

        Assert.Same(hand, link.target);
        Assert.Same(copy.Transform.Find("arm"), link.part);
        Assert.Same(hand.GetComponent<Probe>(), link.probe);
        Assert.Same(hand.Transform, link.parts[1]);
        Assert.Same(hand.Transform, link.array[0]);
        Assert.Same(outside, link.outside);
        Assert.NotSame(template.GetComponent<Linker>()!.names, link.names);
        Assert.Equal("PickUp", copy.Tag);
        Assert.Equal("Section", copy.LayerName);
        Assert.Equal(new Vector3(1, 0, 5), link.part!.Position);

        link.names.Add("b");
        Assert.Single(template.GetComponent<Linker>()!.names);
        Assert.True(template.IsTemplate);
        Assert.Empty(template.Transform.Find("arm")!.Find("hand")!.GetComponent<Probe>()!.Journal);
    }

    [Fact]
    public void Copies_get_their_callbacks_and_templates_none()
    {
        var scene = new Scene();
        var template = BuildTemplate(scene.CreateObject("o"));
        var a = scene.Instantiate(template);
        var b = scene.Instantiate(template, a.Transform);
        scene.Frame(0.02f);
        var pa = a.GetComponentInChildren<Probe>()!;
        var pb = b.GetComponentInChildren<Probe>()!;
        Assert.Equal(1, pa.Updates);
        Assert.Equal(1, pb.Updates);
        Assert.NotSame(pa, pb);
        Assert.Equal(0, template.GetComponentInChildren<Probe>()!.Updates);
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.Equal(1 + 3 + 3, scene.CountObjects());
    }

    [Fact]
    public void An_inactive_template_child_stays_inactive_and_is_found_only_when_asked()
    {
        var scene = new Scene();
        var t = new GameObject("t");
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(t.Transform, false);
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        var copy = scene.Instantiate(t);
        scene.Frame(0.02f);
        Assert.Null(copy.GetComponentInChildren<Probe>());
        var p = copy.GetComponentInChildren<Probe>(includeInactive: true)!;
        Assert.Empty(p.Journal);
        p.GameObject.SetActive(true);
        scene.Frame(0.02f);
        Assert.Equal(1, p.Updates);
    }

    private sealed class Holder : Component
    {
        public Dictionary<string, int> byName = new(StringComparer.OrdinalIgnoreCase) { ["Walk"] = 1 };
        public HashSet<string> tags = new(StringComparer.OrdinalIgnoreCase) { "Evil" };
        public Queue<int> queue = new([1, 2, 3]);
        public Stack<int> stack = new([1, 2, 3]);
        public List<Transform> parts = [];
        public int[] numbers = [4, 5];
    }

    private sealed class LinkedHolder : Component
    {
        public LinkedList<int> chain = new([1]);
    }

    private sealed class SortedHolder : Component
    {
        public SortedSet<int> ordered = [1];
    }

    private sealed class InterfaceHolder : Component
    {
        public IList<int> items = [1];
    }

    private sealed class ListSubclass : List<int>;

    private sealed class SubclassHolder : Component
    {
        public List<int> items = new ListSubclass { 1 };
    }

    [Fact]
    public void Every_collection_a_copy_gets_is_its_own_with_the_order_and_comparer_of_the_template()
    {
        var template = new GameObject("t");
        var h = template.AddComponent<Holder>();
        h.parts.Add(template.Transform);
        var copy = new Scene().Instantiate(template).GetComponent<Holder>()!;

        Assert.NotSame(h.byName, copy.byName);
        Assert.Same(h.byName.Comparer, copy.byName.Comparer);
        Assert.Equal(1, copy.byName["WALK"]);
        Assert.NotSame(h.tags, copy.tags);
        Assert.Same(h.tags.Comparer, copy.tags.Comparer);
        Assert.Contains("evil", copy.tags);
        Assert.NotSame(h.queue, copy.queue);
        Assert.Equal(h.queue, copy.queue);
        Assert.NotSame(h.stack, copy.stack);
        Assert.Equal(h.stack, copy.stack);
        Assert.Equal(3, copy.stack.Peek());
        Assert.Same(copy.Transform, copy.parts[0]);
        Assert.NotSame(h.numbers, copy.numbers);
        Assert.Equal(h.numbers, copy.numbers);

        copy.queue.Dequeue();
        copy.stack.Pop();
        copy.byName.Clear();
        Assert.Equal((3, 3, 1), (h.queue.Count, h.stack.Count, h.byName.Count));
    }

    public static TheoryData<Type, string> RefusedKinds => new()
    {
        { typeof(LinkedHolder), "chain" },
        { typeof(SortedHolder), "ordered" },
        { typeof(InterfaceHolder), "items" },
        { typeof(SubclassHolder), "items" },
    };

    [Theory]
    [MemberData(nameof(RefusedKinds))]
    public void A_collection_of_a_kind_the_copier_cannot_copy_is_refused_naming_its_field(Type holder, string field)
    {
        var template = new GameObject("t");
        template.AddComponent((Component)Activator.CreateInstance(holder)!);
        var scene = new Scene();
        var e = Assert.Throws<NotSupportedException>(() => scene.Instantiate(template));
        Assert.Contains($"{holder.Name}.{field}", e.Message);
    }
}
