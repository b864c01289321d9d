/*
 * Pins down how the score-mode screen judges queued hits: which note a hit takes, how far off it
 * may be, what it lights up and what it adds to the counters. Most tests build a short song
 * through Run, put hits with exact stamps into the shared queue and give the screen one frame for
 * each. The last three go through the screen's own receiver instead, which stamps a hit from the
 * song clock less the timing offset. Times are in milliseconds of song time, so a stamp compares
 * directly with the note times in the song.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Practice;

namespace DrumPractice.App.Tests.Practice;

/// <summary>Which note a queued hit matches, with exact stamps, and what the run counts.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ScoreModeMatchingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets a fresh app, and
    /// Dispose clears the static queue and offset behind it.
    /// </summary>
    readonly ScoreModeApp s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Starts the run at once instead of waiting for the count-in, since hits queued during the
    /// count-in are dropped without being judged.
    /// </summary>
    ScoreModeApp Run(params (int ms, int note)[] notes)
    {
        s.Open(ScoreModeApp.Song(notes));
        s.StartRun();
        return s;
    }

    /// <summary>
    /// Both edges belong to the window: stamps 1950 and 2400 still match the note at 2000, while
    /// 1949 and 2401 don't.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-30, true)]
    [InlineData(-50, true)]
    [InlineData(-51, false)]
    [InlineData(-60, false)]
    [InlineData(399, true)]
    [InlineData(400, true)]
    [InlineData(401, false)]
    public void A_hit_matches_from_50_ms_before_to_400_ms_after_its_note(int offset, bool matches)
    {
        Run((2000, 38));
        s.Judge(38, 2000 + offset);
        Assert.Equal(matches, s.Matched(2000, 38));
        // The hit leaves the queue whether it matched or not, so a stray one can't hold up those
        // behind it.
        Assert.Empty(GrobalVariable._MidiMsgList);
    }

    [Theory]
    [InlineData(38, 40, true)]    // a rim shot is played on the snare
    [InlineData(40, 38, true)]
    [InlineData(38, 37, false)]   // the cross stick has its own head
    [InlineData(22, 42, true)]    // a hi-hat edge is drawn and played as the hi-hat
    [InlineData(42, 22, true)]
    [InlineData(22, 26, false)]   // the open edge is the open hi-hat's
    [InlineData(42, 46, false)]
    [InlineData(36, 38, false)]
    public void A_hit_matches_a_note_of_its_number_or_one_drawn_as_the_same_drum(int written, int played, bool matches)
    {
        // The stamp is exactly the note's time, so the drum alone decides the match.
        Run((2000, written));
        s.Judge(played, 2000);
        Assert.Equal(matches, s.Matched(2000, written));
    }

    [Fact]
    public void A_hit_takes_the_nearest_unmatched_note_and_a_matched_note_stays_matched()
    {
        Run((2000, 42), (2125, 42));
        s.Judge(42, 2125);   // 125 ms after the first, on the second: the second
        Assert.Equal((false, true), (s.Matched(2000, 42), s.Matched(2125, 42)));
        s.Judge(42, 2125);   // the second is taken: the first, still in its late window
        Assert.True(s.Matched(2000, 42));
        Assert.Equal(2, s.Screen.MatchedCount);
    }

    [Fact]
    public void A_second_hit_on_a_matched_note_finds_no_other_and_is_dropped()
    {
        Run((2000, 42), (2125, 42));
        s.Judge(42, 2000);
        s.Judge(42, 2000);   // 125 ms before the second: outside its early window
        Assert.Equal((true, false), (s.Matched(2000, 42), s.Matched(2125, 42)));
        Assert.Equal(1, s.Counters.Perfect);
        Assert.Empty(GrobalVariable._MidiMsgList);
    }

    [Fact]
    public void Of_two_notes_equally_near_the_earlier_wins()
    {
        // Stamp 2050 is 50 ms after the first note and 50 ms before the second, the one distance
        // at which both windows are still open and the tie has to be broken.
        Run((2000, 38), (2100, 38));
        s.Judge(38, 2050);
        Assert.Equal((true, false), (s.Matched(2000, 38), s.Matched(2100, 38)));
    }

    [Fact]
    public void A_burst_of_hits_is_judged_one_a_frame_each_by_its_own_stamp()
    {
        Run((2000, 38), (2500, 38), (3000, 36));
        s.Queue(38, 2000);
        s.Queue(38, 2510);
        // 600 ms after the note at 3000 and so past its late window: the hit is taken from the
        // queue in its turn but matches nothing.
        s.Queue(36, 3600);
        s.Step();
        Assert.Equal(2, GrobalVariable._MidiMsgList.Count);
        Assert.True(s.Matched(2000, 38));
        s.Step();
        Assert.Single(GrobalVariable._MidiMsgList);
        Assert.True(s.Matched(2500, 38));
        s.Step();
        Assert.Empty(GrobalVariable._MidiMsgList);
        Assert.False(s.Matched(3000, 36));
    }

    [Fact]
    public void Hits_during_the_count_in_are_dropped_unjudged()
    {
        s.Open(ScoreModeApp.Song([(0, 38), (2000, 38)]));
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);
        s.Step(5);
        s.Queue(38, GrobalVariable.Play_Time);
        // One stamp is the count-in clock and the other is exactly on the note at 0, so it is the
        // Ready state that drops them, not their distance.
        s.Queue(38, 0);
        s.Step(2);
        Assert.Empty(GrobalVariable._MidiMsgList);
        Assert.False(s.Matched(0, 38));
        Assert.Equal(PlayType.Ready, GrobalVariable.Play_State);
    }

    [Theory]
    [InlineData(49, 0)]
    [InlineData(55, 0)]
    [InlineData(22, 1)]
    [InlineData(26, 1)]
    [InlineData(42, 1)]
    [InlineData(44, 1)]
    [InlineData(46, 1)]
    [InlineData(38, 2)]
    [InlineData(40, 2)]
    [InlineData(36, 3)]
    [InlineData(48, 4)]
    [InlineData(50, 4)]
    [InlineData(45, 5)]
    [InlineData(47, 5)]
    [InlineData(41, 6)]
    [InlineData(43, 6)]
    [InlineData(58, 6)]
    [InlineData(51, 7)]
    [InlineData(53, 7)]
    [InlineData(59, 7)]
    [InlineData(52, -1)]
    [InlineData(37, -1)]
    [InlineData(57, -1)]
    public void Every_judged_hit_lights_its_drum_lane_for_0_15_s(int note, int lane)
    {
        Run((2000, 38));
        // 1900 ms before the song's one note, so the hit matches nothing and the lane lights for
        // being struck, not for a match. Lane -1 stands for notes that light none of the eight.
        s.Judge(note, 100);
        for (int i = 0; i < 8; i++) Assert.Equal(i == lane, s.Screen.IsLaneLit(i));
        s.Step(7);   // 0.14 s
        if (lane >= 0) Assert.True(s.Screen.IsLaneLit(lane));
        // The eighth frame of 20 ms brings the time to 0.16 s, just past the limit.
        s.Step(1);
        Assert.All(Enumerable.Range(0, 8), i => Assert.False(s.Screen.IsLaneLit(i)));
    }

    [Fact]
    public void A_match_turns_its_head_blue_and_shows_its_effect_for_0_3_s()
    {
        Run((2000, 38));
        var head = s.Screen.musicsheetobj[s.Candidate(2000, 38)];
        var fx = head.Find("Fx")!;
        Assert.False(fx.ActiveSelf);
        s.Judge(38, 2000);
        Assert.Equal(new Engine.Color(0, 0, 1, 1), head.GetComponent<Engine.UI.Label>()!.Color);
        Assert.True(fx.ActiveSelf);
        // 14 frames make 0.28 s, when the effect still shows; two more make 0.32 s, when it must
        // be gone.
        s.Step(14);
        Assert.True(fx.ActiveSelf);
        s.Step(2);
        Assert.False(fx.ActiveSelf);
    }

    [Fact]
    public void First_matches_count_perfect_great_or_good_by_distance_and_unmatched_notes_count_missed_at_the_end()
    {
        // Notes lie 500 ms apart, so a late hit can come nearer to the next note than to its own.
        // A distance up to 100 ms counts as perfect, up to 200 as great and beyond that, within
        // the late window, as good. The note at 4000 is never struck and becomes the one miss.
        Run((2000, 38), (2500, 38), (3000, 38), (3500, 38), (4000, 38));
        s.Judge(38, 2100);   // 100: perfect
        s.Judge(38, 2399);   // nearest is 2500, 101 before: outside; 399 after 2000 (matched): dropped
        s.Judge(38, 2601);   // 101 after: great
        s.Judge(38, 2800);   // 200 before 3000: outside; 300 after 2500 (matched): dropped
        s.Judge(38, 3200);   // 200 after: great
        s.Judge(38, 3701);   // 201 after: good
        Assert.Equal((1, 2, 1, 40), (s.Counters.Perfect, s.Counters.Great, s.Counters.Good, s.Counters.Score));
        Assert.True(s.StepUntil(() => s.Shown<GameOver_UI>(), 1000));
        Assert.Equal((5, 1), (s.Counters.TotleNoteCount, s.Counters.Miss));
    }

    [Fact]
    public void At_half_tempo_a_hit_struck_as_the_clock_reaches_its_note_is_on_time()
    {
        s.Open(ScoreModeApp.Song([(0, 36), (2000, 38)]));
        Song_Info.Changed_Tempo = 60;
        s.Screen.SetTempoObjData();
        s.StartRun();
        // At 60 instead of 120 a frame of 20 ms moves the clock by 10, so the way from -110 to
        // 2000 takes 211 frames and lands exactly on the note.
        Assert.True(s.StepUntil(() => GrobalVariable.Play_Time >= 2000, 400));
        Assert.Equal(2000f, GrobalVariable.Play_Time, 3);
        s.Screen.MididataReceiver2(new MidiData(38, 90, MidiData.NoteOn, 0));
        s.Step();
        Assert.True(s.Matched(2000, 38));
        Assert.Equal(1, s.Counters.Perfect);
    }

    [Fact]
    public void The_wired_receiver_queues_note_ons_stamped_less_the_timing_offset_in_every_state_and_no_note_offs()
    {
        GrobalVariable.MidiTimeDx = 100;
        s.Open(ScoreModeApp.Song([(2000, 38)]));
        Assert.Same(s.Screen, (MidiManager.Instance.onUsbDeviceReceiverData?.Target));
        // No frame runs from here on, so nothing is judged and the queue keeps what the receiver
        // put in. With the clock at 500 and an offset of 100, both note-ons carry 400; the first
        // comes in the Ready state, the second in Pause.
        GrobalVariable.Play_Time = 500;
        s.Screen.MididataReceiver2(new MidiData(38, 90, MidiData.NoteOff, 0));
        s.Screen.MididataReceiver2(new MidiData(38, 90, MidiData.NoteOn, 0));
        GrobalVariable.Play_State = PlayType.Pause;
        s.Screen.MididataReceiver2(new MidiData(36, 90, MidiData.NoteOn, 0));
        Assert.Equal([(38, 400f), (36, 400f)], GrobalVariable._MidiMsgList.Select(h => (h.note, h.time)));
    }

    [Fact]
    public void With_a_timing_offset_of_100_ms_hits_100_ms_late_are_on_time()
    {
        GrobalVariable.MidiTimeDx = 100;
        Run((0, 36), (2000, 38));
        Assert.True(s.StepUntil(() => GrobalVariable.Play_Time >= 2100, 200));
        // From -110 in steps of 20 the clock passes 2090 and first reaches the target at 2110.
        // Less the offset the hit is stamped 2010; a stamp of 2110 would be over the 100 ms limit
        // and count as great.
        Assert.Equal(2110f, GrobalVariable.Play_Time, 3);
        s.Screen.MididataReceiver2(new MidiData(38, 90, MidiData.NoteOn, 0));
        s.Step();
        Assert.True(s.Matched(2000, 38));
        Assert.Equal(1, s.Counters.Perfect);   // 10 ms late, not 110
    }
}
