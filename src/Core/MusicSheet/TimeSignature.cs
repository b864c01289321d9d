using System.Globalization;

#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>
/// One time-signature change. <see cref="Quarter"/> is the length of one beat in
/// ticks (ticks per quarter × 4 / denominator), the unit in which bars are counted.
/// </summary>
public class TimeSignature
{
    private int numerator;
    private int denominator;
    private int quarternote;
    private int starttime;
    private int tempo;

    public TimeSignature()
    {
    }

    public TimeSignature(int numerator, int denominator, int starttime, int quarternote, int tempo)
    {
        this.numerator = numerator;
        this.denominator = denominator;
        this.starttime = starttime;
        this.quarternote = quarternote;
        this.tempo = tempo;
    }

    public int Numerator { get => numerator; set => numerator = value; }
    public int Denominator { get => denominator; set => denominator = value; }

    /// <summary>Beat length in ticks.</summary>
    public int Quarter { get => quarternote; set => quarternote = value; }

    public int Starttime { get => starttime; set => starttime = value; }

    /// <summary>Microseconds per quarter note in force where the change starts.</summary>
    public int Tempo { get => tempo; set => tempo = value; }

    public TimeSignature Clone() => new(numerator, denominator, starttime, quarternote, tempo);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "TimeSignature={0}/{1} starttime={2} tempo={3}", numerator, denominator, starttime, tempo);
}
