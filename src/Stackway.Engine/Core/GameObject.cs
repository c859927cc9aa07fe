namespace Stackway.Engine.Core;

/// <summary>
/// A scene object: name, tag, layer, active flag, a <see cref="Transform"/> and components.
/// An object created with the constructor is a template: it lives outside every scene, gets
/// no callbacks and is only ever copied (<see cref="Scene.Instantiate(GameObject, Transform?)"/>).
/// Objects in a scene are made by <see cref="Scene.CreateObject"/> or by copying a template.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> ComponentList = [];

    /// <summary>
    /// Whether a trigger handler (<see cref="Physics.ITriggerHandler"/>) was ever added to this
    /// object: the trigger entries of its colliders can be heard only then. Never cleared.
    /// </summary>
    internal bool HearsTriggers;

    /// <summary>
    /// Counts the objects in a scene that got their first trigger handler (in any scene): the
    /// physics world looks for new listeners among its colliders when it changes. Objects copied
    /// from templates come with their flag before their colliders join a world.
    /// </summary>
    internal static int HearingVersion;
    private bool _activeSelf = true;

    /// <summary>Creates a template (an object in no scene).</summary>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>The gameplay tag; "Untagged" unless set. Compared exactly.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index into <see cref="Layers"/>; 0 is "Default".</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer != value)
            {
                _layer = value;
                Transform.NotifyWatches();
            }
        }
    }

    private int _layer;

    public string LayerName
    {
        get => Layers.NameOf(Layer);
        set => Layer = Layers.Get(value);
    }

    public Transform Transform { get; }

    /// <summary>The live scene this object is in; null for a template.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsTemplate => Scene is null;

    public bool IsDestroyed { get; internal set; }

    /// <summary>The template object this one was copied from; null for one made with new.</summary>
    internal GameObject? CopiedFrom;

    /// <summary>
    /// How many times this copy was freed to wait as a spare (<see cref="Scene.ReleaseSpare"/>); a
    /// holder that must not mistake the revived copy for the one it held keeps an
    /// <see cref="ObjectHandle"/>, which compares it.
    /// </summary>
    public int Generation { get; internal set; }

    /// <summary>True while this copy waits, switched off, as a spare for the next copy of its template.</summary>
    public bool IsSpare { get; internal set; }

    /// <summary>A handle that finds this object until it is destroyed or freed as a spare.</summary>
    public ObjectHandle Handle => new(this);

    /// <summary>
    /// False from the moment the object is destroyed. A copy freed as a spare (<see cref="IsSpare"/>)
    /// still exists, and exists again as a later copy once taken back; a holder that must tell
    /// keeps its <see cref="Handle"/>.
    /// </summary>
    public bool Exists => !IsDestroyed;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public IReadOnlyList<Component> Components => ComponentList;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (Scene is { } scene && wasActive != ActiveInHierarchy)
        {
            scene.OnActivationChanged(this, !wasActive);
        }
    }

    /// <summary>Adds a component; on a live object it is woken and enabled at once and started before its first update.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component instance that is on no object yet.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already on \"{component.GameObject.Name}\"");
        }
        component.GameObject = this;
        ComponentList.Add(component);
        if (!HearsTriggers && component is Physics.ITriggerHandler)
        {
            HearsTriggers = true;
            Interlocked.Increment(ref HearingVersion);
        }
        Scene?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
        {
            if (!c.IsDestroyed && c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every live component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
        {
            if (!c.IsDestroyed && c is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first T on this object or its descendants, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
        {
            return null;
        }
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject obj, bool includeInactive) where T : class
    {
        if (obj.IsDestroyed || (!includeInactive && !obj._activeSelf))
        {
            return null;
        }
        var own = obj.GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindInChildren<T>(children[i].GameObject, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first in sibling order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeSelf))
        {
            return;
        }
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Destroys this object and everything under it (see <see cref="Scene.Destroy(GameObject)"/>).</summary>
    public void Destroy()
    {
        if (Scene is { } scene)
        {
            scene.Destroy(this);
        }
        else
        {
            IsDestroyed = true;
        }
    }

    public override string ToString() => Name;
}

public static class GameObjectExtensions
{
    /// <summary>True for an object that is set and not destroyed.</summary>
    public static bool IsAlive(this GameObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>True for a component that is set and neither it nor its object destroyed.</summary>
    public static bool IsAlive(this Component? c) => c is not null && c.Exists;
}
