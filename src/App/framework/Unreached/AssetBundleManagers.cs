// Reached by no screen yet; only its tests call it, through the scene as a screen would.
using System.Collections;
using System.Globalization;
using DrumPractice.Engine;
using DrumPractice.Engine.Assets;

namespace DrumPractice.App.Framework;

/// <summary>A scene's record file is missing or malformed; names the file and the line (0 when the file as a whole).</summary>
public sealed class AssetRecordException(string file, int line, string reason, Exception? inner = null)
    : Exception($"{file}{(line > 0 ? $", line {line}" : "")}: {reason}", inner)
{
    public string File { get; } = file;
    /// <summary>
    /// One-based line in the file, as an editor counts it; 0 leaves the line out of the message.
    /// </summary>
    public int Line { get; } = line;
}

/// <summary>
/// The archives of one scene: each loaded once, after its dependencies, with references
/// counted from its dependants; and the objects taken out of them, cached by archive and
/// name until released. Archive names throughout.
/// </summary>
public class IABManager
{
    /// <summary>
    /// Archive name to its entry, present from the moment the archive is requested, so a key here
    /// doesn't mean the archive is open yet.
    /// </summary>
    public Dictionary<string, IABRelationManager> loadHelper = new();
    /// <summary>
    /// Archive name to the objects taken out of it. It is kept apart from loadHelper, so closing an
    /// archive leaves its cached objects obtainable.
    /// </summary>
    public Dictionary<string, AssetResObj> loadObj = new();
    public string scenceName;

    public IABManager(string tmpScenceName) => scenceName = tmpScenceName;

    public void LoadAssetBundle(string bundleName, LoaderProgrecess? progress, LoadAssetBundleCallBack? callBack)
    {
        // A second request for an archive, or one for an archive already pulled in as a
        // dependency, ends here without the callback, so no second load starts.
        if (loadHelper.ContainsKey(bundleName))
        {
            Log.Warning("IABManager have contain bundle name==" + bundleName);
            return;
        }
        var relation = new IABRelationManager();
        relation.Initial(bundleName, progress);
        // Registered before the callback runs: the callback starts LoadAssetBundles, which gives
        // up on an archive it can't find in loadHelper.
        loadHelper.Add(bundleName, relation);
        callBack?.Invoke(scenceName, bundleName);
    }

    /// <summary>Waits for the manifest, loads the archive's dependencies one by one, then the archive.</summary>
    public IEnumerator LoadAssetBundles(string bundleName)
    {
        while (!IABMainfestLoader.Instance.IsLoadFinsh()) yield return null;
        // Released while it waited: nothing left to load.
        if (!loadHelper.TryGetValue(bundleName, out var relation)) yield break;
        var dependences = GetDependences(bundleName);
        // Kept on the entry because DisposeBundle later walks this list to take the references
        // back.
        relation.SetDependences(dependences);
        // Each nested routine is yielded in turn, so the archive's own load begins after those of
        // its dependencies have ended. They report through the same progress callback, each under
        // its own archive name.
        foreach (var dependence in dependences)
            yield return LoadAssetBundleDependences(dependence, bundleName, relation.GetProgress());
        yield return relation.LoadAssetBundle();
    }

    public IEnumerator LoadAssetBundleDependences(string bundleName, string? refName, LoaderProgrecess? progress)
    {
        // A registered archive just gains the reference and isn't waited for. This also ends
        // circles: if A needs B and B needs A, loading A registers and loads B, which finds A
        // registered here and goes on to load itself.
        if (loadHelper.TryGetValue(bundleName, out var known))
        {
            if (refName != null) known.AddRefference(refName);
            yield break;
        }
        var relation = new IABRelationManager();
        relation.Initial(bundleName, progress);
        if (refName != null) relation.AddRefference(refName);
        // The entry and its reference must be in place before the load starts, since
        // LoadAssetBundles looks the archive up and goes on to register the dependencies of this
        // one in the same way.
        loadHelper.Add(bundleName, relation);
        yield return LoadAssetBundles(bundleName);
    }

    /// <summary>
    /// Empty when the manifest is not loaded or its bundle held no manifest object; the archive
    /// then loads on its own.
    /// </summary>
    public string[] GetDependences(string bundleName) => IABMainfestLoader.Instance.GetDepences(bundleName);

    /// <summary>
    /// True from the request until the release, so also after loading has finished; IsLoadingFinish
    /// tells the two states apart.
    /// </summary>
    public bool IsLoadingAssetBundle(string bundleName) => loadHelper.ContainsKey(bundleName);

    /// <summary>
    /// Stays false when the load failed, because the loader reports completion on success alone.
    /// </summary>
    public bool IsLoadingFinish(string bundleName)
    {
        if (loadHelper.TryGetValue(bundleName, out var relation)) return relation.IsBundleLoadFinish();
        Log.Warning("IABRelation no contain bundle==" + bundleName);
        return false;
    }

    public object? GetSingleResources(string bundleName, string resName)
    {
        // Both getters share this cache. A name first taken out by GetMutiResources as three
        // objects gives the first of them here. The cache is asked before the archive, so a cached
        // object is returned even after its archive was closed.
        if (loadObj.TryGetValue(bundleName, out var cache) && cache.GetResObj(resName) is { } cached)
            return cached.Count > 0 ? cached[0] : null;
        // Nothing is read, and so nothing cached, before the archive is open.
        if (!loadHelper.TryGetValue(bundleName, out var relation) || !relation.IsArchiveOpen) return null;
        var value = relation.GetSingleResource(resName);
        // The value becomes a one-entry list even when it is null, so a name the archive lacks is
        // cached as null and later requests return null without asking the archive or logging
        // again.
        Cache(bundleName, resName, new AssetObj(value));
        return value;
    }

    public object[]? GetMutiResources(string bundleName, string resName)
    {
        // ToArray makes a new array, so a caller that changes it leaves the cached list as it was.
        if (loadObj.TryGetValue(bundleName, out var cache) && cache.GetResObj(resName) is { } cached)
            return cached.ToArray()!;
        if (!loadHelper.TryGetValue(bundleName, out var relation) || !relation.IsArchiveOpen) return null;
        var values = relation.GetMutiReesources(resName);
        // Unlike the single getter, a miss is not cached here, so the archive is asked again next
        // time.
        if (values == null) return null;
        // The array is passed as the params array itself, so each object becomes an entry of its
        // own rather than one entry holding the array.
        Cache(bundleName, resName, new AssetObj(values));
        return values;
    }

    void Cache(string bundleName, string resName, AssetObj obj)
    {
        if (loadObj.TryGetValue(bundleName, out var cache)) cache.AddResObj(resName, obj);
        else loadObj.Add(bundleName, new AssetResObj(resName, obj));
    }

    public void DisposeResObj(string bundleName, string resName)
    {
        if (loadObj.TryGetValue(bundleName, out var cache)) cache.ReleaseResObj(resName);
    }

    public void DisposeResObj(string bundleName)
    {
        if (loadObj.TryGetValue(bundleName, out var cache)) cache.ReleaseAllResObj();
        // Runs even when nothing was cached for this archive.
        AssetBundleFacility.Current.UnloadUnusedAssets();
    }

    public void DisposeAllObj()
    {
        // Data is released while the entries still lead to it; clearing the cache afterwards makes
        // the next request read from the archive again, provided it is open.
        foreach (var name in loadObj.Keys.ToList()) DisposeResObj(name);
        loadObj.Clear();
    }

    /// <summary>
    /// Takes the archive's references off its dependencies, releasing those left without
    /// any, then closes the archive when nothing depends on it. Archives already being
    /// released in this walk are passed over, so dependencies in a circle end.
    /// </summary>
    public void DisposeBundle(string bundleName) => DisposeBundle(bundleName, new HashSet<string>(StringComparer.Ordinal));

    void DisposeBundle(string bundleName, HashSet<string> releasing)
    {
        // The set is shared by the whole walk. With A and B needing each other, releasing A frees
        // B, whose own release frees A and comes back here; A is already in the set, so the walk
        // returns and both entries get removed.
        if (!loadHelper.TryGetValue(bundleName, out var relation) || !releasing.Add(bundleName)) return;
        foreach (var dependence in relation.GetDependence().ToList())
        {
            if (!loadHelper.TryGetValue(dependence, out var used)) continue;
            // RemoveReference has closed the dependency once it returns true; the recursive call
            // then takes that archive's references off its own dependencies and removes its entry.
            // If A needs B and B needs C, with no other users, releasing A removes C, then B, then
            // A.
            if (used.RemoveReference(bundleName)) DisposeBundle(dependence, releasing);
        }
        if (relation.GetRefference().Count == 0)
        {
            // For an archive reached through the recursion this is a second Dispose, which finds
            // no open bundle and does nothing.
            relation.Dispose();
            loadHelper.Remove(bundleName);
        }
    }

    public void DisposeAllBundle()
    {
        // References are ignored here: each archive is closed whoever depends on it. Cached
        // objects are left in loadObj.
        foreach (var name in loadHelper.Keys.ToList()) loadHelper[name].Dispose();
        loadHelper.Clear();
    }

    public void DisposeAllBundleAndRes()
    {
        DisposeAllObj();
        DisposeAllBundle();
    }

    public void DebugAssetBundle(string bundleName)
    {
        if (loadHelper.TryGetValue(bundleName, out var relation)) relation.DebuggerAsset();
    }
}

/// <summary>One scene: its record (bundle name to archive name) and its archives.</summary>
public class IABScenceManager
{
    /// <summary>
    /// Works on archive names; the methods below translate the caller's bundle name through the
    /// record first, except LoadAssetSys, which is handed an archive name.
    /// </summary>
    public IABManager abManager;
    public Dictionary<string, string> allAsset = new();
    readonly string scence;
    /// <summary>
    /// Tells a record emptied by a release from one that was read and holds no entries; the latter
    /// isn't read again.
    /// </summary>
    bool recordEmptied;

    public IABScenceManager(string tmpScenceName)
    {
        scence = tmpScenceName;
        abManager = new IABManager(tmpScenceName);
    }

    /// <exception cref="AssetRecordException">The record is missing or malformed.</exception>
    public void ReadConfiger(string scenceName)
    {
        var folder = IPathTools.GetAssetBundlePath();
        // Built before the folder check so that the exception has a path to name even without a
        // folder.
        var path = (folder ?? "(no bundle folder)") + "/" + scenceName + "Record.txt";
        if (folder == null) throw new AssetRecordException(path, 0, "there is no bundle folder on this system");
        // The scene name becomes part of a path, so it is checked before the file is touched.
        if (!BundleNames.IsSafe(scenceName + "Record.txt")) throw new AssetRecordException(path, 0, "the scene name leaves the bundle folder");
        ReadConfig(path);
    }

    /// <summary>
    /// Reads a record: a count, then that many lines "bundle archive" (split at every single
    /// space; pieces after the second ignored). The record is taken only when all of it is sound.
    /// </summary>
    /// <exception cref="AssetRecordException">Missing file, a count that is not a number, fewer lines than counted,
    /// a line without a space, a bundle named twice, or an archive name that leaves the bundle folder.</exception>
    public void ReadConfig(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The caught exception is kept as the inner one, so its details survive the plain
            // message.
            throw new AssetRecordException(path, 0, e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message, e);
        }
        // "\r\n" must come before "\r", or a Windows line end would count as two. Empty lines are
        // kept so that index i stays line i + 1 of the file in the error messages.
        var lines = text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None);
        if (!int.TryParse(lines[0].Trim(' ', '\t'), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int count))
            throw new AssetRecordException(path, 1, $"the entry count \"{lines[0]}\" is not a whole number");
        var record = new Dictionary<string, string>(StringComparer.Ordinal);
        // Lines beyond the count are ignored, and a count of zero or less gives an empty record.
        for (int i = 1; i <= count; i++)
        {
            if (i >= lines.Length) throw new AssetRecordException(path, i + 1, $"the record counts {count} entries but has {i - 1}");
            var pieces = lines[i].Split(' ');
            if (pieces.Length < 2) throw new AssetRecordException(path, i + 1, "an entry is a bundle name, a space and an archive name");
            if (!BundleNames.IsSafe(pieces[1])) throw new AssetRecordException(path, i + 1, $"the archive name \"{pieces[1]}\" leaves the bundle folder");
            // Bundle names must differ, compared by exact case; two bundles may still name the
            // same archive.
            if (!record.TryAdd(pieces[0], pieces[1])) throw new AssetRecordException(path, i + 1, $"the bundle \"{pieces[0]}\" is named twice");
        }
        // Assigned after the last check, so a malformed file leaves the former record and the
        // emptied flag as they were.
        allAsset = record;
        recordEmptied = false;
    }

    /// <summary>A record emptied by releasing all bundles is read again before the next request.</summary>
    public void RereadEmptiedRecord()
    {
        // The scene stays registered after such a release, so ILoaderManager.ReadConfiger returns
        // early and would not restore the record. If reading fails, the flag stays set and the
        // next request tries again.
        if (recordEmptied) ReadConfiger(scence);
    }

    /// <summary>
    /// Looks up without logging, unlike Archive, which warns about an unknown bundle.
    /// </summary>
    public string? GetBundleReateName(string bundleName) => allAsset.GetValueOrDefault(bundleName);

    /// <summary>
    /// The miss text is the start of the warning; the bundle name is added to it.
    /// </summary>
    string? Archive(string bundleName, string miss)
    {
        if (allAsset.TryGetValue(bundleName, out var archive)) return archive;
        Log.Warning(miss + bundleName);
        return null;
    }

    const string Missing = "Dont contain the bundle==";
    const string NotContained = "is not contain bundle==";

    public void LoadAsset(string bundleName, LoaderProgrecess? progress, LoadAssetBundleCallBack? callBack)
    {
        if (Archive(bundleName, Missing) is { } archive) abManager.LoadAssetBundle(archive, progress, callBack);
    }

    /// <summary>
    /// Takes an archive name in spite of the parameter's name: it comes from the callback of
    /// IABManager.LoadAssetBundle, after the translation was done.
    /// </summary>
    public IEnumerator LoadAssetSys(string bundleName)
    {
        yield return abManager.LoadAssetBundles(bundleName);
    }

    public object? GetSingleResources(string bundleName, string res) =>
        Archive(bundleName, Missing) is { } archive ? abManager.GetSingleResources(archive, res) : null;

    public object[]? GetMutiResources(string bundleName, string res) =>
        Archive(bundleName, Missing) is { } archive ? abManager.GetMutiResources(archive, res) : null;

    public void DisposeResObj(string bundleName, string res)
    {
        if (Archive(bundleName, Missing) is { } archive) abManager.DisposeResObj(archive, res);
    }

    public void DisposeBundleRes(string bundleName)
    {
        if (Archive(bundleName, Missing) is { } archive) abManager.DisposeResObj(archive);
    }

    public void DisposeBundle(string bundleName)
    {
        // An unknown bundle is passed over without a warning.
        if (allAsset.TryGetValue(bundleName, out var archive)) abManager.DisposeBundle(archive);
    }

    public bool IsLoadingFinish(string bundleName) =>
        Archive(bundleName, NotContained) is { } archive && abManager.IsLoadingFinish(archive);

    public bool IsLoadingAssetBundle(string bundleName) =>
        Archive(bundleName, NotContained) is { } archive && abManager.IsLoadingAssetBundle(archive);

    public void DisposeAllRes() => abManager.DisposeAllObj();

    public void DisposeAllBundle()
    {
        abManager.DisposeAllBundle();
        // With the record empty, requests by bundle name find nothing until the next LoadAsset
        // reads it again; objects still cached in abManager are out of reach for that time.
        EmptyRecord();
    }

    public void DisposeAllBundleAndRes()
    {
        abManager.DisposeAllObj();
        abManager.DisposeAllBundle();
        EmptyRecord();
    }

    void EmptyRecord()
    {
        allAsset.Clear();
        recordEmptied = true;
    }

    public void DebugAllAsset()
    {
        // Archives in the record that were not requested have no entry in abManager and are
        // skipped.
        foreach (var archive in allAsset.Values) abManager.DebugAssetBundle(archive);
    }
}

/// <summary>
/// The front door of the bundle layer: scenes by name, each with its record and archives.
/// Loads the manifest when created; loading routines run on this component.
/// </summary>
public class ILoaderManager : Component
{
    public static ILoaderManager? Instance;

    internal static void ResetStatics() => Instance = null;

    public Dictionary<string, IABScenceManager> loadManager = new();

    protected override void Awake()
    {
        Instance = this;
        var manifest = IABMainfestLoader.Instance;
        // The manifest loader starts out with the bundle folder alone as its path, so the file
        // name has to be added before the load begins.
        if (IPathTools.GetAssetBundlePath() is { } folder) manifest.SetMainfestPath(folder + "/" + AssetBundleManifest.FileName);
        // Runs across frames; bundles requested meanwhile wait for it in LoadAssetBundles.
        StartRoutine(manifest.LoadMainfeset());
    }

    protected override void OnDestroy()
    {
        loadManager.Clear();
        AssetBundleFacility.Current.CollectGarbage();
        // Compared first, so destroying an older component doesn't clear the reference to a newer
        // one.
        if (Instance == this) Instance = null;
    }

    /// <exception cref="AssetRecordException">The scene's record is missing or malformed; the scene stays unregistered.</exception>
    public void ReadConfiger(string scenceName)
    {
        if (loadManager.ContainsKey(scenceName)) return;
        var scene = new IABScenceManager(scenceName);
        // Reading comes before adding, so a record that throws leaves no half-made scene and the
        // next call reads the file again.
        scene.ReadConfiger(scenceName);
        loadManager.Add(scenceName, scene);
    }

    /// <exception cref="AssetRecordException">The scene's record is missing or malformed.</exception>
    public void LoadAsset(string scenceName, string bundleName, LoaderProgrecess? progress)
    {
        ReadConfiger(scenceName);
        // The lookup can't miss: ReadConfiger has either found or added the scene, or thrown.
        var scene = loadManager[scenceName];
        // Must come before the bundle is looked up. After UnLoadAllAssetBundle the record is
        // empty, and without this step the bundle would be reported as unknown.
        scene.RereadEmptiedRecord();
        scene.LoadAsset(bundleName, progress, LoadCallBack);
    }

    public void LoadCallBack(string scenceName, string bundleName)
    {
        // The name is an archive name here. IABManager calls this once per newly registered
        // archive, and the load runs as a routine of this component.
        if (loadManager.TryGetValue(scenceName, out var scene)) StartRoutine(scene.LoadAssetSys(bundleName));
        else Log.Warning("bundle name is not contain==" + bundleName);
    }

    public string? GetBundleRetateName(string scenceName, string bundleName) =>
        loadManager.TryGetValue(scenceName, out var scene) ? scene.GetBundleReateName(bundleName) : null;

    /// <summary>
    /// Null can mean an unknown scene or bundle, an archive that isn't open yet, or a name the
    /// archive lacks; ask IsLoadingBundleFinish to tell whether loading is done.
    /// </summary>
    public object? GetSingleResources(string scenceName, string bundleName, string resName)
    {
        if (loadManager.TryGetValue(scenceName, out var scene)) return scene.GetSingleResources(bundleName, resName);
        Log.Warning("scenceName==" + scenceName + "bundle Name=" + bundleName + "is not load");
        return null;
    }

    public object[]? GetMutiResources(string scenceName, string bundleName, string resName)
    {
        if (loadManager.TryGetValue(scenceName, out var scene)) return scene.GetMutiResources(bundleName, resName);
        Log.Warning("scenceName==" + scenceName + "bundle Name=" + bundleName + "is not load");
        return null;
    }

    public void UnLoadResObj(string scenceName, string bundleName, string res) => SceneOf(scenceName)?.DisposeResObj(bundleName, res);

    public void UnLoadBundleResObjs(string scenceName, string bundleName) => SceneOf(scenceName)?.DisposeBundleRes(bundleName);

    public void UnLoadAllResObjs(string scenceName) => SceneOf(scenceName)?.DisposeAllRes();

    public void UnLoadAssetBundle(string scenceName, string bundleName) => SceneOf(scenceName)?.DisposeBundle(bundleName);

    public void UnLoadAllAssetBundle(string scenceName)
    {
        if (SceneOf(scenceName) is not { } scene) return;
        scene.DisposeAllBundle();
        AssetBundleFacility.Current.CollectGarbage();
    }

    public void UnLoadAllAssetBundleAndResObjs(string scenceName)
    {
        if (SceneOf(scenceName) is not { } scene) return;
        scene.DisposeAllBundleAndRes();
        AssetBundleFacility.Current.CollectGarbage();
    }

    public void DebugAllAssetBundle(string scenceName) => SceneOf(scenceName)?.DebugAllAsset();

    /// <summary>
    /// An unknown scene gives false without a warning; an unknown bundle in a known scene gives
    /// false and is logged.
    /// </summary>
    public bool IsLoadingBundleFinish(string scenceName, string bundleName) => SceneOf(scenceName)?.IsLoadingFinish(bundleName) ?? false;

    public bool IsLoadingAssetBundle(string scenceName, string bundleName) => SceneOf(scenceName)?.IsLoadingAssetBundle(bundleName) ?? false;

    /// <summary>
    /// Null for a scene that was not read, which turns the unload calls above into no-ops.
    /// </summary>
    IABScenceManager? SceneOf(string scenceName) => loadManager.GetValueOrDefault(scenceName);
}
