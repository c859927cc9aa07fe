using System.Numerics;

namespace Stackway.Engine.Core;

// The level load bracket and the one kind of reuse the scene offers: whole copies that wait,
// switched off, from the clearing of one level to the build of the next.
public sealed partial class Scene
{
    private bool _loading;
    private readonly Dictionary<GameObject, Queue<GameObject>> _spares = new(ReferenceEqualityComparer.Instance);
    private int _spareCount;

    /// <summary>True while <see cref="Load"/> runs.</summary>
    public bool IsLoading => _loading;

    /// <summary>
    /// One level load, in this order: every system lets go of what was destroyed before it
    /// (<see cref="SceneSystem.BeforeLoad"/>: the physics world drops the cleared level's bodies);
    /// <paramref name="build"/> makes the level, its copies taking spare ones of their templates
    /// where they wait (<see cref="InstantiateSpare(GameObject, Vector3, Quaternion, Transform?)"/>); the spare copies it did
    /// not take are destroyed; every system takes in what it made (<see cref="SceneSystem.AfterLoad"/>:
    /// the physics world registers the level, so its first step costs a step). The game calls it
    /// once per load and orders its own steps inside <paramref name="build"/> as it likes.
    /// </summary>
    public void Load(Action build)
    {
        if (_loading)
        {
            throw new InvalidOperationException("a level load is already under way");
        }
        _loading = true;
        try
        {
            foreach (var s in _systems)
            {
                s.BeforeLoad();
            }
            build();
            DropSpares();
            foreach (var s in _systems)
            {
                s.AfterLoad();
            }
        }
        finally
        {
            _loading = false;
        }
    }

    /// <summary>
    /// Frees <paramref name="copy"/> (a live copy of a template, see <see cref="Instantiate(GameObject, Transform?)"/>)
    /// for a later copy of the same template: it is switched off, leaves its parent and waits,
    /// keeping everything it holds (components, meshes, physics bodies and shapes), for the next
    /// <see cref="InstantiateSpare(GameObject, Vector3, Quaternion, Transform?)"/> of that template in this
    /// frame; one still waiting at the end of the next <see cref="Load"/> or of the frame is
    /// destroyed. Its <see cref="GameObject.Generation"/> goes up, so a <see cref="ObjectHandle"/>
    /// taken before no longer finds it; <see cref="GameObject.IsSpare"/> is true while it waits.
    /// </summary>
    public void ReleaseSpare(GameObject copy)
    {
        if (copy.Scene != this || copy.IsDestroyed)
        {
            throw new ArgumentException($"\"{copy.Name}\" is not a live object of this scene");
        }
        if (copy.CopiedFrom is not { } template)
        {
            throw new ArgumentException($"\"{copy.Name}\" is not a copy of a template");
        }
        if (copy.IsSpare)
        {
            return;
        }
        copy.SetActive(false);
        if (copy.Transform.Parent is not null)
        {
            copy.Transform.SetParent(null, false);
        }
        copy.IsSpare = true;
        copy.Generation++;
        if (!_spares.TryGetValue(template, out var queue))
        {
            _spares[template] = queue = new Queue<GameObject>();
        }
        queue.Enqueue(copy);
        _spareCount++;
    }

    /// <summary>Spare copies of <paramref name="template"/> waiting now.</summary>
    public int SpareCount(GameObject template) => _spares.TryGetValue(template, out var q) ? q.Count : 0;

    /// <summary>
    /// A copy of <paramref name="template"/> at a world position and rotation, as a root or under
    /// <paramref name="parent"/>, as <see cref="Instantiate(GameObject, Vector3, Quaternion, Transform?)"/>
    /// makes it: the first spare copy of it waiting (see <see cref="ReleaseSpare"/>), placed so and
    /// with the template's local scale and active state, or a new copy when none waits. A spare
    /// copy keeps the values it had when freed: the caller sets again whatever it set on a new copy.
    /// </summary>
    public GameObject InstantiateSpare(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (TakeSpare(template) is not { } copy)
        {
            return Instantiate(template, position, rotation, parent);
        }
        var t = copy.Transform;
        if (parent is not null)
        {
            Matrix4x4.Invert(parent.LocalToWorldMatrix, out var inv);
            t.LocalPosition = Vector3.Transform(position, inv);
            t.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation;
        }
        else
        {
            t.LocalPosition = position;
            t.LocalRotation = rotation;
        }
        Revive(copy, template, parent);
        return copy;
    }

    /// <summary>As <see cref="InstantiateSpare(GameObject, Vector3, Quaternion, Transform?)"/>, keeping the template's local placement.</summary>
    public GameObject InstantiateSpare(GameObject template, Transform? parent = null)
    {
        if (TakeSpare(template) is not { } copy)
        {
            return Instantiate(template, parent);
        }
        copy.Transform.LocalPosition = template.Transform.LocalPosition;
        copy.Transform.LocalRotation = template.Transform.LocalRotation;
        Revive(copy, template, parent);
        return copy;
    }

    private GameObject? TakeSpare(GameObject template)
    {
        if (_spareCount == 0 || !_spares.TryGetValue(template, out var queue))
        {
            return null;
        }
        while (queue.TryDequeue(out var copy))
        {
            _spareCount--;
            if (!copy.IsDestroyed)
            {
                return copy;
            }
        }
        return null;
    }

    private void Revive(GameObject copy, GameObject template, Transform? parent)
    {
        copy.Transform.LocalScale = template.Transform.LocalScale;
        // Play may have moved a part to another layer or tag (a chute under the last dude lost in
        // the queue goes to "Default"): it comes back on its template's, as a new copy would.
        RestoreTagsAndLayers(copy.Transform, template.Transform);
        copy.IsSpare = false;
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, false);
        }
        copy.SetActive(template.ActiveSelf);
        foreach (var s in _systems)
        {
            s.OnRevived(copy);
        }
    }

    /// <summary>Every object of a spare on the tag and layer of its counterpart in the template (the trees match child by child).</summary>
    private static void RestoreTagsAndLayers(Transform copy, Transform template)
    {
        var obj = copy.GameObject;
        var from = template.GameObject;
        if (obj.Layer != from.Layer)
        {
            obj.Layer = from.Layer;
        }
        if (obj.Tag != from.Tag)
        {
            obj.Tag = from.Tag;
        }
        int n = Math.Min(copy.ChildCount, template.ChildCount);
        for (int i = 0; i < n; i++)
        {
            RestoreTagsAndLayers(copy.GetChild(i), template.GetChild(i));
        }
    }

    /// <summary>Destroys every spare copy still waiting.</summary>
    private void DropSpares()
    {
        if (_spareCount == 0)
        {
            return;
        }
        foreach (var queue in _spares.Values)
        {
            while (queue.TryDequeue(out var copy))
            {
                copy.IsSpare = false;
                Destroy(copy);
            }
        }
        _spareCount = 0;
    }
}

/// <summary>
/// A reference to an object that tells the object it was taken for from the same object freed
/// and revived since (see <see cref="Scene.ReleaseSpare"/>): <see cref="Target"/> is null once the
/// object is destroyed or freed.
/// </summary>
public readonly struct ObjectHandle(GameObject obj)
{
    private readonly int _generation = obj.Generation;

    /// <summary>The object while it is the one this handle was taken for; null once it is destroyed or freed as a spare, even after it is revived.</summary>
    public GameObject? Target => obj is { IsDestroyed: false, IsSpare: false } && obj.Generation == _generation ? obj : null;

    public bool IsAlive => Target is not null;
}
