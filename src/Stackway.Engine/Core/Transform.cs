using System.Numerics;
using Stackway.Engine.Mathematics;

namespace Stackway.Engine.Core;

/// <summary>
/// Placement of a <see cref="GameObject"/>: local position, rotation and scale relative to
/// the parent, children in sibling order. Matrices multiply row vectors
/// (<c>Vector3.Transform(v, M)</c>); the local matrix is scale · rotation · translation.
/// World values are cached and recomputed only after a change up the chain.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> ChildList = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private uint _version;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    /// <summary>
    /// Differs from every value read before whenever the world placement of this transform may
    /// have changed since that read: a change of its own, of an ancestor or of its parent. Reading
    /// it brings the cached world placement up to date, so that the next change anywhere up the
    /// chain reaches this transform and bumps it again (changes made while a transform is already
    /// out of date are not marked twice). Physics reads it to tell a move by code from its own
    /// write-back.
    /// </summary>
    public uint Version
    {
        get
        {
            if (_dirty)
            {
                Refresh();
            }
            return _version;
        }
    }

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int ChildCount => ChildList.Count;

    public IReadOnlyList<Transform> Children => ChildList;

    public Transform GetChild(int index) => ChildList[index];

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>The first direct child named <paramref name="name"/> that still exists.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in ChildList)
        {
            if (c.GameObject.Name == name && !c.GameObject.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>True when this is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? (GameObject.Scene?.RootIndexOf(GameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            GameObject.Scene?.SetRootIndex(GameObject, index);
            return;
        }
        var list = _parent.ChildList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world position,
    /// rotation and (as far as it can be expressed) scale are kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"\"{parent.GameObject.Name}\" lies under \"{GameObject.Name}\"");
        }
        if (parent is not null && parent.GameObject.Scene != GameObject.Scene)
        {
            throw new InvalidOperationException("a transform can only be parented within its own scene (or template)");
        }
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        if (_parent is not null)
        {
            _parent.ChildList.Remove(this);
        }
        else
        {
            GameObject.Scene?.RemoveRoot(GameObject);
        }
        _parent = parent;
        if (parent is not null)
        {
            parent.ChildList.Add(this);
        }
        else
        {
            GameObject.Scene?.AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            Quaternion parentRot = parent?.Rotation ?? Quaternion.Identity;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * rot);
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            _localPosition = parent is null ? pos : Vector3.Transform(pos, parent.WorldToLocalMatrix);
        }
        MarkDirty();
        if (GameObject.Scene is { } scene && wasActive != GameObject.ActiveInHierarchy)
        {
            scene.OnActivationChanged(GameObject, !wasActive);
        }
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value && !_dirty)
            {
                return; // the same placement again: nothing moved
            }
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (_localRotation == q && !_dirty)
            {
                return; // the same placement again: nothing moved
            }
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value && !_dirty)
            {
                return; // the same placement again: nothing moved
            }
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, x, y), each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    /// <summary>World rotation (the product of the local rotations up the chain).</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>Product of the local scales up the chain (exact without rotated non-uniform scales).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = _localScale;
            for (var p = _parent; p is not null; p = p._parent)
            {
                s *= p._localScale;
            }
            return s;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row vectors).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Turns by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Rotations.Euler(eulerDegrees);

    /// <summary>Turns by <paramref name="degrees"/> about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Rotations.AngleAxis(degrees, axis);
        Vector3 pos = Position;
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that +z points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3 up) => Rotation = Rotations.LookRotation(target - Position, up);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    /// <summary>Attaches without any bookkeeping (used while copying templates).</summary>
    internal void AttachRaw(Transform parent)
    {
        _parent = parent;
        parent.ChildList.Add(this);
        MarkDirty();
    }

    internal void DetachRaw()
    {
        _parent?.ChildList.Remove(this);
        _parent = null;
    }

    /// <summary>The first of the watches told about every change of <see cref="Version"/>.</summary>
    internal TransformWatch? FirstWatch;

    /// <summary>Tells the watches that the object's layer was set.</summary>
    internal void NotifyWatches()
    {
        for (var w = FirstWatch; w is not null; w = w.NextWatch)
        {
            w.Moved();
        }
    }

    /// <summary>
    /// Increases whenever this transform's own local position, rotation, scale or parent is set
    /// (a change of an ancestor leaves it as it is): physics tells by it whether a collider moved
    /// against its body or only with it.
    /// </summary>
    internal uint OwnVersion;

    private void MarkDirty()
    {
        OwnVersion++;
        Invalidate();
    }

    /// <summary>The world placement of this transform and its descendants may have changed.</summary>
    private void Invalidate()
    {
        _version++;
        for (var w = FirstWatch; w is not null; w = w.NextWatch)
        {
            w.Moved();
        }
        if (_dirty)
        {
            // A dirty transform's descendants are dirty too, and none of them has had its Version
            // read since (reading refreshes, and refreshing a child refreshes its parents first):
            // their versions already differ from anything read.
            return;
        }
        _dirty = true;
        foreach (var c in ChildList)
        {
            c.Invalidate();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }
        Matrix4x4 local = LocalMatrix;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
