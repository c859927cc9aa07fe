namespace Stackway.Engine.Core;

/// <summary>
/// The scene clock. All durations are seconds. <see cref="DeltaTime"/> is the scaled frame
/// duration, except inside a fixed update where it reads the fixed step.
///
/// Frame time and fixed time are one clock: every frame's real time and its scaled time are
/// capped at <see cref="MaxFrameTime"/>, and exactly as many fixed steps run as the accumulated
/// time holds (the remainder, less than one step, is carried to the next frame). So after every frame
/// <see cref="FixedTime"/> + the carried remainder equals <see cref="TimeSinceStart"/>, a timed
/// routine and a body moved by fixed steps see the same elapsed time, and a stall slows the
/// game down (by the cap) instead of letting the two drift apart.
/// </summary>
public sealed class Time
{
    /// <summary>Real and scaled frame time are both capped here, seconds, so a stall does not become a leap.</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>The fixed step of a new scene, seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>
    /// Fixed steps one frame can hold at most: the whole steps in <see cref="MaxFrameTime"/> plus
    /// one for the carried remainder. The frame loop never needs more, so no time is dropped.
    /// </summary>
    public int MaxFixedStepsPerFrame => (int)MathF.Floor(MaxFrameTime / FixedDeltaTime + 1e-4f) + 1;

    private float _frameDelta;

    /// <summary>Scaled frame duration (fixed step inside a fixed update).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Scaled duration of the current frame, whatever phase is running.</summary>
    public float FrameDeltaTime => _frameDelta;

    /// <summary>Real duration of the current frame, capped at <see cref="MaxFrameTime"/> but not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Duration of one fixed step; <see cref="DefaultFixedDeltaTime"/> unless set.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Multiplier of game time against real time (0 pauses game time).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled time since the scene began, advanced at the start of every frame.</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Scaled time of the fixed steps run so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>
    /// Game time of the moment being run, seconds: inside a fixed step the time that step
    /// reaches (<see cref="FixedTime"/> + <see cref="FixedDeltaTime"/>), else
    /// <see cref="TimeSinceStart"/>. The fixed steps of one long frame each have their own
    /// moment, where <see cref="TimeSinceStart"/> is the frame's end for all of them.
    /// </summary>
    public double Now => InFixedStep ? FixedTime + FixedDeltaTime : TimeSinceStart;

    /// <summary>Number of the current frame, 1 for the first.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Fixed steps taken in the current frame.</summary>
    public int FixedStepsThisFrame { get; internal set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Scaled time not yet run as fixed steps: less than one step after every frame.</summary>
    internal double Accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta))
        {
            realDelta = 0f;
        }
        UnscaledDeltaTime = MathF.Min(realDelta, MaxFrameTime);
        // Capped before scaling (a stall in slow motion stays short) and after (a fast-forward
        // never holds more than MaxFixedStepsPerFrame steps).
        _frameDelta = MathF.Min(UnscaledDeltaTime * MathF.Max(TimeScale, 0f), MaxFrameTime);
        TimeSinceStart += _frameDelta;
        FrameCount++;
        FixedStepsThisFrame = 0;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}
