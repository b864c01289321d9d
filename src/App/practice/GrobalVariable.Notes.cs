namespace DrumPractice.App.Framework;

public static partial class GrobalVariable
{
    /// <summary>Folds a MIDI note number into the drum the fun mode judges it as; 0 for no drum.</summary>
    public static int GetSigelNote(int NoteId) => NoteId switch
    {
        22 => 42,
        36 => 36,
        38 or 40 => 38,
        41 or 43 or 58 => 41,
        42 or 44 => 42,
        45 or 47 => 45,
        48 or 50 => 48,
        49 or 55 => 49,
        51 or 53 or 59 => 59,
        52 or 57 => 57,
        _ => 0,
    };
}
