using System.Globalization;

#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>
/// One sounding note, paired from a note-on and the note-off that closed it.
/// The reader fills onset, duration, channel, number, velocity, hand value and,
/// for drum notes, bar, metre and hand-or-foot text; the analysis fills the rest
/// on its own copies.
/// </summary>
public class MidiNote : IComparer<MidiNote>
{
    private int id;
    private int notetype;
    private int starttime;
    private int channel;
    private int notenumber;
    private int duration;
    private int barid;
    private int quarterid;
    private int qnum;
    private int leftorright;
    private double absolutetime;
    private string? handorfoot;
    private int numerator;
    private int denominator;
    private float tempo;
    private int velocity;

    public MidiNote()
    {
    }

    public MidiNote(int starttime, int channel, int notenumber, int duration, int _numerator, int _denominator,
        float _tempo, int lr, double abtime, int veloc)
    {
        this.starttime = starttime;
        this.channel = channel;
        this.notenumber = notenumber;
        this.duration = duration;
        numerator = _numerator;
        denominator = _denominator;
        tempo = _tempo;
        leftorright = lr;
        absolutetime = abtime;
        velocity = veloc;
    }

    /// <summary>Running number inside the drum notes, from 1; 0 for other notes.</summary>
    public int Id { get => id; set => id = value; }

    /// <summary>Scratch value of the analysis; 0 when read.</summary>
    public int Notetype { get => notetype; set => notetype = value; }

    public int StartTime { get => starttime; set => starttime = value; }
    public int Channel { get => channel; set => channel = value; }
    public int Number { get => notenumber; set => notenumber = value; }

    /// <summary>Ticks to the closing note-off; 0 while open or never closed.</summary>
    public int Duration { get => duration; set => duration = value; }

    /// <summary>1-based bar of a drum note; 0 for other notes.</summary>
    public int Barid { get => barid; set => barid = value; }

    public int Quarterid { get => quarterid; set => quarterid = value; }
    public int Qnum { get => qnum; set => qnum = value; }

    /// <summary>Hand from the preceding hand mark: -1 none, else 0 or 1.</summary>
    public int Leftorright { get => leftorright; set => leftorright = value; }

    public double Absolutetime { get => absolutetime; set => absolutetime = value; }

    /// <summary>"hand" or "foot" for drum notes; null otherwise.</summary>
    public string? Handorfoot { get => handorfoot; set => handorfoot = value; }

    public int Numerator { get => numerator; set => numerator = value; }
    public int Denominator { get => denominator; set => denominator = value; }
    public float Tempo { get => tempo; set => tempo = value; }
    public int Velocity { get => velocity; set => velocity = value; }

    public int EndTime => StartTime + Duration;

    public void NoteOff(int endtime) => Duration = endtime - StartTime;

    /// <summary>Orders by onset, then note number.</summary>
    public int Compare(MidiNote? x, MidiNote? y)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(y);
        return x.StartTime == y.StartTime ? x.Number.CompareTo(y.Number) : x.StartTime.CompareTo(y.StartTime);
    }

    /// <summary>True when <paramref name="n"/> starts on the same tick.</summary>
    public bool Compare(MidiNote? n) => n != null && n.StartTime == StartTime;

    /// <summary>A fresh note with the read values only: no id, bar, analysis values or hand-or-foot text.</summary>
    public MidiNote Clone() =>
        new(starttime, channel, notenumber, duration, numerator, denominator, tempo, leftorright, absolutetime, velocity);

    /// <summary>A copy of every field.</summary>
    public MidiNote Copy() => (MidiNote)MemberwiseClone();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "MidiNote number={1} n/d={2}/{3} start={4} absolutetime={5},barid={6},tempo={7},qnum={8},leftorright={9},handorfoot={10}",
        channel, notenumber, numerator, denominator, starttime, absolutetime, barid, tempo, qnum, leftorright, handorfoot);
}
