/*
 * Finds drum kits, links to them and carries their values by turning public calls into D-Bus work
 * queued through Run; Initialize alone works outside that queue and must succeed before a scan.
 * Bus makes the shared connection on demand, Start picks the adapter, and Track keeps one
 * DeviceState per BlueZ object path, which the signal handlers update. Scans offer devices from
 * that state, connecting waits for the services to resolve and lists the characteristics, and
 * subscribing passes on value changes. A lost link is reported by whichever handler takes the
 * device's OnDisconnected first, and DeInitialize releases everything.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Tmds.DBus;

namespace DrumPractice.Engine.Bluetooth;

/// <summary>
/// The Bluetooth LE central on Linux: BlueZ over D-Bus. Calls run one after
/// another on a worker; every callback is posted to the main thread. The app
/// never switches the radio on and never pairs: an adapter that is off is
/// reported, and a kit paired and connected by the desktop is offered at scan
/// start (it no longer advertises once connected).
/// </summary>
public sealed class BlueZBlePlugin : IBlePlugin
{
    const string Service = "org.bluez";
    const string DeviceInterface = "org.bluez.Device1";
    const string AdapterInterface = "org.bluez.Adapter1";
    const string ServiceInterface = "org.bluez.GattService1";
    const string CharacteristicInterface = "org.bluez.GattCharacteristic1";

    readonly MainThread post;
    readonly string? busAddress;
    /// <summary>
    /// Guards the call queue, the shared connection attempt and the last logged message. The device
    /// table, the value watches and the set of our links are each locked on their own object.
    /// </summary>
    readonly object gate = new();
    /// <summary>
    /// The tail of the call queue; it starts out completed so that the first call runs at once.
    /// </summary>
    Task chain = Task.CompletedTask;

    Connection? connection;
    Task<Connection>? connecting;
    IObjectManager? objects;
    IAdapter1? adapter;
    IDisposable? addedWatch, removedWatch, ownerWatch;
    /// <summary>
    /// Keyed by BlueZ object path, since that is what signals carry; Find searches it by address.
    /// </summary>
    readonly Dictionary<ObjectPath, DeviceState> devices = new();
    readonly List<IDisposable> valueWatches = new();
    /// <summary>
    /// Addresses that ConnectToPeripheral got through to, including those BlueZ said were connected
    /// already. DeInitialize disconnects these and leaves other devices alone.
    /// </summary>
    readonly HashSet<string> connectedByUs = new();
    Action<string, string>? scanCallback;
    List<string> scanServices = new();
    /// <summary>
    /// Written by the caller and read on the worker and the bus library's thread, hence volatile.
    /// </summary>
    volatile bool scanning;
    string? lastLogged;

    /// <summary>How long a connected kit may take to resolve its services.</summary>
    public TimeSpan ServicesTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <param name="post">The main thread the callbacks are posted to.</param>
    /// <param name="busAddress">The D-Bus address; null is the system bus.</param>
    public BlueZBlePlugin(MainThread post, string? busAddress = null)
    {
        this.post = post;
        this.busAddress = busAddress;
    }

    /// <summary>
    /// What is known of one device: its properties, merged from object listings and later change
    /// signals, and the hooks of its current link. Resolved ends the wait for services, by success
    /// or by cancellation when the link is lost. OnDisconnected is set to null by whoever takes it,
    /// so one lost link is told once.
    /// </summary>
    sealed class DeviceState
    {
        public readonly Dictionary<string, object> Properties = new();
        public IDisposable? Watch;
        public TaskCompletionSource? Resolved;
        public Action<string>? OnDisconnected;
        public string Address => Properties.TryGetValue("Address", out var a) ? a as string ?? "" : "";
        public string Name => Properties.TryGetValue("Name", out var n) ? n as string ?? "" : "";
    }

    /// <summary>Runs the calls in the order they were made; a failure ends its own call only.</summary>
    Task Run(string what, Func<Task> work)
    {
        lock (gate)
        {
            // Unwrap makes the tail stand for the whole asynchronous call, not just its first
            // stretch, so the next call waits for its end. The failure is caught inside, which
            // keeps the queue going and lets DeInitialize wait on the returned task without the
            // call's exception coming out there.
            chain = chain.ContinueWith(async _ =>
            {
                try { await work().ConfigureAwait(false); }
                catch (Exception e) { Report(what + ": " + Describe(e)); }
            }, TaskScheduler.Default).Unwrap();
            return chain;
        }
    }

    void Report(string message)
    {
        // The settings page retries each time it is shown; the same reason is logged once.
        lock (gate)
        {
            if (message == lastLogged) return;
            lastLogged = message;
        }
        Log.Warning("Bluetooth: " + message);
    }

    /// <summary>The player-facing reason for a failed D-Bus call.</summary>
    public static string Describe(Exception e) => e switch
    {
        DBusException { ErrorName: "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner" } =>
            "BlueZ is not running (install and start the bluez package)",
        DBusException d => d.ErrorName + ": " + d.ErrorMessage,
        ConnectException or SocketException or IOException or DisconnectedException =>
            "no system bus (D-Bus is not running): " + e.Message,
        TimeoutException => e.Message,
        _ => e.Message,
    };

    /// <summary>The one bus connection; calls that overlap share the one being made.</summary>
    Task<Connection> Bus()
    {
        lock (gate)
        {
            // A failed or cancelled attempt is replaced, so one bad start does not stick. A good
            // connection is reused until OnBusClosed or DeInitialize clears it.
            if (connecting == null || connecting.IsFaulted || connecting.IsCanceled) connecting = Connect();
            return connecting;
        }
    }

    async Task<Connection> Connect()
    {
        var address = busAddress ?? Address.System ?? throw new ConnectException("no system bus address");
        var made = await Buses.ConnectAsync(address).ConfigureAwait(false);
        // Set before the owner watch is made, because OnBusClosed ignores a closing connection
        // that is not the current one.
        connection = made;
        objects = made.CreateProxy<IObjectManager>(Service, "/");
        // BlueZ restarting leaves every object of ours pointing at nothing: it is watched for.
        ownerWatch = await made.ResolveServiceOwnerAsync(Service, OnOwnerChanged, e => OnBusClosed(made, e)).ConfigureAwait(false);
        return made;
    }

    /// <summary>The bus connection closed under us (the bus daemon went): the kit is dropped and the next start connects anew.</summary>
    void OnBusClosed(Connection closed, Exception e)
    {
        try
        {
            lock (gate)
            {
                // A connection we let go ourselves, or one already replaced, says nothing.
                if (connection != closed) return;
                connection = null;
                connecting = null;
            }
            Forget("the system bus connection closed (" + Describe(e) + ")");
        }
        catch (Exception again) { Log.Warning("Bluetooth: forgetting BlueZ's objects failed: " + Describe(again)); }
    }

    void OnOwnerChanged(ServiceOwnerChangedEventArgs change)
    {
        // BlueZ appearing where there was no owner, or an unchanged owner, leaves nothing to
        // forget. An owner that left or was replaced by another goes on to Forget.
        if (change.OldOwner == null || change.OldOwner == change.NewOwner) return;
        // Signal handlers run on the bus library's thread: nothing may escape from them.
        try { Forget("BlueZ left the bus"); }
        catch (Exception e) { Log.Warning("Bluetooth: forgetting BlueZ's objects failed: " + Describe(e)); }
    }

    /// <summary>
    /// BlueZ is gone (or was replaced): every kit it held is dropped as a lost link, and what was
    /// learned of it is forgotten, so the next start reads the new BlueZ afresh.
    /// </summary>
    void Forget(string why)
    {
        // The callbacks are gathered under the lock and posted at the very end, when the old state
        // is already gone.
        List<(string address, Action<string> gone)> dropped = new();
        lock (devices)
        {
            foreach (var device in devices.Values)
            {
                device.Watch?.Dispose();
                // Wakes a connect still waiting for services; it sees a task that ended without
                // success and gives up at once instead of sitting out the timeout.
                device.Resolved?.TrySetCanceled();
                if (device.OnDisconnected is { } gone) dropped.Add((device.Address, gone));
                device.OnDisconnected = null;
            }
            devices.Clear();
        }
        lock (connectedByUs) connectedByUs.Clear();
        DropValueWatches();
        scanning = false;
        adapter = null;
        addedWatch?.Dispose();
        removedWatch?.Dispose();
        // Start adds these watches only where the field is null, so they must be cleared to be
        // made again. The owner watch stays, as the bus connection may well outlive BlueZ.
        addedWatch = removedWatch = null;
        Log.Warning("Bluetooth: " + why + "; " + (dropped.Count > 0 ? "the kit is unlinked" : "nothing was linked"));
        foreach (var (address, gone) in dropped) post.Post(() => gone(address));
    }

    void OnInterfacesRemoved((ObjectPath objectPath, string[] interfaces) removed)
    {
        try { DeviceRemoved(removed); }
        catch (Exception e) { Log.Warning("Bluetooth: a removed device could not be let go: " + Describe(e)); }
    }

    void DeviceRemoved((ObjectPath objectPath, string[] interfaces) removed)
    {
        // Services and characteristics are removed as objects too; only the loss of the device
        // itself matters here.
        if (!removed.interfaces.Contains(DeviceInterface)) return;
        DeviceState? device;
        lock (devices)
        {
            if (!devices.Remove(removed.objectPath, out device)) return;
        }
        device.Watch?.Dispose();
        device.Resolved?.TrySetCanceled();
        var address = device.Address;
        lock (connectedByUs) connectedByUs.Remove(address);
        Action<string>? gone;
        lock (devices)
        {
            // Taken and cleared in one step under the lock, so a removal and a "Connected" change
            // for the same device cannot both report the loss.
            gone = device.OnDisconnected;
            device.OnDisconnected = null;
        }
        if (gone == null) return;
        Log.Info("Bluetooth: " + address + " was removed from BlueZ");
        post.Post(() => gone(address));
    }

    async Task<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>> ManagedObjects()
    {
        // Connect fills the objects field, so the bus must be awaited before it is used. The
        // listing is read anew on every call and maps object path to interface to property values.
        await Bus().ConfigureAwait(false);
        return await objects!.GetManagedObjectsAsync().ConfigureAwait(false);
    }

    // ---- start ----

    public void Initialize(Action onInitialized, Action<string> onError)
    {
        // This runs beside the queue rather than through Run, so calls made meanwhile do not wait
        // for it. Callers should hold back a scan until onInitialized arrives.
        Task.Run(async () =>
        {
            string? problem;
            try
            {
                problem = await Start().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                problem = Describe(e);
            }
            if (problem == null)
            {
                // After a good start the same problem counts as news again and is logged if it
                // comes back.
                lock (gate) lastLogged = null;
                post.Post(onInitialized);
            }
            else
            {
                Report(problem);
                post.Post(() => onError(problem));
            }
        });
    }

    /// <summary>Null when the adapter is ready, else why it is not.</summary>
    async Task<string?> Start()
    {
        // The first adapter in the listing settles the answer: it is either taken, or its problem
        // is returned without looking at further ones.
        var all = await ManagedObjects().ConfigureAwait(false);
        foreach (var (path, interfaces) in all)
        {
            if (!interfaces.TryGetValue(AdapterInterface, out var props)) continue;
            // Tested before "Powered", because a blocked adapter is also off and would otherwise
            // get the less helpful reason.
            if (props.TryGetValue("PowerState", out var state) && state as string == "off-blocked")
                return "the Bluetooth adapter is blocked (rfkill unblock bluetooth)";
            if (props.TryGetValue("Powered", out var powered) && powered is false)
                return "Bluetooth is off";
            adapter = connection!.CreateProxy<IAdapter1>(Service, path);
            // A repeated Initialize keeps the watches it has; a second pair would handle each
            // signal twice.
            addedWatch ??= await objects!.WatchInterfacesAddedAsync(OnInterfacesAdded).ConfigureAwait(false);
            removedWatch ??= await objects!.WatchInterfacesRemovedAsync(OnInterfacesRemoved).ConfigureAwait(false);
            return null;
        }
        return "no Bluetooth adapter";
    }

    // ---- scan ----

    public void ScanForPeripheralsWithServices(IReadOnlyList<string> serviceUuids, Action<string, string> onPeripheral)
    {
        scanCallback = onPeripheral;
        // Kept in lower case, which is what OffersService compares against.
        scanServices = serviceUuids.Select(u => u.ToLowerInvariant()).ToList();
        // Set in call order, so a stop right after a start is not undone by the start's late work.
        scanning = true;
        Run("scanning", async () =>
        {
            // Run catches this and logs it as the reason the scan did not start.
            if (adapter == null) throw new InvalidOperationException("Bluetooth was not started");
            // Known devices are watched before discovery starts, so no advertisement is missed.
            foreach (var (path, interfaces) in await ManagedObjects().ConfigureAwait(false))
            {
                if (!interfaces.TryGetValue(DeviceInterface, out var props)) continue;
                var device = await Track(path, props).ConfigureAwait(false);
                // A kit the desktop has connected stops advertising: offer it now.
                if (props.TryGetValue("Connected", out var c) && c is true && OffersService(device)) Offer(device);
            }
            // BlueZ narrows the discovery to low energy devices with these services. OffersService
            // still checks each device, because ones BlueZ knew from before are tracked as well.
            await adapter.SetDiscoveryFilterAsync(new Dictionary<string, object>
            {
                ["UUIDs"] = scanServices.ToArray(),
                ["Transport"] = "le",
            }).ConfigureAwait(false);
            // A discovery already in progress serves just as well, so that one error counts as
            // success; other errors end the call.
            try
            {
                await adapter.StartDiscoveryAsync().ConfigureAwait(false);
            }
            catch (DBusException e) when (e.ErrorName == "org.bluez.Error.InProgress") { }
        });
    }

    public void StopScan()
    {
        // Cleared at once rather than in the queue, so Offer falls silent even while earlier calls
        // are still running.
        scanning = false;
        Run("stopping the scan", async () =>
        {
            if (adapter == null) return;
            try
            {
                await adapter.StopDiscoveryAsync().ConfigureAwait(false);
            }
            catch (DBusException) { /* no scan of ours was running */ }
        });
    }

    void OnInterfacesAdded((ObjectPath objectPath, IDictionary<string, IDictionary<string, object>> interfaces) added)
    {
        if (!added.interfaces.TryGetValue(DeviceInterface, out var props)) return;
        // Tracking awaits a D-Bus call, so it goes to the queue instead of holding up the signal
        // handler.
        Run("watching a new device", async () =>
        {
            var device = await Track(added.objectPath, props).ConfigureAwait(false);
            // A device whose service list is not known yet cannot be ruled out, so it is offered
            // too. One that has a list without our services is not.
            if (OffersService(device) || !device.Properties.ContainsKey("UUIDs")) Offer(device);
        });
    }

    /// <summary>
    /// Finds or makes the state for a path and lays the given properties over the old ones, so
    /// values missing from props survive. Its callers all run inside the queue, so two calls do not
    /// overlap and find the watch missing at the same time.
    /// </summary>
    async Task<DeviceState> Track(ObjectPath path, IDictionary<string, object> props)
    {
        DeviceState? device;
        lock (devices)
        {
            if (!devices.TryGetValue(path, out device)) devices[path] = device = new DeviceState();
            foreach (var (k, v) in props) device.Properties[k] = v;
        }
        // One property watch per device is enough: a later call for the same path only refreshes
        // the values.
        if (device.Watch == null)
        {
            var proxy = connection!.CreateProxy<IDevice1>(Service, path);
            device.Watch = await proxy.WatchPropertiesAsync(changes => OnDeviceChanged(device, changes)).ConfigureAwait(false);
        }
        return device;
    }

    void OnDeviceChanged(DeviceState device, PropertyChanges changes)
    {
        bool advertised = false;
        lock (devices)
        {
            foreach (var (k, v) in changes.Changed)
            {
                device.Properties[k] = v;
                // A new signal strength is taken as the sign that the device has just advertised;
                // a change without one offers nothing.
                if (k == "RSSI") advertised = true;
                // Completes the wait in ConnectToPeripheral; without a connect under way there is
                // nothing to complete.
                if (k == "ServicesResolved" && v is true) device.Resolved?.TrySetResult();
                // Only a link that still has its handler counts as lost. A disconnect we asked for
                // has cleared the handler beforehand and passes quietly.
                if (k == "Connected" && v is false && device.OnDisconnected is { } gone)
                {
                    device.OnDisconnected = null;
                    device.Resolved?.TrySetCanceled();
                    var address = device.Address;
                    lock (connectedByUs) connectedByUs.Remove(address);
                    post.Post(() => gone(address));
                }
            }
        }
        // Decided after the loop, so that a service list arriving in the same signal as the signal
        // strength is already merged, whichever came first.
        if (advertised && (OffersService(device) || !device.Properties.ContainsKey("UUIDs"))) Offer(device);
    }

    bool OffersService(DeviceState device)
    {
        // No list, or a value of another type, means false. Callers that want to admit a device
        // without a list test for that themselves.
        if (!device.Properties.TryGetValue("UUIDs", out var u) || u is not string[] uuids) return false;
        return uuids.Any(x => scanServices.Contains(x.ToLowerInvariant()));
    }

    void Offer(DeviceState device)
    {
        // A local copy, so the callback that was checked is the one posted even if a new scan
        // replaces the field in between.
        var callback = scanCallback;
        if (!scanning || callback == null) return;
        string address, name;
        lock (devices)
        {
            address = device.Address;
            name = device.Name;
        }
        post.Post(() => callback(address, name));
    }

    // ---- connect ----

    (ObjectPath path, DeviceState device)? Find(string address)
    {
        // The comparison is exact, including letter case, and an unknown address gives null.
        lock (devices)
        {
            foreach (var (path, device) in devices)
                if (device.Address == address) return (path, device);
        }
        return null;
    }

    /// <summary>
    /// Looks among the tracked devices first and then in BlueZ's own listing, so an address kept
    /// from an earlier run can be used without a scan. An address found in neither place throws,
    /// which ends the queued call.
    /// </summary>
    async Task<(ObjectPath path, DeviceState device)> Known(string address)
    {
        if (Find(address) is { } known) return known;
        foreach (var (path, interfaces) in await ManagedObjects().ConfigureAwait(false))
            if (interfaces.TryGetValue(DeviceInterface, out var props) && props.TryGetValue("Address", out var a) && a as string == address)
                return (path, await Track(path, props).ConfigureAwait(false));
        throw new InvalidOperationException("no device " + address);
    }

    public void ConnectToPeripheral(string address, Action<string, string, string> onCharacteristic, Action<string> onDisconnected) =>
        ConnectToPeripheral(address, onCharacteristic, onDisconnected, null);

    /// <summary>
    /// Connects, waits for the services and posts onCharacteristic once per characteristic found,
    /// then onResolved last with the service UUIDs BlueZ lists for the device. The later steps in
    /// the queue wait until this has finished, including the wait for services.
    /// </summary>
    public void ConnectToPeripheral(string address, Action<string, string, string> onCharacteristic, Action<string> onDisconnected,
        Action<string, IReadOnlyList<string>>? onResolved)
    {
        Run("connecting to " + address, async () =>
        {
            var (path, device) = await Known(address).ConfigureAwait(false);
            // The result is set by a signal handler that holds the devices lock. Without this
            // option the rest of the connect could run right there, inside the lock and on the bus
            // library's thread.
            var resolved = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (devices)
            {
                // Both hooks are in place before ConnectAsync, so a signal that arrives while it
                // is still running is not missed.
                device.Resolved = resolved;
                device.OnDisconnected = onDisconnected;
            }
            var proxy = connection!.CreateProxy<IDevice1>(Service, path);
            try
            {
                await proxy.ConnectAsync().ConfigureAwait(false);
            }
            catch (DBusException e) when (e.ErrorName == "org.bluez.Error.AlreadyConnected") { }
            lock (connectedByUs) connectedByUs.Add(address);

            // Asked for directly, because the watch reports only changes: a kit that was linked
            // already may have resolved its services long before and would send no signal now.
            if (await proxy.GetAsync("ServicesResolved").ConfigureAwait(false) is not true)
            {
                var done = await Task.WhenAny(resolved.Task, Task.Delay(ServicesTimeout)).ConfigureAwait(false);
                // The second test catches a wait that ended by cancellation, which is how a link
                // lost meanwhile shows up.
                if (done != resolved.Task || !resolved.Task.IsCompletedSuccessfully)
                {
                    // Cleared first, so the disconnect below does not come back through
                    // OnDeviceChanged as a lost link.
                    lock (devices) device.OnDisconnected = null;
                    Log.Warning($"Bluetooth: {address} did not resolve its services within {ServicesTimeout.TotalSeconds:0} s; disconnecting");
                    lock (connectedByUs) connectedByUs.Remove(address);
                    try { await proxy.DisconnectAsync().ConfigureAwait(false); } catch (DBusException) { }
                    return;
                }
            }

            // Read again now, since the characteristics appear as objects only when the services
            // have been resolved.
            var all = await ManagedObjects().ConfigureAwait(false);
            // The closing slash keeps devices apart: without it, a path ending in dev_1 would also
            // match the objects below dev_12.
            var prefix = path + "/";
            var found = new List<(string service, string characteristic)>();
            foreach (var (charPath, interfaces) in all)
            {
                if (!charPath.ToString().StartsWith(prefix, StringComparison.Ordinal)) continue;
                if (!interfaces.TryGetValue(CharacteristicInterface, out var props)) continue;
                var uuid = props.TryGetValue("UUID", out var u) ? u as string ?? "" : "";
                // A characteristic names its service by object path, so the UUID is looked up in
                // the same listing. If any step of that fails, the characteristic is still
                // reported, with an empty service UUID.
                var serviceUuid = "";
                if (props.TryGetValue("Service", out var s) && s is ObjectPath servicePath
                    && all.TryGetValue(servicePath, out var serviceInterfaces)
                    && serviceInterfaces.TryGetValue(ServiceInterface, out var serviceProps)
                    && serviceProps.TryGetValue("UUID", out var su))
                    serviceUuid = su as string ?? "";
                found.Add((serviceUuid, uuid));
            }
            foreach (var (service, characteristic) in found)
                post.Post(() => onCharacteristic(address, service, characteristic));
            if (onResolved == null) return;
            // A daemon that claims the kit's MIDI service itself lists it but exports none of its characteristics.
            IReadOnlyList<string> listed = all.TryGetValue(path, out var deviceInterfaces)
                && deviceInterfaces.TryGetValue(DeviceInterface, out var deviceProps)
                && deviceProps.TryGetValue("UUIDs", out var listedUuids) && listedUuids is string[] uuids ? uuids : [];
            post.Post(() => onResolved(address, listed));
        });
    }

    /// <summary>
    /// Looks the characteristic up by UUID, ignoring letter case, among the objects below the kit's
    /// path. The listing is read on each call, so the proxy points at a path BlueZ has now and not
    /// at one from an earlier link.
    /// </summary>
    async Task<IGattCharacteristic1> Characteristic(string address, string characteristic)
    {
        var (path, _) = await Known(address).ConfigureAwait(false);
        var prefix = path + "/";
        foreach (var (charPath, interfaces) in await ManagedObjects().ConfigureAwait(false))
        {
            if (!charPath.ToString().StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (interfaces.TryGetValue(CharacteristicInterface, out var props)
                && props.TryGetValue("UUID", out var u) && string.Equals(u as string, characteristic, StringComparison.OrdinalIgnoreCase))
                return connection!.CreateProxy<IGattCharacteristic1>(Service, charPath);
        }
        throw new InvalidOperationException($"{address} has no characteristic {characteristic}");
    }

    /// <summary>
    /// For callers with no use for the arrival time; it drops the timestamp and leaves the rest to
    /// the other overload.
    /// </summary>
    public void SubscribeCharacteristicWithDeviceAddress(string address, string service, string characteristic,
        Action<string> onSubscribed, Action<string, string, byte[]> onNotification, Action<string> onError) =>
        SubscribeCharacteristicWithDeviceAddress(address, service, characteristic, onSubscribed,
            (a, c, bytes, _) => onNotification(a, c, bytes), onError);

    public void SubscribeCharacteristicWithDeviceAddress(string address, string service, string characteristic,
        Action<string> onSubscribed, Action<string, string, byte[], long> onNotification, Action<string> onError)
    {
        Run("subscribing to " + address, async () =>
        {
            try
            {
                var proxy = await Characteristic(address, characteristic).ConfigureAwait(false);
                // One kit is linked at a time: a watch left from an earlier link (BlueZ gives the
                // characteristic the same path again) would deliver every hit twice.
                DropValueWatches();
                // The watch is in place before StartNotifyAsync, so the first hit is not missed.
                // BlueZ delivers a notification as a change of the "Value" property; other changes
                // are passed over.
                var watch = await proxy.WatchPropertiesAsync(changes =>
                {
                    // The hit's moment is when the signal reaches us, not when a frame gets to it.
                    long arrival = Stopwatch.GetTimestamp();
                    foreach (var (k, v) in changes.Changed)
                        if (k == "Value" && v is byte[] bytes) post.Post(() => onNotification(address, characteristic, bytes, arrival));
                }).ConfigureAwait(false);
                lock (valueWatches) valueWatches.Add(watch);
                try
                {
                    // Some kits only start notifying after one read.
                    await proxy.ReadValueAsync(new Dictionary<string, object>()).ConfigureAwait(false);
                }
                catch (DBusException e)
                {
                    // A kit that refuses the read may still notify, so a D-Bus error here is only
                    // noted. Any other kind of failure goes to the outer catch and on to onError.
                    Log.Info("Bluetooth: reading " + characteristic + " first failed: " + Describe(e));
                }
                await proxy.StartNotifyAsync().ConfigureAwait(false);
                // Posted only once BlueZ has accepted the request to notify, so it is the sign
                // that hits can be expected.
                post.Post(() => onSubscribed(characteristic));
            }
            catch (Exception e)
            {
                // Whatever stopped it, the receiver must hear of it, or it stays linked to nothing.
                DropValueWatches();
                var reason = Describe(e);
                post.Post(() => onError(reason));
            }
        });
    }

    public void UnSubscribeCharacteristic(string address, string service, string characteristic, Action<string>? onDone)
    {
        Run("unsubscribing from " + address, async () =>
        {
            var proxy = await Characteristic(address, characteristic).ConfigureAwait(false);
            await proxy.StopNotifyAsync().ConfigureAwait(false);
            // Dropped after the stop has gone through; a failed stop leaves the watches in place
            // and onDone uncalled.
            DropValueWatches();
            if (onDone != null) post.Post(() => onDone(characteristic));
        });
    }

    public void WriteCharacteristic(string address, string service, string characteristic, byte[] data, Action<string>? onDone)
    {
        Run("writing to " + address, async () =>
        {
            var proxy = await Characteristic(address, characteristic).ConfigureAwait(false);
            // "command" asks for a write without response, so onDone means that BlueZ took the
            // data, not that the kit confirmed it. The array is read when the queue gets here, so
            // the caller must leave it unchanged until then.
            await proxy.WriteValueAsync(data, new Dictionary<string, object> { ["type"] = "command" }).ConfigureAwait(false);
            if (onDone != null) post.Post(() => onDone(characteristic));
        });
    }

    public void DisconnectPeripheral(string address, Action<string>? onDisconnected)
    {
        Run("disconnecting " + address, async () =>
        {
            var (path, device) = await Known(address).ConfigureAwait(false);
            // A wanted disconnect is answered through this call's own onDisconnected, so the
            // handler given at connect time is silenced first.
            lock (devices) device.OnDisconnected = null;
            lock (connectedByUs) connectedByUs.Remove(address);
            await connection!.CreateProxy<IDevice1>(Service, path).DisconnectAsync().ConfigureAwait(false);
            if (onDisconnected != null) post.Post(() => onDisconnected(address));
        });
    }

    void DropValueWatches()
    {
        // Ends every value watch, whichever characteristic it belongs to; with none left it does
        // nothing.
        lock (valueWatches)
        {
            foreach (var w in valueWatches) w.Dispose();
            valueWatches.Clear();
        }
    }

    public void DeInitialize()
    {
        scanning = false;
        // Queued like any other call, so a connect or write made earlier finishes first, as far as
        // the wait below allows.
        var done = Run("releasing the kit", async () =>
        {
            // Without a connection there is nothing to release, and none is made just to find that
            // out.
            if (connection == null) return;
            if (adapter != null)
            {
                try { await adapter.StopDiscoveryAsync().ConfigureAwait(false); } catch (DBusException) { }
            }
            string[] ours;
            // A copy, because the lock cannot be held across the awaits in the loop.
            lock (connectedByUs) ours = connectedByUs.ToArray();
            foreach (var address in ours)
            {
                // Find rather than Known: a kit that has vanished is skipped, where Known would
                // throw and leave the remaining ones connected.
                if (Find(address) is not var (path, device)) continue;
                lock (devices) device.OnDisconnected = null;
                try { await connection.CreateProxy<IDevice1>(Service, path).DisconnectAsync().ConfigureAwait(false); }
                catch (DBusException) { }
            }
            lock (connectedByUs) connectedByUs.Clear();
        });
        // Quitting waits a moment for the kit to be let go, never longer.
        done.Wait(TimeSpan.FromSeconds(2));
        // From here on the clean-up is local and goes ahead even when the wait ran out.
        DropValueWatches();
        lock (devices)
        {
            foreach (var d in devices.Values) d.Watch?.Dispose();
            devices.Clear();
        }
        addedWatch?.Dispose();
        removedWatch?.Dispose();
        ownerWatch?.Dispose();
        // Cleared so that a later Initialize sets up its watches again.
        addedWatch = removedWatch = ownerWatch = null;
        Connection? released;
        lock (gate)
        {
            // The fields are emptied before the connection is disposed, so OnBusClosed no longer
            // recognises it as current and does not report our own closing as a lost bus.
            released = connection;
            connection = null;
            connecting = null;
        }
        released?.Dispose();
        adapter = null;
    }
}
