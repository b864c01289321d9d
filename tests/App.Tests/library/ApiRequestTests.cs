using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Library;

[Collection(GlobalStateCollection.Name)]
public sealed class ApiRequestTests : IDisposable
{
    readonly ScriptedHttpServer server = new();
    readonly LibraryState state;

    public ApiRequestTests() => state = new LibraryState(server);

    public void Dispose()
    {
        state.Dispose();
        server.Dispose();
    }

    public static TheoryData<string, Func<JsonObject>, string> Bodies => new()
    {
        { "CheckLogin", () => RequestBody.CheckLogin("drummer", "0cc175b9c0f1b6a831c399e269772661"),
            """{"Account":"drummer","Password":"0cc175b9c0f1b6a831c399e269772661"}""" },
        { "Register", () => RequestBody.Register("new one", "p&ss=w+d", 1, "a@b.org"),
            """{"Account":"new one","Password":"p&ss=w+d","Sex":1,"Email":"a@b.org"}""" },
        { "Songs_new", () => RequestBody.NewSongs("tok-123", 1), """{"Token":"tok-123","Page":1,"PageSize":300}""" },
        { "Songs_Hot", () => RequestBody.HotSongs("", 1), """{"Token":"","Page":1,"PageSize":300}""" },
        { "Songs_Search", () => RequestBody.SearchSongs("tok-123", "鼓 rock", 1),
            """{"Token":"tok-123","Keywords":"鼓 rock","Page":1,"PageSize":300}""" },
        { "Songs_shoucang", () => RequestBody.CollectSongs("tok-123", 1), """{"Token":"tok-123","Page":1,"PageSize":300}""" },
        { "Add_Shoucang", () => RequestBody.AddCollectSong("tok-123", "s001"), """{"Token":"tok-123","songid":"s001"}""" },
        { "delete_shoucang", () => RequestBody.RemoveCollectSong("tok-123", "42"), """{"Token":"tok-123","songid":"42"}""" },
        { "Account_Cancellation", () => RequestBody.CancelAccount("tok-123"), """{"Token":"tok-123"}""" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Each_body_is_posted_as_one_empty_named_form_field_with_its_keys_in_order_and_their_JSON_types(
        string endpoint, Func<JsonObject> body, string expectedJson)
    {
        server.On("/API/Marovel/" + endpoint).Body("""{"code":"200"}""");
        using var request = LibraryState.Finish(ApiRequest.Post(server.Url("/API/Marovel/" + endpoint), body()));

        Assert.Equal(ApiOutcome.Reply, request.Outcome);
        var sent = Assert.Single(server.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal("application/x-www-form-urlencoded", sent.Headers["Content-Type"]);
        Assert.StartsWith("=", sent.BodyText);
        var json = Uri.UnescapeDataString(sent.BodyText[1..].Replace('+', ' '));
        // Same text means the same keys, in the same order, with the same JSON types.
        Assert.Equal(Normalise(expectedJson), Normalise(json));
        Assert.DoesNotContain(" ", sent.BodyText);
    }

    [Theory]
    [InlineData(PlaneName.Login_UI, LanguageType.English, SystemLanguage.ChineseSimplified, "en")]
    [InlineData(PlaneName.Login_UI, LanguageType.Korean, SystemLanguage.English, "ko")]
    [InlineData(PlaneName.Main_UI, LanguageType.Chinese, SystemLanguage.Korean, "zh")]
    [InlineData(PlaneName.Login_UI, LanguageType.System, SystemLanguage.ChineseTraditional, "zh")]
    [InlineData(PlaneName.Setting_UI, LanguageType.System, SystemLanguage.Chinese, "zh")]
    [InlineData(PlaneName.Main_UI, LanguageType.System, SystemLanguage.ChineseTraditional, "en")]
    [InlineData(PlaneName.CollectSongUI, LanguageType.System, SystemLanguage.ChineseSimplified, "zh")]
    [InlineData(PlaneName.Main_UI, LanguageType.System, SystemLanguage.Korean, "ko")]
    [InlineData(PlaneName.Login_UI, LanguageType.System, SystemLanguage.Other, "en")]
    public void The_server_is_asked_for_the_language_the_page_on_screen_shows(PlaneName page, LanguageType chosen, SystemLanguage device, string expected) =>
        Assert.Equal(expected, ApiRequest.ReplyLanguage(page, chosen, device));

    [Fact]
    public void Every_request_tells_the_server_the_chosen_language()
    {
        var (language, page) = (GrobalVariable._languageType, GrobalVariable.CurrentPlaneName);
        try
        {
            GrobalVariable.CurrentPlaneName = PlaneName.Main_UI;
            foreach (var (chosen, header) in new[] { (LanguageType.Korean, "ko"), (LanguageType.English, "en"), (LanguageType.Chinese, "zh") })
            {
                GrobalVariable._languageType = chosen;
                server.On("/API/Marovel/Add_Shoucang").Body("""{"code":"200","message":"ok"}""");
                using var request = LibraryState.Finish(ApiRequest.Post(server.Url("/API/Marovel/Add_Shoucang"), RequestBody.AddCollectSong("t", "s1")));
                Assert.Equal(header, server.Requests[^1].Headers["Accept-Language"]);
            }
        }
        finally
        {
            (GrobalVariable._languageType, GrobalVariable.CurrentPlaneName) = (language, page);
        }
    }

    static string Normalise(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return JsonSerializer.Serialize(doc.RootElement, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    [Theory]
    [InlineData(200, ApiOutcome.Reply)]
    [InlineData(400, ApiOutcome.Reply)]
    [InlineData(500, ApiOutcome.Reply)]
    public void Any_status_is_a_reply_with_its_body(int status, ApiOutcome expected)
    {
        server.On("/api").Status(status).Body("""{"code":"400","message":"no"}""");
        using var request = LibraryState.Finish(ApiRequest.Post(server.Url("/api"), new JsonObject()));
        Assert.Equal(expected, request.Outcome);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal("""{"code":"400","message":"no"}""", request.Text);
    }

    [Fact]
    public void A_redirect_is_a_failure_and_is_never_followed()
    {
        server.On("/api").Redirect("/moved");
        server.On("/moved").Body("""{"code":"200"}""");
        using var request = LibraryState.Finish(ApiRequest.Post(server.Url("/api"), new JsonObject()));
        Assert.Equal(ApiOutcome.ConnectionFailure, request.Outcome);
        Assert.Equal(0, server.Hits("/moved"));
    }

    [Fact]
    public void A_body_over_16_MiB_is_unreadable()
    {
        server.On("/api").Body(new byte[ApiRequest.MaxReplyBytes + 1]);
        using var request = LibraryState.Finish(ApiRequest.Post(server.Url("/api"), new JsonObject()));
        Assert.Equal(ApiOutcome.Unreadable, request.Outcome);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void A_refused_port_and_a_time_out_are_connection_failures()
    {
        ApiRequest.Timeout = TimeSpan.FromSeconds(1);
        server.On("/slow").Delay(TimeSpan.FromSeconds(2)).Body("""{"code":"200"}""");
        using var refused = ApiRequest.Post($"http://127.0.0.1:{ScriptedHttpServer.RefusedPort()}/api", new JsonObject());
        using var slow = ApiRequest.Post(server.Url("/slow"), new JsonObject());
        LibraryState.Finish(refused);
        LibraryState.Finish(slow);
        Assert.Equal(ApiOutcome.ConnectionFailure, refused.Outcome);
        Assert.Equal(ApiOutcome.ConnectionFailure, slow.Outcome);
        Assert.Contains("timed out", slow.Error);
    }

    [Theory]
    [InlineData("https://api.example.org/API/Marovel/Songs_new", true)]
    [InlineData("http://127.0.0.1:5180/API/Marovel/Songs_new", true)]
    [InlineData("http://localhost:5180/x", true)]
    [InlineData("http://[::1]:5180/x", true)]
    [InlineData("http://api.example.org/API/Marovel/Songs_new", false)]
    [InlineData("http://10.0.0.2/x", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("/API/Marovel/Songs_new", false)]
    [InlineData("", false)]
    [InlineData("http://me:secret@127.0.0.1/x", false)]
    public void Credentials_go_only_over_https_or_to_this_machine(string url, bool sent)
    {
        Assert.Equal(sent, ServerAddress.Refusal(url, "ApiBaseAddress") == null);
    }

    [Fact]
    public void A_refused_address_sends_nothing_and_the_log_names_the_setting()
    {
        server.On("/api").Body("""{"code":"200"}""");
        using var log = Log.Capture();
        using var request = ApiRequest.Post($"http://user@127.0.0.1:{server.Port}/api", RequestBody.NewSongs("tok-123", 1));
        Assert.True(request.IsDone);
        Assert.Equal(ApiOutcome.ConnectionFailure, request.Outcome);
        Thread.Sleep(100);
        Assert.Equal(0, server.Hits("/api"));
        Assert.True(log.Contains("ApiBaseAddress", LogLevel.Warning));
        Assert.False(log.Contains("tok-123"));
    }

    sealed class Poster : Component
    {
        public ApiRequest? Request;
        public bool Handled;

        public IEnumerator Send(string url)
        {
            using var request = Request = ApiRequest.Post(url, RequestBody.NewSongs("tok-123", 1));
            yield return request;
            Handled = true;
        }
    }

    [Fact]
    public async Task A_routine_stopped_mid_request_aborts_it_and_never_handles_the_reply()
    {
        server.On("/api").Body("""{"code":"200","array":"NoData"}""" + new string(' ', 4000)).HoldAfter(10, out var hold);
        var host = new HeadlessHost();
        try
        {
            var page = host.Scene.Create("Page");
            var poster = page.AddComponent<Poster>();
            poster.StartRoutine(poster.Send(server.Url("/api")));
            await hold.Reached.WaitAsync(TimeSpan.FromSeconds(10));

            page.SetActive(false);
            hold.Release();
            LibraryState.Finish(poster.Request!);
            host.Step(5);

            Assert.False(poster.Handled);
            Assert.Equal(ApiOutcome.ConnectionFailure, poster.Request!.Outcome);
            Assert.Contains("cancelled", poster.Request.Error);
        }
        finally { host.Quit(); }
    }
}
