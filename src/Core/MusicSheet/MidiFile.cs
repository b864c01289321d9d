using System.Text;

#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>
/// A song's drum MIDI file, read and parsed at once by the constructor: the raw
/// events of every track chunk, the kept tracks with paired notes, the tempo and
/// time-signature lists, the app's annotation records (note-type, sticking,
/// other information) and the drum notes with hand or foot, metre and bar.
/// A file that cannot be read raises <see cref="MidiFileException"/>.
/// </summary>
public partial class MidiFile
{
    public const int EventNoteOff = 128;
    public const int EventNoteOn = 144;
    public const int EventKeyPressure = 160;
    public const int EventControlChange = 176;
    public const int EventProgramChange = 192;
    public const int EventChannelPressure = 208;
    public const int EventPitchBend = 224;
    public const int SysexEvent1 = 240;
    public const int SysexEvent2 = 247;
    public const int MetaEvent = 255;

    public const int MetaEventSequence = 0;
    public const int MetaEventText = 1;
    public const int MetaEventCopyright = 2;
    public const int MetaEventSequenceName = 3;
    public const int MetaEventInstrument = 4;
    public const int MetaEventLyric = 5;
    public const int MetaEventMarker = 6;
    public const int MetaEventNoteType = 7;
    public const int MetaEventRightLeft = 8;
    public const int MetaEventOtherInfo = 9;
    public const int MetaEventEndOfTrack = 47;
    public const int MetaEventTempo = 81;
    public const int MetaEventSMPTEOffset = 84;
    public const int MetaEventTimeSignature = 88;
    public const int MetaEventKeySignature = 89;

    private string filename = "";
    private RawEvent[][] rawEvents = [];
    private List<MidiEvent> madeEvents = new();
    private List<MidiEvent>[]? events;
    private List<MidiTrack> tracks = new();
    private List<MidiNote>? drumnotes;
    private ushort trackmode;
    private List<TimeSignature> timesigl = new();
    private List<TempoSignature> tempolist = new();
    private int quarternote;
    private int totalpulses;
    private bool trackPerChannel;
    private int o_tempo;
    private List<MidiEvent> handtip = new();
    private List<MidiEvent> otherInfo = new();

    /// <summary>The note-type records (meta type 7, nine data bytes each), in tick order of reading.</summary>
    public List<MidiEvent> Notetypeinfo = new();

    private string name = "";

    public MidiFile(string filename)
    {
        name = "";
        var file = new MidiFileReader(filename);
        parse(file, filename);
    }

    public MidiFile(byte[] data, string? title)
    {
        var file = new MidiFileReader(data);
        parse(file, title ?? "");
    }

    public string FileName => filename;

    /// <summary>The event objects, made on first use and the same on every later read, also when threads race for them.</summary>
    private List<MidiEvent>[] MakeEvents()
    {
        var made = new List<MidiEvent>[rawEvents.Length];
        for (int i = 0; i < made.Length; i++)
            made[i] = RawEvent.ToEvents(rawEvents[i], madeEvents);
        return Interlocked.CompareExchange(ref events, made, null) ?? made;
    }

    /// <summary>One list of raw events per track chunk, in file order.</summary>
    public List<MidiEvent>[]? Events => events ?? MakeEvents();

    /// <summary>The tracks that have notes or lyrics.</summary>
    public List<MidiTrack> Tracks => tracks;

    /// <summary>The drum notes ordered by onset and numbered from 1; null when the file has no drum track.</summary>
    public List<MidiNote>? Drumnotes => drumnotes;

    /// <summary>Time signatures by tick; starts with 4/4 at tick 0 when the file has drum notes and gives no metre before the first.</summary>
    public List<TimeSignature> Timel => timesigl;

    /// <summary>Tempo changes by tick, element 0 the file's first; 500000 at tick 0 alone when the file gives none.</summary>
    public List<TempoSignature> Tempolist => tempolist;

    /// <summary>Never set.</summary>
    public TimeSignature? Time => null;

    /// <summary>Ticks per quarter note from the header.</summary>
    public int Quarternote => quarternote;

    /// <summary>End tick of the song: the latest end of a last note of a track.</summary>
    public int TotalPulses => totalpulses;

    /// <summary>Never set.</summary>
    public int Bar_count => 0;

    /// <summary>Microseconds per quarter of the last tempo event read; 0 when the file has none.</summary>
    public int O_tempo => o_tempo;

    /// <summary>The sticking records (meta type 8, two data bytes each).</summary>
    public List<MidiEvent> HandTip => handtip;

    /// <summary>The other-information records (meta type 9).</summary>
    public List<MidiEvent> OtherInfo => otherInfo;

    /// <summary>True when the file's one track was split into one track per channel.</summary>
    internal bool TrackPerChannel => trackPerChannel;

    /// <summary>Text of the first event of the first track chunk (usually the track name); empty when it has none.</summary>
    public string Name => name;

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("Midi File tracks=").Append(tracks.Count).Append(" quarter=").Append(quarternote).Append('\n');
        text.Append(Time?.ToString() ?? "").Append('\n');
        foreach (MidiTrack track in tracks)
            text.Append(track);
        return text.ToString();
    }

#if MIDIFRAMEWORK
    /// <summary>Reads the file named by the first argument and prints nothing: this copy has no console.</summary>
    public static void Main2(string[] args)
    {
        if (args.Length > 0)
            _ = new MidiFile(args[0]);
    }
#else
    /// <summary>Prints the text of the file named by the first argument.</summary>
    public static void Main2(string[] args)
    {
        if (args.Length == 0)
        {
            Console.WriteLine("Usage: MidiFile <filename>");
            return;
        }
        Console.Write(new MidiFile(args[0]).ToString());
    }
#endif
}
