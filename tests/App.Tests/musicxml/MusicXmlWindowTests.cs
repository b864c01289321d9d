/*
 * Starts the built app as a separate process with a timed script of key presses and screenshots,
 * then judges it by its exit code, console output and the pixels of the saved images. Each test
 * writes a score to a temporary folder, calls RunApp, and reads the shots back through Shot. Sheet
 * finds the white paper in an image, and StaffLineRows and Ink measure what is drawn inside those
 * bounds. A display is required, and the tests share a collection because of global state.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using DrumPractice.Engine;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Rendering;
using DrumPractice.MusicXml;
using DrumPractice.TestSupport;
using Copy = DrumPractice.MidiFrameWork;

namespace DrumPractice.App.Tests.MusicXml;

/// <summary>"--musicxml FILE" in the real app's window under a display: pages drawn, turned and looked at.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed partial class MusicXmlWindowTests : IDisposable
{
    /// <summary>
    /// Lies beside the test binaries and is not removed by Dispose, so the images can be looked at
    /// after a run. A rerun reuses the names, so a test's shot names must differ from those of
    /// other tests.
    /// </summary>
    public static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "musicxml-shots");

    readonly string home = Directory.CreateTempSubdirectory("drumpractice-musicxml-").FullName;

    public MusicXmlWindowTests() => Directory.CreateDirectory(ShotFolder);

    public void Dispose() => Directory.Delete(home, true);

    sealed record Run(int ExitCode, string Output);

    /// <summary>
    /// Runs the app to its end and returns its exit code and text. The script has to finish with a
    /// quit command, otherwise the run lasts until the time limit and fails.
    /// </summary>
    Run RunApp(string file, string script, int width, int height)
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        var scriptFile = Path.Combine(home, "script.txt");
        File.WriteAllText(scriptFile, script);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "DrumPractice.dll"), "--script", scriptFile,
                     "--shots", ShotFolder, "--size", $"{width}x{height}", "--no-sound", "--musicxml", file })
            start.ArgumentList.Add(arg);
        // Both folders point into the temporary home, which keeps the user's own data and settings
        // out of the run and lets Dispose remove whatever is written there.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. Waiting first could deadlock, because a
        // child blocks once a redirected pipe is full.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            // Passing true ends child processes as well, so none is left holding the temporary
            // folder.
            process.Kill(true);
            Assert.Fail("the app did not end within 90 s");
        }
        // Standard error is appended after standard output, so the order of the text does not show
        // which line came first across the two.
        return new Run(process.ExitCode, output.Result + error.Result);
    }

    static Texture Shot(string file) => new RaylibImageDecoder().Decode(file, File.ReadAllBytes(Path.Combine(ShotFolder, file)));

    /// <summary>
    /// All three channels must be low, so saturated colours do not count as ink, nor do the paler
    /// grey edges of smoothed lines.
    /// </summary>
    static bool Dark(Color c) => c.R < 0.35f && c.G < 0.35f && c.B < 0.35f;

    static bool White(Color c) => c.R > 0.95f && c.G > 0.95f && c.B > 0.95f;

    /// <summary>The white sheet's bounds: the rows and columns of the shot's middle that are white.</summary>
    static (int X0, int Y0, int X1, int Y1) Sheet(Texture shot)
    {
        // The search runs inwards from the four edges along the middle row and middle column.
        // Without any white on those lines, each pair of bounds meets at the centre, giving an
        // empty size that the caller's minimum check rejects.
        int midY = shot.Height / 2, midX = shot.Width / 2;
        int x0 = 0, x1 = shot.Width - 1, y0 = 0, y1 = shot.Height - 1;
        while (x0 < midX && !IsSheet(shot, x0, midY)) x0++;
        while (x1 > midX && !IsSheet(shot, x1, midY)) x1--;
        while (y0 < midY && !IsSheet(shot, midX, y0)) y0++;
        while (y1 > midY && !IsSheet(shot, midX, y1)) y1--;
        // All four bounds are inclusive, so the loops that use them run with <=.
        return (x0, y0, x1, y1);
    }

    // The sheet is white paper with black ink; the page behind it is the app's dark blue.
    static bool IsSheet(Texture shot, int x, int y) => White(shot.GetPixel(x, y));

    /// <summary>Rows of the sheet that are mostly ink along a stretch: the staff lines.</summary>
    static int StaffLineRows(Texture shot, (int X0, int Y0, int X1, int Y1) sheet)
    {
        int rows = 0;
        for (int y = sheet.Y0; y <= sheet.Y1; y++)
        {
            int run = 0, best = 0;
            for (int x = sheet.X0; x <= sheet.X1; x++)
            {
                // A single pixel that is not dark restarts the run, so scattered note heads and
                // text in a row do not add up to a line.
                run = Dark(shot.GetPixel(x, y)) ? run + 1 : 0;
                best = Math.Max(best, run);
            }
            // On a sheet 500 pixels across, a row needs an unbroken dark run of more than 100
            // pixels. A line two pixels thick counts as two rows, so the result is a number of
            // rows and not of staff lines.
            if (best > (sheet.X1 - sheet.X0) / 5) rows++;
        }
        return rows;
    }

    /// <summary>
    /// Counts every dark pixel within the bounds, whatever it belongs to, so the number is useful
    /// mainly for comparing two shots of nearly the same score.
    /// </summary>
    static int Ink(Texture shot, (int X0, int Y0, int X1, int Y1) sheet)
    {
        int ink = 0;
        for (int y = sheet.Y0; y <= sheet.Y1; y++)
            for (int x = sheet.X0; x <= sheet.X1; x++)
                if (Dark(shot.GetPixel(x, y))) ink++;
        return ink;
    }

    /// <summary>
    /// Takes a recorded drum performance through the app's own path: the MIDI is analysed, each bar
    /// is converted, and only then is the whole written as MusicXML. This covers files the app
    /// produces alongside the sample scores.
    /// </summary>
    string WrittenGroove()
    {
        string midi = TestData.PathOf("midi", "groove", "drummer1", "eval_session", "1_funk-groove1_138_beat_4-4.mid");
        var analysis = new Copy.Anasyssheet();
        analysis.LoadMidi(midi, 1);
        foreach (var bar in analysis.Bars_List)
            DrumScoreConversion.ConvertBar(analysis, bar);
        string path = Path.Combine(home, "groove.xml");
        File.WriteAllText(path, MusicXmlWriter.Write(analysis, "Funk groove 1"));
        return path;
    }

    /// <summary>
    /// Five scores at two window sizes give ten cases. The name "groove" is not a file; the test
    /// replaces it with the result of WrittenGroove.
    /// </summary>
    public static TheoryData<string, int, int> Files()
    {
        var rows = new TheoryData<string, int, int>();
        foreach (var file in new[] { "52a-PageLayout.xml", "33c-Spanners-Slurs.xml", "31a-Directions.xml", "34b-Colors.xml", "groove" })
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
                rows.Add(file, w, h);
        return rows;
    }

    [TestDataTheory]
    [MemberData(nameof(Files))]
    public void A_file_shows_its_pages_with_staff_lines_and_turns_them(string file, int width, int height)
    {
        string path = file == "groove" ? WrittenGroove() : TestData.PathOf("musicxml", file);
        string name = $"{Path.GetFileNameWithoutExtension(file)}-{width}";

        // The number opening each script line sets when it happens. The first shot precedes the
        // key press, and the second waits until 70 to leave time for page 2 to appear.
        var run = RunApp(path, $"40 shot {name}-p1.png\n41 key Right\n70 shot {name}-p2.png\n71 quit\n", width, height);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Matches(PagesLine(), run.Output);
        var first = Shot($"{name}-p1.png");
        var sheet = Sheet(first);
        // At 1280 by 720 the sheet must be more than 213 pixels wide and 240 high, which also
        // catches the empty bounds Sheet gives when no paper is found.
        Assert.True(sheet.X1 - sheet.X0 > width / 6 && sheet.Y1 - sheet.Y0 > height / 3, $"no sheet of paper: {sheet}");
        Assert.True(StaffLineRows(first, sheet) >= 5, "no staff lines on the sheet");
        int pages = int.Parse(PagesLine().Match(run.Output).Groups[1].Value, CultureInfo.InvariantCulture);
        // A score that fits on one page has nothing to turn to, so the second drawing is required
        // only when the app reported more pages.
        if (pages > 1)
            Assert.Contains("page 2 drawn", run.Output);
    }

    [Fact]
    public void Slurs_and_ties_are_drawn_as_bands()
    {
        // Both versions have the same notes and differ only in the slur and tie marks, so extra
        // ink can be put down to the arcs.
        static string Score(bool arcs)
        {
            string Mark(string kind, string type, string orientation) =>
                arcs ? $"<notations><{kind} type=\"{type}\" orientation=\"{orientation}\"/></notations>" : "";
            return new MusicXmlBuilder()
                .Measure(m => m.Attributes(divisions: 1, beats: "4", beatType: 4, clef: "G")
                    .Note("E", 4, inner: Mark("slur", "start", "under")).Note("G", 4).Note("B", 4)
                    .Note("D", 5, inner: Mark("slur", "stop", "under")))
                .Measure(m => m.Note("F", 4, duration: 2, type: "half", inner: Mark("tied", "start", "over"))
                    .Note("F", 4, duration: 2, type: "half", inner: Mark("tied", "stop", "over")))
                .ToString();
        }
        string with = Path.Combine(home, "arcs.xml"), without = Path.Combine(home, "no-arcs.xml");
        File.WriteAllText(with, Score(arcs: true));
        File.WriteAllText(without, Score(arcs: false));

        Assert.Equal(0, RunApp(with, "40 shot arcs-on.png\n41 quit\n", 1920, 1080).ExitCode);
        Assert.Equal(0, RunApp(without, "40 shot arcs-off.png\n41 quit\n", 1920, 1080).ExitCode);

        var on = Shot("arcs-on.png");
        var off = Shot("arcs-off.png");
        // Each shot is measured within its own sheet bounds. The margin of 25 pixels keeps tiny
        // rendering differences from passing as arcs.
        int extra = Ink(on, Sheet(on)) - Ink(off, Sheet(off));
        Assert.True(extra > 25, $"the slur and the tie add {extra} dark pixels");
    }

    [Fact]
    public void A_file_the_reader_refuses_shows_its_reason()
    {
        string bad = Path.Combine(home, "bad.xml");
        File.WriteAllText(bad, "<opus><title>not a score</title></opus>");

        var run = RunApp(bad, "20 shot refused.png\n21 quit\n", 1280, 720);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("not a score-partwise document", run.Output);
        var shot = Shot("refused.png");
        int light = 0;
        // The area is 880 by 120 pixels around the centre of the 1280 by 720 window, so it depends
        // on the size passed to RunApp. Only red is tested, as the dark blue background has little
        // of it while light text has a lot.
        for (int y = 300; y < 420; y++)
            for (int x = 200; x < 1080; x++)
                if (shot.GetPixel(x, y).R > 0.8f) light++;
        Assert.True(light > 200, "the reason is not shown");
    }

    [Fact]
    public void A_4_MB_file_turns_its_pages_without_a_stall()
    {
        var builder = new MusicXmlBuilder().Title("Long");
        int measures = 0;
        var text = "";
        // The length is known only after rendering the whole score, so measures are added 200 at a
        // time to avoid rendering after each one. The file therefore ends somewhat above four
        // million characters.
        while (text.Length < 4_000_000)
        {
            for (int i = 0; i < 200; i++, measures++)
            {
                bool first = measures == 0;
                builder.Measure(m =>
                {
                    if (first) m.Attributes(divisions: 4, beats: "4", beatType: 4, clef: "percussion");
                    // Sixteen notes of one division fill the bar, four to a beat. Within each beat
                    // n % 4 gives begin, continue, continue, end for the beam, and the first note
                    // is a plain F4 while the rest are G5 with x heads.
                    for (int n = 0; n < 16; n++)
                        m.Drum(n % 4 == 0 ? "F" : "G", n % 4 == 0 ? 4 : 5, 1, type: "16th", notehead: n % 4 == 0 ? null : "x",
                            inner: $"<beam number=\"1\">{(n % 4 == 0 ? "begin" : n % 4 == 3 ? "end" : "continue")}</beam>");
                });
            }
            text = builder.ToString();
        }
        string path = Path.Combine(home, "long.xml");
        File.WriteAllText(path, text);

        var run = RunApp(path, "30 key Right\n40 key Right\n50 key Right\n60 key Left\n70 shot long.png\n71 quit\n", 1280, 720);

        Assert.True(run.ExitCode == 0, run.Output);
        var drawn = DrawnLine().Matches(run.Output).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        // The opening page and three turns to the right make four drawings. The turn back to the
        // left shows a page already drawn, so it must not add a fifth line.
        Assert.Equal(4, drawn.Count);
        Assert.All(drawn, ms => Assert.True(ms < 250, $"a page took {ms} ms to draw"));
        // The shot follows the turn back, so it shows that a page displayed again still has its
        // staff lines.
        Assert.True(StaffLineRows(Shot("long.png"), Sheet(Shot("long.png"))) >= 5);
    }

    /// <summary>
    /// Group 1 is the page count the app prints after opening a score.
    /// </summary>
    [GeneratedRegex(@"musicxml: .*: (\d+) pages")]
    private static partial Regex PagesLine();

    /// <summary>
    /// Group 1 is the drawing time in whole milliseconds, one match per page drawn.
    /// </summary>
    [GeneratedRegex(@"page \d+ drawn in (\d+) ms")]
    private static partial Regex DrawnLine();
}
