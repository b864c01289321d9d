using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;

namespace DrumPractice.App.Score;

/// <summary>What the beat marker asks of the score screen it runs on.</summary>
public interface IScoreRunHost
{
    /// <summary>The count-in is over: start the run (clock to −110 ms, state playing).</summary>
    void StartPlayFuntion();
    /// <summary>Scroll the score parent up by <paramref name="dx"/> (one line pitch) to turn a line.</summary>
    void MusicSheetMoveFuntion(float dx);
}

/// <summary>The grid values a marker may be told; nothing reads them.</summary>
public abstract class MusicSheetInterface : Component
{
    public bool ChangeLine;
    public int rows, cols, bar_width, bar_height, box_height;

    public abstract void SetRowsCols(int row, int col, int width, int height, int b_height);

    public void InitRowsCols(int row, int col, int width, int height, int b_height)
    {
        rows = row;
        cols = col;
        bar_width = width;
        bar_height = height;
        box_height = b_height != 0 ? b_height : height;
    }

    /// <summary>The grid placement on these fields; its y leaves out the bar height.</summary>
    public Vector2 GetBarPos(int barid)
    {
        int c = Math.Max(1, cols), p = c * Math.Max(1, rows);
        int col = barid % c == 0 ? c : barid % c;
        int g = barid / p - (barid % p == 0 ? 1 : 0);
        int row = (barid - g * p - 1) / c;
        int h = (box_height - bar_height) / 2;
        return new Vector2((col - 1) * bar_width, box_height * row + h);
    }
}

/// <summary>
/// The beat marker of the score-mode screen: counts in one bar, starts the run through the
/// screen, moves from beat to beat along the score's lines while its ball hops, swings the
/// pendulum, clicks every beat and turns the score a line on entering a new one.
/// Its statics are shared: one marker runs at a time.
/// </summary>
public class BallMoveFuncV2 : MusicSheetInterface
{
    public SceneObject? Metronome_obj;
    public SceneObject? ParentObj;
    public SceneObject? Ball;
    public bool isloaded;
    public bool IsPause;
    public int Now_Bar_Id = 1;
    public int pasueid;
    public int num;
    public bool End;
    public int GameType = -1;
    public AudioSource?[] metronmeArry = new AudioSource?[3];
    public List<int> barIdList = new();
    public bool Buffer_Lock;
    public float a, b;

    public static Vector3 startpos, endpos;
    public static float start_time = -1;
    public static float absolutetime = -1;
    public static float timediff;
    public static float timebox;
    public static int id;
    public static int _idx;
    public static bool changetempovolume;
    public static float Top_y = 113;
    public static float Down_y = 66;
    public static float speed, speed_diff = 0.005f, DSpeed, lasttime;
    public static bool changeline;
    public static int foward = 1, idcount;

    // Clicks due in this call: the beat index, how long ago (song ms) it was passed and where on the beat clock.
    readonly List<(int beat, float ago, double at)> _due = new();

    protected override void Awake()
    {
        Ball ??= SceneObject.Find("Ball");
        BeatClicks.FindSources(SceneObject, metronmeArry);
    }

    public override void SetRowsCols(int row, int col, int width, int height, int b_height) => InitRowsCols(row, col, width, height, b_height);

    /// <summary>Puts the statics back to a fresh start (tests; the screen uses <see cref="ResetData"/>).</summary>
    public static void ResetStatics()
    {
        startpos = endpos = Vector3.Zero;
        start_time = absolutetime = -1;
        timediff = timebox = 0;
        id = _idx = 0;
        changetempovolume = false;
        Top_y = 113;
        Down_y = 66;
        speed = 0;
        speed_diff = 0.005f;
        DSpeed = lasttime = 0;
        changeline = false;
        foward = 1;
        idcount = 0;
    }

    public void ResetData()
    {
        isloaded = false;
        start_time = absolutetime = timediff = -1;
        id = 0;
        speed = 0;
        speed_diff = 0.005f;
        Now_Bar_Id = 1;
        changeline = false;
        // A song left during its count-in must not hand its count to the next one.
        num = 0;
    }

    IScoreRunHost? Host => ParentObj?.GetComponent<IScoreRunHost>();

    /// <summary>
    /// What is left of the step from beat <paramref name="id"/> to the next (the last beat keeps
    /// the length of the one before it) when the clock stands at <paramref name="time"/>.
    /// </summary>
    public static float StepLeft(List<SheetNotePos> beats, int id, float time)
    {
        var now = beats[id];
        float nominal = id == beats.Count - 1 ? now.absolutetime - beats[id - 1].absolutetime : beats[id + 1].absolutetime - now.absolutetime;
        return nominal - (time - now.absolutetime);
    }

    /// <summary>The numerator in force at the bar: that of the largest signature-change bar id not above it.</summary>
    public static int CountIn(int barId)
    {
        int best = -1, value = 0;
        foreach (var (key, n) in Song_Info.BitNumDic)
            if (key <= barId && key > best)
            {
                best = key;
                value = n;
            }
        return value;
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
            endpos = beats[1].pos;
            absolutetime = beats[1].absolutetime - beats[0].absolutetime;
            timebox = 0;
            Now_Bar_Id = beats[0].barid;
            startpos = beats[0].pos;
            Transform.LocalPosition = new Vector2(startpos.X, startpos.Y);
            barIdList.Clear();
            id = _idx = 0;
            pasueid = 0;
            if (num == 0) num = CountIn(Now_Bar_Id);
            changetempovolume = true;
            _due.Add((0, 0, 0));
            BeatClicks.Untie();
            IsPause = true;
            time = 0;
        }
        else if (End) return;

        // A step of no length (two beats at one time) counts as passed at once.
        float bfrac = absolutetime > 0 ? (time - timebox) / absolutetime : 1;
        timediff = time - timebox;
        if (Metronome_obj != null && !End) Metronome_obj.GetComponent<Metronome>()?.Play(bfrac);
        int passed = 0;
        while (bfrac >= 1)
        {
            if (passed++ > 0 && Metronome_obj != null) Metronome_obj.GetComponent<Metronome>()?.Play(1);
            double crossedAt = (double)timebox + Math.Max(0, absolutetime);
            float ago = (float)(time - crossedAt);
            id += 1;
            _idx += 1;
            if (_idx == num && GrobalVariable.Play_State == PlayType.Ready)
            {
                num = 0;
                id = pasueid;
                int start = MusicSheetPool.Current_Barid != 1 && id + 1 <= last ? id + 1 : id;
                time = timebox = GrobalVariable.Play_Time = beats[start].absolutetime;
                Host?.StartPlayFuntion();
            }
            changetempovolume = true;
            if (id > last)
            {
                End = true;
                return;
            }
            _due.Add((id, ago, crossedAt));
            var now = beats[id];
            if (GrobalVariable.Play_State == PlayType.Playing)
            {
                if (now.barid != Now_Bar_Id)
                {
                    MusicSheetPool.Set_Color(Now_Bar_Id, false);
                    if (Now_Bar_Id < beats[last].barid - 2) Show_Close_Page(now.barid);
                    Now_Bar_Id = now.barid;
                    MusicSheetPool.Current_Barid = now.barid;
                }
                startpos = now.pos;
                endpos = now.changeline ? now.diffpos : beats[Math.Min(id + 1, last)].pos;
                Transform.LocalPosition = new Vector2(startpos.X, startpos.Y);
            }
            absolutetime = StepLeft(beats, id, time);
            timebox = time;
            if (GrobalVariable.Play_State == PlayType.Playing && now.bquartid == 0)
            {
                GrobalVariable.BardStartTime = now.absolutetime;
                pasueid = id;
            }
            // The clock may already be past the next beat too: pass it in this call.
            bfrac = absolutetime > 0 ? 0 : 1;
        }

        float c = Math.Clamp(bfrac, 0f, 1f);
        if (GrobalVariable.Play_State != PlayType.Ready)
        {
            // The turn's target is measured in the next line's first bar, which may lie past this
            // line's end (a shorter bar's beat is wider): the marker stops at the end.
            float x = startpos.X + c * (endpos.X - startpos.X);
            float lineEnd = MusicSheetPool.cols * MusicSheetPool.bar_width;
            if (lineEnd > 0 && startpos.X <= lineEnd) x = Math.Min(x, lineEnd);
            Transform.LocalPosition = new Vector2(x, Transform.LocalPosition.Y);
        }
        float d = c * Top_y;
        if (d >= Top_y / 2 && d < Top_y) d = Top_y - d;
        if (Ball != null) Ball.Transform.LocalPosition = new Vector2(Ball.Transform.LocalPosition.X, d);

        if (!changetempovolume) return;
        changetempovolume = false;
        BeatClicks.PlayDue(metronmeArry, _due, beats, SceneObject.Scene?.Time);
    }

    /// <summary>The line turn on entering a bar that opens a line: scroll a line, hide the line that left, show the next.</summary>
    public void Show_Close_Page(int barid)
    {
        if (barid % 6 is not (1 or 3 or 5)) return;
        Host?.MusicSheetMoveFuntion(MusicSheetPool.box_height);
        MusicSheetPool.Current_Page = MusicSheetPool.GetPage_id(barid);
        MusicSheetPool.Close_Bar(barid - 2);
        MusicSheetPool.Close_Bar(barid - 1);
        MusicSheetPool.Show_Bar_Num(GrobalVariable.currentBarId, 1);
    }

    /// <summary>Re-arms the count-in while paused (for the Windows player's game type).</summary>
    public void OnMusciSheetV1Pause(MsgBase msg)
    {
        if (GameType != 1) return;
        Rearm();
    }

    protected void Rearm()
    {
        if (pasueid == 0) isloaded = false;
        if (num == 0) num = CountIn(Now_Bar_Id);
        IsPause = false;
        _idx = 0;
        Practice.PlayerLib.now_count = pasueid;
    }

    /// <summary>Puts the marker on the first beat of a bar.</summary>
    public void ResetStartTime(int barid, float absolutetime)
    {
        var beats = MusicSheetPool.BallPosInSheet;
        if (beats == null) return;
        int k = beats.FindIndex(p => p.barid == barid && p.bquartid == 0);
        if (k < 0) return;
        id = pasueid = Now_Bar_Id = k - 1;
        timebox = barid == 1 ? -1 : 0;
        Practice.PlayerLib.now_count = k - 1;
        Transform.LocalPosition = new Vector2(beats[k].pos.X, beats[k].pos.Y);
        if (barid == 1) isloaded = false;
    }
}
