using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>The message box on the top layer; its page data is the message.</summary>
public class Tip_UI : QaUIPage
{
    public Tip_UI() : base(UIType.Top, UIMode.DoNothing, UICollider.None) { }

    public override void Awake(SceneObject go) =>
        go.Find("CloseBtn")?.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.Playbgm("_click", false, 1);
            Hide();
        });

    public override void Refresh()
    {
        if (data is string text && gameObject?.Find("Tip")?.GetComponent<Label>() is { } label)
            label.Text = text;
    }
}
