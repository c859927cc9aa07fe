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

/// <summary>Runs the timed routines of one scene, once per frame after the frame updates.</summary>
internal sealed class RoutineScheduler(Scene scene)
{
    internal sealed class Routine
    {
        public Component Owner = null!;
        public IEnumerator Body = null!;
        public bool Done;
        public int Generation;
        public long WaitFrame;
        public double WaitBegan;
        public float WaitSeconds = -1f;
    }

    private readonly List<Routine> _routines = [];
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
        var r = new Routine { Owner = owner, Body = body, Generation = ++_nextGeneration };
        var handle = new RoutineHandle(r);
        if (!owner.Exists || !owner.GameObject.ActiveInHierarchy)
        {
            r.Done = true;
            return handle;
        }
        _routines.Add(r);
        Advance(r);
        return handle;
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
        try
        {
            more = r.Body.MoveNext();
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
        r.WaitFrame = scene.Time.FrameCount;
        r.WaitBegan = scene.Time.TimeSinceStart;
        r.WaitSeconds = r.Body.Current is WaitSeconds w ? w.Seconds : -1f;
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
            _routines.RemoveAll(static r => r.Done);
        }
    }
}
