/*
 * Checks PlayerLib, the static player that sends notes to a MIDI port from its own thread, against
 * a fake port. Load_File opens the port and takes the note list, Play starts the thread, and the
 * thread follows GrobalVariable.Play_Time and Play_State, which the tests set by hand. What
 * arrives is read from the fake's queue. All this state is static, so the constructor and Dispose
 * both stop the player and reset it around each test.
 */
using System.Collections.Concurrent;
using DrumPractice.App.Framework;
using DrumPractice.App.Practice;
using DrumPractice.Engine.Midi;
using DrumPractice.MusicSheet;

namespace DrumPractice.App.Tests.Practice;

/// <summary>An output port that records what the player sends to it.</summary>
sealed class FakeMidiOut : IMidiOut
{
    /// <summary>
    /// The player's thread adds messages while the test thread counts them, so the queue has to be
    /// a concurrent one.
    /// </summary>
    public readonly ConcurrentQueue<uint> Sent = new();
    public readonly List<string> Calls = new();
    /// <summary>
    /// The handle that Open returns. 0 plays a machine without a port: the count is then 0 and the
    /// name null as well.
    /// </summary>
    public uint OpenAnswer = 7;

    public int DeviceCount() { Calls.Add("count"); return OpenAnswer == 0 ? 0 : 1; }
    public string? DeviceName(int device) { Calls.Add("name " + device); return OpenAnswer == 0 ? null : "Test port"; }
    public uint Open(int device) { Calls.Add("open " + device); return OpenAnswer; }
    public void ShortMessage(uint handle, uint message) => Sent.Enqueue(message);
    public void Close(uint handle) => Calls.Add("close " + handle);
}

[Collection(GlobalStateCollection.Name)]
public sealed class PlayerLibTests : IDisposable
{
    readonly FakeMidiOut port = new();

    public PlayerLibTests()
    {
        // Stop comes before the new port is set, so that a thread or handle left over is not
        // carried onto this test's port.
        PlayerLib.Stop();
        PlayerLib.Output = port;
        PlayerLib.IsMidiVolum = true;
        PlayerLib.Midi_Notelist = new List<MidiNote>();
        GrobalVariable.Play_Time = 0;
        GrobalVariable.Play_State = PlayType.Ready;
    }

    public void Dispose()
    {
        // The port is still set when Stop runs, so the close call can reach it; only then is it
        // taken away.
        PlayerLib.Stop();
        PlayerLib.Output = null;
        GrobalVariable.Play_State = PlayType.Ready;
        GrobalVariable.Play_Time = 0;
    }

    static List<MidiNote> Notes(params (double ms, int number)[] notes) =>
        notes.Select(n => new MidiNote { Absolutetime = n.ms, Number = n.number }).ToList();

    [Fact]
    public void A_note_on_packs_status_note_and_velocity_from_the_low_byte_up()
    {
        Assert.True(PlayerLib.Load_File(Notes(), 480));
        PlayerLib.Play_Note(38, 120, 9);
        // Status 0x90 plus channel 9 is 0x99 in the low byte, note 38 is 0x26 above it, and
        // velocity 120 is 0x78 on top.
        Assert.Equal([0x782699u], port.Sent);
        Assert.Equal(["count", "name 0", "open 0"], port.Calls);
    }

    [Fact]
    public void Without_an_open_port_loading_is_false_keeps_the_list_and_notes_send_nothing()
    {
        var kept = Notes((1000, 38));
        PlayerLib.Midi_Notelist = kept;
        port.OpenAnswer = 0;
        Assert.False(PlayerLib.Load_File(Notes((5, 36)), 480));
        Assert.Same(kept, PlayerLib.Midi_Notelist);
        PlayerLib.Play_Note(38, 120, 9);
        Assert.Empty(port.Sent);

        PlayerLib.Output = null;
        Assert.False(PlayerLib.Load_File(Notes((5, 36)), 480));
        Assert.Same(kept, PlayerLib.Midi_Notelist);
    }

    [Theory]
    [InlineData(1500, 2)]
    [InlineData(999, 0)]
    [InlineData(1000, 1)]
    [InlineData(2000, 3)]
    [InlineData(5000, 3)]
    public void Pausing_at_a_time_seeks_to_the_first_later_note(double at, int index)
    {
        PlayerLib.Load_File(Notes((1000, 38), (1500, 36), (2000, 42)), 480);
        // The seek has to overwrite this starting index. A note exactly at the pause time counts
        // as played: 1500 gives 2, and 2000 gives 3, one past the last note.
        PlayerLib.now_count = 1;
        PlayerLib.Start_Play = true;
        PlayerLib.Pause(at);
        Assert.Equal(index, PlayerLib.now_count);
        Assert.False(PlayerLib.Start_Play);
        PlayerLib.ABPostion(-1);
        Assert.Equal(index, PlayerLib.now_count);
        Assert.True(PlayerLib.Start_Play);
    }

    [Fact]
    public void Pausing_with_no_time_only_toggles()
    {
        PlayerLib.Load_File(Notes((1000, 38), (1500, 36)), 480);
        PlayerLib.now_count = 1;
        PlayerLib.Start_Play = false;
        // A negative time means no seek, so now_count keeps its 1 while Start_Play flips on each
        // call.
        PlayerLib.Pause(-1);
        Assert.True(PlayerLib.Start_Play);
        PlayerLib.Pause(-1);
        Assert.False(PlayerLib.Start_Play);
        Assert.Equal(1, PlayerLib.now_count);
    }

    /// <summary>Moves the clock and waits until the player has sent that many messages in all.</summary>
    void At(float clock, PlayType state, int expectSent)
    {
        // The state is set before the clock. The other way round, the thread could see the new
        // time while still playing and send a note that the pause should hold back.
        GrobalVariable.Play_State = state;
        GrobalVariable.Play_Time = clock;
        if (expectSent > port.Sent.Count)
            Assert.True(SpinWait.SpinUntil(() => port.Sent.Count >= expectSent, TimeSpan.FromSeconds(10)), "the player sent nothing");
    }

    [Fact]
    public void The_thread_sends_each_note_134_ms_ahead_while_playing_and_sounding()
    {
        PlayerLib.Load_File(Notes((1000, 38), (1500, 36), (2000, 42), (2500, 49)), 480);
        PlayerLib.Play();
        // A note is due 134 ms before its time: 1000 - 134 = 866, then 1366 and 1866.
        At(866, PlayType.Playing, 1);
        At(1366, PlayType.Pause, 1);
        At(1366, PlayType.Playing, 2);
        PlayerLib.IsMidiVolum = false;
        At(1866, PlayType.Playing, 2);
        // The muted note is passed over without being sent. Waiting for the index to reach 3 keeps
        // the sound from coming back on before the thread has dealt with it.
        Assert.True(SpinWait.SpinUntil(() => PlayerLib.now_count == 3, TimeSpan.FromSeconds(10)));
        PlayerLib.IsMidiVolum = true;
        At(3000, PlayType.Playing, 3);
        Assert.True(SpinWait.SpinUntil(() => !(PlayerLib.Play_thread?.IsAlive ?? false), TimeSpan.FromSeconds(10)), "the thread ends after the last note");
        // Comparing the whole queue also catches a message sent too early or while muted, which At
        // does not wait for. Note 42 (0x2A) is missing because it fell due while muted.
        Assert.Equal([0x782699u, 0x782499u, 0x783199u], port.Sent);
    }

    [Fact]
    public void A_note_one_ms_short_of_its_lead_is_held_back()
    {
        PlayerLib.Load_File(Notes((0, 36), (1000, 38)), 480);
        PlayerLib.Play();
        // The note at 0 is long due and proves that the thread is running; the one at 1000 is due
        // at 866, one ms later than this clock.
        At(865, PlayType.Playing, 1);
        Thread.Sleep(20);
        PlayerLib.RePlay();
        // Once the thread has ended nothing more can be added, so the queue is final when it is
        // compared.
        PlayerLib.Play_thread!.Join();
        Assert.Equal([0x782499u], port.Sent);
    }

    [Fact]
    public void A_second_play_leaves_one_thread_and_stop_ends_it_and_closes_the_port()
    {
        PlayerLib.Load_File(Notes((1000, 38)), 480);
        PlayerLib.Play();
        var first = PlayerLib.Play_thread!;
        PlayerLib.Play();
        // Play returns only after the earlier thread has ended, so two threads never send the same
        // notes side by side.
        Assert.False(first.IsAlive);
        var second = PlayerLib.Play_thread!;
        Assert.True(second.IsAlive && second.IsBackground);

        PlayerLib.Stop();
        Assert.False(second.IsAlive);
        Assert.Equal(0u, PlayerLib.handle);
        Assert.Equal("close 7", port.Calls[^1]);
        // The clock stayed at 0, short of the 866 ms at which the only note falls due, so neither
        // thread had anything to send.
        Assert.Empty(port.Sent);
    }

    [Fact]
    public void Quitting_the_app_closes_the_port()
    {
        var app = new AppHarness();
        PlayerLib.Output = port;
        app.Start();
        PlayerLib.Load_File(Notes((1000, 38)), 480);
        PlayerLib.Play();
        app.Dispose();
        Assert.Equal(0u, PlayerLib.handle);
        Assert.Equal("close 7", port.Calls[^1]);
        Assert.Null(PlayerLib.Play_thread);
    }
}
