using System.Globalization;
using System.Text;

#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>Names of event kinds and meta types, and text dumps of raw events for looking into a file.</summary>
public partial class MidiFile
{
    private static readonly string[] ChannelEventNames =
        ["NoteOff", "NoteOn", "KeyPressure", "ControlChange", "ProgramChange", "ChannelPressure", "PitchBend"];

    /// <summary>Where <see cref="WriteinTxt"/> writes when given no path: the working folder.</summary>
    public const string DefaultDumpFile = "output.txt";

    // From Velocity on the fields are separated by full-width commas, as the dump has always had them.
    private const string DumpLine =
        "{0}:Channel={1},note={2},DeltaTime={3},StartTime={4},HasEventflag={5},EventFlag={6},Velocity={7}\uFF0C" +
        "Instrument={8}\uFF0CKeyPressure={9}\uFF0CChanPressure={10}\uFF0CControlNum={11}\uFF0CControlValue={12}\uFF0C" +
        "PitchBend={13}\uFF0CNumerator={14}\uFF0CDenominator={15}\uFF0CTempo={16}\uFF0CMetaevent={17}\uFF0CMetalength={18}";

    public static string EventName(int ev)
    {
        if (ev >= EventNoteOff && ev < SysexEvent1)
            return ChannelEventNames[(ev - EventNoteOff) / 16];
        return ev switch
        {
            SysexEvent1 or SysexEvent2 => "SysexEvent",
            MetaEvent => "MetaEvent",
            _ => "Unknown",
        };
    }

    /// <summary>The standard meta types by name; the app's own types 7, 8 and 9 are "Unknown" here.</summary>
    public static string MetaName(int ev) => ev switch
    {
        MetaEventSequence => "MetaEventSequence",
        MetaEventText => "MetaEventText",
        MetaEventCopyright => "MetaEventCopyright",
        MetaEventSequenceName => "MetaEventSequenceName",
        MetaEventInstrument => "MetaEventInstrument",
        MetaEventLyric => "MetaEventLyric",
        MetaEventMarker => "MetaEventMarker",
        MetaEventEndOfTrack => "MetaEventEndOfTrack",
        MetaEventTempo => "MetaEventTempo",
        MetaEventSMPTEOffset => "MetaEventSMPTEOffset",
        MetaEventTimeSignature => "MetaEventTimeSignature",
        MetaEventKeySignature => "MetaEventKeySignature",
        _ => "Unknown",
    };

    /// <summary>Each byte as two upper-case hexadecimal digits and a comma ("0A,FF,"); empty for no bytes.</summary>
    public static string byteToHexStr(byte[]? bytes)
    {
        if (bytes == null)
            return "";
        var text = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
            text.Append(b.ToString("X2", CultureInfo.InvariantCulture)).Append(',');
        return text.ToString();
    }

    /// <summary>
    /// Writes one line per event, with its index in the list and its fields, to the text file at
    /// <paramref name="path"/> (<see cref="DefaultDumpFile"/> in the working folder when none is
    /// given), replacing it. A file that cannot be written raises; the file is closed either way.
    /// </summary>
    public static void WriteinTxt(List<MidiEvent> list, string? path = null)
    {
        using var writer = new StreamWriter(string.IsNullOrEmpty(path) ? DefaultDumpFile : path, append: false);
        for (int i = 0; i < list.Count; i++)
        {
            MidiEvent e = list[i];
            writer.WriteLine(string.Format(CultureInfo.InvariantCulture, DumpLine, i, e.Channel, e.Notenumber,
                e.DeltaTime, e.StartTime, e.HasEventflag, e.EventFlag, e.Velocity, e.Instrument, e.KeyPressure,
                e.ChanPressure, e.ControlNum, e.ControlValue, e.PitchBend, e.Numerator, e.Denominator, e.Tempo,
                e.Metaevent, e.Metalength));
        }
    }
}
