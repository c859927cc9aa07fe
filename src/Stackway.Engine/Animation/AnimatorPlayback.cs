using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Ui;

namespace Stackway.Engine.Animation;

/// <summary>
/// The running state machine of one animator, bound to its controller: paths are resolved
/// and tracks compiled once here, so a frame only evaluates curves and writes values.
/// Allocates nothing per frame.
/// </summary>
internal sealed class AnimatorPlayback
{
    // Channels of one target object.
    private const int PosX = 0, EulX = 3, ScaX = 6, ActiveCh = 9, AlphaCh = 10, AnchorX = 11, AnchorY = 12, ChannelCount = 13;

    private readonly struct CompiledTrack(int target, int channel, bool uniformScale, Curve curve)
    {
        public readonly int Target = target;
        public readonly int Channel = channel;
        public readonly bool UniformScale = uniformScale;
        public readonly Curve Curve = curve;
    }

    private readonly struct CompiledTransition(int from, int to, AnimatorTransition source)
    {
        public readonly int From = from;
        public readonly int To = to;
        public readonly AnimatorTransition Source = source;

        /// <summary>Some condition holds only for a parameter that has been set (a trigger, or a bool that must be true).</summary>
        public readonly bool NeedsParameter = Array.Exists(source.Conditions, static c => c.IsTrigger || c.Value);
    }

    private sealed class Target(GameObject obj)
    {
        public readonly GameObject Object = obj;
        public Image? Image;
        public Text? Text;
        public RectTransform? Rect;
        public Vector3 Euler;
        public Quaternion WrittenRotation;
        public bool EulerValid;
    }

    /// <summary>
    /// What compiling a controller gives that does not depend on the animator's objects: the
    /// states, the target paths in first-use order, every state's tracks by path index and the
    /// transitions. Made once per controller and shared by every animator whose paths all resolve.
    /// </summary>
    private sealed class Compiled
    {
        public required AnimatorState[] States;
        public required Dictionary<string, int> StateIndex;
        public required int DefaultState;
        public required string[] Paths;
        public required CompiledTrack[][] StateTracks;
        public required CompiledTransition[] Transitions;

        /// <summary>Whether the pose follows the state alone (see <see cref="AnimatorPlayback.PoseFollowsState"/>), found at the first use.</summary>
        public bool? PoseFollowsState;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AnimatorController, Compiled> Shared = new();

    private readonly Animator _animator;
    private readonly Target?[] _targets;
    private readonly CompiledTrack[][] _stateTracks;
    private readonly CompiledTransition[] _transitions;
    private readonly AnimatorState[] _states;
    private readonly Dictionary<string, int> _stateIndex;
    private readonly int _defaultState;
    private readonly float[] _from;
    private readonly float[] _to;
    private readonly bool[] _hasFrom;
    private readonly bool[] _hasTo;

    private int _current = -1;
    private int _previous = -1;
    private float _currentTime;
    private float _previousTime;
    private float _fadeElapsed;
    private float _fadeDuration;

    public AnimatorPlayback(Animator animator, AnimatorController controller)
    {
        _animator = animator;
        Controller = controller;
        var shared = Shared.GetValue(controller, static c => Compile(c, null, null)!);
        // Every path found below this animator: the shared compilation holds as it is.
        var targets = new Target?[shared.Paths.Length];
        bool all = true;
        for (int i = 0; i < targets.Length && all; i++)
        {
            var obj = Resolve(animator.GameObject, shared.Paths[i]);
            all = obj is not null;
            targets[i] = obj is null ? null : new Target(obj);
        }
        var compiled = shared;
        if (!all)
        {
            // Some path leads nowhere: this animator's own compilation, without those tracks.
            var own = new List<Target?>();
            compiled = Compile(controller, animator, own)!;
            targets = [.. own];
        }
        _states = compiled.States;
        _stateIndex = compiled.StateIndex;
        _defaultState = compiled.DefaultState;
        _stateTracks = compiled.StateTracks;
        _transitions = compiled.Transitions;
        _targets = targets;
        LookUpTargets();
        PoseFollowsState = compiled == shared
            ? shared.PoseFollowsState ??= PoseFollows(_stateTracks, _targets.Length)
            : PoseFollows(_stateTracks, _targets.Length);
        int n = _targets.Length * ChannelCount;
        _from = new float[n];
        _to = new float[n];
        _hasFrom = new bool[n];
        _hasTo = new bool[n];
    }

    /// <summary>
    /// Compiles <paramref name="controller"/>: with no <paramref name="animator"/> every path is
    /// taken to resolve; with one, paths are resolved below its object into
    /// <paramref name="targets"/> (null where none is found, with a log line) and their tracks left out.
    /// </summary>
    private static Compiled Compile(AnimatorController controller, Animator? animator, List<Target?>? targets)
    {
        AnimatorState[] states = [.. controller.States];
        var stateIndex = new Dictionary<string, int>();
        for (int i = 0; i < states.Length; i++)
        {
            stateIndex.TryAdd(states[i].Name, i);
        }
        int defaultState = stateIndex.TryGetValue(controller.DefaultState, out int d) ? d : (states.Length > 0 ? 0 : -1);

        var targetByPath = new Dictionary<string, int>();
        var paths = new List<string>();
        var stateTracks = new CompiledTrack[states.Length][];
        for (int s = 0; s < states.Length; s++)
        {
            var clip = states[s].Clip;
            var list = new List<CompiledTrack>();
            if (clip is not null)
            {
                foreach (var track in clip.Tracks)
                {
                    if (!targetByPath.TryGetValue(track.Path, out int ti))
                    {
                        ti = paths.Count;
                        paths.Add(track.Path);
                        targetByPath[track.Path] = ti;
                        if (animator is not null)
                        {
                            var obj = Resolve(animator.GameObject, track.Path);
                            if (obj is null)
                            {
                                animator.Scene?.Log.Write($"Animator \"{animator.GameObject.Name}\": no object at \"{track.Path}\" for clip \"{clip.Name}\"");
                            }
                            targets!.Add(obj is null ? null : new Target(obj));
                        }
                    }
                    if (targets is not null && targets[ti] is null)
                    {
                        continue;
                    }
                    list.Add(new CompiledTrack(ti, ChannelOf(track.Property), track.Property == TrackProperty.LocalScale, track.Curve));
                }
            }
            stateTracks[s] = [.. list];
        }
        var transitions = new List<CompiledTransition>();
        foreach (var tr in controller.Transitions)
        {
            int from = -1;
            if (tr.From is not null && !stateIndex.TryGetValue(tr.From, out from))
            {
                continue;
            }
            if (stateIndex.TryGetValue(tr.To, out int to))
            {
                transitions.Add(new CompiledTransition(from, to, tr));
            }
        }
        return new Compiled
        {
            States = states,
            StateIndex = stateIndex,
            DefaultState = defaultState,
            Paths = [.. paths],
            StateTracks = stateTracks,
            Transitions = [.. transitions],
        };
    }

    /// <summary>
    /// The pose is a function of the state machine alone when every state drives the same
    /// placement channels: nothing is left over from an earlier pose, so a pose written late
    /// is the pose that writing it every frame would have given.
    /// </summary>
    private static bool PoseFollows(CompiledTrack[][] stateTracks, int targetCount)
    {
        bool placementOnly = true, sameChannels = true;
        bool[]? firstSet = null;
        int channels = targetCount * ChannelCount;
        foreach (var tracks in stateTracks)
        {
            var set = new bool[channels];
            foreach (var t in tracks)
            {
                placementOnly &= t.Channel < ActiveCh;
                int b = t.Target * ChannelCount + t.Channel;
                set[b] = true;
                if (t.UniformScale)
                {
                    set[b + 1] = set[b + 2] = true;
                }
            }
            if (firstSet is null)
            {
                firstSet = set;
            }
            else
            {
                sameChannels &= set.AsSpan().SequenceEqual(firstSet);
            }
        }
        return placementOnly && sameChannels;
    }

    private void LookUpTargets()
    {
        foreach (var t in _targets)
        {
            if (t is not null)
            {
                t.Image = t.Object.GetComponent<Image>();
                t.Text = t.Object.GetComponent<Text>();
                t.Rect = t.Object.GetComponent<RectTransform>();
            }
        }
    }

    public AnimatorController Controller { get; }

    /// <summary>
    /// True when the written pose depends on the current states and times alone: the clips write
    /// nothing but local positions, rotations and scales (no activation, no interface values),
    /// and every state drives the same ones.
    /// </summary>
    public bool PoseFollowsState { get; }

    public string? CurrentStateName => _current >= 0 ? _states[_current].Name : null;

    public float CurrentTime => _currentTime;

    public float CurrentNormalizedTime => _current >= 0 ? Normalized(_current, _currentTime) : 0f;

    public bool IsFading => _previous >= 0;

    /// <summary>Back to the default state at its start (the animator was enabled again).</summary>
    public void Restart()
    {
        _current = -1;
        _previous = -1;
    }

    public void Jump(string stateName)
    {
        if (_stateIndex.TryGetValue(stateName, out int s))
        {
            _current = s;
            _currentTime = 0f;
            _previous = -1;
        }
    }

    public void Evaluate(float dt)
    {
        if (Advance(dt))
        {
            WritePose();
        }
    }

    /// <summary>
    /// The state machine's part of a frame: times advance, a transition may be taken, triggers
    /// are consumed. Nothing is written to the objects. False when there is nothing to play.
    /// </summary>
    public bool Advance(float dt)
    {
        if (_states.Length == 0)
        {
            return false;
        }
        float speed = _animator.Speed;
        if (_current < 0)
        {
            _current = _defaultState;
            _currentTime = 0f;
            _previous = -1;
        }
        else
        {
            _currentTime += dt * speed * _states[_current].Speed;
            if (_previous >= 0)
            {
                _previousTime += dt * speed * _states[_previous].Speed;
                _fadeElapsed += dt;
            }
        }
        TakeTransition(dt * speed * _states[_current].Speed);
        if (_previous >= 0 && _fadeElapsed >= _fadeDuration)
        {
            _previous = -1;
        }
        return true;
    }

    /// <summary>
    /// The frames <paramref name="frameTimes"/> of a time-only playback (see
    /// <see cref="IsTimeOnly"/>), one after another: the state's time grows exactly as
    /// <see cref="Advance"/> would grow it frame by frame (no transition can be taken).
    /// </summary>
    public void AdvanceTimeOnly(ReadOnlySpan<float> frameTimes)
    {
        if (_current < 0)
        {
            return;
        }
        float speed = _animator.Speed;
        float stateSpeed = _states[_current].Speed;
        float time = _currentTime;
        foreach (float dt in frameTimes)
        {
            time += dt * speed * stateSpeed;
        }
        _currentTime = time;
    }

    /// <summary>Writes the pose of the current state and time (and of a running cross-fade) to the objects.</summary>
    public void WritePose()
    {
        if (_current < 0)
        {
            return;
        }
        Sample(_current, _currentTime, _to, _hasTo);
        if (_previous >= 0)
        {
            Sample(_previous, _previousTime, _from, _hasFrom);
            Apply(_fadeDuration > 0f ? _fadeElapsed / _fadeDuration : 1f);
        }
        else
        {
            Array.Clear(_hasFrom);
            Apply(1f);
        }
    }

    /// <summary>
    /// True while frames can only move the current state's time: a state plays, no cross-fade
    /// runs, and no transition that could leave this state has its conditions met (a transition
    /// without conditions always has). With <paramref name="parametersAsSet"/> the conditions are
    /// judged by the parameters as they are now: they change only through the animator, which
    /// first brings a waiting playback up to date. Without it, only a playback with no parameter
    /// set at all qualifies. Then one advance by a sum of frame times gives the state and time
    /// the frames would, up to rounding.
    /// </summary>
    public bool IsTimeOnly(bool parametersAsSet)
    {
        if (_current < 0 || _previous >= 0)
        {
            return false;
        }
        bool any = _animator.HasParameters;
        if (any && !parametersAsSet)
        {
            return false;
        }
        for (int i = 0; i < _transitions.Length; i++)
        {
            ref readonly var t = ref _transitions[i];
            if (t.From >= 0 && t.From != _current)
            {
                continue;
            }
            // With nothing set, only conditions on a bool being false can hold.
            if (any ? ConditionsHold(t.Source.Conditions) : !t.NeedsParameter)
            {
                return false;
            }
        }
        return true;
    }

    private bool ConditionsHold(AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            bool ok = c.IsTrigger ? _animator.IsTriggerSet(c.Parameter) : _animator.GetBool(c.Parameter) == c.Value;
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private void TakeTransition(float advanced)
    {
        for (int i = 0; i < _transitions.Length; i++)
        {
            ref readonly var t = ref _transitions[i];
            if (t.From >= 0 && t.From != _current || t.NeedsParameter && !_animator.HasParameters)
            {
                continue;
            }
            var conds = t.Source.Conditions;
            bool hasTrigger = false;
            bool ok = true;
            foreach (var c in conds)
            {
                if (c.IsTrigger)
                {
                    hasTrigger = true;
                    ok = _animator.IsTriggerSet(c.Parameter);
                }
                else
                {
                    ok = _animator.GetBool(c.Parameter) == c.Value;
                }
                if (!ok)
                {
                    break;
                }
            }
            // From any state, only a trigger may restart the state already playing (it is consumed, so it cannot repeat).
            if (!ok || (t.From < 0 && t.To == _current && !hasTrigger))
            {
                continue;
            }
            if (t.Source.ExitTime is float exit && !ExitTimeReached(exit, advanced))
            {
                continue;
            }
            foreach (var c in conds)
            {
                if (c.IsTrigger)
                {
                    _animator.ConsumeTrigger(c.Parameter);
                }
            }
            float duration = MathF.Max(0f, t.Source.Duration);
            if (duration > 0f)
            {
                _previous = _current;
                _previousTime = _currentTime;
                _fadeElapsed = 0f;
                _fadeDuration = duration;
            }
            else
            {
                _previous = -1;
            }
            _current = t.To;
            _currentTime = 0f;
            return;
        }
    }

    /// <summary>
    /// Exit time as a fraction of the clip: a held clip passes it once its played fraction
    /// reaches it; a looping clip (exit below 1) passes it each time the fraction within a
    /// round crosses it during this frame.
    /// </summary>
    private bool ExitTimeReached(float exit, float advanced)
    {
        float now = Normalized(_current, _currentTime);
        var clip = _states[_current].Clip;
        if (clip is null || !clip.Loop || exit >= 1f)
        {
            return now >= exit;
        }
        float before = Normalized(_current, _currentTime - advanced);
        return now >= exit && MathF.Floor(before - exit) < MathF.Floor(now - exit);
    }

    private float Normalized(int state, float time)
    {
        var clip = _states[state].Clip;
        float length = clip is not null && clip.Length > 0f ? clip.Length : 1f;
        return time / length;
    }

    private void Sample(int state, float time, float[] values, bool[] has)
    {
        Array.Clear(has);
        var clip = _states[state].Clip;
        if (clip is null)
        {
            return;
        }
        float t = time;
        if (clip.Length > 0f)
        {
            if (clip.Loop)
            {
                t %= clip.Length;
                if (t < 0f)
                {
                    t += clip.Length;
                }
            }
            else
            {
                t = Math.Clamp(t, 0f, clip.Length);
            }
        }
        var tracks = _stateTracks[state];
        for (int i = 0; i < tracks.Length; i++)
        {
            ref readonly var tr = ref tracks[i];
            float v = tr.Curve.Evaluate(t);
            int b = tr.Target * ChannelCount + tr.Channel;
            values[b] = v;
            has[b] = true;
            if (tr.UniformScale)
            {
                values[b + 1] = v;
                values[b + 2] = v;
                has[b + 1] = true;
                has[b + 2] = true;
            }
        }
    }

    private void Apply(float w)
    {
        Span<float> cur = stackalloc float[ChannelCount];
        Span<bool> set = stackalloc bool[ChannelCount];
        for (int ti = 0; ti < _targets.Length; ti++)
        {
            var target = _targets[ti];
            if (target is null || target.Object.IsDestroyed)
            {
                continue;
            }
            int b = ti * ChannelCount;
            bool any = false;
            for (int c = 0; c < ChannelCount; c++)
            {
                set[c] = _hasTo[b + c] || _hasFrom[b + c];
                any |= set[c];
            }
            if (!any)
            {
                continue;
            }
            Read(target, cur, set);
            for (int c = 0; c < ChannelCount; c++)
            {
                if (!set[c])
                {
                    continue;
                }
                bool hasTo = _hasTo[b + c], hasFrom = _hasFrom[b + c];
                float to = hasTo ? _to[b + c] : cur[c];
                float from = hasFrom ? _from[b + c] : cur[c];
                cur[c] = w >= 1f ? to : from + (to - from) * w;
            }
            Write(target, cur, set);
        }
    }

    private static void Read(Target t, Span<float> cur, Span<bool> set)
    {
        var tr = t.Object.Transform;
        Vector3 p = tr.LocalPosition;
        cur[PosX] = p.X;
        cur[PosX + 1] = p.Y;
        cur[PosX + 2] = p.Z;
        if (set[EulX] || set[EulX + 1] || set[EulX + 2])
        {
            // Keep our own Euler angles while nobody else turned the object, so angles past 360 and gimbal cases do not jump.
            if (!t.EulerValid || tr.LocalRotation != t.WrittenRotation)
            {
                t.Euler = tr.LocalEulerAngles;
                t.EulerValid = true;
            }
            cur[EulX] = t.Euler.X;
            cur[EulX + 1] = t.Euler.Y;
            cur[EulX + 2] = t.Euler.Z;
        }
        Vector3 s = tr.LocalScale;
        cur[ScaX] = s.X;
        cur[ScaX + 1] = s.Y;
        cur[ScaX + 2] = s.Z;
        cur[ActiveCh] = t.Object.ActiveSelf ? 1f : 0f;
        if (set[AlphaCh])
        {
            t.Image ??= t.Object.GetComponent<Image>();
            t.Text ??= t.Object.GetComponent<Text>();
            cur[AlphaCh] = t.Image?.Color.A ?? t.Text?.Color.A ?? 1f;
        }
        if (set[AnchorX] || set[AnchorY])
        {
            t.Rect ??= t.Object.GetComponent<RectTransform>();
            Vector2 a = t.Rect?.AnchoredPosition ?? Vector2.Zero;
            cur[AnchorX] = a.X;
            cur[AnchorY] = a.Y;
        }
    }

    private static void Write(Target t, ReadOnlySpan<float> v, ReadOnlySpan<bool> set)
    {
        var tr = t.Object.Transform;
        // Only changed values are written, so a held pose does not count as movement (and can be batched).
        if (set[PosX] || set[PosX + 1] || set[PosX + 2])
        {
            Vector3 p = new(v[PosX], v[PosX + 1], v[PosX + 2]);
            if (p != tr.LocalPosition)
            {
                tr.LocalPosition = p;
            }
        }
        if (set[EulX] || set[EulX + 1] || set[EulX + 2])
        {
            Vector3 e = new(v[EulX], v[EulX + 1], v[EulX + 2]);
            if (e != t.Euler || !t.EulerValid)
            {
                tr.LocalRotation = Rotations.Euler(e);
            }
            t.Euler = e;
            t.EulerValid = true;
            t.WrittenRotation = tr.LocalRotation;
        }
        if (set[ScaX] || set[ScaX + 1] || set[ScaX + 2])
        {
            Vector3 s = new(v[ScaX], v[ScaX + 1], v[ScaX + 2]);
            if (s != tr.LocalScale)
            {
                tr.LocalScale = s;
            }
        }
        if (set[AlphaCh])
        {
            float a = v[AlphaCh];
            if (t.Image is { } img && img.Color.A != a)
            {
                img.Color = img.Color.WithAlpha(a);
            }
            if (t.Text is { } txt && txt.Color.A != a)
            {
                txt.Color = txt.Color.WithAlpha(a);
            }
        }
        if ((set[AnchorX] || set[AnchorY]) && t.Rect is { } rect)
        {
            Vector2 a = new(v[AnchorX], v[AnchorY]);
            if (a != rect.AnchoredPosition)
            {
                rect.AnchoredPosition = a;
            }
        }
        if (set[ActiveCh])
        {
            bool active = v[ActiveCh] >= 0.5f;
            if (active != t.Object.ActiveSelf)
            {
                t.Object.SetActive(active);
            }
        }
    }

    private static int ChannelOf(TrackProperty p) => p switch
    {
        TrackProperty.LocalPositionX => PosX,
        TrackProperty.LocalPositionY => PosX + 1,
        TrackProperty.LocalPositionZ => PosX + 2,
        TrackProperty.LocalEulerX => EulX,
        TrackProperty.LocalEulerY => EulX + 1,
        TrackProperty.LocalEulerZ => EulX + 2,
        TrackProperty.LocalScaleX => ScaX,
        TrackProperty.LocalScaleY => ScaX + 1,
        TrackProperty.LocalScaleZ => ScaX + 2,
        TrackProperty.LocalScale => ScaX,
        TrackProperty.Active => ActiveCh,
        TrackProperty.UiAlpha => AlphaCh,
        TrackProperty.UiAnchoredX => AnchorX,
        TrackProperty.UiAnchoredY => AnchorY,
        _ => PosX,
    };

    // The object at a "/"-separated path of child names below root (empty parts skipped), read in
    // place: a level load resolves every path of every animator it copies.
    private static GameObject? Resolve(GameObject root, string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return root;
        }
        Transform? t = root.Transform;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            if (part.Length > 0)
            {
                t = Child(t, part);
                if (t is null)
                {
                    return null;
                }
            }
            if (slash < 0)
            {
                return t.GameObject;
            }
            rest = rest[(slash + 1)..];
        }
    }

    private static Transform? Child(Transform parent, ReadOnlySpan<char> name)
    {
        var children = parent.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.GameObject.IsDestroyed && name.SequenceEqual(c.GameObject.Name))
            {
                return c;
            }
        }
        return null;
    }
}
