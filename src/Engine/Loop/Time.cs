namespace DrumPractice.Engine;

/// <summary>
/// Clocks of the frame loop. Inside a fixed step <see cref="DeltaTime"/> answers the fixed
/// step, so code that advances by it reads the same in updates and fixed steps.
/// </summary>
public sealed class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    private float fixedDeltaTime = DefaultFixedDeltaTime;
    private float timeScale = 1f;

    internal double ScaledSeconds;
    internal double RealSeconds;
    internal double FixedSeconds;
    internal bool InFixedStep;
    private float frameDelta;

    /// <summary>Scaled seconds of this frame (the fixed step inside fixed steps).</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : frameDelta;
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds between fixed steps, scaled; 0.02 unless set.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.");
    }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
    }

    /// <summary>
    /// A frame longer than this counts as this long for the scaled clocks, which also caps the
    /// fixed-step catch-up after a stall; real time is never capped.
    /// </summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds since the first frame.</summary>
    public float ScaledTime => (float)(InFixedStep ? FixedSeconds : ScaledSeconds);
    /// <summary><see cref="ScaledTime"/> unrounded: a float holds a long session's seconds only to a few audio frames.</summary>
    public double ScaledTimeAsDouble => InFixedStep ? FixedSeconds : ScaledSeconds;
    /// <summary>Seconds of frames since the first frame, not scaled.</summary>
    public float RealTimeSinceStartup => (float)RealSeconds;
    /// <summary>
    /// Scaled seconds the fixed-step accumulator holds after this frame's fixed steps: how far
    /// the frame has run past the last fixed step. A clock advanced in fixed steps is this much
    /// behind the frame's own time.
    /// </summary>
    public float FixedStepRemainder { get; internal set; }
    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; internal set; }
    /// <summary>Frames per second the window host aims for; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = MathF.Max(unscaledDelta, 0f);
        frameDelta = MathF.Min(UnscaledDeltaTime, MaximumDeltaTime) * timeScale;
        ScaledSeconds += frameDelta;
        RealSeconds += UnscaledDeltaTime;
    }
}
