/*
 * Runs the app through a kit's whole life over D-Bus: consent, scan, link, one played note and the
 * drop, and separately a start with the radio off. InitializeAsync puts the fake BlueZ on the
 * private bus and points the static BluetoothReceiver at it before each test. Bus events reach the
 * app when frames run, so the tests alternate between changing the fake and calling Until.
 * Receiver and kit state is static, so it is cleared on both sides of a test.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.Engine.Bluetooth;

namespace DrumPractice.App.Tests.Input;

/// <summary>The real app, headless, with its Bluetooth layer on a private bus where a fake BlueZ offers one kit.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class KitOverBlueZTests : IAsyncLifetime
{
    const string Kit = "C8:2E:47:01:02:03";
    readonly PrivateBus bus = new();
    readonly AppHarness app = new();
    FakeBlueZ bluez = null!;

    public async Task InitializeAsync()
    {
        bluez = await FakeBlueZ.StartAsync(bus.Address);
        BluetoothReceiver.Reset();
        // Given the app's main-thread queue, so its callbacks wait for a frame, and the private
        // address, so it does not use the computer's own Bluetooth.
        BluetoothReceiver.Plugin = new BlueZBlePlugin(app.Scene.MainThread, bus.Address);
        KitState.Clear();
    }

    public async Task DisposeAsync()
    {
        // The app goes first, while the bus it talks to is still up; then the fake BlueZ, and the
        // daemon last.
        app.Dispose();
        BluetoothReceiver.Plugin = null;
        BluetoothReceiver.Reset();
        KitState.Clear();
        await bluez.DisposeAsync();
        bus.Dispose();
    }

    void Until(Func<bool> condition, string what) => app.Host.Until(condition, what);

    string? LastSound => AudioManager.Instance?.bgMgr?.Clip?.Name;

    [Fact]
    public async Task After_consent_a_kit_is_found_linked_and_its_hits_queued_until_it_drops()
    {
        app.Start();
        app.Click<Protocol_UI>("Window/YesBtn");
        app.Host.Step(2);
        var receiver = app.Scene.MainCamera!.GetComponent<BluetoothReceiver>();
        Assert.NotNull(receiver);

        receiver.Initialize();
        // Waits for the scan before adding the kit, so the kit turns up during discovery and is
        // not there from the start.
        Until(() => bluez.Adapter.Calls.Contains("start"), "the scan started");
        var (device, data) = await bluez.AddKitAsync(Kit, "TD-07");
        Until(() => BluetoothReceiver.BuleDeviceslist.Count == 1, "the kit listed");
        Assert.Null(BluetoothReceiver.InitError);
        Assert.Equal("TD-07", BluetoothReceiver.BuleDeviceslist[0].name);

        receiver.AddPeripheral(BluetoothReceiver.BuleDeviceslist[0]);
        // Both sides must be ready: the app's flag says linked, and the fake's count says the
        // subscription arrived. A notification sent earlier could be missed.
        Until(() => BluetoothReceiver.Bluetooth_linked && data.Notifies == 1, "linked and subscribed");
        Assert.True(BluetoothReceiver.Blue_Device.is_link);
        Assert.Equal("AndioClips/link", LastSound);
        Assert.Equal("TD-07", app.Settings.GetString("bluetooth_name"));
        Assert.Equal(Kit, app.Settings.GetString("_deviceAddress"));
        Assert.Contains("stop", bluez.Adapter.Calls);

        GrobalVariable.MidiTimeDx = 40;
        GrobalVariable.Play_State = PlayType.Playing;
        GrobalVariable.Play_Time = 5000;
        // After the two leading BLE MIDI bytes, 0x99 is a note-on, 0x26 is note 38 and 0x64 is
        // velocity 100. The expected time is 5000 - 40 = 4960.
        data.Notify([0x80, 0x80, 0x99, 0x26, 0x64]);
        // The hit waits for the next frame's drain of posted work, then is stamped on that frame's clock.
        Thread.Sleep(50);
        Assert.Empty(GrobalVariable._MidiMsgList);
        Until(() => GrobalVariable._MidiMsgList.Count == 1, "the hit queued");
        var hit = GrobalVariable._MidiMsgList[0];
        Assert.Equal((38, 100, MidiData.NoteOn, 4960f), (hit.note, hit.velocity, hit.notestatus, hit.time));

        // The link drops from the kit's side: the app asked for nothing and learns of it from the
        // property signal.
        device.Set("Connected", false);
        Until(() => !BluetoothReceiver.Bluetooth_linked, "the drop noticed");
        Assert.Equal("AndioClips/dislink", LastSound);
        Assert.False(BluetoothReceiver.Blue_Device.is_link);
    }

    [Fact]
    public void With_the_radio_off_the_start_keeps_the_reason_for_the_settings_page()
    {
        // Set before the app starts, so no signal is needed; the adapter is present but without
        // power.
        bluez.Adapter.Props["Powered"] = false;
        app.Start();
        app.Boot.OnStart();
        var receiver = app.Scene.MainCamera!.GetComponent<BluetoothReceiver>()!;
        receiver.Initialize();
        Until(() => BluetoothReceiver.InitError != null, "the start answered");
        Assert.Equal("Bluetooth is off", BluetoothReceiver.InitError);
        // The start must give up before discovery is asked for, not fail during it.
        Assert.DoesNotContain("start", bluez.Adapter.Calls);
    }
}
