/*
 * Pins down what the game relies on in each template: tags, layers, components, collider kinds,
 * sub-mesh counts and static flags. Nearly all tests fetch a template by its registry field name
 * through the test kit, which builds one registry on first use and hands the same objects to every
 * caller. Tests here must therefore only read templates, since a change would be seen by whichever
 * test runs next. The confetti test is the exception and builds its two emitters directly.
 */
using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;
using Stackway.Game.Content.Templates;
using Stackway.Game.Flow;
using Stackway.Game.Runner;
using Stackway.Game.Tower;
using Stackway.Game.Ui;
using static Stackway.Game.Tests.Content.Templates.TemplateTestKit;

namespace Stackway.Game.Tests.Content.Templates;

public class TemplateStructureTests
{
    /// <summary>
    /// These four sets are shared by several rows of the root table. They name the components that
    /// must be present, not the full list, so a template may carry more.
    /// </summary>
    private static readonly Type[] Block = [typeof(MeshFilter), typeof(MeshRenderer), typeof(BoxCollider)];
    private static readonly Type[] Bridge = [typeof(MeshFilter), typeof(MeshRenderer), typeof(MeshCollider)];
    private static readonly Type[] Shape = [typeof(MeshFilter), typeof(MeshRenderer)];
    private static readonly Type[] Dude = [typeof(Rigidbody), typeof(CapsuleCollider), typeof(Animator), typeof(DudeComponents), typeof(Jumper)];

    /// <summary>Field, root tag, root layer, components on the root.</summary>
    public static TheoryData<string, string, string, Type[]> RootCases => new()
    {
        { "segment", "Segment_Normal", "Default", Block },
        { "stair", "Stair", "Default", Block },
        { "border", "Box", "Default", Block },
        { "box", "Box", "Default", Block },
        { "spikes", "Evil", "Default", [typeof(BoxCollider)] },
        { "diamond", "Gem", "Default", [typeof(SphereCollider), typeof(Animator)] },
        { "bridgeStart", "Segment_Bridge", "Default", Bridge },
        { "bridgeMid", "Segment_Bridge", "Default", Bridge },
        { "bridgeEnd", "Segment_Bridge", "Default", Bridge },
        { "slide", "Segment_Slide", "Slide", Bridge },
        { "slideRailing_End", "Untagged", "Default", Shape },
        { "slideRailing_Mid", "Untagged", "Default", Shape },
        { "spring", "Slide_Obstacle", "Default", [typeof(Rigidbody), typeof(Animator), typeof(Spring)] },
        { "rotator_Rotator", "Untagged", "Default", [typeof(Rotator), typeof(Rigidbody)] },
        { "rotator_PostLowerSection", "Evil", "Default", Block },
        { "rotator_PostMiddleSection", "Evil", "Default", Block },
        { "rotator_PostUpperSection", "Evil", "Default", Block },
        { "rotator_BarLowerSection", "Evil", "Default", Block },
        { "rotator_BarMiddleSection", "Evil", "Default", Block },
        { "rotator_BarUpperSection", "Evil", "Default", Block },
        { "Stair3DText", "Untagged", "Default", Shape },
        { "confetti", "Untagged", "Default", [typeof(ParticleEmitter)] },
        { "confettiEmitter", "Untagged", "Default", [typeof(ParticleEmitter)] },
        { "sectionPusher", "Box", "Default", Block },
        { "section", "Untagged", "Section", Dude },
        { "pickUp", "Untagged", "Section", Dude },
        { "dancer", "Untagged", "Section", [typeof(Animator), typeof(DudeComponents)] },
        { "graph", "Untagged", "Default", [typeof(RectTransform), typeof(Graph)] },
        { "flyingGem", "Untagged", "Default", [typeof(RectTransform), typeof(Image)] },
    };

    /// <summary>
    /// Runs once per row of the root table. A field name the registry does not know makes the
    /// lookup throw, so a misspelt or renamed field fails its row instead of being skipped.
    /// </summary>
    [Theory]
    [MemberData(nameof(RootCases))]
    public void Every_template_carries_its_tag_layer_and_root_components(string field, string tag, string layer, Type[] components)
    {
        var t = Template(field);
        Assert.True(t.IsTemplate);
        Assert.Equal(tag, t.Tag);
        Assert.Equal(layer, t.LayerName);
        // The match is by instance, so a component of a derived type satisfies a row that names
        // its base type. Only the root's own components are searched, not those of its children.
        foreach (var type in components)
        {
            Assert.Contains(t.Components, c => type.IsInstanceOfType(c));
        }
    }

    /// <summary>
    /// Compares the registry's public instance fields, found by reflection, with the list it
    /// reports. The fixed count matches the rows of the root table, so a new template field needs a
    /// new number here and a row there.
    /// </summary>
    [Fact]
    public void The_registry_holds_a_distinct_template_for_every_field()
    {
        var all = Registry.AllTemplates();
        var fields = typeof(PrefabContainer).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
        Assert.Equal(29, fields.Length);
        Assert.Equal(fields.Length, all.Count);
        foreach (var f in fields)
        {
            var value = (GameObject?)f.GetValue(Registry);
            Assert.NotNull(value);
            // Name and reference must agree in exactly one entry, which catches a template listed
            // under the wrong field as well as one listed twice.
            Assert.Single(all, e => e.Name == f.Name && ReferenceEquals(e.Template, value));
        }
        // The loop alone would accept two fields that share one object, because each name would
        // still match its own entry. Counting distinct templates rules that out.
        Assert.Equal(all.Count, all.Select(e => e.Template).Distinct().Count());
    }

    /// <summary>
    /// The order matters here: the search must return the root's box first and the first child's
    /// box second. The child keeps zero offset and unit scale, so its box lies in the same space as
    /// the root's.
    /// </summary>
    [Theory]
    [InlineData("segment")]
    [InlineData("stair")]
    public void Ground_blocks_have_two_solid_boxes_the_second_on_an_unmoved_first_child_tagged_Evil(string field)
    {
        var t = Template(field);
        var boxes = t.GetComponentsInChildren<BoxCollider>();
        Assert.Equal(2, boxes.Count);
        Assert.Same(t, boxes[0].GameObject);
        var face = t.Transform.GetChild(0);
        Assert.Same(face.GameObject, boxes[1].GameObject);
        Assert.Equal("Evil", face.GameObject.Tag);
        Assert.Equal(System.Numerics.Vector3.Zero, face.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.One, face.LocalScale);
        Assert.All(boxes, b => Assert.False(b.IsTrigger));
        Assert.All(boxes, b => Assert.Equal(System.Numerics.Vector3.Zero, b.Center));
    }

    /// <summary>
    /// Separates hazards that a body passes through from blocks it can rest on or hit. The box is
    /// solid twice over: both its root collider and its Evil child must not be triggers, unlike the
    /// spikes and the rotator parts.
    /// </summary>
    [Fact]
    public void Obstacles_that_pass_through_dudes_are_triggers_and_stand_on_obstacles_are_solid()
    {
        Assert.True(Template("spikes").GetComponent<Collider>()!.IsTrigger);
        foreach (var f in new[] { "rotator_PostLowerSection", "rotator_PostMiddleSection", "rotator_PostUpperSection", "rotator_BarLowerSection", "rotator_BarMiddleSection", "rotator_BarUpperSection" })
        {
            Assert.True(Template(f).GetComponent<Collider>()!.IsTrigger, f);
        }
        var box = Template("box");
        Assert.False(box.GetComponent<Collider>()!.IsTrigger);
        var hazard = box.Transform.GetChild(0).GameObject;
        Assert.Equal("Evil", hazard.Tag);
        Assert.False(hazard.GetComponent<Collider>()!.IsTrigger);
        Assert.False(Template("border").GetComponent<Collider>()!.IsTrigger);
    }

    /// <summary>
    /// Looking up the base collider type returns the first collider on the object, so that one has
    /// to be the trigger. The renderer must sit below the root, leaving the animator and collider
    /// on an object that draws nothing itself.
    /// </summary>
    [Fact]
    public void The_gem_has_a_trigger_as_its_first_collider_beside_its_animator_and_its_renderer_below()
    {
        var gem = Template("diamond");
        Assert.True(gem.GetComponent<Collider>()!.IsTrigger);
        Assert.NotNull(gem.GetComponent<Animator>()!.Controller);
        Assert.Null(gem.GetComponent<MeshRenderer>());
        Assert.NotNull(gem.GetComponentInChildren<MeshRenderer>());
    }

    /// <summary>
    /// The references must point into the template's own tree, not at another spring's parts. The
    /// section reference stays null, because a template belongs to no section yet.
    /// </summary>
    [Fact]
    public void The_spring_references_its_own_kinematic_body_obstacle_child_and_animator()
    {
        var t = Template("spring");
        var spring = t.GetComponent<Spring>()!;
        Assert.Same(t.GetComponent<Rigidbody>(), spring.rb);
        Assert.True(spring.rb.IsKinematic);
        Assert.Same(t.GetComponent<Animator>(), spring.springAnimator);
        Assert.Same(t.Transform, spring.evilColl.Transform.Parent);
        Assert.Equal("Evil", spring.evilColl.Tag);
        Assert.True(spring.evilColl.GetComponent<Collider>()!.IsTrigger);
        Assert.True(spring.jumpForce > 0f && spring.flyingTime > 0f);
        Assert.Null(spring.section);
        Assert.NotNull(t.GetComponentInChildren<MeshRenderer>());
    }

    /// <summary>
    /// The number is the count of sub-meshes and also of material slots on the first renderer
    /// found, searching the root and then its children. Both must agree, so a piece listed with 2
    /// needs two sub-meshes and two materials.
    /// </summary>
    [Theory]
    [InlineData("spikes", 2)]
    [InlineData("rotator_PostLowerSection", 2)]
    [InlineData("rotator_BarLowerSection", 2)]
    [InlineData("rotator_PostMiddleSection", 1)]
    [InlineData("rotator_BarMiddleSection", 1)]
    [InlineData("rotator_BarUpperSection", 1)]
    [InlineData("bridgeStart", 2)]
    [InlineData("bridgeMid", 1)]
    [InlineData("bridgeEnd", 2)]
    [InlineData("slideRailing_End", 2)]
    [InlineData("slideRailing_Mid", 1)]
    [InlineData("stair", 2)]
    [InlineData("segment", 1)]
    [InlineData("spring", 2)]
    public void Multi_material_pieces_have_one_sub_mesh_per_material_the_road_assigns(string field, int materials)
    {
        var r = Template(field).GetComponentInChildren<MeshRenderer>()!;
        var mesh = r.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(materials, mesh.SubMeshCount);
        Assert.Equal(materials, r.Materials.Length);
    }

    /// <summary>
    /// Sharing one mesh object between filter and collider keeps the surface that is walked on
    /// identical to the one that is drawn.
    /// </summary>
    [Fact]
    public void Bridge_and_slide_colliders_use_the_drawn_mesh_and_the_railing_cap_has_a_child_to_lose()
    {
        foreach (var f in new[] { "bridgeStart", "bridgeMid", "bridgeEnd", "slide" })
        {
            var t = Template(f);
            Assert.Same(t.GetComponent<MeshFilter>()!.SharedMesh, t.GetComponent<MeshCollider>()!.SharedMesh);
        }
        var cap = Template("slideRailing_End");
        // The first child must have a renderer of its own, so removing that child takes away
        // something visible.
        Assert.True(cap.Transform.ChildCount >= 1);
        Assert.NotNull(cap.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>());
    }

    /// <summary>Pieces that never move once the road is built may be merged for drawing; anything that turns, flies, animates or walks may not.</summary>
    [Theory]
    [InlineData("segment", true)]
    [InlineData("stair", true)]
    [InlineData("border", true)]
    [InlineData("box", true)]
    [InlineData("spikes", true)]
    [InlineData("bridgeMid", true)]
    [InlineData("slide", true)]
    [InlineData("slideRailing_End", true)]
    [InlineData("slideRailing_Mid", true)]
    [InlineData("Stair3DText", true)]
    [InlineData("diamond", false)]
    [InlineData("spring", false)]
    [InlineData("rotator_BarMiddleSection", false)]
    [InlineData("rotator_PostLowerSection", false)]
    [InlineData("sectionPusher", false)]
    [InlineData("section", false)]
    public void Only_pieces_that_stay_put_are_marked_static(string field, bool isStatic)
    {
        // Child renderers are checked too, so a single part with a different flag fails the whole
        // template.
        Assert.All(Template(field).GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(isStatic, r.Static));
    }

    [Fact]
    public void The_graph_template_has_a_chart_area_child_and_a_dot_picture()
    {
        var t = Template("graph");
        var graph = t.GetComponent<Graph>()!;
        Assert.Same(t.Transform, graph.graphContainer.Transform.Parent);
        // Equal minimum and maximum anchors leave the chart area a single anchor point instead of
        // a range to stretch over.
        Assert.Equal(graph.graphContainer.AnchorMin, graph.graphContainer.AnchorMax);
        Assert.NotNull(graph.circleSprite);
        Assert.Equal(ImageShape.Gem, Template("flyingGem").GetComponent<Image>()!.Shape);
    }

    /// <summary>
    /// Builds fresh emitters and compares their settings without running either. The rate times the
    /// lifetime gives the pieces in the air once births and deaths balance: a rate of 4 with a
    /// lifetime of 3 keeps 12 aloft, which would need a win burst of at least 60.
    /// </summary>
    [Fact]
    public void The_finish_s_ambient_confetti_is_sparse_next_to_the_win_s_burst()
    {
        var ambient = FinishTemplates.ConfettiEmitter().GetComponent<ParticleEmitter>()!;
        var win = FinishTemplates.Confetti().GetComponent<ParticleEmitter>()!;
        Assert.Equal(0, ambient.Burst);
        Assert.InRange(ambient.Rate, 0.5f, 6f);
        // Pieces in the air at once, steady state: a small fraction of one win burst.
        Assert.True(ambient.Rate * ambient.Lifetime <= win.Burst / 5f, $"{ambient.Rate * ambient.Lifetime} vs {win.Burst}");
        Assert.True(ambient.Size < win.Size);
    }
}
