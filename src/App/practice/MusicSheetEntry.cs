using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;
using Paths = DrumPractice.App.Practice.PreviewTemplates.FirstScoreControls;
using Shared = DrumPractice.App.Practice.PracticeTemplates.SongControls;

namespace DrumPractice.App.Practice;

/// <summary>The first score page; nothing shows it.</summary>
public class MusicSheets_UI : QaUIPage
{
    public MusicSheets_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.Expand);
        GrobalVariable.CurrentPlaneName = PlaneName.MusicSheetGame_UI;
        gameObject?.GetComponent<MusicSheetEntry>()?.ReLoadMidiData(true);
        ClosePage<Waitting_UI>();
    }
}

/// <summary>
/// The first score screen, which no page opens: the song on one line of bars, counted in by the
/// first beat marker, whose end of count-in starts the run by a bus message; the accompaniment
/// plays, no hit is judged and the run stops at the last note without a result page. Its load
/// takes the first tempo as it stands in the file (microseconds per quarter note) and the last
/// note's time as the length, without margin. When the marker enters a bar the line glides so
/// that bar comes first and the next two show.
/// </summary>
public class MusicSheetEntry : SongScreen
{
    public const string ScoreTag = "MusicSheet2";
    public const int NoteSpacing = 240, BarHeight = 160, BoxHeight = 250, BeatBarWidth = 960;
    public const float ScrollSeconds = 0.3f;

    public float StartPlayTime;
    public SceneObject? Navigation_Ui_Obj;
    public BallMoveFunc? BallBarModel;
    public SceneObject? MusicSheetParent;
    public Vector2 SheetStartPosition;
    /// <summary>A time the bars were once to be turned by; the load sets it to 0 and nothing adds to it.</summary>
    public float barTime;
    int shownFrom = 1;
    readonly SceneObject?[] countIn = new SceneObject?[4];

    protected override void Awake()
    {
        base.Awake();
        msgIds = [(ushort)UIEventNie.StartPlay, (ushort)UIEventNie.PuasePlay];
        RegistSelf(this, msgIds);
        BallBarModel = Control(Paths.Marker)?.GetComponent<BallMoveFunc>();
        MusicSheetParent = Control(Paths.Sheet);
        SheetStartPosition = MusicSheetParent?.Transform.LocalPosition ?? Vector2.Zero;
        Control(Paths.MetronomeBtn)?.GetComponent<Button>()?.OnClick.AddListener(OnMetronomeBtn);
        for (int n = 1; n <= 3; n++) countIn[n] = Control(Shared.CountInDigit(n));
    }

    protected override ControlList Contract => Paths.Contract;

    /// <summary>Shows or hides a number of the 3-2-1 overlay, kept from the wake: the count-in changes them frame by frame.</summary>
    void ShowCount(int n, bool shown) => countIn[n]?.SetActive(shown);

    public override void ProcessEvent(MsgBase tmpMsg)
    {
        if (tmpMsg.msgId == (ushort)UIEventNie.StartPlay) StartPlayFuntion();
    }

    /// <summary>A load only when asked with true; it installs no kit receiver.</summary>
    public void ReLoadMidiData(bool Isbool)
    {
        if (Isbool) ReLoadMidiData();
    }

    protected override void SetLengthAndTempo()
    {
        Song_Info.Midi_Time_Length = (int)assy.Midinotes[^1].Absolutetime;
        Song_Info.Original_Tempo = Song_Info.Changed_Tempo = (int)assy.Tempolist[0].Tempo;
    }

    protected override void DisposeScreen()
    {
        BallBarModel?.ResetData();
        BallMoveFunc.ResetStatics();
        GrobalVariable.Play_Time = 0;
        foreach (var bar in MusicSheetPool.SheetsObject) Scene.DestroyImmediate(bar);
        MusicSheetPool.SheetsObject.Clear();
        MusicSheetPool.Sheets.Clear();
        MusicSheetPool.ShowSheetsObject.Clear();
        MusicSheetPool.NotePosInSheet = new();
        MusicSheetPool.BallPosInSheet = new();
        GrobalVariable.MusicSheetObjDic.Clear();
    }

    protected override void AfterAnalysis()
    {
        barTime = 0;
        MusicSheetPool.Instance_OneLines(NoteSpacing, BarHeight, BoxHeight, assy, ScoreTag);
        MusicSheetPool.Show_Bar_Num(1, 2);
        MusicSheetPool.Create_BallPosInSheet2(assy, BeatBarWidth, BarHeight, BoxHeight);
        shownFrom = 1;
        if (MusicSheetParent != null)
        {
            Scene.Tweens.Kill(MusicSheetParent);
            MusicSheetParent.Transform.LocalPosition = SheetStartPosition;
        }
    }

    protected override void PrepareRun()
    {
        GrobalVariable.Play_State = PlayType.Ready;
        StartPlayTime = 0;
        SetActive(Shared.CountIn, true);
        ShowCount(3, true);
        ShowCount(2, false);
        ShowCount(1, false);
        MusicSheetPool.Current_Barid = 1;
        Change_palybtn_state();
    }

    /// <summary>The count-in is over: the run starts from 0 ms with the accompaniment.</summary>
    public void StartPlayFuntion()
    {
        SetActive(Shared.CountIn, false);
        playClock.Set(0);
        GrobalVariable.Play_State = PlayType.Playing;
        StartAccompaniment();
        SetPlayButtonPicture(PausePicture);
    }

    protected override void FixedUpdate()
    {
        if (GrobalVariable.Play_State is PlayType.Pause or PlayType.Stop) return;
        playClock.Advance(Time.FixedDeltaTime, 1);
    }

    protected override void Update()
    {
        base.Update();
        UpdateOverlay();
        if (GrobalVariable.Play_State is PlayType.Pause or PlayType.Stop) return;
        if (Song_Info.Midi_Time_Length != 0 && GrobalVariable.Play_Time >= Song_Info.Midi_Time_Length)
        {
            Song_Info.Midi_Time_Length = 0;
            GrobalVariable.Play_State = PlayType.Stop;
        }
    }

    protected override void LateUpdate()
    {
        if (GrobalVariable.Play_State is PlayType.Pause or PlayType.Stop) return;
        BallBarModel?.Updatepos(GrobalVariable.Play_Time);
        if (GrobalVariable.Play_State != PlayType.Playing) return;
        if (Navigation_Ui_Obj?.Find("Image/TimeSliderFill")?.GetComponent<Image>() is { } fill && Song_Info.Midi_Time_Length > 0)
            fill.FillAmount = GrobalVariable.Play_Time / Song_Info.Midi_Time_Length;
        if (MusicSheetPool.Current_Barid != shownFrom) ScrollTo(MusicSheetPool.Current_Barid);
    }

    /// <summary>Glides the line so bar <paramref name="barId"/> comes first, and shows it with the next two.</summary>
    void ScrollTo(int barId)
    {
        for (int id = shownFrom; id < barId; id++) MusicSheetPool.Close_Bar(id);
        shownFrom = barId;
        MusicSheetPool.Show_Bar(barId, barId + 2);
        if (MusicSheetParent == null || !MusicSheetPool.Sheets.TryGetValue(barId, out var bar)) return;
        float scale = MusicSheetParent.Transform.LocalScale.X;
        Scene.Tweens.Kill(MusicSheetParent);
        Scene.Tweens.MoveX(MusicSheetParent.Transform, SheetStartPosition.X - bar.Transform.LocalPosition.X * scale, ScrollSeconds);
    }

    /// <summary>The first bar shown on the line.</summary>
    public int FirstShownBar => shownFrom;

    void UpdateOverlay()
    {
        if (StartPlayTime >= 4) return;
        StartPlayTime += Time.DeltaTime;
        if (StartPlayTime > 1 && StartPlayTime <= 2) { ShowCount(3, false); ShowCount(2, true); }
        else if (StartPlayTime > 2 && StartPlayTime <= 3) { ShowCount(2, false); ShowCount(1, true); }
        else if (StartPlayTime > 3 && StartPlayTime < 4) { ShowCount(1, false); StartPlayTime = 4.5f; }
    }

    void OnMetronomeBtn() => GrobalVariable.IsOpenMetronome = !GrobalVariable.IsOpenMetronome;

    /// <summary>Prepares the run again, the marker's buffer lock released.</summary>
    public void Replay(string message)
    {
        if (BallBarModel != null) BallBarModel.IsPause = false;
        ReadToPlay();
    }

    void SetActive(string path, bool active) => SceneObject.Find(path)?.SetActive(active);
}
