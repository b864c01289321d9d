using System.Diagnostics;
using System.Globalization;
using DrumPractice.AnasysSheet;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Bluetooth;
using DrumPractice.Engine.Midi;

namespace DrumPractice.App.Input;

/// <summary>One strike of a scripted player: a drum note at a time in ms of song time.</summary>
public readonly record struct ScriptedHit(float Time, int Note, int Velocity);

/// <summary>Which road the scripted kit's strikes take into the app.</summary>
public enum KitRoad { Usb, Ble }

/// <summary>
/// A drum kit played by a script instead of a player: the note-ons of a MIDI file of hits, each
/// struck in the first frame whose play clock has reached its time while a run is playing. In
/// follow mode, where the clock stands still at each note until it is played, the due strikes
/// are struck a set real time after the clock stopped. Strikes enter the app as a kit's would:
/// through the wired MIDI layer (posted to the main thread, stamped by the screen's receiver) or
/// as BLE-MIDI notifications of a linked Bluetooth kit (parsed and stamped by the receiver).
/// </summary>
public sealed class ScriptedKit : Component
{
    public const string DeviceName = "Scripted kit";
    public const string DeviceAddress = "00:00:5E:00:53:24";

    /// <summary>How long a follow-mode player takes to strike once the clock has stopped at a note.</summary>
    public const float DefaultHoldSeconds = 0.5f;

    readonly List<ScriptedHit> hits;
    int next;
    float? stoppedSince;
    float stoppedAt = float.NaN;

    public KitRoad Road { get; }
    public bool Follow { get; set; }
    public float HoldSeconds { get; set; } = DefaultHoldSeconds;
    /// <summary>Logs every strike with the clock it was struck at, for checking the judging from outside.</summary>
    public bool LogStrikes { get; set; }
    public ScriptedUsbMidiPlugin Usb { get; } = new();
    public ScriptedBlePlugin Ble { get; } = new();

    /// <summary>Every strike made so far: the script's hit and the frame's clock when it was struck.</summary>
    public List<(ScriptedHit hit, float clock)> Struck { get; } = new();

    /// <summary>
    /// For each strike, the play clock at the instant it was struck: the stamp of a hit stamped by
    /// its arrival (the frame's clock where the frames are not real time, as in tests and scripts).
    /// </summary>
    public List<float> ArrivalClocks { get; } = new();

    public IReadOnlyList<ScriptedHit> Hits => hits;
    public bool Done => next >= hits.Count;

    public ScriptedKit(IEnumerable<ScriptedHit> hits, KitRoad road, bool follow = false)
    {
        // A strike of no velocity would be a note's end; it strikes at 100.
        this.hits = hits.Select(h => h.Velocity > 0 ? h : h with { Velocity = 100 }).OrderBy(h => h.Time).ToList();
        Road = road;
        Follow = follow;
    }

    /// <summary>
    /// The note-ons of a MIDI file as the app's own reader times them (ms of song time at the
    /// file's tempo), in time order. A file the reader refuses throws with its message.
    /// </summary>
    public static List<ScriptedHit> ReadHits(string path)
    {
        var song = new Anasyssheet();
        song.LoadMidi(path, 1f);
        return song.Midinotes
            .Select(n => new ScriptedHit((float)n.Absolutetime, n.Number, n.Velocity))
            .OrderBy(h => h.Time)
            .ToList();
    }

    /// <summary>Plugs the kit in on its road: the wired layer, or the Bluetooth central with the kit linked.</summary>
    public void Connect(BluetoothReceiver? receiver)
    {
        if (Road == KitRoad.Usb)
        {
            MidiManager.CreatePlugin = () => Usb;
            MidiManager.Instance.InitializeMidi(null);
            return;
        }
        BluetoothReceiver.Plugin = Ble;
        if (receiver == null) return;
        receiver.Initialize();
        var kit = BluetoothReceiver.BuleDeviceslist.Find(d => d.address == DeviceAddress);
        if (kit != null) receiver.AddPeripheral(kit);
        if (!BluetoothReceiver.Bluetooth_linked) Log.Warning("The scripted kit could not be linked over Bluetooth.");
    }

    protected override void Update()
    {
        if (Follow) StrikeWhenWaited();
        else if (GrobalVariable.Play_State == PlayType.Playing) StrikeDue(GrobalVariable.Play_Time);
    }

    void StrikeWhenWaited()
    {
        var clock = GrobalVariable.Play_Time;
        if (GrobalVariable.Play_State != PlayType.Pause || clock != stoppedAt)
        {
            stoppedAt = clock;
            stoppedSince = GrobalVariable.Play_State == PlayType.Pause ? Time.RealTimeSinceStartup : null;
            return;
        }
        stoppedSince ??= Time.RealTimeSinceStartup;
        if (Time.RealTimeSinceStartup - stoppedSince.Value >= HoldSeconds) StrikeDue(clock);
    }

    void StrikeDue(float clock)
    {
        while (next < hits.Count && hits[next].Time <= clock)
        {
            var hit = hits[next++];
            long arrival = Stopwatch.GetTimestamp();
            Struck.Add((hit, clock));
            int index = ArrivalClocks.Count;
            ArrivalClocks.Add(float.NaN);
            if (Road == KitRoad.Usb)
            {
                Usb.Strike(hit.Note, hit.Velocity);
                // The wired hit is stamped where its post is taken on the main thread; this post
                // follows it there and reads the clock as that stamp does.
                Scene.MainThread.Post(() => Arrived(index, hit, clock, arrival));
            }
            else
            {
                Arrived(index, hit, clock, arrival);
                Ble.Strike(hit.Note, hit.Velocity, Time.RealTimeSinceStartup);
            }
        }
    }

    void Arrived(int index, ScriptedHit hit, float clock, long arrival)
    {
        float at = MidiData.ClockAt(arrival);
        ArrivalClocks[index] = at;
        if (LogStrikes) Log.Info(string.Create(CultureInfo.InvariantCulture, $"kit: note {hit.Note} of {hit.Time:0.###} ms struck at clock {clock:0.###}, arriving at {at:0.###}"));
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture, $"scripted kit over {Road}: {Struck.Count} of {hits.Count} hits struck");
}

/// <summary>The wired MIDI layer of the scripted kit: one input device, attached as soon as the layer starts.</summary>
public sealed class ScriptedUsbMidiPlugin : IUsbMidiPlugin
{
    IUsbMidiInputListener? input;

    public void initialize(IUsbMidiConnectionListener connection, IUsbMidiInputListener input)
    {
        this.input = input;
        connection.onMidiInputDeviceAttached(ScriptedKit.DeviceName);
    }

    public void terminate() => input = null;

    /// <summary>A strike: its note-on, then the velocity-0 note-on that ends it, as kits send them.</summary>
    public void Strike(int note, int velocity)
    {
        input?.onMidiNoteOn(ScriptedKit.DeviceName, 0, 9, note, velocity);
        input?.onMidiNoteOn(ScriptedKit.DeviceName, 0, 9, note, 0);
    }

    public void sendMidiNoteOn(string deviceId, int group, int channel, int note, int velocity) { }
    public void sendMidiNoteOff(string deviceId, int group, int channel, int note, int velocity) { }
    public void sendMidiSystemExclusive(string deviceId, int group, sbyte[] systemExclusive) { }
}

/// <summary>The Bluetooth side of the scripted kit: one MIDI kit found by every scan, linked and notifying at once.</summary>
public sealed class ScriptedBlePlugin : IBlePlugin
{
    Action<string, string, byte[]>? notify;

    public void Initialize(Action onInitialized, Action<string> onError) => onInitialized();

    public void ScanForPeripheralsWithServices(IReadOnlyList<string> serviceUuids, Action<string, string> onPeripheral) =>
        onPeripheral(ScriptedKit.DeviceAddress, ScriptedKit.DeviceName);

    public void StopScan() { }

    public void ConnectToPeripheral(string address, Action<string, string, string> onCharacteristic, Action<string> onDisconnected)
    {
        if (address == ScriptedKit.DeviceAddress)
            onCharacteristic(address, BluetoothReceiver.MIDI_SERVICE, BluetoothReceiver.CharacteristicUUID);
    }

    public void SubscribeCharacteristicWithDeviceAddress(string address, string service, string characteristic,
        Action<string> onSubscribed, Action<string, string, byte[]> onNotification, Action<string> onError)
    {
        notify = onNotification;
        onSubscribed(characteristic);
    }

    public void UnSubscribeCharacteristic(string address, string service, string characteristic, Action<string>? onDone)
    {
        notify = null;
        onDone?.Invoke(characteristic);
    }

    public void WriteCharacteristic(string address, string service, string characteristic, byte[] data, Action<string>? onDone) =>
        onDone?.Invoke(characteristic);

    public void DisconnectPeripheral(string address, Action<string>? onDisconnected)
    {
        notify = null;
        onDisconnected?.Invoke(address);
    }

    public void DeInitialize() => notify = null;

    /// <summary>A strike as one notification: its note-on on channel 10 and the velocity-0 note-on that ends it.</summary>
    public void Strike(int note, int velocity, float realSeconds)
    {
        int ms = (int)(realSeconds * 1000) & 0x1FFF;
        byte header = (byte)(0x80 | (ms >> 7)), stamp = (byte)(0x80 | (ms & 0x7F));
        notify?.Invoke(ScriptedKit.DeviceAddress, BluetoothReceiver.CharacteristicUUID,
            [header, stamp, 0x99, (byte)note, (byte)Math.Clamp(velocity, 1, 127), stamp, 0x99, (byte)note, 0]);
    }
}
