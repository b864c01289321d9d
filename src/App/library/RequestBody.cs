using System.Text.Json.Nodes;
using DrumPractice.App.Framework;

namespace DrumPractice.App.Library;

/// <summary>
/// The JSON body of each API endpoint, keys in the order the server reads them. Texts are
/// JSON strings, "Page", "PageSize" and "Sex" JSON integers. Post them with
/// <see cref="ApiRequest.Post"/>.
/// </summary>
public static class RequestBody
{
    /// <summary>"CheckLogin": the account and the 32-digit MD5 of its password.</summary>
    public static JsonObject CheckLogin(string account, string passwordMd5) => new()
    {
        ["Account"] = account,
        ["Password"] = passwordMd5,
    };

    /// <summary>"Register": the account, the password as typed, sex (0 men, 1 women) and e-mail.</summary>
    public static JsonObject Register(string account, string password, int sex, string email) => new()
    {
        ["Account"] = account,
        ["Password"] = password,
        ["Sex"] = sex,
        ["Email"] = email,
    };

    /// <summary>"Songs_new".</summary>
    public static JsonObject NewSongs(string token, int page) => Page(token, page);

    /// <summary>"Songs_Hot": the hot list and the base list.</summary>
    public static JsonObject HotSongs(string token, int page) => Page(token, page);

    /// <summary>"Songs_Search".</summary>
    public static JsonObject SearchSongs(string token, string keywords, int page) => new()
    {
        ["Token"] = token,
        ["Keywords"] = keywords,
        ["Page"] = page,
        ["PageSize"] = GrobalVariable.PageSize,
    };

    /// <summary>"Songs_shoucang": the favourites.</summary>
    public static JsonObject CollectSongs(string token, int page) => Page(token, page);

    /// <summary>"Add_Shoucang": marks a song as a favourite.</summary>
    public static JsonObject AddCollectSong(string token, string songId) => Song(token, songId);

    /// <summary>"delete_shoucang": unmarks a favourite.</summary>
    public static JsonObject RemoveCollectSong(string token, string songId) => Song(token, songId);

    /// <summary>"Account_Cancellation".</summary>
    public static JsonObject CancelAccount(string token) => new() { ["Token"] = token };

    static JsonObject Page(string token, int page) => new()
    {
        ["Token"] = token,
        ["Page"] = page,
        ["PageSize"] = GrobalVariable.PageSize,
    };

    static JsonObject Song(string token, string songId) => new()
    {
        ["Token"] = token,
        ["songid"] = songId,
    };
}
