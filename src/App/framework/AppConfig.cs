using System.Text.Json;

namespace DrumPractice.App.Framework;

/// <summary>
/// Server addresses and keys. The installed values come from a read-only
/// config file beside the app; a stored setting of the same key wins, so a
/// player (or a test) can point the app elsewhere without touching the
/// installation.
/// </summary>
public static class AppConfig
{
    public const string FileName = "drumpractice.config.json";

    public const string ApiBaseAddress = "ApiBaseAddress";
    public const string FileDownloadAddress = "FileDownloadAddress";
    public const string DocumentBaseAddress = "DocumentBaseAddress";
    public const string SongFileKey = "SongFileKey";

    static Dictionary<string, string> fileValues = new(StringComparer.Ordinal);
    static Func<string, string?> storedValue = _ => null;

    /// <summary>Why the config file could not be read, or null when it was fine.</summary>
    public static string? LoadProblem { get; private set; }

    /// <summary>Reads the config file; a missing or damaged file leaves every value empty.</summary>
    public static void Load(string path, Func<string, string?> stored)
    {
        storedValue = stored;
        fileValues = new Dictionary<string, string>(StringComparer.Ordinal);
        LoadProblem = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                LoadProblem = $"{path}: expected a JSON object";
                return;
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (prop.Value.ValueKind == JsonValueKind.String)
                    fileValues[prop.Name] = prop.Value.GetString()!;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            LoadProblem = $"{path}: {e.Message}";
        }
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>The stored setting when there is one, else the config file's value, else empty.</summary>
    public static string Get(string key)
    {
        var stored = storedValue(key);
        if (!string.IsNullOrEmpty(stored)) return stored;
        return fileValues.TryGetValue(key, out var v) ? v : "";
    }

    /// <summary>A base address without its trailing "/", so paths can be appended as they are.</summary>
    public static string GetAddress(string key) => Get(key).TrimEnd('/');
}
