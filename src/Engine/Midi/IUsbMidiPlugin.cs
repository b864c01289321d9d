namespace DrumPractice.Engine.Midi;

/// <summary>Told of MIDI devices coming and going, on the layer's own thread.</summary>
public interface IUsbMidiConnectionListener
{
    void onMidiInputDeviceAttached(string midiInputDevice);
    void onMidiOutputDeviceAttached(string midiOutputDevice);
    void onMidiInputDeviceDetached(string midiInputDevice);
    void onMidiOutputDeviceDetached(string midiOutputDevice);
}

/// <summary>Told of received messages, on the layer's own thread.</summary>
public interface IUsbMidiInputListener
{
    void onMidiNoteOn(string sender, int cable, int channel, int note, int velocity);
    void onMidiNoteOff(string sender, int cable, int channel, int note, int velocity);
    void onMidiSystemExclusive(string sender, int cable, byte[] systemExclusive);
}

/// <summary>
/// A wired MIDI input and output layer: USB kits and other hardware ports.
/// Making one may fail with <see cref="MidiUnavailableException"/> where MIDI
/// cannot work; the listeners are called on the layer's own threads.
/// </summary>
public interface IUsbMidiPlugin
{
    void initialize(IUsbMidiConnectionListener connection, IUsbMidiInputListener input);
    /// <summary>Stops and releases the devices; the listeners are not called after it returns.</summary>
    void terminate();
    void sendMidiNoteOn(string deviceId, int group, int channel, int note, int velocity);
    void sendMidiNoteOff(string deviceId, int group, int channel, int note, int velocity);
    void sendMidiSystemExclusive(string deviceId, int group, sbyte[] systemExclusive);
}

/// <summary>MIDI cannot work on this machine; the message says what is missing.</summary>
public sealed class MidiUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The note output of the practice player: device count, a device's name,
/// open, a packed short message (status in the low byte), close.
/// </summary>
public interface IMidiOut
{
    int DeviceCount();
    /// <summary>The device's name, or null when there is no such device.</summary>
    string? DeviceName(int device);
    /// <summary>A non-zero handle, or 0 when the device does not open.</summary>
    uint Open(int device);
    void ShortMessage(uint handle, uint message);
    void Close(uint handle);
}

/// <summary>
/// One readable sequencer port as the Bluetooth road looks at it: its client's kind
/// (<see cref="AlsaNative.SND_SEQ_USER_CLIENT"/> or kernel), the command name of the process
/// that owns the client (null when unknown) and the names of client and port.
/// </summary>
public readonly record struct SequencerPort(int Client, int Port, int ClientType, string? Owner, string ClientName, string PortName)
{
    public string Id => Client + ":" + Port;
}

/// <summary>
/// The system's Bluetooth MIDI driver as the app meets it: where the Bluetooth daemon claims a
/// BLE-MIDI kit itself (Debian's bluetoothd does), the kit's data never shows on D-Bus; the daemon
/// makes a sequencer client for the kit instead, and the kit is read there.
/// </summary>
public interface IBluetoothMidiDriver
{
    /// <summary>
    /// Waits up to <paramref name="wait"/> for the daemon's client of the kit (its name or address
    /// in the client's or port's name) and reads its notes: <paramref name="input"/> hears them on
    /// the layer's thread, and <paramref name="connection"/> the port's detach when the client
    /// goes. Returns the port's id ("client:port"). Throws <see cref="MidiUnavailableException"/>
    /// saying why when the kit cannot be read this way.
    /// </summary>
    string ReadKit(string name, string address, TimeSpan wait, IUsbMidiConnectionListener connection, IUsbMidiInputListener input);

    /// <summary>Stops reading a port <see cref="ReadKit"/> gave; nothing is heard of it after this returns.</summary>
    void StopReadingKit(string id);
}

/// <summary>How the Bluetooth daemon's sequencer clients are told apart and matched to a kit.</summary>
public static class BluetoothDaemonClients
{
    /// <summary>The command name of BlueZ's daemon, the owner of its kits' clients.</summary>
    public const string DaemonName = "bluetoothd";

    public static bool IsDaemons(in SequencerPort port) =>
        port.ClientType == AlsaNative.SND_SEQ_USER_CLIENT && port.Owner == DaemonName;

    /// <summary>
    /// Whether a port of the daemon is the kit's: the daemon names client and port after the
    /// kit's name (falling back to its address when it has none).
    /// </summary>
    public static bool IsKits(in SequencerPort port, string name, string address) =>
        Names(port, name) || Names(port, address) || Names(port, address.Replace(':', '-')) || Names(port, address.Replace(':', '_'));

    static bool Names(in SequencerPort port, string what) =>
        what.Length > 0
        && (port.ClientName.Contains(what, StringComparison.OrdinalIgnoreCase) || port.PortName.Contains(what, StringComparison.OrdinalIgnoreCase));

    /// <summary>The daemon's port for the kit among <paramref name="ports"/>, preferring a whole-name match; null when none.</summary>
    public static SequencerPort? Find(IEnumerable<SequencerPort> ports, string name, string address)
    {
        SequencerPort? found = null;
        foreach (var port in ports)
        {
            if (!IsDaemons(port) || !IsKits(port, name, address)) continue;
            if (port.ClientName == name || port.PortName == name || port.ClientName == name + " Bluetooth" || port.PortName == name + " Bluetooth") return port;
            found ??= port;
        }
        return found;
    }
}
