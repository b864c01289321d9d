/*
 * Measures how far the clicks a player hears stray from the play clock. Each test runs the
 * practice screen on a capture device that plays 0.01 % fast, steps it in uneven frames and
 * records real time and clock after each one. Afterwards it places each click onset between two
 * recorded frames, interpolates the clock there and takes the distance to the nearest beat as the
 * error. The long run covers a tempo change and a pause; the other repeats the measurement at ten
 * tempo pairs. Both work on static play state, so the class joins the global state collection.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Practice;
using DrumPractice.Engine.Audio;
using Xunit.Abstractions;

namespace DrumPractice.App.Tests.Practice;

/// <summary>Whether what the player hears stays on the play clock over a whole song.</summary>
[Collection(GlobalStateCollection.Name)]
public class AccompanimentSyncTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Over_five_minutes_of_uneven_frames_a_fast_device_a_tempo_change_and_a_pause_the_heard_clicks_stay_on_the_clock(bool midi)
    {
        // At this speed an uncorrected device would gain 300 s × 0.0001 = 30 ms over the run, six
        // times the 5 ms allowed below, so the test passes only if playback is steered.
        var device = new CaptureBackend(deviceSpeed: 1.0001);
        using var run = new PracticeRun(device: device);
        // One beat every half second, the last at 270 s: the run outlasts the five minutes.
        var song = midi ? MidiClicks(540) : PracticeApp.Song(500_000, 480 * 540);
        run.P.Select("Long", song, recordingPath: "none.wav");
        run.P.Show<MusicSheetsV2_UI>();
        // The selected recording is only a name; the clip is set by hand and, at 275 s, outlasts
        // the last beat.
        if (!midi) run.Screen.GetComponentInChildren<AccompanimentSource>(true)!.clip = CaptureBackend.Clicks(0.5f, 275);
        // A lower threshold for the hi-hat: a sample counts as an onset from 0.01 and as quiet
        // below 0.005.
        if (midi) device.OnsetLevel = 0.01f;
        run.StartRun();

        var random = new Random(17);
        var frames = new List<(double real, double clock)>();
        var unsettled = new List<(double from, double to)>();
        bool changed = false, paused = false, resumed = false;
        while (run.Now < 300)
        {
            // Frames last 0.7 to 1.3 of a sixtieth, about 11.7 to 21.7 ms, and the fixed seed
            // repeats them in each run.
            run.Step(1, (float)(1 / 60.0 * (0.7 + 0.6 * random.NextDouble())));
            frames.Add((run.Now, run.Screen.Clock.Now(run.P.App.Scene.Time, Song_Info.TempoRatio)));
            if (!changed && run.Now >= 120)
            {
                changed = true;
                run.Screen.OnSliderChange(SongScreen.SliderOfTempo(90));
                unsettled.Add((run.Now, run.Now + 1.5));
            }
            if (!paused && run.Now >= 200)
            {
                paused = true;
                run.Screen.Btn_OnClick_Play();
                Assert.Equal(PlayType.Pause, GrobalVariable.Play_State);
                // The pause lasts about 3 s, until the first frame at or after 203 s; 1.5 s more
                // are left for playback to settle.
                unsettled.Add((run.Now, run.Now + 3 + 1.5));
            }
            if (paused && !resumed && run.Now >= 203)
            {
                resumed = true;
                run.Screen.Btn_OnClick_Play();
            }
        }
        Assert.Equal(PlayType.Playing, GrobalVariable.Play_State);

        var errors = new List<double>();
        int f = 0;
        foreach (var onset in device.Onsets)
        {
            var heard = device.HeardAt(onset);
            // The device pulls blocks ahead of real time, so the last onsets can lie beyond the
            // last frame, where there is nothing to interpolate to.
            if (heard < 1 || heard > frames[^1].real || unsettled.Any(u => heard >= u.from && heard <= u.to)) continue;
            while (frames[f + 1].real < heard) f++;
            // Onsets come in rising order, so f only moves forward. With frames at 10.000 and
            // 10.020 s and clocks 9000 and 9020, a click heard at 10.005 s gets clock 9005.
            var (a, b) = (frames[f], frames[f + 1]);
            var clock = a.clock + (b.clock - a.clock) * (heard - a.real) / (b.real - a.real);
            // Positive means heard late: clock 10503 rounds to beat 10500, error +3. The error
            // wraps at ±250 ms, so lost clicks show only in the count below.
            errors.Add(clock - Math.Round(clock / 500) * 500);
        }
        output.WriteLine($"{errors.Count} clicks, error {errors.Min():F2} .. {errors.Max():F2} ms, mean {errors.Average():F2}");
        // Roughly 120 s at two clicks a second and 177 s at 1.5 give 505, less those skipped.
        Assert.InRange(errors.Count, 480, 560);
        Assert.All(errors, e => Assert.InRange(e, -5, 5));
    }

    public static TheoryData<int, int, double> Ratios => new()
    {
        // song tempo, chosen tempo, the largest error allowed (ms of song time): ratios 0.25 to 2.75
        // of a 120 bpm song, and 3 of a 100 bpm one, where the stretch's pieces are shortest and a
        // hit may land a shade past 10 ms.
        { 120, 30, 10 }, { 120, 60, 10 }, { 120, 90, 10 }, { 120, 120, 10 }, { 120, 150, 10 }, { 120, 180, 10 },
        { 120, 240, 10 }, { 120, 300, 10 }, { 120, 330, 10 }, { 100, 300, 11 },
    };

    [Theory]
    [MemberData(nameof(Ratios))]
    public void At_every_tempo_the_heard_recording_keeps_to_the_clock(int songTempo, int tempo, double largest)
    {
        var device = new CaptureBackend(deviceSpeed: 1.0001);
        using var run = new PracticeRun(device: device);
        double ratio = tempo / (double)songTempo, beatMs = 60_000.0 / songTempo;
        const double settle = 3, measured = 15;
        // Enough beats for 20 s of real time at the chosen ratio, plus four: 120 to 60 bpm gives
        // 20 × 0.5 × 1000 / 500 + 4 = 24.
        int beats = (int)((settle + measured + 2) * ratio * 1000 / beatMs) + 4;
        run.P.Select("Ratio", PracticeApp.Song(60_000_000 / songTempo, 480 * beats), recordingPath: "none.wav");
        run.P.Show<MusicSheetsV2_UI>();
        run.Screen.GetComponentInChildren<AccompanimentSource>(true)!.clip = CaptureBackend.Clicks((float)(beatMs / 1000), (float)(beats * beatMs / 1000));
        run.Screen.OnSliderChange(SongScreen.SliderOfTempo(tempo));
        // Guards the premise: a slider that rounded to another tempo would make the ratio used
        // below wrong.
        Assert.Equal(tempo, Song_Info.Changed_Tempo);
        run.StartRun();

        var random = new Random(tempo);
        var frames = new List<(double real, double clock)>();
        double start = run.Now;
        while (run.Now < start + settle + measured + 2.5)
        {
            run.Step(1, (float)(1 / 60.0 * (0.7 + 0.6 * random.NextDouble())));
            frames.Add((run.Now, run.Screen.Clock.Now(run.P.App.Scene.Time, Song_Info.TempoRatio)));
        }

        var errors = new List<double>();
        int f = 0;
        foreach (var onset in device.Onsets)
        {
            var heard = device.HeardAt(onset);
            // Leaves out the first 5.5 s, so about 15 s of the 20.5 s run are measured.
            if (heard < start + 2.5 + settle || heard > frames[^1].real) continue;
            while (frames[f + 1].real < heard) f++;
            var (a, b) = (frames[f], frames[f + 1]);
            var clock = a.clock + (b.clock - a.clock) * (heard - a.real) / (b.real - a.real);
            errors.Add(clock - Math.Round(clock / beatMs) * beatMs);
        }
        output.WriteLine($"ratio {ratio:0.##}: {errors.Count} clicks, error {errors.Min():F2} .. {errors.Max():F2} ms, mean {errors.Average():F2}");
        // At least 80 % of the expected clicks must be heard; at ratio 0.5 that is 30 × 0.5 × 0.8
        // = 12.
        Assert.True(errors.Count >= measured * 1000 * ratio / beatMs * 0.8, $"{errors.Count} clicks heard");
        // Single hits may stray up to the row's limit, but a steady offset above 5 ms fails.
        Assert.InRange(errors.Average(), -5, 5);
        Assert.All(errors, e => Assert.InRange(e, -largest, largest));
    }

    /// <summary>A short closed hi-hat every half second at 120 beats per minute.</summary>
    static byte[] MidiClicks(int beats) => new TestSupport.SmfBuilder(format: 0).Track(t =>
    {
        t.Tempo(0, 500_000).TimeSignature(0, 4, 4);
        // With 480 ticks to a beat and both ends included, 540 beats give 541 hits, the last at
        // 270 s.
        for (int beat = 0; beat <= beats; beat++) t.Hit(480 * beat, 42, velocity: 127, length: 20);
        t.At(480 * (beats + 1)).EndOfTrack();
    }).ToBytes();
}
