using System.Numerics;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>
/// The stand-in template of the pages whose screens come later: the page's
/// title in the current language over a short line saying so. Each is
/// registered under its page class's name, as the real one will be.
/// </summary>
public static class PlaceholderPage
{
    static readonly Dictionary<string, (string zh, string en, string ko)> Titles = new()
    {
        ["FunModeGame_UI"] = ("趣味模式", "Fun mode", "재미 모드"),
        ["GameOver_UI"] = ("结果", "Result", "결과"),
        ["MusicSheetsV2_UI"] = ("乐谱模式", "Score mode", "악보 모드"),
    };

    static readonly (string zh, string en, string ko) Later =
        ("此页面将在后续版本中提供。", "This screen arrives in a later version.", "이 화면은 이후 버전에서 제공됩니다.");

    internal static void Register(Scene scene, ThemeNodes ui)
    {
        foreach (var page in Titles.Keys)
            scene.Resources.Register("UIPrefab/" + page, () => Page(ui, page));
    }

    static Node Page(ThemeNodes ui, string page)
    {
        var panel = new Vector2(1000, 520);
        var node = new Node(page)
        {
            Stretch = Vector4.Zero,
            Children =
            {
                ui.Fill("Background", Theme.Background, blocks: true),
                ui.PanelShadow(panel),
                ui.Panel("Window", panel),
                ui.Picture("Logo", Theme.Logo, new Vector2(128, 128), new Vector2(0, 140)),
                ui.Text("Title", "", Theme.FontTitle, Theme.TextPrimary, new Vector2(900, 72), new Vector2(0, 10)),
                ui.Text("Subtitle", "", Theme.FontBody, Theme.TextSecondary, new Vector2(900, 110), new Vector2(0, -110)),
            },
        };
        return node;
    }

    /// <summary>Sets the page's texts in the current language.</summary>
    public static void Onluagage(SceneObject? page)
    {
        if (page == null || !Titles.TryGetValue(page.Name, out var title)) return;
        SetText(page, "Title", Language.Pick(title.zh, title.en, title.ko));
        SetText(page, "Subtitle", Language.Pick(Later.zh, Later.en, Later.ko));
    }

    static void SetText(SceneObject page, string path, string text)
    {
        if (page.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
    }
}
