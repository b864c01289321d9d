using System.Runtime.InteropServices;
using System.Text;

#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

public partial class MidiFile
{
    internal const int DrumChannel = 9;

    /// <summary>The instrument of a drum track: the place of "Percussion" after the 128 programs.</summary>
    internal const int PercussionInstrument = 128;
    private const int HeaderLength = 6;

    /// <summary>Tempo that applies until a file's first tempo event (the MIDI standard's 120 beats per minute).</summary>
    internal const int DefaultTempo = 500000;

    private const int MaxDenominatorExponent = 6;
    private const int MinDivision = 4;

    /// <summary>Data bytes of the app's note-type record (meta type 7).</summary>
    internal const int NoteTypeRecordLength = 9;

    /// <summary>Data bytes of the app's sticking record (meta type 8): sticking value, then the note number it applies to.</summary>
    internal const int StickingRecordLength = 2;

    private void parse(MidiFileReader file, string filename)
    {
        this.filename = filename;
        tracks = new List<MidiTrack>();
        timesigl = new List<TimeSignature>();
        tempolist = new List<TempoSignature>();
        handtip = new List<MidiEvent>();
        Notetypeinfo = new List<MidiEvent>();
        otherInfo = new List<MidiEvent>();
        trackPerChannel = false;

        ReadHeader(file, out int chunkCount);
        // Grown chunk by chunk: the announced count alone is no reason to allocate.
        var chunks = new List<RawEvent[]>();
        madeEvents = new List<MidiEvent>();
        for (int i = 0; i < chunkCount; i++)
        {
            RawEvent[] chunk = ReadChunk(file, madeEvents);
            chunks.Add(chunk);
            var track = new MidiTrack(chunk, madeEvents, i, quarternote);
            if (track.Notes.Count > 0 || track.Lyrics != null)
                tracks.Add(track);
        }
        rawEvents = chunks.ToArray();

        if (rawEvents.Length > 0 && rawEvents[0].Length > 0 && rawEvents[0][0].IsMade &&
            madeEvents[rawEvents[0][0].MadeIndex].Value is { } firstData)
            name = Encoding.UTF8.GetString(firstData);

        foreach (MidiTrack track in tracks)
        {
            if (track.Notes.Count > 0)
                totalpulses = Math.Max(totalpulses, track.Notes[^1].EndTime);
        }
        if (tracks.Count == 1 && tracks[0].Notes.Count > 0 && HasMultipleChannels(tracks[0]))
        {
            tracks = SplitChannels(tracks[0], Events![tracks[0].Number]);
            trackPerChannel = true;
        }
        CheckStartTimes(tracks);

        CollectLists(madeEvents);
        List<MidiTrack> drumTracks = tracks.Where(t => t.StartsOnDrumChannel).ToList();
        AddDefaultTimeSignature(drumTracks);
        MarkDrumNotes(drumTracks);
        NumberDrumNotes(drumTracks);
    }

    private void ReadHeader(MidiFileReader file, out int chunkCount)
    {
        if (!file.ReadBytes(4).AsSpan().SequenceEqual("MThd"u8))
            throw new MidiFileException("Bad MThd header", 0);
        long length = (uint)file.ReadInt();
        if (length < HeaderLength)
            throw new MidiFileException("Bad MThd header length " + length, 4);
        trackmode = file.ReadShort();
        chunkCount = file.ReadShort();
        int division = file.ReadShort();
        // The top bit means SMPTE frames, which a score cannot be counted in.
        if (division < MinDivision || (division & 0x8000) != 0)
            throw new MidiFileException("Bad division " + division, 12);
        quarternote = division;
        SkipChunkData(file, length - HeaderLength);
    }

    private static void SkipChunkData(MidiFileReader file, long length)
    {
        if (length > file.Remaining)
            throw new MidiFileException("File is truncated", file.GetOffset());
        file.Skip((int)length);
    }

    /// <summary>
    /// Reads the next MTrk chunk into its raw events, skipping chunks of other kinds on the way.
    /// Events are read up to the chunk's declared end; anything after an end-of-track event is padding.
    /// </summary>
    public List<MidiEvent> ReadTrack(MidiFileReader file)
    {
        var made = new List<MidiEvent>();
        return RawEvent.ToEvents(ReadChunk(file, made), made);
    }

    /// <summary>As <see cref="ReadTrack(MidiFileReader)"/>, adding the objects of the chunk's meta and sysex events to <paramref name="made"/>.</summary>
    private static RawEvent[] ReadChunk(MidiFileReader file, List<MidiEvent> made)
    {
        long length;
        while (true)
        {
            int idOffset = file.GetOffset();
            byte[] id = file.ReadBytes(4);
            length = (uint)file.ReadInt();
            if (id.AsSpan().SequenceEqual("MTrk"u8))
                break;
            if (!IsChunkId(id))
                throw new MidiFileException("Bad MTrk header", idOffset);
            SkipChunkData(file, length);
        }

        long end = file.GetOffset() + length;
        // Events are gathered in a buffer kept between chunks and copied into a list of exactly
        // their number: a list that grows, or one sized by a guess from the chunk length, would put
        // more long chunks' lists on the large-object heap, where a list keeps the events it holds
        // alive until a full collection even after the file is dropped.
        List<RawEvent> buffer = eventBuffer ??= new List<RawEvent>();
        file.LimitTo(end);
        RawEvent[] result;
        try
        {
            ReadEvents(file, buffer, made);
            result = buffer.ToArray();
        }
        finally
        {
            file.RemoveLimit();
            buffer.Clear();
            // A damaged file may announce a huge chunk; its buffer is not worth keeping.
            if (buffer.Capacity > MaxKeptEventBuffer)
                eventBuffer = null;
        }
        file.MoveTo(end);
        return result;
    }

    private const int MaxKeptEventBuffer = 1 << 16;

    [ThreadStatic]
    private static List<RawEvent>? eventBuffer;

    private static bool IsChunkId(byte[] id) => id.All(b => b >= 0x20 && b <= 0x7E);

    private static void ReadEvents(MidiFileReader file, List<RawEvent> result, List<MidiEvent> made)
    {
        // Only channel messages set running status; meta and sysex events leave it alone.
        int runningStatus = 0;
        long tick = 0;
        while (file.Remaining > 0)
        {
            int eventOffset = file.GetOffset();
            int delta;
            byte next;
            try
            {
                delta = file.ReadVarlen();
                next = file.Peek();
            }
            catch (MidiFileException) when (file.LimitIsDataEnd)
            {
                // The data ends between two events: keep what was read. An event whose delta
                // time lies inside the chunk but whose status lies past its declared end is
                // not cut data but an event running past the chunk, and stays an error.
                return;
            }

            tick += delta;
            if (tick > int.MaxValue)
                throw new MidiFileException("Track is too long", eventOffset);
            var raw = new RawEvent { DeltaTime = delta, StartTime = (int)tick };

            int status;
            if (next >= 0x80)
            {
                status = file.ReadByte();
                raw.HasEventflag = true;
            }
            else
            {
                status = runningStatus;
                if (status == 0)
                    throw new MidiFileException("Unknown event 0", file.GetOffset() - 1);
            }

            if (status >= EventNoteOff && status < SysexEvent1)
            {
                runningStatus = status;
                ReadChannelEvent(file, ref raw, status);
                result.Add(raw);
            }
            else if (status == MetaEvent)
            {
                MidiEvent ev = MadeEvent(ref raw, MetaEvent, made);
                result.Add(raw);
                if (ReadMetaEvent(file, ev))
                    return;
            }
            else if (status == SysexEvent1 || status == SysexEvent2)
            {
                MidiEvent ev = MadeEvent(ref raw, (byte)status, made);
                result.Add(raw);
                ev.Metalength = file.ReadVarlen();
                ev.Value = file.ReadBytes(ev.Metalength);
            }
            else
            {
                throw new MidiFileException("Unknown event " + status, file.GetOffset() - 1);
            }
        }
    }

    private static MidiEvent MadeEvent(ref RawEvent raw, byte status, List<MidiEvent> made)
    {
        var ev = new MidiEvent
        {
            DeltaTime = raw.DeltaTime, StartTime = raw.StartTime, HasEventflag = raw.HasEventflag, EventFlag = status,
        };
        raw.Status = status;
        raw.MadeIndex = made.Count;
        made.Add(ev);
        return ev;
    }

    /// <summary>Reads a channel message's data bytes (see <see cref="RawEvent.ToEvent"/> for the fields they become).</summary>
    private static void ReadChannelEvent(MidiFileReader file, ref RawEvent raw, int status)
    {
        raw.Status = (byte)(status & 0xF0);
        raw.Channel = (byte)(status & 0x0F);
        switch (raw.Status)
        {
            case EventNoteOff:
            case EventNoteOn:
            case EventKeyPressure:
            case EventControlChange:
                raw.Data1 = file.ReadByte();
                raw.Data2 = file.ReadByte();
                break;
            case EventProgramChange:
            case EventChannelPressure:
                raw.Data1 = file.ReadByte();
                break;
            case EventPitchBend:
                ushort bend = file.ReadShort();
                raw.Data1 = (byte)(bend >> 8);
                raw.Data2 = (byte)bend;
                break;
        }
    }

    /// <summary>Reads a meta event's data and decodes tempo and time signature. True at the end of the track.</summary>
    private static bool ReadMetaEvent(MidiFileReader file, MidiEvent ev)
    {
        ev.Metaevent = file.ReadByte();
        ev.Metalength = file.ReadVarlen();
        ev.Value = file.ReadBytes(ev.Metalength);
        int after = file.GetOffset();
        byte[] data = ev.Value;
        switch (ev.Metaevent)
        {
            case MetaEventTempo:
                if (ev.Metalength != 3)
                    throw new MidiFileException("Meta Event Tempo len == " + ev.Metalength + " != 3", after);
                ev.Tempo = (data[0] << 16) | (data[1] << 8) | data[2];
                if (ev.Tempo == 0)
                    throw new MidiFileException("Bad tempo 0", after);
                break;
            case MetaEventTimeSignature:
                if (ev.Metalength < 2 || data[0] == 0 || data[1] > MaxDenominatorExponent)
                    throw new MidiFileException("Bad time signature", after);
                ev.Numerator = data[0];
                ev.Denominator = (byte)(1 << data[1]);
                break;
            case MetaEventEndOfTrack:
                return true;
        }
        return false;
    }

    /// <summary>
    /// Tempo changes, time signatures and the app's records from the meta events of every chunk
    /// (in reading order), tempo and metre sorted by tick. A time signature carries the tempo of
    /// the last tempo event read before it, 0 when none was read yet.
    /// </summary>
    private void CollectLists(List<MidiEvent> made)
    {
        int lastTempo = 0;
        foreach (MidiEvent ev in made)
        {
            if (ev.EventFlag != MetaEvent)
                continue;
            switch (ev.Metaevent)
            {
                case MetaEventTempo:
                    lastTempo = ev.Tempo;
                    tempolist.Add(new TempoSignature(ev.StartTime, ev.Tempo));
                    break;
                case MetaEventTimeSignature:
                    timesigl.Add(new TimeSignature(ev.Numerator, ev.Denominator, ev.StartTime,
                        BeatTicks(ev.Denominator), lastTempo));
                    break;
                // Types 7 and 8 are cue points and program names in other files; only our lengths are our records.
                case MetaEventNoteType when ev.Metalength == NoteTypeRecordLength:
                    Notetypeinfo.Add(ev);
                    break;
                case MetaEventRightLeft when ev.Metalength == StickingRecordLength:
                    handtip.Add(ev);
                    break;
                case MetaEventOtherInfo:
                    otherInfo.Add(ev);
                    break;
            }
        }
        o_tempo = lastTempo;

        // Several tracks may each repeat the tempo map; reading order would make time run backwards.
        if (!IsByStart(tempolist, t => t.Starttime))
            tempolist = tempolist.OrderBy(t => t.Starttime).ToList();
        // Element 0 is the song's tempo for every caller, so a file's first tempo stays first even
        // when it comes after tick 0; the ticks before it are timed at the standard tempo.
        if (tempolist.Count == 0)
            tempolist.Add(new TempoSignature(0, DefaultTempo));
        if (!IsByStart(timesigl, t => t.Starttime))
            timesigl = timesigl.OrderBy(t => t.Starttime).ToList();
    }

    /// <summary>True when the list is already in the order a stable sort by start would give it.</summary>
    private static bool IsByStart<T>(List<T> list, Func<T, int> start)
    {
        for (int i = 1; i < list.Count; i++)
        {
            if (start(list[i]) < start(list[i - 1]))
                return false;
        }
        return true;
    }

    /// <summary>Ticks of one beat: a quarter for x/4, an eighth for x/8, a half for x/2.</summary>
    private int BeatTicks(int denominator) => quarternote * 4 / denominator;

    /// <summary>
    /// 4/4 from the start when the file gives no metre at or before its first drum note. It stands
    /// before every event, so no tempo was read before it. A file without drum notes needs no bars.
    /// </summary>
    private void AddDefaultTimeSignature(List<MidiTrack> drumTracks)
    {
        if (drumTracks.Count == 0)
            return;
        int firstDrumTick = drumTracks.Min(t => t.Notes[0].StartTime);
        if (timesigl.Count == 0 || timesigl[0].Starttime > firstDrumTick)
            timesigl.Insert(0, new TimeSignature(4, 4, 0, BeatTicks(4), 0));
    }

    /// <summary>Gives every drum note its hand or foot text, the metre in force at its onset and its bar number.</summary>
    private void MarkDrumNotes(List<MidiTrack> drumTracks)
    {
        var grid = new BarGrid(timesigl);
        foreach (MidiTrack track in drumTracks)
        {
            track.Channel = DrumChannel;
            foreach (MidiNote note in track.Notes)
            {
                note.Handorfoot = ReturnHandFoot(note.Number);
                int segment = grid.SignatureAt(note.StartTime);
                if (segment < 0)
                    continue;
                TimeSignature signature = timesigl[segment];
                note.Numerator = signature.Numerator;
                note.Denominator = signature.Denominator;
                note.Barid = grid.BarAt(note.StartTime);
            }
        }
    }

    /// <summary>One drum track publishes its own list; several are merged into one list by onset, then note number.</summary>
    private void NumberDrumNotes(List<MidiTrack> drumTracks)
    {
        if (drumTracks.Count == 0)
            return;
        List<MidiNote> notes = drumTracks.Count == 1
            ? drumTracks[0].Notes
            : drumTracks.SelectMany(t => t.Notes).OrderBy(n => n.StartTime).ThenBy(n => n.Number).ToList();
        for (int i = 0; i < notes.Count; i++)
            notes[i].Id = i + 1;
        drumnotes = notes;
    }

    public static bool HasMultipleChannels(MidiTrack track)
    {
        int first = track.Notes[0].Channel;
        foreach (MidiNote note in CollectionsMarshal.AsSpan(track.Notes))
        {
            if (note.Channel != first)
                return true;
        }
        return false;
    }

    /// <summary>Splits a single track that plays several channels into one track per channel, in the order the channels first sound.</summary>
    public static List<MidiTrack> SplitChannels(MidiTrack origtrack, List<MidiEvent> events)
    {
        var programs = new int[16];
        foreach (MidiEvent ev in events)
        {
            if (ev.EventFlag == EventProgramChange)
                programs[ev.Channel] = ev.Instrument;
        }
        programs[DrumChannel] = PercussionInstrument;

        var result = new List<MidiTrack>();
        foreach (MidiNote note in origtrack.Notes)
        {
            MidiTrack? target = result.FirstOrDefault(t => t.Notes[0].Channel == note.Channel);
            if (target == null)
            {
                target = new MidiTrack(result.Count + 1) { Instrument = programs[note.Channel] };
                result.Add(target);
            }
            target.AddNote(note);
        }

        if (origtrack.Lyrics != null)
        {
            foreach (MidiEvent lyric in origtrack.Lyrics)
            {
                foreach (MidiTrack track in result.Where(t => t.Notes[0].Channel == lyric.Channel))
                    track.AddLyric(lyric);
            }
        }
        return result;
    }

    public static void CheckStartTimes(List<MidiTrack> tracks)
    {
        foreach (MidiTrack track in tracks)
        {
            int previous = -1;
            foreach (MidiNote note in track.Notes)
            {
                if (note.StartTime < previous)
                    throw new MidiFileException("start times not in increasing order", 0);
                previous = note.StartTime;
            }
        }
    }

    /// <summary>Bass drum and pedal hi-hat are played with the feet.</summary>
    internal static bool IsFootNumber(int id) => id is 36 or 44;

    public static string ReturnHandFoot(int id) => IsFootNumber(id) ? "foot" : "hand";
}
