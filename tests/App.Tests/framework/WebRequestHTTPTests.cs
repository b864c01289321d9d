/*
 * Runs WebRequestHTTP against a scripted local server and checks what its callbacks receive and
 * what it leaves on disk. A headless host carries the component and moves it on frame by frame
 * while the transfer runs in real time; StepUntil brings the two together. A post ends in one
 * callback, with the body or, on failure, the empty text. A download reports its progress and ends
 * with DownloadComplete only on success; a failure shows as a logged warning. Replies and progress
 * are collected in lists that the tests read between frames.
 */
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Framework;

public sealed class WebRequestHTTPTests : IDisposable
{
    /// <summary>
    /// The upper limit of a wait, not its usual length: a wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly ScriptedHttpServer server = new();
    private readonly HeadlessHost host = new();
    private readonly WebRequestHTTP web;
    private readonly string folder = Directory.CreateTempSubdirectory("drumpractice-web-").FullName;
    private readonly List<string> replies = new();
    /// <summary>
    /// The frame number kept beside each value lets a test prove that there was one call in every
    /// frame.
    /// </summary>
    private readonly List<(int Frame, float Value)> progress = new();

    public WebRequestHTTPTests() => web = host.Scene.Create("Web").AddComponent<WebRequestHTTP>();

    public void Dispose()
    {
        // Goes from the user to what it uses: the host with the component quits before the server
        // stops and the folder is deleted.
        host.Quit();
        server.Dispose();
        Directory.Delete(folder, true);
    }

    private void Reply(string text) => replies.Add(text);
    private void Progress(float value) => progress.Add((host.Scene.Time.FrameCount, value));

    /// <summary>
    /// Frames run with a short real pause so the request's worker gets on meanwhile; the
    /// deadline is real time, not a frame count, so a busy machine only makes it slower.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition() && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(2);
        }
        // Asks once more, so a condition met in the last frame counts even if the deadline has
        // passed.
        Assert.True(condition(), "the request did not end");
    }

    /// <summary>
    /// The cast keeps the low eight bits: index 37 gives 259, stored as 3. The pattern repeats only
    /// after 256 bytes, so lost or shifted bytes show up in a comparison.
    /// </summary>
    private static byte[] Numbered(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void A_post_sends_the_text_as_an_empty_named_field_and_answers_the_body_once()
    {
        server.On("/api").Body("{\"ok\":1}");
        web.Message_Request("user=a&b", server.Url("/api"), Reply);
        StepUntil(() => replies.Count > 0);
        // Further frames give a second callback the chance to appear, which the comparison would
        // then catch.
        host.Step(3);
        Assert.Equal(new[] { "{\"ok\":1}" }, replies);
        // The field name is empty, so the body begins with an equals sign. The text's own = and &
        // become %3D and %26, which keeps it one value instead of two fields.
        Assert.Equal("=user%3Da%26b", Assert.Single(server.Requests).BodyText);
    }

    /// <summary>
    /// Each row names a case and scripts the server's reply. The 30-second delay far exceeds the
    /// 200 ms time-out the test sets, and the cut reply closes after 2 of its 10 bytes.
    /// </summary>
    public static TheoryData<string, Action<ScriptedReply>> FailedPosts => new()
    {
        { "server error", r => r.Status(500).Body("stack trace") },
        { "bad request", r => r.Status(400).Body("no") },
        { "redirect", r => r.Redirect("/moved") },
        { "no reply within the time-out", r => r.Delay(TimeSpan.FromSeconds(30)) },
        { "cut reply", r => r.Body("0123456789").CloseAfter(2) },
    };

    [Theory]
    [MemberData(nameof(FailedPosts))]
    public void A_failed_post_answers_the_empty_text_once(string what, Action<ScriptedReply> script)
    {
        script(server.On("/api"));
        web.PostTimeout = TimeSpan.FromMilliseconds(200);
        web.Message_Request("x", server.Url("/api"), Reply);
        StepUntil(() => replies.Count > 0);
        host.Step(3);
        Assert.True(replies.SequenceEqual(new[] { "" }), what);
        // The redirect's target is never asked for: a redirect counts as a failure and is not
        // followed.
        Assert.Equal(0, server.Hits("/moved"));
    }

    [Fact]
    public void A_post_to_a_refused_port_answers_the_empty_text()
    {
        // Here the connection itself fails, so there is no HTTP status to judge by, yet the answer
        // is the same empty text.
        web.Message_Request("x", $"http://127.0.0.1:{ScriptedHttpServer.RefusedPort()}/api", Reply);
        StepUntil(() => replies.Count > 0);
        Assert.Equal(new[] { "" }, replies);
    }

    [Fact]
    public async Task A_download_reports_progress_every_frame_then_completion_once()
    {
        var bytes = Numbered(4000);
        // The server stops after 1000 of 4000 bytes, so progress has to stand at 0.25 until the
        // hold is released.
        server.On("/songs/b.mid").Body(bytes).HoldAfter(1000, out var hold);
        web.Web_File_Download(server.Url("/songs/b.mid"), folder, Progress);
        await hold.Reached.WaitAsync(TimeSpan.FromSeconds(20));
        StepUntil(() => progress.Count > 0 && progress[^1].Value == 0.25f);
        // No bytes arrive during these frames, but progress is still due in each; a skipped one
        // would break the run of frame numbers checked below.
        host.Step(5);
        hold.Release();
        StepUntil(() => progress[^1].Value == WebRequestHTTP.DownloadComplete);
        host.Step(5);

        var frames = progress.Select(p => p.Frame).ToArray();
        Assert.Equal(Enumerable.Range(frames[0], frames.Length), frames); // one call a frame, none skipped
        Assert.Equal(1, progress.Count(p => p.Value == WebRequestHTTP.DownloadComplete));
        Assert.Equal(WebRequestHTTP.DownloadComplete, progress[^1].Value);
        // The mark is the largest float, which cannot be confused with a progress value between 0
        // and 1.
        Assert.Equal(3.4028235e38f, WebRequestHTTP.DownloadComplete);
        Assert.All(progress.SkipLast(1), p => Assert.InRange(p.Value, 0f, 1f));
        Assert.Contains(progress, p => p.Value == 0.25f);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(folder, "b.mid")));
        // The finished file is the only one in the folder, so no partial file remains beside it.
        Assert.Equal(new[] { Path.Combine(folder, "b.mid") }, Directory.GetFiles(folder));
    }

    [Fact]
    public void The_file_is_saved_under_the_folder_a_double_slash_and_the_last_part_of_the_address()
    {
        server.On("/a/b/c.ogg").Body("sound");
        using var log = Log.Capture();
        // This call takes the full path of the file, whereas Web_File_Download takes the folder
        // and adds the last part of the address itself.
        web.StartRoutine(web.Coroutine_File_Download(server.Url("/a/b/c.ogg"), folder + "//c.ogg", Progress));
        StepUntil(() => progress.Count > 0 && progress[^1].Value == WebRequestHTTP.DownloadComplete);
        Assert.Equal("sound", File.ReadAllText(folder + "//c.ogg"));

        // Cleared so that the first download's completion is not taken for one of the second.
        progress.Clear();
        web.Web_File_Download(server.Url("/a/b/c.ogg"), folder + "/sub", Progress);
        StepUntil(() => log.Contains("Download failed"));
        Assert.DoesNotContain(progress, p => p.Value == WebRequestHTTP.DownloadComplete); // the folder does not exist
    }

    [Fact]
    public void A_second_download_to_an_existing_file_leaves_it_untouched_and_gives_no_completion()
    {
        server.On("/b.mid").Body("new bytes");
        var target = Path.Combine(folder, "b.mid");
        File.WriteAllText(target, "the player's file");
        using var log = Log.Capture();
        web.Web_File_Download(server.Url("/b.mid"), folder, Progress);
        // A failed download sends no closing value to the callback, so the warning is the only
        // sign to wait for.
        StepUntil(() => log.Contains("Download failed", LogLevel.Warning));
        host.Step(3);
        Assert.Equal("the player's file", File.ReadAllText(target));
        Assert.DoesNotContain(progress, p => p.Value == WebRequestHTTP.DownloadComplete);
        Assert.Equal(new[] { target }, Directory.GetFiles(folder));
    }

    /// <summary>
    /// The 200 ms idle time-out set in the test ends the stalled and the silent reply. The cut body
    /// stops after 1200 of 5000 bytes, so it also checks that what had already arrived is not kept.
    /// </summary>
    public static TheoryData<string, Action<ScriptedReply>> FailedDownloads => new()
    {
        { "cut body", r => r.Body(Numbered(5000)).CloseAfter(1200) },
        { "stall after the headers", r => r.Body(Numbered(5000)).StallAfterHeaders() },
        { "no reply at all", r => r.Delay(TimeSpan.FromSeconds(30)) },
        { "server error", r => r.Status(503).Body("busy") },
        { "not found", r => r.Status(404) },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void A_failed_download_is_logged_and_leaves_no_file_and_no_completion(string what, Action<ScriptedReply> script)
    {
        script(server.On("/b.mid"));
        web.DownloadIdleTimeout = TimeSpan.FromMilliseconds(200);
        using var log = Log.Capture();
        web.Web_File_Download(server.Url("/b.mid"), folder, Progress);
        StepUntil(() => log.Contains("Download failed", LogLevel.Warning));
        // The warning marks the end of the download; the count taken here must not grow in the
        // frames that follow.
        int calls = progress.Count;
        host.Step(5);
        Assert.True(calls == progress.Count, $"{what}: a callback after the end");
        Assert.DoesNotContain(progress, p => p.Value == WebRequestHTTP.DownloadComplete);
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public async Task Destroying_the_owner_mid_download_cancels_it_leaving_no_file_and_no_later_callback()
    {
        server.On("/b.mid").Body(Numbered(5000)).HoldAfter(2000, out var hold);
        web.Web_File_Download(server.Url("/b.mid"), folder, Progress);
        await hold.Reached.WaitAsync(TimeSpan.FromSeconds(20));
        // Progress above zero means that some of the 2000 bytes let through have arrived, so there
        // is a partial file to clear away.
        StepUntil(() => progress.Count > 0 && progress[^1].Value > 0);
        Assert.NotEmpty(Directory.GetFiles(folder)); // the partial file
        host.Scene.Destroy(web.SceneObject);
        host.Step();
        // Counted after the frame that follows the destruction; from here on, released bytes must
        // cause no callback.
        int calls = progress.Count;
        hold.Release();
        // The folder is polled without running frames, since the destroyed owner no longer has
        // any: the clean-up has to finish on its own.
        var deadline = DateTime.UtcNow + Patience;
        while (Directory.GetFiles(folder).Length > 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        host.Step(5);
        Assert.Equal(calls, progress.Count);
        Assert.Empty(Directory.GetFiles(folder));
    }

    /// <summary>
    /// The last part of these addresses is empty or a dot name, which names no file; with two dots
    /// the target would be the parent folder.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/songs/")]
    [InlineData("http://127.0.0.1/songs/.")]
    [InlineData("http://127.0.0.1/songs/..")]
    [InlineData("")]
    public void A_download_without_a_file_name_is_refused_before_any_request(string address)
    {
        using var log = Log.Capture();
        web.Web_File_Download(address, folder, Progress);
        host.Step(3);
        Assert.True(log.Contains("Download refused", LogLevel.Warning));
        Assert.Empty(progress);
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void Every_call_requires_its_callback()
    {
        Assert.Throws<ArgumentNullException>(() => web.Message_Request("x", server.Url("/a"), null!));
        Assert.Throws<ArgumentNullException>(() => web.Message_SendPost(server.Url("/a"), new(), null!));
        Assert.Throws<ArgumentNullException>(() => web.Web_File_Download(server.Url("/a"), folder, null!));
        // The exception is due at the call itself, before the routine is started. A check inside
        // an iterator body would not run until the first step, so it has to stand outside one.
        Assert.Throws<ArgumentNullException>(() => web.Coroutine_File_Download(server.Url("/a"), folder + "/a", null!));
        Assert.Empty(server.Requests);
    }
}
