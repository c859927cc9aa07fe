/*
 * Builds the template gallery in a bare scene and checks what ends up in it. The test flattens the
 * scene's object tree with Collect, then looks for a live copy of each registered template, a
 * camera facing down, and materials taken from the profile that Profile made.
 */
using System.Numerics;
using Stackway.Commands;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using Stackway.Game.Flow;
using Stackway.Game.Tower;
using Stackway.Game.World;

namespace Stackway.Tests.Commands;

public class TemplateGalleryTests
{
    /// <summary>
    /// M makes a new Material on each call, so every slot holds its own instance and a reference
    /// comparison can tell which slot a renderer was given, although all are grey.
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
    /// Depth first, parent before children; the caller's list is appended to, so one list can
    /// gather several roots.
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
            // The template carries the same name, so without the IsTemplate test it could satisfy
            // the check by itself.
            Assert.Contains(all, o => o.Name == template.Name && !o.IsTemplate);
        }
        var camera = scene.GetSystem<RenderSystem>().MainCamera;
        Assert.NotNull(camera);
        // For unit vectors a dot product above 0.5 means less than 60 degrees from straight down.
        Assert.True(Vector3.Dot(camera!.Transform.Forward, -Vector3.UnitY) > 0.5f, "the camera looks down on the grid");

        var segment = all.First(o => o.Name == registry.segment.Name);
        Assert.Same(profile.normalSegmentMat, segment.GetComponent<MeshRenderer>()!.Material);
        var capped = all.Where(o => o.GetComponent<DudeComponents>() is not null).Select(o => o.GetComponent<DudeComponents>()!.meshRenderer);
        // One renderer with the second dude's materials is enough; the others may wear something
        // else.
        Assert.Contains(capped, r => r.Materials == profile.dude2Mats);
        Assert.Equal("Gallery", root.Name);
    }
}
