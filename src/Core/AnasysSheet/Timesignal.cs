#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.AnasysSheet;
#endif

/// <summary>One beat of one bar (not a time signature): where the beat marker stands.</summary>
public class Timesignal
{
    public int Bar_id { get; set; }
    public int Bquartid { get; set; }
    public int Quartid { get; set; }
    public int StartTime { get; set; }
    public double Absolutetime { get; set; }
    public int Numerator { get; set; }
    public int Quarternote { get; set; }

    public override string ToString() =>
        $"Barid={Bar_id} quartid={Quartid} bquartid={Bquartid} starttime={StartTime} absolutetime={Absolutetime}";
}
