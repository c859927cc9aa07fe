using System.Collections;

namespace Stackway.Engine.Core;

/// <summary>Something a timed routine can yield. Yielding null waits one frame.</summary>
public abstract class YieldInstruction
{
}

/// <summary>
/// Wait this many seconds of scaled game time. The wait resumes in the first frame in which
/// that much time has passed since the yield, and never in the frame of the yield itself
/// (even for 0). An instance can be yielded again and again.
/// </summary>
public sealed class WaitSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Wait until the next frame.</summary>
public sealed class WaitFrame : YieldInstruction
{
    public static readonly WaitFrame Instance = new();

    private WaitFrame()
    {
    }
}

/// <summary>Identifies a started routine; stopping a finished routine does nothing.</summary>
public readonly struct RoutineHandle
{
    private readonly RoutineScheduler.Routine? _routine;
    private readonly int _generation;

    internal RoutineHandle(RoutineScheduler.Routine routine)
    {
        _routine = routine;
        _generation = routine.Generation;
    }

    public bool IsRunning => _routine is not null && _routine.Generation == _generation && !_routine.Done;

    public void Stop()
    {
        if (IsRunning)
        {
            _routine!.Done = true;
        }
    }
}

/// <summary>
/// One resume of a routine kept as a method rather than an iterator: it does its work and answers,
/// through <paramref name="wait"/>, what to wait for before the next resume (null for one frame,
/// or a <see cref="WaitSeconds"/>); false ends the routine. A delegate made once can be started
/// again and again without allocating; whatever state it keeps between resumes is its owner's.
/// </summary>
public delegate bool RoutineStep(out YieldInstruction? wait);

/// <summary>
/// Runs the timed routines of one scene, once per frame after the frame updates. A routine's
/// record goes back to a pool when it ends and is taken by a later start, so starting a
/// <see cref="RoutineStep"/> or a delayed action allocates nothing once the pool holds as many
/// records as ever ran at once; a handle to a record's earlier use no longer stops it.
/// </summary>
internal sealed class RoutineScheduler(Scene scene)
{
    internal sealed class Routine
    {
        public Component Owner = null!;
        public IEnumerator? Body;
        public RoutineStep? Step;
        public Action? After;
        public bool Done;
        public int Generation;
        public long WaitFrame;
        public double WaitBegan;
        public float WaitSeconds = -1f;
    }

    private readonly List<Routine> _routines = [];
    private readonly Stack<Routine> _free = new();
    private int _nextGeneration;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _routines)
            {
                if (!r.Done)
                {
                    n++;
                }
            }
            return n;
        }
    }

    public RoutineHandle Start(Component owner, IEnumerator body)
    {
        var r = Take(owner);
        r.Body = body;
        return Begin(r);
    }

    public RoutineHandle Start(Component owner, RoutineStep step)
    {
        var r = Take(owner);
        r.Step = step;
        return Begin(r);
    }

    /// <summary>
    /// Runs <paramref name="action"/> once, <paramref name="seconds"/> of scaled game time from
    /// now: exactly when a routine that yields a <see cref="WaitSeconds"/> of that length and then
    /// calls it would (never in this frame, even for 0).
    /// </summary>
    public RoutineHandle StartAfter(Component owner, float seconds, Action action)
    {
        var r = Take(owner);
        var handle = new RoutineHandle(r);
        if (!owner.Exists || !owner.GameObject.ActiveInHierarchy)
        {
            r.Done = true;
            Return(r);
            return handle;
        }
        r.After = action;
        _routines.Add(r);
        Wait(r, seconds);
        return handle;
    }

    private Routine Take(Component owner)
    {
        var r = _free.Count > 0 ? _free.Pop() : new Routine();
        r.Owner = owner;
        r.Done = false;
        r.Generation = ++_nextGeneration;
        return r;
    }

    private RoutineHandle Begin(Routine r)
    {
        var handle = new RoutineHandle(r);
        if (!r.Owner.Exists || !r.Owner.GameObject.ActiveInHierarchy)
        {
            r.Done = true;
            Return(r);
            return handle;
        }
        _routines.Add(r);
        Advance(r);
        return handle;
    }

    // A record no longer listed: its references go, so the pool holds nothing of a finished routine.
    private void Return(Routine r)
    {
        r.Owner = null!;
        r.Body = null;
        r.Step = null;
        r.After = null;
        r.WaitSeconds = -1f;
        _free.Push(r);
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Done = true;
            }
        }
    }

    /// <summary>Stops every routine whose owner lies on <paramref name="obj"/> or below it.</summary>
    public void StopAllUnder(GameObject obj)
    {
        foreach (var r in _routines)
        {
            if (!r.Done && r.Owner.GameObject.Transform.IsChildOf(obj.Transform))
            {
                r.Done = true;
            }
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        object? current = null;
        try
        {
            if (r.After is { } action)
            {
                r.Done = true;
                action();
                return;
            }
            if (r.Step is { } step)
            {
                more = step(out var wait);
                current = wait;
            }
            else
            {
                more = r.Body!.MoveNext();
                if (more)
                {
                    current = r.Body.Current;
                }
            }
        }
        catch
        {
            r.Done = true;
            throw;
        }
        if (!more)
        {
            r.Done = true;
            return;
        }
        Wait(r, current is WaitSeconds w ? w.Seconds : -1f);
    }

    // Resumes at the earliest in the next frame, and not before this many seconds (negative: no time).
    private void Wait(Routine r, float seconds)
    {
        r.WaitFrame = scene.Time.FrameCount;
        r.WaitBegan = scene.Time.TimeSinceStart;
        r.WaitSeconds = seconds;
    }

    public void Tick()
    {
        long frame = scene.Time.FrameCount;
        double now = scene.Time.TimeSinceStart;
        int count = _routines.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Done)
            {
                anyDone = true;
                continue;
            }
            if (!r.Owner.Exists || !r.Owner.GameObject.ActiveInHierarchy)
            {
                r.Done = true;
                anyDone = true;
                continue;
            }
            if (r.WaitFrame >= frame)
            {
                continue;
            }
            if (r.WaitSeconds >= 0f && now - r.WaitBegan + 1e-6 < r.WaitSeconds)
            {
                continue;
            }
            Advance(r);
            anyDone |= r.Done;
        }
        if (anyDone)
        {
            int kept = 0;
            for (int i = 0; i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (r.Done)
                {
                    Return(r);
                }
                else
                {
                    _routines[kept++] = r;
                }
            }
            _routines.RemoveRange(kept, _routines.Count - kept);
        }
    }
}
