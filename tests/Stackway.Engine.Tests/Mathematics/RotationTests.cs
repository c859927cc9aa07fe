/*
 * Holds the rotation helpers to one convention: degrees, left-handed axes, and Euler angles
 * applied about z, then x, then y. Rotations are built from angles or a direction, then either
 * applied to unit vectors or read back as angles. Quaternions are compared by the absolute value
 * of their dot product, because q and -q are the same turn.
 */
using System.Numerics;
using Stackway.Engine.Mathematics;

namespace Stackway.Engine.Tests.Mathematics;

public class RotationTests
{
    private static void AssertClose(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 10, 0)]
    [InlineData(300, 120, 15)]
    public void Euler_angles_read_back_in_range_and_round_trip(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var e = Rotations.ToEuler(q);
        foreach (float a in new[] { e.X, e.Y, e.Z })
        {
            Assert.InRange(a, 0f, 359.9999f);
        }
        // The rotations are compared and not the angles, since different angle triples can
        // describe the same turn.
        var back = Rotations.Euler(e);
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e} does not reproduce the rotation");
    }

    [Fact]
    public void Negative_angles_read_back_wrapped()
    {
        // Each negative angle comes back with 360 added: -30 as 330, -90 as 270, -10 as 350.
        var e = Rotations.ToEuler(Rotations.Euler(-30f, -90f, -10f));
        AssertClose(new Vector3(330f, 270f, 350f), e, 0.01f);
    }

    [Fact]
    public void Signs_follow_the_left_handed_convention()
    {
        // +y turns +z towards +x; +x pitches +z down; +z turns +x towards +y.
        AssertClose(Vector3.UnitX, Rotations.Rotate(Rotations.Euler(0, 90, 0), Vector3.UnitZ));
        AssertClose(-Vector3.UnitZ, Rotations.Rotate(Rotations.Euler(0, 90, 0), Vector3.UnitX));
        AssertClose(-Vector3.UnitY, Rotations.Rotate(Rotations.Euler(90, 0, 0), Vector3.UnitZ));
        AssertClose(Vector3.UnitY, Rotations.Rotate(Rotations.Euler(0, 0, 90), Vector3.UnitX));
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        var combined = Rotations.Euler(30, 40, 50);
        // The rightmost factor acts first, so the product is written in reverse: y, x, z.
        var stepwise = Rotations.AngleAxis(40, Vector3.UnitY) * Rotations.AngleAxis(30, Vector3.UnitX) * Rotations.AngleAxis(50, Vector3.UnitZ);
        Assert.True(MathF.Abs(Quaternion.Dot(combined, stepwise)) > 0.99999f);
    }

    /// <summary>
    /// Yaw is counted from +z towards +x, so (-1, 0, -1) lies 45° past the half turn, at 225.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 90)]
    [InlineData(0, 0, 1, 0)]
    [InlineData(-1, 0, -1, 225)]
    public void LookRotation_of_a_level_direction_is_its_yaw(float x, float y, float z, float yaw)
    {
        var q = Rotations.LookRotation(new Vector3(x, y, z), Vector3.UnitY);
        AssertClose(Vector3.Normalize(new Vector3(x, y, z)), Rotations.Rotate(q, Vector3.UnitZ));
        Assert.Equal(yaw, Rotations.ToEuler(q).Y, 2);
    }

    [Fact]
    public void Angle_is_unsigned_degrees()
    {
        Assert.Equal(90f, Mathx.Angle(Vector3.UnitZ, Vector3.UnitX), 3);
        // The mirror image of the case above gives the same 90, so the side is not reported.
        Assert.Equal(90f, Mathx.Angle(Vector3.UnitZ, -Vector3.UnitX), 3);
        Assert.Equal(180f, Mathx.Angle(Vector3.UnitZ, -Vector3.UnitZ), 3);
    }
}
