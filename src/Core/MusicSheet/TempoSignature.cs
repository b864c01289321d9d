using System.Globalization;

#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>One tempo change: its tick, microseconds per quarter note, and milliseconds once the analysis has set them.</summary>
public class TempoSignature
{
    private int starttime;
    private float tempo;
    private double absolutetime;

    public TempoSignature()
    {
    }

    public TempoSignature(int starttime, int tempo)
    {
        this.starttime = starttime;
        this.tempo = tempo;
    }

    public int Starttime { get => starttime; set => starttime = value; }
    public float Tempo { get => tempo; set => tempo = value; }
    public double Absolutetime { get => absolutetime; set => absolutetime = value; }

    /// <summary>
    /// The last change at or before the tick (of several at one tick, the later one), or -1
    /// before the first change. The list is in tick order.
    /// </summary>
    internal static int IndexAt(List<TempoSignature> changes, int tick) =>
        SortedSearch.LastAtOrBefore(changes, change => change.starttime, tick);

    public TempoSignature Clone() => new() { starttime = starttime, tempo = tempo, absolutetime = absolutetime };

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "starttime={0} tempo={1} absolutime={2}", starttime, tempo, absolutetime);
}
