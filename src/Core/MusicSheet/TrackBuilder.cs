namespace DrumPractice.MusicSheet;

/// <summary>Turns one chunk's raw events into a track's paired notes, hand values and instrument.</summary>
internal static class TrackBuilder
{
    private const int DrumChannel = 9;
    private const int HandMarkLength = 11;
    private const int HandMarkByte = 8;

    public static void Build(MidiTrack track, List<MidiEvent> events, int quarternote)
    {
        int pendingHand = -1;
        // Not a real clock: note-on deltas add ticks, note-off deltas add milliseconds.
        // The analysis replaces it with real milliseconds; it is kept for notes the analysis does not reach.
        double provisionalTime = 0;
        double msPerTick = 0;

        foreach (MidiEvent ev in events)
        {
            if (ev.EventFlag == MidiFile.EventNoteOn && ev.Velocity > 0)
            {
                provisionalTime += ev.DeltaTime;
                track.AddNote(new MidiNote(ev.StartTime, ev.Channel, ev.Notenumber, 0, 0, 0, ev.Tempo, pendingHand,
                    provisionalTime, ev.Velocity));
                pendingHand = -1;
            }
            else if (ev.Metaevent == MidiFile.MetaEventTempo)
            {
                msPerTick = ev.Tempo / 1000.0 / quarternote;
            }
            else if (ev.EventFlag == MidiFile.EventNoteOn)
            {
                track.NoteOff(ev.Channel, ev.Notenumber, ev.StartTime);
            }
            else if (ev.EventFlag == MidiFile.EventNoteOff)
            {
                track.NoteOff(ev.Channel, ev.Notenumber, ev.StartTime);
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
}
