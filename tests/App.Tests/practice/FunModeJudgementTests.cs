/*
 * Checks how the falling-note game judges hits, using a FunModeRig that loads a list of timed
 * notes and steps the frames. Queued hits wait in GrobalVariable._MidiMsgList and are taken one
 * per frame, while hits given to the screen's USB receiver are judged at once on the current
 * clock. Both compare the hit's time stamp with the notes in the slots, then change the counters,
 * mark the note as hit and give its clone back. Tests that use follow mode set IsFlow, reload,
 * start the run and wait for Pause before sending a hit. Those that change the global timing
 * offset restore it in a finally block.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Practice;
using DrumPractice.Engine;

namespace DrumPractice.App.Tests.Practice;

/// <summary>Hits judged against the falling notes: grades by distance, drums by class, slots, scores, USB, follow mode, one score per note and per press.</summary>
[Collection(GlobalStateCollection.Name)]
public class FunModeJudgementTests
{
    /// <summary>
    /// Both edges of a grade belong to it, early or late: up to 100 ms is perfect for 15, up to 200
    /// great for 10, up to 300 good for 5. So 100.5 falls to great and 300.5 matches nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 0, 0, 15)]
    [InlineData(100f, 1, 0, 0, 15)]
    [InlineData(-100f, 1, 0, 0, 15)]
    [InlineData(100.5f, 0, 1, 0, 10)]
    [InlineData(200f, 0, 1, 0, 10)]
    [InlineData(-300f, 0, 0, 1, 5)]
    [InlineData(300f, 0, 0, 1, 5)]
    [InlineData(300.5f, 0, 0, 0, 0)]
    public void A_hit_grades_by_its_distance_from_the_note(float distance, int perfect, int great, int good, int score)
    {
        using var r = new FunModeRig([(2000, 38)]);
        r.StartRun();
        var note = r.Note(38, 2000);
        // The hit is judged by its stamp and not by the clock, which has barely left 0 here; that
        // is why a hit for 2000 ms can be judged right away.
        r.Queue(38, 2000 + distance);
        r.Frames();

        // The tuple reads perfect, great, good, miss, score; a hit that finds no note is not a
        // miss.
        Assert.Equal((perfect, great, good, 0, score), r.Counters);
        // A hit that matches nothing is still taken off the queue, so it cannot score against a
        // later note.
        Assert.Empty(GrobalVariable._MidiMsgList);
        bool matched = perfect + great + good > 0;
        Assert.Equal(matched, note.isHit);
        Assert.Equal(matched, note.go == null);   // a match gives the clone back
        // The pad flashes either way; the word and the burst only for a match.
        Assert.Equal(1f, r.Screen.HitDrumFxObjs[2]!.GetComponent<Engine.UI.Image>()!.Color.A);
        Assert.Equal(matched, r.Screen.HitedBoomFxObjs[2]!.ActiveSelf);
        Assert.Equal(matched, r.Screen.HitedFontObjs[2]!.ActiveSelf);
    }

    /// <summary>
    /// Numbers match by group, not by equality: 26 goes with 46 and 22 with 42, but 42 does not
    /// play 46. The pad is given for failed matches too, because it depends on the hit alone.
    /// </summary>
    [Theory]
    [InlineData(40, 38, true, 2)]
    [InlineData(51, 59, true, 7)]
    [InlineData(53, 59, true, 7)]
    [InlineData(52, 57, true, -1)]     // judged, with no effect
    [InlineData(52, 52, true, -1)]
    [InlineData(57, 49, false, -1)]
    [InlineData(37, 46, false, -1)]    // a side stick is no open hi-hat
    [InlineData(39, 26, false, -1)]    // nor a clap
    [InlineData(60, 46, false, -1)]
    [InlineData(46, 26, true, 1)]
    [InlineData(26, 46, true, 1)]
    [InlineData(22, 42, true, 1)]
    [InlineData(42, 46, false, 1)]
    [InlineData(36, 38, false, 3)]
    public void A_hit_matches_a_note_of_its_drum_class(int hit, int note, bool matches, int pad)
    {
        using var r = new FunModeRig([(2000, note)]);
        r.StartRun();
        r.Queue(hit, 2000);
        r.Frames();

        Assert.Equal(matches ? 1 : 0, r.Score.Perfect);
        Assert.Equal(pad, FunModeGame.EffectPad(hit));
        // With pad -1 no index can be equal, so a matched 52 scores while the eight bursts stay
        // off.
        for (int i = 0; i < 8; i++)
            Assert.Equal(matches && i == pad, r.Screen.HitedBoomFxObjs[i]!.ActiveSelf);
    }

    [Fact]
    public void Slot_order_beats_nearness_and_a_burst_of_queued_hits_is_judged_one_per_frame()
    {
        // Two snares 150 ms apart: a hit between them, nearer the second, takes the first (the lower slot).
        using var r = new FunModeRig([(2000, 38), (2150, 38), (3000, 36), (3500, 42), (4000, 38)]);
        r.StartRun();
        r.Queue(38, 2100);
        r.Queue(36, 3000 + 150);   // great
        r.Queue(42, 3500 - 250);   // good
        r.Queue(38, 4000);         // perfect

        r.Frames();
        // The hit at 2100 is 100 ms from the first snare and 50 from the second. Both would be
        // perfect, and the lower slot wins.
        Assert.True(r.Note(38, 2000).isHit);
        Assert.False(r.Note(38, 2150).isHit);
        Assert.Equal(3, GrobalVariable._MidiMsgList.Count);
        // Three hits are left and one is judged per frame, so three frames empty the queue.
        r.Frames(3);
        Assert.Equal(2, r.Score.Perfect);
        Assert.Equal(1, r.Score.Great);
        Assert.Equal(1, r.Score.Good);
        Assert.Equal(15 + 15 + 10 + 5, r.Score.Score);
    }

    [Fact]
    public void A_perfect_a_great_and_a_good_score_30()
    {
        using var r = new FunModeRig([(2000, 38), (3000, 38), (4000, 38)]);
        r.StartRun();
        r.Queue(38, 2000 + 50);
        r.Queue(38, 3000 - 150);
        r.Queue(38, 4000 + 250);
        // The hits are 50 late, 150 early and 250 late, giving 15 + 10 + 5 = 30.
        r.Frames(3);

        Assert.Equal((1, 1, 1, 0, 30), r.Counters);
    }

    [Fact]
    public void A_note_scores_once_even_before_the_next_fixed_step_refills_its_slot()
    {
        using var r = new FunModeRig([(2000, 38)]);
        r.StartRun();
        // Two USB hits in one frame, and queued hits on the following frames: the note is spent after the first.
        var usb = MidiManager.Instance;
        usb.OnMidiNoteOn("kit", 0, 9, 38, 100);
        var second = new MidiData(38, 100, MidiData.NoteOn, 0);
        // The clock is still near 0, about 2000 ms from the note, so this hit matches nothing.
        r.Screen.MididataReceiver(second);
        r.Queue(38, 2050);
        // No frame runs, so the hit at 2050 stays queued and is judged only after the two USB hits
        // below.
        r.Frames(0);
        Assert.Equal(0, r.Score.Perfect);
        GrobalVariable.Play_Time = 2000;   // the clock when the kit is struck on the note
        // The first call takes the note; the second comes in the same frame, when the note is
        // still in its slot and its isHit mark alone keeps it from scoring again.
        usb.onUsbDeviceReceiverData!(new MidiData(38, 100, MidiData.NoteOn, 0));
        usb.onUsbDeviceReceiverData!(new MidiData(38, 100, MidiData.NoteOn, 0));
        // Frames of 1 ms are too short to bring a fixed step, so the spent note is not replaced.
        // The queued hit is 50 ms away and would be perfect if the note could be taken twice.
        r.Frames(2, 0.001f);   // frames with no fixed step

        Assert.Equal(1, r.Score.Perfect);
        Assert.Equal(15, r.Score.Score);
        Assert.True(r.Score.Perfect + r.Score.Great + r.Score.Good <= r.Score.TotleNoteCount);
    }

    [Fact]
    public void A_pad_press_scores_one_note_only_and_its_other_numbers_only_flash()
    {
        // Sixteenth hi-hats 125 ms apart, notated 42 and 22: a press queues 42, 22, 46, 26.
        using var r = new FunModeRig([(2000, 42), (2125, 22), (2250, 42)]);
        r.StartRun();
        // 2060 is 60 ms after the 42 and 65 before the 22, so two of the press's numbers would
        // each find a perfect note if they were judged independently.
        GrobalVariable.Play_Time = 2060;   // the press between the first two
        r.P.App.Click<FunModeGame_UI>("BottomBannel/HihatBtn");   // press, release: 42, 22, 46, 26 queued, the first judged
        Assert.Equal(new[] { 22, 46, 26 }, GrobalVariable._MidiMsgList.Select(h => h.note));
        Assert.Equal(1, r.Score.Perfect);
        // The match marks the other three numbers of the press as hited, which keeps them from
        // scoring when their turn in the queue comes.
        Assert.All(GrobalVariable._MidiMsgList, h => Assert.True(h.hited));
        r.Frames(3, 0.001f);
        Assert.Empty(GrobalVariable._MidiMsgList);
        Assert.Equal(1, r.Score.Perfect + r.Score.Great + r.Score.Good);
        Assert.False(r.Note(22, 2125).isHit);
    }

    [Fact]
    public void A_usb_note_off_flashes_its_pad_and_counts_nothing_in_any_state()
    {
        using var r = new FunModeRig([(0, 38), (2000, 36)]);
        GrobalVariable.Play_Time = 0;
        // The release falls exactly on the snare at 0 ms, so a note-off treated as a hit would be
        // perfect.
        r.Screen.MididataReceiver(new MidiData(38, 0, MidiData.NoteOff, 0));
        Assert.Equal((0, 0, 0, 0, 0), r.Counters);
        r.Frames(1);
        Assert.Equal(1f, r.Screen.HitLightObjs[2]!.GetComponent<Engine.UI.Image>()!.Color.A);
        r.Frames(10);
        Assert.Equal(0f, r.Screen.HitLightObjs[2]!.GetComponent<Engine.UI.Image>()!.Color.A);   // after 0.15 s

        // A note-on during the countdown is judged at once against the note at 0 ms.
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);
        r.Screen.MididataReceiver(new MidiData(38, 90, MidiData.NoteOn, 0));
        Assert.Equal(1, r.Score.Perfect);
    }

    [Fact]
    public void The_usb_receiver_stamps_with_the_timing_offset_at_the_tempo()
    {
        // The offset is global, so it is saved here and put back even if an assert fails.
        var offset = GrobalVariable.MidiTimeDx;
        try
        {
            using var r = new FunModeRig([(2000, 38)]);
            GrobalVariable.MidiTimeDx = 100;
            r.StartRun();
            GrobalVariable.Play_Time = 2100;   // struck 100 ms late, as the offset says this player does
            var hit = new MidiData(38, 100, MidiData.NoteOn, 0);
            r.Screen.MididataReceiver(hit);
            // The receiver writes the stamp into the object it is given: 2100 − 100 = 2000, right
            // on the note.
            Assert.Equal(2000f, hit.time);
            Assert.Equal(1, r.Score.Perfect);
        }
        finally
        {
            GrobalVariable.MidiTimeDx = offset;
        }
    }

    /// <summary>
    /// The window is lopsided and includes both ends: 50 ms early and 400 late still free the note,
    /// 51 and 401 do not.
    /// </summary>
    [Theory]
    [InlineData(-50f, true)]
    [InlineData(-51f, false)]
    [InlineData(0f, true)]
    [InlineData(400f, true)]
    [InlineData(401f, false)]
    public void Follow_mode_frees_a_waiting_note_50_ms_early_to_400_ms_late(float distance, bool frees)
    {
        using var r = new FunModeRig([(1000, 38), (3000, 36)]);
        r.Screen.IsFlow = true;
        // The reload follows the flag so that the song is set up with follow mode on.
        r.Screen.ReLoadMidiData();
        r.StartRun();
        Assert.True(r.P.App.Host.StepUntil(() => GrobalVariable.Play_State == PlayType.Pause, 100, FunModeRig.Step));
        var note = r.Note(38, 1000);
        // The clock has stopped for this note alone; hits are now compared with the box of waiting
        // notes.
        Assert.Same(note, Assert.Single(r.Screen._CurrentNoteBox));
        r.Queue(38, 1000 + distance);
        r.Frames();

        Assert.Equal(frees, note.isHit);
        Assert.Equal((0, 0, 0, 0, 0), r.Counters);   // follow matches count nothing
        // The match is made in the frame before; leaving Pause is given two more.
        r.Frames(2);
        Assert.Equal(frees ? PlayType.Playing : PlayType.Pause, GrobalVariable.Play_State);
    }

    [Fact]
    public void Follow_mode_takes_a_queued_hit_at_the_clock_it_arrived_on_so_an_offset_does_not_push_it_out()
    {
        var offset = GrobalVariable.MidiTimeDx;
        try
        {
            GrobalVariable.MidiTimeDx = 150;
            using var r = new FunModeRig([(1000, 38), (3000, 36)]);
            r.Screen.IsFlow = true;
            r.Screen.ReLoadMidiData();
            r.StartRun();
            Assert.True(r.P.App.Host.StepUntil(() => GrobalVariable.Play_State == PlayType.Pause, 100, FunModeRig.Step));
            // The clock stands at about 1000, so the stamp is near 850. That is 150 ms early,
            // beyond the 50 ms limit, and the note is freed only because the hit is compared by
            // the clock at its arrival.
            r.P.App.Click<FunModeGame_UI>("BottomBannel/SnareBtn");   // stamped clock − 150
            r.Frames(2);
            Assert.True(r.Note(38, 1000).isHit);
            Assert.Equal(PlayType.Playing, GrobalVariable.Play_State);
        }
        finally
        {
            GrobalVariable.MidiTimeDx = offset;
        }
    }

    [Fact]
    public void While_follow_mode_waits_the_screen_queues_the_bluetooth_kits_note_ons()
    {
        // The page is held back so that the receiver is on the camera, and has had a frame, before
        // the screen loads and looks for it.
        using var r = new FunModeRig([(1000, 38), (3000, 36)], show: false);
        var receiver = r.P.App.Scene.MainCamera!.AddComponent<BluetoothReceiver>();
        r.P.App.Host.Step(1);
        r.P.Show<FunModeGame_UI>();
        r.Screen.IsFlow = true;
        r.Screen.ReLoadMidiData();
        r.StartRun();
        Assert.True(r.P.App.Host.StepUntil(() => GrobalVariable.Play_State == PlayType.Pause, 100, FunModeRig.Step));
        // A Bluetooth MIDI packet: header and timestamp bytes, then a note-on for channel 10 with
        // note 38 and velocity 100.
        receiver.OnNotification([0x80, 0x80, 0x99, 38, 100]);
        // One packet has to give one entry; a second would mean that the same blow was queued
        // twice.
        Assert.Single(GrobalVariable._MidiMsgList);
        r.Frames(2);
        Assert.True(r.Note(38, 1000).isHit);
        Assert.Equal(PlayType.Playing, GrobalVariable.Play_State);
    }
}
