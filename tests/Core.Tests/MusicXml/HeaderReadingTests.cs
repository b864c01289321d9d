/*
 * Tests what the reader takes from the part of a MusicXML document that comes before the music:
 * title, identification, page defaults and credits. One full header is read under several cultures
 * and checked field by field, and smaller headers then show what absent, incomplete or unreadable
 * values become. Good headers go through the inherited Read and bad ones through ReadFails, which
 * hands back the exception to inspect.
 */
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.Core.Tests.MusicXml;

/// <summary>
/// Read fills one static score, so this class shares a collection with the other reader tests to
/// keep xUnit from running them in parallel.
/// </summary>
[Collection(MusicXmlCollection.Name)]
public class HeaderReadingTests : MusicXmlTest
{
    /// <summary>
    /// Holds deliberate irregularities beside the ordinary values: two composers, page margins
    /// without a type or most of their sides, two credit-words in one credit, a capitalised justify
    /// value, and credits lacking a page or words.
    /// </summary>
    private const string FullHeader = """
        <identification>
          <creator type="lyricist">Words Person</creator>
          <creator type="composer">Tune Person</creator>
          <creator type="composer">Second Composer</creator>
          <rights>© 2020</rights>
          <encoding><software>Drum Writer 2</software></encoding>
        </identification>
        <defaults>
          <scaling><millimeters>7.0556</millimeters><tenths>40</tenths></scaling>
          <page-layout>
            <page-height>1584</page-height><page-width>1224.5</page-width>
            <page-margins type="even"><left-margin>70</left-margin><right-margin>71.5</right-margin><top-margin>88</top-margin><bottom-margin>-3</bottom-margin></page-margins>
            <page-margins><left-margin>10</left-margin></page-margins>
          </page-layout>
          <system-layout><system-distance>99</system-distance></system-layout>
        </defaults>
        <credit page="1"><credit-type>title</credit-type><credit-words default-x="612.25" default-y="1527" justify="center" valign="bottom" font-size="24.5">Groove One</credit-words><credit-words>second words</credit-words></credit>
        <credit><credit-words justify="Center" valign="baseline">plain</credit-words></credit>
        <credit page="2"><credit-type>rights</credit-type></credit>
        """;

    /// <summary>
    /// German and Swedish write decimals with a comma. Parsed by German rules, 1224.5 would become
    /// 12245, because the point there separates groups.
    /// </summary>
    public static TheoryData<string> Cultures => new() { "", "de-DE", "sv-SE" };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void The_header_fills_identification_defaults_and_credits(string culture)
    {
        Score score = null!;
        // The score is assigned inside the callback and only checked after UnderCulture returns,
        // so the assertions themselves run under the normal culture.
        UnderCulture(culture, () => score = Read(new MusicXmlBuilder().Title("A & B").Header(FullHeader)));

        Assert.Equal("A & B", score.Title);
        Assert.Equal("Drum Writer 2", score.Softwave);
        var id = score.Identification!;
        // The first composer in document order wins, and "Second Composer" is dropped.
        Assert.Equal(("Tune Person", "© 2020", "Words Person"), (id.Composer, id.Rights, id.Lyricist));

        var defaults = score.Defaults!;
        Assert.Equal((7.0556f, 40f), (defaults.scaling!.millimeters, defaults.scaling.tenths));
        var layout = defaults.page_layout!;
        Assert.Equal((1584f, 1224.5f), (layout.page_height, layout.page_width));
        Assert.Equal(2, layout.page_margins!.Count);
        var even = layout.page_margins[0];
        Assert.Equal(("even", 70f, 71.5f, 88f, -3f), (even.type, even.left_margin, even.right_margin, even.top_margin, even.bottom_margin));
        var untyped = layout.page_margins[1];
        // A missing type stays null, while missing margins read as 0.
        Assert.Equal((null, 10f, 0f, 0f, 0f), (untyped.type, untyped.left_margin, untyped.right_margin, untyped.top_margin, untyped.bottom_margin));

        Assert.Equal(3, score.Credit!.Count);
        var title = score.Credit[0];
        Assert.Equal((1, "title", "Groove One"), (title.page, title.credit_type, title.credit_words));
        Assert.Equal((612.25f, 1527f, Justify.center, valign.bottom, 24.5f), (title.default_x, title.default_y, title.justify, title.valign, title.font_size));
        var plain = score.Credit[1];
        // "Center" does not match the lower-case "center" and falls back to left. A credit without
        // a page gets 0.
        Assert.Equal((0, null, "plain", Justify.left, valign.baseline), (plain.page, plain.credit_type, plain.credit_words, plain.justify, plain.valign));
        var wordless = score.Credit[2];
        Assert.Equal((2, "rights", null, 0f, Justify.left, valign.top), (wordless.page, wordless.credit_type, wordless.credit_words, wordless.default_x, wordless.justify, wordless.valign));
    }

    [Fact]
    public void Absent_header_elements_leave_no_records_and_an_empty_credit_list()
    {
        var score = Read(new MusicXmlBuilder().Measure(m => m.Note()));
        // Absent values differ in kind: the title is an empty string, the records and the software
        // name are null, and the credit list is empty but never null.
        Assert.Equal("", score.Title);
        Assert.Null(score.Identification);
        Assert.Null(score.Defaults);
        Assert.Null(score.Softwave);
        Assert.NotNull(score.Credit);
        Assert.Empty(score.Credit);
    }

    [Fact]
    public void Defaults_without_scaling_or_page_layout_and_an_empty_identification_keep_their_defaults()
    {
        var score = Read(new MusicXmlBuilder().Header("<identification/><defaults><scaling><tenths>40</tenths></scaling></defaults>"));
        // An identification element that is present but empty gives a record of empty strings,
        // unlike an absent one, which gives null.
        Assert.Equal(("", "", ""), (score.Identification!.Composer, score.Identification.Rights, score.Identification.Lyricist));
        Assert.Equal((0f, 40f), (score.Defaults!.scaling!.millimeters, score.Defaults.scaling.tenths));
        Assert.Null(score.Defaults.page_layout);
    }

    /// <summary>
    /// The last two values are ones float parsing can accept: 1e39 is beyond the float range of
    /// about 3.4e38 and can come back as infinity, and NaN is a legal float text. Both must still
    /// be refused.
    /// </summary>
    [Theory]
    [InlineData("<credit page=\"one\"><credit-words>x</credit-words></credit>", "credit/@page")]
    [InlineData("<credit><credit-words font-size=\"large\">x</credit-words></credit>", "credit-words/@font-size")]
    [InlineData("<defaults><scaling><millimeters>7,5</millimeters></scaling></defaults>", "millimeters")]
    [InlineData("<defaults><scaling><tenths>1e39</tenths></scaling></defaults>", "tenths")]
    [InlineData("<defaults><page-layout><page-height>NaN</page-height></page-layout></defaults>", "page-height")]
    public void A_header_number_that_is_not_a_number_fails_the_read_naming_its_element(string header, string element)
    {
        var e = ReadFails(new MusicXmlBuilder().Header(header));
        Assert.Equal(element, e.Element);
        // The index is null because the failure lies outside any measure.
        Assert.Null(e.MeasureIndex);
        Assert.EndsWith(".xml", e.FileName);
        Assert.Contains(element, e.Message);
    }

    [Fact]
    public void The_work_title_is_the_full_text_of_the_first_work_title()
    {
        var score = Read(new MusicXmlBuilder().Header("<work><work-title>First <![CDATA[& more]]></work-title><work-title>Second</work-title></work>"));
        // The title joins plain text and CDATA, "First " and "& more", and ignores the second
        // work-title.
        Assert.Equal("First & more", score.Title);
    }
}
