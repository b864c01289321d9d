#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>
/// One raw event of a track chunk as it stood in the file. The app's note-type,
/// sticking and other-information records reach the analysis as such events.
/// Fields a kind does not use stay 0, false or null.
/// </summary>
public class MidiEvent : IComparer<MidiEvent>
{
    public int DeltaTime;
    public int StartTime;
    public bool HasEventflag;
    public byte EventFlag;
    public byte Channel;
    public byte Notenumber;
    public byte Velocity;
    public byte Instrument;
    public byte KeyPressure;
    public byte ChanPressure;
    public byte ControlNum;
    public byte ControlValue;
    public ushort PitchBend;
    public byte Numerator;
    public byte Denominator;
    public int Tempo;
    public byte Metaevent;
    public int Metalength;
    public byte[]? Value;

    /// <summary>A field-for-field copy; the data bytes are shared, not copied.</summary>
    public MidiEvent Clone() => (MidiEvent)MemberwiseClone();

    /// <summary>Orders by start tick, then kind, then note number.</summary>
    public int Compare(MidiEvent? x, MidiEvent? y)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(y);
        int byStart = x.StartTime.CompareTo(y.StartTime);
        if (byStart != 0) return byStart;
        int byKind = x.EventFlag.CompareTo(y.EventFlag);
        if (byKind != 0) return byKind;
        return x.Notenumber.CompareTo(y.Notenumber);
    }
}
