using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Library;

public class Setup_UI : QaUIPage
{
    public Setup_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.MatchWidthOrHeight);
        GrobalVariable.CurrentPlaneName = PlaneName.Setting_UI;
        gameObject?.GetComponent<Setup>()?.OnShow();
    }
}

public class Setup : UIBase
{
    public void OnShow() { }
}
