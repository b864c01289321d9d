/*
 * Holds the app's command line to its exit codes and streams: 0 with the dump on standard output,
 * 1 with a single line on standard error for an unreadable file, and 2 with a single line when
 * there is no display. Each test prepares its input in a temporary folder, passes it to RunApp and
 * checks the returned record. WriteHostile builds large MusicXML files from small repeated
 * elements, and the tests on such sizes cap the child's heap so that reading them wastefully shows
 * up as a failure.
 */
using System.Diagnostics;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.MusicXml;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests;

/// <summary>
/// The app's process from the outside: what a player sees on the terminal and the exit code,
/// when the app is started to dump a MIDI file or started where there is no display.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case. It holds the input files and also serves as the path for the
    /// Folder case.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("drumpractice-cli-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Keeps the two streams apart, because the tests check that a failed dump leaves standard
    /// output empty.
    /// </summary>
    internal sealed record Run(int ExitCode, string Output, string Errors);

    /// <summary>Runs the app with the arguments (and the environment changes) given, to its end.</summary>
    internal static Run RunApp(IEnumerable<string> args, Action<ProcessStartInfo>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DrumPractice.dll"));
        // Each argument is passed as a separate list entry, without quoting, so the empty and
        // blank paths reach the app unchanged.
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // Runs last before the start, so the callback can override or remove variables inherited
        // from the test process. With null the child inherits them as they are.
        environment?.Invoke(start);
        using var process = Process.Start(start)!;
        // Reading starts before the wait, since a large dump could fill the pipe and leave the app
        // blocked on its write.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            process.Kill(true);
            Assert.Fail("the app did not end within 90 s");
        }
        return new Run(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Dropping empty entries removes the one after the final line break, so "reason\n" counts as
    /// one line. Any "\r" stays, which is why some callers strip it first.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public enum DumpInput { EmptyPath, BlankPath, Folder, Missing, LockedByAnother, Damaged }

    [Theory]
    [InlineData(DumpInput.EmptyPath, "path is empty")]
    [InlineData(DumpInput.BlankPath, "path is empty")]
    [InlineData(DumpInput.Folder, "is a folder")]
    [InlineData(DumpInput.Missing, "does not exist")]
    [InlineData(DumpInput.LockedByAnother, "Cannot read")]
    [InlineData(DumpInput.Damaged, "File is truncated at offset")]
    public void A_dump_that_cannot_read_its_file_says_why_in_one_line_and_exits_with_1(DumpInput input, string reason)
    {
        // Missing names a file that is not created. LockedByAnother and Damaged both fall to the
        // last arm and differ in what is written there.
        var path = input switch
        {
            DumpInput.EmptyPath => "",
            DumpInput.BlankPath => "  ",
            DumpInput.Folder => folder,
            DumpInput.Missing => Path.Combine(folder, "none.mid"),
            _ => Path.Combine(folder, "song.mid"),
        };
        var song = new SmfBuilder().Track(t => t.Tempo(0, 500000).TimeSignature(0, 4, 4).Hit(0, 36)).ToBytes();
        // The file has to exist before the exclusive hold below opens it, as FileMode.Open does
        // not create one.
        if (input == DumpInput.LockedByAnother) File.WriteAllBytes(path, song);
        // Twenty bytes keep the 14-byte header chunk and 6 of the 8 bytes that open the track
        // chunk, so the reader runs out of data in the middle of a chunk header.
        if (input == DumpInput.Damaged) File.WriteAllBytes(path, song[..20]);
        // An exclusive hold by another program: the read fails as any input-output failure does.
        using var hold = input == DumpInput.LockedByAnother ? new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None) : null;

        var run = RunApp(["--midi-dump", path]);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Output);
        var line = Assert.Single(Lines(run.Errors));
        Assert.Contains(reason, line);
        // The .NET runtime reports an uncaught exception with this word, so the check separates a
        // handled failure from a crash.
        Assert.DoesNotContain("Unhandled", line);
    }

    [Fact]
    public void A_dump_of_a_readable_file_prints_it_and_exits_with_0()
    {
        var path = Path.Combine(folder, "song.mid");
        File.WriteAllBytes(path, new SmfBuilder().Track(t => t.Tempo(0, 500000).TimeSignature(0, 4, 4).Hit(0, 36)).ToBytes());

        var run = RunApp(["--midi-dump", path]);

        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("Midi File tracks=1 quarter=480", run.Output);
        Assert.Equal("", run.Errors);
    }

    /// <summary>
    /// The cases fail at three depths: XML that is never closed, a sound document with another
    /// root, and a duration that is not a number. In the last message, measure 0 is the position
    /// counted from zero and "1" is the number attribute.
    /// </summary>
    [Theory]
    [InlineData("<score-partwise><part-list/>", "not well-formed")]
    [InlineData("<score-timewise/>", "not a score-partwise document")]
    [InlineData("<score-partwise><part><measure number=\"1\"><note><duration>long</duration></note></measure></part></score-partwise>", "measure 0 (number \"1\"), <duration>")]
    public void A_musicxml_dump_of_an_unreadable_file_gives_the_readers_message_and_exits_with_1(string text, string reason)
    {
        var path = Path.Combine(folder, "score.xml");
        File.WriteAllText(path, text);

        var run = RunApp(["--musicxml-dump", path]);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Output);
        var line = Assert.Single(Lines(run.Errors));
        Assert.Contains(reason, line);
        Assert.StartsWith(path, line);
    }

    public enum HostileScore { LongBarCarried, LongBarOverRests, EmptyNotes, EmptyMeasures, EmptyForwards }

    /// <summary>Writes a score of the shape: a head, a repeated unit up to the size given, a tail.</summary>
    string WriteHostile(HostileScore shape, long size)
    {
        // The texts are plain ASCII, so their string lengths equal their byte counts and can be
        // used in the size sums below.
        const string head = "<?xml version=\"1.0\"?>\n<score-partwise><part-list/><part id=\"P1\">";
        // A 4096-beat bar claims a great deal in few bytes. A time signature holds until it is
        // changed, so each later empty measure claims 4096 beats again. At 100,000 bytes there are
        // 9,977 such measures, or about 40.9 million beats.
        const string longBar = "<measure number=\"1\"><attributes><divisions>1</divisions><time><beats>4096</beats><beat-type>4</beat-type></time></attributes></measure>";
        var (first, unit, last) = shape switch
        {
            HostileScore.LongBarCarried => (longBar, "<measure/>", ""),
            HostileScore.LongBarOverRests => (longBar, "<measure><note><rest/><duration>1</duration></note></measure>", ""),
            HostileScore.EmptyNotes => ("<measure number=\"1\">", "<note/>", "</measure>"),
            HostileScore.EmptyMeasures => ("", "<measure/>", ""),
            _ => ("<measure number=\"1\">", "<forward/>", "</measure>"),
        };
        string tail = last + "</part></score-partwise>\n";
        var path = Path.Combine(folder, $"{shape}-{size}.xml");
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 20);
        void Put(string text) => file.Write(System.Text.Encoding.ASCII.GetBytes(text));
        Put(head + first);
        var block = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(unit, 4096)));
        // The bytes left for repeated units once the tail is reserved. Position already counts the
        // head and the first part.
        long room = size - file.Position - tail.Length;
        // Whole blocks of 4096 units go first for speed, then single units fill the rest. The file
        // ends up short of the requested size by less than one unit, and never over it.
        for (; room >= block.Length; room -= block.Length) file.Write(block);
        for (; room >= unit.Length; room -= unit.Length) Put(unit);
        Put(tail);
        return path;
    }

    [Theory]
    [InlineData(HostileScore.LongBarCarried, 100_000, "too many beats")]
    [InlineData(HostileScore.LongBarCarried, 32 << 20, "too many measures")]
    [InlineData(HostileScore.LongBarOverRests, 32 << 20, "too many beats")]
    [InlineData(HostileScore.EmptyNotes, 32 << 20, "too many notes")]
    [InlineData(HostileScore.EmptyMeasures, 32 << 20, "too many measures")]
    [InlineData(HostileScore.EmptyForwards, 32 << 20, "too many notes")]
    public void A_musicxml_dump_of_a_score_claiming_more_than_its_bytes_hold_fails_in_one_line_within_a_1_gb_heap(HostileScore shape, int size, string reason)
    {
        var path = WriteHostile(shape, size);
        // The longest unit is 61 bytes, so the file can fall at most 60 bytes short, which the
        // margin of 100 covers.
        Assert.InRange(new FileInfo(path).Length, size - 100, size);

        // The limit is read as hexadecimal: 0x40000000 bytes is 1 GiB. It applies to the child
        // alone, and a reader that outgrew it would break the exit code and single-line checks
        // below.
        var run = RunApp(["--musicxml-dump", path], start => start.Environment["DOTNET_GCHeapHardLimit"] = "0x40000000");

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Output);
        var line = Assert.Single(Lines(run.Errors));
        Assert.StartsWith(path + ", measure ", line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void A_musicxml_dump_of_a_score_of_32_mib_of_empty_elements_reads_within_a_1_gb_heap()
    {
        var path = Path.Combine(folder, "elements.xml");
        const string head = "<score-partwise><part id=\"P1\"><measure number=\"1\"><attributes><divisions>1</divisions></attributes>";
        const string tail = "</measure></part></score-partwise>";
        // Each element takes 4 bytes and the division rounds down, so the file ends at most 3
        // bytes under MaxFileBytes. The text is written as UTF-8 without a byte order mark, which
        // would otherwise add to the size.
        File.WriteAllText(path, head + string.Concat(Enumerable.Repeat("<a/>", (int)((MusicXmlDocument.MaxFileBytes - head.Length - tail.Length) / 4))) + tail);

        var run = RunApp(["--musicxml-dump", path], start => start.Environment["DOTNET_GCHeapHardLimit"] = "0x40000000");

        Assert.Equal(0, run.ExitCode);
        // The filler elements are not notes, so the score still reads as one measure with no
        // beats.
        Assert.StartsWith("title: \"\"\nmeasures: 1, beats: 0", run.Output.Replace("\r", ""));
    }

    [Fact]
    public void A_musicxml_dump_prints_measures_and_notes_and_exits_with_0()
    {
        var path = new MusicXmlBuilder().Title("Beat")
            .Measure(m => m.Attributes(divisions: 1, beats: "2", beatType: 4, clef: "percussion").Drum("C", 5).Drum("F", 4, chord: true).Rest(1))
            .WriteTo(folder);

        var run = RunApp(["--musicxml-dump", path]);

        Assert.Equal(0, run.ExitCode);
        // The score sets no tempo, and the expected times take one second per quarter, so the 2/4
        // bar ends at 2.000. F4 is a chord note and shares the start of C5. The rest follows at
        // 1.000 and counts among the 3 notes.
        Assert.Equal(new[]
        {
            "title: \"Beat\"",
            "measures: 1, beats: 2",
            "measure 1: 0.000-2.000 s, 2/4, 3 notes",
            "  voice 1 C5    quarter 0.000 s",
            "  voice 1 F4    quarter 0.000 s chord",
            "  voice 1 rest  quarter 1.000 s",
        }, Lines(run.Output.Replace("\r", "")));
        Assert.Equal("", run.Errors);
    }

    [Fact]
    public void Starting_without_a_display_says_why_once_and_exits_with_2()
    {
        var run = RunApp(["--no-sound"], start =>
        {
            // Both variables have to go, since either one could still lead the app to a display on
            // a desktop machine.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        });

        // Code 2 sets a missing display apart from the 1 used for unreadable files.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(DisplayCheck.NoDisplayMessage, Assert.Single(Lines(run.Errors)));
    }
}
