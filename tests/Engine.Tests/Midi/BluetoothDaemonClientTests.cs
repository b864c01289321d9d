using DrumPractice.Engine.Midi;
using static DrumPractice.Engine.Midi.AlsaNative;

namespace DrumPractice.Engine.Tests.Midi;

/// <summary>Which sequencer port is the Bluetooth daemon's client for a kit, and what may be sent.</summary>
public unsafe class BluetoothDaemonClientTests
{
    const string Address = "C8:2E:47:01:02:03";

    static SequencerPort Port(int client, string clientName, string portName, string? owner = "bluetoothd", int type = SND_SEQ_USER_CLIENT) =>
        new(client, 0, type, owner, clientName, portName);

    public static TheoryData<SequencerPort[], string> Layouts => new()
    {
        // bluetoothd names client and port after the kit
        { [Port(128, "TD-07", "TD-07 Bluetooth")], "128:0" },
        // a kit without a name is named by its address
        { [Port(128, Address, Address + " Bluetooth")], "128:0" },
        // the same names from another program, a kernel client or an unknown owner are not the daemon's
        { [Port(128, "TD-07", "TD-07 Bluetooth", owner: "pipewire")], "" },
        { [Port(24, "TD-07", "TD-07 MIDI 1", owner: null, type: SND_SEQ_KERNEL_CLIENT)], "" },
        { [Port(128, "TD-07", "TD-07 Bluetooth", owner: null)], "" },
        // another kit of the daemon is not this one
        { [Port(128, "SPD-SX", "SPD-SX Bluetooth")], "" },
        // the kit's own name wins over a longer one that contains it
        { [Port(128, "TD-07 Pro", "TD-07 Pro Bluetooth"), Port(129, "TD-07", "TD-07 Bluetooth")], "129:0" },
        { [Port(130, "pipewire", "TD-07", owner: "pipewire"), Port(131, "TD-07", "TD-07 Bluetooth")], "131:0" },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void The_daemons_client_named_after_the_kit_is_found(SequencerPort[] ports, string found) =>
        Assert.Equal(found, BluetoothDaemonClients.Find(ports, "TD-07", Address)?.Id ?? "");

    [Fact]
    public void A_processes_command_name_is_read_from_proc()
    {
        Assert.Equal(File.ReadAllText("/proc/self/comm").TrimEnd('\n'), AlsaSeqMidiPlugin.ProcessName(Environment.ProcessId));
        Assert.Null(AlsaSeqMidiPlugin.ProcessName(0));
        Assert.Null(AlsaSeqMidiPlugin.ProcessName(int.MaxValue));
    }

    public static TheoryData<byte[], bool> Messages => new()
    {
        { new byte[] { 0x99, 0x26, 0x64 }, true },
        { new byte[] { 0xF0, 0x7E, 0x7F, 0x06, 0x01, 0xF7 }, true },
        // libasound marks what still waits for bytes as no event: nothing may be sent for it
        { new byte[] { 0xF0, 0x7E, 0x7F, 0x06, 0x01 }, false },
        { new byte[] { 0x99, 0x26 }, false },
        { new byte[] { 0x99 }, false },
        { Array.Empty<byte>(), false },
    };

    [Theory, MemberData(nameof(Messages))]
    public void Only_a_whole_message_encodes_into_an_event_to_send(byte[] message, bool sent)
    {
        Assert.Equal(0, snd_midi_event_new(1024, out var encoder));
        try
        {
            byte* ev = stackalloc byte[SeqEvent.Size];
            Assert.Equal(sent, AlsaSeqMidiPlugin.Encode(encoder, message, ev));
        }
        finally { snd_midi_event_free(encoder); }
    }
}
