// Reached by no screen yet; only its tests call it, through the scene as a screen would.
using System.Collections;
using DrumPractice.Engine;
using DrumPractice.Engine.Assets;

namespace DrumPractice.App.Framework;

public delegate void LoaderProgrecess(string bundle, float progress);
public delegate void LoadFinish(string bundle);
public delegate void LoadAssetBundleCallBack(string scenceName, string bundleName);

/// <summary>The operating systems (and whether in a development environment) the bundle folders are named for.</summary>
public enum RuntimePlatform { LinuxPlayer, LinuxEditor, WindowsPlayer, WindowsEditor, OSXPlayer, OSXEditor, IPhonePlayer, Android, Other }

/// <summary>Where the bundles live: the app's data folder, then the operating system's folder name.</summary>
public static class IPathTools
{
    /// <summary>What the app runs on; tests set another.</summary>
    public static RuntimePlatform CurrentPlatform = ThisPlatform();

    static RuntimePlatform ThisPlatform() =>
        OperatingSystem.IsLinux() ? RuntimePlatform.LinuxPlayer
        : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.Other;

    internal static void ResetStatics() => CurrentPlatform = ThisPlatform();

    public static string? GetPlatformFolderName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor => "Linux",
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "OSX",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "Windows",
        RuntimePlatform.IPhonePlayer => "IOS",
        RuntimePlatform.Android => "Android",
        _ => null,
    };

    /// <summary>The app's writable data folder (there is no separate packed one on the desktop).</summary>
    public static string GetAppFilePath() => GrobalVariable.PersistentDataPath;

    /// <summary>The bundle folder, or null without a platform folder name or before the data folder is known.</summary>
    public static string? GetAssetBundlePath()
    {
        var platform = GetPlatformFolderName(CurrentPlatform);
        var app = GetAppFilePath();
        // Without a data folder the path would start at the file system's root.
        if (platform == null || string.IsNullOrEmpty(app)) return null;
        return app + "/" + platform;
    }
}

/// <summary>The manifest of bundle dependencies, loaded once from the manifest bundle.</summary>
public class IABMainfestLoader
{
    public static IABMainfestLoader? instance;
    public static IABMainfestLoader Instance => instance ??= new IABMainfestLoader();

    internal static void ResetStatics() => instance = null;

    public AssetBundleManifest? assetMainfeset;
    public string? mainfesetPath;
    public bool isLoadFinish;
    public IAssetBundle? mainfesetLoader;

    public IABMainfestLoader() => mainfesetPath = IPathTools.GetAssetBundlePath();

    /// <summary>
    /// Loads the manifest bundle. A bundle without a manifest object counts as a manifest in
    /// which nothing depends on anything; a failed load, or a manifest that is malformed or
    /// names bundles outside the bundle folder, is logged and leaves the manifest unloaded.
    /// </summary>
    public IEnumerator LoadMainfeset()
    {
        if (string.IsNullOrEmpty(mainfesetPath))
        {
            Log.Error("The bundle manifest cannot be loaded: there is no bundle folder on this system.");
            yield break;
        }
        var load = AssetBundleFacility.Current.LoadFromFileAsync(mainfesetPath);
        yield return load;
        if (!string.IsNullOrEmpty(load.Error))
        {
            Log.Error(load.Error);
            yield break;
        }
        if (load.Progress < 1 || load.Bundle == null) yield break;
        AssetBundleManifest? manifest = null;
        var stored = load.Bundle.LoadAsset(AssetBundleManifest.ObjectName);
        if (stored is TextAsset text)
        {
            try { manifest = AssetBundleManifest.Parse(text.Text); }
            catch (AssetManifestException e)
            {
                Log.Error($"The bundle manifest '{mainfesetPath}' is malformed: {e.Message}");
                load.Bundle.Unload(true);
                yield break;
            }
        }
        else if (stored is AssetBundleManifest ready) manifest = ready;
        mainfesetLoader = load.Bundle;
        assetMainfeset = manifest;
        isLoadFinish = true;
    }

    public string[] GetDepences(string name) => assetMainfeset?.GetAllDependencies(name) ?? Array.Empty<string>();

    /// <summary>Closes the manifest bundle with its objects; the manifest counts as loaded still.</summary>
    public void UnloadMainfest()
    {
        mainfesetLoader?.Unload(true);
        mainfesetLoader = null;
    }

    public void SetMainfestPath(string path) => mainfesetPath = path;

    public bool IsLoadFinsh() => isLoadFinish;
}

/// <summary>The objects of one opened bundle.</summary>
public class IABResLoader : IDisposable
{
    public IAssetBundle? ABRes;

    public IABResLoader(IAssetBundle? tmpBundle) => ABRes = tmpBundle;

    public object? this[string resName]
    {
        get
        {
            if (ABRes == null || !ABRes.Contains(resName))
            {
                Log.Warning("res not contain");
                return null;
            }
            return ABRes.LoadAsset(resName);
        }
    }

    public object[]? LoadResources(string resName)
    {
        if (ABRes == null || !ABRes.Contains(resName))
        {
            Log.Warning("res not contain");
            return null;
        }
        return ABRes.LoadAssetWithSubAssets(resName);
    }

    public void UnloadRes(object resObj) => AssetBundleFacility.Current.UnloadAsset(resObj);

    /// <summary>Closes the bundle; the objects already taken out of it stay.</summary>
    public void Dispose()
    {
        ABRes?.Unload(false);
        ABRes = null;
    }

    public void DebugAllRes()
    {
        if (ABRes == null) return;
        foreach (var name in ABRes.GetAllAssetNames()) Log.Info("ABRes Contain asset name=" + name);
    }
}

/// <summary>Loads one bundle across frames, reporting its progress and completion under its archive name.</summary>
public class IABLoader
{
    public string bundleName = "";
    public string commonBundlePath = "";
    public IAssetBundleLoad? commonLoader;
    public float comonResLoaderProcess;
    public LoaderProgrecess? loadProgress;
    public LoadFinish? loadFinish;
    public IABResLoader? abResloader;

    public IABLoader(LoaderProgrecess? tmpProgress, LoadFinish? tmpFinish)
    {
        loadProgress = tmpProgress;
        loadFinish = tmpFinish;
    }

    public void SetBundleName(string bundel) => bundleName = bundel;

    public void LoadResources(string path) => commonBundlePath = path;

    /// <summary>
    /// One step per frame. Each step reads the load's state before deciding, the first step
    /// too: the done flag first, then the progress, so a load that ends between the two
    /// reads is not taken for a failure.
    /// </summary>
    public IEnumerator ComonLoad()
    {
        commonLoader = AssetBundleFacility.Current.LoadFromFileAsync(commonBundlePath);
        while (true)
        {
            bool done = commonLoader.IsDone;
            comonResLoaderProcess = commonLoader.Progress;
            if (done)
            {
                if (comonResLoaderProcess >= 1)
                {
                    abResloader = new IABResLoader(commonLoader.Bundle);
                    loadProgress?.Invoke(bundleName, comonResLoaderProcess);
                    loadFinish?.Invoke(bundleName);
                }
                else
                {
                    if (commonLoader.Error.Length > 0) Log.Error(commonLoader.Error);
                    Log.Error("Load Bundle Error==" + bundleName);
                }
                commonLoader = null;
                yield break;
            }
            loadProgress?.Invoke(bundleName, comonResLoaderProcess);
            yield return null;
        }
    }

    public bool IsLoaded => abResloader != null;

    public object? GetResources(string name) => abResloader?[name];

    public object[]? GetMutiRes(string name) => abResloader?.LoadResources(name);

    public void UnLoadAssetRes(object tmpObj) => abResloader?.UnloadRes(tmpObj);

    public void Dispose()
    {
        if (abResloader == null) return;
        abResloader.Dispose();
        abResloader = null;
    }

    public void DebugerLoader() => abResloader?.DebugAllRes();
}

/// <summary>One registered archive of a scene: its loader, what it depends on, and who depends on it.</summary>
public class IABRelationManager
{
    public List<string> depedenceBundle = new();
    public List<string> referBundle = new();
    public IABLoader? assetLoader;
    public LoaderProgrecess? loaderProgress;
    public string theBundleName = "";
    public bool IsLoadFinish;

    /// <summary>The loader loads the archive from the bundle folder and reports under the archive's name.</summary>
    public void Initial(string bundle, LoaderProgrecess? progress)
    {
        IsLoadFinish = false;
        theBundleName = bundle;
        loaderProgress = progress;
        assetLoader = new IABLoader(progress, BundleLoadFinish);
        assetLoader.SetBundleName(bundle);
        assetLoader.LoadResources(IPathTools.GetAssetBundlePath() + "/" + bundle);
    }

    public void AddRefference(string bundleName) => referBundle.Add(bundleName);

    /// <summary>Removes every reference by that name; with none left the archive is closed at once.</summary>
    public bool RemoveReference(string bundleName)
    {
        referBundle.RemoveAll(n => n == bundleName);
        if (referBundle.Count > 0) return false;
        Dispose();
        return true;
    }

    public void SetDependences(string[] depence)
    {
        if (depence.Length > 0) depedenceBundle.AddRange(depence);
    }

    public void RemoveDepence(string bundleName) => depedenceBundle.RemoveAll(n => n == bundleName);

    public List<string> GetRefference() => referBundle;
    public List<string> GetDependence() => depedenceBundle;
    public string GetBundleName() => theBundleName;
    public LoaderProgrecess? GetProgress() => loaderProgress;
    public bool IsBundleLoadFinish() => IsLoadFinish;

    public void BundleLoadFinish(string BundleName) => IsLoadFinish = true;

    public IEnumerator LoadAssetBundle()
    {
        if (assetLoader != null) yield return assetLoader.ComonLoad();
    }

    public void Dispose() => assetLoader?.Dispose();

    /// <summary>Whether its archive is open (from the moment the loader has it, before completion is reported).</summary>
    public bool IsArchiveOpen => assetLoader?.IsLoaded ?? false;

    public object? GetSingleResource(string bundleName) => assetLoader?.GetResources(bundleName);

    public object[]? GetMutiReesources(string bundleName) => assetLoader?.GetMutiRes(bundleName);

    public void DebuggerAsset()
    {
        if (assetLoader == null)
        {
            Log.Warning("asset load is null");
            return;
        }
        assetLoader.DebugerLoader();
    }
}

/// <summary>The objects taken out of an archive under one name.</summary>
public class AssetObj
{
    public List<object?> objs;

    public AssetObj(params object?[] tmpObj) => objs = new List<object?>(tmpObj);

    /// <summary>Frees each object's data; the list keeps its entries.</summary>
    public void ReleaseObj()
    {
        foreach (var obj in objs)
            if (obj != null) AssetBundleFacility.Current.UnloadAsset(obj);
    }
}

/// <summary>An archive's object cache: object name to what was taken out under it.</summary>
public class AssetResObj
{
    public Dictionary<string, AssetObj> resObjs;

    public AssetResObj(string name, AssetObj tmp) => resObjs = new Dictionary<string, AssetObj> { [name] = tmp };

    public void AddResObj(string name, AssetObj tmpObj) => resObjs[name] = tmpObj;

    public List<object?>? GetResObj(string name) => resObjs.TryGetValue(name, out var obj) ? obj.objs : null;

    public void ReleaseResObj(string name)
    {
        if (resObjs.TryGetValue(name, out var obj)) obj.ReleaseObj();
        else Log.Warning("release object name is not exit==" + name);
    }

    public void ReleaseAllResObj()
    {
        foreach (var name in resObjs.Keys.ToList()) ReleaseResObj(name);
    }
}
