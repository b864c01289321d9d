using System.Collections;
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;
using Paths = DrumPractice.App.Practice.PreviewTemplates.ModeChoiceControls;

namespace DrumPractice.App.Practice;

public class ModeChoose_UI : QaUIPage
{
    public ModeChoose_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.MatchWidthOrHeight);
        ClosePage<Waitting_UI>();
        GrobalVariable.CurrentPlaneName = PlaneName.ModelSele_UI;
        var screen = gameObject?.GetComponent<ModeChoose>();
        screen?.Onluagage();
        screen?.OnStartData();
    }
}

/// <summary>
/// The mode choice: the song's cover, title and difficulty, a preview of the song (its demo
/// recording played while a mark goes from bar to bar over a small score of it, the disc
/// turning) and the two practice modes. The preview's clock runs in real time, without the
/// tempo ratio; at its end the preview stops and builds its score again from the start.
/// </summary>
public class ModeChoose : SongScreen
{
    public const string ScoreTag = "MusicSheet";
    public const string PlayPictureMC = "Images/ModeChoose/Play";
    public const string PausePictureMC = "Images/ModeChoose/Puase";
    public const int PreviewCols = 2, PreviewBarWidth = 920, PreviewBarHeight = 160, PreviewBoxHeight = 320;
    /// <summary>The score parent's rise per line turn, in the space the template scales it in (320 × 0.4).</summary>
    public const float LineTurn = 128;
    public const float DiscDegreesPerSecond = 50;

    public float Endtime;
    public int CurrentBarId = 1;
    public SceneObject? MusicBarMarkObj;
    public SceneObject? MusicSheetParent;
    public SceneObject? Disc;
    public Vector2 SheetStartPosition;

    /// <summary>Line turns since the preview last started from bar 1: each turn's tween aims at the start plus one line per turn.</summary>
    int linesTurned;
    /// <summary>Counts shows, so a cover that arrives after a later show is dropped.</summary>
    int coverGeneration;
    Texture? shownCover;
    bool previewBuilt;

    internal static readonly (string name, string path)[] Controls =
    [
        ("FunModeBtn", "Window2/FunModeBtn"), ("SheetMusicModeBtn", "Window2/SheetMusicModeBtn"),
        ("MC_PlayBtn", "Window1/WindBg/PlayBtn"), ("MC_RepeatBtn", "Window1/WindBg/RepeatBtn"),
    ];

    protected override string SongNameLabel => Paths.SongName;
    protected override ControlList Contract => Paths.Contract;
    protected override string? ProgressBar => null;
    protected override bool LogsMidiPath => false;
    protected override bool KeepsTemporaryCopy => false;
    protected override void SetLengthAndTempo() { }

    protected override void Awake()
    {
        base.Awake();
        foreach (var (name, path) in Controls)
            if (Control(path) is { } control) UIManager.Instance?.RegistGameObject(name, control);
        MusicBarMarkObj = Control(Paths.ScoreMark);
        MusicSheetParent = MusicBarMarkObj?.Transform.Parent?.SceneObject;
        SheetStartPosition = MusicSheetParent?.Transform.LocalPosition ?? Vector2.Zero;
        Disc = Control(Paths.Disc);
    }

    protected override void Start()
    {
        base.Start();
        Listen("FunModeBtn", OnFunModeBtn);
        Listen("SheetMusicModeBtn", OnSheetMusicModeBtn);
        Listen("MC_PlayBtn", OnPlayBtn);
        Listen("MC_RepeatBtn", OnRepeatBtn);
    }

    static void Listen(string name, Action handler) =>
        UIManager.Instance?.GetGameObject(name)?.GetComponent<UiBehaviour>()?.AddButtonListener(handler);

    public void Onluagage()
    {
        SetText(Paths.FunModeText, Language.Pick("趣味模式", "Fun mode", "재미 모드"));
        SetText(Paths.ScoreModeText, Language.Pick("乐谱模式", "Score mode", "악보 모드"));
    }

    void SetText(string path, string text)
    {
        if (SceneObject.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    // ---- a show ----

    public void OnStartData()
    {
        OnReset();
        // The preview has no tempo ratio: whatever a practice run left on the shared pitch goes.
        ChangePitch(1);
        var song = GrobalVariable.Now_Select_Song;
        StartCover(song);
        ShowLevel(song.F_Level);
        previewBuilt = false;
        Endtime = 0;
        if (Init_SongInfo())
        {
            LoadMp3File();
            return;
        }
        // The title is this song's even when its MIDI file is missing.
        SetText(SongNameLabel, song.F_Name ?? "");
        FailLoad(LoadFault.MissingMidi, null);
    }

    void ShowLevel(int level)
    {
        var marks = SceneObject.Find(Paths.Level);
        if (marks == null || level is < 1 or > 3) return;
        for (int i = 0; i < 3 && i < marks.Transform.ChildCount; i++)
            marks.Transform.GetChild(i).SceneObject.SetActive(i < level);
    }

    // ---- the cover ----

    void StartCover(DownLoadData song)
    {
        var generation = ++coverGeneration;
        var file = CoverPictures.CoverPath(song.F_Id);
        var local = file != null && File.Exists(file) ? file : null;
        StartRoutine(LoadCover(local, Interfaces.FileDownloadPath + song.F_Tex, song.F_Id ?? "", generation));
    }

    /// <summary>The cover from its file in "Icon", else from the file server; a later show's cover wins, a failed one leaves the last.</summary>
    IEnumerator LoadCover(string? file, string url, string songId, int generation)
    {
        var loaded = new CoverPictures.Loaded();
        yield return CoverPictures.Load(Scene, file, url, songId, loaded);
        if (loaded.Picture is not { } picture) yield break;
        if (generation != coverGeneration)
        {
            picture.UnloadGpuCopy();
            yield break;
        }
        yield return new WaitForSeconds(0.01f);
        if (generation != coverGeneration)
        {
            picture.UnloadGpuCopy();
            yield break;
        }
        if (SceneObject.Find(Paths.Cover)?.GetComponent<RawImage>() is { } image) image.Texture = picture;
        var replaced = shownCover;
        shownCover = picture;
        yield return new WaitForSeconds(0.01f);
        if (replaced != null && replaced != picture) replaced.UnloadGpuCopy();
    }

    /// <summary>The cover shown now (null until one has loaded).</summary>
    public Texture? Cover => shownCover;

    // ---- the preview score ----

    protected override void AfterAnalysis()
    {
        int rows = (assy.Bars_List.Count + PreviewCols - 1) / PreviewCols;
        MusicSheetPool.Instance(PreviewCols, rows, PreviewBarWidth, PreviewBarHeight, PreviewBoxHeight, assy, ScoreTag);
        MusicSheetPool.Show_Bar_Num(GrobalVariable.currentBarId, 11);
        MusicBarMarkObj?.Transform.SetAsLastSibling();
        if (MusicBarMarkObj != null)
        {
            MusicBarMarkObj.Transform.Size = new Vector2(960, 320);
            if (MusicSheetPool.SheetsObject.Count >= CurrentBarId)
                MusicBarMarkObj.Transform.LocalPosition = MusicSheetPool.SheetsObject[CurrentBarId - 1].Transform.LocalPosition;
            SetMarkColour(0);
        }
        // A preview always ends: after the recording when one loads, else a second after the last note.
        Endtime = audioSource?.clip is { } clip ? clip.Length + 1 : (float)(assy.Midinotes[^1].Absolutetime / 1000 + 1);
        previewBuilt = true;
    }

    protected override void RecordingLoaded(AudioClip clip) => Endtime = clip.Length + 1;

    void SetMarkColour(float alpha)
    {
        if (MusicBarMarkObj?.GetComponent<Image>() is { } mark) mark.Color = new Color(1, 0, 0, alpha);
    }

    public void OnReset()
    {
        GrobalVariable.Play_Time = 0;
        GrobalVariable.Play_State = PlayType.Stop;
        SetButton(PlayPictureMC);
        CurrentBarId = 1;
        GrobalVariable.currentBarId = 1;
        linesTurned = 0;
        if (MusicSheetParent != null)
        {
            Scene.Tweens.Kill(MusicSheetParent);
            MusicSheetParent.Transform.LocalPosition = SheetStartPosition;
        }
        if (audioSource?.clip != null) audioSource.Source.Stop();
        foreach (var bar in MusicSheetPool.SheetsObject) Scene.DestroyImmediate(bar);
        MusicSheetPool.SheetsObject.Clear();
        MusicSheetPool.Sheets.Clear();
        MusicSheetPool.ShowSheetsObject.Clear();
        // The heads of the bars just destroyed: each rebuild would otherwise add its own to them.
        GrobalVariable.MusicSheetObjDic.Clear();
        SetMarkColour(0);
    }

    void SetButton(string picture)
    {
        var button = SceneObject.Find(Paths.PlayBtn);
        PreviewButtonPicture = picture;
        if ((button?.Find("Icon") ?? button)?.GetComponent<Image>() is { } image)
            image.Sprite = Scene.Resources.Load<Sprite>(picture) ?? image.Sprite;
    }

    /// <summary>The picture the preview's play button shows.</summary>
    public string PreviewButtonPicture { get; private set; } = PlayPictureMC;

    // ---- the buttons ----

    void OnFunModeBtn() => OpenMode(() => QaUIPage.ShowPage<FunModeGame_UI>());

    void OnSheetMusicModeBtn() => OpenMode(() => QaUIPage.ShowPage<MusicSheetsV2_UI>());

    void OpenMode(Action show)
    {
        QaUIPage.ShowPage<Waitting_UI>();
        AudioManager.Instance?.Playbgm("_click", false, 1);
        DisposeResourse();
        QaUIPage.ClosePage<Bannel_UI>();
        QaUIPage.ClosePage<Main_UI>();
        QaUIPage.ClosePage<ModeChoose_UI>();
        show();
    }

    public void OnPlayBtn()
    {
        // Nothing to preview after a failed load.
        if (!previewBuilt) return;
        var source = audioSource?.Source;
        switch (GrobalVariable.Play_State)
        {
            case PlayType.Stop:
                GrobalVariable.Play_Time = 0;
                GrobalVariable.Play_State = PlayType.Playing;
                SetMarkColour(0.5f);
                if (audioSource?.clip != null) source!.Play();
                SetButton(PausePictureMC);
                break;
            case PlayType.Pause:
                SetButton(PausePictureMC);
                GrobalVariable.Play_State = PlayType.Playing;
                if (audioSource?.clip != null) source!.Resume();
                break;
            default:
                SetButton(PlayPictureMC);
                GrobalVariable.Play_State = PlayType.Pause;
                if (audioSource?.clip != null) source!.Pause();
                break;
        }
    }

    public void OnRepeatBtn()
    {
        OnReset();
        if (!string.IsNullOrEmpty(Song_Info.Song_Midi_Path) && previewBuilt) previewBuilt = Load_File(Song_Info.Song_Midi_Path);
    }

    // ---- the preview clock ----

    protected override void FixedUpdate()
    {
        if (GrobalVariable.Play_State != PlayType.Playing) return;
        float step = Time.FixedDeltaTime;
        GrobalVariable.Play_Time += step * 1000;
        var bars = MusicSheetPool.SheetsObject;
        if (bars.Count >= CurrentBarId && CurrentBarId - 1 < assy.Bars_List.Count
            && GrobalVariable.Play_Time >= assy.Bars_List[CurrentBarId - 1].Absolutetime)
        {
            if (MusicBarMarkObj != null) MusicBarMarkObj.Transform.LocalPosition = bars[CurrentBarId - 1].Transform.LocalPosition;
            if (CurrentBarId % 2 == 1 && CurrentBarId > 1) TurnLine();
            CurrentBarId++;
        }
        if (Disc != null) Disc.Transform.LocalRotation -= DiscDegreesPerSecond * step;
        if (GrobalVariable.Play_Time >= Endtime * 1000)
        {
            GrobalVariable.Play_State = PlayType.Stop;
            OnRepeatBtn();
        }
    }

    void TurnLine()
    {
        linesTurned++;
        if (MusicSheetParent != null)
        {
            Scene.Tweens.Kill(MusicSheetParent);
            Scene.Tweens.MoveY(MusicSheetParent.Transform, SheetStartPosition.Y + LineTurn * linesTurned, 1f);
        }
        MusicSheetPool.Close_Bar(CurrentBarId - 2);
        MusicSheetPool.Close_Bar(CurrentBarId - 1);
        MusicSheetPool.Show_Bar_Num(GrobalVariable.currentBarId, 1);
    }

    /// <summary>The preview's recording source (for tests and the walk's log).</summary>
    internal AudioSource? PreviewSource => audioSource?.Source;
}
