using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;

namespace DrumPractice.App.Score;

/// <summary>
/// The fun mode's beat follower: the marker's beat stepping without marker, count-in or
/// lines; it swings its pendulum and clicks each beat it passes, so the song's first beat is
/// silent and the clicks begin with the second.
/// </summary>
public class MetronomeAudioPlay : Component
{
    public SceneObject? Metronome_obj;
    public AudioSource?[] metronmeArry = new AudioSource?[3];
    public bool isloaded;
    public bool End;
    public int num;

    public static float start_time = -1;
    public static float absolutetime = -1;
    public static float timediff;
    public static float timebox;
    public static int Now_Bar_Id = 1;
    public static int id;
    public static bool changetempovolume;

    readonly List<(int beat, float ago, double at)> _due = new();

    protected override void Awake()
    {
        Metronome_obj ??= SceneObject.Find("Metronome");
        BeatClicks.FindSources(SceneObject, metronmeArry);
    }

    public static void ResetStatics()
    {
        start_time = absolutetime = -1;
        timediff = timebox = 0;
        Now_Bar_Id = 1;
        id = 0;
        changetempovolume = false;
    }

    public void ResetData()
    {
        isloaded = false;
        start_time = absolutetime = -1;
        timediff = -1;
        id = 0;
    }

    public void Updatepos(float time)
    {
        var beats = MusicSheetPool.BallPosInSheet;
        if (beats == null || beats.Count < 2) return;
        int last = beats.Count - 1;
        _due.Clear();
        if (!isloaded)
        {
            isloaded = true;
            End = false;
            GrobalVariable.Play_Time = 0;
            absolutetime = beats[1].absolutetime - beats[0].absolutetime;
            timebox = 0;
            id = 0;
            changetempovolume = true;
            time = 0;
            BeatClicks.Untie();
        }
        else if (End) return;
        timediff = time - timebox;
        float bfrac = absolutetime > 0 ? timediff / absolutetime : 1;
        if (Metronome_obj != null && !End) Metronome_obj.GetComponent<Metronome>()?.Play(bfrac);
        if (bfrac < 1) return;
        do
        {
            double crossedAt = (double)timebox + Math.Max(0, absolutetime);
            float ago = (float)(time - crossedAt);
            changetempovolume = true;
            id += 1;
            if (id > last)
            {
                End = true;
                return;
            }
            _due.Add((id, ago, crossedAt));
            if (GrobalVariable.Play_State != PlayType.Playing) break;
            absolutetime = BallMoveFuncV2.StepLeft(beats, id, time);
            timebox = time;
        }
        // A late call passes every beat the clock has passed, never leaving a step of no length.
        while (absolutetime <= 0);

        if (!changetempovolume) return;
        changetempovolume = false;
        BeatClicks.PlayDue(metronmeArry, _due, beats, SceneObject.Scene?.Time);
    }
}
