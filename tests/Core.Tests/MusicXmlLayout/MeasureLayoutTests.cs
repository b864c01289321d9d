/*
 * Checks the places a Measure works out for its barlines, clefs, keys, times, rests, heads,
 * directions, slurs and ties. Several symbols have two kinds of method: one uses the measure's own
 * position and size, the other is given a bar start, a width and a left margin. The layout reads
 * static state, so the constructor sets the scaling, a small octave table and the current scene,
 * and Dispose clears them. Arcs that go on to the next line make a piece through the scene;
 * RecordingScene keeps those pieces for the tests to look at. The helpers before it build the
 * notes, pages and expected values.
 */
using System.Numerics;
using DrumPractice.Core.Tests.MusicXml;
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.Core.Tests.MusicXmlLayout;

/// <summary>
/// Symbol places of one measure with a staff space of 10: the measure stands at (100, −200),
/// 300 wide and 40 high, and every spacing setting is 0 unless a test sets it.
/// </summary>
[Collection(MusicXmlCollection.Name)]
public class MeasureLayoutTests : IDisposable
{
    /// <summary>
    /// The bar runs from x 100 to 400 and from y -200 at the top to -240 at the bottom. The number
    /// 7 is what faults must report.
    /// </summary>
    private readonly Measure measure = new() { number = 7, Position = new Vector3(100, -200, 0), deviation_width = 300, deviation_height = 40 };
    /// <summary>
    /// The clef number is the staff it stands on. There is none for staff 3, which some tests use.
    /// </summary>
    private readonly List<Clefs> clefs = [new Clefs { number = 1, sign = "G" }, new Clefs { number = 2, sign = "F" }];
    private readonly RecordingScene scene = new();

    /// <summary>
    /// With this scaling the staff space is 10, on which the expected numbers below rest. Restore
    /// comes before the additions, so the octave table holds only E4 and C5 for the G clef and A3
    /// for the F clef.
    /// </summary>
    public MeasureLayoutTests()
    {
        MusicXmlParser.score.Defaults = new Defaults { scaling = new Scaling { millimeters = 1, tenths = MusicXmlParser.conversion_param } };
        Config.Restore();
        Config.octavedic.Add(new Octave_Dic { sign = "G", number = 4, type = step_data_type.E, sp_value = -4 });
        Config.octavedic.Add(new Octave_Dic { sign = "G", number = 5, type = step_data_type.C, sp_value = -1.5f });
        Config.octavedic.Add(new Octave_Dic { sign = "F", number = 3, type = step_data_type.A, sp_value = 0 });
        ScoreScene.Current = scene;
    }

    /// <summary>
    /// The parser's score, the settings and the scene are static and would otherwise reach the next
    /// test.
    /// </summary>
    public void Dispose()
    {
        Config.Restore();
        ScoreScene.Current = null;
        MusicXmlParser.score.Defaults = null;
        MusicXmlParser.score.part = null;
    }

    [Fact]
    public void The_staff_space_is_10()
    {
        Assert.Equal(10f, MusicXmlParser.Bar_line_distance(), 0.0001f);
    }

    [Fact]
    public void Barlines_repeats_and_endings_stand_at_their_locations()
    {
        // X and Y are the top of the line and Z is its length: 100 + 300 = 400, with 40 as the
        // height of one staff. The middle line is at 100 + 150, and the offset 5 makes 255.
        AssertNear(new Vector3(400, -200, 40), measure.Position_Barline(Bar_line_location.right, 0));
        AssertNear(new Vector3(255, -200, 40), measure.Position_Barline(Bar_line_location.middle, 5));
        // Repeat dots stand at half the staff's height, -200 - 20. One place is returned for each
        // staff, hence the Single.
        AssertNear(new Vector3(135, -220, 0), Assert.Single(measure.Position_Repeat(Bar_line_location.left, Repeattype.forward)));
        AssertNear(new Vector3(372, -220, 0), Assert.Single(measure.Position_Repeat(Bar_line_location.right, Repeattype.backward)));
        AssertNear(new Vector3(132, -220, 0), measure.Position_Repeat1(Bar_line_location.left, new Vector3(100, -200, 0), 300, 20, Repeattype.forward));
        // The first number raises the ending above the staff, -200 + 30, and the second moves it
        // in from the bar's left edge, 100 + 10.
        AssertNear(new Vector3(110, -170, 0), measure.Position_Ending(Bar_line_location.left, 30, 10));
        AssertNear(new Vector3(123.5f, -50, 0), measure.Position_Barline3(Bar_line_location.left, new Vector3(100, -50, 0), 80, 10, 10));
        AssertNear(new Vector3(190, -50, 0), measure.Position_Barline2(Bar_line_location.normal, new Vector3(100, -50, 0), 80, 10));
        // A location outside the enum gives a zero vector or an empty list and does not throw.
        Assert.Equal(Vector3.Zero, measure.Position_Barline((Bar_line_location)4, 0));
        Assert.Empty(measure.Position_Repeat((Bar_line_location)(-1), Repeattype.forward));

        // With a second staff at -300 the barline runs through both, from -200 down to -340, so
        // its length is 140.
        measure.Position_Sec = new Vector3(100, -300, 0);
        AssertNear(new Vector3(400, -200, 140), measure.Position_Barline(Bar_line_location.right, 0));
        var repeats = measure.Position_Repeat(Bar_line_location.left, Repeattype.forward);
        AssertNear(new Vector3(135, -320, 0), repeats[1]);
    }

    [Fact]
    public void Clefs_keys_times_and_the_brace()
    {
        AssertNear(new Vector3(100, -230, 0), measure.Position_Clef(2, 1));
        Assert.Equal(Vector3.Zero, measure.Position_Clef(2, 3));
        Assert.Equal(Vector3.Zero, measure.Position_Clef(new Vector3(5, 5, 0), 2, 3));
        // The last argument sets the height: 5 goes 15 below the top of the staff and -2 goes 10
        // below, while 0 and 7 stay at the top.
        AssertNear(new Vector3(101.5f, -215, 0), measure.Position_Key(0, 1, 5));
        AssertNear(new Vector3(101.5f, -210, 0), measure.Position_Key(0, 1, -2));
        AssertNear(new Vector3(101.5f, -200, 0), measure.Position_Key(0, 1, 0));
        AssertNear(new Vector3(101.5f, -200, 0), measure.Position_Key(0, 1, 7));
        AssertNear(new Vector3(13.5f, -10, 0), measure.Position_Key(new Vector3(10, 0, 0), 0, 2, 3));
        var time = Assert.Single(measure.Position_Time(0));
        // The upper figure is one staff space below the top of the staff, the lower figure three.
        AssertNear(new Vector3(112, -210, 0), time.N_Pos);
        AssertNear(new Vector3(112, -230, 0), time.D_Pos);

        measure.Position_Sec = new Vector3(100, -300, 0);
        var brace = measure.Position_Big_Clef();
        Assert.Equal(87.746f, brace.X, 0.001f);
        // Half way between the top of the first staff at -200 and the bottom of the second at
        // -340.
        Assert.Equal(-270f, brace.Y, 0.001f);
        Assert.Equal(145.88f, brace.Z, 0.001f);
        Assert.Equal(-330f, measure.Position_Time(0)[1].D_Pos.Y, 0.001f);
    }

    [Fact]
    public void The_content_edge_adds_clef_key_and_time_room_by_the_measure()
    {
        (Config.clef_margin_left, Config.clef_key_spacing, Config.key_time_spacing, Config.clef_time_spacing) = (1, 2, 3, 4);
        (Config.key_margin_left, Config.time_margin_left, Config.note_margin_left) = (5, 6, 0.5f);
        // Spacing settings are in staff spaces, so each counts ten times here: the clef margin 1
        // becomes 10 and the note margin 0.5 becomes 5.
        var keyAndTime = new Attributes { key = new Key(), time = new Times { beats = 4, beat_type = 4 } };
        var timeOnly = new Attributes { time = new Times { beats = 4, beat_type = 4 } };

        // The measure has no position, so the result is a distance from the bar's left edge.
        float Edge(int number, Attributes? attributes) =>
            new Measure { number = number, attributes = attributes }.Caculate_bar_left_x();

        // Measure 1 makes room for a clef first: clef margin 10, clef to key 20, key to time 30,
        // note margin 5. Without a key, the clef-to-time spacing of 40 takes the place of the two
        // middle ones.
        Assert.Equal(10 + 20 + 30 + 5, Edge(1, keyAndTime), 0.001f);
        Assert.Equal(10 + 40 + 5, Edge(1, timeOnly), 0.001f);
        Assert.Equal(10 + 5, Edge(1, null), 0.001f);
        // A later measure has no clef, so the row starts with the margin of the key, 50, or of the
        // time, 60. Without attributes only the note margin is left.
        Assert.Equal(50 + 30 + 5, Edge(2, keyAndTime), 0.001f);
        Assert.Equal(60 + 5, Edge(2, timeOnly), 0.001f);
        Assert.Equal(5, Edge(2, null), 0.001f);
        Assert.Equal(Edge(2, keyAndTime), new Measure { number = 2, attributes = keyAndTime }.Caculate_note_left_margin());
    }

    [Fact]
    public void Rests_hang_by_their_value_and_a_whole_rest_without_x_takes_the_middle()
    {
        // x is the bar's left edge plus default-x, 100 + 50; the height depends on the value of
        // the rest. A value without a height, such as a 64th, gives zero.
        AssertNear(new Vector3(150, -203, 0), measure.Position_RestNote(Rest(Notetype.half, 50)));
        AssertNear(new Vector3(150, -220, 0), measure.Position_RestNote(Rest(Notetype.eighth, 50)));
        Assert.Equal(Vector3.Zero, measure.Position_RestNote(Rest(Notetype._64th, 50)));
        // Only a whole rest may lack an x: it goes to the middle of the bar, 100 + 150. Another
        // rest without one raises.
        AssertNear(new Vector3(250, -210, 0), measure.Position_RestNote(Rest(Notetype.whole, Marks.Unset)));
        Assert.Throws<MusicXmlLayoutException>(() => measure.Position_RestNote(Rest(Notetype.quarter, Marks.Unset)));

        measure.time_tmp = new Times { beats = 4, beat_type = 4 };
        measure.Quarternote = 1;
        var rest = Rest(Notetype.quarter, Marks.Unset);
        // With a start given, the place follows from time: 280 wide after the margin of 20, four
        // quarters, so start 1 is at 100 + 20 + 70 = 190.
        AssertNear(new Vector3(190, -220, 0), measure.Position_RestNote(rest, new Vector3(100, -200, 0), 300, 20, 1));
        // The call also writes to the rest: default_x is no longer unset, and Position holds the
        // returned place.
        Assert.Equal((150f, new Vector3(190, -220, 0)), (rest.default_x, rest.Position));
        var odd = Rest(Notetype._64th, 0);
        // A value other than zero beforehand shows that Position is overwritten even when the rest
        // has no place.
        odd.Position = Vector3.One;
        Assert.Equal(Vector3.Zero, measure.Position_RestNote(odd, new Vector3(100, -200, 0), 300, 20, 1));
        Assert.Equal(Vector3.Zero, odd.Position);
    }

    [Fact]
    public void A_head_sits_7_units_below_its_table_place_on_its_staff()
    {
        measure.Position_Sec = new Vector3(100, -300, 0);

        // The height is the top of the staff plus ten times the table value, less 7: -200 - 40 - 7
        // = -247. On staff 2 the top is -300, which gives -307 for the A.
        AssertNear(new Vector3(130, -247, 0), measure.Position_Note(Head("E", 4, 30), clefs));
        AssertNear(new Vector3(130, -307, 0), measure.Position_Note(Head("A", 3, 30, staff: 2), clefs));
        // Staff 3 gives zero without raising, unlike staff 2 when it has no clef.
        Assert.Equal(Vector3.Zero, measure.Position_Note(Head("A", 3, 30, staff: 3), clefs));
        // A note without a staff number is on staff 1.
        AssertNear(new Vector3(130, -222, 0), measure.Position_Note(Head("C", 5, 30, staff: 0), clefs));
    }

    /// <summary>
    /// Each entry spoils one thing in a head that could otherwise be placed, so the fault can come
    /// only from that.
    /// </summary>
    public static TheoryData<string, Action<Note, List<Clefs>>> Unplaceable => new()
    {
        { "no clef for the staff", (note, _) => note.staff = 2 },
        { "no table entry", (note, _) => note.pitch!.octave = 6 },
        { "no pitch", (note, _) => note.pitch = null },
        { "clef of another sign", (_, clefs) => clefs[0].sign = "C" },
        { "no default-x", (note, _) => note.default_x = Marks.Unset },
    };

    [Theory]
    [MemberData(nameof(Unplaceable))]
    public void A_head_that_cannot_be_placed_raises_naming_measure_and_note(string _, Action<Note, List<Clefs>> spoil)
    {
        var note = Head("E", 4, 30);
        note.number = 3;
        // A list of its own with a clef for staff 1 only, because the action may change the clef
        // and because staff 2 must find none.
        List<Clefs> own = [new Clefs { number = 1, sign = "G" }];
        spoil(note, own);

        var fault = Assert.Throws<MusicXmlLayoutException>(() => measure.Position_Note(note, own));

        Assert.Equal(7, fault.MeasureNumber);
        Assert.StartsWith("note 3", fault.Symbol);
        // A failed placement must not leave a place behind on the note.
        Assert.Equal(Vector3.Zero, note.Position);
    }

    /// <summary>
    /// The bar holds beats * 4 / beat type * divisions per quarter, and the head stands at that
    /// share of the 280 units after the margin. 7/8 with one division a quarter lasts 3.5, so start
    /// 1 is at 120 + 280 / 3.5 = 200. The length must therefore not be rounded to a whole number.
    /// </summary>
    [Theory]
    [InlineData(6, 8, 2, 3, 260f)]
    [InlineData(4, 4, 1, 2, 260f)]
    [InlineData(3, 4, 4, 6, 260f)]
    [InlineData(7, 8, 1, 1, 200f)]
    [InlineData(5, 8, 2, 1, 176f)]
    public void A_head_of_the_second_kind_stands_in_proportion_to_its_start(int beats, int beatType, int perQuarter, int start, float x)
    {
        measure.time_tmp = new Times { beats = beats, beat_type = beatType };
        measure.Quarternote = perQuarter;
        var note = Head("E", 4, Marks.Unset);

        var place = measure.Position_Note(note, null, clefs, new Vector3(100, -200, 0), 300, 20, start);

        Assert.Equal(x, place.X, 0.001f);
        Assert.Equal(-247f, place.Y, 0.001f);
        // The place is stored on the note as well as returned; a chord member placed afterwards
        // takes its x from there.
        Assert.Equal(place, note.Position);
    }

    [Fact]
    public void A_chord_member_takes_the_x_of_the_head_before_it()
    {
        measure.time_tmp = new Times { beats = 4, beat_type = 4 };
        measure.Quarternote = 1;
        var first = Head("E", 4, Marks.Unset);
        var member = Head("C", 5, Marks.Unset);
        member.chord = true;

        measure.Position_Note(first, null, clefs, new Vector3(100, -200, 0), 300, 20, 2);
        // Start 3 alone would give 120 + 210 = 330. The member takes 260 from the head passed in
        // as the previous note, and its height from its own pitch.
        var place = measure.Position_Note(member, first, clefs, new Vector3(100, -200, 0), 300, 20, 3);

        AssertNear(new Vector3(260, -222, 0), place);
    }

    /// <summary>
    /// The start is divided by the length of the bar, so a length of zero, a beat type of zero or a
    /// negative length must raise before any place is worked out.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    [InlineData(-3, 4)]
    public void A_metre_without_length_or_no_metre_raises(int beats, int beatType)
    {
        var note = Head("E", 4, Marks.Unset);
        measure.Quarternote = 1;
        // No metre has been set yet at this point, which must raise in the same way.
        Assert.Throws<MusicXmlLayoutException>(() => measure.Position_Note(note, null, clefs, Vector3.Zero, 300, 0, 1));
        measure.time_tmp = new Times { beats = beats, beat_type = beatType };
        Assert.Throws<MusicXmlLayoutException>(() => measure.Position_Note(note, null, clefs, Vector3.Zero, 300, 0, 1));
        Assert.Throws<MusicXmlLayoutException>(() => measure.Position_RestNote(Rest(Notetype.quarter, 0), Vector3.Zero, 300, 0, 1));
    }

    [Fact]
    public void Directions_take_their_offsets_or_the_settings()
    {
        // The settings apply only while the direction has no offset of its own, and they point in
        // opposite ways: the metronome goes 30 up from the staff, words go 60 down.
        Config.metronome_y = 3;
        Config.direction_words = 6;
        var metronome = new Direction { direction_type = "metronome" };
        AssertNear(new Vector3(100, -170, 0), measure.Position_metronome(metronome));
        // An offset in the document wins over the setting and is not multiplied by the staff
        // space: -200 + 12.
        metronome.deviation_y = 12;
        AssertNear(new Vector3(100, -188, 0), measure.Position_metronome(metronome));
        AssertNear(new Vector3(100, -260, 0), measure.Position_direction_words(new Direction()));
        AssertNear(new Vector3(100, -190, 0), measure.Position_direction_words(new Direction { deviation_y = 10 }));

        var crescendo = new Direction { direction_type = "wedge", type = "crescendo", deviation_x = 10, deviation_y = -50 };
        var diminuendo = new Direction { direction_type = "wedge", type = "diminuendo", deviation_x = 10, deviation_y = -50 };
        measure.directions.AddRange([crescendo, diminuendo, new Direction { direction_type = "wedge", type = "stop", deviation_x = 90, deviation_y = -50 }]);
        // X and Y are the start and Z is the length up to the stop in the same measure, 90 - 10.
        AssertNear(new Vector3(110, -250, 80), measure.Position_wedge_crescendo(crescendo));
        // A diminuendo is placed from its far end: x is that of the stop, 100 + 90, with the same
        // length.
        AssertNear(new Vector3(190, -250, 80), measure.Position_wedge_diminuendo(diminuendo));

        // Unlike a wedge, the shift runs between the places of its related notes, 230 - 140 = 90,
        // so those notes must have been laid out before.
        var shift = new Direction { direction_type = "octave-shift", type = "up", deviation_y = 30, relation_note = new Note { Position = new Vector3(140, 0, 0) } };
        measure.directions.Add(new Direction { direction_type = "octave-shift", type = "stop", relation_note = new Note { Position = new Vector3(230, 0, 0) } });
        AssertNear(new Vector3(140, -170, 90), measure.Position_octave_shift_up(shift, null));

        var note = new Note { staff = 1, Position = new Vector3(150, -210, 0) };
        // With a vector, both parts are offsets from the measure. With a number, x is that of the
        // note and only y counts from the measure.
        AssertNear(new Vector3(105, -180, 0), measure.Position_tuplet(note, new Vector3(5, 20, 0)));
        AssertNear(new Vector3(150, -175, 0), measure.Position_tuplet(note, 25));
    }

    [Fact]
    public void A_wedge_or_shift_without_its_stop_or_offsets_raises()
    {
        var crescendo = new Direction { direction_type = "wedge", type = "crescendo", deviation_x = 10, deviation_y = 0 };
        measure.directions.Add(crescendo);
        Assert.Throws<MusicXmlLayoutException>(() => measure.Position_wedge_crescendo(crescendo));
        // This shift has neither a height of its own nor a stop in the measure.
        Assert.Throws<MusicXmlLayoutException>(() => measure.Position_octave_shift_up(new Direction { relation_note = new Note() }, null));

        // A stop that does not say it belongs to a wedge must not end one.
        measure.directions.Add(new Direction { type = "stop" });
        var fault = Assert.Throws<MusicXmlLayoutException>(() => measure.Position_wedge_crescendo(crescendo));
        Assert.Equal(("wedge crescendo", 7), (fault.Symbol, fault.MeasureNumber));
    }

    [Theory]
    [InlineData(10, 10, 10, 10, 0, 0)]
    [InlineData(30, 40, 0, 0, 53.130f, 50)]
    [InlineData(0, 40, 0, 0, 90f, 40)]
    [InlineData(-30, 30, 0, 0, -45f, 42.426f)]
    public void A_slope_gives_angle_in_degrees_and_length_by_factor(float sx, float sy, float ex, float ey, float angle, float length)
    {
        var slope = Measure.Caculate_slope(new Vector3(sx, sy, 0), new Vector3(ex, ey, 0), 1);
        Assert.Equal((sx, sy), (slope.X, slope.Y));
        Assert.Equal(angle, slope.Z, 0.01f);
        Assert.Equal(length, slope.W, 0.01f);
        Assert.Equal(length / 2.343f, Measure.Caculate_slope(new Vector3(sx, sy, 0), new Vector3(ex, ey, 0), 2.343f).W, 0.01f);
    }

    [Fact]
    public void A_slur_from_the_heads_runs_from_start_head_to_end_head()
    {
        // The next bar on the same line, starting where the first one ends.
        var end = new Measure { number = 8, Position = new Vector3(400, -200, 0), deviation_width = 300, deviation_height = 40 };
        var (from, to) = (Head("E", 4, 30), Head("C", 5, 60));
        from.notation = new Notations { slur = new Slur { relation_note = to, relation_measure = end } };
        // The end of a tie may also be a rest; it is then placed by the rules for rests, here at
        // 100 + 10 and -220.
        to.notation = new Notations { tied = new Tied { relation_note = new Note { rest = true, type = Notetype.quarter, default_x = 10 }, relation_measure = measure } };

        var slur = measure.Position_Slur(from, clefs);
        // Neither head has been laid out before. Both are worked out from the clefs, each in its
        // own measure, so the end is at 400 + 60.
        var expected = Measure.Caculate_slope(new Vector3(130, -247, 0), new Vector3(460, -222, 0), 2.343f);
        Assert.Equal(expected, slur);
        Assert.Equal(Measure.Caculate_slope(new Vector3(460, -222, 0), new Vector3(110, -220, 0), 2.343f), end.Position_Tied(to, clefs));

        // Without its measure the end has no position to count from.
        from.notation.slur.relation_measure = null;
        Assert.Throws<MusicXmlLayoutException>(() => measure.Position_Slur(from, clefs));
    }

    [Fact]
    public void Arcs_on_one_line_make_no_piece()
    {
        // Column 4 follows column 3, so the end is on the same line and the arc runs from head to
        // head.
        var (from, to, end) = LaidOutPair("under", tie: false, endColumn: 4);

        var arc = measure.Position_Slur(from, 300, null, Pages(end));

        AssertNear4(Expected(new Vector3(120, -240, 0), new Vector3(220, -230, 0), 2.343f), arc);
        Assert.Empty(scene.Pieces);
    }

    [Theory]
    [InlineData("under", false, ScoreScene.SlurUp, "N", 2.343f, -1)]
    [InlineData("over", false, ScoreScene.SlurDown, "O", 2.343f, 1)]
    [InlineData("under", true, ScoreScene.TieUp, ".", 1.204f, -1)]
    [InlineData("over", true, ScoreScene.TieDown, "/", 1.204f, 1)]
    public void An_arc_going_on_to_the_next_line_ends_at_the_bar_and_draws_its_rest_there(string orientation, bool tie,
        string template, string text, float pieceFactor, int side)
    {
        // Two staff spaces, so the piece on the next line is 20 away from the top of the staff.
        Config.slur_padding = 2;
        // Column 0 marks the first bar of a new line.
        var (from, to, end) = LaidOutPair(orientation, tie, endColumn: 0);
        var pages = Pages(end);

        var arc = tie ? measure.Position_Tied(from, 300, null, pages) : measure.Position_Slur(from, 300, null, pages);

        // The first part ends at the right edge and top of the bar. Slur and tie have different
        // length factors, and the tie's here is another number than the one for its piece.
        AssertNear4(Expected(new Vector3(120, -240, 0), new Vector3(400, -200, 0), tie ? 0.8301f : 2.343f), arc);
        var piece = Assert.Single(scene.Pieces);
        Assert.Equal((template, text), (piece.Template, piece.Text));
        // The page is found by the number of the end measure, 8, which stands in the second page's
        // list.
        Assert.Same(pages[1].Bars_Toplayer, piece.Parent);
        // From the next line's bar start (50, −500) to the end head (90, −530).
        Assert.Equal(50f / pieceFactor, piece.FontSize, 0.001f);
        // Below the staff for "under" and above it for "over".
        AssertNear(new Vector3(50, -500 + side * 20, 0), piece.Position);
        Assert.Equal(MathF.Atan(30f / -40f) * 57.29578f, piece.Rotation, 0.001f);
    }

    [Fact]
    public void An_arc_of_another_orientation_draws_nothing_and_a_missing_page_or_template_raises()
    {
        // Without an orientation the arc is still worked out, but no piece is made and nothing
        // raises.
        var (from, _, end) = LaidOutPair(null, tie: false, endColumn: 0);
        measure.Position_Slur(from, 300, null, Pages(end));
        Assert.Empty(scene.Pieces);

        from.notation!.slur!.orientation = "over";
        // The only page holds measure 7, so the page of the end measure cannot be found.
        Assert.Throws<MusicXmlLayoutException>(() => measure.Position_Slur(from, 300, null, [new Page_Temp(1) { number_list = [7] }]));
        // The scene now returns null for a template, which must raise as well.
        scene.Refuse = true;
        Assert.Throws<MusicXmlLayoutException>(() => measure.Position_Slur(from, 300, null, Pages(end)));
    }

    [Theory]
    [InlineData("under", -5f, -12.5f)]
    [InlineData("over", 12.5f, 5f)]
    public void A_tie_band_going_on_draws_its_rest_as_a_band_on_the_next_line(string orientation, float outer, float inner)
    {
        var (from, to, end) = LaidOutPair(orientation, tie: true, endColumn: 0);
        var pages = Pages(end);

        var band = measure.Position_Tied_Bezier(from, 300, null, pages);

        // The vector holds both ends of the band, x and y each, set 5 in from the head and from
        // the bar's right edge. The band stays level at the height of its first head.
        AssertNear4(new Vector4(125, -240, 395, -240), band);
        var piece = Assert.Single(scene.Pieces);
        Assert.Equal(ScoreScene.SlurTiedBand, piece.Template);
        Assert.Same(pages[1].Bars_Toplayer, piece.Parent);
        var mesh = piece.Mesh.Mesh!;
        // The first hundred vertices follow one edge from left to right and the second hundred the
        // other edge back, so 50 and 150 lie opposite each other in the middle.
        Assert.Equal(200, mesh.Vertices.Length);
        // x0 = 50 (the line's bar start), x1 = 90 − 5, both at the end head's height −530.
        AssertNear(new Vector3(50, -530, 0), mesh.Vertices[0]);
        AssertNear(new Vector3(85, -530, 0), mesh.Vertices[100]);
        // Half the offset is reached in the middle, as on a quadratic Bezier curve with one
        // control point. For "under" the edges are there at -532.5 and -536.25.
        AssertNear(new Vector3(67.5f, -530 + outer * 0.5f, 0), mesh.Vertices[50]);
        AssertNear(new Vector3(67.5f, -530 + inner * 0.5f, 0), mesh.Vertices[150]);
    }

    [Fact]
    public void A_tie_band_on_one_line_runs_between_the_heads()
    {
        var (from, _, end) = LaidOutPair("under", tie: true, endColumn: 5);

        // Each end is 5 inside its head and keeps the height of that head, so this band is not
        // level.
        AssertNear4(new Vector4(125, -240, 215, -230), measure.Position_Tied_Bezier(from, 300, null, Pages(end)));
        Assert.Empty(scene.Pieces);
    }

    /// <summary>
    /// Links two heads that are already laid out, by a tie or by a slur. End column 0 puts the
    /// second bar on a new line at (50, -500); another column puts it directly after the first bar.
    /// </summary>
    private (Note From, Note To, Measure End) LaidOutPair(string? orientation, bool tie, int endColumn)
    {
        measure.Column = 3;
        var end = new Measure { number = 8, Column = endColumn, Position = endColumn == 0 ? new Vector3(50, -500, 0) : new Vector3(400, -200, 0) };
        var to = new Note { staff = 1, Position = endColumn == 0 ? new Vector3(90, -530, 0) : new Vector3(220, -230, 0) };
        var from = new Note { staff = 1, Position = new Vector3(120, -240, 0), notation = new Notations() };
        if (tie)
            from.notation.tied = new Tied { orientation = orientation, relation_note = to, relation_measure = end };
        else
            from.notation.slur = new Slur { orientation = orientation, relation_note = to, relation_measure = end };
        return (from, to, end);
    }

    /// <summary>
    /// Both pages have a layer of their own, so a test can tell on which one a piece was put.
    /// </summary>
    private static List<Page_Temp> Pages(Measure end) =>
    [
        new Page_Temp(1) { number_list = [6, 7], Bars_Toplayer = new RecordingScene.Node() },
        new Page_Temp(2) { number_list = [end.number], Bars_Toplayer = new RecordingScene.Node() },
    ];

    /// <summary>
    /// Works out the arc apart from the tested code: both ends are drawn in by 5 and 57.29578 turns
    /// radians into degrees. From (120, -240) to (220, -230) the sides are -90 and -10, which gives
    /// 6.34 degrees and 90.55 divided by the factor.
    /// </summary>
    private static Vector4 Expected(Vector3 start, Vector3 end, float factor)
    {
        float sx = start.X + 5, ex = end.X - 5;
        float dx = sx - ex, dy = start.Y - end.Y;
        return new Vector4(sx, start.Y, MathF.Atan(dy / dx) * 57.29578f, MathF.Sqrt(dx * dx + dy * dy) / factor);
    }

    /// <summary>
    /// Marks.Unset as x makes a head without default-x, which only the placement by start can
    /// handle.
    /// </summary>
    private static Note Head(string step, int octave, float x, int staff = 1) =>
        new() { staff = staff, default_x = x, pitch = new Pitch { step = Enum.Parse<step_data_type>(step), octave = octave } };

    private static Note Rest(Notetype type, float x) => new() { rest = true, staff = 1, type = type, default_x = x };

    /// <summary>
    /// The tolerance applies to the distance between the two points, not to each coordinate.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.001f, $"expected {expected}, got {actual}");

    private static void AssertNear4(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 0.001f, $"expected {expected}, got {actual}");
}

/// <summary>A scene that records the pieces the layout makes and what it sets on them.</summary>
internal sealed class RecordingScene : IScoreScene
{
    public List<Piece> Pieces { get; } = new();

    /// <summary>
    /// When set, Instantiate gives null, as for a template that cannot be made, and records
    /// nothing.
    /// </summary>
    public bool Refuse { get; set; }

    public IScorePiece? Instantiate(string templatePath)
    {
        if (Refuse)
            return null;
        var piece = new Piece(templatePath);
        Pieces.Add(piece);
        return piece;
    }

    internal class Node : ISceneNode
    {
        public bool Active { get; private set; } = true;
        public void Activate() => Active = true;
        public void Deactivate() => Active = false;
    }

    internal sealed class MeshRecord : IMeshHolder
    {
        /// <summary>
        /// Null until the curve has built its mesh, so a test that reads it also depends on SetMesh
        /// having been called.
        /// </summary>
        public CurveMesh? Mesh { get; private set; }
        public void SetMesh(CurveMesh mesh) => Mesh = mesh;
    }

    internal sealed class Piece : Node, IScorePiece
    {
        /// <summary>
        /// Only the band template gets a curve, which writes into this piece's own mesh holder.
        /// Mesh is ready here because property initialisers run before the body of the constructor.
        /// </summary>
        public Piece(string template)
        {
            Template = template;
            Curve = template == ScoreScene.SlurTiedBand ? new Slur_Tied_Bezier(Mesh) : null;
        }

        public string Template { get; }
        public ISceneNode? Parent { get; private set; }
        public string? Text { get; private set; }
        public float FontSize { get; private set; }
        public Vector3 Position { get; private set; }
        public float Rotation { get; private set; }
        public MeshRecord Mesh { get; } = new();
        public Slur_Tied_Bezier? Curve { get; }

        /// <summary>
        /// The setters only keep the last value, so a test sees the final state of a piece and not
        /// the order of the calls.
        /// </summary>
        public void SetParent(ISceneNode parent) => Parent = parent;
        public void SetText(string text) => Text = text;
        public void SetFontSize(float size) => FontSize = size;
        public void SetLocalPosition(Vector3 position) => Position = position;
        public void SetRotation(float degrees) => Rotation = degrees;
    }
}
