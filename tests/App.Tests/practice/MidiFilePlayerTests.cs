using DrumPractice.App.Practice;

namespace DrumPractice.App.Tests.Practice;

/// <summary>The MIDI player asked to play, pause and resume before its sound bank has reached it.</summary>
[Collection(GlobalStateCollection.Name)]
public class MidiFilePlayerTests
{
    public enum Press { None, Pause, PauseThenResume, PauseThenStop }

    [Theory]
    [InlineData(Press.None, true, false)]
    [InlineData(Press.Pause, false, true)]
    [InlineData(Press.PauseThenResume, true, false)]
    [InlineData(Press.PauseThenStop, false, false)]
    public void A_play_waiting_for_the_sound_bank_keeps_the_presses_made_meanwhile(Press press, bool playing, bool paused)
    {
        using var run = new PracticeRun();
        // A second player: the bank is already read, but it reaches the player only on its first frame.
        var midi = run.P.App.Scene.Create("Waiting player").AddComponent<MidiFilePlayer>();
        Assert.False(midi.IsSoundBankReady);

        midi.Play(PracticeApp.Song(500_000, 480 * 40), "song.mid");
        if (press != Press.None) midi.Pause();
        if (press == Press.PauseThenResume) midi.Resume();
        if (press == Press.PauseThenStop) midi.Stop();
        Assert.True(run.P.WaitFor(() => midi.IsSoundBankReady));
        run.Step(3);

        Assert.Equal(playing, midi.IsPlaying);
        Assert.Equal(paused, midi.IsPaused);
        if (paused)
        {
            midi.Resume();
            Assert.True(midi.IsPlaying);
        }
    }
}
