/*
 * Walks the beat table MusicSheetPool.BallPosInSheet as the song clock advances. Updatepos takes
 * the clock, loads the first beat when isloaded is false, passes each beat that has come due and
 * queues it in _due, which a coroutine plays at the end of the frame. When the count-in runs out
 * it sends StartPlay, and a PuasePlay message arms a new count-in that resumes at beat pasueid.
 * The position on the beat clock is static, so instances share it, while the count-in and pause
 * fields belong to the instance.
 */
using System.Collections;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;

namespace DrumPractice.App.Score;

/// <summary>
/// The first score screen's beat marker: the same count-in and beat stepping, but it starts
/// the run by a bus message, moves no marker and turns no lines, and its ball rises through
/// each beat and drops at the next. Its click sounds at the end of the frame.
/// </summary>
public class BallMoveFunc : UIBase
{
    public SceneObject? Metronome_obj;
    public SceneObject? Ball;
    public AudioSource?[] metronmeArry = new AudioSource?[3];
    public bool isloaded;
    public bool IsPause;
    public int Now_Bar_Id = 1;
    /// <summary>
    /// Index of the last beat with bquartid 0 passed while playing; a run resumes there after its
    /// count-in.
    /// </summary>
    public int pasueid;
    /// <summary>
    /// Length of the count-in in beats; 0 means none is set, so the next load or pause looks it up.
    /// </summary>
    public int num;
    public bool End;
    public bool changetempovolume;
    public static float Top_y = 113;
    public static float Top_down = 66;

    public static float start_time = -1;
    /// <summary>
    /// What was left of the current step when timebox was taken, not a point in time.
    /// </summary>
    public static float absolutetime = -1;
    public static float timediff;
    public static float timebox;
    public static int id;
    public static int _idx;

    readonly List<(int beat, float ago, double at)> _due = new();

    protected override void Awake()
    {
        Ball ??= SceneObject.Find("Ball");
        BeatClicks.FindSources(SceneObject, metronmeArry);
        msgIds = [(ushort)UIEventNie.PuasePlay];
        RegistSelf(this, msgIds);
    }

    public static void ResetStatics()
    {
        Top_y = 113;
        Top_down = 66;
        start_time = absolutetime = -1;
        timediff = timebox = 0;
        id = _idx = 0;
    }

    public override void ProcessEvent(MsgBase tmpMsg)
    {
        if (tmpMsg.msgId != (ushort)UIEventNie.PuasePlay) return;
        if (pasueid == 0) isloaded = false;
        if (num == 0) num = BallMoveFuncV2.CountIn(Now_Bar_Id);
        IsPause = false;
        _idx = 0;
        Practice.PlayerLib.now_count = pasueid;
    }

    public void ResetData()
    {
        isloaded = false;
        start_time = absolutetime = timediff = -1;
        id = 0;
        Now_Bar_Id = 1;
        num = 0;
    }

    public void Updatepos(float time)
    {
        var beats = MusicSheetPool.BallPosInSheet;
        if (beats == null || beats.Count < 2) return;
        int last = beats.Count - 1;
        _due.Clear();
        if (!isloaded)
        {
            End = false;
            isloaded = true;
            GrobalVariable.Play_Time = 0;
            absolutetime = beats[1].absolutetime - beats[0].absolutetime;
            timebox = 0;
            Now_Bar_Id = beats[0].barid;
            id = _idx = 0;
            pasueid = 0;
            if (num == 0) num = BallMoveFuncV2.CountIn(Now_Bar_Id);
            changetempovolume = true;
            _due.Add((0, 0, 0));
            IsPause = true;
            time = 0;
        }
        else if (End) return;

        timediff = time - timebox;
        float bfrac = absolutetime > 0 ? timediff / absolutetime : 1;
        if (Metronome_obj != null) Metronome_obj.GetComponent<Metronome>()?.Play(bfrac);
        while (bfrac >= 1)
        {
            double crossedAt = (double)timebox + Math.Max(0, absolutetime);
            float ago = (float)(time - crossedAt);
            id += 1;
            _idx += 1;
            // After a load with num 4, the click at load and three crossings are the count-in; the
            // fourth crossing starts the run.
            if (_idx == num && GrobalVariable.Play_State == PlayType.Ready)
            {
                num = 0;
                id = pasueid;
                // The local time is moved too, so that StepLeft below measures a full step from
                // the resumed beat and not from the count-in clock.
                time = timebox = GrobalVariable.Play_Time = beats[id].absolutetime;
                SendMsg(new MsgBase((ushort)UIEventNie.StartPlay));
            }
            changetempovolume = true;
            if (id > last)
            {
                End = true;
                return;
            }
            _due.Add((id, ago, crossedAt));
            var now = beats[id];
            if (GrobalVariable.Play_State == PlayType.Playing && now.barid != Now_Bar_Id)
            {
                Now_Bar_Id = now.barid;
                MusicSheetPool.Current_Barid = now.barid;
            }
            // Lateness does not add up: with beats at 500 and 1000 and the clock at 520, 480 is
            // left, so the next beat is still due at 1000.
            absolutetime = BallMoveFuncV2.StepLeft(beats, id, time);
            timebox = time;
            if (GrobalVariable.Play_State == PlayType.Playing && now.bquartid == 0) pasueid = id;
            // A step that is already used up is passed in this same call.
            bfrac = absolutetime > 0 ? 0 : 1;
        }
        float c = Math.Clamp(bfrac, 0f, 1f);
        if (Ball != null) Ball.Transform.LocalPosition = new System.Numerics.Vector2(Ball.Transform.LocalPosition.X, Top_down + c * (Top_y - Top_down));
        if (changetempovolume && SceneObject.Scene != null) StartRoutine(ClickAtEndOfFrame(beats.Count));
    }

    IEnumerator ClickAtEndOfFrame(int count)
    {
        yield return WaitForEndOfFrame.Instance;
        // Of several routines started in one frame, the first clears the flag and the rest stop
        // here.
        if (!changetempovolume) yield break;
        changetempovolume = false;
        if (MusicSheetPool.BallPosInSheet is { } beats) BeatClicks.PlayDue(metronmeArry, _due, beats, null);
    }
}
