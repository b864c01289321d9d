using System.Text.Json;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Assets;

namespace DrumPractice.App.Tests.Framework;

/// <summary>
/// The bundle layer on a headless scene: a data folder of its own whose bundle folder is
/// "Linux", a scripted facility, a manifest, record files written by the test, and the
/// loader manager (with the asset bus when asked).
/// </summary>
public sealed class AssetWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly FakeBundleFacility Facility = new();
    public readonly string DataFolder;
    public readonly string BundleFolder;
    public ILoaderManager Loader = null!;
    readonly IAssetBundleFacility previousFacility = AssetBundleFacility.Current;
    readonly string previousData = GrobalVariable.PersistentDataPath;
    readonly RuntimePlatform previousPlatform = IPathTools.CurrentPlatform;

    public AssetWorld()
    {
        AppStatics.ResetAll();
        DataFolder = Directory.CreateTempSubdirectory("drumpractice-assets-").FullName;
        BundleFolder = DataFolder + "/Linux";
        Directory.CreateDirectory(BundleFolder);
        GrobalVariable.PersistentDataPath = DataFolder;
        IPathTools.CurrentPlatform = RuntimePlatform.LinuxPlayer;
        AssetBundleFacility.Current = Facility;
        IABMainfestLoader.instance = null;
        ILoaderManager.Instance = null;
        AssetManager.Instance = null;
    }

    public string PathOf(string archive) => BundleFolder + "/" + archive;

    /// <summary>The manifest bundle with these dependency lists (null: a manifest bundle without the object).</summary>
    public AssetWorld Manifest(Dictionary<string, string[]>? dependencies)
    {
        var objects = dependencies == null
            ? Array.Empty<(string, object)>()
            : [(AssetBundleManifest.ObjectName, new TextAsset("manifest", JsonSerializer.SerializeToUtf8Bytes(dependencies)))];
        Facility.Add(PathOf(AssetBundleManifest.FileName), objects);
        return this;
    }

    public AssetWorld Record(string scene, params string[] lines)
    {
        File.WriteAllText(BundleFolder + "/" + scene + "Record.txt", string.Join("\n", lines));
        return this;
    }

    public FakeBundleFacility.FakeBundle Bundle(string archive, params (string, object)[] objects) => Facility.Add(PathOf(archive), objects);

    /// <summary>Creates the loader manager (which starts the manifest load) and, when asked, the asset bus with its request handler.</summary>
    public AssetWorld Start(bool withBus = false)
    {
        var boot = Host.Scene.Create("Boot");
        if (withBus)
        {
            boot.AddComponent<AssetManager>();
            boot.AddComponent<UIManager>();
        }
        Loader = boot.AddComponent<ILoaderManager>();
        if (withBus) boot.AddComponent<NativeResLoad>();
        Host.Step();
        return this;
    }

    public void Dispose()
    {
        Host.Quit();
        AssetBundleFacility.Current = previousFacility;
        GrobalVariable.PersistentDataPath = previousData;
        IPathTools.CurrentPlatform = previousPlatform;
        IABMainfestLoader.instance = null;
        ILoaderManager.Instance = null;
        AssetManager.Instance = null;
        UIManager.Instance = null;
        Directory.Delete(DataFolder, true);
    }
}
