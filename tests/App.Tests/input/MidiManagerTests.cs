using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.Engine;
using DrumPractice.Engine.Midi;

namespace DrumPractice.App.Tests.Input;

[Collection(GlobalStateCollection.Name)]
public sealed class MidiManagerTests : IDisposable
{
    readonly AppHarness app = new();
    readonly FakeUsbMidiPlugin usb = new();
    readonly List<string> received = new();
    readonly List<int> receivedOn = new();

    public MidiManagerTests()
    {
        MidiManager.Reset();
        MidiManager.CreatePlugin = () => usb;
        app.Start();
    }

    public void Dispose()
    {
        app.Dispose();
        MidiManager.CreatePlugin = null;
        MidiManager.Reset();
    }

    MidiManager Started()
    {
        var manager = MidiManager.Instance;
        manager.InitializeMidi(null);
        manager.onUsbDeviceReceiverData = Receive;
        return manager;
    }

    void Receive(MidiData data)
    {
        received.Add(data.ToString());
        receivedOn.Add(Environment.CurrentManagedThreadId);
    }

    string? LastSound => AudioManager.Instance?.bgMgr?.Clip?.Name;

    [Fact]
    public void Notes_from_the_layers_thread_reach_the_callback_on_the_main_thread_after_the_drain_in_order()
    {
        Started();
        Assert.Equal(["initialize"], usb.Calls);
        usb.FromWorker((_, input) =>
        {
            input.onMidiNoteOn("24:0", 0, 9, 38, 90);
            input.onMidiNoteOff("24:0", 0, 9, 38, 64);
            input.onMidiSystemExclusive("24:0", 0, [0xF0, 0x7E, 0xF7]);
            input.onMidiNoteOn("24:0", 0, 9, 36, 0);
            input.onMidiNoteOn("24:0", 0, 9, 42, 127);
        });
        Assert.Empty(received);

        app.Host.Step(1);
        Assert.Equal([
            "Note:38 Velocity:90 Status:NoteOn Time:0",
            "Note:38 Velocity:64 Status:NoteOff Time:0",
            // a kit's velocity-0 note-on ends the strike
            "Note:36 Velocity:0 Status:NoteOff Time:0",
            "Note:42 Velocity:127 Status:NoteOn Time:0",
        ], received);
        Assert.All(receivedOn, id => Assert.Equal(MidiManager.mainThread!.ManagedThreadId, id));
    }

    [Fact]
    public void The_screen_that_installed_its_callback_last_receives_and_before_any_notes_are_dropped()
    {
        var manager = Started();
        manager.onUsbDeviceReceiverData = null;
        manager.OnMidiNoteOn("dev", 0, 9, 38, 90);

        var score = new List<MidiData>();
        var fun = new List<MidiData>();
        manager.onUsbDeviceReceiverData = score.Add;
        manager.OnUsbDeviceReceiverData(fun.Add);
        manager.OnMidiNoteOn("dev", 0, 9, 38, 90);
        Assert.Empty(score);
        Assert.Equal(38, Assert.Single(fun).note);
    }

    [Theory]
    [InlineData("input attached", true, "AndioClips/_link", "hw:1", "")]
    [InlineData("output attached", true, null, "", "hw:1")]
    [InlineData("input detached", false, "AndioClips/_dislink", "old-in", "old-out")]
    [InlineData("output detached", false, null, "old-in", "old-out")]
    public void Device_events_set_the_link_flag_and_ids_and_play_their_sound(string evt, bool linked, string? sound, string input, string output)
    {
        Started();
        MidiManager.inputDeviceId = evt.EndsWith("detached") ? "old-in" : "";
        MidiManager.outputDeviceId = evt.EndsWith("detached") ? "old-out" : "";
        MidiManager.linked = !linked;
        usb.FromWorker((connection, _) =>
        {
            switch (evt)
            {
                case "input attached": connection.onMidiInputDeviceAttached("hw:1"); break;
                case "output attached": connection.onMidiOutputDeviceAttached("hw:1"); break;
                case "input detached": connection.onMidiInputDeviceDetached("hw:2"); break;
                default: connection.onMidiOutputDeviceDetached("hw:2"); break;
            }
        });
        app.Host.Step(1);
        Assert.Equal(linked, MidiManager.linked);
        Assert.Equal(input, MidiManager.inputDeviceId);
        Assert.Equal(output, MidiManager.outputDeviceId);
        Assert.Equal(sound, LastSound);
    }

    [Theory]
    [InlineData("dev1,0,9,38,100", "Note:38 Velocity:100 Status:NoteOn Time:0")]
    [InlineData("dev1,0,9,38,0", "Note:38 Velocity:0 Status:NoteOff Time:0")]
    [InlineData("dev1,0,9,38", "")]
    [InlineData("dev1,0,9,38,100,1", "")]
    [InlineData("dev1,0,9,x,100", "")]
    [InlineData("dev1,0,9,38,", "")]
    public void The_string_form_of_a_note_on_needs_five_fields_and_integer_note_and_velocity(string param, string expected)
    {
        Started().OnMidiNoteOn(param);
        Assert.Equal(expected, string.Join(" | ", received));
    }

    [Fact]
    public void The_string_form_of_a_note_off_hands_on_a_note_off()
    {
        Started().OnMidiNoteOff("dev1,0,9,46,70");
        Assert.Equal(["Note:46 Velocity:70 Status:NoteOff Time:0"], received);
    }

    [Fact]
    public void Terminate_stops_the_layer_once_and_quitting_or_losing_the_object_does_too()
    {
        var manager = Started();
        manager.TerminateMidi();
        manager.TerminateMidi();
        Assert.Equal(["initialize", "terminate"], usb.Calls);

        var second = new FakeUsbMidiPlugin();
        MidiManager.CreatePlugin = () => second;
        app.Scene.DestroyImmediate(manager.SceneObject);
        MidiManager.Instance.InitializeMidi(null);
        app.Host.Quit();
        Assert.Equal(["initialize", "terminate"], second.Calls);
    }

    [Fact]
    public void A_layer_that_cannot_be_made_warns_once_and_every_call_does_nothing()
    {
        MidiManager.CreatePlugin = () => throw new MidiUnavailableException("no /dev/snd/seq");
        using var log = Log.Capture();
        var manager = MidiManager.Instance;
        manager.InitializeMidi(null);
        Assert.Same(manager, MidiManager.Instance);
        MidiManager.linked = true;
        manager.SendDataBytes([9, 0, 38, 100]);
        manager.TerminateMidi();
        Assert.Equal([MidiManager.DisabledWarning + "no /dev/snd/seq"], log.Messages(LogLevel.Warning));
    }

    public static TheoryData<byte[], string> OutputBytes => new()
    {
        { new byte[] { 9, 0, 38, 100 }, "sendMidiNoteOn out:0 0 0 38 100" },
        { new byte[] { 8, 7, 38, 0 }, "sendMidiNoteOff out:0 0 0 38 0" },
        { new byte[] { 240, 126, 247 }, "sendMidiSystemExclusive out:0 0 -16,126,-9" },
        { new byte[] { 176, 7, 100, 0 }, "" },
        // too short for the message it names: nothing is sent
        { new byte[] { 9, 0, 38 }, "" },
        { new byte[] { 8 }, "" },
        { new byte[0], "" },
    };

    [Theory, MemberData(nameof(OutputBytes))]
    public void Output_bytes_pick_the_message_by_their_first_byte(byte[] data, string sent)
    {
        var manager = Started();
        usb.Calls.Clear();
        MidiManager.outputDeviceId = "out:0";
        manager.SendDataBytes(data);
        Assert.Empty(usb.Calls);

        MidiManager.linked = true;
        manager.SendDataBytes(data);
        Assert.Equal(sent, string.Join(" | ", usb.Calls));
    }

    [Fact]
    public void The_send_routine_sends_the_queue_in_order_without_removed_arrays()
    {
        var manager = Started();
        usb.Calls.Clear();
        MidiManager.outputDeviceId = "out:0";
        MidiManager.linked = true;
        byte[] a = [9, 0, 38, 100], b = [9, 0, 36, 90];
        manager.Add_bytes_to_queue(a);
        manager.Add_bytes_to_queue(b);
        manager.Add_bytes_to_queue(a);
        manager.Remove_bytes_from_queue(a);
        manager.Add_bytes_to_queue(a);
        manager.Send_Data(0);
        app.Host.Step(4);
        Assert.Equal(["sendMidiNoteOn out:0 0 0 36 90", "sendMidiNoteOn out:0 0 0 38 100"], usb.Calls);
    }
}
