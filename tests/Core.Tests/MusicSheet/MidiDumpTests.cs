/*
 * Checks the plain text of a song as ToString and the console entry point give it. Both tests
 * build the same small file, one reading it from memory and one from a temporary path, and compare
 * with one expected text. Capturing works by swapping Console.Out, which the whole process shares,
 * so the class sits in a collection that does not run in parallel.
 */
using DrumPractice.MusicSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Tests.MusicSheet;

[Collection(ConsoleCollection.Name)]
public class MidiDumpTests
{
    private const string Song =
        "Midi File tracks=1 quarter=480\n" +
        "\n" +
        "Track number=1 instrument=128 channel=9\n" +
        "MidiNote number=36 n/d=4/4 start=0 absolutetime=0,barid=1,tempo=0,qnum=0,leftorright=1,handorfoot=foot\n" +
        "MidiNote number=38 n/d=4/4 start=1920 absolutetime=1860,barid=2,tempo=0,qnum=0,leftorright=-1,handorfoot=hand\n" +
        "End Track\n";

    /// <summary>
    /// The first track has only tempo and metre and is not listed, hence tracks=1. A 4/4 bar is 4 *
    /// 480 = 1920 ticks, so the second hit opens bar 2.
    /// </summary>
    private static SmfBuilder SongFile() => new SmfBuilder(division: 480)
        .Track(t => t.Tempo(0, 500000).TimeSignature(0, 4, 4))
        .Track(t => t.HandMark(0, right: true).Hit(0, 36).Hit(1920, 38));

    [Fact]
    public void File_text_lists_tracks_and_notes()
    {
        Assert.Equal(Song, SongFile().Read().ToString());
    }

    [Fact]
    public void Main2_prints_the_file_named_first_or_the_usage()
    {
        string path = SongFile().WriteTemp();

        Assert.Equal(Song, CaptureConsole(() => MidiFile.Main2([path])));
        // The usage line ends with the platform's newline, whereas the song text has bare line
        // feeds and must be printed with nothing added.
        Assert.Equal("Usage: MidiFile <filename>" + Environment.NewLine, CaptureConsole(() => MidiFile.Main2([])));
        File.Delete(path);
    }

    private static string CaptureConsole(Action action)
    {
        TextWriter original = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            action();
        }
        finally
        {
            Console.SetOut(original);
        }
        return output.ToString();
    }
}

/// <summary>Tests that redirect the console run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console output";
}
