using System.Text.Json;
using System.Text.Json.Nodes;
using DrumPractice.Engine;

namespace DrumPractice.App.Library;

/// <summary>
/// Writes server replies to the log for whoever looks into a problem: as received, but with
/// the login token (and any password) taken out by parsing, and at most
/// <see cref="MaxCharacters"/> characters. A reply that is not JSON is logged by its length and
/// status only, since nothing can be taken out of it safely. Requests are never logged.
/// </summary>
public static class ReplyLog
{
    public const int MaxCharacters = 2000;

    static readonly HashSet<string> Secret = new(StringComparer.OrdinalIgnoreCase) { "Token", "Password" };

    /// <summary>Logs the reply of <paramref name="request"/> under <paramref name="what"/> (the endpoint's name).</summary>
    public static void Write(string what, ApiRequest request)
    {
        switch (request.Outcome)
        {
            case ApiOutcome.Reply:
                Log.Info($"{what} reply (HTTP {request.StatusCode}): {Clean(request.Text, request.StatusCode)}");
                break;
            case ApiOutcome.Unreadable:
                Log.Warning($"{what} reply unreadable (HTTP {request.StatusCode}): {request.Error}");
                break;
            default:
                Log.Warning($"{what} failed: {request.Error ?? "no reply"}");
                break;
        }
    }

    /// <summary>The text as it may be logged.</summary>
    public static string Clean(string text, int status)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 64, AllowDuplicateProperties = false });
        }
        catch (JsonException)
        {
            return $"(not JSON: {text.Length} characters, HTTP {status})";
        }
        Strip(node);
        var clean = node?.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) ?? "null";
        return clean.Length <= MaxCharacters ? clean : clean[..(MaxCharacters - 1)] + "…";
    }

    static void Strip(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).Where(Secret.Contains).ToList()) o.Remove(key);
                foreach (var (_, child) in o) Strip(child);
                break;
            case JsonArray a:
                foreach (var child in a) Strip(child);
                break;
        }
    }
}
