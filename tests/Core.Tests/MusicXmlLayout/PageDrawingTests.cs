/*
 * Parses scores, lays them out on pages and paints each page into symbols without a display, then
 * checks the symbols and page contents. Each test must fill the static MusicXmlParser.score first;
 * LayAndDraw then reads it, installs the recording scene and returns the pages with one symbol
 * list per page. Because the score, Config and the current scene are static, the class shares an
 * xunit collection, which keeps its tests from running in parallel with others there.
 */
using DrumPractice.Core.Tests.MusicXml;
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;
using Xunit.Abstractions;

namespace DrumPractice.Core.Tests.MusicXmlLayout;

/// <summary>Whole scores laid out on pages and drawn as symbols, headless.</summary>
[Collection(MusicXmlCollection.Name)]
public class PageDrawingTests(ITestOutputHelper output) : MusicXmlTest
{
    public static TheoryData<string> SuiteFiles => TestData.Files("musicxml", "*.xml");

    private readonly RecordingScene scene = new();

    private (ScorePages Pages, List<List<PageSymbol>> Drawn) LayAndDraw()
    {
        Config.Restore();
        Config.LoadConfig();
        ScoreScene.Current = scene;
        var pages = new ScorePages(MusicXmlParser.score);
        pages.Lay();
        var painter = new PagePainter(pages);
        // ToList paints at once, while the scene is installed; a lazy sequence would paint again
        // at each assertion that walks it. Index i in the result matches page i.
        var drawn = Enumerable.Range(0, pages.Pages.Count).Select(painter.Paint).ToList();
        return (pages, drawn);
    }

    /// <summary>
    /// xunit disposes the instance after each case, so the static config and scene do not leak into
    /// the next one.
    /// </summary>
    public override void Dispose()
    {
        Config.Restore();
        ScoreScene.Current = null;
        base.Dispose();
    }

    [TestDataTheory]
    [MemberData(nameof(SuiteFiles))]
    public void Every_suite_file_lays_out_and_draws_with_skips_logged(string file)
    {
        // A score refused with MusicXmlException ends the case as a pass; another exception type
        // fails it.
        try
        {
            MusicXmlParser.GetScore(TestData.PathOf("musicxml", file));
        }
        catch (MusicXmlException e)
        {
            output.WriteLine("refused: " + e.Message);
            return;
        }

        var (pages, drawn) = LayAndDraw();

        Assert.NotEmpty(pages.Pages);
        Assert.Equal(MusicXmlParser.score.part?.measures?.Count ?? 0, pages.PageMeasures.Sum(p => p.Count));
        foreach (var symbol in drawn.SelectMany(d => d))
            Assert.True(Finite(symbol), $"{symbol} is not finite");
        // Each skipped item must have left exactly one warning with this prefix, so nothing is
        // dropped silently.
        Assert.Equal(pages.Skipped.Count, Warnings.Count(w => w.StartsWith("Not drawn: ")));
        if ((MusicXmlParser.score.part?.measures?.Count ?? 0) > 0)
            Assert.Contains(drawn[0], s => s is PageLine);
        output.WriteLine($"{pages.Pages.Count} pages, {drawn.Sum(d => d.Count)} symbols, {pages.Skipped.Count} skipped");
        foreach (var skip in pages.Skipped.Take(5))
            output.WriteLine("  " + skip);
    }

    [Fact]
    public void A_score_without_layout_gets_defaults_widths_and_breaks_that_fill_lines_and_pages()
    {
        var builder = new MusicXmlBuilder();
        // The measures carry no width and no print element, so layout has to supply both.
        for (int i = 0; i < 120; i++)
            builder.Measure(m =>
            {
                if (i == 0) m.Attributes(divisions: 1, beats: "4", beatType: 4, clef: "percussion");
                for (int q = 0; q < 4; q++) m.Drum("C", 5, 1, type: "quarter");
            });
        Read(builder);

        var (pages, drawn) = LayAndDraw();

        var measures = MusicXmlParser.score.part!.measures!;
        Assert.All(measures, m => Assert.True(m.width > 0));
        Assert.True(pages.Pages.Count > 1);
        Assert.Equal(Enumerable.Range(1, 120), pages.Pages.SelectMany(p => p.number_list));
        // The extra 1 leaves room for float rounding at the right margin.
        float right = pages.PageWidth - MusicXmlParser.Converted(LayoutDefaults.PageMargin) + 1;
        foreach (var page in pages.PageMeasures)
        {
            foreach (var m in page)
            {
                // PageOffset brings the position into the page's own frame, where the top is 0 and
                // the bottom is -PageHeight.
                float y = m.Position.Y + pages.PageOffset(m.Page);
                Assert.InRange(m.Position.X + m.deviation_width, 0, right);
                Assert.InRange(y, -pages.PageHeight, 0);
            }
        }
        // Measure 1 is left out so that the check falls on the first break inside the score.
        Assert.Equal(0, measures.First(m => m.print?.new_system == true && m.number > 1).Column);
        Assert.Empty(pages.Skipped);
        Assert.Contains(drawn[0], s => s is PageGlyph { Glyph: "G" });
    }

    [Fact]
    public void Beams_run_level_by_level_from_their_begin_to_their_end()
    {
        string Beams(string type) => $"<beam number=\"1\">{type}</beam><beam number=\"2\">{type}</beam>";
        Read(new MusicXmlBuilder().Measure(m =>
        {
            m.Attributes(divisions: 4, beats: "1", beatType: 4, clef: "G");
            foreach (var type in new[] { "begin", "continue", "continue", "end" })
                m.Note("A", 4, duration: 1, type: "16th", stem: "up", inner: Beams(type));
        }));

        var (_, drawn) = LayAndDraw();

        float s = MusicXmlParser.Bar_line_distance();
        // Beams are told from other lines by their thickness, 0.45 of a staff space.
        var beams = drawn[0].OfType<PageLine>().Where(l => Math.Abs(l.Width - s * 0.45f) < 0.01f).ToList();
        Assert.Equal(2, beams.Count);
        var notes = MusicXmlParser.score.part!.measures![0].notes;
        Assert.All(beams, b => Assert.True(b.To.X - b.From.X > (notes[3].Position.X - notes[0].Position.X) * 0.99f));
        // The second beam lies 0.75 of a staff space below the first, as y grows upwards.
        Assert.Equal(0.75f * s, beams[0].From.Y - beams[1].From.Y, 0.01f);
    }

    /// <summary>
    /// One NaN or infinite term makes the whole sum non-finite, so one test covers all coordinates.
    /// A symbol type without an arm here counts as not finite and fails the suite test.
    /// </summary>
    private static bool Finite(PageSymbol symbol) => symbol switch
    {
        PageLine l => float.IsFinite(l.From.X + l.From.Y + l.To.X + l.To.Y),
        PageGlyph g => float.IsFinite(g.At.X + g.At.Y + g.Size),
        PageText t => float.IsFinite(t.At.X + t.At.Y + t.Size),
        PageBand b => b.Vertices.All(v => float.IsFinite(v.X + v.Y)),
        _ => false,
    };
}
