using System.Globalization;

namespace DrumPractice.MusicSheet;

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

    public TempoSignature Clone() => new() { starttime = starttime, tempo = tempo, absolutetime = absolutetime };

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "starttime={0} tempo={1} absolutime={2}", starttime, tempo, absolutetime);
}
