using System.Collections;
using System.Diagnostics;
using System.Globalization;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Midi;

namespace DrumPractice.App.Input;

/// <summary>
/// Wired MIDI input (USB kits and other hardware ports). The layer calls the
/// listeners on its own thread; they only post to the main thread, where the
/// handlers turn notes into <see cref="MidiData"/> for the one callback the
/// practice screen loaded last installed. Made on first use, on its own object.
/// </summary>
public class MidiManager : Component
{
    public const string DisabledWarning = "Exception thrown while initialize Android USB MIDI. The USB MIDI feature is disabled. Message: ";

    /// <summary>Makes the MIDI layer; start-up sets it (tests set a fake). Throwing means MIDI cannot work here.</summary>
    public static Func<IUsbMidiPlugin>? CreatePlugin;

    public static string inputDeviceId = "";
    public static string outputDeviceId = "";
    public static bool linked;
    public static Thread? mainThread;

    static readonly object instanceLock = new();
    static MidiManager? instance;

    public Action<MidiData>? onUsbDeviceReceiverData;
    IUsbMidiPlugin? plugin;
    MainThread? post;
    public Queue<byte[]> Send_data_Queue = null!;
    public object queueLock = null!;

    /// <summary>The one manager; the first use makes it in the app's scene.</summary>
    public static MidiManager Instance
    {
        get
        {
            lock (instanceLock)
            {
                if (instance != null && !instance.IsDestroyed) return instance;
                var scene = QaUIRoot.scene ?? throw new InvalidOperationException("The app has not started: there is no scene for the MIDI manager.");
                var made = scene.Create("MidiManager").AddComponent<MidiManager>();
                instance = made;
                return made;
            }
        }
    }

    /// <summary>Forgets the run's device state; for tests, as a new run would start.</summary>
    public static void Reset()
    {
        inputDeviceId = "";
        outputDeviceId = "";
        linked = false;
    }

    /// <summary><see cref="Reset"/>, and the manager, its layer maker and its main thread are let go too.</summary>
    internal static void ResetStatics()
    {
        Reset();
        CreatePlugin = null;
        mainThread = null;
        lock (instanceLock) instance = null;
    }

    protected override void Awake()
    {
        Send_data_Queue = new Queue<byte[]>();
        queueLock = new object();
        try
        {
            plugin = CreatePlugin?.Invoke() ?? throw new MidiUnavailableException("there is no MIDI layer on this system");
        }
        catch (Exception e) when (e is MidiUnavailableException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning(DisabledWarning + e.Message);
            plugin = null;
        }
        post = Scene.MainThread;
        mainThread = Thread.CurrentThread;
    }

    // Quitting and losing the object both stop the layer; a finaliser never does.
    protected override void OnApplicationQuit() => TerminateMidi();

    protected override void OnDestroy()
    {
        TerminateMidi();
        lock (instanceLock) if (instance == this) instance = null;
    }

    public void InitializeMidi(Action? initializeCompletedAction)
    {
        plugin?.initialize(new UsbMidiDeviceConnectionListener(this), new UsbMidiInputEventListener(this));
    }

    public void OnUsbDeviceReceiverData(Action<MidiData> callback) => onUsbDeviceReceiverData = callback;

    public void TerminateMidi()
    {
        var p = plugin;
        plugin = null;
        p?.terminate();
    }

    void Post(Action action) => post?.Post(action);

    // ---- listeners, on the layer's thread: they only post ----

    public sealed class UsbMidiDeviceConnectionListener(MidiManager owner) : IUsbMidiConnectionListener
    {
        public void onMidiInputDeviceAttached(string midiInputDevice) => owner.Post(() => Instance.OnMidiInputDeviceAttached(midiInputDevice));
        public void onMidiOutputDeviceAttached(string midiOutputDevice) => owner.Post(() => Instance.OnMidiOutputDeviceAttached(midiOutputDevice));
        public void onMidiInputDeviceDetached(string midiInputDevice) => owner.Post(() => Instance.OnMidiInputDeviceDetached(midiInputDevice));
        public void onMidiOutputDeviceDetached(string midiOutputDevice) => owner.Post(() => Instance.OnMidiOutputDeviceDetached(midiOutputDevice));
    }

    public sealed class UsbMidiInputEventListener(MidiManager owner) : IUsbMidiInputListener
    {
        // The moment of arrival is taken here, on the layer's reading thread, before the hop to the main thread.
        public void onMidiNoteOn(string sender, int cable, int channel, int note, int velocity)
        {
            long arrival = Stopwatch.GetTimestamp();
            object[] args = { sender, cable, channel, note, velocity };
            owner.Post(() => Instance.OnMidiNoteOn((string)args[0], (int)args[1], (int)args[2], (int)args[3], (int)args[4], arrival));
        }

        public void onMidiNoteOff(string sender, int cable, int channel, int note, int velocity)
        {
            long arrival = Stopwatch.GetTimestamp();
            object[] args = { sender, cable, channel, note, velocity };
            owner.Post(() => Instance.OnMidiNoteOff((string)args[0], (int)args[1], (int)args[2], (int)args[3], (int)args[4], arrival));
        }

        public void onMidiSystemExclusive(string sender, int cable, byte[] systemExclusive)
        {
            object[] args = { sender, cable, systemExclusive };
            owner.Post(() => Instance.OnMidiSystemExclusive((string)args[0], (int)args[1], (byte[])args[2]));
        }
    }

    // ---- handlers, on the main thread ----

    public void OnMidiInputDeviceAttached(string deviceId)
    {
        inputDeviceId = deviceId;
        linked = true;
        AudioManager.Instance?.Playbgm("_link", false, 1);
    }

    public void OnMidiOutputDeviceAttached(string deviceId)
    {
        outputDeviceId = deviceId;
        linked = true;
    }

    public void OnMidiInputDeviceDetached(string deviceId)
    {
        linked = false;
        AudioManager.Instance?.Playbgm("_dislink", false, 1);
    }

    public void OnMidiOutputDeviceDetached(string deviceId) => linked = false;

    public void OnMidiNoteOn(string deviceId, int group, int channel, int note, int velocity) =>
        OnMidiNoteOn(deviceId, group, channel, note, velocity, 0);

    /// <summary>A note-on that arrived at <paramref name="arrival"/> (a Stopwatch timestamp, 0 unknown), carried unstamped for the screen.</summary>
    public void OnMidiNoteOn(string deviceId, int group, int channel, int note, int velocity, long arrival)
    {
        // Kits end each strike with a note-on of velocity 0: it is the note's end, not a second hit.
        var status = velocity == 0 ? MidiData.NoteOff : MidiData.NoteOn;
        onUsbDeviceReceiverData?.Invoke(new MidiData(note, velocity, status, 0) { arrival = arrival });
    }

    public void OnMidiNoteOff(string deviceId, int group, int channel, int note, int velocity) =>
        OnMidiNoteOff(deviceId, group, channel, note, velocity, 0);

    public void OnMidiNoteOff(string deviceId, int group, int channel, int note, int velocity, long arrival) =>
        onUsbDeviceReceiverData?.Invoke(new MidiData(note, velocity, MidiData.NoteOff, 0) { arrival = arrival });

    public void OnMidiSystemExclusive(string deviceId, int group, byte[] systemExclusive) { }

    public void OnMidiNoteOn(string param)
    {
        if (ParseNote(param) is var (note, velocity)) OnMidiNoteOn("", 0, 0, note, velocity);
    }

    public void OnMidiNoteOff(string param)
    {
        if (ParseNote(param) is var (note, velocity)) OnMidiNoteOff("", 0, 0, note, velocity);
    }

    /// <summary>"deviceId,group,channel,note,velocity": the note and the velocity, or null.</summary>
    static (int note, int velocity)? ParseNote(string param)
    {
        var fields = param.Split(',');
        if (fields.Length != 5) return null;
        if (!int.TryParse(fields[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var note)) return null;
        if (!int.TryParse(fields[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out var velocity)) return null;
        return (note, velocity);
    }

    // ---- output path ----

    public void SendMidiNoteOn(string deviceId, int group, int channel, int note, int velocity) =>
        plugin?.sendMidiNoteOn(outputDeviceId, group, channel, note, velocity);

    public void SendMidiNoteOff(string deviceId, int group, int channel, int note, int velocity) =>
        plugin?.sendMidiNoteOff(outputDeviceId, group, channel, note, velocity);

    public void SendMidiSystemExclusive(string deviceId, int group, byte[] sysEx) =>
        plugin?.sendMidiSystemExclusive(outputDeviceId, group, Array.ConvertAll(sysEx, b => unchecked((sbyte)b)));

    public void SendDataBytes(byte[] data)
    {
        if (linked) SendBytes(data);
    }

    /// <summary>Byte 0 picks the message: 8 note-off, 9 note-on (note byte 2, velocity byte 3), 240 the whole array as sysex.</summary>
    void SendBytes(byte[] data)
    {
        if (data.Length == 0) return;
        switch (data[0])
        {
            case 8 when data.Length >= 4: SendMidiNoteOff(outputDeviceId, 0, 0, data[2], data[3]); break;
            case 9 when data.Length >= 4: SendMidiNoteOn(outputDeviceId, 0, 0, data[2], data[3]); break;
            case 240: SendMidiSystemExclusive(outputDeviceId, 0, data); break;
        }
    }

    public void Send_Data(float latency)
    {
        if (linked) StartRoutine(Send(latency));
    }

    public IEnumerator Send(float latency)
    {
        while (true)
        {
            var next = SendQueue.TakeOldest(Send_data_Queue, queueLock);
            if (next == null)
            {
                yield return null;
                yield break;
            }
            SendBytes(next);
            yield return new WaitForSeconds(latency);
        }
    }

    public void Add_bytes_to_queue(byte[] b) => Send_data_Queue.Enqueue(b);

    public void Remove_bytes_from_queue(byte[] b) => SendQueue.RemoveEvery(Send_data_Queue, queueLock, b);
}
