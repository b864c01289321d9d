namespace DrumPractice.App.Practice;

/// <summary>The counters of a fun-mode run that the result page shows.</summary>
public class UserScore
{
    public int Score;
    public int Perfect;
    public int Great;
    public int Good;
    public int Miss;
    public int Combo;
    public int TotleNoteCount;
}
