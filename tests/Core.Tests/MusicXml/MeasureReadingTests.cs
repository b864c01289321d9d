/*
 * Tests how the reader turns a part's measures into objects: page and system breaks, attributes,
 * barlines, numbers and widths, and the diagnostic line written for each measure. Most tests build
 * a small score, pass it through the inherited Read and check the fields Measures returns. The
 * theories pin down how tolerant the reader is: unknown words fall back to a default, a bad
 * measure number gives a warning, and other bad numbers fail the read with their place. Some
 * values outlive their measure, such as the time signature and the page count, so several tests
 * use more than one measure.
 */
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.Core.Tests.MusicXml;

/// <summary>
/// Read, Warnings and DebugLines reflect the latest read, and the parser behind them is static, so
/// these tests must not overlap with those of the other reader classes.
/// </summary>
[Collection(MusicXmlCollection.Name)]
public class MeasureReadingTests : MusicXmlTest
{
    [Fact]
    public void New_page_marks_count_pages_and_put_the_following_measures_on_them()
    {
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Note())
            .Measure(m => m.Note())
            .Measure(m => m.Print("new-page=\"yes\"").Note())
            .Measure(m => m.Print("new-system=\"yes\"").Note())
            .Measure(m => m.Print("new-page=\"yes\"").Note())
            .Measure(m => m.Note()));
        var measures = Measures(score);
        // Pages count from 0 and each new-page mark adds one, starting with the measure that
        // carries it. A new-system mark alone leaves the page as it is.
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2 }, measures.Select(m => m.Page));
        // Counts the marks, not the pages: two marks spread the measures over pages 0, 1 and 2.
        Assert.Equal(2, score.part!.Page_Count);
        Assert.True(measures[2].print!.new_page);
        // A new page implies a new system, although this print sets only new-page.
        Assert.True(measures[2].print!.new_system);
        Assert.False(measures[3].print!.new_page);
        Assert.True(measures[3].print!.new_system);
        // The first measure starts a system without any print. The last has no print either and
        // simply continues the line.
        Assert.Equal(new[] { true, false, true, true, true, false }, measures.Select(m => m.New_System));
    }

    [Fact]
    public void A_print_reads_its_system_and_staff_layout_and_a_later_print_replaces_it()
    {
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m
                .Print("new-system=\"no\"", "<system-layout><system-margins><left-margin>12.5</left-margin><right-margin>3</right-margin></system-margins>"
                    + "<top-system-distance>170</top-system-distance><system-distance>95.25</system-distance></system-layout>"
                    + "<staff-layout number=\"2\"><staff-distance>65</staff-distance></staff-layout>")
                .Note())
            .Measure(m => m.Print("new-system=\"yes\"", "<system-layout/>").Print("new-page=\"no\"", "<staff-layout/>")));
        var first = Measures(score)[0].print!;
        Assert.False(first.new_system);
        var layout = first.system_layout!;
        Assert.Equal((12.5f, 3f, 170f, 95.25f), (layout.system_margins!.left_margin, layout.system_margins.right_margin, layout.top_system_distance, layout.system_distance));
        Assert.Equal((2, 65f), (first.staff_layout!.number, first.staff_layout.staff_distance));

        // The second print of the measure replaces the first as a whole; nothing is merged. Its
        // new-system="yes" and its system layout are therefore gone.
        var second = Measures(score)[1].print!;
        Assert.False(second.new_system);
        Assert.Null(second.system_layout);
        // An empty staff-layout still gives an object, with zeros for its number and distance.
        Assert.Equal((0, 0f), (second.staff_layout!.number, second.staff_layout.staff_distance));
    }

    [Fact]
    public void Attributes_read_divisions_key_time_staves_and_clefs()
    {
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Raw("""
                <attributes><divisions>480</divisions><key><fifths>-3</fifths><mode>minor</mode></key>
                <time><beats>3+2</beats><beat-type>8</beat-type></time><staves>2</staves>
                <clef number="1"><sign>g</sign><line>2</line></clef><clef number="2"><sign>percussion</sign></clef></attributes>
                """).Note())
            .Measure(m => m.Note())
            .Measure(m => m.Attributes(staves: 1)));
        var measures = Measures(score);
        var a = measures[0].attributes!;
        // Additive beats are summed, so 3+2 gives 5.
        Assert.Equal((480, -3, 5, 8, 2), (a.divisions, a.key!.fifths, a.time!.beats, a.time.beat_type, a.staves));
        // Signs come back in upper case, and a clef without a line keeps null for it.
        Assert.Equal(new[] { (1, (string?)"G", (string?)"2"), (2, "PERCUSSION", null) }, a.clef!.Select(c => (c.number, c.sign, c.line)));
        Assert.Equal(480, score.divisions);
        // A measure without a time signature carries the last one on as the same object, so
        // changing it through one measure would change it for the others.
        Assert.Same(a.time, measures[1].time_tmp);
        Assert.Same(a.time, measures[2].time_tmp);
        Assert.Null(measures[1].attributes);
        // Attributes without clefs give an empty list, while a measure without attributes has no
        // attributes object at all.
        Assert.Empty(measures[2].attributes!.clef!);
        Assert.False(score.part!.Staves_2);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void The_last_staves_value_decides_whether_the_part_has_two_staves(int last, bool twoStaves)
    {
        var score = Read(new MusicXmlBuilder().Measure(m => m.Attributes(staves: 2)).Measure(m => m.Attributes(staves: last)));
        Assert.Equal(twoStaves, score.part!.Staves_2);
    }

    [Theory]
    [InlineData("dashed", Bar_Style.dashed)]
    [InlineData("dotted", Bar_Style.dotted)]
    [InlineData("heavy", Bar_Style.heavy)]
    [InlineData("heavy-heavy", Bar_Style.heavy_heavy)]
    [InlineData("heavy-light", Bar_Style.heavy_light)]
    [InlineData("light-heavy", Bar_Style.light_heavy)]
    [InlineData("light-light", Bar_Style.light_light)]
    [InlineData("none", Bar_Style.none)]
    [InlineData("regular", Bar_Style.regular)]
    [InlineData("short", Bar_Style._short)]
    [InlineData("tick", Bar_Style.tick)]
    [InlineData("Heavy-light", Bar_Style._null)]
    [InlineData("heavy_light", Bar_Style._null)]
    [InlineData("_null", Bar_Style._null)]
    [InlineData("", Bar_Style._null)]
    public void Bar_styles_are_matched_exactly(string text, Bar_Style style)
    {
        var score = Read(OneMeasure(m => m.Barline(style: text)));
        Assert.Equal(style, Measures(score)[0].barline[0].bar_style);
    }

    [Theory]
    [InlineData(null, Bar_line_location.right)]
    [InlineData("right", Bar_line_location.right)]
    [InlineData("left", Bar_line_location.left)]
    [InlineData("middle", Bar_line_location.middle)]
    [InlineData("normal", Bar_line_location.right)]
    [InlineData("Left", Bar_line_location.right)]
    public void Barline_locations_default_to_the_right(string? location, Bar_line_location expected)
    {
        var barline = Measures(Read(OneMeasure(m => m.Barline(location))))[0].barline[0];
        Assert.Equal((expected, Bar_Style._null), (barline.location, barline.bar_style));
        Assert.Null(barline.ending);
        Assert.Null(barline.repeat);
    }

    /// <summary>
    /// Columns are the ending's XML, then the expected number, type, default_y, default_x and
    /// end_length. A missing default-y reads as 30, the other two as 0. The text "1." wins over the
    /// number attribute, which is used when the text is empty; with neither, the number is null.
    /// </summary>
    public static TheoryData<string, string?, EndingType, float, float, float> Endings => new()
    {
        { "<ending number=\"1\" type=\"start\" default-y=\"40.5\" default-x=\"-2\" end-length=\"20\">1.</ending>", "1.", EndingType.start, 40.5f, -2f, 20f },
        { "<ending number=\"1\" type=\"stop\"/>", "1", EndingType.stop, 30f, 0f, 0f },
        { "<ending number=\"1, 2\" type=\"discontinue\"></ending>", "1, 2", EndingType.discontinue, 30f, 0f, 0f },
        { "<ending type=\"Start\"/>", null, EndingType.start, 30f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void An_ending_takes_its_text_over_its_number(string ending, string? number, EndingType type, float y, float x, float length)
    {
        var e = Measures(Read(OneMeasure(m => m.Barline("left", inner: ending))))[0].barline[0].ending!;
        Assert.Equal((number, type, y, x, length), (e.number, e.type, e.default_y, e.default_x, e.end_length));
    }

    [Theory]
    [InlineData("direction=\"backward\"", Repeattype.backward, Wingedtype.none)]
    [InlineData("direction=\"forward\" winged=\"straight\"", Repeattype.forward, Wingedtype.straight)]
    [InlineData("direction=\"forward\" winged=\"curved\"", Repeattype.forward, Wingedtype.curved)]
    [InlineData("direction=\"backward\" winged=\"double-straight\"", Repeattype.backward, Wingedtype.double_straight)]
    [InlineData("direction=\"backward\" winged=\"double-curved\"", Repeattype.backward, Wingedtype.double_curved)]
    [InlineData("direction=\"sideways\" winged=\"bent\"", Repeattype.backward, Wingedtype.none)]
    public void Repeats_read_direction_and_wings(string attributes, Repeattype direction, Wingedtype winged)
    {
        // The second barline shows that a measure collects its barlines in document order instead
        // of keeping only one.
        var score = Read(OneMeasure(m => m.Barline("right", "light-heavy", $"<repeat {attributes}/>").Barline("left")));
        var barlines = Measures(score)[0].barline;
        Assert.Equal(2, barlines.Count);
        Assert.Equal((direction, winged), (barlines[0].repeat!.direction, barlines[0].repeat!.winged));
        Assert.Equal(Bar_Style.light_heavy, barlines[0].bar_style);
    }

    [Fact]
    public void Measure_number_and_width_come_from_its_attributes()
    {
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 1).Note(), number: "7", attributes: "width=\"321.75\"")
            .RawMeasure("<measure><note><rest/><duration>1</duration><voice>1</voice></note></measure>"));
        var measures = Measures(score);
        Assert.Equal((7, 321.75f), (measures[0].number, measures[0].width));
        Assert.Equal((0, 0f), (measures[1].number, measures[1].width));
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("X1")]
    [InlineData("2a")]
    [InlineData("99999999999")]
    public void A_measure_number_that_is_no_whole_number_reads_as_zero_with_a_warning(string number)
    {
        var score = Read(new MusicXmlBuilder().Measure(m => m.Attributes(divisions: 1).Note()).Measure(m => m.Note(), number: number));
        Assert.Equal(0, Measures(score)[1].number);
        var warning = Assert.Single(Warnings);
        Assert.Contains(number, warning);
        // This is the zero-based index of the second measure. The number attribute cannot identify
        // the measure here, as it is the value at fault.
        Assert.Contains("measure 1", warning);
    }

    [Theory]
    [InlineData("<measure number=\"1\" width=\"wide\"/>", "measure/@width")]
    [InlineData("<measure number=\"1\"><attributes><divisions>four</divisions></attributes></measure>", "divisions")]
    [InlineData("<measure number=\"1\"><attributes><key><fifths>1.5</fifths></key></attributes></measure>", "fifths")]
    [InlineData("<measure number=\"1\"><attributes><time><beats>3+x</beats><beat-type>4</beat-type></time></attributes></measure>", "beats")]
    [InlineData("<measure number=\"1\"><attributes><time><beats>999999</beats><beat-type>4</beat-type></time></attributes></measure>", "beats")]
    [InlineData("<measure number=\"1\"><attributes><staves>two</staves></attributes></measure>", "staves")]
    [InlineData("<measure number=\"1\"><attributes><clef number=\"x\"/></attributes></measure>", "clef/@number")]
    [InlineData("<measure number=\"1\"><print><staff-layout number=\"2\"><staff-distance>far</staff-distance></staff-layout></print></measure>", "staff-distance")]
    [InlineData("<measure number=\"1\"><barline><ending number=\"1\" default-y=\"up\"/></barline></measure>", "ending/@default-y")]
    [InlineData("<measure number=\"1\"><direction><direction-type><metronome><per-minute>80</per-minute></metronome></direction-type><staff>x</staff></direction></measure>", "staff")]
    [InlineData("<measure number=\"1\"><forward><duration>-2</duration></forward></measure>", "duration")]
    [InlineData("<measure number=\"1\"><forward><duration>1</duration><staff>low</staff></forward></measure>", "staff")]
    [InlineData("<measure number=\"1\"><direction><direction-type><words/></direction-type><staff>upper</staff></direction></measure>", "staff")]
    [InlineData("<measure number=\"1\"><note><duration>-1</duration></note></measure>", "duration")]
    [InlineData("<measure number=\"1\"><note><duration>2147483648</duration></note></measure>", "duration")]
    public void A_measure_value_that_is_not_a_number_fails_the_read_with_its_place(string measure, string element)
    {
        // The number becomes 12 so that it cannot be mistaken for the index 1 in the checks below.
        // Replace also changes number="1" on the ending in one of the rows, which does not affect
        // the outcome.
        var e = ReadFails(new MusicXmlBuilder().Measure(m => m.Note()).RawMeasure(measure.Replace("number=\"1\"", "number=\"12\"")));
        Assert.Equal((1, "12", element), (e.MeasureIndex, e.MeasureNumber, e.Element));
        Assert.Contains("measure 1 (number \"12\")", e.Message);
    }

    [Fact]
    public void Every_measure_writes_its_diagnostic_line()
    {
        Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 1).Note().Note(staff: 1).Note(staff: 2))
            .Measure(m => m.Note(staff: 2).Note())
            .Measure(m => m.Attributes(beats: "4", beatType: 4), number: "9"));
        // The lines are compared character by character, including their mix of full-width and
        // ASCII punctuation. count is the zero-based index and num the written number, so the last
        // measure shows 2 and 9.
        Assert.Equal(new[]
        {
            "count:0；num:1；notecount：3;note:True",
            "count:1；num:2；notecount：2;note:False",
            "count:2；num:9；notecount：0;note:False",
        }, DebugLines);
    }

    [Fact]
    public void Only_the_first_part_is_read_and_other_measure_children_are_skipped()
    {
        // Backup, forward and harmony must not add entries to the note list, which leaves the two
        // real notes.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 2).Note(duration: 2).Backup(2).Raw("<forward><duration>1</duration></forward><harmony><root><root-step>C</root-step></root></harmony>").Note(duration: 1, voice: 2))
            .NextPart()
            .Measure(m => m.Note()).Measure(m => m.Note()));
        var measures = Measures(score);
        // The second part has two measures, so a reader that merged the parts or took the last one
        // would not return exactly one.
        Assert.Single(measures);
        Assert.Equal(2, measures[0].notes.Count);
    }

    [Fact]
    public void A_score_without_a_part_has_none_and_no_beats()
    {
        var score = Read(new MusicXmlBuilder().Title("Empty").Header("<credit page=\"1\"><credit-words>c</credit-words></credit>"));
        // The builder always writes a part; take it out.
        Assert.NotNull(score.part);
        // The replacement depends on the builder's exact text and line breaks. If that output
        // changes, nothing is removed and the null check below fails.
        var text = new MusicXmlBuilder().Title("Empty").ToString().Replace("<part id=\"P1\">\n</part>\n", "");
        score = Read(text);
        Assert.Null(score.part);
        Assert.Empty(score.Tempobeats);
        Assert.Equal("Empty", score.Title);
    }
}
