using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Practice;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Practice;

/// <summary>
/// The app on the score-mode page with songs written in milliseconds: at 120 beats per minute
/// and 500 ticks a quarter, a tick is a millisecond of song time, so note times read as written.
/// Hits are queued with exact stamps, or come from a scripted kit over a real road.
/// </summary>
public sealed class ScoreModeApp : IDisposable
{
    public readonly PracticeApp P;

    public ScoreModeApp(Engine.Audio.AudioSystem? audio = null)
    {
        P = new PracticeApp(audio: audio);
        MusicSheetPool.Reset();
        GrobalVariable.MidiTimeDx = 0;
        GrobalVariable.IsOpenMetronome = true;
        GrobalVariable._MidiMsgList.Clear();
    }

    MusicSheetEntryV2? screen;

    /// <summary>The screen, kept once found: its page is hidden after the run, not destroyed.</summary>
    public MusicSheetEntryV2 Screen => screen ??= P.Screen<MusicSheetEntryV2>();
    public Scene Scene => P.App.Scene;

    /// <summary>A song of the given (ms, note) hits in <paramref name="numerator"/>/4 at 120, one tick a millisecond.</summary>
    public static byte[] Song(IEnumerable<(int ms, int note)> hits, int numerator = 4) =>
        new SmfBuilder(format: 0, division: 500).Track(t =>
        {
            t.Tempo(0, 500_000).TimeSignature(0, numerator, 4);
            int last = 0;
            foreach (var (ms, note) in hits)
            {
                t.Hit(ms, note);
                last = Math.Max(last, ms);
            }
            t.At(last + 500).EndOfTrack();
        }).ToBytes();

    /// <summary>A snare on every beat of <paramref name="bars"/> bars of 4/4 at 120 (500 ms a beat), a kick on each bar's first.</summary>
    public static byte[] Bars(int bars) => Song(Enumerable.Range(0, bars * 4).Select(b => (b * 500, b % 4 == 0 ? 36 : 38)));

    public ScoreModeApp Open(byte[] midi, byte[]? recording = null)
    {
        StoredSong.Store("Song", midi, recording);
        P.Show<MusicSheetsV2_UI>();
        _ = Screen;
        return this;
    }

    public void Step(int frames = 1, float dt = 0.02f) => P.App.Host.Step(frames, dt);

    public bool StepUntil(Func<bool> condition, int maxFrames = 3000, float dt = 0.02f) => P.App.Host.StepUntil(condition, maxFrames, dt);

    /// <summary>Skips the count-in: the run starts as the marker starts it.</summary>
    public void StartRun() => Screen.StartPlayFuntion();

    public void Queue(int note, float stamp) => GrobalVariable._MidiMsgList.Add(new MidiData(note, 100, MidiData.NoteOn, stamp));

    /// <summary>Queues one hit and gives the screen the frame that judges it.</summary>
    public void Judge(int note, float stamp)
    {
        Queue(note, stamp);
        Step();
    }

    public NoteObjData Note(int index) => Screen.musicsheetobj[index].GetComponent<NoteObjData>()!;

    /// <summary>The candidate of a note number at a time.</summary>
    public int Candidate(float ms, int note)
    {
        for (int i = 0; i < Screen.musicsheetobj.Count; i++)
            if (Note(i).endTime == ms && Note(i).noteId == note) return i;
        throw new InvalidOperationException($"no candidate {note} at {ms} ms");
    }

    public bool Matched(float ms, int note) => Note(Candidate(ms, note)).isHit;

    public bool Shown<T>() where T : QaUIPage => P.App.IsShown<T>();

    public UserScore Counters => GrobalVariable._userScoreDates;

    public void Dispose()
    {
        P.Dispose();
        GrobalVariable.MidiTimeDx = 0;
        GrobalVariable._MidiMsgList.Clear();
        MidiManager.CreatePlugin = null;
        MidiManager.Reset();
        BluetoothReceiver.Plugin = null;
        BluetoothReceiver.Reset();
    }
}
