/*
 * Runs song downloads against a scripted HTTP server on this machine and checks what ends up on
 * disk, in the job and in the shared queues. Some tests call SongDownload.Fetch directly on a job
 * whose URL list they fill; the others queue jobs with Tap and let the thread from
 * DownLoad.CreateThread work through them. The code under test is static, so the tests lower its
 * limits or swap its fetch delegate, and Dispose puts those back. Tests that need a fixed moment
 * in a transfer have the server hold the body, act, and then release it.
 */
using System.Diagnostics;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Library;

[Collection(GlobalStateCollection.Name)]
public sealed class SongDownloadTests : IDisposable
{
    readonly ScriptedHttpServer server = new();
    readonly LibraryState state;
    /// <summary>
    /// Field initializers run before the constructor and the test body, so this and the limits
    /// below capture the values in force before a test changes them.
    /// </summary>
    readonly Func<DownLoadData, CancellationToken, bool> realFetch = DownLoad.downfile;
    readonly (long, TimeSpan, TimeSpan, TimeSpan) limits =
        (SongDownload.MaxFileBytes, SongDownload.HeadersTimeout, SongDownload.IdleTimeout, DownLoad.RetryDelay);
    Thread? thread;

    public SongDownloadTests()
    {
        state = new LibraryState(server);
        QaUIPage.Reset();
    }

    /// <summary>
    /// Runs after each test. The thread is stopped and joined first, because it reads the statics
    /// restored below and writes into folders that belong to the test's state. The join gives up
    /// after five seconds, and a test that started no thread skips it.
    /// </summary>
    public void Dispose()
    {
        DownLoad.Quit();
        thread?.Join(5000);
        DownLoad.downfile = realFetch;
        (SongDownload.MaxFileBytes, SongDownload.HeadersTimeout, SongDownload.IdleTimeout, DownLoad.RetryDelay) = limits;
        QaUIPage.Reset();
        state.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The cast keeps the low eight bits, so seed 1 gives 1, 32, 63 and, at index 9, 280 - 256 =
    /// 24. Another seed shifts every byte, which lets a test notice when one file's content lands
    /// under another's name.
    /// </summary>
    static byte[] Bytes(int length, int seed = 1) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + seed)).ToArray();

    /// <summary>
    /// A job starts with an empty URL list and outside the queues. An empty example path means the
    /// song has a MIDI file only.
    /// </summary>
    static DownLoadData Job(string id, string midi, string example = "") => new()
    {
        F_Id = id, F_Name = "Song " + id, F_MidiPath = midi, F_AudioExample = example,
        DownloadUrllist = new(), DownloadState = "NotAddDownload",
    };

    static string Midi(string name) => GrobalVariable.MidiFolderPath + "/" + name;

    /// <summary>Queues the job as a tap does and gives its URL list.</summary>
    static DownLoadData Tap(DownLoadData job)
    {
        // The assertion catches a tap that queued nothing, which would otherwise show up later as
        // a wait that times out.
        GrobalVariable.CheckFileIsBeing2(job);
        Assert.Equal("Downloading", job.DownloadState);
        return job;
    }

    /// <summary>Queues the job's files whether or not they are there, as a refetch does.</summary>
    static DownLoadData Refetch(DownLoadData job)
    {
        // The MIDI URL goes first and the example second, and the first test relies on that order.
        // Only the job itself is changed, not the shared queues, so a job prepared here is for a
        // direct Fetch and not for the thread.
        job.DownloadUrllist!.Add(SongFiles.QueuedUrl(job.F_MidiPath!, SongFiles.Midi));
        if (!SongFiles.IsNoFile(job.F_AudioExample)) job.DownloadUrllist.Add(SongFiles.QueuedUrl(job.F_AudioExample!, SongFiles.Example));
        job.DownloadState = "Downloading";
        return job;
    }

    /// <summary>
    /// The open flag is set before the thread starts, so the thread cannot see it unset on its
    /// first pass. The field lets Dispose and the quitting tests join the thread.
    /// </summary>
    void StartThread()
    {
        thread = DownLoad.CreateThread();
        GrobalVariable.IsOpenDownloadThread = true;
        thread.Start();
    }

    [Fact]
    public void A_whole_file_takes_its_final_name_replacing_an_older_one_and_leaves_no_temporary_file()
    {
        var body = Bytes(200_000);
        server.On("/files/midi/a.mid").Body(body);
        server.On("/files/example/a.wav").Body(Bytes(1000, 7));
        File.WriteAllText(Midi("a.mid"), "old version");
        // A leftover temporary file sits where the new one goes, so the fetch has to overwrite it
        // rather than fail or append to it.
        File.WriteAllText(Midi("a.mid") + SongFiles.TemporarySuffix, "left by a stopped run");
        var job = Refetch(Job("a", "/files/midi/a.mid", "/files/example/a.wav"));

        Assert.True(SongDownload.Fetch(job, CancellationToken.None));

        Assert.Equal(body, File.ReadAllBytes(Midi("a.mid")));
        Assert.Equal(Bytes(1000, 7), File.ReadAllBytes(GrobalVariable.ExampleFolderPath + "/a.wav"));
        Assert.Empty(job.DownloadUrllist!);
        // The counters belong to the file fetched last: 1000 for the example, not the sum of
        // 201,000. The tip below is likewise the one for the example audio.
        Assert.Equal((1000, 1000), (job.TotleSize, job.DownLoadedsize));
        Assert.Equal("正在下载示范音频文件……", job.F_DownloadTip);
        // Sorting and reversing puts MIDI before Example whatever order the folder listing has.
        // Exactly two entries also proves that the temporary file is gone.
        Assert.Equal(["MIDI/a.mid", "Example/a.wav"], state.FilesWritten().Order().Reverse());
    }

    /// <summary>
    /// Each case scripts one way for the MIDI request to go wrong. The sizes fit the limits set in
    /// the test: bodies of 100,000 bytes stay under its 200,000, so they fail for their own reason,
    /// while 300,000 goes over, once announced and once found only by counting.
    /// </summary>
    public static TheoryData<string, Action<ScriptedReply>> BadFetches => new()
    {
        { "truncated", r => r.Body(Bytes(100_000)).CloseAfter(40_000) },
        { "404", r => r.Status(404).Body("not here") },
        { "500", r => r.Status(500).Body("error page") },
        { "redirect", r => r.Redirect("/elsewhere/a.mid") },
        { "stalled after the headers", r => r.Body(Bytes(100_000)).StallAfterHeaders() },
        { "stalled mid-body", r => r.Body(Bytes(100_000)).HoldAfter(30_000, out _) },
        { "no headers in time", r => r.Delay(TimeSpan.FromSeconds(3)).Body(Bytes(10)) },
        { "announced over the limit", r => r.Body(Bytes(300_000)) },
        { "grows over the limit without a length", r => r.Body(Bytes(300_000)).WithoutContentLength() },
    };

    [Theory]
    [MemberData(nameof(BadFetches))]
    public void A_failed_fetch_keeps_the_URL_and_the_older_file_and_leaves_no_temporary_file(string what, Action<ScriptedReply> script)
    {
        // Half a second makes the stalled cases end quickly and is well below the three-second
        // delay of the late-headers case.
        SongDownload.MaxFileBytes = 200_000;
        SongDownload.HeadersTimeout = TimeSpan.FromMilliseconds(500);
        SongDownload.IdleTimeout = TimeSpan.FromMilliseconds(500);
        script(server.On("/files/midi/a.mid"));
        // The redirect target would answer with a good file, so the zero hits checked below show
        // that the redirect was not followed.
        server.On("/elsewhere/a.mid").Body(Bytes(10));
        File.WriteAllText(Midi("a.mid"), "old version");
        var job = Refetch(Job("a", "/files/midi/a.mid"));
        using var log = Log.Capture();

        Assert.False(SongDownload.Fetch(job, CancellationToken.None), what);

        Assert.Equal("old version", File.ReadAllText(Midi("a.mid")));
        Assert.Equal(["MIDI/a.mid"], state.FilesWritten());
        // The URL has to stay in the list, since that is what a later try fetches from.
        Assert.Single(job.DownloadUrllist!);
        Assert.Equal(0, server.Hits("/elsewhere/a.mid"));
        Assert.True(log.Contains("Download of song a (MIDI) failed", LogLevel.Warning), what);
    }

    [Fact]
    public async Task An_error_status_makes_no_temporary_file_at_all()
    {
        // The reply is held back for 300 ms so that the loop below can watch the folder while the
        // fetch waits. A temporary file opened before the status is known would be seen there.
        server.On("/files/midi/a.mid").Status(500).Body(Bytes(10)).Delay(TimeSpan.FromMilliseconds(300));
        var job = Tap(Job("a", "/files/midi/a.mid"));
        var fetch = Task.Run(() => SongDownload.Fetch(job, CancellationToken.None));
        bool sawTemporary = false;
        while (!fetch.IsCompleted) sawTemporary |= File.Exists(Midi("a.mid") + SongFiles.TemporarySuffix);
        Assert.False(await fetch);
        Assert.False(sawTemporary);
    }

    [Fact]
    public async Task A_body_without_a_length_completes_with_an_empty_percentage()
    {
        var body = Bytes(150_000);
        server.On("/files/midi/a.mid").Body(body).WithoutContentLength().HoldAfter(70_000, out var hold);
        var job = Tap(Job("a", "/files/midi/a.mid"));
        var fetch = Task.Run(() => SongDownload.Fetch(job, CancellationToken.None));
        await hold.Reached.WaitAsync(TimeSpan.FromSeconds(10));
        // The server reaching its hold does not mean the client has counted the bytes yet, so the
        // test waits for the counter before asking for the progress text.
        Assert.True(SpinWait.SpinUntil(() => job.DownLoadedsize > 0, 5000));
        int n = 1;
        Assert.Equal("", DownloadProgress.Step(job, ref n).Text);
        hold.Release();

        Assert.True(await fetch);
        // Zero stands for an unknown length. No percentage can be worked out from it, which is why
        // the text above is empty.
        Assert.Equal(0, job.TotleSize);
        Assert.Equal(body, File.ReadAllBytes(Midi("a.mid")));
    }

    [Fact]
    public async Task A_job_whose_state_reads_NotAddDownload_stops_at_its_next_read_and_leaves_the_lists()
    {
        server.On("/files/midi/a.mid").Body(Bytes(200_000)).HoldAfter(1000, out var hold);
        var job = Tap(Job("a", "/files/midi/a.mid"));
        StartThread();
        await hold.Reached.WaitAsync(TimeSpan.FromSeconds(10));
        // Changing the state is the whole cancel signal here. The body is held after 1000 of
        // 200,000 bytes, so the fetch still has reads to make after the release and meets the new
        // state at one of them.
        job.DownloadState = "NotAddDownload";
        hold.Release();

        // The thread changes the dictionaries under this lock, so the count is read under it too.
        // An empty loading list means the thread has let go of the job, and only then are the
        // files checked.
        Assert.True(SpinWait.SpinUntil(() => { lock (GrobalVariable.DownloadLock) return GrobalVariable.ObjDownLoadingDic.Count == 0; }, 5000));
        Assert.Empty(state.FilesWritten());
        Assert.Empty(GrobalVariable.ObjDownLoadDic);
        // A tap queues it again.
        Tap(job);
        Assert.True(SpinWait.SpinUntil(() => job.DownloadState == "Downloaded", 10_000));
    }

    [Theory]
    [InlineData("https://elsewhere.example.org/files/midi/a.mid.m")]
    [InlineData("http://10.1.2.3/files/midi/a.mid.m")]
    [InlineData("SERVER/files/midi/../a.mid.m")]
    [InlineData("SERVER/files/midi/a.mid.x")]
    [InlineData("SERVER@evil.example/a.mid.m")]
    public void A_URL_off_the_file_server_or_with_an_unsafe_name_is_never_requested(string url)
    {
        server.On("/files/midi/a.mid").Body(Bytes(10));
        var job = Job("a", "/files/midi/a.mid");
        // The URL is put in the list as it stands, without SongFiles.QueuedUrl, so that Fetch
        // itself has to refuse it. The cases are another host over https, a private address, a
        // parent-folder step, an unknown type suffix, and a server address that the @ turns into
        // user info in front of another host.
        job.DownloadUrllist!.Add(url.Replace("SERVER", server.BaseUrl));
        Assert.False(SongDownload.Fetch(job, CancellationToken.None));
        Assert.Empty(server.Requests);
        Assert.Empty(state.FilesWritten());
    }

    [Fact]
    public void The_file_server_setting_must_be_https_or_this_machine()
    {
        // The job's URL matches this setting, so a check of the host alone would let it through.
        // The refusal has to come from the setting being plain http to another machine.
        state.SetAddresses(server.BaseUrl, "http://files.example.org");
        var job = Job("a", "/files/midi/a.mid");
        job.DownloadUrllist!.Add("http://files.example.org/files/midi/a.mid.m");
        using var log = Log.Capture();
        Assert.False(SongDownload.Fetch(job, CancellationToken.None));
        Assert.True(log.Contains("FileDownloadAddress", LogLevel.Warning));
    }

    [Fact]
    public void Failing_fetches_are_retried_spaced_out_while_the_job_behind_finishes()
    {
        DownLoad.RetryDelay = TimeSpan.FromMilliseconds(100);
        server.On("/files/midi/bad.mid").Status(404);
        server.On("/files/midi/good.mid").Body(Bytes(5000));
        var bad = Tap(Job("bad", "/files/midi/bad.mid"));
        var good = Tap(Job("good", "/files/midi/good.mid"));
        // The clock starts before the thread does, so the measured time cannot come out shorter
        // than the holds between the tries.
        var clock = Stopwatch.StartNew();
        StartThread();

        Assert.True(SpinWait.SpinUntil(() => good.DownloadState == "Downloaded", 10_000));
        Assert.True(SpinWait.SpinUntil(() => server.Hits("/files/midi/bad.mid") >= 3, 10_000));
        // Holds of 100 and 200 ms lie between the first three tries.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(300));
        // After five failed tries the job drops back to NotAddDownload and leaves the queue. The
        // good job was queued second, so its single hit shows that the failing one neither blocked
        // it nor caused it to be fetched again.
        Assert.True(SpinWait.SpinUntil(() => bad.DownloadState == "NotAddDownload", 20_000));
        Assert.Equal(5, server.Hits("/files/midi/bad.mid"));
        Assert.Equal(1, server.Hits("/files/midi/good.mid"));
        Assert.Empty(GrobalVariable.ObjDownLoadDic);
        Assert.Equal(["MIDI/good.mid"], state.FilesWritten());
    }

    [Fact]
    public async Task A_tap_that_rebuilds_the_URL_list_mid_fetch_loses_no_file()
    {
        server.On("/files/midi/a.mid").Body(Bytes(100_000)).HoldAfter(5000, out var hold);
        server.On("/files/example/a.wav").Body(Bytes(3000, 3));
        var job = Tap(Job("a", "/files/midi/a.mid", "/files/example/a.wav"));
        StartThread();
        await hold.Reached.WaitAsync(TimeSpan.FromSeconds(10));

        // The cell is filled again and tapped again while the first file is on its way.
        Assert.Equal("Downloading", GrobalVariable.CheckFileIsBeing(job).DownloadState);
        Assert.Same(job, GrobalVariable.CheckFileIsBeing2(job));
        // The first file is released only after both calls have gone through. One hit per file
        // then shows that the rebuilt list neither lost the example nor fetched the MIDI file
        // twice.
        hold.Release();

        Assert.True(SpinWait.SpinUntil(() => job.DownloadState == "Downloaded", 10_000));
        Assert.Equal(["Example/a.wav", "MIDI/a.mid"], state.FilesWritten());
        Assert.Equal(1, server.Hits("/files/midi/a.mid"));
        Assert.Equal(1, server.Hits("/files/example/a.wav"));
    }

    [Theory]
    [InlineData("a failing head job")]
    [InlineData("a trickle")]
    public void Quitting_ends_the_thread_within_two_seconds(string during)
    {
        DownLoad.RetryDelay = TimeSpan.FromMilliseconds(50);
        // At 100 bytes every 20 ms the body would take about 20 seconds, so a thread that ends
        // within two has broken off the transfer and not finished it.
        if (during == "a failing head job") server.On("/files/midi/a.mid").Status(503);
        else server.On("/files/midi/a.mid").Body(Bytes(100_000)).Trickle(100, TimeSpan.FromMilliseconds(20));
        Tap(Job("a", "/files/midi/a.mid"));
        StartThread();
        // The failing case counts as under way at its second request, when it is already retrying.
        // The trickle makes one request only, so its temporary file is the sign.
        Assert.True(SpinWait.SpinUntil(() => server.Hits("/files/midi/a.mid") >= 2 || File.Exists(Midi("a.mid") + SongFiles.TemporarySuffix), 10_000));

        var clock = Stopwatch.StartNew();
        DownLoad.Quit();
        Assert.True(thread!.Join(2000));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2));
        Assert.Empty(state.FilesWritten());
    }

    [Fact]
    public void Taps_on_a_song_the_thread_keeps_giving_up_on_never_leave_it_downloading_outside_the_queue()
    {
        DownLoad.RetryDelay = TimeSpan.Zero;
        // Dispose does not restore the pause, so this test keeps it and puts it back in the
        // finally block. With no pause and no retry delay the thread gives up on the song as often
        // as it can, which gives a tap many chances to fall in the middle of that.
        var realPause = DownLoad.PassPause;
        DownLoad.PassPause = () => Thread.Yield();
        try
        {
            int fetches = 0;
            DownLoad.downfile = (_, _) => { Interlocked.Increment(ref fetches); return false; };
            var job = Job("gone", "/files/midi/gone.mid");
            StartThread();

            // Read together under the lock, as the thread changes them together.
            bool Stranded() { lock (GrobalVariable.DownloadLock) return job.DownloadState == "Downloading" && !GrobalVariable.ObjDownLoadDic.Contains(job); }
            bool stranded = false;
            var clock = Stopwatch.StartNew();
            while (!stranded && clock.Elapsed < TimeSpan.FromSeconds(1))
            {
                GrobalVariable.CheckFileIsBeing2(job);
                stranded = Stranded();
            }
            DownLoad.Quit();
            // The job and the counter are read only after the thread has ended, when nothing can
            // change them any more.
            Assert.True(thread!.Join(30_000));

            Assert.False(stranded, "a tapped song reads Downloading but nothing will fetch it");
            Assert.False(job.DownloadState == "Downloaded", "a song without its file reads Downloaded");
            // More than ten times the failure limit means the thread gave up repeatedly. With
            // fewer fetches the test would pass without having tried the overlap.
            Assert.True(fetches > DownLoad.MaxFailuresInARow * 10, $"only {fetches} fetches: the thread gave up too few times to test");
        }
        finally
        {
            DownLoad.PassPause = realPause;
        }
    }

    [Fact]
    public void Taps_and_refills_on_the_main_thread_while_the_thread_works_finish_each_job_once()
    {
        const int songs = 6;
        var jobs = new List<DownLoadData>();
        for (int i = 0; i < songs; i++)
        {
            // Five pieces with pauses between them stretch a transfer over several passes of the
            // loop below, so taps and refills fall in the middle of it.
            server.On($"/files/midi/s{i}.mid").Body(Bytes(20_000, i)).Trickle(4000, TimeSpan.FromMilliseconds(5));
            server.On($"/files/example/s{i}.wav").Body(Bytes(8000, i + 50)).Trickle(4000, TimeSpan.FromMilliseconds(5));
            jobs.Add(Job("s" + i, $"/files/midi/s{i}.mid", $"/files/example/s{i}.wav"));
        }
        var finished = new int[songs];
        // The real fetch is wrapped to count successes per job, and the wrapper is in place before
        // the thread starts.
        DownLoad.downfile = (job, token) =>
        {
            bool done = SongDownload.Fetch(job, token);
            if (done) Interlocked.Increment(ref finished[jobs.IndexOf(job)]);
            return done;
        };
        StartThread();

        // The fixed seed repeats the same choice of songs and calls in each run; only the timing
        // against the thread varies.
        var random = new Random(5);
        var clock = Stopwatch.StartNew();
        // The deadline turns a stuck job into a failed assertion below instead of an endless loop.
        while (jobs.Any(j => j.DownloadState != "Downloaded") && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            var job = jobs[random.Next(songs)];
            if (random.Next(2) == 0) GrobalVariable.CheckFileIsBeing(job);
            else if (job.DownloadState != "Downloaded") GrobalVariable.CheckFileIsBeing2(job);
            int n = 1;
            DownloadProgress.Step(job, ref n);
            Thread.Sleep(1);
        }

        Assert.All(jobs, j => Assert.Equal("Downloaded", j.DownloadState));
        Assert.All(finished, count => Assert.Equal(1, count));
        for (int i = 0; i < songs; i++)
        {
            Assert.Equal(1, server.Hits($"/files/midi/s{i}.mid"));
            Assert.Equal(Bytes(20_000, i), File.ReadAllBytes(Midi($"s{i}.mid")));
        }
        // Six songs with two files each make twelve, so a leftover temporary file would show up
        // here as a thirteenth.
        Assert.Equal(2 * songs, state.FilesWritten().Length);
    }
}
