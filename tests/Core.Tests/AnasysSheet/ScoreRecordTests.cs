/*
 * Pins down the small records a score is made of: notes, bars, beats and the onset patterns that
 * name a kind of note group. The tests build records by hand, without loading a song, and check
 * construction, copying, ordering, text and JSON output, and the numeric codes of the enums. Those
 * codes and the member order of the JSON form are read outside the class, so a changed expectation
 * here means a changed format. The Pattern helper at the end builds the records for the pattern
 * comparisons.
 */
using System.Text.Json;
using DrumPractice.AnasysSheet;

namespace DrumPractice.Core.Tests.AnasysSheet;

public class ScoreRecordTests
{
    /// <summary>
    /// The constructor derives the drum from the number. 37 and 38 both become the snare, and
    /// numbers without a drum of their own, whether between known ones (39, 48), outside them (35,
    /// 58) or negative, become NullDrum rather than raising. Rests rely on this, since they are
    /// built with number -1.
    /// </summary>
    [Theory]
    [InlineData(36, DrumType.BaseDrum)]
    [InlineData(37, DrumType.Snare)]
    [InlineData(38, DrumType.Snare)]
    [InlineData(39, DrumType.NullDrum)]
    [InlineData(41, DrumType.NullDrum)]
    [InlineData(42, DrumType.HitHatC)]
    [InlineData(43, DrumType.Tom3)]
    [InlineData(44, DrumType.Pedal_Hihat)]
    [InlineData(45, DrumType.Tom2)]
    [InlineData(46, DrumType.HitHatO)]
    [InlineData(47, DrumType.Tom1)]
    [InlineData(48, DrumType.NullDrum)]
    [InlineData(49, DrumType.Crash1)]
    [InlineData(50, DrumType.NullDrum)]
    [InlineData(51, DrumType.Ride)]
    [InlineData(52, DrumType.NullDrum)]
    [InlineData(53, DrumType.RideBell)]
    [InlineData(55, DrumType.NullDrum)]
    [InlineData(57, DrumType.Crash2)]
    [InlineData(35, DrumType.NullDrum)]
    [InlineData(58, DrumType.NullDrum)]
    [InlineData(-1, DrumType.NullDrum)]
    [InlineData(-2, DrumType.NullDrum)]
    public void Note_takes_its_drum_from_the_midi_note_number(int number, DrumType drum)
    {
        var note = new Note(number, NoteType.EightNote, 0, 1, 1, 4, 480, 0, 0, 100, 4);

        Assert.Equal(drum, note.Drumtype);
    }

    [Fact]
    public void Constructor_stores_every_argument_in_its_own_property()
    {
        // Neighbouring arguments mostly differ, so two swapped int parameters would show up. Id
        // stays null and X and Y stay 0, because the constructor takes no value for them.
        var note = new Note(42, NoteType.SixteenNote, 1200, 3, 2, 3, 480, 1250.5, 1, 90, 4);

        Assert.Equal(
            (42, NoteType.SixteenNote, 1200, 3, 2, 3, 480, 1250.5, 1, 90, 4, (string?)null, 0, 0),
            (note.Noteid, note.Type, note.Starttime, note.Q_id, note.Bar_id, note.Numerator, note.Quarternote,
                note.Absolutetime, note.LR, note.Velocity, note.Denominator, note.Id, note.X, note.Y));
    }

    [Fact]
    public void Clone_copies_every_value_under_a_new_identity_without_the_position_slots()
    {
        // The properties hold values other than their defaults, so one that Clone forgot to copy
        // would differ in the comparison below.
        var note = new Note(38, NoteType.Eight3, 960, 3, 2, 4, 480, 1000.25, 1, 77, 4) { Id = "original", X = 5, Y = 7 };

        var copy = note.Clone();

        Assert.NotSame(note, copy);
        // Format D is 32 hexadecimal digits with four hyphens, which is why the length below is
        // 36.
        Assert.True(Guid.TryParseExact(copy.Id, "D", out _));
        Assert.Equal(36, copy.Id!.Length);
        Assert.NotEqual(note.Id, copy.Id);
        // A second clone must get yet another Id, so the identity cannot be a fixed text or be
        // derived from the note's values.
        Assert.NotEqual(note.Clone().Id, copy.Id);
        // The source has 5 and 7 here; a copy starts unplaced.
        Assert.Equal((0, 0), (copy.X, copy.Y));
        Assert.Equal(
            (note.Bar_id, note.Q_id, note.Numerator, note.Quarternote, note.Noteid, note.Drumtype, note.Starttime,
                note.Absolutetime, note.Velocity, note.LR, note.Type, note.Denominator),
            (copy.Bar_id, copy.Q_id, copy.Numerator, copy.Quarternote, copy.Noteid, copy.Drumtype, copy.Starttime,
                copy.Absolutetime, copy.Velocity, copy.LR, copy.Type, copy.Denominator));
    }

    /// <summary>
    /// The last row guards against comparing by subtraction: int.MaxValue minus int.MinValue wraps
    /// around to -1 and would put the later note first. The result must be exactly -1, 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(960, 960, 0)]
    [InlineData(480, 960, -1)]
    [InlineData(1440, 960, 1)]
    [InlineData(0, int.MaxValue, -1)]
    [InlineData(int.MaxValue, int.MinValue, 1)]
    public void Notes_compare_by_onset_only(int start, int otherStart, int expected)
    {
        // The two notes differ in drum, value, bar, velocity and the rest, so the row with equal
        // onsets shows that none of these breaks a tie.
        var note = new Note(36, NoteType.QuarterNote, start, 1, 1, 4, 480, 0, 0, 100, 4);
        var other = new Note(49, NoteType.SixteenNote, otherStart, 2, 3, 3, 240, 99, 1, 1, 8);

        Assert.Equal(expected, note.CompareTo(other));
    }

    /// <summary>
    /// Group kinds give the length of the whole group, not of one member: Eight3 is 480, the span
    /// of the pattern 0, 160, 320, and Sixteen9 is 960, the length of eight plain sixteenths.
    /// Dotted values give 0 here, whereas GetticksbyNoteType returns 720 for a dotted quarter, so
    /// the two are not interchangeable. Whole and half values, Eight9, and the listed kinds of ten
    /// and eleven also give 0.
    /// </summary>
    [Theory]
    [InlineData(NoteType.QuarterNote, 480)]
    [InlineData(NoteType.EightNote, 240)]
    [InlineData(NoteType.SixteenNote, 120)]
    [InlineData(NoteType.ThirtytwoNote, 60)]
    [InlineData(NoteType.Quarter3, 960)]
    [InlineData(NoteType.Eight3, 480)]
    [InlineData(NoteType.Thirtytwo3, 120)]
    [InlineData(NoteType.Eight5, 960)]
    [InlineData(NoteType.Thirtytwo5, 240)]
    [InlineData(NoteType.Eight6, 960)]
    [InlineData(NoteType.Thirtytwo6, 240)]
    [InlineData(NoteType.Eight7, 960)]
    [InlineData(NoteType.Thirtytwo7, 240)]
    [InlineData(NoteType.Eight9, 0)]
    [InlineData(NoteType.Sixteen9, 960)]
    [InlineData(NoteType.Thirtytwo9, 480)]
    [InlineData(NoteType.Eight10, 0)]
    [InlineData(NoteType.Thirtytwo11, 0)]
    [InlineData(NoteType.NullQuarterNote, 480)]
    [InlineData(NoteType.NullThirtytwoNote, 60)]
    [InlineData(NoteType.NullWholeNote, 0)]
    [InlineData(NoteType.NullHalfNote, 0)]
    [InlineData(NoteType.NullThirtytwoDotNote, 0)]
    [InlineData(NoteType.QuarterDotNote, 0)]
    [InlineData(NoteType.EightDotDotNote, 0)]
    [InlineData(NoteType.WholeNote, 0)]
    [InlineData(NoteType.HalfNote, 0)]
    [InlineData(NoteType.YiyinNote, 0)]
    [InlineData(NoteType.NullNote, 0)]
    public void Duration_is_the_tick_length_of_the_value(NoteType type, int ticks)
    {
        Assert.Equal(ticks, new Note(38, type, 0, 1, 1, 4, 480, 0, 0, 100, 4).Duration());
    }

    [Fact]
    public void Texts_name_the_values_they_show()
    {
        var note = new Note(38, NoteType.EightNote, 960, 1, 1, 4, 480, 0, 0, 100, 4);
        var bar = new Bar { Bar_id = 2, Numerator = 6, Denominator = 8, StartTime = 1920, Tempo = 500000, Changetimesigl = true };
        var beat = new Timesignal { Bar_id = 2, Quartid = 7, Bquartid = 2, StartTime = 2880, Absolutetime = 3000 };

        // The note text ends in a space, which is part of the expected form.
        Assert.Equal("Note StartTime=960 noteid=38 NoteType=EightNote ", note.ToString());
        Assert.Equal("Bar id=2 n/d=6/8 starttime=1920 tempo=500000 changetimesigl=True", bar.ToString());
        Assert.Equal("Barid=2 quartid=7 bquartid=2 starttime=2880 absolutetime=3000", beat.ToString());
    }

    [Fact]
    public void Json_form_lists_the_members_in_order_with_codes_as_numbers()
    {
        var note = new Note(44, NoteType.Sixteen3, 1600, 4, 1, 4, 480, 1666.5, 0, 64, 4) { Id = "n1" };

        using var json = JsonDocument.Parse(note.ToJason());

        // EnumerateObject walks the members in document order, so this checks the order as well as
        // the names. X and Y are absent, so a note's position does not travel with its JSON form.
        Assert.Equal(
            new[] { "Id", "Starttime", "Absolutetime", "Bar_id", "Drumtype", "LR", "Noteid", "Numerator", "Q_id", "Quarternote", "Type", "Velocity", "Denominator" },
            json.RootElement.EnumerateObject().Select(member => member.Name));
        Assert.Equal("n1", json.RootElement.GetProperty("Id").GetString());
        Assert.Equal(1666.5, json.RootElement.GetProperty("Absolutetime").GetDouble());
        // The drum is written as its enum number, which for this drum equals the note number 44.
        Assert.Equal(44, json.RootElement.GetProperty("Drumtype").GetInt32());
        Assert.Equal(13, json.RootElement.GetProperty("Type").GetInt32());
        // Checked as raw text because GetDouble reads 0 and 0.0 alike. System.Text.Json writes a
        // zero double as 0 by default, so the decimal point depends on special handling in
        // ToJason.
        Assert.Contains("\"Absolutetime\":0.0", new Note().ToJason());
    }

    [Fact]
    public void New_records_start_empty()
    {
        var note = new Note();
        var bar = new Bar();
        var pattern = new LY_Ticks();

        // WholeNote has code 0 and is simply what an unset Type reads as, so it does not prove
        // that a value was chosen.
        Assert.Equal((NoteType.WholeNote, (DrumType)0, (string?)null), (note.Type, note.Drumtype, note.Id));
        Assert.Equal((0, 0, 0, 0, 0f, 0, 0f, false),
            (bar.Bar_id, bar.Numerator, bar.Denominator, bar.StartTime, bar.Absolutetime, bar.Quarternote, bar.Tempo, bar.Changetimesigl));
        // A pattern, unlike a note, starts at NullNote, whose code is 49, so its constructor or
        // initializer has to set it.
        Assert.Equal(NoteType.NullNote, pattern.notetype);
        Assert.Empty(pattern.times);
    }

    /// <summary>
    /// Each row is compared with Eight3 at 0, 160, 320. Null is unequal rather than an error, the
    /// same offsets in another order do not match, and there is no tolerance: 321 for 320 is enough
    /// to fail. Played onsets therefore have to be brought to exact offsets before a comparison can
    /// succeed.
    /// </summary>
    public static TheoryData<LY_Ticks?, bool> PatternComparisons => new()
    {
        { null, false },
        { Pattern(NoteType.Eight3, 0, 160, 320), true },
        { Pattern(NoteType.Sixteen9, 0, 160, 320), false },
        { Pattern(NoteType.Eight3, 0, 160), false },
        { Pattern(NoteType.Eight3, 0, 320, 160), false },
        { Pattern(NoteType.Eight3, 0, 160, 321), false },
    };

    [Theory]
    [MemberData(nameof(PatternComparisons))]
    public void Patterns_are_equal_only_with_the_same_kind_and_offsets_in_order(LY_Ticks? other, bool equal)
    {
        Assert.Equal(equal, Pattern(NoteType.Eight3, 0, 160, 320).Compare(other));
    }

    [Fact]
    public void Two_empty_patterns_of_one_kind_are_equal()
    {
        Assert.True(new LY_Ticks().Compare(new LY_Ticks()));
        // Both offset lists are empty, so the kind alone decides: NullNote against Quarter3.
        Assert.False(new LY_Ticks().Compare(Pattern(NoteType.Quarter3)));
    }

    /// <summary>
    /// Note type records store these codes as plain numbers, so a member inserted in the middle
    /// would shift every later code and change how stored songs read.
    /// </summary>
    [Theory]
    [InlineData(NoteType.WholeNote, 0)]
    [InlineData(NoteType.QuarterNote, 2)]
    [InlineData(NoteType.ThirtytwoNote, 10)]
    [InlineData(NoteType.Quarter3, 11)]
    [InlineData(NoteType.Thirtytwo3, 14)]
    [InlineData(NoteType.Eight5, 15)]
    [InlineData(NoteType.Eight6, 18)]
    [InlineData(NoteType.Eight7, 21)]
    [InlineData(NoteType.Eight9, 24)]
    [InlineData(NoteType.Eight10, 27)]
    [InlineData(NoteType.Thirtytwo11, 32)]
    [InlineData(NoteType.NullWholeNote, 33)]
    [InlineData(NoteType.NullThirtytwoDotNote, 42)]
    [InlineData(NoteType.NullQuarterDotDotNote, 44)]
    [InlineData(NoteType.YiyinNote, 45)]
    [InlineData(NoteType.YiyinNote4, 48)]
    [InlineData(NoteType.NullNote, 49)]
    public void Note_type_codes_keep_the_numbers_song_files_carry(NoteType type, int code)
    {
        Assert.Equal(code, (int)type);
        // The codes run from 0 to 49. The count catches an added member even where none of the
        // sampled codes has moved.
        Assert.Equal(50, Enum.GetValues<NoteType>().Length);
    }

    /// <summary>
    /// Keeps the offsets in the order given, without sorting, which the comparison rows depend on.
    /// Called without offsets it gives a pattern that has a kind but no times.
    /// </summary>
    internal static LY_Ticks Pattern(NoteType kind, params int[] offsets)
    {
        var pattern = new LY_Ticks { notetype = kind };
        pattern.times.AddRange(offsets);
        return pattern;
    }
}
