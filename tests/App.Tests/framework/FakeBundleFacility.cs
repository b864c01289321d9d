/*
 * Stands in for the bundle system so that loader tests can decide when and how each load ends. A
 * test adds bundles, marks locations as failing or held, and then runs the code that calls
 * LoadFromFileAsync. A load that isn't held finishes inside that call; a held one waits until the
 * test takes it from Loads and calls Finish. Bundles report back to the facility when closed,
 * which gives one closing order across all of them.
 */
using DrumPractice.Engine.Assets;

namespace DrumPractice.App.Tests.Framework;

/// <summary>
/// A scripted bundle facility: bundles by file path, each load finished at once unless the
/// test holds it; it records which loads started and what was unloaded, in order.
/// </summary>
public sealed class FakeBundleFacility : IAssetBundleFacility
{
    public readonly Dictionary<string, FakeBundle> Bundles = new();
    /// <summary>
    /// A location listed here fails even when a bundle was added for it.
    /// </summary>
    public readonly HashSet<string> Failing = new();
    public readonly HashSet<string> Held = new();
    public readonly List<string> Started = new();
    /// <summary>
    /// Keyed by location, so loading the same file again replaces the earlier entry, while Started
    /// keeps both.
    /// </summary>
    public readonly Dictionary<string, FakeLoad> Loads = new();
    public readonly List<object> UnloadedAssets = new();
    public int Collections;

    public FakeBundle Add(string location, params (string Name, object Value)[] objects)
    {
        var bundle = new FakeBundle(location, this);
        foreach (var (name, value) in objects) bundle.Objects[name] = value;
        Bundles[location] = bundle;
        return bundle;
    }

    public IAssetBundleLoad LoadFromFileAsync(string location)
    {
        Started.Add(location);
        var load = new FakeLoad(this, location);
        Loads[location] = load;
        if (!Held.Contains(location)) load.Finish();
        return load;
    }

    public void UnloadAsset(object asset) => UnloadedAssets.Add(asset);
    public void UnloadUnusedAssets() { }
    public void CollectGarbage() => Collections++;

    public sealed class FakeLoad(FakeBundleFacility facility, string location) : IAssetBundleLoad
    {
        public bool IsDone { get; private set; }
        public float Progress { get; set; }
        public string Error { get; private set; } = "";
        public IAssetBundle? Bundle { get; private set; }

        /// <summary>Ends the load as scripted: the bundle when there is one, else an error.</summary>
        public void Finish()
        {
            // A failed load is done as well. Callers tell the outcomes apart by Bundle and Error,
            // and Progress reaches 1 only on success.
            IsDone = true;
            if (!facility.Failing.Contains(location) && facility.Bundles.TryGetValue(location, out var bundle))
            {
                Bundle = bundle;
                Progress = 1;
            }
            else Error = $"Could not load the bundle '{location}': no such file.";
        }
    }

    public sealed class FakeBundle(string location, FakeBundleFacility facility) : IAssetBundle
    {
        public readonly Dictionary<string, object> Objects = new();
        public readonly List<bool> Unloads = new();

        public string Location => location;
        public string[] GetAllAssetNames() => Objects.Keys.ToArray();
        /// <summary>
        /// A name matches itself or the folder above an object: "covers" matches "covers/first" but
        /// not "covers2/first".
        /// </summary>
        public bool Contains(string name) => Objects.Keys.Any(k => k == name || k.StartsWith(name + "/"));
        /// <summary>
        /// Needs the exact name, so a folder name that Contains accepts gives null here.
        /// </summary>
        public object? LoadAsset(string name) => Objects.GetValueOrDefault(name);

        public object[]? LoadAssetWithSubAssets(string name)
        {
            var found = Objects.Where(o => o.Key == name || o.Key.StartsWith(name + "/")).Select(o => o.Value).ToArray();
            return found.Length > 0 ? found : null;
        }

        public void Unload(bool unloadAllLoadedObjects)
        {
            // Only the flag is recorded; Objects stays filled, so the bundle still answers after
            // it was unloaded.
            Unloads.Add(unloadAllLoadedObjects);
            facility.ClosedInOrder.Add(location);
        }
    }

    public readonly List<string> ClosedInOrder = new();
}
