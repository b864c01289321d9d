using DrumPractice.Engine;

namespace DrumPractice.App.Input;

/// <summary>
/// The Bluetooth LE MIDI receiver on the boot object. It has no start-up work
/// of its own: the settings page and the device button drive it. Here it only
/// holds its link state until the kit input is built on it.
/// </summary>
public class BluetoothReceiver : Component
{
    public bool Bluetooth_linked;
    public bool IS_Subscribe_Characteristic;
}
