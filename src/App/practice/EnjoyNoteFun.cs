using System.Globalization;
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;
using DrumPractice.MusicSheet;

namespace DrumPractice.App.Practice;

/// <summary>The record of a falling note: where it sits in the score and which drum it is.</summary>
public class Note_Struct
{
    int _barid;
    int _qnum;
    int note_sort;
    float end_time;
    int _quarterid;
    string _notetype = "";
    int _noteid;

    public Note_Struct() { }

    /// <summary>Every value but the time, which the record does not keep from here.</summary>
    public Note_Struct(int sort, int noteid, int barid, int quarterid, int qnum, string notetype, float endtime)
    {
        note_sort = sort;
        _noteid = noteid;
        _barid = barid;
        _quarterid = quarterid;
        _qnum = qnum;
        _notetype = notetype;
    }

    public int Barid { get => _barid; set => _barid = value; }
    public int Qnum { get => _qnum; set => _qnum = value; }
    public int NoteSort { get => note_sort; set => note_sort = value; }
    public float End_Time { get => end_time; set => end_time = value; }
    public int Quarterid { get => _quarterid; set => _quarterid = value; }
    public string Notetype { get => _notetype; set => _notetype = value; }
    /// <summary>The MIDI number the judgement compares.</summary>
    public int Noteid { get => _noteid; set => _noteid = value; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "bar {0}, beat {1}, note {2}{3}", _barid, _quarterid, _noteid, string.IsNullOrEmpty(_notetype) ? "" : " (" + _notetype + ")");
}

/// <summary>
/// One falling note of the fun mode: a pool clone in the note's lane that falls from its start
/// point through the hit line, which it crosses when the clock reads the note's time, on to the
/// removal line, where it counts as missed and goes back to the pool.
/// </summary>
public class EnjoyNoteFun
{
    public const string PoolName = "Light_Obj";
    public const float HitLineY = -172f;
    public const float RemovalLineY = -378f;
    /// <summary>Below this time a note's start point would lie under the hit line or barely above it.</summary>
    public const float EarlyNoteTime = 280f;
    /// <summary>Units per second of song time of the notes before <see cref="EarlyNoteTime"/>.</summary>
    public const float EarlyNoteSpeed = 200f;

    /// <summary>A lane's x and its pictures, by MIDI number.</summary>
    public readonly record struct Lane(float X, string Picture, string HitPicture);

    public static readonly IReadOnlyDictionary<int, Lane> Lanes = BuildLanes();

    static Dictionary<int, Lane> BuildLanes()
    {
        var lanes = new Dictionary<int, Lane>();
        void Add(float x, string picture, params int[] numbers)
        {
            foreach (var n in numbers) lanes[n] = new Lane(x, "Images/FunModeGame/" + picture, "Images/FunModeGame/" + picture + "_S");
        }
        Add(-841, "Crash_obj", 49, 52, 55, 57);
        Add(-609, "Hahit_obj", 22, 42, 44);
        Add(-609, "Hahit_O_obj", 26, 46);
        Add(-365, "Snare_obj", 38, 40);
        Add(-126, "Kick_obj", 36);
        Add(119, "Tom1_obj", 48, 50);
        Add(358, "Tom2_obj", 45, 47);
        Add(602, "Tom3_obj", 41, 43, 58);
        Add(837, "Ride_obj", 51, 53, 59);
        return lanes;
    }

    public Vector3 Start_positon;
    public Vector3 End_Position;
    public Vector3 DestroyPosition;
    public MidiNote _note = null!;
    public float End_Time;
    public float Now_Time;
    public SceneObject? go;
    public float diff;
    public bool Enable;
    Note_Struct _notestruct = new();
    public float Speed;
    public bool Isplay;
    public bool isHit;
    public Sprite? HitTex;

    public Note_Struct Note => _notestruct;

    public EnjoyNoteFun(SceneObject? go, MidiNote note)
    {
        diff = 99999;
        Enable = true;
        Instance(go, note);
    }

    /// <summary>Places the note at its start point in its lane, with the speed that brings it to the hit line at its time.</summary>
    public void Instance(SceneObject? go, MidiNote note)
    {
        if (go == null) return;
        this.go = go;
        _note = note;
        Isplay = false;
        isHit = false;
        End_Time = (float)note.Absolutetime;
        Sprite? picture = null;
        if (Lanes.TryGetValue(note.Number, out var lane))
        {
            End_Position = new Vector3(lane.X, HitLineY, 0);
            DestroyPosition = new Vector3(lane.X, RemovalLineY, 0);
            var resources = go.Scene?.Resources;
            picture = resources?.Load<Sprite>(lane.Picture);
            HitTex = resources?.Load<Sprite>(lane.HitPicture);
            if (End_Time < EarlyNoteTime)
            {
                // Where the start point would be, 0.2 × E − 200, is below or just above the line.
                Start_positon = new Vector3(lane.X, HitLineY + End_Time * 0.2f, 0);
                Speed = EarlyNoteSpeed;
            }
            else
            {
                Start_positon = new Vector3(lane.X, End_Time * 0.0001f * 2000f - 200f, 0);
                Speed = Vector3.Distance(End_Position, Start_positon) * 1000f / End_Time;
            }
        }
        else
        {
            Start_positon = End_Position = DestroyPosition = Vector3.Zero;
            HitTex = null;
            Speed = 0;
        }
        if (go.GetComponent<Image>() is { } image) image.Sprite = picture;
        go.Transform.LocalPosition = new Vector2(Start_positon.X, Start_positon.Y);
    }

    /// <summary>A new record of the note (the time is not kept in it); the clone is named after the sort.</summary>
    public void Set_Note(int sort, int noteid, int barid, int quaterid, int qnum, string notetype, float endtime)
    {
        _notestruct = new Note_Struct
        {
            NoteSort = sort,
            Noteid = noteid,
            Barid = barid,
            Quarterid = quaterid,
            Qnum = qnum,
            Notetype = notetype,
        };
        if (go != null) go.Name = "Note" + sort.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Falls by <paramref name="time"/> seconds of song time; past the removal line it is missed and spent.</summary>
    public void UpdatePosition(float time, int boxid)
    {
        if (go == null) return;
        var at = go.Transform.LocalPosition;
        var target = new Vector2(DestroyPosition.X, DestroyPosition.Y);
        var left = target - at;
        var distance = left.Length();
        var step = Speed * time;
        at = distance <= step || distance == 0 ? target : at + left / distance * step;
        go.Transform.LocalPosition = at;
        if (at.Y <= End_Position.Y && !Isplay) Isplay = true;
        if (at.Y <= DestroyPosition.Y)
        {
            GrobalVariable._userScoreDates.Miss += 1;
            Delegates.OnMissEvent(Note.Noteid);
            ReturnInstance();
        }
    }

    /// <summary>Shows the note under the note layer, where it would be had it been falling since the run began.</summary>
    public void BindToParent(SceneObject obj)
    {
        if (go == null) return;
        if (End_Time != 0)
        {
            var t = Math.Clamp(GrobalVariable.Play_Time / End_Time, 0f, 1f);
            go.Transform.LocalPosition = Vector2.Lerp(go.Transform.LocalPosition, new Vector2(End_Position.X, End_Position.Y), t);
        }
        go.Transform.SetParent(obj.Transform);
        go.SetActive(true);
    }

    public void ReturnInstance()
    {
        if (go == null) return;
        GameObjectPool.ReturnInstance(PoolName, go);
        go = null;
    }

    public void Hited()
    {
        isHit = true;
        ReturnInstance();
    }

    public void CheckUserMissnote(int noteid) => ReturnInstance();

    public void HitFxFuntion()
    {
        if (go?.GetComponent<Image>() is { } image && HitTex != null) image.Sprite = HitTex;
    }

    public float Get_X_Diff() => go == null ? 0
        : Vector2.Distance(go.Transform.LocalPosition, new Vector2(End_Position.X, End_Position.Y));
}
