/*
 * Drives the download worker of DownLoad through its replaceable static hooks: downfile stands for
 * the fetch, PassPause for the wait before a pass, RetryDelay for the hold after a failure. Queue
 * puts a job in both shared lists of GrobalVariable, and Start raises the run flag and starts the
 * worker. A typical test waits with a time limit for a job's state or a list to change, calls
 * Quit, joins the thread and only then reads the results. Since hooks, flag and lists are static,
 * Dispose puts them back for the next test.
 */
using System.Diagnostics;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;

namespace DrumPractice.App.Tests.Library;

/// <summary>
/// Tests of one xUnit collection don't run side by side, which this class needs because the lists,
/// the flag and the hooks are shared by the whole process.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class DownloadThreadTests : IDisposable
{
    /// <summary>
    /// The three real values are taken while the instance is built, before a test body can replace
    /// them. xUnit makes a new instance for each test, so Dispose restores what was there when that
    /// test began.
    /// </summary>
    readonly Func<DownLoadData, CancellationToken, bool> realFetch = DownLoad.downfile;
    readonly Action realPause = DownLoad.PassPause;
    readonly TimeSpan realRetry = DownLoad.RetryDelay;

    public void Dispose()
    {
        // Quit comes first, so a worker left running by a failed assertion is told to end before
        // the real fetch is put back and the lists are emptied.
        DownLoad.Quit();
        DownLoad.downfile = realFetch;
        DownLoad.PassPause = realPause;
        DownLoad.RetryDelay = realRetry;
        lock (GrobalVariable.DownloadLock)
        {
            GrobalVariable.ObjDownLoadDic.Clear();
            GrobalVariable.ObjDownLoadingDic.Clear();
        }
    }

    static Thread Start()
    {
        var thread = DownLoad.CreateThread();
        // The flag must be up before the thread starts, because the loop ends when it finds the
        // flag cleared.
        GrobalVariable.IsOpenDownloadThread = true;
        thread.Start();
        return thread;
    }

    static void Queue(DownLoadData job)
    {
        // Both lists change under one hold of the lock, so code that takes the lock never sees the
        // job in only one of them.
        lock (GrobalVariable.DownloadLock)
        {
            GrobalVariable.ObjDownLoadDic.Add(job);
            GrobalVariable.ObjDownLoadingDic.Add(job);
        }
    }

    [Fact]
    public void The_thread_is_a_background_thread_so_it_never_keeps_the_app_running()
    {
        Assert.True(DownLoad.CreateThread().IsBackground);
    }

    [Fact]
    public void Finished_jobs_leave_both_lists_in_queue_order_and_are_marked_downloaded()
    {
        var fetched = new List<string>();
        DownLoad.downfile = (job, _) => { lock (fetched) fetched.Add(job.F_Id!); return true; };
        var a = new DownLoadData { F_Id = "a" };
        var b = new DownLoadData { F_Id = "b" };
        Queue(a);
        Queue(b);

        var thread = Start();
        // The second job's state is the signal, as b is queued behind a. The lists are read only
        // after Join, when the worker can no longer change them.
        Assert.True(SpinWait.SpinUntil(() => b.DownloadState == "Downloaded", 30_000));
        DownLoad.Quit();
        Assert.True(thread.Join(30_000));

        Assert.Equal(["a", "b"], fetched);
        Assert.Equal("Downloaded", a.DownloadState);
        Assert.Empty(GrobalVariable.ObjDownLoadDic);
        Assert.Empty(GrobalVariable.ObjDownLoadingDic);
    }

    [Theory]
    [InlineData(true, new[] { "wait", "fetch a", "wait", "fetch b", "wait", "wait" })]
    // A failing job is held back and the one behind it goes on.
    [InlineData(false, new[] { "wait", "fetch a", "wait", "fetch b", "wait", "wait" })]
    public void Every_pass_waits_before_it_works_the_list_and_a_cleared_flag_ends_the_loop(bool fetchesFinish, string[] expected)
    {
        // The loop runs on the test's own thread here, so this list needs no lock. Traced: wait 1,
        // fetch a, wait 2, fetch b, wait 3, a pass with nothing to fetch, then wait 4 clears the
        // flag. In the false case the third pass is empty because both jobs are still held by the
        // unshortened RetryDelay.
        var steps = new List<string>();
        var waits = 0;
        DownLoad.downfile = (job, _) => { steps.Add("fetch " + job.F_Id); return fetchesFinish; };
        // The fourth wait is the last: quitting during it ends the loop before another pass.
        DownLoad.PassPause = () =>
        {
            steps.Add("wait");
            if (++waits == 4) GrobalVariable.IsOpenDownloadThread = false;
        };
        Queue(new DownLoadData { F_Id = "a" });
        Queue(new DownLoadData { F_Id = "b" });
        GrobalVariable.IsOpenDownloadThread = true;

        DownLoad.DownloadThread();

        Assert.Equal(expected, steps);
    }

    [Fact]
    public void Quitting_ends_the_thread_promptly_even_during_a_long_fetch()
    {
        var started = new ManualResetEventSlim();
        DownLoad.downfile = (_, token) =>
        {
            started.Set();
            // This fetch would last five minutes, so only the cancelled token can end it. The Wait
            // then throws, and the worker has to get through that exception and leave its loop.
            Task.Delay(TimeSpan.FromMinutes(5), token).Wait(token);
            return true;
        };
        Queue(new DownLoadData { F_Id = "slow" });
        var thread = Start();
        Assert.True(started.Wait(30_000));

        // The clock starts before Quit, so time spent inside Quit counts towards the two seconds
        // as well as the Join.
        var clock = Stopwatch.StartNew();
        DownLoad.Quit();
        Assert.True(thread.Join(2000));
        Assert.True(clock.ElapsedMilliseconds < 2000);
    }

    [Fact]
    public async Task The_main_thread_can_queue_while_a_fetch_is_under_way()
    {
        var release = new ManualResetEventSlim();
        var inFetch = new ManualResetEventSlim();
        // The fetch stays blocked until release is set, which guarantees that the second job is
        // queued while the first is still being fetched.
        DownLoad.downfile = (_, _) => { inFetch.Set(); release.Wait(); return true; };
        Queue(new DownLoadData { F_Id = "first" });
        var thread = Start();
        Assert.True(inFetch.Wait(30_000));

        // Would dead-lock if the fetch held the download lock.
        await Task.Run(() => Queue(new DownLoadData { F_Id = "second" })).WaitAsync(TimeSpan.FromSeconds(30));

        release.Set();
        Assert.True(SpinWait.SpinUntil(() => { lock (GrobalVariable.DownloadLock) return GrobalVariable.ObjDownLoadingDic.Count == 0; }, 30_000));
        DownLoad.Quit();
        Assert.True(thread.Join(30_000));
    }

    [Fact]
    public void A_fetch_that_throws_is_logged_and_tried_again_and_the_thread_lives_on()
    {
        using var log = DrumPractice.Engine.Log.Capture();
        var tries = 0;
        // The first call gets 1 from the increment and throws; the second gets 2 and succeeds, so
        // reaching the Downloaded state proves a retry.
        DownLoad.downfile = (_, _) => Interlocked.Increment(ref tries) == 1 ? throw new IOException("disk full") : true;
        var job = new DownLoadData { F_Id = "s1" };
        Queue(job);

        var thread = Start();

        Assert.True(SpinWait.SpinUntil(() => job.DownloadState == nameof(DownloadStateEnum.Downloaded), 30_000));
        Assert.True(thread.IsAlive);
        Assert.True(log.Contains("disk full", DrumPractice.Engine.LogLevel.Error));
        DownLoad.Quit();
        Assert.True(thread.Join(30_000));
    }

    [Fact]
    public void A_failing_job_goes_behind_the_others_is_held_longer_each_time_and_is_dropped_after_five()
    {
        using var log = DrumPractice.Engine.Log.Capture();
        // With 20 ms as the first hold, the four retries are due after at least 20, 40, 80 and 160
        // ms, so the whole run stays far below the time limit.
        DownLoad.RetryDelay = TimeSpan.FromMilliseconds(20);
        var tries = new List<(string Id, DateTime At)>();
        DownLoad.downfile = (job, _) =>
        {
            lock (tries) tries.Add((job.F_Id!, DateTime.UtcNow));
            return job.F_Id != "stuck";
        };
        var stuck = new DownLoadData { F_Id = "stuck", F_Name = "Stuck Song", DownloadUrllist = ["u"] };
        var behind = new DownLoadData { F_Id = "behind" };
        Queue(stuck);
        Queue(behind);
        var thread = Start();

        Assert.True(SpinWait.SpinUntil(() => stuck.DownloadState == "NotAddDownload", 30_000));
        DownLoad.Quit();
        Assert.True(thread.Join(30_000));

        // The stuck job fails first and is held, behind gets its turn, and four retries bring the
        // stuck job to five attempts.
        Assert.Equal(["stuck", "behind", "stuck", "stuck", "stuck", "stuck"], tries.Select(t => t.Id));
        Assert.Equal("Downloaded", behind.DownloadState);
        Assert.Empty(stuck.DownloadUrllist);
        Assert.Empty(GrobalVariable.ObjDownLoadDic);
        Assert.Empty(GrobalVariable.ObjDownLoadingDic);
        var stuckTries = tries.Where(t => t.Id == "stuck").Select(t => t.At).ToArray();
        // The gap before retry i is at least 20 << (i - 1) ms less 2 ms of tolerance: 18 for the
        // first retry, 158 for the fourth.
        for (int i = 1; i < stuckTries.Length; i++)
            Assert.True(stuckTries[i] - stuckTries[i - 1] >= TimeSpan.FromMilliseconds(20 << (i - 1)) - TimeSpan.FromMilliseconds(2), $"retry {i} came too soon");
        Assert.True(log.Contains("stuck given up after 5", DrumPractice.Engine.LogLevel.Warning));

        // The cell that shows the dropped job says so once, naming the song.
        int n = 1;
        Assert.Contains("Stuck Song", DownloadProgress.Step(stuck, ref n).Notice);
        Assert.Null(DownloadProgress.Step(stuck, ref n).Notice);
    }

    [Fact]
    public void A_job_stopped_by_its_state_leaves_both_lists()
    {
        var tries = 0;
        // A fetch that returns false would normally be tried again. Here it also sets the job's
        // state to NotAddDownload, and that state must take the job out of the lists instead.
        DownLoad.downfile = (job, _) => { Interlocked.Increment(ref tries); job.DownloadState = "NotAddDownload"; return false; };
        var job = new DownLoadData { F_Id = "scrolled", DownloadState = "Downloading" };
        Queue(job);
        var thread = Start();
        Assert.True(SpinWait.SpinUntil(() => { lock (GrobalVariable.DownloadLock) return GrobalVariable.ObjDownLoadDic.Count == 0; }, 30_000));
        // The worker gets time for further passes before it is stopped; another fetch in that time
        // would raise tries above 1.
        Thread.Sleep(50);
        DownLoad.Quit();
        Assert.True(thread.Join(30_000));
        Assert.Equal(1, tries);
        Assert.Empty(GrobalVariable.ObjDownLoadingDic);
    }

    [Fact]
    public void Quitting_ends_the_wait_of_a_held_job_at_once()
    {
        DownLoad.RetryDelay = TimeSpan.FromMinutes(5);
        var tried = new ManualResetEventSlim();
        DownLoad.downfile = (_, _) => { tried.Set(); return false; };
        Queue(new DownLoadData { F_Id = "held", DownloadState = "Downloading" });
        var thread = Start();
        Assert.True(tried.Wait(30_000));
        // The event is set inside the fetch, before it returns. The short sleep lets the worker go
        // on from there to the five-minute hold that Quit has to break.
        Thread.Sleep(50);

        var clock = Stopwatch.StartNew();
        DownLoad.Quit();
        Assert.True(thread.Join(2000));
        Assert.True(clock.ElapsedMilliseconds < 2000);
    }

    [Fact]
    public void The_head_moves_to_the_end_only_when_it_is_the_head()
    {
        var a = new DownLoadData { F_Id = "a" };
        var b = new DownLoadData { F_Id = "b" };
        Queue(a);
        Queue(b);
        // No worker runs in this test, so the order changes only through these calls. Starting
        // from [a, b], passing b changes nothing because a is the head; passing a then gives [b,
        // a].
        DownLoad.OnReAddDownloadList(b);
        Assert.Equal([a, b], GrobalVariable.ObjDownLoadingDic);
        DownLoad.OnReAddDownloadList(a);
        Assert.Equal([b, a], GrobalVariable.ObjDownLoadingDic);
    }

    [Fact]
    public void The_MD5_of_a_file_is_lowercase_hex_and_empty_for_a_file_that_cannot_be_read()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "abc");
            // WriteAllText writes UTF-8 without a byte order mark, so the file holds just the
            // three bytes of "abc", whose MD5 is a standard test value. The next check passes the
            // same digits in capitals, so CheckMd5 must ignore case.
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", DownLoad.GetFileMD5(file));
            Assert.True(DownLoad.CheckMd5("900150983CD24FB0D6963F7D28E17F72", file));
            Assert.False(DownLoad.CheckMd5("00", file));
            Assert.Equal("", DownLoad.GetFileMD5(file + ".missing"));
            Assert.False(DownLoad.CheckMd5("", file + ".missing"));
        }
        finally { File.Delete(file); }
    }
}
