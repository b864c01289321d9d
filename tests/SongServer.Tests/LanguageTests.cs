/*
 * Checks that replies follow the Accept-Language header, from the table of fixed texts up to
 * messages sent by a running server. The first test reads ServerText.AllFixed directly. The others
 * start a server, set the header on its shared HTTP client and compare each reply with the text
 * for that language. FailingStore is wrapped around the real store to provoke an internal fault,
 * so that the fault's message and its log line can be checked too.
 */
using System.Net;
using System.Text.Json;
using DrumPractice.SongServer.Accounts;
using DrumPractice.SongServer.Api;
using DrumPractice.SongServer.Store;

namespace DrumPractice.SongServer.Tests;

/// <summary>The server's messages come in the language the app asks for, Chinese when it asks for none or another.</summary>
public sealed class LanguageTests
{
    [Fact]
    public void Every_fixed_message_has_an_english_and_a_korean_text_of_its_own()
    {
        var all = ServerText.AllFixed.ToList();
        // Guards against an empty or shrunken list, with which the loop below would pass without
        // checking much.
        Assert.True(all.Count >= 15);
        foreach (var text in all)
        {
            Assert.False(string.IsNullOrWhiteSpace(text.En), text.Zh);
            Assert.False(string.IsNullOrWhiteSpace(text.Ko), text.Zh);
            Assert.NotEqual(text.Zh, text.En);
            Assert.NotEqual(text.Zh, text.Ko);
            // A Chinese character left in either translation fails here; Korean Hangul lies
            // outside this Unicode block.
            Assert.DoesNotMatch(@"\p{IsCJKUnifiedIdeographs}", text.En + text.Ko);
        }
        // Distinct counts equal to the total mean that no two messages share a translation, as a
        // copied line would.
        Assert.Equal(all.Count, all.Select(t => t.En).Distinct().Count());
        Assert.Equal(all.Count, all.Select(t => t.Ko).Distinct().Count());
    }

    /// <summary>
    /// Covers a missing header, plain codes, regional tags, weights and an unsupported language. In
    /// "de;q=0.3, ko;q=0.8" Korean wins; "fr" alone falls back to Chinese.
    /// </summary>
    [Theory]
    [InlineData(null, ReplyLanguage.Chinese)]
    [InlineData("zh", ReplyLanguage.Chinese)]
    [InlineData("en", ReplyLanguage.English)]
    [InlineData("ko", ReplyLanguage.Korean)]
    [InlineData("en-GB,en;q=0.9", ReplyLanguage.English)]
    [InlineData("ko-KR", ReplyLanguage.Korean)]
    [InlineData("fr", ReplyLanguage.Chinese)]
    [InlineData("de;q=0.3, ko;q=0.8", ReplyLanguage.Korean)]
    public async Task Every_message_of_the_server_is_answered_in_the_language_asked_for(string? header, ReplyLanguage language)
    {
        // A limit of 2 makes the second wrong password below the one that locks the account.
        await using var server = await ServerFixture.StartAsync(s => s.WrongPasswordsBeforeLock = 2);
        server.AddSongs(3);
        string token = await server.SignUpAsync("drummer");
        if (header != null) server.Http.DefaultRequestHeaders.AcceptLanguage.ParseAdd(header);

        string Expected(ServerText text) => text.In(language);
        // Awaits one reply and compares its message with the text in the language under test.
        // Callers may pass a Chinese string, which converts to a ServerText, so In can look up its
        // translation. The label tells which step failed.
        async Task Is(ServerText text, Task<Reply> reply, string what)
        {
            var r = await reply;
            Assert.True(Expected(text) == r.Message, $"{what}: \"{r.Message}\", not \"{Expected(text)}\"");
        }

        // Order matters from here on: the first call creates the account that makes the second one
        // "taken" and that the password steps use later.
        await Is(AccountService.Registered, server.RegisterAsync("newcomer"), "registered");
        await Is(AccountService.Taken, server.RegisterAsync("newcomer"), "taken");
        await Is(ServerText.Empty("Account"), server.RegisterAsync(""), "empty name");
        await Is(ServerText.TooLong("Account", AccountService.MaxAccountLength), server.RegisterAsync(new string('a', 33)), "long name");
        await Is(ServerText.BadCharacter("Account"), server.RegisterAsync("a\u0001b"), "control character");
        await Is("Sex 须为 0 或 1", server.RegisterAsync("sexless", sex: 2), "sex");
        await Is(AccountService.NoAccount, server.LoginAsync("nobody"), "no account");
        await Is(AccountService.WrongPassword, server.LoginAsync("newcomer", "wrong"), "wrong password");
        // The second wrong password for newcomer gets the lock message, which contains the end
        // time. The expected text is built from the server's own clock and lock duration, so it
        // has to match exactly.
        var locked = await server.LoginAsync("newcomer", "wrong");
        Assert.Equal(Expected(AccountService.LockedMessage(server.Clock.Now + server.Settings.LockDuration)), locked.Message);
        // The other account can still log in, so the lock is per account. Its message is the same
        // word in all three languages.
        Assert.Equal("Success", (await server.LoginAsync("drummer")).Message);

        await Is(AccountService.SignedOut, server.ListAsync("Songs_new", "no-such-token"), "signed out");
        await Is("Page 须为不小于 1 的整数", server.ListAsync("Songs_new", token, page: 0), "page");
        await Is(ServerText.PageSizeRange(MarovelApi.MaxPageSize), server.ListAsync("Songs_Hot", token, pageSize: 0), "page size");
        await Is(ServerText.TooLong("Keywords", MarovelApi.MaxKeywords), server.ListAsync("Songs_Search", token, keywords: new string('k', 101)), "keywords");
        await Is(MarovelApi.ListOk, server.ListAsync("Songs_new", token), "a list");
        // Asked before any favourite is added, so the list is empty and must still get the normal
        // success message.
        await Is(MarovelApi.ListOk, server.ListAsync("Songs_shoucang", token), "an empty list");
        await Is(MarovelApi.NoSuchSong, server.PostAsync("Add_Shoucang", new { Token = token, songid = "nothing" }), "no song");
        await Is("收藏成功", server.PostAsync("Add_Shoucang", new { Token = token, songid = "s001" }), "favourite added");
        await Is("已取消收藏", server.PostAsync("delete_shoucang", new { Token = token, songid = "s001" }), "favourite removed");
        await Is(MarovelApi.NotBuilt, server.PostAsync("UpdateName", new { Token = token }), "not built");
        await Is("接口不存在", server.PostAsync("NoSuchEndpoint", new { Token = token }), "no endpoint");
        await Is(ApiReply.FormatError, server.PostAsync("Songs_new", "not json"), "bad frame");
        // Cancelling the account stays last, because the steps above use its token.
        await Is("账号已注销", server.PostAsync("Account_Cancellation", new { Token = token }), "cancelled");
    }

    [Theory]
    [InlineData("en", "Too many requests, please try again later")]
    [InlineData("ko", "요청이 너무 많습니다. 잠시 후 다시 시도하세요")]
    [InlineData("zh-CN", "请求过于频繁，请稍后再试")]
    public async Task A_refused_flood_and_a_fault_answer_in_the_language_asked_for(string header, string refused)
    {
        // One registration per minute makes the second call a flood, and the wrapped store makes
        // the later token look-up fail.
        await using var server = await ServerFixture.StartAsync(s => s.RegistrationsPerMinute = 1,
            wrap: FailingStore.Around);
        server.Http.DefaultRequestHeaders.AcceptLanguage.ParseAdd(header);
        await server.RegisterAsync("first");
        var flood = await server.RegisterAsync("second");
        Assert.Equal((HttpStatusCode.TooManyRequests, refused), (flood.Status, flood.Message));

        // Songs_Hot looks up the token, where FailingStore throws, so the server has to answer
        // with status 500 and code 400.
        var fault = await server.PostAsync("Songs_Hot", JsonSerializer.Serialize(new { Token = "t", Page = 1, PageSize = 1 }));
        Assert.Equal(HttpStatusCode.InternalServerError, fault.Status);
        Assert.Equal("400", fault.Code);
        // The machine's fault is one line of the log, not a trace.
        var logged = server.Log.Text.Split('\n').Where(l => l.Contains("fault answering")).ToList();
        Assert.Equal("Error SongServer: fault answering POST /API/Marovel/Songs_Hot: IOException: No space left on device ", Assert.Single(logged));
        Assert.DoesNotContain("   at ", server.Log.Text);
        Assert.Equal(((ServerText)"服务器内部错误").In(header.StartsWith("zh") ? ReplyLanguage.Chinese : header == "en" ? ReplyLanguage.English : ReplyLanguage.Korean), fault.Message);
    }
}

/// <summary>A store that passes every call to the real one except token look-ups, which fail as a full disk does.</summary>
public class FailingStore : System.Reflection.DispatchProxy
{
    /// <summary>
    /// Filled in by Around, since DispatchProxy.Create builds the object through a parameterless
    /// constructor and cannot pass it.
    /// </summary>
    ISongStore inner = null!;

    public static ISongStore Around(ISongStore inner)
    {
        // Create returns a generated class that derives from FailingStore and implements
        // ISongStore, hence the cast by way of object. FailingStore must stay unsealed for this.
        var proxy = Create<ISongStore, FailingStore>();
        ((FailingStore)(object)proxy).inner = inner;
        return proxy;
    }

    /// <summary>
    /// Receives each ISongStore call and forwards it to inner by reflection, except
    /// FindTokenAccount.
    /// </summary>
    protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args)
    {
        if (method!.Name == nameof(ISongStore.FindTokenAccount)) throw new IOException("No space left on device");
        try
        {
            return method.Invoke(inner, args);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps what the store throws. Throwing the inner exception with its stack
            // kept lets callers catch the same types as without the proxy; the throw after it is
            // not reached but satisfies the compiler.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
