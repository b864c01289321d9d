/*
 * Checks the static helpers of DrumScoreConversion one at a time: written note values, rests, drum
 * pitches, beams, neighbour search and chord marks. Theory tables supply the cases, while Beams
 * and Group build small note lists around the note under test. Codes then turns the resulting
 * beams into a short string, so that a table row can state them compactly. Plain notes get their
 * beams from Get_Beam, tuplet members from Get_Lega_Beam. The lists are built in onset order,
 * except where a test moves a note on purpose.
 */
using DrumPractice.Core.Tests.MusicXml;
using DrumPractice.MidiFrameWork;
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;
using DrumNote = DrumPractice.MidiFrameWork.Note;

namespace DrumPractice.Core.Tests.MusicXmlConversion;

/// <summary>Note values, drum pitches, chords, beams and tuplet marks of the drum-score converter.</summary>
[Collection(MusicXmlCollection.Name)]
public class DrumScoreConversionTests
{
    /// <summary>
    /// Builds one row per enum member, so a newly added code is tested without a new row. The first
    /// matching arm of the switch wins, so the dotted codes must be named before the arms that
    /// match by name.
    /// </summary>
    public static TheoryData<NoteType, Notetype, bool> Values()
    {
        var rows = new TheoryData<NoteType, Notetype, bool>();
        foreach (NoteType type in Enum.GetValues<NoteType>())
        {
            // The name serves the arms that match on text, and these apply only up to code 41; a
            // higher code not named explicitly expects a plain quarter. An eighth with DotDot in
            // its name that is not listed above them also falls through to the quarter.
            string name = type.ToString();
            (Notetype value, bool dot) = type switch
            {
                NoteType.WholeNote or NoteType.NullWholeNote => (Notetype.whole, false),
                NoteType.HalfNote or NoteType.NullHalfNote => (Notetype.half, false),
                NoteType.QuarterDotNote => (Notetype.quarter, true),
                NoteType.EightDotNote or NoteType.EightDotDotNote or NoteType.NullEightDotNote => (Notetype.eighth, true),
                NoteType.SixteenDotNote or NoteType.NullSixteenDotNote => (Notetype._16th, true),
                _ when (int)type <= 41 && name.Contains("Eight") && !name.Contains("DotDot") => (Notetype.eighth, false),
                _ when (int)type <= 41 && name.Contains("Sixteen") => (Notetype._16th, false),
                _ when (int)type <= 41 && name.Contains("Thirtytwo") => (Notetype._32nd, false),
                _ => (Notetype.quarter, false),
            };
            rows.Add(type, value, dot);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_code_has_its_written_value(NoteType type, Notetype value, bool dot)
    {
        // Get_Type returns the value and reports the dot through the ref argument, so the flag has
        // to start false for the result to mean anything.
        bool dotted = false;
        Assert.Equal(value, DrumScoreConversion.Get_Type(new DrumNote { Type = type }, ref dotted));
        Assert.Equal(dot, dotted);
        // The flag is only ever set, not cleared: starting from true, even an undotted QuarterNote
        // must leave it true. A caller that reuses the variable has to reset it between notes.
        bool kept = true;
        DrumScoreConversion.Get_Type(new DrumNote { Type = type }, ref kept);
        Assert.True(kept);
    }

    [Fact]
    public void Fifty_codes_are_covered_and_only_plain_rests_are_rests()
    {
        Assert.Equal(50, Enum.GetValues<NoteType>().Length);
        // Enum.GetValues yields members in order of value, so this array must keep that order too.
        // Dotted rests such as NullEightDotNote, and NullNote, answer false.
        NoteType[] rests = [NoteType.NullWholeNote, NoteType.NullHalfNote, NoteType.NullQuarterNote, NoteType.NullEightNote,
            NoteType.NullSixteenNote, NoteType.NullThirtytwoNote];
        Assert.Equal(rests, Enum.GetValues<NoteType>().Where(t => DrumScoreConversion.Is_Rest(new DrumNote { Type = t })));
    }

    /// <summary>
    /// Each row gives the note id, step and octave, notehead and drum. Some drums share a place and
    /// differ only by head: 37 and 38 are both C4, 42 and 46 both G4, 51 and 53 both F4. Ids with a
    /// null place must give no pitch at all and NullDrum.
    /// </summary>
    [Theory]
    [InlineData(36, "F3", null, DrumType.BaseDrum)]
    [InlineData(37, "C4", "x", DrumType.SnareBell)]
    [InlineData(38, "C4", null, DrumType.Snare)]
    [InlineData(42, "G4", "x", DrumType.HitHatC)]
    [InlineData(43, "A3", null, DrumType.Tom3)]
    [InlineData(44, "D3", null, DrumType.Pedal_Hihat)]
    [InlineData(45, "D4", null, DrumType.Tom2)]
    [InlineData(46, "G4", "diamond", DrumType.HitHatO)]
    [InlineData(47, "E4", null, DrumType.Tom1)]
    [InlineData(49, "A4", "x", DrumType.Crash1)]
    [InlineData(51, "F4", "x", DrumType.Ride)]
    [InlineData(53, "F4", "diamond", DrumType.RideBell)]
    [InlineData(57, "B4", "x", DrumType.Crash2)]
    [InlineData(48, null, null, DrumType.NullDrum)]
    [InlineData(-1, null, null, DrumType.NullDrum)]
    [InlineData(-2, null, null, DrumType.NullDrum)]
    public void A_drum_has_its_place_and_head(int noteid, string? place, string? head, DrumType drum)
    {
        var note = new DrumNote { Noteid = noteid };
        var pitch = DrumScoreConversion.Get_DrumType(note);
        Assert.Equal(place, pitch == null ? null : $"{pitch.step}{pitch.octave}");
        Assert.Equal(head, pitch?.notehead);
        // With no pitch the fallback makes this pass, so it only constrains drums that have a
        // place.
        Assert.Equal(0f, pitch?.alter ?? 0f);
        Assert.Equal(drum, DrumScoreConversion.Noteid_2_DrumType(note));
    }

    // Beats of 480 ticks; the note under test stands at 240, its neighbours before and after it.
    private static string Beams(NoteType type, NoteType? previous, NoteType? next)
    {
        var list = new List<DrumNote>();
        // A null type means no neighbour on that side, so the note under test then stands first or
        // last in its beat.
        if (previous is { } p)
            list.Add(new DrumNote { Noteid = 42, Type = p, Starttime = 120, Q_id = 1 });
        var nt = new DrumNote { Noteid = 38, Type = type, Starttime = 240, Q_id = 1 };
        list.Add(nt);
        if (next is { } n)
            list.Add(new DrumNote { Noteid = 42, Type = n, Starttime = 360, Q_id = 1 });
        // Notes of other beats are no neighbours.
        list.Insert(0, new DrumNote { Noteid = 36, Type = NoteType.EightNote, Starttime = 0, Q_id = 0 });
        // Together with the eighth in beat 0 this surrounds the beat with beamable notes. If beats
        // were ignored, a lone eighth would gain a beam instead of the expected "-".
        list.Add(new DrumNote { Noteid = 36, Type = NoteType.EightNote, Starttime = 480, Q_id = 2 });
        return Codes(DrumScoreConversion.Get_Beam(list, nt));
    }

    /// <summary>
    /// Writes one code per beam level, lowest first: "b fh" means that beam 1 begins and beam 2 is
    /// a forward hook, and "-" means no beams. On the way it checks that the levels are numbered 1,
    /// 2, 3 without gaps and that notelist is null.
    /// </summary>
    private static string Codes(List<Beam> beams)
    {
        Assert.Equal(Enumerable.Range(1, beams.Count), beams.Select(b => b.number));
        Assert.All(beams, b => Assert.Null(b.notelist));
        return beams.Count == 0 ? "-" : string.Join(" ", beams.Select(b => b.type switch
        {
            beam_value_data_type.begin => "b",
            beam_value_data_type._continue => "c",
            beam_value_data_type.end => "e",
            beam_value_data_type.forward_hook => "fh",
            _ => "bh",
        }));
    }

    /// <summary>
    /// Short names keep each row of the table below on a readable width.
    /// </summary>
    private const NoteType E = NoteType.EightNote, ED = NoteType.EightDotNote, S = NoteType.SixteenNote,
        SD = NoteType.SixteenDotNote, T = NoteType.ThirtytwoNote, Q = NoteType.QuarterNote, E3 = NoteType.Eight3;

    /// <summary>
    /// Columns are the note, its previous neighbour, its next neighbour and the expected codes. For
    /// example, { S, E, null } gives "e bh": a sixteenth closing a beat after an eighth ends the
    /// shared first beam, and its second beam has no partner, so it hooks backwards. The last two
    /// rows show that a quarter and a tuplet eighth get nothing from Get_Beam even between eighths.
    /// </summary>
    public static TheoryData<NoteType, NoteType?, NoteType?, string> BeamCells => new()
    {
        { E, null, null, "-" }, { E, S, null, "e" }, { E, Q, null, "-" }, { E, null, Q, "b" }, { E, T, E, "c" }, { E, ED, S, "c" },
        { ED, null, E, "b" }, { ED, S, null, "e" }, { ED, null, null, "-" }, { ED, Q, Q, "b" },
        { S, E, null, "e bh" }, { S, T, null, "e e" }, { S, null, E, "b fh" }, { S, ED, S, "c bh" }, { S, E, S, "c b" },
        { S, S, E, "c e" }, { S, null, Q, "-" }, { S, Q, Q, "c c" }, { S, null, T, "b b" }, { S, E, T, "c c" },
        { SD, null, null, "e e" }, { SD, Q, null, "e e" }, { SD, null, S, "b b" }, { SD, E, S, "-" }, { SD, E, T, "c b" },
        { SD, S, T, "c c" }, { SD, T, S, "c c" }, { SD, null, Q, "-" }, { SD, Q, T, "-" },
        { T, S, null, "e e bh" }, { T, T, null, "e e e" }, { T, null, E, "b fh fh" }, { T, E, E, "c fh fh" }, { T, SD, E, "c e bh" },
        { T, null, ED, "b fh fh" }, { T, E, ED, "-" }, { T, E, S, "c b fh" }, { T, S, S, "c c fh" }, { T, SD, SD, "c c bh" },
        { T, T, S, "c c e" }, { T, ED, T, "c b b" }, { T, T, T, "c c c" }, { T, Q, T, "-" }, { T, null, Q, "-" },
        { Q, E, E, "-" }, { E3, E, E, "-" },
    };

    [Theory]
    [MemberData(nameof(BeamCells))]
    public void A_plain_note_takes_its_beams_from_its_neighbours_in_the_beat(NoteType type, NoteType? previous, NoteType? next, string beams)
    {
        Assert.Equal(beams, Beams(type, previous, next));
    }

    [Fact]
    public void Four_sixteenths_in_a_beat_are_beamed_twice_across()
    {
        // The ticks are 0, 120, 240 and 360, all in beat 3. The first note has no previous
        // neighbour and begins both beams, the last has no next one and ends both, and the two
        // between continue them.
        var beat = Enumerable.Range(0, 4).Select(i => new DrumNote { Noteid = 42, Type = S, Starttime = 120 * i, Q_id = 3 }).ToList();
        Assert.Equal(["b b", "c c", "c c", "e e"], beat.Select(n => Codes(DrumScoreConversion.Get_Beam(beat, n))));
    }

    [Fact]
    public void Neighbours_skip_the_notes_of_the_onset_and_of_other_beats()
    {
        var a = new DrumNote { Noteid = 42, Starttime = 0, Q_id = 1 };
        var chordmate = new DrumNote { Noteid = 36, Starttime = 0, Q_id = 1 };
        var otherBeat = new DrumNote { Noteid = 38, Starttime = 120, Q_id = 2 };
        var b = new DrumNote { Noteid = 38, Starttime = 240, Q_id = 1 };
        List<DrumNote> list = [a, chordmate, otherBeat, b];

        // From tick 0 the search passes over the chordmate (same onset) and the note at 120 (other
        // beat), and lands on the note at 240.
        Assert.Same(b, DrumScoreConversion.GetNextNote(list, a));
        Assert.Same(b, DrumScoreConversion.GetNextNote(list, chordmate));
        Assert.Null(DrumScoreConversion.GetNextNote(list, b));
        // Searching backwards returns the nearest earlier entry, so for a chord it is the last
        // note in the list, not the first.
        Assert.Same(chordmate, DrumScoreConversion.GetPreNote(list, b));
        Assert.Null(DrumScoreConversion.GetPreNote(list, a));
    }

    /// <summary>
    /// Members stand 160 ticks apart and all keep beat 1, even when a longer group runs past 480
    /// ticks.
    /// </summary>
    private static List<DrumNote> Group(NoteType type, params int[] noteids) =>
        noteids.Select((id, i) => new DrumNote { Noteid = id, Type = type, Starttime = 160 * i, Q_id = 1 }).ToList();

    /// <summary>
    /// The number of beams comes from the note type, not from the size of the group: Thirtytwo10
    /// gives three with only three members. A member with id -2 gets no beams and also splits its
    /// neighbours, so [38, 38, -2, 38, 38] yields two separate pairs, while a note left alone
    /// between gaps gets none. Quarters and rests are not beamed.
    /// </summary>
    public static TheoryData<NoteType, int[], string[]> TupletRows => new()
    {
        { NoteType.Sixteen3, [38, 38, 38], ["b b", "c c", "e e"] },
        { NoteType.Thirtytwo10, [42, 42, 42], ["b b b", "c c c", "e e e"] },
        { NoteType.Eight3, [38, -2, 38], ["-", "-", "-"] },
        { NoteType.Eight5, [38, 38, -2, 38, 38], ["b", "e", "-", "b", "e"] },
        { NoteType.Sixteen6, [-2, 38, 38, -2], ["-", "b b", "e e", "-"] },
        { NoteType.Eight7, [38, -2, -2, 38], ["-", "-", "-", "-"] },
        { NoteType.Quarter3, [38, 38, 38], ["-", "-", "-"] },
        { NoteType.NullEightNote, [-1, -1, -1], ["-", "-", "-"] },
    };

    [Theory]
    [MemberData(nameof(TupletRows))]
    public void A_tuplet_member_is_beamed_with_its_real_neighbours_in_the_group(NoteType type, int[] noteids, string[] beams)
    {
        var group = Group(type, noteids);
        Assert.Equal(beams, group.Select(n => Codes(DrumScoreConversion.Get_Lega_Beam(group, n))));
    }

    [Fact]
    public void A_middle_member_without_a_later_member_gets_no_beams()
    {
        var group = Group(NoteType.Sixteen3, 38, 38, 38);
        // Moves the last member from tick 320 to 160, the onset of the middle one. The middle
        // member then has an earlier neighbour but no later one, and the expected result is no
        // beams rather than an end.
        group[2].Starttime = group[1].Starttime;
        Assert.Equal("-", Codes(DrumScoreConversion.Get_Lega_Beam(group, group[1])));
    }

    [Fact]
    public void The_first_note_of_an_onset_answers_false_and_marks_the_later_ones()
    {
        var first = new DrumNote { Noteid = 42, Starttime = 0 };
        var second = new DrumNote { Noteid = 36, Starttime = 0 };
        var alone = new DrumNote { Noteid = 38, Starttime = 240 };
        List<DrumNote> list = [first, second, alone];

        // Order matters here: Get_chord has a side effect, and it is this call on the first note
        // that sets the chord flag on the second, which the next line reads. The first note's own
        // flag stays false.
        Assert.False(DrumScoreConversion.Get_chord(list, first));
        Assert.True(second.chord);
        Assert.True(DrumScoreConversion.Get_chord(list, second));
        Assert.False(DrumScoreConversion.Get_chord(list, alone));
        Assert.False(first.chord);
    }
}
