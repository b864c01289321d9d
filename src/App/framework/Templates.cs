/*
 * Builds the message box and the busy overlay as node trees and registers them, along with the
 * templates of the other pages, in the scene's resources. Register makes one ThemeNodes, which the
 * two builders here share with the registrars that take it. The control names tie the trees to
 * their pages: lookups use the strings in TipControls and WaitingControls, while the builders
 * spell the same strings as literals, so a rename must change both.
 */
using System.Numerics;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>The templates of the shared pages, each registered as "UIPrefab/" + its page class.</summary>
public static class AppTemplates
{
    /// <summary>The controls the message box looks up.</summary>
    public static class TipControls
    {
        public const string CloseBtn = "CloseBtn";
        public const string Tip = "Tip";

        /// <summary>
        /// Pairs each name with the component type a lookup expects: CloseBtn is built by
        /// PrimaryButton, which adds a Button, and Tip by Text, which adds a Label.
        /// </summary>
        public static readonly ControlList Contract = new(nameof(Tip_UI),
            new(CloseBtn, typeof(Button)), new(Tip, typeof(Label)));
    }

    /// <summary>The controls the busy overlay's progress looks up.</summary>
    public static class WaitingControls
    {
        public const string Percent = "Percent";
        public const string DownloadTip = "DownloadTip";

        public static readonly ControlList Contract = new(nameof(Waitting_UI),
            new(Percent, typeof(Label)), new(DownloadTip, typeof(Label)));
    }

    public static void Register(Scene scene)
    {
        var ui = new ThemeNodes(scene.Resources);
        // Registration passes only a lambda, so the nodes are built and Language.Pick chooses the
        // wording when the factory runs, not here.
        scene.Resources.Register("UIPrefab/" + nameof(Tip_UI), () => MessageBox(ui));
        scene.Resources.Register("UIPrefab/" + nameof(Waitting_UI), () => WaitingOverlay(ui));
        PlaceholderPage.Register(scene, ui);
        AccountTemplates.Register(scene, ui);
        LibraryTemplates.Register(scene, ui);
        Practice.PracticeTemplates.Register(scene, ui);
        Practice.MetronomeTemplates.Register(scene, ui);
        Practice.PreviewTemplates.Register(scene, ui);
        Score.ScoreTemplates.Register(scene);
        MusicXml.MusicXmlTemplates.Register(scene);
    }

    static Node MessageBox(ThemeNodes ui)
    {
        // Measured from the centre, the 540-high window reaches 270 each way: the title spans 170
        // to 230, the message -100 to 150 and the 96-high button -228 to -132, so they do not
        // overlap.
        var window = new Vector2(960, 540);
        return new Node(nameof(Tip_UI))
        {
            Stretch = Vector4.Zero,
            Children =
            {
                // The scrim catches every click: the page under a message waits for it.
                ui.Fill("Mask", Theme.Scrim, blocks: true),
                ui.PanelShadow(window),
                ui.RaisedPanel("Window", window),
                ui.Text("Title", Language.Pick("提示", "Notice", "알림"), Theme.FontHeading, Theme.TextPrimary,
                    new Vector2(860, 60), new Vector2(0, 200)),
                ui.Text("Tip", "", Theme.FontBody, Theme.TextSecondary, new Vector2(860, 250), new Vector2(0, 25)),
                ui.PrimaryButton("CloseBtn", Language.Pick("确定", "OK", "확인"), new Vector2(0, -180)),
            },
        };
    }

    static Node WaitingOverlay(ThemeNodes ui)
    {
        // The 380-high box ends at -190, below the last label's -155. The scrim's "with" copies
        // the colour, so alpha 0.45 here leaves the message box's 0.62 alone.
        var box = new Vector2(440, 380);
        return new Node(nameof(Waitting_UI))
        {
            Stretch = Vector4.Zero,
            Components = { new Waitting() },
            Children =
            {
                ui.Fill("Mask", Theme.Scrim with { A = 0.45f }, blocks: true),
                ui.PanelShadow(box),
                ui.RaisedPanel("Box", box),
                ui.Picture("Spinner", Theme.Spinner, new Vector2(120, 120), new Vector2(0, 70), Theme.Accent, new Spin()),
                // The one font sets "…" at mid-height, as Chinese wants it; English gets three full stops.
                ui.Text("Loading", Language.Pick("请稍候……", "Please wait...", "잠시만 기다려 주세요…"), Theme.FontBody, Theme.TextPrimary,
                    new Vector2(400, 50), new Vector2(0, -35)),
                ui.Text("Percent", "", Theme.FontSmall, Theme.Accent, new Vector2(400, 40), new Vector2(0, -90)),
                ui.Text("DownloadTip", "", Theme.FontSmall, Theme.TextSecondary, new Vector2(400, 40), new Vector2(0, -135)),
            },
        };
    }
}
