using System.Collections.Concurrent;
using DrumPractice.Engine.Midi;

namespace DrumPractice.App.Tests.Input;

/// <summary>
/// The system's sequencer as the Bluetooth road sees it, with clients a test lays out: by default
/// one made by a process named "bluetoothd" for a kit, as Debian's daemon makes it. Notes are
/// played from a thread of the fake's own, as the sequencer's reader would deliver them.
/// </summary>
public sealed class FakeBluetoothMidiDriver : IBluetoothMidiDriver
{
    public readonly List<SequencerPort> Ports = new();
    public readonly ConcurrentQueue<string> Calls = new();
    public int Opened;
    readonly ConcurrentDictionary<string, (IUsbMidiConnectionListener connection, IUsbMidiInputListener input)> reading = new();

    /// <summary>A client the daemon made for a kit: client and port named after the kit, as bluetoothd names them.</summary>
    public FakeBluetoothMidiDriver WithDaemonClient(string kitName, int client = 128, string owner = BluetoothDaemonClients.DaemonName)
    {
        Ports.Add(new SequencerPort(client, 0, 1, owner, kitName, kitName + " Bluetooth"));
        return this;
    }

    public string ReadKit(string name, string address, TimeSpan wait, IUsbMidiConnectionListener connection, IUsbMidiInputListener input)
    {
        Calls.Enqueue($"read {name} {address}");
        var port = BluetoothDaemonClients.Find(Ports, name, address)
            ?? throw new MidiUnavailableException($"the Bluetooth daemon has no sequencer client named after {name} ({address})");
        reading[port.Id] = (connection, input);
        return port.Id;
    }

    public void StopReadingKit(string id)
    {
        Calls.Enqueue("stop " + id);
        reading.TryRemove(id, out _);
    }

    public bool IsReading(string id) => reading.ContainsKey(id);

    /// <summary>The kit plays a note-on through the daemon's client (on another thread); false when nobody reads it.</summary>
    public bool Hit(string id, int note, int velocity)
    {
        if (!reading.TryGetValue(id, out var reader)) return false;
        var t = new Thread(() => reader.input.onMidiNoteOn(id, 0, 9, note, velocity));
        t.Start();
        t.Join();
        return true;
    }

    /// <summary>The daemon's client goes (the kit disconnected, or bluetoothd stopped).</summary>
    public void Exit(string id)
    {
        if (reading.TryRemove(id, out var reader)) reader.connection.onMidiInputDeviceDetached(id);
    }
}
