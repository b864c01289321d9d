using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Practice;

public class ModeChoose_UI : QaUIPage
{
    public ModeChoose_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.MatchWidthOrHeight);
        ClosePage<Waitting_UI>();
        GrobalVariable.CurrentPlaneName = PlaneName.ModelSele_UI;
        PlaceholderPage.Onluagage(gameObject);
    }
}

public class FunModeGame_UI : QaUIPage
{
    public FunModeGame_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.MatchWidthOrHeight);
        PlaceholderPage.Onluagage(gameObject);
        GrobalVariable.CurrentPlaneName = PlaneName.EnjoyGame_UI;
        ClosePage<Waitting_UI>();
    }
}

/// <summary>The result page; it leaves the page on screen as the practice screen that led here.</summary>
public class GameOver_UI : QaUIPage
{
    public GameOver_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        AudioManager.Instance?.Playbgm("Duan", false, 1);
        PlaceholderPage.Onluagage(gameObject);
    }
}

public class MusicSheetsV2_UI : QaUIPage
{
    public MusicSheetsV2_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.Expand);
        PlaceholderPage.Onluagage(gameObject);
        GrobalVariable.CurrentPlaneName = PlaneName.MusicSheetGame_UI;
        ClosePage<Waitting_UI>();
    }
}

/// <summary>The first score page; nothing shows it.</summary>
public class MusicSheets_UI : QaUIPage
{
    public MusicSheets_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.Expand);
        GrobalVariable.CurrentPlaneName = PlaneName.MusicSheetGame_UI;
        ClosePage<Waitting_UI>();
    }
}

public class Metronome_UI : QaUIPage
{
    public Metronome_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.Expand);
        GrobalVariable.CurrentPlaneName = PlaneName.Metro_UI;
        PlaceholderPage.Onluagage(gameObject);
    }
}
