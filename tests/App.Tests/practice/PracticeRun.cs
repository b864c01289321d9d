using DrumPractice.App.Framework;
using DrumPractice.App.Practice;
using DrumPractice.Engine.Audio;

namespace DrumPractice.App.Tests.Practice;

/// <summary>The app with a capture device as its sound output and the MIDI player's bank loaded.</summary>
public sealed class PracticeRun : IDisposable
{
    /// <summary>A decoder that holds every decoding until the test lets it go.</summary>
    public sealed class GatedDecoder(IAudioDecoder inner) : IAudioDecoder
    {
        public readonly ManualResetEventSlim Gate = new(false);
        public int Decoded;
        public AudioClip Decode(string name, byte[] data, string extension)
        {
            Gate.Wait(TimeSpan.FromSeconds(30));
            var clip = inner.Decode(name, data, extension);
            Interlocked.Increment(ref Decoded);
            return clip;
        }
    }

    public readonly CaptureBackend Device;
    public readonly AudioSystem Audio;
    public readonly PracticeApp P;

    /// <param name="simpleShifter">Gives the accompaniment group the delay-line shifter, as when SoundTouch does not load.</param>
    public PracticeRun(GatedDecoder? gate = null, CaptureBackend? device = null, bool simpleShifter = false)
    {
        Device = device ?? new CaptureBackend();
        Device.Now = () => Now;
        if (gate != null) Device.Decoder = gate;
        Audio = new AudioSystem(Device);
        if (simpleShifter) Audio.Mixer.Group(PracticeAudio.AccompanimentGroup, simpleShifter: true);
        P = new PracticeApp(audio: Audio);
        Assert.True(P.WaitFor(() => Midi.IsSoundBankReady), "the sound bank did not load");
    }

    public MusicSheetEntryV2 Screen => P.Screen<MusicSheetEntryV2>();
    public MidiFilePlayer Midi => P.App.Scene.FindComponent<MidiFilePlayer>()!;
    public AudioSource Source => Screen.GetComponentInChildren<AccompanimentSource>(true)!.Source;

    /// <summary>Frames of the app, each followed by the output's refill, as the window host runs them.</summary>
    /// <summary>Real seconds since the app started, as the frames have counted them.</summary>
    public double Now => P.App.Scene.Time.RealTimeSinceStartup;

    public void Step(int frames = 1, float dt = 1f / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            P.App.Host.Step(1, dt);
            Audio.Update(dt);
        }
    }

    public void StartRun() => UIManager.Instance!.SendMsg(new MsgBase(UIEventNie.StartPlay));

    public string PlayPicture => Screen.PlayButtonPicture;

    public void Dispose() => P.Dispose();
}
