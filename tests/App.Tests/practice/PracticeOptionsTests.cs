/*
 * Checks how PracticeOptions.FromArgs turns a command line into options, using a real temporary
 * MIDI file because a missing path is itself refused. Args puts that file's path in place of SONG
 * in each test line and splits the result into arguments. The tests cover defaults, option order,
 * a caller's own list of targets, and refusals by ArgumentException.
 */
using DrumPractice.App.Input;
using DrumPractice.App.Practice;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Practice;

/// <summary>The command line's way into a practice page on a local file.</summary>
public sealed class PracticeOptionsTests : IDisposable
{
    readonly string song = SmfBuilder.WriteTemp(PracticeApp.Song());

    public void Dispose() => File.Delete(song);

    /// <summary>
    /// The path goes in before the split at spaces, so the temporary path must hold no space or it
    /// would become two arguments.
    /// </summary>
    string[] Args(string line) => line.Replace("SONG", song).Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Options_are_read_in_any_order_with_their_defaults()
    {
        // Other options without a practice page give null, not an exception, so an ordinary start
        // stays possible.
        Assert.Null(PracticeOptions.FromArgs(Args("--size 1280x720 --no-sound")));
        var plain = PracticeOptions.FromArgs(Args("--practice SONG"))!;
        Assert.Equal((PracticeTarget.ScoreMode, song, false, 1f, (string?)null, KitRoad.Usb),
            (plain.Target, plain.File, plain.Follow, plain.Tempo, plain.KitScript, plain.Kit));
        var all = PracticeOptions.FromArgs(Args("--kit ble --tempo 0.5 --no-sound --practice SONG --follow --kit-script SONG"))!;
        Assert.Equal((true, 0.5f, song, KitRoad.Ble), (all.Follow, all.Tempo, all.KitScript, all.Kit));
    }

    [Fact]
    public void Another_page_can_be_opened_by_its_own_option_with_the_same_options()
    {
        // The target's action is empty because parsing only has to return the same instance, never
        // run it.
        var other = new PracticeTarget("--other", (_, _) => { });
        var o = PracticeOptions.FromArgs(Args("--other SONG --follow"), [PracticeTarget.ScoreMode, other])!;
        Assert.Same(other, o.Target);
        Assert.True(o.Follow);
        // Two targets on one line are refused, even though each is valid alone.
        Assert.Throws<ArgumentException>(() => PracticeOptions.FromArgs(Args("--other SONG --practice SONG"), [PracticeTarget.ScoreMode, other]));
    }

    [Theory]
    [InlineData("--practice", "needs a MIDI file")]
    [InlineData("--practice /nonexistent/song.mid", "does not exist")]
    [InlineData("--practice SONG --kit-script /nonexistent/hits.mid", "does not exist")]
    [InlineData("--practice SONG --tempo 0", "--tempo wants")]
    [InlineData("--practice SONG --tempo -1", "--tempo wants")]
    [InlineData("--practice SONG --tempo fast", "--tempo wants")]
    [InlineData("--practice SONG --tempo", "needs a tempo ratio")]
    [InlineData("--practice SONG --kit wifi", "--kit wants usb or ble")]
    public void A_wrong_option_is_refused_with_a_reason(string line, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => PracticeOptions.FromArgs(Args(line)));
        Assert.Contains(reason, e.Message);
    }
}
