/*
 * Converts one bar of a drum analysis through DrumScoreConversion.ConvertBar and checks the lists
 * of MusicXML notes it leaves on the bar. A test first puts notes into the lists of the analysis,
 * then calls ConvertBar, then reads the results from the bar. xUnit builds a new instance of the
 * class for each test, so the analysis and bar fields are shared by the helper code but not
 * between tests. The bar has id 2 and starts at tick 1920, so expected start times are ticks minus
 * 1920.
 */
using DrumPractice.Core.Tests.MusicXml;
using DrumPractice.MidiFrameWork;
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;
using DrumNote = DrumPractice.MidiFrameWork.Note;

namespace DrumPractice.Core.Tests.MusicXmlConversion;

/// <summary>One bar of an analysis converted into its eight lists of MusicXML notes.</summary>
[Collection(MusicXmlCollection.Name)]
public class BarConversionTests
{
    private readonly Anasyssheet analysis = new();
    private readonly Bar bar = new() { Bar_id = 2, StartTime = 1920 };

    public BarConversionTests() => analysis.Bars.Add(bar);

    /// <summary>
    /// The defaults place a note in bar 2, beat 4 (1920 / 480). The beat is not worked out from the
    /// tick, so a note at 2400 still carries beat 4 unless the caller passes another.
    /// </summary>
    private static DrumNote At(int noteid, NoteType type, int tick, int bar = 2, int beat = 4, double ms = 0) =>
        new() { Noteid = noteid, Type = type, Starttime = tick, Bar_id = bar, Q_id = beat, Absolutetime = ms };

    [Fact]
    public void A_bar_without_notes_ends_with_eight_empty_lists()
    {
        // This note belongs to bar 1, so it must be filtered out by its Bar_id; if it leaked in,
        // the hand lists would not be empty.
        analysis.Normal_Hands.Add(At(38, NoteType.QuarterNote, 0, bar: 1));

        DrumScoreConversion.ConvertBar(analysis, bar);

        // The legato lists hold groups of notes, not notes, so they cannot join this array and are
        // checked separately below.
        Assert.All(new[] { bar.Normal_Hands, bar.Rest_Hands, bar.All_Hand_Notes, bar.Normal_Foots, bar.Rest_Foots, bar.All_Foot_Notes },
            list => Assert.Empty(list!));
        Assert.Empty(bar.Legato_Hands!);
        Assert.Empty(bar.Legato_Foots!);
        Assert.True(bar.RestBar);
    }

    [Fact]
    public void Hand_notes_of_one_onset_are_a_chord_with_the_beams_on_the_first()
    {
        // The first two notes share tick 1920 and form a chord; the third, at 2160 in the same
        // beat, gives the beam its other end.
        analysis.Normal_Hands.AddRange([At(42, NoteType.EightNote, 1920, ms: 1000.5), At(38, NoteType.EightNote, 1920), At(42, NoteType.EightNote, 2160)]);

        DrumScoreConversion.ConvertBar(analysis, bar);

        var notes = bar.Normal_Hands!;
        Assert.Equal([false, true, false], notes.Select(n => n.chord));
        // The second chord note carries no beam, so the beam runs from the first note of the chord
        // straight to the third note.
        Assert.Equal([1, 0, 1], notes.Select(n => n.beam!.Count));
        Assert.Equal(beam_value_data_type.begin, notes[0].beam![0].type);
        Assert.Equal(beam_value_data_type.end, notes[2].beam![0].type);
        Assert.All(notes, n => Assert.Equal((1, StemType.up, 1, false, 0, 0), (n.voice, n.stem, n.staff, n.rest, n.duration, n.number)));
        // Start times are relative to the bar: 2160 - 1920 = 240.
        Assert.Equal([0, 0, 240], notes.Select(n => n.StartTime));
        // The time comes from Absolutetime narrowed to float; 1000.5 has an exact float value, so
        // plain equality holds.
        Assert.Equal(1000.5f, notes[0].time);
        Assert.Equal((step_data_type.G, 4, "x", DrumType.HitHatC, 42), (notes[0].pitch!.step, notes[0].pitch!.octave, notes[0].pitch!.notehead, notes[0].drumtype, notes[0].Noteid));
        Assert.Matches("^[0-9a-f]{32}$", notes[0].id);
        Assert.Equal(3, notes.Select(n => n.id).Distinct().Count());
        Assert.All(notes, n => Assert.Equal((Marks.Unset, Marks.Unset), (n.default_x, n.default_y)));
        Assert.All(notes, n => Assert.Null(n.notation!.tuplet));
        Assert.Equal(notes, bar.All_Hand_Notes);
    }

    [Fact]
    public void Rests_have_no_pitch_stem_or_beams_and_placeholders_are_left_out()
    {
        // Both entries stand at the same tick, but only the NullQuarterNote becomes a rest; the
        // NullNote is dropped, which is why Assert.Single passes below.
        analysis.Normal_Hands_Restsymbol.AddRange([At(-1, NoteType.NullQuarterNote, 2400), At(-1, NoteType.NullNote, 2400)]);
        analysis.Normal_Foots_Restsymbol.Add(At(-1, NoteType.NullEightDotNote, 1920));

        DrumScoreConversion.ConvertBar(analysis, bar);

        var rest = Assert.Single(bar.Rest_Hands!);
        Assert.Equal((true, Notetype.quarter, false, 1, StemType.none, 0f), (rest.rest, rest.type, rest.dot, rest.voice, rest.stem, rest.time));
        Assert.Null(rest.pitch);
        Assert.Empty(rest.beam!);
        Assert.Equal(default, rest.drumtype);
        var footRest = Assert.Single(bar.Rest_Foots!);
        Assert.Equal((2, Notetype.eighth, true, true), (footRest.voice, footRest.type, footRest.dot, footRest.rest));
    }

    [Fact]
    public void A_tuplet_group_touching_the_bar_is_converted_whole_with_its_marks()
    {
        // Relative to the bar these members start at 320, 400 and 480, with a rest in the middle.
        var group = new List<DrumNote> { At(38, NoteType.Sixteen3, 2240, ms: 5), At(-1, NoteType.NullSixteenNote, 2320), At(38, NoteType.Sixteen3, 2400) };
        // The second member lies in bar 3, yet one member in bar 2 is enough to bring the whole
        // group in.
        var spanning = new List<DrumNote> { At(36, NoteType.Eight3, 3680), At(36, NoteType.Eight3, 3840, bar: 3) };
        analysis.Legato_Foots.AddRange([group, spanning, [At(36, NoteType.Eight3, 0, bar: 1)]]);
        analysis.Normal_Foots.Add(At(36, NoteType.QuarterNote, 1920));

        DrumScoreConversion.ConvertBar(analysis, bar);

        Assert.Equal(2, bar.Legato_Foots!.Count);
        var members = bar.Legato_Foots[0];
        // Only the last member gets stop; the middle one repeats start, even though it is a rest
        // here.
        Assert.Equal([Tuplet_Type.start, Tuplet_Type.start, Tuplet_Type.stop], members.Select(m => m.notation!.tuplet!.type));
        Assert.All(members, m => Assert.Equal((Yes_No.yes, 0, placementType.above, 0f, 0f),
            (m.notation!.tuplet!.bracket, m.notation.tuplet.number, m.notation.tuplet.placement, m.notation.tuplet.default_x, m.notation.tuplet.default_y)));
        Assert.Equal([false, true, false], members.Select(m => m.rest));
        Assert.All(members, m => Assert.Equal((2, StemType.down), (m.voice, m.stem)));
        Assert.Null(members[1].pitch);
        Assert.Equal(DrumType.NullDrum, members[1].drumtype);
        Assert.Equal(5f, members[0].time);
        Assert.Equal([1, 1], bar.Legato_Foots[1].Select(m => m.beam!.Count));
        // A member beyond the bar keeps counting from this bar's start: 3840 - 1920 = 1920, not 0.
        Assert.Equal(1920, bar.Legato_Foots[1][1].StartTime);
        // All foot notes by onset: the quarter, the group, then the spanning group's members.
        Assert.Equal([0, 320, 400, 480, 1760, 1920], bar.All_Foot_Notes!.Select(n => n.StartTime));
        Assert.Equal(6, bar.All_Foot_Notes!.Count);
        Assert.False(bar.RestBar);
    }

    [Fact]
    public void Notes_of_one_onset_keep_their_list_order_in_all_notes()
    {
        analysis.Normal_Hands.Add(At(42, NoteType.QuarterNote, 2400));
        analysis.Normal_Hands_Restsymbol.Add(At(-1, NoteType.NullQuarterNote, 1920));
        // The first member shares tick 2400 with the normal note, which sets up the tie. The rest
        // at 1920 must come first although it is in a different list from the earliest added note.
        analysis.Legato_Hands.Add([At(38, NoteType.Eight3, 2400), At(38, NoteType.Eight3, 2560), At(38, NoteType.Eight3, 2720)]);

        DrumScoreConversion.ConvertBar(analysis, bar);

        var all = bar.All_Hand_Notes!;
        // Assert.Same also shows that the combined list holds the same objects as the separate
        // lists, so a change made through one is seen in the other.
        Assert.Same(bar.Rest_Hands![0], all[0]);
        Assert.Same(bar.Normal_Hands![0], all[1]);
        Assert.Same(bar.Legato_Hands![0][0], all[2]);
    }
}
