using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Practice;

public class FunModeGame_UI : QaUIPage
{
    public FunModeGame_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.MatchWidthOrHeight);
        var screen = gameObject?.GetComponent<FunModeGame>();
        screen?.Onluagage();
        GrobalVariable.CurrentPlaneName = PlaneName.EnjoyGame_UI;
        screen?.ReLoadMidiData();
        ClosePage<Waitting_UI>();
    }
}

/// <summary>The result page; it leaves the page on screen as the practice screen that led here.</summary>
public class GameOver_UI : QaUIPage
{
    public GameOver_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh() => gameObject?.GetComponent<GameOver>()?.OnStart();
}
