using DrumPractice.App.Framework;
using DrumPractice.Engine;

namespace DrumPractice.App.Library;

/// <summary>
/// The song-file download thread. It works the head of the work list while
/// there is one and sleeps 10 ms when the list is empty. The lists are shared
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

    public static void DownloadThread()
    {
        while (GrobalVariable.IsOpenDownloadThread)
        {
            DownLoadData? job;
            lock (GrobalVariable.DownloadLock)
                job = GrobalVariable.ObjDownLoadingDic.Count > 0 ? GrobalVariable.ObjDownLoadingDic[0] : null;

            if (job == null)
            {
                Thread.Sleep(10);
                continue;
            }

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

            if (finished)
            {
                job.DownloadState = nameof(DownloadStateEnum.Downloaded);
                lock (GrobalVariable.DownloadLock)
                {
                    GrobalVariable.ObjDownLoadDic.Remove(job);
                    GrobalVariable.ObjDownLoadingDic.Remove(job);
                }
                GrobalVariable.IsLoadDownloadList = false;
            }
            else
            {
                // The job stays first; waiting keeps a job that cannot be fetched from spinning the CPU.
                Thread.Sleep(10);
            }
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
