using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Library;

public class Main_UI : QaUIPage
{
    public Main_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.MatchWidthOrHeight);
        ClosePage<Waitting_UI>();
        GrobalVariable.CurrentPlaneName = PlaneName.Main_UI;
        PlaceholderPage.Onluagage(gameObject);
    }
}

public class CollectSong_UI : QaUIPage
{
    public CollectSong_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.CurrentPlaneName = PlaneName.CollectSongUI;
        PlaceholderPage.Onluagage(gameObject);
    }
}

/// <summary>The top bar's page, on the pop-up layer over the main pages.</summary>
public class Bannel_UI : QaUIPage
{
    public Bannel_UI() : base(UIType.PopUp, UIMode.DoNothing, UICollider.None) { }

    /// <summary>The bar comes back with the main pages, so it puts the normal layer back to matching the width.</summary>
    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.MatchWidthOrHeight);
        PlaceholderPage.Onluagage(gameObject);
    }
}
