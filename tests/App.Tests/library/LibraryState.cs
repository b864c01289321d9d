using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Library;

/// <summary>
/// Fresh song-library state for one test: empty caches and queues, song folders under a
/// temporary data folder, a config whose two base addresses are given (the scripted server
/// by default), a short request time-out, and the login token "tok-123".
/// </summary>
public sealed class LibraryState : IDisposable
{
    public const string Token = "tok-123";

    public readonly string Home = Directory.CreateTempSubdirectory("drumpractice-library-").FullName;
    readonly string config;
    readonly TimeSpan timeout = ApiRequest.Timeout;

    public LibraryState(string apiBase, string fileBase)
    {
        AppStatics.ResetAll();
        foreach (var map in GrobalVariable.ObjCategoryContent) map.Clear();
        lock (GrobalVariable.DownloadLock)
        {
            GrobalVariable.ObjDownLoadDic.Clear();
            GrobalVariable.ObjDownLoadingDic.Clear();
        }
        GrobalVariable._User = new UserDates { Token = Token };
        GrobalVariable.SerchStr = "";
        GrobalVariable.InitDataFolders(Path.Combine(Home, "data", "files"));
        config = Path.Combine(Home, "config.json");
        SetAddresses(apiBase, fileBase);
        ApiRequest.Timeout = TimeSpan.FromSeconds(10);
    }

    public LibraryState(ScriptedHttpServer server) : this(server.BaseUrl, server.BaseUrl) { }

    public void SetAddresses(string apiBase, string fileBase, string songFileKey = "k3y-8ch!")
    {
        File.WriteAllText(config,
            $$"""{ "ApiBaseAddress": "{{apiBase}}", "FileDownloadAddress": "{{fileBase}}", "SongFileKey": "{{songFileKey}}" }""");
        AppConfig.Load(config, _ => null);
    }

    /// <summary>Every file under the data folder's parent, relative to it, sorted.</summary>
    public string[] FilesWritten() =>
        Directory.GetFiles(Path.Combine(Home, "data"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(Home, "data"), f)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Waits for a request without a frame loop: it runs on its own worker.</summary>
    public static ApiRequest Finish(ApiRequest request)
    {
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, 15000), "the request did not end");
        return request;
    }

    public void Dispose()
    {
        ApiRequest.Timeout = timeout;
        foreach (var map in GrobalVariable.ObjCategoryContent) map.Clear();
        lock (GrobalVariable.DownloadLock)
        {
            GrobalVariable.ObjDownLoadDic.Clear();
            GrobalVariable.ObjDownLoadingDic.Clear();
        }
        GrobalVariable._User = new UserDates();
        AppConfig.Load(AppConfig.DefaultPath, _ => null);
        try { Directory.Delete(Home, true); } catch (IOException) { }
    }
}
