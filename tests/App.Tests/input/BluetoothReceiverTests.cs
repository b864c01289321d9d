/*
 * Runs BluetoothReceiver inside a started app with a fake plugin, and checks linking, note
 * handling, hit timing, scanning, failures and output. The fake exposes the callbacks it was
 * given, so a test plays the kit by invoking them directly, and it records the requests made to it
 * in Calls. Raised notes and status changes are collected in two lists by listeners added in the
 * constructor. Much of the state is static, such as the plugin, the device list, the link, the hit
 * queue and the song clock, so it is reset before and after each test. Link takes the receiver
 * through start, discovery and connection for tests that need a linked kit.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.Engine;

namespace DrumPractice.App.Tests.Input;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which the static state
/// used here requires.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class BluetoothReceiverTests : IDisposable
{
    const string Kit = "AA:BB:CC:DD:EE:01";
    readonly AppHarness app = new();
    readonly FakeBlePlugin ble = new();
    readonly BluetoothReceiver receiver;
    readonly List<MidiData> raised = new();
    readonly List<string> statuses = new();

    /// <summary>
    /// The static state is cleared and the fake put in place before the app starts, so the receiver
    /// never sees leftovers or a real plugin. The component is fetched from the main camera only
    /// after the boot step has run.
    /// </summary>
    public BluetoothReceiverTests()
    {
        BluetoothReceiver.Reset();
        BluetoothReceiver.Plugin = ble;
        KitState.Clear();
        app.Start();
        app.Boot.OnStart();
        receiver = app.Scene.MainCamera!.GetComponent<BluetoothReceiver>()!;
        receiver.OnBluetoothReceiverData.AddListener(raised.Add);
        receiver.OnBlueToothConnectStatus.AddListener(s => statuses.Add(s.status + " " + s.device.name));
    }

    /// <summary>
    /// The app is shut down while the fake is still set; the statics are cleared after it, so that
    /// nothing done during shutdown reaches the next test.
    /// </summary>
    public void Dispose()
    {
        app.Dispose();
        BluetoothReceiver.Plugin = null;
        BluetoothReceiver.Reset();
        KitState.Clear();
    }

    string? LastSound => AudioManager.Instance?.bgMgr?.Clip?.Name;

    /// <summary>
    /// Follows the order of a real connection. The first characteristic belongs to another service
    /// and must not link the kit; the second does, even with its service UUID in lower case. By the
    /// end ble.Calls holds the start and scan, then the stop, connect and subscribe.
    /// </summary>
    BlueToothDevice Link(string characteristic = BluetoothReceiver.CharacteristicUUID)
    {
        receiver.Initialize();
        ble.Peripheral!(Kit, "TD-07");
        var kit = BluetoothReceiver.BuleDeviceslist[0];
        receiver.AddPeripheral(kit);
        ble.Characteristic!(Kit, "00001800-0000-1000-8000-00805f9b34fb", "00002a00-0000-1000-8000-00805f9b34fb");
        ble.Characteristic!(Kit, BluetoothReceiver.MIDI_SERVICE.ToLowerInvariant(), characteristic);
        return kit;
    }

    /// <summary>
    /// Convert.FromHexString rejects spaces, so they are removed first.
    /// </summary>
    void Notify(string hex) => ble.Notification!(Kit, BluetoothReceiver.CharacteristicUUID, Convert.FromHexString(hex.Replace(" ", "")));

    /// <summary>
    /// Each row gives a packet, the play state, the notes raised and the hits queued as note@time.
    /// In 99 26 64, hex 26 is note 38 and hex 64 is velocity 100. Notes are raised in every listed
    /// state, but only a note-on while Playing is queued. A note-off carries time 0 instead of the
    /// clock.
    /// </summary>
    public static TheoryData<string, PlayType, string, string> Packets => new()
    {
        { "80 80 99 26 64", PlayType.Playing, "Note:38 Velocity:100 Status:NoteOn Time:5000", "38@5000" },
        { "80 80 90 26 64", PlayType.Playing, "Note:38 Velocity:100 Status:NoteOn Time:5000", "38@5000" },
        { "80 80 99 26 64", PlayType.Pause, "Note:38 Velocity:100 Status:NoteOn Time:5000", "" },
        { "80 80 99 26 64", PlayType.Stop, "Note:38 Velocity:100 Status:NoteOn Time:5000", "" },
        { "80 80 99 26 64", PlayType.Ready, "Note:38 Velocity:100 Status:NoteOn Time:5000", "" },
        // a kit's velocity-0 note-on ends the strike: a note-off, never queued
        { "80 80 99 26 00", PlayType.Playing, "Note:38 Velocity:0 Status:NoteOff Time:0", "" },
        { "80 80 89 26 40", PlayType.Playing, "Note:38 Velocity:64 Status:NoteOff Time:0", "" },
        { "80 80 B9 07 7F", PlayType.Playing, "", "" },
        { "80 80 C9 05", PlayType.Playing, "", "" },
        { "80 80 26 64", PlayType.Playing, "", "" },
        { "80 80 99 26", PlayType.Playing, "", "" },
        { "80 80 99", PlayType.Playing, "", "" },
        { "80 80", PlayType.Playing, "", "" },
        // every note of a notification, in order
        { "80 80 99 26 64 81 24 50 82 99 26 00", PlayType.Playing,
          "Note:38 Velocity:100 Status:NoteOn Time:5000 | Note:36 Velocity:80 Status:NoteOn Time:5000 | Note:38 Velocity:0 Status:NoteOff Time:0",
          "38@5000 36@5000" },
    };

    [Theory, MemberData(nameof(Packets))]
    public void A_notification_raises_each_note_and_queues_note_ons_while_playing(string packet, PlayType state, string events, string queued)
    {
        Link();
        // The offset and both tempos are still 0 from KitState.Clear, so a hit is stamped with
        // exactly this time.
        GrobalVariable.Play_Time = 5000;
        GrobalVariable.Play_State = state;
        Notify(packet);
        // A packet holding only its header has no message, so it must neither raise a note nor
        // disturb the queue.
        Notify("80");
        Assert.Equal(events, string.Join(" | ", raised));
        Assert.Equal(queued, string.Join(" ", GrobalVariable._MidiMsgList.Select(h => $"{h.note}@{h.time}")));
        Assert.All(GrobalVariable._MidiMsgList, h => Assert.Equal(MidiData.NoteOn, h.notestatus));
    }

    /// <summary>
    /// The expected stamp is the play time minus the offset scaled by changed tempo over original
    /// tempo. At half tempo that is 5000 - 100 * 60 / 120 = 4950; a negative offset moves the stamp
    /// later, as in 5000 + 300 = 5300.
    /// </summary>
    [Theory]
    [InlineData(0f, 60, 60, 5000f)]
    [InlineData(100f, 60, 60, 4900f)]
    [InlineData(-300f, 60, 60, 5300f)]
    // the clock runs in song time: at double tempo 100 real ms are 200 ms on it
    [InlineData(100f, 60, 120, 4800f)]
    [InlineData(100f, 120, 60, 4950f)]
    public void A_hit_is_stamped_with_the_players_timing_offset(float offset, int originalTempo, int changedTempo, float stamp)
    {
        Link();
        GrobalVariable.MidiTimeDx = offset;
        Song_Info.Original_Tempo = originalTempo;
        Song_Info.Changed_Tempo = changedTempo;
        GrobalVariable.Play_Time = 5000;
        GrobalVariable.Play_State = PlayType.Playing;
        Notify("80 80 99 26 64");
        Assert.Equal(stamp, Assert.Single(GrobalVariable._MidiMsgList).time);
    }

    /// <summary>
    /// An entry counts as known only when name and address both match, so one address under two
    /// names gives two entries. A device without a name is left out.
    /// </summary>
    public static TheoryData<(string address, string name)[], string> Scans => new()
    {
        { [("A1", "TD-07"), ("A1", "TD-07")], "TD-07@A1" },
        { [("A1", "TD-07"), ("A2", "TD-07")], "TD-07@A1 TD-07@A2" },
        { [("A1", ""), ("A2", "DTX")], "DTX@A2" },
        { [("A1", "TD-07"), ("A1", "TD-07 MIDI")], "TD-07@A1 TD-07 MIDI@A1" },
    };

    [Theory, MemberData(nameof(Scans))]
    public void The_scan_lists_each_name_and_address_once(IEnumerable<(string address, string name)> reports, string list)
    {
        int raisedLists = 0;
        receiver.OnBlueToothDevicesScaned.AddListener(_ => raisedLists++);
        receiver.Initialize();
        Assert.Equal(["Initialize", "Scan " + BluetoothReceiver.MIDI_SERVICE], ble.Calls);
        foreach (var (address, name) in reports) ble.Peripheral!(address, name);
        Assert.Equal(list, string.Join(" ", BluetoothReceiver.BuleDeviceslist.Select(d => d.name + "@" + d.address)));
        // The event follows every report, even one that adds nothing: the same kit reported twice
        // leaves one entry but raises the event twice.
        Assert.Equal(reports.Count(), raisedLists);
    }

    /// <summary>
    /// The UUID is matched without regard to case but kept as the kit spelled it, and the
    /// subscription uses that spelling. The service is stored as the receiver's own constant
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("7772E5DB-3868-4112-A1A9-F2669D106BF3")]
    [InlineData("7772e5db-3868-4112-a1a9-f2669d106bf3")]
    public void Connecting_links_the_kit_and_subscribes_to_its_data_characteristic(string characteristic)
    {
        var kit = Link(characteristic);
        Assert.Same(kit, BluetoothReceiver.Blue_Device);
        Assert.True(BluetoothReceiver.Bluetooth_linked);
        Assert.True(kit.is_link);
        Assert.Equal(BluetoothReceiver.MIDI_SERVICE, kit.ServiceUUID);
        Assert.Equal(characteristic, kit.SubscribeCharacteristic);
        Assert.Equal(["success TD-07"], statuses);
        Assert.Equal("AndioClips/link", LastSound);
        Assert.Equal("TD-07", app.Settings.GetString("bluetooth_name"));
        Assert.Equal(Kit, app.Settings.GetString("_deviceAddress"));
        // Skips the start and scan made earlier in Link.
        Assert.Equal(["StopScan", "Connect " + Kit, $"Subscribe {Kit} {BluetoothReceiver.MIDI_SERVICE} {characteristic}"], ble.Calls.Skip(2));
    }

    /// <summary>
    /// The two entry points differ while linked: Initialize returns silently, while ScanDevice
    /// tells the player why nothing happens. Neither may reach the plugin, which could disturb the
    /// live link.
    /// </summary>
    [Fact]
    public void While_linked_a_scan_shows_the_tip_and_a_start_does_nothing()
    {
        Link();
        ble.Calls.Clear();
        receiver.Initialize();
        Assert.Empty(ble.Calls);
        receiver.ScanDevice();
        Assert.Empty(ble.Calls);
        Assert.True(app.IsShown<Tip_UI>());
        Assert.Equal("BlueTooth Is Linked", app.Page<Tip_UI>()!.Find("Tip")!.GetComponent<Engine.UI.Label>()!.Text);
    }

    [Fact]
    public void A_failed_start_keeps_its_reason_scans_nothing_and_the_next_start_tries_again()
    {
        // Makes the fake answer the start with this error. The receiver must keep the text for
        // display, go no further to a scan, and not remember the start as done, or the retry below
        // would be ignored.
        ble.InitFailure = "Bluetooth is off";
        receiver.Initialize();
        Assert.Equal("Bluetooth is off", BluetoothReceiver.InitError);
        Assert.Equal(["Initialize"], ble.Calls);
        Assert.False(app.IsShown<Tip_UI>());

        ble.InitFailure = null;
        receiver.Initialize();
        Assert.Null(BluetoothReceiver.InitError);
        Assert.Equal(["Initialize", "Initialize", "Scan " + BluetoothReceiver.MIDI_SERVICE], ble.Calls);
    }

    [Fact]
    public void Without_a_central_the_start_says_bluetooth_is_not_available()
    {
        // With no plugin there is nobody to supply a reason, so the receiver has to provide its
        // own.
        BluetoothReceiver.Plugin = null;
        receiver.Initialize();
        Assert.Equal("Bluetooth is not available", BluetoothReceiver.InitError);
    }

    /// <summary>
    /// Both losses must end in the same unlinked state, with the status, the sound and a working
    /// restart. They differ in one step: after a failed subscription the connection is still up, so
    /// the receiver has to disconnect it itself.
    /// </summary>
    [Theory]
    [InlineData("subscribe fails")]
    [InlineData("link drops")]
    public void A_lost_kit_unlinks_and_the_next_start_scans_again(string how)
    {
        var kit = Link();
        using var log = Log.Capture();
        if (how == "subscribe fails") ble.SubscribeFailed!("org.bluez.Error.NotPermitted: Notify not permitted");
        else ble.Disconnected!(Kit);

        Assert.False(BluetoothReceiver.Bluetooth_linked);
        Assert.False(kit.is_link);
        Assert.Equal(["success TD-07", "faile TD-07"], statuses);
        Assert.Equal("AndioClips/dislink", LastSound);
        if (how == "subscribe fails")
        {
            Assert.Contains("Disconnect " + Kit, ble.Calls);
            Assert.True(log.Contains("Notify not permitted", LogLevel.Warning));
        }

        // Cleared so that only the calls of the new start are compared.
        ble.Calls.Clear();
        receiver.Initialize();
        Assert.Equal(["Initialize", "Scan " + BluetoothReceiver.MIDI_SERVICE], ble.Calls);
        Assert.Single(BluetoothReceiver.BuleDeviceslist);
    }

    /// <summary>
    /// Other characteristics alone do not make a link, so the later drop is not a lost kit and must
    /// raise no failure status.
    /// </summary>
    [Fact]
    public void A_kit_that_never_offers_the_data_characteristic_stays_unlinked()
    {
        receiver.Initialize();
        ble.Peripheral!(Kit, "TD-07");
        receiver.AddPeripheral(BluetoothReceiver.BuleDeviceslist[0]);
        ble.Characteristic!(Kit, "180a", "2a29");
        ble.Disconnected!(Kit);
        Assert.False(BluetoothReceiver.Bluetooth_linked);
        Assert.Empty(statuses);
    }

    [Fact]
    public void The_output_path_writes_queued_arrays_in_order_only_while_linked()
    {
        // The arrays a and again hold the same byte but are separate objects, which shows below
        // that removing one leaves the other in the queue.
        byte[] a = [1], b = [2], c = [3], again = [1];
        // Nothing may be written before the link, and the array offered here must not turn up
        // later either: the final list would then hold one more entry.
        receiver.SendByte(a);
        receiver.Add_bytes_to_queue(a);
        receiver.Send_Data(0);
        Assert.Empty(ble.Written);

        Link();
        receiver.SendByte(c);
        Assert.Equal([c], ble.Written);
        receiver.Add_bytes_to_queue(b);
        receiver.Add_bytes_to_queue(a);
        receiver.Add_bytes_to_queue(again);
        // The queue goes from b, a, again to b, again, so together with the direct send of c the
        // bytes written are 3, 2, 1.
        receiver.Remove_bytes_from_queue(a);
        receiver.Send_Data(0);
        // The queue is written out as frames pass, so some are stepped before the result is
        // checked.
        app.Host.Step(3);
        Assert.Equal([c, b, again], ble.Written);
        Assert.Empty(receiver.Send_data_Queue);

        ble.Calls.Clear();
        receiver.RemovePeripherals();
        // The subscription is ended before the disconnect, while there is still a link to end it
        // on.
        Assert.Equal(["StopScan", "Unsubscribe " + Kit, "Disconnect " + Kit], ble.Calls);
        Assert.False(BluetoothReceiver.Bluetooth_linked);
        Assert.Equal("faile TD-07", statuses[^1]);
    }

    /// <summary>
    /// A four-digit UUID stands for the long form built on the Bluetooth base UUID, so 180A equals
    /// 0000180a-0000-1000-8000-00805f9b34fb. Three digits are not expanded, even against a text
    /// that merely looks like the result.
    /// </summary>
    [Theory]
    [InlineData("180A", "0000180a-0000-1000-8000-00805f9b34fb", true)]
    [InlineData("7772e5db-3868-4112-a1a9-f2669d106bf3", BluetoothReceiver.CharacteristicUUID, true)]
    [InlineData("180A", "180B", false)]
    [InlineData("180", "0000180-0000-1000-8000-00805f9b34fb", false)]
    public void Uuids_compare_short_and_long_forms_without_case(string a, string b, bool equal) =>
        Assert.Equal(equal, BluetoothReceiver.IsEqual(a, b));

    [Fact]
    public void Quitting_releases_the_kit()
    {
        Link();
        // Quitting the app, not a call on the receiver, has to trigger the release, and it must be
        // the last thing the plugin is asked to do.
        app.Host.Quit();
        Assert.Equal("DeInitialize", ble.Calls[^1]);
    }
}

/// <summary>The hit queue, clock and timing offset a kit test starts from.</summary>
static class KitState
{
    /// <summary>
    /// Play_State goes back to Ready, so notes are not queued until a test sets Playing. The tempos
    /// become 0, so a test with a timing offset has to set both before it sends a hit.
    /// </summary>
    public static void Clear()
    {
        GrobalVariable._MidiMsgList.Clear();
        GrobalVariable.Play_Time = 0;
        GrobalVariable.Play_State = PlayType.Ready;
        GrobalVariable.MidiTimeDx = 0;
        Song_Info.Original_Tempo = 0;
        Song_Info.Changed_Tempo = 0;
    }
}
