using System.Collections;

namespace Stackway.Engine.Core;

/// <summary>
/// A piece of behaviour or data on a <see cref="GameObject"/>.
///
/// Life cycle, for a component on an object that is (or becomes) active in a live scene:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object first becomes active in the scene;</item>
/// <item><see cref="OnEnable"/> every time it becomes enabled and active in the hierarchy;</item>
/// <item><see cref="Start"/> once, before its first fixed or frame update. All starts pending
/// at one moment run in ascending <see cref="StartOrder"/>, then creation order, so a
/// component with a higher order runs after every other pending start;</item>
/// <item><see cref="FixedUpdate"/> each fixed step and <see cref="Update"/> each frame while
/// enabled and active (only types that override them are ever called);</item>
/// <item><see cref="OnDisable"/> whenever it stops being enabled and active, and
/// <see cref="OnDestroy"/> once when it or its object is destroyed.</item>
/// </list>
/// Components on templates (objects outside any scene) get no callbacks at all.
/// Destroying during any callback is safe: the component stops existing at once and gets no
/// further callbacks; it leaves the lists at the end of the current phase.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal bool StartQueued;

    /// <summary>The object this component is on.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>The live scene, or null on a template.</summary>
    public Scene? Scene => GameObject.Scene;

    public bool IsDestroyed { get; internal set; }

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool Exists => !IsDestroyed && !GameObject.IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            GameObject.Scene?.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Pending starts run in ascending order of this value; 0 unless overridden.</summary>
    protected internal virtual int StartOrder => 0;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>The scene-start callback.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>The frame update.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>The fixed update, once per fixed step, before the physics step.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called on a fresh copy right after its fields were copied from <paramref name="source"/>
    /// and its references into the copied tree remapped. Override to deep-copy private state.
    /// Called once per copy: a spare copy taken back (see <see cref="Scene.InstantiateSpare(GameObject, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>)
    /// is not copied again and keeps what it held.
    /// </summary>
    protected internal virtual void OnCopied(Component source)
    {
    }

    /// <summary>Runs <paramref name="routine"/> at once up to its first wait; it then resumes as its waits say.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        var scene = Scene ?? throw new InvalidOperationException($"{GetType().Name} on \"{GameObject.Name}\" is not in a scene");
        return scene.Routines.Start(this, routine);
    }

    /// <summary>
    /// Runs <paramref name="step"/> at once and then at every resume it asks for, until it answers
    /// false. A step delegate kept by its owner starts again without allocating.
    /// </summary>
    public RoutineHandle StartRoutine(RoutineStep step)
    {
        var scene = Scene ?? throw new InvalidOperationException($"{GetType().Name} on \"{GameObject.Name}\" is not in a scene");
        return scene.Routines.Start(this, step);
    }

    /// <summary>
    /// Runs <paramref name="action"/> once, <paramref name="seconds"/> of scaled game time from now,
    /// as a routine that waits that long and then calls it would; stopped with this component's
    /// routines. A kept delegate makes this allocation-free.
    /// </summary>
    public RoutineHandle StartAfter(float seconds, Action action)
    {
        var scene = Scene ?? throw new InvalidOperationException($"{GetType().Name} on \"{GameObject.Name}\" is not in a scene");
        return scene.Routines.StartAfter(this, seconds, action);
    }

    public void StopRoutine(RoutineHandle handle) => handle.Stop();

    public void StopAllRoutines() => Scene?.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} ({GameObject?.Name})";
}
