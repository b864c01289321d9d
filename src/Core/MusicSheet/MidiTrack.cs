using System.Text;

#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>
/// One kept track: its notes paired from note-on and note-off, its instrument,
/// its lyric events, and channel 9 once it is known to be a drum track.
/// </summary>
public class MidiTrack
{
    private readonly int tracknum;
    private readonly List<MidiNote> notes;
    private int instrument;
    private List<MidiEvent>? lyrics;
    private List<MidiSheet>? midisheets;
    private int channel;

    public MidiTrack(int tracknum)
    {
        this.tracknum = tracknum;
        notes = new List<MidiNote>(20);
    }

    /// <summary>Builds the track of one chunk from its events (see <see cref="TrackBuilder"/>).</summary>
    public MidiTrack(List<MidiEvent> events, int tracknum, int quarternote)
    {
        this.tracknum = tracknum;
        // Sized to the notes, not the events: a list of a long chunk's events would land on the
        // large-object heap and keep the notes it holds alive until a full collection.
        notes = new List<MidiNote>(TrackBuilder.CountNotes(events));
        TrackBuilder.Build(this, events, quarternote);
    }

    /// <summary>The track of one chunk as the file reader keeps its events.</summary>
    internal MidiTrack(RawEvent[] events, List<MidiEvent> made, int tracknum, int quarternote)
    {
        this.tracknum = tracknum;
        notes = new List<MidiNote>(TrackBuilder.CountNotes(events, made));
        TrackBuilder.Build(this, events, made, quarternote);
    }

    /// <summary>0-based chunk index for tracks read from chunks; 1-based for tracks made by the channel split.</summary>
    public int Number => tracknum;

    /// <summary>The notes in the order of their note-on events.</summary>
    public List<MidiNote> Notes => notes;

    /// <summary>Program number of the last program change; 128 (percussion) for a drum track.</summary>
    public int Instrument { get => instrument; set => instrument = value; }

    public List<MidiEvent>? Lyrics { get => lyrics; set => lyrics = value; }
    public List<MidiSheet>? Midisheets { get => midisheets; set => midisheets = value; }

    /// <summary>9 for drum tracks once the file is read; 0 otherwise.</summary>
    public int Channel { get => channel; set => channel = value; }

    /// <summary>A drum track is one whose first note is on the drum channel.</summary>
    internal bool StartsOnDrumChannel => notes.Count > 0 && notes[0].Channel == MidiFile.DrumChannel;

    public string InstrumentName =>
        instrument >= 0 && instrument < MidiFile.Instruments.Length ? MidiFile.Instruments[instrument] : "";

    public void AddNote(MidiNote m) => notes.Add(m);

    /// <summary>
    /// Closes the newest open note of this channel and number, so overlapping notes of one pitch
    /// close last-in first-out. A note that starts on the note-off's own tick is closed only when no
    /// older note is open: drummers' recordings often put the next hit's note-on just before the
    /// previous hit's note-off at one tick, and that note-off belongs to the previous hit.
    /// </summary>
    public void NoteOff(int channel, int notenumber, int endtime)
    {
        int sameTick = -1;
        for (int i = notes.Count - 1; i >= 0; i--)
        {
            MidiNote note = notes[i];
            if (note.Channel != channel || note.Number != notenumber || note.Duration != 0)
                continue;
            if (note.StartTime < endtime)
            {
                note.NoteOff(endtime);
                return;
            }
            if (sameTick < 0)
                sameTick = i;
        }
        if (sameTick >= 0)
            notes[sameTick].NoteOff(endtime);
    }

    public void AddLyric(MidiEvent mevent)
    {
        lyrics ??= new List<MidiEvent>();
        lyrics.Add(mevent);
    }

    /// <summary>
    /// A new track with this one's number, instrument, a clone of every note (read values only) and
    /// a new list of the same lyric events; channel and sheet list start empty.
    /// </summary>
    public MidiTrack Clone()
    {
        var track = new MidiTrack(tracknum) { instrument = instrument };
        foreach (MidiNote note in notes)
            track.notes.Add(note.Clone());
        if (lyrics != null)
            track.lyrics = new List<MidiEvent>(lyrics);
        return track;
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("Track number=").Append(tracknum).Append(" instrument=").Append(instrument)
            .Append(" channel=").Append(channel).Append('\n');
        foreach (MidiNote note in notes)
            text.Append(note).Append('\n');
        text.Append("End Track\n");
        return text.ToString();
    }
}
