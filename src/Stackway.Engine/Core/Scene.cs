using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Stackway.Engine.Mathematics;

namespace Stackway.Engine.Core;

/// <summary>
/// One live scene: its objects, clock, log, random generator, systems and the frame loop.
///
/// <see cref="Frame"/> runs, in this order:
/// <list type="number">
/// <item>frame time := real frame time capped at <see cref="Time.MaxFrameTime"/>, times the time
/// scale, capped again;</item>
/// <item>fixed steps while the accumulator holds a whole step, so exactly as many as the frame
/// time and the carried remainder hold: every fixed update, then every system's
/// <see cref="SceneSystem.FixedStep"/> (the physics step and its trigger callbacks);</item>
/// <item>every system's <see cref="SceneSystem.BeforeUpdate"/> (input, pointer events);</item>
/// <item>every frame update, then the timed routines that are due;</item>
/// <item>every system's <see cref="SceneSystem.AfterUpdate"/>. Drawing is the host's, after that.</item>
/// </list>
/// Pending scene starts run before each of these phases, so a new object is started before its
/// first update. Destroyed objects leave the lists at the end of each phase.
///
/// A level is loaded inside one <see cref="Load"/> (systems let go of the old level first and
/// take in the new one last); a copy freed from the old level as a spare
/// (<see cref="ReleaseSpare"/>) is taken back by the load or destroyed at its end.
///
/// A scene lives until <see cref="Dispose"/>: then it runs no more frames, and what was scoped to
/// it (<see cref="Disposed"/>, such as the <see cref="SceneSingleton{T}"/> of its managers) lets go.
/// </summary>
public sealed partial class Scene : IDisposable
{
    private static readonly ConcurrentDictionary<(Type, string), bool> OverrideCache = new();

    private readonly List<GameObject> _roots = [];
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _fixedUpdaters = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _startBatch = [];
    private readonly List<SceneSystem> _systems = [];

    /// <summary>
    /// The systems in step order, as an array that is replaced (never changed) when a system is
    /// added: a pass of the frame goes on over the systems it started with when one is added
    /// inside it (a component's first sound, played from a trigger entry inside the physics
    /// step, adds the audio system); the new system takes part from the next pass.
    /// </summary>
    private SceneSystem[] _systemPass = [];
    private readonly List<GameObject> _destroyed = [];
    private bool _componentsDestroyed;

    /// <summary>Live objects that lost a component in this phase: their component lists are pruned at its end (not every object of the scene).</summary>
    private readonly List<GameObject> _lostComponents = [];

    public Scene(int seed = 1)
    {
        Random = new GameRandom(seed);
        Routines = new RoutineScheduler(this);
    }

    public Time Time { get; } = new();

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Raised once, by <see cref="Dispose"/>, after the scene has stopped.</summary>
    public event Action<Scene>? Disposed;

    /// <summary>
    /// Ends the scene: no more frames (<see cref="Frame"/> throws), and every <see cref="Disposed"/>
    /// handler runs once. Objects are left as they are; nothing in them is called. Idempotent.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        var handlers = Disposed;
        Disposed = null;
        handlers?.Invoke(this);
    }

    public Log Log { get; } = new();

    public GameRandom Random { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Timed routines still running.</summary>
    public int RoutineCount => Routines.Count;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    public IReadOnlyList<SceneSystem> Systems => _systems;

    /// <summary>Number of live objects in the scene (roots and everything below them).</summary>
    public int CountObjects()
    {
        int n = 0;
        foreach (var r in _roots)
        {
            n += CountTree(r.Transform);
        }
        return n;
    }

    private static int CountTree(Transform t)
    {
        if (t.GameObject.IsDestroyed)
        {
            return 0;
        }
        int n = 1;
        foreach (var c in t.ChildList)
        {
            n += CountTree(c);
        }
        return n;
    }

    // ---- systems -------------------------------------------------------------------------

    /// <summary>The scene's system of type T, created and attached on first use.</summary>
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        var sys = new T();
        AddSystem(sys);
        return sys;
    }

    public T? FindSystem<T>() where T : SceneSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    public void AddSystem(SceneSystem system)
    {
        system.Scene = this;
        int i = _systems.Count;
        while (i > 0 && _systems[i - 1].Order > system.Order)
        {
            i--;
        }
        _systems.Insert(i, system);
        _systemPass = [.. _systems];
        system.OnAttached();
    }

    // ---- objects -------------------------------------------------------------------------

    /// <summary>A new empty live object, a root or under <paramref name="parent"/> at local origin.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(name) { Scene = this };
        if (parent is null)
        {
            _roots.Add(obj);
        }
        else
        {
            if (parent.GameObject.Scene != this)
            {
                throw new InvalidOperationException("the parent is not in this scene");
            }
            obj.Transform.AttachRaw(parent);
        }
        return obj;
    }

    /// <summary>A copy of <paramref name="template"/> keeping its local placement, as a root or under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(template);
        Attach(copy, parent);
        return copy;
    }

    /// <summary>A copy of <paramref name="template"/> at a world position and rotation, as a root or under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(template);
        if (parent is not null)
        {
            Matrix4x4.Invert(parent.LocalToWorldMatrix, out var inv);
            copy.Transform.LocalPosition = Vector3.Transform(position, inv);
            copy.Transform.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation;
        }
        else
        {
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalRotation = rotation;
        }
        Attach(copy, parent);
        return copy;
    }

    private void Attach(GameObject copy, Transform? parent)
    {
        SetSceneRecursive(copy.Transform);
        if (parent is null)
        {
            _roots.Add(copy);
        }
        else
        {
            if (parent.GameObject.Scene != this)
            {
                throw new InvalidOperationException("the parent is not in this scene");
            }
            copy.Transform.AttachRaw(parent);
        }
        if (copy.ActiveInHierarchy)
        {
            Activate(copy);
        }
    }

    private void SetSceneRecursive(Transform t)
    {
        t.GameObject.Scene = this;
        foreach (var c in t.ChildList)
        {
            SetSceneRecursive(c);
        }
    }

    internal int RootIndexOf(GameObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(GameObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal void AddRoot(GameObject obj) => _roots.Add(obj);

    /// <summary>
    /// Destroys <paramref name="obj"/> and everything under it. It stops existing at once, gets
    /// <see cref="Component.OnDisable"/> and <see cref="Component.OnDestroy"/> on every
    /// component now and no callback after, and leaves the scene at the end of the phase.
    /// </summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        if (obj.Scene != this)
        {
            obj.IsDestroyed = true;
            return;
        }
        Routines.StopAllUnder(obj);
        DestroyTree(obj.Transform);
        _destroyed.Add(obj);
    }

    private void DestroyTree(Transform t)
    {
        var obj = t.GameObject;
        if (obj.IsDestroyed)
        {
            return;
        }
        foreach (var c in obj.ComponentList)
        {
            if (c.EnableCalled)
            {
                c.EnableCalled = false;
                c.OnDisable();
            }
        }
        obj.IsDestroyed = true;
        for (int i = 0; i < t.ChildList.Count; i++)
        {
            DestroyTree(t.ChildList[i]);
        }
        foreach (var c in obj.ComponentList)
        {
            if (!c.IsDestroyed)
            {
                c.IsDestroyed = true;
                if (c.Awoken)
                {
                    c.OnDestroy();
                }
            }
        }
        _componentsDestroyed = true;
    }

    /// <summary>Destroys one component; its object stays.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        if (component.EnableCalled)
        {
            component.EnableCalled = false;
            component.OnDisable();
        }
        Routines.StopAll(component);
        component.IsDestroyed = true;
        if (component.Awoken)
        {
            component.OnDestroy();
        }
        _componentsDestroyed = true;
        _lostComponents.Add(component.GameObject);
    }

    /// <summary>The first live component of type T in the scene, depth first over the roots.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    // ---- life cycle ----------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (c.GameObject.ActiveInHierarchy)
        {
            Wake(c);
        }
    }

    internal void OnActivationChanged(GameObject obj, bool nowActive)
    {
        if (nowActive)
        {
            Activate(obj);
        }
        else
        {
            Routines.StopAllUnder(obj);
            Deactivate(obj.Transform);
        }
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy || !c.Awoken)
        {
            return;
        }
        if (c.Enabled && !c.EnableCalled)
        {
            c.EnableCalled = true;
            c.OnEnable();
            QueueStart(c);
        }
        else if (!c.Enabled && c.EnableCalled)
        {
            c.EnableCalled = false;
            c.OnDisable();
        }
    }

    private void Activate(GameObject obj)
    {
        // Wake the whole newly active tree first, so Awake of one component can find the others.
        // The list is lent from a small stack (an Awake or OnEnable may activate another tree), so
        // switching an object on allocates nothing.
        var list = _activateLists.Count > 0 ? _activateLists.Pop() : new List<Component>(16);
        CollectActive(obj.Transform, list);
        foreach (var c in list)
        {
            if (!c.Awoken && !c.IsDestroyed)
            {
                c.Awoken = true;
                Register(c);
                c.Awake();
            }
        }
        foreach (var c in list)
        {
            if (!c.IsDestroyed && c.Enabled && !c.EnableCalled && c.GameObject.ActiveInHierarchy)
            {
                c.EnableCalled = true;
                c.OnEnable();
                QueueStart(c);
            }
        }
        list.Clear();
        _activateLists.Push(list);
    }

    private readonly Stack<List<Component>> _activateLists = new();

    private static void CollectActive(Transform t, List<Component> list)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        list.AddRange(obj.ComponentList);
        foreach (var c in t.ChildList)
        {
            CollectActive(c, list);
        }
    }

    private void Deactivate(Transform t)
    {
        foreach (var c in t.GameObject.ComponentList)
        {
            if (c.EnableCalled && !c.IsDestroyed)
            {
                c.EnableCalled = false;
                c.OnDisable();
            }
        }
        foreach (var child in t.ChildList)
        {
            if (child.GameObject.ActiveSelf)
            {
                Deactivate(child);
            }
        }
    }

    private void Wake(Component c)
    {
        if (c.Awoken || c.IsDestroyed)
        {
            return;
        }
        c.Awoken = true;
        Register(c);
        c.Awake();
        if (!c.IsDestroyed && c.Enabled && c.GameObject.ActiveInHierarchy && !c.EnableCalled)
        {
            c.EnableCalled = true;
            c.OnEnable();
            QueueStart(c);
        }
    }

    private void QueueStart(Component c)
    {
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    private void Register(Component c)
    {
        var type = c.GetType();
        if (Overrides(type, nameof(Component.Update)))
        {
            _updaters.Add(c);
        }
        if (Overrides(type, nameof(Component.FixedUpdate)))
        {
            _fixedUpdaters.Add(c);
        }
    }

    private static bool Overrides(Type type, string method) => OverrideCache.GetOrAdd((type, method), static key =>
    {
        var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    });

    /// <summary>Runs every pending scene start (lowest <see cref="Component.StartOrder"/> first), also those queued by the starts themselves.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            // Stable insertion sort by StartOrder: the batch is small and mostly sorted.
            for (int i = 1; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                int order = c.StartOrder;
                int j = i - 1;
                while (j >= 0 && _startBatch[j].StartOrder > order)
                {
                    _startBatch[j + 1] = _startBatch[j];
                    j--;
                }
                _startBatch[j + 1] = c;
            }
            foreach (var c in _startBatch)
            {
                c.StartQueued = false;
                if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled)
                {
                    continue;
                }
                c.Started = true;
                c.Start();
            }
        }
        _startBatch.Clear();
    }

    // ---- the frame loop -----------------------------------------------------------------

    /// <summary>Advances the scene by one frame of <paramref name="realDeltaSeconds"/> real time (drawing excluded).</summary>
    public void Frame(float realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Time.BeginFrame(realDeltaSeconds);
        RunPendingStarts();

        double fixedDt = Time.FixedDeltaTime;
        Time.Accumulator += Time.FrameDeltaTime;
        // The capped frame time holds at most MaxFixedStepsPerFrame steps; the bound only guards
        // against a fixed step changed to a smaller one with time still carried.
        int maxSteps = Time.MaxFixedStepsPerFrame;
        int steps = 0;
        while (Time.Accumulator + 1e-7 >= fixedDt && steps < maxSteps)
        {
            FixedStep();
            Time.Accumulator -= fixedDt;
            steps++;
        }
        if (Time.Accumulator < 0)
        {
            Time.Accumulator = 0;
        }

        foreach (var s in _systemPass)
        {
            s.BeforeUpdate();
        }
        EndPhase();

        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.Update();
            }
        }
        Routines.Tick();
        EndPhase();

        foreach (var s in _systemPass)
        {
            s.AfterUpdate();
        }
        EndPhase();
        // Spares freed in this frame and taken by no load wait no longer.
        if (_spareCount > 0)
        {
            DropSpares();
            EndPhase();
        }
    }

    private void FixedStep()
    {
        Time.InFixedStep = true;
        Time.FixedStepsThisFrame++;
        try
        {
            int count = _fixedUpdaters.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _fixedUpdaters[i];
                if (c.Started && c.IsActiveAndEnabled)
                {
                    c.FixedUpdate();
                }
            }
            float dt = Time.FixedDeltaTime;
            foreach (var s in _systemPass)
            {
                s.FixedStep(dt);
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
        Time.AdvanceFixed();
        EndPhase();
    }

    /// <summary>Removes what was destroyed during the phase and runs the starts queued in it.</summary>
    private void EndPhase()
    {
        if (_destroyed.Count > 0)
        {
            foreach (var obj in _destroyed)
            {
                if (obj.Transform.Parent is { } p && !p.GameObject.IsDestroyed)
                {
                    obj.Transform.DetachRaw();
                }
                else if (obj.Transform.Parent is null)
                {
                    _roots.Remove(obj);
                }
            }
            _destroyed.Clear();
        }
        if (_componentsDestroyed)
        {
            _componentsDestroyed = false;
            _updaters.RemoveAll(static c => c.IsDestroyed);
            _fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
            // A destroyed object has left the scene with its components; only live objects that
            // lost one keep a list to prune.
            foreach (var obj in _lostComponents)
            {
                obj.ComponentList.RemoveAll(static c => c.IsDestroyed);
            }
            _lostComponents.Clear();
        }
        RunPendingStarts();
    }
}
