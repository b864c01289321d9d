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
    /// <summary>
    /// The <see cref="System.Diagnostics.Stopwatch"/> timestamp of the real instant this frame's
    /// time stands for: where its length ends.
    /// </summary>
    public long FrameTimestamp { get; internal set; }
    /// <summary>
    /// The real instant (a <see cref="System.Diagnostics.Stopwatch"/> timestamp) the latest fixed
    /// step stands for: the frame's instant less what the accumulator still holds after that step.
    /// </summary>
    public long FixedStepTimestamp { get; internal set; }
    /// <summary>
    /// The host's frame lengths are the real time that passed (a window run as it comes, not
    /// a script's or a test's set lengths), so a real instant can be placed on the frame clocks.
    /// </summary>
    public bool RealTimeFrames { get; set; }
    /// <summary>Fixed steps begun so far; inside a fixed step, that step's number (the first is 1).</summary>
    public long FixedStepCount { get; internal set; }

    private long settledFixedSteps;
    /// <summary>
    /// <see cref="FixedStepCount"/> as the last frame's fixed steps ended; safe to read from any
    /// thread. A clock that stepped last before it stood still in the steps since.
    /// </summary>
    public long SettledFixedSteps
    {
        get => Volatile.Read(ref settledFixedSteps);
        internal set => Volatile.Write(ref settledFixedSteps, value);
    }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; internal set; }
    /// <summary>Frames per second the window host aims for; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void BeginFrame(float unscaledDelta, long timestamp)
    {
        FrameCount++;
        FrameTimestamp = timestamp;
        UnscaledDeltaTime = MathF.Max(unscaledDelta, 0f);
        frameDelta = MathF.Min(UnscaledDeltaTime, MaximumDeltaTime) * timeScale;
        ScaledSeconds += frameDelta;
        RealSeconds += UnscaledDeltaTime;
    }
}
