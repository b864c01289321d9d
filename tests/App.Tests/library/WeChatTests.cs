/*
 * Tests the WeChat sign-in and sharing of WeChatComponent without WeChat or its servers.
 * FakeWeChat takes the place of the app and notes each call as a line of text, while a
 * ScriptedHttpServer answers the token and profile requests. A test first scripts the replies and
 * settings, then calls Start, then plays WeChat's part by calling the component's callback methods
 * itself. Outcomes are read from the logons list, the bridge's calls, the server's requests and
 * the captured log. The log is also searched for secrets that must not appear in it.
 */
using System.Text.Json;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.App.Tests.Input;
using DrumPractice.Engine;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Library;

/// <summary>A WeChat app that records what it is asked and replies only when the test says.</summary>
sealed class FakeWeChat(bool installed) : IWeChatBridge
{
    /// <summary>
    /// One line per call, in call order. Images appear only by their length and thumbnails of
    /// shares not at all, so a test cannot check their content here.
    /// </summary>
    public readonly List<string> Calls = new();
    public void WechatInit(string appId) => Calls.Add("init " + appId);
    public bool IsWechatInstalled() => installed;
    public void LoginWechat(string appId, string state, string replyObject, string replyMethod) =>
        Calls.Add($"login {appId} {state} {replyObject} {replyMethod}");
    public void WXShareWebPage(int scene, string url, string title, string content, byte[] thumb, string replyObject, string replyMethod) =>
        Calls.Add($"page {scene} {url} {title} {replyObject} {replyMethod}");
    public void WXShareImage(int scene, byte[] imgData, byte[] thumbData, string replyObject, string replyMethod) =>
        Calls.Add($"image {scene} {imgData.Length} {replyObject} {replyMethod}");
}

[Collection(GlobalStateCollection.Name)]
public sealed class WeChatTests : IDisposable
{
    /// <summary>
    /// The &amp; and = would break a query string if sent raw, so this value shows whether the
    /// component escapes it.
    /// </summary>
    const string Secret = "s3cr3t&x=1";
    const string Code = "CODE-0a1b2c";
    const string AccessToken = "ACCESS-9z8y";
    const string RefreshToken = "REFRESH-7x6w";

    readonly ScriptedHttpServer oauth = new();
    readonly HeadlessHost host = new();
    /// <summary>
    /// Start loads the settings from here, so a test that changes one must do so before calling
    /// Start.
    /// </summary>
    readonly Dictionary<string, string> config = new();
    /// <summary>
    /// A call back without a profile adds (true, null), while no call back leaves the list empty;
    /// the tests tell these two endings apart.
    /// </summary>
    readonly List<(bool called, WeChatUserData? profile)> logons = new();
    FakeWeChat bridge = new(installed: true);
    WeChatComponent component = null!;

    public WeChatTests()
    {
        config[WeChatComponent.AppIdSetting] = "wx-app";
        config[WeChatComponent.AppSecretSetting] = Secret;
        config[WeChatComponent.ApiSetting] = oauth.BaseUrl;
    }

    /// <summary>
    /// The settings and the static bridge are put in place before the component is created, because
    /// it already calls WechatInit with the app id as it starts up. The two frames let that happen
    /// before the test goes on.
    /// </summary>
    void Start(bool installed = true)
    {
        AppConfig.Load(Path.Combine(Path.GetTempPath(), "no-such-config.json"), key => config.GetValueOrDefault(key));
        bridge = new FakeWeChat(installed);
        WeChatComponent.Bridge = bridge;
        component = host.Scene.Create(WeChatComponent.WeChatCallObjName).AddComponent<WeChatComponent>();
        component.weChatLogonCallback = profile => logons.Add((true, profile));
        host.Step(2);
    }

    public void Dispose()
    {
        // The bridge is static and would outlast this test, so the desktop one is put back.
        WeChatComponent.Bridge = new DesktopWeChatBridge();
        host.Quit();
        oauth.Dispose();
    }

    void Oauth(string token, string profile)
    {
        oauth.On("/sns/oauth2/access_token").Body(token);
        oauth.On("/sns/userinfo").Body(profile);
    }

    static string TokenReply => JsonSerializer.Serialize(new
    {
        access_token = AccessToken, expires_in = 7200, refresh_token = RefreshToken, openid = "OPENID-1", scope = "snsapi_userinfo",
    });

    const string ProfileReply = """{"openid":"OPENID-1","nickname":"鼓手","sex":1,"province":"","city":"","country":"CN","headimgurl":"","privilege":[],"unionid":"U1"}""";

    [Fact]
    public void A_code_is_traded_for_the_profile_and_nothing_secret_is_logged()
    {
        Oauth(TokenReply, ProfileReply);
        using var log = Log.Capture();
        Start();
        component.WeChatLogon("state-1");
        // WeChat is told the object name and the method name to reply to; no HTTP request carries
        // the sign-in until LogonCallback brings a code.
        Assert.Equal(["init wx-app", "login wx-app state-1 WeChatComponent LogonCallback"], bridge.Calls);

        component.LogonCallback(Code);
        // Steps frames until the profile arrives, since the two requests finish over several
        // frames.
        host.Until(() => logons.Count == 1, "the profile");

        var (_, profile) = Assert.Single(logons);
        Assert.Equal(("OPENID-1", "鼓手", 1), (profile!.openid, profile.nickname, profile.sex));
        var requests = oauth.Requests;
        Assert.Equal(["/sns/oauth2/access_token", "/sns/userinfo"], requests.Select(r => r.Path));
        // The secret s3cr3t&x=1 arrives as s3cr3t%26x%3D1, so it stays a single query value.
        Assert.Equal("?appid=wx-app&secret=s3cr3t%26x%3D1&code=CODE-0a1b2c&grant_type=authorization_code", requests[0].Query);
        Assert.Equal("?access_token=ACCESS-9z8y&openid=OPENID-1", requests[1].Query);
        Assert.True(log.Contains("openid:OPENID-1;nickname:鼓手"));
        Assert.True(log.Contains("用户信息获取成功:"));
        var all = string.Join("\n", log.Messages());
        // The open id and nickname may be logged, as asserted above, but the app secret, the code,
        // both tokens and the union id may not.
        foreach (var secret in new[] { Secret, Code, AccessToken, RefreshToken, "U1" }) Assert.DoesNotContain(secret, all);
    }

    [Theory]
    [InlineData("用户取消授权")]
    [InlineData("用户拒绝授权")]
    public void Cancel_or_refusal_calls_back_with_no_profile_and_sends_nothing(string reply)
    {
        using var log = Log.Capture();
        Start();
        component.LogonCallback(reply);
        // A few extra frames give a wrongly started request time to reach the server before the
        // list is found empty.
        host.Step(5);
        Assert.Equal([(true, (WeChatUserData?)null)], logons);
        Assert.Empty(oauth.Requests);
        Assert.True(log.Contains("微信登录," + reply));
    }

    [Theory]
    [InlineData(false, "wx-app", Secret)]
    [InlineData(true, "", Secret)]
    [InlineData(true, "wx-app", "")]
    public void Without_WeChat_or_the_app_s_id_and_secret_the_sign_in_ends_at_once(bool installed, string id, string secret)
    {
        config[WeChatComponent.AppIdSetting] = id;
        config[WeChatComponent.AppSecretSetting] = secret;
        using var log = Log.Capture();
        Start(installed);
        component.WeChatLogon("s");
        // No frame is stepped after WeChatLogon, so the call back must have come from within that
        // call.
        Assert.Equal([(true, (WeChatUserData?)null)], logons);
        Assert.DoesNotContain(bridge.Calls, c => c.StartsWith("login"));
        Assert.NotEmpty(log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Each row holds a name, the token reply, the profile reply and the log line to wait for; a
    /// null reply stands for status 500. The token rows still script a good profile, so a sign-in
    /// that wrongly went on would reach the call back and be noticed.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Failures => new()
    {
        { "token refused", null, ProfileReply, "微信登录请求令牌失败:" },
        { "token unreadable", "<html/>", ProfileReply, "the access-token reply cannot be read" },
        { "profile refused", TokenReply, null, "向微信请求用户公开的信息,出现异常:" },
        { "profile unreadable", TokenReply, "{\"sex\":\"male\"", "error:用户信息反序列化异常" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_step_ends_the_sign_in_with_a_log_line_and_no_call_back(string what, string? token, string? profile, string line)
    {
        // The error body repeats the code, so a log line that quoted the reply would fail the
        // search for secrets below.
        if (token == null) oauth.On("/sns/oauth2/access_token").Status(500).Body("busy " + Code);
        else oauth.On("/sns/oauth2/access_token").Body(token);
        if (profile == null) oauth.On("/sns/userinfo").Status(500).Body("busy");
        else oauth.On("/sns/userinfo").Body(profile);
        using var log = Log.Capture();
        Start();
        component.LogonCallback(Code);
        host.Until(() => log.Contains(line), what);
        // The log line comes first; the further frames would expose a call back that followed it.
        host.Step(5);
        Assert.Empty(logons);
        var all = string.Join("\n", log.Messages());
        foreach (var secret in new[] { Secret, Code, AccessToken }) Assert.DoesNotContain(secret, all);
    }

    [Theory]
    [InlineData("ERR_OK", "wx:网页分享成功", "分享成功")]
    [InlineData("ERR_USER_CANCEL", "wx:用户取消分享网页", "用户取消分享")]
    [InlineData("ERR_AUTH_DENIED", "wx:用户取消分享网页", "用户取消分享")]
    [InlineData("ERR_SENT_FAILED", null, null)]
    public void Share_replies_are_logged_by_their_word_and_handed_on(string word, string? pageLine, string? imageLine)
    {
        Start();
        var results = new List<string>();
        component.weChatShareWebPageCallback = r => results.Add("page " + r);
        component.weChatShareImageCallback = r => results.Add("image " + r);
        component.WeChatShare_WebPage(0, "https://example.org/song", "Song", "Play it", [1, 2]);
        component.WeChatShare_Image(1, [1, 2, 3], [4]);
        Assert.Equal(["init wx-app", "page 0 https://example.org/song Song WeChatComponent ShareWebPage_Callback", "image 1 3 WeChatComponent ShareImage_Callback"], bridge.Calls);

        using var log = Log.Capture();
        component.ShareWebPage_Callback(word);
        component.ShareImage_Callback(word);
        Assert.Equal(["page " + word, "image " + word], results);
        // The capture began after the share calls, so it holds just the lines of the two replies.
        // OfType drops the nulls: for ERR_SENT_FAILED nothing may be logged, though the word is
        // still handed on.
        Assert.Equal(new[] { pageLine, imageLine }.OfType<string>(), log.Messages());
    }
}
