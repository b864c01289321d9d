/*
 * Checks how JSON replies from the song server turn into song and account records, and what of
 * them reaches the log. SongRecordTests hands text straight to SongRecords and ReplyLog and needs
 * neither server nor shared state. RequestLogTests sends real requests to a scripted server,
 * passes the finished ones to the reply handlers and searches the captured log for secrets. It
 * uses the shared library state and therefore belongs to the global-state collection.
 */
using System.Text.Json.Nodes;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Library;

public sealed class SongRecordTests
{
    [Fact]
    public void A_song_record_is_read_by_exact_key_with_unknown_keys_ignored_and_null_texts_empty()
    {
        // The null title and the missing F_Audio_Example both have to read as empty text, and the
        // lower-case "f_title" must not fill the title. F_Key_Num is the largest int; one more
        // fails, as the next test shows for another field.
        var song = SongRecords.ReadSong(JsonNode.Parse("""
            {"F_Id":"s1","F_Title":null,"f_title":"wrong case","F_Useed_Count":-3,"F_Difficulty_Level":3,
             "F_BeShoucang":true,"F_ContainChord":false,"F_Key_Num":2147483647,"Extra":{"a":[1]},"F_Midi_Path":"/m/s1.mid"}
            """));
        Assert.Equal(("s1", "", -3, 3, true, false, int.MaxValue, "/m/s1.mid", ""),
            (song.F_Id, song.F_Title, song.F_Useed_Count, song.F_Difficulty_Level, song.F_BeShoucang, song.F_ContainChord,
                song.F_Key_Num, song.F_Midi_Path, song.F_Audio_Example));
    }

    [Theory]
    [InlineData("""{"F_Id":7}""", "F_Id")]
    [InlineData("""{"F_Difficulty_Level":"2"}""", "F_Difficulty_Level")]
    [InlineData("""{"F_Difficulty_Level":2.5}""", "F_Difficulty_Level")]
    [InlineData("""{"F_Useed_Count":2147483648}""", "F_Useed_Count")]
    [InlineData("""{"F_Useed_Count":null}""", "F_Useed_Count")]
    [InlineData("""{"F_BeShoucang":1}""", "F_BeShoucang")]
    [InlineData("""{"F_Title":["a"]}""", "F_Title")]
    [InlineData("""["not", "an", "object"]""", "object")]
    public void A_value_of_the_wrong_type_fails_the_record(string json, string named)
    {
        var e = Assert.Throws<ReplyFormatException>(() => SongRecords.ReadSong(JsonNode.Parse(json)));
        // The message has to name the offending field, or say that an object was expected, so that
        // a bad reply can be traced from the log.
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// SCORE is replaced by raw JSON text, so the quotes in the test data decide whether the score
    /// arrives as a string or as a number. The replacement is case-sensitive and leaves the key
    /// "Score" alone.
    /// </summary>
    const string Content = """
        {"Id":"u1","UserName":"Ann","Token":"t0k","Account":"ann","LastLoginTime":"2026-03-01","ParentName":null,
         "Score":SCORE,"OpenId":"","HeadImgUrl":""}
        """;

    [Theory]
    [InlineData("12", 12)]
    [InlineData("\"340\"", 340)]
    [InlineData("\"-5\"", -5)]
    public void The_login_content_fills_the_account_with_a_score_as_number_or_digits(string score, int expected)
    {
        var user = new UserDates();
        SongRecords.ReadLogin(JsonNode.Parse(Content.Replace("SCORE", score)), user);
        Assert.Equal(("u1", "Ann", "t0k", "ann", "2026-03-01", "", expected, "", ""),
            (user.F_Id, user.UserName, user.Token, user.Account, user.LastLoginTime, user.ParentName, user.Score, user.OpenId, user.HeadImgUrl));
    }

    [Theory]
    [InlineData("\"12a\"")]
    [InlineData("\"\"")]
    [InlineData("1.5")]
    [InlineData("\"99999999999\"")]
    [InlineData("null")]
    public void A_login_content_that_does_not_fit_leaves_the_account_as_it_was(string score)
    {
        var user = new UserDates { Token = "old" };
        // Token comes before Score in the content, yet it must still be "old" after the score
        // fails. The reader therefore has to check the values before it assigns them. The next
        // line does the same with keys missing.
        Assert.Throws<ReplyFormatException>(() => SongRecords.ReadLogin(JsonNode.Parse(Content.Replace("SCORE", score)), user));
        Assert.Throws<ReplyFormatException>(() => SongRecords.ReadLogin(JsonNode.Parse("""{"Id":"u1","Score":1}"""), user));
        Assert.Equal("old", user.Token);
    }

    [Fact]
    public void A_logged_reply_loses_its_token_and_passwords_at_any_depth()
    {
        var clean = ReplyLog.Clean("""{"code":"200","message":"Success","content":{"Id":"u1","Token":"t0k-secret","list":[{"password":"p"}]}}""", 200);
        // Key and value are both removed, while the object that held the password stays as an
        // empty one, so the shape of the reply can still be read.
        Assert.Equal("""{"code":"200","message":"Success","content":{"Id":"u1","list":[{}]}}""", clean);
    }

    [Fact]
    public void A_reply_that_is_not_JSON_is_logged_by_length_and_status_and_a_long_one_is_cut()
    {
        // Text that cannot be parsed cannot be searched for secrets by key, so only its length is
        // logged: 10 characters up to the semicolon and 11 after it.
        Assert.Equal("(not JSON: 21 characters, HTTP 502)", ReplyLog.Clean("Token=abc;bad gateway", 502));
        var longReply = ReplyLog.Clean($$"""{"message":"{{new string('x', 5000)}}"}""", 200);
        Assert.Equal(ReplyLog.MaxCharacters, longReply.Length);
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class RequestLogTests : IDisposable
{
    readonly ScriptedHttpServer server = new();
    readonly LibraryState state;

    /// <summary>
    /// The state needs the server's address, and a field initializer cannot refer to another
    /// instance field, so it is created here.
    /// </summary>
    public RequestLogTests() => state = new LibraryState(server);

    public void Dispose()
    {
        state.Dispose();
        server.Dispose();
    }

    [Fact]
    public void The_log_of_a_login_and_the_lists_holds_no_token_password_md5_or_request_body()
    {
        // The login request carries this value as the password, so it would appear in the log if
        // the request body did.
        const string md5 = "5f4dcc3b5aa765d61d8327deb882cf99";
        server.On("/API/Marovel/CheckLogin").Body("""{"code":"200","message":"Success","content":{"Token":"tok-123","Id":"1"}}""");
        server.On("/API/Marovel/Songs_Search").Body("""{"code":"400","message":"Token tok-123 expired"}""");
        using var log = Log.Capture();

        using (var login = LibraryState.Finish(ApiRequest.Post(server.Url("/API/Marovel/CheckLogin"), RequestBody.CheckLogin("ann", md5))))
            ReplyLog.Write("CheckLogin", login);
        using (var search = LibraryState.Finish(ApiRequest.Post(server.Url("/API/Marovel/Songs_Search"), RequestBody.SearchSongs("tok-123", "rock", 1))))
            ListReply.Handle(DrumPractice.App.Library.SortType.SerchSong, "serchSong", false, search);
        // Nothing listens on this port, so the request fails without a reply and the failure
        // message is searched as well.
        using (var gone = LibraryState.Finish(ApiRequest.Post($"http://127.0.0.1:{ScriptedHttpServer.RefusedPort()}/API/Marovel/Songs_Hot", RequestBody.HotSongs("tok-123", 1))))
            ListReply.Handle(DrumPractice.App.Library.SortType.HotSong, "hotSong", false, gone);

        var text = string.Join("\n", log.Messages());
        // These two checks prove that the handlers did log something; without them an empty log
        // would pass the search below.
        Assert.Contains("CheckLogin reply", text);
        Assert.Contains("Songs_Hot failed", text);
        // Keywords and PageSize are names of request fields, so finding either would mean that a
        // request body was logged.
        foreach (var secret in new[] { "tok-123\"", md5, "Keywords", "PageSize", "ann" })
            Assert.DoesNotContain(secret, text);
    }
}
