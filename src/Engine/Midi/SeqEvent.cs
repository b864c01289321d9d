using System.Runtime.InteropServices;

namespace DrumPractice.Engine.Midi;

/// <summary>
/// What the wired MIDI layer reads of one ALSA sequencer event
/// (<c>snd_seq_event_t</c>: 28 bytes; type at 0, flags at 1, source client
/// and port at 12 and 13, the data union from 16, where a variable-length
/// event keeps a packed length and pointer).
/// </summary>
internal readonly record struct SeqEvent(byte Type, byte SourceClient, byte SourcePort,
    byte Channel, byte Note, byte Velocity, byte AddrClient, byte AddrPort, byte[]? Bytes)
{
    public const int Size = 28;
    public const byte NoteOn = 6, NoteOff = 7, Sysex = 130;
    /// <summary>SND_SEQ_EVENT_NONE: no event (what the encoder leaves while a message is incomplete).</summary>
    public const byte None = 255;
    public const byte ClientStart = 60, ClientExit = 61, PortStart = 63, PortExit = 64;
    const byte LengthMask = 3 << 2, VariableLength = 1 << 2;
    /// <summary>A system exclusive message longer than this is not copied out.</summary>
    public const int MaxSysex = 64 * 1024;

    public string Sender => SourceClient + ":" + SourcePort;

    public static unsafe SeqEvent Read(byte* ev)
    {
        byte type = ev[0];
        byte[]? bytes = null;
        if (type == Sysex && (ev[1] & LengthMask) == VariableLength)
        {
            uint length = Unaligned<uint>(ev + 16);
            var data = Unaligned<IntPtr>(ev + 20);
            if (data != IntPtr.Zero && length <= MaxSysex)
            {
                bytes = new byte[length];
                Marshal.Copy(data, bytes, 0, (int)length);
            }
        }
        return new SeqEvent(type, ev[12], ev[13], ev[16], ev[17], ev[18], ev[16], ev[17], bytes);
    }

    static unsafe T Unaligned<T>(byte* at) where T : unmanaged => System.Runtime.CompilerServices.Unsafe.ReadUnaligned<T>(at);
}
