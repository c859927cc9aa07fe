using System.Numerics;

namespace Stackway.Engine.Mathematics;

/// <summary>
/// Rotations of the left-handed world (x right, y up, z forward). Euler angles are degrees,
/// applied z first, then x, then y. A positive angle about y turns +z towards +x; about x
/// turns +z towards −y; about z turns +x towards +y.
/// </summary>
public static class Rotations
{
    /// <summary>Rotation from Euler angles in degrees (applied z, x, y).</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathx.Deg2Rad, x * Mathx.Deg2Rad, z * Mathx.Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), that <see cref="Euler(Vector3)"/> turns back into <paramref name="q"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float sinPitch = 2f * (w * x - y * z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            // Gimbal lock: roll and yaw share one axis; put it all into yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
            roll = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
        }
        return new Vector3(
            Mathx.WrapDegrees(pitch * Mathx.Rad2Deg),
            Mathx.WrapDegrees(yaw * Mathx.Rad2Deg),
            Mathx.WrapDegrees(roll * Mathx.Rad2Deg));
    }

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/> (normalised here).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-20f)
        {
            return Quaternion.Identity;
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad);
    }

    /// <summary>
    /// The rotation whose +z is <paramref name="forward"/> and whose +y is as close to
    /// <paramref name="up"/> as possible. A zero forward gives the identity.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-20f)
        {
            return Quaternion.Identity;
        }
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // forward is parallel to up: pick any right axis perpendicular to forward.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotates a vector by a rotation.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
