using System.Collections;
using System.Diagnostics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Bluetooth;
using DrumPractice.Engine.Midi;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Input;

/// <summary>One Bluetooth LE kit found by scanning.</summary>
public class BlueToothDevice
{
    public string name = "";
    public string address = "";
    public string ServiceUUID = "";
    public string SubscribeCharacteristic = BluetoothReceiver.CharacteristicUUID;
    public string WriteCharacteristic = BluetoothReceiver.CharacteristicUUID;
    public bool is_link;
}

/// <summary>How the linked kit's notes reach the app.</summary>
public enum BluetoothRoad
{
    None,
    /// <summary>The kit's data characteristic over BlueZ's D-Bus API.</summary>
    Gatt,
    /// <summary>The sequencer client the system's Bluetooth MIDI driver (bluetoothd) makes for the kit.</summary>
    SystemDriver,
}

/// <summary>Why the chosen kit could not be read; the settings page says it in the player's words.</summary>
public enum KitProblem
{
    None,
    /// <summary>The device lists no MIDI service and offers no MIDI data.</summary>
    NoMidiData,
    /// <summary>The system's Bluetooth MIDI driver holds the kit, but the system's MIDI does not open.</summary>
    SystemMidiUnavailable,
    /// <summary>The system's Bluetooth MIDI driver holds the kit, but no MIDI client of it showed.</summary>
    NoDriverClient,
}

public class EventBluetoothReceiverDataClass : UiEvent<MidiData>;

public class EventBluetoothDeviceScanedDataClass : UiEvent<List<BlueToothDevice>>;

public class EventBluetoothConnectStatusClass : UiEvent<(string status, BlueToothDevice device)>;

/// <summary>
/// The Bluetooth LE MIDI receiver on the boot object. It does nothing by
/// itself: the settings page starts it and picks the kit. Note-ons of the
/// linked kit are stamped on the play clock and queued for the practice
/// screens while the clock plays. The link state and the kit list are static:
/// the settings page and the main screen read them.
/// <para>
/// A kit is read on one of two roads, never both: its data characteristic over
/// D-Bus where BlueZ offers it, else, where the device lists the MIDI service
/// but BlueZ keeps its characteristics to itself (its own MIDI driver claimed
/// the kit, as on Debian), the sequencer client that driver made for the kit.
/// </para>
/// </summary>
public class BluetoothReceiver : Component
{
    public const int MidiNoteOn = 144;
    public const int MidiNoteOff = 128;
    public const int MidiControlChange = 176;
    public const int MidiProgramChange = 192;
    public const string MIDI_SERVICE = "03B80E5A-EDE8-4B33-A751-6CE34EC4C700";
    public const string CharacteristicUUID = "7772E5DB-3868-4112-A1A9-F2669D106BF3";

    /// <summary>The central the receiver drives; start-up sets it (tests set a fake). None: Bluetooth is unavailable.</summary>
    public static IBlePlugin? Plugin;

    public static BlueToothDevice Blue_Device = new();
    public static bool Bluetooth_linked;
    public static List<BlueToothDevice> BuleDeviceslist = new();
    public static bool IS_Subscribe_Characteristic;
    /// <summary>Why the last start of Bluetooth failed, for the settings page; null once it started.</summary>
    public static string? InitError;

    /// <summary>The system's Bluetooth MIDI driver's clients; start-up sets it (tests set a fake). Throwing means the system's MIDI does not open.</summary>
    public static Func<IBluetoothMidiDriver>? SystemMidiDriver;
    /// <summary>How long the driver's client of a just connected kit is waited for.</summary>
    public static TimeSpan DriverClientWait = TimeSpan.FromSeconds(5);
    /// <summary>The road the linked kit is read on; None while no kit is linked.</summary>
    public static BluetoothRoad Road;
    /// <summary>Why the last kit chosen could not be read; None once one links.</summary>
    public static KitProblem LinkProblem;

    IBluetoothMidiDriver? driver;
    string? driverPort;

    public EventBluetoothReceiverDataClass OnBluetoothReceiverData = new();
    public EventBluetoothDeviceScanedDataClass OnBlueToothDevicesScaned = new();
    public EventBluetoothConnectStatusClass OnBlueToothConnectStatus = new();

    public readonly Queue<byte[]> Send_data_Queue = new();
    public readonly object queueLock = new();

    /// <summary>Forgets the run's link state and kits; for tests, as a new run would start.</summary>
    public static void Reset()
    {
        Blue_Device = new BlueToothDevice();
        Bluetooth_linked = false;
        BuleDeviceslist = new List<BlueToothDevice>();
        IS_Subscribe_Characteristic = false;
        InitError = null;
        Road = BluetoothRoad.None;
        LinkProblem = KitProblem.None;
    }

    /// <summary><see cref="Reset"/>, and the layers start-up (or a test) put in are let go too.</summary>
    internal static void ResetStatics()
    {
        Reset();
        Plugin = null;
        SystemMidiDriver = null;
        DriverClientWait = TimeSpan.FromSeconds(5);
    }

    protected override void OnApplicationQuit() => Plugin?.DeInitialize();

    // ---- start, scan, connect ----

    public void Initialize()
    {
        if (Bluetooth_linked) return;
        if (Plugin == null)
        {
            InitError = "Bluetooth is not available";
            return;
        }
        Plugin.Initialize(() =>
        {
            InitError = null;
            ScanDevice();
        }, error =>
        {
            // Swallowed as far as the player goes: the settings page shows the reason and tries again when shown.
            InitError = error;
        });
    }

    public void ScanDevice()
    {
        if (Bluetooth_linked)
        {
            QaUIPage.ShowPage<Tip_UI>("BlueTooth Is Linked");
            return;
        }
        Plugin?.ScanForPeripheralsWithServices(new[] { MIDI_SERVICE }, OnPeripheral);
    }

    void OnPeripheral(string address, string name)
    {
        if (!string.IsNullOrEmpty(name)
            && !BuleDeviceslist.Exists(d => d.name == name && d.address == address))
            BuleDeviceslist.Add(new BlueToothDevice { name = name, address = address });
        OnBlueToothDevicesScaned.Invoke(BuleDeviceslist);
    }

    public void AddPeripheral(BlueToothDevice devices)
    {
        Plugin?.StopScan();
        ConnectToPeripherals(devices);
    }

    public void ConnectToPeripherals(BlueToothDevice devices)
    {
        Blue_Device = devices;
        LinkProblem = KitProblem.None;
        Plugin?.ConnectToPeripheral(devices.address, OnCharacteristic, OnDisconnected, OnResolved);
    }

    void OnCharacteristic(string address, string service, string characteristic)
    {
        if (characteristic.ToUpperInvariant() != CharacteristicUUID) return;
        if (address != Blue_Device.address || Bluetooth_linked) return;
        Link(BluetoothRoad.Gatt, characteristic);
        SubscribeCharacteristicWithDeviceAddress();
    }

    /// <summary>The chosen kit is linked on <paramref name="road"/>: kept, announced and heard.</summary>
    void Link(BluetoothRoad road, string characteristic)
    {
        Blue_Device.ServiceUUID = MIDI_SERVICE;
        Blue_Device.SubscribeCharacteristic = characteristic;
        Scene.Settings.SetString("bluetooth_name", Blue_Device.name);
        Scene.Settings.SetString("_deviceAddress", Blue_Device.address);
        Scene.Settings.Save();
        OnBlueToothConnectStatus.Invoke(("success", Blue_Device));
        Bluetooth_linked = true;
        Blue_Device.is_link = true;
        Road = road;
        LinkProblem = KitProblem.None;
        AudioManager.Instance?.Playbgm("link", false, 1);
    }

    /// <summary>
    /// Every characteristic of the connected kit has been told. A kit that lists the MIDI service
    /// and was not linked by its characteristic is held by the system's Bluetooth MIDI driver:
    /// it is read through the sequencer client the driver made for it.
    /// </summary>
    void OnResolved(string address, IReadOnlyList<string> serviceUuids)
    {
        if (address != Blue_Device.address || Bluetooth_linked) return;
        var device = Blue_Device;
        if (!serviceUuids.Any(u => IsEqual(u, MIDI_SERVICE)))
        {
            Log.Warning($"Bluetooth: {device.name} ({device.address}) offers no MIDI service");
            LinkProblem = KitProblem.NoMidiData;
            return;
        }
        Log.Info($"Bluetooth: {device.name} lists the MIDI service but BlueZ keeps its data: reading it through the system's Bluetooth MIDI driver");
        var post = Scene.MainThread;
        var wait = DriverClientWait;
        Task.Run(() =>
        {
            IBluetoothMidiDriver? opened = null;
            try
            {
                opened = SystemMidiDriver?.Invoke() ?? throw new MidiUnavailableException("there is no MIDI layer on this system");
            }
            catch (Exception e) when (e is MidiUnavailableException or DllNotFoundException or EntryPointNotFoundException)
            {
                post.Post(() => OnDriverFailed(device, KitProblem.SystemMidiUnavailable, e.Message));
                return;
            }
            try
            {
                var listener = new DriverListener(this, device, post);
                var port = opened.ReadKit(device.name, device.address, wait, listener, listener);
                post.Post(() => OnDriverPort(device, opened, port));
            }
            catch (MidiUnavailableException e)
            {
                post.Post(() => OnDriverFailed(device, KitProblem.NoDriverClient, e.Message));
            }
        });
    }

    void OnDriverPort(BlueToothDevice device, IBluetoothMidiDriver opened, string port)
    {
        if (device != Blue_Device || Bluetooth_linked)
        {
            opened.StopReadingKit(port);
            return;
        }
        driver = opened;
        driverPort = port;
        Link(BluetoothRoad.SystemDriver, CharacteristicUUID);
    }

    void OnDriverFailed(BlueToothDevice device, KitProblem problem, string reason)
    {
        // The player reads the problem on the settings page; the technical reason is for the log.
        Log.Warning($"Bluetooth: {device.name} ({device.address}) cannot be read through the system's Bluetooth MIDI driver: {reason}");
        if (device != Blue_Device || Bluetooth_linked) return;
        LinkProblem = problem;
        Plugin?.DisconnectPeripheral(device.address, null);
    }

    /// <summary>The driver's client is read on the sequencer's thread: the arrival is taken there, the rest is posted.</summary>
    sealed class DriverListener(BluetoothReceiver owner, BlueToothDevice device, MainThread post) : IUsbMidiConnectionListener, IUsbMidiInputListener
    {
        public void onMidiNoteOn(string sender, int cable, int channel, int note, int velocity)
        {
            long arrival = Stopwatch.GetTimestamp();
            post.Post(() => owner.OnDriverNote(device, MidiNoteOn, note, velocity, arrival));
        }

        public void onMidiNoteOff(string sender, int cable, int channel, int note, int velocity)
        {
            long arrival = Stopwatch.GetTimestamp();
            post.Post(() => owner.OnDriverNote(device, MidiNoteOff, note, velocity, arrival));
        }

        public void onMidiSystemExclusive(string sender, int cable, byte[] systemExclusive) { }
        public void onMidiInputDeviceDetached(string midiInputDevice) => post.Post(() => owner.OnDriverGone(device));
        public void onMidiInputDeviceAttached(string midiInputDevice) { }
        public void onMidiOutputDeviceAttached(string midiOutputDevice) { }
        public void onMidiOutputDeviceDetached(string midiOutputDevice) { }
    }

    void OnDriverNote(BlueToothDevice device, int kind, int note, int velocity, long arrival)
    {
        if (device != Blue_Device || Road != BluetoothRoad.SystemDriver) return;
        Note(kind, note, velocity, arrival);
    }

    void OnDriverGone(BlueToothDevice device)
    {
        if (device != Blue_Device || Road != BluetoothRoad.SystemDriver) return;
        Log.Info("Bluetooth: the system's MIDI driver let " + device.name + " go");
        driverPort = null;
        Unlink(device);
    }

    public void SubscribeCharacteristicWithDeviceAddress()
    {
        Log.Info("SubscribeCharacteristicWithDeviceAddress");
        var device = Blue_Device;
        Plugin?.SubscribeCharacteristicWithDeviceAddress(device.address, device.ServiceUUID, device.SubscribeCharacteristic,
            _ => Log.Info("SubscribeCharacteristicWithDeviceAddress2"),
            (_, _, bytes, arrival) => OnNotification(bytes, arrival),
            error =>
            {
                Log.Warning("Bluetooth: subscribing to " + device.name + " failed: " + error);
                Plugin?.DisconnectPeripheral(device.address, null);
                Unlink(device);
            });
    }

    void OnDisconnected(string address)
    {
        if (address != Blue_Device.address) return;
        Log.Info("Bluetooth: " + Blue_Device.name + " disconnected");
        Unlink(Blue_Device);
    }

    /// <summary>The kit is gone: the next start scans again.</summary>
    void Unlink(BlueToothDevice device)
    {
        if (device != Blue_Device || !Bluetooth_linked) return;
        StopDriverRoad();
        Road = BluetoothRoad.None;
        Bluetooth_linked = false;
        Blue_Device.is_link = false;
        OnBlueToothConnectStatus.Invoke(("faile", Blue_Device));
        AudioManager.Instance?.Playbgm("dislink", false, 1);
    }

    void StopDriverRoad()
    {
        if (driver != null && driverPort != null) driver.StopReadingKit(driverPort);
        driver = null;
        driverPort = null;
    }

    // ---- notifications ----

    /// <summary>Every note message of one notification, in order; note-ons are stamped and queued while the clock plays.</summary>
    public void OnNotification(ReadOnlySpan<byte> bytes) => OnNotification(bytes, 0);

    /// <summary>As above, the note-ons stamped by the moment the notification arrived (a Stopwatch timestamp; 0 unknown).</summary>
    public void OnNotification(ReadOnlySpan<byte> bytes, long arrival)
    {
        foreach (var message in BleMidiPacket.Read(bytes))
            Note(message.Kind, message.Data1, message.Data2, arrival);
    }

    /// <summary>One note message of the linked kit, whichever road it came by.</summary>
    void Note(int kind, int note, int velocity, long arrival)
    {
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(kind.ToString());
        if (kind == MidiNoteOff || (kind == MidiNoteOn && velocity == 0))
        {
            // Kits end each strike with a note-on of velocity 0: it is the note's end, not a second hit.
            OnBluetoothReceiverData.Invoke(new MidiData(note, velocity, MidiData.NoteOff, 0) { arrival = arrival });
        }
        else if (kind == MidiNoteOn)
        {
            var hit = MidiData.Stamped(note, velocity, MidiData.NoteOn, arrival);
            OnBluetoothReceiverData.Invoke(hit);
            if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(note.ToString());
            if (GrobalVariable.Play_State == PlayType.Playing) GrobalVariable._MidiMsgList.Add(hit);
        }
    }

    // ---- output and disconnection ----

    public void SendByte(byte[] data)
    {
        if (!Bluetooth_linked) return;
        Plugin?.WriteCharacteristic(Blue_Device.address, Blue_Device.ServiceUUID, Blue_Device.SubscribeCharacteristic, data, null);
    }

    public void Send_Data(float latency)
    {
        if (Bluetooth_linked) StartRoutine(Send(latency));
    }

    public IEnumerator Send(float latency)
    {
        while (true)
        {
            var next = SendQueue.TakeOldest(Send_data_Queue, queueLock);
            if (next == null) yield break;
            Plugin?.WriteCharacteristic(Blue_Device.address, Blue_Device.ServiceUUID, Blue_Device.SubscribeCharacteristic, next, null);
            yield return new WaitForSecondsRealtime(latency);
        }
    }

    public void Add_bytes_to_queue(byte[] b) => Send_data_Queue.Enqueue(b);

    public void Remove_bytes_from_queue(byte[] b) => SendQueue.RemoveEvery(Send_data_Queue, queueLock, b);

    public void clearqueue() => Send_data_Queue.Clear();

    public void RemovePeripherals()
    {
        Plugin?.StopScan();
        if (!Bluetooth_linked) return;
        var device = Blue_Device;
        if (Road == BluetoothRoad.SystemDriver) StopDriverRoad();
        else Plugin?.UnSubscribeCharacteristic(device.address, device.ServiceUUID, device.SubscribeCharacteristic, null);
        Plugin?.DisconnectPeripheral(device.address, _ => Unlink(device));
    }

    public void UnSubscribeCharacteristic()
    {
        if (!Bluetooth_linked) return;
        if (Road == BluetoothRoad.SystemDriver) StopDriverRoad();
        else Plugin?.UnSubscribeCharacteristic(Blue_Device.address, Blue_Device.ServiceUUID, Blue_Device.SubscribeCharacteristic, null);
    }

    public static string FullUUID(string uuid) => "0000" + uuid + "-0000-1000-8000-00805f9b34fb";

    public static bool IsEqual(string uuid1, string uuid2)
    {
        if (uuid1.Length == 4) uuid1 = FullUUID(uuid1);
        if (uuid2.Length == 4) uuid2 = FullUUID(uuid2);
        return uuid1.ToUpperInvariant() == uuid2.ToUpperInvariant();
    }
}
