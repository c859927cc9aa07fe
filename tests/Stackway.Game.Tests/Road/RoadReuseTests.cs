/*
 * Checks road reuse by turning roads into text and comparing them. One test builds the wanted
 * level fresh in one GameScene, reaches the same level through play and two restarts in another,
 * then compares the lines from Describe, the physics counts and the list from ColliderOrder. The
 * other test follows individual built objects across one restart and checks which return, by the
 * reuse policy of their template. Both step a zero-length frame after building, before they look
 * at the road.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Game.Tests.Flow;

namespace Stackway.Game.Tests.Road;

/// <summary>
/// A restart takes pieces of the cleared road back into the next one: the road it builds must
/// be the road a fresh start builds for that level, piece by piece (placement, materials,
/// meshes, collider sizes, what is switched on) and in the physics world (counts, and the
/// order in which the colliders are taken, which decides the order of trigger entries).
/// </summary>
public class RoadReuseTests
{
    /// <summary>
    /// The rows cover replaying the same level, moving on to the next, going back to an earlier one
    /// and skipping ahead.
    /// </summary>
    [Theory]
    [InlineData(GameScene.Water, 11, 11)]
    [InlineData(GameScene.Canyon, 11, 11)]
    [InlineData(GameScene.Water, 10, 11)]
    [InlineData(GameScene.Canyon, 11, 2)]
    [InlineData(GameScene.Water, 4, 7)]
    public void A_road_built_after_a_played_level_is_the_road_of_a_fresh_start(string profile, int first, int then)
    {
        var fresh = new GameScene(profile, startLevel: then);
        fresh.scene.Frame(0f);

        var g = new GameScene(profile, startLevel: first);
        g.scene.Frame(0f);
        g.flow.StartLevel();
        // 240 frames of 1/60 s are 4 s of play, so the pieces handed back come from a road in use,
        // not one just built.
        for (int i = 0; i < 240; i++)
        {
            g.scene.Frame(1f / 60f);
        }
        // The first restart rebuilds the played level and the second builds the level set in
        // between, so pieces can pass through two rounds of reuse. The index must be set before
        // the second call, which builds from it.
        g.flow.RestartGame(false);
        g.tracker.currLeveli = then;
        g.flow.RestartGame(false);
        g.scene.Frame(0f);

        var expected = Describe(fresh);
        var actual = Describe(g);
        // Equal counts keep the loop below in range, and comparing line by line makes a failure
        // show the first piece that differs.
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i], actual[i]);
        }
        var fp = fresh.scene.GetSystem<PhysicsWorld>();
        var gp = g.scene.GetSystem<PhysicsWorld>();
        Assert.Equal((fp.BodyCount, fp.ColliderCount), (gp.BodyCount, gp.ColliderCount));
        Assert.Equal(ColliderOrder(fresh), ColliderOrder(g));
    }

    [Fact]
    public void Only_the_spare_templates_pieces_come_back_and_a_handle_of_before_does_not_find_them()
    {
        var g = new GameScene(GameScene.Water, startLevel: 11);
        g.scene.Frame(0f);
        var prefabs = Stackway.Game.Flow.PrefabContainer.instance;
        // ToList takes the snapshot now. Left lazy, the query would run after the restart and read
        // the new road and new handles.
        var before = g.road.builtObjects.Select(b => (b.template, b.obj, handle: b.obj.Handle)).ToList();
        g.flow.RestartGame(false);
        g.scene.Frame(0f);
        // Membership goes by object identity, so a new piece that merely looks like an old one
        // does not count as returned.
        var now = g.road.builtObjects.Select(b => b.obj).ToHashSet(ReferenceEqualityComparer.Instance);
        foreach (var (template, obj, handle) in before)
        {
            bool spare = prefabs.ReuseOf(template) == Stackway.Game.Flow.PrefabContainer.Reuse.Spare;
            // A spare piece is the same object again, one generation on; every other piece is gone.
            Assert.Equal(spare, now.Contains(obj));
            Assert.Equal(spare, obj.Exists);
            Assert.False(handle.IsAlive, $"{template}: the handle of before still finds it");
            if (spare)
            {
                // A single restart takes the object from generation 0 to 1. The handle taken
                // earlier stays dead although the object exists again; a handle asked for now
                // finds it.
                Assert.Equal(1, obj.Generation);
                Assert.Same(obj, obj.Handle.Target);
            }
        }
        // Both policies must occur on this level, or the loop above would have checked one side
        // alone.
        Assert.Contains(before, b => prefabs.ReuseOf(b.template) == Stackway.Game.Flow.PrefabContainer.Reuse.Spare);
        Assert.Contains(before, b => prefabs.ReuseOf(b.template) == Stackway.Game.Flow.PrefabContainer.Reuse.None);
    }

    /// <summary>Every built object with everything under it, one line each, in build order.</summary>
    private static List<string> Describe(GameScene g)
    {
        var lines = new List<string>();
        foreach (var (template, obj) in g.road.builtObjects)
        {
            // The list can still hold objects that have been destroyed, and these are left out of
            // the description.
            if (obj.Exists)
            {
                Describe(template, obj.Transform, lines);
            }
        }
        return lines;
    }

    /// <summary>
    /// Writes the object's own line, then its children depth first with the path extended by its
    /// name, so a moved or reordered child changes the text.
    /// </summary>
    private static void Describe(string path, Transform t, List<string> lines)
    {
        var obj = t.GameObject;
        var b = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"{path}/{obj.Name} {obj.ActiveInHierarchy} {obj.Tag} {obj.Layer} p{V(t.Position)} r{Q(t.Rotation)} s{V(t.LossyScale)}"));
        foreach (var c in obj.Components)
        {
            b.Append(" | ").Append(c.GetType().Name).Append(c.Enabled ? "+" : "-");
            // Other component types, and mesh components without a mesh, add just their type name
            // and the enabled mark.
            switch (c)
            {
                case MeshRenderer r:
                    b.Append(string.Join(",", r.Materials.Select(m => m.Name)));
                    break;
                case MeshFilter f when f.SharedMesh is { } m:
                    b.Append(MeshText(m));
                    break;
                case BoxCollider box:
                    b.Append(CultureInfo.InvariantCulture, $"{V(box.Center)}{V(box.Size)}");
                    break;
                case MeshCollider mc when mc.SharedMesh is { } m:
                    b.Append(MeshText(m));
                    break;
            }
        }
        lines.Add(b.ToString());
        foreach (var child in t.Children)
        {
            Describe(path + "/" + obj.Name, child, lines);
        }
    }

    /// <summary>
    /// Spells out the mesh data itself, so two separate meshes with the same vertices, UVs and
    /// triangles count as equal.
    /// </summary>
    private static string MeshText(Mesh m) =>
        string.Join(";", m.Vertices.Select(V)) + "#" + string.Join(";", m.Uv.Select(u => V(new Vector3(u, 0f)))) + "#" + string.Join(",", m.Triangles);

    /// <summary>
    /// Fixed to four decimals and the invariant culture: smaller differences vanish, and the text
    /// does not depend on the machine's locale.
    /// </summary>
    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F4},{v.Y:F4},{v.Z:F4})");

    private static string Q(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"({q.X:F4},{q.Y:F4},{q.Z:F4},{q.W:F4})");

    /// <summary>The road's colliders in the physics world's order, each named by its built object's index and its own path.</summary>
    private static List<string> ColliderOrder(GameScene g)
    {
        // The two scenes hold different objects, so the position in build order serves as the name
        // they share.
        var index = new Dictionary<GameObject, int>();
        for (int i = 0; i < g.road.builtObjects.Count; i++)
        {
            index[g.road.builtObjects[i].obj] = i;
        }
        var found = new List<Collider>();
        // The sphere reaches from -0.5 to 1.5 times size_2D.Y along z, and the order in which the
        // query fills the list is the order under test.
        g.scene.GetSystem<PhysicsWorld>().OverlapSphere(new Vector3(0f, 0f, g.size_2D.Y * 0.5f), g.size_2D.Y, found);
        var order = new List<string>();
        foreach (var c in found)
        {
            string path = c.GameObject.Name;
            // Climbs from the collider to the built object above it, adding parent names in front:
            // a collider on c, under b, under built object 3 named a, gives "3:a/b/c". A collider
            // with no built object above it adds nothing.
            for (var t = c.Transform; t is not null; t = t.Parent)
            {
                if (index.TryGetValue(t.GameObject, out int i))
                {
                    order.Add(i + ":" + path);
                    break;
                }
                path = t.Parent?.GameObject.Name + "/" + path;
            }
        }
        return order;
    }
}
