using System.Collections;
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;
using Paths = DrumPractice.App.Practice.MusicSheetsV2Template.Controls;
using Shared = DrumPractice.App.Practice.PracticeTemplates.SongControls;

namespace DrumPractice.App.Practice;

/// <summary>The score-mode page; every show reloads the song.</summary>
public class MusicSheetsV2_UI : QaUIPage
{
    public MusicSheetsV2_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.Expand);
        var screen = gameObject?.GetComponent<MusicSheetEntryV2>();
        screen?.Onluagage();
        GrobalVariable.CurrentPlaneName = PlaneName.MusicSheetGame_UI;
        screen?.ReLoadMidiData();
        ClosePage<Waitting_UI>();
    }
}

/// <summary>
/// The score-mode screen: the song drawn as a score of two bars a line, three lines at a time;
/// the beat marker counts the player in through the first bar and starts the run 110 ms before
/// the first beat with the accompaniment, moves over the score with the clock and turns the
/// lines; each frame one queued kit hit is judged against the drawn notes (400 ms late to 50 ms
/// early, the nearest unmatched note of its drum), a matched head turns blue with its effect and
/// counts as perfect, great or good; the run ends 1 s after the song's length on the result
/// page, the notes never matched counted as missed. Follow mode stops the clock at each note
/// until the player has hit it, turning the lines as it goes, and counts nothing.
/// </summary>
public class MusicSheetEntryV2 : SongScreen, IScoreRunHost
{
    public const int Cols = 2, BarWidth = 920, BarHeight = 160, BoxHeight = 320;
    public const string ScoreParentTag = ScoreTemplates.ParentTag;
    public const float LeadIn = -110f;
    /// <summary>How far after a note's time a hit still matches it, and how far before.</summary>
    public const float LateWindow = 400, EarlyWindow = 50;
    public const float PerfectWithin = 100, GreatWithin = 200;
    public const int PerfectPoints = 15, GreatPoints = 10, GoodPoints = 5;
    public const float LaneLightSeconds = 0.15f;
    public const float BackDelaySeconds = 0.5f;
    public const float TurnSeconds = 1f;
    public const string FlowPicture = "Images/FunModeGame/FlowBtn";
    public const string FlowOffPicture = "Images/FunModeGame/FlowBtn_H";
    public const string MarkerPath = "SheetsWindow/Sheets/SheetsArea/MusicSheet/BallBarModel";

    public static readonly string[] DrumLanes =
        ["Drums/Crash", "Drums/Hihat", "Drums/Snare", "Drums/Kick", "Drums/Tom1", "Drums/Tom2", "Drums/Tom3", "Drums/Ride"];

    static readonly Color Matched = new(0, 0, 1, 1);
    static readonly Color LaneOn = new(1, 1, 1, 1), LaneOff = new(1, 1, 1, 0);

    /// <summary>The run's hit candidates: the drawn heads with a drum, in the order bar drawing made them.</summary>
    public List<SceneObject> musicsheetobj = new();
    public bool IsFlow;
    public int flowCurrentNoteId;
    public List<SceneObject> CurrentNoteBox = new();
    /// <summary>The last follow check found every waiting note hit; kept between frames and loads.</summary>
    public bool IsContPlay;
    public float StartPlayTime;
    public SceneObject?[] DrumFxObjArr = new SceneObject?[8];

    SceneObject? overlay, metronomeButton, metronomeFill, scoreParent;
    readonly SceneObject?[] countIn = new SceneObject?[4];
    BallMoveFuncV2? marker;
    float parentStartY, turnTarget;
    Tween? turn;
    int topLine;
    bool backPending;
    Action<MidiData>? usbReceiver;
    BluetoothReceiver? bluetooth;
    Action<MidiData>? bluetoothListener;

    // The candidates' parts, parallel to musicsheetobj, and their order by time (stable).
    NoteObjData[] notes = [];
    Label?[] labels = [];
    SceneObject?[] effects = [];
    int[] bars = [];
    int[] byTime = [];
    float[] timeOf = [];
    /// <summary>The index in musicsheetobj of each waiting note of <see cref="CurrentNoteBox"/>.</summary>
    readonly List<int> waiting = new();
    readonly Dictionary<SceneObject, int> boxIndex = new();
    int matchedCount;

    // Lane lights to clear: the lane and when, one per hit.
    readonly List<(int lane, float at)> laneClears = new(64);

    protected override bool IgnoresPlayButton => IsFlow;

    /// <summary>The notes matched so far in this run.</summary>
    public int MatchedCount => matchedCount;

    protected override void Awake()
    {
        base.Awake();
        msgIds = [(ushort)UIEventNie.StartPlay, (ushort)UIEventNie.PuasePlay];
        RegistSelf(this, msgIds);
        overlay = Control(Shared.CountIn);
        for (int n = 1; n <= 3; n++) countIn[n] = Control(Shared.CountInDigit(n));
        metronomeButton = Control(Paths.MetronomeBtn);
        metronomeFill = Control(Paths.MetronomeFill);
        marker = Control(MarkerPath)?.GetComponent<BallMoveFuncV2>() ?? GetComponentInChildren<BallMoveFuncV2>(true);
        scoreParent = marker?.Transform.Parent?.SceneObject is { Tag: ScoreParentTag } parent ? parent : Scene.FindWithTag(ScoreParentTag);
        parentStartY = turnTarget = scoreParent?.Transform.LocalPosition.Y ?? 0;
        if (marker != null)
        {
            marker.ParentObj = SceneObject;
            marker.Metronome_obj = metronomeFill;
        }
        for (int i = 0; i < DrumLanes.Length; i++) DrumFxObjArr[i] = Control(DrumLanes[i]);
        usbReceiver = MididataReceiver2;
        bluetoothListener = QueueWhileFollowWaits;
        Wire(Paths.BackBtn, OnBackBtn);
        Wire(Paths.MetronomeBtn, OnMetronomeBtn);
        Wire(Paths.FlowBtn, OnFlowBtn);
        ShowMetronomeState();
    }

    protected override ControlList Contract => Paths.Contract;

    void Wire(string path, Action action) => Control(path)?.GetComponent<Button>()?.OnClick.AddListener(action);

    /// <summary>Shows or hides a number of the 3-2-1 overlay, kept from the wake: the count-in changes them frame by frame.</summary>
    void ShowCount(int n, bool shown) => countIn[n]?.SetActive(shown);

    public override void ProcessEvent(MsgBase tmpMsg)
    {
        if (tmpMsg.msgId == (ushort)UIEventNie.StartPlay) StartPlayFuntion();
    }

    protected override void SetTempoControls() => ShowSongTempo();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        bluetooth?.OnBluetoothReceiverData.RemoveListener(bluetoothListener!);
        UninstallReceiver();
    }

    // ---- the load ----

    public override void ReLoadMidiData()
    {
        GrobalVariable._userScoreDates.OnReset();
        SetFlowPicture();
        InstallReceivers();
        base.ReLoadMidiData();
    }

    /// <summary>The score's share of clearing the previous song: bars, beats, heads, the clock and the marker.</summary>
    protected override void DisposeScreen()
    {
        turn?.Kill();
        turn = null;
        if (scoreParent != null)
            scoreParent.Transform.LocalPosition = scoreParent.Transform.LocalPosition with { Y = parentStartY };
        turnTarget = parentStartY;
        topLine = 0;
        GrobalVariable.currentBarId = 1;
        marker?.ResetData();
        playClock.Set(0);
        foreach (var bar in MusicSheetPool.SheetsObject) Scene.Destroy(bar);
        MusicSheetPool.SheetsObject.Clear();
        MusicSheetPool.Sheets.Clear();
        MusicSheetPool.ShowSheetsObject.Clear();
        (MusicSheetPool.NotePosInSheet ??= new()).Clear();
        (MusicSheetPool.BallPosInSheet ??= new()).Clear();
        GrobalVariable.MusicSheetObjDic.Clear();
        ClearCandidates();
        ClearLanes();
    }

    /// <summary>The score of the analysed song: every bar drawn and hidden, the first three lines shown, the marker's beats.</summary>
    protected override void AfterAnalysis()
    {
        int rows = (assy.Bars_List.Count + Cols - 1) / Cols;
        MusicSheetPool.Instance(Cols, rows, BarWidth, BarHeight, BoxHeight, assy, ScoreParentTag);
        MusicSheetPool.Show_Bar_Num(GrobalVariable.currentBarId, 5);
        MusicSheetPool.Create_BallPosInSheet2(assy, BarWidth, BarHeight, BoxHeight);
        // The marker draws over the bars.
        marker?.Transform.SetAsLastSibling();
    }

    /// <summary>The run's start state once the song has loaded: the candidates, follow mode's place, the overlay.</summary>
    protected override void PrepareRun()
    {
        TakeCandidates();
        flowCurrentNoteId = 0;
        CurrentNoteBox.Clear();
        waiting.Clear();
        GrobalVariable._userScoreDates.TotleNoteCount = musicsheetobj.Count;
        GrobalVariable.Play_State = PlayType.Ready;
        StartPlayTime = 0;
        overlay?.SetActive(true);
        ShowCount(3, true);
        ShowCount(2, false);
        ShowCount(1, false);
        MusicSheetPool.Current_Barid = 1;
        Change_palybtn_state();
    }

    void TakeCandidates()
    {
        ClearCandidates();
        foreach (var head in GrobalVariable.MusicSheetObjDic)
            if (head.GetComponent<NoteObjData>() is { noteId: not -1 }) musicsheetobj.Add(head);
        int n = musicsheetobj.Count;
        notes = new NoteObjData[n];
        labels = new Label?[n];
        effects = new SceneObject?[n];
        bars = new int[n];
        var barOf = new Dictionary<SceneObject, int>();
        foreach (var (id, bar) in MusicSheetPool.Sheets) barOf[bar] = id;
        for (int i = 0; i < n; i++)
        {
            var head = musicsheetobj[i];
            notes[i] = head.GetComponent<NoteObjData>()!;
            notes[i].isHit = false;
            labels[i] = head.GetComponent<Label>();
            effects[i] = head.Find("Fx");
            for (var t = head.Transform.Parent; t != null; t = t.Parent)
                if (barOf.TryGetValue(t.SceneObject, out var id)) { bars[i] = id; break; }
        }
        byTime = Enumerable.Range(0, n).OrderBy(i => notes[i].endTime).ToArray();
        timeOf = byTime.Select(i => notes[i].endTime).ToArray();
    }

    void ClearCandidates()
    {
        musicsheetobj.Clear();
        notes = [];
        labels = [];
        effects = [];
        bars = [];
        byTime = [];
        timeOf = [];
        waiting.Clear();
        boxIndex.Clear();
        CurrentNoteBox.Clear();
        matchedCount = 0;
    }

    /// <summary>Releases the marker's lock and prepares the run again.</summary>
    public void Replay(string message)
    {
        if (marker != null) marker.Buffer_Lock = false;
        ReadToPlay();
    }

    // ---- the run ----

    public void StartPlayFuntion()
    {
        GrobalVariable._MidiMsgList.Clear();
        overlay?.SetActive(false);
        playClock.Set(LeadIn);
        GrobalVariable.Play_State = PlayType.Playing;
        if (!IsFlow) StartAccompaniment();
        SetPlayButtonPicture(PausePicture);
    }

    protected override void FixedUpdate()
    {
        if (GrobalVariable.Play_State is PlayType.Pause or PlayType.Stop) return;
        playClock.Advance(Time);
        if (!IsFlow) marker?.Updatepos(GrobalVariable.Play_Time);
    }

    protected override void Update()
    {
        base.Update();
        UpdateOverlay();
        ClearLanesDue();
        if (IsFlow)
        {
            FollowStep();
            return;
        }
        if (GrobalVariable.Play_State is PlayType.Pause or PlayType.Stop) return;
        if (GrobalVariable.Play_State == PlayType.Playing && GrobalVariable.Play_Time >= Song_Info.Midi_Time_Length + 1000f)
        {
            EndRun();
            return;
        }
        CheckHit();
    }

    protected override void LateUpdate()
    {
        if (GrobalVariable.Play_State == PlayType.Playing && Song_Info.Midi_Time_Length > 0 && progressFill != null)
            progressFill.FillAmount = GrobalVariable.Play_Time / Song_Info.Midi_Time_Length;
    }

    /// <summary>The run's end: the notes never matched are missed; the result page follows.</summary>
    void EndRun()
    {
        var score = GrobalVariable._userScoreDates;
        score.Miss = Math.Max(0, score.TotleNoteCount - matchedCount);
        Log.Info(score.ResultLine());
        UninstallReceiver();
        QaUIPage.ShowPage<GameOver_UI>();
        QaUIPage.ClosePage<MusicSheetsV2_UI>();
        Song_Info.Midi_Time_Length = 0;
        GrobalVariable.Play_State = PlayType.Stop;
    }

    /// <summary>The 3-2-1 overlay on frame time, whatever the clock does.</summary>
    void UpdateOverlay()
    {
        if (StartPlayTime >= 4) return;
        StartPlayTime += Time.DeltaTime;
        if (StartPlayTime > 1 && StartPlayTime <= 2) { ShowCount(3, false); ShowCount(2, true); }
        else if (StartPlayTime > 2 && StartPlayTime <= 3) { ShowCount(2, false); ShowCount(1, true); }
        else if (StartPlayTime > 3 && StartPlayTime < 4) { ShowCount(1, false); StartPlayTime = 4.5f; }
    }

    /// <summary>Turns a line: the score parent glides to the last turn's target plus <paramref name="dx"/>, ending a turn still running.</summary>
    public void MusicSheetMoveFuntion(float dx)
    {
        if (scoreParent == null) return;
        turnTarget += dx;
        turn?.Kill();
        turn = Scene.Tweens.MoveY(scoreParent.Transform, turnTarget, TurnSeconds);
    }

    // ---- hits ----

    /// <summary>The wired kit's receiver: every note-on is stamped by its arrival and queued, in every play state.</summary>
    public void MididataReceiver2(MidiData para)
    {
        if (para.notestatus != MidiData.NoteOn) return;
        GrobalVariable._MidiMsgList.Add(MidiData.Stamped(para));
    }

    /// <summary>A receiver nothing installs: it judges each note-on at once against every candidate.</summary>
    public void MididataReceiver(MidiData para)
    {
        para.time = GrobalVariable.Play_Time;
        ShowHitFxFuntion(para.note);
        if (para.notestatus == MidiData.NoteOn) Judge(para, para.time, follow: false);
    }

    void InstallReceivers()
    {
        if (QaUIRoot.scene != null) MidiManager.Instance.OnUsbDeviceReceiverData(usbReceiver!);
        var found = Scene.FindComponent<BluetoothReceiver>();
        if (found == bluetooth) return;
        bluetooth?.OnBluetoothReceiverData.RemoveListener(bluetoothListener!);
        bluetooth = found;
        bluetooth?.OnBluetoothReceiverData.AddListener(bluetoothListener!);
    }

    /// <summary>Leaving gives the wired kit back to no one, unless another screen has installed its own since.</summary>
    void UninstallReceiver()
    {
        if (QaUIRoot.scene == null) return;
        var manager = MidiManager.Instance;
        if (manager.onUsbDeviceReceiverData == usbReceiver) manager.onUsbDeviceReceiverData = null;
    }

    /// <summary>Bluetooth queues hits only while the clock plays; while follow mode waits at a note, the screen queues them.</summary>
    void QueueWhileFollowWaits(MidiData hit)
    {
        if (IsFlow && hit.notestatus == MidiData.NoteOn && GrobalVariable.Play_State == PlayType.Pause &&
            SceneObject.ActiveInHierarchy)
            GrobalVariable._MidiMsgList.Add(hit);
    }

    /// <summary>Judges the oldest queued hit against every candidate; only while playing (count-in hits are dropped).</summary>
    public void CheckHit()
    {
        if (!TakeOldest(out var hit)) return;
        if (GrobalVariable.Play_State == PlayType.Playing) Judge(hit, hit.time, follow: false);
    }

    /// <summary>Judges the oldest queued hit against the notes follow mode waits at, at the clock it arrived on.</summary>
    public void FlowCheckHit()
    {
        if (!TakeOldest(out var hit)) return;
        Judge(hit, hit.time + GrobalVariable.MidiTimeDx * Song_Info.TempoRatio, follow: true);
    }

    bool TakeOldest(out MidiData hit)
    {
        var queue = GrobalVariable._MidiMsgList;
        if (queue.Count == 0)
        {
            hit = null!;
            return false;
        }
        hit = queue[0];
        queue.RemoveAt(0);
        ShowHitFxFuntion(hit.note);
        return true;
    }

    /// <summary>
    /// Whether a hit of <paramref name="note"/> can be a candidate's: the same note, or a note drawn
    /// as the same drum (a hi-hat edge is played on the hi-hat, a rim shot on the snare).
    /// </summary>
    public static bool SameDrum(int note, NoteObjData candidate) =>
        candidate.noteId == note || candidate.drawnDrum == Bar_Box_func.DrawnDrum(note);

    /// <summary>The window of a hit <paramref name="d"/> ms after a note (negative: before it).</summary>
    public static bool InWindow(float d) => d <= LateWindow && d >= -EarlyWindow;

    /// <summary>
    /// Marks the nearest unmatched candidate of the hit's drum whose window holds <paramref name="at"/>
    /// (ties: the earlier note), among all candidates or, in follow mode, the waiting ones.
    /// </summary>
    int Judge(MidiData hit, float at, bool follow)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        if (follow)
        {
            foreach (var i in waiting)
                Consider(i, hit.note, at, ref best, ref bestDistance);
        }
        else
        {
            for (int k = LowerBound(timeOf, at - LateWindow); k < timeOf.Length && timeOf[k] <= at + EarlyWindow; k++)
                Consider(byTime[k], hit.note, at, ref best, ref bestDistance);
        }
        if (best >= 0) MarkHit(best, bestDistance, count: !follow);
        return best;
    }

    void Consider(int i, int note, float at, ref int best, ref float bestDistance)
    {
        var n = notes[i];
        if (n.isHit || !SameDrum(note, n)) return;
        float d = at - n.endTime;
        if (!InWindow(d)) return;
        float distance = MathF.Abs(d);
        if (distance < bestDistance || (distance == bestDistance && n.endTime < notes[best].endTime))
        {
            best = i;
            bestDistance = distance;
        }
    }

    static int LowerBound(float[] sorted, float value)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (sorted[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    void MarkHit(int i, float distance, bool count)
    {
        notes[i].isHit = true;
        matchedCount++;
        if (labels[i] is { } label) label.Color = Matched;
        effects[i]?.SetActive(true);
        if (!count) return;
        var score = GrobalVariable._userScoreDates;
        if (distance <= PerfectWithin) { score.Perfect++; score.Score += PerfectPoints; }
        else if (distance <= GreatWithin) { score.Great++; score.Score += GreatPoints; }
        else { score.Good++; score.Score += GoodPoints; }
    }

    /// <summary>Whether candidate <paramref name="index"/> (in list order) has been matched.</summary>
    public bool IsMatched(int index) => notes[index].isHit;

    // ---- follow mode ----

    /// <summary>One frame of follow mode: stop at the next note in time, wait until every waiting note is hit, go on.</summary>
    void FollowStep()
    {
        if (flowCurrentNoteId < byTime.Length && GrobalVariable.Play_Time >= timeOf[flowCurrentNoteId])
        {
            GrobalVariable.Play_State = PlayType.Pause;
            int i = byTime[flowCurrentNoteId];
            CurrentNoteBox.Add(musicsheetobj[i]);
            waiting.Add(i);
            flowCurrentNoteId++;
            FollowTurn(bars[i]);
        }
        foreach (var i in waiting)
        {
            if (notes[i].isHit) continue;
            IsContPlay = false;
            FlowCheckHit();
            return;
        }
        if (waiting.Count >= 1) IsContPlay = true;
        if (IsContPlay)
        {
            CurrentNoteBox.Clear();
            waiting.Clear();
            GrobalVariable.Play_State = PlayType.Playing;
        }
        FlowCheckHit();
    }

    /// <summary>Turns lines, as the marker would, until the line of the waiting note is the window's top one.</summary>
    void FollowTurn(int bar)
    {
        if (bar < 1) return;
        int line = (bar - 1) / Cols;
        while (line > topLine && topLine + 3 < MusicSheetPool.rows)
        {
            MusicSheetMoveFuntion(BoxHeight);
            MusicSheetPool.Close_Bar(topLine * Cols + 1);
            MusicSheetPool.Close_Bar(topLine * Cols + 2);
            MusicSheetPool.Show_Bar_Num(GrobalVariable.currentBarId, 1);
            topLine++;
        }
    }

    /// <summary>The line of the score at the window's top (follow mode's count of its turns).</summary>
    public int TopLine => topLine;

    // ---- lane lights ----

    /// <summary>The lane a note number lights, or −1: the same eight lanes as the fun mode's pads.</summary>
    public static int LaneOf(int note) => FunModeGame.EffectPad(note);

    public void ShowHitFxFuntion(int tmpNote)
    {
        int lane = LaneOf(tmpNote);
        if (lane >= 0) ShowHitFx(lane);
    }

    /// <summary>Lights lane <paramref name="id"/> for a moment; each hit's moment ends on its own, clearing the lane.</summary>
    public void ShowHitFx(int id)
    {
        if (DrumFxObjArr[id]?.GetComponent<Image>() is not { } light) return;
        light.Color = LaneOn;
        // Bounded: at one hit a frame a lane's moment ends long before 64 more are pending.
        if (laneClears.Count == laneClears.Capacity) laneClears.RemoveAt(0);
        laneClears.Add((id, Time.ScaledTime + LaneLightSeconds));
    }

    void ClearLanesDue()
    {
        float now = Time.ScaledTime;
        for (int k = laneClears.Count - 1; k >= 0; k--)
        {
            if (laneClears[k].at > now) continue;
            if (DrumFxObjArr[laneClears[k].lane]?.GetComponent<Image>() is { } light) light.Color = LaneOff;
            laneClears.RemoveAt(k);
        }
    }

    void ClearLanes()
    {
        laneClears.Clear();
        foreach (var lane in DrumFxObjArr)
            if (lane?.GetComponent<Image>() is { } light) light.Color = LaneOff;
    }

    /// <summary>Whether lane <paramref name="id"/> is lit.</summary>
    public bool IsLaneLit(int id) => DrumFxObjArr[id]?.GetComponent<Image>() is { } light && light.Color.A > 0;

    // ---- buttons ----

    /// <summary>Switches follow mode and reloads the song from its start at its own tempo.</summary>
    public void OnFlowBtn()
    {
        IsFlow = !IsFlow;
        ReLoadMidiData();
    }

    void SetFlowPicture()
    {
        var button = SceneObject.Find(Paths.FlowBtn);
        if ((button?.Find("Icon") ?? button)?.GetComponent<Image>() is { } image)
            image.Sprite = Scene.Resources.Load<Sprite>(IsFlow ? FlowPicture : FlowOffPicture) ?? image.Sprite;
    }

    void OnMetronomeBtn()
    {
        if (IsFlow) return;
        GrobalVariable.IsOpenMetronome = !GrobalVariable.IsOpenMetronome;
        ShowMetronomeState();
    }

    void ShowMetronomeState()
    {
        if (metronomeFill?.GetComponent<Image>() is { } fill)
            fill.Color = GrobalVariable.IsOpenMetronome ? new Color(1, 1, 1, 1) : new Color(0.5f, 0.5f, 0.5f, 1);
    }

    void OnBackBtn()
    {
        if (backPending) return;
        backPending = true;
        QaUIPage.ShowPage<Waitting_UI>();
        StartRoutine(BackLater());
    }

    IEnumerator BackLater()
    {
        yield return new WaitForSeconds(BackDelaySeconds);
        backPending = false;
        DisposeResourse();
        UninstallReceiver();
        QaUIPage.ClosePage<MusicSheetsV2_UI>();
        QaUIPage.ShowPage<ModeChoose_UI>();
        QaUIPage.ShowPage<Bannel_UI>();
    }

    public void Onluagage()
    {
        SetText(Paths.Text("AdjustSpeedBtn"), Language.Pick("调速", "Speed Adjustment", "속도 조절"));
        SetText(Paths.Text("PlayBtn"), Language.Pick("开始", "Start", "시작"));
        SetText(Paths.Text("MetronomeBtn"), Language.Pick("调音器", "Tuner", "튜너"));
        SetText(Paths.Text("FlowBtn"), Language.Pick("跟弹", "Play Along", "함께 연주"));
        SetText(Paths.Text("BackBtn"), Language.Pick("返回", "Back", "뒤로"));
    }

    protected void SetActive(string path, bool active) => SceneObject.Find(path)?.SetActive(active);

    protected void SetText(string path, string text)
    {
        if (SceneObject.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
    }
}
