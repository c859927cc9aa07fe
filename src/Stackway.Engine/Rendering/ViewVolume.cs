using System.Numerics;

namespace Stackway.Engine.Rendering;

/// <summary>
/// What one drawn frame can show: the camera's view frustum cut off at the cull distance
/// (the fog end, or the far plane without fog). A renderer fills it before each frame it
/// draws (<see cref="RenderSystem.View"/>); work that only a picture needs asks it what is in
/// sight. Tests are conservative: a box reported outside is certainly not drawn, one reported
/// inside may still be hidden.
/// </summary>
public sealed class ViewVolume
{
    // Inside when Dot(normal, p) + d >= 0; normals have unit length, so distances are world units.
    private readonly Plane[] _planes = new Plane[6];
    private readonly Vector3[] _corners = new Vector3[8];

    /// <summary>Camera position, world units.</summary>
    public Vector3 Position { get; private set; }

    /// <summary>Nothing farther from <see cref="Position"/> than this is drawn, world units.</summary>
    public float CullDistance { get; private set; }

    /// <summary>
    /// Sets the volume from a world → clip matrix (row vectors, clip depth 0 at the near plane
    /// and 1 at the far plane, as <see cref="CameraMath.Projection"/> gives), the camera
    /// position and viewing direction, and the distance beyond which nothing is drawn.
    /// </summary>
    public void Set(Matrix4x4 viewProjection, Vector3 position, Vector3 forward, float cullDistance)
    {
        Position = position;
        CullDistance = cullDistance;
        var m = viewProjection;
        Vector4 c1 = new(m.M11, m.M21, m.M31, m.M41);
        Vector4 c2 = new(m.M12, m.M22, m.M32, m.M42);
        Vector4 c3 = new(m.M13, m.M23, m.M33, m.M43);
        Vector4 c4 = new(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Normalized(c4 + c1);
        _planes[1] = Normalized(c4 - c1);
        _planes[2] = Normalized(c4 + c2);
        _planes[3] = Normalized(c4 - c2);
        _planes[4] = Normalized(c3);
        _planes[5] = Normalized(c4 - c3);

        // Corners: near and far of each screen corner, the far one pulled in to the cull distance.
        Matrix4x4.Invert(m, out var inverse);
        Vector3 f = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        int k = 0;
        for (int y = -1; y <= 1; y += 2)
        {
            for (int x = -1; x <= 1; x += 2)
            {
                Vector3 near = Unproject(new Vector3(x, y, 0f), inverse);
                Vector3 far = Unproject(new Vector3(x, y, 1f), inverse);
                float dn = Vector3.Dot(near - position, f), df = Vector3.Dot(far - position, f);
                float t = df - dn > 1e-6f ? Math.Clamp((cullDistance - dn) / (df - dn), 0f, 1f) : 1f;
                _corners[k++] = near;
                _corners[k++] = near + (far - near) * t;
            }
        }
    }

    private static Plane Normalized(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? new Plane(p.X / len, p.Y / len, p.Z / len, p.W / len) : new Plane(0f, 0f, 0f, 1f);
    }

    private static Vector3 Unproject(Vector3 ndc, Matrix4x4 inverse)
    {
        Vector4 p = Vector4.Transform(new Vector4(ndc, 1f), inverse);
        float w = MathF.Abs(p.W) > 1e-12f ? p.W : 1e-12f;
        return new Vector3(p.X / w, p.Y / w, p.Z / w);
    }

    /// <summary>True when the box, grown by <paramref name="margin"/> world units on every side, may be in sight.</summary>
    public bool Intersects(in Bounds bounds, float margin = 0f)
    {
        Vector3 c = bounds.Center, e = bounds.Extents + new Vector3(margin);
        if (CameraMath.DistanceToBounds(Position, new Bounds(c, e)) > CullDistance)
        {
            return false;
        }
        var planes = _planes;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float r = e.X * MathF.Abs(p.Normal.X) + e.Y * MathF.Abs(p.Normal.Y) + e.Z * MathF.Abs(p.Normal.Z);
            if (Vector3.Dot(p.Normal, c) + p.D + r < 0f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when the sphere may be in sight.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        if (Vector3.Distance(Position, center) - radius > CullDistance)
        {
            return false;
        }
        var planes = _planes;
        for (int i = 0; i < planes.Length; i++)
        {
            if (Vector3.Dot(planes[i].Normal, center) + planes[i].D + radius < 0f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The least and greatest world z of the volume (its far end pulled in to the cull
    /// distance); false before the volume was set.
    /// </summary>
    public bool ZRange(out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        foreach (var c in _corners)
        {
            min = MathF.Min(min, c.Z);
            max = MathF.Max(max, c.Z);
        }
        return CullDistance > 0f && min <= max;
    }

    // Corner order: (x, y) = (−1, −1), (1, −1), (−1, 1), (1, 1), each near then far.
    private static readonly (int A, int B)[] Edges =
    [
        (0, 1), (2, 3), (4, 5), (6, 7),
        (0, 2), (2, 6), (6, 4), (4, 0),
        (1, 3), (3, 7), (7, 5), (5, 1),
    ];

    /// <summary>
    /// The world box holding every point of the volume whose height lies in
    /// [<paramref name="yMin"/>, <paramref name="yMax"/>] (a layer such as a water surface);
    /// false when the volume does not reach that layer.
    /// </summary>
    public bool LayerExtent(float yMin, float yMax, out Bounds extent)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        var c = _corners;
        for (int i = 0; i < c.Length; i++)
        {
            if (c[i].Y >= yMin && c[i].Y <= yMax)
            {
                min = Vector3.Min(min, c[i]);
                max = Vector3.Max(max, c[i]);
                any = true;
            }
        }
        foreach (var (ia, ib) in Edges)
        {
            Vector3 a = c[ia], b = c[ib];
            float dy = b.Y - a.Y;
            if (MathF.Abs(dy) < 1e-9f)
            {
                continue;
            }
            for (int s = 0; s < 2; s++)
            {
                float t = ((s == 0 ? yMin : yMax) - a.Y) / dy;
                if (t >= 0f && t <= 1f)
                {
                    Vector3 p = a + (b - a) * t;
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                    any = true;
                }
            }
        }
        extent = any ? Bounds.FromMinMax(min, max) : default;
        return any;
    }
}
