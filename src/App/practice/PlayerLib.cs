using System.Runtime.CompilerServices;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Midi;
using DrumPractice.MusicSheet;

namespace DrumPractice.App.Practice;

/// <summary>
/// Plays a song's drum notes to the first MIDI output port on a thread of its
/// own, each 134 ms ahead of its time on the play clock. The fun-mode load
/// hands it the notes; without an output port it stays closed and
/// <see cref="Load_File"/> answers false.
/// </summary>
public class PlayerLib
{
    /// <summary>How far ahead of its time on the clock a note is sent.</summary>
    public const int LeadMilliseconds = 134;

    /// <summary>The output the player sends to; start-up sets it (tests set a fake). None: there is no output.</summary>
    public static IMidiOut? Output;

    public static uint handle;
    public static List<MidiNote> Midi_Notelist = new();
    static volatile bool start_Play;
    static volatile bool stop_Play;
    public static int Midi_ticks;
    public static int Pause_time;
    public static int Pause_box;
    public static int time_tick;
    public static int Now_runtime;
    public static int _Midi_Play_Time;
    public static Thread? Play_thread;
    static volatile bool isMidiVolum = true;
    static volatile int nowCount;

    /// <summary>The stop signal of the running playback thread; each thread has its own.</summary>
    static StrongBox<bool>? runStop;
    static readonly object playLock = new();

    public static bool Start_Play { get => start_Play; set => start_Play = value; }
    public static bool Stop_Play { get => stop_Play; set => stop_Play = value; }
    public static bool IsMidiVolum { get => isMidiVolum; set => isMidiVolum = value; }
    public static int now_count { get => nowCount; set => nowCount = value; }

    public PlayerLib() { }

    /// <summary>Ends a playback thread still running and forgets the run, as at a fresh start.</summary>
    internal static void ResetStatics()
    {
        lock (playLock) EndThread();
        Output = null;
        handle = 0;
        Midi_Notelist = new();
        start_Play = stop_Play = false;
        Midi_ticks = Pause_time = Pause_box = time_tick = Now_runtime = _Midi_Play_Time = 0;
        isMidiVolum = true;
        nowCount = 0;
    }

    public static bool Load_File(List<MidiNote> midipath, int miditicks)
    {
        try
        {
            if (!OpenDevice()) return false;
        }
        catch (Exception e)
        {
            Log.Warning("MIDI out: " + e.Message);
            return false;
        }
        Midi_Notelist = midipath;
        Midi_ticks = miditicks;
        Pause_time = 0;
        time_tick = 0;
        return true;
    }

    public static bool OpenDevice()
    {
        if (handle != 0) return true;
        if (Output == null) return false;
        Output.DeviceCount();
        Output.DeviceName(0);
        handle = Output.Open(0);
        return handle != 0;
    }

    public static void CloseDevice()
    {
        if (handle == 0) return;
        Output?.Close(handle);
        handle = 0;
    }

    /// <summary>A note-on: the status 0x90 + channel in the low byte, then the note, then the velocity.</summary>
    public static void Play_Note(uint note, uint volicty, uint channel)
    {
        var h = handle;
        if (h == 0 || Output == null) return;
        Output.ShortMessage(h, note * 256 + volicty * 65536 + channel + 144);
    }

    public static void Play()
    {
        lock (playLock)
        {
            EndThread();
            time_tick = Environment.TickCount;
            Start_Play = true;
            Stop_Play = false;
            var stop = new StrongBox<bool>(false);
            runStop = stop;
            Play_thread = new Thread(() => Run(stop)) { IsBackground = true, Name = "MIDI out player" };
            Play_thread.Start();
        }
    }

    /// <summary>Ends the playback thread by its own signal and waits for it.</summary>
    static void EndThread()
    {
        if (runStop != null) Volatile.Write(ref runStop.Value, true);
        var thread = Play_thread;
        if (thread != null && thread != Thread.CurrentThread) thread.Join();
        Play_thread = null;
        runStop = null;
    }

    static void Run(StrongBox<bool> stop)
    {
        var notes = Midi_Notelist;
        int n = notes.Count;
        now_count = 0;
        while (!Stop_Play && !Volatile.Read(ref stop.Value))
        {
            if (Start_Play)
            {
                int index = now_count;
                if (index >= n) return;
                if (notes[index].Absolutetime - LeadMilliseconds <= Volatile.Read(ref GrobalVariable.Play_Time) && IsPlaying())
                {
                    if (IsMidiVolum) Play_Note((uint)notes[index].Number, 120, 9);
                    now_count = index + 1;
                    continue;
                }
            }
            // Nothing due: give the core back instead of spinning through the song.
            Thread.Sleep(1);
        }
    }

    static bool IsPlaying() =>
        (PlayType)Volatile.Read(ref Unsafe.As<PlayType, int>(ref GrobalVariable.Play_State)) == PlayType.Playing;

    static void Seek(double dtime)
    {
        var notes = Midi_Notelist;
        int i = notes.FindIndex(note => note.Absolutetime > dtime);
        now_count = i < 0 ? notes.Count : i;
    }

    public static void Pause(double dtime)
    {
        if (dtime != -1) Seek(dtime);
        if (Start_Play)
        {
            Start_Play = false;
            Pause_box = Environment.TickCount;
        }
        else
        {
            Start_Play = true;
            Pause_time += Environment.TickCount - Pause_box;
        }
    }

    public static void ABPostion(double dtime)
    {
        if (dtime != -1) Seek(dtime);
        Start_Play = true;
    }

    public static void RePlay()
    {
        Start_Play = false;
        Stop_Play = true;
    }

    public static void Stop()
    {
        RePlay();
        lock (playLock) EndThread();
        CloseDevice();
    }

    public static int Play_Time() => Environment.TickCount - Pause_time - time_tick;

    public static int Get_Run_Time() => Environment.TickCount - Pause_time - time_tick;

    public static int Midi_Play_Time() => 1;
}
