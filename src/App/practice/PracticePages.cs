using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Practice;

/// <summary>The result page; it leaves the page on screen as the practice screen that led here.</summary>
public class GameOver_UI : QaUIPage
{
    public GameOver_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh() => gameObject?.GetComponent<GameOver>()?.OnStart();
}
