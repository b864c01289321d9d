using System.Globalization;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;
using Controls = DrumPractice.App.Practice.PracticeTemplates.ResultControls;

namespace DrumPractice.App.Practice;

/// <summary>
/// The result page's screen: the player's name, the run's shares of perfect, great, good and
/// missed notes and of notes hit at all, each counting up from 0 over a second, the grade of the
/// share hit, and the buttons to play the song again in the same mode or go back to the mode
/// choice. A run without notes shows zeros and D, whatever the counters say.
/// </summary>
public class GameOver : UIBase
{
    public int _perfectPercent, _greatPercent, _goodPercent, _missPercent, comboPercent;
    public Image? _perfectImg, _greatImg, _goodImg, _missImg, _comboImg;
    public Label? _perfectText, _greatText, _goodText, _missText, _comboText;

    public const float CountUpSeconds = 1f;

    protected override void Awake()
    {
        (_perfectImg, _perfectText) = Bar("PerfectFill");
        (_greatImg, _greatText) = Bar("GreatFill");
        (_goodImg, _goodText) = Bar("GoodFill");
        (_missImg, _missText) = Bar("MissFill");
        (_comboImg, _comboText) = Bar("ComboFill");
        Controls.Contract.Find<Button>(SceneObject, Controls.RepeatBtn)?.OnClick.AddListener(OnRepeatBtnFun);
        Controls.Contract.Find<Button>(SceneObject, Controls.ReturnBtn)?.OnClick.AddListener(OnReturnBtnFun);
    }

    (Image?, Label?) Bar(string name) =>
        (Controls.Contract.Find<Image>(SceneObject, Controls.BarFill(name)),
         Controls.Contract.Find<Label>(SceneObject, Controls.BarText(name)));

    /// <summary>The grade picture of a share of notes hit, in percent.</summary>
    public static string GradePicture(int percent) => "Images/GameOver/" + percent switch
    {
        < 20 => "D",
        < 40 => "C",
        < 60 => "B",
        < 70 => "A",
        < 80 => "S",
        < 90 => "SS",
        _ => "SSS",
    };

    /// <summary>Works out the shares from the run's counters; each is truncated, in single precision as the page shows it.</summary>
    public void ComputePercents(UserScore score)
    {
        var n = score.TotleNoteCount;
        if (n <= 0)
        {
            _perfectPercent = _greatPercent = _goodPercent = _missPercent = comboPercent = 0;
            return;
        }
        _perfectPercent = Percent(score.Perfect, n);
        _greatPercent = Percent(score.Great, n);
        _goodPercent = Percent(score.Good, n);
        _missPercent = Percent(score.Miss, n);
        comboPercent = Percent(score.Perfect + score.Great + score.Good, n);
    }

    static int Percent(int count, int n) => (int)(count * 100f / n);

    /// <summary>Fills the page from the current counters; every show counts up afresh.</summary>
    public void OnStart()
    {
        var score = GrobalVariable._userScoreDates;
        ComputePercents(score);
        var points = score.TotleNoteCount <= 0 ? 0 : score.Score;
        SetText(Controls.UserName, GrobalVariable._User.UserName);
        AudioManager.Instance?.Playbgm("Duan", false, 1);

        Scene.Tweens.Kill(SceneObject);
        CountUp(_perfectText, _perfectImg, _perfectPercent);
        CountUp(_greatText, _greatImg, _greatPercent);
        CountUp(_goodText, _goodImg, _goodPercent);
        CountUp(_missText, _missImg, _missPercent);
        CountUp(_comboText, _comboImg, comboPercent);
        var scoreLabel = SceneObject.Find(Controls.Score)?.GetComponent<Label>();
        Scene.Tweens.Value(0, points, CountUpSeconds, v =>
        {
            if (scoreLabel != null) scoreLabel.Text = ((int)MathF.Floor(v)).ToString(CultureInfo.InvariantCulture);
        }, SceneObject);

        if (SceneObject.Find(Controls.Grade)?.GetComponent<Image>() is { } level)
            level.Sprite = Scene.Resources.Load<Sprite>(GradePicture(comboPercent)) ?? level.Sprite;
    }

    void CountUp(Label? text, Image? fill, int percent)
    {
        Scene.Tweens.Value(0, percent, CountUpSeconds, v =>
        {
            if (text != null) text.Text = ((int)MathF.Floor(v)).ToString(CultureInfo.InvariantCulture) + "%";
        }, SceneObject);
        Scene.Tweens.Value(0, percent / 100f, CountUpSeconds, v =>
        {
            if (fill != null) fill.FillAmount = v;
        }, SceneObject);
    }

    public void OnRepeatBtnFun()
    {
        switch (GrobalVariable.CurrentPlaneName)
        {
            case PlaneName.MusicSheetGame_UI:
                QaUIPage.ClosePage<GameOver_UI>();
                QaUIPage.ShowPage<MusicSheetsV2_UI>();
                break;
            case PlaneName.EnjoyGame_UI:
                QaUIPage.ClosePage<GameOver_UI>();
                QaUIPage.ShowPage<FunModeGame_UI>();
                break;
        }
    }

    public void OnReturnBtnFun()
    {
        QaUIPage.ClosePage<GameOver_UI>();
        QaUIPage.ShowPage<ModeChoose_UI>();
        QaUIPage.ShowPage<Bannel_UI>();
    }

    /// <summary>The title and the line in the current language; nothing calls it, the template's own texts stand.</summary>
    public void Onluagage()
    {
        SetText(Controls.Title, Language.Pick("演奏完成", "Performance Completed", "연주 완료"));
        SetText(Controls.Tip, Language.Pick("演奏的很好听，再接再力！", "The performance was very beautiful; keep up the great work!",
            "연주가 정말 아름다웠어요. 계속 힘내세요!"));
    }

    void SetText(string path, string text)
    {
        if (SceneObject.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
    }
}

/// <summary>The result page; it leaves the page on screen as the practice screen that led here.</summary>
public class GameOver_UI : QaUIPage
{
    public GameOver_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh() => gameObject?.GetComponent<GameOver>()?.OnStart();
}
