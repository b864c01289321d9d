using System.IO.Compression;
using System.Text;

namespace DrumPractice.Engine.Assets;

/// <summary>
/// Writes bundles the way <see cref="ZipBundleFacility"/> reads them: zip files of named
/// entries, and the manifest bundle with every bundle's dependencies in load order. Each file
/// is written beside its target first and renamed over it when complete.
/// </summary>
public static class BundlePacker
{
    /// <summary>A bundle of the given entries (path inside the bundle, with its extension, and bytes).</summary>
    public static void WriteBundle(string path, IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        WriteAtomically(path, stream =>
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (name, bytes) in entries)
            {
                var entryName = name.Replace('\\', '/');
                if (!BundleNames.IsSafe(entryName)) throw new ArgumentException($"the entry name '{name}' leaves the bundle");
                if (!seen.Add(entryName)) throw new ArgumentException($"the entry '{name}' is given twice");
                using var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal).Open();
                entry.Write(bytes);
            }
        });
    }

    /// <summary>A bundle of every file under a folder, each named by its path relative to it.</summary>
    public static void PackFolder(string folder, string path)
    {
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal);
        WriteBundle(path, files.Select(f => new KeyValuePair<string, byte[]>(Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes(f))));
    }

    /// <summary>
    /// The manifest bundle "manifest.ab" in the bundle folder, from each bundle's direct
    /// dependencies: the manifest lists all of them, dependencies of dependencies first.
    /// </summary>
    /// <exception cref="AssetManifestException">A name leaves the bundle folder, or the dependencies go round in a circle.</exception>
    public static void WriteManifest(string bundleFolder, IReadOnlyDictionary<string, string[]> directDependencies)
    {
        var manifest = new AssetBundleManifest(AllDependencies(directDependencies));
        WriteBundle(Path.Combine(bundleFolder, AssetBundleManifest.FileName),
            [new(AssetBundleManifest.ObjectName + ".json", Encoding.UTF8.GetBytes(manifest.ToJson()))]);
    }

    /// <summary>Every bundle's full dependency list in load order (depth first, each once).</summary>
    public static Dictionary<string, string[]> AllDependencies(IReadOnlyDictionary<string, string[]> direct)
    {
        var all = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var name in direct.Keys) all[name] = Closure(name);
        return all;

        string[] Closure(string root)
        {
            var order = new List<string>();
            var visiting = new HashSet<string>(StringComparer.Ordinal) { root };
            void Visit(string name)
            {
                foreach (var dependency in direct.GetValueOrDefault(name) ?? [])
                {
                    if (visiting.Contains(dependency)) throw new AssetManifestException($"the dependencies of '{root}' go round in a circle through '{dependency}'");
                    if (order.Contains(dependency)) continue;
                    visiting.Add(dependency);
                    Visit(dependency);
                    visiting.Remove(dependency);
                    order.Add(dependency);
                }
            }
            Visit(root);
            return order.ToArray();
        }
    }

    private static void WriteAtomically(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        var part = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.part");
        try
        {
            using (var stream = new FileStream(part, FileMode.CreateNew, FileAccess.Write))
                write(stream);
            File.Move(part, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(part)) File.Delete(part);
        }
    }
}
