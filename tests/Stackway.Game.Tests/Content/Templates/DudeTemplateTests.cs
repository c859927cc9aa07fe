/*
 * Checks the dude meshes built by DudeMesh and the dude templates "section", "pickUp" and "dancer"
 * that TemplateTestKit supplies. Mesh tests compare vertices and bone indices with DudeSkeleton,
 * whose names, parents and rest positions share one bone numbering. Template tests start from
 * DudeComponents, which holds the references to a dude's parts, and either inspect the template
 * itself or instantiate it into a fresh Scene. The copy tests then prove that those references
 * lead into the copy and not back to the template.
 */
using System.Numerics;
using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Meshes;
using Stackway.Game.Flow;
using Stackway.Game.Runner;
using Stackway.Game.Tower;
using static Stackway.Game.Tests.Content.Templates.TemplateTestKit;

namespace Stackway.Game.Tests.Content.Templates;

public class DudeTemplateTests
{
    public static TheoryData<DudeLook> Looks => [DudeLook.Plain, DudeLook.Cap];

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_look_is_a_skinned_dude_one_unit_tall_with_valid_bones_and_the_shared_slots(DudeLook look)
    {
        var mesh = DudeMesh.Build(look);
        Assert.Equal(DudeMesh.MaterialSlots, mesh.SubMeshCount);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            // An empty slot would leave a material with nothing to draw, so both looks must fill
            // all the slots.
            Assert.NotEmpty(mesh.GetTriangles(s));
        }
        // Triangles holds three indices per triangle, hence the division before comparing with the
        // budget of 200 to 600.
        Assert.InRange(mesh.Triangles.Length / 3, 200, 600);
        // The last argument is a precision of three decimals, so the soles may miss zero only by
        // rounding.
        Assert.Equal(0f, mesh.Bounds.Min.Y, 3);
        Assert.InRange(mesh.Bounds.Max.Y, 0.9f, 1f);
        Assert.InRange(mesh.Bounds.Size.X, 0.4f, 0.6f);

        var bones = mesh.BoneIndices;
        Assert.Equal(mesh.VertexCount, bones.Length);
        for (int i = 0; i < bones.Length; i++)
        {
            // This range check has to come first, because the index is used below to look up the
            // bone's rest position and name.
            Assert.InRange(bones[i], 0, DudeSkeleton.BoneCount - 1);
            // A vertex hangs on a bone near it: a mix-up (a hand on a leg) would be far away.
            float d = Vector3.Distance(mesh.Vertices[i], DudeSkeleton.RestPosition(bones[i]));
            Assert.True(d < 0.36f, $"vertex {i} is {d:0.00} from its bone {DudeSkeleton.Names[bones[i]]}");
        }
        // Left and right limbs are mirror images: the left bones own the vertices at negative x.
        for (int i = 0; i < bones.Length; i++)
        {
            if (DudeSkeleton.Names[bones[i]].EndsWith(".L"))
            {
                // The comparison is strict: a vertex exactly on the centre line at x = 0 may not
                // belong to a left bone.
                Assert.True(mesh.Vertices[i].X < 0f);
            }
        }
    }

    [Theory]
    [InlineData("section")]
    [InlineData("pickUp")]
    [InlineData("dancer")]
    public void The_skeleton_is_wired_into_the_renderer_and_leaves_the_rest_pose_in_place(string field)
    {
        var scene = new Scene();
        // Placing the dude away from the origin makes the skinning check below meaningful, since a
        // bone matrix that ignored the dude's own position would be off by (3, 2, 5).
        var dude = scene.Instantiate(Template(field), new Vector3(3f, 2f, 5f), Quaternion.Identity);
        var parts = dude.GetComponent<DudeComponents>()!;
        var r = parts.meshRenderer;
        Assert.Equal(DudeSkeleton.BoneCount, r.Bones.Length);
        Assert.Equal(r.Bones.Length, r.BindPoses.Length);
        for (int i = 0; i < r.Bones.Length; i++)
        {
            Assert.Equal(DudeSkeleton.Names[i], r.Bones[i].GameObject.Name);
            int parent = DudeSkeleton.Parents[i];
            // A negative parent index marks a bone without a parent bone, which must hang directly
            // on the dude's root; the others must hang on the renderer's bone at the parent index.
            Assert.Same(parent < 0 ? dude.Transform : r.Bones[parent], r.Bones[i].Parent);
            Assert.Equal(DudeSkeleton.PathOf(i), PathBelow(dude.Transform, r.Bones[i]));
        }
        // Skinning at rest: world = v · bind pose · bone's local-to-world = v placed by the dude.
        var mesh = r.SharedMesh!;
        // Every seventh vertex is enough of a sample, and the step keeps the test quick.
        for (int i = 0; i < mesh.VertexCount; i += 7)
        {
            int b = mesh.BoneIndices[i];
            // System.Numerics treats vectors as rows, so the product applies the bind pose first
            // and the bone's world matrix second. Swapping the factors would give a wrong
            // position.
            var world = Vector3.Transform(mesh.Vertices[i], r.BindPoses[b] * r.Bones[b].LocalToWorldMatrix);
            var expected = dude.Transform.TransformPoint(mesh.Vertices[i]);
            Assert.True(Vector3.Distance(expected, world) < 1e-4f);
        }
        // One material per submesh slot, the same count the mesh test demands of both looks.
        Assert.Equal(DudeMesh.MaterialSlots, r.Materials.Length);
        Assert.Same(dude.GetComponent<Animator>(), parts.animator);
        AssertLayerEverywhere(dude.Transform, "Section");
    }

    /// <summary>
    /// Climbs from t to the root and joins the names with slashes on the way back, so a bone B
    /// under A under the root gives "A/B". The bone must lie below the root, otherwise the climb
    /// runs out of parents.
    /// </summary>
    private static string PathBelow(Transform root, Transform t) =>
        t.Parent == root ? t.GameObject.Name : PathBelow(root, t.Parent!) + "/" + t.GameObject.Name;

    /// <summary>
    /// Checks the object itself and then recurses into its children, so one bone or trigger left on
    /// another layer fails the test.
    /// </summary>
    private static void AssertLayerEverywhere(Transform t, string layer)
    {
        Assert.Equal(layer, t.GameObject.LayerName);
        foreach (var c in t.Children)
        {
            AssertLayerEverywhere(c, layer);
        }
    }

    /// <summary>
    /// The flag is the expected state of the detector volume: on for a dude already in the tower,
    /// off for one still waiting to be picked up.
    /// </summary>
    [Theory]
    [InlineData("section", true)]
    [InlineData("pickUp", false)]
    public void Tower_dudes_carry_body_box_detector_and_a_sleeping_ragdoll(string field, bool detectorOn)
    {
        var t = Template(field);
        var parts = t.GetComponent<DudeComponents>()!;
        Assert.Same(t.GetComponent<Rigidbody>(), parts.rigidbody);
        Assert.False(parts.rigidbody.IsKinematic);
        Assert.True(parts.rigidbody.UseGravity);
        Assert.Equal(1f, parts.rigidbody.Mass);
        // The first collider on the root is the body box (the tower switches "the first collider").
        Assert.Same(t.GetComponent<Collider>(), parts.normalColl);
        var body = Assert.IsType<CapsuleCollider>(parts.normalColl);
        Assert.False(body.IsTrigger);
        // Soles at the origin; a hair taller than the tower's 1-unit spacing so stacked dudes touch.
        Assert.Equal(new Vector3(0f, 0.505f, 0f), body.Center);
        // The centre height of 0.505 is half of 1.01, which puts the soles at 0 and the head at
        // 1.01. Change the two together, or the dude floats or sinks. At a spacing of 1 neighbours
        // overlap by 0.01.
        Assert.Equal(1.01f, body.Height);
        Assert.NotNull(t.GetComponent<Jumper>());

        var detectorObj = parts.detector.GameObject;
        Assert.Same(t.Transform, detectorObj.Transform.Parent);
        var volume = Assert.IsType<BoxCollider>(detectorObj.GetComponent<Collider>());
        Assert.True(volume.IsTrigger);
        Assert.Equal(detectorOn, volume.Enabled);
        // Slightly larger than the body at the sides and in front, not behind, and above the soles.
        float bodyFront = body.Center.Z + body.Radius, bodyBack = body.Center.Z - body.Radius;
        Assert.True(volume.Size.X > 2f * body.Radius);
        Assert.True(volume.Center.Z + volume.Size.Z / 2 > bodyFront + 0.1f);
        // About flush at the back (the round capsule reaches a little further than the volume's flat back).
        Assert.InRange(volume.Center.Z - volume.Size.Z / 2 - bodyBack, 0f, 0.03f);
        // The lower edge stays 0.02 to 0.1 above the soles, which keeps the volume off the surface
        // the dude stands on while still catching low obstacles.
        Assert.InRange(volume.Center.Y - volume.Size.Y / 2, 0.02f, 0.1f);

        Assert.Equal(DudeSkeleton.BoneCount, parts.ragdollRigidbodies.Count);
        Assert.Equal(DudeSkeleton.BoneCount, parts.ragdollColliders.Count);
        // One joint fewer than bones fits a tree in which a joint ties a bone to its parent, as
        // the loop below confirms.
        Assert.Equal(DudeSkeleton.BoneCount - 1, parts.ragdollJoints.Count);
        // Until the ragdoll is woken its bodies must be both kinematic and disabled, and its
        // colliders off, so that only the body capsule stands for the dude.
        Assert.All(parts.ragdollRigidbodies, rb => Assert.True(rb.IsKinematic && !rb.Enabled));
        Assert.All(parts.ragdollColliders, c => Assert.False(c.Enabled));
        foreach (var joint in parts.ragdollJoints)
        {
            var own = joint.GameObject.GetComponent<Rigidbody>();
            Assert.Contains(own!, parts.ragdollRigidbodies);
            Assert.Same(joint.Transform.Parent!.GameObject.GetComponent<Rigidbody>(), joint.ConnectedBody);
        }
        // The limbs together weigh about as much as the single body's mass of 1, so switching to
        // the ragdoll hardly changes the dude's weight.
        Assert.InRange(parts.ragdollRigidbodies.Sum(b => b.Mass), 0.8f, 1.2f);
    }

    [Fact]
    public void The_waiting_dude_has_a_direct_PickUp_trigger_child_whose_stalker_turns_the_dude()
    {
        var t = Template("pickUp");
        var trigger = t.Transform.Find("PickUp")!.GameObject;
        Assert.Equal("PickUp", trigger.Tag);
        Assert.True(trigger.GetComponent<Collider>()!.IsTrigger);
        var stalker = t.GetComponentInChildren<Stalker>()!;
        // The component sits on the trigger child, but its stalker field must refer to the dude's
        // root, so the whole dude turns and not just the trigger.
        Assert.Same(trigger, stalker.GameObject);
        Assert.Same(t.Transform, stalker.stalker);
        Assert.Null(Template("section").GetComponentInChildren<Stalker>());
    }

    [Fact]
    public void The_dancer_has_only_its_renderer_and_animator()
    {
        var t = Template("dancer");
        var parts = t.GetComponent<DudeComponents>()!;
        Assert.NotNull(parts.meshRenderer);
        Assert.NotNull(parts.animator);
        // Inactive children are searched too, so a collider or body that is merely switched off
        // also counts as a failure.
        Assert.Empty(t.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(t.GetComponentsInChildren<Rigidbody>(includeInactive: true));
    }

    [Theory]
    [InlineData("section")]
    [InlineData("pickUp")]
    public void A_copy_of_a_dude_points_at_its_own_parts(string field)
    {
        var scene = new Scene();
        var template = Template(field);
        var copy = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var parts = copy.GetComponent<DudeComponents>()!;
        var original = template.GetComponent<DudeComponents>()!;

        // Both arrays list the same parts in the same order, because the loop compares them by
        // index. A part added to one must be added to the other at the same place.
        Component[] refs = [parts.meshRenderer, parts.animator, parts.rigidbody, parts.normalColl, parts.detector];
        Component[] originals = [original.meshRenderer, original.animator, original.rigidbody, original.normalColl, original.detector];
        for (int i = 0; i < refs.Length; i++)
        {
            Assert.NotSame(originals[i], refs[i]);
            Assert.Same(copy.Transform, refs[i].Transform.Root);
        }
        var lists = parts.ragdollColliders.Cast<Component>().Concat(parts.ragdollRigidbodies).Concat(parts.ragdollJoints).ToList();
        // Colliders and bodies number one per bone and joints one fewer, so the total is three
        // times the bone count minus one. The count guards the checks below against passing on
        // empty lists.
        Assert.Equal(DudeSkeleton.BoneCount * 3 - 1, lists.Count);
        Assert.All(lists, c => Assert.Same(copy.Transform, c.Transform.Root));
        // The list object itself must differ as well; with a shared list, a change made through
        // one dude would show up in the other.
        Assert.NotSame(original.ragdollColliders, parts.ragdollColliders);
        Assert.All(parts.meshRenderer.Bones, b => Assert.Same(copy.Transform, b.Root));
        Assert.All(parts.ragdollJoints, j => Assert.Same(copy.Transform, j.ConnectedBody!.Transform.Root));
        // The mesh is the exception: copies share it with the template instead of duplicating the
        // vertex data.
        Assert.Same(template.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMesh, parts.meshRenderer.SharedMesh);
        // Only the waiting dude has this component, so the block is skipped for "section".
        if (copy.GetComponentInChildren<Stalker>() is { } stalker)
        {
            Assert.Same(copy.Transform, stalker.stalker);
        }
    }

    [Fact]
    public void Any_look_can_be_put_on_any_dude_copy()
    {
        var looks = DudeMesh.BuildLooks();
        Assert.Equal(DudeMesh.LookCount, looks.Length);
        Assert.NotSame(looks[0], looks[1]);
        var scene = new Scene();
        var dude = scene.Instantiate(Template("section"));
        var r = dude.GetComponent<DudeComponents>()!.meshRenderer;
        // Only the mesh is exchanged; bones and materials stay. That works as long as the new
        // look's bone indices fit the existing bones and its slot count equals the number of
        // materials, which the next two checks establish.
        r.SharedMesh = looks[1];
        Assert.All(looks[1].BoneIndices, b => Assert.InRange(b, 0, r.Bones.Length - 1));
        Assert.Equal(looks[1].SubMeshCount, r.Materials.Length);
    }
}
