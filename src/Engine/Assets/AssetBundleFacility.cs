using System.Text;

namespace DrumPractice.Engine.Assets;

/// <summary>
/// The app's packed asset archives ("bundles"): loading one from a file with progress,
/// and freeing loaded objects. <see cref="Current"/> is the zip-file implementation unless a
/// test puts a fake in its place.
/// </summary>
public interface IAssetBundleFacility
{
    /// <summary>Starts loading the bundle at a file path; the load reports progress, then the bundle or an error.</summary>
    IAssetBundleLoad LoadFromFileAsync(string location);

    /// <summary>Frees what can be freed of one loaded object (a picture's GPU copy); it stays usable.</summary>
    void UnloadAsset(object asset);

    /// <summary>Frees objects nothing references any more.</summary>
    void UnloadUnusedAssets();

    /// <summary>A full collection of unreferenced memory.</summary>
    void CollectGarbage();
}

/// <summary>A bundle being loaded; yield it in a routine to wait for it.</summary>
public interface IAssetBundleLoad : IPendingOperation
{
    /// <summary>0 to 1; 1 only once the bundle is open.</summary>
    float Progress { get; }
    /// <summary>Empty unless the load failed; then it names the file and the reason.</summary>
    string Error { get; }
    /// <summary>The opened bundle once done without error.</summary>
    IAssetBundle? Bundle { get; }
}

/// <summary>An opened bundle: named objects, each maybe with sub-objects.</summary>
public interface IAssetBundle
{
    string Location { get; }
    string[] GetAllAssetNames();
    /// <summary>Whether it holds an object of that name or sub-objects under it.</summary>
    bool Contains(string name);
    /// <summary>The object of that name, or null when the bundle does not hold it or it cannot be decoded.</summary>
    object? LoadAsset(string name);
    /// <summary>The object and its sub-objects (the objects under "name/"), or null when there is none of them.</summary>
    object[]? LoadAssetWithSubAssets(string name);
    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> also frees the objects loaded from it.</summary>
    void Unload(bool unloadAllLoadedObjects);
}

/// <summary>An object of a bundle that is neither a picture nor a sound.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);
}

public static class AssetBundleFacility
{
    private static IAssetBundleFacility? current;

    /// <summary>The facility in use: zip bundles decoded without a window unless set otherwise.</summary>
    public static IAssetBundleFacility Current
    {
        get => current ??= new ZipBundleFacility();
        set => current = value;
    }
}

/// <summary>Which names may be used inside the bundle folder: relative, and never stepping out of it.</summary>
public static class BundleNames
{
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0')) return false;
        if (name[0] is '/' or '\\' || Path.IsPathRooted(name) || (name.Length > 1 && name[1] == ':')) return false;
        foreach (var part in name.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }
}
