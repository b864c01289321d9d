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
        var screen = gameObject?.GetComponent<ModeChoose>();
        screen?.Onluagage();
        screen?.OnStartData();
    }
}

/// <summary>The result page; it leaves the page on screen as the practice screen that led here.</summary>
public class GameOver_UI : QaUIPage
{
    public GameOver_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh() => gameObject?.GetComponent<GameOver>()?.OnStart();
}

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
