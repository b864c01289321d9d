/*
 * Plays the Bluetooth central in tests: calls add a line of text to one shared list, and the
 * callbacks handed over are kept in public fields. A test then invokes those fields to give the
 * radio's answers at the moment it chooses. Initialize and DisconnectPeripheral answer at once,
 * inside the call, while a scan, a connection or a subscription stays silent until the test
 * speaks.
 */
using DrumPractice.Engine.Bluetooth;

namespace DrumPractice.App.Tests.Input;

/// <summary>A central that records what it is asked and lets a test answer as the radio would.</summary>
public sealed class FakeBlePlugin : IBlePlugin
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Null lets Initialize succeed; text set before that call goes to onError instead.
    /// </summary>
    public string? InitFailure;
    /// <summary>
    /// Null until a scan is asked for, and replaced by the next scan, so a test answers the latest
    /// one.
    /// </summary>
    public Action<string, string>? Peripheral;
    public Action<string, string, string>? Characteristic;
    public Action<string>? Disconnected;
    public Action<string>? Subscribed;
    public Action<string, string, byte[]>? Notification;
    public Action<string>? SubscribeFailed;
    public readonly List<byte[]> Written = new();

    public void Initialize(Action onInitialized, Action<string> onError)
    {
        Calls.Add("Initialize");
        if (InitFailure != null) onError(InitFailure);
        else onInitialized();
    }

    public void ScanForPeripheralsWithServices(IReadOnlyList<string> serviceUuids, Action<string, string> onPeripheral)
    {
        Calls.Add("Scan " + string.Join(",", serviceUuids));
        Peripheral = onPeripheral;
    }

    public void StopScan() => Calls.Add("StopScan");

    public void ConnectToPeripheral(string address, Action<string, string, string> onCharacteristic, Action<string> onDisconnected)
    {
        Calls.Add("Connect " + address);
        Characteristic = onCharacteristic;
        Disconnected = onDisconnected;
    }

    public void SubscribeCharacteristicWithDeviceAddress(string address, string service, string characteristic,
        Action<string> onSubscribed, Action<string, string, byte[]> onNotification, Action<string> onError)
    {
        Calls.Add($"Subscribe {address} {service} {characteristic}");
        Subscribed = onSubscribed;
        Notification = onNotification;
        SubscribeFailed = onError;
    }

    public void UnSubscribeCharacteristic(string address, string service, string characteristic, Action<string>? onDone) =>
        Calls.Add($"Unsubscribe {address}");

    public void WriteCharacteristic(string address, string service, string characteristic, byte[] data, Action<string>? onDone)
    {
        Calls.Add($"Write {address} {characteristic}");
        // Keeps the caller's own array, so a buffer reused after the call would change what was
        // recorded.
        Written.Add(data);
    }

    public void DisconnectPeripheral(string address, Action<string>? onDisconnected)
    {
        Calls.Add("Disconnect " + address);
        // Runs before this method returns, so the caller's handler is entered during its own call;
        // the Disconnected field is not invoked.
        onDisconnected?.Invoke(address);
    }

    public void DeInitialize() => Calls.Add("DeInitialize");
}
