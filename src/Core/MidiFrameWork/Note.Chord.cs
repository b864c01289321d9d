namespace DrumPractice.MidiFrameWork;

public partial class Note
{
    /// <summary>A later note of a chord: the drum-score converter marks every note of an onset but the first.</summary>
    public bool chord { get; set; }
}
