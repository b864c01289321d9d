using System.Collections;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Bluetooth;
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

public class EventBluetoothReceiverDataClass : UiEvent<MidiData>;

public class EventBluetoothDeviceScanedDataClass : UiEvent<List<BlueToothDevice>>;

public class EventBluetoothConnectStatusClass : UiEvent<(string status, BlueToothDevice device)>;

/// <summary>
/// The Bluetooth LE MIDI receiver on the boot object. It does nothing by
/// itself: the settings page starts it and picks the kit. Note-ons of the
/// linked kit are stamped on the play clock and queued for the practice
/// screens while the clock plays. The link state and the kit list are static:
/// the settings page and the main screen read them.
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
        Plugin?.ConnectToPeripheral(devices.address, OnCharacteristic, OnDisconnected);
    }

    void OnCharacteristic(string address, string service, string characteristic)
    {
        if (characteristic.ToUpperInvariant() != CharacteristicUUID) return;
        if (address != Blue_Device.address || Bluetooth_linked) return;
        Blue_Device.ServiceUUID = MIDI_SERVICE;
        Blue_Device.SubscribeCharacteristic = characteristic;
        Scene.Settings.SetString("bluetooth_name", Blue_Device.name);
        Scene.Settings.SetString("_deviceAddress", Blue_Device.address);
        Scene.Settings.Save();
        OnBlueToothConnectStatus.Invoke(("success", Blue_Device));
        Bluetooth_linked = true;
        Blue_Device.is_link = true;
        AudioManager.Instance?.Playbgm("link", false, 1);
        SubscribeCharacteristicWithDeviceAddress();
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
        Bluetooth_linked = false;
        Blue_Device.is_link = false;
        OnBlueToothConnectStatus.Invoke(("faile", Blue_Device));
        AudioManager.Instance?.Playbgm("dislink", false, 1);
    }

    // ---- notifications ----

    /// <summary>Every note message of one notification, in order; note-ons are stamped and queued while the clock plays.</summary>
    public void OnNotification(ReadOnlySpan<byte> bytes) => OnNotification(bytes, 0);

    /// <summary>As above, the note-ons stamped by the moment the notification arrived (a Stopwatch timestamp; 0 unknown).</summary>
    public void OnNotification(ReadOnlySpan<byte> bytes, long arrival)
    {
        foreach (var message in BleMidiPacket.Read(bytes))
        {
            int kind = message.Kind;
            if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(kind.ToString());
            if (kind == MidiNoteOff || (kind == MidiNoteOn && message.Data2 == 0))
            {
                // Kits end each strike with a note-on of velocity 0: it is the note's end, not a second hit.
                OnBluetoothReceiverData.Invoke(new MidiData(message.Data1, message.Data2, MidiData.NoteOff, 0) { arrival = arrival });
            }
            else if (kind == MidiNoteOn)
            {
                var hit = MidiData.Stamped(message.Data1, message.Data2, MidiData.NoteOn, arrival);
                OnBluetoothReceiverData.Invoke(hit);
                if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(message.Data1.ToString());
                if (GrobalVariable.Play_State == PlayType.Playing) GrobalVariable._MidiMsgList.Add(hit);
            }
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
        Plugin?.UnSubscribeCharacteristic(device.address, device.ServiceUUID, device.SubscribeCharacteristic, null);
        Plugin?.DisconnectPeripheral(device.address, _ => Unlink(device));
    }

    public void UnSubscribeCharacteristic()
    {
        if (!Bluetooth_linked) return;
        Plugin?.UnSubscribeCharacteristic(Blue_Device.address, Blue_Device.ServiceUUID, Blue_Device.SubscribeCharacteristic, null);
    }

    public static string FullUUID(string uuid) => "0000" + uuid + "-0000-1000-8000-00805f9b34fb";

    public static bool IsEqual(string uuid1, string uuid2)
    {
        if (uuid1.Length == 4) uuid1 = FullUUID(uuid1);
        if (uuid2.Length == 4) uuid2 = FullUUID(uuid2);
        return uuid1.ToUpperInvariant() == uuid2.ToUpperInvariant();
    }
}
