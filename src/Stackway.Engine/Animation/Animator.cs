using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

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
    // Room for a controller's parameters from the start: the first time a game sets one (a dude
    // that joins the tower starts walking) allocates nothing mid-run.
    private const int ParameterRoom = 8;

    private readonly Dictionary<string, bool> _bools = new(ParameterRoom);
    private readonly HashSet<string> _triggers = new(ParameterRoom);
    private AnimatorPlayback? _playback;
    internal int SystemIndex = -1;

    // In the animation system's list of poses left behind (at most once).
    internal bool Listed;

    // Waiting in the animation system (see AnimationSystem): its index in its cell there, the
    // cell, the system's clock when it began to wait, its place in the order animators play in,
    // and what tells the system that its object moved while it waits.
    internal int ParkIndex = -1;
    internal int ParkCell;
    internal double ParkedAt;
    internal long Order;
    internal bool ParkMoved;
    internal ParkedAnimators.Watch? ParkWatch;

    // A wait begun while drawn is played back frame by frame from the system's log of frame
    // times (from this frame on), so that the picture is exactly the one of frames played.
    internal bool ParkReplays;
    internal long ParkFrame;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            Wake();
            _controller = value;
        }
    }

    private AnimatorController? _controller;

    /// <summary>Playback speed multiplier of every state.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            Wake();
            _speed = value;
        }
    }

    private float _speed = 1f;

    /// <summary>Advance with unscaled time (interface animations that must run while game time is paused).</summary>
    public bool UnscaledTime
    {
        get => _unscaledTime;
        set
        {
            Wake();
            _unscaledTime = value;
        }
    }

    private bool _unscaledTime;

    /// <summary>Name of the state playing now (the target of a running cross-fade); null before the first frame.</summary>
    public string? CurrentStateName
    {
        get
        {
            Wake();
            return _playback?.CurrentStateName;
        }
    }

    /// <summary>Seconds the current state has played (its speed applied).</summary>
    public float CurrentStateTime
    {
        get
        {
            Wake();
            return _playback?.CurrentTime ?? 0f;
        }
    }

    /// <summary>Played fraction of the current state's clip (past 1 for a looping clip that went round).</summary>
    public float NormalizedTime
    {
        get
        {
            Wake();
            return _playback?.CurrentNormalizedTime ?? 0f;
        }
    }

    /// <summary>True while cross-fading between two states.</summary>
    public bool IsInTransition
    {
        get
        {
            Wake();
            return _playback?.IsFading ?? false;
        }
    }

    public void SetBool(string name, bool value)
    {
        Wake();
        _bools[name] = value;
    }

    // The counts first: most animators of a level (gems, waiting dudes) have no parameter set,
    // and their transitions are looked at every frame.
    public bool GetBool(string name) => _bools.Count != 0 && _bools.TryGetValue(name, out bool v) && v;

    public void SetTrigger(string name)
    {
        Wake();
        _triggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        Wake();
        _triggers.Remove(name);
    }

    public bool IsTriggerSet(string name) => _triggers.Count != 0 && _triggers.Contains(name);

    /// <summary>Consumes a set trigger; true if it was set.</summary>
    internal bool ConsumeTrigger(string name) => _triggers.Remove(name);

    /// <summary>Some bool or trigger has been set (none: every transition that needs one is passed over at once).</summary>
    internal bool HasParameters => _bools.Count != 0 || _triggers.Count != 0;

    /// <summary>Jumps to the named state at its start, without a cross-fade; unknown names are ignored.</summary>
    public void Play(string stateName)
    {
        Wake();
        Playback()?.Jump(stateName);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds (before the speeds) and writes the pose; the scene calls it every frame.</summary>
    public void Evaluate(float dt)
    {
        Wake();
        PoseStale = false;
        Playback()?.Evaluate(dt);
    }

    /// <summary>
    /// Radius in world units of a sphere round this object's position that holds everything
    /// its clips move; while the scene is drawn and that sphere is out of sight, a frame
    /// advances the state machine (times, transitions, triggers: everything the game can ask)
    /// but leaves the pose unwritten, and the pose is written before the first drawn frame that
    /// can show it. 0 (the default): the pose is written every frame. Only animators whose pose
    /// follows from their states and times alone are ever skipped: clips that switch objects on
    /// and off, move interface values, or states that drive different properties (which leaves
    /// values of an earlier pose behind) are posed every frame. Setting 0 writes a pose left
    /// behind at once (an object whose pose something is about to read, such as a ragdoll
    /// starting from it).
    /// </summary>
    public float CullRadius
    {
        get => _cullRadius;
        set
        {
            Wake();
            _cullRadius = value;
            if (!(value > 0f))
            {
                CatchUp();
            }
        }
    }

    private float _cullRadius;

    /// <summary>True while the last frames advanced the state machine without writing the pose.</summary>
    public bool PoseStale { get; private set; }

    /// <summary>A frame of playback without writing the pose; true when the pose is now behind.</summary>
    internal bool AdvanceOnly(float dt)
    {
        if (Playback() is { } p && p.Advance(dt))
        {
            PoseStale = true;
        }
        return PoseStale;
    }

    /// <summary>Writes the pose for the current state and time (catching up after <see cref="AdvanceOnly"/>).</summary>
    internal void CatchUp()
    {
        if (PoseStale)
        {
            PoseStale = false;
            _playback?.WritePose();
        }
    }

    /// <summary>True when a frame may leave this animator's pose unwritten while it is out of sight.</summary>
    internal bool MaySkipPose => CullRadius > 0f && Playback() is { PoseFollowsState: true };

    /// <summary>True when frames can only move the current state's time (see <see cref="AnimatorPlayback.IsTimeOnly"/>).</summary>
    internal bool TimeOnly(bool parametersAsSet) => _playback is { } p && p.IsTimeOnly(parametersAsSet);

    /// <summary>A waiting animator catches up on the frames it waited through and plays every frame again.</summary>
    internal void CatchUpWait() => Wake();

    /// <summary>Plays back the frames of a wait, one frame time after another (the playback is time-only: see <see cref="AnimationSystem"/>).</summary>
    internal void Replay(ReadOnlySpan<float> frameTimes)
    {
        if (frameTimes.Length > 0 && _playback is { } p)
        {
            p.AdvanceTimeOnly(frameTimes);
            PoseStale = true;
        }
    }

    private void Wake()
    {
        if (ParkIndex >= 0)
        {
            Scene?.FindSystem<AnimationSystem>()?.Unpark(this);
        }
    }

    /// <summary>Makes the playback of the current controller now, if there is none yet.</summary>
    internal void PreparePlayback() => Playback();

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

    protected internal override void OnDisable()
    {
        Wake();
        PoseStale = false;
        Scene?.FindSystem<AnimationSystem>()?.Remove(this);
    }

    protected internal override void OnCopied(Component source)
    {
        // The copy's parameters are already its own (copied with the source's room); the room is
        // only made sure of here.
        _bools.EnsureCapacity(ParameterRoom);
        _triggers.EnsureCapacity(ParameterRoom);
        _playback = null;
        SystemIndex = -1;
        ParkIndex = -1;
        ParkMoved = false;
        ParkWatch = null;
        ParkReplays = false;
        Listed = false;
        PoseStale = false;
    }
}

/// <summary>
/// Plays every enabled <see cref="Animator"/> of the scene once per frame, after the frame
/// updates and timed routines. While the scene is drawn (<see cref="RenderSystem.View"/> is
/// set), an animator with a <see cref="Animator.CullRadius"/> whose sphere, grown by
/// <see cref="CullMargin"/>, lies outside the last drawn view only advances; before each drawn
/// frame, every such animator that the new view can show gets its pose written, so a picture
/// never shows a pose out of date. In a scene with a render system that has not been drawn
/// (a headless run) nothing is in sight: such animators only advance, and the first drawn frame
/// writes the poses it can show. A scene without a render system writes every pose every frame.
///
/// Such an animator, out of sight or undrawn, whose frames can only move its state's time (see
/// <see cref="AnimatorPlayback.IsTimeOnly"/>) waits: it leaves the frame's list, filed by where its
/// object stands (<see cref="ParkedAnimators"/>), and whatever asks it or sets it (a parameter, a
/// state query, its speed, disabling it, a drawn view that can show it) first advances it by the
/// frame time it waited through, in one step. A frame's animation costs what is animated and in
/// sight, not the gems and waiting dudes along the level.
/// </summary>
public sealed class AnimationSystem : SceneSystem
{
    private readonly List<Animator> _animators = [];
    private readonly List<Animator> _stale = [];
    private readonly ParkedAnimators _parked = new();
    private readonly List<Animator> _found = [];
    private bool _unlisted;
    private RenderSystem? _render;
    private Action? _catchUp;
    private long _order;

    // Seconds of frame time (scaled and unscaled) that have passed through this system, summed in
    // double so that a long wait comes back to within a float's rounding of the frames' sum.
    private double _clock, _unscaledClock;

    // Frame times (scaled, unscaled) of the frames since the oldest wait begun while drawn: frame
    // _logStart first. Kept only while such a wait lasts; at most LogCapacity frames, beyond which
    // the waits go on as undrawn ones do (one step at the end).
    private const int LogCapacity = 1 << 18;
    private readonly List<float> _scaledLog = [];
    private readonly List<float> _unscaledLog = [];
    private long _frame;
    private long _logStart;
    private int _replaying;
    private bool _playing;

    /// <summary>Enabled animators, waiting ones included.</summary>
    public int Count => _animators.Count + _parked.Count;

    /// <summary>Animators waiting out of the frame's list.</summary>
    public int Waiting => _parked.Count;

    /// <summary>World units by which the view is grown when deciding that a pose can wait.</summary>
    public float CullMargin { get; set; } = 2f;

    /// <summary>Animators whose pose the last frame left unwritten.</summary>
    public int SkippedLastFrame { get; private set; }

    protected internal override void AfterUpdate()
    {
        var time = Scene.Time;
        var view = View();
        // Not drawn yet: nothing is in sight, and the poses left behind are not listed (a run that
        // is never drawn would keep them for good); the first draw looks at every animator.
        bool undrawn = view is null && _render is not null;
        int skipped = _parked.Count;
        _frame++;
        if (_replaying > 0)
        {
            if (_scaledLog.Count == 0)
            {
                _logStart = _frame;
            }
            if (_scaledLog.Count >= LogCapacity)
            {
                StopReplays();
            }
            else
            {
                _scaledLog.Add(time.FrameDeltaTime);
                _unscaledLog.Add(time.UnscaledDeltaTime);
            }
        }
        else if (_scaledLog.Count > 0)
        {
            _scaledLog.Clear();
            _unscaledLog.Clear();
        }
        _playing = true;
        // Index loop: an animator may deactivate objects (and so leave this list) while it plays.
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            float dt = a.UnscaledTime ? time.UnscaledDeltaTime : time.FrameDeltaTime;
            if (a.MaySkipPose && (undrawn || view is not null && !view.Intersects(a.Transform.Position, a.CullRadius + CullMargin)))
            {
                if (a.AdvanceOnly(dt))
                {
                    skipped++;
                    // It waits, filed by where it stands, until something asks it or a view can
                    // show it. Undrawn, only one with no parameter set waits: the tower's dudes
                    // then keep the times of frame after frame, which the pose a hit's ragdoll
                    // starts from is written with, so a run nobody draws plays as it always has.
                    if (a.TimeOnly(parametersAsSet: !undrawn))
                    {
                        Park(a, dt, replays: !undrawn);
                    }
                    else if (undrawn)
                    {
                        _unlisted = true;
                    }
                    else if (!a.Listed)
                    {
                        a.Listed = true;
                        _stale.Add(a);
                    }
                }
            }
            else
            {
                a.Evaluate(dt);
            }
            if (i < _animators.Count && _animators[i] != a)
            {
                i--;
            }
        }
        _playing = false;
        SkippedLastFrame = skipped;
        _clock += time.FrameDeltaTime;
        _unscaledClock += time.UnscaledDeltaTime;
    }

    // Out of the frame's list; its wait begins after this frame (whose time it has played).
    private void Park(Animator a, float dt, bool replays)
    {
        Remove(a);
        a.ParkedAt = (a.UnscaledTime ? _unscaledClock : _clock) + dt;
        a.ParkFrame = _frame + 1;
        a.ParkReplays = replays;
        if (replays)
        {
            _replaying++;
        }
        _parked.Add(a, watch: replays);
    }

    /// <summary>The frames a wait begun while drawn has missed, from the log: up to the last frame played.</summary>
    private ReadOnlySpan<float> Missed(Animator a)
    {
        long last = _logStart + _scaledLog.Count - 1;
        if (_playing)
        {
            // Woken while this frame plays: it plays this frame in the list.
            last--;
        }
        long first = Math.Max(a.ParkFrame, _logStart);
        if (last < first)
        {
            return default;
        }
        var log = a.UnscaledTime ? _unscaledLog : _scaledLog;
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(log).Slice((int)(first - _logStart), (int)(last - first + 1));
    }

    /// <summary>The log is full: every wait begun while drawn is played up to now and goes on as an undrawn one.</summary>
    private void StopReplays()
    {
        _found.Clear();
        _parked.GatherAll(_found);
        foreach (var a in _found)
        {
            if (a.ParkReplays)
            {
                a.Replay(Missed(a));
                a.ParkReplays = false;
                a.ParkedAt = a.UnscaledTime ? _unscaledClock : _clock;
            }
        }
        _found.Clear();
        _replaying = 0;
        _scaledLog.Clear();
        _unscaledLog.Clear();
    }

    /// <summary>Back into the frame's list at its place in the order, advanced by the frame time it waited through.</summary>
    internal void Unpark(Animator a)
    {
        if (!_parked.Remove(a))
        {
            return;
        }

        int at = _animators.Count;
        int lo = 0, hi = _animators.Count;
        while (lo < hi)
        {
            int m = (lo + hi) >> 1;
            if (_animators[m].Order < a.Order)
            {
                lo = m + 1;
            }
            else
            {
                hi = m;
            }
        }
        at = lo;
        _animators.Insert(at, a);
        for (int k = at; k < _animators.Count; k++)
        {
            _animators[k].SystemIndex = k;
        }
        if (a.ParkReplays)
        {
            a.ParkReplays = false;
            _replaying--;
            a.Replay(Missed(a));
        }
        else
        {
            float waited = (float)((a.UnscaledTime ? _unscaledClock : _clock) - a.ParkedAt);
            if (waited > 0f)
            {
                a.AdvanceOnly(waited);
            }
        }
        if (a.PoseStale && !a.Listed)
        {
            // Its pose is behind: the next drawn frame writes it if it can show it.
            if (_render?.View is not null)
            {
                a.Listed = true;
                _stale.Add(a);
            }
            else
            {
                _unlisted = true;
            }
        }
    }

    private ViewVolume? View()
    {
        _render ??= Scene.FindSystem<RenderSystem>();
        if (_render is null)
        {
            return null;
        }
        if (_catchUp is null)
        {
            _catchUp = CatchUp;
            _render.AddBeforeDraw(_catchUp);
        }
        return _render.View;
    }

    /// <summary>Before a frame is drawn: writes the poses that were left behind and that this frame's view can show.</summary>
    private void CatchUp()
    {
        var view = _render?.View;
        WakeInView(view);
        if (_unlisted)
        {
            // Poses left behind while nothing was drawn: written if this view can show them, listed otherwise.
            _unlisted = false;
            foreach (var a in _animators)
            {
                if (!a.PoseStale || a.Listed)
                {
                    continue;
                }
                if (view is null || view.Intersects(a.Transform.Position, a.CullRadius + CullMargin))
                {
                    a.CatchUp();
                }
                else
                {
                    a.Listed = true;
                    _stale.Add(a);
                }
            }
        }
        for (int i = _stale.Count - 1; i >= 0; i--)
        {
            var a = _stale[i];
            bool drop = !a.PoseStale || a.SystemIndex < 0;
            if (!drop && (view is null || view.Intersects(a.Transform.Position, a.CullRadius + CullMargin)))
            {
                a.CatchUp();
                drop = true;
            }
            if (drop)
            {
                a.Listed = false;
                _stale[i] = _stale[^1];
                _stale.RemoveAt(_stale.Count - 1);
            }
        }
    }

    /// <summary>
    /// The waiting animators that <paramref name="view"/> can show (all of them without a view)
    /// play again, caught up on the time they waited, and have their pose written; the rest
    /// wait on. Only the cells of the view's z range are looked at.
    /// </summary>
    private void WakeInView(ViewVolume? view)
    {
        if (_parked.Count == 0)
        {
            return;
        }
        _parked.Refile();
        _found.Clear();
        if (view is not null && _parked.Count > _replaying)
        {
            // Drawn from now on: waits begun undrawn catch up on what they missed in one step (as
            // one that is asked does) and, still waiting, are played back frame by frame from here.
            _parked.GatherAll(_found);
            foreach (var a in _found)
            {
                if (!a.ParkReplays)
                {
                    float waited = (float)((a.UnscaledTime ? _unscaledClock : _clock) - a.ParkedAt);
                    if (waited > 0f)
                    {
                        a.AdvanceOnly(waited);
                    }
                    a.ParkReplays = true;
                    a.ParkFrame = _frame + 1;
                    _replaying++;
                    _parked.Follow(a);
                }
            }
            _found.Clear();
        }
        float reach = _parked.MaxRadius + CullMargin;
        if (view is not null && view.ZRange(out float lo, out float hi))
        {
            _parked.Gather(lo - reach, hi + reach, _found);
        }
        else
        {
            _parked.GatherAll(_found);
        }
        for (int i = 0; i < _found.Count; i++)
        {
            var a = _found[i];
            if (a.ParkIndex < 0 || view is not null && !view.Intersects(a.Transform.Position, a.CullRadius + CullMargin))
            {
                continue;
            }
            a.CatchUpWait();
            a.CatchUp();
        }
        _found.Clear();
    }

    /// <summary>A level load ends: the playbacks of the animators it made are made now, so its first frame allocates none.</summary>
    protected internal override void AfterLoad()
    {
        for (int i = 0; i < _animators.Count; i++)
        {
            _animators[i].PreparePlayback();
        }
    }

    internal void Add(Animator a)
    {
        if (a.SystemIndex >= 0)
        {
            return;
        }
        a.SystemIndex = _animators.Count;
        a.Order = _order++;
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
