/*
 * Runs the score page MusicSheets_UI inside a PracticeApp to check its loading, count-in, stop at
 * the last note, pause, and the sideways glide of its bars. The tests select a song, show the page
 * and then move time by stepping the host by hand, reading the outcome from the static
 * GrobalVariable, Song_Info and MusicSheetPool. ShowSong has to come before CountIn, which brings
 * the run from Ready to Playing. Because so much of the state is static, the class sits in
 * GlobalStateCollection.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Practice;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;

namespace DrumPractice.App.Tests.Practice;

/// <summary>The first score screen, which no page of the app opens, shown and run as its page would be.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FirstScoreScreenTests : IDisposable
{
    readonly PracticeApp p = new(audio: new AudioSystem(new CaptureBackend()));

    public void Dispose() => p.Dispose();

    MusicSheetEntry S => p.Screen<MusicSheetEntry>();

    /// <summary>
    /// Gives one-based bar numbers, since the pool holds bar 1 at index 0.
    /// </summary>
    static int[] ShownBars() => MusicSheetPool.SheetsObject.Select((o, i) => (o, i)).Where(x => x.o.ActiveSelf).Select(x => x.i + 1).ToArray();

    /// <summary>4/4 at 120, the last snare at 60,000 ms on the first beat of bar 31.</summary>
    void ShowSong()
    {
        // With 480 ticks and 500,000 µs to a beat, tick 480 × 120 is 120 beats in, or 120 × 500 =
        // 60,000 ms, after thirty full bars.
        p.Select("First", PracticeApp.Song(500_000, 480 * 120));
        p.Show<MusicSheets_UI>();
    }

    void CountIn()
    {
        // The cap of 600 frames, ten seconds at 60 a second, makes a count-in that hangs fail on
        // the assert instead of looping forever.
        int frames = 0;
        while (GrobalVariable.Play_State == PlayType.Ready && frames++ < 600) p.App.Host.Step(1, 1 / 60f);
        Assert.Equal(PlayType.Playing, GrobalVariable.Play_State);
    }

    [Fact]
    public void It_loads_one_line_with_bars_one_to_three_and_the_tempo_as_the_file_has_it()
    {
        ShowSong();

        Assert.Equal(PlaneName.MusicSheetGame_UI, GrobalVariable.CurrentPlaneName);
        Assert.Equal(31, MusicSheetPool.SheetsObject.Count);
        Assert.Equal([1, 2, 3], ShownBars());
        Assert.Equal(960, MusicSheetPool.SheetsObject[1].Transform.LocalPosition.X);
        Assert.Equal(MusicSheetPool.SheetsObject[0].Transform.LocalPosition.Y, MusicSheetPool.SheetsObject[1].Transform.LocalPosition.Y);
        Assert.Equal((500_000, 500_000, 60_000), (Song_Info.Original_Tempo, Song_Info.Changed_Tempo, Song_Info.Midi_Time_Length));
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);
        Assert.Equal(31 * 4, MusicSheetPool.BallPosInSheet!.Count);
        Assert.NotEmpty(p.TemporaryFiles);
    }

    [Fact]
    public void A_false_reload_does_nothing()
    {
        p.Select("First", PracticeApp.Song(500_000, 480 * 120));
        p.Show<MusicSheets_UI>();
        int bars = MusicSheetPool.SheetsObject.Count;
        // This song's last note is 8 beats in, the start of bar 3, so a reload that went through
        // would leave 3 bars instead of 31.
        p.Select("Other", PracticeApp.Song(500_000, 480 * 8));
        S.ReLoadMidiData(false);
        Assert.Equal(bars, MusicSheetPool.SheetsObject.Count);
    }

    [Fact]
    public void The_count_in_starts_the_clock_from_0_and_the_run_stops_at_the_last_note_without_a_result_page()
    {
        var queued = new MidiData(38, 100, MidiData.NoteOn, 0);
        GrobalVariable._MidiMsgList.Add(queued);
        ShowSong();
        CountIn();
        Assert.InRange(GrobalVariable.Play_Time, 0, 40);
        Assert.Equal(SongScreen.PausePicture, S.PlayButtonPicture);

        float before = 0;
        while (GrobalVariable.Play_State == PlayType.Playing)
        {
            before = GrobalVariable.Play_Time;
            p.App.Host.Step(1, 1 / 30f);
        }
        Assert.True(before < 60_000, $"the clock was at {before} a frame before the stop");
        // The stop comes in the frame that passes 60,000, so the clock may overshoot by one frame
        // of 33.3 ms, plus 1 ms for rounding.
        Assert.InRange(GrobalVariable.Play_Time, 60_000, 60_000 + 1000 / 30f + 1);
        Assert.Equal((PlayType.Stop, 0), (GrobalVariable.Play_State, Song_Info.Midi_Time_Length));
        Assert.False(p.App.IsShown<GameOver_UI>());
        Assert.True(p.App.IsShown<MusicSheets_UI>());
        // This screen does not consume the shared hit queue: the hit put there before the page was
        // shown outlives the run.
        Assert.Equal([queued], GrobalVariable._MidiMsgList);
    }

    [Fact]
    public void Pause_and_resume_change_the_play_picture_and_hold_the_clock()
    {
        ShowSong();
        CountIn();
        p.App.Host.Step(30);
        p.App.Click<MusicSheets_UI>("Bannel/PlayBtn");
        Assert.Equal((PlayType.Pause, SongScreen.PlayPicture), (GrobalVariable.Play_State, S.PlayButtonPicture));
        float clock = GrobalVariable.Play_Time;
        p.App.Host.Step(30);
        Assert.Equal(clock, GrobalVariable.Play_Time);
        p.App.Click<MusicSheets_UI>("Bannel/PlayBtn");
        Assert.Equal((PlayType.Playing, SongScreen.PausePicture), (GrobalVariable.Play_State, S.PlayButtonPicture));

        bool before = GrobalVariable.IsOpenMetronome;
        p.App.Click<MusicSheets_UI>("Bannel/MetronomeBtn");
        Assert.Equal(!before, GrobalVariable.IsOpenMetronome);
        GrobalVariable.IsOpenMetronome = before;
    }

    [Fact]
    public void The_line_glides_so_the_markers_bar_comes_first_and_the_next_two_show()
    {
        ShowSong();
        var parent = S.MusicSheetParent!.Transform;
        float start = parent.LocalPosition.X, scale = parent.LocalScale.X;
        CountIn();
        while (GrobalVariable.Play_Time < 2050) p.App.Host.Step(1, 1 / 60f);

        // A bar lasts 4 × 500 = 2000 ms, so at 2050 the marker is just inside bar 2; 6050 is
        // likewise just inside bar 4.
        Assert.Equal(2, S.FirstShownBar);
        Assert.Equal([2, 3, 4], ShownBars());
        p.App.Host.Step(20, 1 / 60f);
        // Bars stand 960 apart in the parent's own space, so a glide of one bar moves the parent
        // by 960 times its scale.
        Assert.Equal(start - 960 * scale, parent.LocalPosition.X, 1);

        while (GrobalVariable.Play_Time < 6050) p.App.Host.Step(1, 1 / 60f);
        p.App.Host.Step(20, 1 / 60f);
        Assert.Equal([4, 5, 6], ShownBars());
        Assert.Equal(start - 3 * 960 * scale, parent.LocalPosition.X, 1);
    }
}
