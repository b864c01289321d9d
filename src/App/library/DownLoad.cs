using DrumPractice.App.Framework;
using DrumPractice.Engine;

namespace DrumPractice.App.Library;

/// <summary>
/// The song-file download thread. Each pass waits 10 ms, then works the first job of the work
/// list that is not held back. The lists are shared with the main thread under
/// <see cref="GrobalVariable.DownloadLock"/>, taken only around list operations so a slow
/// fetch never blocks a song cell.
/// </summary>
/// <remarks>
/// A job whose file fails goes to the end of the work list and is held back 1, 2, 4 … 30 s
/// while the jobs behind it go on; after <see cref="MaxFailuresInARow"/> failures in a row
/// it leaves both lists as "NotAddDownload" (a tap queues it again) and its cell says so once.
/// A job stopped by its "NotAddDownload" state leaves both lists at once.
/// </remarks>
public class DownLoad : Component
{
    static CancellationTokenSource quit = new();

    /// <summary>Cancelled when the app quits, so a fetch under way stops at once.</summary>
    public static CancellationToken QuitToken => quit.Token;

    /// <summary>Fetches every URL of a job; true when its URL list has been emptied.</summary>
    public static Func<DownLoadData, CancellationToken, bool> downfile = SongDownload.Fetch;

    public const int MaxFailuresInARow = 5;

    /// <summary>The hold after a job's first failure, doubled after each further one up to <see cref="MaxRetryDelay"/>; tests shorten it.</summary>
    public static TimeSpan RetryDelay = TimeSpan.FromSeconds(1);
    public static TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(30);

    /// <summary>Failures in a row and the time a held job may be tried again; touched by the download thread only.</summary>
    static readonly Dictionary<DownLoadData, (int Failures, DateTime NotBefore)> held = new(ReferenceEqualityComparer.Instance);

    /// <summary>Makes the thread ready for a new run (tests start and stop it several times).</summary>
    public static Thread CreateThread()
    {
        if (quit.IsCancellationRequested) quit = new CancellationTokenSource();
        // Background, so a fetch that ignores cancellation can never keep the process alive.
        return new Thread(DownloadThread) { IsBackground = true, Name = "song downloads" };
    }

    /// <summary>How long each pass of the loop waits before it looks at the work list.</summary>
    public const int PassPauseMs = 10;

    /// <summary>The wait at the start of every pass; quitting cuts it short. Tests replace it to count passes.</summary>
    internal static Action PassPause = () => QuitToken.WaitHandle.WaitOne(PassPauseMs);

    /// <summary>The clock the holds are measured on; tests may replace it.</summary>
    internal static Func<DateTime> Now = () => DateTime.UtcNow;

    /// <summary>Stops a loop still running and puts the thread's settings and holds back to a fresh start.</summary>
    internal static void ResetStatics()
    {
        Quit();
        quit = new CancellationTokenSource();
        downfile = SongDownload.Fetch;
        RetryDelay = TimeSpan.FromSeconds(1);
        MaxRetryDelay = TimeSpan.FromSeconds(30);
        held.Clear();
        PassPause = () => QuitToken.WaitHandle.WaitOne(PassPauseMs);
        Now = () => DateTime.UtcNow;
    }

    public static void DownloadThread()
    {
        held.Clear();
        while (GrobalVariable.IsOpenDownloadThread)
        {
            // Every pass waits, also after a finished job: a burst of small jobs must not
            // keep the thread from yielding to the main thread.
            PassPause();
            if (!GrobalVariable.IsOpenDownloadThread) return;

            var job = NextJob();
            if (job == null) continue;

            int urlsBefore = UrlCount(job);
            bool finished, failed = false;
            try
            {
                finished = downfile(job, QuitToken);
            }
            catch (OperationCanceledException) when (QuitToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // An exception left on this thread would end the whole app; it counts as a failed file.
                Log.Error($"Download of song {job.F_Id} failed: {e.Message}");
                finished = false;
                failed = true;
            }

            if (finished)
            {
                job.DownloadState = nameof(DownloadStateEnum.Downloaded);
                Leave(job);
                GrobalVariable.IsLoadDownloadList = false;
            }
            else if (!failed && job.DownloadState == nameof(DownloadStateEnum.NotAddDownload))
            {
                held.Remove(job);
                // Unless a tap has queued it again meanwhile, which it does under the lock.
                lock (GrobalVariable.DownloadLock)
                {
                    if (job.DownloadState == nameof(DownloadStateEnum.NotAddDownload))
                    {
                        GrobalVariable.ObjDownLoadDic.Remove(job);
                        GrobalVariable.ObjDownLoadingDic.Remove(job);
                    }
                }
            }
            else
            {
                Failed(job, madeProgress: UrlCount(job) < urlsBefore);
            }
        }
    }

    /// <summary>The first job of the work list that is not held back, or null.</summary>
    static DownLoadData? NextJob()
    {
        var now = Now();
        lock (GrobalVariable.DownloadLock)
        {
            foreach (var job in GrobalVariable.ObjDownLoadingDic)
                if (!held.TryGetValue(job, out var hold) || hold.NotBefore <= now) return job;
        }
        return null;
    }

    static void Failed(DownLoadData job, bool madeProgress)
    {
        int failures = (madeProgress ? 0 : held.GetValueOrDefault(job).Failures) + 1;
        if (failures >= MaxFailuresInARow)
        {
            // One step under the lock: a tap in between would see the job still queued and
            // leave it reading "Downloading" with nothing to fetch it.
            held.Remove(job);
            lock (GrobalVariable.DownloadLock)
            {
                job.DownloadUrllist?.Clear();
                job.DownloadState = nameof(DownloadStateEnum.NotAddDownload);
                GrobalVariable.ObjDownLoadDic.Remove(job);
                GrobalVariable.ObjDownLoadingDic.Remove(job);
            }
            Log.Warning($"Download of song {job.F_Id} given up after {failures} failures in a row; a tap on the song queues it again.");
            DownloadProgress.Dropped(job);
            return;
        }
        var wait = TimeSpan.FromTicks(Math.Min(MaxRetryDelay.Ticks, RetryDelay.Ticks << Math.Min(failures - 1, 20)));
        held[job] = (failures, Now() + wait);
        MoveToEnd(job);
    }

    static void Leave(DownLoadData job)
    {
        held.Remove(job);
        lock (GrobalVariable.DownloadLock)
        {
            GrobalVariable.ObjDownLoadDic.Remove(job);
            GrobalVariable.ObjDownLoadingDic.Remove(job);
        }
    }

    static int UrlCount(DownLoadData job)
    {
        lock (GrobalVariable.DownloadLock) return job.DownloadUrllist?.Count ?? 0;
    }

    static void MoveToEnd(DownLoadData job)
    {
        lock (GrobalVariable.DownloadLock)
        {
            if (GrobalVariable.ObjDownLoadingDic.Remove(job)) GrobalVariable.ObjDownLoadingDic.Add(job);
        }
    }

    /// <summary>Moves the job from the head of the work list to its end when it is the head.</summary>
    public static void OnReAddDownloadList(DownLoadData job)
    {
        lock (GrobalVariable.DownloadLock)
        {
            var list = GrobalVariable.ObjDownLoadingDic;
            if (list.Count == 0 || list[0] != job) return;
            list.RemoveAt(0);
            list.Add(job);
        }
    }

    /// <summary>The lowercase hexadecimal MD5 of a file, or "" when it cannot be read.</summary>
    public static string GetFileMD5(string path) => SongDownload.GetFileMD5(path);

    /// <summary>True when the file can be read and its MD5 is <paramref name="md5"/> (in either case).</summary>
    public static bool CheckMd5(string md5, string path)
    {
        var actual = GetFileMD5(path);
        return actual.Length > 0 && string.Equals(actual, md5, StringComparison.OrdinalIgnoreCase);
    }

    protected override void OnApplicationQuit() => Quit();

    /// <summary>Ends the download loop: clears the flag and cancels the fetch under way.</summary>
    public static void Quit()
    {
        GrobalVariable.IsOpenDownloadThread = false;
        quit.Cancel();
    }
}
