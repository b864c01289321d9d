using DrumPractice.App.Framework;
using DrumPractice.Engine;

namespace DrumPractice.App.Library;

/// <summary>
/// The song-file download thread. Each pass waits 10 ms, then works the head
/// of the work list when there is one. The lists are shared
/// with the main thread under <see cref="GrobalVariable.DownloadLock"/>, taken
/// only around list operations so a slow fetch never blocks a song cell.
/// </summary>
public class DownLoad : Component
{
    static CancellationTokenSource quit = new();

    /// <summary>Cancelled when the app quits, so a fetch under way stops at once.</summary>
    public static CancellationToken QuitToken => quit.Token;

    /// <summary>
    /// Fetches every URL of a job; true when its URL list has been emptied.
    /// The song library sets the real fetch; until then nothing is fetched.
    /// </summary>
    public static Func<DownLoadData, CancellationToken, bool> downfile = (_, _) => false;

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

    public static void DownloadThread()
    {
        while (GrobalVariable.IsOpenDownloadThread)
        {
            // Every pass waits, also after a finished job: a burst of small jobs must not
            // keep the thread from yielding to the main thread.
            PassPause();
            if (!GrobalVariable.IsOpenDownloadThread) return;

            DownLoadData? job;
            lock (GrobalVariable.DownloadLock)
                job = GrobalVariable.ObjDownLoadingDic.Count > 0 ? GrobalVariable.ObjDownLoadingDic[0] : null;
            if (job == null) continue;

            bool finished;
            try
            {
                finished = downfile(job, QuitToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                // An exception left on this thread would end the whole app; the job stays first and is tried again.
                Log.Error($"Download of song {job.F_Id} failed: {e.Message}");
                QuitToken.WaitHandle.WaitOne(1000);
                continue;
            }

            // An unfinished job stays first and is tried again after the next pass's wait.
            if (!finished) continue;
            job.DownloadState = nameof(DownloadStateEnum.Downloaded);
            lock (GrobalVariable.DownloadLock)
            {
                GrobalVariable.ObjDownLoadDic.Remove(job);
                GrobalVariable.ObjDownLoadingDic.Remove(job);
            }
            GrobalVariable.IsLoadDownloadList = false;
        }
    }

    protected override void OnApplicationQuit() => Quit();

    /// <summary>Ends the download loop: clears the flag and cancels the fetch under way.</summary>
    public static void Quit()
    {
        GrobalVariable.IsOpenDownloadThread = false;
        quit.Cancel();
    }
}
