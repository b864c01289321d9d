using System.Globalization;
using System.Text;
using System.Text.Json;

#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.AnasysSheet;
#endif

/// <summary>
/// One notated drum note of the score: a sounding note, a rest (negative <see cref="Noteid"/>),
/// a tuplet member or a grace-note member. The analyser creates them; the score layout reads them.
/// </summary>
public partial class Note : IComparable<Note>
{
    /// <summary>Ticks per quarter note the fixed tick lengths of <see cref="Duration"/> are counted in.</summary>
    public const int ticks = 480;

    private string? id;
    // A clone's identity is drawn when first read: a random GUID costs a system call, and the
    // analysis clones hundreds of notes whose identity nothing reads.
    private bool idPending;

    public string? Id
    {
        get
        {
            if (idPending)
            {
                id = Guid.NewGuid().ToString();
                idPending = false;
            }
            return id;
        }
        set
        {
            id = value;
            idPending = false;
        }
    }
    public int Bar_id { get; set; }
    public int Q_id { get; set; }
    public int Numerator { get; set; }
    public int Quarternote { get; set; }
    public int Noteid { get; set; }
    public DrumType Drumtype { get; set; }
    public int Starttime { get; set; }
    public double Absolutetime { get; set; }
    public int Velocity { get; set; }
    public int LR { get; set; }
    public NoteType Type { get; set; }
    public int Denominator { get; set; }
    public int X { get; set; }
    public int Y { get; set; }

    public Note()
    {
    }

    public Note(int nid, NoteType tid, int stime, int qid, int barid, int n, int t, double ab, int hand, int veloc, int _denominator)
    {
        Noteid = nid;
        Type = tid;
        Starttime = stime;
        Q_id = qid;
        Bar_id = barid;
        Numerator = n;
        Quarternote = t;
        Absolutetime = ab;
        LR = hand;
        Velocity = veloc;
        Denominator = _denominator;
        Drumtype = DrumOf(nid);
    }

    /// <summary>
    /// The drum a MIDI note number is drawn as. 37 (side stick) is drawn on the snare line;
    /// numbers the score has no line for, and rests, have no drum.
    /// </summary>
    public static DrumType DrumOf(int noteNumber) => noteNumber switch
    {
        36 => DrumType.BaseDrum,
        37 or 38 => DrumType.Snare,
        42 => DrumType.HitHatC,
        43 => DrumType.Tom3,
        44 => DrumType.Pedal_Hihat,
        45 => DrumType.Tom2,
        46 => DrumType.HitHatO,
        47 => DrumType.Tom1,
        49 => DrumType.Crash1,
        51 => DrumType.Ride,
        53 => DrumType.RideBell,
        57 => DrumType.Crash2,
        _ => DrumType.NullDrum,
    };

    /// <summary>Orders by onset only; notes of one chord compare equal.</summary>
    public int CompareTo(Note? other)
    {
        if (other is null)
        {
            return 1;
        }
        return Starttime.CompareTo(other.Starttime) switch
        {
            < 0 => -1,
            > 0 => 1,
            _ => 0,
        };
    }

    /// <summary>Gives this note a fresh identity, drawn when first read, as a clone has.</summary>
    internal Note WithFreshIdentity()
    {
        idPending = true;
        return this;
    }

    /// <summary>A copy under a fresh identity; the unused position slots are not carried over.</summary>
    public Note Clone() => new()
    {
        idPending = true,
        Bar_id = Bar_id,
        Q_id = Q_id,
        Numerator = Numerator,
        Quarternote = Quarternote,
        Noteid = Noteid,
        Drumtype = Drumtype,
        Starttime = Starttime,
        Absolutetime = Absolutetime,
        Velocity = Velocity,
        LR = LR,
        Type = Type,
        Denominator = Denominator,
    };

    /// <summary>Tick length of the note's value at 480 ticks per quarter; a tuplet kind gives its whole group's span.</summary>
    public int Duration() => Type switch
    {
        NoteType.QuarterNote => 480,
        NoteType.EightNote => 240,
        NoteType.SixteenNote => 120,
        NoteType.ThirtytwoNote => 60,
        NoteType.Quarter3 => 960,
        NoteType.Eight3 => 480,
        NoteType.Sixteen3 => 240,
        NoteType.Thirtytwo3 => 120,
        NoteType.Eight5 => 960,
        NoteType.Sixteen5 => 480,
        NoteType.Thirtytwo5 => 240,
        NoteType.Eight6 => 960,
        NoteType.Sixteen6 => 480,
        NoteType.Thirtytwo6 => 240,
        NoteType.Eight7 => 960,
        NoteType.Sixteen7 => 480,
        NoteType.Thirtytwo7 => 240,
        NoteType.Sixteen9 => 960,
        NoteType.Thirtytwo9 => 480,
        NoteType.NullQuarterNote => 480,
        NoteType.NullEightNote => 240,
        NoteType.NullSixteenNote => 120,
        NoteType.NullThirtytwoNote => 60,
        _ => 0,
    };

    public string ToJason()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("Id", Id);
            json.WriteNumber("Starttime", Starttime);
            json.WritePropertyName("Absolutetime");
            json.WriteRawValue(WithFraction(Absolutetime));
            json.WriteNumber("Bar_id", Bar_id);
            json.WriteNumber("Drumtype", (int)Drumtype);
            json.WriteNumber("LR", LR);
            json.WriteNumber("Noteid", Noteid);
            json.WriteNumber("Numerator", Numerator);
            json.WriteNumber("Q_id", Q_id);
            json.WriteNumber("Quarternote", Quarternote);
            json.WriteNumber("Type", (int)Type);
            json.WriteNumber("Velocity", Velocity);
            json.WriteNumber("Denominator", Denominator);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string WithFraction(double value)
    {
        if (!double.IsFinite(value))
        {
            return "0.0";
        }
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('.') || text.Contains('E') ? text : text + ".0";
    }

    public override string ToString() => $"Note StartTime={Starttime} noteid={Noteid} NoteType={Type} ";
}
