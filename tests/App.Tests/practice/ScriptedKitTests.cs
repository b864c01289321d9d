using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Practice;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Practice;

/// <summary>The scripted player: when it strikes against the clock, and which road its strikes take.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ScriptedKitTests : IDisposable
{
    readonly PracticeApp p = new();
    readonly List<MidiData> usb = new();

    public void Dispose()
    {
        p.Dispose();
        MidiManager.CreatePlugin = null;
        MidiManager.Reset();
        BluetoothReceiver.Plugin = null;
        BluetoothReceiver.Reset();
        GrobalVariable.MidiTimeDx = 0;
    }

    static readonly ScriptedHit[] Hits = [new(100, 38, 90), new(500, 36, 100), new(505, 42, 80), new(1000, 38, 0)];

    ScriptedKit Plug(KitRoad road, bool follow = false)
    {
        var kit = p.App.Scene.MainCamera!.AddComponent(new ScriptedKit(Hits, road, follow));
        kit.Connect(p.App.Scene.MainCamera.GetComponent<BluetoothReceiver>() ?? p.App.Scene.MainCamera.AddComponent<BluetoothReceiver>());
        if (road == KitRoad.Usb) MidiManager.Instance.OnUsbDeviceReceiverData(d => { if (d.notestatus == MidiData.NoteOn) usb.Add(MidiData.Stamped(d.note, d.velocity, d.notestatus)); });
        return kit;
    }

    /// <summary>Frames of 1/60 s over a clock the test moves by 20 ms a frame.</summary>
    void Run(int frames, PlayType state = PlayType.Playing, float step = 20)
    {
        GrobalVariable.Play_State = state;
        for (int i = 0; i < frames; i++)
        {
            GrobalVariable.Play_Time += step;
            p.App.Host.Step(1);
        }
    }

    [Fact]
    public void Over_usb_each_hit_goes_out_in_the_first_frame_whose_clock_reaches_it_and_arrives_posted_at_that_clock()
    {
        var kit = Plug(KitRoad.Usb);
        GrobalVariable.Play_Time = 0;
        Run(20, PlayType.Ready);   // the count-in: nothing goes out
        Assert.Empty(kit.Struck);
        GrobalVariable.Play_Time = -110;
        Run(60);
        Assert.True(kit.Done);
        Assert.Equal([110f, 510f, 510f, 1010f], kit.Struck.Select(s => s.clock));
        Assert.Equal([38, 36, 42, 38], usb.Select(h => h.note));
        Assert.Equal(100, usb[^1].velocity);   // a note-on of no velocity in the file strikes at 100
        // Posted to the main thread, they are taken at the next frame's start (here, where the test
        // moves the clock before each frame, one step of clock later).
        Assert.Equal([130f, 530f, 530f, 1030f], usb.Select(h => h.time));
    }

    [Fact]
    public void Over_bluetooth_the_kit_is_found_linked_and_its_notifications_are_parsed_stamped_and_queued_while_playing()
    {
        GrobalVariable.MidiTimeDx = 30;
        var kit = Plug(KitRoad.Ble);
        Assert.True(BluetoothReceiver.Bluetooth_linked);
        Assert.Equal(ScriptedKit.DeviceName, BluetoothReceiver.Blue_Device.name);
        GrobalVariable._MidiMsgList.Clear();
        GrobalVariable.Play_Time = -110;
        Run(60);
        Assert.Equal(4, kit.Struck.Count);
        Assert.Equal([38, 36, 42, 38], GrobalVariable._MidiMsgList.Select(h => h.note));
        Assert.Equal([80f, 480f, 480f, 980f], GrobalVariable._MidiMsgList.Select(h => h.time));
    }

    [Fact]
    public void In_follow_mode_due_hits_go_out_once_the_clock_has_stood_still_for_the_hold_time()
    {
        var kit = Plug(KitRoad.Usb, follow: true);
        GrobalVariable.Play_Time = 0;
        Run(10, PlayType.Ready);
        GrobalVariable.Play_Time = 500;
        Run(29, PlayType.Pause, step: 0);   // 0.48 s standing
        Assert.Empty(kit.Struck);
        Run(3, PlayType.Pause, step: 0);
        Assert.Equal([100f, 500f], kit.Struck.Select(s => s.hit.Time));
        Run(5, PlayType.Playing);
        Run(40, PlayType.Pause, step: 0);   // stopped at 600: the hit at 505 is due
        Assert.Equal(3, kit.Struck.Count);
    }

    [Fact]
    public void The_hits_of_a_file_are_its_note_ons_in_ms_of_song_time_as_the_app_reads_them()
    {
        var path = SmfBuilder.WriteTemp(PracticeApp.Song(500_000, 480 * 3));
        try
        {
            var hits = ScriptedKit.ReadHits(path);
            Assert.Equal([0f, 500f, 1000f, 1500f], hits.Select(h => h.Time));
            Assert.Equal([36, 38, 38, 38], hits.Select(h => h.Note));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
