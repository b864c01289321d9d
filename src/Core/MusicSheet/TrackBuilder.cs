using System.Runtime.InteropServices;

namespace DrumPractice.MusicSheet;

/// <summary>Turns one chunk's raw events into a track's paired notes, hand values and instrument.</summary>
internal static class TrackBuilder
{
    private const int DrumChannel = 9;
    private const int HandMarkLength = 11;
    private const int HandMarkByte = 8;

    public static void Build(MidiTrack track, List<MidiEvent> events, int quarternote)
    {
        // Per channel, made when the channel first sounds: most chunks play one channel, and a
        // table for all sixteen would be most of what a small chunk allocates.
        var open = new OpenNotes?[16][];
        int pendingHand = -1;
        // Not a real clock: note-on deltas add ticks, note-off deltas add milliseconds.
        // The analysis replaces it with real milliseconds; it is kept for notes the analysis does not reach.
        double provisionalTime = 0;
        double msPerTick = 0;

        foreach (MidiEvent ev in CollectionsMarshal.AsSpan(events))
        {
            if (IsNoteStart(ev))
            {
                provisionalTime += ev.DeltaTime;
                var note = new MidiNote(ev.StartTime, ev.Channel, ev.Notenumber, 0, 0, 0, ev.Tempo, pendingHand,
                    provisionalTime, ev.Velocity);
                track.AddNote(note);
                ((open[ev.Channel] ??= new OpenNotes?[256])[ev.Notenumber] ??= new OpenNotes()).Add(note);
                pendingHand = -1;
            }
            else if (ev.Metaevent == MidiFile.MetaEventTempo)
            {
                msPerTick = ev.Tempo / 1000.0 / quarternote;
            }
            else if (ev.EventFlag == MidiFile.EventNoteOn)
            {
                open[ev.Channel]?[ev.Notenumber]?.Close(ev.StartTime);
            }
            else if (ev.EventFlag == MidiFile.EventNoteOff)
            {
                open[ev.Channel]?[ev.Notenumber]?.Close(ev.StartTime);
                provisionalTime += msPerTick * ev.DeltaTime;
            }
            else if (ev.EventFlag == MidiFile.EventProgramChange)
            {
                track.Instrument = ev.Instrument;
            }
            else if (ev.EventFlag == MidiFile.SysexEvent1 && ev.Metalength == HandMarkLength)
            {
                pendingHand = ev.Value![HandMarkByte] != 0 ? 1 : 0;
            }
            else if (ev.EventFlag == MidiFile.MetaEvent && ev.Metaevent == MidiFile.MetaEventLyric)
            {
                track.AddLyric(ev);
            }
        }

        if (track.Notes.Count > 0 && track.Notes[0].Channel == DrumChannel)
            track.Instrument = 128;
    }

    /// <summary>How many notes <see cref="Build"/> makes from these events: one per sounding note-on.</summary>
    public static int CountNotes(List<MidiEvent> events)
    {
        int count = 0;
        foreach (MidiEvent ev in CollectionsMarshal.AsSpan(events))
        {
            if (IsNoteStart(ev))
                count++;
        }
        return count;
    }

    private static bool IsNoteStart(MidiEvent ev) => ev.EventFlag == MidiFile.EventNoteOn && ev.Velocity > 0;

    /// <summary>
    /// The open notes of one channel and pitch, for <see cref="MidiTrack.NoteOff"/>'s pairing rule
    /// without its backward walk: a damaged file with many open notes would make that quadratic.
    /// Onsets only grow while a chunk is read, so the notes started before the newest onset and
    /// those started on it can be kept apart.
    /// </summary>
    private sealed class OpenNotes
    {
        private readonly Stack<MidiNote> earlier = new();
        private readonly List<MidiNote> latest = new();

        public void Add(MidiNote note)
        {
            if (latest.Count > 0 && latest[0].StartTime != note.StartTime)
                MoveLatestToEarlier();
            latest.Add(note);
        }

        public void Close(int endtime)
        {
            if (latest.Count > 0 && latest[0].StartTime < endtime)
                MoveLatestToEarlier();
            if (earlier.Count > 0)
            {
                earlier.Pop().NoteOff(endtime);
            }
            else if (latest.Count > 0)
            {
                // Length 0: still open for a later note-off.
                latest[^1].NoteOff(endtime);
            }
        }

        private void MoveLatestToEarlier()
        {
            foreach (MidiNote note in latest)
                earlier.Push(note);
            latest.Clear();
        }
    }
}
