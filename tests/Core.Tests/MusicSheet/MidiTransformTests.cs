/*
 * Checks the static operations that rework a parsed song before playback or display. Small tracks
 * and event lists are built by the helpers below, passed through one operation, and compared with
 * hand-worked results. Several operations change the notes or events they are given while others
 * return new lists, and the tests pin down which objects are shared. Notes default to channel 9
 * without a hand mark, and one measure is 1920 ticks.
 */
using DrumPractice.MusicSheet;

namespace DrumPractice.Core.Tests.MusicSheet;

/// <summary>Event and track transforms: pause starts, shifting, transposing, merging, splitting and rounding.</summary>
public class MidiTransformTests
{
    /// <summary>
    /// Four quarters of 480 ticks, passed on as the measure length that limits how far the high and
    /// low search looks.
    /// </summary>
    private const int Measure = 1920;

    private static MidiNote Note(int start, int number, int duration = 240) =>
        new(start, 9, number, duration, 0, 0, 0, -1, 0, 100);

    /// <summary>
    /// Notes are added in the order given, so a case can hand over an unsorted track.
    /// </summary>
    private static MidiTrack Track(int number, params (int Start, int Number, int Duration)[] notes)
    {
        var track = new MidiTrack(number);
        foreach (var (start, n, duration) in notes)
            track.AddNote(Note(start, n, duration));
        return track;
    }

    /// <summary>
    /// The delta of 99 is a marker: where it survives an operation, that event's delta was not
    /// rewritten.
    /// </summary>
    private static MidiEvent Event(int start, int flag, int channel = 0, int control = 0, int value = 0) =>
        new() { StartTime = start, DeltaTime = 99, EventFlag = (byte)flag, Channel = (byte)channel, ControlNum = (byte)control, ControlValue = (byte)value };

    [Fact]
    public void Cloned_events_are_new_objects_in_new_lists_with_the_same_fields()
    {
        var data = new byte[] { 1, 2 };
        List<MidiEvent>[] original = [[Event(0, 176, 3, 7, 100), new MidiEvent { EventFlag = 240, Metalength = 2, Value = data }], []];

        // Lists and events are new, and an empty list stays in place so that indexes still match
        // the tracks. The data bytes are shared with the original event.
        List<MidiEvent>[] clone = MidiFile.CloneMidiEvents(original);

        Assert.Equal(2, clone.Length);
        Assert.NotSame(original[0], clone[0]);
        Assert.Empty(clone[1]);
        Assert.NotSame(original[0][0], clone[0][0]);
        Assert.Equal((3, 7, 100, 99), (clone[0][0].Channel, clone[0][0].ControlNum, clone[0][0].ControlValue, clone[0][0].DeltaTime));
        Assert.Same(data, clone[0][1].Value);
    }

    [Fact]
    public void A_created_tempo_event_writes_and_reads_as_that_tempo()
    {
        MidiEvent tempo = MidiFile.CreateTempoEvent(428571);
        var stream = new MemoryStream();

        // 428571 fits the three data bytes announced by the length. Value stays null, so writing
        // has to take the tempo from its own field, which the round trip proves.
        Assert.Equal((0, 0, true, 255, 81, 3, 428571), (tempo.DeltaTime, tempo.StartTime, tempo.HasEventflag,
            (int)tempo.EventFlag, (int)tempo.Metaevent, tempo.Metalength, tempo.Tempo));
        Assert.Null(tempo.Value);
        Assert.True(MidiFile.WriteEvents(stream, [[tempo, new MidiEvent { EventFlag = 144, Channel = 9, Notenumber = 36, Velocity = 1 }]], 1, 480));
        Assert.Equal(428571, new MidiFile(stream.ToArray(), null).Tempolist[0].Tempo);
    }

    /// <summary>
    /// A match needs both channel and controller. The value 50 then replaces the first match, the
    /// 100; without a match it is appended as a fourth event.
    /// </summary>
    public static TheoryData<string, int, int, int[]> ControlUpdates => new()
    {
        { "same channel and controller", 2, 7, [50, 10, 64] },
        { "other controller", 2, 11, [100, 10, 64, 50] },
        { "other channel", 3, 7, [100, 10, 64, 50] },
    };

    [Theory]
    [MemberData(nameof(ControlUpdates))]
    public void A_control_change_updates_the_first_of_its_kind_or_is_appended(string what, int channel, int control, int[] values)
    {
        var events = new List<MidiEvent> { Event(0, 176, 2, 7, 100), Event(0, 176, 2, 10, 10), Event(0, 176, 2, 7, 64) };

        MidiFile.UpdateControlChange(events, Event(5, 176, channel, control, 50));

        Assert.Equal(values, events.Select(e => (int)e.ControlValue));
        // The third event repeats the controller of the first and must stay at 64, as the update
        // stops at the first match.
        Assert.Equal(64, events[2].ControlValue);
        Assert.NotNull(what);
    }

    /// <summary>
    /// Before tick 960 the notes are dropped and the settings kept with delta 0, so they take
    /// effect at once. The volume change at 240 is folded into the earlier volume event, which ends
    /// at 80.
    /// </summary>
    [Fact]
    public void Starting_at_a_pause_keeps_the_settings_before_it_and_everything_after()
    {
        MidiEvent program = Event(0, 192);
        MidiEvent volume = Event(0, 176, 0, 7, 100);
        MidiEvent later = Event(1000, 144);
        MidiEvent last = Event(1000, 144);
        List<MidiEvent>[] chunks =
        [
            [program, volume, Event(0, 144), Event(240, 176, 0, 7, 80), Event(480, 128), later, last],
            [Event(100, 255), Event(960, 144)],
        ];

        List<MidiEvent>[] result = MidiFile.StartAtPauseTime(chunks, 960);

        // These are the very objects passed in, changed in place, held in new lists. Clone the
        // events first if the song must stay as it was.
        Assert.Equal([program, volume, later, last], result[0]);
        Assert.Equal((0, 0, 80), (program.DeltaTime, volume.DeltaTime, (int)volume.ControlValue));
        // The first event after the pause gets 1000 - 960 = 40. The next one keeps its 99, since
        // its delta counts from the event before it and not from the pause.
        Assert.Equal((40, 99), (later.DeltaTime, last.DeltaTime));
        Assert.Equal([0, 0], result[1].Select(e => e.DeltaTime));
        Assert.NotSame(chunks[0], result[0]);
    }

    /// <summary>
    /// Results are clamped, so 60 + 80 = 140 becomes 127 and 36 - 40 becomes 0. The extreme amounts
    /// guard the sum: 36 + int.MaxValue wraps to a negative number in 32 bits and would clamp to 0
    /// instead of 127.
    /// </summary>
    public static TheoryData<int, int[], int[]> Transpositions => new()
    {
        { -40, [36, 60], [0, 20] },
        { 80, [36, 60], [116, 127] },
        { 0, [0, 127], [0, 127] },
        { int.MaxValue, [36], [127] },
        { int.MinValue, [36], [0] },
    };

    [Theory]
    [MemberData(nameof(Transpositions))]
    public void Transposing_keeps_notes_between_0_and_127(int amount, int[] before, int[] after)
    {
        var tracks = new List<MidiTrack> { Track(1, before.Select(n => (0, n, 10)).ToArray()) };

        MidiFile.Transpose(tracks, amount);

        Assert.Equal(after, tracks[0].Notes.Select(n => n.Number));
    }

    [Fact]
    public void Shifting_moves_every_onset_of_every_track()
    {
        var tracks = new List<MidiTrack> { Track(1, (0, 36, 10), (480, 38, 10)), Track(2, (240, 42, 10)) };

        // The notes are moved in place, all by the same amount, so their order within a track
        // cannot change.
        MidiFile.ShiftTime(tracks, 120);

        Assert.Equal([120, 600, 360], tracks.SelectMany(t => t.Notes).Select(n => n.StartTime));
    }

    /// <summary>
    /// The search begins at the start index and looks at most 1920 ticks ahead, so an end of 5000
    /// does not reach the note at 2000. Looking back is limited too: from 4100 the note at 2100 is
    /// more than 1920 ticks away and is passed over, though it sounds until 7100.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int> Windows => new()
    {
        // notes: 40 at 0 for 480, 70 at 240 for 240, 30 at 2000 for 100, 80 at 2100 for 5000
        { "notes sounding in the window", 0, 0, 480, 70, 40 },
        { "window stops one measure on", 0, 0, 5000, 70, 40 },
        { "notes ended before the window are skipped", 0, 500, 2500, 80, 30 },
        { "a long note from over a measure before is skipped", 0, 4100, 6000, 50, 50 },
        { "from the start index only", 1, 0, 480, 70, 50 },
        { "start index past the list", 9, 0, 480, 50, 50 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void High_and_low_widen_by_the_notes_sounding_in_a_window(string what, int startindex, int start, int end, int high, int low)
    {
        List<MidiNote> notes = [Note(0, 40, 480), Note(240, 70, 240), Note(2000, 30, 100), Note(2100, 80, 5000)];
        // The search only widens the range it is given, so 50 remains on a side where no note goes
        // beyond it, and on both sides when no note is found.
        int h = 50, l = 50;

        MidiFile.FindHighLowNotes(notes, Measure, startindex, start, end, ref h, ref l);

        Assert.True((high, low) == (h, l), $"{what}: ({h}, {l})");
    }

    /// <summary>
    /// On tick 240 the notes are 55 and 70: 70 raises the high, but 55 is above the starting low of
    /// 50 and leaves it. With start index 2 the notes on tick 0 have already been passed.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 60, 40)]
    [InlineData(0, 240, 70, 50)]
    [InlineData(2, 0, 50, 50)]
    [InlineData(0, 100, 50, 50)]
    public void Exact_high_and_low_take_only_the_notes_on_the_tick(int startindex, int start, int high, int low)
    {
        List<MidiNote> notes = [Note(0, 40), Note(0, 60), Note(240, 70), Note(240, 55)];
        int h = 50, l = 50;

        MidiFile.FindExactHighLowNotes(notes, startindex, start, ref h, ref l);

        Assert.Equal((high, low), (h, l));
    }

    /// <summary>
    /// The rules are tried from a to e and the first that applies decides; an octave is 12. In the
    /// first c case, 56 is 6 above 50 and 7 below 63, so it goes below. In the d case, 45 and 58
    /// still sound at 200 and 52 is nearer to 58, so it goes above, where the older range 45 to 80
    /// would send it below. For a lone note e uses the last wide range: 41 is 9 from 50 but 11 from
    /// 30.
    /// </summary>
    public static TheoryData<string, (int, int, int)[], int[], int[]> Splits => new()
    {
        { "a: a chord wider than an octave", [(0, 40, 480), (0, 60, 480)], [60], [40] },
        { "a before b: the chord decides, not a lower note sounding", [(900, 30, 400), (1000, 50, 480), (1000, 63, 480)], [63], [30, 50] },
        { "b: notes sounding together, wider than an octave", [(0, 72, 960), (480, 50, 480)], [72], [50] },
        { "b before c: a far note sounding decides, not the chord", [(900, 40, 400), (1000, 50, 480), (1000, 56, 480), (1000, 63, 480)], [56, 63], [40, 50] },
        { "c: the middle of a wide chord, nearer the bottom", [(0, 50, 480), (0, 56, 480), (0, 63, 480)], [63], [50, 56] },
        { "c before d: the chord decides, not the notes sounding", [(900, 45, 400), (1000, 50, 480), (1000, 56, 480), (1000, 63, 480)], [63], [45, 50, 56] },
        { "d before e: the notes sounding decide, not the last range", [(0, 80, 50), (10, 45, 1000), (20, 58, 1000), (200, 52, 100)], [80, 52], [45, 58] },
        { "e: a lone note by the first range", [(0, 61, 240), (4000, 60, 240)], [61], [60] },
        { "e: a lone note by the last wide range", [(0, 30, 240), (0, 50, 240), (4000, 41, 240)], [50, 41], [30] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Splitting_puts_each_note_above_or_below(string rule, (int, int, int)[] notes, int[] upper, int[] lower)
    {
        MidiTrack track = Track(5, notes);

        List<MidiTrack> result = MidiFile.SplitTrack(track, Measure);

        // The results are numbered 1 for the upper and 2 for the lower track, whatever the number
        // of the source, here 5.
        Assert.Equal([1, 2], result.Select(t => t.Number));
        // The comparison is wrapped in Assert.True so that the name of the rule shows in the
        // failure message.
        Assert.True(upper.SequenceEqual(result[0].Notes.Select(n => n.Number)), rule);
        Assert.True(lower.SequenceEqual(result[1].Notes.Select(n => n.Number)), rule);
        Assert.All(result.SelectMany(t => t.Notes), n => Assert.Contains(n, track.Notes));
    }

    [Fact]
    public void Split_tracks_are_sorted_and_an_empty_track_gives_two_empty_ones()
    {
        MidiTrack track = Track(1, (0, 70, 480), (0, 40, 480), (0, 71, 480));

        // 40 goes below on its own, being 30 and 31 under the other two. An empty track still
        // gives two tracks, so callers can index both.
        List<MidiTrack> result = MidiFile.SplitTrack(track, Measure);
        List<MidiTrack> empty = MidiFile.SplitTrack(new MidiTrack(3), Measure);

        Assert.Equal([70, 71], result[0].Notes.Select(n => n.Number));
        Assert.All(empty, t => Assert.Empty(t.Notes));
        Assert.Equal(2, empty.Count);
    }

    /// <summary>
    /// Notes with the same onset and number become one. The 36 at tick 0 lasts 100 in one track and
    /// 200 in the other, and the longer length is kept.
    /// </summary>
    [Fact]
    public void Merging_orders_by_onset_number_and_track_and_folds_repeats_into_the_longer()
    {
        MidiTrack first = Track(4, (0, 36, 100), (480, 38, 50));
        MidiTrack second = Track(7, (0, 30, 10), (0, 36, 200), (960, 42, 10));

        MidiTrack merged = MidiFile.CombineToSingleTrack([first, second]);

        Assert.Equal(1, merged.Number);
        Assert.Equal([(0, 30, 10), (0, 36, 200), (480, 38, 50), (960, 42, 10)],
            merged.Notes.Select(n => (n.StartTime, n.Number, n.Duration)));
        // The surviving note is the first track's own object with its duration raised to 200, so
        // merging alters the input tracks.
        Assert.Same(first.Notes[0], merged.Notes[1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(65)]
    [InlineData(200)]
    public void Any_number_of_tracks_merges(int count)
    {
        // The early onsets run from count down to 1, against the order of the tracks, and the late
        // ones start at 1000. With at most 200 tracks no onset repeats, so nothing is folded and a
        // plain sort gives the expected list.
        List<MidiTrack> tracks = Enumerable.Range(0, count)
            .Select(i => Track(i, (count - i, 40 + i % 50, 10), (1000 + i, 36, 10))).ToList();

        MidiTrack merged = MidiFile.CombineToSingleTrack(tracks);

        Assert.Equal(1, merged.Number);
        Assert.Equal(tracks.SelectMany(t => t.Notes).OrderBy(n => n.StartTime).ThenBy(n => n.Number), merged.Notes);
    }

    [Fact]
    public void Two_tracks_from_many_take_every_lyric_in_tick_order_on_the_upper_one()
    {
        MidiTrack first = Track(1, (0, 40, 480));
        MidiTrack second = Track(2, (0, 60, 480));
        // The later lyric sits on the first track, so simply joining the lists would put them in
        // the wrong order.
        MidiEvent late = new() { StartTime = 480, EventFlag = 255, Metaevent = 5 };
        MidiEvent early = new() { StartTime = 0, EventFlag = 255, Metaevent = 5 };
        first.AddLyric(late);
        second.AddLyric(early);

        List<MidiTrack> two = MidiFile.CombineToTwoTracks([first, second], Measure);

        Assert.Equal([early, late], two[0].Lyrics!);
        Assert.Null(two[1].Lyrics);
        Assert.Equal([60], two[0].Notes.Select(n => n.Number));
        // Without any lyric the list stays null; it is not replaced by an empty one.
        Assert.Null(MidiFile.CombineToTwoTracks([Track(1, (0, 40, 10))], Measure)[0].Lyrics);
    }

    /// <summary>
    /// Onsets are taken over both tracks together, so the 3 in the second track joins the 0 in the
    /// first. In the chain, 8 moves to 0, and 16 is then measured from 0 and not from 8, so it
    /// stays. The last window comes to 100000 * 1000 * 30000 = 3,000,000,000,000 ticks, far past an
    /// int, and must not wrap.
    /// </summary>
    public static TheoryData<string, int, int, int, int[], int[]> Roundings => new()
    {
        // 10 ms at 500000 us per quarter and 480 ticks per beat is 9 ticks.
        { "onsets within 9 ticks of the rounded one before", 10, 480, 500000, [0, 5, 9, 20, 3, 30], [0, 0, 0, 20, 0, 30] },
        { "a chain is measured from the rounded onset", 10, 480, 500000, [0, 8, 16, 100, 200, 300], [0, 0, 16, 100, 200, 300] },
        { "tempo 0 rounds nothing", 10, 480, 0, [0, 5, 9, 20, 3, 30], [0, 5, 9, 20, 3, 30] },
        { "a negative window rounds nothing", -10, 480, 500000, [0, 5, 9, 20, 3, 30], [0, 5, 9, 20, 3, 30] },
        { "a window past 32 bits takes everything", 100000, 30000, 1, [0, 5, 9, 20, 3, 2000000000], [0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Roundings))]
    public void Close_onsets_round_onto_one_tick(string what, int millisec, int quarter, int tempo, int[] before, int[] after)
    {
        // The first four onsets are one track, the last two another.
        var tracks = new List<MidiTrack>
        {
            Track(1, before[..4].Select((s, i) => (s, 36 + i, 10)).ToArray()),
            Track(2, before[4..].Select((s, i) => (s, 50 + i, 10)).ToArray()),
        };

        MidiFile.RoundStartTimes(tracks, millisec, new TimeSignature(4, 4, 0, quarter, tempo));

        // Tracks come back sorted by onset, so the expected values, listed in input order, are
        // sorted before comparing.
        Assert.True(after[..4].Order().SequenceEqual(tracks[0].Notes.Select(n => n.StartTime)), what);
        Assert.True(after[4..].Order().SequenceEqual(tracks[1].Notes.Select(n => n.StartTime)), what);
    }

    /// <summary>
    /// Once 4 is rounded to 0 both notes share a tick and the lower number has to come first, so
    /// rounding must be followed by a sort.
    /// </summary>
    [Fact]
    public void Rounded_tracks_are_sorted_by_onset_then_number()
    {
        var tracks = new List<MidiTrack> { Track(1, (0, 50, 10), (4, 38, 10)) };

        MidiFile.RoundStartTimes(tracks, 10, new TimeSignature(4, 4, 0, 480, 500000));

        Assert.Equal([(0, 38), (0, 50)], tracks[0].Notes.Select(n => (n.StartTime, n.Number)));
    }

    /// <summary>
    /// A note grows to the largest of a whole, half, third or quarter beat that fits before the
    /// next onset: a gap of 440 gives 240, a gap of 120 gives 120, and a gap of 60 changes nothing.
    /// In the last case the gap after 240 would allow 480, but the note at 0 lasts 240 and ends
    /// right there, so 240 is kept. The 42 must look past the 38 on its own tick to find that note.
    /// </summary>
    public static TheoryData<string, (int, int, int)[], int[]> DurationRoundings => new()
    {
        { "a beat, a half, a quarter, too short, the last", [(0, 36, 10), (480, 38, 10), (720, 38, 10), (840, 42, 10), (900, 42, 10)], [480, 240, 120, 10, 10] },
        { "a third of a beat", [(0, 36, 10), (160, 38, 10), (600, 38, 10)], [160, 240, 10] },
        { "a longer note stays", [(0, 36, 1000), (480, 38, 10)], [1000, 10] },
        { "a note continuing one of its length stays; a chord looks back past its own notes", [(0, 36, 240), (240, 38, 240), (240, 42, 240), (960, 44, 10)], [240, 240, 240, 10] },
    };

    [Theory]
    [MemberData(nameof(DurationRoundings))]
    public void Durations_round_up_towards_the_next_onset(string what, (int, int, int)[] notes, int[] durations)
    {
        var tracks = new List<MidiTrack> { Track(1, notes) };

        MidiFile.RoundDurations(tracks, 480);

        Assert.True(durations.SequenceEqual(tracks[0].Notes.Select(n => n.Duration)),
            $"{what}: {string.Join(", ", tracks[0].Notes.Select(n => n.Duration))}");
    }

    /// <summary>
    /// The end time is the latest onset, 2400, not the latest sound: the note at 1920 lasts until
    /// 3920 and does not count. A song without notes gives 0.
    /// </summary>
    [Fact]
    public void End_time_and_lyrics_of_a_read_file()
    {
        MidiFile song = new SmfBuilder()
            .Track(t => t.Hit(0, 36).Hit(1920, 38, length: 2000))
            .Track(t => t.Lyric(0, "la").Hit(960, 42, channel: 0).Hit(2400, 44, channel: 0, length: 10))
            .Read();
        MidiFile plain = new SmfBuilder().Track(t => t.Hit(0, 36)).Read();
        MidiFile silent = new SmfBuilder().Track(t => t.Tempo(0, 500000)).Read();

        Assert.Equal(2400, song.EndTime());
        Assert.True(song.HasLyrics());
        Assert.False(plain.HasLyrics());
        Assert.Equal(0, silent.EndTime());
    }

    /// <summary>
    /// The clone is ready for a fresh analysis: number and instrument carry over, but the channel
    /// goes back to 0 and the notes lose their ids and hand texts.
    /// </summary>
    [Fact]
    public void A_cloned_drum_track_has_fresh_notes_without_numbers_or_hand_texts()
    {
        MidiFile song = new SmfBuilder()
            .Track(t => t.TimeSignature(0, 4, 4).Lyric(0, "la").Hit(0, 36).Hit(480, 38))
            .Read();
        MidiTrack drums = song.Tracks[0];

        MidiTrack clone = drums.Clone();

        Assert.Equal((drums.Number, 128, 0), (clone.Number, clone.Instrument, clone.Channel));
        Assert.Equal(9, drums.Channel);
        Assert.Equal(drums.Notes.Select(n => (n.StartTime, n.Number, n.Duration)), clone.Notes.Select(n => (n.StartTime, n.Number, n.Duration)));
        Assert.All(clone.Notes, n => Assert.Equal((0, null), (n.Id, n.Handorfoot)));
        Assert.All(clone.Notes, n => Assert.DoesNotContain(n, drums.Notes));
        // The lyric list is new but its events are shared, so adding a lyric to the clone leaves
        // the source alone while editing one changes both.
        Assert.NotSame(drums.Lyrics, clone.Lyrics);
        Assert.Same(drums.Lyrics![0], clone.Lyrics![0]);
        Assert.Null(clone.Midisheets);
    }
}
