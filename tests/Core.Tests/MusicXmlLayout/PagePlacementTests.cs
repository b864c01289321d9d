/*
 * Checks how MusicXML tenths turn into layout units and where measures, staves, titles and credits
 * land. Each test reads a built score, which fills the parser's static state, then calls
 * GetMeasures or the lighter GetMeasures_Score and inspects the values written into the score's
 * own objects. Expected numbers come from Units, which repeats the conversion for the scaling in
 * Defaults; the test of unusable layouts computes its unit from LayoutDefaults instead. Y grows
 * upwards, so places further down a page have smaller values.
 */
using System.Numerics;
using DrumPractice.Core.Tests.MusicXml;
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.Core.Tests.MusicXmlLayout;

/// <summary>Tenths become layout units with the score's scaling, and measures take their places on the pages.</summary>
[Collection(MusicXmlCollection.Name)]
public class PagePlacementTests : MusicXmlTest
{
    /// <summary>
    /// Mm and Tenths must match the scaling text in Defaults, or the expected values no longer
    /// describe the score under test.
    /// </summary>
    private const float Mm = 7.2319f;
    private const float Tenths = 40f;

    /// <summary>
    /// Tenths become millimeters and then layout units. Ten tenths are 7.2319 * 10 / 40 = 1.808 mm,
    /// or 25.625 units, which is one staff space; one tenth is therefore about 2.5625 units.
    /// </summary>
    private static float Units(float tenths) => Mm * tenths / Tenths * MusicXmlParser.conversion_param;

    /// <summary>
    /// A null page adds nothing to the string, so the header then has no page-layout element at
    /// all.
    /// </summary>
    private static string Defaults(string scaling = "<scaling><millimeters>7.2319</millimeters><tenths>40</tenths></scaling>",
        string? page = "<page-layout><page-height>2383.94</page-height><page-width>1683.78</page-width>" +
                       "<page-margins type=\"both\"><left-margin>70</left-margin><right-margin>70</right-margin>" +
                       "<top-margin>88</top-margin><bottom-margin>88</bottom-margin></page-margins></page-layout>") =>
        $"<defaults>{scaling}{page}</defaults>";

    /// <summary>
    /// The left margin adds to the page margin, and the distance counts from the page's top margin.
    /// </summary>
    private const string FirstSystem =
        "<system-layout><system-margins><left-margin>20</left-margin><right-margin>0</right-margin></system-margins>" +
        "<top-system-distance>120</top-system-distance></system-layout>";

    /// <summary>
    /// Here the distance counts from the system above, not from the page top.
    /// </summary>
    private const string LaterSystem =
        "<system-layout><system-margins><left-margin>10</left-margin><right-margin>0</right-margin></system-margins>" +
        "<system-distance>100</system-distance></system-layout>";

    [Fact]
    public void Staff_space_page_size_title_composer_and_credits_come_out_in_layout_units()
    {
        // The credits are given with page 2 first, so the checks below also show that document
        // order is kept.
        Read(new MusicXmlBuilder().Header(Defaults())
            .Header("<credit page=\"2\"><credit-words default-x=\"100\" default-y=\"50\">Page two</credit-words></credit>")
            .Header("<credit page=\"1\"><credit-words default-x=\"10\" default-y=\"20\">Page one</credit-words></credit>")
            .Measure(m => m.Attributes(divisions: 1, beats: "4", beatType: 4).Note()));

        Assert.Equal(25.625f, MusicXmlParser.Bar_line_distance(), 0.001f);
        Assert.Equal(102.50f, MusicXmlParser.Bar_line_distance() * 4, 0.01f);
        var page = MusicXmlParser.Get_Page_layout_width_height();
        Assert.Equal(4314.66f, page.page_width, 0.01f);
        // The converted size is a separate result without margins; the score's own defaults stay
        // in tenths, as the next check shows.
        Assert.Null(page.page_margins);
        Assert.Equal(1683.78f, MusicXmlParser.score.Defaults!.page_layout!.page_width);
        // Title and composer share the middle of the page, 4314.66 / 2 = 2157.33. Their heights
        // are fixed in layout units and do not go through Units.
        Assert.Equal(new Vector3(page.page_width * 0.5f, -208, 0), MusicXmlParser.Get_Title_Position(page));
        Assert.Equal(2157.33f, MusicXmlParser.Get_Composer_Position(page).X, 0.01f);
        Assert.Equal(-384f, MusicXmlParser.Get_Composer_Position(page).Y);

        // The argument is the height of one page. A credit is lowered by its page number times
        // that height: 2000 for page 2, 1000 for page 1.
        var credits = MusicXmlParser.Copyrights(1000);

        // The list holds the score's own credit objects, so the positions are written into the
        // score.
        Assert.Same(MusicXmlParser.score.Credit![0], credits[0]);
        Assert.Equal(new Vector3(Units(100), Units(50) - 2000, 0), credits[0].deviation_position);
        Assert.Equal(new Vector3(Units(10), Units(20) - 1000, 0), credits[1].deviation_position);
    }

    [Fact]
    public void Systems_go_down_the_pages_and_measures_without_a_print_continue_to_the_right()
    {
        var score = Read(new MusicXmlBuilder().Header(Defaults())
            .Measure(m => m.Attributes(divisions: 1, beats: "4", beatType: 4).Note(), attributes: "width=\"200\"")
            .Measure(m => m.Print("new-system=\"yes\"", FirstSystem).Note(), attributes: "width=\"150\"")
            .Measure(m => m.Note(), attributes: "width=\"180\"")
            .Measure(m => m.Print("new-system=\"yes\"", LaterSystem).Note(), attributes: "width=\"300\"")
            .Measure(m => m.Print("new-page=\"yes\"", FirstSystem).Note(), attributes: "width=\"100\""));
        float h = MusicXmlParser.Get_Page_layout_width_height().page_height;
        // The deviation is taken off once at the top of a page and once more at each step to a
        // later system.
        const float deviation = 30;

        MusicXmlParser.GetMeasures(deviation);

        var measures = Measures(score);
        float staff = MusicXmlParser.Bar_line_distance() * 4;
        Assert.All(measures, m => Assert.Equal(staff, m.deviation_height));
        Assert.Equal(Units(150), measures[1].deviation_width);
        // Before any print the place starts at 0, and widths add up along the system.
        Assert.Equal(Vector3.Zero, measures[0].Position);
        // Page 0: the first system's b lies one page height higher than on page 1.
        float left = Units(70) + Units(20);
        // 88 + 120 = 208 tenths make about 533 units, and less 30 that gives 503.
        float top = Units(88) - deviation + Units(120);
        AssertNear(new Vector3(left, -(top - h), 0), measures[1].Position);
        // Without a print, a measure keeps the height of the one before it and starts at that
        // one's right edge.
        AssertNear(new Vector3(left + Units(150), -(top - h), 0), measures[2].Position);
        // The step down is a staff height, less the deviation, plus the system distance: 503 +
        // 102.5 - 30 + 256.25 = 831.75.
        float later = top + staff - deviation + Units(100);
        AssertNear(new Vector3(Units(70) + Units(10), -(later - h), 0), measures[3].Position);
        // The new page starts again at the top, and on page 1 the height h no longer enters into
        // y.
        Assert.Equal(1, measures[4].Page);
        AssertNear(new Vector3(left, -top, 0), measures[4].Position);
        Assert.All(measures, m => Assert.Equal(Vector3.Zero, m.Position_Sec));
    }

    [Fact]
    public void Note_coordinates_are_converted_once_and_unset_ones_stay_unset()
    {
        var score = Read(new MusicXmlBuilder().Header(Defaults())
            .Measure(m => m.Attributes(divisions: 3, beats: "4", beatType: 4)
                .Raw("<direction placement=\"above\"><direction-type><words default-x=\"12\">dolce</words></direction-type></direction>")
                .Note(attributes: "default-x=\"40\" default-y=\"-15\"", type: "eighth", duration: 1,
                    inner: "<notations><tuplet type=\"start\" default-x=\"4\" default-y=\"8\"/></notations>")
                .Note(type: "eighth", duration: 1)));
        var measure = Measures(score)[0];
        var (first, second) = (measure.notes[0], measure.notes[1]);

        // The passes change the notes in place, so repeating them must not scale again: 40 tenths
        // become 102.5 units, and a second conversion would make that about 262.7.
        MusicXmlParser.GetMeasures(0);
        MusicXmlParser.GetMeasures(0);
        MusicXmlParser.GetMeasures_Score();

        Assert.Equal((Units(40), Units(-15)), (first.default_x, first.default_y));
        Assert.Equal((Units(4), Units(8)), (first.notation!.tuplet!.default_x, first.notation.tuplet.default_y));
        // Unset is a marker, not a length; scaling it would make a missing coordinate look like a
        // real one.
        Assert.Equal((Marks.Unset, Marks.Unset), (second.default_x, second.default_y));
        Assert.Equal(Units(12), measure.directions[0].deviation_x);
        Assert.Equal(Marks.Unset, measure.directions[0].deviation_y);
        Assert.Equal(MusicXmlParser.Bar_line_distance() * 4, score.measure_height);
    }

    [Fact]
    public void The_lighter_pass_sets_sizes_and_staff_distances_but_no_places()
    {
        var score = Read(new MusicXmlBuilder().Header(Defaults())
            .Measure(m => m.Print("new-system=\"yes\"", FirstSystem + "<staff-layout number=\"2\"><staff-distance>65</staff-distance></staff-layout>")
                .Attributes(divisions: 1, beats: "4", beatType: 4, staves: 2).Note(staff: 1), attributes: "width=\"222\""));

        MusicXmlParser.GetMeasures_Score();

        var measure = Measures(score)[0];
        Assert.Equal((Units(222), Units(65)), (measure.deviation_width, measure.staff_distance));
        // The print's margins and distances would move this measure in the full pass, so a zero
        // position shows that placement did not run.
        Assert.Equal(Vector3.Zero, measure.Position);
    }

    /// <summary>
    /// The cases are no scaling or page at all, a scaling without tenths, zero and negative sizes,
    /// and a negative scaling beside a usable page size. Each has to end with the same unit and a
    /// page 297 mm high.
    /// </summary>
    public static TheoryData<string, string?> UnusableLayouts => new()
    {
        { "", null },
        { "<scaling><millimeters>7</millimeters></scaling>", null },
        { "<scaling><millimeters>0</millimeters><tenths>40</tenths></scaling>", "<page-layout><page-height>0</page-height><page-width>-5</page-width></page-layout>" },
        { "<scaling><millimeters>-7</millimeters><tenths>40</tenths></scaling>", "<page-layout><page-height>1683.77</page-height><page-width>1190.5</page-width></page-layout>" },
    };

    [Theory]
    [MemberData(nameof(UnusableLayouts))]
    public void A_missing_or_unusable_layout_takes_the_named_defaults(string scaling, string? page)
    {
        var score = Read(new MusicXmlBuilder().Header(Defaults(scaling, page))
            .Measure(m => m.Print("new-system=\"yes\"").Attributes(divisions: 1, beats: "4", beatType: 4)
                .Note(attributes: "default-x=\"40\""), attributes: "width=\"200\"")
            .Measure(m => m.Print("new-system=\"yes\"").Note(), attributes: "width=\"200\""));

        MusicXmlParser.GetMeasures(0);

        // Units does not apply here, because its constants belong to a valid scaling that these
        // headers lack.
        float unit = LayoutDefaults.Millimeters / LayoutDefaults.Tenths * MusicXmlParser.conversion_param;
        Assert.Equal(unit * 10, MusicXmlParser.Bar_line_distance(), 0.001f);
        Assert.Equal(297f * MusicXmlParser.conversion_param, MusicXmlParser.Get_Page_layout_width_height().page_height, 0.5f);
        var measures = Measures(score);
        Assert.All(measures, m => Assert.True(float.IsFinite(m.Position.X) && float.IsFinite(m.Position.Y)));
        Assert.Equal(40 * unit, measures[0].notes[0].default_x, 0.001f);
        // The print names no system margins, so the default page margin alone sets x.
        Assert.Equal(LayoutDefaults.PageMargin * unit, measures[0].Position.X, 0.01f);
        // The second print opens a later system below the first.
        Assert.True(measures[1].Position.Y < measures[0].Position.Y);
    }

    [Fact]
    public void A_two_staff_part_places_its_second_staff_by_the_staff_distance()
    {
        // Backup rewinds one division before the second staff's note is written.
        var score = Read(new MusicXmlBuilder().Header(Defaults())
            .Measure(m => m.Print("new-system=\"yes\"", FirstSystem + "<staff-layout number=\"2\"><staff-distance>65</staff-distance></staff-layout>")
                .Attributes(divisions: 1, beats: "4", beatType: 4, staves: 2).Note(staff: 1).Backup(1).Note(staff: 2),
                attributes: "width=\"200\""));
        // The second staff's place depends on the part being known as two-staved, so this is
        // checked before the layout runs.
        Assert.True(score.part!.Staves_2);

        MusicXmlParser.GetMeasures(0);

        var measure = Measures(score)[0];
        // The staff distance runs from the bottom of the first staff, so a staff height is added:
        // about 166.6 + 102.5 = 269.1 units down.
        Assert.Equal(measure.Position.Y - Units(65) - MusicXmlParser.Bar_line_distance() * 4, measure.Position_Sec.Y, 0.01f);
        Assert.Equal(measure.Position.X, measure.Position_Sec.X);
    }

    /// <summary>
    /// Float sums taken in another order differ slightly, so points within 0.01 units count as
    /// equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
