/*
 * Pins down how a transform turns its local position, rotation and scale into a world placement
 * through its parents, and back again. The tests build their own Scene, create objects with or
 * without a parent, write one side (local or world) and read the other. Reparenting, sibling order
 * and the version number that signals a moved ancestor are covered too. Vectors are compared
 * through AssertClose because rotation arithmetic leaves small rounding errors.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;

namespace Stackway.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance with a strict limit, so a NaN component fails too: the comparison is
    /// then false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_scale_rotation_translation_up_the_chain()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Local +z scaled by 2, then turned by +90° about y (towards +x), then moved.
        AssertClose(new Vector3(12, 0, 0), child.Transform.Position);
        // The child's own scale is untouched, so the parent's factor of 2 is what shows in the
        // world.
        AssertClose(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 3);
        AssertClose(new Vector3(12, 0, 0), Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorldMatrix));

        // Writing the world position solves for the local one. The offset from the parent is (0,
        // 4, 0), the turn about y leaves it alone, and dividing by the scale of 2 gives (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertClose(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_asked_not_to()
    {
        var scene = new Scene();
        var a = scene.CreateObject("a");
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        a.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var b = scene.CreateObject("b");
        b.Transform.LocalPosition = new Vector3(-5, 0, 5);
        b.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        Vector3 pos = b.Transform.Position;
        Quaternion rot = b.Transform.Rotation;

        // With the default argument the local values are rewritten so that the world placement
        // holds.
        b.Transform.SetParent(a.Transform);
        AssertClose(pos, b.Transform.Position);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, b.Transform.Rotation)) > 0.99999f);
        // Gaining a parent takes b off the root list, which leaves a; clearing the parent below
        // puts it back.
        Assert.Single(scene.RootObjects);

        b.Transform.SetParent(null);
        AssertClose(pos, b.Transform.Position);
        Assert.Equal(2, scene.RootObjects.Count);

        var c = scene.CreateObject("c");
        c.Transform.LocalPosition = new Vector3(0, 1, 0);
        c.Transform.SetParent(a.Transform, worldPositionStays: false);
        AssertClose(new Vector3(0, 1, 0), c.Transform.LocalPosition);
        // The local value is kept, so the object jumps. A turn about y does not move a point on
        // the y axis, hence (1, 2, 3) + (0, 1, 0) = (1, 3, 3).
        AssertClose(new Vector3(1, 3, 3), c.Transform.Position);
    }

    [Fact]
    public void Children_keep_sibling_order_and_it_can_be_changed()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var x = scene.CreateObject("x", root.Transform);
        var y = scene.CreateObject("y", root.Transform);
        var z = scene.CreateObject("z", root.Transform);
        Assert.Equal(["x", "y", "z"], root.Transform.Children.Select(c => c.GameObject.Name));
        z.Transform.SetAsFirstSibling();
        Assert.Equal(["z", "x", "y"], root.Transform.Children.Select(c => c.GameObject.Name));
        // Moving z to the front shifts x and y up by one, so y goes from index 1 to 2.
        Assert.Equal(2, y.Transform.GetSiblingIndex());
        Assert.Same(x.Transform, root.Transform.Find("x"));
        // x is a child of root, so taking it as the parent would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(x.Transform));
    }

    [Fact]
    public void Mirrored_scale_and_rotation_helpers()
    {
        var scene = new Scene();
        var anchor = scene.CreateObject("anchor");
        anchor.Transform.LocalScale = new Vector3(-1, 1, 1);
        var piece = scene.CreateObject("piece", anchor.Transform);
        piece.Transform.LocalPosition = new Vector3(1, 0, 0);
        AssertClose(new Vector3(-1, 0, 0), piece.Transform.Position);

        var spinner = scene.CreateObject("spinner");
        spinner.Transform.LocalPosition = new Vector3(2, 0, 0);
        // A quarter turn about +y takes +x to -z, so (2, 0, 0) lands on (0, 0, -2). The object's
        // own rotation turns along, which gives the yaw of 90.
        spinner.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        AssertClose(new Vector3(0, 0, -2), spinner.Transform.Position);
        Assert.Equal(90f, spinner.Transform.EulerAngles.Y, 3);
        // From (0, 0, -2) the target lies straight along +z, so the earlier yaw must be replaced
        // and not added to.
        spinner.Transform.LookAt(new Vector3(0, 0, 5));
        AssertClose(Vector3.UnitZ, spinner.Transform.Forward);
    }

    [Fact]
    public void A_child_moved_through_its_parent_twice_sees_its_version_change_after_each_read()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var parent = scene.CreateObject("parent", root.Transform);
        var child = scene.CreateObject("child", parent.Transform);
        var grandchild = scene.CreateObject("grandchild", child.Transform);
        // Add returns false for a number already in the set, so a version that falls back to any
        // earlier value fails, not just an unchanged one.
        var seen = new HashSet<uint> { child.Transform.Version };
        var seenBelow = new HashSet<uint> { grandchild.Transform.Version };

        // Moved twice between the reads that count, with only the child read in between.
        parent.Transform.Position += Vector3.UnitX;
        Assert.True(seen.Add(child.Transform.Version), "first move");
        parent.Transform.Position += Vector3.UnitX;
        Assert.True(seen.Add(child.Transform.Version), "second move");

        // Moves of the root reach every level, however many came between two reads.
        root.Transform.Position += Vector3.UnitZ;
        // The grandchild was not read during the two parent moves, so this one read covers three
        // moves above it.
        Assert.True(seenBelow.Add(grandchild.Transform.Version));
        root.Transform.Position += Vector3.UnitZ;
        Assert.True(seenBelow.Add(grandchild.Transform.Version));

        // Nothing moved: the version holds.
        uint held = child.Transform.Version;
        // Reading a parent must not count as a change to what hangs below it.
        _ = parent.Transform.Position;
        Assert.Equal(held, child.Transform.Version);
        AssertClose(new Vector3(2f, 0f, 2f), child.Transform.Position);
    }
}
