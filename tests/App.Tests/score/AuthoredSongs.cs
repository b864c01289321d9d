using DrumPractice.AnasysSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Score;

/// <summary>Songs written as the app's editor writes them, for the score's real-model checks and screenshots.</summary>
public static class AuthoredSongs
{
    /// <summary>
    /// Every head and rest kind, tuplet kinds 12, 13, 14, a 5- and a 6-tuplet, one with a gap,
    /// one opening with a filler, the stubbed patterns, chords, dotted, half and whole notes and
    /// grace notes, over eight bars of 4/4.
    /// </summary>
    public static AuthoredSong EverySymbol()
    {
        var s = new AuthoredSong();
        const int Bar = 1920;
        int B(int bar) => (bar - 1) * Bar;
        int Q(int bar, int beat) => (bar - 1) * 4 + beat;

        // Bar 1: every hand head on quarters and eighths, kick and pedal hi-hat below.
        int[] heads = [42, 46, 38, 37, 43, 45, 47, 49];
        for (int i = 0; i < heads.Length; i++) s.Note(B(1) + i * 240, heads[i], NoteType.EightNote, beat: Q(1, i / 2), bar: 1);
        s.Note(B(1), 36, NoteType.QuarterNote, beat: Q(1, 0), bar: 1)
         .Note(B(1) + 480, 44, NoteType.QuarterNote, beat: Q(1, 1), bar: 1)
         .Note(B(1) + 960, 36, NoteType.HalfNote, beat: Q(1, 2), bar: 1);
        // Bar 2: ride, ride bell, crash 2 with stubbed patterns: 8-16-16, 16-8, 8. 16 (dotted), 16-16-8.
        s.Note(B(2), 51, NoteType.EightNote, beat: Q(2, 0), bar: 2)
         .Note(B(2) + 240, 51, NoteType.SixteenNote, beat: Q(2, 0), bar: 2)
         .Note(B(2) + 360, 53, NoteType.SixteenNote, beat: Q(2, 0), bar: 2)
         .Note(B(2) + 480, 57, NoteType.SixteenNote, beat: Q(2, 1), bar: 2)
         .Note(B(2) + 600, 38, NoteType.EightNote, beat: Q(2, 1), bar: 2)
         .Record(B(2) + 840, 0, NoteType.NullSixteenNote, beat: Q(2, 1), bar: 2)
         .Note(B(2) + 960, 38, NoteType.EightDotNote, beat: Q(2, 2), bar: 2)
         .Note(B(2) + 1320, 38, NoteType.SixteenNote, beat: Q(2, 2), bar: 2)
         .Note(B(2) + 1440, 42, NoteType.SixteenNote, beat: Q(2, 3), bar: 2)
         .Note(B(2) + 1560, 42, NoteType.SixteenNote, beat: Q(2, 3), bar: 2)
         .Note(B(2) + 1680, 42, NoteType.EightNote, beat: Q(2, 3), bar: 2)
         .Note(B(2), 36, NoteType.WholeNote, beat: Q(2, 0), bar: 2);
        // Bar 3: tuplets of kinds 12, 13 (with a gap), 14 and a quarter-note rest.
        s.Note(B(3), 38, NoteType.Eight3, beat: Q(3, 0), bar: 3)
         .Note(B(3) + 160, 38, NoteType.Eight3, beat: Q(3, 0), bar: 3)
         .Note(B(3) + 320, 38, NoteType.Eight3, beat: Q(3, 0), bar: 3)
         .Note(B(3) + 480, 42, NoteType.Sixteen3, beat: Q(3, 1), bar: 3)
         .Record(B(3) + 560, 0, NoteType.Sixteen3, beat: Q(3, 1), bar: 3)
         .Note(B(3) + 640, 42, NoteType.Sixteen3, beat: Q(3, 1), bar: 3)
         .Note(B(3) + 720, 38, NoteType.EightNote, beat: Q(3, 1), bar: 3)
         .Note(B(3) + 960, 38, NoteType.Thirtytwo3, beat: Q(3, 2), bar: 3)
         .Note(B(3) + 1000, 38, NoteType.Thirtytwo3, beat: Q(3, 2), bar: 3)
         .Note(B(3) + 1040, 38, NoteType.Thirtytwo3, beat: Q(3, 2), bar: 3)
         .Note(B(3) + 1080, 38, NoteType.SixteenNote, beat: Q(3, 2), bar: 3)
         .Note(B(3) + 1200, 38, NoteType.EightNote, beat: Q(3, 2), bar: 3)
         .Record(B(3) + 1440, 0, NoteType.NullQuarterNote, beat: Q(3, 3), bar: 3)
         .Note(B(3), 36, NoteType.HalfNote, beat: Q(3, 0), bar: 3)
         .Note(B(3) + 960, 36, NoteType.HalfNote, beat: Q(3, 2), bar: 3);
        // Bar 4: a quintuplet and a sextuplet of sixteenths, a triplet opening with a filler, chords.
        for (int i = 0; i < 5; i++) s.Note(B(4) + i * 96, 38, NoteType.Sixteen5, beat: Q(4, 0), bar: 4);
        for (int i = 0; i < 6; i++) s.Note(B(4) + 480 + i * 80, 45, NoteType.Sixteen6, beat: Q(4, 1), bar: 4);
        s.Record(B(4) + 960, 0, NoteType.Eight3, beat: Q(4, 2), bar: 4)
         .Note(B(4) + 1120, 38, NoteType.Eight3, beat: Q(4, 2), bar: 4)
         .Note(B(4) + 1280, 38, NoteType.Eight3, beat: Q(4, 2), bar: 4)
         .Note(B(4) + 1440, 42, NoteType.EightNote, beat: Q(4, 3), bar: 4)
         .Note(B(4) + 1440, 38, NoteType.EightNote, beat: Q(4, 3), bar: 4)
         .Note(B(4) + 1680, 42, NoteType.EightNote, beat: Q(4, 3), bar: 4)
         .Note(B(4) + 1680, 38, NoteType.EightNote, beat: Q(4, 3), bar: 4)
         .Note(B(4), 36, NoteType.QuarterDotNote, beat: Q(4, 0), bar: 4)
         .Note(B(4) + 720, 36, NoteType.EightNote, beat: Q(4, 1), bar: 4)
         .Record(B(4) + 960, 0, NoteType.NullHalfNote, beat: Q(4, 2), bar: 4);
        // Bar 5: dotted values, grace notes before a snare, thirty-seconds.
        s.Note(B(5), 42, NoteType.QuarterDotNote, beat: Q(5, 0), bar: 5)
         .Note(B(5) + 720, 42, NoteType.EightNote, beat: Q(5, 1), bar: 5)
         .Note(B(5) + 945, 38, NoteType.YiyinNote, beat: Q(5, 2), bar: 5, velocity: 40)
         .Note(B(5) + 960, 38, NoteType.SixteenDotNote, beat: Q(5, 2), bar: 5)
         .Note(B(5) + 1140, 38, NoteType.ThirtytwoNote, beat: Q(5, 2), bar: 5)
         .Note(B(5) + 1200, 38, NoteType.EightNote, beat: Q(5, 2), bar: 5)
         .Note(B(5) + 1440, 38, NoteType.ThirtytwoNote, beat: Q(5, 3), bar: 5)
         .Note(B(5) + 1500, 38, NoteType.ThirtytwoNote, beat: Q(5, 3), bar: 5)
         .Note(B(5) + 1560, 38, NoteType.SixteenNote, beat: Q(5, 3), bar: 5)
         .Note(B(5) + 1680, 38, NoteType.EightNote, beat: Q(5, 3), bar: 5)
         .Record(B(5), 0, NoteType.NullWholeNote, beat: Q(5, 0), bar: 5);
        // Bar 6: rests of the hands, whole hi-hat; bar 7 a whole-bar rest; bar 8 a closing crash.
        s.Record(B(6), 0, NoteType.NullEightNote, beat: Q(6, 0), bar: 6)
         .Note(B(6) + 240, 38, NoteType.EightNote, beat: Q(6, 0), bar: 6)
         .Record(B(6) + 480, 0, NoteType.NullSixteenNote, beat: Q(6, 1), bar: 6)
         .Note(B(6) + 600, 38, NoteType.SixteenNote, beat: Q(6, 1), bar: 6)
         .Record(B(6) + 720, 0, NoteType.NullEightNote, beat: Q(6, 1), bar: 6)
         .Record(B(6) + 960, 0, NoteType.NullQuarterDotNote, beat: Q(6, 2), bar: 6)
         .Note(B(6) + 1680, 38, NoteType.EightNote, beat: Q(6, 3), bar: 6)
         .Note(B(6), 36, NoteType.WholeNote, beat: Q(6, 0), bar: 6)
         .Record(B(7), 0, NoteType.NullWholeNote, beat: Q(7, 0), bar: 7)
         .Note(B(7), 36, NoteType.WholeNote, beat: Q(7, 0), bar: 7)
         .Note(B(8), 49, NoteType.WholeNote, beat: Q(8, 0), bar: 8)
         .Note(B(8), 36, NoteType.WholeNote, beat: Q(8, 0), bar: 8);
        return s;
    }

    /// <summary>
    /// Chords of heads a second apart or on one place, over four bars of 4/4: two toms, snare
    /// and tom, hi-hat and ride, crash and crash 2, ride and bell, three heads in a row of
    /// seconds, dotted chords, and the feet's half and whole rests beside the hands'.
    /// </summary>
    public static AuthoredSong Chords()
    {
        var s = new AuthoredSong();
        const int Bar = 1920;
        int B(int bar) => (bar - 1) * Bar;
        int Q(int bar, int beat) => (bar - 1) * 4 + beat;
        (int, int)[] pairs = [(45, 47), (38, 45), (42, 51), (49, 57), (51, 53), (38, 47), (42, 46), (43, 38)];
        for (int i = 0; i < pairs.Length; i++)
        {
            int t = B(1) + i * 240;
            s.Note(t, pairs[i].Item1, NoteType.EightNote, beat: Q(1, i / 2), bar: 1)
             .Note(t, pairs[i].Item2, NoteType.EightNote, beat: Q(1, i / 2), bar: 1);
        }
        s.Note(B(1), 36, NoteType.HalfNote, beat: Q(1, 0), bar: 1)
         .Record(B(1) + 960, 36, NoteType.NullHalfNote, beat: Q(1, 2), bar: 1);
        // Bar 2: three toms and the ride a second apart on each quarter; dotted chords.
        foreach (var n in new[] { 38, 45, 47, 51 }) s.Note(B(2), n, NoteType.QuarterNote, beat: Q(2, 0), bar: 2);
        foreach (var n in new[] { 45, 47 }) s.Note(B(2) + 480, n, NoteType.EightDotNote, beat: Q(2, 1), bar: 2);
        foreach (var n in new[] { 45, 47 }) s.Note(B(2) + 840, n, NoteType.SixteenNote, beat: Q(2, 1), bar: 2);
        foreach (var n in new[] { 49, 57 }) s.Note(B(2) + 960, n, NoteType.HalfNote, beat: Q(2, 2), bar: 2);
        s.Note(B(2), 36, NoteType.WholeNote, beat: Q(2, 0), bar: 2);
        // Bar 3: a whole-bar rest of the hands over a whole rest of the feet; bar 4 hi-hat and ride with the kick.
        s.Record(B(3), 0, NoteType.NullWholeNote, beat: Q(3, 0), bar: 3)
         .Record(B(3), 36, NoteType.NullWholeNote, beat: Q(3, 0), bar: 3);
        for (int i = 0; i < 4; i++)
            s.Note(B(4) + i * 480, 42, NoteType.QuarterNote, beat: Q(4, i), bar: 4)
             .Note(B(4) + i * 480, 51, NoteType.QuarterNote, beat: Q(4, i), bar: 4);
        s.Note(B(4), 36, NoteType.HalfNote, beat: Q(4, 0), bar: 4)
         .Record(B(4) + 960, 36, NoteType.NullHalfNote, beat: Q(4, 2), bar: 4);
        return s;
    }
}
