using System.Runtime.InteropServices;

#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>Turns one chunk's raw events into a track's paired notes, hand values and instrument.</summary>
internal sealed class TrackBuilder
{
    private const int HandMarkLength = 11;
    private const int HandMarkByte = 8;

    private readonly MidiTrack track;
    private readonly int quarternote;
    // Per channel, made when the channel first sounds: most chunks play one channel, and a
    // table for all sixteen would be most of what a small chunk allocates.
    private readonly OpenNotes?[]?[] open = new OpenNotes?[16][];
    private int pendingHand = -1;
    // Not a real clock: note-on deltas add ticks, note-off deltas add milliseconds.
    // The analysis replaces it with real milliseconds; it is kept for notes the analysis does not reach.
    private double provisionalTime;
    private double msPerTick;

    private TrackBuilder(MidiTrack track, int quarternote)
    {
        this.track = track;
        this.quarternote = quarternote;
    }

    public static void Build(MidiTrack track, List<MidiEvent> events, int quarternote)
    {
        var builder = new TrackBuilder(track, quarternote);
        foreach (MidiEvent ev in CollectionsMarshal.AsSpan(events))
            builder.Take(ev);
        builder.Finish();
    }

    public static void Build(MidiTrack track, RawEvent[] events, List<MidiEvent> made, int quarternote)
    {
        var builder = new TrackBuilder(track, quarternote);
        foreach (ref readonly RawEvent raw in events.AsSpan())
        {
            if (raw.IsMade)
            {
                builder.Take(made[raw.MadeIndex]);
                continue;
            }
            // A channel event as its object would have it: no meta type, no tempo, data bytes by kind.
            switch (raw.Status)
            {
                case MidiFile.EventNoteOn when raw.Data2 > 0:
                    builder.StartNote(raw.StartTime, raw.DeltaTime, raw.Channel, raw.Data1, 0, raw.Data2);
                    break;
                case MidiFile.EventNoteOn:
                    builder.CloseNote(raw.Channel, raw.Data1, raw.StartTime);
                    break;
                case MidiFile.EventNoteOff:
                    builder.CloseNote(raw.Channel, raw.Data1, raw.StartTime);
                    builder.provisionalTime += builder.msPerTick * raw.DeltaTime;
                    break;
                case MidiFile.EventProgramChange:
                    track.Instrument = raw.Data1;
                    break;
            }
        }
        builder.Finish();
    }

    private void Take(MidiEvent ev)
    {
        if (IsNoteStart(ev))
        {
            StartNote(ev.StartTime, ev.DeltaTime, ev.Channel, ev.Notenumber, ev.Tempo, ev.Velocity);
        }
        else if (ev.Metaevent == MidiFile.MetaEventTempo)
        {
            msPerTick = ev.Tempo / 1000.0 / quarternote;
        }
        else if (ev.EventFlag == MidiFile.EventNoteOn)
        {
            CloseNote(ev.Channel, ev.Notenumber, ev.StartTime);
        }
        else if (ev.EventFlag == MidiFile.EventNoteOff)
        {
            CloseNote(ev.Channel, ev.Notenumber, ev.StartTime);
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

    private void StartNote(int start, int delta, byte channel, byte number, int tempo, byte velocity)
    {
        provisionalTime += delta;
        var note = new MidiNote(start, channel, number, 0, 0, 0, tempo, pendingHand, provisionalTime, velocity);
        track.AddNote(note);
        ((open[channel] ??= new OpenNotes?[256])[number] ??= new OpenNotes()).Add(note);
        pendingHand = -1;
    }

    private void CloseNote(byte channel, byte number, int end) => open[channel]?[number]?.Close(end);

    private void Finish()
    {
        if (track.StartsOnDrumChannel)
            track.Instrument = MidiFile.PercussionInstrument;
    }

    /// <summary>How many notes <see cref="Build(MidiTrack, List{MidiEvent}, int)"/> makes from these events: one per sounding note-on.</summary>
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

    public static int CountNotes(RawEvent[] events, List<MidiEvent> made)
    {
        int count = 0;
        foreach (ref readonly RawEvent raw in events.AsSpan())
        {
            if (raw.IsMade ? IsNoteStart(made[raw.MadeIndex]) : raw.Status == MidiFile.EventNoteOn && raw.Data2 > 0)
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
