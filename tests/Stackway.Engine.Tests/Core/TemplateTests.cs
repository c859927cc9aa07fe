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
}
