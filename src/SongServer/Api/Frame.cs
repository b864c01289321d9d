using System.Buffers;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace DrumPractice.SongServer.Api;

/// <summary>
/// One API request as the app frames it: a form post whose single field, named "", holds a
/// JSON object. Keys are matched by exact name; "Page", "PageSize" and "Sex" must be whole
/// numbers and every other known key a text. Keys the server does not know are ignored.
/// </summary>
internal sealed class ApiRequest
{
    public const int MaxBodyBytes = 16 * 1024;

    static readonly HashSet<string> NumberKeys = ["Page", "PageSize", "Sex"];
    static readonly HashSet<string> TextKeys = ["Token", "Keywords", "songid", "Account", "Password", "Email"];

    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> numbers = new(StringComparer.Ordinal);

    public string? Text(string key) => texts.GetValueOrDefault(key);
    public int? Number(string key) => numbers.TryGetValue(key, out int n) ? n : null;

    /// <summary>Reads the request; null when it is not a well-formed frame (too large, no form, bad JSON, a wrong type).</summary>
    public static async Task<ApiRequest?> ReadAsync(HttpRequest request)
    {
        if (!IsFormEncoded(request.ContentType)) return null;
        if (request.ContentLength is > MaxBodyBytes) return null;
        byte[]? body = await ReadBoundedAsync(request.Body, MaxBodyBytes);
        if (body == null) return null;
        string? json = FormField(Encoding.ASCII.GetString(body));
        return json == null ? null : Parse(json);
    }

    static bool IsFormEncoded(string? contentType)
    {
        if (contentType == null) return false;
        string media = contentType.Split(';')[0].Trim();
        return media.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);
    }

    static async Task<byte[]?> ReadBoundedAsync(Stream body, int limit)
    {
        var buffer = new byte[limit + 1];
        int total = 0;
        try
        {
            while (total < buffer.Length)
            {
                int n = await body.ReadAsync(buffer.AsMemory(total));
                if (n == 0) break;
                total += n;
            }
        }
        catch (BadHttpRequestException)
        {
            return null; // over the server's body limit, or a body that broke off
        }
        return total > limit ? null : buffer[..total];
    }

    /// <summary>The value of the one field named "", or null when there is none or more than one.</summary>
    static string? FormField(string form)
    {
        string? found = null;
        foreach (string pair in form.Split('&'))
        {
            if (pair.Length == 0) continue;
            int eq = pair.IndexOf('=');
            string name = WebUtility.UrlDecode(eq < 0 ? pair : pair[..eq]);
            if (name.Length != 0) continue;
            if (found != null) return null;
            found = eq < 0 ? "" : WebUtility.UrlDecode(pair[(eq + 1)..]);
        }
        return found;
    }

    internal static ApiRequest? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var request = new ApiRequest();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (!seen.Add(prop.Name)) return null; // one key twice: which one would count is anyone's guess
                if (NumberKeys.Contains(prop.Name))
                {
                    if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetInt32(out int n)) return null;
                    request.numbers[prop.Name] = n;
                }
                else if (TextKeys.Contains(prop.Name))
                {
                    if (prop.Value.ValueKind != JsonValueKind.String) return null;
                    request.texts[prop.Name] = prop.Value.GetString()!;
                }
            }
            return request;
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null; // an escaped lone surrogate ("\ud800") in a key or a text: no UTF-16 text reads from it
        }
    }
}

/// <summary>
/// A reply in the app's shape: "code" the text "200" or "400", "message" always a text, and
/// whatever payload the endpoint adds. Written straight to UTF-8 bytes.
/// </summary>
internal sealed class ApiReply : IResult
{
    public const string FormatError = "请求格式错误";

    readonly bool ok;
    readonly ServerText message;
    readonly Action<Utf8JsonWriter>? payload;
    readonly int status;

    ApiReply(bool ok, ServerText message, Action<Utf8JsonWriter>? payload, int status)
    {
        this.ok = ok;
        this.message = message;
        this.payload = payload;
        this.status = status;
    }

    public static ApiReply Build(bool ok, ServerText message, Action<Utf8JsonWriter>? payload = null, int status = 200) =>
        new(ok, message, payload, status);

    public static ApiReply Ok(ServerText message, Action<Utf8JsonWriter>? payload = null) => Build(true, message, payload);
    public static ApiReply Fail(ServerText message) => Build(false, message);
    public static ApiReply BadFrame(int status = 400) => Build(false, FormatError, status: status);

    public byte[] BytesIn(ReplyLanguage language)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("code", ok ? "200" : "400");
            w.WriteString("message", message.In(language));
            payload?.Invoke(w);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public Task ExecuteAsync(HttpContext context) => WriteAsync(context.Response);

    public async Task WriteAsync(HttpResponse response)
    {
        byte[] json = BytesIn(ServerText.LanguageOf(response.HttpContext.Request));
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = json.Length;
        await response.Body.WriteAsync(json);
    }
}
