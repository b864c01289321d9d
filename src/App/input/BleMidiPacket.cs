namespace DrumPractice.App.Input;

/// <summary>One channel message of a BLE-MIDI notification, with its 13-bit timestamp.</summary>
public readonly record struct BleMidiMessage(byte Status, byte Data1, byte Data2, int Timestamp)
{
    /// <summary>The message kind: the status without its channel.</summary>
    public int Kind => Status & 0xF0;
}

/// <summary>
/// Reads the channel messages of one BLE-MIDI notification, in order, without
/// allocating. A packet opens with a header byte (top bit set, timestamp high
/// bits); each message is led by a timestamp byte, then a status byte or, for
/// running status, straight data bytes. Running status holds within a packet
/// only. Real-time bytes are skipped without ending running status; system
/// exclusive and system common messages are skipped; an incomplete message or
/// one whose data byte has the top bit set is dropped on its own.
/// </summary>
public static class BleMidiPacket
{
    public static Enumerator Read(ReadOnlySpan<byte> packet) => new(packet);

    public ref struct Enumerator
    {
        readonly ReadOnlySpan<byte> bytes;
        int pos;
        int high;
        int lastLow;
        int timestamp;
        byte running;
        bool inSysex;

        internal Enumerator(ReadOnlySpan<byte> packet)
        {
            bytes = packet;
            Current = default;
            lastLow = -1;
            timestamp = 0;
            running = 0;
            if (packet.Length < 1 || (packet[0] & 0x80) == 0)
            {
                pos = packet.Length;
                high = 0;
                inSysex = false;
                return;
            }
            high = packet[0] & 0x3F;
            pos = 1;
            // Data right after the header continues a system exclusive message of an earlier packet.
            inSysex = packet.Length > 1 && packet[1] < 0x80;
        }

        public BleMidiMessage Current { get; private set; }

        public readonly Enumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            while (pos < bytes.Length)
            {
                byte b = bytes[pos];
                if (b < 0x80)
                {
                    // Data with no timestamp: running status under the last timestamp, else skipped.
                    if (inSysex || running == 0) { SkipData(); continue; }
                    if (TakeMessage(running)) return true;
                    continue;
                }

                TakeTimestamp(b);
                pos++;
                if (pos >= bytes.Length) return false;
                b = bytes[pos];
                if (b < 0x80)
                {
                    if (inSysex || running == 0) { SkipData(); continue; }
                    if (TakeMessage(running)) return true;
                    continue;
                }

                pos++;
                if (b >= 0xF8) continue;                       // real time: running status survives
                if (b == 0xF7) { inSysex = false; running = 0; continue; }
                if (b == 0xF0) { inSysex = true; running = 0; SkipData(); continue; }
                if (b > 0xF0) { running = 0; SkipData(); continue; } // system common
                if (inSysex) { inSysex = false; }              // a status ends an unterminated sysex
                running = b;
                if (TakeMessage(b)) return true;
            }
            return false;
        }

        void TakeTimestamp(byte b)
        {
            int low = b & 0x7F;
            if (lastLow >= 0 && low < lastLow) high = (high + 1) & 0x3F;
            lastLow = low;
            timestamp = (high << 7) | low;
        }

        void SkipData()
        {
            while (pos < bytes.Length && bytes[pos] < 0x80) pos++;
        }

        /// <summary>Reads the data bytes at the cursor; false (message dropped) when they are short or not data.</summary>
        bool TakeMessage(byte status)
        {
            int kind = status & 0xF0;
            int length = kind is 0xC0 or 0xD0 ? 1 : 2;
            if (pos + length > bytes.Length)
            {
                pos = bytes.Length;
                return false;
            }
            for (int k = 0; k < length; k++)
            {
                if (bytes[pos + k] >= 0x80)
                {
                    pos += k;  // the byte is read again as the next timestamp
                    return false;
                }
            }
            Current = new BleMidiMessage(status, bytes[pos], length == 2 ? bytes[pos + 1] : (byte)0, timestamp);
            pos += length;
            return true;
        }
    }
}
