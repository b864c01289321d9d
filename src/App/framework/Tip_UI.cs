/*
 * Shows a message handed over as page data: Awake wires the close button to play a click and hide
 * the page, and Refresh copies the text into the label.
 */
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>The message box on the top layer; its page data is the message.</summary>
public class Tip_UI : QaUIPage
{
    public Tip_UI() : base(UIType.Top, UIMode.DoNothing, UICollider.None) { }

    static ControlList Controls => AppTemplates.TipControls.Contract;

    public override void Awake(SceneObject go) =>
        Controls.Find<Button>(go, AppTemplates.TipControls.CloseBtn)?.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.Playbgm("_click", false, 1);
            Hide();
        });

    public override void Refresh()
    {
        // Data that is not a string leaves the label's earlier text in place.
        if (data is string text && gameObject?.Find(AppTemplates.TipControls.Tip)?.GetComponent<Label>() is { } label)
            label.Text = text;
    }
}
