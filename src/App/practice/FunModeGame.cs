using System.Globalization;
using DrumPractice.AnasysSheet;
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;
using Paths = DrumPractice.App.Practice.FunModeTemplates.Controls;
using Shared = DrumPractice.App.Practice.PracticeTemplates.SongControls;

namespace DrumPractice.App.Practice;

/// <summary>
/// The fun-mode game: the song's drum notes fall down eight lanes to a row of pads, a 3-2-1
/// countdown starts the accompaniment and the play clock at 0 ms, the beat follower clicks the
/// song's beats, hits from the kit and the pads are judged against the falling notes, and once
/// the clock has passed the song's end the result page shows the run's counters. In follow mode
/// ("Play Along") the clock stops at every note until the player has hit it, with no
/// accompaniment and no end of its own.
/// </summary>
public partial class FunModeGame : SongScreen
{
    public const string MasterGroup = "Master";
    public const string MasterPitchParameter = "MASTER_Pitch";
    public const string PitchShifterParameter = "PITCHSHIFTER_Pitch";
    public const string FlowPicture = "Images/FunModeGame/FlowBtn";
    public const string FlowOffPicture = "Images/FunModeGame/FlowBtn_H";
    public const string PoolTemplate = "UIPrefab/HitObj";
    public const string PoolRoot = "Prefab_Pool";
    public const int PoolSize = 10;

    public SceneObject? game_ui_obj;
    public List<EnjoyNoteFun> Note_Dic = new();
    public int Load_Count;
    public List<EnjoyNoteFun> Show_Note_Box = new();
    public List<EnjoyNoteFun> _CurrentNoteBox = new();
    public int Box_Count = 50;
    public bool IsReLoadMidi = true;
    public float StartPlayTime;
    public SceneObject? _321goobj;
    public float PITCHSHIFTER_Pitch_Value = 1.0f;
    public Image? _timeslider;
    public float _coefficient = 1;
    public SceneObject? _objMetre;
    public bool IsFlow;
    public int CurrentNoteId;
    public bool IsContPlay;
    public SceneObject?[] HitLightObjs = new SceneObject?[8];
    public SceneObject?[] HitDrumFxObjs = new SceneObject?[8];
    public SceneObject?[] HitedBoomFxObjs = new SceneObject?[8];
    public SceneObject?[] HitedFontObjs = new SceneObject?[8];

    /// <summary>The pads, in lane order.</summary>
    public static readonly string[] Pads = ["Crash", "Hihat", "Snare", "Kick", "Tom1", "Tom2", "Tom3", "Ride"];

    MetronomeAudioPlay? follower;
    Label? scoreLabel;
    readonly MissDelegate missHandler;
    readonly Action<MidiData> usbReceiver;
    BluetoothReceiver? bluetooth;
    int shownScore = -1;
    readonly SceneObject?[] countIn = new SceneObject?[4];

    public FunModeGame()
    {
        missHandler = OnMissFuntion;
        usbReceiver = MididataReceiver;
    }

    protected override string Banner => Paths.Banner;
    protected override string SongNameLabel => Paths.SongName;
    protected override string? ProgressBar => Paths.Progress;
    protected override ControlList Contract => Paths.Contract;
    protected override bool LogsMidiPath => false;
    protected override bool LoadsRecording => !IsFlow;
    protected override bool IgnoresPlayButton => IsFlow;

    /// <summary>The picture the follow button shows.</summary>
    public string FlowButtonPicture { get; private set; } = FlowOffPicture;

    // ---- creation ----

    protected override void Awake()
    {
        Delegates.MissEvent -= missHandler;
        Delegates.MissEvent += missHandler;
        game_ui_obj = Control(Paths.Notes);
        _321goobj = Control(Shared.CountIn);
        for (int n = 1; n <= 3; n++) countIn[n] = Control(Shared.CountInDigit(n));
        _timeslider = Control(Paths.Progress)?.GetComponent<Image>();
        _objMetre = Control(Paths.Metronome);
        follower = _objMetre?.GetComponent<MetronomeAudioPlay>();
        scoreLabel = Control(Paths.Score)?.GetComponent<Label>();
        var bursts = Control(Paths.Bursts);
        for (int i = 0; i < Pads.Length; i++)
        {
            HitLightObjs[i] = Control(Paths.Light(Pads[i]));
            HitDrumFxObjs[i] = Control(Paths.PadMark(Pads[i]));
            HitedFontObjs[i] = Control(Paths.Grade(Pads[i]));
            HitedBoomFxObjs[i] = bursts != null && i < bursts.Transform.ChildCount ? bursts.Transform.GetChild(i).SceneObject : null;
        }
        base.Awake();   // the mixer, the pitch and the tempo window
        var root = Scene.FindByName(PoolRoot) ?? SceneObject.Find(PoolRoot);
        if (root != null) GameObjectPool.Creat_object_pool(EnjoyNoteFun.PoolName, PoolTemplate, root, PoolSize);
        WirePads();
        Wire(Paths.MetronomeBtn, OnMetronomeBtn);
        Wire(Paths.FlowBtn, OnFlowBtn);
        Wire(Paths.BackBtn, OnBackBtn);
        TintMetronome();
    }

    protected override void Start()
    {
        base.Start();
        bluetooth = Scene.FindComponent<BluetoothReceiver>();
        bluetooth?.OnBluetoothReceiverData.AddListener(OnBluetoothHit);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Delegates.MissEvent -= missHandler;
        bluetooth?.OnBluetoothReceiverData.RemoveListener(OnBluetoothHit);
        UninstallUsbReceiver();
    }

    void Wire(string path, Action action) => Control(path)?.GetComponent<Button>()?.OnClick.AddListener(action);

    /// <summary>Shows or hides a number of the 3-2-1 overlay, kept from the wake: the count-in changes them step by step.</summary>
    void ShowCount(int n, bool shown) => countIn[n]?.SetActive(shown);

    // ---- the load ----

    public override void ReLoadMidiData() => ReLoadMidiData(true);

    /// <summary>A fresh load of the selected song and a new run from the countdown; the argument is not used.</summary>
    public void ReLoadMidiData(bool _)
    {
        OnRest();
        GrobalVariable._userScoreDates.OnReset();
        Delegates.MissEvent += missHandler;
        SetFlowPicture(IsFlow ? FlowPicture : FlowOffPicture);
        GrobalVariable.Play_State = PlayType.Ready;
        IsReLoadMidi = false;
        MidiManager.Instance.onUsbDeviceReceiverData = usbReceiver;
        if (!Init_SongInfo())
        {
            FailLoad(LoadFault.MissingMidi, null);
            SetActive(Shared.CountIn, false);
            return;
        }
        ReadToPlay();
    }

    /// <summary>A reload of the song, as the result page's repeat does; the name is not used.</summary>
    public void RepeatPlayFuntion(string _) => ReLoadMidiData(true);

    new void ReadToPlay()
    {
        if (!LoadMp3File())
        {
            // The failure is shown and the run stopped: no countdown stands on the screen.
            SetActive(Shared.CountIn, false);
            return;
        }
        playClock.Set(0);
        Load_Count = 0;
        InitShowBox();
        StartPlayTime = 0;
        Change_palybtn_state();
    }

    protected override void SetTempoControls() => ShowSongTempo();

    /// <summary>The load's steps after the analysis: the MIDI-out player, the falling notes, the beats and the metres.</summary>
    protected override void AfterAnalysis()
    {
        PlayerLib.Load_File(assy.Midinotes, assy.Out_Ticks);
        InitNoteList();
        GrobalVariable._userScoreDates.TotleNoteCount = Note_Dic.Count;
        MusicSheetPool.Create_BallPosInSheet2(assy, 540, 200, 250);
        Song_Info.BitNumDic.Clear();
        if (assy.Bars_List.Count == 0) return;
        int last = assy.Bars_List[^1].Bar_id;
        for (int b = 1; b < last; b++)
            if (MusicSheetPool.GetBar(b, assy.Bars_List) is { Changetimesigl: true } bar)
                Song_Info.BitNumDic[b] = bar.Numerator;
    }

    // ---- the run ----

    public void StartPlayFuntion()
    {
        GrobalVariable._MidiMsgList.Clear();
        presses.Clear();
        _321goobj?.SetActive(false);
        playClock.Set(0);
        // Follow mode stops the clock at every note: an accompaniment would run on past it.
        if (!IsFlow) StartAccompaniment();
        GrobalVariable.Play_State = PlayType.Playing;
        SetPlayButtonPicture(PausePicture);
    }

    protected override void FixedUpdate()
    {
        if (GrobalVariable.Play_State is PlayType.Pause or PlayType.Stop) return;
        StartPlayTime += Time.FixedDeltaTime;
        if (StartPlayTime > 1 && StartPlayTime <= 2) { ShowCount(3, false); ShowCount(2, true); }
        else if (StartPlayTime > 2 && StartPlayTime <= 3) { ShowCount(2, false); ShowCount(1, true); }
        else if (StartPlayTime > 3 && StartPlayTime < 4)
        {
            ShowCount(1, false);
            StartPlayTime = 4.5f;
            StartPlayFuntion();
        }
        if (GrobalVariable.Play_State == PlayType.Ready) return;

        var before = playClock.Exact;
        playClock.Advance(Time);
        if (!IsFlow) follower?.Updatepos(GrobalVariable.Play_Time);
        // The notes fall as far as the clock went: the follower's first call sets the clock back
        // to 0, and notes moved by that step would reach the line a step before their time.
        var moved = (float)((playClock.Exact - before) / 1000.0);
        for (int i = 0; i < Show_Note_Box.Count; i++)
        {
            var note = Show_Note_Box[i];
            note.UpdatePosition(moved, i);
            if (note.go == null) LoadDicInShowBox(i);
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!IsFlow)
        {
            if (GrobalVariable.Play_State != PlayType.Playing) return;
            if (GrobalVariable.Play_Time > (float)(Song_Info.Midi_Time_Length + 1000))
            {
                EndRun();
                return;
            }
            ShowProgress();
            CheckHit();
            ShowScore();
            return;
        }
        FollowStep();
        ShowProgress();
        FlowCheckHit();
        ShowScore();
    }

    /// <summary>Follow mode's frame: wait at the next note once the clock reaches it, go on once every waited note is hit.</summary>
    void FollowStep()
    {
        bool running = GrobalVariable.Play_State is PlayType.Playing or PlayType.Pause;
        if (running && CurrentNoteId < Note_Dic.Count && GrobalVariable.Play_Time >= Note_Dic[CurrentNoteId].End_Time)
        {
            GrobalVariable.Play_State = PlayType.Pause;
            _CurrentNoteBox.Add(Note_Dic[CurrentNoteId]);
            CurrentNoteId += 1;
        }
        if (_CurrentNoteBox.Count == 0) return;
        for (int i = 0; i < _CurrentNoteBox.Count; i++)
            if (!_CurrentNoteBox[i].isHit)
            {
                IsContPlay = false;
                return;
            }
        IsContPlay = true;
        _CurrentNoteBox.Clear();
        GrobalVariable.Play_State = PlayType.Playing;
    }

    void EndRun()
    {
        GrobalVariable.Play_State = PlayType.Stop;
        Log.Info(GrobalVariable._userScoreDates.ResultLine());
        OnRest();
        UninstallUsbReceiver();
        QaUIPage.ShowPage<GameOver_UI>();
        QaUIPage.ClosePage<FunModeGame_UI>();
    }

    void ShowProgress()
    {
        if (_timeslider != null)
            _timeslider.FillAmount = Song_Info.Midi_Time_Length > 0 ? GrobalVariable.Play_Time / Song_Info.Midi_Time_Length : 0;
    }

    void ShowScore()
    {
        var score = GrobalVariable._userScoreDates.Score;
        if (scoreLabel == null || score == shownScore) return;
        shownScore = score;
        scoreLabel.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Clears the run and the song: queue, follow state, clock, countdown, notes, effects, the accompaniment and the copy.</summary>
    public void OnRest()
    {
        Delegates.MissEvent -= missHandler;
        GrobalVariable._MidiMsgList.Clear();
        presses.Clear();
        CurrentNoteId = 0;
        _CurrentNoteBox.Clear();
        follower?.ResetData();
        playClock.Set(0);
        SetActive(Shared.CountIn, true);
        ShowCount(3, true);
        ShowCount(2, false);
        ShowCount(1, false);
        StartPlayTime = 0;
        // Latest first: each clone then leaves the end of the note layer's children.
        for (int i = Note_Dic.Count - 1; i >= 0; i--) Note_Dic[i].ReturnInstance();
        Note_Dic.Clear();
        foreach (var note in Show_Note_Box) note.ReturnInstance();
        Show_Note_Box.Clear();
        Load_Count = 0;
        for (int i = 0; i < Pads.Length; i++)
        {
            if (HitedBoomFxObjs[i] is { ActiveSelf: true } burst) burst.SetActive(false);
            SetColour(HitLightObjs[i], Clear);
            SetColour(HitDrumFxObjs[i], Clear);
            if (HitedFontObjs[i] is { ActiveSelf: true } word) word.SetActive(false);
        }
        StopAllRoutines();
        // The accompaniment stops and the copy goes; the mixer's rate and shift go back to 1 for whatever plays next.
        DisposeResourse();
        _audioMixer?.SetFloat(MasterPitchParameter, 1);
        _audioMixer?.SetFloat(PitchShifterParameter, 1);
        shownScore = -1;
    }

    void UninstallUsbReceiver()
    {
        var manager = MidiManager.Instance;
        if (manager.onUsbDeviceReceiverData == usbReceiver) manager.onUsbDeviceReceiverData = null;
    }

    // ---- tempo: the recording's group steps at the ratio, its shifter takes the pitch back ----

    public override void ChangePitch(float value)
    {
        if (!(value > 0)) value = 1;
        _audioMixer?.SetFloat(MasterPitchParameter, value);
        PITCHSHIFTER_Pitch_Value = 1 / value;
        _audioMixer?.SetFloat(PitchShifterParameter, PITCHSHIFTER_Pitch_Value);
        if (audioSource != null && _audioMixer != null)
        {
            foreach (var group in _audioMixer.Groups)
                if (group.Name == MasterGroup)
                {
                    audioSource.Source.OutputGroup = group;
                    break;
                }
        }
        if (Accompaniment == RunAccompaniment.Midi && midiPlayer != null) midiPlayer.Speed = value;
        sync?.Realign();
    }

    // ---- buttons ----

    public void OnPlayBtn() => Btn_OnClick_Play();

    public void OnTempoSlider(float value) => OnSliderChange(value);

    void OnMetronomeBtn()
    {
        if (IsFlow) return;
        GrobalVariable.IsOpenMetronome = !GrobalVariable.IsOpenMetronome;
        TintMetronome();
    }

    void TintMetronome()
    {
        if (_objMetre?.GetComponent<Image>() is { } mark)
            mark.Color = GrobalVariable.IsOpenMetronome ? new Color(1, 1, 1, 1) : new Color(0.5f, 0.5f, 0.5f, 1);
    }

    public void OnFlowBtn()
    {
        IsFlow = !IsFlow;
        ReLoadMidiData(true);
    }

    void OnBackBtn()
    {
        QaUIPage.ShowPage<Waitting_UI>();
        GrobalVariable.Play_State = PlayType.Stop;
        OnRest();
        UninstallUsbReceiver();
        QaUIPage.ClosePage<FunModeGame_UI>();
        QaUIPage.ShowPage<ModeChoose_UI>();
        QaUIPage.ShowPage<Bannel_UI>();
    }

    void SetFlowPicture(string picture)
    {
        FlowButtonPicture = picture;
        var button = SceneObject.Find(Paths.FlowBtn);
        if ((button?.Find("Icon") ?? button)?.GetComponent<Image>() is { } image)
            image.Sprite = Scene.Resources.Load<Sprite>(picture) ?? image.Sprite;
    }

    public void Onluagage()
    {
        SetText(Paths.Text("BackBtn"), Language.Pick("返回", "Back", "뒤로"));
        SetText(Paths.Text("AdjustSpeedBtn"), Language.Pick("调速", "Speed Adjustment", "속도 조절"));
        SetText(Paths.Text("PlayBtn"), Language.Pick("播放", "Play", "재생"));
        SetText(Paths.Text("MetronomeBtn"), Language.Pick("节拍器", "Metronome", "메트로놈"));
        SetText(Paths.Text("FlowBtn"), Language.Pick("跟弹", "Play Along", "함께 연주"));
    }

    void SetActive(string path, bool active) => SceneObject.Find(path)?.SetActive(active);

    void SetText(string path, string text)
    {
        if (SceneObject.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
    }
}

public class FunModeGame_UI : QaUIPage
{
    public FunModeGame_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.MatchWidthOrHeight);
        var screen = gameObject?.GetComponent<FunModeGame>();
        screen?.Onluagage();
        GrobalVariable.CurrentPlaneName = PlaneName.EnjoyGame_UI;
        screen?.ReLoadMidiData(true);
        ClosePage<Waitting_UI>();
    }
}
