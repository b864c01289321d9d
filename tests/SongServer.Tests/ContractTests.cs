/*
 * Plays the app's part against a running server and pins down the replies it depends on: key names
 * and order, value kinds, codes, messages and list order. Tests prepare songs directly in the
 * store, obtain a token by registering and logging in, and then call the endpoints with it. Many
 * refusals arrive as HTTP 200 with "400" in the JSON code, so both levels are checked where it
 * matters. Time comes from the fixture's clock, which tests advance by hand to reach lock and
 * token expiry. Each test case has its own server and therefore starts without accounts or songs.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using DrumPractice.SongServer.Accounts;
using DrumPractice.SongServer.Api;
using DrumPractice.SongServer.Store;

namespace DrumPractice.SongServer.Tests;

/// <summary>The API as the app's client sends and reads it, over real HTTP.</summary>
public sealed class ContractTests : IAsyncLifetime
{
    ServerFixture server = null!;

    public async Task InitializeAsync() => server = await ServerFixture.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Compared as a sequence, so a login reply with a key added, missing or in another place
    /// fails.
    /// </summary>
    static readonly string[] LoginKeys =
        ["Id", "UserName", "Token", "Account", "LastLoginTime", "ParentName", "Score", "OpenId", "HeadImgUrl"];

    /// <summary>
    /// Key order counts here too. JSON has separate kinds for true and false, so either one in this
    /// table means any boolean.
    /// </summary>
    static readonly (string Key, JsonValueKind Kind)[] SongKeys =
    [
        ("F_Id", JsonValueKind.String), ("F_Title", JsonValueKind.String), ("F_Iconurl", JsonValueKind.String),
        ("F_Author_Lyric", JsonValueKind.String), ("F_Author_Compuser", JsonValueKind.String),
        ("F_Midi_Path", JsonValueKind.String), ("F_Xml_Path", JsonValueKind.String),
        ("F_Audio_Accompany", JsonValueKind.String), ("F_Audio_Example", JsonValueKind.String),
        ("F_Useed_Count", JsonValueKind.Number), ("F_Difficulty_Level", JsonValueKind.Number),
        ("F_CreatorTime", JsonValueKind.String), ("F_BeShoucang", JsonValueKind.True),
        ("F_ShoucangID", JsonValueKind.String), ("F_Key_Num", JsonValueKind.Number),
        ("F_ContainChord", JsonValueKind.False),
    ];

    /// <summary>
    /// Checks one song against SongKeys: first the exact key order, then the kind of each value. A
    /// null value fails as well, since each key must hold a string, number or boolean.
    /// </summary>
    static void AssertSongShape(JsonNode song)
    {
        var obj = song.AsObject();
        Assert.Equal(SongKeys.Select(k => k.Key), obj.Select(p => p.Key));
        foreach (var (key, kind) in SongKeys)
        {
            var actual = obj[key]!.GetValueKind();
            if (kind is JsonValueKind.True or JsonValueKind.False)
                Assert.True(actual is JsonValueKind.True or JsonValueKind.False, key);
            else
                Assert.Equal(kind, actual);
        }
        // Ids are limited to 1 to 64 letters, digits, underscores and hyphens.
        Assert.Matches("^[A-Za-z0-9_-]{1,64}$", obj["F_Id"]!.GetValue<string>());
    }

    static string Token(Reply login) => login.Content["Token"]!.GetValue<string>();

    [Fact]
    public async Task An_account_registers_logs_in_browses_marks_favourites_cancels_and_registers_again()
    {
        // Gives the three songs 10, 9 and 8 plays.
        server.AddSongs(3, plays: i => 10 - i);

        var registered = await server.RegisterAsync("Drummer");
        Assert.Equal(HttpStatusCode.OK, registered.Status);
        Assert.Equal(("200", AccountService.Registered), (registered.Code, registered.Message));

        var login = await server.LoginAsync("drummer");
        Assert.Equal(("200", "Success"), (login.Code, login.Message));
        Assert.Equal(LoginKeys, login.Content.Select(p => p.Key));
        // Everything in the login content is a string, the score included, which is why it is
        // compared with "0" and not with a number.
        Assert.All(login.Content, p => Assert.Equal(JsonValueKind.String, p.Value!.GetValueKind()));
        // The login used "drummer", yet the reply must show the name as it was registered.
        Assert.Equal("Drummer", login.Content["UserName"]!.GetValue<string>());
        Assert.Equal("Drummer", login.Content["Account"]!.GetValue<string>());
        Assert.Equal("0", login.Content["Score"]!.GetValue<string>());
        // 43 characters from this alphabet is the length of 32 bytes in unpadded base64url.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", Token(login));
        string token = Token(login);

        foreach (string list in new[] { "Songs_new", "Songs_Hot" })
        {
            var reply = await server.ListAsync(list, token);
            Assert.Equal("200", reply.Code);
            Assert.Equal(JsonValueKind.Number, reply.Json["record"]!.GetValueKind());
            Assert.Equal(3, reply.Record);
            Assert.All(reply.Songs, s => AssertSongShape(s!));
        }
        var search = await server.ListAsync("Songs_Search", token, keywords: "song 1");
        Assert.Equal(["s001"], search.Songs.Select(s => s!["F_Id"]!.GetValue<string>()));

        // An empty list is sent as the string "NoData" in place of an array, so a client has to
        // check the kind before reading songs.
        Assert.Equal("NoData", (await server.ListAsync("Songs_shoucang", token)).Json["array"]!.GetValue<string>());
        Assert.Equal("200", (await server.PostAsync("Add_Shoucang", new { Token = token, songid = "s001" })).Code);
        var favourites = await server.ListAsync("Songs_shoucang", token);
        Assert.Equal(1, favourites.Record);
        var favourite = favourites.Songs.Single()!;
        AssertSongShape(favourite);
        Assert.True(favourite["F_BeShoucang"]!.GetValue<bool>());
        Assert.NotEqual("", favourite["F_ShoucangID"]!.GetValue<string>());
        // The flag must also be set in the general list, not just in the favourites list, which
        // holds marked songs only.
        var marked = (await server.ListAsync("Songs_new", token)).Songs.Single(s => s!["F_Id"]!.GetValue<string>() == "s001")!;
        Assert.True(marked["F_BeShoucang"]!.GetValue<bool>());

        Assert.Equal("200", (await server.PostAsync("delete_shoucang", new { Token = token, songid = "s001" })).Code);
        Assert.Equal(0, (await server.ListAsync("Songs_shoucang", token)).Record);
        // Leaves a favourite in place before the cancellation. Without it, the last assertion
        // could not tell whether the new account of the same name inherits old favourites.
        Assert.Equal("200", (await server.PostAsync("Add_Shoucang", new { Token = token, songid = "s002" })).Code);

        Assert.Equal("200", (await server.PostAsync("Account_Cancellation", new { Token = token })).Code);
        // Cancelling also ends the token already handed out; it does not stay usable until it
        // expires.
        var afterCancel = await server.ListAsync("Songs_new", token);
        Assert.Equal(("400", AccountService.SignedOut), (afterCancel.Code, afterCancel.Message));
        var gone = await server.LoginAsync("Drummer");
        Assert.Equal(("400", AccountService.NoAccount), (gone.Code, gone.Message));

        Assert.Equal("200", (await server.RegisterAsync("Drummer")).Code);
        string fresh = Token(await server.LoginAsync("Drummer"));
        Assert.Equal(0, (await server.ListAsync("Songs_shoucang", fresh)).Record);
    }

    /// <summary>
    /// Each row breaks one field and names it: empty, blank, too long, with a control character,
    /// out of range or left out. The lengths 33 and 129 are refused as too long for an account name
    /// and a password.
    /// </summary>
    public static TheoryData<string, object> RegistrationProblems => new()
    {
        { "Account", new { Account = "", Password = "x", Sex = 0, Email = "a@b" } },
        { "Account", new { Account = "   ", Password = "x", Sex = 0, Email = "a@b" } },
        { "Account", new { Account = new string('a', 33), Password = "x", Sex = 0, Email = "a@b" } },
        { "Account", new { Account = "tab\there", Password = "x", Sex = 0, Email = "a@b" } },
        { "Account", new { Password = "x", Sex = 0, Email = "a@b" } },
        { "Password", new { Account = "a", Password = "", Sex = 0, Email = "a@b" } },
        { "Password", new { Account = "a", Password = new string('p', 129), Sex = 0, Email = "a@b" } },
        { "Email", new { Account = "a", Password = "x", Sex = 1, Email = "" } },
        { "Email", new { Account = "a", Password = "x", Sex = 1, Email = "a@b\n" } },
        { "Sex", new { Account = "a", Password = "x", Sex = 2, Email = "a@b" } },
        { "Sex", new { Account = "a", Password = "x", Email = "a@b" } },
    };

    [Theory]
    [MemberData(nameof(RegistrationProblems))]
    public async Task Registration_names_the_field_it_refuses(string field, object fields)
    {
        var reply = await server.PostAsync("Register", fields);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("400", reply.Code);
        // The space after the name makes this match the whole field name and not just the start of
        // a longer word.
        Assert.StartsWith(field + " ", reply.Message);
    }

    /// <summary>
    /// The third row needs case folding beyond ASCII; a comparison that folds only A to Z would let
    /// the second name through as new.
    /// </summary>
    [Theory]
    [InlineData("Drummer", "drummer")]
    [InlineData("Drummer", "DRUMMER")]
    [InlineData("Ölçü", "ölçü")]
    public async Task An_account_name_is_taken_whatever_its_case(string first, string second)
    {
        Assert.Equal("200", (await server.RegisterAsync(first)).Code);
        var again = await server.RegisterAsync(second, "other password");
        Assert.Equal(("400", AccountService.Taken), (again.Code, again.Message));
    }

    /// <summary>
    /// An unknown account and a wrong password get different messages, and both rows register
    /// "drummer" first so that only the login differs.
    /// </summary>
    [Theory]
    [InlineData("nobody", ServerFixture.Password, AccountService.NoAccount)]
    [InlineData("drummer", "wrong", AccountService.WrongPassword)]
    public async Task A_failed_login_says_why(string account, string password, string message)
    {
        await server.RegisterAsync("drummer");
        var reply = await server.LoginAsync(account, password);
        Assert.Equal(("400", message), (reply.Code, reply.Message));
    }

    [Fact]
    public async Task A_login_must_send_the_digest_not_the_password()
    {
        await server.RegisterAsync("drummer");
        // Posts by hand because LoginAsync takes the plain password and sends its digest. The
        // plain text itself must be refused as a wrong password.
        var reply = await server.PostAsync("CheckLogin", new { Account = "drummer", Password = ServerFixture.Password });
        Assert.Equal(("400", AccountService.WrongPassword), (reply.Code, reply.Message));
        // The hex digits of the digest may come in upper case.
        var upper = await server.PostAsync("CheckLogin", new { Account = "drummer", Password = Passwords.Md5Text(ServerFixture.Password).ToUpperInvariant() });
        Assert.Equal("200", upper.Code);
    }

    [Fact]
    public async Task Five_wrong_passwords_lock_the_account_for_fifteen_minutes()
    {
        await server.RegisterAsync("drummer");
        // The first four failures still answer "wrong password"; the fifth sets the lock and
        // already answers with the lock message.
        for (int i = 0; i < 4; i++)
            Assert.Equal(AccountService.WrongPassword, (await server.LoginAsync("drummer", "wrong")).Message);
        var fifth = await server.LoginAsync("drummer", "wrong");
        // The message gives the end of the lock to the minute, worked out from the fixture's
        // clock, so the expected text has to use that clock as well.
        string lockEnd = server.Clock.Now.AddMinutes(15).ToString("yyyy-MM-dd HH:mm");
        Assert.Equal("400", fifth.Code);
        Assert.Contains(lockEnd, fifth.Message);

        server.Clock.Advance(TimeSpan.FromMinutes(14));
        // This is the right password, sent 14 minutes into the lock. Getting the identical message
        // shows that the lock applies regardless and that its end has not moved.
        var stillLocked = await server.LoginAsync("drummer");
        Assert.Equal(("400", fifth.Message), (stillLocked.Code, stillLocked.Message));

        // Reaches exactly 15 minutes, the first moment at which a login works again.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("200", (await server.LoginAsync("drummer")).Code);
        // The count starts again after a good login: four more wrong ones do not lock.
        for (int i = 0; i < 4; i++) await server.LoginAsync("drummer", "wrong");
        Assert.Equal("200", (await server.LoginAsync("drummer")).Code);
    }

    /// <summary>
    /// Answers one account read with an earlier copy of the account, as a login whose password
    /// check was under way when the account got locked has it.
    /// </summary>
    public class StaleAccountStore : System.Reflection.DispatchProxy
    {
        public ISongStore Inner = null!;
        /// <summary>
        /// Holds the copy to hand out once; null means that calls pass straight through to Inner.
        /// </summary>
        public Account? Stale;

        /// <summary>
        /// Create returns one object that is both the store interface and a StaleAccountStore, so
        /// the two results are the same instance under two types. DispatchProxy builds it with a
        /// parameterless constructor, which is why Inner is filled in afterwards and must be set
        /// before the first call.
        /// </summary>
        public static (ISongStore Store, StaleAccountStore Proxy) Over(ISongStore inner)
        {
            var store = Create<ISongStore, StaleAccountStore>();
            var proxy = (StaleAccountStore)(object)store;
            proxy.Inner = inner;
            return (store, proxy);
        }

        protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args)
        {
            // Exchange reads and clears the copy in one step, so just one FindAccount call gets it
            // even when requests overlap. The calls after that see the real account again.
            if (method!.Name == nameof(ISongStore.FindAccount) && Interlocked.Exchange(ref Stale, null) is { } stale) return stale;
            try
            {
                return method.Invoke(Inner, args);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                // Reflection wraps what the store throws in a TargetInvocationException. Throwing
                // the inner one lets the server's own handlers see the exception type they would
                // see without the proxy.
                throw e.InnerException!;
            }
        }
    }

    [Theory]
    [InlineData(ServerFixture.Password)]
    [InlineData("wrong")]
    public async Task A_guess_checked_while_the_account_got_locked_answers_as_the_lock(string guess)
    {
        // Assigned inside the wrap callback, which runs while the server starts, so it is set by
        // the time StartAsync has returned.
        StaleAccountStore proxy = null!;
        await using var locking = await ServerFixture.StartAsync(wrap: inner =>
        {
            var (store, p) = StaleAccountStore.Over(inner);
            proxy = p;
            return store;
        });
        await locking.RegisterAsync("drummer");
        // Must be read before the wrong guesses: this copy shows an account with no failures and
        // no lock.
        var beforeTheLock = locking.Store.FindAccount("drummer");
        Reply fifth = null!;
        for (int i = 0; i < 5; i++) fifth = await locking.LoginAsync("drummer", "wrong");
        Assert.Contains(locking.Clock.Now.AddMinutes(15).ToString("yyyy-MM-dd HH:mm"), fifth.Message);

        // Set only after the lock exists, so the next login starts from the unlocked copy while
        // the store already holds the lock. A server that trusted its first read would let the
        // right password in, or answer "wrong password" to the other.
        proxy.Stale = beforeTheLock;
        var late = await locking.LoginAsync("drummer", guess);

        Assert.Equal(("400", fifth.Message), (late.Code, late.Message));
        // Without content there is no token in the reply, which matters most for the row with the
        // right password.
        Assert.False(late.Json.ContainsKey("content"));
        // The lock still holds for the next login, right password or not.
        Assert.Equal(fifth.Message, (await locking.LoginAsync("drummer")).Message);
    }

    [Fact]
    public async Task A_token_lasts_thirty_days()
    {
        string token = await server.SignUpAsync("drummer");
        // One second short of thirty days the token still works; at exactly thirty days it is
        // over. The successful request in between does not extend it.
        server.Clock.Advance(TimeSpan.FromDays(30) - TimeSpan.FromSeconds(1));
        Assert.Equal("200", (await server.ListAsync("Songs_new", token)).Code);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var expired = await server.ListAsync("Songs_new", token);
        Assert.Equal(("400", AccountService.SignedOut), (expired.Code, expired.Message));
    }

    [Fact]
    public async Task A_new_login_beyond_twenty_live_tokens_drops_the_oldest()
    {
        await server.RegisterAsync("drummer");
        var tokens = new List<string>();
        for (int i = 0; i < 21; i++)
        {
            tokens.Add(Token(await server.LoginAsync("drummer")));
            // Spaces the logins one second apart so that there is a clear oldest token. The 21st
            // login pushes out tokens[0] and leaves the other 20 working.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        Assert.Equal(AccountService.SignedOut, (await server.ListAsync("Songs_new", tokens[0])).Message);
        foreach (string live in tokens.Skip(1))
            Assert.Equal("200", (await server.ListAsync("Songs_new", live)).Code);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-a-token")]
    public async Task A_request_without_a_live_token_is_told_to_log_in(string token)
    {
        foreach (string endpoint in new[] { "Songs_new", "Songs_Hot", "Songs_Search", "Songs_shoucang" })
            Assert.Equal(AccountService.SignedOut, (await server.ListAsync(endpoint, token)).Message);
        // No songs were added, so s000 does not exist here. The sign-in message shows that the
        // token is checked before the song id.
        foreach (string endpoint in new[] { "Add_Shoucang", "delete_shoucang" })
            Assert.Equal(AccountService.SignedOut, (await server.PostAsync(endpoint, new { Token = token, songid = "s000" })).Message);
        Assert.Equal(AccountService.SignedOut, (await server.PostAsync("Account_Cancellation", new { Token = token })).Message);
    }

    /// <summary>
    /// The columns are songs stored, page, page size and songs expected on that page. With 305
    /// songs in pages of 5, page 61 skips 300 and holds the last 5, while page 62 skips all 305 and
    /// is empty.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 300, 0)]
    [InlineData(299, 1, 300, 299)]
    [InlineData(300, 1, 300, 300)]
    [InlineData(300, 2, 300, 0)]
    [InlineData(301, 1, 300, 300)]
    [InlineData(301, 2, 300, 1)]
    [InlineData(305, 2, 300, 5)]
    [InlineData(305, 3, 300, 0)]
    [InlineData(305, 1, 500, 305)]
    [InlineData(305, 62, 5, 0)]
    [InlineData(305, 61, 5, 5)]
    public async Task Lists_page_through_every_song_and_report_the_total(int songs, int page, int pageSize, int expected)
    {
        server.AddSongs(songs);
        string token = await server.SignUpAsync("drummer");
        var reply = await server.ListAsync("Songs_new", token, page, pageSize);
        Assert.Equal("200", reply.Code);
        // The record is the total over all pages, even when the requested page lies past the end.
        Assert.Equal(songs, reply.Record);
        if (expected == 0)
            Assert.Equal("NoData", reply.Json["array"]!.GetValue<string>());
        else
            Assert.Equal(expected, reply.Songs.Count);
    }

    [Fact]
    public async Task Pages_of_the_new_list_together_hold_each_song_once_newest_first()
    {
        server.AddSongs(305);
        string token = await server.SignUpAsync("drummer");
        var ids = new List<string>();
        for (int page = 1; page <= 2; page++)
            ids.AddRange((await server.ListAsync("Songs_new", token, page)).Songs.Select(s => s!["F_Id"]!.GetValue<string>()));
        // Later numbers are newer songs, so the two pages joined must run from s304 down to s000
        // with no gap or repeat at the page boundary.
        Assert.Equal(Enumerable.Range(0, 305).Reverse().Select(i => $"s{i:D3}"), ids);
    }

    /// <summary>
    /// Pages count from 1. The largest page size allowed is 500, which the paging test above uses
    /// successfully, so 501 is the first one refused.
    /// </summary>
    [Theory]
    [InlineData(0, 300, "Page")]
    [InlineData(-1, 300, "Page")]
    [InlineData(1, 0, "PageSize")]
    [InlineData(1, 501, "PageSize")]
    public async Task Page_and_page_size_out_of_range_are_named(int page, int pageSize, string field)
    {
        string token = await server.SignUpAsync("drummer");
        var reply = await server.ListAsync("Songs_Hot", token, page, pageSize);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("400", reply.Code);
        Assert.StartsWith(field + " ", reply.Message);
    }

    [Fact]
    public async Task The_hot_list_is_by_play_count_and_ties_go_by_id()
    {
        // Songs a and b tie at 5 plays, with b added first and a newer by a day; c and d share a
        // date. Each list thus has a tie that only the id can settle.
        var t = server.Clock.Now;
        server.Store.AddSong(ServerFixture.MakeSong("b", "B", t, plays: 5));
        server.Store.AddSong(ServerFixture.MakeSong("a", "A", t.AddDays(1), plays: 5));
        server.Store.AddSong(ServerFixture.MakeSong("c", "C", t.AddDays(2), plays: 9));
        server.Store.AddSong(ServerFixture.MakeSong("d", "D", t.AddDays(2), plays: 0));
        string token = await server.SignUpAsync("drummer");
        static IEnumerable<string> Ids(Reply r) => r.Songs.Select(s => s!["F_Id"]!.GetValue<string>());
        Assert.Equal(["c", "a", "b", "d"], Ids(await server.ListAsync("Songs_Hot", token)));
        Assert.Equal(["c", "d", "a", "b"], Ids(await server.ListAsync("Songs_new", token)));
    }

    [Fact]
    public async Task Favourites_come_newest_first()
    {
        server.AddSongs(3);
        string token = await server.SignUpAsync("drummer");
        // Marks the songs in an order that matches neither their ids nor their age, so the
        // expected result can only come from the time of marking.
        foreach (string id in new[] { "s001", "s000", "s002" })
        {
            await server.PostAsync("Add_Shoucang", new { Token = token, songid = id });
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var ids = (await server.ListAsync("Songs_shoucang", token)).Songs.Select(s => s!["F_Id"]!.GetValue<string>());
        Assert.Equal(["s002", "s000", "s001"], ids);
    }

    /// <summary>
    /// Empty words match all the songs. The characters %, _ and \ have a special meaning in SQL
    /// LIKE patterns and must match only themselves here. The composer's name finds nothing,
    /// because authors are not searched, and full-width letters count as their ordinary forms.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "plain", "percent", "under", "slash", "author", "korean", "styled" })]
    [InlineData("%", new[] { "percent" })]
    [InlineData("100%", new[] { "percent" })]
    [InlineData("_", new[] { "under" })]
    [InlineData("\\", new[] { "slash" })]
    [InlineData("ROCK", new[] { "plain", "percent", "under", "slash", "styled" })]
    [InlineData("jon gillick", new string[0])]
    [InlineData("by", new string[0])]
    [InlineData("록", new[] { "korean", "styled" })]
    [InlineData("摇滚", new[] { "styled" })]
    [InlineData("ｒｏｃｋ", new[] { "plain", "percent", "under", "slash", "styled" })]
    [InlineData("ＦＵＮＫ", new[] { "author" })]
    [InlineData("nothing like it", new string[0])]
    public async Task Search_finds_words_in_titles_and_style_words_folded_taking_every_character_literally(string words, string[] expected)
    {
        var t = server.Clock.Now;
        var songs = new[]
        {
            ServerFixture.MakeSong("plain", "Rock 100", t),
            ServerFixture.MakeSong("percent", "Rock at 100% volume", t),
            ServerFixture.MakeSong("under", "rock_and_roll", t),
            ServerFixture.MakeSong("slash", "Rock \\ Roll", t),
            ServerFixture.MakeSong("author", "Funk", t, composer: "Groove MIDI Dataset: Jon Gillick et al."),
            ServerFixture.MakeSong("korean", "록 120", t),
            ServerFixture.MakeSong("styled", "Groove 90", t) with { Keywords = "rock\n摇滚\nRock\n록" },
        };
        foreach (var s in songs) server.Store.AddSong(s);
        string token = await server.SignUpAsync("drummer");
        var reply = await server.ListAsync("Songs_Search", token, keywords: words);
        Assert.Equal(expected.Length, reply.Record);
        // Both sides are sorted because the row states which songs match, not in which order they
        // come.
        Assert.Equal(expected.Order(), reply.Songs.Select(s => s!["F_Id"]!.GetValue<string>()).Order());
    }

    [Fact]
    public async Task Each_user_sees_their_own_favourite_flags()
    {
        server.AddSongs(2);
        string ann = await server.SignUpAsync("ann"), bob = await server.SignUpAsync("bob");
        // Each user marks a different song, so flags shared between users, or taken from the wrong
        // one, would show as a wrong value in one of the two lists.
        await server.PostAsync("Add_Shoucang", new { Token = ann, songid = "s000" });
        await server.PostAsync("Add_Shoucang", new { Token = bob, songid = "s001" });

        static Dictionary<string, bool> Flags(Reply r) =>
            r.Songs.ToDictionary(s => s!["F_Id"]!.GetValue<string>(), s => s!["F_BeShoucang"]!.GetValue<bool>());
        Assert.Equal(new Dictionary<string, bool> { ["s000"] = true, ["s001"] = false }, Flags(await server.ListAsync("Songs_new", ann)));
        Assert.Equal(new Dictionary<string, bool> { ["s000"] = false, ["s001"] = true }, Flags(await server.ListAsync("Songs_Hot", bob)));
    }

    [Fact]
    public async Task Favourite_edits_answer_200_when_nothing_changes_and_refuse_unknown_songs()
    {
        server.AddSongs(1);
        string token = await server.SignUpAsync("drummer");
        async Task<string> Edit(string endpoint, string id) =>
            (await server.PostAsync(endpoint, new { Token = token, songid = id })).Code;

        // The second add and the second delete change nothing but still answer 200, so a client
        // may repeat an edit. The record after each pair shows that the repeat left no extra
        // entry.
        Assert.Equal(["200", "200"], [await Edit("Add_Shoucang", "s000"), await Edit("Add_Shoucang", "s000")]);
        Assert.Equal(1, (await server.ListAsync("Songs_shoucang", token)).Record);
        Assert.Equal(["200", "200"], [await Edit("delete_shoucang", "s000"), await Edit("delete_shoucang", "s000")]);
        Assert.Equal(0, (await server.ListAsync("Songs_shoucang", token)).Record);

        // Ids that could not belong to a song get the same answer as a well-formed unknown one.
        // The last has 65 characters, one more than the id pattern in AssertSongShape allows.
        foreach (string id in new[] { "nope", "", "../s000", "s000' OR '1'='1", new string('a', 65) })
        {
            var reply = await server.PostAsync("Add_Shoucang", new { Token = token, songid = id });
            Assert.Equal(("400", MarovelApi.NoSuchSong), (reply.Code, reply.Message));
        }
    }

    [Theory]
    [InlineData("UpdateName")]
    [InlineData("Add_Songs_Study_Record")]
    [InlineData("Songs_Rank")]
    [InlineData("Song_Rank_By_Score")]
    [InlineData("IOSLogin")]
    [InlineData("WechatLogin")]
    public async Task Endpoints_the_app_never_calls_say_so(string endpoint)
    {
        // Sent with an empty token, yet the answer is the "not built" message and not the request
        // to log in.
        var reply = await server.PostAsync(endpoint, new { Token = "" });
        Assert.Equal((HttpStatusCode.OK, "400", MarovelApi.NotBuilt), (reply.Status, reply.Code, reply.Message));
    }

    [Fact]
    public async Task Song_files_are_served_with_their_length_and_nothing_else_is()
    {
        Directory.CreateDirectory(Path.Combine(server.Folder, "files"));
        // The cast wraps every 256 values, so the 5000 bytes cover all byte values and any text
        // conversion on the way would alter them.
        byte[] bytes = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(Path.Combine(server.Folder, "files", "abc-123.mid"), bytes);
        // Lies in the server's folder, one level above "files", as the target for the paths below
        // that try to climb out.
        File.WriteAllText(Path.Combine(server.Folder, "secret.txt"), "not for download");
        // Links a URL path to a file name on disk. The two differ: the URL has a "midi" part that
        // the folder lacks, so "/files/abc-123.mid" must be missing below even though a file of
        // that name exists.
        server.Store.AddSongFile(new SongFile("/files/midi/abc-123.mid", "abc-123.mid", "application/octet-stream"));

        using var get = await server.Http.GetAsync("/files/midi/abc-123.mid");
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(5000, get.Content.Headers.ContentLength);
        Assert.Equal(bytes, await get.Content.ReadAsByteArrayAsync());

        // HEAD has to report the same length as GET while sending no body.
        using var head = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/files/midi/abc-123.mid"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(5000, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        // HttpClient resolves a plain ".." before sending, so that row arrives as "/secret.txt".
        // The rows with escapes test other spellings of the climb.
        foreach (string path in new[]
                 {
                     "/files/midi/unknown.mid", "/files/abc-123.mid", "/files/../secret.txt", "/files/%2e%2e/secret.txt",
                     "/files/midi/%2e%2e/%2e%2e/secret.txt", "/files/..%2fsecret.txt", "/secret.txt", "/files/library.db",
                 })
        {
            using var miss = await server.Http.GetAsync(path);
            Assert.True(miss.StatusCode == HttpStatusCode.NotFound, path);
        }
    }

    [Theory]
    [InlineData("/drum/VepsoAgreement.html")]
    [InlineData("/drum/VepsoPrivacy.html")]
    [InlineData("/drum/VepsoAgreement_EN.html")]
    [InlineData("/drum/VepsoPrivacy_EN.html")]
    [InlineData("/drum/credits.html")]
    public async Task The_documents_the_app_opens_are_there(string path)
    {
        using var response = await server.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Compares the media type alone, so a charset in the header does not matter.
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.Contains("<h1>", await response.Content.ReadAsStringAsync());
    }
}
