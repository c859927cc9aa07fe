/*
 * Checks the template registry, the copies made from its templates, and the canyon tiles. The
 * registry tests build a scene and container of their own instead of using the test kit's shared
 * registry, so one of them can move a template without disturbing other tests. The tile test needs
 * no scene, because it reads the templates straight from the builder.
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
using static Stackway.Game.Tests.Content.Templates.TemplateTestKit;

namespace Stackway.Game.Tests.Content.Templates;

public class RegistryAndTileTests
{
    [Fact]
    public void The_registry_publishes_itself_at_scene_start()
    {
        var scene = new Scene();
        var container = PrefabContainer.Create(scene.CreateObject("Registry"));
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
        template.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        template.Transform.LocalRotation = Rotations.Euler(0f, 30f, 0f);
        var copy = container.instantiatedObject(template);
        Assert.NotSame(template, copy);
        Assert.False(copy.IsTemplate);
        Assert.Null(copy.Transform.Parent);
        Assert.Contains(copy, scene.RootObjects);
        Assert.Equal(new Vector3(1f, 2f, 3f), copy.Transform.Position);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(Quaternion.Dot(template.Transform.Rotation, copy.Transform.Rotation) > 0.9999f);
        Assert.Equal("Evil", copy.Transform.GetChild(0).GameObject.Tag);
    }

    [Fact]
    public void Canyon_tiles_cover_widths_one_to_three_and_stand_on_their_footprint()
    {
        var tiles = CanyonTiles.Build();
        Assert.True(tiles.Length >= 4);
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
            Assert.Equal(tile.width * 0.5f, b.Max.X, 2);
            Assert.Equal(-tile.width * 0.5f, b.Min.X, 2);
            // Depth may fall up to 0.05 short of the half-unit edge but never pass it, while the
            // width above must match to two decimals.
            Assert.InRange(b.Min.Z, -0.5f, -0.45f);
            Assert.InRange(b.Max.Z, 0.45f, 0.5f);
            Assert.Equal(0f, b.Min.Y);
            // Rounding to one decimal makes near-equal heights count once: 1.48 and 1.52 both
            // become 1.5.
            tops.Add(MathF.Round(b.Max.Y, 1));
        }
        Assert.True(tops.Count >= 3, "a few different heights");
    }
}
