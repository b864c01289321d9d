#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>
/// Transforms over raw events and kept tracks: cloning, tempo events, starting playback at a
/// pause, shifting and transposing, merging and splitting tracks, rounding onsets and durations.
/// They change the objects they are given in place unless they say they make new ones.
/// </summary>
public partial class MidiFile
{
    private const int HighestNote = 127;

    // Notes further apart than an octave are taken as two hands (or a melody and its bass).
    private const int SplitSpread = 12;
    private const int FirstUpper = 76;
    private const int FirstLower = 45;

    /// <summary>New lists of clones of every event, one list per chunk.</summary>
    public static List<MidiEvent>[] CloneMidiEvents(List<MidiEvent>[] origlist)
    {
        var result = new List<MidiEvent>[origlist.Length];
        for (int i = 0; i < origlist.Length; i++)
        {
            result[i] = new List<MidiEvent>(origlist[i].Count);
            foreach (MidiEvent ev in origlist[i])
                result[i].Add(ev.Clone());
        }
        return result;
    }

    /// <summary>A tempo meta event at tick 0; its data is written from <see cref="MidiEvent.Tempo"/>.</summary>
    public static MidiEvent CreateTempoEvent(int tempo) => new()
    {
        HasEventflag = true,
        EventFlag = MetaEvent,
        Metaevent = MetaEventTempo,
        Metalength = TempoDataLength,
        Tempo = tempo,
    };

    /// <summary>Gives the first control change of the same channel and controller the new value, or appends the change.</summary>
    public static void UpdateControlChange(List<MidiEvent> newevents, MidiEvent changeEvent)
    {
        foreach (MidiEvent ev in newevents)
        {
            if (ev.EventFlag == changeEvent.EventFlag && ev.Channel == changeEvent.Channel &&
                ev.ControlNum == changeEvent.ControlNum)
            {
                ev.ControlValue = changeEvent.ControlValue;
                return;
            }
        }
        newevents.Add(changeEvent);
    }

    /// <summary>
    /// The events to play from <paramref name="pauseTime"/>: of what lies before it, no notes, each
    /// controller's latest value once, every other event at delta 0; from it on, everything, the
    /// first event's delta counted from the pause. The event objects are changed, not copied.
    /// </summary>
    public static List<MidiEvent>[] StartAtPauseTime(List<MidiEvent>[] list, int pauseTime)
    {
        var result = new List<MidiEvent>[list.Length];
        for (int chunk = 0; chunk < list.Length; chunk++)
        {
            var events = new List<MidiEvent>(list[chunk].Count);
            bool laterSeen = false;
            foreach (MidiEvent ev in list[chunk])
            {
                if (ev.StartTime < pauseTime)
                {
                    if (ev.EventFlag == EventNoteOn || ev.EventFlag == EventNoteOff)
                        continue;
                    ev.DeltaTime = 0;
                    if (ev.EventFlag == EventControlChange)
                        UpdateControlChange(events, ev);
                    else
                        events.Add(ev);
                }
                else if (!laterSeen)
                {
                    ev.DeltaTime = ev.StartTime - pauseTime;
                    events.Add(ev);
                    laterSeen = true;
                }
                else
                {
                    events.Add(ev);
                }
            }
            result[chunk] = events;
        }
        return result;
    }

    public static void ShiftTime(List<MidiTrack> tracks, int amount)
    {
        foreach (MidiTrack track in tracks)
        {
            foreach (MidiNote note in track.Notes)
                note.StartTime += amount;
        }
    }

    /// <summary>Moves every note by <paramref name="amount"/> semitones, held to the notes MIDI has (0 to 127).</summary>
    public static void Transpose(List<MidiTrack> tracks, int amount)
    {
        foreach (MidiTrack track in tracks)
        {
            foreach (MidiNote note in track.Notes)
                note.Number = (int)Math.Clamp((long)note.Number + amount, 0, HighestNote);
        }
    }

    /// <summary>
    /// Widens <paramref name="high"/> and <paramref name="low"/> by the notes from
    /// <paramref name="startindex"/> that sound between <paramref name="starttime"/> and the
    /// earlier of one measure later and <paramref name="endtime"/>.
    /// </summary>
    public static void FindHighLowNotes(List<MidiNote> notes, int measurelen, int startindex, int starttime, int endtime,
        ref int high, ref int low)
    {
        long stop = Math.Min((long)starttime + measurelen, endtime);
        for (int i = Math.Max(startindex, 0); i < notes.Count; i++)
        {
            MidiNote note = notes[i];
            if (note.StartTime >= stop)
                break;
            if ((long)note.StartTime + note.Duration < starttime || (long)note.StartTime + measurelen < starttime)
                continue;
            high = Math.Max(high, note.Number);
            low = Math.Min(low, note.Number);
        }
    }

    /// <summary>Widens <paramref name="high"/> and <paramref name="low"/> by the notes that start exactly at <paramref name="starttime"/>.</summary>
    public static void FindExactHighLowNotes(List<MidiNote> notes, int startindex, int starttime, ref int high, ref int low)
    {
        int i = Math.Max(startindex, 0);
        while (i < notes.Count && notes[i].StartTime < starttime)
            i++;
        for (; i < notes.Count && notes[i].StartTime == starttime; i++)
        {
            high = Math.Max(high, notes[i].Number);
            low = Math.Min(low, notes[i].Number);
        }
    }

    /// <summary>
    /// Splits a track into an upper track 1 and a lower track 2 by each note's place among the
    /// notes sounding with it, or, when nothing sounds far from it, by the last wide range seen.
    /// The notes are the track's own objects.
    /// </summary>
    public static List<MidiTrack> SplitTrack(MidiTrack track, int measurelen)
    {
        var upper = new MidiTrack(1);
        var lower = new MidiTrack(2);
        var result = new List<MidiTrack> { upper, lower };
        List<MidiNote> notes = track.Notes;
        int lastUpper = FirstUpper;
        int lastLower = FirstLower;
        int startindex = 0;
        foreach (MidiNote note in notes)
        {
            int p = note.Number;
            int start = note.StartTime;
            while (startindex < notes.Count && (long)notes[startindex].StartTime + notes[startindex].Duration < start)
                startindex++;

            int end = (int)Math.Min((long)start + Math.Min(note.Duration, measurelen), int.MaxValue);
            int high = p, low = p, highExact = p, lowExact = p;
            FindHighLowNotes(notes, measurelen, startindex, start, end, ref high, ref low);
            FindExactHighLowNotes(notes, startindex, start, ref highExact, ref lowExact);

            bool toUpper;
            if (highExact - p > SplitSpread || p - lowExact > SplitSpread)
                toUpper = highExact - p <= p - lowExact;
            else if (high - p > SplitSpread || p - low > SplitSpread)
                toUpper = high - p <= p - low;
            else if (highExact - lowExact > SplitSpread)
                toUpper = highExact - p <= p - lowExact;
            else if (high - low > SplitSpread)
                toUpper = high - p <= p - low;
            else
                toUpper = lastUpper - p <= p - lastLower;
            (toUpper ? upper : lower).AddNote(note);

            if (high - low > SplitSpread)
                (lastUpper, lastLower) = (high, low);
        }
        upper.Notes.Sort(NoteOrder);
        lower.Notes.Sort(NoteOrder);
        return result;
    }

    // The note comparer (onset, then number) needs no state: one serves every sort.
    private static readonly MidiNote NoteOrder = new();

    /// <summary>
    /// All notes of all tracks in one track numbered 1, by onset, then number, then track; a note
    /// on the onset and number of the one before it only lengthens that one.
    /// </summary>
    public static MidiTrack CombineToSingleTrack(List<MidiTrack> tracks)
    {
        var result = new MidiTrack(1);
        if (tracks.Count == 0)
            return result;
        if (tracks.Count == 1)
        {
            foreach (MidiNote note in tracks[0].Notes)
                result.AddNote(note);
            return result;
        }

        var next = new int[tracks.Count];
        var queue = new PriorityQueue<int, (int Start, int Number, int Track)>();
        for (int t = 0; t < tracks.Count; t++)
            Enqueue(t);
        MidiNote? last = null;
        while (queue.TryDequeue(out int t, out _))
        {
            MidiNote note = tracks[t].Notes[next[t]++];
            Enqueue(t);
            if (last != null && last.StartTime == note.StartTime && last.Number == note.Number)
            {
                last.Duration = Math.Max(last.Duration, note.Duration);
                continue;
            }
            result.AddNote(note);
            last = note;
        }
        return result;

        void Enqueue(int t)
        {
            if (next[t] < tracks[t].Notes.Count)
            {
                MidiNote note = tracks[t].Notes[next[t]];
                queue.Enqueue(t, (note.StartTime, note.Number, t));
            }
        }
    }

    /// <summary>The tracks merged, then split into upper and lower; all lyrics, in tick order, go with the upper track.</summary>
    public static List<MidiTrack> CombineToTwoTracks(List<MidiTrack> tracks, int measurelen)
    {
        List<MidiTrack> result = SplitTrack(CombineToSingleTrack(tracks), measurelen);
        if (tracks.Any(t => t.Lyrics != null))
        {
            var comparer = new MidiEvent();
            result[0].Lyrics = tracks.Where(t => t.Lyrics != null).SelectMany(t => t.Lyrics!)
                .Order(comparer).ToList();
        }
        return result;
    }

    /// <summary>
    /// Moves onsets that lie within <paramref name="millisec"/> of the one before them (at the
    /// tempo and ticks per beat of <paramref name="time"/>) onto that one, across all tracks.
    /// </summary>
    public static void RoundStartTimes(List<MidiTrack> tracks, int millisec, TimeSignature time)
    {
        var starts = new List<int>();
        foreach (MidiTrack track in tracks)
        {
            foreach (MidiNote note in track.Notes)
                starts.Add(note.StartTime);
        }
        starts.Sort();

        // In 64 bits: a long window at many ticks per beat overflows 32.
        long interval = time.Tempo == 0 ? 0 : (long)millisec * time.Quarter * 1000 / time.Tempo;
        interval = Math.Clamp(interval, 0, int.MaxValue);

        for (int i = 1; i < starts.Count; i++)
        {
            if ((long)starts[i] - starts[i - 1] <= interval)
                starts[i] = starts[i - 1];
        }

        CheckStartTimes(tracks);

        foreach (MidiTrack track in tracks)
        {
            int i = 0;
            foreach (MidiNote note in track.Notes)
            {
                while (i < starts.Count && starts[i] < note.StartTime - interval)
                    i++;
                if (i < starts.Count && starts[i] < note.StartTime && note.StartTime - starts[i] <= interval)
                    note.StartTime = starts[i];
            }
            track.Notes.Sort(NoteOrder);
        }
    }

    /// <summary>Lengthens each note but the last of a track towards the gap to the next onset, in whole, half, third or quarter beats.</summary>
    public static void RoundDurations(List<MidiTrack> tracks, int quarternote)
    {
        foreach (MidiTrack track in tracks)
        {
            List<MidiNote> notes = track.Notes;
            MidiNote? previous = null;
            for (int i = 0; i < notes.Count - 1; i++)
            {
                MidiNote note = notes[i];
                int gap = 0;
                for (int j = i + 1; j < notes.Count; j++)
                {
                    if (notes[j].StartTime > note.StartTime)
                    {
                        gap = notes[j].StartTime - note.StartTime;
                        break;
                    }
                }

                int proposal = gap >= quarternote ? quarternote
                    : gap >= quarternote / 2 ? quarternote / 2
                    : gap >= quarternote / 3 ? quarternote / 3
                    : gap >= quarternote / 4 ? quarternote / 4
                    : 0;

                MidiNote before = previous ?? note;
                bool continuesBefore = before.EndTime == note.StartTime && before.Duration == note.Duration;
                if (!continuesBefore && proposal >= note.Duration)
                    note.Duration = proposal;

                // A chord's notes all look back at the note before the chord.
                if (previous == null || notes[i + 1].StartTime != note.StartTime)
                    previous = note;
            }
        }
    }

    /// <summary>The latest onset among the last notes of the tracks; 0 when no track has notes.</summary>
    public int EndTime()
    {
        int end = 0;
        foreach (MidiTrack track in tracks)
        {
            if (track.Notes.Count > 0)
                end = Math.Max(end, track.Notes[^1].StartTime);
        }
        return end;
    }

    public bool HasLyrics() => tracks.Any(t => t.Lyrics != null);
}
