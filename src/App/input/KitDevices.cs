using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.Bluetooth;

namespace DrumPractice.App.Input;

/// <summary>The machine's own device layers for the kit input, set once at start-up (tests set fakes instead).</summary>
public static class KitDevices
{
    public static void UseSystemDevices(Scene scene)
    {
        BluetoothReceiver.Plugin = new BlueZBlePlugin(scene.MainThread);
    }
}
