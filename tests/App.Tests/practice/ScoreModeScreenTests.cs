/*
 * Follows the score-mode screen through a whole visit: loading and laying out a song, counting in,
 * running the clock, pausing, ending on the result page and leaving by Back. The tests open a
 * generated song through ScoreModeApp, then step frames of mostly 20 ms and compare the shared
 * clock and Play_State with counted frames. At 120 beats a minute one frame moves the song clock
 * by 20 ms, and at 60 by 10, which is where most of the ranges come from. Play_State goes from
 * Ready to Playing when the count-in is over, and to Stop when the run ends or no song could be
 * loaded.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using DrumPractice.App.Score;

namespace DrumPractice.App.Tests.Practice;

/// <summary>The score-mode screen's load, count-in, clock, run end, overlay and buttons, frame by frame.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ScoreModeScreenTests : IDisposable
{
    readonly ScoreModeApp s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void A_song_of_7_bars_is_laid_out_in_4_rows_with_bars_1_to_6_shown_and_every_drawn_head_a_candidate()
    {
        s.Open(ScoreModeApp.Bars(7));
        Assert.Equal(4, MusicSheetPool.rows);
        Assert.Equal(7, MusicSheetPool.Sheets.Count);
        Assert.All(Enumerable.Range(1, 6), id => Assert.True(MusicSheetPool.Sheets[id].ActiveSelf));
        Assert.False(MusicSheetPool.Sheets[7].ActiveSelf);
        // The next bar to bring in is the first one still hidden.
        Assert.Equal(7, GrobalVariable.currentBarId);
        // Heads with noteId -1 are not notes to be struck and are left out. The rest are 7 bars of
        // 4 hits, and the candidates and the note total must agree with that 28.
        var drawn = GrobalVariable.MusicSheetObjDic.Count(h => h.GetComponent<NoteObjData>()!.noteId != -1);
        Assert.Equal(28, drawn);
        Assert.Equal(drawn, s.Screen.musicsheetobj.Count);
        Assert.Equal(drawn, s.Counters.TotleNoteCount);
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);
        Assert.All(s.Screen.musicsheetobj, h => Assert.False(h.GetComponent<NoteObjData>()!.isHit));
    }

    [Theory]
    [InlineData(4, 120, 2000f, 100)]   // 4/4 at 120: four beats of 500 ms
    [InlineData(3, 120, 1500f, 75)]    // 3/4: three beats
    [InlineData(4, 60, 2000f, 200)]    // half the tempo: the same song time at half the rate
    public void The_marker_counts_in_the_first_bar_then_the_run_starts_110_ms_before_the_first_beat(int numerator, int tempo, float countIn, int steps)
    {
        // Two bars of notes in the given meter, so the count-in bar has its full number of beats.
        s.Open(ScoreModeApp.Song(Enumerable.Range(0, numerator * 2).Select(b => (b * 500, 38)), numerator));
        if (tempo != 120)
        {
            // The new tempo takes effect through SetTempoObjData, so it is called before the first
            // frame of the count-in.
            Song_Info.Changed_Tempo = tempo;
            s.Screen.SetTempoObjData();
        }
        float before = 0;
        int frames = 0;
        while (GrobalVariable.Play_State == PlayType.Ready && frames < 1000)
        {
            before = GrobalVariable.Play_Time;
            s.Step();
            frames++;
        }
        Assert.Equal(PlayType.Playing, GrobalVariable.Play_State);
        // The last clock seen in Ready must lie within one frame's movement of the bar's end: from
        // 1980 to 2000 at tempo 120, from 1990 at 60.
        Assert.InRange(before, countIn - 20 * tempo / 120f, countIn);
        // 2000 ms at 20 a frame is 100 frames, 1500 is 75, and 2000 at 10 a frame is 200; two more
        // are allowed for the frames around the change.
        Assert.InRange(frames, steps, steps + 2);
        Assert.Equal(-110f, GrobalVariable.Play_Time);
        s.Step();
        Assert.Equal(-110f + 20 * tempo / 120f, GrobalVariable.Play_Time, 3);
        Assert.False(s.Screen.SceneObject.Find("_321Go")!.ActiveSelf);
        Assert.Equal(SongScreen.PausePicture, s.Screen.PlayButtonPicture);
    }

    [Fact]
    public void The_run_ends_at_the_first_frame_whose_clock_reaches_4_s_after_the_last_note_and_a_pause_holds_clock_and_end()
    {
        s.Open(ScoreModeApp.Song([(0, 36), (60_000, 38)]));
        // The song length is 3 s past the last note, and the run goes on for one more second, to
        // 64,000.
        Assert.Equal(63_000, Song_Info.Midi_Time_Length);
        s.StartRun();
        // Stops 10 ms short of the end, so the pause falls where one more frame of a running clock
        // would finish the run.
        Assert.True(s.StepUntil(() => GrobalVariable.Play_Time >= 63_990, 4000));
        s.Screen.Btn_OnClick_Play();
        var held = GrobalVariable.Play_Time;
        // Six seconds of frames, far more than the 10 ms that were left.
        s.Step(300);
        Assert.Equal(held, GrobalVariable.Play_Time);
        Assert.False(s.Shown<GameOver_UI>());
        s.Screen.Btn_OnClick_Play();

        float last = 0;
        Assert.True(s.StepUntil(() =>
        {
            // Keeps the clock of the last frame before the result page came up. With the clock
            // after it, this brackets the end: below 64,000 the run still went on, and the first
            // frame at or past it closed it.
            if (!s.Shown<GameOver_UI>()) last = GrobalVariable.Play_Time;
            return s.Shown<GameOver_UI>();
        }, 10));
        Assert.InRange(last, 63_980f, 64_000f);
        Assert.InRange(GrobalVariable.Play_Time, 64_000f, 64_020f);
        Assert.False(s.Shown<MusicSheetsV2_UI>());
        Assert.Equal(PlayType.Stop, GrobalVariable.Play_State);
        Assert.Equal(0, Song_Info.Midi_Time_Length);
        Assert.Equal((0, 2, 2), (s.Counters.Perfect, s.Counters.Miss, s.Counters.TotleNoteCount));
        // The run's end gives the wired kit back.
        Assert.Null(MidiManager.Instance.onUsbDeviceReceiverData);
    }

    [Fact]
    public void Every_show_reloads_and_shows_the_overlay_from_3_on_frame_time()
    {
        s.Open(ScoreModeApp.Bars(4));
        // Joins the digits that are visible, so two showing at once would read as "32" and fail.
        string Showing() => string.Concat(new[] { "3", "2", "1" }.Where(n => s.Screen.SceneObject.Find("_321Go/" + n)!.ActiveSelf));
        Assert.Equal("3", Showing());
        // Each digit stands for a second: 40 frames of 1/60 s are 0.67 s, 70 are 1.17 s and 130
        // are 2.17 s.
        s.Step(40, 1f / 60);
        Assert.Equal("3", Showing());
        s.Step(30, 1f / 60);
        Assert.Equal("2", Showing());
        s.Step(60, 1f / 60);
        Assert.Equal("1", Showing());
        // Shown again without being closed first, and the count-in must still begin from the top.
        s.P.Show<MusicSheetsV2_UI>();
        Assert.Equal("3", Showing());
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);
        Assert.InRange(s.Screen.StartPlayTime, 0f, 0.05f);
    }

    [Fact]
    public void Back_during_the_count_in_leaves_half_a_second_later_once_however_often_pressed_and_the_next_show_counts_in_again()
    {
        s.Open(ScoreModeApp.Bars(4));
        s.Step(20);
        s.P.App.Click<MusicSheetsV2_UI>("Bannel/BackBtn");
        s.Step(10);
        s.P.App.Click<MusicSheetsV2_UI>("Bannel/BackBtn");
        Assert.True(s.Shown<Waitting_UI>());
        s.Step(13);
        Assert.True(s.Shown<MusicSheetsV2_UI>());
        // Only 0.3 s of steps follow the second press, so the page can be gone here only if the
        // half second runs from the first.
        s.Step(2);
        Assert.False(s.Shown<MusicSheetsV2_UI>());
        Assert.True(s.Shown<ModeChoose_UI>());
        Assert.Null(MidiManager.Instance.onUsbDeviceReceiverData);
        // The score mode's bars are gone; what the pool holds now is the mode choice's preview.
        var preview = s.P.App.Page<ModeChoose_UI>()!.Transform;
        Assert.All(MusicSheetPool.Sheets.Values, bar => Assert.True(bar.Transform.IsChildOf(preview)));

        // Shown again at once: a second Back's routine would close it again 0.3 s later.
        QaUIPage.ClosePage<ModeChoose_UI>();
        s.P.Show<MusicSheetsV2_UI>();
        // 0.8 s, longer than any leftover wait from the second press, yet still inside the 2 s
        // count-in.
        s.Step(40);
        Assert.True(s.Shown<MusicSheetsV2_UI>());
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);
        Assert.True(s.StepUntil(() => GrobalVariable.Play_State == PlayType.Playing, 200));
        Assert.Equal(-110f, GrobalVariable.Play_Time);
    }

    [Fact]
    public void Switching_follow_mode_mid_run_restarts_the_song_from_its_start_at_its_own_tempo()
    {
        // The first note is at 1000 ms, which leaves the clock room to run in Ready after the
        // switch before follow mode has anything to wait for.
        s.Open(ScoreModeApp.Song(Enumerable.Range(2, 14).Select(b => (b * 500, 38))));
        // A tempo other than the song's own, so that the return to 120 can be seen.
        Song_Info.Changed_Tempo = 90;
        s.Screen.SetTempoObjData();
        s.StartRun();
        s.Step(50);
        s.P.App.Click<MusicSheetsV2_UI>("Bannel/FlowBtn");
        Assert.True(s.Screen.IsFlow);
        Assert.Equal(120, Song_Info.Changed_Tempo);
        // The click's two frames: the clock runs from 0 again, in Ready until the first note.
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);
        Assert.InRange(GrobalVariable.Play_Time, 0f, 40f);
        Assert.Equal(0, s.Screen.flowCurrentNoteId);
        Assert.Same(Picture(MusicSheetEntryV2.FlowPicture), FlowIcon());
        s.P.App.Click<MusicSheetsV2_UI>("Bannel/FlowBtn");
        Assert.False(s.Screen.IsFlow);
        Assert.Same(Picture(MusicSheetEntryV2.FlowOffPicture), FlowIcon());
    }

    /// <summary>
    /// The tests compare pictures by reference, so they rely on a repeated Load of one path giving
    /// back the same object.
    /// </summary>
    Engine.Rendering.Sprite? Picture(string path) => s.Scene.Resources.Load<Engine.Rendering.Sprite>(path);

    Engine.Rendering.Sprite? FlowIcon() => s.Screen.SceneObject.Find("Bannel/FlowBtn/Icon")!.GetComponent<Engine.UI.Image>()!.Sprite;

    [Fact]
    public void Quick_line_turns_each_end_a_line_further_on_whatever_the_running_turn_had_reached()
    {
        s.Open(ScoreModeApp.Bars(12));
        var parent = s.Scene.FindWithTag(MusicSheetEntryV2.ScoreParentTag)!;
        float start = parent.Transform.LocalPosition.Y;
        // The second and third calls come 0.2 s and 0.1 s after the one before, while a turn may
        // still be moving. Three turns of 320 must add up to 960; starting each from the position
        // reached so far would lose the rest of the unfinished one.
        s.Screen.MusicSheetMoveFuntion(320);
        s.Step(10);
        s.Screen.MusicSheetMoveFuntion(320);
        s.Step(5);
        s.Screen.MusicSheetMoveFuntion(320);
        s.Step(60);
        Assert.Equal(start + 960, parent.Transform.LocalPosition.Y, 2);
        // A reload puts the score back where the window starts it.
        s.P.Show<MusicSheetsV2_UI>();
        Assert.Equal(start, parent.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void A_song_whose_file_is_missing_leaves_the_run_stopped_with_no_score_and_no_run_end()
    {
        // Selects the song directly, because Open would store a file for it first.
        GrobalVariable.Now_Select_Song = new DownLoadData { F_Name = "Gone", F_MidiPath = "songs/gone.mid", F_AudioExample = "" };
        s.P.Show<MusicSheetsV2_UI>();
        Assert.Equal(PlayType.Stop, GrobalVariable.Play_State);
        Assert.Empty(MusicSheetPool.Sheets);
        // Six seconds of frames in which a run wrongly started would have moved the clock from 0.
        s.Step(300);
        Assert.Equal(0f, GrobalVariable.Play_Time);
        Assert.False(s.Shown<GameOver_UI>());
    }

    [Theory]
    [InlineData(LanguageType.Chinese, "调速", "开始", "调音器", "跟弹")]
    [InlineData(LanguageType.Korean, "속도 조절", "시작", "튜너", "함께 연주")]
    [InlineData(LanguageType.English, "Speed Adjustment", "Start", "Tuner", "Play Along")]
    public void The_banner_texts_follow_the_language(LanguageType language, string speed, string start, string metronome, string follow)
    {
        // The language is static and shared with the other tests, so the old value is kept and put
        // back in the finally block.
        var was = GrobalVariable._languageType;
        try
        {
            GrobalVariable._languageType = language;
            s.Open(ScoreModeApp.Bars(2));
            string Text(string path) => s.Screen.SceneObject.Find("Bannel/" + path + "/Text")!.GetComponent<Engine.UI.Label>()!.Text;
            Assert.Equal([speed, start, metronome, follow], new[] { Text("AdjustSpeedBtn"), Text("PlayBtn"), Text("MetronomeBtn"), Text("FlowBtn") });
        }
        finally
        {
            GrobalVariable._languageType = was;
        }
    }

    [Fact]
    public void The_metronome_button_switches_the_clicks_and_tints_its_picture()
    {
        s.Open(ScoreModeApp.Bars(2));
        var fill = s.Screen.SceneObject.Find("Bannel/MetronomeBtn/fill")!.GetComponent<Engine.UI.Image>()!;
        // ScoreModeApp switches the metronome on when it is built, so the first click turns it off
        // and halves the red of the picture, and the second restores both.
        s.P.App.Click<MusicSheetsV2_UI>("Bannel/MetronomeBtn");
        Assert.False(GrobalVariable.IsOpenMetronome);
        Assert.Equal(0.5f, fill.Color.R);
        s.P.App.Click<MusicSheetsV2_UI>("Bannel/MetronomeBtn");
        Assert.True(GrobalVariable.IsOpenMetronome);
        Assert.Equal(1f, fill.Color.R);
    }
}
