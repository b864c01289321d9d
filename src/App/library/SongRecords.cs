using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DrumPractice.App.Library;

/// <summary>A server reply that does not have the shape the app reads; the message says which key and why.</summary>
public sealed class ReplyFormatException(string message) : Exception(message);

/// <summary>
/// Reads the records of server replies by exact key name: keys the record does not have are
/// ignored, a null text reads as "", and a value of the wrong JSON type (or a number that
/// does not fit 32 bits) fails the whole reply.
/// </summary>
public static class SongRecords
{
    /// <summary>One song record of a list reply.</summary>
    /// <exception cref="ReplyFormatException">The record is not an object or a value does not fit its field.</exception>
    public static Songjason ReadSong(JsonNode? node)
    {
        if (node is not JsonObject record) throw new ReplyFormatException("a song record is not a JSON object");
        var song = new Songjason();
        foreach (var (key, value) in record)
        {
            switch (key)
            {
                case "F_Id": song.F_Id = Text(key, value); break;
                case "F_Title": song.F_Title = Text(key, value); break;
                case "F_Iconurl": song.F_Iconurl = Text(key, value); break;
                case "F_Author_Lyric": song.F_Author_Lyric = Text(key, value); break;
                case "F_Author_Compuser": song.F_Author_Compuser = Text(key, value); break;
                case "F_Midi_Path": song.F_Midi_Path = Text(key, value); break;
                case "F_Xml_Path": song.F_Xml_Path = Text(key, value); break;
                case "F_Audio_Accompany": song.F_Audio_Accompany = Text(key, value); break;
                case "F_Audio_Example": song.F_Audio_Example = Text(key, value); break;
                case "F_Useed_Count": song.F_Useed_Count = Int(key, value); break;
                case "F_Difficulty_Level": song.F_Difficulty_Level = Int(key, value); break;
                case "F_CreatorTime": song.F_CreatorTime = Text(key, value); break;
                case "F_BeShoucang": song.F_BeShoucang = Bool(key, value); break;
                case "F_ShoucangID": song.F_ShoucangID = Text(key, value); break;
                case "F_Key_Num": song.F_Key_Num = Int(key, value); break;
                case "F_ContainChord": song.F_ContainChord = Bool(key, value); break;
            }
        }
        return song;
    }

    /// <summary>
    /// Fills <paramref name="user"/> from the login reply's "content" at once, or not at all:
    /// the nine keys must all be there; "Score" is a number or a text of digits.
    /// </summary>
    /// <exception cref="ReplyFormatException">A key is missing or a value does not fit.</exception>
    public static void ReadLogin(JsonNode? content, UserDates user)
    {
        if (content is not JsonObject c) throw new ReplyFormatException("the login reply has no \"content\" object");
        string Key(string name) => c.TryGetPropertyValue(name, out var v) ? Text(name, v) : throw Missing(name);
        if (!c.TryGetPropertyValue("Score", out var score)) throw Missing("Score");
        user.OnStart(Key("Id"), Key("UserName"), Key("Token"), Key("Account"), Key("LastLoginTime"),
            Key("ParentName"), IntOrDigits("Score", score), Key("OpenId"), Key("HeadImgUrl"));
    }

    /// <summary>The reply's "code" as text, so the number 200 and the text "200" read alike; "" when absent.</summary>
    public static string Code(JsonObject reply) => reply["code"] switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.ToJsonString(),
        _ => "",
    };

    /// <summary>The reply's "message" when it is a text, else null.</summary>
    public static string? Message(JsonObject reply) =>
        reply["message"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>A count sent as a JSON integer or a text of digits.</summary>
    /// <exception cref="ReplyFormatException">Anything else, or a count beyond 32 bits.</exception>
    public static int IntOrDigits(string key, JsonNode? value)
    {
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var text = v.GetValue<string>();
            bool digits = text.Length > 0 && text.AsSpan(text[0] == '-' ? 1 : 0) is { Length: > 0 } rest && !rest.ContainsAnyExceptInRange('0', '9');
            if (digits && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
            throw new ReplyFormatException($"\"{key}\" is not a whole number");
        }
        return Int(key, value);
    }

    static string Text(string key, JsonNode? value)
    {
        if (value == null) return "";
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        throw new ReplyFormatException($"\"{key}\" is not a text");
    }

    static int Int(string key, JsonNode? value)
    {
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n)) return n;
        if (value is JsonValue e && e.GetValueKind() == JsonValueKind.Number)
        {
            // A JsonValue parsed from text holds a JsonElement; whole numbers within 32 bits read as int.
            if (e.TryGetValue<JsonElement>(out var element) && element.TryGetInt32(out var m)) return m;
            throw new ReplyFormatException($"\"{key}\" is not a 32-bit whole number");
        }
        throw new ReplyFormatException($"\"{key}\" is not a number");
    }

    static bool Bool(string key, JsonNode? value)
    {
        if (value is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
        throw new ReplyFormatException($"\"{key}\" is not true or false");
    }

    static ReplyFormatException Missing(string key) => new($"the login reply's content has no \"{key}\"");
}
