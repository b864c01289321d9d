using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Practice;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Practice;

/// <summary>
/// The fun-mode page on a song of drum notes at given times, run headless frame by frame: one
/// fixed step of 0.02 s per frame unless told otherwise, hits queued as the Bluetooth kit queues
/// them or sent as the USB kit's, and what the screen did read back.
/// </summary>
public sealed class FunModeRig : IDisposable
{
    public const float Step = 0.02f;
    public readonly PracticeApp P;

    /// <param name="notes">Each note's time in ms and its number; a tick is a millisecond.</param>
    public FunModeRig(IEnumerable<(double ms, int note)> notes, PracticeApp? app = null, bool show = true)
    {
        P = app ?? new PracticeApp();
        P.Select("Fun", Song(notes));
        if (show) P.Show<FunModeGame_UI>();
    }

    /// <summary>A song in 4/4 at 120 beats per minute, where a tick of 500 per beat is a millisecond, with the notes at their times.</summary>
    public static byte[] Song(IEnumerable<(double ms, int note)> notes, int tempo = 500_000) =>
        new SmfBuilder(format: 0, division: 500).Track(t =>
        {
            t.Tempo(0, tempo).TimeSignature(0, 4, 4);
            int last = 0;
            foreach (var (ms, note) in notes.OrderBy(n => n.ms))
            {
                int tick = (int)Math.Round(ms * 500 * 1000 / tempo);
                t.Hit(tick, note);
                last = Math.Max(last, tick);
            }
            t.At(last + 500).EndOfTrack();
        }).ToBytes();

    public FunModeGame Screen => P.Screen<FunModeGame>();
    public UserScore Score => GrobalVariable._userScoreDates;

    public void Frames(int n = 1, float dt = Step) => P.App.Host.Step(n, dt);

    /// <summary>Steps through the countdown to the first frame of the run.</summary>
    public void StartRun()
    {
        Assert.True(P.App.Host.StepUntil(() => GrobalVariable.Play_State == PlayType.Playing, 400, Step), "the run did not start");
    }

    /// <summary>A hit with an exact stamp in the queue, as the Bluetooth kit leaves one.</summary>
    public MidiData Queue(int note, float stamp)
    {
        var hit = new MidiData(note, 100, MidiData.NoteOn, stamp);
        GrobalVariable._MidiMsgList.Add(hit);
        return hit;
    }

    /// <summary>The falling note of a number nearest a time.</summary>
    public EnjoyNoteFun Note(int number, float ms) =>
        Screen.Note_Dic.Where(n => n.Note.Noteid == number).OrderBy(n => Math.Abs(n.End_Time - ms)).First();

    public (int perfect, int great, int good, int miss, int score) Counters => (Score.Perfect, Score.Great, Score.Good, Score.Miss, Score.Score);

    public void Dispose() => P.Dispose();
}
