/*
 * Checks which of two roads the app takes to read a kit: GATT notifications over D-Bus, or the
 * sequencer client that the system's Bluetooth daemon made. Each test lays out the driver's
 * clients and the kit, calls Started to bring the app to its main screen, then TapTheKit to link
 * through the settings page as a user would. Hits are then sent down one road or both, and the
 * shared _MidiMsgList must hold each once. The plugin, the driver and the play state are static,
 * so DisposeAsync puts them back.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.App.Tests.Library;
using DrumPractice.Engine;
using DrumPractice.Engine.Bluetooth;
using DrumPractice.Engine.Midi;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Input;

/// <summary>
/// The real app, headless, over a private bus with a fake BlueZ, and a fake system sequencer
/// where the Bluetooth daemon made a client for the kit: the kit is read on exactly one road.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class KitRoadTests : IAsyncLifetime
{
    const string Kit = "C8:2E:47:01:02:03";
    readonly PrivateBus bus = new();
    readonly AccountWorld world = new();
    /// <summary>
    /// Captured from construction on, so that a test can search the warnings and a timeout can
    /// print what the app logged.
    /// </summary>
    readonly LogCapture log = Log.Capture();
    FakeBlueZ bluez = null!;
    FakeBluetoothMidiDriver driver = new();
    AppHarness App => world.App!;

    public async Task InitializeAsync()
    {
        bluez = await FakeBlueZ.StartAsync(bus.Address);
        BluetoothReceiver.Reset();
        // With no offset a hit's time equals Play_Time, unless a test sets its own value.
        GrobalVariable.MidiTimeDx = 0;
        GrobalVariable._MidiMsgList.Clear();
        Song_Info.Original_Tempo = 0;   // the song's own tempo: the offset counts one to one
    }

    public async Task DisposeAsync()
    {
        world.Dispose();
        BluetoothReceiver.Plugin = null;
        BluetoothReceiver.SystemMidiDriver = null;
        BluetoothReceiver.Reset();
        GrobalVariable._MidiMsgList.Clear();
        GrobalVariable.Play_State = PlayType.Stop;
        log.Dispose();
        await bluez.DisposeAsync();
        bus.Dispose();
    }

    void Until(Func<bool> condition, string what)
    {
        // A bare timeout says little about a chain across bus, threads and frames, so the log's
        // messages are added to it.
        try { App.Host.Until(condition, what); }
        catch (TimeoutException) { throw new TimeoutException(what + " never happened; the log: " + string.Join(" | ", log.Messages())); }
    }

    string? LastSound => AudioManager.Instance?.bgMgr?.Clip?.Name;

    string Text(string path) => App.Page<Setup_UI>()!.Find(path)!.GetComponent<Label>()!.Text;

    /// <summary>A run of the app on the main screen, its kit input on the private bus and the fake sequencer.</summary>
    BluetoothReceiver Started()
    {
        world.Run();
        // Comes after world.Run, which provides the App whose main thread is used here, and before
        // the settings page, which starts Bluetooth.
        BluetoothReceiver.Plugin = new BlueZBlePlugin(App.Scene.MainThread, bus.Address);
        // The field is read when the app asks for the driver, and a test may still replace this
        // function after Started returns.
        BluetoothReceiver.SystemMidiDriver = () => driver;
        QaUIPage.ClosePage<Login_UI>();
        QaUIPage.ShowPage<Main_UI>();
        App.Host.Step(2);
        return App.Scene.MainCamera!.GetComponent<BluetoothReceiver>()!;
    }

    /// <summary>The settings page shown (it starts Bluetooth), the kit listed, its entry tapped.</summary>
    void TapTheKit()
    {
        QaUIPage.ShowPage<Setup_UI>();
        Until(() => BluetoothReceiver.BuleDeviceslist.Count == 1, "the kit listed");
        var content = App.Page<Setup_UI>()!.Find("BluetoothLists/Content")!;
        // The list fills before the page has built its entry, hence the second wait. Destroyed
        // entries can still be among the children and must be passed over.
        Until(() => content.Transform.Children.Any(c => !c.SceneObject.IsDestroyed), "the kit's entry shown");
        var entry = content.Transform.Children.First(c => !c.SceneObject.IsDestroyed).SceneObject;
        App.Host.Step(2);
        entry.GetComponent<Button>()!.OnClick.Invoke();
    }

    bool MainShowsLinked => App.Page<Main_UI>()!.GetComponent<OnMainUI>()!.isBluetoothLink;

    [Fact]
    public async Task A_kit_the_system_driver_claimed_is_read_through_its_client_once_and_dropped_when_bluez_leaves()
    {
        driver.WithDaemonClient("TD-07");
        // Claimed means that no GATT objects are on the bus, so the daemon's client is the one way
        // to this kit's notes.
        await bluez.AddKitAsync(Kit, "TD-07", connected: true, claimed: true);
        var receiver = Started();

        TapTheKit();
        Until(() => BluetoothReceiver.Bluetooth_linked, "linked through the driver's client");
        Assert.Equal(BluetoothRoad.SystemDriver, BluetoothReceiver.Road);
        // Compares the whole list, so a second read or an early stop would fail here as well.
        Assert.Equal(["read TD-07 " + Kit], driver.Calls);
        Assert.Equal("AndioClips/link", LastSound);
        App.Host.Step(2);
        Assert.Equal("TD-07", Text("Plane/BlueLinkName"));
        Assert.True(App.Page<Setup_UI>()!.Find("Plane/BlueLinkName/img")!.ActiveSelf);
        Assert.Equal("Via the system's Bluetooth MIDI driver", Text("Plane/BlueLinkName/Road"));
        Assert.Equal("", Text("BluetoothLists/Problem"));
        QaUIPage.ClosePage<Setup_UI>();
        QaUIPage.ShowPage<Main_UI>();
        App.Host.Step(2);
        Assert.True(MainShowsLinked);

        // Hits through the client: queued once while playing, stamped, carrying their arrival.
        GrobalVariable.MidiTimeDx = 40;
        GrobalVariable.Play_Time = 5000;
        // A hit while paused must be dropped, not kept for later; the empty list after two frames
        // shows it.
        GrobalVariable.Play_State = PlayType.Pause;
        // The id stands for client 128, port 0, the defaults of WithDaemonClient.
        Assert.True(driver.Hit("128:0", 38, 100));
        App.Host.Step(2);
        Assert.Empty(GrobalVariable._MidiMsgList);
        GrobalVariable.Play_State = PlayType.Playing;
        Assert.True(driver.Hit("128:0", 36, 90));
        // A note-on with velocity 0 is MIDI's way to write a note-off, so it must not add a second
        // hit.
        Assert.True(driver.Hit("128:0", 36, 0));
        Until(() => GrobalVariable._MidiMsgList.Count == 1, "the hit queued");
        // Extra frames give a duplicate time to arrive before Single counts the list.
        App.Host.Step(3);
        var hit = Assert.Single(GrobalVariable._MidiMsgList);
        // Play_Time 5000 less the offset of 40 gives 4960.
        Assert.Equal((36, 90, MidiData.NoteOn, 4960f), (hit.note, hit.velocity, hit.notestatus, hit.time));
        Assert.NotEqual(0, hit.arrival);

        // BlueZ stops: the kit is unlinked and its client let go; once BlueZ is back a scan works.
        await bluez.DisposeAsync();
        Until(() => !BluetoothReceiver.Bluetooth_linked, "the drop noticed");
        Assert.Equal("AndioClips/dislink", LastSound);
        Assert.Equal(BluetoothRoad.None, BluetoothReceiver.Road);
        // Unlinking must also release the client, or the driver would go on delivering notes from
        // a kit shown as gone.
        Assert.Contains("stop 128:0", driver.Calls);
        Assert.False(driver.IsReading("128:0"));
        App.Host.Step(2);
        Assert.False(MainShowsLinked);

        // Assigned to the field, so DisposeAsync closes this second instance. It starts with an
        // empty call list, so "start" in it can come from the new scan alone.
        bluez = await FakeBlueZ.StartAsync(bus.Address);
        receiver.Initialize();
        Until(() => bluez.Adapter.Calls.Contains("start"), "a scan on the new BlueZ");
        Assert.Null(BluetoothReceiver.InitError);
    }

    [Fact]
    public async Task A_kit_whose_data_is_on_d_bus_is_read_there_and_never_through_the_drivers_client_too()
    {
        // The daemon's client exists here too, so both roads are open and the app has to choose.
        driver.WithDaemonClient("TD-07");
        var (_, data) = await bluez.AddKitAsync(Kit, "TD-07", connected: true);
        Started();

        TapTheKit();
        Until(() => BluetoothReceiver.Bluetooth_linked && data.Notifies == 1, "linked and subscribed");
        // More frames after the link, so that a late attempt on the other road would show in the
        // driver's calls.
        App.Host.Step(5);
        Assert.Equal(BluetoothRoad.Gatt, BluetoothReceiver.Road);
        Assert.Empty(driver.Calls);
        Assert.Equal("Read over Bluetooth MIDI", Text("Plane/BlueLinkName/Road"));

        GrobalVariable.Play_State = PlayType.Playing;
        GrobalVariable.Play_Time = 1000;
        data.Notify([0x80, 0x80, 0x99, 0x26, 0x64]);
        // The same note is played on the other road; false means that nobody reads that client, so
        // one hit is expected in all.
        Assert.False(driver.Hit("128:0", 38, 100));
        Until(() => GrobalVariable._MidiMsgList.Count == 1, "the hit queued");
        App.Host.Step(3);
        var hit = Assert.Single(GrobalVariable._MidiMsgList);
        // InitializeAsync set the offset to 0, so the time is Play_Time itself, 1000.
        Assert.Equal((38, 1000f), (hit.note, hit.time));
        Assert.NotEqual(0, hit.arrival);
    }

    /// <summary>
    /// Each row holds the setup's name, the text the settings page must show, and a part of the
    /// warning expected in the log. The first two rows show the same words, as a client of another
    /// program counts as none.
    /// </summary>
    public static TheoryData<string, string, string> Unreadable => new()
    {
        // no client of the daemon for this kit
        { "no client", "The system's Bluetooth MIDI driver has this kit but did not offer its MIDI; reconnect the kit and try again",
            "the Bluetooth daemon has no sequencer client named after TD-07" },
        // a client named after the kit, but made by another program
        { "other owner", "The system's Bluetooth MIDI driver has this kit but did not offer its MIDI; reconnect the kit and try again",
            "the Bluetooth daemon has no sequencer client named after TD-07" },
        // the system's MIDI does not open at all
        { "no sequencer", "The system's Bluetooth MIDI driver has this kit, but this computer's MIDI cannot be opened",
            "no /dev/snd/seq (the snd-seq kernel module is not loaded: modprobe snd-seq)" },
    };

    [Theory, MemberData(nameof(Unreadable))]
    public async Task A_claimed_kit_that_cannot_be_read_says_why_in_words_and_logs_the_reason(string setup, string shown, string logged)
    {
        // "no client" needs no step of its own, because the driver starts without ports.
        if (setup == "other owner") driver.WithDaemonClient("TD-07", owner: "pipewire");
        await bluez.AddKitAsync(Kit, "TD-07", connected: true, claimed: true);
        Started();
        // Has to follow Started, which sets the working driver, and come before the tap that makes
        // the app ask for it.
        if (setup == "no sequencer")
            BluetoothReceiver.SystemMidiDriver = () => throw new MidiUnavailableException("no /dev/snd/seq (the snd-seq kernel module is not loaded: modprobe snd-seq)");

        TapTheKit();
        Until(() => BluetoothReceiver.LinkProblem != KitProblem.None, "the kit refused");
        App.Host.Step(2);
        Assert.False(BluetoothReceiver.Bluetooth_linked);
        Assert.Equal(shown, Text("BluetoothLists/Problem"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(logged));
        // The technical reason belongs in the log and must not leak into the words shown to the
        // user.
        Assert.DoesNotContain(logged, Text("BluetoothLists/Problem"));
    }
}
