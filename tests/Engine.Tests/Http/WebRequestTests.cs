using System.Text;
using DrumPractice.Engine;
using DrumPractice.Engine.Http;
using DrumPractice.TestSupport;

namespace DrumPractice.Engine.Tests.Http;

public sealed class WebRequestTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly ScriptedHttpServer server = new();
    private readonly string folder = Directory.CreateTempSubdirectory("drumpractice-http-").FullName;

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(folder, true);
    }

    private static async Task<WebRequest> Finished(WebRequest request)
    {
        request.Send();
        await request.Completion.WaitAsync(Patience);
        Assert.True(request.IsDone);
        return request;
    }

    private static byte[] Numbered(int length) => Enumerable.Range(0, length).Select(i => (byte)i).ToArray();

    public static TheoryData<string, Action<ScriptedReply>, WebResult, int, string> Replies => new()
    {
        { "ok", r => r.Body("hello"), WebResult.Success, 200, "hello" },
        { "server error keeps its body", r => r.Status(500).Body("boom"), WebResult.ProtocolError, 500, "boom" },
        { "not found", r => r.Status(404).Body("nothing here"), WebResult.ProtocolError, 404, "nothing here" },
        { "bad request", r => r.Status(400), WebResult.ProtocolError, 400, "" },
        { "redirect is not followed", r => r.Redirect("/elsewhere"), WebResult.ProtocolError, 302, "" },
        { "no content length, end by close", r => r.Body("till the end").WithoutContentLength(), WebResult.Success, 200, "till the end" },
        { "trickled body", r => r.Body("slow but whole").Trickle(3, TimeSpan.FromMilliseconds(2)), WebResult.Success, 200, "slow but whole" },
        { "cut after 4 of 20 bytes", r => r.Body("01234567890123456789").CloseAfter(4), WebResult.ConnectionError, 200, "" },
        { "latin-1 charset", r => r.Body(Encoding.Latin1.GetBytes("caf\u00e9"), "text/plain; charset=iso-8859-1"), WebResult.Success, 200, "caf\u00e9" },
        { "utf-8 byte order mark dropped", r => r.Body("\uFEFFmarked"), WebResult.Success, 200, "marked" },
        { "a charset .NET will not decode reads as utf-8", r => r.Body(Encoding.UTF8.GetBytes("caf\u00e9"), "text/plain; charset=utf-7"), WebResult.Success, 200, "caf\u00e9" },
        { "an unknown charset reads as utf-8", r => r.Body(Encoding.UTF8.GetBytes("caf\u00e9"), "text/plain; charset=x-no-such"), WebResult.Success, 200, "caf\u00e9" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task A_get_ends_with_the_result_status_and_text_of_its_reply(string what, Action<ScriptedReply> script, WebResult result, int status, string text)
    {
        script(server.On("/r"));
        using var request = await Finished(WebRequest.Get(server.Url("/r")));
        Assert.True(result == request.Result, $"{what}: {request.Result} ({request.Error})");
        Assert.Equal(status, request.StatusCode);
        if (result == WebResult.Success) { Assert.Null(request.Error); Assert.Equal(text, request.Text); }
        else Assert.False(string.IsNullOrEmpty(request.Error));
        if (result == WebResult.ProtocolError) Assert.Equal(text, request.Text);
        Assert.Equal(0, server.Hits("/elsewhere"));
    }

    [Fact]
    public async Task A_post_sends_its_fields_urlencoded_in_order()
    {
        server.On("/post").Body("thanks");
        var form = new WebForm().AddField("", "a b&c=d").AddField("name", "\u674e ok+");
        using var request = await Finished(WebRequest.Post(server.Url("/post"), form));
        Assert.Equal(WebResult.Success, request.Result);
        var received = Assert.Single(server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        Assert.Equal("=a+b%26c%3Dd&name=%E6%9D%8E+ok%2B", received.BodyText);
        Assert.Equal(form.Encode(), received.BodyText);
    }

    [Theory]
    [InlineData(10, false)] // announced length over the cap: refused before reading
    [InlineData(10, true)]  // no length: stopped once the cap is passed
    [InlineData(64, false)]
    public async Task A_body_over_the_cap_is_a_data_processing_error(int cap, bool withoutLength)
    {
        var reply = server.On("/big").Body(Numbered(64));
        if (withoutLength) reply.WithoutContentLength();
        var request = WebRequest.Get(server.Url("/big"));
        request.MaxBodyBytes = cap;
        using (await Finished(request))
        {
            if (cap >= 64) { Assert.Equal(WebResult.Success, request.Result); Assert.Equal(Numbered(64), request.Bytes); }
            else { Assert.Equal(WebResult.DataProcessingError, request.Result); Assert.Empty(request.Bytes); }
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    public async Task Only_absolute_http_and_https_addresses_are_requested(string url)
    {
        using var request = await Finished(WebRequest.Get(url));
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(0, request.StatusCode);
        Assert.Contains("http", request.Error);
    }

    [Fact]
    public async Task A_refused_connection_is_a_connection_error_without_status()
    {
        using var request = await Finished(WebRequest.Get($"http://127.0.0.1:{ScriptedHttpServer.RefusedPort()}/x"));
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(0, request.StatusCode);
    }

    public static TheoryData<string, Action<ScriptedReply>, Action<WebRequest>, string> Limits => new()
    {
        { "whole-request time-out before the reply", r => r.Delay(TimeSpan.FromSeconds(30)), q => q.Timeout = TimeSpan.FromMilliseconds(150), "timed out" },
        { "whole-request time-out mid-body", r => r.Body(Numbered(100)).StallAfterHeaders(), q => q.Timeout = TimeSpan.FromMilliseconds(150), "timed out" },
        { "idle before the reply", r => r.Delay(TimeSpan.FromSeconds(30)), q => q.IdleTimeout = TimeSpan.FromMilliseconds(150), "no data" },
        { "idle after the headers", r => r.Body(Numbered(100)).StallAfterHeaders(), q => q.IdleTimeout = TimeSpan.FromMilliseconds(150), "no data" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task A_request_past_its_limit_ends_as_a_connection_error(string what, Action<ScriptedReply> script, Action<WebRequest> limit, string error)
    {
        script(server.On("/slow"));
        var request = WebRequest.Get(server.Url("/slow"));
        limit(request);
        using (await Finished(request))
        {
            Assert.True(request.Result == WebResult.ConnectionError, what);
            Assert.Contains(error, request.Error);
        }
    }

    [Fact]
    public async Task A_trickle_slower_in_total_than_the_idle_limit_still_succeeds()
    {
        // Each gap is far under the idle limit although the whole body takes longer than one limit.
        server.On("/drip").Body(Numbered(25)).Trickle(1, TimeSpan.FromMilliseconds(60));
        var request = WebRequest.Get(server.Url("/drip"));
        request.IdleTimeout = TimeSpan.FromSeconds(1);
        using (await Finished(request)) Assert.Equal(WebResult.Success, request.Result);
    }

    [Theory]
    [InlineData("/fail?password=hunter2&user=me", 500)]
    [InlineData("/cut?password=hunter2", 200)]
    public async Task Error_texts_carry_no_query_and_no_form(string pathAndQuery, int status)
    {
        var reply = server.On(pathAndQuery[..pathAndQuery.IndexOf('?')]).Status(status).Body("0123456789");
        if (status == 200) reply.CloseAfter(3);
        var form = new WebForm().AddField("password", "hunter2");
        using var post = await Finished(WebRequest.Post(server.Url(pathAndQuery), form));
        using var refused = await Finished(WebRequest.Post($"http://user:hunter2@127.0.0.1:{ScriptedHttpServer.RefusedPort()}{pathAndQuery}", form));
        foreach (var request in new[] { post, refused })
        {
            Assert.NotEqual(WebResult.Success, request.Result);
            Assert.DoesNotContain("hunter2", request.Error);
            Assert.Contains("127.0.0.1", request.Error);
        }
    }

    [Fact]
    public async Task Progress_is_the_share_of_the_announced_length_and_one_on_success()
    {
        server.On("/file").Body(Numbered(200)).HoldAfter(50, out var hold);
        var request = WebRequest.Get(server.Url("/file")).Send();
        await hold.Reached.WaitAsync(Patience);
        await WaitFor(() => request.BytesReceived == 50);
        Assert.False(request.IsDone);
        Assert.Equal(0.25f, request.DownloadProgress);
        Assert.Equal(200, request.ContentLength);
        hold.Release();
        await request.Completion.WaitAsync(Patience);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(Numbered(200), request.Bytes);
    }

    [Fact]
    public async Task A_download_streams_into_its_file_and_leaves_nothing_else()
    {
        server.On("/song.mid").Body(Numbered(300_000)).Trickle(70_000, TimeSpan.Zero);
        var target = Path.Combine(folder, "song.mid");
        using var request = await Finished(WebRequest.Download(server.Url("/song.mid"), target));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(Numbered(300_000), File.ReadAllBytes(target));
        Assert.Empty(request.Bytes);
        Assert.Equal(new[] { target }, Directory.GetFiles(folder));
    }

    public static TheoryData<string, Action<ScriptedReply>, WebResult> FailedDownloads => new()
    {
        { "cut body", r => r.Body(Numbered(1000)).CloseAfter(400), WebResult.ConnectionError },
        { "stall after headers", r => r.Body(Numbered(1000)).StallAfterHeaders(), WebResult.ConnectionError },
        { "server error", r => r.Status(500).Body("broken"), WebResult.ProtocolError },
        { "redirect", r => r.Redirect("/other.mid"), WebResult.ProtocolError },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public async Task A_failed_download_leaves_no_file(string what, Action<ScriptedReply> script, WebResult result)
    {
        script(server.On("/song.mid"));
        var request = WebRequest.Download(server.Url("/song.mid"), Path.Combine(folder, "song.mid"));
        if (what.StartsWith("stall")) request.IdleTimeout = TimeSpan.FromMilliseconds(200);
        using (await Finished(request)) Assert.True(result == request.Result, $"{what}: {request.Result} ({request.Error})");
        Assert.Empty(Directory.GetFiles(folder));
        if (result == WebResult.ProtocolError && what == "server error") Assert.Equal("broken", request.Text);
    }

    [Fact]
    public async Task A_download_into_a_missing_folder_fails_without_a_warning_about_a_partial_file()
    {
        server.On("/song.mid").Body(Numbered(100));
        using var log = Log.Capture();
        using var request = await Finished(WebRequest.Download(server.Url("/song.mid"), Path.Combine(folder, "gone", "song.mid")));
        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.False(log.Contains("partial download", LogLevel.Warning), "no partial file was made, so none is reported left behind");
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public async Task A_download_never_replaces_an_existing_file()
    {
        server.On("/song.mid").Body(Numbered(100));
        var target = Path.Combine(folder, "song.mid");
        File.WriteAllText(target, "kept");
        using var request = await Finished(WebRequest.Download(server.Url("/song.mid"), target));
        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.Contains("already exists", request.Error);
        Assert.Equal("kept", File.ReadAllText(target));
        Assert.Equal(new[] { target }, Directory.GetFiles(folder));
    }

    [Fact]
    public async Task Disposing_a_running_download_cancels_it_and_removes_the_partial_file()
    {
        server.On("/song.mid").Body(Numbered(1000)).HoldAfter(400, out var hold);
        var request = WebRequest.Download(server.Url("/song.mid"), Path.Combine(folder, "song.mid")).Send();
        await hold.Reached.WaitAsync(Patience);
        await WaitFor(() => request.BytesReceived == 400);
        Assert.NotEmpty(Directory.GetFiles(folder)); // the partial file beside the target
        request.Dispose();
        await request.Completion.WaitAsync(Patience);
        hold.Release();
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains("cancelled", request.Error);
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void Limits_are_fixed_once_sent_and_a_request_is_sent_once()
    {
        server.On("/x");
        using var request = WebRequest.Get(server.Url("/x")).Send();
        Assert.Throws<InvalidOperationException>(() => request.Timeout = TimeSpan.FromSeconds(1));
        Assert.Throws<InvalidOperationException>(() => request.Send());
        request.Dispose();
        Assert.Throws<ObjectDisposedException>(() => WebRequestAfterDispose().Send());

        WebRequest WebRequestAfterDispose()
        {
            var unsent = WebRequest.Get(server.Url("/x"));
            unsent.Dispose();
            return unsent;
        }
    }

    /// <summary>Waits for a worker-side fact without a fixed sleep; the deadline only guards against a hang.</summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the request");
            await Task.Delay(5);
        }
    }
}
