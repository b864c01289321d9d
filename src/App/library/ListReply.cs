using System.Text.Json;
using System.Text.Json.Nodes;
using DrumPractice.App.Framework;
using DrumPractice.Engine;

namespace DrumPractice.App.Library;

/// <summary>What a list screen does after a reply was handled.</summary>
public enum ListAction
{
    /// <summary>No reply arrived: only take the busy sign down.</summary>
    BusyOnly,
    /// <summary>Refresh the list from the cache and take the busy sign down.</summary>
    Refresh,
    /// <summary>As <see cref="Refresh"/>, and show <see cref="ListResult.Message"/> in the message box.</summary>
    RefreshWithMessage,
    /// <summary>The reply could not be read: take the busy sign down and show "报错" (<see cref="ListResult.Message"/>).</summary>
    Error,
}

/// <summary>The handling of one list reply: what to do and the message to show, if any.</summary>
public readonly record struct ListResult(ListAction Action, string? Message = null)
{
    /// <summary>The reply was used: the list on screen is to be filled again.</summary>
    public bool Refreshes => Action is ListAction.Refresh or ListAction.RefreshWithMessage;
}

/// <summary>
/// Handles the reply of a song-list request (new, hot, search, favourites): files it under the
/// sort type and category the request was sent with and merges its songs into the cache.
/// The whole reply is read and checked before anything is merged, so a bad reply changes
/// nothing; a record whose id or file paths are unsafe is left out with a log line.
/// </summary>
public static class ListReply
{
    public const string ErrorText = "报错";

    /// <summary>
    /// The end of a list request made under the waiting overlay: the list is filled again when
    /// the reply was used, the overlay comes down and the reply's message, if any, is shown.
    /// </summary>
    public static void Finish(ListResult result, Action refill)
    {
        if (result.Refreshes) refill();
        QaUIPage.ClosePage<Waitting_UI>();
        if (result.Message != null) QaUIPage.ShowPage<Tip_UI>(result.Message);
    }

    /// <summary>
    /// Handles a finished request. <paramref name="fromFavourites"/> makes the jobs as the
    /// favourites list does (accompaniment path, no level). Call it on the main thread.
    /// </summary>
    public static ListResult Handle(SortType sortType, string categoryId, bool fromFavourites, ApiRequest request)
    {
        ArgumentNullException.ThrowIfNull(categoryId);
        ArgumentNullException.ThrowIfNull(request);
        if ((int)sortType is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(sortType), "only the four list kinds are cached");
        string endpoint = EndpointOf(sortType);

        // Search and favourites replies are always logged, the hot list's only when it failed.
        if (sortType is SortType.SerchSong or SortType.CollectSong) ReplyLog.Write(endpoint, request);
        if (request.IsConnectionFailure)
        {
            if (sortType == SortType.HotSong) ReplyLog.Write(endpoint, request);
            return new ListResult(ListAction.BusyOnly);
        }

        Parsed reply;
        try
        {
            reply = Read(request, fromFavourites);
        }
        catch (ReplyFormatException e)
        {
            Log.Warning($"{endpoint} reply for \"{categoryId}\" not used: {e.Message}.");
            return new ListResult(ListAction.Error, ErrorText);
        }

        var category = CategoryOf(sortType, categoryId);
        if (reply.Code == "200")
        {
            if (reply.Songs != null) Merge(category, reply.Songs, fromFavourites, reply.Record);
            return new ListResult(ListAction.Refresh);
        }
        if (reply.Code == "400") return new ListResult(ListAction.RefreshWithMessage, reply.Message ?? "");
        return new ListResult(ListAction.Refresh);
    }

    /// <summary>The cached category, made empty on first use.</summary>
    public static CategoryContent CategoryOf(SortType sortType, string categoryId)
    {
        var map = GrobalVariable.ObjCategoryContent[(int)sortType];
        if (!map.TryGetValue(categoryId, out var category)) map[categoryId] = category = new CategoryContent();
        return category;
    }

    /// <summary>
    /// A song's download job as a merge makes it. Lists other than the favourites carry the
    /// level; the favourites carry the accompaniment.
    /// </summary>
    public static DownLoadData JobOf(Songjason song, bool fromFavourites) => new()
    {
        F_Id = song.F_Id,
        F_Name = song.F_Title,
        F_Level = fromFavourites ? 0 : song.F_Difficulty_Level,
        F_MidiPath = song.F_Midi_Path,
        F_AudioExample = song.F_Audio_Example,
        F_AudioAccompany = fromFavourites ? song.F_Audio_Accompany : null,
        F_Tex = song.F_Iconurl,
        F_DownloadTip = "",
        DownloadUrllist = new List<string>(),
    };

    sealed record Parsed(string Code, string? Message, List<Songjason>? Songs, int Record);

    static Parsed Read(ApiRequest request, bool fromFavourites)
    {
        if (request.Outcome == ApiOutcome.Unreadable) throw new ReplyFormatException($"the reply is over {ApiRequest.MaxReplyBytes} bytes");
        var json = request.ParseObject() ?? throw new ReplyFormatException("the reply is not a JSON object");
        string code = SongRecords.Code(json);
        string? message = SongRecords.Message(json);
        if (code != "200") return new Parsed(code, message, null, 0);

        if (!json.TryGetPropertyValue("array", out var array))
            throw new ReplyFormatException("a \"200\" reply has no \"array\"");
        if (array is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is "NoData" or "")
            return new Parsed(code, message, null, 0);
        if (array is not JsonArray records)
            throw new ReplyFormatException("\"array\" is neither a list nor \"NoData\"");
        int total = SongRecords.IntOrDigits("record", json["record"]);

        var songs = new List<Songjason>(records.Count);
        foreach (var node in records)
        {
            var song = SongRecords.ReadSong(node);
            if (SongFiles.RecordProblem(song, fromFavourites) is string problem)
            {
                Log.Warning($"Song record left out: {problem}.");
                continue;
            }
            songs.Add(song);
        }
        return new Parsed(code, message, songs, total);
    }

    static void Merge(CategoryContent category, List<Songjason> songs, bool fromFavourites, int record)
    {
        foreach (var song in songs)
        {
            // The first record of an id stays, with its job and its favourite flag.
            if (category.DownloadDic.ContainsKey(song.F_Id)) continue;
            category.Songs.Add(song);
            // One song, one job: a song queued from another list is shown with the queued job.
            var job = GrobalVariable.QueuedJobOf(song.F_Id) ?? JobOf(song, fromFavourites);
            category.DownloadDic[song.F_Id] = GrobalVariable.CheckFileIsBeing(job);
        }
        category.PageCount = record;
        category.PageIndex++;
    }

    static string EndpointOf(SortType sortType) => sortType switch
    {
        SortType.NewSong => "Songs_new",
        SortType.HotSong => "Songs_Hot",
        SortType.SerchSong => "Songs_Search",
        _ => "Songs_shoucang",
    };
}

/// <summary>Handles the reply of a favourite edit ("Add_Shoucang", "delete_shoucang").</summary>
public static class FavouriteReply
{
    /// <summary>
    /// On "200" sets <paramref name="record"/>'s favourite flag (the record the request was sent
    /// for, whatever the cell shows now). Returns the server's message to show whatever the
    /// code, or null after a connection failure or an unreadable reply (show nothing).
    /// </summary>
    public static string? Handle(Songjason record, bool add, ApiRequest request)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(request);
        if (request.IsConnectionFailure) return null;
        string endpoint = add ? "Add_Shoucang" : "delete_shoucang";
        ReplyLog.Write(endpoint, request);
        var json = request.ParseObject();
        if (json == null) return null;
        if (SongRecords.Code(json) == "200") record.F_BeShoucang = add;
        return SongRecords.Message(json) ?? "";
    }
}
