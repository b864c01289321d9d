using System.Collections;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Practice;

/// <summary>
/// The fun-mode screen's song load and run clock: the load zeroes the run's counters and counts
/// the song's notes for the result page; a 3-2-1 countdown starts the run at 0 ms with the
/// accompaniment; the run ends on the result page. The falling notes and their judgement are
/// built elsewhere.
/// </summary>
public class FunModeGame : SongScreen
{
    public bool IsFlow;
    public float StartPlayTime;

    protected override string Banner => "TopBannel";
    protected override string SongNameLabel => "TopBannel/TimeBannel/Name";
    protected override string? ProgressBar => "TopBannel/TimeBannel/Fill";
    protected override bool LogsMidiPath => false;
    protected override bool LoadsRecording => !IsFlow;
    protected override bool IgnoresPlayButton => IsFlow;

    protected override void Awake()
    {
        base.Awake();
        SceneObject.Find("TopBannel/BackBtn")?.GetComponent<Button>()?.OnClick.AddListener(OnBackBtn);
    }

    public override void ReLoadMidiData()
    {
        GrobalVariable._userScoreDates.OnReset();
        GrobalVariable.Play_State = PlayType.Ready;
        base.ReLoadMidiData();
    }

    protected override void SetTempoControls() => ShowSongTempo();

    protected override void AfterAnalysis() => GrobalVariable._userScoreDates.TotleNoteCount = assy.Midinotes.Count;

    protected override void DisposeScreen()
    {
        GrobalVariable._MidiMsgList.Clear();
        playClock.Set(0);
        StartPlayTime = 0;
        SceneObject.Find("_321Go")?.SetActive(true);
        SceneObject.Find("_321Go/3")?.SetActive(true);
        SceneObject.Find("_321Go/2")?.SetActive(false);
        SceneObject.Find("_321Go/1")?.SetActive(false);
    }

    protected override void PrepareRun()
    {
        playClock.Set(0);
        StartPlayTime = 0;
        GrobalVariable.Play_State = PlayType.Ready;
        Change_palybtn_state();
    }

    protected override void FixedUpdate()
    {
        if (GrobalVariable.Play_State is PlayType.Pause or PlayType.Stop) return;
        StartPlayTime += Time.FixedDeltaTime;
        if (StartPlayTime > 1 && StartPlayTime <= 2) { SceneObject.Find("_321Go/3")?.SetActive(false); SceneObject.Find("_321Go/2")?.SetActive(true); }
        else if (StartPlayTime > 2 && StartPlayTime <= 3) { SceneObject.Find("_321Go/2")?.SetActive(false); SceneObject.Find("_321Go/1")?.SetActive(true); }
        else if (StartPlayTime > 3 && StartPlayTime < 4)
        {
            SceneObject.Find("_321Go/1")?.SetActive(false);
            StartPlayTime = 4.5f;
            StartPlayFuntion();
        }
        if (GrobalVariable.Play_State == PlayType.Ready) return;
        playClock.Advance(Time);
    }

    public void StartPlayFuntion()
    {
        GrobalVariable._MidiMsgList.Clear();
        SceneObject.Find("_321Go")?.SetActive(false);
        playClock.Set(0);
        GrobalVariable.Play_State = PlayType.Playing;
        StartAccompaniment();
        SetPlayButtonPicture(PausePicture);
    }

    protected override void Update()
    {
        base.Update();
        if (IsFlow || GrobalVariable.Play_State != PlayType.Playing) return;
        if (GrobalVariable.Play_Time > Song_Info.Midi_Time_Length + 1000f)
        {
            GrobalVariable.Play_State = PlayType.Stop;
            DisposeResourse();
            QaUIPage.ShowPage<GameOver_UI>();
            QaUIPage.ClosePage<FunModeGame_UI>();
            return;
        }
        if (Song_Info.Midi_Time_Length > 0 && SceneObject.Find("TopBannel/TimeBannel/Fill")?.GetComponent<Image>() is { } fill)
            fill.FillAmount = GrobalVariable.Play_Time / Song_Info.Midi_Time_Length;
    }

    void OnBackBtn()
    {
        QaUIPage.ShowPage<Waitting_UI>();
        GrobalVariable.Play_State = PlayType.Stop;
        DisposeResourse();
        QaUIPage.ClosePage<FunModeGame_UI>();
        QaUIPage.ShowPage<ModeChoose_UI>();
        QaUIPage.ShowPage<Bannel_UI>();
    }

    public void Onluagage()
    {
        void Set(string path, string text)
        {
            if (SceneObject.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
        }
        Set("TopBannel/BackBtn/Text", Language.Pick("返回", "Back", "뒤로"));
        Set("TopBannel/AdjustSpeedBtn/Text", Language.Pick("调速", "Speed Adjustment", "속도 조절"));
        Set("TopBannel/PlayBtn/Text", Language.Pick("播放", "Play", "재생"));
    }
}

/// <summary>
/// The mode choice: loads the song for its preview (deleting the deciphered copy as soon as the
/// analysis has read it), plays the demo recording as the preview and opens either practice mode.
/// </summary>
public class ModeChoose : SongScreen
{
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
