/*
 * Checks how tick lengths become written note values and how beats and gaps without a hand note
 * become rests. The small tables call the static conversions of Anasyssheet directly, or set
 * out_ticks on a bare model where the answer depends on the song resolution. The larger tests
 * build a song with Load, which yields a filled model, and read its rest list in order. Lengths
 * are stated at 480 and at 384 ticks, so a conversion tied to one resolution shows up. Every test
 * builds its own data, so their order does not matter.
 */
using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;
using static DrumPractice.Core.Tests.AnasysSheet.DrumSong;

namespace DrumPractice.Core.Tests.AnasysSheet;

/// <summary>Written note values and the rests around them.</summary>
public class NoteValueTests
{
    /// <summary>
    /// The ratio of duration to reference picks the value: 720 of 480 is 1.5, a dotted quarter,
    /// while 720 of 960 is 0.75, a dotted eighth. Lengths that no single value fills take a shorter
    /// one: 300 of 480 is five 32nds and gives a 32nd, 420 is seven and gives a dotted sixteenth,
    /// each leaving 240 ticks over. Two beats or more, less than a 32nd (59), zero, negative
    /// lengths and a reference of zero give NullNote instead of raising.
    /// </summary>
    [Theory]
    [InlineData(480, 480, NoteType.QuarterNote)]
    [InlineData(720, 480, NoteType.QuarterDotNote)]
    [InlineData(240, 480, NoteType.EightNote)]
    [InlineData(360, 480, NoteType.EightDotNote)]
    [InlineData(120, 480, NoteType.SixteenNote)]
    [InlineData(180, 480, NoteType.SixteenDotNote)]
    [InlineData(60, 480, NoteType.ThirtytwoNote)]
    [InlineData(300, 480, NoteType.ThirtytwoNote)]
    [InlineData(420, 480, NoteType.SixteenDotNote)]
    [InlineData(960, 480, NoteType.NullNote)]
    [InlineData(1920, 480, NoteType.NullNote)]
    [InlineData(0, 480, NoteType.NullNote)]
    [InlineData(-240, 480, NoteType.NullNote)]
    [InlineData(59, 480, NoteType.NullNote)]
    [InlineData(384, 384, NoteType.QuarterNote)]
    [InlineData(576, 384, NoteType.QuarterDotNote)]
    [InlineData(288, 384, NoteType.EightDotNote)]
    [InlineData(144, 384, NoteType.SixteenDotNote)]
    [InlineData(48, 384, NoteType.ThirtytwoNote)]
    [InlineData(240, 384, NoteType.ThirtytwoNote)]
    [InlineData(336, 384, NoteType.SixteenDotNote)]
    [InlineData(720, 480 * 2, NoteType.EightDotNote)]
    [InlineData(100, 0, NoteType.NullNote)]
    public void A_length_is_written_as_the_value_it_fills_of_its_reference(int duration, int reference, NoteType value)
    {
        Assert.Equal(value, Anasyssheet.ReturnNormalNoteType(duration, reference));
    }

    /// <summary>
    /// The argument counts quarter notes, not ticks, despite the method's name, so no resolution is
    /// needed. A gap of 0.0 gives a quarter rest, not NullNote. Lengths without a rest of their
    /// own, such as 3.0 or 0.875, and negative ones give NullNote, which tells a caller that one
    /// rest cannot fill the gap.
    /// </summary>
    [Theory]
    [InlineData(4.0, NoteType.NullWholeNote)]
    [InlineData(2.0, NoteType.NullHalfNote)]
    [InlineData(1.0, NoteType.NullQuarterNote)]
    [InlineData(1.5, NoteType.NullQuarterDotNote)]
    [InlineData(0.5, NoteType.NullEightNote)]
    [InlineData(0.75, NoteType.NullEightDotNote)]
    [InlineData(0.25, NoteType.NullSixteenNote)]
    [InlineData(0.375, NoteType.NullSixteenDotNote)]
    [InlineData(0.125, NoteType.NullThirtytwoNote)]
    [InlineData(0.0, NoteType.NullQuarterNote)]
    [InlineData(3.0, NoteType.NullNote)]
    [InlineData(0.875, NoteType.NullNote)]
    [InlineData(-0.5, NoteType.NullNote)]
    public void A_gap_in_quarter_notes_is_filled_by_one_rest_or_none(double quarters, NoteType rest)
    {
        Assert.Equal(rest, Anasyssheet.GetNullNoteTypeByticks(quarters));
    }

    /// <summary>
    /// Works from value to ticks by scaling out_ticks: a dotted eighth is three quarters of it, 360
    /// at 480 and 288 at 384. Whole, half, double-dotted eighth and NullNote give 0, so a caller
    /// cannot take 0 for a real length.
    /// </summary>
    [Theory]
    [InlineData(480, NoteType.QuarterNote, 480)]
    [InlineData(480, NoteType.QuarterDotNote, 720)]
    [InlineData(480, NoteType.EightNote, 240)]
    [InlineData(480, NoteType.EightDotNote, 360)]
    [InlineData(480, NoteType.SixteenNote, 120)]
    [InlineData(480, NoteType.SixteenDotNote, 180)]
    [InlineData(480, NoteType.ThirtytwoNote, 60)]
    [InlineData(480, NoteType.WholeNote, 0)]
    [InlineData(480, NoteType.HalfNote, 0)]
    [InlineData(480, NoteType.EightDotDotNote, 0)]
    [InlineData(480, NoteType.NullNote, 0)]
    [InlineData(384, NoteType.QuarterDotNote, 576)]
    [InlineData(384, NoteType.EightDotNote, 288)]
    [InlineData(384, NoteType.SixteenDotNote, 144)]
    [InlineData(384, NoteType.ThirtytwoNote, 48)]
    public void A_note_value_reaches_its_ticks_at_the_song_resolution(int ticks, NoteType value, int length)
    {
        // The resolution is the one piece of model state this lookup needs here; no song has to be
        // loaded.
        var model = new Anasyssheet { out_ticks = ticks };

        Assert.Equal(length, model.GetticksbyNoteType(value));
    }

    /// <summary>
    /// Mirrors the table for notes with the rest members of the enum. Whole and half rests also
    /// give 0, although GetNullNoteTypeByticks can return them, so the two conversions are not full
    /// inverses.
    /// </summary>
    [Theory]
    [InlineData(480, NoteType.NullQuarterNote, 480)]
    [InlineData(480, NoteType.NullQuarterDotNote, 720)]
    [InlineData(480, NoteType.NullEightNote, 240)]
    [InlineData(480, NoteType.NullEightDotNote, 360)]
    [InlineData(480, NoteType.NullSixteenNote, 120)]
    [InlineData(480, NoteType.NullSixteenDotNote, 180)]
    [InlineData(480, NoteType.NullThirtytwoNote, 60)]
    [InlineData(480, NoteType.NullWholeNote, 0)]
    [InlineData(480, NoteType.NullHalfNote, 0)]
    [InlineData(480, NoteType.NullNote, 0)]
    [InlineData(384, NoteType.NullQuarterDotNote, 576)]
    [InlineData(384, NoteType.NullSixteenDotNote, 144)]
    public void A_rest_covers_its_ticks_at_the_song_resolution(int ticks, NoteType rest, int length)
    {
        var model = new Anasyssheet { out_ticks = ticks };

        Assert.Equal(length, model.GetticksbyNullNoteType(rest));
    }

    /// <summary>
    /// The columns after offset are the group Get8id finds, the end of that group from the bar
    /// start, and the group Get8idbytime finds. With an eighth of 240 a group is 720 ticks, so
    /// offset 1000 lies in group 2, which ends at 1440, and 719 and 720 fall on either side of a
    /// border. Simple time uses the beat itself: offset 1500 at 480 is beat 4. An offset at the end
    /// of the bar gives group 0.
    /// </summary>
    [Theory]
    // 7/8: the seventh eighth is the third group of a note, but lies in no whole group of three.
    [InlineData(7, 8, 240, 1440, 3, 2160, 0)]
    [InlineData(7, 8, 240, 1000, 2, 1440, 2)]
    [InlineData(6, 8, 240, 719, 1, 720, 1)]
    [InlineData(6, 8, 240, 720, 2, 1440, 2)]
    [InlineData(5, 8, 192, 600, 2, 1152, 0)]
    [InlineData(4, 4, 480, 1500, 4, 1920, 4)]
    [InlineData(4, 4, 480, 1920, 0, -1, 0)]
    [InlineData(0, 4, 480, 0, 0, -1, 0)]
    public void Compound_time_groups_three_eighths_and_simple_time_a_beat(int numerator, int denominator, int beat, int offset,
        int noteGroup, int noteGroupEnd, int wholeGroup)
    {
        // The bar starts at 3840 rather than 0, so a result that forgot to add or subtract the bar
        // start would be wrong.
        var bar = new Bar { Bar_id = 1, Numerator = numerator, Denominator = denominator, Quarternote = beat, StartTime = 3840 };
        // Both ends start at -1, so a value still at -1 after the call shows that the ref argument
        // was left untouched when no group was found.
        var end = -1;
        var wholeEnd = -1;

        Assert.Equal(noteGroup, Anasyssheet.Get8id(bar, new MidiNote { StartTime = 3840 + offset }, ref end));
        // Group ends come back as absolute ticks and are not cut at the bar line: in 7/8 the third
        // group ends at 2160, past the bar's 1680.
        Assert.Equal(noteGroupEnd, end == -1 ? -1 : end - 3840);
        Assert.Equal(wholeGroup, Anasyssheet.Get8idbytime(bar, 3840 + offset, ref wholeEnd));
        // Where the time lies in a whole group, both methods must report the same end; otherwise
        // this one must not write its ref argument.
        Assert.Equal(wholeGroup == 0 ? -1 : noteGroupEnd, wholeEnd == -1 ? -1 : wholeEnd - 3840);
        // A missing note counts as lying in no group and must not raise.
        Assert.Equal(0, Anasyssheet.Get8id(bar, null, ref end));
    }

    // Hand notes (onset, drum) of one song; the hand rests as (onset, type), beat rests first.
    public static TheoryData<int, string, (int Tick, int Note)[], (int Tick, NoteType Type)[]> Rests => new()
    {
        // A note that lasts its beat: the other beats rest, nothing follows the note.
        { 480, "4/4", new[] { (0, Snare) }, new[] { (480, NoteType.NullQuarterNote), (960, NoteType.NullQuarterNote), (1440, NoteType.NullQuarterNote) } },
        { 384, "3/4", new[] { (0, Snare) }, new[] { (384, NoteType.NullQuarterNote), (768, NoteType.NullQuarterNote) } },
        // A beat whose first note comes late rests up to it.
        { 480, "4/4", new[] { (0, Snare), (720, Snare) }, new[] { (480, NoteType.NullEightNote), (960, NoteType.NullQuarterNote), (1440, NoteType.NullQuarterNote) } },
        { 480, "4/4", new[] { (0, Snare), (900, Snare) },
            new[] { (480, NoteType.NullEightNote), (720, NoteType.NullSixteenDotNote), (960, NoteType.NullQuarterNote), (1440, NoteType.NullQuarterNote) } },
        { 384, "4/4", new[] { (0, Snare), (720, Snare) },
            new[] { (384, NoteType.NullEightNote), (576, NoteType.NullSixteenDotNote), (768, NoteType.NullQuarterNote), (1152, NoteType.NullQuarterNote) } },
        // A bar without a note of the part rests as a whole, in its middle, whatever its length.
        { 480, "4/4", new[] { (0, Snare), (3840, Snare) },
            new[] { (480, NoteType.NullQuarterNote), (960, NoteType.NullQuarterNote), (1440, NoteType.NullQuarterNote), (2880, NoteType.NullWholeNote),
                (4320, NoteType.NullQuarterNote), (4800, NoteType.NullQuarterNote), (5280, NoteType.NullQuarterNote) } },
        { 480, "3/4", new[] { (1440, Snare) }, new[] { (720, NoteType.NullWholeNote), (1920, NoteType.NullQuarterNote), (2400, NoteType.NullQuarterNote) } },
        { 384, "6/8", new[] { (1152, Snare) }, new[] { (576, NoteType.NullWholeNote), (1728, NoteType.NullQuarterDotNote), (1728, NoteType.NullNote) } },
        // 6/8: a note on the first eighth covers its group; the second group rests as a whole.
        // The rest after the note is a gap no rest writes (the note reaches past its eighth).
        { 480, "6/8", new[] { (0, Snare) }, new[] { (720, NoteType.NullQuarterDotNote), (720, NoteType.NullNote) } },
        { 480, "6/8", new[] { (0, Snare), (1200, Snare) }, new[] { (720, NoteType.NullQuarterNote), (720, NoteType.NullNote) } },
        // Gaps no single rest fills: five 16ths rest a quarter (the eighth after it rests on its
        // own), seven and five 32nds rest an eighth and the remainder, which then stands for the
        // next eighth.
        { 480, "6/8", new[] { (0, Snare), (1320, Snare) },
            new[] { (720, NoteType.NullQuarterNote), (1200, NoteType.NullSixteenNote), (720, NoteType.NullNote) } },
        { 480, "6/8", new[] { (0, Snare), (1140, Snare) },
            new[] { (720, NoteType.NullEightNote), (960, NoteType.NullSixteenDotNote), (720, NoteType.NullNote) } },
        { 384, "6/8", new[] { (0, Snare), (816, Snare) },
            new[] { (576, NoteType.NullEightNote), (768, NoteType.NullThirtytwoNote), (576, NoteType.NullNote) } },
        // 7/8: the odd seventh eighth rests to the end of the bar.
        { 480, "7/8", new[] { (0, Snare) }, new[] { (720, NoteType.NullQuarterDotNote), (1440, NoteType.NullEightNote), (720, NoteType.NullNote) } },
        { 384, "7/8", new[] { (0, Snare) }, new[] { (576, NoteType.NullQuarterDotNote), (1152, NoteType.NullEightNote), (576, NoteType.NullNote) } },
        // A value shorter than the note's place leaves a rest after it: five 32nds to the next
        // note are written as a 32nd and an eighth rest.
        { 480, "4/4", new[] { (0, Snare), (300, Snare), (480, Snare), (960, Snare), (1440, Snare) }, new[] { (60, NoteType.NullEightNote) } },
        { 384, "4/4", new[] { (0, Snare), (240, Snare), (384, Snare), (768, Snare), (1152, Snare) }, new[] { (48, NoteType.NullEightNote) } },
        // A chord: the first drum's value ends where the next drum starts, a gap no rest writes.
        { 480, "4/4", new[] { (0, Snare), (0, HiHat), (480, Snare), (960, Snare), (1440, Snare) }, new[] { (480, NoteType.NullNote) } },
    };

    /// <summary>
    /// The comparison covers order as well as content, so a change that sorts the rests by onset
    /// would break it. One trace: with hits at 0 and 900 at 480 ticks, the second beat is empty
    /// from 480 for 420 ticks, or 0.875 quarters, which no rest matches. An eighth rest takes 240
    /// of them, and the 180 left from 720 become a dotted sixteenth rest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rests))]
    public void Beats_and_gaps_that_no_note_fills_get_rests(int ticks, string metre, (int Tick, int Note)[] hits, (int Tick, NoteType Type)[] rests)
    {
        var model = Load(ticks, metre, hits);

        Assert.Equal(rests, model.Out_Normal_Hands_Restsymbol.Select(BriefRest));
    }

    [Fact]
    public void Rests_are_written_in_the_bar_they_fill()
    {
        // At 384 ticks a 4/4 bar lasts 1536, so the 6/8 bar starts exactly at the second bar line
        // and its rests must carry the new metre.
        var model = Load(384, "4/4 6/8@1536", (0, Snare), (240, Snare), (1536, Snare));

        var beatRest = model.Out_Normal_Hands_Restsymbol.First(rest => rest.Starttime == 384);
        // A rest has no drum and no beat group, hence the -1 in Noteid and Q_id, and zero time,
        // hand and velocity. Bar, metre and beat length come from the bar it stands in.
        Assert.Equal((-1, DrumType.NullDrum, -1, 1, 4, 384, 0.0, 0, 0, 4),
            (beatRest.Noteid, beatRest.Drumtype, beatRest.Q_id, beatRest.Bar_id, beatRest.Numerator, beatRest.Quarternote,
                beatRest.Absolutetime, beatRest.LR, beatRest.Velocity, beatRest.Denominator));
        // A 6/8 bar with one hit on its first eighth holds two rests at this onset, the group rest
        // and a NullNote. First finds the group rest because beat rests precede the others in the
        // list.
        var compound = model.Out_Normal_Hands_Restsymbol.First(rest => rest.Starttime == 1536 + 576);
        // Quarternote is 192 here, the eighth that 6/8 counts in, not the song's 384.
        Assert.Equal((NoteType.NullQuarterDotNote, 2, 6, 192), (compound.Type, compound.Bar_id, compound.Numerator, compound.Quarternote));
        // A rest after a note counts its place in quarter notes, as the layout spaces it.
        var after = model.Out_Normal_Hands_Restsymbol.First(rest => rest.Starttime == 48);
        // The hit at 0 has 240 ticks to the next one and is written as a 32nd of 48, so the eighth
        // rest begins at 48.
        Assert.Equal((NoteType.NullEightNote, -1, 1, 384), (after.Type, after.Q_id, after.Bar_id, after.Quarternote));
    }

    [Fact]
    public void Neighbours_by_time_are_looked_for_inside_one_bar()
    {
        // The list is deliberately out of time order, with a note of bar 2 in the middle, to show
        // what the lookups do with list position and bar number.
        var notes = new List<MidiNote>
        {
            new() { StartTime = 0, Barid = 1 },
            new() { StartTime = 240, Barid = 1 },
            new() { StartTime = 2000, Barid = 2 },
            new() { StartTime = 480, Barid = 1 },
            new() { StartTime = 300, Barid = 1 },
        };

        Assert.Same(notes[1], Anasyssheet.Get_Pre_MidiNote_By_Time(notes, 480, 1));
        // The note at 300 is nearer to 350, yet the one at 240 is returned: the result follows
        // list order, so callers should pass a list sorted by time.
        Assert.Same(notes[1], Anasyssheet.Get_Pre_MidiNote_By_Time(notes, 350, 1));
        Assert.Null(Anasyssheet.Get_Pre_MidiNote_By_Time(notes, 0, 1));
        // Earlier notes exist, but they belong to bar 1, so there is no neighbour in bar 2.
        Assert.Null(Anasyssheet.Get_Pre_MidiNote_By_Time(notes, 1920, 2));
        // The note of bar 2 at 2000 comes first in the list after 240 and is passed over for the
        // one at 480 in the same bar.
        Assert.Same(notes[3], Anasyssheet.Get_Next_MidiNote_By_Time(notes, 240, 1));
        Assert.Null(Anasyssheet.Get_Next_MidiNote_By_Time(notes, 2000, 2));

        var rests = new List<Note>
        {
            new(-1, NoteType.NullQuarterNote, 480, -1, 1, 4, 480, 0, 0, 0, 4),
            new(-1, NoteType.NullQuarterNote, 2400, -1, 2, 4, 480, 0, 0, 0, 4),
            new(-1, NoteType.NullQuarterNote, 960, -1, 1, 4, 480, 0, 0, 0, 4),
        };
        Assert.Same(rests[2], Anasyssheet.Get_Pre_NullNote_By_Time(rests, 1440, 1));
        // A rest at the very time asked for does not count as earlier.
        Assert.Null(Anasyssheet.Get_Pre_NullNote_By_Time(rests, 2400, 2));
    }

    [Fact]
    public void Notes_of_a_beat_group_find_their_neighbours_at_other_onsets()
    {
        Note At(int tick, int drum, int group) => new(drum, NoteType.EightNote, tick, group, 1, 4, 480, 0, 0, 0, 4);
        // Two drums share onset 0, and the last entry returns to group 0 after a note of group 1,
        // so both skipping rules are exercised.
        var notes = new List<Note> { At(0, 38, 0), At(0, 42, 0), At(240, 42, 0), At(480, 42, 1), At(360, 38, 0) };

        // The neighbour must have a later onset, not just a later place in the list.
        Assert.Same(notes[2], Anasyssheet.GetNextNote(notes, notes[1]));
        // The note at 360 follows in the list, but it is in group 0 and earlier, so the sole note
        // of group 1 has no next one.
        Assert.Null(Anasyssheet.GetNextNote(notes, notes[3]));
        // Going back from 360, the note at 480 is skipped because it is in group 1, and the one at
        // 240 is found.
        Assert.Same(notes[2], Anasyssheet.GetPreNote(notes, notes[4]));
        Assert.Null(Anasyssheet.GetPreNote(notes, notes[0]));
    }

    /// <summary>
    /// The place of a note runs to the next onset or to the end of its beat, whichever comes first.
    /// From 0 to a hit at 960 it is cut to 480, a quarter; from 60 it is 420, which is no single
    /// value. That is stricter than ReturnNormalNoteType, which still answers 420 with a dotted
    /// sixteenth.
    /// </summary>
    [Theory]
    [InlineData(480, new[] { 0, 240 }, 0, true)]
    [InlineData(480, new[] { 0, 420 }, 0, false)]
    [InlineData(480, new[] { 0, 960 }, 0, true)]
    [InlineData(480, new[] { 0, 960 }, 960, true)]
    [InlineData(480, new[] { 60, 960 }, 60, false)]
    [InlineData(384, new[] { 0, 288 }, 0, true)]
    [InlineData(384, new[] { 48, 768 }, 48, false)]
    public void A_note_is_a_plain_value_when_its_place_to_the_next_chord_or_beat_end_is_one(int ticks, int[] onsets, int tested, bool plain)
    {
        var model = Load(ticks, "4/4", onsets.Select(tick => (tick, Snare)).ToArray());

        Assert.Equal(plain, model.ReturnRealNormalNote(model.Midinotes, MidiAt(model, tested), ticks));
    }
}
