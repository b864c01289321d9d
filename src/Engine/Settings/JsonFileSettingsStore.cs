using System.Text.Json;
using System.Text.Json.Nodes;

namespace DrumPractice.Engine;

/// <summary>
/// Settings in a JSON file, read once when made and written by <see cref="Save"/>: first to a
/// temporary file beside it (owner read/write only), then renamed over the old one, so an
/// interrupted write never leaves half a file. A damaged or unreadable file gives defaults
/// and one warning; the damaged file is set aside for inspection rather than overwritten unseen.
/// </summary>
public sealed class JsonFileSettingsStore : MemorySettingsStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public JsonFileSettingsStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Runs between writing the temporary file and the rename; tests use it to break a save.</summary>
    internal Action? BeforeRename { get; set; }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            ReadSection(root, "int", loaded, n => n.GetValue<int>());
            ReadSection(root, "float", loaded, n => n.GetValue<float>());
            ReadSection(root, "string", loaded, n => n.GetValue<string>());
            Replace(loaded);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Warning($"Settings file {FilePath} is damaged or unreadable ({e.Message}); using defaults.");
            Replace(new Dictionary<string, object>());
            SetAside();
        }
    }

    private static void ReadSection(JsonObject root, string name, Dictionary<string, object> into, Func<JsonNode, object> read)
    {
        if (root[name] is null) return;
        if (root[name] is not JsonObject section) throw new JsonException($"\"{name}\" is not an object");
        foreach (var (key, value) in section)
            into[key] = value is null ? throw new JsonException($"\"{key}\" has no value") : read(value);
    }

    private void SetAside()
    {
        try { File.Move(FilePath, FilePath + ".damaged", overwrite: true); }
        catch (Exception) { /* left in place; the next save replaces it */ }
    }

    public override void Save()
    {
        if (!Dirty && File.Exists(FilePath)) return;
        var root = new JsonObject { ["int"] = new JsonObject(), ["float"] = new JsonObject(), ["string"] = new JsonObject() };
        foreach (var (key, value) in Snapshot().OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            switch (value)
            {
                case int i: root["int"]![key] = i; break;
                case float f when float.IsFinite(f): root["float"]![key] = f; break;
                case float:
                    // JSON has no NaN or infinity; writing one would fail every later save.
                    Log.Warning($"Setting {key} is not a finite number and is not saved.");
                    break;
                case string s: root["string"]![key] = s; break;
            }
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        var unix = !OperatingSystem.IsWindows();
        if (!Directory.Exists(folder))
        {
            if (unix) Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            else Directory.CreateDirectory(folder);
        }
        var temp = FilePath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (unix) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(stream, root, new JsonSerializerOptions { WriteIndented = true });
            stream.Flush(flushToDisk: true);
        }
        // The create mode does not apply when the temporary file was left by an earlier run.
        if (unix) File.SetUnixFileMode(temp, OwnerOnly);
        BeforeRename?.Invoke();
        File.Move(temp, FilePath, overwrite: true);
        Dirty = false;
    }
}
