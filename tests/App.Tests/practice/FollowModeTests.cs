/*
 * Runs the MusicSheetsV2_UI score screen in follow mode, where the clock stops at a note and
 * resumes once the waited notes are hit. Follow opens a song and turns the mode on; hits come from
 * a ScriptedKit attached by Kit, or are queued by the test with a time stamp. A queued hit is
 * judged in a coming frame against the notes then in CurrentNoteBox, and leaves the queue whether
 * it matched or not. Frame counts in the tests rest on a step of 20 ms, and the static state they
 * share is why the class is in GlobalStateCollection.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Practice;
using DrumPractice.App.Score;

namespace DrumPractice.App.Tests.Practice;

/// <summary>Follow mode: the clock waits at each note in time order until it is played, and goes on.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FollowModeTests : IDisposable
{
    readonly ScoreModeApp s = new();

    public void Dispose() => s.Dispose();

    /// <summary>Hi-hat eighths over two bars with a kick on each bar's first beat: bar drawing lists the hands first.</summary>
    static readonly (int ms, int note)[] KickUnderHats =
        [.. Enumerable.Range(0, 16).Select(i => (i * 250, 42)), (0, 36), (2000, 36), (4000, 38)];

    /// <summary>
    /// Opens the song before pressing the flow button, because the press acts on the loaded screen;
    /// the assert catches a press that turned the mode off.
    /// </summary>
    void Follow(params (int ms, int note)[] notes)
    {
        s.Open(ScoreModeApp.Song(notes));
        s.Screen.OnFlowBtn();
        Assert.True(s.Screen.IsFlow);
    }

    /// <summary>
    /// Puts the scripted player on the main camera and reuses a BluetoothReceiver already there, so
    /// that a screen listening to that receiver hears the kit. Call it before Follow where the
    /// screen must find the receiver at load.
    /// </summary>
    ScriptedKit Kit(KitRoad road, IEnumerable<(int ms, int note)> hits, float hold = 0.1f)
    {
        var boot = s.Scene.MainCamera!;
        var kit = boot.AddComponent(new ScriptedKit(hits.Select(h => new ScriptedHit(h.ms, h.note, 100)), road, follow: true) { HoldSeconds = hold });
        kit.Connect(boot.GetComponent<BluetoothReceiver>() ?? boot.AddComponent<BluetoothReceiver>());
        return kit;
    }

    [Theory]
    [InlineData(KitRoad.Usb)]
    [InlineData(KitRoad.Ble)]
    public void A_kick_under_hi_hats_is_waited_for_in_its_turn_and_the_run_goes_on_with_either_kit(KitRoad road)
    {
        var kit = Kit(road, KickUnderHats);
        Follow(KickUnderHats);
        // The kit is plugged in before the load, so the screen hears its Bluetooth side too.
        int count = s.Screen.musicsheetobj.Count;
        // Sixteen hats, two kicks and the closing snare.
        Assert.Equal(19, count);
        // The follow index reaches count once the last note has been waited for; Playing then
        // shows that the last wait was also released. An index that skipped the kicks drawn after
        // the hats would leave them unhit and fail the check below.
        Assert.True(s.StepUntil(() => s.Screen.flowCurrentNoteId == count && GrobalVariable.Play_State == PlayType.Playing, 3000));
        Assert.True(kit.Done);
        Assert.All(Enumerable.Range(0, count), i => Assert.True(s.Note(i).isHit));
        // Follow runs count nothing.
        Assert.Equal((0, 0, 0, 0), (s.Counters.Perfect, s.Counters.Great, s.Counters.Good, s.Counters.Score));
    }

    [Fact]
    public void The_clock_waits_at_each_note_until_it_is_hit_however_long()
    {
        Follow((1000, 38), (2000, 38));
        Assert.True(s.StepUntil(() => GrobalVariable.Play_State == PlayType.Pause, 200));
        Assert.Equal(1000f, GrobalVariable.Play_Time);
        // 500 steps are ten seconds of real time, yet the song clock has to stay at exactly 1000.
        s.Step(500);
        Assert.Equal((1000f, PlayType.Pause), (GrobalVariable.Play_Time, GrobalVariable.Play_State));
        s.Queue(38, 1000);
        // One step judges the hit, and the second gives the run time to leave Pause.
        s.Step(2);
        Assert.Equal(PlayType.Playing, GrobalVariable.Play_State);
        Assert.True(s.Matched(1000, 38));
        Assert.True(s.StepUntil(() => GrobalVariable.Play_State == PlayType.Pause, 200));
        Assert.Equal(2000f, GrobalVariable.Play_Time);
    }

    [Fact]
    public void A_kick_and_a_hi_hat_together_are_waited_for_one_after_the_other_and_both_must_be_hit()
    {
        Follow((1000, 42), (1000, 36), (2000, 38));
        s.Step(49);   // 980 ms
        s.Queue(36, 1000);   // judged in the frame the hi-hat is reached, before the kick is waited for: dropped
        s.Step();
        Assert.Equal(PlayType.Pause, GrobalVariable.Play_State);
        Assert.Single(s.Screen.CurrentNoteBox);
        Assert.Empty(GrobalVariable._MidiMsgList);
        // The kick shares the hi-hat's time but joins the box one frame later, so the earlier kick
        // hit found only the hi-hat waiting and was thrown away.
        s.Step();
        Assert.Equal(2, s.Screen.CurrentNoteBox.Count);
        Assert.False(s.Matched(1000, 36));
        s.Queue(42, 1000);
        s.Step();
        Assert.True(s.Matched(1000, 42));
        // The hi-hat alone does not release the clock: the kick is still waited for.
        Assert.Equal(PlayType.Pause, GrobalVariable.Play_State);
        s.Queue(36, 1000);
        s.Step(2);
        Assert.True(s.Matched(1000, 36));
        Assert.Equal(PlayType.Playing, GrobalVariable.Play_State);
        Assert.Empty(s.Screen.CurrentNoteBox);
    }

    [Theory]
    [InlineData(2, 50, true)]    // queued in the frame the note is reached, 50 ms early: kept
    [InlineData(2, 60, false)]   // 60 ms early: outside the early window
    [InlineData(3, 40, false)]   // judged a frame before the note is reached: dropped
    public void A_hit_just_before_its_note_counts_only_when_the_note_is_reached_in_the_frame_that_judges_it(int framesBefore, int early, bool kept)
    {
        Follow((1000, 38), (2000, 38));
        // 20 ms a frame from 0: the note is reached in frame 50; queue in frame 51 - framesBefore.
        s.Step(51 - framesBefore);
        // In follow mode the clock already advances while the state is Ready; it has not yet
        // stopped at or passed a note.
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);
        s.Queue(38, 1000 - early);
        // With framesBefore 2 the hit is queued at 980 ms and judged in the next frame, at 1000,
        // with the note waiting. With 3 it is queued at 960 and judged at 980, where no note
        // waits, so even 40 ms early fails.
        s.Step(framesBefore - 1);
        Assert.Equal(kept, s.Matched(1000, 38));
        Assert.Empty(GrobalVariable._MidiMsgList);
    }

    [Fact]
    public void A_timing_offset_does_not_push_a_hit_out_while_the_clock_stands_still()
    {
        GrobalVariable.MidiTimeDx = 100;
        Follow((1000, 38), (2000, 38));
        Assert.True(s.StepUntil(() => GrobalVariable.Play_State == PlayType.Pause, 200));
        s.Screen.MididataReceiver2(new MidiData(38, 90, MidiData.NoteOn, 0));
        // The stamp is 1000 − 100 = 900, which is 100 ms early and outside the 50 ms window if
        // taken as it stands. The match below shows that the offset is not held against a hit made
        // while the clock is stopped.
        Assert.Equal(900f, GrobalVariable._MidiMsgList[0].time);
        s.Step(2);
        Assert.True(s.Matched(1000, 38));
    }

    [Fact]
    public void Follow_mode_has_no_end_no_accompaniment_no_clicks_no_marker_and_ignores_play_and_metronome()
    {
        s.P.App.Scene.MainCamera!.AddComponent<BluetoothReceiver>();
        var kit = Kit(KitRoad.Usb, [(500, 38), (1000, 38)]);
        Follow((500, 38), (1000, 38));
        var marker = s.Screen.GetComponentInChildren<BallMoveFuncV2>(true)!;
        var at = marker.Transform.LocalPosition;
        Assert.True(s.StepUntil(() => GrobalVariable.Play_State == PlayType.Pause, 200));
        s.P.App.Click<MusicSheetsV2_UI>("Bannel/PlayBtn");
        s.P.App.Click<MusicSheetsV2_UI>("Bannel/MetronomeBtn");
        Assert.True(GrobalVariable.IsOpenMetronome);
        // Two seconds past the song's length and still Playing means that the end of the song does
        // not finish a follow run.
        Assert.True(s.StepUntil(() => kit.Done && GrobalVariable.Play_Time > Song_Info.Midi_Time_Length + 2000, 1000));
        Assert.False(s.Shown<GameOver_UI>());
        Assert.True(s.Shown<MusicSheetsV2_UI>());
        Assert.Equal(PlayType.Playing, GrobalVariable.Play_State);
        Assert.Equal(SongScreen.RunAccompaniment.None, s.Screen.Accompaniment);
        Assert.False(marker.isloaded);
        Assert.Equal(at, marker.Transform.LocalPosition);
        Assert.True(s.Screen.SceneObject.Find("_321Go")!.ActiveSelf);   // no run start: only its numbers go
    }

    [Fact]
    public void Follow_mode_turns_the_lines_as_the_clock_stops_at_notes_below_the_top_line()
    {
        var song = Enumerable.Range(0, 10).Select(bar => (bar * 2000, 38)).ToArray();   // one snare a bar, 10 bars, 5 lines
        var kit = Kit(KitRoad.Usb, song, hold: 0.05f);
        Follow(song);
        var parent = s.Scene.FindWithTag(MusicSheetEntryV2.ScoreParentTag)!;
        float start = parent.Transform.LocalPosition.Y;
        // Two bars of 2000 ms make a line, so the note at 4000 is the first one on the second
        // line; the stop at 2000 is still on the top line.
        Assert.True(s.StepUntil(() => GrobalVariable.Play_State == PlayType.Pause && GrobalVariable.Play_Time == 4000, 1000));
        Assert.Equal(1, s.Screen.TopLine);
        // The pool index equals the bar number here: bars 1 and 2 are hidden, and the three
        // visible lines hold bars 3 to 8.
        Assert.False(MusicSheetPool.Sheets[1].ActiveSelf);
        Assert.False(MusicSheetPool.Sheets[2].ActiveSelf);
        Assert.True(MusicSheetPool.Sheets[7].ActiveSelf && MusicSheetPool.Sheets[8].ActiveSelf);
        s.Step(60);
        Assert.Equal(start + 320, parent.Transform.LocalPosition.Y, 1);
        // The last lines stay: the window keeps three lines.
        Assert.True(s.StepUntil(() => kit.Done && GrobalVariable.Play_State == PlayType.Playing, 3000));
        s.Step(60);
        // Five lines less a window of three leave 2 as the last top line, and at 320 units a line
        // the parent has moved 640.
        Assert.Equal(2, s.Screen.TopLine);
        Assert.Equal(start + 640, parent.Transform.LocalPosition.Y, 1);
        Assert.True(MusicSheetPool.Sheets[10].ActiveSelf);
    }
}
