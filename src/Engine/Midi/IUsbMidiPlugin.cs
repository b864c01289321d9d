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
