/*
 * Pins down the conventions of CameraMath: the camera looks along its local +z, right and up stay
 * right and up on screen, and triangles wound towards the viewer count as front faces.
 * ViewProjection builds the matrix that the tests feed to WorldToViewport, WorldToNdc and
 * IsFrontFacing. The Cameras data repeats the main checks for several positions and rotations, so
 * that a sign error hidden by an unrotated camera still shows. The last theory covers
 * DistanceToBounds by itself.
 */
using System.Numerics;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Tests.Rendering;

public class CameraTests
{
    public static TheoryData<Vector3, Vector3> Cameras => new()
    {
        // position, Euler angles
        { new Vector3(0, 0, -10), Vector3.Zero },
        { new Vector3(3, 7, -9), new Vector3(30, 0, 0) },
        { new Vector3(10, 1, 2), new Vector3(0, 270, 0) },
        { new Vector3(-4, 2, 5), new Vector3(10, 135, 20) },
    };

    /// <summary>
    /// System.Numerics transforms row vectors, so the view matrix stands left of the projection and
    /// is applied first. The aspect is width over height, here a portrait screen.
    /// </summary>
    private static Matrix4x4 ViewProjection(Vector3 pos, Quaternion rot) =>
        CameraMath.View(pos, rot) * CameraMath.Projection(60f, 9f / 16f, 0.1f, 500f);

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Camera_right_and_up_appear_right_and_up_and_ahead_is_in_front(Vector3 position, Vector3 euler)
    {
        var rot = Rotations.Euler(euler);
        var vp = ViewProjection(position, rot);
        // A point 8 units along the view axis must land in the middle of the viewport, with Z
        // giving its distance ahead of the camera.
        Vector3 ahead = position + Vector3.Transform(new Vector3(0, 0, 8), rot);
        Vector3 centre = CameraMath.WorldToViewport(ahead, vp);
        Assert.Equal(0.5f, centre.X, 3);
        Assert.Equal(0.5f, centre.Y, 3);
        Assert.Equal(8f, centre.Z, 3);
        Vector3 right = CameraMath.WorldToViewport(ahead + Vector3.Transform(Vector3.UnitX, rot), vp);
        Vector3 up = CameraMath.WorldToViewport(ahead + Vector3.Transform(Vector3.UnitY, rot), vp);
        // At depth 8 the half height is 8 * tan 30° ≈ 4.62 and the half width 9/16 of that, about
        // 2.60. One unit right therefore gives X ≈ 0.69 and one unit up gives Y ≈ 0.61, both above
        // 0.6.
        Assert.True(right.X > 0.6f && MathF.Abs(right.Y - 0.5f) < 1e-3f, $"right at {right}");
        Assert.True(up.Y > 0.6f && MathF.Abs(up.X - 0.5f) < 1e-3f, $"up at {up}");
        Vector3 behind = CameraMath.WorldToViewport(position - Vector3.Transform(Vector3.UnitZ, rot), vp);
        Assert.True(behind.Z < 0f);
    }

    [Fact]
    public void World_plus_x_is_on_the_right_of_a_default_camera()
    {
        var vp = ViewProjection(new Vector3(0, 0, -10), Quaternion.Identity);
        Assert.True(CameraMath.WorldToViewport(new Vector3(2, 0, 0), vp).X > 0.5f);
        Assert.True(CameraMath.WorldToViewport(new Vector3(-2, 0, 0), vp).X < 0.5f);
        Assert.True(CameraMath.WorldToViewport(new Vector3(0, 2, 0), vp).Y > 0.5f);
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Triangles_facing_the_camera_are_drawn_and_their_backs_culled(Vector3 position, Vector3 euler)
    {
        var rot = Rotations.Euler(euler);
        var vp = ViewProjection(position, rot);
        // Slightly off the view axis, so the check does not rest on the symmetric centre of the
        // screen.
        Vector3 centre = position + Vector3.Transform(new Vector3(0.3f, -0.2f, 6f), rot);
        Vector3 toViewer = Vector3.Normalize(position - centre);
        // Two edges perpendicular to the view direction, ordered so that (b − a) × (c − a) points at the viewer.
        Vector3 u = Vector3.Normalize(Vector3.Cross(toViewer, Vector3.Transform(Vector3.UnitY, rot)));
        Vector3 w = Vector3.Cross(u, toViewer);
        Vector3 a = centre, b = centre + u, c = centre + w;
        // Cross(u, w) works out as −toViewer here, so b and c are swapped; testing the sign keeps
        // the set-up right if the edges are changed.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), toViewer) < 0)
        {
            (b, c) = (c, b);
        }
        Vector2 P(Vector3 p)
        {
            var v = CameraMath.WorldToNdc(p, vp);
            return new Vector2(v.X, v.Y);
        }
        Assert.True(CameraMath.IsFrontFacing(P(a), P(b), P(c)));
        // Swapping two corners reverses the winding, so just one of the two orders may pass.
        Assert.False(CameraMath.IsFrontFacing(P(a), P(c), P(b)));
    }

    [Fact]
    public void The_plane_seen_from_above_is_front_facing()
    {
        var plane = Primitives.Plane();
        // From height 10 at z = −3 this direction meets y = 0 at z = 0, the middle of the view.
        // The slight tilt keeps it from being parallel to the up vector.
        var rot = Rotations.LookRotation(new Vector3(0, -1, 0.3f), Vector3.UnitY);
        var vp = ViewProjection(new Vector3(0, 10, -3), rot);
        var t = plane.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = CameraMath.WorldToNdc(plane.Vertices[t[i]], vp);
            var b = CameraMath.WorldToNdc(plane.Vertices[t[i + 1]], vp);
            var c = CameraMath.WorldToNdc(plane.Vertices[t[i + 2]], vp);
            Assert.True(CameraMath.IsFrontFacing(new(a.X, a.Y), new(b.X, b.Y), new(c.X, c.Y)));
        }
    }

    /// <summary>
    /// Bounds takes a centre and half sizes, so this box spans −1 to 1 on each axis. A point inside
    /// has distance 0; (4, 5, 0) is 3 and 4 beyond the faces, which gives 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(3f, 0f, 0f, 2f)]
    [InlineData(1f, 5f, 0f, 4f)]
    [InlineData(4f, 5f, 0f, 5f)]
    public void Distance_to_bounds_is_to_the_nearest_point(float x, float y, float z, float expected) =>
        Assert.Equal(expected, CameraMath.DistanceToBounds(new Vector3(x, y, z), new Bounds(Vector3.Zero, Vector3.One)), 4);
}
