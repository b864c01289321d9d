/*
 * Tests the wired MIDI layer on the ALSA sequencer at two depths. Most cases need no sequencer
 * device: they build raw events in memory, partly with libasound's own encoder, and pass them to
 * the layer's static helpers for decoding, port selection and error texts. The live cases open a
 * second sequencer client in this process, let the layer find it, send notes across and close it
 * to see the detachment. Two fact attributes decide by the presence of the device file which of
 * the live or the failing-open tests run on a machine.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using DrumPractice.Engine;
using DrumPractice.Engine.Midi;
using static DrumPractice.Engine.Midi.AlsaNative;

namespace DrumPractice.Engine.Tests.Midi;

/// <summary>
/// Setting Skip in the constructor makes xUnit report the test as skipped with that reason instead
/// of running it.
/// </summary>
public sealed class WithSequencerFactAttribute : FactAttribute
{
    public WithSequencerFactAttribute()
    {
        if (!File.Exists("/dev/snd/seq")) Skip = "this machine has no /dev/snd/seq";
    }
}

/// <summary>
/// The opposite condition, so that the failing open is tested just where it can be expected to
/// fail.
/// </summary>
public sealed class WithoutSequencerFactAttribute : FactAttribute
{
    public WithoutSequencerFactAttribute()
    {
        if (File.Exists("/dev/snd/seq")) Skip = "this machine has a sequencer";
    }
}

/// <summary>Records what the wired MIDI layer reports, from whatever thread.</summary>
sealed class RecordingListener : IUsbMidiConnectionListener, IUsbMidiInputListener
{
    /// <summary>
    /// A concurrent queue, because tests poll it while the layer may still be adding to it.
    /// </summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<string> Heard = new();
    public void onMidiInputDeviceAttached(string id) => Heard.Enqueue("in+ " + id);
    public void onMidiOutputDeviceAttached(string id) => Heard.Enqueue("out+ " + id);
    public void onMidiInputDeviceDetached(string id) => Heard.Enqueue("in- " + id);
    public void onMidiOutputDeviceDetached(string id) => Heard.Enqueue("out- " + id);
    /// <summary>
    /// The text holds sender, channel, note and velocity, in the form the expected strings use; the
    /// cable number is left out.
    /// </summary>
    public void onMidiNoteOn(string sender, int cable, int channel, int note, int velocity) => Heard.Enqueue($"on {sender} {channel} {note} {velocity}");
    public void onMidiNoteOff(string sender, int cable, int channel, int note, int velocity) => Heard.Enqueue($"off {sender} {channel} {note} {velocity}");
    public void onMidiSystemExclusive(string sender, int cable, byte[] bytes) => Heard.Enqueue($"sysex {sender} {Convert.ToHexString(bytes)}");
}

public unsafe class AlsaSequencerTests
{
    /// <summary>Encodes MIDI bytes into a sequencer event with libasound itself, as if from client 24 port 0.</summary>
    static SeqEvent Encoded(params byte[] midi)
    {
        Assert.Equal(0, snd_midi_event_new(1024, out var encoder));
        try
        {
            byte* ev = stackalloc byte[SeqEvent.Size];
            // Stack memory is not guaranteed to be zeroed; bytes the encoder leaves alone, such as
            // the source port at 13, must read as 0.
            new Span<byte>(ev, SeqEvent.Size).Clear();
            fixed (byte* bytes = midi)
                Assert.Equal(midi.Length, (int)snd_midi_event_encode(encoder, bytes, midi.Length, ev));
            // Byte 12 is the source client. With the port still 0 the listener sees the sender as
            // "24:0".
            ev[12] = 24;
            // The sysex bytes live in the encoder: the event is read before it is freed.
            return SeqEvent.Read(ev);
        }
        finally { snd_midi_event_free(encoder); }
    }

    /// <summary>
    /// Raw MIDI bytes and the text expected from the listener. In 0x99 0x24 0x7F the high half of
    /// the status is note on and the low half channel 9, followed by note 36 and velocity 127. The
    /// empty text belongs to a control change, which the layer does not pass on.
    /// </summary>
    public static TheoryData<byte[], string> Events => new()
    {
        { new byte[] { 0x90, 0x26, 0x64 }, "on 24:0 0 38 100" },
        { new byte[] { 0x99, 0x24, 0x7F }, "on 24:0 9 36 127" },
        { new byte[] { 0x89, 0x26, 0x40 }, "off 24:0 9 38 64" },
        { new byte[] { 0xF0, 0x7E, 0x7F, 0x06, 0x01, 0xF7 }, "sysex 24:0 F07E7F0601F7" },
        { new byte[] { 0xB9, 0x07, 0x64 }, "" },
    };

    [Theory, MemberData(nameof(Events))]
    public void Events_libasound_encodes_reach_the_listener(byte[] midi, string heard)
    {
        var listener = new RecordingListener();
        var ev = Encoded(midi);
        // Deliver's result must agree with the listener: true when something was reported, false
        // when the event was dropped.
        Assert.Equal(heard.Length > 0, AlsaSeqMidiPlugin.Deliver(ev, listener));
        Assert.Equal(heard, string.Join(" | ", listener.Heard));
    }

    /// <summary>
    /// An announcement carries two addresses: the header names the announcer, 0:1, and the data
    /// from byte 16 on names the port it is about. Read must return 28:0 for this type, or the
    /// layer would look for the new port at the wrong client. Deliver turns the event down, as it
    /// is no MIDI input.
    /// </summary>
    [Fact]
    public void A_port_start_names_the_new_port()
    {
        byte* ev = stackalloc byte[SeqEvent.Size];
        new Span<byte>(ev, SeqEvent.Size).Clear();
        ev[0] = SeqEvent.PortStart;
        ev[12] = 0; ev[13] = 1;      // from System Announce
        ev[16] = 28; ev[17] = 0;     // the new port 28:0
        var read = SeqEvent.Read(ev);
        Assert.Equal((SeqEvent.PortStart, (byte)28, (byte)0), (read.Type, read.AddrClient, read.AddrPort));
        Assert.False(AlsaSeqMidiPlugin.Deliver(read, new RecordingListener()));
    }

    /// <summary>
    /// The layer reads events at fixed byte offsets, so a libasound that lays them out differently
    /// would yield wrong notes; LayoutMatches checks this with a live encoder.
    /// </summary>
    [Fact]
    public void The_layout_libasound_writes_is_the_one_the_layer_reads()
    {
        Assert.Equal(0, snd_midi_event_new(1024, out var encoder));
        try { Assert.True(AlsaSeqMidiPlugin.LayoutMatches(encoder)); }
        finally { snd_midi_event_free(encoder); }
    }

    /// <summary>
    /// Type 2 is a kernel client and type 1 a user program. Being a kernel client is not enough, as
    /// the system client 0 and the through port 14 are turned down as well.
    /// </summary>
    [Theory]
    [InlineData(2, 24, "TD-07", true)]
    [InlineData(2, 20, "USB MIDI Interface", true)]
    [InlineData(2, 0, "System", false)]
    [InlineData(2, 14, "Midi Through", false)]
    // user clients: BlueZ's own BLE-MIDI client, sound servers, other programs
    [InlineData(1, 128, "TD-07 Bluetooth", false)]
    [InlineData(1, 129, "PipeWire-System", false)]
    [InlineData(1, 130, "DrumPractice test kit", false)]
    public void Only_hardware_clients_count_as_kits(int type, int client, string name, bool taken) =>
        Assert.Equal(taken, AlsaSeqMidiPlugin.IsHardwarePort(type, client, name));

    /// <summary>
    /// Each direction needs both its plain and its subscription bit, so CAP_READ alone gives no
    /// input; CAP_NO_EXPORT rules a port out even when both are set.
    /// </summary>
    [Theory]
    [InlineData(CAP_READ | CAP_SUBS_READ, true, false)]
    [InlineData(CAP_WRITE | CAP_SUBS_WRITE, false, true)]
    [InlineData(CAP_READ | CAP_SUBS_READ | CAP_WRITE | CAP_SUBS_WRITE, true, true)]
    [InlineData(CAP_READ, false, false)]
    [InlineData(CAP_READ | CAP_SUBS_READ | CAP_NO_EXPORT, false, false)]
    public void Readable_ports_are_inputs_and_writable_ports_outputs(uint caps, bool input, bool output) =>
        Assert.Equal((input, output), (AlsaSeqMidiPlugin.IsReadable(caps), AlsaSeqMidiPlugin.IsWritable(caps)));

    [Fact]
    public void Every_import_resolves_in_its_library()
    {
        // The import class is looked up by name and its methods by reflection, because a misspelt
        // entry point would otherwise surface only when that function is first called.
        var imports = typeof(AlsaSeqMidiPlugin).Assembly.GetType("DrumPractice.Engine.Midi.AlsaNative")!
            .GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(m => (m.Name, import: m.GetCustomAttribute<LibraryImportAttribute>()))
            .Where(m => m.import != null).ToList();
        // Guards the loop below, which would pass without checking anything if the reflection
        // found no imports.
        Assert.True(imports.Count > 30);
        foreach (var (name, import) in imports)
        {
            var library = NativeLibrary.Load(import!.LibraryName);
            Assert.True(NativeLibrary.TryGetExport(library, import.EntryPoint ?? name, out _), name + " is not in " + import.LibraryName);
        }
    }

    /// <summary>
    /// The codes are negated errno values. A missing device and a refused permission get advice of
    /// their own; others, like -16, get the system's error text.
    /// </summary>
    [Theory]
    [InlineData(-2, "no /dev/snd/seq (the snd-seq kernel module is not loaded: modprobe snd-seq)")]
    [InlineData(-13, "no permission to open /dev/snd/seq (add the user to the audio group)")]
    [InlineData(-16, "the ALSA sequencer did not open: Device or resource busy")]
    public void A_failed_open_says_what_is_missing(int rc, string message) =>
        Assert.Equal(message, AlsaSeqMidiPlugin.OpenProblem(rc));

    [WithoutSequencerFact]
    public void Here_the_sequencer_does_not_open_and_says_why()
    {
        var e = Assert.Throws<MidiUnavailableException>(() => new AlsaSeqMidiPlugin());
        Assert.Equal("no /dev/snd/seq (the snd-seq kernel module is not loaded: modprobe snd-seq)", e.Message);
        // The constructor's exception must not escape from the output: Open answers with handle 0
        // and DeviceCount with 0. Both calls together leave a single warning in the log.
        var output = new AlsaSeqMidiOut(() => new AlsaSeqMidiPlugin());
        using var log = Log.Capture();
        Assert.Equal(0u, output.Open(0));
        Assert.Equal(0, output.DeviceCount());
        Assert.Equal(["MIDI out: " + e.Message], log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Plays a whole session: attach, note in, note out, detach. The kit is a user client, which
    /// the default hardware rule refuses, so the layer is given a filter that goes by name.
    /// </summary>
    [WithSequencerFact]
    public void A_test_client_is_taken_its_notes_arrive_and_its_exit_detaches_it()
    {
        const string testName = "DrumPractice test kit";
        Assert.Equal(0, snd_seq_open(out var kit, "default", SND_SEQ_OPEN_DUPLEX, SND_SEQ_NONBLOCK));
        snd_seq_set_client_name(kit, testName);
        int kitPort = snd_seq_create_simple_port(kit, "pads", CAP_READ | CAP_SUBS_READ | CAP_WRITE | CAP_SUBS_WRITE, PORT_TYPE_MIDI_GENERIC | PORT_TYPE_APPLICATION);
        int kitClient = snd_seq_client_id(kit);
        var id = kitClient + ":" + kitPort;
        var layer = new AlsaSeqMidiPlugin((type, client, name) => name == testName);
        var listener = new RecordingListener();
        try
        {
            layer.initialize(listener, listener);
            // Checked without waiting, so initialize has to report ports that already exist before
            // it returns.
            Assert.Contains("in+ " + id, listener.Heard);
            Assert.Contains("out+ " + id, listener.Heard);

            // The kit plays a note to its subscribers (the layer).
            Assert.Equal(0, snd_midi_event_new(64, out var encoder));
            byte* ev = stackalloc byte[SeqEvent.Size];
            new Span<byte>(ev, SeqEvent.Size).Clear();
            byte* note = stackalloc byte[] { 0x99, 0x26, 0x64 };
            snd_midi_event_encode(encoder, note, 3, ev);
            // Can be freed before sending, since a short note lies entirely within the event; a
            // sysex would still point into the encoder.
            snd_midi_event_free(encoder);
            ev[3] = SND_SEQ_QUEUE_DIRECT;
            ev[13] = (byte)kitPort;
            ev[14] = 254;          // to the port's subscribers
            ev[15] = 253;
            Assert.True(snd_seq_event_output_direct(kit, ev) >= 0);
            // Delivery is not tied to this thread, so the arrival is polled; the long limit
            // matters only on failure.
            Assert.True(SpinWait.SpinUntil(() => listener.Heard.Contains($"on {id} 9 38 100"), TimeSpan.FromSeconds(30)));

            // The player's output reaches the kit's port.
            var output = new AlsaSeqMidiOut(() => layer);
            Assert.Equal("pads", output.DeviceName(0));
            var handle = output.Open(0);
            Assert.NotEqual(0u, handle);
            // The message is packed with the status in the lowest byte: 0x99 is note on for
            // channel 9, 0x26 is note 38 and 0x78 velocity 120.
            output.ShortMessage(handle, 0x782699);
            IntPtr got = IntPtr.Zero;
            // The client is non-blocking, so a negative result just means nothing is waiting yet.
            // Events other than a note on are taken from the queue and passed over.
            Assert.True(SpinWait.SpinUntil(() => snd_seq_event_input(kit, out got) >= 0 && ((byte*)got)[0] == SeqEvent.NoteOn, TimeSpan.FromSeconds(30)));
            var read = SeqEvent.Read((byte*)got);
            Assert.Equal((9, 38, 120), (read.Channel, read.Note, read.Velocity));
        }
        finally
        {
            // More than cleanup: closing the client is the unplugging that the wait below expects
            // to see reported. The layer is terminated only after that, as it must still be
            // running to notice.
            snd_seq_close(kit);
        }
        Assert.True(SpinWait.SpinUntil(() => listener.Heard.Contains("in- " + id), TimeSpan.FromSeconds(30)));
        layer.terminate();
    }

    [WithSequencerFact]
    public void A_client_of_the_bluetooth_daemon_is_read_for_its_kit_alone_and_never_as_a_wired_kit()
    {
        // This process stands in for bluetoothd: its client is named as the daemon names a kit's.
        Assert.Equal(0, snd_seq_open(out var daemon, "default", SND_SEQ_OPEN_DUPLEX, SND_SEQ_NONBLOCK));
        snd_seq_set_client_name(daemon, "TD-07");
        int daemonPort = snd_seq_create_simple_port(daemon, "TD-07 Bluetooth", CAP_READ | CAP_SUBS_READ | CAP_WRITE | CAP_SUBS_WRITE, PORT_TYPE_MIDI_GENERIC);
        var id = snd_seq_client_id(daemon) + ":" + daemonPort;
        int self = Environment.ProcessId;
        // The null filter keeps the default rule for wired kits. The second function maps a
        // process id to a name and gives this process the daemon's, so its client passes for one
        // of the daemon's.
        var layer = new AlsaSeqMidiPlugin(null, pid => pid == self ? BluetoothDaemonClients.DaemonName : AlsaSeqMidiPlugin.ProcessName(pid));
        var wired = new RecordingListener();
        var kit = new RecordingListener();
        try
        {
            layer.initialize(wired, wired);
            // The kit is found by its name, and the returned id is the client and port that the
            // notes will carry as sender.
            Assert.Equal(id, layer.ReadKit("TD-07", "C8:2E:47:01:02:03", TimeSpan.FromSeconds(5), kit, kit));
            // No client bears this name, so the call waits out its 300 ms and throws; the reader
            // already attached must go on working.
            Assert.Throws<MidiUnavailableException>(() => layer.ReadKit("SPD-SX", "C8:2E:47:09:09:09", TimeSpan.FromMilliseconds(300), kit, kit));

            Assert.Equal(0, snd_midi_event_new(64, out var encoder));
            byte* ev = stackalloc byte[SeqEvent.Size];
            new Span<byte>(ev, SeqEvent.Size).Clear();
            byte* note = stackalloc byte[] { 0x99, 0x26, 0x64 };
            snd_midi_event_encode(encoder, note, 3, ev);
            snd_midi_event_free(encoder);
            ev[3] = SND_SEQ_QUEUE_DIRECT;
            ev[13] = (byte)daemonPort;
            ev[14] = 254;
            ev[15] = 253;
            Assert.True(snd_seq_event_output_direct(daemon, ev) >= 0);
            Assert.True(SpinWait.SpinUntil(() => kit.Heard.Contains($"on {id} 9 38 100"), TimeSpan.FromSeconds(30)));
            // Absence cannot be polled for, so a wrongly routed note is given a moment to turn up
            // before the wired listener is checked.
            Thread.Sleep(200);
            // Searching for the bare id covers attachments as well as notes.
            Assert.DoesNotContain(wired.Heard, h => h.Contains(id));
        }
        finally
        {
            snd_seq_close(daemon);
        }
        // The kit's own listener hears of the detachment, set off by closing the client above.
        Assert.True(SpinWait.SpinUntil(() => kit.Heard.Contains("in- " + id), TimeSpan.FromSeconds(30)));
        layer.terminate();
    }
}
