using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Library;

/// <summary>
/// The login page. Until the account screens are built it shows its title and
/// does what start-up relies on: it sets the page on screen and starts its
/// screen component, which listens for the login button's message.
/// </summary>
public class Login_UI : QaUIPage
{
    public Login_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.MatchWidthOrHeight);
        GrobalVariable.CurrentPlaneName = PlaneName.Login_UI;
        gameObject?.GetComponent<Login>()?.OnStart();
    }
}

/// <summary>The login screen component; listens to the account-login button's message.</summary>
public class Login : UIBase
{
    public int LoginRequests;

    protected override void Awake()
    {
        msgIds = [(ushort)UIEventNie.plane3_LoginBtn];
        RegistSelf(this, msgIds);
    }

    public void OnStart() => PlaceholderPage.Onluagage(SceneObject);

    public override void ProcessEvent(MsgBase tmpMsg)
    {
        if (tmpMsg.msgId == (ushort)UIEventNie.plane3_LoginBtn) LoginRequests++;
    }
}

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

public class Setup_UI : QaUIPage
{
    public Setup_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.MatchWidthOrHeight);
        GrobalVariable.CurrentPlaneName = PlaneName.Setting_UI;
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
