using System.Globalization;
using DrumPractice.App.Framework;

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

    public MidiData(int note, int velocity, byte status, float time)
    {
        this.note = note;
        this.velocity = velocity;
        notestatus = status;
        this.time = time;
    }

    /// <summary>
    /// A hit stamped on the play clock, the one place every input path stamps.
    /// The player's timing offset is in real milliseconds and the clock runs in
    /// song time, so the offset is scaled by the tempo ratio.
    /// </summary>
    public static MidiData Stamped(int note, int velocity, byte status) =>
        new(note, velocity, status, GrobalVariable.Play_Time - GrobalVariable.MidiTimeDx * Song_Info.TempoRatio);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Note:{0} Velocity:{1} Status:{2} Time:{3}",
            note, velocity, notestatus == NoteOn ? "NoteOn" : "NoteOff", time);
}
