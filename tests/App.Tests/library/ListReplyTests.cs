/*
 * Drives song-list replies and favourite edits from an HTTP body to the shared caches. A test
 * scripts a body on a local server, completes a request for it through LibraryState, hands that
 * request to ListReply.Handle or FavouriteReply.Handle, then checks the returned value and what
 * changed. List results land in the static GrobalVariable.ObjCategoryContent, indexed first by
 * sort type and then by category name, so a test can call Handle several times to build on earlier
 * replies. LibraryState is created and disposed around each test case because those maps outlive
 * the test object.
 */
using System.Text.Json.Nodes;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Library;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters here
/// because the caches under test are static.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ListReplyTests : IDisposable
{
    /// <summary>
    /// Must exist before the constructor body runs, since LibraryState is built on it; Dispose
    /// therefore releases the state first and the server last.
    /// </summary>
    readonly ScriptedHttpServer server = new();
    readonly LibraryState state;

    public ListReplyTests() => state = new LibraryState(server);

    public void Dispose()
    {
        state.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Builds one record as JSON text. The more argument goes in just before the closing brace, so
    /// it must start with a comma, and it can repeat a key already written, as the "a key given
    /// twice" row does with F_BeShoucang.
    /// </summary>
    internal static string Song(string id, string title = "T", string midi = "/files/midi/x.mid", string more = "") =>
        $$"""{"F_Id":"{{id}}","F_Title":"{{title}}","F_Iconurl":"/files/icon/{{id}}.png","F_Midi_Path":"{{midi}}","F_Audio_Example":"/files/example/{{id}}.wav","F_Difficulty_Level":2,"F_BeShoucang":false{{more}}}""";

    /// <summary>
    /// The array, record and code arguments are pasted in as raw JSON, so a caller supplies its own
    /// quotes. This lets a row send "12" as text, 12 as a number, or an object where a list
    /// belongs.
    /// </summary>
    static string Ok(string array, string record = "2", string code = "\"200\"") =>
        $$"""{"code":{{code}},"message":"成功","array":{{array}},"record":{{record}}}""";

    /// <summary>
    /// A fresh GUID path per call keeps several replies within one test apart on the server. The
    /// request body is a new-songs query whatever list is tested, because the category is chosen by
    /// the arguments given to Handle.
    /// </summary>
    ApiRequest Reply(string body, int status = 200)
    {
        var path = "/API/Marovel/r" + Guid.NewGuid().ToString("N");
        server.On(path).Status(status).Body(body, "application/json");
        return LibraryState.Finish(ApiRequest.Post(server.Url(path), RequestBody.NewSongs(LibraryState.Token, 1)));
    }

    /// <summary>
    /// Columns are label, HTTP status, body, action, message, cached ids and page count, where -1
    /// means nothing may be cached. A wrong type or an out-of-range number, such as 3000000000
    /// against the 32-bit maximum 2147483647, rejects the whole reply, while a refused path or id
    /// drops just its own record. The page count comes from record rather than from the songs kept:
    /// "an unsafe id" keeps one song and still expects 2.
    /// </summary>
    public static TheoryData<string, int, string, ListAction, string?, string[], int> Replies => new()
    {
        { "code 200 as a number", 200, Ok($"[{Song("a")},{Song("b")}]", code: "200"), ListAction.Refresh, null, ["a", "b"], 2 },
        { "code 200 as text", 200, Ok($"[{Song("a")},{Song("b")}]", "7"), ListAction.Refresh, null, ["a", "b"], 7 },
        { "code 400 shows the server's message", 200, """{"code":"400","message":"登录已过期"}""", ListAction.RefreshWithMessage, "登录已过期", [], 0 },
        { "another code shows nothing", 200, """{"code":"300","message":"?"}""", ListAction.Refresh, null, [], 0 },
        { "HTTP 500 with a 400 body", 500, """{"code":"400","message":"服务器内部错误"}""", ListAction.RefreshWithMessage, "服务器内部错误", [], 0 },
        { "not JSON", 200, "<html>oops</html>", ListAction.Error, "报错", [], -1 },
        { "a JSON array at the top", 200, "[1,2]", ListAction.Error, "报错", [], -1 },
        { "200 without array", 200, """{"code":"200","record":3}""", ListAction.Error, "报错", [], -1 },
        { "NoData", 200, Ok("\"NoData\"", "\"x\""), ListAction.Refresh, null, [], 0 },
        { "empty text", 200, Ok("\"\""), ListAction.Refresh, null, [], 0 },
        { "empty list", 200, Ok("[]", "0"), ListAction.Refresh, null, [], 0 },
        { "record abc", 200, Ok($"[{Song("a")}]", "\"abc\""), ListAction.Error, "报错", [], -1 },
        { "record as digits", 200, Ok($"[{Song("a")}]", "\"12\""), ListAction.Refresh, null, ["a"], 12 },
        { "record as a number", 200, Ok($"[{Song("a")}]", "12"), ListAction.Refresh, null, ["a"], 12 },
        { "record beyond 32 bits", 200, Ok($"[{Song("a")}]", "4294967296"), ListAction.Error, "报错", [], -1 },
        { "missing record", 200, """{"code":"200","array":[]}""", ListAction.Error, "报错", [], -1 },
        { "array of another type", 200, Ok("{}"), ListAction.Error, "报错", [], -1 },
        { "a wrong type among good records", 200, Ok($"[{Song("a")},{Song("b", more: ",\"F_Key_Num\":\"x\"")}]"), ListAction.Error, "报错", [], -1 },
        { "a number beyond 32 bits", 200, Ok($"[{Song("a", more: ",\"F_Useed_Count\":3000000000")}]"), ListAction.Error, "报错", [], -1 },
        { "a key given twice", 200, Ok($"[{Song("a", more: ",\"F_BeShoucang\":true")}]"), ListAction.Error, "报错", [], -1 },
        { "a record that is not an object", 200, Ok($"[{Song("a")},7]"), ListAction.Error, "报错", [], -1 },
        { "an unsafe record among good ones", 200, Ok($"[{Song("a")},{Song("b", midi: "/files/../../etc/passwd")},{Song("c")}]", "3"), ListAction.Refresh, null, ["a", "c"], 3 },
        { "an unsafe id", 200, Ok($"[{Song("../x")},{Song("c")}]"), ListAction.Refresh, null, ["c"], 2 },
        { "repeated ids keep the first", 200, Ok($"[{Song("a", "first")},{Song("a", "second")},{Song("b")}]"), ListAction.Refresh, null, ["a", "b"], 2 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_list_reply_is_merged_whole_or_not_at_all(string what, int status, string body,
        ListAction action, string? message, string[] ids, int pageCount)
    {
        var result = ListReply.Handle(SortType.NewSong, "newSong", false, Reply(body, status));

        // Assert.True is used instead of Assert.Equal so that a failure names the row and the
        // action received.
        Assert.True(action == result.Action, $"{what}: {result.Action}");
        Assert.Equal(message, result.Message);
        var map = GrobalVariable.ObjCategoryContent[(int)SortType.NewSong];
        // Either no entry or an entirely empty one is accepted, so creating the category before
        // the parse fails does not break the test.
        if (pageCount < 0)
        {
            // Nothing of a reply that could not be read is cached.
            Assert.True(!map.TryGetValue("newSong", out var untouched) || untouched.Songs.Count + untouched.DownloadDic.Count + untouched.PageIndex == 0);
            return;
        }
        // From here the category has to exist, even for replies that only carry a message or no
        // songs.
        var category = map["newSong"];
        Assert.Equal(ids, category.Songs.Select(s => s.F_Id));
        // Both sides are sorted because only the set of job keys matters, whereas the song list
        // above is compared in reply order.
        Assert.Equal(ids.Order(), category.DownloadDic.Keys.Order());
        Assert.Equal(pageCount, category.PageCount);
        // The page index advances for a list that was read, including an empty one, but stays 0
        // for "NoData", empty text and codes other than 200. The empty-list row is recognised by
        // the literal [] in its body, so respacing that JSON would change the expectation.
        Assert.Equal(action == ListAction.Refresh && (ids.Length > 0 || body.Contains("[]")) ? 1 : 0, category.PageIndex);
        // This check is switched on by the row's label; renaming the label would silently turn it
        // off.
        if (what.StartsWith("repeated")) Assert.Equal("first", category.Songs[0].F_Title);
    }

    [Fact]
    public void An_unsafe_record_is_logged_by_what_is_wrong()
    {
        // Capture has to begin before Handle, as the warning is written while the reply is
        // processed.
        using var log = Log.Capture();
        // The C# escape leaves a\b in the JSON text, which JSON reads as a backspace character, so
        // the path reaching the check contains a control character.
        ListReply.Handle(SortType.NewSong, "newSong", false, Reply(Ok($"[{Song("b", midi: "/files/a\\b.mid")}]")));
        Assert.True(log.Contains("F_Midi_Path", LogLevel.Warning));
    }

    /// <summary>
    /// Three replies build on one category: the first sets song a as favourite with count 5,
    /// "NoData" with record 0 changes neither, and the third repeats a with the flag false. The
    /// flag stays true, and the page index ends at 2 because the "NoData" reply does not advance
    /// it.
    /// </summary>
    [Fact]
    public void NoData_leaves_the_cached_songs_and_count_and_a_repeated_song_keeps_its_favourite_flag()
    {
        // Song writes the flag as false, so the text is swapped to make a favourite.
        ListReply.Handle(SortType.HotSong, "hotSong", false, Reply(Ok($"[{Song("a").Replace("\"F_BeShoucang\":false", "\"F_BeShoucang\":true")}]", "5")));
        ListReply.Handle(SortType.HotSong, "hotSong", false, Reply(Ok("\"NoData\"", "0")));
        ListReply.Handle(SortType.HotSong, "hotSong", false, Reply(Ok($"[{Song("a", "again")}]", "5")));

        var category = GrobalVariable.ObjCategoryContent[(int)SortType.HotSong]["hotSong"];
        var song = Assert.Single(category.Songs);
        Assert.True(song.F_BeShoucang);
        Assert.Equal(5, category.PageCount);
        Assert.Equal(2, category.PageIndex);
    }

    /// <summary>
    /// The second reply overlaps the first on b, so appending a,b and b,c must give a,b,c in
    /// first-seen order.
    /// </summary>
    [Fact]
    public void Two_searches_accumulate_without_repeats()
    {
        ListReply.Handle(SortType.SerchSong, "serchSong", false, Reply(Ok($"[{Song("a")},{Song("b")}]")));
        ListReply.Handle(SortType.SerchSong, "serchSong", false, Reply(Ok($"[{Song("b")},{Song("c")}]")));
        Assert.Equal(["a", "b", "c"], GrobalVariable.ObjCategoryContent[(int)SortType.SerchSong]["serchSong"].Songs.Select(s => s.F_Id));
    }

    [Fact]
    public async Task Two_tabs_in_flight_land_in_their_own_categories_whatever_the_order()
    {
        // The hot reply is held while the base reply completes, which makes the later request
        // finish first on every run.
        server.On("/hot").Body(Ok($"[{Song("h")}]"), "application/json").HoldAfter(5, out var hold);
        server.On("/base").Body(Ok($"[{Song("b")}]"), "application/json");
        using var hot = ApiRequest.Post(server.Url("/hot"), RequestBody.HotSongs(LibraryState.Token, 1));
        // Both requests carry the same kind of body and are handled under the same sort type, so
        // only the category name given to Handle separates the results.
        using var @base = ApiRequest.Post(server.Url("/base"), RequestBody.HotSongs(LibraryState.Token, 1));
        // The time limit turns a hold that is never reached into a failure instead of a hung run.
        await hold.Reached.WaitAsync(TimeSpan.FromSeconds(10));
        ListReply.Handle(SortType.HotSong, "baseSong", false, LibraryState.Finish(@base));
        // Released only after the base reply is merged and before the hot request is finished,
        // which fixes the landing order as the reverse of the sending order.
        hold.Release();
        ListReply.Handle(SortType.HotSong, "hotSong", false, LibraryState.Finish(hot));

        var map = GrobalVariable.ObjCategoryContent[(int)SortType.HotSong];
        Assert.Equal("h", Assert.Single(map["hotSong"].Songs).F_Id);
        Assert.Equal("b", Assert.Single(map["baseSong"].Songs).F_Id);
    }

    [Fact]
    public void Jobs_are_made_from_the_record_and_the_favourites_carry_the_accompaniment_and_no_level()
    {
        // One body serves both calls, so the differences checked below come from the arguments of
        // Handle, not from the data.
        var body = Ok($"[{Song("a", more: ",\"F_Audio_Accompany\":\"/files/acc/a.wav\"")}]");
        ListReply.Handle(SortType.NewSong, "newSong", false, Reply(body));
        ListReply.Handle(SortType.CollectSong, "CollectSong", true, Reply(body));

        var listed = GrobalVariable.ObjCategoryContent[(int)SortType.NewSong]["newSong"].DownloadDic["a"];
        var favourite = GrobalVariable.ObjCategoryContent[(int)SortType.CollectSong]["CollectSong"].DownloadDic["a"];
        // The ordinary list copies level 2 and leaves the accompaniment null although the record
        // has one; the favourites list does the opposite and leaves the level at 0.
        Assert.Equal((2, (string?)null), (listed.F_Level, listed.F_AudioAccompany));
        Assert.Equal((0, "/files/acc/a.wav"), (favourite.F_Level, favourite.F_AudioAccompany));
        Assert.Equal(("a", "T", "/files/midi/x.mid", "/files/example/a.wav", "/files/icon/a.png"),
            (listed.F_Id, listed.F_Name, listed.F_MidiPath, listed.F_AudioExample, listed.F_Tex));
        // With no queued job to share, each category gets its own job object for the same song.
        Assert.NotSame(listed, favourite);
        Assert.Equal("NotAddDownload", listed.DownloadState);
    }

    [Fact]
    public void A_song_already_queued_is_merged_with_its_queued_job_from_any_list()
    {
        var queued = new DownLoadData { F_Id = "a", F_MidiPath = "/files/midi/x.mid", DownloadState = "Downloading", DownloadUrllist = new() };
        // Both queue lists are changed under this lock, and the job goes into both, as for a
        // download under way.
        lock (GrobalVariable.DownloadLock)
        {
            GrobalVariable.ObjDownLoadDic.Add(queued);
            GrobalVariable.ObjDownLoadingDic.Add(queued);
        }
        ListReply.Handle(SortType.SerchSong, "serchSong", false, Reply(Ok($"[{Song("a")}]")));

        var merged = GrobalVariable.ObjCategoryContent[(int)SortType.SerchSong]["serchSong"].DownloadDic["a"];
        // Identity matters, not equal values: progress written to the queued job then shows in the
        // list that displays it.
        Assert.Same(queued, merged);
        Assert.Equal("Downloading", merged.DownloadState);
    }

    [Fact]
    public void A_connection_failure_changes_nothing_and_only_takes_the_busy_sign_down()
    {
        // Nothing answers on a refused port, so the request ends without any HTTP status or body
        // to interpret.
        using var request = LibraryState.Finish(ApiRequest.Post($"http://127.0.0.1:{ScriptedHttpServer.RefusedPort()}/x", new JsonObject()));
        Assert.Equal(new ListResult(ListAction.BusyOnly), ListReply.Handle(SortType.NewSong, "newSong", false, request));
        // Stricter than the check for unreadable replies: not even an empty category may be
        // created.
        Assert.Empty(GrobalVariable.ObjCategoryContent[(int)SortType.NewSong]);
    }

    /// <summary>
    /// The flag moves to the value of add only when the body's code is 200, as text or number. A
    /// message is passed on for success and refusal alike, and an unreadable body yields null.
    /// </summary>
    public static TheoryData<bool, bool, int, string, bool, string?> FavouriteEdits => new()
    {
        // add, flag before, status, body, flag after, message shown
        { true, false, 200, """{"code":"200","message":"收藏成功"}""", true, "收藏成功" },
        { false, true, 200, """{"code":200,"message":"取消收藏成功"}""", false, "取消收藏成功" },
        { true, false, 200, """{"code":"400","message":"已收藏"}""", false, "已收藏" },
        { false, true, 500, """{"code":"400","message":"服务器内部错误"}""", true, "服务器内部错误" },
        { true, false, 200, "not json", false, null },
    };

    [Theory]
    [MemberData(nameof(FavouriteEdits))]
    public void A_favourite_edit_sets_the_flag_of_its_own_record_on_200_and_gives_the_message(
        bool add, bool before, int status, string body, bool after, string? shown)
    {
        // The record is handed in directly, so the flag is checked on that object without going
        // through a cached category.
        var record = new Songjason { F_Id = "a", F_BeShoucang = before };
        Assert.Equal(shown, FavouriteReply.Handle(record, add, Reply(body, status)));
        Assert.Equal(after, record.F_BeShoucang);
    }

    [Fact]
    public void A_favourite_edit_that_fails_to_connect_shows_nothing()
    {
        var record = new Songjason { F_Id = "a" };
        // The add is attempted against a refused port; the flag must not be set ahead of a
        // confirmed reply.
        using var request = LibraryState.Finish(ApiRequest.Post($"http://127.0.0.1:{ScriptedHttpServer.RefusedPort()}/x", new JsonObject()));
        Assert.Null(FavouriteReply.Handle(record, true, request));
        Assert.False(record.F_BeShoucang);
    }
}
