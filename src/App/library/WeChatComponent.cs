using System.Collections;
using System.Text.Json;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Http;

namespace DrumPractice.App.Library;

/// <summary>The access-token reply of WeChat's OAuth API.</summary>
public class WeChatData
{
    public string? access_token;
    public string? expires_in;
    public string? refresh_token;
    public string? openid;
    public string? scope;
}

/// <summary>A WeChat user's public profile.</summary>
public class WeChatUserData
{
    public string? openid;
    public string? nickname;
    public int sex;
    public string? province;
    public string? city;
    public string? country;
    public string? headimgurl;
    public string[]? privilege;
    public string? unionid;
}

/// <summary>
/// What the component needs of the WeChat app on the device. Replies come back by calling
/// the component's reply methods (<see cref="WeChatComponent.LogonCallback"/> and the share callbacks).
/// </summary>
public interface IWeChatBridge
{
    void WechatInit(string appId);
    bool IsWechatInstalled();
    void LoginWechat(string appId, string state, string replyObject, string replyMethod);
    void WXShareWebPage(int scene, string url, string title, string content, byte[] thumb, string replyObject, string replyMethod);
    void WXShareImage(int scene, byte[] imgData, byte[] thumbData, string replyObject, string replyMethod);
}

/// <summary>The desktop has no WeChat app: it is never installed and never replies.</summary>
public sealed class DesktopWeChatBridge : IWeChatBridge
{
    public void WechatInit(string appId) { }
    public bool IsWechatInstalled() => false;
    public void LoginWechat(string appId, string state, string replyObject, string replyMethod) { }
    public void WXShareWebPage(int scene, string url, string title, string content, byte[] thumb, string replyObject, string replyMethod) { }
    public void WXShareImage(int scene, byte[] imgData, byte[] thumbData, string replyObject, string replyMethod) { }
}

/// <summary>
/// WeChat sign-in and shares. A sign-in asks the WeChat app for a code, trades it for an
/// access token and fetches the public profile for whoever set <see cref="weChatLogonCallback"/>;
/// nothing is sent to the app's own server and nothing is stored. The code, the secret and
/// the tokens never reach the log.
/// </summary>
public class WeChatComponent : Component
{
    public const string WeChatCallObjName = "WeChatComponent";
    public const string AppIdSetting = "WXAppID";
    public const string AppSecretSetting = "WXAppSecret";
    public const string ApiSetting = "WeChatApiBaseAddress";
    const string Refused = "用户拒绝授权";
    const string Cancelled = "用户取消授权";

    /// <summary>The device's WeChat; the desktop's has none.</summary>
    public static IWeChatBridge Bridge { get; set; } = new DesktopWeChatBridge();

    internal static void ResetStatics() => Bridge = new DesktopWeChatBridge();

    public bool isRegisterToWechat;
    public Action<WeChatUserData?>? weChatLogonCallback;
    public Action<string>? weChatShareImageCallback;
    public Action<string>? weChatShareWebPageCallback;
    public Action<string>? weChatShareTextCallback;

    public static string WXAppID => AppConfig.Get(AppIdSetting);
    public static string WXAppSecret => AppConfig.Get(AppSecretSetting);

    static readonly JsonSerializerOptions Fields = new() { IncludeFields = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString };

    protected override void Start()
    {
        if (isRegisterToWechat) return;
        Bridge.WechatInit(WXAppID);
        isRegisterToWechat = true;
    }

    public bool IsWechatInstalled() => Bridge.IsWechatInstalled();

    /// <summary>Starts a sign-in; without WeChat or without the app's id and secret it ends at once with no profile.</summary>
    public void WeChatLogon(string state)
    {
        string? missing = !IsWechatInstalled() ? "WeChat is not installed"
            : WXAppID.Length == 0 ? $"the setting {AppIdSetting} is empty"
            : WXAppSecret.Length == 0 ? $"the setting {AppSecretSetting} is empty" : null;
        if (missing != null)
        {
            Log.Warning("微信登录: " + missing);
            weChatLogonCallback?.Invoke(null);
            return;
        }
        Bridge.LoginWechat(WXAppID, state, WeChatCallObjName, nameof(LogonCallback));
    }

    public void LogonCallback(string str)
    {
        if (str is Refused or Cancelled)
        {
            Log.Info("微信登录," + str);
            weChatLogonCallback?.Invoke(null);
            return;
        }
        Log.Info("微信登录,用户已授权:");
        StartRoutine(GetWeChatUserData(WXAppID, WXAppSecret, str));
    }

    public IEnumerator GetWeChatUserData(string appid, string secret, string code)
    {
        var api = AppConfig.GetAddress(ApiSetting);
        const string tokenPath = "/sns/oauth2/access_token";
        using (var token = Get(api, tokenPath, $"?appid={Esc(appid)}&secret={Esc(secret)}&code={Esc(code)}&grant_type=authorization_code"))
        {
            if (token == null) yield break;
            yield return new WaitUntil(() => token.IsDone);
            if (token.Result != WebResult.Success)
            {
                Log.Warning("微信登录请求令牌失败:" + Safe(token, api + tokenPath));
                yield break;
            }
            Log.Info("微信登录请求令牌成功:");
            var data = ReadToken(token.Text);
            if (data?.access_token == null || data.openid == null)
            {
                Log.Warning("微信登录: the access-token reply cannot be read");
                yield break;
            }
            const string userPath = "/sns/userinfo";
            using var profile = Get(api, userPath, $"?access_token={Esc(data.access_token)}&openid={Esc(data.openid)}");
            if (profile == null) yield break;
            yield return new WaitUntil(() => profile.IsDone);
            if (profile.Result != WebResult.Success)
            {
                Log.Warning("向微信请求用户公开的信息,出现异常:" + Safe(profile, api + userPath));
                yield break;
            }
            var user = Read<WeChatUserData>(profile.Text);
            if (user == null)
            {
                Log.Warning("error:用户信息反序列化异常");
                yield break;
            }
            Log.Info("用户信息获取成功:");
            Log.Info("openid:" + user.openid + ";nickname:" + user.nickname);
            weChatLogonCallback?.Invoke(user);
        }
    }

    static string Esc(string value) => Uri.EscapeDataString(value);

    /// <summary>A GET on WeChat's API host; null (and a log line) when the setting is not https or this machine.</summary>
    static WebRequest? Get(string api, string path, string query)
    {
        if (ServerAddress.Refusal(api + path, ApiSetting) is { } refusal)
        {
            Log.Warning("微信登录: " + refusal);
            return null;
        }
        var request = WebRequest.Get(api + path + query);
        request.Timeout = TimeSpan.FromSeconds(20);
        request.MaxBodyBytes = 1024 * 1024;
        request.Send();
        return request;
    }

    /// <summary>The error without the query, which holds the secret, the code or the token.</summary>
    static string Safe(WebRequest request, string address)
    {
        var error = request.Error ?? ("HTTP " + request.StatusCode);
        var query = error.IndexOf(address + "?", StringComparison.Ordinal);
        while (query >= 0)
        {
            var end = error.IndexOfAny([' ', '\'', '"', ')'], query + address.Length);
            error = error[..(query + address.Length)] + (end < 0 ? "" : error[end..]);
            query = error.IndexOf(address + "?", StringComparison.Ordinal);
        }
        return error;
    }

    /// <summary>The token reply, its values taken as texts (WeChat sends "expires_in" as a number).</summary>
    static WeChatData? ReadToken(string text)
    {
        try
        {
            if (System.Text.Json.Nodes.JsonNode.Parse(text) is not System.Text.Json.Nodes.JsonObject o) return null;
            string? Text(string key) => o[key] is System.Text.Json.Nodes.JsonValue v
                ? v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString()
                : null;
            return new WeChatData
            {
                access_token = Text("access_token"), expires_in = Text("expires_in"), refresh_token = Text("refresh_token"),
                openid = Text("openid"), scope = Text("scope"),
            };
        }
        catch (JsonException) { return null; }
    }

    static T? Read<T>(string text) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(text, Fields); }
        catch (JsonException) { return null; }
    }

    public void WeChatShare_WebPage(int scene, string url, string title, string content, byte[] thumb) =>
        Bridge.WXShareWebPage(scene, url, title, content, thumb, WeChatCallObjName, nameof(ShareWebPage_Callback));

    public void WeChatShare_Image(int scene, byte[] imgData, byte[] thumbData) =>
        Bridge.WXShareImage(scene, imgData, thumbData, WeChatCallObjName, nameof(ShareImage_Callback));

    public void ShareWebPage_Callback(string code)
    {
        if (code == "ERR_OK") Log.Info("wx:网页分享成功");
        else if (code is "ERR_AUTH_DENIED" or "ERR_USER_CANCEL") Log.Info("wx:用户取消分享网页");
        weChatShareWebPageCallback?.Invoke(code);
    }

    public void ShareImage_Callback(string code)
    {
        if (code == "ERR_OK") Log.Info("分享成功");
        else if (code is "ERR_AUTH_DENIED" or "ERR_USER_CANCEL") Log.Info("用户取消分享");
        weChatShareImageCallback?.Invoke(code);
    }
}
