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
