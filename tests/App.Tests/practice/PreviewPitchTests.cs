/*
 * Guards against a practice run's tempo leaking into the preview's pitch. A 440 Hz sine serves as
 * the recording; the test plays it at another tempo on the score page, returns to the mode choice
 * and measures the frequency that reaches the capture device.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using Xunit.Abstractions;

namespace DrumPractice.App.Tests.Practice;

/// <summary>The mode choice's preview as heard after a practice run at another tempo: the recording at its own pitch.</summary>
[Collection(GlobalStateCollection.Name)]
public class PreviewPitchTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(90)]
    [InlineData(180)]
    public void After_a_run_at_another_tempo_the_preview_plays_in_tune(int tempo)
    {
        using var run = new PracticeRun();
        run.P.Select("Song", PracticeApp.Song(500_000, 480 * 60), recording: CaptureBackend.Wav(CaptureBackend.Sine(440, 12)));
        run.P.Show<ModeChoose_UI>();
        QaUIPage.ClosePage<ModeChoose_UI>();

        run.P.Show<MusicSheetsV2_UI>();
        Assert.True(run.P.WaitFor(() => run.Source.Clip != null));
        run.Screen.OnSliderChange(SongScreen.SliderOfTempo(tempo));
        run.StartRun();
        while (GrobalVariable.Play_Time < 1500) run.Step();
        QaUIPage.ClosePage<MusicSheetsV2_UI>();

        run.P.Show<ModeChoose_UI>();
        var preview = run.P.Screen<ModeChoose>();
        Assert.True(run.P.WaitFor(() => preview.PreviewSource?.Clip != null && preview.Endtime > 12));
        preview.OnPlayBtn();
        // One second of frames passes before capture starts, which keeps the preview's start out
        // of the 1.5 s measured.
        run.Step(60);
        run.Device.Recording = true;
        run.Step(90);
        var measured = CaptureBackend.Frequency(run.Device.Left);
        output.WriteLine($"{measured:F1} Hz after a run at {tempo}");
        // The song is written at 120 beats per minute, so a pitch left at the run's ratio would
        // give 330 Hz at 90 or 660 Hz at 180, far outside 431 to 449 Hz.
        Assert.InRange(measured, 440 * 0.98, 440 * 1.02);
        Assert.Equal(1f, preview.PreviewSource!.Pitch);
    }
}
