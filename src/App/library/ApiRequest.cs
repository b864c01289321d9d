using System.Text.Json;
using System.Text.Json.Nodes;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Http;
using IPAddress = System.Net.IPAddress;

namespace DrumPractice.App.Library;

/// <summary>How an API request ended.</summary>
public enum ApiOutcome
{
    InProgress,
    /// <summary>No reply: no connection, an unknown name, the time-out, a redirect, an address that is refused, or cancelled.</summary>
    ConnectionFailure,
    /// <summary>A reply with a status and a body, whatever the status.</summary>
    Reply,
    /// <summary>A reply that could not be read: its body is over <see cref="ApiRequest.MaxReplyBytes"/>.</summary>
    Unreadable,
}

/// <summary>
/// One request to the song API: the JSON text posted as the value of a form field with an
/// empty name, on the engine's shared client. A routine yields it and then reads
/// <see cref="Outcome"/>, <see cref="StatusCode"/> and <see cref="Text"/>:
/// <code>
/// using var request = ApiRequest.Post(Interfaces.GetNewSongsPath, RequestBody.NewSongs(token, 1));
/// yield return request;
/// var shown = ListReply.Handle(SortType.NewSong, "newSong", false, request);
/// </code>
/// Disposing it (the routine's <c>finally</c>, also when the routine is stopped with its page)
/// cancels the request, so a late reply is never handled.
/// </summary>
public sealed class ApiRequest : IPendingOperation, IDisposable
{
    /// <summary>The largest reply body read; a longer one is <see cref="ApiOutcome.Unreadable"/>.</summary>
    public const long MaxReplyBytes = 16L * 1024 * 1024;

    /// <summary>The longest a request may take; tests shorten it.</summary>
    public static TimeSpan Timeout = TimeSpan.FromSeconds(20);

    internal static void ResetStatics() => Timeout = TimeSpan.FromSeconds(20);

    readonly WebRequest? request;
    readonly string? refusal;

    ApiRequest(string url, JsonObject body)
    {
        refusal = ServerAddress.Refusal(url, AppConfig.ApiBaseAddress);
        if (refusal != null)
        {
            Log.Warning(refusal);
            return;
        }
        var form = new WebForm().AddField("", body.ToJsonString());
        request = WebRequest.Post(url, form);
        request.SetRequestHeader("Accept-Language", ReplyLanguage());
        request.Timeout = Timeout;
        request.MaxBodyBytes = MaxReplyBytes;
        request.Send();
    }

    /// <summary>
    /// Starts posting <paramref name="body"/> to <paramref name="url"/> (one of the
    /// <see cref="Interfaces"/> addresses) at once; yield the result to wait for it.
    /// An address that is neither https nor http on this machine is not sent to: the request
    /// ends at once as a connection failure and the log names the setting to fix.
    /// </summary>
    public static ApiRequest Post(string url, JsonObject body)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        return new ApiRequest(url, body);
    }

    /// <summary>
    /// The language the server should answer its messages in ("zh", "en" or "ko"): the chosen
    /// one, or with "System" the device's as the page on screen counts it (the library pages
    /// take only simplified Chinese as Chinese, the account pages any Chinese).
    /// </summary>
    public static string ReplyLanguage() =>
        ReplyLanguage(GrobalVariable.CurrentPlaneName, GrobalVariable._languageType, Language.System);

    public static string ReplyLanguage(PlaneName page, LanguageType chosen, SystemLanguage device)
    {
        var language = page is PlaneName.Main_UI or PlaneName.CollectSongUI
            ? OnMainUI.ScreenLanguage(chosen, device)
            : Language.Resolve(chosen, device);
        return language switch
        {
            LanguageType.Chinese => "zh",
            LanguageType.Korean => "ko",
            _ => "en",
        };
    }

    public bool IsDone => request == null || request.IsDone;

    public ApiOutcome Outcome
    {
        get
        {
            if (request == null) return ApiOutcome.ConnectionFailure;
            if (!request.IsDone) return ApiOutcome.InProgress;
            return request.Result switch
            {
                WebResult.Success => ApiOutcome.Reply,
                // Redirects are never followed: a 3xx is no reply from the API.
                WebResult.ProtocolError when request.StatusCode is >= 300 and < 400 => ApiOutcome.ConnectionFailure,
                WebResult.ProtocolError => ApiOutcome.Reply,
                WebResult.DataProcessingError when request.StatusCode != 0 => ApiOutcome.Unreadable,
                _ => ApiOutcome.ConnectionFailure,
            };
        }
    }

    /// <summary>True when no reply arrived (see <see cref="ApiOutcome.ConnectionFailure"/>).</summary>
    public bool IsConnectionFailure => Outcome == ApiOutcome.ConnectionFailure;

    /// <summary>The reply's HTTP status; 0 without a reply.</summary>
    public int StatusCode => request?.StatusCode ?? 0;

    /// <summary>The reply body as text; empty until done and without a reply.</summary>
    public string Text => Outcome == ApiOutcome.Reply ? request!.Text : "";

    /// <summary>Why no reply arrived, for the log (never holds the body sent); null otherwise.</summary>
    public string? Error => refusal ?? (Outcome is ApiOutcome.ConnectionFailure or ApiOutcome.Unreadable ? request?.Error : null);

    public void Dispose() => request?.Dispose();

    /// <summary>
    /// The reply as a JSON object, or null when it is not one. Only for an
    /// <see cref="ApiOutcome.Reply"/>.
    /// </summary>
    public JsonObject? ParseObject()
    {
        if (Outcome != ApiOutcome.Reply) return null;
        try
        {
            // Duplicate keys are refused here: a JSON object would otherwise throw on first use.
            return JsonNode.Parse(Text, documentOptions: new JsonDocumentOptions { MaxDepth = 64, AllowDuplicateProperties = false }) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>
/// Which server addresses the app talks to: https anywhere, plain http only on this machine,
/// because requests carry the login token and account details.
/// </summary>
public static class ServerAddress
{
    /// <summary>Null when <paramref name="url"/> may be requested; else the log line naming the setting <paramref name="setting"/>.</summary>
    public static string? Refusal(string url, string setting)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return $"Not sent: the setting {setting} does not give an http or https address.";
        if (uri.Scheme == "http" && !IsLoopback(uri.Host))
            return $"Not sent: the setting {setting} gives a plain http address on another machine; it must be https.";
        if (uri.UserInfo.Length > 0)
            return $"Not sent: the setting {setting} gives an address with a user name in it.";
        return null;
    }

    static bool IsLoopback(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}
