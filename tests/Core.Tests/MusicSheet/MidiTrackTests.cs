/*
 * Builds small MIDI files in memory, reads them back and checks what the parser made of the notes:
 * durations from paired note-offs, hand marks, tracks split by channel, the merged drum list, and
 * bar numbers with their metre. Expected values are in ticks, mostly at 480 per quarter. The
 * second class replays random note streams through both the file reader and the track's own
 * note-off method, so the two pairing routes cannot drift apart unnoticed.
 */
using DrumPractice.MusicSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Tests.MusicSheet;

/// <summary>Note pairing, hand marks, channel split, drum tracks, bars and numbering.</summary>
public class MidiTrackTests
{
    /// <summary>
    /// Single makes the helper fail if the notes spread over several tracks, so a case may sound
    /// notes on one channel only.
    /// </summary>
    private static List<(int Start, int Duration)> Notes(Action<SmfTrack> track) =>
        new SmfBuilder().Track(track).Read().Tracks.Single().Notes.Select(n => (n.StartTime, n.Duration)).ToList();

    /// <summary>
    /// The first argument of NoteOn and NoteOff is a delta, not a tick. A duration of 0 means the
    /// note is still open: a note-off on its own onset leaves it so, and a later one may still
    /// close it. In the last-in first-out case the offs fall at 100 and 200, so the note from 60
    /// gets 40 and the one from 0 gets 200. In the next case the off at 47 skips the note that
    /// starts there and gives the earlier one 47.
    /// </summary>
    public static TheoryData<string, Action<SmfTrack>, (int, int)[]> Pairings => new()
    {
        {
            "closed at its own onset stays open",
            t => t.NoteOn(0, 9, 38, 100).NoteOff(120, 9, 38).NoteOn(120, 9, 38, 90).NoteOn(0, 9, 38, 0),
            [(0, 120), (240, 0)]
        },
        {
            "a later note-off closes a note closed at its onset",
            t => t.NoteOn(0, 9, 38, 100).NoteOff(0, 9, 38).NoteOff(30, 9, 38),
            [(0, 30)]
        },
        {
            "overlapping notes of one pitch close last-in first-out",
            t => t.NoteOn(0, 9, 42, 100).NoteOn(60, 9, 42, 100).NoteOff(40, 9, 42).NoteOff(100, 9, 42),
            [(0, 200), (60, 40)]
        },
        {
            "a note-off on the next hit's onset belongs to the previous hit",
            t => t.NoteOn(0, 9, 36, 100).NoteOn(47, 9, 36, 100).NoteOff(0, 9, 36).NoteOff(49, 9, 36),
            [(0, 47), (47, 49)]
        },
        {
            "unmatched note-off is ignored",
            t => t.NoteOff(0, 9, 38).NoteOn(10, 9, 38, 100).NoteOff(10, 9, 38),
            [(10, 10)]
        },
        {
            "other channel or pitch does not close",
            t => t.NoteOn(0, 9, 38, 100).NoteOff(10, 8, 38).NoteOff(10, 9, 40),
            [(0, 0)]
        },
        {
            "note-on with velocity 0 closes like a note-off",
            t => t.NoteOn(0, 9, 38, 100).NoteOn(96, 9, 38, 0),
            [(0, 96)]
        },
    };

    [Theory]
    [MemberData(nameof(Pairings))]
    public void Note_offs_pair_with_open_notes(string what, Action<SmfTrack> track, (int, int)[] expected)
    {
        // The name of the case is there to label it in the test run; the assertion merely uses the
        // parameter.
        Assert.NotEmpty(what);
        Assert.Equal(expected, Notes(track));
    }

    /// <summary>
    /// Expected hands are 1 for right, 0 for left and -1 for none. The rejected messages show that
    /// both size and status count: 10 and 12 data bytes are ignored, and so are 11 bytes sent under
    /// the F7 status.
    /// </summary>
    public static TheoryData<string, Action<SmfTrack>, int[]> HandMarks => new()
    {
        { "right", t => t.HandMark(0, right: true), [1, -1] },
        { "left", t => t.HandMark(0, right: false), [0, -1] },
        { "second mark replaces the first", t => t.HandMark(0, right: true).HandMark(0, right: false), [0, -1] },
        { "10 bytes", t => t.Sysex(0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0xF7), [-1, -1] },
        { "12 bytes", t => t.Sysex(0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0xF7), [-1, -1] },
        { "F7 status", t => t.SysexEscape(0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0xF7), [-1, -1] },
    };

    [Theory]
    [MemberData(nameof(HandMarks))]
    public void A_hand_mark_applies_to_the_next_sounding_note(string what, Action<SmfTrack> marks, int[] hands)
    {
        Assert.NotEmpty(what);
        MidiFile midi = new SmfBuilder().Track(t =>
        {
            // The marks come before the note at tick 0, which uses them up, so the note at 10
            // stays at -1. The closing mark at 20 has no note after it and must not reach back.
            marks(t);
            t.NoteOn(0, 9, 38, 100).NoteOn(10, 9, 42, 100).HandMark(10, right: true);
        }).Read();

        Assert.Equal(hands, midi.Drumnotes!.Select(n => n.Leftorright));
    }

    /// <summary>
    /// The mark is pending while a note-off and a velocity 0 note-on pass at tick 10, and lands on
    /// the channel 2 note at tick 20.
    /// </summary>
    [Fact]
    public void A_hand_mark_skips_note_offs_and_applies_on_any_channel()
    {
        MidiFile midi = new SmfBuilder().Track(t => t
            .NoteOn(0, 9, 36, 100).HandMark(0, right: true).NoteOff(10, 9, 36).NoteOn(0, 9, 36, 0)
            .NoteOn(10, 2, 60, 100)).Read();

        // The two notes sit on different channels and so end up in different tracks; they are put
        // back in time order before comparing.
        Assert.Equal([-1, 1], midi.Tracks.SelectMany(t => t.Notes).OrderBy(n => n.StartTime).Select(n => n.Leftorright));
    }

    /// <summary>
    /// The two units are mixed on purpose here: the note-off's 240 ticks count as 250 ms at 500000
    /// us per quarter, the note-on's 240 ticks count as they are, and 250 + 240 = 490.
    /// </summary>
    [Fact]
    public void Provisional_time_adds_note_on_ticks_and_note_off_milliseconds()
    {
        MidiFile midi = new SmfBuilder(division: 480).Track(t => t
            .Tempo(0, 500000).NoteOn(0, 9, 36, 100).NoteOff(240, 9, 36).NoteOn(240, 9, 38, 100)).Read();

        Assert.Equal([0.0, 490.0], midi.Drumnotes!.Select(n => n.Absolutetime));
    }

    [Fact]
    public void A_single_track_on_several_channels_is_split_by_channel()
    {
        MidiFile midi = new SmfBuilder(format: 0).Track(t => t
            .Program(0, 0, 33).Program(0, 9, 5).Lyric(0, "la")
            .NoteOn(0, 0, 40, 100).NoteOn(0, 9, 36, 100).NoteOn(10, 0, 43, 100).NoteOn(10, 9, 38, 100)).Read();

        Assert.True(midi.TrackPerChannel);
        // The channel 9 track reports instrument 128 although the file set program 5 on that
        // channel; channel 0 keeps its program 33.
        Assert.Equal([(1, 0, 33), (2, 9, 128)], midi.Tracks.Select(t => (t.Number, t.Notes[0].Channel, t.Instrument)));
        Assert.Equal([40, 43], midi.Tracks[0].Notes.Select(n => n.Number));
        // Lyrics are not split by channel: they go to the first track, and the other has null, not
        // an empty list.
        Assert.Single(midi.Tracks[0].Lyrics!);
        Assert.Null(midi.Tracks[1].Lyrics);
        // With one drum track the drum list is that track's own list, so a change to one shows in
        // the other.
        Assert.Same(midi.Tracks[1].Notes, midi.Drumnotes);
        Assert.Equal([(1, "foot"), (2, "hand")], midi.Drumnotes!.Select(n => (n.Id, n.Handorfoot)));
        Assert.Equal(9, midi.Tracks[1].Channel);
        Assert.Equal(0, midi.Tracks[0].Channel);
    }

    /// <summary>
    /// The first note decides: a track that opens on channel 3 is no drum track despite its later
    /// note on channel 9. The second track matters, because a lone track on several channels would
    /// be split and its channel 9 notes would then count as drums.
    /// </summary>
    [Fact]
    public void A_track_starting_on_another_channel_is_no_drum_track()
    {
        MidiFile midi = new SmfBuilder()
            .Track(t => t.NoteOn(0, 3, 60, 100).NoteOn(10, 9, 38, 100))
            .Track(t => t.NoteOn(0, 4, 64, 100))
            .Read();

        Assert.Null(midi.Drumnotes);
        Assert.All(midi.Tracks, t => Assert.Null(t.Notes[0].Handorfoot));
    }

    [Fact]
    public void Tracks_are_kept_for_notes_or_lyrics_only()
    {
        MidiFile midi = new SmfBuilder()
            .Track(t => t.Tempo(0, 500000).Control(0, 9, 7, 100))
            .Track(t => t.Lyric(0, "la").Lyric(5000, "lo"))
            .Track(t => t.Hit(0, 38, length: 480))
            .Read();

        // The track with just tempo and control events is dropped and the rest are numbered 1 and
        // 2 without a gap, while the raw event lists still hold all three. The length is 480, the
        // end of the one note; the lyric at 5000 does not extend it.
        Assert.Equal([1, 2], midi.Tracks.Select(t => t.Number));
        Assert.False(midi.TrackPerChannel);
        Assert.Equal(480, midi.TotalPulses);
        Assert.Equal(3, midi.Events!.Length);
    }

    /// <summary>
    /// The metre from the first track also rules the second. A 4/4 bar is 1920 ticks, so tick 9600
    /// is 9600 / 1920 = 5 full bars in and falls in bar 6. Ids follow the merged order from 1.
    /// </summary>
    [Fact]
    public void Several_drum_tracks_are_merged_by_onset_then_number_and_all_get_bars()
    {
        MidiFile midi = new SmfBuilder()
            .Track(t => t.TimeSignature(0, 4, 4).Hit(0, 42).Hit(1920, 42))
            .Track(t => t.Hit(0, 36).Hit(960, 38).Hit(9600, 49))
            .Read();

        Assert.Equal(
            [(1, 0, 36, 1, "foot"), (2, 0, 42, 1, "hand"), (3, 960, 38, 1, "hand"), (4, 1920, 42, 2, "hand"), (5, 9600, 49, 6, "hand")],
            midi.Drumnotes!.Select(n => (n.Id, n.StartTime, n.Number, n.Barid, n.Handorfoot)));
        Assert.All(midi.Tracks, t => Assert.Equal(9, t.Channel));
    }

    /// <summary>
    /// A bar is 480 * 4 * numerator / denominator ticks: 1440 for 6/8, 360 for 3/16, 1680 for 7/8.
    /// Bars count from 1 and go on counting through a change of metre: 7680 / 1920 = 4 full bars,
    /// so 3/4 starts with bar 5 and bar 6 begins at 7680 + 1440 = 9120. Onsets one tick before a
    /// bar line pin its exact place.
    /// </summary>
    public static TheoryData<string, Action<SmfTrack>, int[], (int, int, int)[]> Bars => new()
    {
        {
            "4/4 then 3/4",
            t => t.TimeSignature(0, 4, 4).TimeSignature(7680, 3, 4),
            [0, 7679, 7680, 9120],
            [(1, 4, 4), (4, 4, 4), (5, 3, 4), (6, 3, 4)]
        },
        { "6/8", t => t.TimeSignature(0, 6, 8), [1439, 1440], [(1, 6, 8), (2, 6, 8)] },
        { "2/2 bars are two half notes", t => t.TimeSignature(0, 2, 2), [1919, 1920], [(1, 2, 2), (2, 2, 2)] },
        { "3/16 bars are three sixteenths", t => t.TimeSignature(0, 3, 16), [359, 360], [(1, 3, 16), (2, 3, 16)] },
        { "no time signature means 4/4", _ => { }, [0, 1920], [(1, 4, 4), (2, 4, 4)] },
        {
            "a first metre after the first note starts after 4/4",
            t => t.TimeSignature(3840, 3, 4),
            [0, 1920, 3840, 5280],
            [(1, 4, 4), (2, 4, 4), (3, 3, 4), (4, 3, 4)]
        },
        {
            "the later of two signatures at one tick wins",
            t => t.TimeSignature(0, 4, 4).TimeSignature(0, 7, 8),
            [0, 1680],
            [(1, 7, 8), (2, 7, 8)]
        },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void Drum_notes_get_the_bar_and_metre_in_force(string what, Action<SmfTrack> metre, int[] onsets, (int, int, int)[] expected)
    {
        Assert.NotEmpty(what);
        MidiFile midi = new SmfBuilder(division: 480)
            .Track(metre)
            .Track(t => { foreach (int onset in onsets) t.Hit(onset, 38, length: 1); })
            .Read();

        Assert.Equal(expected, midi.Drumnotes!.Select(n => (n.Barid, n.Numerator, n.Denominator)));
    }

    [Theory]
    [InlineData(36, "foot")]
    [InlineData(44, "foot")]
    [InlineData(38, "hand")]
    [InlineData(42, "hand")]
    public void Bass_drum_and_pedal_hi_hat_are_feet(int number, string part)
    {
        Assert.Equal(part, MidiFile.ReturnHandFoot(number));
    }

    [Fact]
    public void Onsets_out_of_order_raise_a_midi_file_error()
    {
        var track = new MidiTrack(1);
        // AddNote keeps the order of the calls and does not sort, which is how a track can come to
        // hold 480 before 0.
        track.AddNote(new MidiNote(480, 9, 38, 0, 0, 0, 0, -1, 0, 100));
        track.AddNote(new MidiNote(0, 9, 38, 0, 0, 0, 0, -1, 0, 100));

        var error = Assert.Throws<MidiFileException>(() => MidiFile.CheckStartTimes([track]));
        Assert.StartsWith("start times not in increasing order at offset ", error.Message);
    }
}

/// <summary>
/// Compares two routes to the same durations: reading a whole file, and calling AddNote and NoteOff
/// on a track by hand. A change to the pairing rule in one place must be made in the other as well.
/// </summary>
public class PairingConsistencyTests
{
    [Fact]
    public void Reading_pairs_notes_as_the_track_note_off_rule_does()
    {
        // The fixed seed repeats the same 200 rounds on each run, so a failure can be reproduced.
        var random = new Random(7);
        for (int round = 0; round < 200; round++)
        {
            var expected = new MidiTrack(0);
            var file = new SmfBuilder();
            file.Track(t =>
            {
                int tick = 0;
                for (int i = 0; i < 40; i++)
                {
                    // About a third of the deltas are 0, and with just three pitches this often
                    // puts note-offs on the onset of a note of the same pitch, where pairing is
                    // hardest.
                    int delta = random.Next(3) == 0 ? 0 : random.Next(1, 50);
                    // The builder takes deltas but the track takes ticks, so the running sum keeps
                    // both descriptions of the stream equal.
                    tick += delta;
                    int number = 36 + random.Next(3);
                    if (random.Next(2) == 0)
                    {
                        t.NoteOn(delta, 9, number, 100);
                        expected.AddNote(new MidiNote(tick, 9, number, 0, 0, 0, 0, -1, 0, 100));
                    }
                    else
                    {
                        t.NoteOff(delta, 9, number);
                        expected.NoteOff(9, number, tick);
                    }
                }
            });

            // A round without any note-on yields no track at all, which has to compare equal to an
            // empty list.
            List<MidiNote> read = file.Read().Tracks.SingleOrDefault()?.Notes ?? [];
            Assert.Equal(expected.Notes.Select(n => (n.StartTime, n.Number, n.Duration)), read.Select(n => (n.StartTime, n.Number, n.Duration)));
        }
    }
}
