using System.Numerics;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>The templates of the shared pages and the consent page, each registered as "UIPrefab/" + its page class.</summary>
public static class AppTemplates
{
    public static void Register(Scene scene)
    {
        var ui = new ThemeNodes(scene.Resources);
        scene.Resources.Register("UIPrefab/" + nameof(Protocol_UI), () => ConsentPage(ui));
        scene.Resources.Register("UIPrefab/" + nameof(Tip_UI), () => MessageBox(ui));
        scene.Resources.Register("UIPrefab/" + nameof(Waitting_UI), () => WaitingOverlay(ui));
        PlaceholderPage.Register(scene, ui);
        Practice.PracticeTemplates.Register(scene, ui);
        Score.ScoreTemplates.Register(scene);
    }

    static Node ConsentPage(ThemeNodes ui)
    {
        var window = new Vector2(1100, 720);
        return new Node(nameof(Protocol_UI))
        {
            Stretch = Vector4.Zero,
            Children =
            {
                ui.Fill("Background", Theme.Background, blocks: true),
                ui.PanelShadow(window),
                ui.Panel("Window", window,
                    ui.Picture("Logo", Theme.Logo, new Vector2(112, 112), new Vector2(0, 270)),
                    ui.Text("Title", Language.Pick("用户协议与隐私政策", "User Agreement and Privacy Policy", "이용약관 및 개인정보 처리방침"),
                            Theme.FontTitle, Theme.TextPrimary, new Vector2(1000, 72), new Vector2(0, 160)),
                    ui.Text("Body", Language.Pick(
                                "欢迎使用鼓练习！开始之前，请阅读《用户协议》和《隐私政策》。您的账号信息只用于登录、下载歌曲和保存收藏。点击“同意”即表示您接受上述条款。",
                                "Welcome! Before you start, please read the User Agreement and the Privacy Policy. Your account details are used only to sign you in, download songs and keep your favourites. Choose Agree to accept them.",
                                "환영합니다! 시작하기 전에 이용약관과 개인정보 처리방침을 읽어 주세요. 계정 정보는 로그인, 노래 다운로드, 즐겨찾기 저장에만 사용됩니다. 동의를 누르면 위 내용에 동의하게 됩니다."),
                            Theme.FontBody, Theme.TextSecondary, new Vector2(940, 190), new Vector2(0, 10)),
                    ui.LinkButton("UserAgreementBtn", Language.Pick("《用户协议》", "User Agreement", "이용약관"), new Vector2(-200, -120), 380),
                    ui.LinkButton("PrivacyPolicyBtn", Language.Pick("《隐私政策》", "Privacy Policy", "개인정보 처리방침"), new Vector2(200, -120), 380),
                    ui.SecondaryButton("NoBtn", Language.Pick("不同意并退出", "Disagree and quit", "동의 안 함"), new Vector2(-200, -250), 380),
                    ui.PrimaryButton("YesBtn", Language.Pick("同意", "Agree", "동의"), new Vector2(200, -250), 380)),
            },
        };
    }

    static Node MessageBox(ThemeNodes ui)
    {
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
