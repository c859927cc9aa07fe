/*
 * Measures which heights of a dude tower an obstacle reaches, using template geometry and no
 * physics step. Road builds a named setup in a new Scene, with Block and Post assembling the
 * larger pieces. Reach then adds a "section" dude, moves it forward in small steps and compares
 * the world bounds of its detector with those of the colliders gathered by Tagged. The tests read
 * the result as the first z of contact, or null when there was none.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Tower;
using static Stackway.Game.Tests.Content.Templates.TemplateTestKit;

namespace Stackway.Game.Tests.Content.Templates;

/// <summary>
/// Which dudes of a tower an obstacle reaches: a dude of the tower walks along the road at a
/// given height of its soles, and we ask whether its detector volume ever overlaps a collider
/// with the tag the detector reacts to. Obstacles are placed the way the road places them
/// (level height 0 at world height 0, blocks reaching down to −2).
/// </summary>
public class ObstacleReachTests
{
    private const float LowerY = -2f;

    private static void Block(Scene scene, float top, float z0, float length)
    {
        // The block spans from LowerY up to top. For top = 1 the height is 3 and the centre lies
        // at 1.5 − 2 = −0.5, so it covers −2 to 1.
        float h = top - LowerY;
        var block = scene.Instantiate(Template("segment"), new Vector3(0f, h * 0.5f + LowerY, z0 + length * 0.5f), Quaternion.Identity);
        block.Transform.LocalScale = new Vector3(5f, h, length);
        // The size is in local units and is multiplied by the block's scale, so the second box
        // collider ends up half a unit shorter than the block: 2.5 for a height of 3. The index
        // relies on the order of colliders in the template.
        block.GetComponentsInChildren<BoxCollider>()[1].Size = new Vector3(1f, (h - 0.5f) / h, 1f);
    }

    private static GameObject Post(Scene scene, int height, (int Height, float Length)? bar)
    {
        var root = scene.Instantiate(Template("rotator_Rotator"), new Vector3(0f, 0f, 5f), Quaternion.Identity);
        scene.Instantiate(Template("rotator_PostLowerSection"), root.Transform);
        // A post of height 2 gets its lower section at 0, one middle section at 1 and the upper
        // section at 2; a post of height 1 gets no middle section.
        for (int level = 1; level < height; level++)
        {
            scene.Instantiate(Template("rotator_PostMiddleSection"), root.Transform).Transform.LocalPosition = new Vector3(0f, level, 0f);
        }
        scene.Instantiate(Template("rotator_PostUpperSection"), root.Transform).Transform.LocalPosition = new Vector3(0f, height, 0f);
        if (bar is { } b)
        {
            var arm = scene.CreateObject("Bar", root.Transform);
            // Centres the arm within its level, counted from 1: a bar at height 2 lies at (4 − 1)
            // / 2 = 1.5, halfway up the second dude.
            arm.Transform.LocalPosition = new Vector3(0f, (2f * b.Height - 1f) * 0.5f, 0f);
            scene.Instantiate(Template("rotator_BarLowerSection"), arm.Transform);
            // Middle sections stand every half unit strictly inside the bar. For a length of 1.5
            // they are at 0.5 and 1, leaving 1.5 itself to the end section.
            for (float x = 0.5f; x < b.Length; x += 0.5f)
            {
                scene.Instantiate(Template("rotator_BarMiddleSection"), arm.Transform).Transform.LocalPosition = new Vector3(x, 0f, 0f);
            }
            scene.Instantiate(Template("rotator_BarUpperSection"), arm.Transform).Transform.LocalPosition = new Vector3(b.Length, 0f, 0f);
        }
        return root;
    }

    /// <summary>
    /// An unknown setup name gives an empty scene, which the check for targets in Reach turns into
    /// a failure.
    /// </summary>
    private static Scene Road(string setup)
    {
        var scene = new Scene();
        switch (setup)
        {
            case "flat":
                Block(scene, 0f, 0f, 10f);
                // The second block starts where the first ends, so the walk also crosses a level
                // joint, which must not count as an obstacle.
                Block(scene, 0f, 10f, 10f);
                break;
            case "step up":
                Block(scene, 0f, 0f, 10f);
                // The raised block puts a face one unit high at z = 10, within the default walking
                // distance of 14.
                Block(scene, 1f, 10f, 10f);
                break;
            case "crate":
                scene.Instantiate(Template("box"), new Vector3(0f, 0.5f, 5f), Quaternion.Identity);
                break;
            case "crate on crate":
                scene.Instantiate(Template("box"), new Vector3(0f, 0.5f, 5f), Quaternion.Identity);
                scene.Instantiate(Template("box"), new Vector3(0f, 1.5f, 5f), Quaternion.Identity);
                break;
            case "floating crate":
                scene.Instantiate(Template("box"), new Vector3(0f, 1.5f, 5f), Quaternion.Identity);
                break;
            case "spikes":
                scene.Instantiate(Template("spikes"), new Vector3(0f, 0f, 5f), Quaternion.Identity);
                break;
            case "post":
                Post(scene, 2, null);
                break;
            case "bar":
                Post(scene, 2, (2, 1.5f));
                break;
            case "gem":
                scene.Instantiate(Template("diamond"), new Vector3(0f, 0.5f, 5f), Quaternion.Identity);
                break;
            case "pickup":
                scene.Instantiate(Template("pickUp"), new Vector3(0f, 0f, 5f), Quaternion.Identity);
                break;
        }
        return scene;
    }

    private static List<Collider> Tagged(Scene scene, string tag)
    {
        var found = new List<Collider>();
        foreach (var root in scene.RootObjects)
        {
            foreach (var c in root.GetComponentsInChildren<Collider>())
            {
                // Disabled colliders are left out, so parts that are switched off, such as a
                // sleeping ragdoll, do not count as contacts.
                if (c.Enabled && c.GameObject.Tag == tag)
                {
                    found.Add(c);
                }
            }
        }
        return found;
    }

    /// <summary>First z of the dude's origin (walking forward from z = 1) at which its detector overlaps a tagged collider; null if never.</summary>
    private static float? Reach(Scene scene, string tag, float x, float feet, float untilZ = 14f)
    {
        // The targets are collected before the walking dude is created, so its own colliders
        // cannot be among them.
        var targets = Tagged(scene, tag);
        // Without this check a misspelt tag or a setup lacking the obstacle would return null and
        // pass as "not reached".
        Assert.NotEmpty(targets);
        var dude = scene.Instantiate(Template("section"));
        var volume = (BoxCollider)dude.GetComponent<DudeComponents>()!.detector.GetComponent<Collider>()!;
        // The step of 0.05 limits the accuracy: the returned z may lie up to about one step past
        // the true first contact.
        for (float z = 1f; z <= untilZ; z += 0.05f)
        {
            dude.Transform.Position = new Vector3(x, feet, z);
            // The bounds are read again after each move because they depend on the dude's
            // position.
            var d = WorldBounds(volume)!.Value;
            foreach (var t in targets)
            {
                if (Overlap(d, WorldBounds(t)!.Value))
                {
                    // The dude stays in the scene at the position of contact, and a caller can
                    // pick it up from there.
                    return z;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The numbers are the dude's sideways position and the height of its soles. With a spacing of
    /// one unit, 0 is the lowest dude, 1 the second and 2 the third; 0.6 and 0.9 stand for a second
    /// dude that has sunk by 0.4 and 0.1.
    /// </summary>
    [Theory]
    [InlineData("flat", "Evil", 0f, 0f, false)]
    [InlineData("step up", "Evil", 0f, 0f, true)]
    [InlineData("step up", "Evil", 0f, 0.6f, true)]
    [InlineData("step up", "Evil", 0f, 0.9f, false)] // the dude above, sagging a little, rides over
    [InlineData("step up", "Evil", 0f, 1f, false)]
    [InlineData("crate", "Evil", 0f, 0f, true)]
    [InlineData("crate", "Evil", 0f, 1f, false)] // stands on the crate
    [InlineData("crate on crate", "Evil", 0f, 1f, true)]
    [InlineData("crate on crate", "Evil", 0f, 2f, false)]
    [InlineData("floating crate", "Evil", 0f, 0f, false)] // walks under it
    [InlineData("floating crate", "Evil", 0f, 1f, true)]
    [InlineData("spikes", "Evil", 0f, 0f, true)]
    [InlineData("spikes", "Evil", 0f, 1f, false)]
    [InlineData("post", "Evil", 0f, 0f, true)]
    [InlineData("post", "Evil", 0f, 1f, true)]
    [InlineData("post", "Evil", 0f, 2f, false)] // a post two high takes two dudes
    [InlineData("bar", "Evil", 1f, 0f, false)]
    [InlineData("bar", "Evil", 1f, 1f, true)] // a bar at level 2 sweeps the second dude
    [InlineData("bar", "Evil", 1f, 2f, false)]
    [InlineData("bar", "Evil", 1.6f, 1f, true)] // up to the knob at the bar's end
    [InlineData("gem", "Gem", 0f, 0f, true)]
    [InlineData("gem", "Gem", 0f, 1f, false)]
    [InlineData("pickup", "PickUp", 0f, 0f, true)]
    [InlineData("pickup", "PickUp", 0f, 1f, false)]
    public void An_obstacle_reaches_exactly_the_dudes_at_its_height(string setup, string tag, float x, float feet, bool reached)
    {
        var scene = Road(setup);
        Assert.Equal(reached, Reach(scene, tag, x, feet).HasValue);
    }

    [Fact]
    public void The_tower_reaches_a_waiting_dude_before_their_bodies_meet()
    {
        var scene = Road("pickup");
        // The waiting dude is the only root object at this point. Reach adds the walker after it,
        // so the walker can be taken from the end of the list, but only once Reach has run.
        var waiting = scene.RootObjects[0];
        float z = Reach(scene, "PickUp", 0f, 0f)!.Value;
        var walker = scene.RootObjects[^1];
        walker.Transform.Position = new Vector3(0f, 0f, z);
        var a = WorldBounds(walker.GetComponent<DudeComponents>()!.normalColl)!.Value;
        var b = WorldBounds(waiting.GetComponent<DudeComponents>()!.normalColl)!.Value;
        // The walker comes from smaller z, so this is the gap between its front and the near side
        // of the waiting dude. More than 0.2 must remain when the detector first touches the
        // trigger.
        Assert.True(b.Min.Z - a.Max.Z > 0.2f);
    }

    [Fact]
    public void A_dude_on_a_higher_block_walks_on_without_touching_its_face()
    {
        var scene = Road("step up");
        // Walking on to z = 19 covers nearly all of the raised block, which ends at 20, and not
        // just its front edge.
        Assert.Null(Reach(scene, "Evil", 0f, 1f, untilZ: 19f));
        // The same walk near the side: the block is 5 wide and reaches to x = 2.5, so at x = 2 the
        // dude is close to its edge.
        Assert.Null(Reach(scene, "Evil", 2f, 1f, untilZ: 19f));
    }
}
