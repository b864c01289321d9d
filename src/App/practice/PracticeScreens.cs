/*
 * Runs the screens that load a song and play it: score mode, the mode choice with its preview, and
 * a plainer score screen. Each fills in hooks of SongScreen for set-up and disposal, and they
 * share the song and the play state through the statics Song_Info and GrobalVariable. A score-mode
 * run goes from Ready, while the clock counts in, to Playing, and to Stop when the result page
 * takes over. FixedUpdate moves the clock and Update watches it for the end.
 */
using System.Collections;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Practice;

/// <summary>
/// The score-mode screen: loads the song with its tempo controls, runs the play clock from the
/// count-in through the run, plays the accompaniment and ends the run on the result page. The
/// score itself, the beat marker and the hit matching are drawn and judged elsewhere; until the
/// beat marker drives the count-in, the first bar's length of clock time stands in for it.
/// </summary>
public class MusicSheetEntryV2 : SongScreen
{
    /// <summary>
    /// Follow mode, flipped by OnFlowBtn. While it is on, the count-in does not start the run by
    /// itself, no accompaniment is started and Update does not end the run on the result page.
    /// </summary>
    public bool IsFlow;
    public float StartPlayTime;
    /// <summary>
    /// Clock value in ms at which a run starts; being below zero, it leaves 110 ms of song time
    /// before the song's own start.
    /// </summary>
    public const float LeadIn = -110f;

    protected override bool IgnoresPlayButton => IsFlow;

    protected override void Awake()
    {
        base.Awake();
        msgIds = [(ushort)UIEventNie.StartPlay, (ushort)UIEventNie.PuasePlay];
        RegistSelf(this, msgIds);
        SceneObject.Find("Bannel/BackBtn")?.GetComponent<Button>()?.OnClick.AddListener(OnBackBtn);
    }

    public override void ProcessEvent(MsgBase tmpMsg)
    {
        if (tmpMsg.msgId == (ushort)UIEventNie.StartPlay) StartPlayFuntion();
    }

    protected override void SetTempoControls() => ShowSongTempo();

    protected override void DisposeScreen()
    {
        GrobalVariable.currentBarId = 1;
        playClock.Set(0);
        GrobalVariable.MusicSheetObjDic.Clear();
    }

    protected override void PrepareRun()
    {
        // Ready lets FixedUpdate move the clock, and StartPlayTime at 0 sets UpdateOverlay going
        // again from the 3, so a new run needs both.
        GrobalVariable.Play_State = PlayType.Ready;
        StartPlayTime = 0;
        SetActive("_321Go", true);
        SetActive("_321Go/3", true);
        SetActive("_321Go/2", false);
        SetActive("_321Go/1", false);
        Change_palybtn_state();
    }

    public void StartPlayFuntion()
    {
        GrobalVariable._MidiMsgList.Clear();
        SetActive("_321Go", false);
        // The count-in used this same clock, so it is set back before the state turns to Playing;
        // otherwise the first bar's length would count as song already played.
        playClock.Set(LeadIn);
        GrobalVariable.Play_State = PlayType.Playing;
        if (!IsFlow) StartAccompaniment();
        SetPlayButtonPicture(PausePicture);
    }

    protected override void FixedUpdate()
    {
        if (GrobalVariable.Play_State is PlayType.Pause or PlayType.Stop) return;
        playClock.Advance(Time);
        if (GrobalVariable.Play_State == PlayType.Ready && !IsFlow && GrobalVariable.Play_Time >= CountInLength())
            StartPlayFuntion();
    }

    /// <summary>The first bar at the song's tempo, in ms of song time.</summary>
    float CountInLength()
    {
        // Beats are the first bar's numerator, at least 1, or 4 when there are no bars. Three
        // beats at 100 per minute give 3 * 60000 / 100 = 1800 ms; without a tempo it is 2000 ms.
        // The original tempo is used even after a tempo change, as the result is song time.
        var beats = assy.Bars_List.Count > 0 ? Math.Max(1, assy.Bars_List[0].Numerator) : 4;
        return Song_Info.Original_Tempo > 0 ? beats * 60_000f / Song_Info.Original_Tempo : 2000f;
    }

    protected override void Update()
    {
        base.Update();
        UpdateOverlay();
        if (IsFlow || GrobalVariable.Play_State is PlayType.Pause or PlayType.Stop) return;
        // Leaves one second of song time after the length, so a song of 180000 ms ends at 181000.
        // Setting Stop below keeps the next frame from showing the result page again.
        if (GrobalVariable.Play_Time >= Song_Info.Midi_Time_Length + 1000f && GrobalVariable.Play_State == PlayType.Playing)
        {
            Log.Info(GrobalVariable._userScoreDates.ResultLine());
            QaUIPage.ShowPage<GameOver_UI>();
            QaUIPage.ClosePage<MusicSheetsV2_UI>();
            Song_Info.Midi_Time_Length = 0;
            GrobalVariable.Play_State = PlayType.Stop;
        }
    }

    protected override void LateUpdate()
    {
        // The length test guards the division, as the end of a run sets the length to 0.
        if (GrobalVariable.Play_State == PlayType.Playing && Song_Info.Midi_Time_Length > 0 &&
            SceneObject.Find("Bannel/TimeBannel/Fill")?.GetComponent<Image>() is { } fill)
            fill.FillAmount = GrobalVariable.Play_Time / Song_Info.Midi_Time_Length;
    }

    void UpdateOverlay()
    {
        if (StartPlayTime >= 4) return;
        StartPlayTime += Time.DeltaTime;
        // Each digit has one second of frame time. When the sum first passes 3, say at 3.02, the 1
        // is hidden and the value jumps to 4.5, so the test at the top returns from the next frame
        // on.
        if (StartPlayTime > 1 && StartPlayTime <= 2) { SetActive("_321Go/3", false); SetActive("_321Go/2", true); }
        else if (StartPlayTime > 2 && StartPlayTime <= 3) { SetActive("_321Go/2", false); SetActive("_321Go/1", true); }
        else if (StartPlayTime > 3 && StartPlayTime < 4) { SetActive("_321Go/1", false); StartPlayTime = 4.5f; }
    }

    public void OnFlowBtn()
    {
        // Flips before the reload, because the run that follows reads the flag.
        IsFlow = !IsFlow;
        ReLoadMidiData();
    }

    void OnBackBtn()
    {
        QaUIPage.ShowPage<Waitting_UI>();
        StartRoutine(BackLater());
    }

    IEnumerator BackLater()
    {
        // Gives the waiting page half a second before the teardown. Nothing yields after this, so
        // the remaining steps run in one go even once this screen's page is closed.
        yield return new WaitForSeconds(0.5f);
        DisposeResourse();
        QaUIPage.ClosePage<MusicSheetsV2_UI>();
        QaUIPage.ShowPage<ModeChoose_UI>();
        QaUIPage.ShowPage<Bannel_UI>();
    }

    public void Onluagage()
    {
        SetText("Bannel/AdjustSpeedBtn/Text", Language.Pick("调速", "Speed Adjustment", "속도 조절"));
        SetText("Bannel/PlayBtn/Text", Language.Pick("开始", "Start", "시작"));
        SetText("Bannel/MetronomeBtn/Text", Language.Pick("调音器", "Tuner", "튜너"));
        SetText("Bannel/FlowBtn/Text", Language.Pick("跟弹", "Play Along", "함께 연주"));
        SetText("Bannel/BackBtn/Text", Language.Pick("返回", "Back", "뒤로"));
    }

    protected void SetActive(string path, bool active) => SceneObject.Find(path)?.SetActive(active);

    protected void SetText(string path, string text)
    {
        if (SceneObject.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
    }
}

/// <summary>
/// The mode choice: loads the song for its preview (deleting the deciphered copy as soon as the
/// analysis has read it), plays the demo recording as the preview and opens either practice mode.
/// </summary>
public class ModeChoose : SongScreen
{
    /// <summary>
    /// End of the preview in seconds: a clip of 30 s gives 31, which FixedUpdate compares as 31000
    /// ms.
    /// </summary>
    public float Endtime;

    protected override string SongNameLabel => "Window1/SongName";
    protected override string? ProgressBar => null;
    protected override bool LogsMidiPath => false;
    protected override bool KeepsTemporaryCopy => false;
    protected override void SetLengthAndTempo() { }

    protected override void Awake()
    {
        base.Awake();
        Wire("Window2/FunModeBtn", () => OpenMode(() => QaUIPage.ShowPage<FunModeGame_UI>()));
        Wire("Window2/SheetMusicModeBtn", () => OpenMode(() => QaUIPage.ShowPage<MusicSheetsV2_UI>()));
        Wire("Window1/WindBg/PlayBtn", OnPlayBtn);
        Wire("Window1/WindBg/RepeatBtn", OnRepeatBtn);
    }

    void Wire(string path, Action action) => SceneObject.Find(path)?.GetComponent<Button>()?.OnClick.AddListener(action);

    public void OnStartData()
    {
        OnReset();
        if (Init_SongInfo()) LoadMp3File();
        else FailLoad(LoadFault.MissingMidi, null);
    }

    public void OnReset()
    {
        GrobalVariable.Play_Time = 0;
        GrobalVariable.Play_State = PlayType.Stop;
        audioSource?.Source.Stop();
    }

    protected override void RecordingLoaded(AudioClip clip) => Endtime = clip.Length + 1;

    /// <summary>
    /// The chosen page is shown last, so that its set-up comes after this screen has disposed of
    /// its own song.
    /// </summary>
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

    void OnPlayBtn()
    {
        var source = audioSource?.Source;
        // The state changes even without a clip, and the clock then runs in silence. Play starts a
        // stopped preview from time 0, while Resume takes up a paused one.
        switch (GrobalVariable.Play_State)
        {
            case PlayType.Stop:
                GrobalVariable.Play_Time = 0;
                GrobalVariable.Play_State = PlayType.Playing;
                if (source?.Clip != null) source.Play();
                break;
            case PlayType.Pause:
                GrobalVariable.Play_State = PlayType.Playing;
                if (source?.Clip != null) source.Resume();
                break;
            default:
                GrobalVariable.Play_State = PlayType.Pause;
                if (source?.Clip != null) source.Pause();
                break;
        }
    }

    void OnRepeatBtn()
    {
        OnReset();
        Load_File(Song_Info.Song_Midi_Path);
    }

    protected override void FixedUpdate()
    {
        if (GrobalVariable.Play_State != PlayType.Playing) return;
        // Moves the clock straight from the fixed step, not through playClock: a step of 0.02 s
        // adds 20 ms whatever tempo is chosen.
        GrobalVariable.Play_Time += Time.FixedDeltaTime * 1000;
        if (GrobalVariable.Play_Time >= Endtime * 1000)
        {
            GrobalVariable.Play_State = PlayType.Stop;
            OnRepeatBtn();
        }
    }

    public void Onluagage()
    {
        void Set(string path, string text)
        {
            if (SceneObject.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
        }
        Set("Window2/FunModeBtn/Text", Language.Pick("趣味模式", "Fun mode", "재미 모드"));
        Set("Window2/SheetMusicModeBtn/Text", Language.Pick("乐谱模式", "Score mode", "악보 모드"));
    }
}

/// <summary>
/// The first score screen, which no page opens: its load takes the first tempo as it stands in
/// the file (microseconds per quarter note) and the last note's time as the length, without margin.
/// </summary>
public class MusicSheetEntry : SongScreen
{
    /// <summary>A load only when asked with true.</summary>
    public void ReLoadMidiData(bool Isbool)
    {
        if (Isbool) ReLoadMidiData();
    }

    protected override void SetLengthAndTempo()
    {
        // Needs at least one note and one tempo entry, as these indexes throw on an empty list.
        // The last entry is the latest note only while the list is in time order.
        Song_Info.Midi_Time_Length = (int)assy.Midinotes[^1].Absolutetime;
        Song_Info.Original_Tempo = Song_Info.Changed_Tempo = (int)assy.Tempolist[0].Tempo;
    }

    protected override void DisposeScreen()
    {
        GrobalVariable.Play_Time = 0;
        GrobalVariable.MusicSheetObjDic.Clear();
    }

    protected override void PrepareRun() => GrobalVariable.Play_State = PlayType.Ready;
}
