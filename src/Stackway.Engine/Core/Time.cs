namespace Stackway.Engine.Core;

/// <summary>
/// The scene clock. All durations are seconds. <see cref="DeltaTime"/> is the scaled frame
/// duration, except inside a fixed update where it reads the fixed step.
/// </summary>
public sealed class Time
{
    /// <summary>Real frame time is capped here before scaling, so a stall does not become a leap.</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>Fixed steps run per frame at most; the rest of a long frame is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private float _frameDelta;

    /// <summary>Scaled frame duration (fixed step inside a fixed update).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Scaled duration of the current frame, whatever phase is running.</summary>
    public float FrameDeltaTime => _frameDelta;

    /// <summary>Real duration of the current frame, capped but not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Duration of one fixed step; 0.02 s unless set.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Multiplier of game time against real time (0 pauses game time).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled time since the scene began, advanced at the start of every frame.</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Scaled time of the fixed steps run so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Number of the current frame, 1 for the first.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Fixed steps taken in the current frame.</summary>
    public int FixedStepsThisFrame { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal double Accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta))
        {
            realDelta = 0f;
        }
        UnscaledDeltaTime = MathF.Min(realDelta, MaxFrameTime);
        _frameDelta = UnscaledDeltaTime * TimeScale;
        TimeSinceStart += _frameDelta;
        FrameCount++;
        FixedStepsThisFrame = 0;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}
