/*
 * Feeds built or hand-cut byte sequences to MidiFile and checks what it accepts, what it refuses
 * and what it stores. Failing cases go through the AssertFails overloads, which compare the whole
 * message with its byte offset, so a change in where the reader stops shows up as well as a change
 * of wording. The later tests cover the lists filled along the way: tempi, metres, app records and
 * drum notes. Expected offsets are counted from the layout of header, chunk and event bytes.
 */
using DrumPractice.MusicSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Tests.MusicSheet;

/// <summary>The file format as the reader accepts it: header, chunks, events, and the lists it fills.</summary>
public class MidiFileParseTests
{
    // Header (14 bytes) and the first chunk's id and length (8 bytes) come before the first event.
    private const int FirstEvent = 22;

    /// <summary>
    /// Building the fixture raises nothing; the exception must come from Read, and Throws wants
    /// exactly this type, not a subclass.
    /// </summary>
    private static void AssertFails(SmfBuilder file, string message, int offset)
    {
        var error = Assert.Throws<MidiFileException>(() => file.Read());
        Assert.Equal(message + " at offset " + offset, error.Message);
    }

    /// <summary>
    /// Takes finished bytes, for input that is cut or patched after building. The name passed to
    /// the constructor does not appear in the message.
    /// </summary>
    private static void AssertFails(byte[] bytes, string message, int offset)
    {
        var error = Assert.Throws<MidiFileException>(() => new MidiFile(bytes, "fixture"));
        Assert.Equal(message + " at offset " + offset, error.Message);
    }

    /// <summary>
    /// The id lies at offset 0, its length at 4, the division at 12 and the first chunk at 14. A
    /// division with the top bit set, 0xE728 = 59176, is refused too. With two chunks announced,
    /// the missing one is looked for at 14 + 8 + 8 = 30, just after the only hit.
    /// </summary>
    public static TheoryData<string, SmfBuilder, string, int> BadHeaders => new()
    {
        { "not MThd", new SmfBuilder().HeaderId("RIFF").Track(t => t.Hit(0, 38)), "Bad MThd header", 0 },
        { "length below 6", new SmfBuilder().HeaderLength(5).Track(t => t.Hit(0, 38)), "Bad MThd header length 5", 4 },
        { "length beyond the data", new SmfBuilder().HeaderLength(1000), "File is truncated", 14 },
        { "division 0", new SmfBuilder(division: 0).Track(t => t.Hit(0, 38)), "Bad division 0", 12 },
        { "division 3", new SmfBuilder(division: 3).Track(t => t.Hit(0, 38)), "Bad division 3", 12 },
        { "SMPTE division", new SmfBuilder(division: 0xE728).Track(t => t.Hit(0, 38)), "Bad division 59176", 12 },
        { "more chunks announced", new SmfBuilder().AnnouncedTracks(2).Track(t => t.Hit(0, 38)), "File is truncated", 30 },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void Bad_headers_raise(string what, SmfBuilder file, string message, int offset)
    {
        Assert.NotEmpty(what);
        AssertFails(file, message, offset);
    }

    /// <summary>
    /// The three inputs end inside the id, inside the length, and after the format field with track
    /// count and division missing. Only the start of the message is compared, as the offset
    /// differs.
    /// </summary>
    [Theory]
    [InlineData("4D5468")]
    [InlineData("4D546864000000")]
    [InlineData("4D546864000000060001")]
    public void A_file_ending_inside_the_header_is_truncated(string hex)
    {
        var error = Assert.Throws<MidiFileException>(() => new MidiFile(Convert.FromHexString(hex), null));
        Assert.StartsWith("File is truncated at offset ", error.Message);
    }

    /// <summary>
    /// The declared length, not the fixed 6, decides where the first chunk is sought; otherwise
    /// 0xAA would be taken for the start of its id.
    /// </summary>
    [Fact]
    public void A_longer_header_is_read_and_its_extra_bytes_skipped()
    {
        MidiFile midi = new SmfBuilder(division: 480).HeaderLength(8, 0xAA, 0xBB).Track(t => t.Hit(0, 38)).Read();

        Assert.Equal(480, midi.Quarternote);
        Assert.Single(midi.Drumnotes!);
    }

    [Fact]
    public void Missing_and_empty_files_raise_at_offset_0()
    {
        string missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".mid");
        string empty = SmfBuilder.WriteTemp([]);

        Assert.Equal("File " + missing + " does not exist at offset 0", Assert.Throws<MidiFileException>(() => new MidiFile(missing)).Message);
        Assert.Equal("File " + empty + " is empty (0 bytes) at offset 0", Assert.Throws<MidiFileException>(() => new MidiFile(empty)).Message);
    }

    [Fact]
    public void A_file_above_16_MiB_is_refused_before_it_is_read()
    {
        string path = SmfBuilder.WriteTemp([]);
        // One byte over the limit. The content is all zeros, so a reader that parsed it first
        // would report a bad header instead. The stream must be closed before MidiFile opens the
        // path.
        using (var stream = File.OpenWrite(path))
            stream.SetLength(16 * 1024 * 1024 + 1);

        Assert.Equal("File is too large at offset 0", Assert.Throws<MidiFileException>(() => new MidiFile(path)).Message);
        File.Delete(path);
    }

    [Fact]
    public void Running_status_reuses_the_last_channel_status()
    {
        MidiFile midi = new SmfBuilder().Track(t => t.NoteOn(0, 0, 36, 100).Running(96, 36, 0)).Read();

        List<MidiEvent> events = midi.Events![0];
        Assert.Equal(2, events.Count);
        Assert.True(events[0].HasEventflag);
        Assert.False(events[1].HasEventflag);
        // The second event has no status byte of its own and inherits 144. A note-on with velocity
        // 0 ends the note, which gives the duration of 96.
        Assert.Equal((144, 36, 0, 96), (events[1].EventFlag, events[1].Notenumber, events[1].Velocity, events[1].StartTime));
        Assert.Equal(96, Assert.Single(midi.Tracks[0].Notes).Duration);
    }

    public static TheoryData<string, Action<SmfTrack>> Interruptions => new()
    {
        { "text meta event", t => t.Meta(0, 1, "x"u8.ToArray()) },
        { "tempo meta event", t => t.Tempo(0, 400000) },
        { "sysex", t => t.Sysex(0, 0x7E, 0x7F, 0x09, 0x01, 0xF7) },
        { "sysex escape", t => t.SysexEscape(0, 0xF8) },
        { "hand mark", t => t.HandMark(0, right: true) },
    };

    /// <summary>
    /// The data bytes after the interruption must still be read as note-ons on channel 9. Velocity
    /// 0 then closes note 38 at tick 120, while note 42 is never closed and keeps duration 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Interruptions))]
    public void Meta_and_sysex_events_leave_running_status_alone(string what, Action<SmfTrack> interruption)
    {
        Assert.NotEmpty(what);
        MidiFile midi = new SmfBuilder().Track(t =>
        {
            t.NoteOn(0, 9, 38, 100);
            interruption(t);
            t.Running(120, 38, 0).Running(0, 42, 90);
        }).Read();

        Assert.Equal([(38, 120), (42, 0)], midi.Drumnotes!.Select(n => (n.Number, n.Duration)));
    }

    [Fact]
    public void A_data_byte_before_any_channel_status_is_an_unknown_event_0()
    {
        // The offset is that of the delta time, one byte before the data byte; an unrecognised
        // status byte is instead reported at its own position.
        AssertFails(new SmfBuilder().Track(t => t.Running(0, 36, 100)), "Unknown event 0", FirstEvent);
        // A meta event first does not give running status a value either.
        AssertFails(new SmfBuilder().Track(t => t.Tempo(0, 500000).Running(0, 36, 100)), "Unknown event 0", FirstEvent + 7);
    }

    [Theory]
    [InlineData(0xF1)]
    [InlineData(0xF4)]
    [InlineData(0xF8)]
    [InlineData(0xFE)]
    public void Status_bytes_outside_the_file_format_raise_at_their_offset(int status)
    {
        // The note-on takes 4 bytes and the delta time 1, so the status byte lies 5 bytes after
        // the first event.
        AssertFails(new SmfBuilder().Track(t => t.NoteOn(0, 9, 38, 100).Event(10, status)), "Unknown event " + status, FirstEvent + 5);
    }

    [Fact]
    public void Channel_events_fill_their_fields()
    {
        MidiFile midi = new SmfBuilder().Track(t => t
            .KeyPressure(0, 1, 60, 70).Control(0, 2, 7, 100).Program(0, 3, 25)
            .ChannelPressure(0, 4, 33).PitchBend(0, 5, 0x12, 0x34).NoteOff(0, 6, 61, 64)).Read();

        List<MidiEvent> e = midi.Events![0];
        Assert.Equal((160, 1, 60, 70), (e[0].EventFlag, e[0].Channel, e[0].Notenumber, e[0].KeyPressure));
        Assert.Equal((176, 2, 7, 100), (e[1].EventFlag, e[1].Channel, e[1].ControlNum, e[1].ControlValue));
        Assert.Equal((192, 3, 25), (e[2].EventFlag, e[2].Channel, e[2].Instrument));
        Assert.Equal((208, 4, 33), (e[3].EventFlag, e[3].Channel, e[3].ChanPressure));
        // The first data byte is the high one: 0x12 * 256 + 0x34.
        Assert.Equal((224, 5, 0x1234), (e[4].EventFlag, e[4].Channel, (int)e[4].PitchBend));
        Assert.Equal((128, 6, 61, 64), (e[5].EventFlag, e[5].Channel, e[5].Notenumber, e[5].Velocity));
        Assert.All(e, ev => Assert.Null(ev.Value));
    }

    [Fact]
    public void Meta_and_sysex_events_keep_their_data()
    {
        MidiFile midi = new SmfBuilder().Track(t => t.Meta(0, 0x7F, 1, 2, 3).Sysex(5, 0x41, 0xF7)).Read();

        List<MidiEvent> e = midi.Events![0];
        Assert.Equal((255, 0x7F, 3, 0), (e[0].EventFlag, e[0].Metaevent, e[0].Metalength, e[0].Channel));
        Assert.Equal([1, 2, 3], e[0].Value!);
        // The length of 2 includes the closing 0xF7, which also stays in Value.
        Assert.Equal((240, 2, 5), (e[1].EventFlag, e[1].Metalength, e[1].StartTime));
        Assert.Equal([0x41, 0xF7], e[1].Value!);
    }

    [Fact]
    public void Tempo_is_the_24_bit_value()
    {
        MidiFile midi = new SmfBuilder().Track(t => t.Meta(0, 0x51, 0x07, 0xA1, 0x20)).Read();

        // 0x07A120 is 500000, highest byte first. The event holds it as an integer, the tempo list
        // as a float.
        Assert.Equal(500000, midi.Events![0][0].Tempo);
        Assert.Equal(500000f, Assert.Single(midi.Tempolist).Tempo);
        Assert.Equal(500000, midi.O_tempo);
    }

    [Theory]
    // Delta, FF 51 04, four bytes: the offset is after them.
    [InlineData(new byte[] { 0, 0, 0, 0 }, "Meta Event Tempo len == 4 != 3", FirstEvent + 8)]
    [InlineData(new byte[] { 0, 0 }, "Meta Event Tempo len == 2 != 3", FirstEvent + 6)]
    [InlineData(new byte[] { 0, 0, 0 }, "Bad tempo 0", FirstEvent + 7)]
    public void Bad_tempo_events_raise(byte[] data, string message, int offset)
    {
        AssertFails(new SmfBuilder().Track(t => t.Meta(0, 0x51, data)), message, offset);
    }

    /// <summary>
    /// The second byte is a power of two, so 3 means a denominator of 8. Quarter holds the ticks of
    /// one beat, not of a quarter note: 480 * 4 / 8 = 240 for 6/8. Two bytes are enough, as the
    /// 7/64 case shows.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 6, 3, 24, 8 }, 6, 8, 240)]
    [InlineData(new byte[] { 3, 2, 24, 8 }, 3, 4, 480)]
    [InlineData(new byte[] { 2, 1, 24, 8 }, 2, 2, 960)]
    [InlineData(new byte[] { 3, 4, 24, 8 }, 3, 16, 120)]
    [InlineData(new byte[] { 7, 6 }, 7, 64, 30)]
    public void Time_signatures_give_metre_and_beat_ticks(byte[] data, int numerator, int denominator, int beatTicks)
    {
        MidiFile midi = new SmfBuilder(division: 480).Track(t => t.Meta(0, 0x58, data)).Read();

        MidiEvent ev = midi.Events![0][0];
        Assert.Equal((numerator, denominator), (ev.Numerator, ev.Denominator));
        TimeSignature signature = Assert.Single(midi.Timel);
        Assert.Equal((numerator, denominator, beatTicks), (signature.Numerator, signature.Denominator, signature.Quarter));
    }

    [Fact]
    public void Odd_ticks_per_quarter_truncate_the_eighth_beat()
    {
        MidiFile midi = new SmfBuilder(division: 481).Track(t => t.TimeSignature(0, 6, 8)).Read();

        // 481 * 4 / 8 is 240.5, and the half tick is dropped.
        Assert.Equal(240, midi.Timel[0].Quarter);
    }

    /// <summary>
    /// Refused are fewer than two bytes, a numerator of 0 and exponents from 7 up; 6, a denominator
    /// of 64, is still accepted. The offset lies after the data, past 4 bytes of delta time,
    /// status, type and length.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 6 })]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0, 2, 24, 8 })]
    [InlineData(new byte[] { 4, 7, 24, 8 })]
    [InlineData(new byte[] { 4, 255, 24, 8 })]
    public void Time_signatures_that_give_no_bar_raise(byte[] data)
    {
        AssertFails(new SmfBuilder().Track(t => t.Meta(0, 0x58, data)), "Bad time signature", FirstEvent + 4 + data.Length);
    }

    [Fact]
    public void Chunks_of_other_kinds_are_skipped_and_not_counted()
    {
        // Only MTrk chunks count towards the announced number. If the other two did, reading would
        // stop before the hit on 42.
        MidiFile midi = new SmfBuilder()
            .Chunk("XFIH", [1, 2, 3, 4, 5])
            .Track(t => t.Hit(0, 38))
            .Chunk("XFKM", [])
            .Track(t => t.Hit(0, 42))
            .AnnouncedTracks(2)
            .Read();

        Assert.Equal(2, midi.Events!.Length);
        Assert.Equal([38, 42], midi.Drumnotes!.Select(n => n.Number));
    }

    [Fact]
    public void A_chunk_id_of_binary_bytes_is_a_bad_track_header()
    {
        byte[] good = new SmfBuilder().Track(t => t.Hit(0, 38)).ToBytes();
        // Unlike XFIH, which is readable text and gets skipped, an id with such bytes is an error,
        // reported where the id starts.
        good[14] = 0x00;
        good[15] = 0x9F;

        AssertFails(good, "Bad MTrk header", 14);
    }

    [Fact]
    public void Padding_after_the_end_of_track_is_ignored()
    {
        MidiFile midi = new SmfBuilder()
            .Track(t => t.Hit(0, 38).EndOfTrack().Bytes(0, 0, 0, 0x24))
            .Track(t => t.Hit(0, 42))
            .Read();

        // Note-on, note-off and end of track. Without the stop there, the padding would be read as
        // further events by running status.
        Assert.Equal(3, midi.Events![0].Count);
        Assert.Equal([38, 42], midi.Drumnotes!.Select(n => n.Number));
    }

    [Fact]
    public void Reading_continues_at_the_declared_end_of_a_chunk()
    {
        // The first chunk declares 4 bytes more than its events; the second is found after them.
        MidiFile midi = new SmfBuilder()
            .Track(t => t.Hit(0, 38).EndOfTrack().Bytes(0xDE, 0xAD, 0xBE, 0xEF))
            .Track(t => t.Hit(0, 42))
            .Read();

        Assert.Equal([38, 42], midi.Drumnotes!.Select(n => n.Number));
    }

    /// <summary>
    /// The second track supplies bytes beyond the declared end, so the limit that counts here is
    /// the end of the chunk, not the end of the data.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(5)]
    public void An_event_running_past_its_chunk_end_is_truncated(int declared)
    {
        // Hit = note-on (4 bytes) and note-off (4 bytes: delta, status, note, velocity); the chunk
        // declares fewer, ending inside the note-off's data or right after its delta time.
        AssertFails(new SmfBuilder().Track(t => t.Hit(0, 38), declaredLength: declared).Track(t => t.Hit(0, 42)),
            "File is truncated", FirstEvent + declared);
    }

    [Fact]
    public void Data_ending_between_two_events_keeps_the_events_read()
    {
        byte[] whole = new SmfBuilder().Track(t => t.Hit(0, 38).Hit(480, 42)).ToBytes();

        // Cuts exactly the last note-off: delta time, status, note and velocity. The chunk still
        // declares those 4 bytes, but data ending on an event boundary is accepted, and note 42
        // stays open with duration 0.
        var midi = new MidiFile(whole[..^4], "cut");

        Assert.Equal([(38, 60), (42, 0)], midi.Drumnotes!.Select(n => (n.Number, n.Duration)));
    }

    /// <summary>
    /// The note-off loses its velocity, or its note as well. The offset is the point where the data
    /// ends: 29 or 28 of 30 bytes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Data_ending_inside_an_event_is_truncated(int cut)
    {
        byte[] whole = new SmfBuilder().Track(t => t.Hit(0, 38)).ToBytes();

        AssertFails(whole[..^cut], "File is truncated", whole.Length - cut);
    }

    /// <summary>
    /// The offset comes after delta time, status, type and a four-byte length, 7 bytes in all, so
    /// the failure is raised before any of the data is consumed.
    /// </summary>
    [Fact]
    public void Lengths_beyond_the_data_allocate_nothing_and_are_truncation()
    {
        // A meta event announcing 256 MiB of data in a small file.
        AssertFails(new SmfBuilder().Track(t => t.MetaDeclared(0, 1, 0x0FFFFFFF, 1, 2)), "File is truncated", FirstEvent + 7);

        // A chunk length with the top bit set is a huge length, not a negative one.
        MidiFile midi = new SmfBuilder().Track(t => t.Hit(0, 38), declaredLength: unchecked((int)0xFFFFFFF0)).Read();
        // A chunk length beyond the data is no error in itself: the data ends after the note-off,
        // between events, so the note is complete.
        Assert.Equal(60, Assert.Single(midi.Drumnotes!).Duration);
    }

    [Fact]
    public void Variable_length_numbers_of_one_to_four_bytes_give_the_ticks()
    {
        // Each delta subtracts the tick already reached, so the sums land on the largest value
        // that one, two, three and four bytes can hold.
        MidiFile midi = new SmfBuilder().Track(t => t
            .NoteOn(0x7F, 9, 36, 100).NoteOn(0x3FFF - 0x7F, 9, 38, 100).NoteOn(0x1FFFFF - 0x3FFF, 9, 42, 100)
            .NoteOn(0x0FFFFFFF - 0x1FFFFF, 9, 44, 100)).Read();

        Assert.Equal([0x7F, 0x3FFF, 0x1FFFFF, 0x0FFFFFFF], midi.Drumnotes!.Select(n => n.StartTime));
    }

    [Fact]
    public void Tick_sums_beyond_32_bits_raise_instead_of_running_backwards()
    {
        AssertFails(new SmfBuilder().Track(t =>
        {
            // Eight steps of 268435455 give 2147483640, just under the limit of a signed 32-bit
            // number, and the ninth passes it. With 4 delta bytes and 3 event bytes each, the
            // offset is the start of that ninth event.
            for (int i = 0; i < 9; i++)
                t.NoteOn(0x0FFFFFFF, 9, 38, 100);
        }), "Track is too long", FirstEvent + 8 * 7);
    }

    [Fact]
    public void Tempo_and_time_signatures_are_sorted_by_tick_across_chunks()
    {
        MidiFile midi = new SmfBuilder()
            .Track(t => t.Tempo(0, 500000).Tempo(1920, 400000).At(0).TimeSignature(0, 4, 4).TimeSignature(3840, 3, 4))
            .Track(t => t.TimeSignature(0, 4, 4).Tempo(0, 600000).Hit(0, 38))
            .Read();

        // Entries at the same tick keep their reading order, so 500000 from chunk 0 stays ahead of
        // 600000 from chunk 1.
        Assert.Equal([(0, 500000f), (0, 600000f), (1920, 400000f)], midi.Tempolist.Select(t => (t.Starttime, t.Tempo)));
        Assert.Equal([0, 0, 3840], midi.Timel.Select(t => t.Starttime));
        // The tempo last read before each metre, in reading order: chunk 1's metre comes after
        // chunk 0's tick-1920 tempo and before chunk 1's own.
        Assert.Equal([500000, 400000, 400000], midi.Timel.Select(t => t.Tempo));
        // This is the tempo read last, not the one at the highest tick, which would be 400000.
        Assert.Equal(600000, midi.O_tempo);
    }

    /// <summary>
    /// Without a tempo event the list gets 500000 at tick 0, yet O_tempo and the metres stay at 0.
    /// A first tempo at tick 480 gets no such entry put before it. The case with neither tempo nor
    /// metre still expects one metre, which is supplied because the song has drum notes.
    /// </summary>
    public static TheoryData<string, Action<SmfTrack>, (int, float)[], int, int[]> TempoStarts => new()
    {
        { "no tempo event", t => t.TimeSignature(0, 3, 4).Hit(0, 38), [(0, 500000f)], 0, [0] },
        { "no tempo event nor metre", t => t.Hit(0, 38), [(0, 500000f)], 0, [0] },
        { "a first tempo after the metre", t => t.TimeSignature(0, 3, 4).Hit(0, 38).Tempo(480, 400000), [(480, 400000f)], 400000, [0] },
        {
            "a first tempo after tick 0, then another",
            t => t.At(480).Tempo(0, 400000).TimeSignature(0, 4, 4).Hit(480, 38).At(1920).Tempo(0, 600000).TimeSignature(0, 3, 4),
            [(480, 400000f), (1920, 600000f)], 600000, [400000, 600000]
        },
    };

    [Theory]
    [MemberData(nameof(TempoStarts))]
    public void The_first_tempo_of_the_file_is_element_0_and_metres_carry_the_tempo_read_before_them(
        string what, Action<SmfTrack> song, (int, float)[] tempi, int lastTempo, int[] metreTempi)
    {
        MidiFile midi = new SmfBuilder().Track(song).Read();

        Assert.Equal(tempi, midi.Tempolist.Select(t => (t.Starttime, t.Tempo)));
        Assert.Equal(lastTempo, midi.O_tempo);
        Assert.True(metreTempi.SequenceEqual(midi.Timel.Select(t => t.Tempo)), what);
    }

    /// <summary>
    /// The notes are on channel 0, so Drumnotes stays null and the metre list holds just what the
    /// file contains: nothing, or the 3/4 at tick 960.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_without_drum_notes_gets_no_invented_metre(bool withMetre)
    {
        MidiFile midi = new SmfBuilder()
            .Track(t => { if (withMetre) t.TimeSignature(960, 3, 4); t.Tempo(0, 500000); })
            .Track(t => t.NoteOn(0, 0, 60, 100).NoteOff(480, 0, 60))
            .Read();

        Assert.Null(midi.Drumnotes);
        Assert.Equal(withMetre ? [(960, 3, 4)] : [], midi.Timel.Select(t => (t.Starttime, t.Numerator, t.Denominator)));
    }

    /// <summary>
    /// Type 7 is kept with 9 bytes and dropped with 10 or 8; type 8 is kept with 2 and dropped with
    /// 5; type 9 is kept with 3 and with none. Dropped records still advance the time, so the
    /// sticking record starts at 10 + 10 + 20 = 40.
    /// </summary>
    [Fact]
    public void App_records_are_kept_only_with_their_own_lengths()
    {
        MidiFile midi = new SmfBuilder().Track(t => t
            .NoteTypeRecord(0, 38, 2, 3, 1, 4, 4, 1, 100, 240)
            .Meta(10, 7, "cue point"u8.ToArray().Concat("!"u8.ToArray()).ToArray())
            .Meta(10, 7, 1, 2, 3, 4, 5, 6, 7, 8)
            .StickingRecord(20, 1, 38)
            .Meta(30, 8, "Piano"u8.ToArray())
            .OtherInfo(40, 1, 2, 3)
            .OtherInfo(40)).Read();

        MidiEvent noteType = Assert.Single(midi.Notetypeinfo);
        Assert.Equal((0, 9), (noteType.StartTime, noteType.Metalength));
        Assert.Equal([38, 2, 3, 1, 4, 4, 1, 100, 240], noteType.Value!);
        MidiEvent sticking = Assert.Single(midi.HandTip);
        Assert.Equal((40, 20), (sticking.StartTime, sticking.DeltaTime));
        Assert.Equal([1, 38], sticking.Value!);
        Assert.Equal([3, 0], midi.OtherInfo.Select(e => e.Metalength));
        Assert.Equal([110, 150], midi.OtherInfo.Select(e => e.StartTime));
    }

    /// <summary>
    /// Only the start of the first track counts: when that has no name, the result is empty and the
    /// second track's name is not used instead.
    /// </summary>
    [Theory]
    [InlineData(true, "Funk")]
    [InlineData(false, "")]
    public void Name_is_the_text_of_the_first_event(bool named, string name)
    {
        MidiFile midi = new SmfBuilder()
            .Track(t => { if (named) t.TrackName(0, "Funk"); t.Hit(0, 38); })
            .Track(t => t.TrackName(0, "Second"))
            .Read();

        Assert.Equal(name, midi.Name);
    }

    [Fact]
    public void An_app_song_reads_completely()
    {
        // Hit takes an absolute tick: after At(480), the hit on 38 starts at 480, not 960. A hand
        // mark applies to the one note after it.
        string path = new SmfBuilder(format: 1, division: 480)
            .Track(t => t.TrackName(0, "Song").Tempo(0, 600000).TimeSignature(0, 4, 4).EndOfTrack())
            .Track(t => t
                .NoteTypeRecord(0, 36, 2, 1, 1, 4, 4, 0, 100, 240)
                .StickingRecord(0, 1, 38)
                .OtherInfo(0, 7)
                .HandMark(0, right: false).Hit(0, 36)
                .At(480).HandMark(0, right: true).Hit(480, 38)
                .Hit(1920, 44)
                .EndOfTrack())
            .WriteTemp();

        var midi = new MidiFile(path);

        Assert.Equal(path, midi.FileName);
        // Events has an entry for each of the two chunks, but Tracks leaves out the one without
        // notes.
        Assert.Equal(("Song", 480, 2, 1), (midi.Name, midi.Quarternote, midi.Events!.Length, midi.Tracks.Count));
        // The last hit starts at 1920 and lasts 60 ticks.
        Assert.Equal(1980, midi.TotalPulses);
        Assert.Equal((1, 1, 1), (midi.Notetypeinfo.Count, midi.HandTip.Count, midi.OtherInfo.Count));
        Assert.Same(midi.Tracks[0].Notes, midi.Drumnotes);
        Assert.Equal((9, 128, "Percussion"), (midi.Tracks[0].Channel, midi.Tracks[0].Instrument, midi.Tracks[0].InstrumentName));
        Assert.Equal(
            [(1, 36, 0, "foot", 1, 0), (2, 38, 1, "hand", 1, 480), (3, 44, -1, "foot", 2, 1920)],
            midi.Drumnotes!.Select(n => (n.Id, n.Number, n.Leftorright, n.Handorfoot, n.Barid, n.StartTime)));
        Assert.All(midi.Drumnotes!, n => Assert.Equal((4, 4, 60), (n.Numerator, n.Denominator, n.Duration)));
        // Reading leaves Time and Bar_count unset although the file has a metre; that metre is
        // found in Timel and on the notes.
        Assert.Null(midi.Time);
        Assert.Equal(0, midi.Bar_count);
    }
}
