using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Stackway.Engine.Physics.Internal;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Physics;

/// <summary>A collider made of one primitive shape (box, sphere, capsule) around <see cref="Center"/>.</summary>
public abstract class PrimitiveCollider : Collider
{
    private Vector3 _center;

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShapeValue(ref _center, value);
    }

    internal override Vector3 LocalCenter => _center;
}

/// <summary>A sphere or a capsule: a primitive with a <see cref="Radius"/>.</summary>
public abstract class RoundCollider : PrimitiveCollider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units; how the object's scale applies is the shape's own.</summary>
    public float Radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value);
    }
}

/// <summary>A box of <see cref="Size"/> (full extents, local units) around its centre.</summary>
public sealed class BoxCollider : PrimitiveCollider
{
    /// <summary>Smallest extent handed to the physics engine; a box of zero thickness cannot collide.</summary>
    internal const float MinExtent = 1e-4f;

    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set => SetShapeValue(ref _size, value);
    }

    internal static JVector ScaledSize(Vector3 size, Vector3 scale) => new(
        MathF.Max(MathF.Abs(size.X * scale.X), MinExtent),
        MathF.Max(MathF.Abs(size.Y * scale.Y), MinExtent),
        MathF.Max(MathF.Abs(size.Z * scale.Z), MinExtent));

    internal override Vector4? PrimitiveKey => new Vector4(_size, 0f);

    internal override JVector PrimitiveValues(Vector3 scale) => ScaledSize(_size, scale);

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, ColliderLink? owner)
    {
        var s = PrimitiveValues(scale);
        return owner is null ? new BoxShape(s) : new OwnedBox(s, owner);
    }
}

/// <summary>A sphere around its centre; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : RoundCollider
{
    internal override Vector4? PrimitiveKey => new Vector4(Radius, 0f, 0f, 0f);

    internal override JVector PrimitiveValues(Vector3 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return new JVector(MathF.Max(MathF.Abs(Radius) * s, BoxCollider.MinExtent), 0f, 0f);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, ColliderLink? owner)
    {
        float r = PrimitiveValues(scale).X;
        return owner is null ? new SphereShape(r) : new OwnedSphere(r, owner);
    }
}

/// <summary>
/// A capsule along the local y axis: total height including both caps. The radius scales with
/// the larger of the x and z scale, the height with the y scale; a height below two radii gives a sphere.
/// </summary>
public sealed class CapsuleCollider : RoundCollider
{
    private float _height = 2f;

    public float Height
    {
        get => _height;
        set => SetShapeValue(ref _height, value);
    }

    internal override Vector4? PrimitiveKey => new Vector4(Radius, _height, 0f, 0f);

    internal override JVector PrimitiveValues(Vector3 scale)
    {
        float r = MathF.Max(MathF.Abs(Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), BoxCollider.MinExtent);
        float h = MathF.Abs(_height * scale.Y);
        return new JVector(r, MathF.Max(h - 2f * r, 0f), 0f);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, ColliderLink? owner)
    {
        var v = PrimitiveValues(scale);
        return owner is null ? new CapsuleShape(v.X, v.Y) : new OwnedCapsule(v.X, v.Y, owner);
    }
}

/// <summary>
/// A triangle mesh (static, or riding on a body without adding mass); triangles are one-sided and
/// collide on the side their normal (b − a) × (c − a) faces. Vertices are scaled by the object's
/// lossy scale. Replacing <see cref="SharedMesh"/>, or changing the mesh it holds, rebuilds the
/// shape before the next step; degenerate triangles are skipped.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _sharedMesh;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set => SetShapeValue(ref _sharedMesh, value);
    }

    internal override bool IsMassless => true;

    /// <summary>Meshes are built by <see cref="BuildTriangles"/>, never as one primitive.</summary>
    internal override RigidBodyShape? CreatePrimitive(Vector3 scale, ColliderLink? owner) => null;

    /// <summary>Appends one owned triangle shape per non-degenerate triangle, vertices placed by <paramref name="placement"/>.</summary>
    internal void BuildTriangles(Matrix4x4 placement, ColliderLink owner, List<RigidBodyShape> into)
    {
        var mesh = _sharedMesh;
        if (mesh is null)
        {
            return;
        }
        var src = mesh.Vertices;
        var tris = mesh.Triangles;
        if (src.Length == 0 || tris.Length < 3)
        {
            return;
        }
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            verts[i] = Vector3.Transform(src[i], placement);
        }
        TriangleMesh tm;
        try
        {
            tm = new TriangleMesh(verts, tris.AsSpan(0, tris.Length - tris.Length % 3), ignoreDegenerated: true);
        }
        catch (TriangleMesh.DegenerateTriangleException)
        {
            return;
        }
        int count = tm.Indices.Length;
        for (int i = 0; i < count; i++)
        {
            into.Add(new OwnedTriangle(tm, i, owner));
        }
    }
}
