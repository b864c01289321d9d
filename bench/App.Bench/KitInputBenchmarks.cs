using BenchmarkDotNet.Attributes;
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Tests.Input;
using DrumPractice.Engine;
using DrumPractice.Engine.Bluetooth;
using DrumPractice.Engine.Midi;

namespace DrumPractice.App.Bench;

/// <summary>
/// A kit notification read and queued. Goals: a notification parsed in under
/// 1 µs without allocating; a note-on from notification to the hit queue in
/// under 10 µs with one <see cref="MidiData"/> allocated.
/// </summary>
[MemoryDiagnoser]
public class BleNotificationBenchmarks
{
    static readonly byte[][] packets =
    {
        [0x80, 0x80, 0x99, 0x26, 0x64],
        [0x80, 0x80, 0x99, 0x26, 0x64, 0x81, 0x24, 0x50],
        [0x80, 0x80, 0x99, 0x26, 0x64, 0x81, 0x24, 0x50, 0x82, 0x99, 0x2A, 0x40, 0x83, 0x31, 0x7F],
    };

    [Params(1, 2, 4)]
    public int Notes;

    byte[] packet = null!;
    BluetoothReceiver receiver = null!;

    [GlobalSetup]
    public void Setup()
    {
        packet = packets[Notes switch { 1 => 0, 2 => 1, _ => 2 }];
        receiver = new BluetoothReceiver();
        GrobalVariable.Play_State = PlayType.Playing;
        GrobalVariable.Play_Time = 5000;
    }

    [Benchmark]
    public int Parse()
    {
        int sum = 0;
        foreach (var m in BleMidiPacket.Read(packet)) sum += m.Data1;
        return sum;
    }

    [Benchmark]
    public int NotificationToQueue()
    {
        GrobalVariable._MidiMsgList.Clear();
        receiver.OnNotification(packet);
        return GrobalVariable._MidiMsgList.Count;
    }
}

/// <summary>
/// A note-on as libasound encodes it, decoded by the wired layer, posted to the
/// main thread and handed to the practice screen's callback at the frame's
/// drain. Goal: under 10 µs an event, the frame itself apart.
/// </summary>
[MemoryDiagnoser]
public class SequencerEventBenchmarks
{
    const int PerFrame = 1000;
    readonly byte[] ev = new byte[SeqEvent.Size];
    HeadlessHost host = null!;
    MidiManager.UsbMidiInputEventListener listener = null!;
    int received;

    sealed class NoLayer : IUsbMidiPlugin
    {
        public void initialize(IUsbMidiConnectionListener connection, IUsbMidiInputListener input) { }
        public void terminate() { }
        public void sendMidiNoteOn(string deviceId, int group, int channel, int note, int velocity) { }
        public void sendMidiNoteOff(string deviceId, int group, int channel, int note, int velocity) { }
        public void sendMidiSystemExclusive(string deviceId, int group, sbyte[] systemExclusive) { }
    }

    [GlobalSetup]
    public unsafe void Setup()
    {
        AlsaNative.snd_midi_event_new(64, out var encoder);
        byte* note = stackalloc byte[] { 0x99, 0x26, 0x64 };
        fixed (byte* e = ev) AlsaNative.snd_midi_event_encode(encoder, note, 3, e);
        AlsaNative.snd_midi_event_free(encoder);
        ev[12] = 24;

        host = new HeadlessHost();
        QaUIRoot.scene = host.Scene;
        MidiManager.CreatePlugin = () => new NoLayer();
        var manager = MidiManager.Instance;
        manager.onUsbDeviceReceiverData = _ => received++;
        listener = new MidiManager.UsbMidiInputEventListener(manager);
        host.Step();
    }

    [Benchmark(OperationsPerInvoke = PerFrame)]
    public unsafe int EventToCallback()
    {
        fixed (byte* e = ev)
            for (int i = 0; i < PerFrame; i++) AlsaSeqMidiPlugin.Deliver(SeqEvent.Read(e), listener);
        host.Step();
        return received;
    }
}

/// <summary>
/// The D-Bus hop: the fake BlueZ sets the kit's Value, the layer's signal
/// handler posts it, and the next drain hands it to the receiver. Frames are
/// stepped back to back here, so this is the hop alone; in the app the post
/// then waits for the next frame's drain, at most one frame (16.7 ms at 60 Hz).
/// Goal: median under 1 ms.
/// </summary>
public class BlueZHopBenchmarks
{
    PrivateBus bus = null!;
    FakeBlueZ bluez = null!;
    FakeCharacteristic data = null!;
    BlueZBlePlugin ble = null!;
    HeadlessHost host = null!;
    int notes;
    readonly byte[] packet = [0x80, 0x80, 0x99, 0x26, 0x64];

    void Until(Func<bool> condition) => host.Until(condition, "the fake BlueZ answered");

    [GlobalSetup]
    public void Setup()
    {
        bus = new PrivateBus();
        bluez = FakeBlueZ.StartAsync(bus.Address).GetAwaiter().GetResult();
        (_, data) = bluez.AddKitAsync("C8:2E:47:01:02:03", "TD-07").GetAwaiter().GetResult();
        host = new HeadlessHost();
        ble = new BlueZBlePlugin(host.Scene.MainThread, bus.Address);
        bool ready = false, subscribed = false, found = false;
        ble.Initialize(() => ready = true, e => throw new InvalidOperationException(e));
        Until(() => ready);
        ble.ConnectToPeripheral("C8:2E:47:01:02:03", (a, s, c) => found |= c == FakeBlueZ.MidiCharacteristic, _ => { });
        Until(() => found);
        ble.SubscribeCharacteristicWithDeviceAddress("C8:2E:47:01:02:03", "", FakeBlueZ.MidiCharacteristic,
            _ => subscribed = true, (_, _, _) => notes++, e => throw new InvalidOperationException(e));
        Until(() => subscribed);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ble.DeInitialize();
        bluez.DisposeAsync().AsTask().GetAwaiter().GetResult();
        bus.Dispose();
    }

    [Benchmark]
    public int ValueToReceiver()
    {
        int before = notes;
        data.Notify(packet);
        Until(() => notes != before);
        return notes;
    }
}

/// <summary>
/// A hit stamped by the moment it arrived against one stamped by the clock as it stands, on a
/// clock stepped in frames of real length. Goal: the arrival stamp adds under 1 µs to a hit and
/// allocates nothing beyond the <see cref="MidiData"/> itself.
/// </summary>
[MemoryDiagnoser]
public class ArrivalStampBenchmarks
{
    FrameLoop loop = null!;
    long arrival;

    sealed class Stepper(DrumPractice.App.Practice.PlayClock clock) : Component
    {
        protected override void FixedUpdate() => clock.Advance(Time);
    }

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene();
        scene.Time.RealTimeFrames = true;
        var clock = new DrumPractice.App.Practice.PlayClock();
        scene.Create("clock").AddComponent(new Stepper(clock));
        loop = new FrameLoop(scene);
        long at = System.Diagnostics.Stopwatch.GetTimestamp();
        loop.RunFrame(0, at);
        clock.Set(0, scene.Time);
        loop.RunFrame(0.05f, at + System.Diagnostics.Stopwatch.Frequency / 20);
        arrival = scene.Time.FrameTimestamp;
        GrobalVariable.MidiTimeDx = 40;
    }

    [Benchmark(Baseline = true)]
    public MidiData ByTheClock() => MidiData.Stamped(38, 100, MidiData.NoteOn);

    [Benchmark]
    public MidiData ByItsArrival() => MidiData.Stamped(38, 100, MidiData.NoteOn, arrival);

    [Benchmark]
    public MidiData TakingTheArrivalToo() => MidiData.Stamped(38, 100, MidiData.NoteOn, System.Diagnostics.Stopwatch.GetTimestamp());
}
