/*
 * Checks the prefab registry, the template gallery and the canyon tiles. A template is told from a
 * scene object by its IsTemplate flag, so the tests look at that flag on both sides: set on what
 * the registry lists, clear on copies placed in a scene. The gallery test takes its colours from
 * Profile, flattens the scene with Collect and then matches copies to registry entries by name.
 * The canyon test needs no scene and measures mesh bounds directly.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Meshes;
using Stackway.Game.Content.Templates;
using Stackway.Game.Flow;
using Stackway.Game.Tower;
using Stackway.Game.World;
using static Stackway.Game.Tests.Templates.TemplateTestKit;

namespace Stackway.Game.Tests.Templates;

public class RegistryAndGalleryTests
{
    [Fact]
    public void The_registry_publishes_itself_at_scene_start()
    {
        var scene = new Scene();
        var container = PrefabContainer.Create(scene.CreateObject("Registry"));
        // The static instance is read only after one frame, because publishing belongs to scene
        // start and not to Create.
        scene.Frame(0.02f);
        Assert.Same(container, PrefabContainer.instance);
        Assert.All(container.AllTemplates(), e => Assert.True(e.Template.IsTemplate, e.Name));
    }

    [Fact]
    public void An_instantiated_object_is_a_root_copy_at_the_templates_own_placement()
    {
        var scene = new Scene();
        var container = scene.CreateObject("Registry").AddComponent<PrefabContainer>();
        var template = GroundTemplates.Segment();
        // Three different coordinates and a turn, so a copy left at the origin, unrotated or with
        // swapped axes fails below.
        template.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        template.Transform.LocalRotation = Rotations.Euler(0f, 30f, 0f);
        var copy = container.instantiatedObject(template);
        Assert.NotSame(template, copy);
        Assert.False(copy.IsTemplate);
        Assert.Null(copy.Transform.Parent);
        Assert.Contains(copy, scene.RootObjects);
        Assert.Equal(new Vector3(1f, 2f, 3f), copy.Transform.Position);
        // The dot product of two unit quaternions is the cosine of half the angle between them.
        // Above 0.9999 means less than about 1.6 degrees apart; an unrotated copy would give cos
        // 15° = 0.966.
        Assert.True(Quaternion.Dot(template.Transform.Rotation, copy.Transform.Rotation) > 0.9999f);
        Assert.Equal("Evil", copy.Transform.GetChild(0).GameObject.Tag);
    }

    /// <summary>
    /// Gives the material slots separate instances, so a comparison by reference can tell which
    /// slot a renderer was given.
    /// </summary>
    private static ColorProfile Profile()
    {
        Material M(string n) => new(n, Color.Grey);
        return new ColorProfile
        {
            normalSegmentMat = M("ground"), borderMat = M("border"), boxMat = M("box"), spikesMats = [M("s0"), M("s1")],
            diamondMat = M("gem"), rotatorHardMat = M("hard"), rotatorCushionMat = M("cushion"), bridgeMats = [M("b0"), M("b1")],
            slideMat = M("slide"), slideRailingHardMat = M("rh"), slideRailingCushionMat = M("rc"), springCushionMat = M("spring"),
            dude1Mats = [M("d0"), M("d1"), M("d2")], dude2Mats = [M("e0"), M("e1"), M("e2")],
        };
    }

    /// <summary>
    /// Appends the object before its children, depth first, so a later First finds a parent ahead
    /// of its descendants.
    /// </summary>
    private static void Collect(Transform t, List<GameObject> all)
    {
        all.Add(t.GameObject);
        foreach (var c in t.Children)
        {
            Collect(c, all);
        }
    }

    [Fact]
    public void The_gallery_shows_every_template_under_a_camera_in_the_profiles_colours()
    {
        var scene = new Scene();
        var profile = Profile();
        var root = TemplateGallery.Build(scene, profile: profile);
        var all = new List<GameObject>();
        foreach (var r in scene.RootObjects)
        {
            Collect(r.Transform, all);
        }
        var registry = scene.FindComponent<PrefabContainer>()!;
        foreach (var (name, template) in registry.AllTemplates())
        {
            // The flag test matters because a template has the same name as its copy and must not
            // count as one.
            Assert.Contains(all, o => o.Name == template.Name && !o.IsTemplate);
        }
        var camera = scene.GetSystem<RenderSystem>().MainCamera;
        Assert.NotNull(camera);
        // For a unit forward vector, above 0.5 means within 60 degrees of straight down.
        Assert.True(Vector3.Dot(camera!.Transform.Forward, -Vector3.UnitY) > 0.5f, "the camera looks down on the grid");

        var segment = all.First(o => o.Name == registry.segment.Name);
        Assert.Same(profile.normalSegmentMat, segment.GetComponent<MeshRenderer>()!.Material);
        var capped = all.Where(o => o.GetComponent<DudeComponents>() is not null).Select(o => o.GetComponent<DudeComponents>()!.meshRenderer);
        Assert.Contains(capped, r => r.Materials == profile.dude2Mats);
        Assert.Equal("Gallery", root.Name);
    }

    [Fact]
    public void Canyon_tiles_cover_widths_one_to_three_and_stand_on_their_footprint()
    {
        var tiles = CanyonTiles.Build();
        Assert.True(tiles.Length >= 4);
        // Distinct lets a width occur more than once; with four or more tiles and three widths, at
        // least one must.
        Assert.Equal([1, 2, 3], tiles.Select(t => t.width).Distinct().Order());
        Assert.Contains(tiles, t => t.width == 1 && t.probability > 0f);
        Assert.All(tiles, t => Assert.True(t.probability > 0f));
        var tops = new HashSet<float>();
        foreach (var tile in tiles)
        {
            Assert.True(tile.GameObject.IsTemplate);
            var mesh = tile.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.NotNull(tile.GetComponent<MeshRenderer>()!.Material);
            var b = mesh.Bounds;
            // A tile is centred on x and as wide as its number: width 3 spans -1.5 to 1.5. Its
            // depth is that of one unit, less at most 0.05 on either side.
            Assert.Equal(tile.width * 0.5f, b.Max.X, 2);
            Assert.Equal(-tile.width * 0.5f, b.Min.X, 2);
            Assert.InRange(b.Min.Z, -0.5f, -0.45f);
            Assert.InRange(b.Max.Z, 0.45f, 0.5f);
            Assert.Equal(0f, b.Min.Y);
            // Rounded to a tenth, so tops such as 1.02 and 1.04 count as one height.
            tops.Add(MathF.Round(b.Max.Y, 1));
        }
        Assert.True(tops.Count >= 3, "a few different heights");
    }
}
