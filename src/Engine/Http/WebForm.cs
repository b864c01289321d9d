using System.Text;

namespace DrumPractice.Engine.Http;

/// <summary>
/// Fields of a form post, sent urlencoded in the order they were added. A field with an
/// empty name is sent as "=value", which is how the app's server takes a single text.
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public WebForm AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        fields.Add(new(name, value));
        return this;
    }

    /// <summary>The body as sent: name=value pairs joined by '&amp;', each side percent-encoded, spaces as '+'.</summary>
    public string Encode()
    {
        var body = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (body.Length > 0) body.Append('&');
            body.Append(EncodePart(name)).Append('=').Append(EncodePart(value));
        }
        return body.ToString();
    }

    private static string EncodePart(string text) => Uri.EscapeDataString(text).Replace("%20", "+");
}
