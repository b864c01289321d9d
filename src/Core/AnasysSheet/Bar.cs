#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.AnasysSheet;
#endif

/// <summary>One bar of the score with the time signature, start and tempo in force at its start.</summary>
public partial class Bar
{
    public int Bar_id { get; set; }
    public int Numerator { get; set; }
    public int Denominator { get; set; }
    public int StartTime { get; set; }
#if MIDIFRAMEWORK
    /// <summary>End of a bar read from MusicXML, in the reader's seconds.</summary>
    public float EndTime { get; set; }
#endif
    public float Absolutetime { get; set; }
    public int Quarternote { get; set; }
    public float Tempo { get; set; }
    public bool Changetimesigl { get; set; }

    /// <summary>
    /// Ticks from this bar's start to the next bar's: numerator × beat ticks, less when a metre
    /// change off the bar line cuts the bar short. Set when the analysis lays the bars.
    /// </summary>
    internal int Ticks { get; set; }

    public override string ToString() =>
        $"Bar id={Bar_id} n/d={Numerator}/{Denominator} starttime={StartTime} tempo={Tempo} changetimesigl={Changetimesigl}";
}
