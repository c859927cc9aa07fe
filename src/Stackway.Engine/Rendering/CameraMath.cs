using System.Numerics;

namespace Stackway.Engine.Rendering;

/// <summary>
/// Camera matrices of the renderer. The world is left-handed (x right, y up, z forward); the
/// drawing backend expects a right-handed view space looking down −z. <see cref="View"/> takes
/// the camera's inverse placement and then mirrors z, so the picture on screen is the
/// left-handed world as a viewer standing there sees it (+x on the right, +y up), and
/// <see cref="Projection"/> is the usual right-handed perspective.
///
/// Winding: a triangle (a, b, c) faces the viewer when (b − a) × (c − a) points at it; such a
/// triangle appears clockwise on screen (with y up). The backend therefore culls the faces
/// that appear counter-clockwise (<see cref="IsFrontFacing"/> states the rule).
/// </summary>
public static class CameraMath
{
    /// <summary>Mirror of the z axis: left-handed camera space → right-handed view space.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World → view matrix (row vectors) for a camera at <paramref name="position"/> turned by <paramref name="rotation"/> (its +z is where it looks).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera * MirrorZ;
    }

    /// <summary>Perspective projection of the view space; <paramref name="fovDegrees"/> is vertical.</summary>
    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far)
    {
        float fov = Math.Clamp(fovDegrees, 1f, 179f) * (MathF.PI / 180f);
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect > 0f ? aspect : 1f, near, far);
    }

    /// <summary>A world point in normalised device coordinates (x, y in [−1, 1] on screen, y up); z is the clip depth.</summary>
    public static Vector3 WorldToNdc(Vector3 world, Matrix4x4 viewProjection)
    {
        Vector4 c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        float w = MathF.Abs(c.W) > 1e-12f ? c.W : 1e-12f;
        return new Vector3(c.X / w, c.Y / w, c.Z / w);
    }

    /// <summary>A world point in viewport coordinates (0 to 1, origin bottom-left); z is its distance in front of the camera (negative behind it).</summary>
    public static Vector3 WorldToViewport(Vector3 world, Matrix4x4 viewProjection)
    {
        Vector4 c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        float w = MathF.Abs(c.W) > 1e-12f ? c.W : 1e-12f;
        // For a right-handed perspective, clip w equals the distance along the viewing direction.
        return new Vector3((c.X / w + 1f) * 0.5f, (c.Y / w + 1f) * 0.5f, c.W);
    }

    /// <summary>
    /// The culling rule of the renderer, on screen positions (normalised device or viewport
    /// coordinates, y up): a triangle is drawn when its corners run clockwise.
    /// </summary>
    public static bool IsFrontFacing(Vector2 a, Vector2 b, Vector2 c)
    {
        float signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        return signedArea < 0f;
    }

    /// <summary>Distance from <paramref name="point"/> to the nearest point of the box (0 inside it).</summary>
    public static float DistanceToBounds(Vector3 point, Bounds bounds)
    {
        Vector3 d = Vector3.Max(Vector3.Abs(point - bounds.Center) - bounds.Extents, Vector3.Zero);
        return d.Length();
    }
}
