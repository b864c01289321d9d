using System.Text;
using DrumPractice.MusicSheet;

namespace DrumPractice.TestSupport;

/// <summary>
/// Writes Standard MIDI Files byte by byte from a short description, so every
/// fixture is built in the test that uses it.
/// <code>
/// string path = new SmfBuilder(format: 0, division: 480)
///     .Track(t => t
///         .Tempo(0, 500000)                 // delta 0
///         .TimeSignature(0, 6, 8)           // numerator, denominator as a note value
///         .HandMark(0, right: true)         // 11-byte sysex for the next note-on
///         .NoteOn(0, 9, 38, 100)            // delta, channel, note, velocity
///         .Running(96, 38, 0)               // data bytes reusing the last status
///         .Hit(480, 36)                     // absolute tick: note-on, note-off 60 ticks later
///         .EndOfTrack())
///     .WriteTemp();                         // or .Read() for the MidiFile
/// </code>
/// Event methods that take a <c>delta</c> advance the track's cursor by it; <see cref="SmfTrack.At"/>
/// moves the cursor to an absolute tick and <see cref="SmfTrack.Hit"/> places a whole note at
/// absolute ticks without moving it. Events are written in tick order (stable, so events at one
/// tick keep the order they were added in) with deltas worked out at write time.
/// Faults are made on purpose with <see cref="HeaderId"/>, <see cref="HeaderLength"/>,
/// <see cref="AnnouncedTracks"/>, a declared chunk length, <see cref="SmfTrack.Bytes"/>,
/// <see cref="Raw"/> and <see cref="ToBytes"/> plus slicing.
/// </summary>
public sealed class SmfBuilder
{
    private readonly List<byte[]> parts = new();
    private string headerId = "MThd";
    private int headerLength = 6;
    private byte[] headerExtra = [];
    private int? announcedTracks;
    private readonly int format;
    private readonly int division;
    private int trackCount;

    public SmfBuilder(int format = 1, int division = 480)
    {
        this.format = format;
        this.division = division;
    }

    /// <summary>Replaces "MThd" with another (4-character) id.</summary>
    public SmfBuilder HeaderId(string id)
    {
        headerId = id;
        return this;
    }

    /// <summary>Declares another header length; <paramref name="extra"/> follows the six standard bytes.</summary>
    public SmfBuilder HeaderLength(int length, params byte[] extra)
    {
        headerLength = length;
        headerExtra = extra;
        return this;
    }

    /// <summary>Announces this many track chunks instead of the number of MTrk chunks added.</summary>
    public SmfBuilder AnnouncedTracks(int count)
    {
        announcedTracks = count;
        return this;
    }

    /// <summary>An MTrk chunk. <paramref name="declaredLength"/> overrides the length written in its header.</summary>
    public SmfBuilder Track(Action<SmfTrack> build, int? declaredLength = null)
    {
        var track = new SmfTrack();
        build(track);
        byte[] body = track.ToBytes();
        parts.Add(ChunkBytes("MTrk", body, declaredLength ?? body.Length));
        trackCount++;
        return this;
    }

    /// <summary>A chunk of any id with the given body, e.g. a foreign chunk the reader must skip.</summary>
    public SmfBuilder Chunk(string id, byte[] body, int? declaredLength = null)
    {
        parts.Add(ChunkBytes(id, body, declaredLength ?? body.Length));
        if (id == "MTrk")
            trackCount++;
        return this;
    }

    /// <summary>Bytes written as they are, after what was added so far.</summary>
    public SmfBuilder Raw(params byte[] bytes)
    {
        parts.Add(bytes);
        return this;
    }

    public byte[] ToBytes()
    {
        var file = new List<byte>();
        file.AddRange(Encoding.ASCII.GetBytes(headerId));
        AddInt(file, headerLength);
        AddShort(file, format);
        AddShort(file, announcedTracks ?? trackCount);
        AddShort(file, division);
        file.AddRange(headerExtra);
        foreach (byte[] part in parts)
            file.AddRange(part);
        return file.ToArray();
    }

    /// <summary>Writes the file into a fresh temporary file and returns its path.</summary>
    public string WriteTemp() => WriteTemp(ToBytes());

    /// <summary>Reads the built file through a temporary file, as the app reads a song, and removes the file.</summary>
    public MidiFile Read()
    {
        string path = WriteTemp();
        try
        {
            return new MidiFile(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Writes any bytes (e.g. a sliced or mutated file) into a fresh temporary file.</summary>
    public static string WriteTemp(byte[] bytes)
    {
        string dir = Path.Combine(Path.GetTempPath(), "drumpractice-tests");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".mid");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A variable-length number as a MIDI file writes it (up to four bytes).</summary>
    public static byte[] Varlen(int value)
    {
        var bytes = new Stack<byte>();
        bytes.Push((byte)(value & 0x7F));
        value >>= 7;
        while (value > 0)
        {
            bytes.Push((byte)(0x80 | (value & 0x7F)));
            value >>= 7;
        }
        return bytes.ToArray();
    }

    private static byte[] ChunkBytes(string id, byte[] body, int declaredLength)
    {
        var chunk = new List<byte>(body.Length + 8);
        chunk.AddRange(Encoding.ASCII.GetBytes(id));
        AddInt(chunk, declaredLength);
        chunk.AddRange(body);
        return chunk.ToArray();
    }

    private static void AddInt(List<byte> to, int value)
    {
        to.Add((byte)(value >> 24));
        to.Add((byte)(value >> 16));
        to.Add((byte)(value >> 8));
        to.Add((byte)value);
    }

    private static void AddShort(List<byte> to, int value)
    {
        to.Add((byte)(value >> 8));
        to.Add((byte)value);
    }
}

/// <summary>The events of one track chunk; see <see cref="SmfBuilder"/> for how ticks work.</summary>
public sealed class SmfTrack
{
    // Order: tick, then a hit's note-off before anything else at that tick, then insertion order.
    private readonly List<(long Tick, byte[] Bytes, bool Timed, int Rank)> items = new();
    private long cursor;

    /// <summary>Moves the cursor to an absolute tick; the next delta counts from there.</summary>
    public SmfTrack At(int tick)
    {
        cursor = tick;
        return this;
    }

    public SmfTrack NoteOn(int delta, int channel, int note, int velocity) =>
        Event(delta, 0x90 | channel, note, velocity);

    public SmfTrack NoteOff(int delta, int channel, int note, int velocity = 0) =>
        Event(delta, 0x80 | channel, note, velocity);

    public SmfTrack KeyPressure(int delta, int channel, int note, int pressure) =>
        Event(delta, 0xA0 | channel, note, pressure);

    public SmfTrack Control(int delta, int channel, int controller, int value) =>
        Event(delta, 0xB0 | channel, controller, value);

    public SmfTrack Program(int delta, int channel, int program) => Event(delta, 0xC0 | channel, program);

    public SmfTrack ChannelPressure(int delta, int channel, int pressure) => Event(delta, 0xD0 | channel, pressure);

    /// <summary>A pitch bend with its two data bytes as they stand in the file.</summary>
    public SmfTrack PitchBend(int delta, int channel, int first, int second) =>
        Event(delta, 0xE0 | channel, first, second);

    /// <summary>Any status byte followed by any data bytes.</summary>
    public SmfTrack Event(int delta, int status, params int[] data)
    {
        var bytes = new byte[data.Length + 1];
        bytes[0] = (byte)status;
        for (int i = 0; i < data.Length; i++)
            bytes[i + 1] = (byte)data[i];
        return Add(delta, bytes);
    }

    /// <summary>Data bytes without a status byte: running status.</summary>
    public SmfTrack Running(int delta, params int[] data) => Add(delta, data.Select(b => (byte)b).ToArray());

    /// <summary>A meta event of any type; its length is written from the data.</summary>
    public SmfTrack Meta(int delta, int type, params byte[] data) =>
        Add(delta, [0xFF, (byte)type, .. SmfBuilder.Varlen(data.Length), .. data]);

    /// <summary>A meta event whose declared length need not match the bytes that follow.</summary>
    public SmfTrack MetaDeclared(int delta, int type, int declaredLength, params byte[] data) =>
        Add(delta, [0xFF, (byte)type, .. SmfBuilder.Varlen(declaredLength), .. data]);

    public SmfTrack Tempo(int delta, int microsecondsPerQuarter) =>
        Meta(delta, 0x51, (byte)(microsecondsPerQuarter >> 16), (byte)(microsecondsPerQuarter >> 8), (byte)microsecondsPerQuarter);

    /// <summary>A time signature; <paramref name="denominator"/> is the note value (4, 8 ...), written as its exponent.</summary>
    public SmfTrack TimeSignature(int delta, int numerator, int denominator) =>
        Meta(delta, 0x58, (byte)numerator, (byte)int.Log2(denominator), 24, 8);

    public SmfTrack TrackName(int delta, string name) => Meta(delta, 0x03, Encoding.UTF8.GetBytes(name));

    public SmfTrack Lyric(int delta, string text) => Meta(delta, 0x05, Encoding.UTF8.GetBytes(text));

    /// <summary>End of track, at the latest tick written so far plus <paramref name="delta"/>.</summary>
    public SmfTrack EndOfTrack(int delta = 0)
    {
        cursor = items.Count == 0 ? cursor : Math.Max(cursor, items.Max(i => i.Tick));
        return Meta(delta, 0x2F);
    }

    /// <summary>A system-exclusive event (status F0); the length is written from the data.</summary>
    public SmfTrack Sysex(int delta, params byte[] data) => Add(delta, [0xF0, .. SmfBuilder.Varlen(data.Length), .. data]);

    /// <summary>A system-exclusive continuation or escape event (status F7).</summary>
    public SmfTrack SysexEscape(int delta, params byte[] data) => Add(delta, [0xF7, .. SmfBuilder.Varlen(data.Length), .. data]);

    /// <summary>The app's hand mark: 11 sysex data bytes, byte 8 non-zero for 1 (right), zero for 0.</summary>
    public SmfTrack HandMark(int delta, bool right) =>
        Sysex(delta, 0x43, 0x10, 0x4C, 0x00, 0x00, 0x00, 0x00, 0x00, (byte)(right ? 1 : 0), 0x00, 0xF7);

    /// <summary>The app's note-type record: meta 7 with its nine bytes.</summary>
    public SmfTrack NoteTypeRecord(int delta, int note, int noteType, int beatIndex, int bar, int numerator,
        int denominator, int sticking, int velocity, int halfBeatTicks) =>
        Meta(delta, 0x07, (byte)note, (byte)noteType, (byte)beatIndex, (byte)bar, (byte)numerator,
            (byte)denominator, (byte)sticking, (byte)velocity, (byte)halfBeatTicks);

    /// <summary>The app's sticking record: meta 8 with sticking value and note number.</summary>
    public SmfTrack StickingRecord(int delta, int sticking, int note) => Meta(delta, 0x08, (byte)sticking, (byte)note);

    /// <summary>The app's other-information record: meta 9 with free data.</summary>
    public SmfTrack OtherInfo(int delta, params byte[] data) => Meta(delta, 0x09, data);

    /// <summary>
    /// A whole note at absolute ticks: note-on at <paramref name="tick"/>, note-off
    /// <paramref name="length"/> ticks later (status 80). The cursor does not move.
    /// </summary>
    public SmfTrack Hit(int tick, int note, int velocity = 100, int length = 60, int channel = 9)
    {
        items.Add((tick, [(byte)(0x90 | channel), (byte)note, (byte)velocity], true, 1));
        items.Add((tick + length, [(byte)(0x80 | channel), (byte)note, 0], true, 0));
        return this;
    }

    /// <summary>Bytes placed as they are, with no delta time of their own, right after the previous event.</summary>
    public SmfTrack Bytes(params byte[] bytes)
    {
        var previous = items.Count == 0 ? (Tick: 0L, Rank: 1) : (items[^1].Tick, items[^1].Rank);
        items.Add((previous.Tick, bytes, false, previous.Rank));
        return this;
    }

    public byte[] ToBytes()
    {
        var body = new List<byte>();
        long previous = 0;
        foreach (var item in items.Select((item, index) => (item, index)).OrderBy(x => x.item.Tick).ThenBy(x => x.item.Rank).ThenBy(x => x.index))
        {
            if (item.item.Timed)
            {
                body.AddRange(SmfBuilder.Varlen((int)(item.item.Tick - previous)));
                previous = item.item.Tick;
            }
            body.AddRange(item.item.Bytes);
        }
        return body.ToArray();
    }

    private SmfTrack Add(int delta, byte[] bytes)
    {
        cursor += delta;
        items.Add((cursor, bytes, true, 1));
        return this;
    }
}
