/*
 * Builds the MusicXML domain records by hand, without reading a document, and compares their
 * starting values and computed properties with fixed expectations. Theories take their rows from
 * InlineData or from static TheoryData properties, where null stands for an object that is left
 * out, so the properties are also tried on half-filled records. FakeNode plays the scene object
 * that a page switches on and off. The tests of ModelTests share no state, whereas TempoBeatsTests
 * writes the static Tempo_Beats.zoom and therefore sits in the collection that runs without
 * parallel tests.
 */
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.Core.Tests.MusicXml;

public class ModelTests
{
    [Fact]
    public void Records_that_carry_coordinates_start_unset_and_the_others_at_zero()
    {
        var direction = new Direction();
        var slur = new Slur();
        var tied = new Tied();
        var note = new Note();
        // The literal is float.MaxValue written out, and the check after it ties Marks.Unset to
        // the same number, so changing the marker breaks both.
        Assert.All(new[]
        {
            direction.default_x, direction.default_y, direction.deviation_x, direction.deviation_y,
            slur.default_x, slur.default_y, tied.default_x, tied.default_y, note.default_x, note.default_y,
        }, v => Assert.Equal(3.4028235e38f, v));
        Assert.Equal(float.MaxValue, Marks.Unset);

        // These two records begin at 0, so comparing their coordinates with Marks.Unset does not
        // tell whether a position was given.
        var tuplet = new Tuplet();
        var credit = new Credit();
        Assert.All(new[] { tuplet.default_x, tuplet.default_y, credit.default_x, credit.default_y }, v => Assert.Equal(0f, v));
        Assert.False(note.chord);
        Assert.Equal(SlurType.start, tied.type);
        Assert.Equal(JianPuType._d_do, note.jianpu);
        Assert.Equal(Yes_No.yes, new Grace().slash);
        // null_null is the value for no articulation; the reader's tests expect it too when no
        // word is recognised.
        Assert.Equal(Articulations.null_null, new Notations().articulations);
    }

    [Fact]
    public void A_new_score_has_an_empty_title_no_beats_and_counts_quarter_beats()
    {
        var score = new Score();
        Assert.Equal("", score.Title);
        Assert.Empty(score.Tempobeats);
        Assert.True(score.Single_Quarter_BeatType);
        Assert.Null(score.Credit);
        Assert.Null(score.part);

        var identification = new Identification();
        Assert.Equal(("", "", ""), (identification.Composer, identification.Rights, identification.Lyricist));

        var measure = new Measure();
        Assert.Empty(measure.notes);
        Assert.Empty(measure.directions);
        Assert.Empty(measure.barline);
        Assert.Empty(measure.tempo_time_array);
    }

    /// <summary>
    /// Columns are the measure number, the new_system flag and the expected answer; a null flag
    /// means the measure has no Print at all. In the last row, measure 1 starts a system even
    /// though its Print says false.
    /// </summary>
    public static TheoryData<int, bool?, bool> SystemStarts => new()
    {
        { 1, null, true },
        { 2, null, false },
        { 2, false, false },
        { 2, true, true },
        { 1, false, true },
    };

    [Theory]
    [MemberData(nameof(SystemStarts))]
    public void A_system_and_its_clef_start_at_measure_one_or_at_a_new_system_mark(int number, bool? newSystem, bool expected)
    {
        // A null flag must leave print itself null, because New_System and Have_Clef have to cope
        // with a missing Print.
        var measure = new Measure { number = number, print = newSystem == null ? null : new Print { new_system = newSystem.Value } };
        Assert.Equal(expected, measure.New_System);
        Assert.Equal(expected, measure.Have_Clef);
    }

    [Fact]
    public void Time_and_key_need_attributes_that_hold_them()
    {
        // The chain is tried link by link: no attributes, attributes without a time, then
        // attributes with one. Merely having attributes must not count as having a time or key.
        Assert.False(new Measure().Have_Time);
        Assert.False(new Measure { attributes = new Attributes() }.Have_Time);
        Assert.False(new Measure { attributes = new Attributes() }.Have_Key);
        Assert.True(new Measure { attributes = new Attributes { time = new Times() } }.Have_Time);
        Assert.True(new Measure { attributes = new Attributes { key = new Key() } }.Have_Key);
    }

    /// <summary>
    /// Staff 0, the value of a note that names no staff, counts as the first line just like staff
    /// 1. Staff 3 belongs to neither line, so the two flags are not opposites.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(3, false, false)]
    public void Staff_numbers_put_a_note_on_the_first_or_second_line(int staff, bool first, bool second)
    {
        var note = new Note { staff = staff };
        Assert.Equal((first, second), (note.FirstLine, note.SecondLine));
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    // A note made by hand may have no beam list at all: it has no beam either.
    [InlineData(-1, false, true)]
    [InlineData(-1, true, false)]
    public void A_single_note_has_no_beam_and_is_no_chord_member(int beams, bool chord, bool single)
    {
        // A negative count stands for a null list, while 0 gives an empty one; SingleNode must
        // treat both alike. With one beam the answer is false even outside a chord.
        var note = new Note { chord = chord, beam = beams < 0 ? null : Enumerable.Range(0, beams).Select(_ => new Beam()).ToList() };
        Assert.Equal(single, note.SingleNode);
    }

    /// <summary>
    /// Each row adds one link of the chain notation, ornaments, tremolo, and the number stays 0
    /// until the last link exists. The first column only labels the row in the test report.
    /// </summary>
    public static TheoryData<string, Notations?, bool, int> TremoloChains => new()
    {
        { "no notations", null, false, 0 },
        { "notations without ornaments", new Notations(), false, 0 },
        { "ornaments without a tremolo", new Notations { ornaments = new Ornaments() }, false, 0 },
        { "a tremolo of 3", new Notations { ornaments = new Ornaments { tremolo = new Tremolo { number = 3 } } }, true, 3 },
    };

    [Theory]
    [MemberData(nameof(TremoloChains))]
    public void A_tremolo_is_found_only_at_the_end_of_the_whole_chain(string _, Notations? notations, bool isTremolo, int number)
    {
        var note = new Note { notation = notations };
        Assert.Equal((isTremolo, number), (note.IS_tremolo, note.tremolo_number));
        Assert.False(note.Is_grace);
        // The grace flag follows the grace object alone, whatever notations the note has.
        Assert.True(new Note { notation = notations, grace = new Grace() }.Is_grace);
    }

    [Theory]
    [InlineData(new int[0], false)]
    [InlineData(new[] { 4 }, false)]
    [InlineData(new[] { 4, 5 }, true)]
    [InlineData(new[] { 6 }, true)]
    public void A_part_has_high_beats_once_any_measure_has_more_than_four(int[] beats, bool expected)
    {
        // The beat type is 8 throughout, so the outcome hangs on the beats. For 4 and 5 the second
        // measure exceeds four and gives true; a lone 4 is not above the limit and gives false.
        var measures = beats.Select(b => new Measure { attributes = new Attributes { time = new Times { beats = b, beat_type = 8 } } }).ToList();
        // These two measures lack attributes or a time. They come last, so a row without high
        // beats has to pass over both nulls before it can answer false.
        measures.Add(new Measure());
        measures.Add(new Measure { attributes = new Attributes() });
        Assert.Equal(expected, new Part { measures = measures }.Hight_Beats);
        // A part whose measures were never assigned must answer false instead of throwing.
        Assert.False(new Part().Hight_Beats);
    }

    [Fact]
    public void Helper_records_start_at_their_defaults()
    {
        var ending = new Ending();
        Assert.Equal((30f, EndingType.start), (ending.default_y, ending.type));
        var barline = new Barline();
        Assert.Equal((Bar_line_location.right, Bar_Style._null), (barline.location, barline.bar_style));
        Assert.Null(barline.ending);
        var page = new Page_Temp(3);
        Assert.Equal((3, -1), (page.page_id, page.measure_id));
        Assert.Empty(page.number_list);
        // Neither scene object is assigned here, so these calls pass simply by not throwing.
        page.Show();
        page.Hide();
    }

    [Fact]
    public void A_page_shows_and_hides_the_scene_objects_it_has()
    {
        var bars = new FakeNode();
        var top = new FakeNode();
        var page = new Page_Temp(1) { Bars_obj = bars, Bars_Toplayer = top };
        page.Hide();
        Assert.Equal((false, false), (bars.Active, top.Active));
        page.Show();
        Assert.Equal((true, true), (bars.Active, top.Active));
        // This page lacks Bars_obj. The top node was switched on by the Show above, so finding it
        // off proves that Hide got past the missing node.
        var half = new Page_Temp(2) { Bars_Toplayer = top };
        half.Hide();
        Assert.False(top.Active);
    }

    [Theory]
    [InlineData(typeof(Accidental_data_type), 41)]
    [InlineData(typeof(JianPuType), 28)]
    [InlineData(typeof(Articulations), 18)]
    [InlineData(typeof(Notetype), 14)]
    [InlineData(typeof(Bar_Style), 12)]
    public void Enumerations_number_their_values_from_zero_without_gaps(Type type, int count)
    {
        // Values are compared as sorted integers with 0 to count - 1, for example 0 to 40 for a
        // count of 41. A gap, a shifted start or two names sharing one number breaks the match.
        // Adding a member means raising its count above.
        var values = Enum.GetValues(type).Cast<object>().Select(Convert.ToInt32).OrderBy(v => v).ToArray();
        Assert.Equal(Enumerable.Range(0, count), values);
    }

    [Theory]
    [InlineData(3, step_data_type.C, JianPuType._d_do)]
    [InlineData(3, step_data_type.B, JianPuType._q_qi)]
    [InlineData(4, step_data_type.C, JianPuType._do)]
    [InlineData(5, step_data_type.C, JianPuType._do_do)]
    [InlineData(6, step_data_type.A, JianPuType._la_la_la)]
    public void Numbered_notation_degrees_count_seven_per_octave_from_octave_three(int octave, step_data_type step, JianPuType expected)
    {
        // The position in the string is the degree within the octave, counted from C as 0, which
        // is independent of how step_data_type numbers its members.
        int degree = "CDEFGAB".IndexOf(step.ToString(), StringComparison.Ordinal);
        // Octave 6 with step A gives 7 * 3 + 5 = 26, which must be _la_la_la. Octaves 3 to 6 fill
        // the 28 values 0 to 27, so reordering JianPuType breaks this cast.
        Assert.Equal(expected, (JianPuType)(7 * (octave - 3) + degree));
    }

    internal sealed class FakeNode : ISceneNode
    {
        /// <summary>
        /// Starts active, so that a first Hide makes a visible difference.
        /// </summary>
        public bool Active { get; private set; } = true;
        public void Activate() => Active = true;
        public void Deactivate() => Active = false;
    }
}

[Collection(MusicXmlCollection.Name)]
public class TempoBeatsTests
{
    [Fact]
    public void Every_new_beat_resets_the_shared_zoom_for_all_beats()
    {
        var first = new Tempo_Beats { time = 1.5f };
        // The zoom has to be set after the beat is created, because creating a beat puts it back
        // to 1.
        Tempo_Beats.zoom = 2;
        // 1.5 * 2 = 3: new_time follows the current zoom instead of a value stored at creation.
        Assert.Equal(3f, first.new_time);
        var second = new Tempo_Beats { time = 2f };
        Assert.Equal(1f, Tempo_Beats.zoom);
        // Creating the second beat reset the zoom, so the first beat falls back from 3 to its own
        // 1.5.
        Assert.Equal((1.5f, 2f), (first.new_time, second.new_time));
    }

    [Fact]
    public void A_note_sequence_record_holds_what_it_is_given()
    {
        var sequence = new Note_Sequence
        {
            drumtype = DrumPractice.MidiFrameWork.DrumType.Snare,
            bar = new DrumPractice.MidiFrameWork.Bar { Bar_id = 4 },
            jianpu = JianPuType._so,
        };
        Assert.Equal(DrumPractice.MidiFrameWork.DrumType.Snare, sequence.drumtype);
        Assert.Equal(4, sequence.bar!.Bar_id);
        Assert.Null(new Note_Sequence().noteid);
    }
}
