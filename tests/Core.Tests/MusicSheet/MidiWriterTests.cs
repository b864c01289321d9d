/*
 * Writes event lists with MidiFile and reads the bytes back, so reader and writer check each
 * other. Most tests go through Write, which collects the output of WriteEvents in memory, and
 * ReadBytes, which parses it again; AssertSameEvents then compares the events and
 * AssertChunkLengths walks the raw chunk headers. The other tests feed numbers, events and header
 * values that cannot be stored, and expect an exception with nothing written. WriteEvents and
 * WriteMidiFile close the stream they are given, on success and on failure, so a caller can only
 * look at the result afterwards.
 */
using System.Text;
using DrumPractice.MusicSheet;

namespace DrumPractice.Core.Tests.MusicSheet;

/// <summary>Event lists written back as a file read back as the same events.</summary>
public class MidiWriterTests
{
    /// <summary>Every event kind, the app's records and hand marks, both sysex kinds, running status.</summary>
    private static byte[] EveryKind() => new SmfBuilder(format: 1, division: 480)
        .Track(t => t.TrackName(0, "Kit").Tempo(0, 500000).TimeSignature(0, 6, 8).Meta(0, 0x59, 0xFD, 0)
            .At(1920).Tempo(0, 428571).OtherInfo(0, 1, 2, 3).EndOfTrack())
        .Track(t => t
            .HandMark(0, right: true)
            .NoteTypeRecord(0, 38, 5, 1, 1, 4, 4, 1, 100, 240)
            .StickingRecord(0, 2, 38)
            .NoteOn(0, 9, 38, 100).Running(0, 42, 90)
            .KeyPressure(10, 9, 38, 20)
            .Control(10, 9, 7, 127).Running(0, 10, 64)
            .Program(10, 9, 5)
            .ChannelPressure(10, 9, 33)
            .PitchBend(10, 0, 0x12, 0x34)
            .SysexEscape(0, 0xF7)
            .Lyric(0, "ta")
            .HandMark(100, right: false)
            .NoteOff(200, 9, 38).Running(0, 42, 0)
            .NoteOn(0, 9, 36, 127).NoteOn(240, 9, 36, 0)
            .EndOfTrack())
        .ToBytes();

    /// <summary>
    /// Each byte carries seven bits, highest group first, and the top bit marks that another byte
    /// follows. 128 is 1 * 128 + 0 and becomes 81 00; 16383 is the last value that fits in two
    /// bytes, so 16384 needs 81 80 00.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(127, "7F")]
    [InlineData(128, "8100")]
    [InlineData(16383, "FF7F")]
    [InlineData(16384, "818000")]
    [InlineData(2097152, "81808000")]
    [InlineData(0x0FFFFFFF, "FFFFFF7F")]
    public void Variable_length_numbers_take_one_to_four_bytes(int value, string hex)
    {
        var buffer = new byte[6];

        // Writing starts at index 1 so that the untouched byte 0 shows that the offset is
        // respected and nothing lands in front of it.
        int count = MidiFile.VarlenToBytes(value, buffer, 1);

        Assert.Equal(hex, Convert.ToHexString(buffer, 1, count));
        Assert.Equal(0, buffer[0]);
        // The slice starts at the number itself; the zero bytes behind it do not matter because
        // the reader stops at the first byte without the top bit.
        Assert.Equal(value, new MidiFileReader(buffer[1..]).ReadVarlen());
    }

    /// <summary>
    /// Four bytes of seven bits hold 28 bits, so 0x0FFFFFFF is the largest value and 0x10000000 the
    /// first one refused.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0x10000000)]
    [InlineData(int.MaxValue)]
    public void Numbers_beyond_four_bytes_raise_instead_of_losing_bits(int value)
    {
        var buffer = new byte[4];

        Assert.Throws<ArgumentOutOfRangeException>(() => MidiFile.VarlenToBytes(value, buffer, 0));
        // The range check has to come before the first store: a refused number leaves the buffer
        // as it was.
        Assert.Equal(new byte[4], buffer);
    }

    [Fact]
    public void Track_length_counts_delta_status_and_data()
    {
        var events = new List<MidiEvent>
        {
            new() { EventFlag = 144, Notenumber = 36, Velocity = 100 },
            new() { DeltaTime = 480, EventFlag = 128, Notenumber = 36 },
            new() { EventFlag = 255, Metaevent = 47 },
        };

        // The first note takes 1 delta byte, 1 status byte and 2 data bytes. The second takes 5
        // because a delta of 480 needs two bytes. The end of track takes 4: delta, FF, type and a
        // length of zero.
        Assert.Equal(4 + 5 + 4, MidiFile.GetTrackLength(events));
    }

    [Fact]
    public void Read_write_read_gives_the_same_events_of_every_kind()
    {
        // The source bytes use running status in several places, so this also covers events that
        // were read without a status byte of their own.
        MidiFile first = ReadBytes(EveryKind());

        byte[] written = Write(first.Events!, 1, first.Quarternote);
        MidiFile second = ReadBytes(written);

        AssertSameEvents(first.Events!, second.Events!);
        Assert.Equal(first.ToString(), second.ToString());
        Assert.Equal(first.Notetypeinfo.Count, second.Notetypeinfo.Count);
        // The byte at index 8 tells the hands apart: 1 for the right hand and 0 for the left, in
        // the order in which EveryKind adds them.
        Assert.Equal([1, 0], second.Events![1].Where(IsHandMark).Select(e => (int)e.Value![8]));
        // The two bend bytes must keep their order in the file. A round trip alone would not
        // notice if reader and writer both swapped them.
        Assert.Contains("E0-12-34", BitConverter.ToString(written));
        // Running status is not kept: the written file has a status byte before each event, and
        // this is why Fields leaves the flag out of the comparison.
        Assert.All(second.Events.SelectMany(e => e), e => Assert.True(e.HasEventflag));
        AssertChunkLengths(first.Events!, written);
    }

    public static TheoryData<string> SharedFiles => TestData.Files("midi", "*.mid");

    [TestDataTheory]
    [MemberData(nameof(SharedFiles))]
    public void Every_readable_shared_file_writes_back_as_itself(string file)
    {
        MidiFile first;
        try
        {
            first = new MidiFile(TestData.PathOf("midi", file));
        }
        catch (Exception e) when (e is MidiFileException or ArgumentException)
        {
            // A file the reader refuses has no events to write back, so the case ends here and
            // counts as passed.
            return;
        }

        byte[] written = Write(first.Events!, 1, first.Quarternote);
        MidiFile second = ReadBytes(written);

        AssertSameEvents(first.Events!, second.Events!);
        Assert.Equal(first.ToString(), second.ToString());
        AssertChunkLengths(first.Events!, written);
    }

    /// <summary>
    /// 300 chunks need both bytes of the chunk count in the header, and 100,000 data bytes need
    /// more than 16 bits of the track length. A writer that dropped the high bytes would fail here.
    /// </summary>
    [Fact]
    public void More_than_255_chunks_and_data_beyond_64_KiB_write_whole()
    {
        var big = new byte[100_000];
        new Random(7).NextBytes(big);
        // Clearing the top bit keeps the first data byte below 0x80, so the sysex data does not
        // begin with a status byte.
        big[0] &= 0x7F;
        // The text byte wraps above 255 (299 becomes 43), so the delta time is what identifies a
        // chunk; 299 is checked at the end.
        List<MidiEvent>[] chunks = Enumerable.Range(0, 300)
            .Select(i => new List<MidiEvent> { new() { DeltaTime = i, EventFlag = 255, Metaevent = 1, Metalength = 1, Value = [(byte)i] } })
            .ToArray();
        chunks[299].Add(new MidiEvent { EventFlag = 240, Metalength = big.Length, Value = big });

        MidiFile read = ReadBytes(Write(chunks, 2, 96));

        Assert.Equal(300, read.Events!.Length);
        Assert.Equal(big, read.Events[299][1].Value);
        Assert.Equal(299, read.Events[299][0].DeltaTime);
    }

    /// <summary>
    /// Each row holds a label, a change that spoils one valid note-on, and the text the error must
    /// give after the event's position. The message shows the decimal value of the faulty part:
    /// 0x95 appears as 149, and a bend of 0x8000 or 0x0080 is reported by the half that exceeds
    /// 127, here 128. Kinds other than note-on set EventFlag first, because a field is only checked
    /// for the kind that stores it.
    /// </summary>
    public static TheoryData<string, Action<MidiEvent>, string> BadEvents => new()
    {
        { "channel 16", e => e.Channel = 16, "Channel 16" },
        { "note 128", e => e.Notenumber = 128, "Notenumber 128" },
        { "velocity 200", e => e.Velocity = 200, "Velocity 200" },
        { "unknown kind", e => e.EventFlag = 100, "EventFlag 100" },
        { "kind with a channel", e => e.EventFlag = 0x95, "EventFlag 149" },
        { "kind 0", e => e.EventFlag = 0, "EventFlag 0" },
        { "negative delta", e => e.DeltaTime = -1, "DeltaTime -1" },
        { "delta beyond four bytes", e => e.DeltaTime = 0x10000000, "DeltaTime 268435456" },
        { "key pressure 128", e => (e.EventFlag, e.KeyPressure) = (160, 128), "KeyPressure 128" },
        { "controller 128", e => (e.EventFlag, e.ControlNum) = (176, 128), "ControlNum 128" },
        { "control value 128", e => (e.EventFlag, e.ControlValue) = (176, 128), "ControlValue 128" },
        { "program 128", e => (e.EventFlag, e.Instrument) = (192, 128), "Instrument 128" },
        { "channel pressure 255", e => (e.EventFlag, e.ChanPressure) = (208, 255), "ChanPressure 255" },
        { "bend high half", e => (e.EventFlag, e.PitchBend) = (224, 0x8000), "PitchBend high byte 128" },
        { "bend low half", e => (e.EventFlag, e.PitchBend) = (224, 0x0080), "PitchBend low byte 128" },
        { "sysex longer than its data", e => (e.EventFlag, e.Metalength, e.Value) = (240, 3, [1, 2]), "Metalength 3" },
        { "escape without data", e => (e.EventFlag, e.Metalength, e.Value) = (247, 1, null), "Metalength 1" },
        { "text shorter than its data", e => (e.EventFlag, e.Metaevent, e.Metalength, e.Value) = (255, 1, 1, [65, 66]), "Metalength 1" },
        { "tempo 0", e => (e.EventFlag, e.Metaevent, e.Tempo) = (255, 81, 0), "Tempo 0" },
        { "tempo beyond 24 bits", e => (e.EventFlag, e.Metaevent, e.Tempo) = (255, 81, 0x1000000), "Tempo 16777216" },
        { "metre of 0 beats", e => (e.EventFlag, e.Metaevent, e.Metalength, e.Value) = (255, 88, 4, [0, 2, 24, 8]), "Value is no time signature" },
        { "end of track before the last event", e => (e.EventFlag, e.Metaevent) = (255, 47), "Metaevent end of track" },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void An_event_that_would_not_read_back_raises_and_writes_nothing(string what, Action<MidiEvent> spoil, string field)
    {
        // The spoiled event sits in the second chunk with valid events before and after it. This
        // proves that the chunk and event numbers in the message count from zero, and gives the
        // misplaced end of track an event to stand in front of.
        List<MidiEvent>[] chunks = [[NoteOn(0, 36)], [NoteOn(0, 36), NoteOn(10, 38), NoteOn(10, 42), NoteOn(10, 46)]];
        spoil(chunks[1][2]);
        var stream = new MemoryStream();

        var error = Assert.Throws<ArgumentException>(() => MidiFile.WriteEvents(stream, chunks, 1, 480));

        Assert.Contains("chunk 1, event 2: " + field, error.Message);
        // The stream is closed although nothing was written; ToArray still works on a closed
        // MemoryStream.
        Assert.False(stream.CanWrite, what);
        // Empty output means that the events of both chunks are checked before the header goes
        // out. A check made while writing would leave half a file.
        Assert.Empty(stream.ToArray());
    }

    /// <summary>
    /// Track mode and quarter length are two-byte header fields. 65536 does not fit at all, and
    /// 32768 would set the top bit of the division, which in a MIDI file switches to a time-code
    /// format.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(1, 0)]
    [InlineData(1, 32768)]
    [InlineData(-1, 480)]
    [InlineData(65536, 480)]
    public void Header_values_out_of_range_raise_and_write_nothing(int trackmode, int quarter)
    {
        var stream = new MemoryStream();

        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException, while Throws
        // would demand the exact type.
        Assert.ThrowsAny<ArgumentException>(() => MidiFile.WriteEvents(stream, [[NoteOn(0, 36)]], trackmode, quarter));
        Assert.Empty(stream.ToArray());
    }

    [Fact]
    public void Ticks_summing_past_32_bits_or_65536_chunks_raise()
    {
        // Eight deltas of 268435455 sum to 2147483640, just inside a signed 32-bit number. The
        // ninth, event 8 counted from zero, passes the limit, although each delta is valid by
        // itself.
        List<MidiEvent> longChunk = Enumerable.Range(0, 9).Select(_ => NoteOn(0x0FFFFFFF, 36)).ToList();
        List<MidiEvent>[] manyChunks = Enumerable.Range(0, 65536).Select(_ => new List<MidiEvent>()).ToArray();

        Assert.Contains("chunk 0, event 8: DeltaTime",
            Assert.Throws<ArgumentException>(() => MidiFile.WriteEvents(new MemoryStream(), [longChunk], 1, 480)).Message);
        Assert.Contains("65536 chunks",
            Assert.Throws<ArgumentException>(() => MidiFile.WriteEvents(new MemoryStream(), manyChunks, 1, 480)).Message);
        // 65535 is the largest count that the two-byte field holds, so this many empty chunks must
        // still write and read back.
        Assert.Equal(65535, ReadBytes(Write(manyChunks[..65535], 1, 480)).Events!.Length);
    }

    /// <summary>
    /// WriteEvents turns an I/O error into false, while WriteMidiFile lets it through. Bad
    /// arguments are different: WriteEvents throws for them, as the tests above show.
    /// </summary>
    [Fact]
    public void A_failing_stream_gives_false_from_one_writer_and_the_error_from_the_other_and_is_closed()
    {
        List<MidiEvent>[] chunks = [[NoteOn(0, 36)]];
        var quiet = new FailingStream();
        var loud = new FailingStream();

        Assert.False(MidiFile.WriteEvents(quiet, chunks, 1, 480));
        Assert.Throws<IOException>(() => MidiFile.WriteMidiFile(loud, chunks, 1, 480));
        Assert.True(quiet.Closed);
        Assert.True(loud.Closed);
    }

    [Fact]
    public void A_written_file_is_closed_and_complete()
    {
        // WriteTemp supplies a path to an existing file, which FileMode.Create then empties and
        // opens for writing.
        string path = SmfBuilder.WriteTemp([]);
        var file = new FileStream(path, FileMode.Create);

        Assert.True(MidiFile.WriteEvents(file, [[NoteOn(0, 36), new MidiEvent { DeltaTime = 60, EventFlag = 128, Channel = 9, Notenumber = 36 }]], 0, 480));

        Assert.False(file.CanWrite);
        // Opening the path again relies on the writer having closed and flushed the file. The
        // length of 60 is the delta time of the note-off.
        Assert.Equal(60, Assert.Single(new MidiFile(path).Tracks[0].Notes).Duration);
        File.Delete(path);
    }

    private static MidiEvent NoteOn(int delta, int note) =>
        new() { DeltaTime = delta, EventFlag = 144, Channel = 9, Notenumber = (byte)note, Velocity = 100 };

    /// <summary>
    /// A sysex event with 11 data bytes counts as a hand mark; among the events of EveryKind this
    /// length is enough to find them.
    /// </summary>
    private static bool IsHandMark(MidiEvent e) => e.EventFlag == 240 && e.Metalength == 11;

    private static byte[] Write(List<MidiEvent>[] events, int trackmode, int quarter)
    {
        var stream = new MemoryStream();
        Assert.True(MidiFile.WriteEvents(stream, events, trackmode, quarter));
        // The writer has already closed the stream here, and ToArray is one of the few
        // MemoryStream members that still work then.
        return stream.ToArray();
    }

    private static MidiFile ReadBytes(byte[] bytes) => new(bytes, "written");

    private static void AssertSameEvents(List<MidiEvent>[] expected, List<MidiEvent>[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int chunk = 0; chunk < expected.Length; chunk++)
        {
            // Fields gives a tuple, which compares by value. The data bytes go in as hex text
            // because two arrays are equal only if they are the same object.
            List<object> want = expected[chunk].Select(Fields).ToList();
            List<object> got = actual[chunk].Select(Fields).ToList();
            // Compared plainly first: the assertion's own comparer is slow over a song's events.
            if (!want.SequenceEqual(got))
                Assert.Equal(want, got);
        }
    }

    /// <summary>Every field but the running-status flag: the writer always writes the status byte.</summary>
    private static object Fields(MidiEvent e) =>
        (e.DeltaTime, e.StartTime, e.EventFlag, e.Channel, e.Notenumber, e.Velocity, e.Instrument, e.KeyPressure,
            e.ChanPressure, e.ControlNum, e.ControlValue, e.PitchBend, e.Numerator, e.Denominator, e.Tempo, e.Metaevent,
            e.Metalength, e.Value == null ? null : Convert.ToHexString(e.Value));

    [Fact]
    public void The_compared_fields_are_all_of_an_event_but_its_status_flag()
    {
        // Fields lists 18 values and leaves out HasEventflag, which makes 19. A field added to
        // MidiEvent fails this test until Fields compares it too and the number is raised.
        Assert.Equal(19, typeof(MidiEvent).GetFields().Length);
    }

    /// <summary>Each chunk header announces the bytes that follow it up to the next chunk.</summary>
    private static void AssertChunkLengths(List<MidiEvent>[] events, byte[] written)
    {
        // The file header takes 14 bytes: a four-letter name, a four-byte length and six bytes of
        // data.
        int at = 14;
        foreach (List<MidiEvent> chunk in events)
        {
            Assert.Equal("MTrk", Encoding.ASCII.GetString(written, at, 4));
            // The length is stored with its highest byte first.
            int length = (written[at + 4] << 24) | (written[at + 5] << 16) | (written[at + 6] << 8) | written[at + 7];
            // GetTrackLength must count a status byte even for events that were read with running
            // status, since the writer puts one there.
            Assert.Equal(MidiFile.GetTrackLength(chunk), length);
            at += 8 + length;
        }
        // Ending exactly at the last byte rules out stray bytes after the final chunk.
        Assert.Equal(written.Length, at);
    }

    /// <summary>
    /// Both Write overloads throw, so the failure occurs whether the writer passes an array or a
    /// span.
    /// </summary>
    private sealed class FailingStream : MemoryStream
    {
        public bool Closed { get; private set; }

        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("disk full");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("disk full");

        /// <summary>
        /// Closing a stream ends up in Dispose, so the flag records a close by either route.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            Closed = true;
            base.Dispose(disposing);
        }
    }
}
