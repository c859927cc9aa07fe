using Stackway.Engine.Core;

namespace Stackway.Engine.Animation;

/// <summary>
/// Drives the poses of an object tree from named parameters: booleans stay as set; a trigger
/// stays set until a transition consumes it. What the parameters do is the
/// <see cref="Controller"/>'s (states, clips and transitions, authored as content).
/// Clip tracks address objects by their path below the animator's object.
///
/// Playback runs once per frame after the frame updates and timed routines (see
/// <see cref="AnimationSystem"/>): the state's time advances, the first transition whose
/// conditions hold is taken, then the pose is written. Enabling the animator (again) starts
/// from the default state; parameters are kept.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, bool> _bools = [];
    private HashSet<string> _triggers = [];
    private AnimatorPlayback? _playback;
    internal int SystemIndex = -1;

    public AnimatorController? Controller { get; set; }

    /// <summary>Playback speed multiplier of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Advance with unscaled time (interface animations that must run while game time is paused).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Name of the state playing now (the target of a running cross-fade); null before the first frame.</summary>
    public string? CurrentStateName => _playback?.CurrentStateName;

    /// <summary>Seconds the current state has played (its speed applied).</summary>
    public float CurrentStateTime => _playback?.CurrentTime ?? 0f;

    /// <summary>Played fraction of the current state's clip (past 1 for a looping clip that went round).</summary>
    public float NormalizedTime => _playback?.CurrentNormalizedTime ?? 0f;

    /// <summary>True while cross-fading between two states.</summary>
    public bool IsInTransition => _playback?.IsFading ?? false;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Consumes a set trigger; true if it was set.</summary>
    internal bool ConsumeTrigger(string name) => _triggers.Remove(name);

    /// <summary>Jumps to the named state at its start, without a cross-fade; unknown names are ignored.</summary>
    public void Play(string stateName)
    {
        Playback()?.Jump(stateName);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds (before the speeds) and writes the pose; the scene calls it every frame.</summary>
    public void Evaluate(float dt) => Playback()?.Evaluate(dt);

    private AnimatorPlayback? Playback()
    {
        var controller = Controller;
        if (controller is null)
        {
            return null;
        }
        if (_playback is null || _playback.Controller != controller)
        {
            _playback = new AnimatorPlayback(this, controller);
        }
        return _playback;
    }

    protected internal override void OnEnable()
    {
        _playback?.Restart();
        Scene?.GetSystem<AnimationSystem>().Add(this);
    }

    protected internal override void OnDisable() => Scene?.FindSystem<AnimationSystem>()?.Remove(this);

    protected internal override void OnCopied(Component source)
    {
        var s = (Animator)source;
        _bools = new Dictionary<string, bool>(s._bools);
        _triggers = new HashSet<string>(s._triggers);
        _playback = null;
        SystemIndex = -1;
    }
}

/// <summary>Plays every enabled <see cref="Animator"/> of the scene once per frame, after the frame updates and timed routines.</summary>
public sealed class AnimationSystem : SceneSystem
{
    private readonly List<Animator> _animators = [];

    public int Count => _animators.Count;

    protected internal override void AfterUpdate()
    {
        var time = Scene.Time;
        // Index loop: an animator may deactivate objects (and so leave this list) while it plays.
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            a.Evaluate(a.UnscaledTime ? time.UnscaledDeltaTime : time.FrameDeltaTime);
            if (i < _animators.Count && _animators[i] != a)
            {
                i--;
            }
        }
    }

    internal void Add(Animator a)
    {
        if (a.SystemIndex >= 0)
        {
            return;
        }
        a.SystemIndex = _animators.Count;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int i = a.SystemIndex;
        if (i < 0 || i >= _animators.Count || _animators[i] != a)
        {
            return;
        }
        // Keep the order (animators play in the order they were enabled).
        _animators.RemoveAt(i);
        for (int k = i; k < _animators.Count; k++)
        {
            _animators[k].SystemIndex = k;
        }
        a.SystemIndex = -1;
    }
}
