/*
 * Drives BlueZBlePlugin against FakeBlueZ, with both sides talking over a PrivateBus, and checks
 * what it reports when a kit is scanned, linked, subscribed, written to or lost. The plugin's
 * callbacks add short strings to the shared events list, and a test waits for them, or for calls
 * recorded by the fake, through Until. The helpers build on each other: Initialized starts the
 * plugin, and Scanning and Connected both begin with it. Most waits count or search events, so the
 * list has to be cleared between the phases of a test.
 */
using DrumPractice.Engine;
using DrumPractice.Engine.Bluetooth;

namespace DrumPractice.App.Tests.Input;

/// <summary>The BlueZ layer against a fake BlueZ on a private bus, driven as the receiver drives it.</summary>
public sealed class BlueZBlePluginTests : IAsyncLifetime
{
    /// <summary>
    /// Passed to the plugin and expected back from its callbacks in exactly this spelling, since
    /// the events are compared as text.
    /// </summary>
    const string Kit = "C8:2E:47:01:02:03";
    /// <summary>
    /// Its address goes to both the fake and the plugin, which is how they meet without touching
    /// the machine's own system bus.
    /// </summary>
    readonly PrivateBus bus = new();
    readonly HeadlessHost host = new();
    readonly LogCapture log = Log.Capture();
    /// <summary>
    /// A plain list with no lock, so the callbacks that fill it have to run on the thread that
    /// reads it.
    /// </summary>
    readonly List<string> events = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit runs before each test. Tests that stop BlueZ put a new
    /// fake here, and DisposeAsync then releases whichever one is current.
    /// </summary>
    FakeBlueZ bluez = null!;
    BlueZBlePlugin ble = null!;

    /// <summary>
    /// The fake is awaited first, so BlueZ is on the bus before a test can start the plugin.
    /// </summary>
    public async Task InitializeAsync()
    {
        bluez = await FakeBlueZ.StartAsync(bus.Address);
        ble = new BlueZBlePlugin(host.Scene.MainThread, bus.Address);
    }

    /// <summary>
    /// The plugin goes first, while the fake and the bus it may still need are up. Some tests have
    /// already released the plugin, the fake or the bus themselves, so each of these calls must
    /// tolerate being repeated.
    /// </summary>
    public async Task DisposeAsync()
    {
        ble.DeInitialize();
        await bluez.DisposeAsync();
        bus.Dispose();
        log.Dispose();
    }

    void Until(Func<bool> condition, string what) => host.Until(condition, what);

    /// <summary>
    /// Checks the first answer, so a failed start shows its error text here and not as a later
    /// timeout. It then empties the list, and callers can count their own events from zero.
    /// </summary>
    void Initialized()
    {
        ble.Initialize(() => events.Add("ready"), e => events.Add("error " + e));
        Until(() => events.Count > 0, "initialised");
        Assert.Equal("ready", events[0]);
        events.Clear();
    }

    /// <summary>
    /// Starting a scan has no callback of its own, so the wait looks at the calls the fake adapter
    /// recorded.
    /// </summary>
    void Scanning()
    {
        Initialized();
        ble.ScanForPeripheralsWithServices(["03B80E5A-EDE8-4B33-A751-6CE34EC4C700"], (a, n) => events.Add($"found {a} {n}"));
        Until(() => bluez.Adapter.Calls.Contains("start"), "discovery started");
    }

    /// <summary>
    /// Adds the kit before the start and connects by address, without a scan. The wait is for two
    /// characteristics because the fake kit exposes a battery level beside its MIDI data. Both
    /// "char" events stay in the list, so a test that counts events afterwards must clear it first.
    /// </summary>
    async Task<(FakeDevice device, FakeCharacteristic data)> Connected()
    {
        var kit = await bluez.AddKitAsync(Kit, "TD-07");
        Initialized();
        ble.ConnectToPeripheral(Kit, (a, s, c) => events.Add($"char {s} {c}"), a => events.Add("dropped " + a));
        Until(() => events.Count(e => e.StartsWith("char")) == 2, "characteristics reported");
        return kit;
    }

    /// <summary>
    /// Of two kits BlueZ knows beforehand, only the connected one is offered; the silent one stays
    /// out until it advertises. The name comes from the device's own name and not its alias:
    /// "Paired kit" is reported, not "My drums".
    /// </summary>
    [Fact]
    public async Task A_scan_filters_for_the_midi_service_and_reports_advertising_and_already_connected_kits_by_name()
    {
        await bluez.AddKitAsync("11:22:33:44:55:66", "Paired kit", connected: true, alias: "My drums");
        await bluez.AddKitAsync("11:22:33:44:55:77", "Known but silent");
        Scanning();
        // The exact list also fixes the order, filter before start, and shows the upper-case UUID
        // from Scanning reaching BlueZ in lower case.
        Assert.Equal(["filter Transport=le UUIDs=03b80e5a-ede8-4b33-a751-6ce34ec4c700", "start"], bluez.Adapter.Calls);
        Until(() => events.Count == 1, "the connected kit offered");
        Assert.Equal(["found 11:22:33:44:55:66 Paired kit"], events);

        await bluez.AddKitAsync(Kit, "TD-07", alias: "renamed");
        Until(() => events.Count == 2, "a new kit reported");
        // The extra frames give a duplicate or late report time to show up before the whole list
        // is compared.
        host.Step(3);
        Assert.Equal(["found 11:22:33:44:55:66 Paired kit", "found " + Kit + " TD-07"], events);

        ble.StopScan();
        Until(() => bluez.Adapter.Calls.Contains("stop"), "discovery stopped");
    }

    /// <summary>
    /// The device object exists before the scan, so no "added" signal will announce it. A change of
    /// its signal strength is what shows that it is advertising now.
    /// </summary>
    [Fact]
    public async Task A_known_kit_is_reported_when_it_advertises_in_this_scan()
    {
        var (device, _) = await bluez.AddKitAsync(Kit, "TD-07");
        Scanning();
        device.Set("RSSI", (short)-60);
        Until(() => events.Count == 1, "the advertising kit reported");
        Assert.Equal("found " + Kit + " TD-07", events[0]);
    }

    [Fact]
    public async Task A_discovery_already_in_progress_is_fine()
    {
        // The fake refuses to start discovery but still records the call, so Scanning can finish
        // its wait. The plugin must go on listening for new devices and must not log this refusal
        // as a warning.
        bluez.Adapter.DiscoveryError = "org.bluez.Error.InProgress";
        Scanning();
        await bluez.AddKitAsync(Kit, "TD-07");
        Until(() => events.Count == 1, "a kit reported during a scan started elsewhere");
        Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.Contains("InProgress"));
    }

    [Fact]
    public async Task Connecting_reports_each_characteristic_with_its_services_uuid_and_notifications_follow_the_subscription()
    {
        var (device, data) = await Connected();
        Assert.Equal(1, device.Connects);
        // The events are sorted before comparing, so the test does not depend on which
        // characteristic is reported first.
        Assert.Equal([
            "char 0000180f-0000-1000-8000-00805f9b34fb 00002a19-0000-1000-8000-00805f9b34fb",
            "char " + FakeBlueZ.MidiService + " " + FakeBlueZ.MidiCharacteristic,
        ], events.Order());
        events.Clear();

        // The service is given in upper case although it was reported in lower case, so the lookup
        // has to ignore case. One read and one notify request are expected for one subscription.
        ble.SubscribeCharacteristicWithDeviceAddress(Kit, "03B80E5A-EDE8-4B33-A751-6CE34EC4C700", FakeBlueZ.MidiCharacteristic,
            c => events.Add("subscribed"), (a, c, bytes) => events.Add($"note {a} {Convert.ToHexString(bytes)}"), e => events.Add("failed " + e));
        Until(() => events.Contains("subscribed"), "subscribed");
        Assert.Equal(1, data.Reads);
        Assert.Equal(1, data.Notifies);

        // Each notification must arrive whole and in order, header and timestamp bytes included:
        // 80 80 99 26 64 becomes "8080992664". The plugin does not decode MIDI.
        data.Notify([0x80, 0x80, 0x99, 0x26, 0x64]);
        data.Notify([0x80, 0x80, 0x89, 0x26, 0x00]);
        Until(() => events.Count == 3, "two notifications");
        Assert.Equal(["subscribed", $"note {Kit} 8080992664", $"note {Kit} 8080892600"], events);

        // The write crosses the bus asynchronously, so the callback is awaited before the bytes
        // stored by the fake are inspected.
        ble.WriteCharacteristic(Kit, "", FakeBlueZ.MidiCharacteristic, [0x80, 0x80, 0xF8], c => events.Add("written"));
        Until(() => events.Contains("written"), "written");
        Assert.Equal(new byte[] { 0x80, 0x80, 0xF8 }, data.Props["Written"]);
    }

    /// <summary>
    /// The events are joined in arrival order, so the expected text also proves that the resolved
    /// callback comes once and after the characteristics. For a claimed kit it is the only
    /// callback, which lets a caller tell that case from a kit still being resolved.
    /// </summary>
    [Theory]
    [InlineData(false, "char,char,resolved " + FakeBlueZ.MidiService)]
    // A BlueZ built with its MIDI driver lists the service but exports none of the kit's GATT objects.
    [InlineData(true, "resolved " + FakeBlueZ.MidiService)]
    public async Task Once_the_services_are_known_the_listed_service_uuids_follow_the_characteristics(bool claimed, string reported)
    {
        await bluez.AddKitAsync(Kit, "TD-07", claimed: claimed);
        Initialized();
        ble.ConnectToPeripheral(Kit, (a, s, c) => events.Add("char"), a => events.Add("dropped"),
            (a, uuids) => events.Add($"resolved {string.Join(",", uuids)}"));
        Until(() => events.Any(e => e.StartsWith("resolved")), "the services resolved");
        host.Step(3);
        Assert.Equal(reported, string.Join(",", events));
    }

    /// <summary>
    /// Only the device object disappears here; the test sets no Connected change first, so the
    /// removal itself has to count as a drop, and just once.
    /// </summary>
    [Fact]
    public async Task A_device_removed_from_bluez_is_reported_dropped()
    {
        var (device, _) = await Connected();
        events.Clear();
        bluez.RemoveDevice(device);
        Until(() => events.Count == 1, "the removal reported");
        host.Step(3);
        Assert.Equal(["dropped " + Kit], events);
    }

    /// <summary>
    /// The same plugin instance lives through the whole sequence: the link drops, a start without
    /// BlueZ fails with a reason, and a start after a new fake joins the same bus works again.
    /// State kept from the old BlueZ would make the last scan miss the kit.
    /// </summary>
    [Fact]
    public async Task Bluez_leaving_the_bus_drops_the_kit_and_a_start_after_its_return_scans_the_new_one()
    {
        await Connected();
        events.Clear();
        await bluez.DisposeAsync();
        Until(() => events.Count == 1, "the drop reported");
        Assert.Equal(["dropped " + Kit], events);
        Assert.True(log.Contains("BlueZ left the bus; the kit is unlinked", LogLevel.Warning));

        events.Clear();
        ble.Initialize(() => events.Add("ready"), e => events.Add("error " + e));
        Until(() => events.Count == 1, "the start answered");
        Assert.Equal(["error BlueZ is not running (install and start the bluez package)"], events);

        bluez = await FakeBlueZ.StartAsync(bus.Address);
        events.Clear();
        Scanning();
        await bluez.AddKitAsync(Kit, "TD-07");
        Until(() => events.Contains("found " + Kit + " TD-07"), "the kit found on the new BlueZ");
    }

    [Fact]
    public async Task The_bus_going_away_drops_the_kit()
    {
        await Connected();
        events.Clear();
        bus.Dispose();
        Until(() => events.Count == 1, "the drop reported");
        Assert.Equal(["dropped " + Kit], events);
    }

    [Fact]
    public async Task Starts_that_overlap_open_one_bus_connection()
    {
        // Every D-Bus connection owns one unique name beginning with a colon, so counting those
        // names counts connections. The watcher and the fake are already in the first count, which
        // leaves the plugin's as the only addition.
        using var watcher = new Tmds.DBus.Connection(bus.Address);
        await watcher.ConnectAsync();
        async Task<int> Connections() => (await watcher.ListServicesAsync()).Count(n => n.StartsWith(':'));
        int before = await Connections();

        // No wait between the starts, so later ones arrive while the first may still be
        // connecting. Each caller must get its own "ready", yet the bus may gain only one
        // connection.
        for (int i = 0; i < 4; i++) ble.Initialize(() => events.Add("ready"), e => events.Add("error " + e));
        Until(() => events.Count == 4, "every start answered");
        Assert.All(events, e => Assert.Equal("ready", e));
        Assert.Equal(before + 1, await Connections());
    }

    [Fact]
    public async Task A_kit_connected_already_counts_as_connected()
    {
        var (device, _) = await bluez.AddKitAsync(Kit, "TD-07", connected: true);
        // BlueZ answers the connect call with an error although the link is up. The plugin has to
        // carry on to the characteristics instead of treating it as a refusal.
        device.ConnectError = "org.bluez.Error.AlreadyConnected";
        Initialized();
        ble.ConnectToPeripheral(Kit, (a, s, c) => events.Add("char " + c), a => events.Add("dropped"));
        Until(() => events.Count == 2, "characteristics of the connected kit");
    }

    [Fact]
    public async Task A_dropped_link_is_reported_once_and_quitting_releases_the_kit()
    {
        var (device, _) = await Connected();
        events.Clear();
        device.Set("Connected", false);
        // The second, identical change must not produce a second "dropped".
        device.Set("Connected", false);
        Until(() => events.Count == 1, "drop reported");
        host.Step(3);
        Assert.Equal(["dropped " + Kit], events);

        device.Set("Connected", true);
        ble.ConnectToPeripheral(Kit, (a, s, c) => { }, a => events.Add("dropped again"));
        Until(() => device.Connects == 2, "connected again");
        // Disconnects is checked straight afterwards with no wait, so DeInitialize has to finish
        // the disconnect before it returns. DisposeAsync will call it once more.
        ble.DeInitialize();
        Assert.Equal(1, device.Disconnects);
    }

    /// <summary>
    /// A notification handler left over from the first link would deliver the single packet twice
    /// after the second subscription.
    /// </summary>
    [Fact]
    public async Task A_kit_linked_again_after_a_drop_delivers_each_notification_once()
    {
        var (device, data) = await Connected();
        void Subscribe() => ble.SubscribeCharacteristicWithDeviceAddress(Kit, "", FakeBlueZ.MidiCharacteristic,
            c => events.Add("subscribed"), (a, c, bytes) => events.Add("note " + Convert.ToHexString(bytes)), e => events.Add("failed " + e));
        Subscribe();
        Until(() => events.Contains("subscribed"), "subscribed");

        device.Set("Connected", false);
        Until(() => events.Contains("dropped " + Kit), "drop reported");
        device.Set("Connected", true);
        events.Clear();
        ble.ConnectToPeripheral(Kit, (a, s, c) => events.Add("char"), a => events.Add("dropped " + a));
        Until(() => events.Count(e => e == "char") == 2, "characteristics reported again");
        events.Clear();
        Subscribe();
        Until(() => events.Contains("subscribed"), "subscribed again");

        data.Notify([0x80, 0x80, 0x99, 0x26, 0x64]);
        // Waits for at least two events, not exactly two: a duplicate arriving in the same frame
        // would jump past an exact count. The comparison below then rejects it.
        Until(() => events.Count >= 2, "the notification");
        host.Step(3);
        Assert.Equal(["subscribed", "note 8080992664"], events);
    }

    /// <summary>
    /// Pairs a setup, chosen by the switch in the test below, with the start of the expected
    /// reason. Both error and log are matched by prefix, so longer text may follow.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "no bus", "no system bus (D-Bus is not running)" },
        { "no bluez", "BlueZ is not running (install and start the bluez package)" },
        { "no adapter", "no Bluetooth adapter" },
        { "adapter off", "Bluetooth is off" },
        { "adapter blocked", "the Bluetooth adapter is blocked (rfkill unblock bluetooth)" },
    };

    [Theory, MemberData(nameof(Failures))]
    public async Task A_missing_piece_fails_the_start_with_its_reason_logged_once(string what, string reason)
    {
        var plugin = ble;
        switch (what)
        {
            case "no bus":
                // The random name makes sure that no socket exists at this path.
                plugin = new BlueZBlePlugin(host.Scene.MainThread, "unix:path=" + Path.Combine(Path.GetTempPath(), "no-such-bus-" + Guid.NewGuid()));
                break;
            case "no bluez":
                await bluez.DisposeAsync();
                break;
            case "no adapter":
                await bluez.DisposeAsync();
                bluez = await FakeBlueZ.StartAsync(bus.Address, withAdapter: false);
                break;
            case "adapter off":
                bluez.Adapter.Props["Powered"] = false;
                bluez.Adapter.Props["PowerState"] = "off";
                break;
            case "adapter blocked":
                // Powered is false for a blocked adapter too; only PowerState tells it from one
                // that is merely off.
                bluez.Adapter.Props["Powered"] = false;
                bluez.Adapter.Props["PowerState"] = "off-blocked";
                break;
        }
        // Both attempts must be answered with the error, while the log may hold the reason once.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            plugin.Initialize(() => events.Add("ready"), e => events.Add("error " + e));
            Until(() => events.Count == attempt + 1, "the start answered");
        }
        Assert.All(events, e => Assert.StartsWith("error " + reason, e));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith("Bluetooth: " + reason));
        // DisposeAsync only releases the field's plugin, so the extra one from the "no bus" case
        // is released here.
        if (plugin != ble) plugin.DeInitialize();
    }

    /// <summary>
    /// A refused connect reaches neither callback: no link existed, so nothing is dropped, and the
    /// log is the only place the error shows.
    /// </summary>
    [Fact]
    public async Task A_refused_connect_is_logged_by_its_error_name()
    {
        var (device, _) = await bluez.AddKitAsync(Kit, "TD-07");
        device.ConnectError = "org.bluez.Error.Failed";
        Initialized();
        ble.ConnectToPeripheral(Kit, (a, s, c) => events.Add("char"), a => events.Add("dropped"));
        Until(() => log.Contains("org.bluez.Error.Failed: connect refused by the test", LogLevel.Warning), "the refusal logged");
        host.Step(2);
        Assert.Empty(events);
    }

    [Fact]
    public async Task A_kit_that_never_resolves_its_services_is_disconnected()
    {
        var (device, _) = await bluez.AddKitAsync(Kit, "TD-07");
        device.Resolves = false;
        // Shortened before connecting so the test need not sit through the normal wait. When it
        // runs out, the plugin must end the half-open link itself, without calling either
        // callback.
        ble.ServicesTimeout = TimeSpan.FromMilliseconds(200);
        Initialized();
        ble.ConnectToPeripheral(Kit, (a, s, c) => events.Add("char"), a => events.Add("dropped"));
        Until(() => device.Disconnects == 1, "disconnected after the wait");
        Assert.True(log.Contains("did not resolve its services", LogLevel.Warning));
        host.Step(2);
        Assert.Empty(events);
    }

    [Fact]
    public async Task A_refused_subscription_reports_its_error_name()
    {
        var (_, data) = await Connected();
        // Set after the kit is linked, so only the subscription fails. The callback receives the
        // D-Bus error name followed by its message.
        data.NotifyError = "org.bluez.Error.NotPermitted";
        events.Clear();
        ble.SubscribeCharacteristicWithDeviceAddress(Kit, "", FakeBlueZ.MidiCharacteristic,
            c => events.Add("subscribed"), (a, c, b) => events.Add("note"), e => events.Add("failed " + e));
        Until(() => events.Count == 1, "the subscription answered");
        Assert.Equal(["failed org.bluez.Error.NotPermitted: notify refused by the test"], events);
    }

    /// <summary>
    /// This plugin was never started, so the subscription itself meets the missing bus. The failure
    /// must come back through the error callback, or the caller would wait for an answer forever.
    /// </summary>
    [Fact]
    public void A_subscription_that_cannot_reach_the_bus_is_reported_failed()
    {
        var lost = new BlueZBlePlugin(host.Scene.MainThread, "unix:path=" + Path.Combine(Path.GetTempPath(), "no-such-bus-" + Guid.NewGuid()));
        lost.SubscribeCharacteristicWithDeviceAddress(Kit, "", FakeBlueZ.MidiCharacteristic,
            c => events.Add("subscribed"), (a, c, b) => events.Add("note"), e => events.Add("failed " + e));
        Until(() => events.Count == 1, "the subscription answered");
        Assert.StartsWith("failed no system bus", events[0]);
        lost.DeInitialize();
    }
}
