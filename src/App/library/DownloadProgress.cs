using System.Collections.Concurrent;
using DrumPractice.App.Framework;

namespace DrumPractice.App.Library;

/// <summary>
/// What a song cell shows of its job this frame. <see cref="Text"/> null leaves the
/// percentage text as it is; <see cref="Notice"/> is a message to show once in the message box.
/// </summary>
public readonly record struct ProgressView(bool Loading, bool Mark, string? Text, string? Notice = null);

/// <summary>
/// The song cell's download display, worked out once per frame from the job. The cell's file
/// counter <c>n</c> starts at 1 and steps on each time the file being fetched is complete, so
/// with two files the percentage runs 0 to 50 over the first.
/// </summary>
public static class DownloadProgress
{
    static readonly ConcurrentDictionary<DownLoadData, string> dropped = new(ReferenceEqualityComparer.Instance);

    internal static void ResetStatics() => dropped.Clear();

    /// <summary>The download thread gave up on the job; the next cell that shows it says so once.</summary>
    internal static void Dropped(DownLoadData job) => dropped[job] = job.F_Name ?? job.F_Id ?? "";

    public static ProgressView Step(DownLoadData job, ref int n)
    {
        ArgumentNullException.ThrowIfNull(job);
        switch (job.DownloadState)
        {
            case nameof(DownloadStateEnum.Downloading):
            case nameof(DownloadStateEnum.PauseDownload):
            {
                int urls;
                lock (GrobalVariable.DownloadLock) urls = job.DownloadUrllist?.Count ?? 0;
                if (urls < n) return new ProgressView(true, false, null);
                float total = job.TotleSize, done = job.DownLoadedsize;
                if (total < 1) return new ProgressView(true, false, "");
                var text = (int)(done / total * n * 100f / urls) + "%";
                if (done / total >= 1) n++;
                return new ProgressView(true, false, text);
            }
            case nameof(DownloadStateEnum.Downloaded):
                n = 1;
                return new ProgressView(false, true, null);
            default:
                string? notice = dropped.TryRemove(job, out var name) ? DroppedText(name) : null;
                return new ProgressView(false, false, null, notice);
        }
    }

    static string DroppedText(string song) => Language.Pick(
        $"《{song}》下载失败，请稍后再点一次。",
        $"\"{song}\" could not be downloaded. Tap it again to retry.",
        $"\"{song}\"을(를) 내려받지 못했습니다. 다시 눌러 주세요.");
}
