#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>
/// Writes raw event lists back as a Standard MIDI File, one track chunk per list, every event with
/// its own status byte. Everything is checked before the first byte goes out: an event that would
/// not read back as itself (a channel or data byte out of range, data that disagrees with its
/// length, a tempo the reader refuses ...) raises <see cref="ArgumentException"/> naming the
/// chunk, the event and the field, and nothing is written.
/// </summary>
public partial class MidiFile
{
    /// <summary>The largest number a variable-length quantity of four bytes holds.</summary>
    internal const int MaxVarlen = 0x0FFFFFFF;

    private const int MaxTempo = 0xFFFFFF;
    private const int MaxQuarter = 0x7FFF;
    private const int MaxChunks = 0xFFFF;
    private const int MaxDataByte = 0x7F;
    private const int MaxChannel = 15;
    private const int TempoDataLength = 3;

    /// <summary>Writes <paramref name="num"/> as a variable-length number at <paramref name="offset"/>; returns the bytes written (1 to 4).</summary>
    public static int VarlenToBytes(int num, byte[] buf, int offset)
    {
        if (num < 0 || num > MaxVarlen)
            throw new ArgumentOutOfRangeException(nameof(num), num, "a variable-length number holds 0 to 0x0FFFFFFF");
        int count = VarlenLength(num);
        for (int i = count - 1; i >= 0; i--)
        {
            int group = (num >> (7 * i)) & 0x7F;
            buf[offset++] = (byte)(i > 0 ? group | 0x80 : group);
        }
        return count;
    }

    private static int VarlenLength(int num) =>
        num >= 1 << 21 ? 4 : num >= 1 << 14 ? 3 : num >= 1 << 7 ? 2 : 1;

    /// <summary>Writes <paramref name="value"/> as four bytes, big-endian.</summary>
    public static void IntToBytes(int value, byte[] data, int offset)
    {
        data[offset] = (byte)(value >> 24);
        data[offset + 1] = (byte)(value >> 16);
        data[offset + 2] = (byte)(value >> 8);
        data[offset + 3] = (byte)value;
    }

    /// <summary>The byte length of a chunk's events as <see cref="WriteEvents"/> writes them.</summary>
    public static int GetTrackLength(List<MidiEvent> events)
    {
        long length = 0;
        foreach (MidiEvent ev in events)
            length += EventLength(ev);
        return checked((int)length);
    }

    private static long EventLength(MidiEvent ev)
    {
        long delta = VarlenLength(ev.DeltaTime);
        switch (ev.EventFlag)
        {
            case EventNoteOff:
            case EventNoteOn:
            case EventKeyPressure:
            case EventControlChange:
            case EventPitchBend:
                return delta + 3;
            case EventProgramChange:
            case EventChannelPressure:
                return delta + 2;
            case SysexEvent1:
            case SysexEvent2:
                return delta + 1 + VarlenLength(ev.Metalength) + (long)ev.Metalength;
            case MetaEvent when ev.Metaevent == MetaEventTempo:
                // A tempo is written from its Tempo field, always as three bytes.
                return delta + 3 + TempoDataLength;
            case MetaEvent:
                return delta + 2 + VarlenLength(ev.Metalength) + (long)ev.Metalength;
            default:
                return delta + 1;
        }
    }

    /// <summary>
    /// Writes a whole file to <paramref name="file"/> and closes it. True when written; false when
    /// the stream failed with an input-output error. Events that would not read back raise
    /// <see cref="ArgumentException"/> before anything is written; the stream is closed then too.
    /// </summary>
    public static bool WriteEvents(Stream file, List<MidiEvent>[] events, int trackmode, int quarter)
    {
        try
        {
            WriteMidiFile(file, events, trackmode, quarter);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>As <see cref="WriteEvents"/>, but an input-output failure reaches the caller.</summary>
    public static void WriteMidiFile(Stream file, List<MidiEvent>[] events, int trackmode, int quarter)
    {
        ArgumentNullException.ThrowIfNull(file);
        using (file)
        {
            ArgumentNullException.ThrowIfNull(events);
            CheckFile(events, trackmode, quarter);

            var header = new byte[14];
            "MThd"u8.CopyTo(header);
            IntToBytes(HeaderLength, header, 4);
            ShortToBytes(trackmode, header, 8);
            ShortToBytes(events.Length, header, 10);
            ShortToBytes(quarter, header, 12);
            file.Write(header);

            foreach (List<MidiEvent> chunk in events)
                file.Write(ChunkBytes(chunk));
            file.Flush();
        }
    }

    private static void ShortToBytes(int value, byte[] data, int offset)
    {
        data[offset] = (byte)(value >> 8);
        data[offset + 1] = (byte)value;
    }

    /// <summary>A whole track chunk: its header and every event.</summary>
    private static byte[] ChunkBytes(List<MidiEvent> events)
    {
        int length = GetTrackLength(events);
        var bytes = new byte[8 + length];
        "MTrk"u8.CopyTo(bytes);
        IntToBytes(length, bytes, 4);
        int at = 8;
        foreach (MidiEvent ev in events)
        {
            at += VarlenToBytes(ev.DeltaTime, bytes, at);
            switch (ev.EventFlag)
            {
                case EventNoteOff:
                case EventNoteOn:
                    at = Put(bytes, at, ev.EventFlag + ev.Channel, ev.Notenumber, ev.Velocity);
                    break;
                case EventKeyPressure:
                    at = Put(bytes, at, ev.EventFlag + ev.Channel, ev.Notenumber, ev.KeyPressure);
                    break;
                case EventControlChange:
                    at = Put(bytes, at, ev.EventFlag + ev.Channel, ev.ControlNum, ev.ControlValue);
                    break;
                case EventProgramChange:
                    at = Put(bytes, at, ev.EventFlag + ev.Channel, ev.Instrument);
                    break;
                case EventChannelPressure:
                    at = Put(bytes, at, ev.EventFlag + ev.Channel, ev.ChanPressure);
                    break;
                case EventPitchBend:
                    at = Put(bytes, at, ev.EventFlag + ev.Channel, ev.PitchBend >> 8, ev.PitchBend & 0xFF);
                    break;
                case SysexEvent1:
                case SysexEvent2:
                    bytes[at++] = ev.EventFlag;
                    at += VarlenToBytes(ev.Metalength, bytes, at);
                    at = PutData(bytes, at, ev.Value);
                    break;
                case MetaEvent when ev.Metaevent == MetaEventTempo:
                    at = Put(bytes, at, MetaEvent, MetaEventTempo, TempoDataLength, ev.Tempo >> 16, ev.Tempo >> 8, ev.Tempo);
                    break;
                case MetaEvent:
                    at = Put(bytes, at, MetaEvent, ev.Metaevent);
                    at += VarlenToBytes(ev.Metalength, bytes, at);
                    at = PutData(bytes, at, ev.Value);
                    break;
            }
        }
        return bytes;
    }

    private static int Put(byte[] bytes, int at, params ReadOnlySpan<int> values)
    {
        foreach (int value in values)
            bytes[at++] = (byte)value;
        return at;
    }

    private static int PutData(byte[] bytes, int at, byte[]? data)
    {
        if (data == null)
            return at;
        data.CopyTo(bytes, at);
        return at + data.Length;
    }

    private static void CheckFile(List<MidiEvent>[] events, int trackmode, int quarter)
    {
        if (trackmode < 0 || trackmode > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(trackmode), trackmode, "the format word holds 0 to 65535");
        // The reader refuses fewer ticks per quarter than it can count a bar in.
        if (quarter < MinDivision || quarter > MaxQuarter)
            throw new ArgumentOutOfRangeException(nameof(quarter), quarter,
                $"ticks per quarter note must lie between {MinDivision} and {MaxQuarter}");
        if (events.Length > MaxChunks)
            throw new ArgumentException($"{events.Length} chunks: a file holds at most {MaxChunks}", nameof(events));
        for (int chunk = 0; chunk < events.Length; chunk++)
        {
            List<MidiEvent> list = events[chunk] ?? throw new ArgumentException($"chunk {chunk} is missing", nameof(events));
            long tick = 0;
            for (int i = 0; i < list.Count; i++)
            {
                MidiEvent ev = list[i] ?? throw new ArgumentException($"chunk {chunk}, event {i} is missing", nameof(events));
                string? fault = CheckEvent(ev);
                if (fault == null)
                {
                    tick += ev.DeltaTime;
                    if (tick > int.MaxValue)
                        fault = $"DeltaTime {ev.DeltaTime} takes the chunk past tick {int.MaxValue}";
                    // The reader stops a chunk at its end of track, so nothing may follow one.
                    else if (ev.EventFlag == MetaEvent && ev.Metaevent == MetaEventEndOfTrack && i < list.Count - 1)
                        fault = "Metaevent end of track stands before the chunk's last event";
                }
                if (fault != null)
                    throw new ArgumentException($"chunk {chunk}, event {i}: {fault}", nameof(events));
            }
        }
    }

    /// <summary>What would keep the event from reading back as itself, or null.</summary>
    private static string? CheckEvent(MidiEvent ev)
    {
        if (ev.DeltaTime < 0 || ev.DeltaTime > MaxVarlen)
            return $"DeltaTime {ev.DeltaTime} is outside 0 to {MaxVarlen}";
        switch (ev.EventFlag)
        {
            case EventNoteOff:
            case EventNoteOn:
                return CheckChannel(ev) ?? CheckData(nameof(ev.Notenumber), ev.Notenumber) ??
                       CheckData(nameof(ev.Velocity), ev.Velocity);
            case EventKeyPressure:
                return CheckChannel(ev) ?? CheckData(nameof(ev.Notenumber), ev.Notenumber) ??
                       CheckData(nameof(ev.KeyPressure), ev.KeyPressure);
            case EventControlChange:
                return CheckChannel(ev) ?? CheckData(nameof(ev.ControlNum), ev.ControlNum) ??
                       CheckData(nameof(ev.ControlValue), ev.ControlValue);
            case EventProgramChange:
                return CheckChannel(ev) ?? CheckData(nameof(ev.Instrument), ev.Instrument);
            case EventChannelPressure:
                return CheckChannel(ev) ?? CheckData(nameof(ev.ChanPressure), ev.ChanPressure);
            case EventPitchBend:
                return CheckChannel(ev) ?? CheckData(nameof(ev.PitchBend) + " high byte", ev.PitchBend >> 8) ??
                       CheckData(nameof(ev.PitchBend) + " low byte", ev.PitchBend & 0xFF);
            case SysexEvent1:
            case SysexEvent2:
                return CheckLength(ev);
            case MetaEvent when ev.Metaevent == MetaEventTempo:
                return ev.Tempo < 1 || ev.Tempo > MaxTempo ? $"Tempo {ev.Tempo} is outside 1 to {MaxTempo}" : null;
            case MetaEvent when ev.Metaevent == MetaEventTimeSignature:
                return CheckLength(ev) ?? (ev.Metalength < 2 || ev.Value![0] == 0 || ev.Value[1] > MaxDenominatorExponent
                    ? "Value is no time signature the reader accepts"
                    : null);
            case MetaEvent:
                return CheckLength(ev);
            default:
                return $"EventFlag {ev.EventFlag} is no event kind";
        }
    }

    private static string? CheckChannel(MidiEvent ev) =>
        ev.Channel > MaxChannel ? $"Channel {ev.Channel} is above {MaxChannel}" : null;

    private static string? CheckData(string field, int value) =>
        value > MaxDataByte ? $"{field} {value} is above {MaxDataByte}" : null;

    private static string? CheckLength(MidiEvent ev)
    {
        int actual = ev.Value?.Length ?? 0;
        if (ev.Metalength != actual)
            return $"Metalength {ev.Metalength} is not the {actual} bytes of Value";
        return actual > MaxVarlen ? $"Metalength {actual} is above {MaxVarlen}" : null;
    }
}
