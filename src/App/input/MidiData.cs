namespace DrumPractice.App.Input;

/// <summary>One note event from the drum kit or the on-screen pads.</summary>
public class MidiData
{
    public int note { get; set; }
    public int velocity { get; set; }
    /// <summary>The MIDI status: note-on 144, note-off 128.</summary>
    public int notestatus { get; set; }
    /// <summary>Milliseconds of the playback clock.</summary>
    public float time { get; set; }
    public bool hited { get; set; }
}
