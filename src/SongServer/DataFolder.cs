using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace DrumPractice.SongServer;

/// <summary>
/// The server's data folder: the database, the song files, the song-file key, the lock that
/// keeps a second server or seed out, and the config file the app is started with. Files with
/// secrets in them are made readable by their owner only.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "server.lock";
    public const string KeyFileName = "song-file.key";
    public const string AppConfigFileName = "drumpractice.config.json";

    FileStream? lockStream;

    public DataFolder(string path)
    {
        Path = path;
        Directory.CreateDirectory(path);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Path { get; }
    public string FilesFolder => System.IO.Path.Combine(Path, Files.FileRoutes.FilesFolderName);
    public string AppConfigPath => System.IO.Path.Combine(Path, AppConfigFileName);

    /// <summary>Takes the folder for this process; false when another server or seed holds it.</summary>
    public bool TryLock()
    {
        try
        {
            lockStream = new FileStream(System.IO.Path.Combine(Path, LockFileName), FileMode.OpenOrCreate,
                FileAccess.ReadWrite, FileShare.None);
            lockStream.SetLength(0);
            lockStream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            lockStream.Flush();
            return true;
        }
        catch (IOException)
        {
            lockStream = null;
            return false;
        }
    }

    /// <summary>
    /// The 8-character key the song files are enciphered with: made at random by the first seed,
    /// then kept here. It is built into neither the app nor the server.
    /// </summary>
    public string SongFileKey()
    {
        string file = System.IO.Path.Combine(Path, KeyFileName);
        if (File.Exists(file))
        {
            string kept = File.ReadAllText(file).Trim();
            if (IsKey(kept)) return kept;
            throw new InvalidDataException($"{file} does not hold an 8-character song-file key");
        }
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789!#$%&*+-=?@";
        string key = RandomNumberGenerator.GetString(alphabet, 8);
        WritePrivate(file, key + "\n");
        return key;
    }

    /// <summary>Printable ASCII, 8 characters: the app takes its 8 bytes as the DES key.</summary>
    public static bool IsKey(string s) => s.Length == 8 && s.All(c => c is > ' ' and <= '~');

    /// <summary>Writes the config the app is started with, pointing it at this server.</summary>
    public void WriteAppConfig(string baseAddress, string songFileKey)
    {
        var uri = new Uri(baseAddress);
        string root = uri.GetLeftPart(UriPartial.Authority);
        var config = new Dictionary<string, string>
        {
            ["ApiBaseAddress"] = root,
            ["FileDownloadAddress"] = root,
            ["DocumentBaseAddress"] = root,
            ["SongFileKey"] = songFileKey,
        };
        WritePrivate(AppConfigPath, JsonSerializer.Serialize(config, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    public void DeleteAppConfig()
    {
        try
        {
            File.Delete(AppConfigPath);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Writes through a temporary file made owner-only before any byte goes in, then renames it.</summary>
    internal static void WritePrivate(string file, string text)
    {
        string temp = file + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var s = new FileStream(temp, options))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(s.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            s.Write(Encoding.UTF8.GetBytes(text));
        }
        File.Move(temp, file, overwrite: true);
    }

    public void Dispose()
    {
        lockStream?.Dispose();
        lockStream = null;
    }
}
