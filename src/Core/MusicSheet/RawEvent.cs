#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>
/// A raw event as read. A song holds hundreds of thousands of channel events, and loading one
/// needs its tracks and notes, not an object per event, so a channel event keeps its channel and
/// data bytes here and becomes a <see cref="MidiEvent"/> only when <see cref="MidiFile.Events"/>
/// is read. Meta and sysex events are made at once (the app's records and lyrics are those
/// objects); they wait in a list of the file's made events, and this holds their place in it.
/// Holding no reference keeps the arrays of long chunks out of the collector's way.
/// </summary>
internal struct RawEvent
{
    public int DeltaTime;
    public int StartTime;
    // Channel events: channel | first data byte << 8 | second data byte << 16; else the made event's index.
    private int payload;
    public byte Status;
    public bool HasEventflag;

    public byte Channel { readonly get => (byte)payload; set => payload = (payload & ~0xFF) | value; }
    public byte Data1 { readonly get => (byte)(payload >> 8); set => payload = (payload & ~0xFF00) | (value << 8); }
    public byte Data2 { readonly get => (byte)(payload >> 16); set => payload = (payload & ~0xFF0000) | (value << 16); }

    /// <summary>Meta and sysex events, whose objects are made while reading.</summary>
    public readonly bool IsMade =>
        Status == MidiFile.MetaEvent || Status == MidiFile.SysexEvent1 || Status == MidiFile.SysexEvent2;

    public int MadeIndex { readonly get => payload; set => payload = value; }

    /// <summary>The event's object: the one made while reading, else a new one with the fields reading would have set.</summary>
    public readonly MidiEvent ToEvent(List<MidiEvent> made)
    {
        if (IsMade)
            return made[MadeIndex];
        var ev = new MidiEvent
        {
            DeltaTime = DeltaTime, StartTime = StartTime, HasEventflag = HasEventflag, EventFlag = Status, Channel = Channel,
        };
        switch (Status)
        {
            case MidiFile.EventNoteOff:
            case MidiFile.EventNoteOn:
                ev.Notenumber = Data1;
                ev.Velocity = Data2;
                break;
            case MidiFile.EventKeyPressure:
                ev.Notenumber = Data1;
                ev.KeyPressure = Data2;
                break;
            case MidiFile.EventControlChange:
                ev.ControlNum = Data1;
                ev.ControlValue = Data2;
                break;
            case MidiFile.EventProgramChange:
                ev.Instrument = Data1;
                break;
            case MidiFile.EventChannelPressure:
                ev.ChanPressure = Data1;
                break;
            case MidiFile.EventPitchBend:
                ev.PitchBend = (ushort)((Data1 << 8) | Data2);
                break;
        }
        return ev;
    }

    public static List<MidiEvent> ToEvents(RawEvent[] events, List<MidiEvent> made)
    {
        var result = new List<MidiEvent>(events.Length);
        foreach (ref readonly RawEvent raw in events.AsSpan())
            result.Add(raw.ToEvent(made));
        return result;
    }
}
