// Reached by no screen yet; only its tests call it, through the scene as a screen would.
using System.Collections;
using DrumPractice.Engine;
using DrumPractice.Engine.Http;

namespace DrumPractice.App.Framework;

/// <summary>
/// A component with two services over the engine's HTTP layer, each a routine of its own so
/// any number run at once: posting one text as a form (the reply text goes to a callback),
/// and downloading a file into a folder while reporting its progress. Callbacks are called
/// from the routines' steps, on the main thread. Stopping a routine (its object deactivated
/// or destroyed) cancels its request, and a cancelled download leaves no file.
/// </summary>
public class WebRequestHTTP : Component
{
    /// <summary>The completion signal of a download: the largest finite single.</summary>
    public const float DownloadComplete = float.MaxValue;

    /// <summary>The longest a post may take; past it the callback gets the empty text.</summary>
    public TimeSpan PostTimeout = TimeSpan.FromSeconds(30);

    /// <summary>A download that receives nothing for this long ends without a file.</summary>
    public TimeSpan DownloadIdleTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Posts <paramref name="param"/> as the value of one field with an empty name ("=param").</summary>
    public void Message_Request(string param, string url, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var form = new WebForm().AddField("", param ?? "");
        StartRoutine(Message_SendPost(url, form, callback));
    }

    /// <summary>
    /// Posts the form and answers the callback exactly once: with the reply text on success,
    /// with the empty text on any failure (no reply, an error status, a time-out).
    /// </summary>
    public IEnumerator Message_SendPost(string _url, WebForm _wform, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Post(_url, _wform, callback);
    }

    IEnumerator Post(string url, WebForm form, Action<string> callback)
    {
        var request = WebRequest.Post(url, form);
        try
        {
            request.Timeout = PostTimeout;
            yield return request.Send();
            if (request.Result == WebResult.Success) callback(request.Text);
            else
            {
                Log.Warning("Post failed: " + request.Error);
                callback("");
            }
        }
        finally { request.Dispose(); }
    }

    /// <summary>
    /// Downloads <paramref name="filepath"/> into <paramref name="RootPath"/> + "//" + the part of
    /// the address after its last "/". A name that is empty, "." or ".." is refused: logged,
    /// nothing requested.
    /// </summary>
    public void Web_File_Download(string filepath, string RootPath, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(filepath);
        ArgumentNullException.ThrowIfNull(RootPath);
        var name = filepath[(filepath.LastIndexOf('/') + 1)..];
        if (name is "" or "." or "..")
        {
            Log.Warning($"Download refused: '{name}' is not a file name to save under.");
            return;
        }
        StartRoutine(Coroutine_File_Download(filepath, RootPath + "//" + name, callback));
    }

    /// <summary>
    /// One step per frame: while the download runs the callback gets its progress (0 to 1);
    /// once the whole reply is in the file it gets <see cref="DownloadComplete"/>, once. A
    /// failure is logged and ends without a file and without the completion signal, as does
    /// a target file that already exists (it is left untouched).
    /// </summary>
    public IEnumerator Coroutine_File_Download(string uri, string saveFile, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Download(uri, saveFile, callback);
    }

    IEnumerator Download(string uri, string saveFile, Action<float> callback)
    {
        var request = WebRequest.Download(uri, saveFile);
        try
        {
            request.IdleTimeout = DownloadIdleTimeout;
            request.Send();
            while (!request.IsDone)
            {
                callback(request.DownloadProgress);
                yield return null;
            }
            if (request.Result != WebResult.Success)
            {
                Log.Warning("Download failed: " + request.Error);
                yield break;
            }
            callback(DownloadComplete);
        }
        finally { request.Dispose(); }
    }
}
