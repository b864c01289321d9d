/*
 * Puts an imitation BlueZ on a D-Bus daemon that belongs to one test, so that a real D-Bus client
 * can talk to it. PrivateBus starts the daemon and gives its address, FakeBlueZ.StartAsync
 * connects there, registers its objects and takes the name "org.bluez", and AddKitAsync then adds
 * a device with its GATT objects. Property values live in each object's Props, and Set both stores
 * a value and signals the change. Tests change these objects directly and use BusFrames.Until to
 * run the app's frames until the effect arrives. The fake must be disposed before its bus.
 */
using System.Diagnostics;
using DrumPractice.Engine;
using DrumPractice.Engine.Bluetooth;
using Tmds.DBus;

namespace DrumPractice.App.Tests.Input;

public static class BusFrames
{
    /// <summary>Runs frames until the callbacks posted so far have arrived and the condition holds.</summary>
    public static void Until(this HeadlessHost host, Func<bool> condition, string what)
    {
        // Wall-clock time and not a count of frames, because the answers come from another process
        // and other threads. A condition that already holds returns without running a frame.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("never happened: " + what);
            host.Step();
            // Gives the threads that carry bus traffic a chance to run between two frames.
            Thread.Yield();
        }
    }
}

/// <summary>A private D-Bus daemon of the test's own, ended by its process id.</summary>
public sealed class PrivateBus : IDisposable
{
    readonly Process daemon;
    readonly string folder;

    public string Address { get; }

    public PrivateBus()
    {
        // A fresh folder for each bus keeps the sockets of several tests apart.
        folder = Directory.CreateTempSubdirectory("drumpractice-bus-").FullName;
        var socket = Path.Combine(folder, "bus");
        Address = "unix:path=" + socket;
        var start = new ProcessStartInfo("dbus-daemon")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With --nofork the daemon stays the process started here, so Kill in Dispose reaches it.
        // --print-address=1 writes the address to standard output, which the constructor reads as
        // the sign of readiness.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1", "--address=" + Address })
            start.ArgumentList.Add(a);
        daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // The lines are thrown away, but they must be read: a full error pipe would block the
        // daemon.
        daemon.ErrorDataReceived += (_, _) => { };
        daemon.BeginErrorReadLine();
        // The daemon prints its address once it listens.
        var printed = daemon.StandardOutput.ReadLine();
        // ReadLine gives null when the output closes, which here means that no address was ever
        // printed.
        if (printed == null) throw new InvalidOperationException("dbus-daemon ended before it listened");
    }

    public void Dispose()
    {
        // Waits for the process to end before its socket folder is deleted.
        try { if (!daemon.HasExited) daemon.Kill(); daemon.WaitForExit(); }
        catch (InvalidOperationException) { }
        daemon.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>Properties of a fake object, readable over the bus, with change signals.</summary>
public abstract class FakeBlueZObject : IDBusObject
{
    /// <summary>
    /// Writing here directly changes a value without a signal, which suits the state before the app
    /// looks; Set is the way to change it under a watcher's eyes.
    /// </summary>
    public readonly Dictionary<string, object> Props = new();
    protected FakeBlueZObject(ObjectPath path) => ObjectPath = path;
    public ObjectPath ObjectPath { get; }
    public abstract string Interface { get; }
    public event Action<PropertyChanges>? OnPropertiesChanged;

    public Task<object> GetAsync(string prop) =>
        Props.TryGetValue(prop, out var v) ? Task.FromResult(v) : throw new DBusException("org.freedesktop.DBus.Error.InvalidArgs", "No such property " + prop);
    /// <summary>
    /// Hands out a copy, so a later Set does not alter an answer already given.
    /// </summary>
    public Task<IDictionary<string, object>> GetAllAsync() => Task.FromResult<IDictionary<string, object>>(new Dictionary<string, object>(Props));
    public Task SetAsync(string prop, object val) { Set(prop, val); return Task.CompletedTask; }
    /// <summary>
    /// The watcher finds the event by its name, so the event and the name passed here must stay the
    /// same.
    /// </summary>
    public Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler) => SignalWatcher.AddAsync(this, nameof(OnPropertiesChanged), handler);

    public void Set(string prop, object value)
    {
        // Stored before the signal goes out, so a listener that reads the property in answer to it
        // gets the new value.
        Props[prop] = value;
        OnPropertiesChanged?.Invoke(PropertyChanges.ForProperty(prop, value));
    }
}

public sealed class FakeAdapter(ObjectPath path) : FakeBlueZObject(path), IAdapter1
{
    public readonly List<string> Calls = new();
    public override string Interface => "org.bluez.Adapter1";
    /// <summary>
    /// A D-Bus error name, not a message. While it is set, StartDiscoveryAsync still records
    /// "start" and then fails.
    /// </summary>
    public string? DiscoveryError;

    public Task SetDiscoveryFilterAsync(IDictionary<string, object> properties)
    {
        // Sorted by key and with arrays joined, so the text does not depend on the dictionary's
        // order: Transport "le" and UUIDs "a" and "b" give "filter Transport=le UUIDs=a,b".
        Calls.Add("filter " + string.Join(" ", properties.OrderBy(p => p.Key).Select(p => p.Key + "=" + (p.Value is string[] a ? string.Join(",", a) : p.Value))));
        return Task.CompletedTask;
    }

    public Task StartDiscoveryAsync()
    {
        Calls.Add("start");
        if (DiscoveryError != null) throw new DBusException(DiscoveryError, "Operation already in progress");
        return Task.CompletedTask;
    }

    public Task StopDiscoveryAsync() { Calls.Add("stop"); return Task.CompletedTask; }
}

public sealed class FakeDevice(ObjectPath path) : FakeBlueZObject(path), IDevice1
{
    public override string Interface => "org.bluez.Device1";
    public string? ConnectError;
    /// <summary>
    /// False leaves ServicesResolved as it was after a connect, to play a link whose services do
    /// not show up.
    /// </summary>
    public bool Resolves = true;
    public int Connects, Disconnects;

    public Task ConnectAsync()
    {
        // Counted before the refusal, so failed attempts are included, unlike Notifies of a
        // characteristic, which counts successes.
        Connects++;
        if (ConnectError != null) throw new DBusException(ConnectError, "connect refused by the test");
        Set("Connected", true);
        // Sent as a second signal after Connected, so a client sees the link first and the
        // services later.
        if (Resolves) Set("ServicesResolved", true);
        return Task.CompletedTask;
    }

    public Task DisconnectAsync()
    {
        Disconnects++;
        Set("ServicesResolved", false);
        Set("Connected", false);
        return Task.CompletedTask;
    }
}

public sealed class FakeService(ObjectPath path) : FakeBlueZObject(path), IGattService1
{
    public override string Interface => "org.bluez.GattService1";
}

public sealed class FakeCharacteristic(ObjectPath path) : FakeBlueZObject(path), IGattCharacteristic1
{
    public override string Interface => "org.bluez.GattCharacteristic1";
    public string? NotifyError;
    public int Reads, Notifies;

    public Task<byte[]> ReadValueAsync(IDictionary<string, object> options) { Reads++; return Task.FromResult(Array.Empty<byte>()); }
    /// <summary>
    /// Stored without a change signal, and the next write replaces it.
    /// </summary>
    public Task WriteValueAsync(byte[] value, IDictionary<string, object> options) { Props["Written"] = value; return Task.CompletedTask; }

    public Task StartNotifyAsync()
    {
        if (NotifyError != null) throw new DBusException(NotifyError, "notify refused by the test");
        Notifies++;
        Set("Notifying", true);
        return Task.CompletedTask;
    }

    public Task StopNotifyAsync() { Set("Notifying", false); return Task.CompletedTask; }

    /// <summary>The kit sends a notification.</summary>
    public void Notify(byte[] value) => Set("Value", value);
}

/// <summary>BlueZ as the kit input sees it: an adapter, devices with GATT services, on a private bus.</summary>
public sealed class FakeBlueZ : FakeBlueZObject, IObjectManager, IAsyncDisposable
{
    public const string MidiService = "03b80e5a-ede8-4b33-a751-6ce34ec4c700";
    public const string MidiCharacteristic = "7772e5db-3868-4112-a1a9-f2669d106bf3";

    readonly Connection connection;
    /// <summary>
    /// Bus calls read this list while a test adds or removes devices, so once the name is taken on
    /// the bus it is used under a lock on itself.
    /// </summary>
    readonly List<FakeBlueZObject> objects = new();
    public event Action<(ObjectPath objectPath, IDictionary<string, IDictionary<string, object>> interfaces)>? OnInterfacesAdded;
    public event Action<(ObjectPath objectPath, string[] interfaces)>? OnInterfacesRemoved;
    public override string Interface => "org.freedesktop.DBus.ObjectManager";
    public FakeAdapter Adapter { get; }

    /// <summary>
    /// Sits at the root path, where clients ask for BlueZ's object manager. The constructor
    /// registers nothing on the bus; StartAsync does that.
    /// </summary>
    FakeBlueZ(Connection connection) : base("/")
    {
        this.connection = connection;
        Adapter = new FakeAdapter("/org/bluez/hci0");
        Adapter.Props["Address"] = "00:1A:7D:DA:71:13";
        Adapter.Props["Powered"] = true;
        Adapter.Props["PowerState"] = "on";
        objects.Add(Adapter);
    }

    /// <summary>Owns "org.bluez" on the bus; <paramref name="withAdapter"/> false leaves BlueZ without one.</summary>
    public static async Task<FakeBlueZ> StartAsync(string busAddress, bool withAdapter = true)
    {
        // With no synchronization context, bus calls do not have to wait for the test's own
        // context to run them.
        var connection = new Connection(new ClientConnectionOptions(busAddress) { SynchronizationContext = null, RunContinuationsAsynchronously = true });
        await connection.ConnectAsync();
        var bluez = new FakeBlueZ(connection);
        // Emptied before registration, so the adapter is neither on the bus nor in
        // GetManagedObjectsAsync, though the Adapter property still returns it.
        if (!withAdapter) bluez.objects.Clear();
        await connection.RegisterObjectAsync(bluez);
        foreach (var o in bluez.objects) await connection.RegisterObjectAsync(o);
        // The name is taken last, so a client that sees "org.bluez" appear finds the objects
        // already registered.
        await connection.RegisterServiceAsync("org.bluez");
        return bluez;
    }

    public Task<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>> GetManagedObjectsAsync()
    {
        IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>> all = new Dictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>();
        // The lock is held while the whole answer is built, as a list changed in mid-loop would
        // throw. Each object appears with its one interface and a copy of its Props.
        lock (objects)
            foreach (var o in objects)
                all[o.ObjectPath] = new Dictionary<string, IDictionary<string, object>> { [o.Interface] = new Dictionary<string, object>(o.Props) };
        return Task.FromResult(all);
    }

    public Task<IDisposable> WatchInterfacesRemovedAsync(Action<(ObjectPath objectPath, string[] interfaces)> handler, Action<Exception>? onError = null) =>
        SignalWatcher.AddAsync(this, nameof(OnInterfacesRemoved), handler);

    public Task<IDisposable> WatchInterfacesAddedAsync(Action<(ObjectPath objectPath, IDictionary<string, IDictionary<string, object>> interfaces)> handler, Action<Exception>? onError = null) =>
        SignalWatcher.AddAsync(this, nameof(OnInterfacesAdded), handler);

    /// <summary>
    /// A kit with the MIDI service and its data characteristic (and a battery service beside it).
    /// <paramref name="claimed"/>: as a BlueZ built with its MIDI driver shows a kit it claimed:
    /// the service listed in the device's UUIDs, no GATT objects of the kit at all.
    /// </summary>
    public async Task<(FakeDevice device, FakeCharacteristic data)> AddKitAsync(string address, string name, bool connected = false, string? alias = null,
        bool claimed = false)
    {
        // D-Bus paths do not allow colons: C8:2E:47:01:02:03 becomes
        // /org/bluez/hci0/dev_C8_2E_47_01_02_03.
        var devPath = "/org/bluez/hci0/dev_" + address.Replace(':', '_');
        var device = new FakeDevice(devPath);
        device.Props["Address"] = address;
        device.Props["Name"] = name;
        device.Props["Alias"] = alias ?? name;
        device.Props["UUIDs"] = new[] { MidiService };
        device.Props["Connected"] = connected;
        // A kit added as connected has its services resolved and is paired from the start, with no
        // ConnectAsync needed.
        device.Props["ServicesResolved"] = connected;
        device.Props["Paired"] = connected;
        var battery = new FakeService(devPath + "/service0010");
        battery.Props["UUID"] = "0000180f-0000-1000-8000-00805f9b34fb";
        battery.Props["Device"] = new ObjectPath(devPath);
        var level = new FakeCharacteristic(battery.ObjectPath + "/char0011");
        level.Props["UUID"] = "00002a19-0000-1000-8000-00805f9b34fb";
        level.Props["Service"] = battery.ObjectPath;
        var midi = new FakeService(devPath + "/service0020");
        midi.Props["UUID"] = MidiService;
        midi.Props["Device"] = new ObjectPath(devPath);
        var data = new FakeCharacteristic(midi.ObjectPath + "/char0021");
        data.Props["UUID"] = MidiCharacteristic;
        data.Props["Service"] = midi.ObjectPath;
        data.Props["Value"] = Array.Empty<byte>();
        data.Props["Flags"] = new[] { "read", "write-without-response", "notify" };
        // For a claimed kit this loop runs over nothing. The data characteristic is still
        // returned, but it is not on the bus, so Notify on it reaches no client.
        foreach (var o in claimed ? [] : new FakeBlueZObject[] { battery, level, midi, data })
        {
            await connection.RegisterObjectAsync(o);
            lock (objects) objects.Add(o);
        }
        // The device comes after its GATT objects, so a client that reacts to the announcement by
        // listing the managed objects finds the services there. The added signal names the device
        // alone.
        await connection.RegisterObjectAsync(device);
        lock (objects) objects.Add(device);
        OnInterfacesAdded?.Invoke((device.ObjectPath, new Dictionary<string, IDictionary<string, object>> { [device.Interface] = new Dictionary<string, object>(device.Props) }));
        return (device, data);
    }

    /// <summary>The device goes from BlueZ (removed, or forgotten by the desktop).</summary>
    public void RemoveDevice(FakeDevice device)
    {
        // Off the list and off the bus before the signal, so a client that looks again on hearing
        // it no longer finds the device.
        lock (objects) objects.Remove(device);
        connection.UnregisterObject(device.ObjectPath);
        OnInterfacesRemoved?.Invoke((device.ObjectPath, [device.Interface, "org.freedesktop.DBus.Properties"]));
    }

    /// <summary>BlueZ stops (or crashes): its name and every object leave the bus with its connection.</summary>
    public ValueTask DisposeAsync()
    {
        connection.Dispose();
        return ValueTask.CompletedTask;
    }
}
