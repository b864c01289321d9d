namespace DrumPractice.Engine.Midi;

/// <summary>
/// The practice player's note output on the wired MIDI layer's client: the
/// devices are the output ports found as the input finds its kits, device 0
/// the first of them. A handle stands for the port it was opened on.
/// </summary>
public sealed class AlsaSeqMidiOut(Func<AlsaSeqMidiPlugin> sequencer) : IMidiOut
{
    readonly Dictionary<uint, string> open = new();
    uint nextHandle = 1;
    bool reportedNone;

    AlsaSeqMidiPlugin? Sequencer()
    {
        try
        {
            return sequencer();
        }
        catch (MidiUnavailableException e)
        {
            Once("MIDI out: " + e.Message);
            return null;
        }
    }

    void Once(string message)
    {
        if (reportedNone) return;
        reportedNone = true;
        Log.Warning(message);
    }

    public int DeviceCount() => Sequencer()?.OutputPorts().Count ?? 0;

    public string? DeviceName(int device)
    {
        var ports = Sequencer()?.OutputPorts() ?? [];
        return device >= 0 && device < ports.Count ? ports[device].name : null;
    }

    public uint Open(int device)
    {
        var seq = Sequencer();
        if (seq == null) return 0;
        var ports = seq.OutputPorts();
        if (device < 0 || device >= ports.Count)
        {
            Once("MIDI out: there is no MIDI output port");
            return 0;
        }
        lock (open)
        {
            var handle = nextHandle++;
            open[handle] = ports[device].id;
            Log.Info($"MIDI out: playing to {ports[device].name} ({ports[device].id})");
            return handle;
        }
    }

    public void ShortMessage(uint handle, uint message)
    {
        string? port;
        lock (open) open.TryGetValue(handle, out port);
        if (port == null) return;
        byte status = (byte)message;
        int length = (status & 0xF0) is 0xC0 or 0xD0 ? 2 : 3;
        Span<byte> bytes = [status, (byte)(message >> 8), (byte)(message >> 16)];
        Sequencer()?.Send(port, bytes[..length]);
    }

    public void Close(uint handle)
    {
        lock (open) open.Remove(handle);
    }
}
