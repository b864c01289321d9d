/*
 * Drives the fun-mode screen through headless frames and real button clicks, then checks the play
 * state, clock, counters, queue and page visibility those leave behind. A test selects a song of
 * notes at chosen milliseconds, shows the page, steps the host past the countdown and reads the
 * results back, through FunModeRig or, where sound or loading matters, through PracticeRun or
 * PracticeApp. Play state, clock, hit queue and song data live in static classes, so the tests
 * share one xUnit collection and do not run in parallel with each other. The order select, show,
 * start, act matters, because the countdown has to finish before the clock moves.
 */
using System.Reflection;
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Practice;

/// <summary>The fun-mode screen as a player meets it: countdown, run, end, pause, follow mode, pads, Back, a failed load, the tempo.</summary>
[Collection(GlobalStateCollection.Name)]
public class FunModeScreenTests
{
    /// <summary>
    /// Reads the object's own active flag, so a digit can count as shown while its parent is off. A
    /// path that is not found throws and fails the test rather than reading as hidden.
    /// </summary>
    static bool Shown(FunModeRig r, string path) => r.P.App.Page<FunModeGame_UI>()!.Find(path)!.ActiveSelf;

    /// <summary>
    /// With 0.02 s a frame, 50 frames make one second: steps 1 to 50 show 3, 51 to 100 show 2, 101
    /// to 150 show 1, and step 151 is the first in the Playing state.
    /// </summary>
    [Fact]
    public void The_countdown_shows_3_2_1_for_a_second_each_and_the_run_starts_on_step_151_at_0_ms()
    {
        // The rig leaves the page closed here, so that the state straight after ShowPage can be
        // checked and the loop below counts from the first frame.
        using var r = new FunModeRig([(1000, 38)], show: false);
        QaUIPage.ShowPage<FunModeGame_UI>();
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);
        Assert.True(Shown(r, "_321Go") && Shown(r, "_321Go/3") && !Shown(r, "_321Go/2") && !Shown(r, "_321Go/1"));
        // Looks from 3 down and returns the first active digit, so a 3 left on at step 51 would be
        // reported instead of the 2. It gives null if all three are off.
        string? Showing() => new[] { "3", "2", "1" }.FirstOrDefault(d => Shown(r, "_321Go/" + d));

        for (int step = 1; step <= 150; step++)
        {
            r.Frames();
            Assert.Equal(step <= 50 ? "3" : step <= 100 ? "2" : "1", Showing());
            Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);
            Assert.Equal(0f, GrobalVariable.Play_Time);
        }
        r.Frames();
        Assert.Equal(PlayType.Playing, GrobalVariable.Play_State);
        Assert.False(Shown(r, "_321Go"));
        Assert.Equal(0f, GrobalVariable.Play_Time);   // the beat follower's first call starts the clock from 0
        Assert.Equal(4.5f, r.Screen.StartPlayTime);
        // The clock lags the state by one frame: step 151 enters Playing at 0 ms, and only this
        // next step adds its 20 ms.
        r.Frames();
        Assert.Equal(20f, GrobalVariable.Play_Time);
    }

    /// <summary>
    /// The clock is scaled by the tempo: StartRun stops on the frame that reads 0 ms, and ten more
    /// steps of 20 ms at 1.5 give 300 ms.
    /// </summary>
    [Fact]
    public void At_a_tempo_of_1_5_the_clock_advances_30_ms_a_step()
    {
        using var r = new FunModeRig([(1000, 38), (2000, 36)]);
        PracticeLaunch.ApplyTempo(r.Screen, 1.5f);
        r.StartRun();
        r.Frames(10);
        Assert.Equal(300f, GrobalVariable.Play_Time, 2);
        var mixer = r.P.App.Scene.Resources.Load<AudioMixer>(PracticeAudio.MixerPath)!;
        // The mixer plays everything 1.5 times as fast, which alone would raise the pitch, so the
        // shifter is set to the inverse, about 0.667, and the product of the two stays 1.
        Assert.True(mixer.GetFloat(FunModeGame.MasterPitchParameter, out var rate));
        Assert.True(mixer.GetFloat(FunModeGame.PitchShifterParameter, out var shift));
        Assert.Equal(1.5f, rate);
        Assert.Equal(1 / 1.5f, shift, 5);
    }

    /// <summary>
    /// The last note is at 3000 ms, so the limit is 7000 ms. Steps of 20 ms land on it exactly,
    /// which lets the test tell "past" from "at or past".
    /// </summary>
    [Fact]
    public void The_run_ends_on_the_first_frame_past_the_last_note_plus_4000_ms_on_the_result_page_with_the_counters()
    {
        using var r = new FunModeRig([(1000, 38), (2000, 38), (3000, 36)]);
        r.StartRun();
        // Both hits are queued while the clock is still at 0, so it is their stamps that set the
        // grade: 1000 is exact and perfect (15 points), 3150 is 150 ms late and great (10).
        // Nothing answers the snare at 2000 ms, hence one miss and a score of 25.
        r.Queue(38, 1000);
        r.Queue(36, 3150);
        while (GrobalVariable.Play_Time < 7000) r.Frames();
        Assert.Equal(7000f, GrobalVariable.Play_Time);   // at equality the run goes on
        Assert.True(r.P.App.IsShown<FunModeGame_UI>());
        Assert.False(r.P.App.IsShown<GameOver_UI>());
        r.Frames();   // 7020 ms: past it
        Assert.True(r.P.App.IsShown<GameOver_UI>());
        Assert.False(r.P.App.IsShown<FunModeGame_UI>());
        Assert.Equal(PlayType.Stop, GrobalVariable.Play_State);
        Assert.Equal((1, 1, 0, 1, 25), r.Counters);
        Assert.Equal(3, r.Score.TotleNoteCount);
        Assert.Empty(r.P.TemporaryFiles);   // the run's end removes the copy
        Assert.Null(MidiManager.Instance.onUsbDeviceReceiverData);
        // The score label is read only after 200 more frames, so what the page shows before then
        // is not pinned down.
        r.P.App.Host.Step(200);
        var page = r.P.App.Page<GameOver_UI>()!;
        Assert.Equal("25", page.Find("Score")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Covers both sides of the play button: ignored while the state is Ready, then a toggle
    /// between Playing and Pause once the run is on. The button's picture shows the action it
    /// offers, so it is the play picture during a pause.
    /// </summary>
    [Fact]
    public void Pause_freezes_countdown_clock_and_notes_and_the_play_button_does_nothing_in_the_countdown()
    {
        using var r = new FunModeRig([(3000, 38)]);
        r.Frames(10);
        r.P.App.Click<FunModeGame_UI>("TopBannel/PlayBtn");
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);

        r.StartRun();
        r.Frames(20);
        r.P.App.Click<FunModeGame_UI>("TopBannel/PlayBtn");
        Assert.Equal(PlayType.Pause, GrobalVariable.Play_State);
        Assert.Equal(SongScreen.PlayPicture, r.Screen.PlayButtonPicture);
        // Clock and height are taken after the click, because the click itself runs frames. The
        // note at 3000 ms is still falling at this point, about 400 ms into the run, so it has an
        // object to measure.
        var clock = GrobalVariable.Play_Time;
        var note = r.Note(38, 3000);
        var y = note.go!.Transform.LocalPosition.Y;
        r.Frames(50);
        Assert.Equal(clock, GrobalVariable.Play_Time);
        Assert.Equal(y, note.go.Transform.LocalPosition.Y);
        r.P.App.Click<FunModeGame_UI>("TopBannel/PlayBtn");
        Assert.Equal(PlayType.Playing, GrobalVariable.Play_State);
        Assert.Equal(SongScreen.PausePicture, r.Screen.PlayButtonPicture);
        r.Frames(5);
        Assert.True(GrobalVariable.Play_Time > clock);
        // Notes fall towards smaller Y, so a resumed run must give a lower value than the one held
        // during the pause.
        Assert.True(note.go.Transform.LocalPosition.Y < y);
    }

    /// <summary>
    /// The queue is drained by one hit per frame, so a pad that stands for several drum numbers
    /// needs as many frames to be judged. The song's only note is at 5000 ms, far from the press.
    /// </summary>
    [Fact]
    public void A_crash_press_queues_four_hits_judged_on_four_frames()
    {
        using var r = new FunModeRig([(5000, 38)]);
        r.StartRun();
        r.P.App.Click<FunModeGame_UI>("BottomBannel/CrashBtn");   // the release's frame judges the first
        Assert.Equal(new[] { 55, 57, 52 }, GrobalVariable._MidiMsgList.Select(h => h.note));
        // Pad hits carry velocity 0 with a NoteOn status, so code that reads velocity 0 as a
        // note-off would drop them.
        Assert.All(GrobalVariable._MidiMsgList, h => Assert.Equal((0, MidiData.NoteOn), (h.velocity, h.notestatus)));
        for (int left = 2; left >= 0; left--)
        {
            // Three hits remain after the click, and the frames take them down to 2, 1 and 0.
            r.Frames();
            Assert.Equal(left, GrobalVariable._MidiMsgList.Count);
        }
    }

    [Fact]
    public void Follow_mode_waits_at_each_note_until_it_is_hit_plays_no_accompaniment_and_opens_no_result_page()
    {
        // The pair at 1000 ms is the case to watch: follow mode must hold until both drums are
        // struck, not just the first. The notes at 0 and 2000 ms test the wait at the start and at
        // the end of the song.
        using var r = new FunModeRig([(0, 36), (1000, 38), (1000, 42), (2000, 36)]);
        r.P.App.Click<FunModeGame_UI>("TopBannel/FlowBtn");
        Assert.True(r.Screen.IsFlow);
        Assert.Equal(FunModeGame.FlowPicture, r.Screen.FlowButtonPicture);
        // The note at 0 ms waits only once the run has started: the countdown runs to its end.
        Assert.True(r.P.App.Host.StepUntil(() => GrobalVariable.Play_State != PlayType.Ready, 400, FunModeRig.Step));
        Assert.True(r.Screen.StartPlayTime > 3);
        Assert.Equal(PlayType.Pause, GrobalVariable.Play_State);
        Assert.Equal(20f, GrobalVariable.Play_Time);   // the run's first step, where it stops for the note at 0 ms
        Assert.Equal(SongScreen.RunAccompaniment.None, r.Screen.Accompaniment);
        r.P.App.Click<FunModeGame_UI>("BottomBannel/KickBtn");
        r.Frames(2);
        Assert.True(r.Note(36, 0).isHit);

        // The clock moves in steps of 20 ms, so the stop may come up to one step after the note's
        // time, hence the range of 1000 to 1020.
        Assert.True(r.P.App.Host.StepUntil(() => GrobalVariable.Play_State == PlayType.Pause, 200, FunModeRig.Step));
        Assert.InRange(GrobalVariable.Play_Time, 1000f, 1020f);
        var clock = GrobalVariable.Play_Time;
        r.Frames(30);
        Assert.Equal(clock, GrobalVariable.Play_Time);   // it waits, for both notes at 1000 ms
        Assert.Equal(2, r.Screen._CurrentNoteBox.Count);
        r.P.App.Click<FunModeGame_UI>("BottomBannel/SnareBtn");
        // One of the two waiting notes is now hit. Three frames give the snare press time to be
        // judged, since it queues more than one hit, yet the run must stay paused.
        r.Frames(3);
        Assert.Equal(PlayType.Pause, GrobalVariable.Play_State);
        Assert.False(r.Screen.IsContPlay);
        r.P.App.Click<FunModeGame_UI>("BottomBannel/HihatBtn");
        r.Frames(3);
        Assert.True(r.Screen.IsContPlay);
        Assert.Equal(PlayType.Playing, GrobalVariable.Play_State);
        // Three notes have been hit by now and the counters are still zero: follow mode does not
        // score.
        Assert.Equal((0, 0, 0, 0, 0), r.Counters);

        // The play and metronome buttons are ignored; after the last note the clock runs on with no end.
        var metronome = GrobalVariable.IsOpenMetronome;
        r.P.App.Click<FunModeGame_UI>("TopBannel/MetronomeBtn");
        Assert.Equal(metronome, GrobalVariable.IsOpenMetronome);
        Assert.True(r.P.App.Host.StepUntil(() => GrobalVariable.Play_State == PlayType.Pause, 200, FunModeRig.Step));
        r.P.App.Click<FunModeGame_UI>("BottomBannel/KickBtn");
        r.Frames(3);
        while (GrobalVariable.Play_Time < Song_Info.Midi_Time_Length + 2000) r.Frames();
        Assert.True(r.P.App.IsShown<FunModeGame_UI>());
        Assert.False(r.P.App.IsShown<GameOver_UI>());

        // Switching back restarts from the countdown.
        r.P.App.Click<FunModeGame_UI>("TopBannel/FlowBtn");
        Assert.False(r.Screen.IsFlow);
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);
        Assert.Equal(0f, GrobalVariable.Play_Time);
        Assert.Equal(FunModeGame.FlowOffPicture, r.Screen.FlowButtonPicture);
    }

    /// <summary>
    /// An event cannot be read from outside its class, so the private static field behind it is
    /// fetched by reflection. It is null without subscribers, which counts as 0. Only handlers
    /// bound to a FunModeGame instance are counted, so other listeners do not disturb the result.
    /// </summary>
    static int MissHandlers() =>
        (typeof(Delegates).GetField(nameof(Delegates.MissEvent), BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null) as Delegate)?
        .GetInvocationList().Count(d => d.Target is FunModeGame) ?? 0;

    /// <summary>
    /// A delegate calls a handler once for every time it was added, so a second subscription would
    /// count a miss twice. Showing the page again and reloading the song must therefore keep the
    /// count at 1, and Back must bring it to 0.
    /// </summary>
    [Fact]
    public void The_miss_handler_is_subscribed_once_across_loads_resets_and_back()
    {
        using var r = new FunModeRig([(1000, 38)]);
        Assert.Equal(1, MissHandlers());
        r.P.Show<FunModeGame_UI>();
        r.Screen.ReLoadMidiData();
        Assert.Equal(1, MissHandlers());
        r.P.App.Click<FunModeGame_UI>("TopBannel/BackBtn");
        Assert.Equal(0, MissHandlers());
        r.P.Show<FunModeGame_UI>();
        Assert.Equal(1, MissHandlers());
    }

    [Fact]
    public void Back_empties_the_queue_gives_every_clone_back_deletes_the_copy_and_silences_the_run()
    {
        using var run = new PracticeRun();
        // Eighty snares 100 ms apart, from 500 to 8400 ms, keep clones on screen and notes still
        // to come when Back is pressed. No recording is given, so the accompaniment is the MIDI
        // one.
        run.P.Select("Song", FunModeRig.Song(Enumerable.Range(0, 80).Select(k => (500.0 + 100 * k, 38))));
        run.P.Show<FunModeGame_UI>();
        var screen = run.P.Screen<FunModeGame>();
        var pool = GameObjectPool.Get_ObjectPool(EnjoyNoteFun.PoolName);
        Assert.Equal(80, screen.Note_Dic.Count);
        Assert.True(run.P.App.Host.StepUntil(() => GrobalVariable.Play_State == PlayType.Playing, 400));
        run.Step(30);
        Assert.Equal(SongScreen.RunAccompaniment.Midi, screen.Accompaniment);
        Assert.True(run.Midi.IsPlaying);
        Assert.Same(MidiManager.Instance.onUsbDeviceReceiverData!.Target, screen);
        // Called directly with no frame after it, so the queue still holds hits when the Back
        // click begins.
        screen.OnSnareBtn();
        Assert.Single(run.P.TemporaryFiles);

        run.P.App.Click<FunModeGame_UI>("TopBannel/BackBtn");
        Assert.Empty(GrobalVariable._MidiMsgList);
        Assert.Empty(screen.Note_Dic);
        Assert.Empty(screen.Show_Note_Box);
        Assert.Equal(pool.Made, pool.pool.Count);   // every clone idle again
        Assert.Empty(run.P.TemporaryFiles);
        Assert.False(run.Midi.IsPlaying);
        Assert.Null(MidiManager.Instance.onUsbDeviceReceiverData);
        Assert.True(run.P.App.IsShown<ModeChoose_UI>());
        Assert.False(run.P.App.IsShown<FunModeGame_UI>());

        // Shown again, the song's clones come from the pool: none is made.
        var made = pool.Made;
        run.P.Show<FunModeGame_UI>();
        Assert.Equal(made, pool.Made);
    }

    /// <summary>
    /// Tries two failures in turn, a file that does not decipher and a file that is gone. Either
    /// must leave the state at Stop with the clock unmoved, because an empty note list must not
    /// pass for a finished run.
    /// </summary>
    [Fact]
    public void A_song_under_a_wrong_key_or_without_its_file_starts_no_countdown_and_back_still_works()
    {
        using var p = new PracticeApp();
        p.Select("Locked", FunModeRig.Song([(1000, 38)]), encipher: false);
        // Overwrites the stored song with one enciphered under a different key, so the file exists
        // but cannot be read as a song.
        File.WriteAllBytes(GrobalVariable.MidiFolderPath + "/abc.mid", DesFile.Encrypt(FunModeRig.Song([(1000, 38)]), "Wr0ngKey"));
        p.Show<FunModeGame_UI>();
        Assert.Equal(PlayType.Stop, GrobalVariable.Play_State);
        Assert.Contains("Locked", p.TipText);
        Assert.False(p.App.Page<FunModeGame_UI>()!.Find("_321Go")!.ActiveSelf);
        Assert.Empty(p.Screen<FunModeGame>().Note_Dic);
        Assert.Empty(p.TemporaryFiles);
        // 300 frames of 0.02 s are 6 s, twice the length of the countdown, so a run started by
        // mistake would show in the state or the clock.
        p.App.Host.Step(300, 0.02f);
        Assert.Equal(PlayType.Stop, GrobalVariable.Play_State);
        Assert.Equal(0f, GrobalVariable.Play_Time);
        Assert.Equal(0f, p.App.Page<FunModeGame_UI>()!.Find("TopBannel/TimeBannel/Fill")!.GetComponent<Image>()!.FillAmount);
        Assert.False(p.App.IsShown<GameOver_UI>());

        QaUIPage.ClosePage<Tip_UI>();
        p.App.Click<FunModeGame_UI>("TopBannel/BackBtn");
        Assert.True(p.App.IsShown<ModeChoose_UI>());

        File.Delete(GrobalVariable.MidiFolderPath + "/abc.mid");
        p.Show<FunModeGame_UI>();
        Assert.Equal(PlayType.Stop, GrobalVariable.Play_State);
        p.App.Host.Step(300, 0.02f);
        Assert.False(p.App.IsShown<GameOver_UI>());
    }

    /// <summary>
    /// Fun mode sets the speed on the mixer group and leaves the source's own pitch at 1. The test
    /// then checks that nothing of this carries over into a score-mode run in the same app.
    /// </summary>
    [Fact]
    public void The_recording_plays_in_the_fun_modes_group_at_the_tempo_and_a_score_mode_run_after_it_at_its_own()
    {
        using var run = new PracticeRun();
        var recording = CaptureBackend.Wav(CaptureBackend.Sine(440, 8));
        run.P.Select("Song", FunModeRig.Song([(1000, 38), (6000, 36)]), recording: recording, recordingPath: "songs/2023/abc.wav");
        run.P.Show<FunModeGame_UI>();
        var fun = run.P.Screen<FunModeGame>();
        var source = fun.GetComponentInChildren<AccompanimentSource>(true)!.Source;
        // The recording's clip arrives some time after the page is shown, so the test waits for it
        // before checking the source.
        Assert.True(run.P.WaitFor(() => source.Clip != null));
        PracticeLaunch.ApplyTempo(fun, 0.75f);
        Assert.Equal(FunModeGame.MasterGroup, source.OutputGroup!.Name);
        Assert.Equal(1f, source.Pitch);
        Assert.Equal(0.75f, source.OutputGroup.PlaybackRate);
        Assert.Equal(1 / 0.75f, source.OutputGroup.PitchShift, 5);
        Assert.True(run.P.App.Host.StepUntil(() => GrobalVariable.Play_State == PlayType.Playing, 400));
        run.Step(60);
        Assert.True(source.IsPlaying);
        // The recording keeps to the clock at three quarters of its speed.
        Assert.InRange(source.Time * 1000, GrobalVariable.Play_Time - 150, GrobalVariable.Play_Time + 150);
        run.P.App.Click<FunModeGame_UI>("TopBannel/BackBtn");
        Assert.False(source.IsPlaying);
        // Back has to put the group's rate and shift back to 1, since the group outlives the run.
        Assert.Equal(1f, source.OutputGroup.PlaybackRate);
        Assert.Equal(1f, source.OutputGroup.PitchShift);

        run.P.Show<MusicSheetsV2_UI>();
        var score = run.Screen;
        var scoreSource = run.Source;
        Assert.True(run.P.WaitFor(() => scoreSource.Clip != null));
        Assert.Equal(1f, Song_Info.TempoRatio);
        run.StartRun();
        Assert.True(run.P.App.Host.StepUntil(() => GrobalVariable.Play_State == PlayType.Playing, 600));
        run.Step(30);
        Assert.True(scoreSource.IsPlaying);
        Assert.Equal(PracticeAudio.AccompanimentGroup, scoreSource.OutputGroup!.Name);
        // The speed heard is the source's pitch times its group's rate, so the product is checked;
        // a leftover 0.75 in either factor would fail it.
        Assert.Equal(1f, scoreSource.Pitch * scoreSource.OutputGroup.PlaybackRate);   // its own speed
        Assert.Equal(1f, scoreSource.OutputGroup.PitchShift);
    }

    /// <summary>
    /// Follows the command line from arguments to open screen: the options choose the target, the
    /// song is stored, and the target opens its page. Without the fun switch the same file goes to
    /// score mode.
    /// </summary>
    [Fact]
    public void Practice_with_fun_opens_the_fun_mode_in_follow_mode_at_the_tempo_asked()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, FunModeRig.Song([(1000, 38), (2000, 36)]));
            var score = PracticeOptions.FromArgs(["--practice", file])!;
            var fun = PracticeOptions.FromArgs(["--practice", file, "--fun", "--follow", "--tempo", "0.75"])!;
            Assert.Same(PracticeTarget.ScoreMode, score.Target);
            Assert.Same(PracticeTarget.FunMode, fun.Target);

            using var p = new PracticeApp();
            PracticeLaunch.StoreSong(file, PracticeApp.Key);
            fun.Target.Open(p.App.Scene, fun);
            var screen = p.Screen<FunModeGame>();
            Assert.True(p.App.IsShown<FunModeGame_UI>());
            Assert.True(screen.IsFlow);
            // The song is written at 120 beats per minute, and 120 times 0.75 is 90.
            Assert.Equal(90, Song_Info.Changed_Tempo);
            Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
