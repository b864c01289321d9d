using System.Buffers.Binary;
using System.Collections;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Http;
using DrumPractice.Engine.Rendering;

namespace DrumPractice.App.Library;

/// <summary>
/// Cover pictures off the main thread: the limits a cover must keep, the check of its
/// header before any decoding, decoding and PNG writing on worker tasks (at most
/// <see cref="MaxWorkers"/> at once), and the cover file of a song in "Icon".
/// </summary>
public static class CoverPictures
{
    public const int MaxBytes = 4 * 1024 * 1024;
    public const int MaxSide = 2048;
    public const int MaxWorkers = 4;
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(20);

    static readonly SemaphoreSlim workers = new(MaxWorkers, MaxWorkers);

    /// <summary>
    /// The cover file of a song: "Icon" + "/" + id + ".jpg" (holding PNG bytes, as the name has
    /// always been). Null for an id that did not pass the record check or a path that would
    /// leave "Icon".
    /// </summary>
    public static string? CoverPath(string? songId)
    {
        if (!SongFiles.IsSafeId(songId) || string.IsNullOrEmpty(GrobalVariable.IconFolderPath)) return null;
        var path = GrobalVariable.IconFolderPath + "/" + songId + ".jpg";
        return InsideIcon(path) ? path : null;
    }

    /// <summary>Whether a path lies directly inside the "Icon" folder, once resolved.</summary>
    public static bool InsideIcon(string path)
    {
        if (string.IsNullOrEmpty(GrobalVariable.IconFolderPath)) return false;
        var folder = Path.GetFullPath(GrobalVariable.IconFolderPath).TrimEnd('/');
        return Path.GetDirectoryName(Path.GetFullPath(path)) == folder;
    }

    /// <summary>
    /// The size a PNG or JPEG header declares, read without decoding; false when the bytes are
    /// neither or the header is cut off.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length >= 24 && data[0] == 0x89 && data[1] == 'P' && data[2] == 'N' && data[3] == 'G'
            && data[12] == 'I' && data[13] == 'H' && data[14] == 'D' && data[15] == 'R')
        {
            long w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
            if (w > int.MaxValue || h > int.MaxValue) return false;
            (width, height) = ((int)w, (int)h);
            return true;
        }
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return false;
        // Walk the JPEG segments up to the first frame header.
        int at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF) return false;
            byte marker = data[at + 1];
            if (marker == 0xFF) { at++; continue; }
            if (marker is 0xD8 or 0x01 or >= 0xD0 and <= 0xD7) { at += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            if (length < 2) return false;
            bool frame = marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            if (frame)
            {
                if (at + 9 > data.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 7)..]);
                return true;
            }
            at += 2 + length;
        }
        return false;
    }

    /// <summary>Why these bytes are not used as a cover, or null when they may be decoded.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxBytes) return $"it is larger than {MaxBytes} bytes";
        if (!TryReadSize(data, out int w, out int h)) return "it is neither a PNG nor a JPEG picture";
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide) return $"it declares {w} x {h} pixels (at most {MaxSide} x {MaxSide})";
        return null;
    }

    /// <summary>How a cover load ended: the picture (null when none came) and whether it came from the server.</summary>
    public sealed class Loaded
    {
        public Texture? Picture;
        public bool FromServer;
        /// <summary>No connection to the file server: the caller stops where it is.</summary>
        public bool ConnectionFailed;
    }

    /// <summary>
    /// A routine step that loads one song's cover: from <paramref name="file"/> when given (a file
    /// that is no picture is deleted and the cover fetched instead), else from
    /// <paramref name="url"/> on the file server, with the limits above; the main thread only
    /// waits. The outcome is in <paramref name="loaded"/> when the step ends.
    /// </summary>
    public static IEnumerator Load(Scene scene, string? file, string url, string songId, Loaded loaded)
    {
        if (file != null)
        {
            var reading = ReadFileAsync(scene.ImageDecoder, file, songId);
            while (!reading.IsCompleted) yield return null;
            loaded.Picture = reading.Result;
            if (loaded.Picture != null) yield break;
        }
        loaded.FromServer = true;
        if (ServerAddress.Refusal(url, AppConfig.FileDownloadAddress) is string refused)
        {
            Log.Warning(refused);
            loaded.ConnectionFailed = true;
            yield break;
        }
        var request = WebRequest.Get(url);
        try
        {
            request.Timeout = FetchTimeout;
            request.MaxBodyBytes = MaxBytes;
            yield return request.Send();
            if (request.Result == WebResult.ConnectionError)
            {
                Log.Warning("网络错误");
                loaded.ConnectionFailed = true;
                yield break;
            }
            if (request.Result != WebResult.Success)
            {
                Log.Warning($"Cover of song {songId} not used: {request.Error}");
                yield break;
            }
            var decoding = DecodeAsync(scene.ImageDecoder, request.Bytes, songId);
            while (!decoding.IsCompleted) yield return null;
            loaded.Picture = decoding.Result;
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Checks and decodes on a worker; null (and a log line) when the bytes are no usable cover.</summary>
    public static Task<Texture?> DecodeAsync(IImageDecoder? decoder, byte[] data, string songId) => OnWorker(() => Decode(decoder, data, songId));

    /// <summary>Reads a cover file and decodes it on a worker; a file that is no usable cover is deleted (null).</summary>
    public static Task<Texture?> ReadFileAsync(IImageDecoder? decoder, string path, string songId) => OnWorker(() =>
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxBytes)
            {
                Log.Warning($"Cover of song {songId}: its file is larger than {MaxBytes} bytes.");
                Delete(path);
                return null;
            }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cover of song {songId}: its file cannot be read: {e.Message}");
            return null;
        }
        var picture = Decode(decoder, data, songId);
        if (picture == null) Delete(path);
        return picture;
    });

    /// <summary>
    /// Writes the picture as PNG to <paramref name="path"/> on a worker: into a temporary file
    /// in the same folder, then renamed over it, so a cut-off write never becomes a cover.
    /// </summary>
    public static Task SaveAsync(IImageEncoder? encoder, Texture picture, string path) => OnWorker<object?>(() =>
    {
        var temporary = $"{path}.{Guid.NewGuid():N}.part";
        try
        {
            if (encoder == null)
            {
                Log.Warning($"Cover {Path.GetFileName(path)} not saved: no picture writer.");
                return null;
            }
            var png = encoder.EncodePng(picture);
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(png);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageEncodeException)
        {
            Log.Warning($"Cover {Path.GetFileName(path)} not saved: {e.Message}");
            Delete(temporary);
        }
        return null;
    });

    static Texture? Decode(IImageDecoder? decoder, byte[] data, string songId)
    {
        if (decoder == null)
        {
            Log.Warning($"Cover of song {songId} not used: no picture reader.");
            return null;
        }
        if (Problem(data) is string problem)
        {
            Log.Warning($"Cover of song {songId} not used: {problem}.");
            return null;
        }
        try
        {
            return decoder.Decode("cover " + songId, data);
        }
        catch (Exception e) when (e is ImageDecodeException or ArgumentException)
        {
            Log.Warning($"Cover of song {songId} not used: {e.Message}");
            return null;
        }
    }

    static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static async Task<T> OnWorker<T>(Func<T> work)
    {
        await workers.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(work).ConfigureAwait(false);
        }
        finally
        {
            workers.Release();
        }
    }
}
