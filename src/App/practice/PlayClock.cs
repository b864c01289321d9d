using System.Diagnostics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;

namespace DrumPractice.App.Practice;

/// <summary>
/// The fixed-step advance of the play clock <see cref="GrobalVariable.Play_Time"/> that the
/// practice screens share: each step moves it by the step length × 1000 × the tempo ratio.
/// The running sum is kept in double and only stored as float: adding a 20 ms × r step to a
/// float clock rounds every addition, which at ratios such as 100/130 drifts by tens of
/// milliseconds over a song. Whoever else writes the clock (the count-in's jump to the first
/// beat, the run's lead-in, a reset to 0) is picked up on the next step: when the field no
/// longer holds what this clock stored, counting goes on from the field's value.
/// <para>
/// Hits are stamped by the moment they arrived, not by the frame that handles them: each step
/// keeps the real instant it stands for, and <see cref="SongTimeAt"/> turns an arrival instant
/// (a <see cref="Stopwatch"/> timestamp taken on the receiving thread) into song time.
/// </para>
/// </summary>
public sealed class PlayClock
{
    private static volatile PlayClock? current;

    internal static void ResetStatics() => current = null;

    private double exact;
    private float stored = float.NaN;

    // What the last step left, for arrival instants; read from any thread under the lock.
    private readonly object stepLock = new();
    private StepMark mark;

    private struct StepMark
    {
        public Time? Frames;          // null: the clock never stepped against frames of real length
        public double Clock;          // ms of song time at the step
        public float Shown;           // what the step stored in the shared field
        public long At;               // the real instant the step stands for
        public long Step;             // the frame loop's step number
        public double MsPerTick;      // song ms per Stopwatch tick while running
        public double MaxAhead;       // song ms the next frame's steps can bring at most
    }

    /// <summary>The clock that stepped or was set last: the one the kit's hits are stamped on.</summary>
    public static PlayClock? Current => current;

    /// <summary>The clock in milliseconds of song time, unrounded.</summary>
    public double Exact
    {
        get
        {
            PickUpOtherWriters();
            return exact;
        }
    }

    /// <summary>One fixed step of <paramref name="stepSeconds"/> at tempo ratio <paramref name="ratio"/>.</summary>
    public void Advance(float stepSeconds, float ratio) => Advance(stepSeconds, ratio, null);

    /// <summary>One fixed step of the frame loop at the current tempo ratio of the song.</summary>
    public void Advance(Time time) => Advance(time.FixedDeltaTime, Song_Info.TempoRatio, time);

    /// <summary>One step of the frame loop <paramref name="frames"/> (its instant kept for arrival stamps).</summary>
    public void Advance(float stepSeconds, float ratio, Time? frames)
    {
        PickUpOtherWriters();
        exact += stepSeconds * 1000.0 * ratio;
        stored = (float)exact;
        GrobalVariable.Play_Time = stored;
        Mark(frames, ratio);
    }

    /// <summary>Keeps where the clock stands now as standing at the latest step of <paramref name="frames"/>.</summary>
    private void Mark(Time? frames, float ratio)
    {
        lock (stepLock)
        {
            mark.Frames = frames is { RealTimeFrames: true } ? frames : null;
            mark.Clock = exact;
            mark.Shown = stored;
            if (mark.Frames != null)
            {
                mark.At = frames!.FixedStepTimestamp;
                mark.Step = frames.FixedStepCount;
                mark.MsPerTick = 1000.0 * ratio * frames.TimeScale / Stopwatch.Frequency;
                mark.MaxAhead = (frames.MaximumDeltaTime * frames.TimeScale + frames.FixedDeltaTime) * 1000.0 * ratio;
            }
        }
        current = this;
    }

    /// <summary>
    /// The song time, in ms, at the real instant <paramref name="arrival"/> (a
    /// <see cref="Stopwatch.GetTimestamp"/> value, from any thread): the clock at its last step
    /// plus the real time since that step × the tempo ratio, never past what the next frame's
    /// steps can bring the clock to. While the clock stands still (paused, or waiting for a note
    /// in follow mode) it is the clock as it stands; so it is when someone else has written the
    /// clock since its last step, or when its frames are not real time (a script's or a test's
    /// set frame lengths), where a real instant has no place on the clock.
    /// </summary>
    public double SongTimeAt(long arrival)
    {
        StepMark m;
        lock (stepLock) m = mark;
        float shown = Volatile.Read(ref GrobalVariable.Play_Time);
        if (m.Frames == null || shown != m.Shown) return shown;
        if (m.Frames.SettledFixedSteps > m.Step) return m.Clock;
        var ahead = (arrival - m.At) * m.MsPerTick;
        return m.Clock + Math.Clamp(ahead, -m.MaxAhead, m.MaxAhead);
    }

    /// <summary>
    /// Where the clock stands at this frame rather than at the last fixed step: moved on by the
    /// part of a step the frame loop holds back. What plays against the clock compares with this.
    /// </summary>
    public double Now(Time time, float ratio) => Exact + time.FixedStepRemainder * 1000.0 * ratio;

    /// <summary>
    /// Sets the clock, as the screens do at a load or at the start of a run. The value stands at
    /// the latest step of the frames the clock last stepped in (or of <paramref name="frames"/>),
    /// since the next step counts on from it.
    /// </summary>
    public void Set(float milliseconds, Time? frames = null)
    {
        GrobalVariable.Play_Time = milliseconds;
        PickUpOtherWriters();
        Time? known;
        lock (stepLock) known = mark.Frames;
        Mark(frames ?? known, Song_Info.TempoRatio);
    }

    private void PickUpOtherWriters()
    {
        if (GrobalVariable.Play_Time == stored) return;
        stored = GrobalVariable.Play_Time;
        exact = stored;
    }
}
