using System.Security.Cryptography;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Http;

namespace DrumPractice.App.Library;

/// <summary>
/// The download thread's fetch of a job's files, one URL at a time, each a plain GET on the
/// engine's shared client streamed into the file's local path + ".quorvan" through one 64 KiB
/// buffer. The temporary file takes the final name (replacing an older file in one step) only
/// when every announced byte arrived; anything else deletes it, so a final name only ever
/// holds a whole file and an older one survives a failed fetch.
/// </summary>
public static class SongDownload
{
    const int BufferBytes = 64 * 1024;

    /// <summary>The largest song file fetched; a longer one fails unread (or as soon as it grows past it).</summary>
    public static long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>The longest wait for a reply's headers.</summary>
    public static TimeSpan HeadersTimeout = TimeSpan.FromSeconds(20);

    /// <summary>The longest wait for the next bytes of a body; there is no limit on the whole fetch.</summary>
    public static TimeSpan IdleTimeout = TimeSpan.FromSeconds(30);

    internal static void ResetStatics()
    {
        MaxFileBytes = 256L * 1024 * 1024;
        HeadersTimeout = TimeSpan.FromSeconds(20);
        IdleTimeout = TimeSpan.FromSeconds(30);
    }

    enum FileOutcome { Done, Stopped, Failed }

    /// <summary>
    /// Fetches the job's URLs in order until its list is empty (true). False when a file failed
    /// (the URL stays for a later attempt) or the job's state reads "NotAddDownload" (stopped).
    /// Quitting throws <see cref="OperationCanceledException"/> and leaves no temporary file.
    /// </summary>
    public static bool Fetch(DownLoadData job, CancellationToken quit)
    {
        while (true)
        {
            string? url;
            // The main thread may rebuild the list on a tap: read the head, and later remove
            // that very URL, under the lock.
            lock (GrobalVariable.DownloadLock) url = job.DownloadUrllist is { Count: > 0 } list ? list[0] : null;
            if (url == null) return true;
            switch (FetchFile(job, url, quit))
            {
                case FileOutcome.Done:
                    lock (GrobalVariable.DownloadLock) job.DownloadUrllist?.Remove(url);
                    break;
                default:
                    return false;
            }
        }
    }

    static FileOutcome FetchFile(DownLoadData job, string url, CancellationToken quit)
    {
        var target = Target(job, url);
        if (target == null) return FileOutcome.Failed;
        var (kind, address, local) = target.Value;
        string temporary = local + SongFiles.TemporarySuffix;

        job.F_DownloadTip = kind.DownloadTip;
        job.DownLoadedsize = 0;
        job.TotleSize = 0;
        bool keepTemporary = false;
        try
        {
            using var headers = CancellationTokenSource.CreateLinkedTokenSource(quit);
            headers.CancelAfter(HeadersTimeout);
            using var message = new HttpRequestMessage(HttpMethod.Get, address);
            using var response = WebRequest.SharedClient.Send(message, HttpCompletionOption.ResponseHeadersRead, headers.Token);
            headers.CancelAfter(Timeout.InfiniteTimeSpan);
            int status = (int)response.StatusCode;
            if (status is < 200 or > 299) return Fail(job, kind, $"HTTP {status}");
            long? length = response.Content.Headers.ContentLength;
            if (length > MaxFileBytes) return Fail(job, kind, $"{length} bytes is over the limit of {MaxFileBytes}");
            job.TotleSize = (int)Math.Min(length ?? 0, int.MaxValue);

            using var stream = response.Content.ReadAsStream(headers.Token);
            if (File.Exists(temporary)) File.Delete(temporary);
            long received;
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                keepTemporary = true;
                var result = Copy(job, kind, stream, file, length, quit, out received);
                if (result != FileOutcome.Done) return result == FileOutcome.Stopped ? Stopped(job) : FileOutcome.Failed;
                if (length != null && received != length)
                    return Fail(job, kind, $"the reply ended after {received} of {length} bytes");
                file.Flush(flushToDisk: true);
            }
            if (job.DownloadState == nameof(DownloadStateEnum.NotAddDownload)) return Stopped(job);
            File.Move(temporary, local, overwrite: true);
            keepTemporary = false;
            return FileOutcome.Done;
        }
        catch (OperationCanceledException) when (quit.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return Fail(job, kind, job.TotleSize == 0 && job.DownLoadedsize == 0 && !keepTemporary
                ? $"no reply within {HeadersTimeout.TotalSeconds:0.###} s"
                : $"no data for {IdleTimeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            return Fail(job, kind, e.Message);
        }
        finally
        {
            if (keepTemporary) TryDelete(temporary);
        }
    }

    /// <summary>Reads to the end of the body (or of its announced length) into the file.</summary>
    static FileOutcome Copy(DownLoadData job, SongFileKind kind, Stream from, FileStream to, long? length, CancellationToken quit, out long received)
    {
        var buffer = new byte[BufferBytes];
        received = 0;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(quit);
        while (length == null || received < length)
        {
            int ask = length == null ? buffer.Length : (int)Math.Min(buffer.Length, length.Value - received);
            idle.CancelAfter(IdleTimeout);
            int read = from.ReadAsync(buffer.AsMemory(0, ask), idle.Token).AsTask().GetAwaiter().GetResult();
            if (read == 0) break;
            if (job.DownloadState == nameof(DownloadStateEnum.NotAddDownload)) return FileOutcome.Stopped;
            received += read;
            if (received > MaxFileBytes)
            {
                return Fail(job, kind, $"the reply grew past the limit of {MaxFileBytes} bytes");
            }
            job.DownloadSpeed = read * 50;
            job.DownLoadedsize = (int)Math.Min(received, int.MaxValue);
            to.Write(buffer, 0, read);
        }
        return FileOutcome.Done;
    }

    /// <summary>The kind, request address and local path of a queued URL, or null (logged) when it is not one of ours.</summary>
    static (SongFileKind Kind, string Address, string Local)? Target(DownLoadData job, string url)
    {
        int dot = url.LastIndexOf('.');
        var kind = dot < 0 ? null : SongFiles.KindOfSuffix(url[dot..]);
        if (kind == null) return Refuse(job, "its address does not end in a file kind");
        string address = url[..dot];
        if (ServerAddress.Refusal(address, AppConfig.FileDownloadAddress) is string refusal) return Refuse(job, refusal);
        string server = Interfaces.FileDownloadPath;
        if (!address.StartsWith(server + "/", StringComparison.Ordinal) ||
            !Uri.TryCreate(address, UriKind.Absolute, out var uri) || !Uri.TryCreate(server, UriKind.Absolute, out var home) ||
            Uri.Compare(uri, home, UriComponents.SchemeAndServer, UriFormat.UriEscaped, StringComparison.OrdinalIgnoreCase) != 0)
            return Refuse(job, $"its address is not on the file server of the setting {AppConfig.FileDownloadAddress}");
        string serverPath = address[server.Length..];
        if (SongFiles.PathProblem(serverPath) is string problem) return Refuse(job, "its path " + problem);
        var local = SongFiles.LocalPath(kind.Folder, serverPath);
        if (local == null) return Refuse(job, "its file would lie outside the " + kind.FolderName + " folder");
        return (kind, address, local);
    }

    static (SongFileKind, string, string)? Refuse(DownLoadData job, string why)
    {
        Log.Warning($"Download of song {job.F_Id} refused: {why}.");
        return null;
    }

    static FileOutcome Fail(DownLoadData job, SongFileKind kind, string why)
    {
        Log.Warning($"Download of song {job.F_Id} ({kind.FolderName}) failed: {why}.");
        return FileOutcome.Failed;
    }

    static FileOutcome Stopped(DownLoadData job)
    {
        Log.Info($"Download of song {job.F_Id} stopped: the song is no longer queued.");
        return FileOutcome.Stopped;
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the unfinished download {path}: {e.Message}");
        }
    }

    /// <summary>The lowercase hexadecimal MD5 of a file, or "" when it cannot be read.</summary>
    public static string GetFileMD5(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "";
        }
    }
}
