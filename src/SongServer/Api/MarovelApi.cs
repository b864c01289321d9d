/*
 * Maps endpoint names to actions on accounts, song lists and favourites. HandleAsync picks the
 * action; registration and login go to AccountService, while the others first resolve the token to
 * an account, then check their input, and only then use the store. Refusals are ordinary replies
 * built with ApiReply.Fail, so they carry the code "400" in the body under HTTP status 200. The
 * class keeps no state between requests.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using DrumPractice.SongServer.Accounts;
using DrumPractice.SongServer.Store;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace DrumPractice.SongServer.Api;

/// <summary>
/// The app's API under "/API/Marovel/": accounts, the song lists and the favourites. Every
/// reply carries the code as a text and a message the app can show as it stands.
/// </summary>
internal sealed partial class MarovelApi(ISongStore store, AccountService accounts,
    TimeProvider clock, ILogger<MarovelApi> log)
{
    public const int MaxPageSize = 500;
    public const int MaxKeywords = 100;

    internal const string ListOk = "获取成功";
    internal const string NoSuchSong = "歌曲不存在";
    internal const string NotBuilt = "未实现";

    /// <summary>Endpoints the app knows by name but never calls.</summary>
    static readonly HashSet<string> Uncalled =
        ["UpdateName", "Add_Songs_Study_Record", "Songs_Rank", "Song_Rank_By_Score", "IOSLogin", "WechatLogin"];

    /// <summary>
    /// Matches names exactly, including case. Keep it in step with the switch in HandleAsync: a
    /// name listed here without a case there is answered with NotBuilt, as the Uncalled ones are.
    /// </summary>
    public static bool Knows(string name) => Uncalled.Contains(name) || name is "CheckLogin" or "Register"
        or "Songs_new" or "Songs_Hot" or "Songs_Search" or "Songs_shoucang" or "Add_Shoucang" or "delete_shoucang"
        or "Account_Cancellation";

    /// <summary>
    /// Needs at least one character, so the empty text that stands in for a missing songid does not
    /// match.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SongIdPattern();

    public async Task<IResult> HandleAsync(string name, ApiRequest request)
    {
        switch (name)
        {
            case "Register": return await accounts.RegisterAsync(request);
            case "CheckLogin": return await accounts.LoginAsync(request);
            case "Account_Cancellation": return Cancel(request);
            case "Songs_new": return SongList(request, SongOrder.New, search: false);
            case "Songs_Hot": return SongList(request, SongOrder.Hot, search: false);
            // A search uses the same order as the new songs list; only the keywords set it apart.
            case "Songs_Search": return SongList(request, SongOrder.New, search: true);
            case "Songs_shoucang": return Favourites(request);
            case "Add_Shoucang": return EditFavourite(request, add: true);
            case "delete_shoucang": return EditFavourite(request, add: false);
            default: return ApiReply.Fail(NotBuilt);
        }
    }

    ApiReply Cancel(ApiRequest request)
    {
        // The account to delete comes from the token alone, never from an id in the request.
        if (accounts.Authenticate(request) is not long account) return ApiReply.Fail(AccountService.SignedOut);
        store.DeleteAccount(account);
        log.LogInformation("account {Id} cancelled", account);
        return ApiReply.Ok("账号已注销");
    }

    /// <summary>Checks Page and PageSize; the message names the one that is wrong.</summary>
    static ServerText? PageProblem(ApiRequest request, out int offset, out int size)
    {
        // Both stay 0 when a problem is returned; callers use them only after a null result.
        offset = 0;
        size = 0;
        if (request.Number("Page") is not int page || page < 1) return "Page 须为不小于 1 的整数";
        if (request.Number("PageSize") is not int pageSize || pageSize < 1 || pageSize > MaxPageSize)
            return ServerText.PageSizeRange(MaxPageSize);
        // Pages count from 1, so page 3 of 20 starts at 40. The product is taken as a long because
        // a large page number would overflow an int; a start beyond the int range is capped, and
        // as no total can exceed that cap, callers treat it as past the end.
        long start = (long)(page - 1) * pageSize;
        offset = start > int.MaxValue ? int.MaxValue : (int)start;
        size = pageSize;
        return null;
    }

    IResult SongList(ApiRequest request, SongOrder order, bool search)
    {
        if (accounts.Authenticate(request) is not long account) return ApiReply.Fail(AccountService.SignedOut);
        if (PageProblem(request, out int offset, out int size) is { } problem) return ApiReply.Fail(problem);
        // Null means no keyword filter, whereas a search without Keywords passes an empty text.
        // Count and list get the same words, so the total belongs to the list being paged.
        string? words = null;
        if (search)
        {
            words = request.Text("Keywords") ?? "";
            if (words.Length > MaxKeywords) return ApiReply.Fail(ServerText.TooLong("Keywords", MaxKeywords));
        }
        int total = store.CountSongs(words);
        // A page past the end is answered without a list query.
        var page = offset >= total ? [] : store.ListSongs(order, words, offset, size, account);
        return ListReply(total, page);
    }

    IResult Favourites(ApiRequest request)
    {
        if (accounts.Authenticate(request) is not long account) return ApiReply.Fail(AccountService.SignedOut);
        if (PageProblem(request, out int offset, out int size) is { } problem) return ApiReply.Fail(problem);
        // Counts this account's favourites, not all songs, so the paging ends where the account's
        // own list does.
        int total = store.CountFavourites(account);
        var page = offset >= total ? [] : store.ListFavourites(account, offset, size);
        return ListReply(total, page);
    }

    ApiReply EditFavourite(ApiRequest request, bool add)
    {
        if (accounts.Authenticate(request) is not long account) return ApiReply.Fail(AccountService.SignedOut);
        string songId = request.Text("songid") ?? "";
        // The pattern is tested first, so an id that fails it never reaches the store. Removing a
        // favourite also requires that the song still exists.
        if (!SongIdPattern().IsMatch(songId) || !store.SongExists(songId)) return ApiReply.Fail(NoSuchSong);
        // Both edits succeed when nothing changes too: the app only turns its mark on a "200",
        // so a second tap must still bring the mark in line with the server.
        if (add)
        {
            store.AddFavourite(account, songId, clock.GetUtcNow());
            return ApiReply.Ok("收藏成功");
        }
        store.RemoveFavourite(account, songId);
        return ApiReply.Ok("已取消收藏");
    }

    /// <summary>
    /// An empty page carries the text "NoData" where a list would be, yet still reports the total:
    /// with 45 songs, page 4 of 20 starts at 60 and gives record 45 with "NoData". The test is on
    /// the page, not the total, so it also covers a list that shrank between the count and the
    /// query.
    /// </summary>
    static IResult ListReply(int total, IReadOnlyList<ListedSong> page) =>
        page.Count == 0
            ? ApiReply.Ok(ListOk, w =>
            {
                w.WriteNumber("record", total);
                w.WriteString("array", "NoData");
            })
            : new SongListReply(total, page);
}
