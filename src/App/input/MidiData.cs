using System.Globalization;
using DrumPractice.App.Framework;
using DrumPractice.App.Practice;

namespace DrumPractice.App.Input;

/// <summary>One note event from the drum kit or the on-screen pads.</summary>
public class MidiData
{
    public const byte NoteOn = 144;
    public const byte NoteOff = 128;

    public int note { get; set; }
    public int velocity { get; set; }
    /// <summary>The MIDI status: note-on 144, note-off 128.</summary>
    public byte notestatus { get; set; }
    /// <summary>Milliseconds of the playback clock; 0 until a receiver stamps it.</summary>
    public float time { get; set; }
    public bool hited { get; set; }
    /// <summary>
    /// <see cref="System.Diagnostics.Stopwatch.GetTimestamp"/> when the receiving thread got the
    /// event; 0 when not known. A stamp made from it is the clock at that moment, whatever frame
    /// handles the event.
    /// </summary>
    public long arrival { get; set; }

    public MidiData(int note, int velocity, byte status, float time)
    {
        this.note = note;
        this.velocity = velocity;
        notestatus = status;
        this.time = time;
    }

    /// <summary>
    /// A hit stamped on the play clock, the one place every input path stamps: the clock at the
    /// moment the hit arrived when <paramref name="arrival"/> is known (see <see cref="arrival"/>),
    /// else the clock as it stands. The player's timing offset is in real milliseconds and the
    /// clock runs in song time, so the offset is scaled by the tempo ratio.
    /// </summary>
    public static MidiData Stamped(int note, int velocity, byte status, long arrival = 0) =>
        new(note, velocity, status, ClockAt(arrival) - GrobalVariable.MidiTimeDx * Song_Info.TempoRatio) { arrival = arrival };

    /// <summary>A received event (such as a wired kit's note, which comes unstamped) stamped by its arrival.</summary>
    public static MidiData Stamped(MidiData received) =>
        Stamped(received.note, received.velocity, received.notestatus, received.arrival);

    /// <summary>The play clock, in ms, at a receiving thread's arrival instant (0: now, as the clock stands).</summary>
    public static float ClockAt(long arrival) =>
        arrival != 0 && PlayClock.Current is { } clock ? (float)clock.SongTimeAt(arrival) : GrobalVariable.Play_Time;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Note:{0} Velocity:{1} Status:{2} Time:{3}",
            note, velocity, notestatus == NoteOn ? "NoteOn" : "NoteOff", time);
}
