namespace DrumPractice.Engine.Bluetooth;

/// <summary>
/// A Bluetooth LE central, as the kit input needs it. Every callback arrives on
/// the main thread (the layer posts through <see cref="MainThread"/>); an
/// operation never throws for a missing radio, service or device: it reports
/// through its error callback, or logs when it has none.
/// </summary>
public interface IBlePlugin
{
    /// <summary>Starts the central role. Calling it again reuses what is already set up.</summary>
    void Initialize(Action onInitialized, Action<string> onError);

    /// <summary>Scans for peripherals offering any of the services; the layer's own list of peripherals starts empty.</summary>
    void ScanForPeripheralsWithServices(IReadOnlyList<string> serviceUuids, Action<string, string> onPeripheral);

    void StopScan();

    /// <summary>
    /// Connects and reports each characteristic as (address, service UUID,
    /// characteristic UUID); reports the address when the link drops.
    /// </summary>
    void ConnectToPeripheral(string address, Action<string, string, string> onCharacteristic, Action<string> onDisconnected);

    /// <summary>
    /// As the other form; once the kit's services are known and every characteristic has been
    /// reported, <paramref name="onResolved"/> gives (address, the service UUIDs the device lists),
    /// so a kit whose service is listed but whose characteristics are not offered can be told
    /// apart. A layer that cannot tell never calls it.
    /// </summary>
    void ConnectToPeripheral(string address, Action<string, string, string> onCharacteristic, Action<string> onDisconnected,
        Action<string, IReadOnlyList<string>> onResolved) =>
        ConnectToPeripheral(address, onCharacteristic, onDisconnected);

    /// <summary>
    /// Subscribes to notifications; confirms with the characteristic UUID,
    /// delivers each notification as (address, characteristic UUID, bytes), or
    /// reports why the subscription failed.
    /// </summary>
    void SubscribeCharacteristicWithDeviceAddress(string address, string service, string characteristic,
        Action<string> onSubscribed, Action<string, string, byte[]> onNotification, Action<string> onError);

    /// <summary>
    /// As the other form, each notification also carrying the moment it reached this machine (a
    /// <see cref="System.Diagnostics.Stopwatch.GetTimestamp"/> value taken on the thread that got
    /// it). A layer that cannot tell gives the moment the callback runs.
    /// </summary>
    void SubscribeCharacteristicWithDeviceAddress(string address, string service, string characteristic,
        Action<string> onSubscribed, Action<string, string, byte[], long> onNotification, Action<string> onError) =>
        SubscribeCharacteristicWithDeviceAddress(address, service, characteristic, onSubscribed,
            (a, c, bytes) => onNotification(a, c, bytes, System.Diagnostics.Stopwatch.GetTimestamp()), onError);

    void UnSubscribeCharacteristic(string address, string service, string characteristic, Action<string>? onDone);

    /// <summary>Writes without response.</summary>
    void WriteCharacteristic(string address, string service, string characteristic, byte[] data, Action<string>? onDone);

    void DisconnectPeripheral(string address, Action<string>? onDisconnected);

    /// <summary>At quit: ends the scan and the watches and releases a connected kit.</summary>
    void DeInitialize();
}
