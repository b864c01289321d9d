using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.Bluetooth;
using DrumPractice.Engine.Midi;

namespace DrumPractice.App.Input;

/// <summary>The machine's own device layers for the kit input, set once at start-up (tests set fakes instead).</summary>
public static class KitDevices
{
    public static void UseSystemDevices(Scene scene)
    {
        BluetoothReceiver.Plugin = new BlueZBlePlugin(scene.MainThread);
        // One sequencer client for the kits' input and the player's output, opened on first use.
        var sequencer = new Lazy<AlsaSeqMidiPlugin>(() => new AlsaSeqMidiPlugin());
        MidiManager.CreatePlugin = () => sequencer.Value;
        // Where the Bluetooth daemon claims a kit itself, the same client reads the daemon's client for it.
        BluetoothReceiver.SystemMidiDriver = () => sequencer.Value;
        PlayerLib.Output = new AlsaSeqMidiOut(() => sequencer.Value);
    }
}
