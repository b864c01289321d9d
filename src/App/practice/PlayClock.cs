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
/// </summary>
public sealed class PlayClock
{
    private double exact;
    private float stored = float.NaN;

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
    public void Advance(float stepSeconds, float ratio)
    {
        PickUpOtherWriters();
        exact += stepSeconds * 1000.0 * ratio;
        stored = (float)exact;
        GrobalVariable.Play_Time = stored;
    }

    /// <summary>One fixed step of the frame loop at the current tempo ratio of the song.</summary>
    public void Advance(Time time) => Advance(time.FixedDeltaTime, Song_Info.TempoRatio);

    /// <summary>
    /// Where the clock stands at this frame rather than at the last fixed step: moved on by the
    /// part of a step the frame loop holds back. What plays against the clock compares with this.
    /// </summary>
    public double Now(Time time, float ratio) => Exact + time.FixedStepRemainder * 1000.0 * ratio;

    /// <summary>Sets the clock, as the screens do at a load or at the start of a run.</summary>
    public void Set(float milliseconds)
    {
        GrobalVariable.Play_Time = milliseconds;
        PickUpOtherWriters();
    }

    private void PickUpOtherWriters()
    {
        if (GrobalVariable.Play_Time == stored) return;
        stored = GrobalVariable.Play_Time;
        exact = stored;
    }
}
