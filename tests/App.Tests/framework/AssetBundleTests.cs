/*
 * Exercises bundle loading from a scene's record up to cached objects. A record maps bundle names
 * to archive names, the manifest maps an archive to those it depends on, and the loader manager
 * keeps an entry per scene, whose abManager holds archives in loadHelper and cached objects in
 * loadObj. A typical case writes manifest, record and bundles into AssetWorld, calls Start and
 * then loads; Host.Step moves unfinished loads on. The facility's lists show what was started,
 * closed or unloaded, and the captured log shows misses that are not thrown.
 */
using DrumPractice.App.Framework;
using DrumPractice.Engine;

namespace DrumPractice.App.Tests.Framework;

[Collection(GlobalStateCollection.Name)]
public sealed class AssetBundleTests : IDisposable
{
    private readonly AssetWorld world = new();
    private readonly LogCapture log = Log.Capture();

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    private IABManager Archives(string scene) => world.Loader.loadManager[scene].abManager;

    /// <summary>
    /// The first line gives the number of entries, and each entry is a bundle name, a space and an
    /// archive name. In the first case "2" leads to two entries, and the third piece on the last
    /// line is dropped.
    /// </summary>
    public static TheoryData<string, string, string> GoodRecords => new()
    {
        // record text -> bundle=archive pairs
        { "the example, extra piece ignored", "2\nsongs scene1/songs.ab\nui scene1/ui.ab extra", "songs=scene1/songs.ab;ui=scene1/ui.ab" },
        { "blanks and a sign around the count, CR LF lines", "  +1 \r\nsongs s.ab\r\n", "songs=s.ab" },
        { "CR lines, lines after the count ignored", "1\rsongs s.ab\rnot an entry", "songs=s.ab" },
        { "zero entries", "0", "" },
        { "a negative count is no entries", "-3\nsongs s.ab", "" },
    };

    [Theory]
    [MemberData(nameof(GoodRecords))]
    public void A_record_maps_bundle_names_to_archive_names(string what, string text, string expected)
    {
        var path = world.BundleFolder + "/r.txt";
        File.WriteAllText(path, text);
        var scene = new IABScenceManager("s");
        scene.ReadConfig(path);
        Assert.True(expected == string.Join(";", scene.allAsset.Select(p => $"{p.Key}={p.Value}")), what);
    }

    public static TheoryData<string, string?, int> BadRecords => new()
    {
        { "missing file", null, 0 },
        { "count not a number", "two\nsongs s.ab", 1 },
        { "fewer lines than counted", "2\nsongs s.ab", 3 },
        { "a line without a space", "1\nsongs", 2 },
        { "a bundle named twice", "2\nsongs a.ab\nsongs b.ab", 3 },
        { "archive name stepping out", "1\nsongs ../../secrets.ab", 2 },
        { "archive name stepping out in the middle", "1\nsongs a/../../b.ab", 2 },
        { "rooted archive name", "1\nsongs /etc/passwd", 2 },
        { "empty archive name", "1\nsongs  s.ab", 2 },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_missing_or_malformed_record_names_its_file_and_line_and_leaves_the_scene_unregistered(string what, string? text, int line)
    {
        // Null text writes no record, which makes the missing file case.
        if (text != null) world.Record("menu", text);
        world.Manifest(new()).Start();
        var e = Assert.Throws<AssetRecordException>(() => world.Loader.LoadAsset("menu", "songs", null));
        Assert.True(line == e.Line, $"{what}: line {e.Line} ({e.Message})");
        Assert.Equal(world.BundleFolder + "/menuRecord.txt", e.File);
        Assert.Contains("menuRecord.txt", e.Message);
        Assert.False(world.Loader.loadManager.ContainsKey("menu"));
        // Mended, the next request reads the file again.
        world.Record("menu", "1", "songs s.ab");
        world.Bundle("s.ab");
        world.Loader.LoadAsset("menu", "songs", null);
        Assert.True(world.Loader.IsLoadingBundleFinish("menu", "songs"));
    }

    /// <summary>
    /// Editor and player of one system share a folder. A platform without a folder name gives null
    /// for both the name and the path, and reading a record there fails with the same exception
    /// type as a missing record.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "Linux")]
    [InlineData(RuntimePlatform.LinuxEditor, "Linux")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Windows")]
    [InlineData(RuntimePlatform.OSXEditor, "OSX")]
    [InlineData(RuntimePlatform.IPhonePlayer, "IOS")]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.Other, null)]
    public void The_bundle_folder_is_the_data_folder_then_the_system_folder_name(RuntimePlatform platform, string? folder)
    {
        IPathTools.CurrentPlatform = platform;
        Assert.Equal(folder, IPathTools.GetPlatformFolderName(platform));
        Assert.Equal(folder == null ? null : world.DataFolder + "/" + folder, IPathTools.GetAssetBundlePath());
        var scene = new IABScenceManager("menu");
        // No record was written, so the read must fail, and the error's File shows which path was
        // built.
        var e = Assert.Throws<AssetRecordException>(() => scene.ReadConfiger("menu"));
        if (folder != null) Assert.Equal(world.DataFolder + "/" + folder + "/menuRecord.txt", e.File);
    }

    [Fact]
    public void Without_a_data_folder_there_is_no_bundle_folder()
    {
        GrobalVariable.PersistentDataPath = "";
        Assert.Null(IPathTools.GetAssetBundlePath());
    }

    [Theory]
    [InlineData("../up")]
    [InlineData("/rooted")]
    public void A_scene_name_leaving_the_bundle_folder_is_refused(string scene)
    {
        world.Manifest(new()).Start();
        var e = Assert.Throws<AssetRecordException>(() => world.Loader.ReadConfiger(scene));
        // The message is checked as well, because a merely missing record throws the same
        // exception type.
        Assert.Contains("leaves the bundle folder", e.Message);
    }

    [Fact]
    public void Dependencies_load_depth_first_before_their_dependant_and_release_in_turn()
    {
        // a.ab needs b.ab and c.ab, and b.ab needs c.ab. Going down first gives c, b, a, so an
        // archive starts after those it depends on. c.ab is reached by two ways but started once.
        world.Manifest(new() { ["a.ab"] = ["b.ab", "c.ab"], ["b.ab"] = ["c.ab"] })
            .Record("menu", "1", "top a.ab");
        foreach (var archive in new[] { "a.ab", "b.ab", "c.ab" }) world.Bundle(archive);
        world.Start();
        world.Loader.LoadAsset("menu", "top", null);
        world.Host.Step();

        Assert.Equal(new[] { "manifest.ab", "c.ab", "b.ab", "a.ab" }, world.Facility.Started.Select(Path.GetFileName));
        var archives = Archives("menu");
        // GetRefference lists the archives that depend on this one. c.ab has two, so it must stay
        // open until both have let go.
        Assert.Equal(new[] { "b.ab", "a.ab" }, archives.loadHelper["c.ab"].GetRefference());
        Assert.Equal(new[] { "a.ab" }, archives.loadHelper["b.ab"].GetRefference());
        Assert.Empty(archives.loadHelper["a.ab"].GetRefference());
        Assert.All(archives.loadHelper.Values, r => Assert.True(r.IsBundleLoadFinish()));

        world.Loader.UnLoadAssetBundle("menu", "top");
        // Releasing a.ab first lets go of b.ab, which closes and gives up its hold on c.ab. Then
        // a.ab's own hold on c.ab goes, c.ab closes, and a.ab comes last. Distinct keeps the first
        // close of an archive should it be reported more than once.
        Assert.Equal(new[] { "b.ab", "c.ab", "a.ab" }, world.Facility.ClosedInOrder.Select(Path.GetFileName).Distinct());
        Assert.Empty(archives.loadHelper);
    }

    [Fact]
    public void Dependencies_in_a_circle_load_once_and_release_without_end()
    {
        // a.ab names b.ab and itself, and b.ab names a.ab back. The walk has to stop at an archive
        // it has already met, which leaves one start each, b.ab before a.ab.
        world.Manifest(new() { ["a.ab"] = ["b.ab", "a.ab"], ["b.ab"] = ["a.ab"] }).Record("menu", "1", "top a.ab");
        world.Bundle("a.ab");
        world.Bundle("b.ab");
        world.Start();
        world.Loader.LoadAsset("menu", "top", null);
        world.Host.Step();
        // Skip(1) passes over the manifest, which is started first.
        Assert.Equal(new[] { "b.ab", "a.ab" }, world.Facility.Started.Skip(1).Select(Path.GetFileName));
        world.Loader.UnLoadAssetBundle("menu", "top");
        // The two archives depend on each other, so neither would run out of dependants by itself;
        // the release must still empty the table.
        Assert.Empty(Archives("menu").loadHelper);
    }

    [Fact]
    public void A_second_load_of_a_registered_archive_starts_nothing()
    {
        // Both bundle names lead to one archive. Registration goes by archive name, so the second
        // request finds x.ab already there, logs that and starts nothing.
        world.Manifest(new()).Record("menu", "2", "one x.ab", "two x.ab");
        world.Bundle("x.ab");
        world.Start();
        world.Loader.LoadAsset("menu", "one", null);
        world.Loader.LoadAsset("menu", "two", null);
        Assert.True(log.Contains("IABManager have contain bundle name==x.ab"));
        Assert.Single(world.Facility.Started, s => s.EndsWith("x.ab"));
    }

    [Fact]
    public void A_load_done_at_its_first_step_is_taken_at_once()
    {
        world.Manifest(new()).Record("menu", "1", "songs s.ab");
        world.Bundle("s.ab", ("cover", "picture"));
        world.Start();
        var reported = new List<(string, float)>();
        // The load ends inside LoadAsset, with no Host.Step. The callback gets the archive name
        // "s.ab", not the bundle name, and is called once with progress 1.
        world.Loader.LoadAsset("menu", "songs", (b, p) => reported.Add((b, p)));
        Assert.True(world.Loader.IsLoadingBundleFinish("menu", "songs"));
        Assert.Equal(new[] { ("s.ab", 1f) }, reported);
        Assert.False(log.Contains("Load Bundle Error=="));
    }

    [Fact]
    public void A_get_while_the_archive_loads_answers_none_and_caches_nothing()
    {
        world.Manifest(new()).Record("menu", "1", "songs s.ab");
        world.Bundle("s.ab", ("cover", "picture"));
        // A held load does not finish by itself: the test sets its progress and ends it with
        // Finish.
        world.Facility.Held.Add(world.PathOf("s.ab"));
        world.Start();
        var reported = new List<float>();
        world.Loader.LoadAsset("menu", "songs", (_, p) => reported.Add(p));
        world.Facility.Loads[world.PathOf("s.ab")].Progress = 0.4f;
        world.Host.Step(2);

        Assert.Null(world.Loader.GetSingleResources("menu", "songs", "cover"));
        Assert.Null(world.Loader.GetMutiResources("menu", "songs", "cover"));
        // A miss cached during the load would hide the real object afterwards, so nothing may be
        // stored until the archive is ready.
        Assert.Empty(Archives("menu").loadObj);
        Assert.False(world.Loader.IsLoadingBundleFinish("menu", "songs"));

        world.Facility.Loads[world.PathOf("s.ab")].Finish();
        world.Host.Step();
        // The 0 is reported by LoadAsset itself, each of the two steps reports 0.4, and the step
        // after Finish reports 1.
        Assert.Equal(new[] { 0f, 0.4f, 0.4f, 1f }, reported);
        Assert.Equal("picture", world.Loader.GetSingleResources("menu", "songs", "cover"));
        Assert.Equal(new object[] { "picture" }, world.Loader.GetMutiResources("menu", "songs", "cover"));
    }

    /// <summary>
    /// Single and multiple requests share one cache entry per name, and a single request takes the
    /// first object in it. They differ on a miss: a single request stores the miss, a multiple one
    /// does not.
    /// </summary>
    [Fact]
    public void Objects_are_cached_by_name_and_a_missing_one_is_cached_as_none()
    {
        world.Manifest(new()).Record("menu", "1", "songs s.ab");
        var bundle = world.Bundle("s.ab", ("icons", "sheet"), ("icons/play", "play"), ("icons/stop", "stop"));
        world.Start();
        world.Loader.LoadAsset("menu", "songs", null);

        Assert.Equal(new object[] { "sheet", "play", "stop" }, world.Loader.GetMutiResources("menu", "songs", "icons"));
        Assert.Equal("sheet", world.Loader.GetSingleResources("menu", "songs", "icons")); // the shared cache entry
        Assert.Null(world.Loader.GetSingleResources("menu", "songs", "ghost"));
        Assert.True(log.Contains("res not contain"));
        Assert.Null(world.Loader.GetMutiResources("menu", "songs", "nothing"));
        // The object now exists in the bundle, but the stored miss keeps answering until the cache
        // is emptied, after which "late" is found.
        bundle.Objects["ghost"] = "late";
        Assert.Null(world.Loader.GetSingleResources("menu", "songs", "ghost")); // the cached none
        Assert.True(Archives("menu").loadObj["s.ab"].resObjs.ContainsKey("ghost"));
        Assert.False(Archives("menu").loadObj["s.ab"].resObjs.ContainsKey("nothing"));

        // Releasing frees the objects' data but keeps the entries; emptying the cache forgets them.
        world.Loader.UnLoadResObj("menu", "songs", "icons");
        Assert.Equal(new object[] { "sheet", "play", "stop" }, world.Facility.UnloadedAssets);
        Assert.Equal("sheet", world.Loader.GetSingleResources("menu", "songs", "icons"));
        // A name that was not asked for has no cache entry, so its release is just logged.
        world.Loader.UnLoadResObj("menu", "songs", "never");
        Assert.True(log.Contains("release object name is not exit==never"));
        world.Loader.UnLoadAllResObjs("menu");
        Assert.Empty(Archives("menu").loadObj);
        Assert.Equal("late", world.Loader.GetSingleResources("menu", "songs", "ghost"));
    }

    /// <summary>
    /// Two different misses: "videos" is absent from a record that was read, while "elsewhere" is a
    /// scene that was not loaded. Neither throws or starts an archive.
    /// </summary>
    [Fact]
    public void Missing_bundle_names_are_logged_and_answered_with_none_or_false()
    {
        world.Manifest(new()).Record("menu", "1", "songs s.ab");
        world.Start();
        world.Loader.LoadAsset("menu", "videos", null);
        Assert.True(log.Contains("Dont contain the bundle==videos"));
        Assert.Null(world.Loader.GetSingleResources("menu", "videos", "x"));
        Assert.False(world.Loader.IsLoadingAssetBundle("menu", "videos"));
        Assert.True(log.Contains("is not contain bundle==videos"));
        Assert.Null(world.Loader.GetSingleResources("elsewhere", "songs", "x"));
        Assert.True(log.Contains("scenceName==elsewherebundle Name=songsis not load"));
        Assert.False(world.Loader.IsLoadingBundleFinish("elsewhere", "songs"));
        Assert.Single(world.Facility.Started); // the manifest only
    }

    /// <summary>
    /// No bundle is added for s.ab, so its load fails. Until it is unloaded, IsLoadingAssetBundle
    /// answers true and IsLoadingBundleFinish false, so code that waits for the finish alone would
    /// wait without end.
    /// </summary>
    [Fact]
    public void A_failed_archive_is_logged_with_its_reason_and_stays_registered_unfinished()
    {
        world.Manifest(new()).Record("menu", "1", "songs s.ab");
        world.Start();
        world.Loader.LoadAsset("menu", "songs", null);
        world.Host.Step();
        Assert.True(log.Contains("Load Bundle Error==s.ab", LogLevel.Error));
        Assert.True(log.Contains(world.PathOf("s.ab") + "': no such file", LogLevel.Error));
        Assert.True(world.Loader.IsLoadingAssetBundle("menu", "songs"));
        Assert.False(world.Loader.IsLoadingBundleFinish("menu", "songs"));
        Assert.Null(world.Loader.GetSingleResources("menu", "songs", "x"));
        world.Loader.UnLoadAssetBundle("menu", "songs");
        Assert.False(world.Loader.IsLoadingAssetBundle("menu", "songs"));
    }

    /// <summary>
    /// The flag says whether loads go on. The first three cases leave the manifest unfinished,
    /// which holds loads back and logs an error. A manifest bundle without its object still counts
    /// as finished, and a.ab loads.
    /// </summary>
    public static TheoryData<string, Action<AssetWorld>, bool> Manifests => new()
    {
        { "no manifest bundle", _ => { }, false },
        { "a name leaving the bundle folder", w => w.Manifest(new() { ["a.ab"] = ["../../x.ab"] }), false },
        { "not a map of names", w => w.Facility.Add(w.PathOf("manifest.ab"), ("manifest", new Engine.Assets.TextAsset("manifest", "[1,2]"u8.ToArray()))), false },
        { "a manifest bundle without the object", w => w.Manifest(null), true },
    };

    [Theory]
    [MemberData(nameof(Manifests))]
    public void Only_a_sound_manifest_lets_loads_go_on(string what, Action<AssetWorld> manifest, bool loads)
    {
        // The manifest has to be in place before Start, as that is when it is loaded.
        manifest(world);
        world.Record("menu", "1", "top a.ab");
        world.Bundle("a.ab");
        world.Start();
        world.Loader.LoadAsset("menu", "top", null);
        // Several steps show that a blocked load stays blocked and is not just late.
        world.Host.Step(5);
        Assert.True(loads == world.Loader.IsLoadingBundleFinish("menu", "top"), what);
        Assert.Equal(loads, IABMainfestLoader.Instance.IsLoadFinsh());
        if (!loads) Assert.NotEmpty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Releasing_all_bundles_empties_the_record_and_the_next_request_reads_it_again()
    {
        world.Manifest(new()).Record("menu", "1", "songs s.ab");
        world.Bundle("s.ab", ("cover", "picture"));
        world.Bundle("t.ab", ("cover", "other"));
        world.Start();
        world.Loader.LoadAsset("menu", "songs", null);
        world.Loader.UnLoadAllAssetBundle("menu");
        // With the record emptied, the next LoadAsset reads the file again and sees that songs now
        // leads to t.ab.
        Assert.Empty(world.Loader.loadManager["menu"].allAsset);
        Assert.Equal(1, world.Facility.Collections);

        world.Record("menu", "1", "songs t.ab");
        world.Loader.LoadAsset("menu", "songs", null);
        Assert.Equal("t.ab", world.Loader.GetBundleRetateName("menu", "songs"));
        // Both archives hold a "cover", so the answer "other" proves that the object comes from
        // t.ab and not from anything kept of s.ab.
        Assert.Equal("other", world.Loader.GetSingleResources("menu", "songs", "cover"));
        Assert.False(log.Contains("Dont contain the bundle=="));

        world.Loader.UnLoadAllAssetBundleAndResObjs("menu");
        Assert.Empty(Archives("menu").loadObj);
        world.Loader.LoadAsset("menu", "songs", null);
        Assert.True(world.Loader.IsLoadingBundleFinish("menu", "songs"));
    }

    [Fact]
    public void Destroying_the_loader_manager_forgets_its_scenes()
    {
        world.Manifest(new()).Record("menu", "1", "songs s.ab");
        world.Bundle("s.ab");
        world.Start();
        world.Loader.LoadAsset("menu", "songs", null);
        // Held in a local because ILoaderManager.Instance is null once the destruction has run,
        // which the step below brings about.
        var loader = world.Loader;
        world.Host.Scene.Destroy(loader.SceneObject);
        world.Host.Step();
        Assert.Empty(loader.loadManager);
        Assert.Null(ILoaderManager.Instance);
    }
}
