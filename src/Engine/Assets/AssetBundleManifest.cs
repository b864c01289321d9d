using System.Text.Json;

namespace DrumPractice.Engine.Assets;

/// <summary>A bundle manifest is malformed; the message says where and why.</summary>
public sealed class AssetManifestException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// For every bundle, all the bundles it depends on, in load order. Stored as the object
/// "manifest" of the manifest bundle: a JSON object from bundle name to an array of names.
/// </summary>
public sealed class AssetBundleManifest
{
    public const string ObjectName = "manifest";
    public const string FileName = "manifest.ab";

    private readonly Dictionary<string, string[]> dependencies;

    public AssetBundleManifest(IReadOnlyDictionary<string, string[]> dependencies)
    {
        foreach (var (name, list) in dependencies)
        {
            if (!BundleNames.IsSafe(name)) throw new AssetManifestException($"the bundle name '{name}' leaves the bundle folder");
            foreach (var dependency in list)
                if (!BundleNames.IsSafe(dependency)) throw new AssetManifestException($"'{name}' depends on '{dependency}', which leaves the bundle folder");
        }
        this.dependencies = dependencies.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
    }

    public IEnumerable<string> Bundles => dependencies.Keys;

    /// <summary>All the bundles <paramref name="bundle"/> depends on, in load order; empty for an unknown one.</summary>
    public string[] GetAllDependencies(string bundle) =>
        dependencies.TryGetValue(bundle, out var list) ? list.ToArray() : Array.Empty<string>();

    /// <exception cref="AssetManifestException">Not a JSON object of name arrays, or a name leaves the bundle folder.</exception>
    public static AssetBundleManifest Parse(string json)
    {
        Dictionary<string, string[]>? map;
        try { map = JsonSerializer.Deserialize<Dictionary<string, string[]>>(json); }
        catch (JsonException e) { throw new AssetManifestException($"not a map of bundle names to their dependencies: {e.Message}", e); }
        if (map == null) throw new AssetManifestException("not a map of bundle names to their dependencies: null");
        foreach (var (name, list) in map)
            if (list == null || list.Any(d => d == null)) throw new AssetManifestException($"the dependencies of '{name}' are not a list of names");
        return new AssetBundleManifest(map);
    }

    public string ToJson() => JsonSerializer.Serialize(dependencies, new JsonSerializerOptions { WriteIndented = true });
}
