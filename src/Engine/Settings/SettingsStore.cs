
namespace DrumPractice.Engine;

/// <summary>
/// Stored key-value settings. A key holds one value of one kind; setting it with another
/// kind replaces it. Reading a missing key, or a key of another kind, gives the default.
/// </summary>
public interface ISettingsStore
{
    bool Has(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void Delete(string key);
    void DeleteAll();
    /// <summary>Writes changes to lasting storage (nothing to do for the in-memory store).</summary>
    void Save();
}

/// <summary>Settings kept in memory only; the store for tests, and the shared logic of the file store.</summary>
public class MemorySettingsStore : ISettingsStore
{
    private readonly object gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    protected bool Dirty { get; set; }

    public bool Has(string key) { lock (gate) return values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public void Delete(string key)
    {
        lock (gate) if (values.Remove(key)) Dirty = true;
    }

    public void DeleteAll()
    {
        lock (gate) { values.Clear(); Dirty = true; }
    }

    public virtual void Save() { }

    private T Get<T>(string key, T defaultValue)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is T typed ? typed : defaultValue;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) { values[key] = value; Dirty = true; }
    }

    protected Dictionary<string, object> Snapshot() { lock (gate) return new Dictionary<string, object>(values, StringComparer.Ordinal); }

    protected void Replace(Dictionary<string, object> loaded)
    {
        lock (gate)
        {
            values.Clear();
            foreach (var (k, v) in loaded) values[k] = v;
            Dirty = false;
        }
    }

}
