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

    /// <summary>The file named by "--config" on the command line, laid over the installed one; null when none.</summary>
    public static string? OverlayPath { get; set; }

    /// <summary>Nothing loaded yet, as before the first <see cref="Load"/>.</summary>
    internal static void ResetStatics()
    {
        fileValues = new Dictionary<string, string>(StringComparer.Ordinal);
        storedValue = _ => null;
        LoadProblem = OverlayPath = null;
    }

    /// <summary>
    /// Reads the config file and then, key by key, the overlay (the song server writes one for the
    /// app it starts). A missing or damaged file leaves its values out and says why.
    /// </summary>
    public static void Load(string path, Func<string, string?> stored, string? overlay = null)
    {
        storedValue = stored;
        fileValues = new Dictionary<string, string>(StringComparer.Ordinal);
        LoadProblem = ReadInto(path, fileValues);
        if (overlay != null && ReadInto(overlay, fileValues) is string problem)
            LoadProblem = LoadProblem == null ? problem : LoadProblem + "; " + problem;
    }

    static string? ReadInto(string path, Dictionary<string, string> values)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return $"{path}: expected a JSON object";
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (prop.Value.ValueKind == JsonValueKind.String)
                    values[prop.Name] = prop.Value.GetString()!;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return $"{path}: {e.Message}";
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
