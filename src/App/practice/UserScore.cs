namespace DrumPractice.App.Practice;

/// <summary>The counters of a fun-mode run that the result page shows.</summary>
public class UserScore
{
    /// <summary>Points: 15 per perfect, 10 per great, 5 per good.</summary>
    public int Score { get; set; }
    public int Perfect { get; set; }
    public int Great { get; set; }
    public int Good { get; set; }
    /// <summary>Notes that fell past the removal line.</summary>
    public int Miss { get; set; }
    /// <summary>Never counted; stays 0.</summary>
    public int Combo { get; set; }
    /// <summary>Every note of the song's analysis, also those that never fall.</summary>
    public int TotleNoteCount { get; set; }

    /// <summary>The counters as the log's line at the end of a run.</summary>
    public string ResultLine() =>
        $"result: perfect {Perfect}, great {Great}, good {Good}, miss {Miss}, notes {TotleNoteCount}, score {Score}";

    public void OnReset() => Score = Perfect = Great = Good = Miss = Combo = TotleNoteCount = 0;
}
