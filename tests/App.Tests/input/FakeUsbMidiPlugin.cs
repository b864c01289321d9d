using DrumPractice.Engine.Midi;

namespace DrumPractice.App.Tests.Input;

/// <summary>A wired MIDI layer whose device events a test raises on a worker thread, as the real one does.</summary>
public sealed class FakeUsbMidiPlugin : IUsbMidiPlugin
{
    public readonly List<string> Calls = new();
    public IUsbMidiConnectionListener? Connection;
    public IUsbMidiInputListener? Input;

    public void initialize(IUsbMidiConnectionListener connection, IUsbMidiInputListener input)
    {
        Calls.Add("initialize");
        Connection = connection;
        Input = input;
    }

    public void terminate() => Calls.Add("terminate");

    public void sendMidiNoteOn(string deviceId, int group, int channel, int note, int velocity) =>
        Calls.Add($"sendMidiNoteOn {deviceId} {group} {channel} {note} {velocity}");

    public void sendMidiNoteOff(string deviceId, int group, int channel, int note, int velocity) =>
        Calls.Add($"sendMidiNoteOff {deviceId} {group} {channel} {note} {velocity}");

    public void sendMidiSystemExclusive(string deviceId, int group, sbyte[] systemExclusive) =>
        Calls.Add($"sendMidiSystemExclusive {deviceId} {group} {string.Join(",", systemExclusive)}");

    /// <summary>Runs the layer's side of an event on a thread of its own and waits for it.</summary>
    public void FromWorker(Action<IUsbMidiConnectionListener, IUsbMidiInputListener> raise)
    {
        var worker = new Thread(() => raise(Connection!, Input!));
        worker.Start();
        worker.Join();
    }
}
