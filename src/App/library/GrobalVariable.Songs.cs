using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using DrumPractice.Engine;

namespace DrumPractice.App.Framework;

public static partial class GrobalVariable
{
    /// <summary>
    /// Sets <paramref name="job"/>'s state from the song folders and returns it: "Downloaded"
    /// when every file it names is there; "Downloading" while it is queued (whether its fetch
    /// has begun or not) and a file is missing; else "NotAddDownload".
    /// </summary>
    public static DownLoadData CheckFileIsBeing(DownLoadData job)
    {
        bool complete = true;
        foreach (var (path, kind) in FilesOf(job, withXml: true))
        {
            if (SongFiles.IsNoFile(path)) continue;
            var local = SongFiles.LocalPath(kind.Folder, path);
            if (local == null || !File.Exists(local)) complete = false;
        }
        if (complete)
        {
            job.DownloadState = nameof(DownloadStateEnum.Downloaded);
            return job;
        }
        bool queued;
        lock (DownloadLock) queued = ObjDownLoadDic.Contains(job);
        job.DownloadState = queued ? nameof(DownloadStateEnum.Downloading) : nameof(DownloadStateEnum.NotAddDownload);
        return job;
    }

    /// <summary>
    /// The tap on a song: opens the mode choice when every file is there, else queues the
    /// missing ones for the download thread (once) and closes the busy overlay. When another
    /// job of the same song is already queued, that job stands for the song from now on: it
    /// replaces <paramref name="job"/> in the list caches and is returned, so the cell shows it.
    /// </summary>
    /// <returns>The job that stands for the song.</returns>
    public static DownLoadData CheckFileIsBeing2(DownLoadData job)
    {
        var target = job;
        string? refused = null;
        int missing;
        lock (DownloadLock)
        {
            var queued = ObjDownLoadDic.Find(j => j.F_Id == job.F_Id);
            if (queued != null && queued != job)
            {
                target = queued;
                Adopt(job, queued);
            }
            var urls = target.DownloadUrllist ??= new List<string>();
            urls.Clear();
            foreach (var (path, kind) in FilesOf(target, withXml: false))
            {
                if (SongFiles.IsNoFile(path)) continue;
                var local = SongFiles.LocalPath(kind.Folder, path);
                if (local == null) { refused = path; continue; }
                if (File.Exists(local)) continue;
                var url = SongFiles.QueuedUrl(path!, kind);
                if (!urls.Contains(url)) urls.Add(url);
            }
            if (refused != null) urls.Clear();
            missing = urls.Count;

            // Queued in the same hold of the lock as the list was rebuilt: the thread gives a
            // job up under the lock, so it is either still queued here or already let go.
            if (refused == null && missing > 0 && target.DownloadState == nameof(DownloadStateEnum.NotAddDownload))
            {
                target.DownloadState = nameof(DownloadStateEnum.Downloading);
                if (!ObjDownLoadDic.Exists(j => j.F_Id == target.F_Id))
                {
                    ObjDownLoadDic.Add(target);
                    ObjDownLoadingDic.Add(target);
                }
            }
        }

        if (refused != null)
        {
            Log.Warning($"Song {target.F_Id}: not fetched, its file path {SongFiles.PathProblem(refused)}.");
            QaUIPage.ClosePage<Waitting_UI>();
            return target;
        }
        if (missing == 0)
        {
            target.DownloadState = nameof(DownloadStateEnum.Downloaded);
            Now_Select_Song = target;
            QaUIPage.ClosePage<Main_UI>();
            QaUIPage.ShowPage<ModeChoose_UI>();
            return target;
        }
        QaUIPage.ClosePage<Waitting_UI>();
        return target;
    }

    /// <summary>The queued job of a song, or null when none is queued.</summary>
    public static DownLoadData? QueuedJobOf(string? songId)
    {
        lock (DownloadLock) return ObjDownLoadDic.Find(j => j.F_Id == songId);
    }

    /// <summary>Puts <paramref name="queued"/> in the caches' places of <paramref name="stale"/>, a second job of the same song.</summary>
    static void Adopt(DownLoadData stale, DownLoadData queued)
    {
        foreach (var map in ObjCategoryContent)
            foreach (var category in map.Values)
                if (stale.F_Id != null && category.DownloadDic.TryGetValue(stale.F_Id, out var held) && held == stale)
                    category.DownloadDic[stale.F_Id] = queued;
    }

    /// <summary>A job's files in the order they are checked and queued: MIDI, demonstration, accompaniment (and MusicXML).</summary>
    static IEnumerable<(string? Path, SongFileKind Kind)> FilesOf(DownLoadData job, bool withXml)
    {
        yield return (job.F_MidiPath, SongFiles.Midi);
        yield return (job.F_AudioExample, SongFiles.Example);
        yield return (job.F_AudioAccompany, SongFiles.Accompany);
        if (withXml) yield return (job.F_Xml_Path, SongFiles.Xml);
    }
}
