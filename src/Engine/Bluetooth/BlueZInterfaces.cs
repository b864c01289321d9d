/*
 * Typed views of remote D-Bus objects, implemented at run time by Tmds.DBus. The attribute strings
 * and method names are the wire contract: the library drops the Async suffix to get the member
 * name, so a rename still compiles but breaks the call. Object paths come from the object manager;
 * a path plus one of the other interfaces makes a proxy. Get, GetAll, Set and WatchProperties go
 * through the standard D-Bus properties interface instead.
 */
using Tmds.DBus;

namespace DrumPractice.Engine.Bluetooth;

// The parts of BlueZ's D-Bus API the kit input uses. Public because the
// D-Bus library makes its proxies in an assembly of its own.

[DBusInterface("org.freedesktop.DBus.ObjectManager")]
public interface IObjectManager : IDBusObject
{
    /// <summary>
    /// Nested as object path, then interface name, then property name to value.
    /// </summary>
    Task<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>> GetManagedObjectsAsync();
    Task<IDisposable> WatchInterfacesAddedAsync(Action<(ObjectPath objectPath, IDictionary<string, IDictionary<string, object>> interfaces)> handler, Action<Exception>? onError = null);
    /// <summary>
    /// Carries only the names of the interfaces that went, as their properties are gone too.
    /// </summary>
    Task<IDisposable> WatchInterfacesRemovedAsync(Action<(ObjectPath objectPath, string[] interfaces)> handler, Action<Exception>? onError = null);
}

[DBusInterface("org.bluez.Adapter1")]
public interface IAdapter1 : IDBusObject
{
    Task SetDiscoveryFilterAsync(IDictionary<string, object> properties);
    Task StartDiscoveryAsync();
    Task StopDiscoveryAsync();
    Task<object> GetAsync(string prop);
    Task<IDictionary<string, object>> GetAllAsync();
    Task SetAsync(string prop, object val);
    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
}

[DBusInterface("org.bluez.Device1")]
public interface IDevice1 : IDBusObject
{
    Task ConnectAsync();
    Task DisconnectAsync();
    Task<object> GetAsync(string prop);
    Task<IDictionary<string, object>> GetAllAsync();
    Task SetAsync(string prop, object val);
    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
}

[DBusInterface("org.bluez.GattService1")]
public interface IGattService1 : IDBusObject
{
    Task<object> GetAsync(string prop);
    Task<IDictionary<string, object>> GetAllAsync();
    Task SetAsync(string prop, object val);
    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
}

[DBusInterface("org.bluez.GattCharacteristic1")]
public interface IGattCharacteristic1 : IDBusObject
{
    Task<byte[]> ReadValueAsync(IDictionary<string, object> options);
    Task WriteValueAsync(byte[] value, IDictionary<string, object> options);
    /// <summary>
    /// Notified bytes arrive as changes of the "Value" property through WatchPropertiesAsync, so a
    /// watch begun after this call can miss the first ones.
    /// </summary>
    Task StartNotifyAsync();
    Task StopNotifyAsync();
    Task<object> GetAsync(string prop);
    Task<IDictionary<string, object>> GetAllAsync();
    Task SetAsync(string prop, object val);
    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
}
