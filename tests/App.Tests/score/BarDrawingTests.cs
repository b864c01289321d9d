/*
 * Lays out small score models and compares what is drawn in a bar with rows of text, so that a
 * change in any head, flag, beam, rest or bracket shows up as a changed row. Song builds a model
 * from ticks, note numbers and values, Draw lays it out through the fixture and reads bar 1 back,
 * and the theories compare the complete list in order. The remaining tests look at what a layout
 * leaves in static state: the notes that hits can be matched to, the signature map, the tempo and
 * the movement speed.
 */
using DrumPractice.AnasysSheet;
using DrumPractice.App.Framework;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;
using static DrumPractice.App.Tests.Score.ScoreFixture;

namespace DrumPractice.App.Tests.Score;

/// <summary>
/// What one bar draws, as rows of (template, x, y) in drawing order: heads by drum, their
/// flags, dots and beams by rhythm pattern, rests, tuplet groups with brackets, and the hit
/// candidates. Bar 1 of two columns of 920 in 4/4: x = 100 + 820 × tick / 1920.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class BarDrawingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own fixture
    /// and disposes it.
    /// </summary>
    readonly ScoreFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Negative numbers cannot be MIDI notes, so they can mark a record in a tuplet group as silent
    /// while it still holds its place in time.
    /// </summary>
    const int Rest = -1, Gap = -2;

    /// <summary>A one-bar 4/4 song: hand notes, foot notes, hand rests and hand tuplet groups, as (tick, note, value).</summary>
    static Anasyssheet Song((int t, int n, NoteType v)[] hands, (int t, int n, NoteType v)[]? feet = null,
        (int t, NoteType v)[]? rests = null, (int t, int n, NoteType v)[][]? tuplets = null, (int t, int n, NoteType v)[][]? footTuplets = null)
    {
        // The model has two 4/4 bars, but notes go only into bar 1, the one that Draw reads. The
        // order of the arguments matters: in the chord case below, the note added first is drawn
        // first.
        var m = Model((4, 4), (4, 4));
        foreach (var (t, n, v) in hands) m.Out_Normal_Hands.Add(N(m, 1, t, n, v));
        foreach (var (t, n, v) in feet ?? []) m.Out_Normal_Foots.Add(N(m, 1, t, n, v));
        foreach (var (t, v) in rests ?? []) m.Out_Normal_Hands_Restsymbol.Add(N(m, 1, t, Rest, v));
        // Each inner array becomes one list of its own, because a tuplet is drawn as a group with
        // one bracket and one number.
        foreach (var g in tuplets ?? []) m.Out_Legato_Hands.Add(g.Select(x => N(m, 1, x.t, x.n, x.v)).ToList());
        foreach (var g in footTuplets ?? []) m.Out_Legato_Foots.Add(g.Select(x => N(m, 1, x.t, x.n, x.v)).ToList());
        return m;
    }

    /// <summary>
    /// Rows reads the objects that the layout has made, so the layout has to come first.
    /// </summary>
    List<string> Draw(Anasyssheet model)
    {
        f.Layout(model);
        return Rows(1);
    }

    /// <summary>
    /// Tick 240 lies at 100 + 820 × 240 / 1920 = 202.5, so a beam between the first two eighths is
    /// 102.5 wide. Beams start at the stem, 14 right of the head for hands and 14 left for feet.
    /// Each further level lies 8 nearer the heads: 90, 82, 74 above, and -78, -70, -62 below. A
    /// beam's row follows the head it starts from; a stub belongs to a single note that has no
    /// neighbour of its own value to reach.
    /// </summary>
    public static TheoryData<string, Anasyssheet, string[]> Patterns => new()
    {
        {
            "two eighths share one beam and no flag",
            Song([(0, 42, NoteType.EightNote), (240, 42, NoteType.EightNote)]),
            ["CloseHiHat 100 40", "H_8_Head_Line 114 90 w102.5", "CloseHiHat 202.5 40"]
        },
        { "a lone eighth is flagged", Song([(0, 38, NoteType.EightNote)]), ["Snare 100 8 flag T"] },
        { "a lone foot eighth is flagged down", Song([], [(0, 36, NoteType.EightNote)]), ["Kick 100 -24 flag P"] },
        {
            "an eighth after a quarter in its beat is flagged",
            Song([(0, 38, NoteType.QuarterNote), (240, 38, NoteType.EightNote)]),
            ["Snare 100 8", "Snare 202.5 8 flag T"]
        },
        {
            "eighth, sixteenth, sixteenth: beamed segment by segment, no stub",
            Song([(0, 42, NoteType.EightNote), (240, 42, NoteType.SixteenNote), (360, 42, NoteType.SixteenNote)]),
            ["CloseHiHat 100 40", "H_8_Head_Line 114 90 w102.5", "CloseHiHat 202.5 40", "H_8_Head_Line 216.5 90 w51.25", "H_16_Head_Line 216.5 82 w51.25", "CloseHiHat 253.75 40"]
        },
        {
            "eighth, sixteenth, then a rest: a sixteenth stub left of the sixteenth's stem",
            Song([(0, 42, NoteType.EightNote), (240, 42, NoteType.SixteenNote)], rests: [(360, NoteType.NullSixteenNote)]),
            ["CloseHiHat 100 40", "H_8_Head_Line 114 90 w102.5", "H_16_Head_Line 205 82 w11", "CloseHiHat 202.5 40", "Hand_Null 253.75 20 rest K"]
        },
        {
            "dotted eighth and sixteenth on the feet",
            Song([], [(0, 36, NoteType.EightDotNote), (360, 36, NoteType.SixteenNote)]),
            ["Kick 100 -24 dot >", "F_8_Head_Line 86 -78 w153.75", "F_16_Head_Line 228.25 -70 w10", "Kick 253.75 -24"]
        },
        {
            "each note of a chord draws its own beam",
            Song([(0, 42, NoteType.EightNote), (0, 38, NoteType.EightNote), (240, 42, NoteType.EightNote), (240, 38, NoteType.EightNote)]),
            ["CloseHiHat 100 40", "H_8_Head_Line 114 90 w102.5", "Snare 100 8", "H_8_Head_Line 114 90 w102.5", "CloseHiHat 202.5 40", "Snare 202.5 8"]
        },
        {
            "a dotted eighth then a dotted sixteenth gets no beam",
            Song([(0, 38, NoteType.EightDotNote), (360, 38, NoteType.SixteenDotNote)]),
            ["Snare 100 8", "Snare 253.75 8 dot >"]
        },
        {
            "sixteenth then eighth: a stub at the first stem",
            Song([(0, 38, NoteType.SixteenNote), (120, 38, NoteType.EightNote)]),
            ["Snare 100 8", "H_8_Head_Line 114 90 w51.25", "H_16_Head_Line 114 82 w9", "Snare 151.25 8"]
        },
        {
            "four thirty-seconds: three beams each",
            Song([(0, 38, NoteType.ThirtytwoNote), (60, 38, NoteType.ThirtytwoNote)]),
            ["Snare 100 8", "H_8_Head_Line 114 90 w25.63", "H_16_Head_Line 114 82 w25.63", "H_32_Head_Line 114 74 w25.63", "Snare 125.63 8"]
        },
        // Half and whole notes are open; a whole note has no stem; x heads stay x.
        { "half note", Song([(0, 38, NoteType.HalfNote)]), ["Snare 100 8 open"] },
        { "whole note", Song([(0, 38, NoteType.WholeNote)]), ["Snare 100 8 no stem, open"] },
        { "a half note on the hi-hat keeps its x", Song([(0, 42, NoteType.HalfNote)]), ["CloseHiHat 100 40"] },
        { "double-dotted quarter", Song([(0, 38, NoteType.QuarterDotDotNote)]), ["Snare 100 8 dot >>"] },
        {
            "a double-dotted eighth then a thirty-second: the eighth beam and the thirty-second's two stubs",
            Song([(0, 38, NoteType.EightDotDotNote), (420, 38, NoteType.ThirtytwoNote)]),
            ["Snare 100 8 dot >>", "H_8_Head_Line 114 90 w179.38", "H_16_Head_Line 282.38 82 w10", "H_32_Head_Line 282.38 74 w10", "Snare 279.38 8"]
        },
        {
            "a dotted eighth then a thirty-second on the feet: stubs right of the down stem",
            Song([], [(0, 36, NoteType.EightDotNote), (360, 36, NoteType.ThirtytwoNote)]),
            ["Kick 100 -24 dot >", "F_8_Head_Line 86 -78 w153.75", "F_16_Head_Line 230.75 -70 w10", "F_32_Head_Line 230.75 -62 w10", "Kick 253.75 -24"]
        },
        { "a dotted quarter is dotted whatever follows", Song([(0, 45, NoteType.QuarterDotNote), (360, 45, NoteType.EightNote)]), ["Tom2 100 16 dot >", "Tom2 253.75 16"] },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Heads_get_their_flags_dots_and_beams_by_pattern(string why, Anasyssheet model, string[] expected)
    {
        // Comparing inside Assert.True lets a failure name the pattern and print all rows drawn;
        // the message reads the bar again without laying it out a second time.
        Assert.True(expected.SequenceEqual(Draw(model)), why + ": " + string.Join(" | ", Rows(1)));
    }

    /// <summary>
    /// A dotted rest uses the glyph of its plain value and adds the dots, so both dotted quarters
    /// show I. The whole rest has its own template and stands at 460, half the column width of 920,
    /// not at its tick's place, 100. NullNote draws its template with no glyph in the row.
    /// </summary>
    public static TheoryData<NoteType, string> RestRows => new()
    {
        { NoteType.NullWholeNote, "HandAll_Null 460 12 rest ." },
        { NoteType.NullHalfNote, "Hand_Null 100 20 rest M" },
        { NoteType.NullQuarterNote, "Hand_Null 100 20 rest I" },
        { NoteType.NullEightDotNote, "Hand_Null 100 20 dot >, rest J" },
        { NoteType.NullEightDotDotNote, "Hand_Null 100 20 dot >>, rest J" },
        { NoteType.NullThirtytwoDotNote, "Hand_Null 100 20 dot >, rest L" },
        { NoteType.NullQuarterDotNote, "Hand_Null 100 20 dot >, rest I" },
        { NoteType.NullQuarterDotDotNote, "Hand_Null 100 20 dot >>, rest I" },
        { NoteType.NullNote, "Hand_Null 100 20" },
    };

    [Theory]
    [MemberData(nameof(RestRows))]
    public void Every_rest_value_has_a_glyph(NoteType type, string row)
    {
        // Compares the whole list, so a rest that also drew a flag, a beam or a second symbol
        // would fail.
        Assert.Equal([row], Draw(Song([], rests: [(0, type)])));
    }

    /// <summary>
    /// Members come first, then the beams, then the bracket. For the eighth triplet the last member
    /// is at 100 + 820 × 320 / 1920 = 236.67, so the beam is 136.67 wide, and the bracket is 16
    /// wider, 152.67. That distance is measured over the whole group even when it opens with a
    /// rest. A gap inside the triplet breaks the beam and leaves two lone notes with flags, whereas
    /// the quintuplet with a gap gets neither beam nor flags.
    /// </summary>
    public static TheoryData<string, Anasyssheet, string[]> Tuplets => new()
    {
        {
            "an eighth triplet: one beam over the group, bracket with 3",
            Song([], tuplets: [[(0, 38, NoteType.Eight3), (160, 38, NoteType.Eight3), (320, 38, NoteType.Eight3)]]),
            ["Snare 100 8", "Snare 168.33 8", "Snare 236.67 8", "H_8_Head_Line 114 90 w136.67", "Hand_Legato 104 104 w152.67 n 3"]
        },
        {
            "a sixteenth sextuplet beams two levels",
            Song([], tuplets: [[(0, 38, NoteType.Sixteen6), (80, 38, NoteType.Sixteen6), (160, 38, NoteType.Sixteen6), (240, 38, NoteType.Sixteen6), (320, 38, NoteType.Sixteen6), (400, 38, NoteType.Sixteen6)]]),
            ["Snare 100 8", "Snare 134.17 8", "Snare 168.33 8", "Snare 202.5 8", "Snare 236.67 8", "Snare 270.83 8",
             "H_8_Head_Line 114 90 w170.83", "H_16_Head_Line 114 82 w170.83", "Hand_Legato 104 104 w186.83 n 6"]
        },
        {
            "runs of one onset each around a gap get flags",
            Song([], tuplets: [[(0, 38, NoteType.Eight3), (160, Gap, NoteType.NullEightNote), (320, 38, NoteType.Eight3)]]),
            ["Snare 100 8 flag T", "Hand_Null 168.33 20 rest J", "Snare 236.67 8 flag T", "Hand_Legato 104 104 w152.67 n 3"]
        },
        {
            "a quintuplet with a gap: no flags, its number",
            Song([], tuplets: [[(0, 38, NoteType.Eight5), (192, Gap, NoteType.NullEightNote), (384, 38, NoteType.Eight5)]]),
            ["Snare 100 8", "Hand_Null 182 20 rest J", "Snare 264 8", "Hand_Legato 104 104 w180 n 5"]
        },
        {
            // The group's kind is its first tuplet kind, so the filler neither drops the beam nor the number.
            "a group opening with a filler rest keeps beam and number",
            Song([], tuplets: [[(0, Rest, NoteType.NullEightNote), (160, 38, NoteType.Eight3), (320, 38, NoteType.Eight3)]]),
            ["Hand_Null 100 20 rest J", "Snare 168.33 8", "Snare 236.67 8", "H_8_Head_Line 114 90 w136.67", "Hand_Legato 104 104 w152.67 n 3"]
        },
        {
            "a filler carrying the kind shows the kind's member rest",
            Song([], tuplets: [[(0, 38, NoteType.Sixteen3), (80, Rest, NoteType.Sixteen3), (160, 38, NoteType.Sixteen3)]]),
            ["Snare 100 8", "Hand_Null 134.17 20 rest K", "Snare 168.33 8", "H_8_Head_Line 114 90 w68.33", "H_16_Head_Line 114 82 w68.33", "Hand_Legato 104 104 w84.33 n 3"]
        },
        {
            "a quarter triplet on the feet has no beam",
            Song([], footTuplets: [[(0, 36, NoteType.Quarter3), (320, 36, NoteType.Quarter3), (640, 44, NoteType.Quarter3)]]),
            ["Kick 100 -24", "Kick 236.67 -24", "Hihatpredal 373.33 -40", "Foot_Legato 80 -88 w289.33 n 3"]
        },
    };

    [Theory]
    [MemberData(nameof(Tuplets))]
    public void Tuplet_groups_draw_members_beams_and_bracket(string why, Anasyssheet model, string[] expected)
    {
        Assert.True(expected.SequenceEqual(Draw(model)), why + ": " + string.Join(" | ", Rows(1)));
    }

    /// <summary>
    /// Reads the static list that the layout fills, in its own order, so it is meaningful only
    /// after Draw. The drum is the one the note is drawn as, which can differ from its note number.
    /// </summary>
    static List<(int id, int drum, float t)> Candidates() => GrobalVariable.MusicSheetObjDic
        .Select(o => o.GetComponent<NoteObjData>()!).Select(d => (d.noteId, d.drawnDrum, d.endTime)).ToList();

    [Fact]
    public void Candidates_are_hands_then_feet_then_tuplets_and_kit_variants_draw_as_their_drum()
    {
        // Notes 40, 22 and 59 are kit variants that must keep their own number yet be drawn as 38,
        // 42 and 51. At 120 beats per minute tick 960 is two quarters, 1000 ms, and each triplet
        // step of 160 ticks adds 166.67 ms.
        var model = Song([(0, 40, NoteType.EightNote), (0, 22, NoteType.EightNote), (240, 39, NoteType.EightNote)],
            [(0, 36, NoteType.QuarterNote), (480, 42, NoteType.QuarterNote)],
            tuplets: [[(960, 59, NoteType.Eight3), (1120, 38, NoteType.Eight3), (1280, 38, NoteType.Eight3)]]);
        // Must be opened before the drawing, because the warning about undrawable notes is written
        // during the layout.
        using var log = Log.Capture();

        var rows = Draw(model);

        Assert.Equal([(40, 38, 0f), (22, 42, 0f), (36, 36, 0f), (59, 51, 1000f), (38, 38, 1166.6666f), (38, 38, 1333.3334f)], Candidates());
        // The note at tick 240 is dropped, so the two eighths at tick 0 have no partner to be
        // beamed with and get flags.
        Assert.Equal(["Snare 100 8 flag T", "CloseHiHat 100 40 flag T"], rows.Take(2));
        // 39 (hand clap) has no drum; 42 is no foot. Both are counted once for the layout.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("39 x1") && m.Contains("42 x1"));
        // With beams and the bracket left out, six rows remain, one for each candidate: nothing is
        // drawn that cannot be hit, and nothing can be hit unseen.
        Assert.Equal(6, rows.Count(r => !r.Contains("Line") && !r.Contains("Legato")));
    }

    [Fact]
    public void Bars_show_number_signature_legend_and_end_line_where_they_should()
    {
        // Bar 2 repeats the signature of bar 1 and bar 3 changes it, which separates "shown on
        // change" from "shown on each bar".
        var model = Model((4, 4), (4, 4), (3, 4));
        f.Layout(model);

        string Text(int bar, string child) => BarObject(bar).Find(child)!.GetComponent<Label>()!.Text;
        Assert.Equal(("4", "4", "", "", "3", "4"), (Text(1, "N"), Text(1, "D"), Text(2, "N"), Text(2, "D"), Text(3, "N"), Text(3, "D")));
        Assert.Equal(new[] { false, false, true }, new[] { 1, 2, 3 }.Select(b => BarObject(b).Find("SheetEndLine")!.ActiveSelf).ToArray());
        // With two bars to a row, bars 1 and 3 open the rows, and these carry the drum legend.
        Assert.Equal(new[] { true, false, true }, new[] { 1, 2, 3 }.Select(b => BarObject(b).Find("Drum_tip")!.ActiveSelf).ToArray());
        Assert.Equal("3", Text(3, "BarID"));
        // The map has an entry only where the signature changes, so bar 2 is absent and a reader
        // has to go back to the nearest earlier entry.
        Assert.Equal(new Dictionary<int, int> { [1] = 4, [3] = 3 }, Song_Info.BitNumDic);
        // Tempo and beats are those of the first bar: 4, although the last bar has 3.
        Assert.Equal((120, 4, 0f), (GrobalVariable.TempoNum, GrobalVariable.BeatNum, GrobalVariable.MusicSheetMoveSpeed));
    }

    [Fact]
    public void A_second_layout_over_a_filled_signature_map_does_not_stop_half_way()
    {
        var model = Model((4, 4), (3, 4), (3, 4));
        // Leaves a stale entry for the very bar where the signature changes. Adding to a
        // dictionary under a key it already holds throws, which would end the layout after the
        // first bar; the entry has to be overwritten, here from 7 to 3.
        Song_Info.BitNumDic[2] = 7;

        MusicSheetPool.Instance(2, 2, 920, 160, 320, model, ScoreTemplates.ParentTag);

        // Three objects show that the layout went on to the last bar.
        Assert.Equal(3, MusicSheetPool.SheetsObject.Count);
        Assert.Equal(3, Song_Info.BitNumDic[2]);
    }

    [Fact]
    public void A_first_bar_without_tempo_or_note_width_leaves_the_speed_at_zero()
    {
        var model = Model((4, 4));
        // Tempo and note width are both zero, so a speed worked out by dividing could become 0 /
        // 0, which in floating point is NaN and raises no exception. NaN would then spread into
        // each position computed from it.
        model.Bars_List[0].Tempo = 0;
        GrobalVariable.Note_Wight = 0;

        f.Layout(model);

        Assert.Equal(0f, GrobalVariable.MusicSheetMoveSpeed);
        Assert.False(float.IsNaN(GrobalVariable.MusicSheetMoveSpeed));
        // A tempo of 0 is replaced by 60, so later divisions by the tempo have a usable value.
        Assert.Equal(60, GrobalVariable.TempoNum);
    }
}
