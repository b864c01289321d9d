/*
 * Plays a song at a changed tempo and inspects the samples and onsets that reach a captured sound
 * device. RunAt brings a run up to steady playback; each test then notes the device position or
 * starts recording, steps on, and measures frequency or the gaps between onsets. Tempo 90 is three
 * quarters of the song's 120, so gaps should grow by 4/3 while pitch stays put.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Practice;
using DrumPractice.Engine.Audio;
using DrumPractice.TestSupport;
using Xunit.Abstractions;

namespace DrumPractice.App.Tests.Practice;

/// <summary>What the player hears at another tempo, taken from the sound output itself.</summary>
[Collection(GlobalStateCollection.Name)]
public class AccompanimentSoundTests(ITestOutputHelper output)
{
    /// <summary>
    /// Without midi the song has 500,000 microseconds per beat, which is 120 beats a minute. A
    /// recording must have loaded as the source's clip before the tempo is set and the run starts,
    /// or the test would not be hearing it.
    /// </summary>
    static PracticeRun RunAt(int tempo, bool simpleShifter, byte[]? recording, byte[]? midi = null)
    {
        var run = new PracticeRun(simpleShifter: simpleShifter);
        run.P.Select("Song", midi ?? PracticeApp.Song(500_000, 480 * 60), recording: recording);
        run.P.Show<MusicSheetsV2_UI>();
        if (recording != null) Assert.True(run.P.WaitFor(() => run.Source.Clip != null));
        run.Screen.OnSliderChange(SongScreen.SliderOfTempo(tempo));
        run.StartRun();
        // Past the lead-in, and past the first second so the stage has settled.
        while (GrobalVariable.Play_Time < 1000) run.Step();
        return run;
    }

    /// <summary>
    /// Pairs each onset with the next and turns the distance in samples into milliseconds. Onsets
    /// before the given position are dropped, and n remaining onsets give n - 1 gaps, so one or
    /// none gives an empty array.
    /// </summary>
    static double[] Intervals(List<long> onsets, long from) =>
        onsets.Where(o => o >= from).Zip(onsets.Where(o => o >= from).Skip(1), (a, b) => (b - a) * 1000.0 / AudioFormat.SampleRate).ToArray();

    [Theory]
    [InlineData(false, 90, 440)]
    [InlineData(true, 90, 440)]
    [InlineData(false, 180, 440)]
    public void A_recording_at_another_tempo_keeps_its_pitch(bool simpleShifter, int tempo, double hz)
    {
        using var run = RunAt(tempo, simpleShifter, CaptureBackend.Wav(CaptureBackend.Sine(440, 12)));
        Assert.Equal(simpleShifter ? "delay line" : "SoundTouch", run.Source.OutputGroup!.PitchStageName);
        // Recording starts only after RunAt has settled, which keeps the lead-in out of the
        // frequency measurement.
        run.Device.Recording = true;
        run.Step(90);
        var measured = CaptureBackend.Frequency(run.Device.Left);
        output.WriteLine($"{measured:F1} Hz");
        // Two percent around 440 Hz is 431.2 to 448.8. Playing the file faster or slower without
        // correction would give 660 Hz at tempo 180 or 330 Hz at 90, far outside.
        Assert.InRange(measured, hz * 0.98, hz * 1.02);
    }

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 40)]
    public void A_click_track_at_three_quarters_spreads_by_four_thirds(bool simpleShifter, double spread)
    {
        using var run = RunAt(90, simpleShifter, CaptureBackend.Wav(CaptureBackend.Clicks(0.5f, 16)));
        var from = run.Device.Pulled;
        run.Step(60 * 6);
        var intervals = Intervals(run.Device.Onsets, from);
        output.WriteLine(string.Join(" ", intervals.Select(i => i.ToString("F1"))));
        // Clicks half a second apart come out about 667 ms apart, so six seconds hold about nine.
        // The count guards the checks below, as Assert.All passes on an empty list.
        Assert.InRange(intervals.Length, 7, 10);
        Assert.InRange(intervals.Average(), 500 / 0.75 - 2, 500 / 0.75 + 2);
        // The average must be close for both shifters, but a single gap may stray by 40 ms with
        // the simple one against 5 ms with the other.
        Assert.All(intervals, i => Assert.InRange(i, 500 / 0.75 - spread, 500 / 0.75 + spread));
    }

    [Fact]
    public void The_midi_fallback_at_three_quarters_spreads_its_hits_and_keeps_its_pitch()
    {
        // A quiet closed hi-hat first, so the track is a drum track; a held A (440 Hz) on a square
        // lead; then loud hi-hats every second of the file's time.
        var midi = new SmfBuilder(format: 0).Track(t =>
        {
            t.Tempo(0, 500_000).TimeSignature(0, 4, 4).Hit(0, 42, velocity: 1);
            // The note lasts eight beats, four seconds of file time, which at three quarters speed
            // leaves room for the two seconds recorded below.
            t.Program(0, 0, 80).NoteOn(0, 0, 69, 100).NoteOff(480 * 8, 0, 69);
            for (int beat = 16; beat < 40; beat += 2) t.Hit(480 * beat, 42, velocity: 127, length: 30);
            t.At(480 * 44).EndOfTrack();
        }).ToBytes();
        using var run = RunAt(90, false, null, midi);
        Assert.Equal(SongScreen.RunAccompaniment.Midi, run.Screen.Accompaniment);
        run.Device.Recording = true;
        run.Step(60 * 2);
        var measured = CaptureBackend.Frequency(run.Device.Left);
        output.WriteLine($"{measured:F1} Hz");
        Assert.InRange(measured, 440 * 0.98, 440 * 1.02);

        while (GrobalVariable.Play_Time < 7000) run.Step();
        // By now the held note has ended and the loud hits, which begin at beat 16 or eight
        // seconds into the file, are still to come. The onsets counted from here are therefore
        // those hits.
        var from = run.Device.Pulled;
        // Drops the samples of the held note so that the printed peak describes the hi-hats alone.
        run.Device.Left.Clear();
        run.Step(60 * 10);
        output.WriteLine($"peak {run.Device.Left.Max(Math.Abs)} onsets {run.Device.Onsets.Count}");
        var intervals = Intervals(run.Device.Onsets, from);
        output.WriteLine(string.Join(" ", intervals.Select(i => i.ToString("F1"))));
        Assert.InRange(intervals.Length, 5, 8);
        // Hits one second apart in the file should sound 1333 ms apart, with 3 ms allowed either
        // way.
        Assert.All(intervals, i => Assert.InRange(i, 1000 / 0.75 - 3, 1000 / 0.75 + 3));
    }
}
