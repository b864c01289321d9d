/*
 * Writes a two-bar song with known note values and checks the score that Anasyssheet reads back
 * from it, note by note. Song chains the notes, rests and sticking records, LoadSong loads a fresh
 * sheet from them, and Show turns each note into one line of text to compare with the expected
 * lines. The last test loads several songs into one sheet through Load and uses Snapshot to see
 * that nothing is left over from the song before. The expected ticks, hands and times all follow
 * from Song, so a change there must be carried into the tests.
 */
using DrumPractice.AnasysSheet;

namespace DrumPractice.Core.Tests.AnasysSheet;

/// <summary>
/// Two bars of 4/4 written with the app's editor: every plain note value, rests of both
/// parts, a sixteenth triplet with a rest in the hands, a quarter triplet with a rest in
/// the feet, a grace pair, and sticking records; the tempo halves at bar 2.
/// </summary>
public class AuthoredTwoBarSongTests
{
    private const int R = 1;
    private const int L = 2;

    private static Anasyssheet LoadSong() => Song().Load();

    /// <summary>
    /// A Note call sounds a drum and states its value; a bare Record states a value without a hit
    /// and serves here for rests. The lengths must fill the bar: in bar 2 the hands take 360 + 120
    /// + 420 + 60 + 180 + 60 + 240 + 480 = 1920 ticks, and the two grace notes at 3330 and 3345
    /// have no share in that sum.
    /// </summary>
    private static AuthoredSong Song() => new AuthoredSong()
        .Tempo(1920, 1_000_000)
        // Hands, bar 1.
        .Note(0, 42, NoteType.HalfNote, beat: 0, sticking: R)
        .Note(960, 42, NoteType.QuarterDotNote, beat: 2, sticking: R)
        .Note(1680, 38, NoteType.EightNote, beat: 3, sticking: L)
        // Hands, bar 2.
        .Note(1920, 42, NoteType.EightDotNote, beat: 4, bar: 2, sticking: R)
        .Note(2280, 38, NoteType.SixteenNote, beat: 4, bar: 2, sticking: L)
        .Note(2400, 42, NoteType.EightDotDotNote, beat: 5, bar: 2, sticking: R)
        .Note(2820, 38, NoteType.ThirtytwoNote, beat: 5, bar: 2, sticking: L)
        .Note(2880, 42, NoteType.SixteenDotNote, beat: 6, bar: 2, sticking: R)
        .Record(3060, 42, NoteType.NullThirtytwoNote, beat: 6, bar: 2)
        .Note(3120, 38, NoteType.Sixteen3, beat: 6, bar: 2, sticking: R)
        .Record(3200, 0, NoteType.Sixteen3, beat: 6, bar: 2)
        .Note(3280, 38, NoteType.Sixteen3, beat: 6, bar: 2, sticking: L)
        .Note(3330, 38, NoteType.YiyinNote2, beat: 7, bar: 2, sticking: L, velocity: 40)
        .Note(3345, 38, NoteType.YiyinNote2, beat: 7, bar: 2, sticking: R, velocity: 40)
        .Note(3360, 46, NoteType.QuarterNote, beat: 7, bar: 2, sticking: R)
        // Feet.
        .Note(0, 36, NoteType.WholeNote, beat: 0)
        .Note(1920, 36, NoteType.Quarter3, beat: 4, bar: 2)
        .Record(2240, 0, NoteType.Quarter3, beat: 4, bar: 2)
        .Note(2560, 44, NoteType.Quarter3, beat: 5, bar: 2)
        .Note(2880, 36, NoteType.QuarterDotDotNote, beat: 6, bar: 2)
        .Record(3720, 44, NoteType.NullSixteenNote, beat: 7, bar: 2)
        // Sticking chosen after the notes were written: the hi-hat that opens bar 2 and
        // the triplet's first stroke change hands; the rest of these touch no hand note.
        .Sticking(1920, L, 42)
        .Sticking(3120, L, 38)
        .Sticking(0, L, 36)
        .Sticking(3330, R, 38)
        .Sticking(3060, R, 42);

    /// <summary>
    /// The invariant culture keeps the decimal point in the times, so the expected lines match on a
    /// machine with any regional setting.
    /// </summary>
    private static string Show(Note n) => FormattableString.Invariant(
        $"{n.Noteid} {n.Drumtype} {n.Type} t{n.Starttime} q{n.Q_id} b{n.Bar_id} {n.Numerator}/{n.Denominator} {n.Quarternote} lr{n.LR} v{n.Velocity} {n.Absolutetime:F3}ms");

    private static void AssertNotes(string[] expected, IEnumerable<Note> actual) =>
        Assert.Equal(expected, actual.Select(Show).ToArray());

    [Fact]
    public void The_hands_read_as_written_with_the_sticking_records_applied()
    {
        var sheet = LoadSong();

        // A quarter lasts 500 ms up to tick 1920 and 1000 ms after it, so tick 2280 falls at 2000
        // + 360 / 480 * 1000 = 2750 ms. The hi-hat at 1920 was written with R and reads lr2
        // because its sticking record overrules that.
        AssertNotes(
        [
            "42 HitHatC HalfNote t0 q0 b1 4/4 480 lr1 v100 0.000ms",
            "42 HitHatC QuarterDotNote t960 q2 b1 4/4 480 lr1 v100 1000.000ms",
            "38 Snare EightNote t1680 q3 b1 4/4 480 lr2 v100 1750.000ms",
            "42 HitHatC EightDotNote t1920 q4 b2 4/4 480 lr2 v100 2000.000ms",
            "38 Snare SixteenNote t2280 q4 b2 4/4 480 lr2 v100 2750.000ms",
            "42 HitHatC EightDotDotNote t2400 q5 b2 4/4 480 lr1 v100 3000.000ms",
            "38 Snare ThirtytwoNote t2820 q5 b2 4/4 480 lr2 v100 3875.000ms",
            "42 HitHatC SixteenDotNote t2880 q6 b2 4/4 480 lr1 v100 4000.000ms",
            "46 HitHatO QuarterNote t3360 q7 b2 4/4 480 lr1 v100 5000.000ms",
        ], sheet.Out_Normal_Hands);
        // The rest reads drum -1, lr0 and 0.000ms, although its record named drum 42 and a
        // sticking record with R points at the same tick.
        AssertNotes(["-1 NullDrum NullThirtytwoNote t3060 q6 b2 4/4 480 lr0 v100 0.000ms"], sheet.Out_Normal_Hands_Restsymbol);
        var triplet = Assert.Single(sheet.Out_Legato_Hands);
        // The first stroke was written with R and turned to lr2 by its sticking record. The middle
        // record, drum 0 with type Sixteen3, comes back as a NullSixteenNote rest that keeps its
        // place in the group.
        AssertNotes(
        [
            "38 Snare Sixteen3 t3120 q6 b2 4/4 480 lr2 v100 4500.000ms",
            "-1 NullDrum NullSixteenNote t3200 q6 b2 4/4 480 lr0 v100 0.000ms",
            "38 Snare Sixteen3 t3280 q6 b2 4/4 480 lr2 v100 4833.333ms",
        ], triplet);
        var grace = Assert.Single(sheet.Out_YY_Hands);
        // The R record at 3330 does not change the first grace note, which stays lr2. Both notes
        // carry beat 7, the beat of the stroke at 3360, although 3330 / 480 lies in beat 6.
        AssertNotes(
        [
            "38 Snare YiyinNote2 t3330 q7 b2 4/4 480 lr2 v40 4937.500ms",
            "38 Snare YiyinNote2 t3345 q7 b2 4/4 480 lr1 v40 4968.750ms",
        ], grace);
    }

    [Fact]
    public void The_feet_read_as_written_and_keep_their_own_sticking()
    {
        var sheet = LoadSong();

        // The L record for drum 36 at tick 0 leaves the bass drum at lr0.
        AssertNotes(
        [
            "36 BaseDrum WholeNote t0 q0 b1 4/4 480 lr0 v100 0.000ms",
            "36 BaseDrum QuarterDotDotNote t2880 q6 b2 4/4 480 lr0 v100 4000.000ms",
        ], sheet.Out_Normal_Foots);
        AssertNotes(["-1 NullDrum NullSixteenNote t3720 q7 b2 4/4 480 lr0 v100 0.000ms"], sheet.Out_Normal_Foots_Restsymbol);
        var triplet = Assert.Single(sheet.Out_Legato_Foots);
        AssertNotes(
        [
            "36 BaseDrum Quarter3 t1920 q4 b2 4/4 480 lr0 v100 2000.000ms",
            "-1 NullDrum NullQuarterNote t2240 q4 b2 4/4 480 lr0 v100 0.000ms",
            "44 Pedal_Hihat Quarter3 t2560 q5 b2 4/4 480 lr0 v100 3333.333ms",
        ], triplet);
        Assert.Empty(sheet.Out_YY_Foots);
    }

    [Fact]
    public void The_song_around_the_score_is_the_file_s()
    {
        var sheet = LoadSong();

        Assert.Equal(480, sheet.Out_Ticks);
        Assert.Equal([(1, 0, 0f), (2, 1920, 2000f)], sheet.Bars_List.Select(b => (b.Bar_id, b.StartTime, b.Absolutetime)));
        Assert.Equal(8, sheet.TimesignalList.Count);
        // One for each Note call: 13 in the hands, grace notes included, and 4 in the feet. The
        // rest records add none.
        Assert.Equal(17, sheet.Midinotes.Count);
        // This equals the onset of the last stroke, at tick 3360; bar 2 itself would end at 6000
        // ms.
        Assert.Equal(5000, sheet.Time_Length);
        Assert.Equal([500_000f, 1_000_000f], sheet.Tempolist.Select(t => t.Tempo));
    }

    [Fact]
    public void Another_song_on_the_same_analyser_replaces_the_score_and_the_first_one_comes_back_whole()
    {
        var sheet = LoadSong();
        // Taken as text before the sheet is loaded again, so the later loads cannot alter what is
        // compared at the end.
        string first = Snapshot(sheet);

        Load(sheet, new AuthoredSong().Note(0, 38, NoteType.WholeNote));
        Assert.Equal("38 Snare WholeNote t0 q0 b1 4/4 480 lr0 v100 0.000ms", Show(Assert.Single(sheet.Out_Normal_Hands)));
        Assert.Empty(sheet.Out_Legato_Hands);
        Assert.Empty(sheet.Out_Legato_Foots);
        Assert.Empty(sheet.Out_YY_Hands);

        Load(sheet, Song());
        Assert.Equal(first, Snapshot(sheet));
    }

    private static void Load(Anasyssheet sheet, AuthoredSong song)
    {
        // LoadMidi reads from a path, so the song goes to disk first and the file is deleted even
        // when loading throws.
        string path = song.Write();
        try
        {
            sheet.LoadMidi(path, 1);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Every list is closed by "--", even an empty one, so a note that moves from one list to the
    /// next changes the text.
    /// </summary>
    private static string Snapshot(Anasyssheet sheet) => string.Join("\n", new[]
    {
        sheet.Out_Normal_Hands, sheet.Out_Normal_Hands_Restsymbol, sheet.Out_Normal_Foots, sheet.Out_Normal_Foots_Restsymbol,
    }.Concat(sheet.Out_Legato_Hands).Concat(sheet.Out_Legato_Foots).Concat(sheet.Out_YY_Hands).SelectMany(l => l.Select(Show).Append("--")));
}
