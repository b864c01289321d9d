namespace DrumPractice.App.Framework;

/// <summary>The song being practised.</summary>
public static class Song_Info
{
    public static string Song_Name = "";
    public static string Song_Midi_Path = "";
    public static string Song_Banzou_Path = "";
    public static string Song_Shifan_Path = "";
    /// <summary>Milliseconds: the last MIDI note's time plus 3000.</summary>
    public static int Midi_Time_Length;
    public static int Midi_Now_Play_Time;
    public static int Score;
    /// <summary>The file's tempo in beats per minute; 0 when the file's first tempo is 0.</summary>
    public static int Original_Tempo;
    /// <summary>The tempo the player chose, in beats per minute.</summary>
    public static int Changed_Tempo;
    public static float tempoCoefficient = 1.0f;
    /// <summary>Bar id to beats per bar, for each bar that starts a new time signature.</summary>
    public static Dictionary<int, int> BitNumDic = new();

    /// <summary>No song chosen, as at a fresh start.</summary>
    internal static void ResetStatics()
    {
        Song_Name = Song_Midi_Path = Song_Banzou_Path = Song_Shifan_Path = "";
        Midi_Time_Length = Midi_Now_Play_Time = Score = Original_Tempo = Changed_Tempo = 0;
        tempoCoefficient = 1.0f;
        BitNumDic = new();
    }

    /// <summary>
    /// The rate of the playback clock. A song whose file tempo is unknown (0 or
    /// less) plays at its own speed rather than dividing by zero.
    /// </summary>
    public static float TempoRatio => Original_Tempo <= 0 ? 1f : (float)Changed_Tempo / Original_Tempo;
}
