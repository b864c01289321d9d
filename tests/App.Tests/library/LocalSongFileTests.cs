/*
 * Checks how a song's server paths become local files, and how the files on disk and the download
 * queue together decide its state. Tests build a job, place tiny files in the GrobalVariable
 * folders, and call the state check, the tap handler or the progress step. Folders, queue lists,
 * the selected song and the open pages are static, so the constructor and Dispose reset them
 * around each case. No server answers here; queued URLs are compared as text.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Library;

namespace DrumPractice.App.Tests.Library;

/// <summary>
/// Sharing this collection keeps these tests from running alongside other classes in it that use
/// the same static queue and caches.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LocalSongFileTests : IDisposable
{
    const string Files = "https://files.example.org";
    /// <summary>
    /// The second address is the base that queued file URLs must start with; the first does not
    /// appear in them.
    /// </summary>
    readonly LibraryState state = new("https://api.example.org", Files);

    /// <summary>
    /// A tap can leave a page in the static QaUIPage.allPages, so pages are cleared before a test
    /// as well as after it.
    /// </summary>
    public LocalSongFileTests() => QaUIPage.Reset();

    public void Dispose()
    {
        QaUIPage.Reset();
        // Replaced by a blank job so a song selected by one test is not still selected in the
        // next.
        GrobalVariable.Now_Select_Song = new DownLoadData();
        state.Dispose();
    }

    /// <summary>
    /// The second column is the name appended to the folder, leading slash included, or null when
    /// there is no local file. A last segment of 128 characters passes and 129 does not. The
    /// repeated-segment row has short segments but totals 1 + 103 × 10 + 5 = 1036 characters, so it
    /// is its overall length that is refused. The .quorvan ending is the one temporary files carry
    /// in States.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "/a/b/song.mid", "/song.mid" },
        { "/song.mid", "/song.mid" },
        { "/files/歌曲 1.wav", "/歌曲 1.wav" },
        { "/a/" + new string('n', 128), "/" + new string('n', 128) },
        { "song.mid", null },
        { "/a/../b.mid", null },
        { "/a/./b.mid", null },
        { "/..", null },
        { "//host/x.mid", null },
        { "/a//x.mid", null },
        { "/a/b/", null },
        { "/a\\..\\b.mid", null },
        { "/a/b?.mid", null },
        { "/a/b#x.mid", null },
        { "/a/%2e%2e", null },
        { "/a/c:x.mid", null },
        { "/a/x*.mid", null },
        { "/a/x|y", null },
        { "/a/x\"y", null },
        { "/a/<x>", null },
        { "/a/b\n.mid", null },
        { "/a/b\u0000.mid", null },
        { "/a/" + new string('n', 129), null },
        { "/" + string.Concat(Enumerable.Repeat("abcdefghi/", 103)) + "x.mid", null },
        { "/a/b.mid.quorvan", null },
        { "", null },
        { "   ", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_server_path_becomes_its_last_segment_inside_the_folder_or_is_refused(string serverPath, string? name)
    {
        var local = SongFiles.LocalPath(GrobalVariable.MidiFolderPath, serverPath);
        Assert.Equal(name == null ? null : GrobalVariable.MidiFolderPath + name, local);
        // Resolving both paths proves that the file sits directly in the folder, not merely that
        // the text begins with the folder's name.
        if (local != null) Assert.Equal(Path.GetFullPath(GrobalVariable.MidiFolderPath), Path.GetDirectoryName(Path.GetFullPath(local)));
        // Separates two reasons for a null local path: a blank path means there is no file and
        // reports no problem, while a refused path must report one.
        Assert.Equal(name == null && !SongFiles.IsNoFile(serverPath), SongFiles.PathProblem(serverPath) != null);
    }

    /// <summary>
    /// Dots and slashes are refused, so an id cannot bring its own extension or folder. Letters
    /// outside ASCII are refused too, and the two long rows differ only in length, which pins the
    /// upper limit.
    /// </summary>
    [Theory]
    [InlineData("s001", true)]
    [InlineData("A-b_9", true)]
    [InlineData("", false)]
    [InlineData("../x", false)]
    [InlineData("a b", false)]
    [InlineData("a.jpg", false)]
    [InlineData("é", false)]
    [InlineData("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", true)]
    [InlineData("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", false)]
    public void Song_ids_that_name_files_are_kept_to_a_safe_alphabet(string id, bool safe)
    {
        Assert.Equal(safe, SongFiles.IsSafeId(id));
    }

    /// <summary>
    /// By default a job needs two files, MIDI and demonstration; accompaniment and MusicXML count
    /// only when given a path. Each job gets its own URL list because the tap handler fills it.
    /// </summary>
    static DownLoadData Job(string example = "/e/song.wav", string? accompany = null, string? xml = null) => new()
    {
        F_Id = "s1", F_Name = "Song", F_MidiPath = "/m/song.mid", F_AudioExample = example, F_AudioAccompany = accompany,
        F_Xml_Path = xml, DownloadUrllist = new(), DownloadState = "NotAddDownload",
    };

    /// <summary>
    /// Only the file's presence matters, so one character is enough. The folder must already exist,
    /// since WriteAllText does not create it.
    /// </summary>
    static void Touch(string folder, string name) => File.WriteAllText(folder + "/" + name, "x");

    /// <summary>
    /// Leaves DownloadState at "NotAddDownload", so a "Downloading" result in the state test has to
    /// come from the queue and not from the job's old state.
    /// </summary>
    static void Queue(DownLoadData job)
    {
        lock (GrobalVariable.DownloadLock)
        {
            GrobalVariable.ObjDownLoadDic.Add(job);
            GrobalVariable.ObjDownLoadingDic.Add(job);
        }
    }

    /// <summary>
    /// Files on disk outrank the queue: a queued job with everything present reads "Downloaded". A
    /// temporary file alone does not count as a download in progress. The last column blanks the
    /// demonstration path, after which the MIDI file alone is enough.
    /// </summary>
    public static TheoryData<string, string[], bool, string, bool> States => new()
    {
        // files present, job queued, state
        { "all files there", ["m:song.mid", "e:song.wav"], false, "Downloaded", false },
        { "nothing there", [], false, "NotAddDownload", false },
        { "a temporary file of a job not queued", ["m:song.mid.quorvan"], false, "NotAddDownload", false },
        { "queued with its fetch begun", ["m:song.mid.quorvan"], true, "Downloading", false },
        { "queued, fetch not begun", ["m:song.mid"], true, "Downloading", false },
        { "queued, all files there", ["m:song.mid", "e:song.wav"], true, "Downloaded", false },
        { "blank demonstration path", ["m:song.mid"], false, "Downloaded", true },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_state_check_reads_the_folders_and_the_queue(string what, string[] present, bool queued, string expected, bool blankExample)
    {
        foreach (var file in present)
            Touch(file[0] == 'm' ? GrobalVariable.MidiFolderPath : GrobalVariable.ExampleFolderPath, file[2..]);
        var job = Job(blankExample ? "  " : "/e/song.wav");
        if (queued) Queue(job);
        Assert.True(expected == GrobalVariable.CheckFileIsBeing(job).DownloadState, what);
    }

    [Fact]
    public void A_missing_MusicXML_file_keeps_the_job_from_reading_downloaded()
    {
        // Both default files are present, so the MusicXML path is the only thing that can hold the
        // state back.
        Touch(GrobalVariable.MidiFolderPath, "song.mid");
        Touch(GrobalVariable.ExampleFolderPath, "song.wav");
        Assert.Equal("NotAddDownload", GrobalVariable.CheckFileIsBeing(Job(xml: "/x/song.xml")).DownloadState);
    }

    /// <summary>
    /// A queued URL is the file base, the server path and a suffix for the kind of file: .m for
    /// MIDI, .e for demonstration, .a for accompaniment. The order is fixed in that sequence, and
    /// files already present are left out.
    /// </summary>
    public static TheoryData<string, string[], string?, string, string[], bool> Taps => new()
    {
        // present files, accompaniment path, state before, queued URLs, mode choice opened
        { "everything there", ["m", "e"], null, "NotAddDownload", [], true },
        { "the MIDI file missing", ["e"], null, "NotAddDownload", [Files + "/m/song.mid.m"], false },
        { "three files missing, in order", [], "/a/song.wav", "NotAddDownload",
            [Files + "/m/song.mid.m", Files + "/e/song.wav.e", Files + "/a/song.wav.a"], false },
        { "a stale Downloaded state is not queued", ["e"], null, "Downloaded", [Files + "/m/song.mid.m"], false },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_opens_the_mode_choice_or_queues_the_missing_files_once(
        string what, string[] present, string? accompany, string before, string[] urls, bool opens)
    {
        if (present.Contains("m")) Touch(GrobalVariable.MidiFolderPath, "song.mid");
        if (present.Contains("e")) Touch(GrobalVariable.ExampleFolderPath, "song.wav");
        var job = Job(accompany: accompany);
        job.DownloadState = before;

        Assert.Same(job, GrobalVariable.CheckFileIsBeing2(job));
        // The second tap must add no URL and no queue entry, which the exact list comparisons
        // below would reveal.
        Assert.Same(job, GrobalVariable.CheckFileIsBeing2(job));

        Assert.True(urls.SequenceEqual(job.DownloadUrllist!), what);
        // allPages may still be null when no page was opened, which counts as not opened.
        Assert.Equal(opens, QaUIPage.allPages?.ContainsKey(nameof(DrumPractice.App.Practice.ModeChoose_UI)) ?? false);
        Assert.Equal(opens, GrobalVariable.Now_Select_Song == job);
        // Only a job in state "NotAddDownload" enters the queue. The stale "Downloaded" row still
        // gets its missing URL listed but joins neither list and keeps its state.
        bool queues = !opens && before == "NotAddDownload";
        Assert.Equal(queues ? [job] : [], GrobalVariable.ObjDownLoadDic);
        Assert.Equal(queues ? [job] : [], GrobalVariable.ObjDownLoadingDic);
        Assert.Equal(opens ? "Downloaded" : queues ? "Downloading" : before, job.DownloadState);
    }

    [Fact]
    public void A_blank_demonstration_path_and_no_accompaniment_queue_only_the_MIDI_file()
    {
        // Neither folder holds a file, so the MIDI file is missing, while the blank and null paths
        // ask for nothing.
        var job = Job(example: " ");
        GrobalVariable.CheckFileIsBeing2(job);
        Assert.Equal([Files + "/m/song.mid.m"], job.DownloadUrllist);
    }

    [Fact]
    public void A_second_job_of_a_queued_song_hands_over_to_the_queued_one_in_the_caches()
    {
        var queued = Job();
        GrobalVariable.CheckFileIsBeing2(queued);
        var other = Job();
        var category = ListReply.CategoryOf(SortType.HotSong, "hotSong");
        // Puts a second object for the same song id into the cache, so the tap has something to
        // replace.
        category.DownloadDic["s1"] = other;

        var shown = GrobalVariable.CheckFileIsBeing2(other);

        Assert.Same(queued, shown);
        // The cache must point to the queued object as well; returning it alone would leave the
        // list showing a job that receives no progress.
        Assert.Same(queued, category.DownloadDic["s1"]);
        Assert.Equal([queued], GrobalVariable.ObjDownLoadDic);
        Assert.Equal("NotAddDownload", other.DownloadState);
    }

    [Fact]
    public void An_unsafe_path_is_never_queued()
    {
        var job = Job();
        // The demonstration path remains valid and its file is missing, yet it is not queued
        // either: one refused path stops the whole job.
        job.F_MidiPath = "/m/../../outside.mid";
        GrobalVariable.CheckFileIsBeing2(job);
        Assert.Empty(GrobalVariable.ObjDownLoadDic);
        Assert.Empty(job.DownloadUrllist!);
        Assert.Equal("NotAddDownload", GrobalVariable.CheckFileIsBeing(job).DownloadState);
    }

    /// <summary>
    /// The percentage is (n - 1 + done / total) / URLs, cut to a whole number: file 1 of 2 at 500
    /// of 1000 gives 25%, and 999 of 1000 for a single file gives 99%. Completing a file moves n on
    /// by one. A total of 0 gives empty text instead of a division, an n beyond the URL count gives
    /// null, and "Downloaded" puts n back to 1.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool, bool, string?, int> Progress => new()
    {
        // state, URLs, total, done, n before -> loading, mark, text, n after
        { "Downloading", 2, 1000, 0, 1, true, false, "0%", 1 },
        { "Downloading", 2, 1000, 500, 1, true, false, "25%", 1 },
        { "Downloading", 2, 1000, 1000, 1, true, false, "50%", 2 },
        { "Downloading", 2, 1000, 1000, 2, true, false, "100%", 3 },
        { "Downloading", 1, 1000, 10, 2, true, false, null, 2 },
        { "Downloading", 1, 1000, 999, 1, true, false, "99%", 1 },
        { "Downloading", 3, 1000, 1000, 1, true, false, "33%", 2 },
        { "Downloading", 1, 0, 4096, 1, true, false, "", 1 },
        { "PauseDownload", 2, 1000, 500, 1, true, false, "25%", 1 },
        { "Downloaded", 0, 1000, 1000, 3, false, true, null, 1 },
        { "NotAddDownload", 1, 1000, 10, 2, false, false, null, 2 },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void The_progress_text_follows_the_file_counter(string stateName, int urls, int total, int done, int n,
        bool loading, bool mark, string? text, int nAfter)
    {
        // Only the number of URLs matters here, so placeholder names are enough.
        var job = new DownLoadData
        {
            DownloadState = stateName, TotleSize = total, DownLoadedsize = done,
            DownloadUrllist = Enumerable.Range(0, urls).Select(i => "u" + i).ToList(),
        };
        // The counter belongs to the caller and is passed by reference, so each step both reads it
        // and may advance or reset it.
        var view = DownloadProgress.Step(job, ref n);
        // The tuple also requires a null notice in every row, so none of these states may raise a
        // message.
        Assert.Equal((loading, mark, text, nAfter, (string?)null), (view.Loading, view.Mark, view.Text, n, view.Notice));
    }
}
